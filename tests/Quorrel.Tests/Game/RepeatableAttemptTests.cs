using System.Diagnostics;
using System.Globalization;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>
/// An attempt at a glass level, frame by frame: the same input from the same build with the same seed must give the
/// same ball to the last bit, in another process and after any play before it in the same engine.
/// </summary>
public class RepeatableAttemptTests
{
    private const int Seed = 4242;
    private const int Rows = 26;
    /// <summary>Frames between the build and the press that starts the round: the menu fades in meanwhile.</summary>
    private const int MenuFrames = 90;
    /// <summary>Frames of play the trace covers: the ball breaks a few panes in them and reaches the finish.</summary>
    private const int PlayFrames = 330;

    /// <summary>
    /// Wide panes across the middle lanes and rows of pane clusters in every lane, nothing that kills: the ball
    /// breaks pane after pane and the pieces of one fall on the next.
    /// </summary>
    private static string Level() => GameSceneRig.Level(Rows, (row, lane) =>
        row % 6 == 2 ? "K|0|2|2|2|0|0|0|0|2|0000"
        : row % 3 == 0 && lane == 4 ? "W|4|14|2|2|0|0|0|0|2|"
        : "");

    /// <summary>The player's finger: a press in the middle after the menu, then a slow swing from side to side.</summary>
    private static void Finger(int frame, InputState input)
    {
        if (frame < MenuFrames) return;
        float x = 540 + 160 * MathF.Sin((frame - MenuFrames) / 25f);
        if (frame == MenuFrames) input.PointerDown(x, 500);
        else input.PointerMove(x, 500);
    }

    /// <summary>
    /// Runs the frames of the level build that <paramref name="rebuild"/> brings about (the first frame for a scene
    /// just loaded), reseeds, then plays the finger and writes down the ball each frame, its position as bits.
    /// </summary>
    private static List<string> Attempt(GameSceneRig s, Action? rebuild = null)
    {
        var built = s.Builder.allObstacles;
        rebuild?.Invoke();
        int waited = 0;
        // The build gives the builder a new list of obstacles (after a scene load, a new builder, whose list stays
        // empty until its start builds).
        while (GameManager.instance?.levelGenerator?.allObstacles is not { Count: > 0 } list || ReferenceEquals(list, built))
        {
            s.Frame();
            Assert.True(++waited < 1000, "the level was not built again");
        }
        s.T.Engine.Reseed(Seed);
        var trace = new List<string>();
        for (int f = 0; f < MenuFrames + PlayFrames; f++)
        {
            s.Frame(input => Finger(f, input));
            var p = s.Ball.transform.position;
            trace.Add(string.Create(CultureInfo.InvariantCulture,
                $"{f} {BitConverter.SingleToInt32Bits(p.X):x8} {BitConverter.SingleToInt32Bits(p.Y):x8} {BitConverter.SingleToInt32Bits(p.Z):x8} bodies {s.T.Engine.physics.bodyCount} {(GameManager.isRunning ? "running" : "")}"));
        }
        return trace;
    }

    private static List<string> FreshAttempt(int level = 1)
    {
        using var s = new GameSceneRig(Level(), everyLevel: true, prefs: p => { if (level > 1) p.SetInt(SaveLoadManager.LevelKey, level); });
        return Attempt(s);
    }

    /// <summary>The first frame where two traces part, or null.</summary>
    private static string? Parting(List<string> a, List<string> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return $"frame {i}: {a[i]} | {b[i]}";
        return a.Count == b.Count ? null : $"{a.Count} frames against {b.Count}";
    }

    /// <summary>The trace of a fresh attempt, for a child process: <c>dotnet Quorrel.Tests.dll attempt-trace</c>.</summary>
    internal static int WriteTrace(TextWriter output)
    {
        foreach (var line in FreshAttempt()) output.WriteLine(line);
        return 0;
    }

