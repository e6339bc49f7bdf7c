using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Quorrel.Desktop;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;

namespace Quorrel;

/// <summary>What `bench startup` was asked for.</summary>
public sealed record StartupBenchOptions
{
    /// <summary>Fresh processes measured of each kind, after one that is not counted.</summary>
    public int Runs { get; init; } = 5;

    /// <summary>Reads `bench startup` options; throws <see cref="UsageException"/> with a one-line message.</summary>
    public static StartupBenchOptions Parse(IReadOnlyList<string> args) => CommandLine.Read<StartupBenchOptions>(["bench", "startup", .. args]);
}

/// <summary>`bench startup` on the command line.</summary>
public sealed class StartupBenchCommand : Command, IVerb<StartupBenchOptions>
{
    private static readonly StartupBenchOptions Defaults = new();

    private readonly Option<int> _runs = OptionKinds.Count("--runs", "fresh processes measured of each kind", Defaults.Runs);

    public StartupBenchCommand() : base("startup",
        "fresh processes of this program: to the first frame presented in the window, to the first headless frame, and the first level "
        + "start (build and first physics step) inside one, beside a process that ends as soon as it reaches the program")
    {
        Add(_runs);
        SetAction(result => StartupBench.Run(Read(result), result.Output(), result.Error(), new GoalSheet()));
    }

    public StartupBenchOptions Read(ParseResult result) => new() { Runs = result.GetValue(_runs) };
}

/// <summary>
/// The one line a child of `bench startup` prints on standard output: "quorrel-startup: KIND key=value ...", the
/// values in milliseconds with a dot for the decimals.
/// </summary>
public sealed record StartupMarker(string Kind, IReadOnlyDictionary<string, double> Values)
{
    public const string Prefix = "quorrel-startup:";

    public static string Format(string kind, params (string key, double ms)[] values) =>
        string.Join(' ', [Prefix, kind, .. values.Select(v => string.Create(CultureInfo.InvariantCulture, $"{v.key}={v.ms:F3}"))]);

    /// <summary>The marker in <paramref name="line"/>, or null when the line is not one (or is cut short or garbled).</summary>
    public static StartupMarker? Parse(string? line)
    {
        if (line == null || !line.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var words = line[Prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0 || words[0].Contains('=')) return null;
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var word in words.Skip(1))
        {
            int eq = word.IndexOf('=');
            if (eq <= 0 || !double.TryParse(word.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) || !double.IsFinite(ms)
                || !values.TryAdd(word[..eq], ms))
                return null;
        }
        return new StartupMarker(words[0], values);
    }
}

/// <summary>
/// The child's side of `bench startup`, chosen by <see cref="Variable"/> in the environment: "main" ends the process
/// as soon as the program is reached, "frame" prints the marker after the first frame of an ordinary run (presented in
/// the window, or run headless), "level" times the first level start of the process. Unset, nothing changes.
/// </summary>
public static class StartupProbe
{
    public const string Variable = "QUORREL_STARTUP_PROBE";
    public const string Main = "main", Frame = "frame", Level = "level";

    private static string? Mode => Environment.GetEnvironmentVariable(Variable);

    /// <summary>The exit code when this process is a child that ends here ("main", "level"), else null.</summary>
    public static int? RunChild(TextWriter output, TextWriter error)
    {
        switch (Mode)
        {
            case Main:
                output.WriteLine(StartupMarker.Format("main"));
                output.Flush();
                return Program.ExitOk;
            case Level:
                return FirstLevelStart(output, error);
            default:
                return null;
        }
    }

    /// <summary>What prints the marker after the run's first frame, when this process is a "frame" child; else null.</summary>
    public static Action<bool>? FirstFrameMarker() => Mode == Frame
        ? inWindow =>
        {
            Console.Out.WriteLine(StartupMarker.Format(inWindow ? "window" : "headless"));
            Console.Out.Flush();
        }
        : null;

    /// <summary>Frames of 1/60 s run at most to meet the first physics step.</summary>
    private const int MaxFramesToStep = 10;
    private const int WarmRebuilds = 3;

