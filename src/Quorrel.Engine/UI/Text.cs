namespace Quorrel.Engine;

/// <summary>
/// A text in its object's rectangle. With <see cref="supportRichText"/> on, <c>&lt;size=N&gt;...&lt;/size&gt;</c>
/// changes the font size of a part of the text (see <see cref="RichText.Parse"/>).
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private (string text, int size, bool rich, IReadOnlyList<RichTextRun> runs)? _parsed;

    public override bool raycastTarget { get; set; }

    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>Font size in canvas units, 1 to 1000.</summary>
    public int fontSize
    {
        get => _fontSize;
        set => _fontSize = value is >= 1 and <= 1000 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A font size is 1 to 1000.");
    }

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool supportRichText { get; set; } = true;
    public bool bold { get; set; }

    /// <summary>Line height as a multiple of the font's line height.</summary>
    public float lineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A line spacing is positive.");
    }

    /// <summary>Whether lines longer than the rectangle's width break at word boundaries (or between CJK characters).</summary>
    public bool wrap { get; set; } = true;

    /// <summary>The text cut into runs of one font size each, markup removed when rich text is on.</summary>
    public IReadOnlyList<RichTextRun> GetRuns()
    {
        if (_parsed is { } p && ReferenceEquals(p.text, _text) && p.size == _fontSize && p.rich == supportRichText) return p.runs;
        var runs = RichText.Runs(_text, _fontSize, supportRichText);
        _parsed = (_text, _fontSize, supportRichText, runs);
        return runs;
    }
}
