using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quorrel.Engine;

namespace Quorrel;

/// <summary>What `level campaign` was asked for.</summary>
public sealed record CampaignRequest
{
    /// <summary>The folder of level texts; null for the game's own.</summary>
    public string? LevelsFolder { get; init; }
    public CampaignOptions Options { get; init; } = new();
    public bool Json { get; init; }
}

/// <summary>What a campaign came to, over the positions it played.</summary>
public sealed record CampaignSummary
{
    public int Played { get; init; }
    public int Won { get; init; }
    public bool AllWon { get; init; }
    /// <summary>Game seconds of every position played, offers and panels included.</summary>
    public double GameSeconds { get; init; }
    public double WallSeconds { get; init; }
    /// <summary>Positions where the game loaded another file than the order names.</summary>
    public IReadOnlyList<int> Fallbacks { get; init; } = [];
    /// <summary>Files that played at more than one position, with those positions.</summary>
    public IReadOnlyDictionary<string, int[]> Repeated { get; init; } = new Dictionary<string, int[]>();
    /// <summary>The files of the order's positions played that the folder does not have.</summary>
    public IReadOnlyList<string> Missing { get; init; } = [];
    /// <summary>The files of the order's positions played that the folder has but that do not build, so that another played.</summary>
    public IReadOnlyList<string> Broken { get; init; } = [];
    /// <summary>How many of the order's files the folder has, and how many files the order names.</summary>
    public int OrderFilesPresent { get; init; }
    public int OrderFiles { get; init; }
    public bool Passed { get; init; }
}

/// <summary>
/// `level campaign`: the autopilot plays the real game through the level order in one session (<see cref="Campaign"/>)
/// and tells, position by position, which file the game loaded and how the autopilot fared.
/// </summary>
public static class LevelCampaign
{
    /// <summary>The game's own level texts: those beside the program.</summary>
    public static string DefaultFolder => Path.Combine(ResourceStore.DefaultRoot, "Levels");

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static int Run(CampaignRequest request, TextWriter output, TextWriter error)
    {
        string path = request.LevelsFolder ?? DefaultFolder;
        if (LevelFolder.Read(path, out string why) is not { } folder)
        {
            error.WriteLine(request.LevelsFolder == null ? $"quorrel: level campaign: the game's level texts: {why}" : $"quorrel: level campaign: --levels: {why}");
            return LevelTools.ExitUsage;
        }
        var options = request.Options;
        int to = options.To ?? Campaign.Order.Length;
        if (!request.Json)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Campaign: positions {options.From} to {to} of the level order, {(options.LowEnd ? "low-end" : "high-end")} texts from {path}, seed {options.Seed}, at most {options.Attempts} attempts a position"));
            output.Flush();
        }

        var clock = Stopwatch.StartNew();
        var rows = Campaign.Play(folder, options, row =>
        {
            if (request.Json) return;
            output.WriteLine(Line(row, folder, options.LowEnd));
            output.Flush();
        });
        var summary = Summarize(rows, folder, options, clock.Elapsed.TotalSeconds);

