using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Game;
using Quorrel.Tests.Support;
using Xunit.Abstractions;

namespace Quorrel.Tests.Cli;

/// <summary>The autopilot plays real levels headless: it wins those that can be won and never claims one that cannot.</summary>
public sealed class AutopilotTests(ITestOutputHelper output)
{
    private static string Asset(params string[] path) => File.ReadAllText(Path.Combine([AppContext.BaseDirectory, .. path]));

    private ProofResult Prove(string name, string text, double budget = 60)
    {
        var result = LevelProver.Prove(name, text, new ProveOptions { BudgetSeconds = budget, Noise = 0 });
        output.WriteLine($"{name}: completed {result.Completed}, {result.Attempts} attempts, {result.GameSeconds} s, closest {result.ClosestCall}, " +
                         $"deaths {result.EnemyDeaths}/{result.HoleDeaths}/{result.BorderDeaths}, {result.WallSeconds} s wall; {result.Failure}");
        return result;
    }

    public static TheoryData<string[]> Winnable => new()
    {
        new[] { "scripts", "levels", "open-field.txt" },
        new[] { "scripts", "levels", "enemy-ahead.txt" },
        new[] { "scripts", "levels", "hole-ahead.txt" },
        new[] { "scripts", "levels", "pane-ahead.txt" },
        new[] { "scripts", "levels", "gate-ahead.txt" },
        new[] { "scripts", "levels", "short.txt" },
        new[] { "scripts", "levels", "slalom.txt" },
        new[] { "scripts", "levels", "push-friend.txt" },
        new[] { "assets", "Levels", "_700.txt" },
        new[] { "assets", "Levels", "_701.txt" },
        new[] { "assets", "Levels", "_702.txt" },
        new[] { "assets", "Levels", "_703.txt" },
        new[] { "assets", "Levels", "_704.txt" },
        new[] { "assets", "Levels", "_705.txt" },
    };

    [Theory]
    [MemberData(nameof(Winnable))]
    public void Levels_that_can_be_won_are_completed(string[] path)
    {
        var result = Prove(path[^1], Asset(path));
        Assert.True(result.Completed, result.Failure);
        Assert.NotNull(result.Script);
    }

    [Fact]
    public void A_long_wall_ahead_is_seen_by_its_near_end_though_its_centre_lies_beyond_the_horizon()
    {
        // One fixed enemy box three lanes wide and some 23 rows long, its near end nine rows before the ball and its
        // centre some 20 units ahead: steering round it from the start takes no death.
        string wall = LevelRig.Cell(color: 1, sx: 6, sy: 50, dy: 120, type: 1);
        var result = Prove("long-wall.txt", LevelRig.Level(40, 8, (r, lane) => r == 30 && lane == 4 ? wall : ""));

        Assert.True(result.Completed, result.Failure);
        Assert.Equal(0, result.EnemyDeaths);
    }

    [Theory]
    [InlineData("wall.txt")]
    [InlineData("hole-across.txt")]
    [InlineData("closing-gap.txt")]
    public void Levels_that_cannot_be_won_are_not_completed(string file)
    {
        var result = Prove(file, Asset("scripts", "levels", file), budget: 20);
        Assert.False(result.Completed);
        Assert.Null(result.Script);
        Assert.NotNull(result.Failure);
        Assert.True(result.EnemyDeaths + result.HoleDeaths + result.BorderDeaths > 0, "every attempt died");
    }

    [Fact]
    public void The_winning_run_replays_through_the_program_to_the_same_finish_every_time()
    {
        var text = Asset("assets", "Levels", "_705.txt");
        var result = Prove("_705.txt", text);
        Assert.True(result.Completed, result.Failure);
        using var dir = new TempFolder();
        File.WriteAllText(dir["level.txt"], text);
        File.WriteAllText(dir["run.txt"], result.Script);

        JsonNode Replay(string name)
        {
            int code = Program.Run(["--headless", "--scene", "Game", "--level", dir["level.txt"], "--script", dir["run.txt"],
                "--prefs", dir[name + ".json"], "--log", dir[name + ".log"], "--dump-state", dir[name + "-state.json"]], new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            Assert.Contains(GameManager.LevelCompleteLog, File.ReadAllText(dir[name + ".log"]));
            return JsonNode.Parse(File.ReadAllText(dir[name + "-state.json"]))!;
        }

        var first = Replay("first");
        var second = Replay("second");
        Assert.Equal(first["frame"]!.ToJsonString(), second["frame"]!.ToJsonString());
        // The same finish: the score and the progress at it. What follows it differs, since the interstitial
        // stand-in at the finish shows at most once every 30 s of real time, and so only on the first run.
        foreach (var key in new[] { "score", "fillRate", "level" })
            Assert.Equal(first["round"]![key]!.ToJsonString(), second["round"]![key]!.ToJsonString());
        Assert.True((double)first["round"]!["fillRate"]! > 0.99);
    }
}
