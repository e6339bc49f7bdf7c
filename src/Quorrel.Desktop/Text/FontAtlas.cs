using System.Numerics;
using Raylib_cs;

namespace Quorrel.Desktop;

/// <summary>
/// The game's font in Raylib: the file is read once, and glyphs are rasterised on demand, one texture per
/// pixel size holding the characters drawn at that size so far. A character new to a size rebuilds that
/// size's texture before it is drawn (only the new glyphs are rasterised), so text is crisp at every size and
/// a few thousand CJK glyphs cost nothing at start-up. Raylib's own atlas builder is not used: it misplaces
/// glyphs when a font has only a few, which can crash it. A missing or unusable font file falls back to Raylib's built-in font (ASCII only), after one
/// clear error; a character the font lacks is drawn as a box. Metrics need no graphics context; drawing needs
/// the window's.
/// </summary>
public sealed class FontAtlas : IGlyphMetrics, IDisposable
{
    /// <summary>Sizes kept rasterised at once; the one unused longest goes first.</summary>
    public const int MaxCachedSizes = 32;

    /// <summary>The largest texture side one size's glyphs may fill; characters beyond it at that size are not drawn.</summary>
    public const int MaxTextureSide = 4096;

    private const int MissingBox = 0x25A1;   // white square
    private const int MaxMissingReports = 20;

    private readonly FontFile? _file;
    private readonly Action<string> _logError;
    private readonly Dictionary<int, SizeAtlas> _sizes = [];
    private readonly HashSet<int> _reportedMissing = [];
    private readonly int _missingGlyph;
    private bool _rasterFailed;
    private bool _anyAtlasBuilt;
    private long _clock;
    private BuiltInFont? _builtIn;

