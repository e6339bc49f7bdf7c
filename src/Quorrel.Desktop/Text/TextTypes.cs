namespace Quorrel.Desktop;

/// <summary>
/// A run of text in one size. <paramref name="SizePx"/> is the font size in pixels, the em as in a CSS font
/// size; it is rounded to whole pixels (1 to <see cref="TextLayout.MaxPixelSize"/>) so that glyphs are
/// rasterised for exactly the size they are drawn at.
/// </summary>
public readonly record struct TextSpan(string Text, float SizePx);

public enum HAlign { Left, Center, Right }

public enum VAlign { Top, Middle, Bottom }

/// <summary>A line's extent above and below the baseline, in pixels.</summary>
public readonly record struct LineMetrics(float Ascent, float Descent)
{
    public float Height => Ascent + Descent;
}

/// <summary>The glyph measures that layout needs; the real font answers them without a graphics context.</summary>
public interface IGlyphMetrics
{
    /// <summary>Ascent and descent of a line of text at that font size.</summary>
    LineMetrics Line(int sizePx);

    /// <summary>The horizontal advance of a character at that font size, in pixels.</summary>
    float Advance(int codepoint, int sizePx);
}

/// <summary>
/// One character placed on a line. <see cref="X"/> is from the line's left edge; <see cref="CharIndex"/> and
/// <see cref="CharLength"/> locate it in the text of all spans together (2 for a surrogate pair).
/// </summary>
public readonly record struct PlacedGlyph(int Codepoint, int CharIndex, int CharLength, int SizePx, float X, float Advance);

/// <summary>Where a caret stands: the left edge of the character after it, the top of its line, the line's height and index.</summary>
public readonly record struct Caret(float X, float Y, float Height, int Line);

/// <summary>A laid-out line. Every character of the text is on exactly one line, a line break at the end of the line it ends.</summary>
public sealed class TextLine
{
    internal TextLine(IReadOnlyList<PlacedGlyph> glyphs, float top, float width, LineMetrics metrics)
    {
        Glyphs = glyphs;
        Top = top;
        Width = width;
        Ascent = metrics.Ascent;
        Height = metrics.Height;
    }

    public IReadOnlyList<PlacedGlyph> Glyphs { get; }
    /// <summary>The line's top, from the top of the layout.</summary>
    public float Top { get; }
    /// <summary>The width that alignment uses: spaces hanging at a wrap do not count.</summary>
    public float Width { get; }
    /// <summary>The largest ascent and descent of the sizes on the line: all of them share one baseline.</summary>
    public float Height { get; }
    /// <summary>From the line's top down to its baseline.</summary>
    public float Ascent { get; }
    public float Baseline => Top + Ascent;
}