    [Fact]
    public void The_attempt_breaks_panes_and_finishes_so_that_the_traces_below_cover_broken_glass()
    {
        var trace = FreshAttempt();
        int Bodies(string line) => int.Parse(line.Split(' ')[5], CultureInfo.InvariantCulture);
        // Every break brings the pieces of a pane in as bodies of their own.
        int breaks = trace.Zip(trace.Skip(1)).Count(p => Bodies(p.Second) > Bodies(p.First));
        Assert.True(breaks >= 4, $"{breaks} breaks");
        Assert.Contains(trace, l => l.EndsWith("running", StringComparison.Ordinal));
        Assert.False(GameManager.isRunning, "the round should be over by the end of the trace");
    }

    [Fact]
    public async Task Two_fresh_processes_play_the_attempt_to_the_same_bits()
    {
        // The broad phase meets new contacts in an order that is seeded afresh in every process; two engines in one
        // process share it, two processes do not.
        var runs = await Task.WhenAll(Child(), Child());
        Assert.All(runs, r => Assert.True(r.ExitCode == 0, string.Join("\n", r.Lines.TakeLast(10))));
        Assert.True(runs[0].Lines.Count >= MenuFrames + PlayFrames, string.Join("\n", runs[0].Lines.TakeLast(10)));
        Assert.Null(Parting(runs[0].Lines, runs[1].Lines));
        Assert.Null(Parting(runs[0].Lines, FreshAttempt()));
    }

    public static TheoryData<string> Histories => new() { "a game over, then the restart panel", "a win, then the next level", "the scene restarted" };

    [Theory]
    [MemberData(nameof(Histories))]
    public void The_attempt_after_play_in_the_same_engine_gives_the_bits_of_a_fresh_engine(string history)
    {
        using var s = new GameSceneRig(Level(), everyLevel: true);
        s.Frame();
        var ui = s.Ui;
        // The first attempt: into the left border, or through to the finish.
        bool win = history.Contains("win", StringComparison.Ordinal);
        for (int f = 0; f < MenuFrames + 3 * PlayFrames && !(f > MenuFrames && !GameManager.isRunning); f++)
            s.Frame(input =>
            {
                if (win) Finger(f, input);
                else if (f == MenuFrames) input.PointerDown(540, 500);
                else if (f > MenuFrames) input.PointerMove(Math.Max(0, 540 - 12 * (f - MenuFrames)), 500);
            });
        Assert.False(GameManager.isRunning);
        s.Frame(input => input.PointerUp());

        Action? rebuild = history switch
        {
            "a game over, then the restart panel" => () =>
            {
                s.T.RunUntil(() => ui.panels.pnl_restart!.activeSelf || ui.panels.pnl_continue!.activeSelf, 600);
                s.Frames(GameSceneRig.FadeWait);
                // As a tap on the panel does: in the frame's input, before its physics.
                if (ui.panels.pnl_continue!.activeSelf) s.T.Engine.Post(() => ui.closeContinuePanel(false));
                else s.T.Engine.Post(ui.closeRestartPanel);
            },
            "the scene restarted" => () => s.T.Engine.Post(s.Gm.RestartButtonOnClick),
            // The level-up routine builds the next level by itself, after the frame's physics.
            _ => null,
        };
        var again = Attempt(s, rebuild);

        var fresh = FreshAttempt(level: win ? 2 : 1);
        var parting = Parting(fresh, again);
        Assert.True(parting == null, parting);
    }

    private sealed record ChildResult(int ExitCode, List<string> Lines);

    private static async Task<ChildResult> Child()
    {
        var start = new ProcessStartInfo(Dotnet.HostPath()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorrel.Tests.dll"));
        start.ArgumentList.Add("attempt-trace");
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var error = process.StandardError.ReadToEndAsync();
        while (await process.StandardOutput.ReadLineAsync() is { } line) lines.Add(line);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(timeout.Token);
        if (process.ExitCode != 0) lines.AddRange((await error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return new ChildResult(process.ExitCode, lines);
    }
}
