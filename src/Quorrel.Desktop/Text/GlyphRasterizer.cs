using Raylib_cs;

namespace Quorrel.Desktop;

/// <summary>
/// A glyph's coverage bitmap (one byte a pixel, row by row) and where it sits: <see cref="OffsetX"/> from the
/// pen position, <see cref="OffsetY"/> from the top of the line.
/// </summary>
public sealed record GlyphBitmap(int Codepoint, int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);

/// <summary>
/// Rasterises glyphs with the rasteriser inside Raylib. This runs on the CPU alone: no window or graphics
/// context is needed, only the native library.
/// </summary>
public static class GlyphRasterizer
{
    /// <summary>
    /// Bitmaps for the characters at a line height of <paramref name="pixelHeight"/>, in the order given; a
    /// character without an outline gets an empty bitmap. Null when the rasteriser cannot read the font.
    /// </summary>
    public static unsafe GlyphBitmap[]? Rasterize(FontFile file, int pixelHeight, IReadOnlyList<int> codepoints)
    {
        if (codepoints.Count == 0) return [];
        int[] list = [.. codepoints];
        GlyphInfo* glyphs;
        fixed (byte* data = file.Bytes)
        fixed (int* cps = list)
            glyphs = Raylib.LoadFontData(data, file.Bytes.Length, pixelHeight, cps, list.Length, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var result = new GlyphBitmap[list.Length];
            for (int i = 0; i < list.Length; i++)
            {
                var g = glyphs[i];
                var image = g.Image;
                byte[] coverage = [];
                int width = 0, height = 0;
                // Raylib gives the space a blank cell of its own; a blank glyph needs no pixels at all.
                if (image.Data != null && image.Width > 0 && image.Height > 0 && list[i] != ' '
                    && image.Format == PixelFormat.UncompressedGrayscale)
                {
                    (width, height) = (image.Width, image.Height);
                    coverage = new ReadOnlySpan<byte>(image.Data, width * height).ToArray();
                }
                result[i] = new GlyphBitmap(list[i], width, height, g.OffsetX, g.OffsetY, coverage);
            }
            return result;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, list.Length);
        }
    }
}

/// <summary>Packs glyph cells into one texture: shelves of cells sorted by height, in a power-of-two texture.</summary>
public static class AtlasPacker
{
    public readonly record struct Placement(int X, int Y);

    /// <summary>
    /// Places each (width, height) cell with <paramref name="padding"/> empty pixels around it, or returns null
    /// when they do not fit in a texture of <paramref name="maxSide"/> by <paramref name="maxSide"/>.
    /// </summary>
    public static (Placement[] Places, int Width, int Height)? Pack(IReadOnlyList<(int Width, int Height)> cells, int padding, int maxSide)
    {
        long area = 0;
        int widest = 0;
        foreach (var (w, h) in cells)
        {
            area += (long)(w + padding) * (h + padding);
            widest = Math.Max(widest, w + 2 * padding);
        }
        int width = 64;
        while (width < widest || (long)width * width < area) width *= 2;
        var order = Enumerable.Range(0, cells.Count).OrderByDescending(i => cells[i].Height).ThenBy(i => i).ToArray();
        for (; width <= maxSide; width *= 2)
        {
            var places = new Placement[cells.Count];
            int x = padding, y = padding, shelf = 0;
            foreach (int i in order)
            {
                var (w, h) = cells[i];
                if (x + w + padding > width)
                {
                    x = padding;
                    y += shelf + padding;
                    shelf = 0;
                }
                places[i] = new Placement(x, y);
                x += w + padding;
                shelf = Math.Max(shelf, h);
            }
            int used = y + shelf + padding;
            int height = 1;
            while (height < used) height *= 2;
            if (height <= maxSide) return (places, width, height);
        }
        return null;
    }
}
