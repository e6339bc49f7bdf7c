using System.Globalization;
using Spectre.Console;

namespace Quorrel;

/// <summary>
/// A figure a bench measured, beside the goal it is held to and the baseline measured in the same run. Lower is
/// better unless <see cref="AtLeast"/> (multiples of real time); a goal missed is "over" either way: over its budget.
/// </summary>
public sealed record Goal(string Bench, string Figure, double Value, double Limit, string Unit, string Baseline = "", bool AtLeast = false)
{
    public bool Met => AtLeast ? Value >= Limit : Value <= Limit;
    public string Verdict => Met ? "within" : "over";
    public string Measured => Format(Value, Unit);
    public string Target => (AtLeast ? "at least " : "at most ") + Format(Limit, Unit);

    /// <summary>"goal: at most 6.000 ms, within", as a bench prints it after the figure.</summary>
    public string Line => $"goal: {Target}, {Verdict}";

    private static string Format(double value, string unit) => unit switch
    {
        "x" => string.Create(CultureInfo.InvariantCulture, $"{value:F1}x"),
        "ms" => string.Create(CultureInfo.InvariantCulture, $"{value:F3} ms"),
        // A ratio of ours to a baseline's.
        "ratio" => string.Create(CultureInfo.InvariantCulture, $"{value:F2}"),
        _ => string.Create(CultureInfo.InvariantCulture, $"{value:F1} {unit}"),
    };
}

/// <summary>The goals the benches hold the game to, in one place for every bench and `bench all`.</summary>
public static class BenchGoals
{
    /// <summary>`bench round` in the window: the 99th percentile frame, every run.</summary>
    public const double RoundWindowP99Ms = 6;
    /// <summary>`bench round` in the window: the median frame, above the median of a frame that only clears and presents.</summary>
    public const double RoundWindowMedianAboveBareMs = 1.5;
    /// <summary>`bench level`: a teardown and build of about 2,000 objects and the first physics step after it.</summary>
    public const double LevelBuildMedianMs = 2, LevelBuildP99Ms = 4;
    /// <summary>The first physics step after a build, beyond a steady step of the same level.</summary>
    public const double FirstStepExtraMs = 1;
    /// <summary>The first level start of a fresh process: one frame at 60 Hz.</summary>
    public const double FirstLevelStartMs = 1000.0 / 60;
    /// <summary>A headless round, fresh or warm, in multiples of real time.</summary>
    public const double HeadlessMultiple = 150;
    /// <summary>A cold start of the window to its first presented frame.</summary>
    public const double WindowColdStartMs = 250;
    /// <summary>`bench`: the engine's frame of 2,000 updating components, median.</summary>
    public const double UpdateFrameMs = 0.5;
    /// <summary>`bench`: our physics step over bare Jitter2 stepping the same bodies.</summary>
    public const double PhysicsRatio = 1.2;
    /// <summary>`bench render`: the 99th percentile frame, and ours over bare Raylib drawing the same meshes.</summary>
    public const double RenderP99Ms = 1000.0 / 60, RenderRatio = 1.3;
}

/// <summary>
/// The goals one or more benches measured. Each bench prints its own lines as it goes; `bench all` prints the
/// whole sheet as one table at the end.
/// </summary>
public sealed class GoalSheet
{
    private readonly List<Goal> _goals = new();

    public IReadOnlyList<Goal> goals => _goals;
    public bool allMet => _goals.All(g => g.Met);

    /// <summary>Records the goal and prints its line: the figure's label, the figure, the goal and the verdict.</summary>
    public Goal Report(Goal goal, TextWriter output, int labelWidth = 0)
    {
        _goals.Add(goal);
        output.WriteLine($"  {goal.Figure.PadRight(labelWidth)} {goal.Measured}  ({goal.Line}{(goal.Baseline.Length > 0 ? "; baseline " + goal.Baseline : "")})");
        return goal;
    }

    /// <summary>The sheet as a table of plain text, one row a goal.</summary>
    public void WriteTable(TextWriter output)
    {
        var table = new Table().Border(TableBorder.Simple)
            .AddColumn("bench").AddColumn("figure")
            .AddColumn(new TableColumn("measured").RightAligned()).AddColumn(new TableColumn("baseline, same run"))
            .AddColumn("goal").AddColumn("");
        foreach (var g in _goals)
            table.AddRow(new Text(g.Bench), new Text(g.Figure), new Text(g.Measured), new Text(g.Baseline), new Text(g.Target), new Text(g.Verdict));
        var console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Out = new AnsiConsoleOutput(output),
            Interactive = InteractionSupport.No,
        });
        console.Profile.Width = 200;
        console.Write(table);
        output.WriteLine($"{_goals.Count(g => g.Met)} of {_goals.Count} goals within");
    }
}
