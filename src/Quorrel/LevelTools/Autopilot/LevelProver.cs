namespace Quorrel;

public sealed record ProveOptions
{
    public int LevelNumber { get; init; } = 1;        // the level number whose speed the level plays at
    public double BudgetSeconds { get; init; } = 30;   // wall time for this level
    public double Noise { get; init; } = 0.5;          // jitter in screen fractions... (a figure >= 0 the difficulty uses)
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
    public double? GameSeconds { get; init; }          // game seconds from the start to the finish on the winning run
    public int EnemyDeaths { get; init; }
    public int HoleDeaths { get; init; }
    public int BorderDeaths { get; init; }
    public double? ClosestCall { get; init; }          // world units, on the winning run
    public int? Difficulty { get; init; }              // 0..100
    public double WallSeconds { get; init; }
    public string? Failure { get; init; }              // why it was not completed (budget spent, level does not build ...)
    public string? Script { get; init; }               // the winning run as an input script text (the --script format)
}

public static class LevelProver
{
    /// <summary>Plays the level text headless until it is completed or the budget is spent.</summary>
    public static ProofResult Prove(string file, string text, ProveOptions options, Action<double>? progress = null)
    {
        // progress: called now and then with the share of the budget spent (0..1), for a live bar
        progress?.Invoke(1);
        return new ProofResult { File = file, Failure = "the autopilot is not written yet" };
    }
}
