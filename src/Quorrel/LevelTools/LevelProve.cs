using System.Diagnostics;
using System.Globalization;

namespace Quorrel;

/// <summary>How each level is proved: what `level prove` and `level solve` share.</summary>
public sealed record ProofSettings
{
    private static readonly ProveOptions Defaults = new();

    /// <summary>The level number every level plays at; null: each file's first place in the game's level order.</summary>
    public int? LevelNumber { get; init; }
    public double BudgetSeconds { get; init; } = Defaults.BudgetSeconds;
    public double Noise { get; init; } = Defaults.Noise;
    public int Seed { get; init; } = Defaults.Seed;

    /// <summary>What the autopilot gets for <paramref name="file"/>.</summary>
    public ProveOptions For(string file) => new()
    {
        LevelNumber = LevelNumber ?? LevelSession.PlaceInOrder(LevelSession.LevelNameOf(file)),
        BudgetSeconds = BudgetSeconds,
        Noise = Noise,
        Seed = Seed,
    };
}

/// <summary>What `level prove` was asked for.</summary>
public sealed record ProveRequest
{
    /// <summary>At least one core, whatever the machine says.</summary>
    public static int DefaultJobs => Math.Max(1, Environment.ProcessorCount);

    /// <summary>Level texts and folders of them, in the order given.</summary>
    public IReadOnlyList<string> Targets { get; init; } = [];
    public ProofSettings Settings { get; init; } = new();
    /// <summary>Levels proved at once, each in a process of its own; 1 proves them one after another in this one.</summary>
    public int Jobs { get; init; } = DefaultJobs;
    public string? JsonFile { get; init; }
    /// <summary>How long a winning run may last; null: any length.</summary>
    public SecondsRange? GameSeconds { get; init; }
}

/// <summary>What `level solve` was asked for.</summary>
public sealed record SolveRequest
{
    public required string File { get; init; }
    public ProofSettings Settings { get; init; } = new();
    /// <summary>Where the winning run goes as an input script.</summary>
    public required string RecordFile { get; init; }
}

/// <summary>
/// `level prove` and `level solve`: the autopilot (<see cref="LevelProver"/>) plays level texts headless and says
/// whether they can be completed. The engine is one per process, so several levels at once run in child processes
/// of the program itself (<see cref="SelfProcess"/>), each proving one level and handing its row back as JSON.
/// </summary>
public static class LevelProve
{
    /// <summary>Stands in for the autopilot in this process; children still run the real one.</summary>
    internal static Func<string, string, ProveOptions, ProofResult>? ProveOverride { get; set; }

    /// <summary>What a child may take beyond its budget (start, build, JSON) before it counts as hung.</summary>
    internal static TimeSpan ChildMargin { get; set; } = TimeSpan.FromSeconds(30);

    public static int Prove(ProveRequest request, TextWriter output, TextWriter error)
    {
        if (LevelTools.ListTexts(request.Targets, "prove", error) is not { } files) return LevelTools.ExitUsage;
        int jobs = Math.Min(request.Jobs, files.Count);
        var rows = ProofReport.For(output, files).Run(progress => jobs > 1
            ? InChildren(files, request.Settings, jobs, progress)
            : files.Select((file, i) => Here(i, file, request.Settings, progress)).ToArray());
        int completed = rows.Count(r => r.Completed);
        output.WriteLine($"{completed} of {rows.Length} levels completed");
        var outside = request.GameSeconds is { } range
            ? rows.Where(r => r.Completed && r.GameSeconds is { } s && !range.Holds(s)).ToArray()
            : [];
        foreach (var r in outside)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.File}: the winning run lasts {r.GameSeconds:0.0} game seconds, outside {request.GameSeconds} (--game-seconds)"));