    /// <summary>
    /// The game scene loaded in this fresh process as a later launch of the game, then its frames until the first
    /// physics step has run: in the first of them the level is built, in the last one it is first stepped. Then the
    /// same teardown, build and frames to the first step again, warm. Prints the marker with the times.
    /// </summary>
    private static int FirstLevelStart(TextWriter output, TextWriter error)
    {
        try
        {
            ClassState.ResetForNewRun();
            using var engine = new Runtime(new RuntimeOptions { LogToStandardError = false });
            GameSetup.RegisterScenes(engine);
            // As a later launch: the first launch's frame-rate probe would lower the quality while it measures.
            SaveLoadManager.setLevelCycle(0);

            long t0 = Stopwatch.GetTimestamp();
            engine.LoadSceneNow(GameScene.Name);
            long t1 = Stopwatch.GetTimestamp();
            RunToFirstStep(engine);
            long t2 = Stopwatch.GetTimestamp();

            var generator = Objects.FindObjectsOfType<LevelGenerator>().FirstOrDefault()
                ?? throw new InvalidOperationException($"the scene \"{GameScene.Name}\" has no level builder");
            var warm = new double[WarmRebuilds];
            for (int i = 0; i < warm.Length; i++)
            {
                long w0 = Stopwatch.GetTimestamp();
                generator.destroyLevel();
                RunToFirstStep(engine);
                warm[i] = Statistics.MillisecondsSince(w0);
            }
            output.WriteLine(StartupMarker.Format("level",
                ("start", Statistics.Milliseconds(t1, t2)), ("load", Statistics.Milliseconds(t0, t1)), ("warm", Statistics.Median(warm))));
            output.Flush();
            return Program.ExitOk;
        }
        catch (Exception e) when (e is InvalidOperationException or LevelTextException)
        {
            error.WriteLine($"quorrel: bench startup: the first level start failed: {e.Message}");
            return Program.ExitFailed;
        }
    }

    private static void RunToFirstStep(Runtime engine)
    {
        for (int f = 0; f < MaxFramesToStep; f++)
        {
            var before = engine.physics.stepTime;
            engine.RunFrame(HeadlessRunner.FrameTime);
            if (engine.physics.stepTime > before) return;
        }
        throw new InvalidOperationException($"no physics step ran in {MaxFramesToStep} frames");
    }
}

/// <summary>
/// `bench startup`: fresh processes of this same program, several of each kind, interleaved: the time from starting
/// the process to its first frame presented in the window (under a display) and to its first headless frame, and the
/// first level start measured inside a fresh process, beside a process that ends as soon as it reaches the program
/// (the runtime's own start). One process of each kind runs first and is not counted: it reads the files from disk
/// and writes the preferences that the measured ones find, as a later launch does.
/// </summary>
public static class StartupBench
{
    private static readonly TimeSpan ChildLimit = TimeSpan.FromSeconds(60);
    private const int LabelWidth = 52;

    private sealed record Kind(string Name, string Mode, string[] Args);

