/*
 * Checks the level tools by running them in-process on short level texts and comparing what comes
 * back. Level takes a command line and returns the exit code with both captured streams; Dump
 * builds on it, writes a text to the temporary folder, insists on exit code 0 and hands back the
 * parsed JSON for Near and its helpers to compare. Other tests go past the command line and build
 * a LevelSession, which they dispose, to read its generator, engine or failure. Several tests
 * share the text Small, so a changed cell there moves the expected names, positions and reports in
 * all of them.
 */
using System.Text.Json.Nodes;
using Quorrel.Game;
using Quorrel.Tests.Desktop;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>The level tools build texts in the game scene; these runs check what they report and their exit codes.</summary>
public sealed class LevelToolsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the level files
    /// another one wrote.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // Rows from the far end: two cubes (one fixed and turned), a free row, a gate, a 2 × 2 cluster with two free
    // places beside a wide pane, a small piece, and a moving diamond shifted half a lane.
    private const string Small =
        """
        #;small;;;c0;;;
        r1;K|0|2|2|2|0|0|0|0|0|;;;;;;K|1|2|2|2|90|0|0|0|1|
        r2;;;;;;;
        r3;;;;G|0|2|2|2|0|0|0|0|5|;;;
        r4;;K|0|2|2|2|0|0|0|0|0|0414;;;W|4|6|2|2|0|0|0|0|2|;;
        r5;K|4|8|8|8|0|0|0|0|4|;;;;;;
        r6;;;D|1|2|2|2|0|5|0|0|0|@5|270|0|12|8|0|0|0|12;;;;
        """;

    /// <summary>
    /// Step is the width of one lane: 7.5 units of screen over 7 lanes, about 1.071. CamHeight is
    /// half the height of a 1080 × 1920 view of that width, about 6.667. Lane centres run from -3
    /// to 3 steps, with lane 3 at x = 0.
    /// </summary>
    private const float Step = 7.5f / 7, CamHeight = 1920f / 1080 * 7.5f * 0.5f;

    private (int code, string output, string error) Level(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = LevelTools.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// A missing member throws in the cast instead of reading as 0, so an absent value cannot pass
    /// for a zero.
    /// </summary>
    private static float F(JsonNode? n) => (float)n!;

    private static float[] V(JsonNode? n) => n!.AsArray().Select(v => (float)v!).ToArray();

    /// <summary>
    /// Both values are rounded to 3 decimals before they are compared, which absorbs the float
    /// noise of the layout sums.
    /// </summary>
    private static void Near(float expected, JsonNode? actual) => Assert.Equal(expected, F(actual), 3);

    private static void Near(float[] expected, JsonNode? actual)
    {
        var a = V(actual);
        Assert.Equal(expected.Length, a.Length);
        for (int i = 0; i < a.Length; i++) Assert.Equal(expected[i], a[i], 3);
    }

    /// <summary>
    /// The level's name comes from the file name, so every dump here is of level 900. A build that
    /// stops at a report also has to exit with 0, and the error text becomes the assertion's
    /// message if it does not.
    /// </summary>
    private JsonObject Dump(string text, params string[] options)
    {
        string file = _dir.Write("_900.txt", text);
        var (code, output, error) = Level(["dump", file, .. options]);
        Assert.True(code == 0, error);
        return JsonNode.Parse(output)!.AsObject();
    }

    /// <summary>
    /// Follows one text through every part of the dump. Row 1 is the far end and stands at
    /// startPos_y; each later row is one step lower, so row r is at top - (r - 1) steps.
    /// </summary>
    [Fact]
    public void Dump_reports_the_layout_markers_objects_and_log_of_a_full_build()
    {
        var dump = Dump(Small);

        Assert.Null(dump["stopped"]);
        Assert.Equal("900", (string)dump["levelNumber"]!);
        Near(7.5f, dump["screen_width"]);
        Near(CamHeight, dump["camHeight"]);
        Near(Step, dump["step"]);
        Near(-2.5f * Step, dump["startPos_x"]);
        // 6.667 + 7 × 1.071 gives about 14.167. The 7 counts the header line along with the six
        // rows, as data_column_length does.
        float top = CamHeight + 7 * Step;
        Near(top, dump["startPos_y"]);
        Assert.Equal(0, (int)dump["offset"]!);
        Assert.Equal(7, (int)dump["data_column_length"]!);
        Assert.Equal(8, (int)dump["data_line_length"]!);
        Assert.Equal(7, (int)dump["gameOverLine"]!);
        Near(0, dump["finishLine"]![0]);
        Near(top + 4, dump["finishLine"]![1]);
        Near(top + 3, dump["max_Y"]);
        // The height is cut to a whole number before 2 is added: 14.167 becomes 14, then 16.
        Assert.Equal((int)top + 2, (int)dump["_Height"]!);
        // One gate: the rows nearest the start play at offset 2, and the ball takes slot 2.
        Assert.Equal(2, (int)dump["colorSwapDif"]!);
        Assert.Equal(2, (int)dump["playerColorIndex"]!);
        Assert.Equal("#2E294EFF", (string)dump["playerColor"]!);
        Assert.Equal(0, (int)dump["percentage"]!);

        // Seven rows: 75 % at row 1, 50 % at row 3, 25 % at row 5; no best marker without a best height.
        var markers = dump["markers"]!;
        // Each marker lies half a step below the centre of its row: row 1 is at top, row 3 at top
        // - 2 steps, row 5 at top - 4 steps.
        Near(top - 0.5f * Step, markers["line75"]!["position"]![1]);
        Near(top - 2.5f * Step, markers["line50"]!["position"]![1]);
        Near(top - 4.5f * Step, markers["line25"]!["position"]![1]);
        Assert.True((bool)markers["line25"]!["shown"]!);
        Assert.False((bool)markers["bestLine"]!["shown"]!);

        var objects = dump["objects"]!.AsArray();
        // Objects are named after their row and listed from the far end, by lane within a row. Row
        // 4 gives three: two parts of the cluster and the pane. Rows without a piece give none.
        Assert.Equal(["1", "1", "3", "4", "4", "4", "5", "6"], objects.Select(o => (string)o!["name"]!));
        Assert.Equal(["Friend", "Enemy", "Neutral", "Friend", "Enemy", "Neutral", "Neutral", "Enemy"], objects.Select(o => (string)o!["tag"]!));
        Assert.Equal([0, 0, 11, 0, 0, 8, 0, 2], objects.Select(o => (int)o!["template"]!));

        var friend = objects[0]!;
        Near([-3 * Step, top, 3.5f], friend["position"]);
        Near([2, 2, 2], friend["scale"]);
        Assert.Equal(0, (int)friend["material"]!);
        // √12 is the length of the scale vector (2, 2, 2).
        Near(MathF.Sqrt(12), friend["mass"]);
        Assert.False((bool)friend["kinematic"]!);

        var fixedEnemy = objects[1]!;
        // The cell after six separators is lane 6, so its centre is 6 - 3 = 3 steps right of the
        // middle.
        Near(3 * Step, fixedEnemy["position"]![0]);
        Near(90, fixedEnemy["rotationZ"]);
        Assert.Equal(1, (int)fixedEnemy["material"]!);
        Assert.True((bool)fixedEnemy["kinematic"]!);

        Assert.Equal(0, (int)objects[2]!["colorSwap"]!["color"]!);
        Assert.False((bool)objects[2]!["colorSwap"]!["isUsedByPlayer"]!);

        // The cluster beyond the gate: half-scale parts a quarter step off the lane, in the swapped slots.
        float row4 = top - 3 * Step;
        // The cluster stands in lane 1, whose centre is -2 steps. Both filled places are in its
        // left column, a quarter step further left, one above and one below the row's centre.
        Near([-2.25f * Step, row4 + 0.25f * Step, 3.5f], objects[3]!["position"]);
        Near([-2.25f * Step, row4 - 0.25f * Step, 3.5f], objects[4]!["position"]);
        Near([1, 1, 1], objects[3]!["scale"]);
        // Friend and enemy have materials 0 and 1 in row 1; here the offset 2 is added, giving 2
        // and 3. The neutral pane and piece have material 4.
        Assert.Equal([2, 3], new[] { (int)objects[3]!["material"]!, (int)objects[4]!["material"]! });

        var pane = objects[5]!;
        Assert.Equal(8, (int)pane["glass"]!["glassType"]!);
        Assert.Equal(4, (int)pane["material"]!);
        Near([6, 2, 2], pane["scale"]);

        var piece = objects[6]!;
        // The size 8 in the text comes out as scale 1, whereas the sizes 2 and 6 of the other
        // pieces are taken as they stand.
        Near([1, 1, 1], piece["scale"]);
        Assert.Equal(4, (int)piece["material"]!);

        var mover = objects[7]!;
        // Lane 2 has its centre at -1 step, and the shift of half a lane brings the diamond to
        // -0.5.
        Near(-0.5f * Step, mover["position"]![0]);
        Assert.Equal(3, (int)mover["material"]!);
        var motion = mover["motion"]!;
        Near(0.5f, motion["delay"]);
        // The angle 270 points straight down, so the whole speed 12, times 0.083, goes into y:
        // about -0.996.
        Near([0, -0.083f * 12, 0], motion["spdVec"]);
        Near([0, 0, 2], motion["rot"]);
        Near(0, motion["bmrg"]);
        Near(0.8f, motion["drag"]);
        Assert.Null(objects[0]!["motion"]);

        Assert.Contains("0     7     best 0", dump["log"]!.AsArray().Select(l => (string)l!));
    }

    /// <summary>
    /// Builds the same text as a continue and then checks that the process-wide state is as it was
    /// before. The three service instances are read ahead of the dump, since only then can the end
    /// of the test tell whether they were replaced.
    /// </summary>
    [Fact]
    public void Dump_of_a_continue_build_with_a_best_height_and_the_game_state_left_as_it_was()
    {
        // The attempt ended in row 5: rows 1 to 5 are built again, row 5 two steps beyond the view's half height.
        var (ads, bridge, probe) = (AdManager.instance, AdsManagerInfo.Instance, QualityController.instance);
        var dump = Dump(Small, "--continue-line", "6", "--best-height", "2");

        Assert.True((bool)dump["continue"]!);
        Assert.Equal(6, (int)dump["gameOverLine"]!);
        // Eight steps instead of the full build's seven, so the whole layout stands one step
        // higher.
        float top = CamHeight + 8 * Step;
        Near(top, dump["startPos_y"]);
        var objects = dump["objects"]!.AsArray();
        Assert.Equal(["1", "1", "3", "4", "4", "4", "5", "-1", "0", "1"], objects.Select(o => (string)o!["name"]!));
        // Rows 1 to 5 give seven objects, row 6 with its diamond is left out, and the three
        // friends added for the continue come after them.
        var friends = objects.Skip(7).ToList();
        Assert.All(friends, o => Assert.Equal("Friend", (string)o!["tag"]!));
        Assert.All(friends, o => Assert.Equal(2, (int)o!["material"]!));
        // The names run -1, 0, 1 while x runs from right to left, so a friend's x is its name
        // times -Step. Their material 2 is the friend slot 0 plus the offset 2 left by the gate.
        Assert.Equal([Step, 0, -Step], friends.Select(o => F(o!["position"]![0])), new ToleranceComparer(1e-4f));
        Near(top - 7 * Step - 1, friends[0]!["position"]![1]);
        Assert.Contains("CREATING FOR CONTINUE", dump["log"]!.AsArray().Select(l => (string)l!));

        // The best marker stands on row 7 - 1 - 2 = 4, and the next build's percentage follows the best height.
        Assert.Equal(2, (int)dump["bestHeight"]!);
        Assert.True((bool)dump["markers"]!["bestLine"]!["shown"]!);
        Near(top - 3.5f * Step, dump["markers"]!["bestLine"]!["position"]![1]);
        // A best height of 2 out of 7 is 28.57 %, and the fraction is dropped.
        Assert.Equal(28, (int)dump["percentage"]!);

        // The tool borrowed the test mode and the round flags; a program going on in the same process sees them as before.
        Assert.False(BuildManager.isBuildModeActive);
        Assert.Null(BuildManager.csvText);
        Assert.False(GameManager.isContinueUsed);
        // The scene's run-long services go with it.
        Assert.Same(ads, AdManager.instance);
        Assert.Same(bridge, AdsManagerInfo.Instance);
        Assert.Same(probe, QualityController.instance);
    }

    /// <summary>
    /// Lets whole sequences of floats be compared with a tolerance, where Near takes JSON values
    /// one at a time.
    /// </summary>
    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code; one constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    /// <summary>
    /// Puts an x where the diamond's speed 12 stood. In the report L is the cell, counted with the
    /// row label as 0, and C is the row, so the diamond in lane 2 of row 6 reads as L: 3 C: 6.
    /// </summary>
    [Fact]
    public void Dump_of_a_text_that_stops_at_a_report_keeps_what_was_built_and_exits_0()
    {
        string broken = Small.Replace("@5|270|0|12|8|", "@5|270|0|x|8|");
        var dump = Dump(broken);

        Assert.Equal("Invalid conversion: string (\"x\") to int (speed of L: 3 C: 6 in CSV: 900)", (string)dump["stopped"]!);
        // The diamond exists without its motion; the layout of the rows after it did not run.
        var last = dump["objects"]!.AsArray()[^1]!;
        Assert.Equal("6", (string)last["name"]!);
        Assert.Null(last["motion"]);
        Assert.Contains(dump["log"]!.AsArray(), l => ((string)l!).Contains("speed of L: 3 C: 6"));
    }

    /// <summary>
    /// Unlike dump, check exits with 1 as soon as one text stops. The folder holds one text that
    /// builds, one with a fraction where a whole number belongs and one with a header of only three
    /// cells; notes.md must not be counted.
    /// </summary>
    [Fact]
    public void Check_lists_the_texts_that_stop_with_their_reports()
    {
        var folder = Directory.CreateDirectory(_dir["levels"]).FullName;
        File.WriteAllText(Path.Combine(folder, "_901.txt"), Small);
        File.WriteAllText(Path.Combine(folder, "_902.txt"), Small.Replace("r5;K|4|8|8|8|", "r5;K|4|8|8.5|8|"));
        File.WriteAllText(Path.Combine(folder, "_903.txt"), "#;too short;c0\nr1;;\n");
        File.WriteAllText(Path.Combine(folder, "notes.md"), "not a level");

        var (code, output, _) = Level("check", folder);

        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Two reports and the closing count; the text that builds gets no line of its own.
        Assert.Equal(3, lines.Length);
        Assert.Equal($"{Path.Combine(folder, "_902.txt")}: Invalid conversion: string (\"8.5\") to int (scale.y of L: 1 C: 5 in CSV: 902)", lines[0]);
        Assert.StartsWith($"{Path.Combine(folder, "_903.txt")}: ", lines[1]);
        Assert.Contains("header", lines[1]);
        Assert.Equal("3 level texts checked: 2 stop at a failure report.", lines[2]);

        var good = Level("check", Path.Combine(folder, "_901.txt"));
        Assert.Equal(0, good.code);
        Assert.Equal("1 level text checked: all build.", good.output.Trim());
    }

    /// <summary>
    /// The empty name stands for the temporary folder itself, so dump is given a folder where it
    /// needs a file. The folder "empty" exists but holds no level text, which check treats like a
    /// missing one.
    /// </summary>
    [Theory]
    [InlineData("dump", "missing.txt")]
    [InlineData("dump", "")]
    [InlineData("check", "missing")]
    [InlineData("check", "empty")]
    [InlineData("view", "missing.txt")]
    public void A_file_or_folder_that_cannot_be_read_exits_2(string verb, string name)
    {
        Directory.CreateDirectory(_dir["empty"]);
        var (code, output, error) = Level(verb, name.Length == 0 ? _dir.Root : _dir[name]);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("quorrel: ", error);
    }

    /// <summary>
    /// In turn: no file, two files, a negative line, a malformed screen size, an option without its
    /// value, an option check does not take, a speed that is no number and an unknown verb. An
    /// unreadable file exits with 2 as well, so the usage text is what tells the two apart.
    /// </summary>
    [Theory]
    [InlineData("dump")]
    [InlineData("dump", "a.txt", "b.txt")]
    [InlineData("dump", "a.txt", "--continue-line", "-1")]
    [InlineData("dump", "a.txt", "--screen", "10")]
    [InlineData("dump", "a.txt", "--seed")]
    [InlineData("check", "a", "--best-height", "3")]
    [InlineData("view", "a.txt", "--speed", "fast")]
    [InlineData("draw", "a.txt")]
    public void A_command_line_it_cannot_use_exits_2_with_the_usage(params string[] args)
    {
        var (code, _, error) = Level(args);

        Assert.Equal(2, code);
        Assert.Contains("usage:", error);
    }

    /// <summary>
    /// The fake window system fails as if the display were gone. That is a failure at run time, so
    /// the code is 1 and not the 2 of a bad command line.
    /// </summary>
    [Fact]
    public void The_view_asks_for_the_window_by_name_so_a_window_that_cannot_open_exits_1_saying_why()
    {
        var system = FakeWindowSystem.DisplayGone();
        var error = new StringWriter();

        int code = LevelView.Run(new LevelView.Options { File = _dir.Write("a.txt", Small), Frames = 3 }, error, system);

        Assert.Equal(1, code);
        Assert.Equal("quorrel: level view needs a window: the window library cannot open the window (GLFW: Error: 65550 Description: X11: Failed to open display :43)",
            error.ToString().Trim());
        // Joining the recorded calls fixes their order as well: an added, dropped or moved call
        // changes the string.
        Assert.Equal("check route start ready? route none", string.Join(" ", system.calls));
    }

    /// <summary>
    /// The texts are read from the assets folder beside the test assembly. NotEmpty keeps the test
    /// from passing on an empty folder, and the reports are gathered first so that one run names
    /// every text that fails.
    /// </summary>
    [Fact]
    public void Every_shipped_level_text_builds()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "Levels");
        var files = Directory.GetFiles(folder, "*.txt");
        Assert.NotEmpty(files);
        var reports = files.Select(f => (file: Path.GetFileName(f), report: LevelTools.CheckOne(f, new LevelBuildOptions())))
            .Where(r => r.report != null).ToList();
        Assert.True(reports.Count == 0, string.Join("\n", reports.Select(r => $"{r.file}: {r.report}")));
    }

    [Fact]
    public void The_benchmark_level_builds_about_two_thousand_objects()
    {
        string text = LevelBench.GenerateText(LevelBench.Rows, LevelBench.Lanes, seed: 1);
        using var session = LevelSession.Build(text, "bench", new LevelBuildOptions(), recordTemplates: false);

        Assert.Null(session.failureReport);
        // A line has one cell more than there are lanes, because the row label comes first.
        Assert.Equal(LevelBench.Lanes + 1, session.generator.data_line_length);
        Assert.InRange(session.generator.allObstacles.Count, 1800, 2300);
    }

    [Fact]
    public void A_continue_after_a_gate_that_leaves_a_colour_the_theme_lacks_is_a_report_on_the_header_cell()
    {
        // Offset 5 is a colour of the theme; the gate turns it into 2 - 5, which the continue's friends cannot take.
        const string text = "#;Gate;one gate;10 rows;c5;;;\nr1;;;;;;;\nr2;;;;;;;\nr3;;;;G|0|2|2|2|0|0|0|0|5|;;;\n"
            + "r4;;;;;;;\nr5;;;;;;;\nr6;;;;;;;\nr7;;;;;;;\nr8;;;;;;;\nr9;;;;;;;\n";
        using var session = LevelSession.Build(text, "900", new LevelBuildOptions { ContinueLine = 6 }, recordTemplates: false);
        var failure = Assert.IsType<LevelTextException>(session.failure);
        Assert.Equal((0, 4, "colorSwapDif"), (failure.Row, failure.Lane, failure.Field));
        Assert.StartsWith("Invalid colour offset -3 for the continue obstacles", failure.Message);
    }

    /// <summary>
    /// Most moves are made while paused, so that the scrolling adds nothing to the distances and
    /// each key's step shows exactly.
    /// </summary>
    [Fact]
    public void The_view_scrolls_pauses_and_moves_along_the_level_within_its_ends()
    {
        using var session = LevelSession.Build(Small, "900", new LevelBuildOptions(), recordTemplates: false);
        var engine = session.engine;
        var controls = Quorrel.Engine.SceneObject.Create("controls").AddComponent<LevelViewControls>();
        controls.speed = 2.5f;
        var rig = GameManager.instance!.cameraController!.rigid!;
        void Frame(string? key = null, float wheel = 0)
        {
            // The key is pressed between BeginFrame and RunFrame, so it belongs to the frame about
            // to run. The wheel is assigned each time, so a turn does not carry over to the next
            // call.
            engine.input.BeginFrame();
            if (key != null) engine.input.KeyPress(key);
            controls.wheel = wheel;
            engine.RunFrame(1f / 60);
        }

        Frame();
        Assert.Equal(5.4f, rig.velocity.Y, 3);
        Frame("Space");
        Assert.Equal(0f, rig.velocity.Y);
        Assert.True(controls.paused);

        float y = rig.position.Y;
        Frame("Up");
        Assert.Equal(y + Step, rig.position.Y, 3);
        Frame("Right");
        // Up and Down move one step, Right and Left ten, and one wheel notch two. From y that
        // gives 1, 11, 9 and then 8 steps.
        Assert.Equal(y + 11 * Step, rig.position.Y, 3);
        Frame(wheel: -1);
        Assert.Equal(y + 9 * Step, rig.position.Y, 3);
        Frame("Down");
        Assert.Equal(y + 8 * Step, rig.position.Y, 3);
        // Never behind the start nor far beyond the finish line.
        Frame("Left");
        Frame("Left");
        Assert.Equal(-6.5f, rig.position.Y, 3);
        // Five presses ask for 50 steps, about 53.6 units, more than the whole way from -6.5 to
        // the end, so the position has to stop at the limit, 4 units above the first row.
        for (int i = 0; i < 5; i++) Frame("Right");
        Assert.Equal(session.generator.startPos_y + 4, rig.position.Y, 3);
        Frame("Home");
        Assert.Equal(-6.5f, rig.position.Y, 3);

        Frame("Space");
        Assert.Equal(5.4f, rig.velocity.Y, 3);
    }

    /// <summary>
    /// A leading _ or l is dropped only when a number follows: _700 becomes 700, but _x1 and a lone
    /// l stay whole. A comma in the name is replaced by an underscore.
    /// </summary>
    [Theory]
    [InlineData("assets/Levels/_700.txt", "700")]
    [InlineData("l701.txt", "701")]
    [InlineData("broken.txt", "broken")]
    [InlineData("_x1.txt", "_x1")]
    [InlineData("a,b.txt", "a_b")]
    [InlineData("l.txt", "l")]
    public void A_level_is_named_after_its_file(string file, string name) =>
        Assert.Equal(name, LevelSession.LevelNameOf(file));
}