        if (request.JsonFile is { } json)
        {
            try { AtomicFile.WriteAllText(json, ProofJson.Write(rows)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"quorrel: level prove: --json: {json} cannot be written: {e.Message}");
                return LevelTools.ExitFailed;
            }
        }
        return completed == rows.Length && outside.Length == 0 ? LevelTools.ExitOk : LevelTools.ExitFailed;
    }

    public static int Solve(SolveRequest request, TextWriter output, TextWriter error)
    {
        string file = request.File, record = request.RecordFile;
        if (!File.Exists(file))
        {
            error.WriteLine(Directory.Exists(file)
                ? $"quorrel: level solve: {file} is a folder; solve takes one level text (level prove takes folders)"
                : $"quorrel: level solve: there is no file {file}");
            return LevelTools.ExitUsage;
        }
        var row = ProofReport.For(output, [file]).Run(progress => [Here(0, file, request.Settings, progress)])[0];
        if (!row.Completed)
        {
            output.WriteLine($"{file} was not completed; {record} is not written.");
            return LevelTools.ExitFailed;
        }
        if (string.IsNullOrWhiteSpace(row.Script))
        {
            error.WriteLine($"quorrel: level solve: the autopilot completed {file} but gave no script; {record} is not written");
            return LevelTools.ExitFailed;
        }
        try { AtomicFile.WriteAllText(record, row.Script); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"quorrel: level solve: --record: {record} cannot be written: {e.Message}");
            return LevelTools.ExitFailed;
        }
        // A fresh preference file, since a run saves its progress and the next would start from there. The
        // script's positions are pixels of the headless screen, so the window gets that size.
        string prefs = Path.Combine(Path.GetTempPath(), $"quorrel-watch-{Path.GetFileNameWithoutExtension(Path.GetRandomFileName())}.json");
        string watch = $"{CommandLine.Invocation} --scene Game --level {Shell(file)} --script {Shell(record)} --size 1080x1920 --prefs {Shell(prefs)}";
        int levelNumber = request.Settings.For(file).LevelNumber;
        if (levelNumber != 1)
        {
            // A fresh install plays level 1; the run was won at another level's speed, so the watch starts from a
            // preference file that holds that level and nothing else, copied fresh each time.
            string seed = record + ".prefs.json";
            try { AtomicFile.WriteAllText(seed, Attempt.PreferencesText(levelNumber)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"quorrel: level solve: {seed} cannot be written: {e.Message}");
                return LevelTools.ExitFailed;
            }
            watch = $"cp {Shell(seed)} {Shell(prefs)} && {watch}";
        }
        output.WriteLine($"The winning run is in {record}. To watch it in the window:");
        output.WriteLine($"  {watch}");
        return LevelTools.ExitOk;
    }

    /// <summary>Proves one level in this process; whatever goes wrong is the row's failure.</summary>
    private static ProofResult Here(int index, string file, ProofSettings settings, IProofProgress progress)
    {
        progress.Started(index);
        var clock = Stopwatch.StartNew();
        ProofResult row;
        try
        {
            string text = File.ReadAllText(file);
            var options = settings.For(file);
            row = (ProveOverride?.Invoke(file, text, options) ?? LevelProver.Prove(file, text, options, share => progress.Spent(index, share))) with { File = file };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            row = Failed(file, $"cannot be read: {e.Message}", clock.Elapsed);
        }
        catch (Exception e)
        {
            row = Failed(file, $"the autopilot failed: {e.GetType().Name}: {e.Message}", clock.Elapsed);
        }
        progress.Finished(index, row);
        return row;
    }

    private static ProofResult[] InChildren(IReadOnlyList<string> files, ProofSettings settings, int jobs, IProofProgress progress)
    {
        var rows = new ProofResult[files.Count];
        var folder = Directory.CreateTempSubdirectory("quorrel-prove-");
        try
        {
            Parallel.ForEachAsync(Enumerable.Range(0, files.Count), new ParallelOptions { MaxDegreeOfParallelism = jobs }, async (i, _) =>
            {
                progress.Started(i);
                rows[i] = await InChild(files[i], settings.For(files[i]), Path.Combine(folder.FullName, $"{i}.json"), share => progress.Spent(i, share));
                progress.Finished(i, rows[i]);
            }).GetAwaiter().GetResult();
        }
        finally
        {
            try { folder.Delete(recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return rows;
    }

    /// <summary>
    /// Proves one level in a child process: `level prove FILE --jobs 1 --json TEMP` with this level's options. A
    /// child that cannot start, ends without its row or runs past its budget and the margin is a row with the reason.
    /// </summary>
    private static async Task<ProofResult> InChild(string file, ProveOptions options, string json, Action<double> spent)
    {
        string N(double d) => d.ToString("R", CultureInfo.InvariantCulture);
        string[] args =
        [
            "level", "prove", file, "--jobs", "1", "--json", json, "--level-number", options.LevelNumber.ToString(CultureInfo.InvariantCulture),
            "--budget", N(options.BudgetSeconds), "--noise", N(options.Noise), "--seed", options.Seed.ToString(CultureInfo.InvariantCulture),
        ];
        var limit = TimeSpan.FromSeconds(options.BudgetSeconds) + ChildMargin;
        // The child reports nothing while it runs; its share of the budget is the time it has had.
        var run = await SelfProcess.RunAsync(args, limit, elapsed => spent(Math.Min(0.99, elapsed.TotalSeconds / options.BudgetSeconds)));

        if (run.StartFailure is { } why) return Failed(file, $"the child process cannot start: {why}", run.Elapsed);
        if (run.TimedOut)
            return Failed(file, string.Create(CultureInfo.InvariantCulture,
                $"the child process was still running after {limit.TotalSeconds:0.#} s (the budget and a margin of {ChildMargin.TotalSeconds:0.#} s) and was stopped"), run.Elapsed);
        if (ReadRow(json) is { } row) return row with { File = file };
        return Failed(file, $"the child process ended with exit code {run.ExitCode} and left no result{(run.Reason is { } r ? ": " + r : "")}", run.Elapsed);
    }

    private static ProofResult? ReadRow(string json)
    {
        try { return ProofJson.Read(File.ReadAllText(json)) is [var row] ? row : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static ProofResult Failed(string file, string why, TimeSpan wall) => new() { File = file, Failure = why, WallSeconds = wall.TotalSeconds };

    /// <summary>A word as a POSIX shell reads it back: as it is when it is plain, else in single quotes.</summary>
    internal static string Shell(string word) =>
        word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '_' or '-' or '+' or ':' or '=' or ',')
            ? word
            : "'" + word.Replace("'", "'\\''") + "'";
}
