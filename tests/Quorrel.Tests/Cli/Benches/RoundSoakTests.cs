using System.Diagnostics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;
using Xunit.Abstractions;

namespace Quorrel.Tests.Cli;

/// <summary>
/// A thousand rounds in a row, headless, as the benches' round driver plays them: started by a touch, steered,
/// lost on an enemy and started again after declining the offer. Memory stays flat and nothing throws.
/// </summary>
public sealed class RoundSoakTests(ITestOutputHelper output) : IDisposable
{
    private const int Rounds = 1000;
    private const int SettledAfter = 100;

    /// <summary>
    /// Eight rows with a wall of enemies across every lane in the first row the ball meets, so that a round is
    /// over in about two and a half seconds of game time (the flash of the game over takes one of them).
    /// </summary>
    private static readonly string Level = "#;Soak;a wall of enemies;8 rows;c0;;;\n" + string.Concat(Enumerable.Range(1, 8).Select(r => r == 8
        ? $"r{r};" + string.Join(";", Enumerable.Repeat("K|1|2|2|2|0|0|0|0|0|", 7)) + "\n"
        : $"r{r};;;;;;;\n"));

    public void Dispose() => ClassState.ResetForNewRun();

    /// <summary>A host that answers nothing and keeps nothing, so that it holds no memory of its own.</summary>
    private sealed class SilentHost : IGameHost
    {
        public int commands;
        public void setListener(IHostListener listener) { }
        public void receiveGameMessage(string message) => commands++;
    }

    private static long ManagedHeapAfterFullCollection()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    [Fact]
    public void A_thousand_rounds_in_a_row_keep_the_managed_heap_flat_and_log_no_exception()
    {
        ClassState.ResetForNewRun();
        var host = new SilentHost();
        AdsManagerInfo.host = host;
        using var t = new TestEngine();
        var engine = t.Engine;
        engine.prefs.SetInt("levelCycle", 0); // a later launch: the level cycle moved on, as after any first one
        engine.resources.OverrideTexts("Levels/", Level);
        int exceptions = 0;
        string? firstException = null;
        engine.log.LineWritten += l =>
        {
            if (!l.Contains("Exception", StringComparison.Ordinal)) return;
            exceptions++;
            firstException ??= l;
        };
        GameSetup.RegisterScenes(engine);
        engine.LoadSceneNow(GameScene.Name);
        var driver = new RoundDriver(engine);

        var clock = Stopwatch.StartNew();
        long settled = 0, frames = 0;
        TimeSpan settledAt = default;
        // A round is over once the next one has started.
        while (driver.starts <= Rounds)
        {
            engine.input.BeginFrame();
            driver.BeforeFrame();
            engine.RunFrame(TestEngine.Frame);
            driver.AfterFrame();
            frames++;
            Assert.True(frames < 1000L * Rounds, $"{frames} frames for {driver.starts} rounds: {driver.Summary()}");
            if (settled == 0 && driver.starts == SettledAfter + 1)
            {
                settled = ManagedHeapAfterFullCollection();
                settledAt = clock.Elapsed;
            }
        }
        long after = ManagedHeapAfterFullCollection();
        var took = clock.Elapsed;

        output.WriteLine($"{Rounds} rounds in {frames} frames ({frames / 60.0:F0} s of game time) took {took.TotalSeconds:F1} s " +
                         $"(the first {SettledAfter} {settledAt.TotalSeconds:F1} s); managed heap after a full collection: {settled / 1024} KiB after " +
                         $"{SettledAfter} rounds, {after / 1024} KiB after {Rounds} ({100.0 * (after - settled) / settled:+0.0;-0.0;0.0} %); " +
                         $"{host.commands} commands to the host; {driver.Summary()}");
        Assert.Equal(Rounds, driver.ends);
        Assert.Equal(0, driver.startsByCall);
        Assert.True(exceptions == 0 && driver.errorsLogged == 0, $"{exceptions} exceptions logged, the first: {firstException}");
        Assert.True(after <= settled * 1.10, $"the managed heap grew from {settled} to {after} bytes between round {SettledAfter} and round {Rounds}");
        // Every round ended in a game over, offered the continue and asked for an interstitial.
        Assert.Contains($"{Rounds} ended by a game over ({Rounds} restarted by declining the offer)", driver.Summary());
    }
}