        if (request.Json)
        {
            var document = new
            {
                folder = path,
                lowEnd = options.LowEnd,
                seed = options.Seed,
                from = options.From,
                to,
                attemptBudget = options.Attempts,
                positions = rows,
                summary,
            };
            output.WriteLine(JsonSerializer.Serialize(document, Json));
        }
        else foreach (var line in SummaryLines(summary, rows)) output.WriteLine(line);
        return summary.Passed ? LevelTools.ExitOk : LevelTools.ExitFailed;
    }

    /// <summary>The name the file of an order entry has in the folder for this device class: the low-end text where there is one.</summary>
    private static string Expected(LevelFolder folder, string entry, bool lowEnd) => lowEnd && folder.Has("l" + entry) ? "l" + entry : "_" + entry;

    public static CampaignSummary Summarize(IReadOnlyList<PositionResult> rows, LevelFolder folder, CampaignOptions options, double wallSeconds)
    {
        var order = Campaign.Order;
        var played = rows.Select(r => r.Position).ToHashSet();
        var missing = order.Where((entry, i) => played.Contains(i + 1) && !folder.Has(Expected(folder, entry, options.LowEnd))).Distinct().ToArray();
        var repeated = rows.Where(r => r.File != null).GroupBy(r => r.File!, StringComparer.Ordinal).Where(g => g.Count() > 1)
            .ToDictionary(g => g.Key, g => g.Select(r => r.Position).ToArray(), StringComparer.Ordinal);
        var fallbacks = rows.Where(r => r.Fallback).Select(r => r.Position).ToArray();
        var broken = rows.Where(r => r.Fallback && folder.Has(Expected(folder, r.Entry, options.LowEnd))).Select(r => r.Entry).Distinct().ToArray();
        int won = rows.Count(r => r.Won);
        return new CampaignSummary
        {
            Played = rows.Count,
            Won = won,
            AllWon = rows.Count > 0 && won == rows.Count,
            GameSeconds = Math.Round(rows.Sum(r => r.TotalSeconds), 2),
            WallSeconds = Math.Round(wallSeconds, 2),
            Fallbacks = fallbacks,
            Repeated = repeated,
            Missing = missing,
            Broken = broken,
            OrderFilesPresent = order.Distinct().Count(e => folder.Has(Expected(folder, e, options.LowEnd))),
            OrderFiles = order.Distinct().Count(),
            Passed = rows.Count > 0 && won == rows.Count && fallbacks.Length == 0 && repeated.Count == 0,
        };
    }

    /// <summary>"position 4: _703.txt in place of 200 (missing); won at attempt 2 (deaths: 1 enemy); 19.5 s the winning attempt, 29.9 s in all".</summary>
    public static string Line(PositionResult r, LevelFolder folder, bool lowEnd)
    {
        string file = r.File ?? "no file";
        if (r.Fallback)
            file += $" in place of {r.Entry} ({(folder.Has(Expected(folder, r.Entry, lowEnd)) ? "its text does not build" : "missing")})";
        var kinds = new[] { (r.EnemyDeaths, "enemy"), (r.HoleDeaths, "hole"), (r.BorderDeaths, "border") }.Where(d => d.Item1 > 0).ToArray();
        string deaths = kinds.Length == 0 ? "" : $" (deaths: {string.Join(", ", kinds.Select(d => $"{d.Item1} {d.Item2}"))})";
        string result = r.Won ? $"won at attempt {r.Attempts}{deaths}" : $"not completed after {Count(r.Attempts, "attempt")}{deaths}: {r.Failure}";
        string times = r.WinSeconds is { } w ? $"{Seconds(w)} the winning attempt, {Seconds(r.TotalSeconds)} in all" : $"{Seconds(r.TotalSeconds)} in all";
        return $"position {r.Position}: {file}; {result}; {times}";
    }

    private static IEnumerable<string> SummaryLines(CampaignSummary s, IReadOnlyList<PositionResult> rows)
    {
        string range = rows.Count == 0 ? "" : $" ({rows[0].Position} to {rows[^1].Position})";
        string outcome = s.AllWon ? "all won" : $"{s.Won} won; stopped at position {rows.LastOrDefault()?.Position}, which was not completed";
        yield return string.Create(CultureInfo.InvariantCulture,
            $"{Count(s.Played, "position")} played{range}: {outcome}; {Seconds(s.GameSeconds)} of game time ({Clock(s.GameSeconds)}), {Seconds(s.WallSeconds)} wall");
        string present = $"the folder has {s.OrderFilesPresent} of the {s.OrderFiles} files the order names";
        if (s.Fallbacks.Count == 0) yield return $"no fallback: every position played the file the order names ({present})";
        else
        {
            var causes = new List<string>();
            if (s.Missing.Count > 0) causes.Add($"{Count(s.Missing.Count, "file")} missing ({Some(s.Missing)})");
            if (s.Broken.Count > 0) causes.Add($"{Count(s.Broken.Count, "file")} {(s.Broken.Count == 1 ? "does" : "do")} not build ({Some(s.Broken)}; level check says why)");
            yield return $"fallback at {Count(s.Fallbacks.Count, "position")} ({Ranges(s.Fallbacks)}): {string.Join("; ", causes)}; {present}";
        }
        // A file at a handful of positions is named with them; one at many with their number (the JSON has them all).
        yield return s.Repeated.Count == 0
            ? "no file repeated"
            : $"{Count(s.Repeated.Count, "file")} repeated: " + string.Join("; ", s.Repeated.Select(kv =>
                kv.Value.Length <= ListedAtMost ? $"{kv.Key} at positions {Ranges(kv.Value)}" : $"{kv.Key} at {kv.Value.Length} positions"));
        yield return s.Passed ? "campaign passed" : "campaign not passed";
    }

    /// <summary>How many names or numbers a summary line lists before it counts the rest.</summary>
    private const int ListedAtMost = 8;

    /// <summary>"200, 211, 706, ... and 126 more".</summary>
    private static string Some(IReadOnlyList<string> names) =>
        names.Count <= ListedAtMost ? string.Join(", ", names) : $"{string.Join(", ", names.Take(ListedAtMost))} and {names.Count - ListedAtMost} more";

    /// <summary>Ascending numbers with each run of three or more written as one: "4, 8 to 142".</summary>
    public static string Ranges(IEnumerable<int> numbers)
    {
        var sorted = numbers.Order().ToArray();
        var parts = new List<string>();
        for (int i = 0; i < sorted.Length;)
        {
            int j = i;
            while (j + 1 < sorted.Length && sorted[j + 1] == sorted[j] + 1) j++;
            if (j - i >= 2) parts.Add($"{sorted[i]} to {sorted[j]}");
            else for (int k = i; k <= j; k++) parts.Add(sorted[k].ToString(CultureInfo.InvariantCulture));
            i = j + 1;
        }
        return string.Join(", ", parts);
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    private static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    private static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }
}
