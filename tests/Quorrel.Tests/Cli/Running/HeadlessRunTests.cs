/*
 * Runs the program in-process with chosen arguments and then reads back what it leaves: exit code,
 * error text, log, preferences and the JSON state dump. Most tests go through Run; the two about a
 * missing window call Program.Run with a display check or window system of their own, and the one
 * about a failing frame loop calls Program.RunSession with its own input callback. Exit code 0 is
 * a finished run, 1 a run that started but failed, and 2 a refusal before anything ran, which must
 * leave no dump behind.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Desktop;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>Whole runs of the program in-process, always with a temporary preference file, log and dump.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The drag goes from (540.5, 400.25) to (740.5, 520.25), which is 200 px right and 120 px up,
    /// and is released on frame 15. The move on frame 20 is both the check that a released pointer
    /// drags nothing and the last scripted frame, from which the length of the run follows.
    /// </summary>
    private const string PressMoveRelease =
        """
        # press in the middle, drag right and up, let go, then move without holding
        0 down 540.5 400.25
        5 move 640.5 500.25
        10 move 740.5 520.25   # still held
        12 key Space
        15 up
        20 move 100 100
        """;

    /// <summary>
    /// Returns the error text beside the code, so that a test can match it or show it when the code
    /// is wrong. Standard output is collected only to keep it off the test console.
    /// </summary>
    private (int code, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, error.ToString());
    }

    /// <summary>
    /// Only the dump's name varies: two runs in one test share the preferences and the log, so the
    /// second starts from what the first saved unless the test deletes the file.
    /// </summary>
    private string[] Files(string dump) =>
        ["--prefs", _dir["prefs.json"], "--log", _dir["quorrel.log"], "--dump-state", dump];

    // The sandbox's player counts presses into the preferences, which these runs read back.
    private string[] SandboxFiles(string dump) => [.. Files(dump), "--scene", "Sandbox"];

    private static JsonNode Load(string file) => JsonNode.Parse(File.ReadAllText(file))!;

    /// <summary>
    /// Single throws when no object or more than one has the path, so each lookup also checks that
    /// the path is unique in the dump.
    /// </summary>
    private static JsonNode Object(JsonNode dump, string path) =>
        dump["objects"]!.AsArray().Single(o => (string)o!["path"]! == path)!;

    private static float[] Vector(JsonNode node) => node.AsArray().Select(v => (float)v!).ToArray();

    [Fact]
    public void A_scripted_run_moves_the_player_and_dumps_the_sandbox()
    {
        string script = _dir.Write("input.txt", PressMoveRelease);
        File.WriteAllText(_dir["prefs.json"], """{ "best": 5 }""");
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // decimal commas must not leak into the log or the dump
        (int code, string error) result;
        // The culture is put back in a finally block, so that a failing run cannot hand the German
        // format on to the code that follows.
        try { result = Run([.. SandboxFiles(_dir["out/state.json"]), "--headless", "--script", script]); }
        finally { CultureInfo.CurrentCulture = culture; }

        Assert.True(result.code == 0, result.error);
        var dump = Load(_dir["out/state.json"]);
        // Frames count from 0, so a script ending on frame 20 takes 21 frames, and 60 more follow:
        // 81 in all. At 60 frames a second that is the 1.35 s of real time expected below.
        Assert.Equal(20 + 61, (int)dump["frame"]!);
        Assert.Equal("Sandbox", (string)dump["scene"]!);
        Assert.Equal(1f, (float)dump["timeScale"]!);
        Assert.Equal(81 / 60.0, (double)dump["realTime"]!, 4);
        Assert.Equal(1080, (int)dump["screen"]!["width"]!);
        Assert.Equal(1920, (int)dump["screen"]!["height"]!);

        var paths = dump["objects"]!.AsArray().Select(o => (string)o!["path"]!).ToArray();
        Assert.Equal(["Main Camera", "Floor", "Obstacles", "Obstacles/Block A", "Obstacles/Block B", "Obstacles/Block C", "Obstacles/Spare Block", "Player"], paths);
        Assert.Equal("Floor", (string)Object(dump, "Floor")["tag"]!);
        Assert.Equal("Obstacle", (string)Object(dump, "Obstacles/Block B")["layer"]!);
        Assert.False((bool)Object(dump, "Obstacles/Spare Block")["active"]!);
        Assert.True((bool)Object(dump, "Obstacles/Block A")["active"]!);

        // Dragged 200 px right and 120 px up while held; the move after letting go does nothing.
        var player = Object(dump, "Player");
        // World units for one screen pixel: the width of the view over the 1080 px of the screen.
        // The same factor serves both axes.
        float unitsPerPixel = SandboxPlayer.ViewWidth / 1080f;
        var position = Vector(player["position"]!);
        Assert.Equal(200 * unitsPerPixel, position[0], 4);
        // The height is the starting -2 plus the drag, so the player moves by the pointer's travel
        // and does not jump to the pointer.
        Assert.Equal(-2 + 120 * unitsPerPixel, position[1], 4);
        Assert.Equal(-0.5f, position[2], 4);
        Assert.Equal([1f, 1f, 1f], Vector(player["scale"]!));
        Assert.Equal(["SpriteRenderer", "SandboxPlayer"], player["components"]!.AsArray().Select(c => (string)c!));

        var log = dump["log"]!.AsArray().Select(l => (string)l!).ToList();
        // The text is matched whole, so a decimal comma from the German culture ("540,5") would
        // fail here, and so would a second press.
        Assert.Single(log, l => l == "pointer down at 540.5 400.25");
        Assert.Contains("pointer down at 540.5 400.25", File.ReadAllText(_dir["quorrel.log"]));

        // The given preference file is the store: its value shows in the dump and the press was saved beside it.
        Assert.Equal(5, (int)dump["prefs"]!["best"]!);
        var saved = Load(_dir["prefs.json"]);
        Assert.Equal(5, (int)saved["best"]!);
        Assert.Equal(1, (int)saved[SandboxPlayer.PressesKey]!);
    }

    /// <summary>
    /// Two runs with the same script and seed must agree in their frames, times, objects and
    /// preferences.
    /// </summary>
    [Fact]
    public void The_same_script_gives_the_same_run()
    {
        string script = _dir.Write("input.txt", PressMoveRelease);
        Assert.Equal(0, Run([.. SandboxFiles(_dir["a.json"]), "--headless", "--script", script, "--seed", "9"]).code);
        // The first run saved its count of presses. Left in place, the file would start the second
        // run at 1 instead of 0, and the "prefs" sections would differ.
        File.Delete(_dir["prefs.json"]);
        Assert.Equal(0, Run([.. SandboxFiles(_dir["b.json"]), "--headless", "--script", script, "--seed", "9"]).code);

        var a = Load(_dir["a.json"]);
        var b = Load(_dir["b.json"]);
        // Sections are compared as JSON text, so a single digit or a changed order of objects is
        // enough to fail.
        foreach (var section in new[] { "frame", "time", "realTime", "objects", "prefs" })
            Assert.Equal(a[section]!.ToJsonString(), b[section]!.ToJsonString());
    }

    /// <summary>
    /// The length is the last scripted frame plus 1 plus 60, so "3 up" gives 3 + 1 + 60 = 64, and a
    /// script with only a comment gives 60. An explicit --frames wins even over a longer script:
    /// with 10 the press on frame 100 is never reached. With neither it is 600.
    /// </summary>
    [Theory]
    [InlineData(null, "", 600)]
    [InlineData("3 up\n", "", 64)]
    [InlineData("# nothing but a comment\n", "", 60)]
    [InlineData("100 down 1 1\n", "--frames 10", 10)]
    [InlineData(null, "--frames 0", 0)]
    public void Frames_run_until_the_scripts_end_plus_60_else_600_unless_given(string? script, string extra, int frames)
    {
        var args = new List<string>(SandboxFiles(_dir["state.json"])) { "--headless" };
        // A null script leaves the option out altogether, which is a different case from a script
        // without any events.
        if (script != null) args.AddRange(["--script", _dir.Write("input.txt", script)]);
        // Dropping empty entries matters for the rows without extra arguments: splitting "" would
        // otherwise pass one empty argument to the program.
        args.AddRange(extra.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(0, Run([.. args]).code);
        var dump = Load(_dir["state.json"]);
        Assert.Equal(frames, (int)dump["frame"]!);
        Assert.Equal(frames, (int)dump["run"]!["framesRun"]!);
        // The scene is loaded before the first frame, so even a run of no frames shows its objects.
        Assert.Contains(dump["objects"]!.AsArray(), o => (string)o!["name"]! == "Player");
    }

    /// <summary>
    /// No --headless is given, so this begins as a window run; the callback's text is the reason
    /// why there is no display and must turn up in the log line. The screenshot asked for cannot be
    /// taken without a window, so it is reported in the log and no file appears, while the run
    /// itself still succeeds.
    /// </summary>
    [Fact]
    public void Without_a_display_a_window_run_says_so_in_one_line_and_runs_headless()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run([.. Files(_dir["state.json"]), "--frames", "3", "--size", "600x900", "--screenshot", _dir["shot.png"]],
            output, error, () => "no display in this test");

        Assert.True(code == 0, error.ToString());
        var dump = Load(_dir["state.json"]);
        var log = dump["log"]!.AsArray().Select(l => (string)l!).ToList();
        Assert.Single(log, l => l.StartsWith("No window: no display in this test; running headless.", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("--screenshot") && l.Contains("needs the window"));
        Assert.True((bool)dump["run"]!["headless"]!);
        Assert.Equal(3, (int)dump["frame"]!);
        Assert.False(File.Exists(_dir["shot.png"]));
    }

    /// <summary>
    /// Here the display check passes and the opening itself fails, a later point than in the test
    /// above. The outcome must be the same: one log line with the reason, then all 3 frames run
    /// headless.
    /// </summary>
    [Fact]
    public void A_window_that_cannot_open_after_the_display_passed_its_check_is_one_line_and_a_headless_run()
    {
        var system = FakeWindowSystem.DisplayGone();
        var error = new StringWriter();
        int code = Program.Run([.. Files(_dir["state.json"]), "--frames", "3"], new StringWriter(), error, windows: system);

        Assert.True(code == 0, error.ToString());
        var dump = Load(_dir["state.json"]);
        var log = dump["log"]!.AsArray().Select(l => (string)l!).ToList();
        Assert.Single(log, l => l.StartsWith("No window:", StringComparison.Ordinal));
        Assert.Contains("No window: the window library cannot open the window (GLFW: Error: 65550 Description: X11: Failed to open display :43); running headless.", log);
        // The library's message is already inside the "No window:" line, so it must not be logged
        // a second time under the library's own prefix.
        Assert.DoesNotContain(log, l => l.StartsWith("Raylib:", StringComparison.Ordinal));
        Assert.True((bool)dump["run"]!["headless"]!);
        Assert.Equal(3, (int)dump["frame"]!);
        // The failed window is not touched again, not even to close it.
        Assert.Equal("check route start ready? route none", string.Join(" ", system.calls));
    }

    /// <summary>
    /// Two separate runs look at the start at two moments: after 2 frames the loading scene is
    /// still current, after 40 the game scene has taken over. The class-level state is reset before
    /// each, so that neither run sees what an earlier one left in it.
    /// </summary>
    [Fact]
    public void Without_a_scene_asked_for_the_run_starts_in_the_loading_scene_which_hands_over_to_the_game()
    {
        ClassState.ResetForNewRun();
        Assert.Equal(0, Run([.. Files(_dir["state.json"]), "--headless", "--frames", "2"]).code);
        Assert.Equal("Loading", (string)Load(_dir["state.json"])["scene"]!);

        ClassState.ResetForNewRun();
        Assert.Equal(0, Run([.. Files(_dir["later.json"]), "--headless", "--frames", "40"]).code);
        var dump = Load(_dir["later.json"]);
        Assert.Equal("Game", (string)dump["scene"]!);
        Assert.Equal("Player", (string)Object(dump, "Ball Start/Ball")["tag"]!);
        // Headless, neither the loading scene's frame-rate probe nor the game scene's stays: only frames drawn in a
        // window are measured, and no device class is stored.
        Assert.DoesNotContain(dump["objects"]!.AsArray(), o => (string)o!["path"]! == "QualityController");
        // The indexer gives null for a key that is absent, which is how a preference that was not
        // stored looks in the dump.
        Assert.Null(dump["prefs"]!["highEnd"]);
        Assert.Equal(0, (int)dump["prefs"]!["levelCycle"]!);
    }

    /// <summary>
    /// The first run shows that --scene replaces the usual start in the loading scene. The second
    /// must be refused with code 2 before a runtime exists, so it leaves neither a dump nor a
    /// current Runtime.
    /// </summary>
    [Fact]
    public void A_scene_asked_for_is_the_one_that_runs_and_an_unknown_one_runs_nothing()
    {
        Assert.Equal(0, Run([.. Files(_dir["state.json"]), "--headless", "--frames", "2", "--scene", "Showcase"]).code);
        Assert.Equal("Showcase", (string)Load(_dir["state.json"])["scene"]!);

        var (code, error) = Run([.. Files(_dir["other.json"]), "--headless", "--scene", "Nowhere"]);
        Assert.Equal(2, code);
        // Only the beginning is matched, so scenes may be added to the end of the list without
        // breaking the test.
        Assert.StartsWith("quorrel: --scene: there is no scene \"Nowhere\" (scenes: Sandbox, Showcase", error);
        Assert.False(File.Exists(_dir["other.json"]));
        Assert.False(Runtime.HasCurrent);
    }

    /// <summary>
    /// Line numbers count from 1 and include comments and blank lines: in "# header", an empty line
    /// and "0 down 1", the bad line is 3. A CR LF pair ends one line, not two. The other rows cover
    /// an unknown action, a frame that is no number or is negative, a NaN coordinate and a key
    /// without a name.
    /// </summary>
    [Theory]
    [InlineData("0 down 1 2\n1 jump\n", 2)]
    [InlineData("# header\n\n0 down 1\n", 3)]
    [InlineData("0 down 1 2\r\nsoon up\r\n", 2)]
    [InlineData("0 move 1 NaN\n", 1)]
    [InlineData("-1 up\n", 1)]
    [InlineData("0 up\n1 key\n", 2)]
    public void A_malformed_script_names_its_file_and_line_and_nothing_runs(string text, int line)
    {
        string script = _dir.Write("bad.txt", text);
        File.WriteAllText(_dir["prefs.json"], """{ "best": 5 }""");
        // Kept as raw text, so that even a rewrite of the file with the same values would be
        // noticed.
        string prefsBefore = File.ReadAllText(_dir["prefs.json"]);

        var (code, error) = Run([.. SandboxFiles(_dir["state.json"]), "--headless", "--script", script]);

        Assert.Equal(2, code);
        Assert.StartsWith($"quorrel: {script}: input script line {line}:", error);
        // Lines of a .NET stack trace begin with "   at ", so this checks that the user gets a
        // message and not a trace.
        Assert.DoesNotContain("   at ", error);
        Assert.False(File.Exists(_dir["state.json"]));
        Assert.Equal(prefsBefore, File.ReadAllText(_dir["prefs.json"]));
    }

    [Fact]
    public void A_missing_script_names_its_file()
    {
        string script = _dir["missing.txt"];
        var (code, error) = Run([.. SandboxFiles(_dir["state.json"]), "--headless", "--script", script]);
        Assert.Equal(2, code);
        Assert.StartsWith($"quorrel: input script {script} cannot be read", error);
        Assert.False(File.Exists(_dir["state.json"]));
    }

    /// <summary>
    /// Unlike a bad script, this fails only after the frames have run: the code is 1 and not 2, and
    /// the press made on frame 0 must be in the preferences although the dump is lost.
    /// </summary>
    [Fact]
    public void A_dump_that_cannot_be_written_fails_the_run_but_still_saves_the_preferences()
    {
        Directory.CreateDirectory(_dir["state.json"]); // a directory where the file should go
        string script = _dir.Write("input.txt", "0 down 10 10\n1 up\n");

        var (code, error) = Run([.. SandboxFiles(_dir["state.json"]), "--headless", "--script", script]);

        Assert.Equal(1, code);
        Assert.Contains($"the state dump {_dir["state.json"]} cannot be written", error);
        Assert.Equal(1, (int)Load(_dir["prefs.json"])[SandboxPlayer.PressesKey]!);
    }

    /// <summary>
    /// Calls RunSession directly, because a script file cannot throw from within the loop. The
    /// callback succeeds on frames 0, 1 and 2 and throws on frame 3, so the dump reports 3 finished
    /// frames along with the error.
    /// </summary>
    [Fact]
    public void An_exception_in_the_frame_loop_is_logged_and_the_dump_still_written()
    {
        var options = CommandLine.Parse([.. SandboxFiles(_dir["state.json"]), "--headless"]);
        void Input(int frame, InputState input)
        {
            if (frame == 3) throw new InvalidOperationException("input device lost");
            input.PointerDown(10, 10);
        }

        var error = new StringWriter();
        // The 600 is only an upper limit here; the exception ends the loop long before it.
        int code = Program.RunSession(options, Input, 600, error);

        Assert.Equal(1, code);
        Assert.Contains("input device lost", error.ToString());
        var dump = Load(_dir["state.json"]);
        Assert.Equal(3, (int)dump["frame"]!);
        Assert.Equal("InvalidOperationException: input device lost", (string)dump["run"]!["error"]!);
        Assert.Contains(dump["log"]!.AsArray(), l => ((string)l!).StartsWith("InvalidOperationException in the frame loop at frame 3: input device lost"));
        Assert.Contains("input device lost", File.ReadAllText(_dir["quorrel.log"]));
        // The pointer was put down on three frames in a row without being released, which counts
        // as one press.
        Assert.Equal(1, (int)Load(_dir["prefs.json"])[SandboxPlayer.PressesKey]!);
        Assert.False(Runtime.HasCurrent);
    }

    /// <summary>
    /// Each row pairs a level text with the report that must follow the file's name. The first has
    /// a speed of 99999 where 1000 is the highest allowed, the second a cluster pattern that is far
    /// too long, and the third no separator at all, so that its header is a single cell where 5 are
    /// needed.
    /// </summary>
    public static TheoryData<string, string> BadLevels => new()
    {
        { "h;h;h;h;c0;h;h;h\nr1;;K|0|2|2|2|0|0|0|0|0|@0|0|0|99999|0|0|0|0|0", "row 1, lane 2, field speed: Invalid value 99999 of speed of L: 2 C: 1 in CSV: mine: it must lie between -1000 and 1000." },
        { "h;h;h;h;c0;h;h;h\nr1;;K|0|2|2|2|0|0|0|0|0|0000" + new string('0', 100), "row 1, lane 2, field cluster pattern: Invalid cluster pattern of L: 2 C: 1 in CSV: mine" },
        { "\u0001\u00ff\ufffdrandom bytes, no header", "row 0, header: Invalid level text: the header row of CSV: mine has 1 cells, it needs at least 5." },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_level_file_that_does_not_build_is_a_usage_error_naming_the_file_the_row_and_the_field(string text, string report)
    {
        string file = _dir.Write("mine.txt", text);
        // Progress is saved beforehand so that the test can tell an untouched file from one that a
        // started game has written to.
        File.WriteAllText(_dir["prefs.json"], """{ "lvl": 7, "best": 5 }""");
        var (code, error) = Run([.. Files(_dir["state.json"]), "--headless", "--scene", "Game", "--frames", "5", "--level", file]);
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains($"quorrel: --level: {file}: {report}", error, StringComparison.Ordinal);
        // Nothing ran: the saved progress is as it was and no dump was written.
        Assert.Equal(7, (int)Load(_dir["prefs.json"])["lvl"]!);
        Assert.False(File.Exists(_dir["state.json"]));
        Assert.False(Runtime.HasCurrent);
    }
}