    /// <summary>Reads the font file now; a file that cannot be used is logged and the built-in font takes over.</summary>
    public FontAtlas(string fontPath, Action<string>? logError = null)
    {
        _logError = logError ?? (message => Console.Error.WriteLine(message));
        try { _file = FontFile.Load(fontPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            _logError($"Font {fontPath} cannot be used: {e.Message}. Text is drawn with Raylib's built-in font, which has ASCII only.");
        }
        _missingGlyph = _file is null ? '?' : _file.HasGlyph(MissingBox) ? MissingBox : '?';
    }

    /// <summary>True when text is drawn with Raylib's built-in font because the font file could not be used.</summary>
    public bool UsesBuiltInFont => _file is null || _rasterFailed;

    /// <summary>The parsed font file, or null when it could not be read.</summary>
    public FontFile? File => _file;

    public LineMetrics Line(int sizePx)
    {
        if (UsesBuiltInFont) return BuiltIn.Line(sizePx);
        int height = _file!.PixelHeightForEm(sizePx);
        int ascent = _file.AscentPixels(height);
        return new LineMetrics(ascent, height - ascent);
    }

    public float Advance(int codepoint, int sizePx) =>
        UsesBuiltInFont ? BuiltIn.Advance(Resolve(codepoint), sizePx) : _file!.AdvancePixels(Resolve(codepoint), _file.PixelHeightForEm(sizePx));

    /// <summary>The character drawn for this one: itself if the font has it, else the box (or '?').</summary>
    public int Resolve(int codepoint)
    {
        if (codepoint < ' ') return codepoint;
        bool has = UsesBuiltInFont ? BuiltIn.Has(codepoint) : _file!.HasGlyph(codepoint);
        if (has) return codepoint;
        // The built-in font's limits were reported once already.
        if (UsesBuiltInFont) return '?';
        if (_reportedMissing.Count < MaxMissingReports && _reportedMissing.Add(codepoint))
            _logError($"The font has no glyph for U+{codepoint:X4}; it is drawn as a box. Regenerating the font subset adds it.");
        return _missingGlyph;
    }

    /// <summary>Rasterises whatever the layout's characters still lack at their sizes, one rebuild per size at most.</summary>
    public void Prepare(TextLayout layout)
    {
        // Without a window there is no texture to fill; the glyphs wait for a draw inside one.
        if (UsesBuiltInFont || !Raylib.IsWindowReady()) return;
        Dictionary<int, List<int>>? wanted = null;
        foreach (var line in layout.Lines)
            foreach (var g in line.Glyphs)
            {
                if (!Drawable(g.Codepoint)) continue;
                int c = Resolve(g.Codepoint);
                var atlas = Atlas(g.SizePx);
                if (atlas.Has(c)) continue;
                wanted ??= [];
                if (!wanted.TryGetValue(g.SizePx, out var list)) wanted[g.SizePx] = list = [];
                list.Add(c);
            }
        if (wanted is null) return;
        foreach (var (size, codepoints) in wanted)
        {
            if (UsesBuiltInFont) return;
            Rebuild(_sizes[size], size, codepoints);
        }
        Evict();
    }

    /// <summary>Draws one character with its baseline at <paramref name="baselineY"/>; whole pixels give crisp glyphs.</summary>
    public void DrawGlyph(int codepoint, int sizePx, float x, float baselineY, Color color)
    {
        if (!Drawable(codepoint)) return;
        int c = Resolve(codepoint);
        if (UsesBuiltInFont)
        {
            BuiltIn.Draw(c, sizePx, x, baselineY, color);
            return;
        }
        if (!_sizes.TryGetValue(sizePx, out var atlas) || !atlas.TryGet(c, out var glyph)) return;
        if (glyph.Source.Width == 0) return;
        float top = baselineY - atlas.Ascent;
        var dest = new Rectangle(x + glyph.Offset.X, top + glyph.Offset.Y, glyph.Source.Width, glyph.Source.Height);
        Raylib.DrawTexturePro(atlas.Texture, glyph.Source, dest, Vector2.Zero, 0, color);
    }

    private static bool Drawable(int codepoint) => codepoint > ' ' && codepoint != 0x7F && codepoint != 0x3000;

    private SizeAtlas Atlas(int sizePx)
    {
        if (!_sizes.TryGetValue(sizePx, out var atlas))
        {
            int height = _file!.PixelHeightForEm(sizePx);
            _sizes[sizePx] = atlas = new SizeAtlas(height, _file.AscentPixels(height));
        }
        atlas.LastUse = ++_clock;
        return atlas;
    }

    private void Rebuild(SizeAtlas atlas, int sizePx, List<int> added)
    {
        int[] fresh = [.. added.Distinct().Where(c => !atlas.Has(c))];
        if (fresh.Length == 0) return;
        var bitmaps = GlyphRasterizer.Rasterize(_file!, atlas.PixelHeight, fresh);
        if (bitmaps is null)
        {
            if (!_anyAtlasBuilt)
            {
                _rasterFailed = true;
                _logError("Raylib cannot rasterise the font file. Text is drawn with Raylib's built-in font, which has ASCII only.");
                return;
            }
            _logError($"Font size {sizePx} px: the new characters could not be rasterised and are not drawn at that size.");
            atlas.Reject(fresh);
            return;
        }
        if (!atlas.TryAdd(bitmaps, FlushBeforeUnload))
        {
            if (atlas.Rejected.Count == 0)
                _logError($"Font size {sizePx} px: too many different characters for one texture; the rest are not drawn at that size.");
            atlas.Reject(fresh);
            return;
        }
        _anyAtlasBuilt = true;
    }

    private void Evict()
    {
        while (_sizes.Count > MaxCachedSizes)
        {
            var oldest = _sizes.MinBy(s => s.Value.LastUse);
            oldest.Value.Unload(FlushBeforeUnload);
            _sizes.Remove(oldest.Key);
        }
    }

    // Glyphs of this frame may still wait in Raylib's batch with the old texture: draw them before it goes.
    private static void FlushBeforeUnload() => Rlgl.DrawRenderBatchActive();

    // Made again once the window exists: before it, Raylib has no built-in font to measure.
    private BuiltInFont BuiltIn
    {
        get
        {
            if (_builtIn is null || (!_builtIn.Ready && Raylib.IsWindowReady())) _builtIn = new BuiltInFont();
            return _builtIn;
        }
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
            foreach (var atlas in _sizes.Values) atlas.Unload(FlushBeforeUnload);
        _sizes.Clear();
    }

    private readonly record struct GlyphDraw(Rectangle Source, Vector2 Offset);

    /// <summary>One pixel size: its glyph bitmaps, kept to repack them when a character joins, and their texture.</summary>
    private sealed class SizeAtlas(int pixelHeight, int ascent)
    {
        // Bilinear filtering at 1:1 reads one texel; a spare pixel around each glyph keeps neighbours out anyway.
        private const int Padding = 2;

        private readonly List<GlyphBitmap> _bitmaps = [];
        private Dictionary<int, GlyphDraw> _glyphs = [];
        private Texture2D _texture;
        private bool _loaded;

        public int PixelHeight { get; } = pixelHeight;
        public int Ascent { get; } = ascent;
        public Texture2D Texture => _texture;
        public HashSet<int> Rejected { get; } = [];
        public long LastUse { get; set; }

        public bool Has(int c) => _glyphs.ContainsKey(c) || Rejected.Contains(c);

        public bool TryGet(int c, out GlyphDraw glyph) => _glyphs.TryGetValue(c, out glyph);

        public void Reject(IEnumerable<int> codepoints) => Rejected.UnionWith(codepoints);

        /// <summary>Packs the old and new bitmaps into a new texture; false (and nothing changed) when they do not fit.</summary>
        public unsafe bool TryAdd(IReadOnlyList<GlyphBitmap> added, Action flush)
        {
            var all = _bitmaps.Concat(added).ToList();
            var packed = AtlasPacker.Pack([.. all.Select(b => (b.Width, b.Height))], Padding, MaxTextureSide);
            if (packed is not { } p) return false;

            // Gray-and-alpha texels as Raylib's own font atlases: white, with the coverage as alpha.
            var pixels = new byte[p.Width * p.Height * 2];
            for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
            var glyphs = new Dictionary<int, GlyphDraw>(all.Count);
            for (int i = 0; i < all.Count; i++)
            {
                var b = all[i];
                var at = p.Places[i];
                for (int row = 0; row < b.Height; row++)
                    for (int col = 0; col < b.Width; col++)
                        pixels[((at.Y + row) * p.Width + at.X + col) * 2 + 1] = b.Coverage[row * b.Width + col];
                glyphs[b.Codepoint] = new GlyphDraw(new Rectangle(at.X, at.Y, b.Width, b.Height), new Vector2(b.OffsetX, b.OffsetY));
            }
            Texture2D texture;
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                texture = Raylib.LoadTextureFromImage(image);
            }
            if (texture.Id == 0) return false;
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

            Unload(flush);
            _texture = texture;
            _loaded = true;
            _glyphs = glyphs;
            _bitmaps.Clear();
            _bitmaps.AddRange(all);
            return true;
        }

        public void Unload(Action flush)
        {
            if (!_loaded) return;
            flush();
            Raylib.UnloadTexture(_texture);
            _loaded = false;
            _glyphs = [];
        }
    }

