using System.Globalization;
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>
/// Best runs through the program, in-process and headless: a fixture level without glass as level file 700 (the
/// first of the default order) in an assets folder of the test's own, the runs in a state folder of its own.
/// </summary>
public sealed class BestRunTests : IDisposable
{
    private static readonly string Scripts = Path.Combine(AppContext.BaseDirectory, "scripts");
    private static readonly string ShortLevel = File.ReadAllText(Path.Combine(Scripts, "levels", "short.txt"));
    private readonly TempFolder _dir = new();
    private readonly string _assets, _state;

    // A press held still: the ball runs straight to the finish.
    private const string Hold = "10 down 540 600\n";
    // A press let go at once: the finish comes later.
    private const string Tap = "10 down 540 600\n11 up\n";
    // Off the field into the border zone; the continue offer runs out, and a held press wins the next attempt.
    private static readonly string LoseThenHold = File.ReadAllText(Path.Combine(Scripts, "border.txt")) + "\n1190 up\n1200 down 540 600\n";

    public BestRunTests()
    {
        ClassState.ResetForNewRun();
        _assets = _dir["assets"];
        _state = _dir["state"];
        Directory.CreateDirectory(Path.Combine(_assets, "Levels"));
        SetLevel(ShortLevel);
    }

    public void Dispose()
    {
        ClassState.ResetForNewRun();
        _dir.Dispose();
    }

    private void SetLevel(string text) => File.WriteAllText(Path.Combine(_assets, "Levels", "_700.txt"), text);

    private string RunFile => Path.Combine(_state, "runs", "_700.txt");

    private (int code, string error, JsonNode? dump) Run(params string[] args)
    {
        ClassState.ResetForNewRun();
        var error = new StringWriter();
        string dump = _dir["dump.json"];
        File.Delete(dump);
        int code = CommandLine.Run([.. args, "--log", _dir["run.log"], "--dump-state", dump], new StringWriter(), error,
            new GameCommand.Overrides(StateDirectory: _state, ResourcesRoot: _assets));
        return (code, error.ToString(), File.Exists(dump) ? JsonNode.Parse(File.ReadAllText(dump)) : null);
    }

    /// <summary>Plays the script headless in the scene "Game" (or from the first scene) from a fresh preference file.</summary>
    private JsonNode Play(string script, int frames, bool fromFirstScene = false)
    {
        File.Delete(_dir["prefs.json"]);
        string[] scene = fromFirstScene ? [] : ["--scene", "Game"];
        var (code, error, dump) = Run([.. scene, "--headless", "--script", _dir.Write("script.txt", script),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--prefs", _dir["prefs.json"]]);
        Assert.True(code == 0, error);
        return dump!;
    }

    private static IEnumerable<string> Log(JsonNode dump) => dump["log"]!.AsArray().Select(l => (string)l!);

    private static bool Completed(JsonNode dump) => Log(dump).Any(l => l.EndsWith(GameManager.LevelCompleteLog, StringComparison.Ordinal));

    private BestRun Stored() => BestRun.Parse(File.ReadAllText(RunFile), RunFile);

    [Fact]
    public void A_completion_is_stored_only_when_it_beats_the_stored_best_and_an_attempt_with_a_game_over_never_is()
    {
        var lost = Play(File.ReadAllText(Path.Combine(Scripts, "border.txt")), 400);
        Assert.Contains(Log(lost), l => l.EndsWith(GameManager.GameOverLog, StringComparison.Ordinal));
        Assert.False(File.Exists(RunFile));

        Assert.True(Completed(Play(Tap, 600)));
        double tap = Stored().GameTime;

        Assert.True(Completed(Play(Hold, 400)));
        double hold = Stored().GameTime;
        Assert.True(hold < tap, $"held {hold} s, tapped {tap} s");
        string best = File.ReadAllText(RunFile);

        // A slower completion keeps the file as it was; the panel shows the stored best.
        var slower = Play(Tap, 600);
        Assert.True(Completed(slower));
        Assert.Equal(best, File.ReadAllText(RunFile));
        Assert.Equal(LocalizationManager.Best + " " + hold.ToString("0.0", CultureInfo.InvariantCulture) + LocalizationManager.SecondsUnit, BestTimeText(slower));
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(RunFile)!), f => f != RunFile);
    }

    [Fact]
    public void A_continued_attempt_that_completes_the_level_is_no_best_run()
    {
        // Into the enemy; the press under the interstitial is lost, the next one pays for the continue, and the
        // continued attempt, built from the game-over row, passes the enemy on its right to the finish.
        SetLevel(File.ReadAllText(Path.Combine(Scripts, "levels", "enemy-ahead.txt")));
        string aside = string.Concat(Enumerable.Range(1, 20).Select(i => $"{800 + i} move {540 + 8 * i} 600\n"));
        var dump = Play(Hold + "240 up\n330 down 540 590\n332 up\n400 down 540 590\n402 up\n800 down 540 600\n" + aside, 1400);
        Assert.Contains(Log(dump), l => l.EndsWith("{\"cmd\":\"8\",\"flag\":\"1\"}", StringComparison.Ordinal));
        Assert.True(Completed(dump), string.Join("\n", Log(dump).TakeLast(20)) + dump["round"]!.ToJsonString());
        Assert.False(File.Exists(RunFile));
        Assert.Equal("", BestTimeText(dump));
    }

    private static string BestTimeText(JsonNode dump) => (string)dump["round"]!["bestTime"]!;

