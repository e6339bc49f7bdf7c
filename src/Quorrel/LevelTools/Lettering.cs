using Quorrel.Desktop;
using Quorrel.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;
using RColor = Raylib_cs.Color;

namespace Quorrel;

/// <summary>
/// Text drawn into a Raylib image with the game's font, on the CPU alone: glyphs come from the rasteriser inside
/// Raylib (<see cref="GlyphRasterizer"/>), which needs no window, unlike Raylib's own text drawing, whose default
/// font only exists once a window has opened. Without a usable font file nothing is drawn and
/// <see cref="Available"/> says so.
/// </summary>
public sealed class Lettering : IDisposable
{
    private readonly FontFile? _font;
    private readonly Dictionary<(int size, int codepoint), (Image image, int offsetX, int offsetY)?> _glyphs = new();

    private Lettering(FontFile? font) => _font = font;

    /// <summary>The game's font from the assets beside the program; a missing or broken file leaves the lettering unavailable.</summary>
    public static Lettering Load(out string? problem)
    {
        string path = Path.Combine(ResourceStore.DefaultRoot, UiPainter.FontAsset);
        try
        {
            problem = null;
            return new Lettering(FontFile.Load(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            problem = $"the font {path} cannot be used ({e.Message}), so the pictures carry no numbers";
            return new Lettering(null);
        }
    }

    public bool Available => _font != null;

    /// <summary>Height of a line of text at this size (pixels of the em), in pixels.</summary>
    public int LineHeight(int size) => _font?.PixelHeightForEm(size) ?? 0;

    public int Width(string text, int size)
    {
        if (_font == null) return 0;
        int height = _font.PixelHeightForEm(size);
        int width = 0;
        foreach (var rune in text.EnumerateRunes()) width += _font.AdvancePixels(Drawn(rune.Value), height);
        return width;
    }

    /// <summary>Draws <paramref name="text"/> with its line's top left at (<paramref name="x"/>, <paramref name="top"/>), blended over the image.</summary>
    public void Draw(ref Image target, string text, int x, int top, int size, RColor colour)
    {
        if (_font == null) return;
        int height = _font.PixelHeightForEm(size);
        int pen = x;
        foreach (var rune in text.EnumerateRunes())
        {
            int codepoint = Drawn(rune.Value);
            if (Glyph(size, height, codepoint) is var (image, offsetX, offsetY))
            {
                Raylib.ImageDraw(ref target, image, new Rectangle(0, 0, image.Width, image.Height),
                    new Rectangle(pen + offsetX, top + offsetY, image.Width, image.Height), colour);
            }
            pen += _font.AdvancePixels(codepoint, height);
        }
    }

    private int Drawn(int codepoint) => _font!.HasGlyph(codepoint) ? codepoint : '?';

    // A white glyph with its coverage as alpha; the tint of the drawing gives it its colour.
    private (Image image, int offsetX, int offsetY)? Glyph(int size, int height, int codepoint)
    {
        if (_glyphs.TryGetValue((size, codepoint), out var known)) return known;
        (Image, int, int)? made = null;
        if (GlyphRasterizer.Rasterize(_font!, height, [codepoint]) is [var g] && g.Width > 0 && g.Height > 0)
        {
            var image = Raylib.GenImageColor(g.Width, g.Height, new RColor(255, 255, 255, 0));
            for (int y = 0; y < g.Height; y++)
            for (int x = 0; x < g.Width; x++)
            {
                byte coverage = g.Coverage[y * g.Width + x];
                if (coverage > 0) Raylib.ImageDrawPixel(ref image, x, y, new RColor((byte)255, (byte)255, (byte)255, coverage));
            }
            made = (image, g.OffsetX, g.OffsetY);
        }
        _glyphs[(size, codepoint)] = made;
        return made;
    }

    public void Dispose()
    {
        foreach (var g in _glyphs.Values)
            if (g is var (image, _, _)) Raylib.UnloadImage(image);
        _glyphs.Clear();
    }
}
