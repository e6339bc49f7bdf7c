/*
 * Checks the font parser on the committed font and on damaged copies of it. The first tests pin
 * its metrics and the characters it must cover; the later ones require a FormatException, and no
 * other exception, for broken input. The font's bytes are read once and shared, so a test that
 * changes them works on a clone. The helpers at the end find tables in the raw big-endian bytes on
 * their own, without the parser under test.
 */
using System.Buffers.Binary;
using System.Text;
using Quorrel.Desktop;

namespace Quorrel.Tests.Desktop;

public sealed class FontFileTests
{
    /// <summary>
    /// Shared between the tests, so it must not be written to: clone it, as Patched does.
    /// </summary>
    private static readonly Lazy<byte[]> FontBytes = new(() => File.ReadAllBytes(RepoFiles.FontPath));

    /// <summary>
    /// Parses anew on each access, so a test that asks several questions keeps the result in a
    /// local.
    /// </summary>
    private static FontFile Font => FontFile.Parse(FontBytes.Value);

    [Fact]
    public void The_committed_font_reads_with_the_metrics_of_its_source()
    {
        var font = Font;
        Assert.Equal("otf", font.FileType);
        Assert.Equal((1000, 1160, -288), (font.UnitsPerEm, font.Ascender, font.Descender));
        // A 40 px em is a 58 px line; a CJK character is one em wide, the baseline 46 px below the top.
        Assert.Equal(58, font.PixelHeightForEm(40));
        // The second argument is the line height, not the em: 58 px over 1448 units makes 1000
        // units about 40.06 px, and the ascender of 1160 about 46.46.
        Assert.Equal(40, font.AdvancePixels('水', 58));
        Assert.Equal(46, font.AscentPixels(58));
        Assert.True(font.HasGlyph(0x25A1), "the box drawn for missing characters");
        Assert.False(font.HasGlyph(0xFFFD));
    }

