using System.CommandLine;

namespace Quorrel;

/// <summary>
/// `bench all`: every bench in sequence with its defaults, each printing its own figures as it goes, then one table
/// of every goal with its figure, its baseline and its verdict. A bench that cannot run here (no display for a
/// window) says why and the others go on.
/// </summary>
public static class AllBench
{
    /// <summary>The starter level that the round's goals were first measured on; the heaviest level is played too.</summary>
    public const string StarterLevel = "704";

    public static Command Command()
    {
        var command = new Command("all", "every bench in sequence (engine, level build, rounds of a starter level and of the heaviest level, render, startup), then one table of every goal and its verdict");
        command.SetAction(result => Run(result.Output(), result.Error()));
        return command;
    }

    public static int Run(TextWriter output, TextWriter error)
    {
        var sheet = new GoalSheet();
        var failed = new List<string>();
        Part("bench", () => Bench.Run(2000, 500, 600, 600, output, sheet));
        Part("bench level", () => LevelBench.Run(200, 1, output, error, sheet));
        Part("bench round --level " + StarterLevel, () => RoundBench.Run(new RoundBenchOptions { Level = StarterLevel }, output, error, sheet));
        Part("bench round", () => RoundBench.Run(new RoundBenchOptions(), output, error, sheet));
        Part("bench render", () => RenderBench.Run(new RenderBenchOptions(), output, error, sheet));
        Part("bench startup", () => StartupBench.Run(new StartupBenchOptions(), output, error, sheet));

        output.WriteLine();
        output.WriteLine("Quorrel bench all: every goal");
        sheet.WriteTable(output);
        if (failed.Count > 0) output.WriteLine($"did not run to the end: {string.Join(", ", failed)}");
        return failed.Count == 0 ? Program.ExitOk : Program.ExitFailed;

        void Part(string name, Func<int> run)
        {
            output.WriteLine();
            output.WriteLine($"== {name} ==");
            output.Flush();
            if (run() != Program.ExitOk) failed.Add(name);
        }
    }
}
