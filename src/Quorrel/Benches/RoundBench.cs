using System.CommandLine;
using System.Diagnostics;
using Quorrel.Desktop;
using Quorrel.Desktop.Rendering;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Raylib_cs;

namespace Quorrel;

/// <summary>What `bench round` was asked for.</summary>
public sealed record RoundBenchOptions
{
    /// <summary>Frames of play measured in the window, after the warm-up.</summary>
    public int Frames { get; init; } = 600;
    /// <summary>The level file to play as the level order names it ("704"); null takes the heaviest level of the order.</summary>
    public string? Level { get; init; }
    /// <summary>Frames of play measured headless; null runs as many as take about two seconds.</summary>
    public int? HeadlessFrames { get; init; }
    public bool Antialiasing { get; init; } = true;
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// Only the headless round, measured from its first frame with no warm-up round before it, as a fresh process
    /// meets it; the window part and the baselines are left out.
    /// </summary>
    public bool Cold { get; init; }
    /// <summary>Without a fresh process for the cold headless figure (it needs this program started again).</summary>
    public bool NoFresh { get; init; }

    /// <summary>Reads `bench round` options; throws <see cref="UsageException"/> with a one-line message.</summary>
    public static RoundBenchOptions Parse(IReadOnlyList<string> args) => CommandLine.Read<RoundBenchOptions>(["bench", "round", .. args]);
}

/// <summary>`bench round` on the command line.</summary>
public sealed class RoundBenchCommand : Command, IVerb<RoundBenchOptions>
{
    private static readonly RoundBenchOptions Defaults = new();

    private readonly Option<int> _frames = OptionKinds.Count("--frames", "frames of play measured in the window", Defaults.Frames);
    private readonly Option<int?> _headlessFrames = OptionKinds.OptionalCount("--headless-frames",
        $"frames of play measured headless (default: as many as take about {RoundBench.HeadlessSeconds:F0} s)");
    private readonly Option<string?> _level = OptionKinds.Value<string?>("--level", "NAME",
        "the level file to play, as the level order names it (704, or _704 as the file is named; default: the heaviest level of the level order)", null, LevelName);
    private readonly Option<bool> _noMsaa = OptionKinds.Flag("--no-msaa", "draw without the four samples per pixel that the game's window asks for");
    private readonly Option<string?> _screenshot = OptionKinds.File("--screenshot", "save a frame of the round as a PNG");
    private readonly Option<bool> _cold = OptionKinds.Flag("--cold",
        "only the headless round, from its first frame and without a warm-up round, as a fresh process meets it");
    private readonly Option<bool> _noFresh = OptionKinds.Flag("--no-fresh", "skip the headless round in a fresh process");

    public RoundBenchCommand() : base("round",
        "a round played in the game scene by a player who sweeps the pointer and never stops: frame times in the window beside a frame "
        + "that only clears and presents, and headless how many times faster than real time it runs")
    {
        Add(_frames);
        Add(_headlessFrames);
        Add(_level);
        Add(_noMsaa);
        Add(_screenshot);
        Add(_cold);
        Add(_noFresh);
        SetAction(result => RoundBench.Run(Read(result), result.Output(), result.Error(), new GoalSheet()));
    }

    public RoundBenchOptions Read(ParseResult result) => new()
    {
        Frames = result.GetValue(_frames),
        HeadlessFrames = result.GetValue(_headlessFrames),
        Level = result.GetValue(_level),
        Antialiasing = !result.GetValue(_noMsaa),
        ScreenshotFile = result.GetValue(_screenshot),
        Cold = result.GetValue(_cold),
        NoFresh = result.GetValue(_noFresh),
    };

    /// <summary>"704", or "_704" as the file is named: a name the level order can hold as one entry.</summary>
    private static string LevelName(string value)
    {
        string name = value.StartsWith('_') ? value[1..] : value;
        return name.Length == 0 || name.Any(c => c is ',' or '/' or '\\' || char.IsWhiteSpace(c))
            ? OptionKinds.Fail<string>($"--level needs a level file name like 704 (not \"{value}\")")
            : name;
    }
}

