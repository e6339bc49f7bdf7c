using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// A text drawn in the 3D scene at its object's world position as <see cref="Camera.main"/> sees it, facing the
/// screen. <see cref="fontSize"/> is in pixels on a 1080-pixel-wide screen and scales with the screen's width,
/// like the canvas. <see cref="anchor"/> says which point of the text sits at the position.
/// </summary>
public sealed class WorldText : Behaviour
{
    private string _text = "";
    private int _fontSize = 36;
    private (string text, int size, bool rich, IReadOnlyList<RichTextRun> runs)? _parsed;

    public string text { get => _text; set => _text = value ?? ""; }
    public Color color { get; set; } = Color.white;
    public TextAnchor anchor { get; set; } = TextAnchor.MiddleCenter;
    public bool supportRichText { get; set; } = true;

    /// <summary>Font size in pixels at a screen 1080 pixels wide, 1 to 1000.</summary>
    public int fontSize
    {
        get => _fontSize;
        set => _fontSize = value is >= 1 and <= 1000 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A font size is 1 to 1000.");
    }

    /// <summary>Screen pixels per unit of <see cref="fontSize"/>: the width of the screen's column over 1080.</summary>
    public float pixelScale => gameObject.engine.screen.column.width / 1080f;

    /// <summary>The screen point (pixels, origin bottom left; z the distance ahead) of the object, or null without a camera or behind it.</summary>
    public Vector3? GetScreenPosition() => GetScreenPosition(Camera.main);

    internal Vector3? GetScreenPosition(Camera? camera)
    {
        if (camera == null) return null;
        var p = camera.WorldToScreenPoint(transform.position);
        return p.Z < 0 || !float.IsFinite(p.X) || !float.IsFinite(p.Y) ? null : p;
    }

    /// <summary>The text cut into runs of one size (in <see cref="fontSize"/> units), markup removed when rich text is on.</summary>
    public IReadOnlyList<RichTextRun> GetRuns()
    {
        if (_parsed is { } p && ReferenceEquals(p.text, _text) && p.size == _fontSize && p.rich == supportRichText) return p.runs;
        var runs = RichText.Runs(_text, _fontSize, supportRichText);
        _parsed = (_text, _fontSize, supportRichText, runs);
        return runs;
    }
}
