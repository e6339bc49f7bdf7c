namespace Quorrel.Engine;

/// <summary>How an immediate-mode label looks. A font size of 0 leaves it to the drawer's default.</summary>
public sealed class GUIStyle
{
    private int _fontSize;

    public GUIStyle() { }
    public GUIStyle(GUIStyle other)
    {
        _fontSize = other._fontSize;
        alignment = other.alignment;
        textColor = other.textColor;
    }

    public int fontSize
    {
        get => _fontSize;
        set => _fontSize = value is >= 0 and <= 1000 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A font size is 0 (default) to 1000.");
    }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public Color textColor { get; set; } = Color.white;
}

/// <summary>A label recorded this frame: its rectangle in screen pixels with the origin at the top left, and the style as it was.</summary>
public readonly record struct GuiLabel(Rect position, string text, int fontSize, TextAnchor alignment, Color textColor);

/// <summary>
/// Immediate-mode drawing from <see cref="Behaviour.OnGUI"/>: each call records one item for this frame's drawing.
/// Rectangles are in screen pixels with the origin at the TOP left and y down, unlike the rest of the engine.
/// </summary>
public static class GUI
{
    private static readonly GUIStyle DefaultStyle = new();

    /// <summary>Records a label; only allowed while the engine runs the OnGUI callbacks.</summary>
    public static void Label(Rect position, string text, GUIStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        Runtime.Current.ui.AddLabel(new GuiLabel(position, text ?? "", style.fontSize, style.alignment, style.textColor));
    }

    public static void Label(Rect position, string text) => Label(position, text, DefaultStyle);
}
