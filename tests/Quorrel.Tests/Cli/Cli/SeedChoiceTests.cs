/*
 * Pins down when a run gets a fixed seed and when the clock supplies one, and that a clock seed
 * can be played again. The first test asks SeedChoice directly, with made-up clocks. The second
 * makes two whole launches and compares the seed in the state dump with the one in the log.
 * Launches share static game state, so it is reset before each of them and once more at the end.
 */
using System.Text.Json.Nodes;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>Which runs take their seed from the clock, and the line a launch logs about it.</summary>
public sealed class SeedChoiceTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        ClassState.ResetForNewRun();
        _dir.Dispose();
    }

    /// <summary>
    /// An explicit 0 counts as a given seed and not as a missing one. A frame limit or a window
    /// size does not fix the seed by itself.
    /// </summary>
    public static TheoryData<string, int?> Modes => new()
    {
        // the command line, and the seed it keeps (null: one from the clock)
        { "", null },
        { "--size 900x700 --frames 300", null },
        { "--seed 5", 5 },
        { "--seed 0", 0 },
        { "--seed -3 --headless", -3 },
        { "--headless", 0 },
        { "--script win.txt", 0 },
        { "--replay-best 700", 0 },
        { "--headless --replay-best 700", 0 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Only_a_window_without_a_seed_a_script_or_a_replay_takes_its_seed_from_the_clock(string line, int? kept)
    {
        var options = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // The two clocks differ by the smallest step, so a clock seed that ignored the lowest
        // digits would come out equal and fail below.
        var (early, fromClock) = SeedChoice.For(options, () => 638_000_000_000_000_000L);
        var (later, _) = SeedChoice.For(options, () => 638_000_000_000_000_001L);
        if (kept is { } seed)
        {
            Assert.False(fromClock);
            Assert.Equal((seed, seed), (early, later));
        }
        else
        {
            Assert.True(fromClock);
            Assert.NotEqual(early, later);
            Assert.True(early >= 0, "a seed that --seed takes back as it was logged");
        }
    }

    [Fact]
    public void A_launch_logs_the_seed_it_took_from_the_clock_and_plays_it()
    {
        // Gives no seed, script or --headless, so the seed must come from the real clock; the
        // override reports that there is no display. Logs and dumps are named per launch, while
        // both launches use the same preferences file.
        int Launch(string name)
        {
            ClassState.ResetForNewRun();
            string log = _dir[name + ".log"], dump = _dir[name + ".json"];
            int code = CommandLine.Run(["--frames", "3", "--prefs", _dir["prefs.json"], "--log", log, "--dump-state", dump], new StringWriter(), new StringWriter(),
                new GameCommand.Overrides(WhyNoDisplay: () => "no display in the test", StateDirectory: _dir["state"]));
            Assert.Equal(0, code);
            int seed = (int)JsonNode.Parse(File.ReadAllText(dump))!["run"]!["seed"]!;
            // Compares only the end of the line, which leaves room for whatever the log writes in
            // front.
            Assert.Single(File.ReadAllLines(log), l => l.EndsWith(SeedChoice.LogLine(seed), StringComparison.Ordinal));
            return seed;
        }

        Assert.NotEqual(Launch("first"), Launch("second"));
        Assert.Equal("Seed 42 from the clock (play this launch again with --seed 42).", SeedChoice.LogLine(42));
    }
}
