using System.Numerics;
using Raylib_cs;

namespace Quorrel.Desktop;

/// <summary>
/// Lays out and draws text with the game's font. Layout and measuring need no window; drawing happens between
/// the window's BeginDrawing and EndDrawing. Lines start on whole pixels, and every glyph is rasterised at
/// the size it is drawn at.
/// </summary>
public sealed class TextPainter(FontAtlas atlas) : IDisposable
{
    /// <summary>Reads the font at <paramref name="fontPath"/>; errors go to <paramref name="logError"/> (default: standard error).</summary>
    public TextPainter(string fontPath, Action<string>? logError = null) : this(new FontAtlas(fontPath, logError)) { }

    public FontAtlas Atlas { get; } = atlas;

    /// <summary>See <see cref="TextLayout.Build"/>: "\n" breaks, <paramref name="maxWidth"/> of 0 or less does not wrap.</summary>
    public TextLayout Layout(IReadOnlyList<TextSpan> spans, float maxWidth, float lineSpacing = 1) =>
        TextLayout.Build(Atlas, spans, maxWidth, lineSpacing);

    public TextLayout Layout(string text, float sizePx, float maxWidth = 0, float lineSpacing = 1) =>
        Layout([new TextSpan(text, sizePx)], maxWidth, lineSpacing);

    public Vector2 Measure(IReadOnlyList<TextSpan> spans, float maxWidth = 0, float lineSpacing = 1) =>
        Layout(spans, maxWidth, lineSpacing).Size;

    public Vector2 Measure(string text, float sizePx, float maxWidth = 0, float lineSpacing = 1) =>
        Layout(text, sizePx, maxWidth, lineSpacing).Size;

    /// <summary>
    /// Draws the layout aligned inside <paramref name="rect"/> (top-left origin, pixels). Text larger than the
    /// rectangle overflows it as the alignment puts it; nothing is clipped. The colour's alpha fades the text.
    /// </summary>
    public void Draw(TextLayout layout, Rectangle rect, HAlign h, VAlign v, Color color)
    {
        if (color.A == 0) return;
        Atlas.Prepare(layout);
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var (x, baseline) = LineStart(layout, i, rect, h, v);
            foreach (var g in line.Glyphs)
                Atlas.DrawGlyph(g.Codepoint, g.SizePx, x + MathF.Round(g.X), baseline, color);
        }
    }

    /// <summary>The caret before a character, in the layout's own coordinates.</summary>
    public Caret CaretPosition(TextLayout layout, int charIndex) => layout.CaretAt(charIndex);

    /// <summary>The caret before a character, on screen, for the layout drawn in that rectangle with that alignment.</summary>
    public Caret CaretPosition(TextLayout layout, int charIndex, Rectangle rect, HAlign h, VAlign v)
    {
        var caret = layout.CaretAt(charIndex);
        if (layout.Lines.Count == 0) return caret with { X = rect.X, Y = rect.Y };
        var (x, baseline) = LineStart(layout, caret.Line, rect, h, v);
        return caret with { X = x + MathF.Round(caret.X), Y = baseline - layout.Lines[caret.Line].Ascent };
    }

    /// <summary>Where a line starts and where its baseline lies on screen, on whole pixels.</summary>
    private static (float X, float Baseline) LineStart(TextLayout layout, int line, Rectangle rect, HAlign h, VAlign v)
    {
        var origin = layout.LineOrigin(line, new Vector2(rect.Width, rect.Height), h, v);
        return (MathF.Round(rect.X + origin.X), MathF.Round(rect.Y + origin.Y + layout.Lines[line].Ascent));
    }

    public void Dispose() => Atlas.Dispose();
}
