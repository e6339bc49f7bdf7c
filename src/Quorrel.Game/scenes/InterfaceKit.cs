using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// What the scenes' screen interfaces are made of: the anchors, the colours drawn from the game's palette, and
/// the elements (a rectangle, an image, a text, a button) that the game scene, the loading scene, the showcase
/// and the desktop host's stand-ins lay out.
/// </summary>
internal static class InterfaceKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>The interface's colours, drawn from the scene's palette.</summary>
    public static class Look
    {
        public static readonly Color Shade = new(0.05f, 0.05f, 0.11f);
        public static readonly Color Page = GameMaterials.Background;
        public static readonly Color Ink = new(0.07f, 0.07f, 0.14f);
        public static readonly Color Face = new(0.12f, 0.11f, 0.23f);
        public static readonly Color Surface = new(0.2f, 0.19f, 0.34f);
        public static readonly Color Raised = new(0.28f, 0.27f, 0.45f);
        public static readonly Color Track = new(0.36f, 0.35f, 0.52f);
        public static readonly Color Text = GameMaterials.Light;
        public static readonly Color Muted = new(0.72f, 0.74f, 0.86f);
        /// <summary>An input field's placeholder on the light field.</summary>
        public static readonly Color Placeholder = new(0.5f, 0.51f, 0.6f);
        public static readonly Color Go = new(0.24f, 0.78f, 0.46f);
        public static readonly Color Gold = new(1f, 0.8f, 0.25f);
        public static readonly Color Warm = GameMaterials.Warm;
        public static readonly Color Sky = new(0.36f, 0.7f, 1f);
        public static readonly Color Admin = new(0.3255f, 0.3255f, 0.3255f);
        public static readonly Color Failure = new(0.55f, 0.08f, 0.1f, 0.92f);
    }

    public static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Ui.Create(name, parent, position, size);
        rt.anchorMin = rt.anchorMax = anchor;
        return rt;
    }

    /// <summary>An image; unless <paramref name="hit"/>, a decoration that takes no press, so presses reach what lies below it.</summary>
    public static Image Shape(string name, Transform parent, Vector2 position, Vector2 size, Color color, float radius = 0, Vector2? anchor = null,
        bool hit = false)
    {
        var img = Node(name, parent, anchor ?? Centre, position, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = hit;
        return img;
    }

    public static Image Disc(string name, Transform parent, Vector2 position, float diameter, Color color, Vector2? anchor = null) =>
        Shape(name, parent, position, new Vector2(diameter, diameter), color, diameter / 2, anchor);

    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var label = Node(name, parent, anchor ?? Centre, position, size).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A label that follows the language: <paramref name="text"/> is composed again whenever it changes.</summary>
    public static Text Label(string name, Transform parent, Vector2 position, Vector2 size, Func<string> text, int fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null) =>
        LocalizedText.Bind(Label(name, parent, position, size, "", fontSize, color, alignment, anchor), text);

    /// <summary>Makes the image a button that it draws and that takes its presses.</summary>
    public static Button MakeButton(Image image)
    {
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        return button;
    }
}
