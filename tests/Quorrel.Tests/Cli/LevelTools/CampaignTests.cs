using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Tests.Support;
using Xunit.Abstractions;

namespace Quorrel.Tests.Cli;

/// <summary>
/// `level campaign`: the autopilot plays the real game through the level order in one session, over small folders
/// of short level texts named as the order's first files (700, 701, 702, 200).
/// </summary>
public sealed class CampaignTests(ITestOutputHelper log) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the level files
    /// of another.
    /// </summary>
    private readonly TempFolder _dir = new();

    /// <summary>
    /// Runs after each case, failed ones included, and takes the level folder with it.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    /// <summary>Twelve rows with two friends to push past on row 9: a few seconds of play.</summary>
    private const string Short = """
        #;Short;campaign fixture;12 rows;c0;;;
        r1;;;;;;;
        r2;;;;;;;
        r3;;;;;;;
        r4;;;;;;;
        r5;;;;;;;
        r6;;;;;;;
        r7;;;;;;;
        r8;;;;;;;
        r9;;K|0|2|2|2|0|0|0|0|0|;;;;K|0|2|2|2|0|0|0|0|0|;
        r10;;;;;;;
        r11;;;;;;;
        r12;;;;;;;
        """;

    /// <summary>Fixed enemies across every lane: no way through.</summary>
    private const string Wall = """
        #;Wall;campaign fixture;12 rows;c0;;;
        r1;;;;;;;
        r2;;;;;;;
        r3;;;;;;;
        r4;;;;;;;
        r5;K|1|3|2|2|0|0|0|0|1|;K|1|3|2|2|0|0|0|0|1|;K|1|3|2|2|0|0|0|0|1|;K|1|3|2|2|0|0|0|0|1|;K|1|3|2|2|0|0|0|0|1|;K|1|3|2|2|0|0|0|0|1|;K|1|3|2|2|0|0|0|0|1|
        r6;;;;;;;
        r7;;;;;;;
        r8;;;;;;;
        r9;;;;;;;
        r10;;;;;;;
        r11;;;;;;;
        r12;;;;;;;
        """;

    /// <summary>A folder with these texts ("_700" → _700.txt).</summary>
    private string Folder(params (string name, string text)[] files)
    {
        // The path is the same on each call, so a second call in one test would add to the first
        // folder. The folder does not exist until this method is called.
        string folder = _dir["levels"];
        Directory.CreateDirectory(folder);
        foreach (var (name, text) in files) File.WriteAllText(Path.Combine(folder, name + ".txt"), text);
        return folder;
    }

    /// <summary>
    /// Puts `level campaign` before the arguments and captures both streams. Blank lines are
    /// dropped from the output, so the indexes the tests use count written lines only.
    /// </summary>
    private (int code, string[] lines, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(["level", "campaign", .. args], output, error);
        // Logged before any assertion, so a failing test still shows the whole transcript.
        log.WriteLine(output.ToString());
        log.WriteLine(error.ToString());
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [Fact]
    public void Four_positions_are_won_in_order_through_the_menus_with_the_files_and_the_totals()
    {
        // Past level 3, whose menu opens the rating prompt first.
        string folder = Folder(("_700", Short), ("_701", Short), ("_702", Short), ("_200", Short));

        // The order has 142 positions and the folder only four files, so --to 4 ends the campaign
        // where the files end.
        var (code, lines, error) = Run("--levels", folder, "--to", "4", "--json");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        // With --json the output is one document, possibly over several lines. Joining them again
        // is harmless, since line breaks between JSON tokens carry no meaning.
        var json = JsonNode.Parse(string.Join('\n', lines))!;
        var positions = json["positions"]!.AsArray();
        Assert.Equal([1, 2, 3, 4], positions.Select(p => (int)p!["position"]!));
        // Position 4 is file 200, so the order is a list of its own and not a count upwards from
        // 700.
        Assert.Equal(["_700.txt", "_701.txt", "_702.txt", "_200.txt"], positions.Select(p => (string)p!["file"]!));
        Assert.Equal(["700", "701", "702", "200"], positions.Select(p => (string)p!["levelNumber"]!));
        foreach (var p in positions)
        {
            // The failure text is the assertion's message, so a lost position says why.
            Assert.True((bool)p!["won"]!, (string?)p["failure"]);
            Assert.False((bool)p["fallback"]!);
            Assert.True((int)p["attempts"]! >= 1);
            // The winning attempt is a few seconds of play; the position adds the menu and the level-complete panel.
            double win = (double)p["winSeconds"]!, total = (double)p["totalSeconds"]!;
            Assert.InRange(win, 2, 10);
            // A winning attempt of 5 s, for example, needs a total above 6.5 s. A total equal to
            // the attempt would mean that the menu and the panel were not played.
            Assert.True(total > win + 1.5, $"position {p["position"]}: {total} s in all, {win} s the winning attempt");
        }
        var summary = json["summary"]!;
        Assert.Equal(4, (int)summary["played"]!);
        Assert.Equal(4, (int)summary["won"]!);
        Assert.True((bool)summary["passed"]!);
        Assert.Empty(summary["fallbacks"]!.AsArray());
        Assert.Empty(summary["repeated"]!.AsObject());
        // Both sides are rounded to two decimals before they are compared, which absorbs the error
        // of adding up doubles.
        Assert.Equal(positions.Sum(p => (double)p!["totalSeconds"]!), (double)summary["gameSeconds"]!, 2);
        Assert.Equal(4, (int)summary["orderFilesPresent"]!);
        // The campaign must leave no engine current behind it, or the next run in this process
        // would find one.
        Assert.False(Runtime.HasCurrent);
    }

    /// <summary>
    /// The text of the third file and the reason expected in its line. A null text means that the
    /// file is not written at all.
    /// </summary>
    public static TheoryData<string?, string> Thirds => new()
    {
        { null, "missing" },
        // A header of three cells cannot be built.
        { "#;too short;c0\nr1;;\n", "its text does not build" },
    };

    [Theory]
    [MemberData(nameof(Thirds))]
    public void A_position_whose_file_is_missing_or_broken_plays_another_file_and_the_campaign_fails(string? third, string why)
    {
        // Files 700 and 701 are sound in both cases, so position 3 has something to fall back on.
        var files = new List<(string, string)> { ("_700", Short), ("_701", Short) };
        if (third != null) files.Add(("_702", third));
        string folder = Folder([.. files]);

        var (code, lines, error) = Run("--levels", folder, "--to", "3");

        // All three positions are won, as the totals below say, yet the exit code is 1: one
        // fallback is enough to fail the campaign.
        Assert.Equal(1, code);
        Assert.Equal("", error);
        Assert.StartsWith("position 1: _700.txt; won at attempt ", lines[1]);
        Assert.StartsWith("position 2: _701.txt; won at attempt ", lines[2]);
        // The game draws one of the files from 700 to 738 that it has.
        Assert.Matches($@"^position 3: _70[01]\.txt in place of 702 \({why}\); won at attempt \d+; ", lines[3]);
        Assert.StartsWith("3 positions played (1 to 3): all won; ", lines[4]);
        Assert.StartsWith("fallback at 1 position (3): ", lines[5]);
        // A file that does not build still counts as present, so the folder has 3 files of the
        // order in that case and 2 when the file is missing.
        Assert.EndsWith(third == null ? "1 file missing (702); the folder has 2 of the 142 files the order names"
            : "1 file does not build (702; level check says why); the folder has 3 of the 142 files the order names", lines[5]);
        // A repeat is certain: the replacement is 700 or 701, and those were already played at
        // positions 1 and 2.
        Assert.Matches(@"^1 file repeated: _70[01]\.txt at positions [12], 3$", lines[6]);
        Assert.Equal("campaign not passed", lines[7]);
    }

    [Fact]
    public void A_level_that_cannot_be_won_stops_the_campaign_at_its_position_after_the_budget()
    {
        // Position 3 could be won, so its absence from the output shows that the campaign stopped
        // and did not skip ahead.
        string folder = Folder(("_700", Short), ("_701", Wall), ("_702", Short));

        var (code, lines, _) = Run("--levels", folder, "--attempts", "3");

        Assert.Equal(1, code);
        Assert.StartsWith("position 1: _700.txt; won at attempt ", lines[1]);
        // Each attempt ends on the wall, so a budget of 3 attempts gives exactly 3 enemy deaths.
        Assert.StartsWith("position 2: _701.txt; not completed after 3 attempts (deaths: 3 enemy): the budget of 3 attempts is spent; ", lines[2]);
        Assert.DoesNotContain(lines, l => l.StartsWith("position 3", StringComparison.Ordinal));
        Assert.StartsWith("2 positions played (1 to 2): 1 won; stopped at position 2, which was not completed; ", lines[3]);
        Assert.Equal("campaign not passed", lines[^1]);
    }

    [Theory]
    [InlineData(false, "_702.txt")]
    // The low-end text where there is one; without one the high-end text of the same file plays, which is no fallback.
    [InlineData(true, "l702.txt")]
    public void From_starts_at_that_position_of_the_order_on_the_device_class_asked_for(bool low, string third)
    {
        // The first two files are walls, so a campaign that ignored --from would get stuck at
        // once. File 702 is a wall in its high-end text and winnable in its low-end one, so the
        // result also tells which of them was played.
        string folder = Folder(("_700", Wall), ("_701", Wall), ("_702", Wall), ("l702", Short), ("_200", Short), ("_705", Short));
        // On a high-end device the third file is a wall: one attempt shows that it played, and stops there.
        string[] args = low ? ["--levels", folder, "--from", "3", "--to", "4", "--low"] : ["--levels", folder, "--from", "3", "--to", "4", "--attempts", "1"];

        var (code, lines, _) = Run(args);

        Assert.StartsWith($"Campaign: positions 3 to 4 of the level order, {(low ? "low" : "high")}-end texts from {folder}", lines[0]);
        Assert.StartsWith($"position 3: {third}; ", lines[1]);
        if (low)
        {
            // There is no l200 in the folder. Exit code 0 shows that playing _200.txt in its place
            // does not count as a fallback, which would have failed the campaign.
            Assert.Equal(0, code);
            Assert.StartsWith("position 4: _200.txt; won at attempt ", lines[2]);
            Assert.StartsWith("2 positions played (3 to 4): all won; ", lines[3]);
        }
        else
        {
            Assert.Equal(1, code);
            Assert.Contains("not completed after 1 attempt (deaths: 1 enemy)", lines[1]);
        }
    }

    /// <summary>
    /// The positions are sorted first, so 3, 1, 2 becomes "1 to 3". A run needs three neighbours to
    /// be written as a range: in the last case 8, 9, 10 gives "8 to 10", while 12, 13 stays a plain
    /// pair.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 7 }, "7")]
    [InlineData(new[] { 1, 2 }, "1, 2")]
    [InlineData(new[] { 3, 1, 2 }, "1 to 3")]
    [InlineData(new[] { 4, 8, 9, 10, 12, 13, 20, 21, 22, 23 }, "4, 8 to 10, 12, 13, 20 to 23")]
    public void Positions_in_a_summary_line_are_written_with_their_runs_as_ranges(int[] positions, string written) =>
        Assert.Equal(written, LevelCampaign.Ranges(positions));

    /// <summary>
    /// The limits are tried one step outside the range, 0 and 143 for an order of 142. --low takes
    /// no value, so the 1 after it is left over as an unexpected argument.
    /// </summary>
    [Theory]
    [InlineData("--from 0", "level campaign: --from needs a positive whole number")]
    [InlineData("--from 143", "level campaign: --from 143: the level order has 142 positions")]
    [InlineData("--to 143", "level campaign: --to 143: the level order has 142 positions")]
    [InlineData("--from 5 --to 4", "level campaign: --to 4 comes before --from 5")]
    [InlineData("--attempts 0", "level campaign: --attempts needs a positive whole number")]
    [InlineData("--low 1", "level campaign: unexpected argument \"1\"")]
    [InlineData("--levels", "level campaign: --levels needs a value")]
    public void A_line_that_cannot_be_used_is_one_message_the_usage_and_exit_2(string line, string message)
    {
        var (code, lines, error) = Run(line.Split(' '));

        Assert.Equal(2, code);
        // Nothing may reach standard output when the line is refused; the message and the usage
        // both go to the error stream.
        Assert.Empty(lines);
        var errors = error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("quorrel: " + message, errors[0]);
        Assert.StartsWith($"usage: {CommandLine.Invocation} level campaign [options]", errors[1]);
    }

    [Theory]
    [InlineData("none", "there is no folder ")]
    [InlineData("empty", "there are no level texts (*.txt) in ")]
    [InlineData("file", " is a file, not a folder of level texts")]
    public void A_folder_that_cannot_be_played_is_exit_2_before_the_game_starts(string kind, string message)
    {
        // For "none" nothing is created at this path, so the folder is really absent.
        string target = _dir["levels"];
        if (kind == "empty") Directory.CreateDirectory(target);
        if (kind == "file") File.WriteAllText(target, "not a folder");

        var (code, lines, error) = Run("--levels", target);

        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.StartsWith("quorrel: level campaign: --levels: ", error);
        // Looked for anywhere in the text, because the path comes after the message in two cases
        // and before it in the third.
        Assert.Contains(message, error);
        Assert.False(Runtime.HasCurrent);
    }
}