    [Fact]
    public void The_committed_font_covers_the_fixed_texts_the_sources_and_GB2312_level_1()
    {
        var font = Font;
        // A set removes repeats, and its sorting lists missing characters by code in the failure
        // message.
        var wanted = new SortedSet<int>();
        void AddText(string text)
        {
            // Runes join surrogate pairs into one code point, so characters beyond U+FFFF are
            // looked up whole. U+FEFF is the byte order mark, not text.
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= ' ' && rune.Value != 0xFEFF) wanted.Add(rune.Value);
        }
        AddText(File.ReadAllText(Path.Combine(RepoFiles.Root, "tools", "fonts", "texts.txt")).Replace("\n", "").Replace("\r", ""));
        // Characters of texts written in code: the CJK ones (comments may hold other symbols).
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoFiles.Root, "src"), "*.cs", SearchOption.AllDirectories))
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
                if (LineBreaking.IsCjk(rune.Value)) wanted.Add(rune.Value);
        string levels = Path.Combine(RepoFiles.Root, "assets", "Levels");
        // The levels folder may be absent, in which case its texts are not checked.
        if (Directory.Exists(levels))
            foreach (var file in Directory.EnumerateFiles(levels, "*.txt", SearchOption.AllDirectories))
                AddText(File.ReadAllText(file).Replace("\n", "").Replace("\r", "").Replace("\t", ""));
        for (int c = 0x20; c < 0x7F; c++) wanted.Add(c);

        // .NET offers GB2312 only once the code pages provider is registered, so this must come
        // before GetEncoding. The exception fallbacks make an unassigned byte pair throw instead
        // of turning into a replacement character.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var gb2312 = Encoding.GetEncoding("gb2312", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        int level1 = 0;
        // Level 1 spans 40 rows of 94 cells, 3760 in all, but the last row ends at 0xF9, five
        // cells early: 3755, which the count below confirms.
        for (int row = 0xB0; row <= 0xD7; row++)
            for (int cell = 0xA1; cell <= (row == 0xD7 ? 0xF9 : 0xFE); cell++)
            {
                wanted.Add(gb2312.GetString([(byte)row, (byte)cell])[0]);
                level1++;
            }
        Assert.Equal(3755, level1);

        var missing = wanted.Where(c => !font.HasGlyph(c)).Select(c => $"U+{c:X4}").ToList();
        Assert.True(missing.Count == 0, "not in the font (run tools/fonts/make-font.py): " + string.Join(" ", missing.Take(20)));
    }

    [Theory]
    [InlineData("empty", "cut short")]
    [InlineData("text", "does not start like")]
    [InlineData("collection", "collection")]
    [InlineData("cut", "lies outside the file")]
    [InlineData("no cmap", "no 'cmap' table")]
    [InlineData("no hmtx", "no 'hmtx' table")]
    [InlineData("metrics", "horizontal metrics")]
    [InlineData("em", "units per em")]
    [InlineData("flat", "ascender is not above")]
    [InlineData("map outside", "no Unicode character map")]
    [InlineData("map overrun", "runs past the end")]
    public void A_broken_font_file_gives_a_clear_format_error(string fault, string message)
    {
        // Each case breaks one thing, so that the expected message can be tied to it. In 'hhea',
        // offset 34 holds the number of horizontal metrics and offset 4 the ascender; in 'head',
        // offset 18 holds the units per em. "flat" sets the ascender to -288, equal to the
        // descender, so the line has no height.
        byte[] bytes = fault switch
        {
            "empty" => [],
            "text" => Encoding.ASCII.GetBytes("this is not a font at all"),
            "collection" => [.. "ttcf"u8, .. FontBytes.Value.AsSpan(4, 200)],
            "cut" => FontBytes.Value[..3000],
            "no cmap" => Patched(b => RenameTable(b, "cmap")),
            "no hmtx" => Patched(b => RenameTable(b, "hmtx")),
            "metrics" => Patched(b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(Table(b, "hhea") + 34), 0)),
            "em" => Patched(b => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(Table(b, "head") + 18), 0)),
            "flat" => Patched(b => BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(Table(b, "hhea") + 4), -288)),
            "map outside" => Patched(b => { foreach (int record in CmapRecords(b)) BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(record + 4), 0x7FFFFFF0); }),
            "map overrun" => Patched(b =>
            {
                // Format 4 subtables claiming far more segments than the table holds.
                foreach (int record in CmapRecords(b))
                {
                    // Subtable offsets count from the start of the 'cmap' table, not from the
                    // start of the file.
                    int sub = Table(b, "cmap") + (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(record + 4));
                    // Offset 6 of a format 4 subtable holds twice the number of segments, so
                    // 0xFFFE claims 32767. Subtables of other formats are left as they are.
                    if (BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(sub)) == 4) BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(sub + 6), 0xFFFE);
                }
            }),
            _ => throw new ArgumentException(fault),
        };
        var e = Assert.Throws<FormatException>(() => FontFile.Parse(bytes));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Damaged_bytes_anywhere_in_the_tables_give_a_format_error_or_a_font_never_another_exception()
    {
        var original = FontBytes.Value;
        var rng = new Random(11);
        // The table directory and the small tables sit in the first few kilobytes; the character map and
        // the metrics follow the outlines at the end.
        int cmap = Table(original, "cmap");
        for (int run = 0; run < 300; run++)
        {
            var bytes = (byte[])original.Clone();
            // Even runs damage the start of the file, with the table directory; odd runs damage
            // the character map.
            int region = run % 2 == 0 ? 0 : cmap;
            for (int flips = rng.Next(1, 8); flips > 0; flips--)
                bytes[region + rng.Next(0, 600)] = (byte)rng.Next(256);
            // Either outcome passes: a damaged byte may not matter to the parser. An exception of
            // another type escapes the catch and fails the test.
            try { FontFile.Parse(bytes); }
            catch (FormatException) { }
        }
        for (int run = 0; run < 100; run++)
        {
            var junk = new byte[rng.Next(0, 400)];
            rng.NextBytes(junk);
            // Half of the runs begin with the signature of an OpenType font with CFF outlines, so
            // that the junk gets past the first check and reaches the directory parsing.
            if (junk.Length >= 4 && run % 2 == 0) "OTTO"u8.CopyTo(junk);
            try { FontFile.Parse(junk); }
            catch (FormatException) { }
        }
    }

    [Fact]
    public void Loading_a_missing_file_says_which_file()
    {
        string path = Path.Combine(Path.GetTempPath(), "quorrel-no-font-" + Guid.NewGuid().ToString("N") + ".otf");
        var e = Assert.Throws<FileNotFoundException>(() => FontFile.Load(path));
        Assert.Contains(path, e.Message);
    }

    private static byte[] Patched(Action<byte[]> patch)
    {
        var bytes = (byte[])FontBytes.Value.Clone();
        patch(bytes);
        return bytes;
    }

    /// <summary>
    /// A directory record holds tag, checksum, offset and length, four bytes each, so the table's
    /// offset is at byte 8.
    /// </summary>
    private static int Table(byte[] bytes, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(TableRecord(bytes, tag) + 8));

    private static int TableRecord(byte[] bytes, string tag)
    {
        // The table count is at byte 4 and the 16-byte records start at byte 12, so the third
        // record is at 12 + 16 * 2 = 44.
        int count = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (Encoding.ASCII.GetString(bytes, 12 + 16 * i, 4) == tag) return 12 + 16 * i;
        throw new InvalidOperationException($"no table {tag}");
    }

    /// <summary>
    /// Only the four letters of the tag change; the record count and the offsets stay valid, so the
    /// table is simply not found by name.
    /// </summary>
    private static void RenameTable(byte[] bytes, string tag) => "zzzz"u8.CopyTo(bytes.AsSpan(TableRecord(bytes, tag)));

    /// <summary>The encoding records of the character map: platform, encoding, subtable offset.</summary>
    private static IEnumerable<int> CmapRecords(byte[] bytes)
    {
        int cmap = Table(bytes, "cmap");
        int count = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(cmap + 2));
        // Yields the position of each 8-byte record after the table's 4-byte header, not of the
        // subtable; the subtable's offset is at byte 4 of the record.
        return Enumerable.Range(0, count).Select(i => cmap + 4 + 8 * i);
    }
}