    public static TheoryData<string, string, int, bool> Runs => new()
    {
        // The scene's start builds the level; the recording begins with that frame.
        { "held from the start", Hold, 400, false },
        // A launch: the loading scene, then the game scene's start.
        { "after the loading scene", "90 down 540 600\n", 500, true },
        // A reset after the lost attempt builds it inside a frame; the recording begins with the next one.
        { "after a lost attempt", LoseThenHold, 1800, false },
        // The keys move the finger: the recording holds its pointer, which the replay plays without moving it again.
        { "steered by keys", "10 keydown Space\n30 keydown Right\n45 keyup Right\n60 keydown Left\n75 keyup Left\n", 400, false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_stored_run_replays_headless_to_the_same_finish_without_touching_the_saved_progress(string what, string script, int frames, bool fromFirstScene)
    {
        Assert.True(Completed(Play(script, frames, fromFirstScene)), what);
        var run = Stored();
        string prefs = File.ReadAllText(_dir["prefs.json"]);

        for (int time = 0; time < 2; time++)
        {
            var (code, error, dump) = Run("--headless", "--replay-best", "_700", "--prefs", _dir["prefs.json"]);
            Assert.True(code == 0, $"{what}: {error}");
            Assert.Contains(Log(dump!), l => l.Contains($"reached the finish at frame {run.FinishFrame + (run.FromBuildFrame ? 0 : 1)} after", StringComparison.Ordinal));
            Assert.Equal(prefs, File.ReadAllText(_dir["prefs.json"]));
        }
    }

    [Fact]
    public void A_run_with_uneven_frame_times_and_a_pause_in_the_round_replays_to_the_same_finish()
    {
        using (var rig = new GameSceneRig(ShortLevel))
        using (new BestRunRecorder(rig.T.Engine, _state, launchSeed: 77))
        {
            var engine = rig.T.Engine;
            // Frame times that give one physics step in some frames and none or two in others.
            for (int f = 0; f < 600 && !File.Exists(RunFile); f++)
            {
                engine.input.BeginFrame();
                if (f == 10) engine.input.PointerDown(540, 600);
                // Space types a space, which no line of a script carries: the attempt still counts.
                if (f == 50)
                {
                    engine.input.KeyPress("Space");
                    engine.input.TypeText(" ");
                }
                if (f is >= 100 and < 110) engine.HoldPause(PauseReason.Focus);
                else engine.ReleasePause(PauseReason.Focus);
                // The finger moves while the game stands still: only where it ended up counts.
                if (engine.gamePaused) engine.input.PointerMove(540 + 8 * (f - 99), 600);
                engine.RunFrame(f % 3 == 0 ? 1 / 45f : 1 / 80f);
            }
        }
        var run = Stored();
        Assert.Contains(run.Lines, l => l.EndsWith(" dt " + (1 / 80f).ToString("R", CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.EndsWith(" resume", StringComparison.Ordinal));

        var (code, error, dump) = Run("--headless", "--replay-best", "700");
        Assert.True(code == 0, error);
        Assert.Contains(Log(dump!), l => l.Contains($"reached the finish at frame {run.FinishFrame} after", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "another version", "was recorded by version 0.9.0 of the game, this is version " + GameConfig.DefaultApplicationVersion + ": it does not play" },
        { "a changed level text", "was recorded on another level text than Levels/_700 holds now (its SHA-256 differs): it does not play" },
        { "no run", "no best run of level file 700 is stored" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_run_that_cannot_play_as_recorded_is_refused_in_one_line_and_does_not_play(string what, string message)
    {
        Assert.True(Completed(Play(Hold, 400)));
        switch (what)
        {
            case "another version":
                File.WriteAllText(RunFile, File.ReadAllText(RunFile).Replace("# version: " + GameConfig.DefaultApplicationVersion, "# version: 0.9.0"));
                break;
            case "a changed level text":
                SetLevel(ShortLevel.Replace("r5;;;;;;;", "r5;;;K|0|2|2|2|0|0|0|0|0|;;;;"));
                break;
            case "no run":
                File.Delete(RunFile);
                break;
        }
        var (code, error, dump) = Run("--headless", "--replay-best", "700");
        Assert.Equal(Program.ExitUsage, code);
        string line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("quorrel: --replay-best 700: ", line);
        Assert.Contains(message, line);
        Assert.Null(dump);
        Assert.Contains(message, File.ReadAllText(_dir["run.log"]));
    }

    public static TheoryData<string, string, string, string> Malformed => new()
    {
        // what, the line replaced (by its start), its replacement, the message after the file's name
        { "a seed that is no number", "# seed:", "# seed: twelve", " line {0}: \"seed\" is \"twelve\", not a whole number" },
        { "no screen", "# screen:", "# (no screen)", ": the header has no \"screen\" line" },
        { "a clock of three readings", "# clock:", "# clock: 1 2 3", " line {0}: \"clock\" is \"1 2 3\", not four clock readings in seconds" },
        { "an input line that does not read", "10 down", "10 jump 540 600", ": input script line {0}: expected" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_run_file_is_refused_with_its_file_and_line(string what, string start, string replacement, string message)
    {
        Assert.True(Completed(Play(Hold, 400)));
        var lines = File.ReadAllText(RunFile).Split('\n').ToList();
        int at = lines.FindIndex(l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.True(at >= 0, what);
        lines[at] = replacement;
        File.WriteAllText(RunFile, string.Join('\n', lines));

        var (code, error, _) = Run("--headless", "--replay-best", "700");
        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(RunFile + string.Format(CultureInfo.InvariantCulture, message, at + 1), error);
    }
}
