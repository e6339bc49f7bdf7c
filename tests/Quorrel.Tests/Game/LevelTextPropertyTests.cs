using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;
using Xunit.Abstractions;

namespace Quorrel.Tests.Game;

/// <summary>
/// Generated level texts through the whole road of a level in the real game scene: cut, build, ten physics steps.
/// The texts are the shipped levels and small fixtures, changed as an unlucky author or a hostile server would:
/// bytes replaced, texts cut short, fields swapped, numbers made huge or negative, lines made long, characters of
/// four bytes, halves of them and control characters put in. Whatever the text, the game goes on: a text is built, or
/// refused with a report that names its row and field; nothing else escapes, and no text takes more than its share.
/// Every case is made from its own seed, so a failure names the seed that repeats it
/// (<c>dotnet Quorrel.Tests.dll level-texts SEED 1</c> beside the tests).
/// </summary>
public sealed class LevelTextPropertyTests(ITestOutputHelper output)
{
    public const int Cases = 20_000;

    [Fact]
    public void Any_generated_text_is_built_or_refused_with_a_report_that_names_its_place()
    {
        // The engine is one per process: the cases run in child processes, side by side.
        int children = Math.Clamp(Environment.ProcessorCount, 2, 8);
        int share = (Cases + children - 1) / children;
        var runs = Enumerable.Range(0, children).Select(i => Child(i * share, Math.Min(share, Cases - i * share))).ToList();
        var results = runs.Select(r => r.Result).ToList();

        var failures = results.SelectMany(r => r.Lines.Where(l => l.StartsWith("seed ", StringComparison.Ordinal))).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(5)));
        Assert.All(results, r => Assert.True(r.ExitCode == 0, $"a child ended with {r.ExitCode}: {string.Join("\n", r.Lines.TakeLast(20))}"));
        var summaries = results.Select(r => Summary.Parse(r.Lines.Last(l => l.StartsWith("done ", StringComparison.Ordinal)))).ToList();
        int built = summaries.Sum(x => x.Built), refused = summaries.Sum(x => x.Refused);
        Assert.Equal(Cases, built + refused);
        Assert.True(built > Cases / 10 && refused > Cases / 10, $"{built} built, {refused} refused: the mutations should give plenty of both");
        var slowest = summaries.MaxBy(x => x.SlowestMs)!;
        var most = summaries.MaxBy(x => x.MostBytes)!;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Cases:N0} texts in {children} processes: {built:N0} built, {refused:N0} refused; the slowest took {slowest.SlowestMs:0} ms (seed {slowest.SlowestSeed}), the most memory {most.MostBytes / 1e6:0.0} MB (seed {most.MostSeed})"));
    }

    private sealed record ChildResult(int ExitCode, List<string> Lines);

    private static async Task<ChildResult> Child(int first, int count)
    {
        var start = new ProcessStartInfo(Dotnet.HostPath()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Quorrel.Tests.dll"), "level-texts", first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var error = process.StandardError.ReadToEndAsync();
        while (await process.StandardOutput.ReadLineAsync() is { } line) lines.Add(line);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(10));
        await process.WaitForExitAsync(timeout.Token);
        lines.AddRange((await error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        return new ChildResult(process.ExitCode, lines);
    }

    private sealed record Summary(int Built, int Refused, double SlowestMs, int SlowestSeed, long MostBytes, int MostSeed)
    {
        // "done BUILT REFUSED SLOWEST-MS SLOWEST-SEED MOST-BYTES MOST-SEED"
        public static Summary Parse(string line)
        {
            var f = line.Split(' ');
            var c = CultureInfo.InvariantCulture;
            return new Summary(int.Parse(f[1], c), int.Parse(f[2], c), double.Parse(f[3], c), int.Parse(f[4], c), long.Parse(f[5], c), int.Parse(f[6], c));
        }
    }
}

/// <summary>The cases of <see cref="LevelTextPropertyTests"/>, as a child process runs them.</summary>
public static class LevelTextCases
{
    private const long MemoryPerCase = 256L << 20;

    private static readonly string[] Bases = LoadBases();

    private static string[] LoadBases()
    {
        var files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Levels"), "*.txt")
            .Concat(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "scripts", "levels"), "*.txt"))
            .Order(StringComparer.Ordinal);
        return files.Select(File.ReadAllText).ToArray();
    }

    /// <summary>The text of case <paramref name="seed"/>.</summary>
    public static string Text(int seed) => Text(seed, out _);

    // The random source goes on to decide the rest of the case.
    private static string Text(int seed, out Random random)
    {
        random = new Random(seed);
        return Mutate(Bases[random.Next(Bases.Length)], random);
    }

    /// <summary>
    /// Runs the cases from <paramref name="first"/> on, writing a line "seed N: what went wrong" for each that fails
    /// and a last line "done BUILT REFUSED SLOWEST-MS SLOWEST-SEED MOST-BYTES MOST-SEED"; 0 when none failed.
    /// </summary>
    public static int Run(int first, int count, TextWriter output)
    {
        using var session = LevelSession.Build(Bases[0], "fuzz", new LevelBuildOptions(), recordTemplates: false);
        var engine = session.engine;
        var generator = session.generator;
        var stopwatch = new Stopwatch();
        int built = 0, refused = 0, failed = 0, slowestSeed = first, mostSeed = first;
        double slowest = 0;
        long most = 0;

        // The code of a build and a physics step compiles on its first use: every base once, before the clock counts.
        foreach (var text in Bases)
        {
            BuildManager.csvText = text;
            generator.destroyLevel();
            engine.RunFrame(0);
            engine.RunFrame(0.2f);
        }

        for (int seed = first; seed < first + count; seed++)
        {
            string text = Text(seed, out var random);
            int lines = text.AsSpan().Trim().Count('\n') + 1;
            bool isContinue = random.Next(8) == 0;
            GameManager.isContinueUsed = isContinue;
            LevelGenerator.gameOverLine = isContinue ? random.Next(0, lines + 3) : 0;
            BuildManager.csvText = text;
            string? problem = null;

            long before = GC.GetTotalAllocatedBytes();
            stopwatch.Restart();
            try
            {
                generator.destroyLevel();
                built++;
            }
            catch (LevelTextException e)
            {
                refused++;
                if (!(e.Row >= 0 && e.Row <= Math.Max(lines, LevelGenerator.MaxRows) && e.Field.Length > 0 && e.Lane >= -1))
                    problem = $"the report does not name its place (row {e.Row}, lane {e.Lane}, field \"{e.Field}\"): {e.Message}";
                else if (!e.Message.Contains("CSV: fuzz", StringComparison.Ordinal) && !e.Message.Contains("(no additional info)", StringComparison.Ordinal))
                    problem = $"the report does not name the level: {e.Message}";
            }
            catch (Exception e)
            {
                problem = $"{e.GetType().Name} escaped the build: {e.Message}";
            }

            // The previous text's objects go at the end of a frame without time; then ten physics steps of the field
            // as this text left it, built or refused.
            try
            {
                engine.RunFrame(0);
                engine.RunFrame(0.2f);
            }
            catch (Exception e)
            {
                problem ??= $"{e.GetType().Name} escaped the physics steps: {e.Message}";
            }
            stopwatch.Stop();
            long allocated = GC.GetTotalAllocatedBytes() - before;
            if (allocated > MemoryPerCase) problem ??= $"{allocated:N0} bytes for one text";
            // The frame loop catches what a component throws and logs it; nothing but a text's own report may be there.
            if (engine.log.Recent.LastOrDefault(l => l.Contains("Exception in", StringComparison.Ordinal) && !l.StartsWith("LevelTextException", StringComparison.Ordinal)) is { } logged
                && !session.buildLog.Contains(logged))
                problem ??= "the frame loop caught: " + logged;

            if (problem != null)
            {
                failed++;
                output.WriteLine($"seed {seed}: {problem}\n{Excerpt(text)}");
                // A broken field would fail every case after it.
                break;
            }
            if (stopwatch.Elapsed.TotalMilliseconds > slowest) (slowest, slowestSeed) = (stopwatch.Elapsed.TotalMilliseconds, seed);
            if (allocated > most) (most, mostSeed) = (allocated, seed);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"done {built} {refused} {slowest:0.0} {slowestSeed} {most} {mostSeed}"));
        return failed == 0 ? 0 : 1;
    }

    private static string Excerpt(string text) => text.Length <= 600 ? text : text[..600] + $"... ({text.Length:N0} characters)";

    // Mutations.

    private static readonly string[] Odd =
    [
        "😀", "\ud83d", "\ude00", "\0", "\u001b", "\u0007", "\r", "\t", "\u0085", "\u202e", "\u00a0", "½", "٣", "७", "Ⅻ", "１",
        "|", ";", "@", "\n", "-", "+", " ", "4", "0", "1", "2", "5", "6", ".", ",", "e", "K", "H", "G", "W", "k", "x",
    ];

    private static readonly string[] Numbers =
    [
        "2147483647", "-2147483648", "2147483648", "-2147483649", "99999999999", "1e30", "-1e30", "1e-30", "NaN", "Infinity", "-0", "+5",
        "-1", "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "100", "101", "1000", "1001", "-1000", "-1001", "0x10", "1,000", "1.5", "",
        " 7 ", "٣", "00000000000000000000000001",
    ];

    private static string Mutate(string text, Random random)
    {
        var sb = new StringBuilder(text);
        int mutations = random.Next(1, 6);
        for (int m = 0; m < mutations; m++)
        {
            switch (random.Next(12))
            {
                case 0 or 1: // characters replaced
                    for (int k = random.Next(1, 8); k > 0 && sb.Length > 0; k--)
                    {
                        int at = random.Next(sb.Length);
                        sb.Remove(at, 1).Insert(at, Odd[random.Next(Odd.Length)]);
                    }
                    break;
                case 2: // cut short
                    if (sb.Length > 0) sb.Length = random.Next(sb.Length);
                    break;
                case 3 or 4: // a number made huge, negative or no number
                    ReplaceField(sb, random, _ => Numbers[random.Next(Numbers.Length)]);
                    break;
                case 5: // two fields of a cell swapped
                    SwapFields(sb, random);
                    break;
                case 6: // a long line
                    Insert(sb, random, new string(random.Next(3) switch { 0 => ';', 1 => '|', _ => '0' }, random.Next(10) == 0 ? random.Next(100_000, 300_000) : random.Next(10, 2_000)));
                    break;
                case 7: // a cluster pattern of any length
                    ReplaceField(sb, random, _ => new string(Enumerable.Range(0, random.Next(0, 90)).Select(_ => "0014x"[random.Next(5)]).ToArray()), pattern: true);
                    break;
                case 8: // rows repeated, up to beyond the row limit
                    RepeatRows(sb, random);
                    break;
                case 9: // a motion part with any values
                    ReplaceCell(sb, random, cell => cell.Split('@')[0] + "@" + string.Join('|', Enumerable.Range(0, random.Next(7, 11)).Select(_ => Numbers[random.Next(Numbers.Length)])));
                    break;
                case 10: // a whole cell of another kind
                    ReplaceCell(sb, random, _ => Cells[random.Next(Cells.Length)]);
                    break;
                default: // odd characters put in
                    for (int k = random.Next(1, 5); k > 0; k--) Insert(sb, random, Odd[random.Next(Odd.Length)]);
                    break;
            }
        }
        return sb.ToString();
    }

    private static readonly string[] Cells =
    [
        "H|0|30|10|10|0|0|0|0|6|", "H|0|100|100|0|90|-1000|0|0|6|", "G|0|2|2|2|0|0|0|0|5|", "K|0|2|2|2|0|0|0|0|5|", "K|0|2|2|2|0|0|0|0|6|",
        "W|4|6|2|2|0|0|0|0|2|", "K|0|2|2|2|0|0|0|0|2|0000", "S|1|100|100|100|0|0|0|-1000|0|", "K|0|0|0|0|0|0|0|0|0|", "K|0|0|2|2|0|0|0|0|0|",
        "R|1|2|2|2|0|0|0|0|0|@0|90|0|1000|1000|0|1000|1000|1000", "K|0|2|2|2|0|0|0|0|0|@0|0|0|1000|2|1000|0|0|0", "K|9|2|2|2|0|0|0|0|0|",
        "K|0|2|2|2|0|0|0|0|1|" + new string('1', 64), "X|0|2|2|2|2147483647|0|0|0|0|", "K|-1", "|||||||||||", "K",
    ];

    private static void ReplaceCell(StringBuilder sb, Random random, Func<string, string> with)
    {
        var text = sb.ToString();
        var lines = text.Split('\n');
        if (lines.Length < 2) return;
        int row = random.Next(1, lines.Length);
        var cells = lines[row].Split(';');
        if (cells.Length < 2) return;
        int lane = random.Next(1, cells.Length);
        cells[lane] = with(cells[lane]);
        lines[row] = string.Join(';', cells);
        sb.Clear().AppendJoin('\n', lines);
    }

    private static void ReplaceField(StringBuilder sb, Random random, Func<string, string> with, bool pattern = false) =>
        ReplaceCell(sb, random, cell =>
        {
            var parts = cell.Split('@');
            var f = parts[0].Split('|');
            if (f.Length < 2) return cell;
            int i = pattern && f.Length >= 11 ? 10 : random.Next(1, f.Length);
            f[i] = with(f[i]);
            parts[0] = string.Join('|', f);
            return string.Join('@', parts);
        });

    private static void SwapFields(StringBuilder sb, Random random) =>
        ReplaceCell(sb, random, cell =>
        {
            var f = cell.Split('|');
            if (f.Length < 2) return cell;
            int a = random.Next(f.Length), b = random.Next(f.Length);
            (f[a], f[b]) = (f[b], f[a]);
            return string.Join('|', f);
        });

    private static void RepeatRows(StringBuilder sb, Random random)
    {
        var lines = sb.ToString().Split('\n');
        if (lines.Length < 2) return;
        int from = random.Next(1, lines.Length);
        int times = random.Next(10) == 0 ? LevelGenerator.MaxRows + random.Next(-3, 4) : random.Next(2, 40);
        var repeated = lines.Take(from).Concat(Enumerable.Repeat(lines[from], times)).Concat(lines.Skip(from + 1));
        sb.Clear().AppendJoin('\n', repeated);
    }

    private static void Insert(StringBuilder sb, Random random, string what) => sb.Insert(random.Next(sb.Length + 1), what);
}