/// <summary>
/// `bench round`: a round of a level played in the game scene, the ball started by a touch and steered left and
/// right with a held, moving pointer, restarted whenever it dies. In the window it measures the frame time of play
/// beside a frame that only clears and presents; headless it measures how many times faster than real time the
/// round runs, beside an empty scene and the same level waiting for its start. Only frames in which the round
/// runs from start to end are measured.
/// </summary>
public static class RoundBench
{
    public const int Width = 540, Height = 960;
    /// <summary>Frames of play skipped before measuring: first draws upload meshes, code warms up.</summary>
    public const int WarmUp = 60;
    public const float FrameTime = 1f / 60f;
    /// <summary>Wall time of play that the headless run aims for when no frame count is given.</summary>
    public const double HeadlessSeconds = 2.0;
    /// <summary>Frames of play of the cold headless round in a fresh process.</summary>
    public const int FreshFrames = 15_000;
    /// <summary>How long the fresh process may take before it is stopped: far beyond the slowest level at 1x.</summary>
    private static readonly TimeSpan FreshLimit = TimeSpan.FromMinutes(10);
    /// <summary>The line a cold run ends with, for the parent that started it: "cold headless round: 87.31x".</summary>
    public const string ColdLine = "cold headless round: ";
    /// <summary>The levels that the heaviest is picked from: every file of the level order, once.</summary>
    public static string[] OrderLevels =>
        [.. SaveLoadManager.DefaultLevelOrder.Split(',').Select(e => e.Trim()).Where(e => e.Length > 0).Distinct()];

    public static int Run(RoundBenchOptions options, TextWriter output, TextWriter error) => Run(options, output, error, new GoalSheet());

    public static int Run(RoundBenchOptions options, TextWriter output, TextWriter error, GoalSheet sheet)
    {
        var store = new ResourceStore(ResourceStore.DefaultRoot);
        var level = options.Level ?? PickHeaviest(store, output);
        if (level == null)
        {
            error.WriteLine("quorrel: bench round: none of the level order's files is among the assets and builds");
            return Program.ExitFailed;
        }
        if (store.LoadText("Levels/_" + level) == null)
        {
            error.WriteLine($"quorrel: bench round: there is no level text Levels/_{level} among the assets");
            return Program.ExitUsage;
        }
        int place = LevelSession.PlaceInOrder(level);
        output.WriteLine($"Quorrel bench round: level {level}, played as level {place} (its place in the level order), {Width}x{Height}");
        string bench = $"round {level}";

        try
        {
            if (options.Cold)
            {
                var (multiple, frames) = ColdPart(options.HeadlessFrames ?? FreshFrames, level, place);
                output.WriteLine($"{ColdLine}{multiple.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)}x in the first {frames} frames of play");
                return Program.ExitOk;
            }
            bool windowRan = WindowPart(options, level, place, output, error, sheet, bench);
            HeadlessPart(options, level, place, output, sheet, bench);
            bool freshRan = options.NoFresh || FreshPart(options, level, output, error, sheet, bench);
            return windowRan && freshRan ? Program.ExitOk : Program.ExitFailed;
        }
        catch (InvalidOperationException e)
        {
            // The round stopped playing (stuck, or the scene lacks what a round needs): no figures to trust.
            error.WriteLine($"quorrel: bench round: {e.Message}");
            return Program.ExitFailed;
        }
    }

    /// <summary>The level of the order with the most objects, parts included; prints the heaviest few.</summary>
    private static string? PickHeaviest(ResourceStore store, TextWriter output)
    {
        var counts = new List<(string level, int objects, int bodies)>();
        foreach (var level in OrderLevels)
        {
            if (store.LoadText("Levels/_" + level) is not { } text) continue;
            using var session = LevelSession.Build(text, level, new LevelBuildOptions { Screen = new PixelSize(Width, Height) }, recordTemplates: false);
            if (session.failureReport != null) continue;
            var built = session.generator.allObstacles.Where(o => o.Exists()).ToList();
            int objects = built.Sum(o => ObjectsIn(o.transform));
            int bodies = built.Sum(o => o.GetComponentsInChildren<Rigidbody>(includeInactive: true).Count);
            counts.Add((level, objects, bodies));
        }
        if (counts.Count == 0) return null;
        var heaviest = counts.MaxBy(c => c.objects);
        output.WriteLine($"the heaviest of {counts.Count} levels by objects (parts included) and bodies: "
            + string.Join(", ", counts.OrderByDescending(c => c.objects).Take(5).Select(c => $"{c.level} {c.objects}/{c.bodies}")) + $"; it plays {heaviest.level}");
        return heaviest.level;
    }