    /// <summary>Raylib's built-in pixel font, scaled by whole multiples so that it stays sharp.</summary>
    private sealed class BuiltInFont
    {
        private readonly Dictionary<int, (Rectangle Source, int Advance)> _glyphs = [];
        private readonly bool _ready;
        private readonly Font _font;

        public bool Ready => _ready;

        public BuiltInFont()
        {
            if (!Raylib.IsWindowReady()) return;
            _font = Raylib.GetFontDefault();
            for (int c = 32; c < 256; c++)
            {
                var info = Raylib.GetGlyphInfo(_font, c);
                if (info.Value != c) continue;
                var rec = Raylib.GetGlyphAtlasRec(_font, c);
                _glyphs[c] = (rec, info.AdvanceX > 0 ? info.AdvanceX : (int)rec.Width);
            }
            _ready = true;
        }

        private int BaseSize => _ready ? _font.BaseSize : 10;

        // The built-in font's em is about its base size; one pixel of spacing per scale step, as Raylib's own DrawText.
        private int Scale(int sizePx) => Math.Max(1, (int)MathF.Round(sizePx / (float)BaseSize));

        public bool Has(int c) => !_ready ? c is >= 32 and < 127 : _glyphs.ContainsKey(c);

        public LineMetrics Line(int sizePx)
        {
            int k = Scale(sizePx);
            return new LineMetrics(BaseSize * k, BaseSize * k / 4);
        }

        public float Advance(int c, int sizePx)
        {
            int k = Scale(sizePx);
            int advance = _glyphs.TryGetValue(c, out var g) ? g.Advance : BaseSize / 2;
            return (advance + 1) * k;
        }

        public void Draw(int c, int sizePx, float x, float baselineY, Color color)
        {
            if (!_ready || !_glyphs.TryGetValue(c, out var g)) return;
            int k = Scale(sizePx);
            var dest = new Rectangle(x, baselineY - BaseSize * k, g.Source.Width * k, g.Source.Height * k);
            Raylib.DrawTexturePro(_font.Texture, g.Source, dest, Vector2.Zero, 0, color);
        }
    }
}
