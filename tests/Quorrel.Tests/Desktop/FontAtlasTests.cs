/*
 * Exercises the path from a font file to glyph pixels without a window: the atlas that measures
 * and substitutes characters, the rasteriser that makes bitmaps, and the packer that places them
 * in a texture. The atlas tests pass a list's Add method as the log, so they can count messages as
 * well as read them. The packer is given plain sizes and needs no font.
 */
using Quorrel.Desktop;

namespace Quorrel.Tests.Desktop;

// Nothing here opens a window: the atlas reads and measures without one, and the rasteriser runs on the CPU.
public sealed class FontAtlasTests
{
    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("cut")]
    public void An_unusable_font_file_is_reported_once_and_the_built_in_font_takes_over(string fault)
    {
        // A fresh name for each run keeps tests from sharing a file. For "missing" nothing is
        // written, and File.Delete accepts a path where no file exists.
        string path = Path.Combine(Path.GetTempPath(), "quorrel-font-" + Guid.NewGuid().ToString("N") + ".otf");
        if (fault == "empty") File.WriteAllBytes(path, []);
        if (fault == "cut") File.WriteAllBytes(path, File.ReadAllBytes(RepoFiles.FontPath)[..5000]);
        try
        {
            var log = new List<string>();
            using var atlas = new FontAtlas(path, log.Add);
            Assert.True(atlas.UsesBuiltInFont);
            Assert.Null(atlas.File);
            var line = Assert.Single(log);
            Assert.Contains(path, line);
            Assert.Contains("built-in font", line);
            // Without a window the built-in font still measures, and draws '?' for what it lacks.
            Assert.True(atlas.Advance('A', 20) > 0);
            Assert.True(atlas.Line(20).Height > 0);
            Assert.Equal('?', atlas.Resolve('水'));
            Assert.Single(log);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_game_font_measures_without_a_window_and_stands_a_box_in_for_a_missing_character()
    {
        var log = new List<string>();
        using var atlas = new FontAtlas(RepoFiles.FontPath, log.Add);
        Assert.False(atlas.UsesBuiltInFont);
        // The font's ascender of 1160 and descender of -288 per 1000 units give 46.4 and 11.52 px
        // at size 40, rounded to 46 and 12.
        Assert.Equal(new LineMetrics(46, 12), atlas.Line(40));
        Assert.Equal(40, atlas.Advance('水', 40));
        Assert.Equal('水', atlas.Resolve('水'));
        Assert.Empty(log);

        // The font lacks U+0E01, so it resolves to the box U+25A1 and must take the box's width
        // too, or the measured text would not match the drawn one. The first use logs the
        // character, and later ones stay silent.
        Assert.Equal(0x25A1, atlas.Resolve(0x0E01));
        Assert.Equal(atlas.Advance(0x25A1, 40), atlas.Advance(0x0E01, 40));
        Assert.Contains("U+0E01", Assert.Single(log));
        atlas.Resolve(0x0E01);
        Assert.Single(log);
    }

    [Fact]
    public void The_game_font_rasterises_every_character_of_the_fixed_texts()
    {
        var font = FontFile.Load(RepoFiles.FontPath);
        // The filter drops spaces and control characters, which have no pixels and would fail the
        // checks below.
        var chars = File.ReadAllText(Path.Combine(RepoFiles.Root, "tools", "fonts", "texts.txt"))
            .EnumerateRunes().Select(r => r.Value).Where(c => c > ' ').Distinct().ToList();
        // An em of 20 px needs a line of 29 px: 1448 units of 1000 per em, times 20, is 28.96.
        int height = font.PixelHeightForEm(20);
        var bitmaps = GlyphRasterizer.Rasterize(font, height, chars);
        Assert.NotNull(bitmaps);
        Assert.Equal(chars, bitmaps.Select(b => b.Codepoint));
        foreach (var b in bitmaps)
        {
            string what = char.ConvertFromUtf32(b.Codepoint);
            Assert.True(b.Width > 0 && b.Height > 0 && b.Coverage.Length == b.Width * b.Height, $"{what} has no bitmap");
            Assert.True(b.Coverage.Any(v => v > 128), $"{what} is blank");
            // Offsets count down from the top of the line; a glyph may reach up to 2 px below its
            // bottom.
            Assert.InRange(b.OffsetY, 0, height);
            Assert.InRange(b.OffsetY + b.Height, 1, height + 2);
        }
        // A CJK character fills most of its em; the space has no pixels at all.
        var water = GlyphRasterizer.Rasterize(font, height, ['水', ' '])!;
        Assert.InRange(water[0].Width, 15, 21);
        Assert.Empty(water[1].Coverage);
    }

    [Fact]
    public void Packed_cells_stay_inside_a_power_of_two_texture_and_never_overlap()
    {
        var rng = new Random(3);
        for (int run = 0; run < 40; run++)
        {
            // The lists may be empty and cells may have no width or height, so the packer has to
            // cope with both.
            var cells = Enumerable.Range(0, rng.Next(0, 300)).Select(_ => (rng.Next(0, 60), rng.Next(0, 80))).ToList();
            if (run == 0) cells = [(200, 10)];   // one wide cell
            var packed = AtlasPacker.Pack(cells, 2, 4096);
            Assert.NotNull(packed);
            var (places, width, height) = packed.Value;
            // A power of two has a single bit set, so n & (n - 1) is 0: 64 & 63 gives 0, but 96 &
            // 95 gives 64.
            Assert.True(width >= 64 && (width & (width - 1)) == 0 && (height & (height - 1)) == 0, $"{width}x{height}");
            var boxes = cells.Select((c, i) => (X: places[i].X, Y: places[i].Y, W: c.Item1, H: c.Item2)).ToList();
            foreach (var b in boxes)
                Assert.True(b.X >= 2 && b.Y >= 2 && b.X + b.W + 2 <= width && b.Y + b.H + 2 <= height, $"{b} outside {width}x{height}");
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    // Two cells are apart if a gap of at least 2 px separates them along either
                    // axis. Cells without area are exempted below, as they cover no pixels.
                    bool apart = a.X + a.W + 2 <= b.X || b.X + b.W + 2 <= a.X || a.Y + a.H + 2 <= b.Y || b.Y + b.H + 2 <= a.Y;
                    Assert.True(apart || a.W == 0 || a.H == 0 || b.W == 0 || b.H == 0, $"{a} and {b} overlap");
                }
        }
    }

    [Fact]
    public void Cells_that_cannot_fit_the_largest_texture_are_refused()
    {
        // The first cell is wider than the texture. In the second case 300 cells of 300 by 300
        // need 27 million pixels, while 4096 by 4096 has about 16.8 million. With the 2 px gap 13
        // fit in a row, so 150 need only 12 rows.
        Assert.Null(AtlasPacker.Pack([(5000, 10)], 2, 4096));
        Assert.Null(AtlasPacker.Pack([.. Enumerable.Repeat((300, 300), 300)], 2, 4096));
        Assert.NotNull(AtlasPacker.Pack([.. Enumerable.Repeat((300, 300), 150)], 2, 4096));
    }
}