    private static int ObjectsIn(Engine.Transform t) => 1 + t.Children.Sum(ObjectsIn);

    /// <summary>
    /// A fresh engine with the game scene on <paramref name="level"/>: the order holds that file alone, so that a
    /// completed level is followed by the same one, and the saved level is its place in the order, which sets the speed.
    /// Preferences stay in memory.
    /// </summary>
    private static Runtime NewGame(string level, int place, Action<Runtime>? beforeLoad = null)
    {
        ClassState.ResetForNewRun();
        var engine = new Runtime(new RuntimeOptions { ScreenWidth = Width, ScreenHeight = Height, LogToStandardError = false });
        GameSetup.RegisterScenes(engine);
        SaveLoadManager.setLevelOrder(level);
        for (int i = 1; i < place; i++) SaveLoadManager.increaseLevel();
        // As a later launch: the first launch's frame-rate probe would lower the quality while it measures.
        SaveLoadManager.setLevelCycle(0);
        beforeLoad?.Invoke(engine);
        engine.LoadSceneNow(GameScene.Name);
        return engine;
    }

    private static bool WindowPart(RoundBenchOptions options, string level, int place, TextWriter output, TextWriter error, GoalSheet sheet, string bench)
    {
        DesktopWindow? window = null;
        string? why = null;
        var engine = NewGame(level, place, e =>
        {
            try { window = DesktopWindow.Open(new WindowSettings { Width = Width, Height = Height, Resizable = false, Antialiasing = options.Antialiasing }, e.log, out why); }
            catch (Exception x) when (x is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                why = $"the window library cannot be loaded ({x.Message})";
            }
            if (window == null) return;
            window.SetTargetFrameRate(0);
            e.screen.width = window.renderWidth;
            e.screen.height = window.renderHeight;
        });
        try
        {
            if (window == null)
            {
                error.WriteLine($"quorrel: bench round: the window part needs a window: {why}");
                return false;
            }
            using var renderer = new SceneRenderer(engine.log);
            renderer.AddOverlay(UiPainter.WithGameFont(engine));
            var driver = new RoundDriver(engine);
            var background = SceneRenderer.ToRaylib(Camera.main?.backgroundColor ?? GameMaterials.Background);

            int n = options.Frames;
            var frame = new double[n];
            var draw = new double[n];
            var present = new double[n];
            var bare = new double[n];
            int counted = 0;
            long frames = 0, limit = 20L * (n + WarmUp) + 3600;
            for (; counted < n && frames < limit; frames++)
            {
                double f = 0, d = 0, p = 0, b = 0;
                bool measured;
                if ((frames & 1) == 0) { measured = Round(); Bare(); } else { Bare(); measured = Round(); }
                if (measured)
                {
                    frame[counted] = f; draw[counted] = d; present[counted] = p; bare[counted] = b;
                    counted++;
                }

                bool Round()
                {
                    long t0 = Stopwatch.GetTimestamp();
                    engine.input.BeginFrame();
                    driver.BeforeFrame();
                    bool running = GameManager.isRunning;
                    window.BeginFrame();
                    long d0 = 0, d1 = 0;
                    engine.RunFrame(FrameTime, () =>
                    {
                        d0 = Stopwatch.GetTimestamp();
                        renderer.Draw(engine);
                        d1 = Stopwatch.GetTimestamp();
                    });
                    long p0 = Stopwatch.GetTimestamp();
                    window.EndFrame();
                    long t1 = Stopwatch.GetTimestamp();
                    driver.AfterFrame();
                    f = Statistics.Milliseconds(t0, t1); d = Statistics.Milliseconds(d0, d1); p = Statistics.Milliseconds(p0, t1);
                    return running && GameManager.isRunning && driver.framesOfPlay > WarmUp;
                }

                void Bare()
                {
                    long t0 = Stopwatch.GetTimestamp();
                    window.BeginFrame();
                    Raylib.ClearBackground(background);
                    window.EndFrame();
                    b = Statistics.MillisecondsSince(t0);
                }
            }
            if (counted < n) output.WriteLine($"  only {counted} of {n} frames were of play after {frames} frames; the figures are of those");
            if (counted == 0) return false;
            Array.Resize(ref frame, counted); Array.Resize(ref draw, counted); Array.Resize(ref present, counted); Array.Resize(ref bare, counted);

            if (options.ScreenshotFile is { } file)
            {
                window.BeginFrame();
                renderer.Draw(engine);
                window.SaveScreenshot(file);
                window.EndFrame();
            }

            var stats = renderer.lastFrame;
            output.WriteLine($"window, {(options.Antialiasing ? "4x MSAA" : "no MSAA")}, no frame cap, each frame advancing the game 1/60 s; {counted} frames of play after {WarmUp} warm-up, alternating with the baseline frame:");
            output.WriteLine($"  round frame (input, update, physics, draw, present): {Statistics.MedianAndP99(frame)}");
            output.WriteLine($"    of it, issuing the draws:                         {Statistics.MedianAndP99(draw)}  ({stats.draws} meshes in {stats.batches} draw calls, last frame)");
            output.WriteLine($"    of it, present (a software GPU renders here):     {Statistics.MedianAndP99(present)}");
            output.WriteLine($"  baseline, the same window cleared and presented:     {Statistics.MedianAndP99(bare)}");
            double bareMedian = Statistics.Median(bare);
            string baseline = $"clear and present, median {bareMedian:F3} ms, p99 {Statistics.P99(bare):F3} ms";
            sheet.Report(new Goal(bench, "window, p99 frame", Statistics.P99(frame), BenchGoals.RoundWindowP99Ms, "ms", baseline), output, 32);
            sheet.Report(new Goal(bench, "window, median over the baseline", Statistics.Median(frame) - bareMedian,
                BenchGoals.RoundWindowMedianAboveBareMs, "ms", baseline), output, 32);
            output.WriteLine($"  {driver.Summary()}");
            if (options.ScreenshotFile is { } shot) output.WriteLine($"  screenshot of the round: {Path.GetFullPath(shot)}");
            return true;
        }
        finally
        {
            window?.Dispose();
            engine.Dispose();
        }
    }

