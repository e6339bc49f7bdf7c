using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// `bench level`: the level rebuild of a round reset, measured in the game scene without a window. A generated
/// level of 200 rows and 9 lanes (mixed cells, a 3 × 3 cluster in every row, about 2,000 objects) is torn down
/// and built again many times, each build followed by its first physics step and a few more; the same run times
/// cutting its text into the grid and bare Jitter2 removing, creating and stepping as many bodies.
/// </summary>
public static class LevelBench
{
    public const int Rows = 200, Lanes = 9;

    /// <summary>Steps after the first one whose median stands for a steady step of the same level.</summary>
    public const int SteadySteps = 3;

    /// <summary>`bench level` on the command line.</summary>
    public static Command Command()
    {
        var builds = OptionKinds.Count("--builds", "teardowns and builds measured", 200);
        var seed = OptionKinds.Count("--seed", "seed of the generated level and of the build", 1);
        var command = new Command("level", $"the level rebuild of a round reset: a generated level of {Rows} rows and {Lanes} lanes torn down and built again with its first physics step, its text cut into the grid, and bare Jitter2 doing the same with its bodies")
        {
            builds, seed,
        };
        command.SetAction(result => Run(result.GetValue(builds), result.GetValue(seed), result.Output(), result.Error(), new GoalSheet()));
        return command;
    }

    public static int Run(int builds, int seed, TextWriter output, TextWriter error, GoalSheet sheet)
    {
        string text = GenerateText(Rows, Lanes, seed);
        using var session = LevelSession.Build(text, "bench", new LevelBuildOptions { Seed = seed }, recordTemplates: false);
        if (session.failureReport is { } report)
        {
            error.WriteLine($"quorrel: bench level: the generated level does not build: {report}");
            return 1;
        }
        var engine = session.engine;
        var generator = session.generator;
        var physics = engine.physics;
        float dt = engine.clock.fixedDeltaTime;
        int objects = generator.allObstacles.Count;
        output.WriteLine($"Quorrel bench level: {Rows} rows x {Lanes} lanes, {objects} objects a build, {builds} builds in the {LevelSession.SceneName} scene at {engine.screen.width}x{engine.screen.height}, steps of {dt:F3} s");

        for (int i = 0; i < 10; i++) { Rebuild(out _, out _, out _); FirstAndSteady(out _, out _); }

        var marks = new double[builds];
        var frame = new double[builds];
        var first = new double[builds];
        var steady = new double[builds];
        var total = new double[builds];
        var extra = new double[builds];
        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var paused = GC.GetTotalPauseDuration();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < builds; b++)
        {
            Rebuild(out marks[b], out frame[b], out double stepped);
            FirstAndSteady(out first[b], out steady[b]);
            if (stepped > 0) first[b] = stepped;
            total[b] = marks[b] + frame[b] + first[b];
            extra[b] = first[b] - steady[b];
        }
        // The steady steps are not part of a build: their garbage and pauses are counted too, as a round would meet them.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        paused = GC.GetTotalPauseDuration() - paused;
        for (int g = 0; g < 3; g++) collections[g] = GC.CollectionCount(g) - collections[g];
        int bodies = physics.bodyCount;

        int cuts = Math.Max(builds, 200);
        var cut = new double[cuts];
        for (int c = 0; c < cuts; c++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var grid = LevelGenerator.CutGrid(text, "bench");
            cut[c] = Statistics.MillisecondsSince(t0);
            GC.KeepAlive(grid);
        }
        var bare = BareJitter(objects, builds, dt);

