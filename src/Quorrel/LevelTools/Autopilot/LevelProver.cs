using System.Diagnostics;
using Quorrel.Engine;

namespace Quorrel;

public sealed record ProveOptions
{
    /// <summary>The level number whose speed the level plays at.</summary>
    public int LevelNumber { get; init; } = 1;
    /// <summary>Wall time for the level, in seconds.</summary>
    public double BudgetSeconds { get; init; } = 30;
    /// <summary>How shaky the finger of the noise trials is: pixels of jitter per frame for each unit.</summary>
    public double Noise { get; init; } = 0.5;
    public int Seed { get; init; }
}

public sealed record ProofResult
{
    public required string File { get; init; }
    public int Rows { get; init; }
    public int Objects { get; init; }
    public bool Completed { get; init; }
    public int Attempts { get; init; }
    public int Backtracks { get; init; }
    /// <summary>Game seconds from the start of the round to the finish, on the winning run.</summary>
    public double? GameSeconds { get; init; }
    public int EnemyDeaths { get; init; }
    public int HoleDeaths { get; init; }
    public int BorderDeaths { get; init; }
    /// <summary>The least gap between the ball and an enemy or a hole on the winning run, in world units.</summary>
    public double? ClosestCall { get; init; }
    /// <summary>0 (anyone wins it) to 100 (only a perfect finger does).</summary>
    public int? Difficulty { get; init; }
    public double WallSeconds { get; init; }
    /// <summary>Why the level was not completed.</summary>
    public string? Failure { get; init; }
    /// <summary>The winning run as an input script.</summary>
    public string? Script { get; init; }
}

/// <summary>
/// Proves that a level can be completed: the <see cref="Pilot"/> plays it, and when an attempt dies the search
/// (<see cref="ChoiceSearch"/>) plays it again from the start with another choice shortly before the death (the
/// simulation is deterministic, so every earlier frame repeats). A level is completed only when the game itself
/// says so and the recorded input, replayed alone, completes it again.
/// </summary>
public static class LevelProver
{
    /// <summary>Noise trials of the winning run.</summary>
    public const int NoiseTrials = 4;

    public static ProofResult Prove(string file, string text, ProveOptions options, Action<double>? progress = null)
    {
        var clock = Stopwatch.StartNew();
        double budget = options.BudgetSeconds;
        int rows = 0, objects = 0;
        try
        {
            using var session = LevelSession.Build(text, LevelSession.LevelNameOf(file), new LevelBuildOptions { Seed = options.Seed }, recordTemplates: false);
            rows = session.generator.data_column_length;
            objects = session.generator.allObstacles.Count;
            if (session.failureReport is { } report)
                return new ProofResult { File = file, Rows = rows, Objects = objects, Failure = "the level does not build: " + report, WallSeconds = clock.Elapsed.TotalSeconds };
        }
        catch (Exception e)
        {
            return new ProofResult { File = file, Failure = $"the level does not build: {e.Message}", WallSeconds = clock.Elapsed.TotalSeconds };
        }

        var search = new ChoiceSearch();
        int attempts = 0, enemy = 0, hole = 0, border = 0;
        AttemptResult? win = null;
        string? failure = null;
        Func<int, int> leaning = search.Leaning();
        while (win == null)
        {
            if (clock.Elapsed.TotalSeconds > budget) { failure = $"the budget of {budget:0.#} s was spent after {attempts} attempts"; break; }
            var result = Attempt.Play(text, options.LevelNumber, options.Seed, e => new Pilot(e, leaning));
            attempts++;
            progress?.Invoke(Math.Min(1, clock.Elapsed.TotalSeconds / budget));
            switch (result.End)
            {
                case AttemptEnd.Completed: win = result; continue;
                case AttemptEnd.Enemy: enemy++; break;
                case AttemptEnd.Hole: hole++; break;
                case AttemptEnd.Border: border++; break;
                case AttemptEnd.Failed: failure = "the game failed: " + result.Error; break;
            }
            if (failure != null) break;
            failure = search.AfterDeath(result.LostAt, result.End);
            if (failure != null) break;
            leaning = search.Leaning();
        }

        // What every row tells, completed or not.
        ProofResult Tally() => new()
        {
            File = file, Rows = rows, Objects = objects, Attempts = attempts, Backtracks = Math.Max(0, attempts - 1),
            EnemyDeaths = enemy, HoleDeaths = hole, BorderDeaths = border, WallSeconds = clock.Elapsed.TotalSeconds,
        };

        if (win == null) return Tally() with { Failure = failure };

        // The recorded input alone must win again, or the proof does not hold.
        var replay = Attempt.Play(text, options.LevelNumber, options.Seed, null, InputScript.Parse(win.Script));
        if (replay.End != AttemptEnd.Completed || replay.Frame != win.Frame)
            return Tally() with
            {
                Failure = $"the winning input did not win again when replayed ({Describe(replay.End)} at frame {replay.Frame}, the win was at {win.Frame})",
            };

        // A shaky finger on the winning choices: how often does it still get through?
        var final = leaning;
        int noisyWins = 0, trials = 0;
        for (int i = 0; i < NoiseTrials && options.Noise > 0 && clock.Elapsed.TotalSeconds < budget * 1.5; i++)
        {
            var noisy = Attempt.Play(text, options.LevelNumber, options.Seed,
                e => new Pilot(e, final, (float)(options.Noise * 20), i + 1));
            trials++;
            if (noisy.End == AttemptEnd.Completed) noisyWins++;
        }
        progress?.Invoke(1);
        float closest = win.ClosestCall;
        return Tally() with
        {
            Completed = true,
            GameSeconds = Math.Round(win.FramesOfPlay / 60.0, 2),
            ClosestCall = float.IsFinite(closest) ? Math.Round(closest, 3) : null,
            Difficulty = Difficulty(attempts - 1, closest, win.NarrowestPassage, trials == 0 ? 1 : (double)noisyWins / trials),
            WallSeconds = Math.Round(clock.Elapsed.TotalSeconds, 2),
            Script = $"# the autopilot's winning run: level number {options.LevelNumber}, seed {options.Seed}, {win.FramesOfPlay} frames of play\n" + win.Script,
        };
    }

    /// <summary>
    /// 0 to 100: up to 35 for backtracking (half of it by four backtracks), up to 20 for the closest call (a gap of
    /// 0.6 units and more counts nothing, touching counts all), up to 20 for the narrowest safe passage (1.5 units
    /// of room for the ball's centre and more count nothing, none counts all), and up to 25 for the share of noisy
    /// fingers that lose.
    /// </summary>
    public static int Difficulty(int backtracks, float closestCall, float narrowestPassage, double noisyWinShare)
    {
        double search = 35 * (1 - Math.Exp(-backtracks / 5.77));
        double close = float.IsFinite(closestCall) ? 20 * Math.Clamp(1 - closestCall / 0.6, 0, 1) : 0;
        double narrow = float.IsFinite(narrowestPassage) ? 20 * Math.Clamp(1 - narrowestPassage / 1.5, 0, 1) : 0;
        double shaky = 25 * Math.Clamp(1 - noisyWinShare, 0, 1);
        return (int)Math.Round(Math.Clamp(search + close + narrow + shaky, 0, 100));
    }

    private static string Describe(AttemptEnd end) => ChoiceSearch.Describe(end);
}