    /// <summary>What a headless round measured: frame times of play, the game and physics time they held, garbage.</summary>
    private sealed record Measured(double[] times, double game, double physicsMs, long allocated, int[] collections, string summary)
    {
        public double wall => times.Sum();
        public double multiple => game / (wall / 1000);
    }

    /// <summary>
    /// A fresh game on the level, played headless until <paramref name="target"/> frames of play are measured (or,
    /// without one, about <see cref="HeadlessSeconds"/> of wall time); the first <paramref name="skip"/> frames of
    /// play are left out.
    /// </summary>
    private static Measured MeasureHeadless(string level, int place, int? target, int skip)
    {
        var engine = NewGame(level, place);
        var driver = new RoundDriver(engine);
        var times = new List<double>();
        double game = 0, wall = 0, physics = 0;
        long frames = 0, allocated = 0;
        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        int wanted = target ?? int.MaxValue;
        long limit = 20L * Math.Min(wanted, 1_000_000) + 3600;
        try
        {
            for (; times.Count < wanted && (target != null || wall < HeadlessSeconds * 1000) && frames < limit; frames++)
            {
                double before = engine.clock.time;
                var stepped = engine.physics.stepTime;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                var (ms, running) = Step(engine, driver);
                if (!running || driver.framesOfPlay <= skip) continue;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                physics += (engine.physics.stepTime - stepped).TotalMilliseconds;
                times.Add(ms);
                wall += ms;
                game += engine.clock.time - before;
            }
            for (int g = 0; g < 3; g++) collections[g] = GC.CollectionCount(g) - collections[g];
        }
        finally { engine.Dispose(); }

        // As in the window part, a run without a measured frame of play has no figures to print.
        if (times.Count == 0) throw new InvalidOperationException($"no frame of play was measured headless in {frames} frames");
        return new Measured(times.ToArray(), game, physics, allocated, collections, driver.Summary());
    }