        output.WriteLine($"teardown + build + first step:    {Statistics.MedianAndP99(total)}");
        output.WriteLine($"  destroyLevel (marks, builds):   {Statistics.MedianAndP99(marks)}");
        output.WriteLine($"  end of that frame (removes, starts): {Statistics.MedianAndP99(frame)}");
        output.WriteLine($"  first physics step:             {Statistics.MedianAndP99(first)}");
        output.WriteLine($"  steady step (median of steps 2-{SteadySteps + 1}): {Statistics.MedianAndP99(steady)}");
        output.WriteLine($"  allocated per build {allocated / builds / 1024} KiB; garbage collections over the builds: {collections[0]} gen 0, {collections[1]} gen 1, {collections[2]} gen 2, paused {paused.TotalMilliseconds / builds:F3} ms a build");
        output.WriteLine($"cut the text into the grid:       {Statistics.MedianAndP99(cut)}  ({text.Length / 1024} KiB, {cuts} cuts)");
        output.WriteLine($"bare Jitter2, {objects} boxes removed, created and stepped: {Statistics.MedianAndP99(bare.total)}; first step {Statistics.Median(bare.first):F3} ms, steady step {Statistics.Median(bare.steady):F3} ms");
        output.WriteLine($"  ({bodies} rigid bodies of ours in the scene after the last build)");
        string baseline = string.Create(CultureInfo.InvariantCulture, $"bare Jitter2 {Statistics.Median(bare.total):F3} ms, text cut {Statistics.Median(cut):F3} ms");
        sheet.Report(new Goal("level", "teardown + build + first step, median", Statistics.Median(total), BenchGoals.LevelBuildMedianMs, "ms", baseline), output, 40);
        sheet.Report(new Goal("level", "teardown + build + first step, p99", Statistics.P99(total), BenchGoals.LevelBuildP99Ms, "ms",
            string.Create(CultureInfo.InvariantCulture, $"bare Jitter2 {Statistics.P99(bare.total):F3} ms")), output, 40);
        sheet.Report(new Goal("level", "first step beyond a steady step, median", Statistics.Median(extra), BenchGoals.FirstStepExtraMs, "ms",
            string.Create(CultureInfo.InvariantCulture, $"bare Jitter2 {Statistics.Median(bare.extra):F3} ms")), output, 40);
        return 0;

        // The frame after the build removes the old objects and starts the new ones. The build restarts the game clock
        // as a new engine has it, so that frame also takes the level's first physics step, though no time passes:
        // that step is the first step, the rest is the end of the frame.
        void Rebuild(out double marking, out double ending, out double stepped)
        {
            long t0 = Stopwatch.GetTimestamp();
            generator.destroyLevel();
            long t1 = Stopwatch.GetTimestamp();
            var before = physics.stepTime;
            engine.RunFrame(0);
            long t2 = Stopwatch.GetTimestamp();
            stepped = (physics.stepTime - before).TotalMilliseconds;
            marking = Statistics.Milliseconds(t0, t1);
            ending = Statistics.Milliseconds(t1, t2) - stepped;
        }

        // Frames of one physics step each; only the steps are read, not the rest of their frames.
        void FirstAndSteady(out double firstStep, out double steadyStep)
        {
            firstStep = Step();
            Span<double> later = stackalloc double[SteadySteps];
            for (int s = 0; s < SteadySteps; s++) later[s] = Step();
            later.Sort();
            steadyStep = later[SteadySteps / 2];
        }

