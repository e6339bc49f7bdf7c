using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Quorrel.Desktop;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Raylib_cs;
using EColor = Quorrel.Engine.Color;
using Image = Raylib_cs.Image;

namespace Quorrel;

/// <summary>What `level render` is asked to draw: one text to <see cref="OutFile"/>, or a folder to <see cref="SheetFile"/>.</summary>
public sealed record RenderRequest
{
    public string Target { get; init; } = "";
    public string? OutFile { get; init; }
    public string? SheetFile { get; init; }
    /// <summary>Pixels a world unit; in a sheet the most the strips get.</summary>
    public double Scale { get; init; } = LevelRender.DefaultScale;
    /// <summary>A sheet of the low-end variants lNNN.txt.</summary>
    public bool Low { get; init; }
    public LevelBuildOptions Build { get; init; } = new();
}

/// <summary>
/// `level render`: a level text built headless as the game builds it and drawn from above as a PNG (see
/// <see cref="LevelPicture"/> and <see cref="StripPainter"/>), or every text of a folder drawn side by side in the
/// game's level order as one sheet.
/// </summary>
public static partial class LevelRender
{
    /// <summary>A lane is about 26 pixels wide: a level of 200 rows is about 5,300 pixels tall.</summary>
    public const double DefaultScale = 24;

    /// <summary>The largest a sheet gets; the strips are scaled down until it fits.</summary>
    public const int SheetMaxWidth = 4000, SheetMaxHeight = 8000;

    /// <summary>The longest side of a single picture.</summary>
    public const int MaxSide = 32768;

    public static int Run(RenderRequest request, TextWriter output, TextWriter error)
    {
        // Raylib's notes about files and images are not for the user of a tool.
        RaylibLog.RouteTo(null);
        return request.SheetFile is { } sheet ? Sheet(request, sheet, output, error) : Single(request, request.OutFile!, output, error);
    }

    // one text

