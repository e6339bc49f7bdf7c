/*
 * Runs the `level render` command in process against small texts written to a temporary folder,
 * then checks the exit code, the two output streams and the pixels of the PNG. Level collects what
 * a run returns, and Png reads a picture back in colours from 0 to 1. The picture tests repeat the
 * renderer's geometry in their own arithmetic to work out which pixel a lane and row should land
 * on, so a change of margins, lane width or scale in the renderer has to be matched here. Two
 * tests skip the command and call LevelRender directly, for the order of a sheet's entries and for
 * its layout.
 */
using Quorrel.Tests.Support;
using Raylib_cs;
using EColor = Quorrel.Engine.Color;

namespace Quorrel.Tests.Cli;

/// <summary>`level render` draws what the build made; these read the pictures back pixel by pixel.</summary>
public sealed class LevelRenderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the cases do not share this
    /// folder, and Dispose runs after each one.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// World units: seven lanes share 7.5 units, so a lane, and equally a row, is about 1.071.
    /// CamHeight is half the height of a 1080 by 1920 view that is 7.5 units wide, about 6.667; the
    /// expected heights below start from it.
    /// </summary>
    private const float Step = 7.5f / 7, CamHeight = 1920f / 1080 * 7.5f * 0.5f;

    // Nine rows under the header. Beyond the gate (rows 1 to 3) an enemy in lane 2 and a friend in lane 6; before
    // it, where friends wear the other colour, a friend in lane 2 and a fixed friend in lane 4; then a hole in lane 4
    // and a glass cube in lane 6. Lanes 1 and 7 stay empty.
    private const string Fixture =
        """
        #;render;;;c0;;;
        r1;;;;;;;
        r2;;K|1|2|2|2|0|0|0|0|0|;;;;K|0|2|2|2|0|0|0|0|0|;;
        r3;;;;;;;
        r4;;;;G|0|2|2|2|0|0|0|0|5|;;;
        r5;;;;;;;
        r6;;K|0|2|2|2|0|0|0|0|0|;;K|0|2|2|2|0|0|0|0|1|;;;;
        r7;;;;;;;
        r8;;;;H|0|20|10|10|0|0|0|0|6|;;K|4|2|2|2|0|0|0|0|2|;;
        r9;;;;;;;
        """;

    /// <summary>
    /// In bytes these are (255, 255, 255), (255, 55, 20) and (17, 25, 27). White and Red change
    /// places at the gate: a friend is Red before it and White beyond it.
    /// </summary>
    private static readonly EColor White = new(1, 1, 1), Red = new(1f, 0.2157f, 0.0784f), Floor = new(0.0667f, 0.098f, 0.1059f);

    private (int code, string output, string error) Level(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LevelTools.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The pixels of a PNG, read back with Raylib, which needs no window for it.</summary>
    private sealed class Png : IDisposable
    {
        /// <summary>
        /// Raylib holds the pixels in native memory that the garbage collector does not free, so
        /// each Png belongs in a using.
        /// </summary>
        private Image _image;

        public Png(string file)
        {
            Assert.True(File.Exists(file), $"{file} was not written");
            _image = Raylib.LoadImage(file);
            Assert.True(_image.Width > 0, $"{file} is no PNG");
        }

        public int Width => _image.Width;
        public int Height => _image.Height;

        /// <summary>
        /// Takes pixel coordinates with y counted down from the top edge. Fractions are cut off,
        /// not rounded, so 46.5 reads column 46.
        /// </summary>
        public EColor At(double x, double y)
        {
            var c = Raylib.GetImageColor(_image, (int)x, (int)y);
            return new EColor(c.R / 255f, c.G / 255f, c.B / 255f);
        }

        public void Dispose() => Raylib.UnloadImage(_image);
    }

    /// <summary>
    /// Each channel may differ by up to 5 of 255 steps (0.0196); 6 steps (0.0235) are already
    /// another colour.
    /// </summary>
    private static bool Near(EColor a, EColor b) => MathF.Abs(a.r - b.r) < 0.02f && MathF.Abs(a.g - b.g) < 0.02f && MathF.Abs(a.b - b.b) < 0.02f;

    [Fact]
    public void A_level_is_a_strip_from_the_start_to_the_finish_with_every_piece_at_its_lane_and_row_in_the_colour_of_its_row()
    {
        string png = _dir["level.png"];
        var (code, output, error) = Level("render", _dir.Write("_900.txt", Fixture), "--out", png, "--scale", "16");
        Assert.True(code == 0, error);
        Assert.Equal("", error);
        // The seven objects are the two pieces each of rows 2, 6 and 8 and the gate of row 4,
        // which counts as one.
        Assert.StartsWith($"{png}: _900.txt, 7 objects, ", output);

        // The field (7.7 units) with a gutter of 1.2 units on the left and 0.4 on the right; from 1.2 units below the
        // ball (radius 0.32, one unit behind the origin) to 1.8 beyond the finish line, which stands 4 beyond row 1.
        const double scale = 16, left = -3.85 - 1.2;
        // Row 1 lies at 6.667 + 10.714 = 17.381, the top edge at 23.181 and the bottom edge at
        // -2.52. At 16 pixels a unit that gives 411 pixels of height, and the width of 1.2 + 7.7 +
        // 0.4 = 9.3 units gives 149.
        double row1 = CamHeight + 10 * Step, top = row1 + 4 + 1.8, bottom = -1 - 0.32 - 1.2;
        using var picture = new Png(png);
        Assert.Equal((int)Math.Round(9.3 * scale), picture.Width);
        Assert.Equal((int)Math.Round((top - bottom) * scale), picture.Height);

        EColor At(int lane, int line, double dx = 0) => picture.At((((lane - 4) * Step) + dx - left) * scale, (top - (row1 - (line - 1) * Step)) * scale);
        // Flat colours are compared with Near, while the pin, the hole and the glass are shaded or
        // blended and only have to lean the right way. The ball's sample point is 0.12 off its
        // centre on both axes, 0.17 in all, so still inside the radius of 0.32.
        var cases = new (string what, EColor seen, Func<EColor, bool> fits)[]
        {
            ("the enemy beyond the gate", At(2, 2), c => Near(c, Red)),
            ("the friend beyond the gate", At(6, 2), c => Near(c, White)),
            ("the friend before the gate, in the swapped colour", At(2, 6), c => Near(c, Red)),
            ("the fixed friend's pin, a dark shade of it", At(4, 6), c => c.r < 0.5f && c.r > c.g + 0.15f),
            ("the fixed friend beside its pin", At(4, 6, 0.3), c => Near(c, Red)),
            ("the hole", At(4, 8), c => c.r + c.g + c.b < Floor.r + Floor.g + Floor.b - 0.05f),
            ("the glass", At(6, 8), c => c.b > 0.5f && c.b > c.r + 0.1f),
            ("an empty lane beyond the gate", At(1, 2), c => Near(c, Floor)),
            ("an empty lane before it", At(7, 6), c => Near(c, Floor)),
            ("the ball at the start, a friend's colour there", picture.At((0.12 - left) * scale, (top + 1 + 0.12) * scale), c => Near(c, Red)),
        };
        foreach (var (what, seen, fits) in cases) Assert.True(fits(seen), $"{what}: {seen}");
    }

    [Fact]
    public void A_sheet_stands_the_strips_on_one_line_in_the_order_the_game_plays_them_then_the_other_texts_by_name()
    {
        // Each text a different length, so that a strip's height tells which it is; by name they sort otherwise.
        var folder = Directory.CreateDirectory(_dir["levels"]).FullName;
        // A text of n lines counting the header, with one enemy in lane 4 on each of the other n -
        // 1.
        string Rows(int n) => "#;t;;;c0;;;\n" + string.Concat(Enumerable.Range(1, n - 1).Select(i => $"r{i};;;;K|1|2|2|2|0|0|0|0|0|;;;\n"));
        var texts = new (string file, int lines)[] { ("_700.txt", 6), ("_701.txt", 12), ("_200.txt", 18), ("_900.txt", 24), ("b.txt", 30) };
        foreach (var (file, lines) in texts) File.WriteAllText(Path.Combine(folder, file), Rows(lines));
        // A low-end variant, which a sheet drawn without the low-end option leaves out. Were it
        // drawn, the count would be 6 and a sixth height would turn up.
        File.WriteAllText(Path.Combine(folder, "l700.txt"), Rows(40));

        string png = _dir["sheet.png"];
        var (code, output, error) = Level("render", folder, "--sheet", png, "--scale", "8");
        Assert.True(code == 0, error);
        Assert.Equal($"{png}: 5 level texts in 1 row at 8 pixels a unit", output[..output.IndexOf(',')]);

        using var sheet = new Png(png);
        // The corner pixel lies in the margin, so its colour tells background from strip in the
        // walk below.
        var background = sheet.At(1, 1);
        // Just above the bottom margin every strip shows its floor; walk across it, then up each strip.
        int y = sheet.Height - 30;
        var heights = new List<int>();
        // The inner loop moves x to the right edge of the strip it met, so a strip is counted
        // once. Its middle column is then climbed until the pixel above is background.
        for (int x = 0; x < sheet.Width; x++)
        {
            if (Near(sheet.At(x, y), background)) continue;
            int start = x;
            while (x < sheet.Width && !Near(sheet.At(x, y), background)) x++;
            int middle = (start + x) / 2, up = y;
            while (up > 0 && !Near(sheet.At(middle, up - 1), background)) up--;
            heights.Add(y - up);
        }
        // The walk starts two pixels above a strip's bottom edge.
        double Strip(int lines) => (CamHeight + lines * Step + 4 + 1.8 + 1 + 0.32 + 1.2) * 8 - 2;
        // Checked before the loop, which indexes heights by text. Six more lines add 6 * 1.071 * 8
        // = 51 pixels, so a tolerance of 2 cannot mistake one strip for another: 6 lines give
        // about 169, 12 lines about 221.
        Assert.Equal(texts.Length, heights.Count);
        for (int i = 0; i < texts.Length; i++) Assert.InRange(heights[i], Strip(texts[i].lines) - 2, Strip(texts[i].lines) + 2);
    }

    [Fact]
    public void Every_shipped_level_draws_with_its_moving_pieces_marked_and_its_panes_in_glass()
    {
        string png = _dir["shipped.png"];
        var (code, output, error) = Level("render", Path.Combine(AppContext.BaseDirectory, "assets", "Levels"), "--sheet", png, "--scale", "6");
        Assert.True(code == 0, error);
        Assert.Equal("", error);

        using var sheet = new Png(png);
        int marks = 0, glass = 0;
        // Looks at every second pixel both ways, a quarter of the sheet, so the counts below are
        // of samples. Yellow counts as a motion mark and light blue as glass.
        for (int y = 0; y < sheet.Height; y += 2)
        for (int x = 0; x < sheet.Width; x += 2)
        {
            var c = sheet.At(x, y);
            if (c.r > 0.9f && c.g > 0.7f && c.g < 0.9f && c.b < 0.5f) marks++;
            else if (c.b > 0.6f && c.g > 0.55f && c.b > c.r + 0.15f) glass++;
        }
        Assert.True(marks > 50 && glass > 50, $"{marks} pixels of motion marks, {glass} of glass");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_strips_of_a_sheet_follow_the_level_order_and_the_low_end_variants_stand_in_where_there_are_some(bool low)
    {
        var folder = Directory.CreateDirectory(_dir["levels"]).FullName;
        // Written in neither the expected order nor name order, so the order of creation cannot
        // pass for the right one.
        foreach (var name in new[] { "notes.txt", "l905.txt", "_900.txt", "_200.txt", "l701.txt", "_701.txt", "_700.txt" })
            File.WriteAllText(Path.Combine(folder, name), "#;t;;;c0;;;\n");

        var entries = LevelRender.ListSheet(folder, low, TextWriter.Null)!;

        var seen = entries.Select(e => $"{e.Position?.ToString() ?? "-"} {Path.GetFileName(e.File)} {e.Detail}{(e.StandIn ? " (stands in)" : "")}");
        // The number is the place in the level order, not in the list: nothing here fills place 3,
        // so _200 stays at 4. Texts outside that order get "-" and follow by name. With low set,
        // l701 replaces _701, and a text without a variant is marked as standing in; otherwise the
        // l texts are left out.
        string[] expected = low
            ? ["1 _700.txt _700 (stands in)", "2 l701.txt l701", "4 _200.txt _200 (stands in)", "- _900.txt _900.txt (stands in)", "- l905.txt l905.txt", "- notes.txt notes.txt"]
            : ["1 _700.txt 700", "2 _701.txt 701", "4 _200.txt 200", "- _900.txt _900.txt", "- notes.txt notes.txt"];
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(142)]
    [InlineData(1000)]
    public void A_sheet_of_any_size_keeps_within_4000_by_8000_pixels_with_its_strips_in_order_and_apart(int count)
    {
        // Tops run from 80 to 229 and differ between neighbours, so a row mixes heights. At scale
        // 24 a strip is about 199 pixels wide: six fit in one row, but 142 would need 8 rows of up
        // to 5556 pixels, so the scale has to drop.
        var pictures = Enumerable.Range(0, count)
            .Select(i => new LevelPicture { Left = -4.15f, Right = 4.15f, Bottom = -2.5f, Top = 80 + (i * 37) % 150 }).ToList();
        using var lettering = Lettering.Load(out _);

        var layout = LevelRender.SheetLayout.Fit(pictures, pictures.Select(_ => 60).ToList(), 24, lettering)!;

        Assert.InRange(layout.Width, 1, LevelRender.SheetMaxWidth);
        Assert.InRange(layout.Height, 1, LevelRender.SheetMaxHeight);
        // A small folder is drawn at the scale asked for, a large one smaller and in rows.
        if (count <= 6) Assert.Equal(24, layout.Scale);
        else Assert.True(layout.Scale < 24 && layout.Rows > 1, $"{layout.Rows} rows at {layout.Scale}");
        var boxes = pictures.Select((p, i) => (place: layout.Places[i], size: StripPainter.Size(p, layout.Scale))).ToList();
        foreach (var (place, size) in boxes)
        {
            Assert.InRange(place.X, 0, layout.Width - size.Width);
            Assert.InRange(place.Y, 0, layout.Height - size.Height);
        }
        for (int i = 1; i < count; i++)
        {
            var (a, b) = (boxes[i - 1], boxes[i]);
            // Y is a strip's top edge, so strips of unequal height share a row when Y plus height
            // agrees.
            int floorA = a.place.Y + a.size.Height, floorB = b.place.Y + b.size.Height;
            // The next strip stands right of this one on the same floor line, or starts the next row below it.
            if (floorA == floorB) Assert.True(b.place.X >= a.place.X + a.size.Width, $"strip {i} overlaps strip {i - 1}");
            else Assert.True(b.place.Y - layout.LabelHeight > floorA && b.place.X < a.place.X, $"strip {i} does not start a new row");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_text_that_stops_at_a_report_exits_1_and_its_picture_shows_what_was_built_with_the_rest_marked(bool sheet)
    {
        var folder = Directory.CreateDirectory(_dir["levels"]).FullName;
        string file = Path.Combine(folder, "_900.txt");
        File.WriteAllText(file, Fixture.Replace("r6;;K|0|2|2|2|", "r6;;K|0|x|2|2|"));
        string png = _dir["out.png"];

        // Both ways of drawing must treat the broken text alike: exit code 1, the report on the
        // error stream, and still a picture.
        var (code, output, error) = sheet ? Level("render", folder, "--sheet", png, "--scale", "16") : Level("render", file, "--out", png, "--scale", "16");

        Assert.Equal(1, code);
        Assert.Contains($"{file}: the build stopped at a failure report: Invalid conversion: string (\"x\") to int (scale.x of L: 2 C: 6 in CSV: 900)", error);
        Assert.StartsWith(png, output);
        using var picture = new Png(png);
        // The positions below count from the corner of a single strip, and a sheet puts margins
        // around it. For a sheet it is enough that the file loads as a PNG.
        if (sheet) return;
        // Row 2 was built; across row 8, below the stop, only the red hatching stands where the hole and the glass would be.
        const double scale = 16, left = -3.85 - 1.2;
        double row1 = CamHeight + 10 * Step, top = row1 + 4 + 1.8;
        Assert.True(Near(picture.At((-2 * Step - left) * scale, (top - row1 + Step) * scale), Red));
        // Row 8 is seven steps below row 1: (5.8 + 7.5) * 16 = 212.8, so pixel row 212. The whole
        // width is read because the hatching covers only some of its pixels.
        double y = (top - row1 + 7 * Step) * scale;
        var across = Enumerable.Range(0, picture.Width).Select(x => picture.At(x, y)).ToList();
        Assert.Contains(across, c => c.r > c.g + 0.2f && c.r > c.b + 0.1f);
        Assert.DoesNotContain(across, c => c.b > 0.5f && c.b > c.r + 0.1f);
    }

    /// <summary>
    /// The last case hands a folder to --out, which wants a file; the third has a folder with no
    /// texts to draw.
    /// </summary>
    [Theory]
    [InlineData("missing.txt", "--out")]
    [InlineData("missing", "--sheet")]
    [InlineData("empty", "--sheet")]
    [InlineData("empty", "--out")]
    public void A_file_or_folder_that_cannot_be_drawn_exits_2_and_writes_nothing(string name, string option)
    {
        Directory.CreateDirectory(_dir["empty"]);
        string png = _dir["out.png"];

        var (code, output, error) = Level("render", _dir[name], option, png);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("quorrel: ", error);
        // The message must name the path, so the user can tell which argument was wrong.
        Assert.Contains(_dir[name], error);
        Assert.False(File.Exists(png));
    }
}