    public static int Run(StartupBenchOptions options, TextWriter output, TextWriter error, GoalSheet sheet)
    {
        string work = Directory.CreateTempSubdirectory("quorrel-startup-").FullName;
        try { return Measure(options, work, output, error, sheet); }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static int Measure(StartupBenchOptions options, string work, TextWriter output, TextWriter error, GoalSheet sheet)
    {
        string prefs = Path.Combine(work, "prefs.json"), log = Path.Combine(work, "log.txt");
        string[] files = ["--prefs", prefs, "--log", log];
        var main = new Kind("main", StartupProbe.Main, []);
        var headless = new Kind("headless", StartupProbe.Frame, ["--headless", "--frames", "1", .. files]);
        var window = new Kind("window", StartupProbe.Frame, ["--frames", "1", .. files]);
        var level = new Kind("level", StartupProbe.Level, []);

        var (program, leading) = SelfProcess.Command();
        output.WriteLine($"Quorrel bench startup: {options.Runs} fresh processes of each kind, after one of each that is not counted; {Path.GetFileName(program)}"
            + (leading.Length > 0 ? " " + Path.GetFileName(leading[0]) : ""));

        var kinds = new List<Kind> { main, headless };
        string? why;
        using (NativeFaultGuard.Enter(library => error.WriteLine($"quorrel: bench startup: the display check failed inside {library} (the X display went away)")))
        using (NativeFaultGuard.Native())
            why = DisplayCheck.WhyNoDisplay();
        if (why != null) output.WriteLine($"  no window cold start: {why}");
        else kinds.Add(window);
        kinds.Add(level);

        var wall = kinds.ToDictionary(k => k, _ => new List<double>());
        var reports = kinds.ToDictionary(k => k, _ => new List<StartupMarker>());
        for (int run = 0; run <= options.Runs; run++)
        {
            foreach (var kind in kinds.ToList())
            {
                var (ms, marker, failure) = RunChild(program, leading, kind, work);
                if (failure != null)
                {
                    error.WriteLine($"quorrel: bench startup: the {kind.Name} child failed: {failure}");
                    return Program.ExitFailed;
                }
                if (kind == window && marker!.Kind != "window")
                {
                    output.WriteLine("  no window cold start: the child ran headless, its window did not open (see its log)");
                    kinds.Remove(window);
                    continue;
                }
                if (run == 0) continue;
                wall[kind].Add(ms);
                reports[kind].Add(marker!);
            }
        }

        var runtime = wall[main];
        string baseline = string.Create(CultureInfo.InvariantCulture, $"a process to the program's entry {Statistics.Median(runtime):F1} ms median");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  baseline, a fresh process to the program's entry:  min {runtime.Min():F3} ms  median {Statistics.Median(runtime):F3} ms"));
        if (kinds.Contains(window)) Pair("window cold start to the first present", wall[window], BenchGoals.WindowColdStartMs, baseline);
        Pair("headless cold start to the first frame", wall[headless], BenchGoals.WindowColdStartMs, baseline + "; the window's goal");

        var starts = reports[level].Select(m => m.Values.GetValueOrDefault("start")).ToList();
        var loads = reports[level].Select(m => m.Values.GetValueOrDefault("load")).ToList();
        var warm = reports[level].Select(m => m.Values.GetValueOrDefault("warm")).ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  first level start in a fresh process (the build and the frames to its first physics step; before it the game scene loads in median {Statistics.Median(loads):F3} ms):"));
        Pair("first level start", starts, BenchGoals.FirstLevelStartMs,
            string.Create(CultureInfo.InvariantCulture, $"the same rebuilt warm {Statistics.Median(warm):F3} ms median"));
        return Program.ExitOk;

        void Pair(string figure, List<double> values, double limit, string against)
        {
            sheet.Report(new Goal("startup", figure + ", min", values.Min(), limit, "ms", against), output, LabelWidth);
            sheet.Report(new Goal("startup", figure + ", median", Statistics.Median(values), limit, "ms", against), output, LabelWidth);
        }
    }

    /// <summary>
    /// One fresh process of the kind: the milliseconds from just before it starts to its marker line, the marker, and
    /// why it failed (no marker, an exit code other than 0, out of time), else null.
    /// </summary>
    private static (double ms, StartupMarker? marker, string? failure) RunChild(string program, string[] leading, Kind kind, string work)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in leading.Concat(kind.Args)) start.ArgumentList.Add(a);
        start.Environment[StartupProbe.Variable] = kind.Mode;
        // The children's events and settings files stay with the bench, away from the player's.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(work, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(work, "config");

        using var process = new Process { StartInfo = start };
        long t0 = Stopwatch.GetTimestamp();
        try { process.Start(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (0, null, $"{program}: {e.Message}");
        }
        process.StandardInput.Close();
        var errors = process.StandardError.ReadToEndAsync();
        var found = FindMarker(process.StandardOutput);
        bool inTime = found.Wait(ChildLimit) && process.WaitForExit(ChildLimit);
        if (!inTime)
        {
            try { process.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
            return (0, null, $"it did not end within {ChildLimit.TotalSeconds:F0} s");
        }
        process.WaitForExit();
        var (marker, at) = found.Result;
        string Last() => errors.Wait(TimeSpan.FromSeconds(5)) ? errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "" : "";
        if (process.ExitCode != 0) return (0, null, $"exit code {process.ExitCode}{(Last() is { Length: > 0 } l ? ": " + l : "")}");
        if (marker == null) return (0, null, "it printed no marker line");
        return (Statistics.Milliseconds(t0, at), marker, null);
    }

    /// <summary>Reads the child's output to its end; the first marker, and the time its line came.</summary>
    private static Task<(StartupMarker? marker, long at)> FindMarker(StreamReader output) => Task.Factory.StartNew(() =>
    {
        // A thread of its own, blocked on the pipe, takes the time as the line comes, not when a pool thread is free.
        StartupMarker? marker = null;
        long at = 0;
        while (output.ReadLine() is { } line)
        {
            if (marker != null) continue;
            marker = StartupMarker.Parse(line);
            if (marker != null) at = Stopwatch.GetTimestamp();
        }
        return (marker, at);
    }, TaskCreationOptions.LongRunning);
}
