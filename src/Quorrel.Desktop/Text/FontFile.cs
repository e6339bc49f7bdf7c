using System.Buffers.Binary;

namespace Quorrel.Desktop;

/// <summary>
/// What the text layout needs from an OpenType or TrueType file, read from its bytes without a graphics
/// context: the character map, the advance widths and the vertical metrics. The numbers follow the
/// rasteriser inside Raylib (stb_truetype), which scales a font so that ascender minus descender of the
/// 'hhea' table spans the requested pixel height.
/// </summary>
public sealed class FontFile
{
    /// <summary>Larger files are refused before they are read: no font the game ships comes near it.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly Dictionary<int, int> _glyphOfCodepoint;
    private readonly ushort[] _advances;

    public byte[] Bytes { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative below the baseline, as stored.</summary>
    public int Descender { get; }
    public int GlyphCount => _advances.Length;
    public int CodepointCount => _glyphOfCodepoint.Count;
    /// <summary>"otf" for CFF outlines, "ttf" for TrueType outlines: what Raylib's loader asks for.</summary>
    public string FileType { get; }

    private FontFile(byte[] bytes, int unitsPerEm, int ascender, int descender, ushort[] advances,
        Dictionary<int, int> glyphs, string fileType)
    {
        Bytes = bytes;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        _advances = advances;
        _glyphOfCodepoint = glyphs;
        FileType = fileType;
    }

    /// <summary>Reads a font file; throws <see cref="FormatException"/> or an I/O exception with a clear message.</summary>
    public static FontFile Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"font file {path} does not exist", path);
        if (info.Length > MaxFileBytes) throw new FormatException($"font file {path} is {info.Length} bytes, more than a font should be");
        return Parse(File.ReadAllBytes(path));
    }

    /// <summary>Parses the bytes of a single font (not a collection); a broken file gives a <see cref="FormatException"/>.</summary>
    public static FontFile Parse(byte[] bytes)
    {
        var r = new Reader(bytes);
        uint version = r.U32(0);
        string fileType = version switch
        {
            0x4F54544F => "otf",                   // 'OTTO'
            0x00010000 or 0x74727565 => "ttf",     // 1.0 or 'true'
            0x74746366 => throw new FormatException("font file is a collection (.ttc); the game needs a single font"),
            _ => throw new FormatException("font file does not start like an OpenType or TrueType font"),
        };
        int tableCount = r.U16(4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < tableCount; i++)
        {
            int at = 12 + 16 * i;
            string tag = r.Tag(at);
            uint offset = r.U32(at + 8), length = r.U32(at + 12);
            if (offset > bytes.Length || length > bytes.Length - offset)
                throw new FormatException($"font file: table '{tag}' lies outside the file");
            tables[tag] = ((int)offset, (int)length);
        }
        (int Offset, int Length) Table(string tag) =>
            tables.TryGetValue(tag, out var t) ? t : throw new FormatException($"font file has no '{tag.Trim()}' table");

        var head = Table("head");
        r.Need(head, 54, "head");
        int unitsPerEm = r.U16(head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384) throw new FormatException($"font file: {unitsPerEm} units per em is not a valid value");

        var hhea = Table("hhea");
        r.Need(hhea, 36, "hhea");
        int ascender = r.S16(hhea.Offset + 4), descender = r.S16(hhea.Offset + 6);
        int metricCount = r.U16(hhea.Offset + 34);
        if (ascender - descender <= 0) throw new FormatException("font file: the ascender is not above the descender");

        var maxp = Table("maxp");
        r.Need(maxp, 6, "maxp");
        int glyphCount = r.U16(maxp.Offset + 4);
        if (metricCount == 0 || metricCount > glyphCount) throw new FormatException("font file: the horizontal metrics do not match the glyph count");

        var hmtx = Table("hmtx");
        r.Need(hmtx, 4 * metricCount, "hmtx");
        var advances = new ushort[glyphCount];
        for (int g = 0; g < glyphCount; g++)
            advances[g] = r.U16(hmtx.Offset + 4 * Math.Min(g, metricCount - 1));

        var glyphs = ReadCmap(r, Table("cmap"), glyphCount);
        if (glyphs.Count == 0) throw new FormatException("font file maps no character to a glyph");
        return new FontFile(bytes, unitsPerEm, ascender, descender, advances, glyphs, fileType);
    }

    public bool HasGlyph(int codepoint) => _glyphOfCodepoint.ContainsKey(codepoint);

    public IEnumerable<int> Codepoints => _glyphOfCodepoint.Keys;

    /// <summary>The scale stb_truetype uses for a pixel height, computed the same way in single precision.</summary>
    public float ScaleForPixelHeight(int pixelHeight) => pixelHeight / (float)(Ascender - Descender);

    /// <summary>Whole pixels from the top of a line of that pixel height down to the baseline.</summary>
    public int AscentPixels(int pixelHeight) => (int)(Ascender * ScaleForPixelHeight(pixelHeight));

    /// <summary>
    /// The advance of a character at that pixel height, rounded to whole pixels: glyphs then stay on the pixel
    /// grid they were rasterised for, and rows of CJK characters keep an even pitch. A missing character gets
    /// glyph 0's advance.
    /// </summary>
    public int AdvancePixels(int codepoint, int pixelHeight)
    {
        int glyph = _glyphOfCodepoint.GetValueOrDefault(codepoint);
        return (int)MathF.Round(_advances[glyph] * ScaleForPixelHeight(pixelHeight));
    }

    /// <summary>The pixel height of a line whose em is that many pixels (at least 1).</summary>
    public int PixelHeightForEm(int emPixels) =>
        Math.Max(1, (int)MathF.Round(emPixels * (Ascender - Descender) / (float)UnitsPerEm));

    private static Dictionary<int, int> ReadCmap(Reader r, (int Offset, int Length) cmap, int glyphCount)
    {
        r.Need(cmap, 4, "cmap");
        int count = r.U16(cmap.Offset + 2);
        r.Need(cmap, 4 + 8 * count, "cmap");
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int at = cmap.Offset + 4 + 8 * i;
            int platform = r.U16(at), encoding = r.U16(at + 2);
            uint offset = r.U32(at + 4);
            if ((long)offset + 2 > cmap.Length) continue;
            int format = r.U16(cmap.Offset + (int)offset);
            // Full Unicode tables first, then the Basic Multilingual Plane ones; symbol and legacy maps never.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (0, 3, 12) => 2,
                (3, 1, 4) or (0, 3, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { best = cmap.Offset + (int)offset; bestRank = rank; }
        }
        if (best < 0) throw new FormatException("font file has no Unicode character map");
        var map = new Dictionary<int, int>();
        void Add(long codepoint, long glyph)
        {
            if (glyph > 0 && glyph < glyphCount && codepoint is >= 0 and <= 0x10FFFF) map.TryAdd((int)codepoint, (int)glyph);
        }
        // A subtable must lie inside the character map table.
        long end = (long)cmap.Offset + cmap.Length;
        void Within(long last)
        {
            if (last > end) throw new FormatException("font file: the character map runs past the end of its table");
        }
        if (r.U16(best) == 12)
        {
            Within(best + 16);
            uint groups = r.U32(best + 12);
            Within(best + 16 + 12L * groups);
            long mapped = 0;
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + 12 * g;
                uint start = r.U32(at), last = r.U32(at + 4), glyph = r.U32(at + 8);
                if (last < start || last > 0x10FFFF) throw new FormatException("font file: the character map has a bad range");
                // Overlapping ranges could make a small broken file map far more than all of Unicode.
                mapped += last - start + 1;
                if (mapped > 0x110000) throw new FormatException("font file: the character map maps more than all of Unicode");
                for (long c = start; c <= last; c++) Add(c, glyph + (c - start));
            }
        }
        else
        {
            Within(best + 14);
            int segments = r.U16(best + 6) / 2;
            int ends = best + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            Within(ranges + 2L * segments);
            for (int s = 0; s < segments; s++)
            {
                int last = r.U16(ends + 2 * s), start = r.U16(starts + 2 * s);
                int delta = r.S16(deltas + 2 * s), rangeOffset = r.U16(ranges + 2 * s);
                if (last < start) continue;
                for (int c = start; c <= last && c != 0xFFFF; c++)
                {
                    if (rangeOffset == 0) { Add(c, (c + delta) & 0xFFFF); continue; }
                    int at = ranges + 2 * s + rangeOffset + 2 * (c - start);
                    Within(at + 2L);
                    int glyph = r.U16(at);
                    if (glyph != 0) Add(c, (glyph + delta) & 0xFFFF);
                }
            }
        }
        return map;
    }

    /// <summary>Big-endian reads that turn every out-of-range access into a <see cref="FormatException"/>.</summary>
    private readonly struct Reader(byte[] bytes)
    {
        public int Length => bytes.Length;

        private ReadOnlySpan<byte> At(long offset, int count) =>
            offset >= 0 && offset + count <= bytes.Length
                ? bytes.AsSpan((int)offset, count)
                : throw new FormatException("font file is cut short");

        public ushort U16(long offset) => BinaryPrimitives.ReadUInt16BigEndian(At(offset, 2));
        public short S16(long offset) => BinaryPrimitives.ReadInt16BigEndian(At(offset, 2));
        public uint U32(long offset) => BinaryPrimitives.ReadUInt32BigEndian(At(offset, 4));
        public string Tag(long offset) => System.Text.Encoding.ASCII.GetString(At(offset, 4));

        public void Need((int Offset, int Length) table, int length, string tag)
        {
            if (table.Length < length) throw new FormatException($"font file: the '{tag}' table is too short");
        }
    }
}