        double Step()
        {
            var before = physics.stepTime;
            engine.RunFrame(dt);
            return (physics.stepTime - before).TotalMilliseconds;
        }
    }

    /// <summary>
    /// The baseline: a bare Jitter2 world with a floor, where as many boxes as the level has objects, resting on the
    /// floor in rows and lanes, are removed, created and stepped once, then stepped a few times more.
    /// </summary>
    private static (double[] total, double[] first, double[] steady, double[] extra) BareJitter(int count, int builds, float dt)
    {
        var world = new World { Gravity = new JVector(0, 0, 9.81f), SolveMode = SolveMode.Deterministic };
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 2000, 1));
        floor.Position = new JVector(0, 0, 1.5f);
        floor.MotionType = MotionType.Static;
        var boxes = new List<RigidBody>(count);
        var total = new double[builds];
        var first = new double[builds];
        var steady = new double[builds];
        var extra = new double[builds];
        for (int i = 0; i < 10; i++) Build(out _, out _, out _);
        for (int b = 0; b < builds; b++)
        {
            Build(out total[b], out first[b], out steady[b]);
            extra[b] = first[b] - steady[b];
        }
        world.Dispose();
        return (total, first, steady, extra);

        void Build(out double all, out double firstStep, out double steadyStep)
        {
            long t0 = Stopwatch.GetTimestamp();
            foreach (var body in boxes) world.Remove(body);
            boxes.Clear();
            for (int i = 0; i < count; i++)
            {
                var body = world.CreateRigidBody();
                body.AddShape(new BoxShape(0.5f));
                body.Position = new JVector((i % Lanes - Lanes / 2) * 0.8f, i / Lanes * 0.8f, 0.75f);
                body.Damping = (0, 0);
                boxes.Add(body);
            }
            long t1 = Stopwatch.GetTimestamp();
            world.Step(dt, false);
            long t2 = Stopwatch.GetTimestamp();
            firstStep = Statistics.Milliseconds(t1, t2);
            all = Statistics.Milliseconds(t0, t2);
            Span<double> later = stackalloc double[SteadySteps];
            for (int s = 0; s < SteadySteps; s++)
            {
                long t = Stopwatch.GetTimestamp();
                world.Step(dt, false);
                later[s] = Statistics.MillisecondsSince(t);
            }
            later.Sort();
            steadyStep = later[SteadySteps / 2];
        }
    }

    /// <summary>
    /// A level text of <paramref name="rows"/> obstacle rows and <paramref name="lanes"/> lanes: in every row one
    /// 3 × 3 cluster (one place in nine left free now and then) and two single cells of mixed kinds (plain,
    /// stretched, fixed, glass, small pieces, moving), a gate every 40 rows and a hole every 25.
    /// </summary>
    public static string GenerateText(int rows, int lanes, int seed)
    {
        var random = new Random(seed);
        var text = new StringBuilder(rows * 400);
        text.Append("#;bench");
        for (int c = 2; c <= lanes; c++) text.Append(c == 4 ? ";c0" : ";");
        text.Append('\n');
        var cells = new string[lanes];
        for (int row = 1; row <= rows; row++)
        {
            Array.Fill(cells, "");
            if (row % 40 == 20) cells[lanes / 2] = "G|0|2|2|2|0|0|0|0|5|";
            else
            {
                int cluster = random.Next(lanes);
                var pattern = new char[9];
                for (int k = 0; k < 9; k++) pattern[k] = random.Next(2) == 0 ? '0' : '1';
                if (random.Next(3) == 0) pattern[random.Next(9)] = '4';
                cells[cluster] = $"K|0|2|2|2|{random.Next(4) * 15}|0|0|0|{(random.Next(6) == 0 ? 1 : 0)}|{new string(pattern)}";
                for (int s = 0; s < 2; s++)
                {
                    int lane = random.Next(lanes);
                    if (cells[lane].Length == 0) cells[lane] = Single(random);
                }
                if (row % 25 == 0)
                {
                    int lane = (cluster + lanes / 2) % lanes;
                    cells[lane] = "H|0|30|10|10|0|0|0|0|6|";
                }
            }
            text.Append('r').Append(row.ToString(CultureInfo.InvariantCulture));
            foreach (var cell in cells) text.Append(';').Append(cell);
            text.Append('\n');
        }
        return text.ToString();
    }

    private static readonly string[] Shapes = ["K", "C", "D", "U", "S", "X", "A", "W", "Z", "Q", "P", "L", "R", "E"];

    private static string Single(Random random)
    {
        string shape = Shapes[random.Next(Shapes.Length)];
        int color = random.Next(2);
        return random.Next(7) switch
        {
            0 => $"K|{color}|4|1|1|{random.Next(8) * 45}|5|0|0|0|",
            1 => $"{shape}|{color}|2|2|2|0|0|0|0|1|",
            2 => "K|4|6|1|2|0|0|0|0|2|",
            3 => $"{shape}|4|4|4|4|0|{random.Next(-5, 6)}|0|0|4|",
            4 => $"{shape}|{color}|2|2|2|0|0|0|0|0|@0|270|0|18|0|0|0|0|12",
            5 => $"{shape}|{color}|2|2|2|0|0|0|0|0|@5|0|0|12|1|30|0|0|0",
            _ => $"{shape}|{color}|2|2|2|{random.Next(8) * 45}|{random.Next(-3, 4)}|{random.Next(-3, 4)}|0|0|",
        };
    }
}
