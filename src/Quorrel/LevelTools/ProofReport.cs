using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Spectre.Console;

namespace Quorrel;

/// <summary>What a report hears while the levels run; the index is the level's place among the files.</summary>
public interface IProofProgress
{
    void Started(int index);
    /// <summary>The share of the level's budget spent, 0 to 1.</summary>
    void Spent(int index, double share);
    void Finished(int index, ProofResult row);
}

/// <summary>
/// The rows of `level prove`: on a terminal a live bar for each level while they run, then a table; piped or under CI
/// a plain line for each level (in the order given, each as soon as it and those before it are done).
/// </summary>
public abstract class ProofReport
{
    /// <summary>A column of the rows: its name in a plain line, its heading in the table, its value.</summary>
    private sealed record Column(string Name, string Heading, Func<ProofResult, string> Value);

    private static readonly Column[] Columns =
    [
        new("rows", "rows", r => Whole(r.Rows)),
        new("objects", "objs", r => Whole(r.Objects)),
        new("attempts", "tries", r => Whole(r.Attempts)),
        new("backtracks", "back", r => Whole(r.Backtracks)),
        new("game seconds", "game", r => Decimal(r.GameSeconds, "0.0")),
        new("enemy deaths", "enemy", r => Whole(r.EnemyDeaths)),
        new("hole deaths", "hole", r => Whole(r.HoleDeaths)),
        new("border deaths", "edge", r => Whole(r.BorderDeaths)),
        new("closest call", "close", r => Decimal(r.ClosestCall, "0.00")),
        new("difficulty", "diff", r => r.Difficulty is { } d ? Whole(d) : "-"),
        new("wall seconds", "wall", r => Decimal(r.WallSeconds, "0.0")),
    ];

    /// <summary>The table's columns: the deaths by enemy, hole and border share one, "enemy/hole/edge".</summary>
    private static readonly Column[] TableColumns =
    [
        .. Columns.Where(c => !c.Name.EndsWith(" deaths", StringComparison.Ordinal) && c.Name != "difficulty" && c.Name != "wall seconds"),
        new("deaths", "deaths", r => $"{r.EnemyDeaths}/{r.HoleDeaths}/{r.BorderDeaths}"),
        .. Columns.Where(c => c.Name is "difficulty" or "wall seconds"),
    ];

    private static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Decimal(double? d, string format) => d?.ToString(format, CultureInfo.InvariantCulture) ?? "-";

    /// <summary>Why a level was not completed, on one line.</summary>
    private static string Why(ProofResult r) => string.Join(' ', (r.Failure ?? "no reason given").Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));

    /// <summary>"FILE: completed yes; rows 120, objects 340, ...", or "completed no (why)".</summary>
    public static string Line(ProofResult r) =>
        $"{r.File}: completed {(r.Completed ? "yes" : $"no ({Why(r)})")}; {string.Join(", ", Columns.Select(c => $"{c.Name} {c.Value(r)}"))}";

    /// <summary>A live report where <paramref name="output"/> is a terminal and not CI's, else plain lines.</summary>
    public static ProofReport For(TextWriter output, IReadOnlyList<string> files) =>
        ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected && !UnderCi() ? new Live(output, files) : new Plain(output, files.Count);

    private static bool UnderCi() =>
        Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && ci != "0" && !ci.Equals("false", StringComparison.OrdinalIgnoreCase);

    /// <summary>Runs <paramref name="work"/>, which tells the report how each level goes, and shows its rows.</summary>
    public abstract ProofResult[] Run(Func<IProofProgress, ProofResult[]> work);

    private sealed class Plain(TextWriter output, int count) : ProofReport, IProofProgress
    {
        private readonly ProofResult?[] _rows = new ProofResult?[count];
        private int _next;

        public override ProofResult[] Run(Func<IProofProgress, ProofResult[]> work) => work(this);

        public void Started(int index) { }

        public void Spent(int index, double share) { }

        public void Finished(int index, ProofResult row)
        {
            lock (_rows)
            {
                _rows[index] = row;
                for (; _next < _rows.Length && _rows[_next] is { } done; _next++) output.WriteLine(Line(done));
                output.Flush();
            }
        }
    }

    private sealed class Live(TextWriter output, IReadOnlyList<string> files) : ProofReport
    {
        private readonly IAnsiConsole _console = AnsiConsole.Create(new AnsiConsoleSettings { Out = new AnsiConsoleOutput(output) });

        public override ProofResult[] Run(Func<IProofProgress, ProofResult[]> work)
        {
            ProofResult[] rows = [];
            _console.Progress()
                .AutoClear(true)
                .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new ElapsedTimeColumn())
                .Start(context => rows = work(new Bars(files.Select(f => context.AddTask(Markup.Escape(f), autoStart: false, maxValue: 1)).ToArray())));

            // Narrow enough for an 80-column terminal (game, close and wall are seconds, world units and seconds):
            // short headings, no wrapping, and the files by name alone when their names tell them apart.
            var names = rows.Select(r => Path.GetFileName(r.File)).ToArray();
            if (names.Distinct(StringComparer.Ordinal).Count() < names.Length) names = rows.Select(r => r.File).ToArray();
            var table = new Table().Border(TableBorder.Simple)
                .AddColumn(new TableColumn("file").NoWrap().PadLeft(0)).AddColumn(new TableColumn("done").NoWrap().PadRight(0));
            foreach (var c in TableColumns) table.AddColumn(new TableColumn(c.Heading).RightAligned().NoWrap().PadLeft(1).PadRight(0));
            for (int i = 0; i < rows.Length; i++)
            {
                var r = rows[i];
                table.AddRow([new Text(names[i]), new Markup(r.Completed ? "[green]yes[/]" : "[red]no[/]"), .. TableColumns.Select(c => new Text(c.Value(r)))]);
            }
            _console.Write(table);
            foreach (var r in rows.Where(r => !r.Completed)) _console.WriteLine($"{r.File}: not completed: {Why(r)}");
            return rows;
        }

        private sealed class Bars(ProgressTask[] tasks) : IProofProgress
        {
            public void Started(int index) => tasks[index].StartTask();

            public void Spent(int index, double share) => tasks[index].Value = Math.Clamp(share, 0, 1);

            public void Finished(int index, ProofResult row)
            {
                var task = tasks[index];
                task.Value = 1;
                task.Description = Markup.Escape(row.File) + (row.Completed ? " [green]completed[/]" : " [red]not completed[/]");
                task.StopTask();
            }
        }
    }
}

/// <summary>The rows as JSON: an array of objects with camelCase keys, the winning script left out.</summary>
public static class ProofJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { LeaveOutScript } },
    };

    // The script is a whole input file: `level solve` writes it on its own.
    private static void LeaveOutScript(JsonTypeInfo info)
    {
        if (info.Type != typeof(ProofResult)) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].Name == "script") info.Properties.RemoveAt(i);
    }

    public static string Write(IEnumerable<ProofResult> rows) => JsonSerializer.Serialize(rows.ToArray(), Options) + "\n";

    /// <summary>The rows of <see cref="Write"/>'s text; null for a text that is not such rows.</summary>
    public static ProofResult[]? Read(string text)
    {
        try { return JsonSerializer.Deserialize<ProofResult[]>(text, Options) is { } rows && rows.All(r => r != null) ? rows : null; }
        catch (JsonException) { return null; }
    }
}