    /// <summary>The cold round of a fresh process: its multiple of real time and the frames of play it measured.</summary>
    private static (double multiple, int frames) ColdPart(int frames, string level, int place)
    {
        var m = MeasureHeadless(level, place, frames, skip: 0);
        return (m.multiple, m.times.Length);
    }

    /// <summary>
    /// The cold headless round in a fresh process of this program (`bench round --cold`), which meets the round as a
    /// player's launch does: every method compiled for the first time while it plays.
    /// </summary>
    private static bool FreshPart(RoundBenchOptions options, string level, TextWriter output, TextWriter error, GoalSheet sheet, string bench)
    {
        int frames = options.HeadlessFrames ?? FreshFrames;
        var run = SelfProcess.RunAsync(["bench", "round", "--cold", "--level", level, "--headless-frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            FreshLimit, keepOutput: true).GetAwaiter().GetResult();
        double? multiple = run.Output is { } text ? ReadColdLine(text) : null;
        if (run.ExitCode != 0 || multiple == null)
        {
            string how = run.StartFailure ?? (run.TimedOut ? $"it did not end within {FreshLimit.TotalMinutes:F0} minutes"
                : run.ExitCode == 0 ? "it printed no result line" : $"exit code {run.ExitCode}");
            error.WriteLine($"quorrel: bench round: the fresh process for the cold round failed: {how}{(run.Reason is { } r ? ": " + r : "")}");
            return false;
        }
        output.WriteLine($"headless in a fresh process, no warm-up, the first {frames} frames of play:");
        sheet.Report(new Goal(bench, "headless, fresh process", multiple.Value, BenchGoals.HeadlessMultiple, "x", AtLeast: true), output, 32);
        return true;
    }

    /// <summary>The multiple on the last line that a cold run printed, or null when it printed none.</summary>
    public static double? ReadColdLine(string text)
    {
        var line = text.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith(ColdLine, StringComparison.Ordinal));
        if (line == null) return null;
        var word = line[ColdLine.Length..].Split(' ')[0].TrimEnd('x');
        return double.TryParse(word, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : null;
    }

    private static void HeadlessPart(RoundBenchOptions options, string level, int place, TextWriter output, GoalSheet sheet, string bench)
    {
        using (var warm = NewGame(level, place))
        {
            // A round played a little first, so the measured one does not pay for first calls.
            var warmDriver = new RoundDriver(warm);
            for (int i = 0; i < 4 * WarmUp && warmDriver.framesOfPlay < 2 * WarmUp; i++) Step(warm, warmDriver);
        }

        var m = MeasureHeadless(level, place, options.HeadlessFrames, WarmUp);
        var t = m.times;
        double game = m.game, wall = m.wall, physics = m.physicsMs, multiple = m.multiple;
        long allocated = m.allocated;
        var collections = m.collections;
        output.WriteLine($"headless, fixed 1/60 s frames, screen {Width}x{Height}: {t.Length} frames of play ({game:F1} game s) in {wall / 1000:F2} s of wall time, after a warm-up round:");
        output.WriteLine($"  round:                        {multiple,7:F1}x real time  ({Statistics.MedianAndP99(t)} a frame)");
        var (pilot, pilotGame, pilotEnd) = PilotPart(level, place);
        output.WriteLine($"  the autopilot playing it:     {pilotGame / (pilot.Sum() / 1000),7:F1}x real time  ({Statistics.MedianAndP99(pilot)} a frame, its planning included, "
            + $"{pilot.Length} frames of play until {pilotEnd})");
        output.WriteLine($"    physics steps {Share(physics, wall)} of that time; allocated {allocated / t.Length} bytes a frame; garbage collections over the run: {collections[0]} gen 0, {collections[1]} gen 1, {collections[2]} gen 2");

        int count = t.Length;
        var (empty, _) = Baseline(count, () =>
        {
            ClassState.ResetForNewRun();
            var e = new Runtime(new RuntimeOptions { ScreenWidth = Width, ScreenHeight = Height, LogToStandardError = false });
            e.RegisterScene("Empty", () => { });
            e.LoadSceneNow("Empty");
            return e;
        });
        output.WriteLine($"  baseline, an empty scene:     {Multiple(empty),7:F1}x real time  ({Statistics.MedianAndP99(empty)} a frame)");
        var (idle, idlePhysics) = Baseline(count, () => NewGame(level, place));
        output.WriteLine($"  baseline, the level at Ready: {Multiple(idle),7:F1}x real time  ({Statistics.MedianAndP99(idle)} a frame, physics steps {Share(idlePhysics, idle.Sum())}; the ball waits, nothing is pressed)");
        output.WriteLine($"  {m.summary}");
        sheet.Report(new Goal(bench, "headless, warm", multiple, BenchGoals.HeadlessMultiple, "x",
            $"empty scene {Multiple(empty):F0}x, the level at Ready {Multiple(idle):F0}x", AtLeast: true), output, 32);
    }

    /// <summary>
    /// The autopilot's attempt at the level, after a warm-up attempt: the wall time of each frame of play, its
    /// planning included, the game seconds they played and how the attempt ended.
    /// </summary>
    private static (double[] times, double game, string end) PilotPart(string level, int place)
    {
        var times = new List<double>();
        double game = 0;
        string end = "the frame limit";
        for (int run = 0; run < 2; run++)
        {
            times.Clear();
            game = 0;
            using var engine = NewGame(level, place);
            var pilot = new Pilot(engine, _ => 0);
            bool started = false;
            end = "the frame limit";
            for (int frame = 0; frame < Attempt.MaxFrames; frame++)
            {
                long t0 = Stopwatch.GetTimestamp();
                double before = engine.clock.time;
                engine.input.BeginFrame();
                pilot.Act();
                engine.RunFrame(FrameTime);
                double ms = Statistics.MillisecondsSince(t0);
                if (!GameManager.isRunning)
                {
                    if (!started) continue;
                    end = GameManager.instance?.levelGenerator?.playerController is { } ball && ball.gameObject.activeSelf ? "the finish" : "a game over";
                    break;
                }
                started = true;
                times.Add(ms);
                game += engine.clock.time - before;
            }
        }
        if (times.Count == 0) throw new InvalidOperationException("the autopilot played no frame of the round");
        return (times.ToArray(), game, end);
    }

    /// <summary>One headless frame of the round: its wall time and whether the round ran from its start to its end.</summary>
    private static (double ms, bool running) Step(Runtime engine, RoundDriver driver)
    {
        long t0 = Stopwatch.GetTimestamp();
        engine.input.BeginFrame();
        driver.BeforeFrame();
        bool running = GameManager.isRunning;
        engine.RunFrame(FrameTime);
        double ms = Statistics.MillisecondsSince(t0);
        driver.AfterFrame();
        return (ms, running && GameManager.isRunning);
    }

    /// <summary>
    /// Frame times of <paramref name="frames"/> headless frames of an engine left alone, after a warm-up, and the
    /// milliseconds its physics steps took of them.
    /// </summary>
    private static (double[] times, double physicsMs) Baseline(int frames, Func<Runtime> create)
    {
        using var engine = create();
        for (int i = 0; i < WarmUp; i++) engine.RunFrame(FrameTime);
        var stepped = engine.physics.stepTime;
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.input.BeginFrame();
            engine.RunFrame(FrameTime);
            times[i] = Statistics.MillisecondsSince(t0);
        }
        return (times, (engine.physics.stepTime - stepped).TotalMilliseconds);
    }

    /// <summary>Game seconds per wall second of frames of 1/60 s that took these times.</summary>
    private static double Multiple(double[] frameMs) => frameMs.Length * (double)FrameTime / (frameMs.Sum() / 1000);

    private static string Share(double part, double whole) => whole > 0 ? $"{100 * part / whole:F0} %" : "-";}
