using System.Globalization;
using System.Text.Json.Nodes;
using Quorrel.Desktop;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

public static class Program
{
    public const int ExitOk = 0;
    /// <summary>The run started but failed: an exception ended the frame loop, or the state dump or the screenshot could not be written.</summary>
    public const int ExitFailed = 1;
    /// <summary>The command line or the input script cannot be used; nothing ran.</summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args) => StartupProbe.RunChild(Console.Out, Console.Error) ?? CommandLine.Run(args, Console.Out, Console.Error);

    /// <summary>Runs the command line, a verb or the game; returns the exit code.</summary>
    /// <param name="whyNoDisplay">Why no window can open, or null when one may be tried; by default the window system asks the display.</param>
    /// <param name="host">The host application, in place of the one the options choose.</param>
    /// <param name="windows">The window system, in place of Raylib's.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string?>? whyNoDisplay = null, IGameHost? host = null,
        IWindowSystem? windows = null) =>
        CommandLine.Run(args, output, error, new GameCommand.Overrides(whyNoDisplay, host, windows));

    /// <summary>The game's run from its options: reads the script, then runs the session.</summary>
    public static int Play(RunOptions options, TextWriter error, GameCommand.Overrides overrides)
    {
        options = options with { StateDirectory = overrides.StateDirectory ?? UserPaths.StateDirectory(), ResourcesRoot = overrides.ResourcesRoot ?? options.ResourcesRoot };
        if (options.ReplayBest != null && (options.ScriptFile != null || options.LevelFile != null || options.Scene != null))
        {
            error.WriteLine("quorrel: --replay-best plays the run's own input on its own level: it goes without --script, --level and --scene");
            return ExitUsage;
        }
        InputScript? script = null;
        if (options.ScriptFile is { } scriptFile)
        {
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

        return RunSession(options, script is null ? null : script.Apply, HeadlessRunner.DefaultFrames(script), error, overrides.WhyNoDisplay, overrides.Host,
            overrides.Windows);
    }

    /// <summary>
    /// Starts an engine in the first scene, runs the frames in a window (unless the options ask for a headless
    /// run or no window can open) or headless, then writes the state dump and disposes the engine (which saves
    /// the preferences), also when the frame loop failed.
    /// </summary>
    /// <param name="defaultFrames">Frames of a headless run when the options do not say; a window without a script runs until closed.</param>
    /// <param name="whyNoDisplay">Why no window can open, or null when one may be tried; by default the window system asks the display.</param>
    /// <param name="host">The host application, in place of the one the options choose.</param>
    /// <param name="windows">The window system, in place of Raylib's.</param>
    public static int RunSession(RunOptions options, FrameInput? input, int defaultFrames, TextWriter error, Func<string?>? whyNoDisplay = null,
        IGameHost? host = null, IWindowSystem? windows = null)
    {
        string? levelText = null;
        if (options.LevelFile is { } levelFile)
        {
            if (!LevelTools.TryRead(levelFile, error, out levelText)) return ExitUsage;
            if (WhyLevelDoesNotBuild(levelFile, levelText, options) is { } why)
            {
                error.WriteLine($"quorrel: --level: {levelFile}: {why}");
                return ExitUsage;
            }
        }

        // A replay plays on preferences in memory: the player's saved progress is never touched.
        bool replaying = options.ReplayBest != null;
        string prefsFile = replaying ? "(in memory)" : options.PrefsFile ?? PreferenceStore.DefaultPath;
        string? logFile = options.LogFile ?? UserPaths.LogFile();
        var (seed, seedFromClock) = SeedChoice.For(options, () => DateTime.UtcNow.Ticks ^ System.Diagnostics.Stopwatch.GetTimestamp());
        options = options with { Seed = seed };

        Runtime engine;
        try
        {
            engine = new Runtime(new RuntimeOptions
            {
                ScreenWidth = options.ScreenSize.Width,
                ScreenHeight = options.ScreenSize.Height,
                Seed = options.Seed,
                PrefsPath = replaying ? null : prefsFile,
                ResourcesRoot = options.ResourcesRoot ?? ResourceStore.DefaultRoot,
                LogFile = logFile,
            });
        }
        catch (Exception e)
        {
            error.WriteLine($"quorrel: the engine cannot start: {e.Message}");
            return ExitFailed;
        }

        var log = engine.log;
        if (seedFromClock) log.Info(SeedChoice.LogLine(seed));
        InstallServices(engine, options, host);
        Languages.Start(options.Language);
        if (levelText != null) engine.resources.OverrideTexts("Levels/", levelText);
        BestRunReplay? replay = null;
        BestRunRecorder? recorder = null;
        if (options.ReplayBest is { } replayNumber)
        {
            if (!BestRunReplay.TryOpen(engine, replayNumber, options.StateDirectory, out replay, out string why))
            {
                // One line on standard error: the log file gets it, the terminal gets the program's own.
                bool toStandardError = log.WriteToStandardError;
                log.WriteToStandardError = false;
                log.Error($"--replay-best {replayNumber}: {why}");
                log.WriteToStandardError = toStandardError;
                error.WriteLine($"quorrel: --replay-best {replayNumber}: {why}");
                engine.Dispose();
                return ExitUsage;
            }
            options = options with { Scene = BestRunReplay.Scene, ScreenSize = replay.Run.Screen, WindowSize = replay.Run.Screen, Seed = replay.Run.Seed };
            engine.screen.width = replay.Run.Screen.Width;
            engine.screen.height = replay.Run.Screen.Height;
            input = replay.Apply;
            defaultFrames = replay.DefaultFrames;
        }
        else if (options.StateDirectory is { } stateDirectory && options.LevelFile == null)
            recorder = new BestRunRecorder(engine, stateDirectory, seed);
        GameSetup.RegisterScenes(engine);
        string scene = options.Scene ?? GameSetup.FirstScene;
        if (!engine.HasScene(scene))
        {
            error.WriteLine($"quorrel: --scene: there is no scene \"{scene}\" (scenes: {string.Join(", ", engine.SceneNames)})");
            engine.Dispose();
            return ExitUsage;
        }

        DesktopWindow? window = null;
        // A scripted run neither reads nor writes the window's geometry, so that it plays the same every time.
        bool placed = !options.Headless && input == null;
        string? unread = null;
        var stored = placed && !options.WindowSizeGiven ? WindowPlacement.Read(engine.prefs, out unread) : null;
        var openSize = stored is { } g ? new PixelSize(g.Width, g.Height) : options.WindowSize;
        if (!options.Headless)
        {
            // A window that was not asked for by name falls back on a headless run, also when the display passed
            // its check and the window library still cannot open the window.
            string? why = whyNoDisplay?.Invoke();
            if (why == null)
            {
                try
                {
                    window = DesktopWindow.Open(new WindowSettings { Width = openSize.Width, Height = openSize.Height }, log,
                        windows ?? RaylibWindowSystem.Instance, out why);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
                {
                    why = $"the window library cannot be loaded ({e.Message})";
                }
            }
            if (window == null) log.Warning($"No window: {why}; running headless.");
        }

        int? frames = window == null ? options.Frames ?? defaultFrames : options.Frames ?? (input != null ? defaultFrames : null);
        Func<int, float>? frameTimes = replay == null ? null : replay.FrameTime;
        RunOutcome outcome;
        bool screenshotFailed = false;
        WindowRunner? runner = null;
        try
        {
            string frameText = frames is { } f ? $"{f} frames" : "until the window is closed";
            if (window == null)
            {
                if (options.ScreenshotFile != null)
                    log.Info($"--screenshot {options.ScreenshotFile} needs the window; ignored in a headless run.");
                log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Quorrel headless: screen {options.ScreenSize}, seed {options.Seed}, {frameText}, script {options.ScriptFile ?? "none"}, prefs {prefsFile}"));
            }
            else
            {
                if (placed && window.placement is { } backend)
                {
                    if (unread != null) log.Warning(unread);
                    var placement = new WindowPlacement(backend, engine.prefs, log);
                    if (stored is { } remembered) placement.Restore(remembered, options.WindowSize.Width, options.WindowSize.Height);
                    runner = new WindowRunner(engine, window) { placement = placement };
                }
                else runner = new WindowRunner(engine, window);
                log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"Quorrel window: {openSize} (screen {engine.screen.width}x{engine.screen.height}), seed {options.Seed}, {frameText}, script {options.ScriptFile ?? "none"}, prefs {prefsFile}"));
            }

            var firstFrame = StartupProbe.FirstFrameMarker();
            if (!Load(engine, scene, out var failed)) outcome = failed;
            else if (runner == null)
                outcome = HeadlessRunner.Run(engine, frames ?? 0, input, realTime: options.Host == HostKind.Stdio, firstFrame == null ? null : () => firstFrame(false), frameTimes);
            else
            {
                var result = runner.Run(frames, input, options.ScreenshotFile, error, firstFrame == null ? null : () => firstFrame(true), frameTimes);
                outcome = result.Outcome;
                screenshotFailed = result.ScreenshotFailed;
                if (result.ClosedByUser) log.Info("The window was closed.");
            }
        }
        catch (Exception e)
        {
            log.Exception(e, "starting the run");
            outcome = new RunOutcome(engine.frameCount, e);
        }
        log.Info(outcome.Succeeded ? $"Run ended after {outcome.FramesRun} frames." : $"Run failed at frame {outcome.FramesRun}.");
        if (!outcome.Succeeded) error.WriteLine($"quorrel: the run failed at frame {outcome.FramesRun}: {outcome.Error!.Message} (see the log)");

        bool replayed = true;
        if (replay != null && outcome.Succeeded)
        {
            if (replay.Verdict() is { } wrong)
            {
                replayed = false;
                log.Error($"The replay of level file {replay.Run.LevelFile} did not play as recorded: {wrong}.");
                error.WriteLine($"quorrel: --replay-best {replay.Run.LevelFile}: the replay did not play as recorded: {wrong}");
            }
            else
                log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"The replay of level file {replay.Run.LevelFile} reached the finish at frame {replay.Finish!.Value.frame} after {replay.Finish.Value.gameTime:0.000} s, as recorded."));
        }
        replay?.Dispose();
        recorder?.Dispose();

        bool dumped = options.DumpStateFile is not { } dumpFile || WriteDump(engine, CreateDump(options, window == null, frames, outcome), dumpFile, error);

        try
        {
            runner?.Dispose();
            window?.Dispose();
        }
        catch (Exception e) { log.Exception(e, "closing the window"); }
        try { engine.Dispose(); }
        catch (Exception e)
        {
            error.WriteLine($"quorrel: shutting down failed: {e.GetType().Name}: {e.Message}");
            return ExitFailed;
        }
        return outcome.Succeeded && dumped && !screenshotFailed && replayed ? ExitOk : ExitFailed;
    }

    /// <summary>
    /// Null when the text builds to its end in the game scene, else where and why it stops: the text plays at every
    /// level, so one that cannot be built would leave every round without a field.
    /// </summary>
    private static string? WhyLevelDoesNotBuild(string file, string text, RunOptions options)
    {
        using var session = LevelSession.Build(text, LevelSession.LevelNameOf(file),
            new LevelBuildOptions { Screen = options.ScreenSize, Seed = options.Seed }, recordTemplates: false);
        if (session.failure is { } f)
            return f.Lane < 0 ? $"row {f.Row}, {f.Field}: {f.Message}" : $"row {f.Row}, lane {f.Lane}, field {f.Field}: {f.Message}";
        return session.failureReport;
    }

    /// <summary>
    /// Fills the game's settings from the settings files and the environment and installs what the desktop gives
    /// the game: the host application, the event-tracking client and the URL opener.
    /// </summary>
    private static void InstallServices(Runtime engine, RunOptions options, IGameHost? host)
    {
        var log = engine.log;
        AppSettings.Load(log, AppContext.BaseDirectory, UserPaths.SettingsFile(), Environment.GetEnvironmentVariable);
        AdsManagerInfo.host = host ?? (options.Host == HostKind.Stdio ? new StdioHost(Console.In, Console.Out, log) : new DesktopHost());
        AdjustManager.client = new FileTrackingClient(UserPaths.EventsFile(), log);
        var opener = new UrlOpener(log);
        GameConfig.openUrl = opener.Open;
    }

    private static StateDump CreateDump(RunOptions options, bool headless, int? frames, RunOutcome outcome) =>
        GameSetup.CreateStateDump().Add("run", _ => new JsonObject
        {
            ["headless"] = headless,
            ["seed"] = options.Seed,
            ["replayBest"] = options.ReplayBest,
            ["framesRequested"] = frames,
            ["framesRun"] = outcome.FramesRun,
            ["script"] = options.ScriptFile,
            ["error"] = outcome.Error is { } x ? $"{x.GetType().Name}: {x.Message}" : null,
        });

    private static bool Load(Runtime engine, string scene, out RunOutcome failed)
    {
        failed = new RunOutcome(0, null);
        try { engine.LoadSceneNow(scene); }
        catch (Exception e)
        {
            engine.log.Exception(e, $"loading scene {scene}");
            failed = new RunOutcome(0, e);
            return false;
        }
        return true;
    }

    private static bool WriteDump(Runtime engine, StateDump dump, string file, TextWriter error)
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
