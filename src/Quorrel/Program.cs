/*
 * Runs the program from the command line: a first argument of "bench" goes to the benchmark,
 * anything else to a headless session of the game. Run turns the arguments and the optional input
 * script into options, a per-frame input callback and a default frame count, and RunSession takes
 * these through one engine's life. Within a session the order matters: scenes are registered
 * before the first is loaded, and the state dump is taken before the engine is disposed. Failures
 * inside the frame loop travel as a RunOutcome instead of an exception, so the dump and the
 * disposal still follow.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Quorrel.Engine;

namespace Quorrel;

public static class Program
{
    /// <summary>
    /// Also the result of a help request, which starts no engine.
    /// </summary>
    public const int ExitOk = 0;
    /// <summary>The run started but failed: an exception ended the frame loop, or the state dump could not be written.</summary>
    public const int ExitFailed = 1;
    /// <summary>The command line or the input script cannot be used; nothing ran.</summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        // The match is exact and only on the first argument, which is cut off: "bench a b" passes
        // "a" and "b" on.
        if (args.Length > 0 && args[0] == "bench") return RunBench(args[1..], Console.Out, Console.Error);
        return Run(args, Console.Out, Console.Error);
    }

    private static int RunBench(string[] args, TextWriter output, TextWriter error)
    {
        // Only ArgumentException counts as a usage error here; any other exception leaves Main
        // unhandled.
        try { return Bench.Run(args, output); }
        catch (ArgumentException e)
        {
            error.WriteLine($"quorrel: {e.Message}");
            return ExitUsage;
        }
    }

    /// <summary>Parses the arguments, reads the script and runs; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        RunOptions options;
        try { options = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            error.WriteLine($"quorrel: {e.Message}");
            error.WriteLine(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return ExitOk;
        }

        InputScript? script = null;
        if (options.ScriptFile is { } scriptFile)
        {
            // The script is read and parsed in full before an engine exists, so a bad one ends
            // with ExitUsage and touches neither preferences nor log.
            try { script = InputScript.Parse(File.ReadAllText(scriptFile)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"quorrel: input script {scriptFile} cannot be read: {e.Message}");
                return ExitUsage;
            }
            catch (FormatException e)
            {
                error.WriteLine($"quorrel: {scriptFile}: {e.Message}");
                return ExitUsage;
            }
        }

        // Without a script the input callback is null, and DefaultFrames gets null too.
        return RunSession(options, script is null ? null : script.Apply, HeadlessRunner.DefaultFrames(script), error);
    }

    /// <summary>
    /// Starts an engine in the first scene, runs the frames, then writes the state dump and disposes the engine
    /// (which saves the preferences), also when the frame loop failed.
    /// </summary>
    public static int RunSession(RunOptions options, FrameInput? input, int defaultFrames, TextWriter error)
    {
        string prefsFile = options.PrefsFile ?? PreferenceStore.DefaultPath;
        string? logFile = options.LogFile ?? UserPaths.LogFile();
        // An explicit frame count wins over the default: with 50 in the options and a default of
        // 300, 50 frames are requested.
        int frames = options.Frames ?? defaultFrames;

        Engine.Engine engine;
        try
        {
            engine = new Engine.Engine(new EngineOptions
            {
                ScreenWidth = options.ScreenSize.Width,
                ScreenHeight = options.ScreenSize.Height,
                Seed = options.Seed,
                PrefsPath = prefsFile,
                LogFile = logFile,
            });
        }
        catch (Exception e)
        {
            error.WriteLine($"quorrel: the engine cannot start: {e.Message}");
            return ExitFailed;
        }

        RunOutcome outcome;
        // Whatever is thrown in this block becomes a failed outcome, so control still reaches the
        // dump and Dispose below.
        try
        {
            var log = engine.log;
            if (!options.Headless)
                log.Info($"No window yet: the window ({options.WindowSize}) arrives with the desktop backend; running headless.");
            if (options.ScreenshotFile != null)
                log.Info($"--screenshot {options.ScreenshotFile} needs the window; ignored in a headless run.");
            log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Quorrel headless: screen {options.ScreenSize}, seed {options.Seed}, {frames} frames, script {options.ScriptFile ?? "none"}, prefs {prefsFile}"));

            GameSetup.RegisterScenes(engine);
            outcome = Start(engine, frames, input);
        }
        catch (Exception e)
        {
            engine.log.Exception(e, "starting the run");
            outcome = new RunOutcome(engine.frameCount, e);
        }
        engine.log.Info(outcome.Succeeded ? $"Run ended after {outcome.FramesRun} frames." : $"Run failed at frame {outcome.FramesRun}.");
        if (!outcome.Succeeded) error.WriteLine($"quorrel: the run failed at frame {outcome.FramesRun}: {outcome.Error!.Message} (see the log)");

        // With no dump file named, the first test is true and nothing is written, so dumped is
        // true and cannot spoil the exit code.
        bool dumped = options.DumpStateFile is not { } dumpFile || WriteDump(engine, CreateDump(options, frames, outcome), dumpFile, error);

        // A failure here returns ExitFailed even after a successful run and dump.
        try { engine.Dispose(); }
        catch (Exception e)
        {
            error.WriteLine($"quorrel: shutting down failed: {e.GetType().Name}: {e.Message}");
            return ExitFailed;
        }
        return outcome.Succeeded && dumped ? ExitOk : ExitFailed;
    }

    /// <summary>
    /// Holds both frame counts so a short run shows: 300 requested and failed at 42 gives framesRun
    /// 42 and the error's type and message. On success error is null.
    /// </summary>
    private static StateDump CreateDump(RunOptions options, int frames, RunOutcome outcome) =>
        GameSetup.CreateStateDump().Add("run", _ => new JsonObject
        {
            ["headless"] = options.Headless,
            ["seed"] = options.Seed,
            ["framesRequested"] = frames,
            ["framesRun"] = outcome.FramesRun,
            ["script"] = options.ScriptFile,
            ["error"] = outcome.Error is { } x ? $"{x.GetType().Name}: {x.Message}" : null,
        });

    private static RunOutcome Start(Engine.Engine engine, int frames, FrameInput? input)
    {
        // A scene that fails to load gives an outcome of 0 frames, and the frame loop is never
        // entered.
        try { engine.LoadSceneNow(GameSetup.FirstScene); }
        catch (Exception e)
        {
            engine.log.Exception(e, $"loading scene {GameSetup.FirstScene}");
            return new RunOutcome(0, e);
        }
        return HeadlessRunner.Run(engine, frames, input);
    }

    /// <summary>
    /// Turns any exception from the writing into false, reported to both the log and the error
    /// stream, so the caller goes on to dispose the engine.
    /// </summary>
    private static bool WriteDump(Engine.Engine engine, StateDump dump, string file, TextWriter error)
    {
        try
        {
            dump.WriteFile(engine, file);
            engine.log.Info($"State written to {file}.");
            return true;
        }
        catch (Exception e)
        {
            engine.log.Error($"The state dump {file} cannot be written: {e.Message}");
            error.WriteLine($"quorrel: the state dump {file} cannot be written: {e.Message}");
            return false;
        }
    }
}