    private static int Single(RenderRequest request, string outFile, TextWriter output, TextWriter error)
    {
        string file = request.Target;
        if (Directory.Exists(file))
        {
            error.WriteLine($"quorrel: level render: {file} is a folder; a folder is drawn as a sheet, with --sheet FILE.png");
            return LevelTools.ExitUsage;
        }
        if (!LevelTools.TryRead(file, error, out string text)) return LevelTools.ExitUsage;

        var picture = Picture(text, file, Path.GetFileName(file), request.Build, LevelPicture.Margins.Single);
        var (width, height) = StripPainter.Size(picture, request.Scale);
        if (width > MaxSide || height > MaxSide)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"quorrel: level render: at --scale {request.Scale} the picture would be {width} × {height} pixels, more than {MaxSide} a side; give a smaller --scale"));
            return LevelTools.ExitUsage;
        }
        if (picture.Stopped is { } stop) error.WriteLine($"quorrel: level render: {file}: the build stopped at a failure report: {stop.Report}");

        using var lettering = Lettering.Load(out string? problem);
        if (problem != null) error.WriteLine($"quorrel: level render: {problem}");
        var image = StripPainter.Paint(picture, request.Scale, lettering);
        try
        {
            if (!WritePng(image, outFile, error)) return LevelTools.ExitUsage;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        output.WriteLine($"{outFile}: {Path.GetFileName(file)}, {picture.Pieces.Length + picture.Gates.Length} objects, {width} × {height} pixels");
        return picture.Stopped == null ? LevelTools.ExitOk : LevelTools.ExitFailed;
    }

    /// <summary>The text built in the game scene and read back as a picture; the session is gone once the picture is made.</summary>
    private static LevelPicture Picture(string text, string file, string name, LevelBuildOptions options, LevelPicture.Margins margins)
    {
        using var session = LevelSession.Build(text, LevelSession.LevelNameOf(file), options);
        return LevelPicture.Read(session, name, margins);
    }

    // a sheet

    /// <summary>
    /// One strip of a sheet: the text it draws, its place in the level order (null for a text the order does not
    /// name), the file number or name beside it, and whether it is the high-end text standing in for a missing
    /// low-end variant.
    /// </summary>
    public sealed record SheetEntry(string File, int? Position, string Detail, bool StandIn);

    [GeneratedRegex(@"^(?<kind>[_l])(?<number>[0-9]+)$")]
    private static partial Regex LevelFileName();

    /// <summary>
    /// The strips of a sheet in their order: the texts the game's level order names, by position, then the other
    /// texts by file name. High-end texts (_NNN.txt) by default; with <paramref name="low"/> the low-end variants
    /// (lNNN.txt), the high-end text standing in where a variant is missing, as it does in the game. Null, with the
    /// reason on <paramref name="error"/>, when the target cannot be read or holds no text to draw.
    /// </summary>
    public static List<SheetEntry>? ListSheet(string target, bool low, TextWriter error)
    {
        if (LevelTools.ListTexts([target], "render", error) is not { } files) return null;

        var high = new Dictionary<string, string>(StringComparer.Ordinal);
        var variants = new Dictionary<string, string>(StringComparer.Ordinal);
        var others = new List<string>();
        foreach (var file in files)
        {
            var m = LevelFileName().Match(Path.GetFileNameWithoutExtension(file));
            if (!m.Success) others.Add(file);
            else (m.Groups["kind"].Value == "_" ? high : variants)[m.Groups["number"].Value] = file;
        }

        var entries = new List<SheetEntry>();
        var named = new HashSet<string>(StringComparer.Ordinal);
        var order = SaveLoadManager.DefaultLevelOrder.Split(',');
        for (int i = 0; i < order.Length; i++)
        {
            string number = order[i];
            named.Add(number);
            if (Pick(number) is { } entry) entries.Add(entry with { Position = i + 1 });
        }
        var rest = new List<SheetEntry>();
        foreach (var number in high.Keys.Concat(low ? variants.Keys : []).Distinct().Where(n => !named.Contains(n)))
            if (Pick(number) is { } entry) rest.Add(entry with { Detail = Path.GetFileName(entry.File) });
        rest.AddRange(others.Select(f => new SheetEntry(f, null, Path.GetFileName(f), false)));
        entries.AddRange(rest.OrderBy(e => Path.GetFileName(e.File), StringComparer.Ordinal));

        if (entries.Count == 0)
        {
            error.WriteLine(low
                ? $"quorrel: level render: there are no level texts to draw in {target}"
                : $"quorrel: level render: there are no high-end level texts in {target}, only low-end variants (lNNN.txt), which --low draws");
            return null;
        }
        return entries;

        SheetEntry? Pick(string number)
        {
            if (low && variants.TryGetValue(number, out var variant)) return new SheetEntry(variant, null, "l" + number, false);
            if (high.TryGetValue(number, out var file)) return new SheetEntry(file, null, low ? "_" + number : number, low);
            return null;
        }
    }

    private static int Sheet(RenderRequest request, string sheetFile, TextWriter output, TextWriter error)
    {
        if (ListSheet(request.Target, request.Low, error) is not { } entries) return LevelTools.ExitUsage;
        using var lettering = Lettering.Load(out string? problem);
        if (problem != null) error.WriteLine($"quorrel: level render: {problem}");

        int stopped = 0, unread = 0;
        var pictures = new List<LevelPicture>();
        foreach (var entry in entries)
        {
            string name = Path.GetFileName(entry.File);
            if (!LevelTools.TryRead(entry.File, error, out string text))
            {
                unread++;
                pictures.Add(LevelPicture.Unread(name, "cannot be read"));
                continue;
            }
            var picture = Picture(text, entry.File, name, request.Build, LevelPicture.Margins.Sheet);
            if (picture.Stopped is { } stop)
            {
                stopped++;
                error.WriteLine($"quorrel: level render: {entry.File}: the build stopped at a failure report: {stop.Report}");
            }
            pictures.Add(picture);
        }

        var labels = entries.Select(e => Label(e)).ToList();
        var layout = SheetLayout.Fit(pictures, labels.Select(l => LabelWidth(l, lettering)).ToList(), request.Scale, lettering);
        if (layout == null)
        {
            error.WriteLine($"quorrel: level render: {entries.Count} level texts do not fit on one sheet of {SheetMaxWidth} × {SheetMaxHeight} pixels");
            return LevelTools.ExitUsage;
        }

        var image = PaintSheet(layout, pictures, labels, entries, request, lettering);
        try
        {
            if (!WritePng(image, sheetFile, error)) return LevelTools.ExitUsage;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        string texts = entries.Count == 1 ? "1 level text" : $"{entries.Count} level texts";
        string scale = layout.Scale.ToString("0.##", CultureInfo.InvariantCulture);
        output.WriteLine($"{sheetFile}: {texts} in {Count(layout.Rows, "row")} at {scale} pixels a unit, {layout.Width} × {layout.Height} pixels"
            + (stopped > 0 ? $"; {stopped} stop at a failure report" : "") + (unread > 0 ? $"; {unread} cannot be read" : ""));
        return unread > 0 ? LevelTools.ExitUsage : stopped > 0 ? LevelTools.ExitFailed : LevelTools.ExitOk;

        static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
    }

    /// <summary>What stands above a strip: its position and file number, or the file name of a text outside the order.</summary>
    private readonly record struct StripLabel(string Lead, string Detail);

    private static StripLabel Label(SheetEntry e) =>
        e.Position is { } p ? new StripLabel(p.ToString(CultureInfo.InvariantCulture), e.Detail) : new StripLabel("", e.Detail);

    private const int LabelSize = 15, TitleSize = 18, Padding = 28, GapX = 16, GapY = 30;

    private static int LabelWidth(StripLabel l, Lettering lettering) =>
        !lettering.Available ? 0
        : l.Lead.Length == 0 ? lettering.Width(l.Detail, LabelSize)
        : lettering.Width(l.Lead, LabelSize) + lettering.Width("  ", LabelSize) + lettering.Width(l.Detail, LabelSize - 2);

    /// <summary>Where each strip of a sheet goes and how large the strips are drawn.</summary>
    public sealed record SheetLayout(double Scale, int Rows, int Columns, int Width, int Height, int HeaderHeight, int LabelHeight, (int X, int Y)[] Places)
    {
        /// <summary>
        /// The layout with the largest strips (at most <paramref name="maxScale"/> pixels a unit) that keeps the
        /// sheet within <see cref="SheetMaxWidth"/> × <see cref="SheetMaxHeight"/>: the strips fill rows left to
        /// right, each row as many as the first, every strip standing on the row's floor line with its label
        /// above it. Null when no number of rows fits the labels.
        /// </summary>
        public static SheetLayout? Fit(IReadOnlyList<LevelPicture> pictures, IReadOnlyList<int> labelWidths, double maxScale, Lettering lettering)
        {
            int n = pictures.Count;
            // The title and, below it, the legend.
            int header = lettering.Available ? lettering.LineHeight(TitleSize) + LegendGap + LegendTile + 18 : 0;
            int labelHeight = lettering.Available ? lettering.LineHeight(LabelSize) + 6 : 4;
            float widest = pictures.Max(p => p.Width);
            int labelWidth = labelWidths.DefaultIfEmpty(0).Max();
            double best = 0;
            int bestRows = 0;
            for (int rows = 1; rows <= n; rows++)
            {
                int columns = (n + rows - 1) / rows;
                if ((n + columns - 1) / columns < rows) continue;
                double across = SheetMaxWidth - 2 * Padding - (columns - 1) * GapX;
                if (columns * labelWidth > across) continue;
                double down = SheetMaxHeight - 2 * Padding - header - rows * labelHeight - (rows - 1) * GapY;
                if (down <= 0) break;
                double tallest = 0;
                for (int r = 0; r < rows; r++) tallest += pictures.Skip(r * columns).Take(columns).Max(p => p.Height);
                // A pixel to spare each way for the rounding of the strips' sizes.
                double scale = Math.Min(Math.Min((across / columns - 1) / widest, (down - rows) / tallest), maxScale);
                if (scale > best + 1e-9)
                {
                    best = scale;
                    bestRows = rows;
                }
            }
            if (bestRows == 0 || best <= 0) return null;
            return Place(pictures, labelWidth, best, bestRows, header, labelHeight);
        }

        private static SheetLayout Place(IReadOnlyList<LevelPicture> pictures, int labelWidth, double scale, int rows, int header, int labelHeight)
        {
            int n = pictures.Count;
            int columns = (n + rows - 1) / rows;
            rows = (n + columns - 1) / columns;
            var sizes = pictures.Select(p => StripPainter.Size(p, scale)).ToArray();
            int pitch = Math.Max(sizes.Max(s => s.Width), labelWidth);
            var places = new (int X, int Y)[n];
            int y = Padding + header;
            for (int r = 0; r < rows; r++)
            {
                var row = Enumerable.Range(r * columns, Math.Min(columns, n - r * columns)).ToArray();
                int floor = y + labelHeight + row.Max(i => sizes[i].Height);
                foreach (int i in row)
                {
                    int column = i - r * columns;
                    int x = Padding + column * (pitch + GapX) + (pitch - sizes[i].Width) / 2;
                    places[i] = (x, floor - sizes[i].Height);
                }
                y = floor + GapY;
            }
            int width = 2 * Padding + columns * pitch + (columns - 1) * GapX;
            int height = y - GapY + Padding;
            return new SheetLayout(scale, rows, columns, width, height, header, labelHeight, places);
        }
    }

    private static readonly EColor Ink = new(0.93f, 0.93f, 0.96f);
    private static readonly EColor Muted = new(0.62f, 0.6f, 0.74f);
    private static readonly EColor StandInInk = new(1f, 0.75f, 0.35f);
    private static readonly EColor FailureInk = new(1f, 0.32f, 0.42f);

    private static Image PaintSheet(SheetLayout layout, List<LevelPicture> pictures, List<StripLabel> labels, List<SheetEntry> entries,
        RenderRequest request, Lettering lettering)
    {
        var background = StripPainter.Mix(pictures[0].Background, new EColor(0, 0, 0), 0.4f);
        var sheet = Raylib.GenImageColor(layout.Width, layout.Height, StripPainter.Colour(background));
        try
        {
            if (lettering.Available)
            {
                string kind = request.Low ? "low-end variants (lNNN.txt; _NNN where a file has none)" : "high-end texts (_NNN.txt)";
                int outside = entries.Count(e => e.Position == null);
                string folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(request.Target)));
                string title = $"{folder}: {Count(entries.Count - outside)} in the game's level order"
                    + (outside > 0 ? $" and {outside} outside it" : "") + $"; {kind}";
                lettering.Draw(ref sheet, title, Padding, Padding, TitleSize, StripPainter.Colour(Ink));
                DrawLegend(ref sheet, Padding, Padding + lettering.LineHeight(TitleSize) + LegendGap, lettering);
            }
            for (int i = 0; i < pictures.Count; i++)
            {
                var picture = pictures[i];
                var (x, y) = layout.Places[i];
                var strip = StripPainter.Paint(picture, layout.Scale, null);
                try
                {
                    Raylib.ImageDraw(ref sheet, strip, new Rectangle(0, 0, strip.Width, strip.Height), new Rectangle(x, y, strip.Width, strip.Height), Raylib_cs.Color.White);
                }
                finally
                {
                    Raylib.UnloadImage(strip);
                }
                if (!lettering.Available) continue;
                var label = labels[i];
                int width = LabelWidth(label, lettering);
                int stripWidth = StripPainter.Size(picture, layout.Scale).Width;
                int lx = x + (stripWidth - width) / 2, ly = y - layout.LabelHeight;
                bool failed = picture.Stopped != null;
                if (label.Lead.Length == 0)
                {
                    lettering.Draw(ref sheet, label.Detail, lx, ly, LabelSize, StripPainter.Colour(failed ? FailureInk : Muted));
                    continue;
                }
                lettering.Draw(ref sheet, label.Lead, lx, ly, LabelSize, StripPainter.Colour(failed ? FailureInk : Ink));
                int dx = lettering.Width(label.Lead, LabelSize) + lettering.Width("  ", LabelSize);
                // The smaller number stands on the same baseline as the position.
                int drop = lettering.LineHeight(LabelSize) - lettering.LineHeight(LabelSize - 2);
                lettering.Draw(ref sheet, label.Detail, lx + dx, ly + drop - 1, LabelSize - 2,
                    StripPainter.Colour(entries[i].StandIn ? StandInInk : failed ? FailureInk : Muted));
            }
            return sheet;
        }
        catch
        {
            Raylib.UnloadImage(sheet);
            throw;
        }

        static string Count(int n) => n == 1 ? "1 level text" : $"{n} level texts";
    }

    private const int LegendTile = 22, LegendGap = 10;

    /// <summary>
    /// A sample of every mark a strip carries, each drawn by the strip painter itself, with what it means; left out
    /// when the sheet is too narrow for all of it.
    /// </summary>
    private static void DrawLegend(ref Image sheet, int x, int y, Lettering lettering)
    {
        var items = LegendTiles().ToList();
        const int gap = 26, textGap = 7, size = 13;
        double scale = LegendTile / 1.4;
        int width = items.Sum(i => LegendTile + textGap + lettering.Width(i.meaning, size) + gap) - gap;
        if (x + width > sheet.Width - Padding) return;
        int textTop = y + (LegendTile - lettering.LineHeight(size)) / 2;
        foreach (var (tile, meaning) in items)
        {
            var image = StripPainter.Paint(tile, scale, null);
            try
            {
                Raylib.ImageDraw(ref sheet, image, new Rectangle(0, 0, image.Width, image.Height), new Rectangle(x, y, image.Width, image.Height), Raylib_cs.Color.White);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
            x += LegendTile + textGap;
            lettering.Draw(ref sheet, meaning, x, textTop, size, StripPainter.Colour(Muted));
            x += lettering.Width(meaning, size) + gap;
        }
    }

    private static IEnumerable<(LevelPicture tile, string meaning)> LegendTiles()
    {
        var m = new GameMaterials();
        var floor = LevelPicture.Seen(m.floor);
        EColor light = m.slots[0].color, warm = m.slots[1].color;

        LevelPicture Tile(LevelPicture.Piece[]? pieces = null, LevelPicture.Gate[]? gates = null, LevelPicture.Stop? stop = null) => new()
        {
            Left = -0.7f, Right = 0.7f, Bottom = -0.7f, Top = 0.7f, FieldHalfWidth = 0.7f,
            Background = floor, Floor = floor, Pieces = pieces ?? [], Gates = gates ?? [], Stopped = stop,
        };
        Vector2[] Box(Vector2 c, float r) => [c + new Vector2(-r, -r), c + new Vector2(r, -r), c + new Vector2(r, r), c + new Vector2(-r, r)];
        LevelPicture.Piece Piece(LevelPicture.PieceKind kind, Vector2 c, float r, EColor fill, bool isFixed = false, LevelPicture.Motion? motion = null) =>
            new(kind, [Box(c, r)], fill, isFixed, c, r * MathF.Sqrt(2), motion);
        var obstacle = LevelPicture.PieceKind.Obstacle;
        var left = new Vector2(-0.3f, 0);

        yield return (Tile([Piece(obstacle, left, 0.22f, light), Piece(obstacle, -left, 0.22f, warm)]), "the two colours: friends wear the ball's, a gate swaps them");
        yield return (Tile([Piece(obstacle, Vector2.Zero, 0.36f, light, isFixed: true)]), "fixed");
        yield return (Tile([Piece(LevelPicture.PieceKind.Glass, Vector2.Zero, 0.4f, m.slots[4].color)]), "glass");
        yield return (Tile([Piece(LevelPicture.PieceKind.SmallPiece, Vector2.Zero, 0.12f, light)]), "small piece");
        var opening = LevelPicture.Hull(Enumerable.Range(0, 32).Select(i =>
            new Vector2(i < 16 ? 0.25f : -0.25f, 0) + 0.28f * new Vector2(MathF.Cos(i * MathF.PI / 8), MathF.Sin(i * MathF.PI / 8))));
        yield return (Tile([new LevelPicture.Piece(LevelPicture.PieceKind.Hole, [opening], LevelPicture.Seen(m.hole), true, Vector2.Zero, 0.6f, null)]), "hole");
        yield return (Tile(gates: [new LevelPicture.Gate(0, warm, light)]), "gate");
        var flight = new LevelPicture.Motion(LevelPicture.MotionKind.Flight, [left, new Vector2(0.55f, 0)], Vector2.UnitX, 0);
        yield return (Tile([Piece(obstacle, left, 0.2f, warm, motion: flight)]), "moves");
        yield return (Tile(stop: new LevelPicture.Stop("", null, null, null)), "not built: the text stopped at a report");
    }

    /// <summary>
    /// Writes the image as a PNG in one piece: into a file beside the target first, which then takes the target's
    /// name, so that a failed write leaves an earlier picture as it was.
    /// </summary>
    private static bool WritePng(Image image, string path, TextWriter error)
    {
        string full = Path.GetFullPath(path);
        string temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp.png");
        try
        {
            if (!Raylib.ExportImage(image, temp)) throw new IOException("the PNG could not be written");
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"quorrel: level render: {path} cannot be written: {e.Message}");
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
