using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// `bench level`: the level rebuild of a round reset, measured in the game scene without a window. A generated
/// level of 200 rows and 9 lanes (mixed cells, a 3 × 3 cluster in every row, about 2,000 objects) is torn down
/// and built again many times; the same run also times cutting its text into the grid.
/// </summary>
public static class LevelBench
{
    public const int Rows = 200, Lanes = 9;
    public const double TargetMs = 8;

    /// <summary>`bench level` on the command line.</summary>
    public static Command Command()
    {
        var builds = OptionKinds.Count("--builds", "teardowns and builds measured", 200);
        var seed = OptionKinds.Count("--seed", "seed of the generated level and of the build", 1);
        var command = new Command("level", $"the level rebuild of a round reset: a generated level of {Rows} rows and {Lanes} lanes torn down and built again, and its text cut into the grid")
        {
            builds, seed,
        };
        command.SetAction(result => Run(result.GetValue(builds), result.GetValue(seed), result.Output(), result.Error()));
        return command;
    }

    public static int Run(int builds, int seed, TextWriter output, TextWriter error)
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
        int objects = generator.allObstacles.Count;
        output.WriteLine($"Quorrel bench level: {Rows} rows x {Lanes} lanes, {objects} objects a build, {builds} builds in the {LevelSession.SceneName} scene at {engine.screen.width}x{engine.screen.height}");

        for (int i = 0; i < 10; i++) Rebuild(out _);

        var rebuild = new double[builds];
        var frame = new double[builds];
        var total = new double[builds];
        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < builds; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Rebuild(out long t1);
            long t2 = Stopwatch.GetTimestamp();
            rebuild[b] = Statistics.Milliseconds(t0, t1);
            frame[b] = Statistics.Milliseconds(t1, t2);
            total[b] = Statistics.Milliseconds(t0, t2);
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        for (int g = 0; g < 3; g++) collections[g] = GC.CollectionCount(g) - collections[g];

        int cuts = Math.Max(builds, 200);
        var cut = new double[cuts];
        for (int c = 0; c < cuts; c++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var grid = LevelGenerator.CutGrid(text, "bench");
            cut[c] = Statistics.MillisecondsSince(t0);
            GC.KeepAlive(grid);
        }

        output.WriteLine($"teardown + build:                 {Statistics.MedianAndP99(total)}  (target: under {TargetMs:F0} ms)");
        output.WriteLine($"  destroyLevel (marks, builds):   {Statistics.MedianAndP99(rebuild)}");
        output.WriteLine($"  end of that frame (removes, starts): {Statistics.MedianAndP99(frame)}");
        output.WriteLine($"  allocated per build {allocated / builds / 1024} KiB; garbage collections over the builds: {collections[0]} gen 0, {collections[1]} gen 1, {collections[2]} gen 2");
        output.WriteLine($"cut the text into the grid:       {Statistics.MedianAndP99(cut)}  ({text.Length / 1024} KiB, {cuts} cuts)");
        return 0;

        void Rebuild(out long built)
        {
            generator.destroyLevel();
            built = Stopwatch.GetTimestamp();
            // No time passes: the frame removes the old objects and starts the new ones, no physics step runs.
            engine.RunFrame(0);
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
