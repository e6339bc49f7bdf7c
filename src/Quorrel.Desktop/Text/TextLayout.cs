using System.Numerics;
using System.Text;

namespace Quorrel.Desktop;

/// <summary>
/// Text broken into lines and placed, with no graphics involved: the painter draws it, tests read it.
/// Coordinates are pixels from the layout's top left, y downward.
/// </summary>
public sealed class TextLayout
{
    /// <summary>The largest font size laid out and rasterised; larger sizes are drawn at this one.</summary>
    public const int MaxPixelSize = 512;

    private const float WidthTolerance = 0.001f;

    private TextLayout(IReadOnlyList<TextLine> lines, int length)
    {
        Lines = lines;
        Length = length;
        Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width);
        Height = lines.Count == 0 ? 0 : lines[^1].Top + lines[^1].Height;
    }

    public IReadOnlyList<TextLine> Lines { get; }
    /// <summary>Characters (UTF-16 units) in all spans together.</summary>
    public int Length { get; }
    public float Width { get; }
    public float Height { get; }
    public Vector2 Size => new(Width, Height);

    /// <summary>The whole pixel size that a requested font size is laid out and drawn at.</summary>
    public static int PixelSize(float sizePx) =>
        float.IsNaN(sizePx) ? 1 : (int)Math.Clamp(MathF.Round(sizePx), 1, MaxPixelSize);

    /// <summary>
    /// Lays out the spans one after another. "\n" breaks the line. With <paramref name="maxWidth"/> above 0
    /// lines also wrap where <see cref="LineBreaking"/> allows, and a word wider than the line breaks between
    /// characters. Each line advances the next by its height times <paramref name="lineSpacing"/>; the last
    /// line ends the layout at its own height. Text without any character still gets one empty line with the
    /// height of the first span's size, where a caret can stand.
    /// </summary>
    public static TextLayout Build(IGlyphMetrics metrics, IReadOnlyList<TextSpan> spans, float maxWidth, float lineSpacing = 1)
    {
        bool wrap = maxWidth > 0 && float.IsFinite(maxWidth);
        float spacing = float.IsFinite(lineSpacing) ? Math.Max(0, lineSpacing) : 1;
        var items = Items(metrics, spans, out int length);
        var lines = new List<TextLine>();
        float top = 0;

        void Emit(int from, int to, bool wrapped, int emptySize)
        {
            var glyphs = new PlacedGlyph[to - from];
            float x = 0, visible = 0, ascent = 0, descent = 0;
            for (int i = from; i < to; i++)
            {
                var item = items[i];
                glyphs[i - from] = item with { X = x };
                x += item.Advance;
                // Spaces hanging at a wrap are kept on the line (a caret can stand after them) but not measured.
                if (!wrapped || !LineBreaking.IsSpace(item.Codepoint)) visible = x;
                var m = metrics.Line(item.SizePx);
                ascent = Math.Max(ascent, m.Ascent);
                descent = Math.Max(descent, m.Descent);
            }
            if (to == from)
            {
                var m = metrics.Line(emptySize);
                (ascent, descent) = (m.Ascent, m.Descent);
            }
            var line = new TextLine(glyphs, top, visible, new LineMetrics(ascent, descent));
            lines.Add(line);
            top += line.Height * spacing;
        }

        int start = 0;
        int lastSize = spans.Count > 0 ? PixelSize(spans[0].SizePx) : 0;
        while (start < items.Count)
        {
            int paragraphEnd = start;
            while (paragraphEnd < items.Count && !LineBreaking.IsNewline(items[paragraphEnd].Codepoint)) paragraphEnd++;
            bool hasNewline = paragraphEnd < items.Count;

            int s = start;
            while (true)
            {
                int e = wrap ? WrapEnd(items, s, paragraphEnd, maxWidth) : paragraphEnd;
                if (e == paragraphEnd)
                {
                    int end = hasNewline ? e + 1 : e;
                    Emit(s, end, false, lastSize);
                    break;
                }
                Emit(s, e, true, lastSize);
                s = e;
            }
            start = hasNewline ? paragraphEnd + 1 : paragraphEnd;
            lastSize = items[start - 1].SizePx;
        }
        // A text ending in a line break, or no character at all: the caret's empty line.
        if (lastSize > 0 && (items.Count == 0 || LineBreaking.IsNewline(items[^1].Codepoint))) Emit(items.Count, items.Count, false, lastSize);
        return new TextLayout(lines, length);
    }

    /// <summary>Where the line starting at <paramref name="s"/> ends (exclusive) when it may be at most that wide.</summary>
    private static int WrapEnd(List<PlacedGlyph> items, int s, int paragraphEnd, float maxWidth)
    {
        float x = 0;
        int lastBreak = -1;
        for (int i = s; i < paragraphEnd; i++)
        {
            var item = items[i];
            if (i > s && LineBreaking.CanBreakBetween(items[i - 1].Codepoint, item.Codepoint)) lastBreak = i;
            if (i > s && !LineBreaking.IsSpace(item.Codepoint) && x + item.Advance > maxWidth + WidthTolerance)
                return lastBreak > s ? lastBreak : i;
            x += item.Advance;
        }
        return paragraphEnd;
    }

    private static List<PlacedGlyph> Items(IGlyphMetrics metrics, IReadOnlyList<TextSpan> spans, out int length)
    {
        var items = new List<PlacedGlyph>();
        int offset = 0;
        foreach (var span in spans)
        {
            string text = span.Text ?? "";
            int size = PixelSize(span.SizePx);
            int i = 0;
            while (i < text.Length)
            {
                // A lone surrogate decodes as U+FFFD over one unit: it shows as a missing glyph.
                Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int units);
                int c = rune.Value;
                float advance = c switch
                {
                    '\n' or '\r' => 0,
                    '\t' => 4 * metrics.Advance(' ', size),
                    _ => metrics.Advance(c, size),
                };
                if (!float.IsFinite(advance) || advance < 0) advance = 0;
                items.Add(new PlacedGlyph(c, offset + i, units, size, 0, advance));
                i += units;
            }
            offset += text.Length;
        }
        length = offset;
        return items;
    }

    /// <summary>
    /// The top left of a line inside a box of that size with that alignment, relative to the box's top left.
    /// Each line aligns on its own; the block of lines aligns vertically as a whole.
    /// </summary>
    public Vector2 LineOrigin(int line, Vector2 box, HAlign h, VAlign v)
    {
        var l = Lines[line];
        float x = h switch
        {
            HAlign.Center => (box.X - l.Width) / 2,
            HAlign.Right => box.X - l.Width,
            _ => 0,
        };
        return new Vector2(x, BlockTop(box, v) + l.Top);
    }

    private float BlockTop(Vector2 box, VAlign v) => v switch
    {
        VAlign.Middle => (box.Y - Height) / 2,
        VAlign.Bottom => box.Y - Height,
        _ => 0,
    };

    /// <summary>
    /// The caret before the character at <paramref name="charIndex"/> (clamped to 0..Length; inside a surrogate
    /// pair it stands before the pair), in layout coordinates. At a wrap it stands at the start of the next line.
    /// </summary>
    public Caret CaretAt(int charIndex)
    {
        if (Lines.Count == 0) return new Caret(0, 0, 0, 0);
        int index = Math.Clamp(charIndex, 0, Length);
        for (int i = 0; i < Lines.Count; i++)
            foreach (var g in Lines[i].Glyphs)
                if (g.CharIndex + g.CharLength > index) return new Caret(g.X, Lines[i].Top, Lines[i].Height, i);
        var last = Lines[^1];
        float x = last.Glyphs.Count == 0 ? 0 : last.Glyphs[^1].X + last.Glyphs[^1].Advance;
        return new Caret(x, last.Top, last.Height, Lines.Count - 1);
    }
}
