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

    /// <summary>Plays the script headless in the scene "Game" from a fresh preference file.</summary>
    private JsonNode Play(string script, int frames)
    {
        File.Delete(_dir["prefs.json"]);
        var (code, error, dump) = Run("--headless", "--scene", "Game", "--script", _dir.Write("script.txt", script),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--prefs", _dir["prefs.json"]);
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

    private static string BestTimeText(JsonNode dump) => (string)dump["round"]!["bestTime"]!;

    public static TheoryData<string, string, int> Runs => new()
    {
        // The scene's start builds the level; the recording begins with that frame.
        { "held from the start", Hold, 400 },
        // A reset after the lost attempt builds it inside a frame; the recording begins with the next one.
        { "after a lost attempt", LoseThenHold, 1800 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_stored_run_replays_headless_to_the_same_finish_without_touching_the_saved_progress(string what, string script, int frames)
    {
        Assert.True(Completed(Play(script, frames)), what);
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
}
