/*
 * Tests `level prove` and `level solve` from the command line down to the printed rows, the JSON
 * file and the exit code. With --jobs 1 the levels are proved in this process, where
 * LevelProve.ProveOverride answers with the made-up results of Won and Lost. With --jobs 2 they go
 * to child processes, which that hook does not reach; SelfProcess.Override chooses what is started
 * as the child, and LevelProve.ChildMargin how long it may outlast its budget. These hooks are
 * static, so a test sets them before it calls Run and Dispose puts them back after each case.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>
/// `level prove` and `level solve` around the autopilot: their options, their rows as lines and JSON, their exit
/// codes, and the child processes that prove levels side by side. The autopilot itself is swapped for a stand-in
/// here; the children run the real program.
/// </summary>
public sealed class LevelProveTests : IDisposable
{
    /// <summary>
    /// Holds the level texts, JSON rows and scripts of one test case; xUnit makes a new instance,
    /// and so a new folder, for each case.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        LevelProve.ProveOverride = null;
        LevelProve.ChildMargin = TimeSpan.FromSeconds(30);
        SelfProcess.Override = null;
        _dir.Dispose();
    }

    /// <summary>
    /// Splits on spaces with no quoting, so a test line cannot hold a path with a space in it. An
    /// empty value can still be written with an equals sign, as in `--budget=`.
    /// </summary>
    private static string[] Args(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Takes the whole command line, verb included, and returns both streams unsplit, so a test can
    /// also check that one of them is exactly empty.
    /// </summary>
    private static (int code, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Formatted with the invariant culture, so a budget of 2.5 reads the same on a machine that
    /// writes decimals with a comma. A level number that was not given shows as "-".
    /// </summary>
    private static string Describe(ProofSettings s) => string.Create(CultureInfo.InvariantCulture,
        $"level {s.LevelNumber?.ToString(CultureInfo.InvariantCulture) ?? "-"}, budget {s.BudgetSeconds}, noise {s.Noise}, seed {s.Seed}");

    /// <summary>What the verb's options read into, or the message of a line that cannot be used.</summary>
    private static string Read(string line)
    {
        // A refused line becomes a text beginning with "error: ", so a reading that goes wrong
        // fails as a plain difference between two strings that shows the message.
        try
        {
            // Check finds which verb the line belongs to, and Read then turns the same arguments
            // into that verb's request. `is var` matches whatever it is given; it only gives the
            // request a name within the expression.
            return CommandLine.Check(Args(line)).CommandResult.Command switch
            {
                ProveCommand => CommandLine.Read<ProveRequest>(Args(line)) is var p
                    ? $"prove {string.Join(',', p.Targets)}: {Describe(p.Settings)}, jobs {p.Jobs}, json {p.JsonFile ?? "-"}"
                    : "",
                SolveCommand => CommandLine.Read<SolveRequest>(Args(line)) is var s ? $"solve {s.File}: {Describe(s.Settings)}, record {s.RecordFile}" : "",
                var other => $"another verb: {other.Name}",
            };
        }
        catch (UsageException e) { return "error: " + e.Message; }
    }

    /// <summary>
    /// Each line with the reading expected of it. The second and third differ only in the space or
    /// equals sign, so they share one reading, and the -3 after a space has to be taken as the
    /// value of --seed and not as an option. The default for --jobs is the processor count, so it
    /// is worked out here. A budget of 86400 is the highest allowed, and the last line puts an
    /// option before the file.
    /// </summary>
    public static TheoryData<string, string> Readings => new()
    {
        { "level prove a.txt", $"prove a.txt: level -, budget 30, noise 0.5, seed 0, jobs {Math.Max(1, Environment.ProcessorCount)}, json -" },
        { "level prove a.txt levels --level-number 7 --budget 2.5 --noise 0 --seed -3 --jobs 4 --json out.json",
            "prove a.txt,levels: level 7, budget 2.5, noise 0, seed -3, jobs 4, json out.json" },
        { "level prove a.txt levels --level-number=7 --budget=2.5 --noise=0 --seed=-3 --jobs=4 --json=out.json",
            "prove a.txt,levels: level 7, budget 2.5, noise 0, seed -3, jobs 4, json out.json" },
        { "level prove a.txt --budget 1e-3 --noise 12", "prove a.txt: level -, budget 0.001, noise 12, seed 0, jobs " + Math.Max(1, Environment.ProcessorCount) + ", json -" },
        { "level solve a.txt --record w.txt", "solve a.txt: level -, budget 30, noise 0.5, seed 0, record w.txt" },
        { "level solve a.txt --record=w.txt --level-number=3 --budget=86400 --noise=0.25 --seed=9", "solve a.txt: level 3, budget 86400, noise 0.25, seed 9, record w.txt" },
        { "level solve --record w.txt a.txt --budget 5", "solve a.txt: level -, budget 5, noise 0.5, seed 0, record w.txt" },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void The_options_read_with_their_defaults_after_a_space_or_an_equals_sign(string line, string reading) =>
        Assert.Equal(reading, Read(line));

    /// <summary>
    /// Each line with the start of its message and the start of the usage after it. The budget
    /// excludes 0 and ends at 86400, so 86401 is refused; NaN and Infinity are refused although a
    /// double can hold both. `--budget=` has a value that is empty and so not a number, while
    /// `--jobs` at the end of the line has no value at all. A range of seconds must rise, so 60-20
    /// is refused like a single number.
    /// </summary>
    [Theory]
    [InlineData("level prove", "level prove needs a file or folder", "level prove <file or folder>... [options]")]
    [InlineData("level prove a.txt --budget 0", "level prove: --budget: \"0\" is not a number of seconds above 0, at most 86400", "level prove")]
    [InlineData("level prove a.txt --budget 86401", "level prove: --budget: \"86401\" is not a number of seconds above 0, at most 86400", "level prove")]
    [InlineData("level prove a.txt --budget NaN", "level prove: --budget: \"NaN\" is not a number of seconds above 0, at most 86400", "level prove")]
    [InlineData("level prove a.txt --budget=", "level prove: --budget: \"\" is not a number of seconds above 0, at most 86400", "level prove")]
    [InlineData("level prove a.txt --budget 1 --budget 2", "level prove: --budget is given twice", "level prove")]
    [InlineData("level prove a.txt --noise -0.1", "level prove: --noise: \"-0.1\" is not a number of 0 or more", "level prove")]
    [InlineData("level prove a.txt --noise Infinity", "level prove: --noise: \"Infinity\" is not a number of 0 or more", "level prove")]
    [InlineData("level prove a.txt --jobs 0", "level prove: --jobs needs a positive whole number", "level prove")]
    [InlineData("level prove a.txt --jobs", "level prove: --jobs needs a value", "level prove")]
    [InlineData("level prove a.txt --level-number 0", "level prove: --level-number needs a positive whole number", "level prove")]
    [InlineData("level prove a.txt --seed x", "level prove: --seed: \"x\" is not a whole number from -2147483648 to 2147483647", "level prove")]
    [InlineData("level prove a.txt --json .", "level prove: --json: . is a folder, not a file", "level prove")]
    [InlineData("level prove a.txt --json no-such-folder/rows.json", "level prove: --json: the folder ", "level prove")]
    [InlineData("level prove a.txt --record w.txt", "level prove: unknown option --record", "level prove")]
    [InlineData("level prove a.txt --game-seconds 60-20", "level prove: --game-seconds: \"60-20\" is not a range of seconds like 20-60", "level prove")]
    [InlineData("level prove a.txt --game-seconds 20", "level prove: --game-seconds: \"20\" is not a range of seconds like 20-60", "level prove")]
    [InlineData("level prove a.txt --game-seconds -5-60", "level prove: --game-seconds: \"-5-60\" is not a range of seconds like 20-60", "level prove")]
    [InlineData("level solve a.txt", "level solve needs --record FILE", "level solve <file> --record <FILE> [options]")]
    [InlineData("level solve a.txt --record", "level solve: --record needs a value", "level solve <file> --record <FILE> [options]")]
    [InlineData("level solve a.txt --record no-such-folder/w.txt", "level solve: --record: the folder ", "level solve")]
    [InlineData("level solve a.txt b.txt --record w.txt", "level solve: unexpected argument \"b.txt\"", "level solve")]
    [InlineData("level solve a.txt --record w.txt --jobs 2", "level solve: unknown option --jobs", "level solve")]
    public void A_bad_value_is_one_message_then_the_verbs_usage_and_exit_2(string line, string message, string usage)
    {
        var (code, output, error) = Run(Args(line));

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Only the start is compared, since the messages about a folder go on with a path that
        // depends on the machine.
        Assert.StartsWith("quorrel: " + message, lines[0]);
        Assert.StartsWith($"usage: {CommandLine.Invocation} {usage}", lines[1]);
        // The line is refused before any engine is made.
        Assert.False(Runtime.HasCurrent);
    }

    /// <summary>
    /// The number in the file name is looked up in the level order, and the letter before it makes
    /// no difference: _704 and l704 are both at place 7. A name outside the order plays as level 1,
    /// and a level number that is given wins over the place, so _704 with 12 plays as 12.
    /// </summary>
    [Theory]
    [InlineData("_704.txt", null, 7)]
    [InlineData("l704.txt", null, 7)]
    [InlineData("_200.txt", null, 4)]
    [InlineData("_700.txt", null, 1)]
    [InlineData("my-level.txt", null, 1)]
    [InlineData("_704.txt", 12, 12)]
    public void A_level_plays_at_its_first_place_in_the_level_order_unless_a_level_number_is_given(string file, int? given, int played) =>
        Assert.Equal(played, new ProofSettings { LevelNumber = given }.For(Path.Combine("levels", file)).LevelNumber);

    /// <summary>
    /// A won level with a value in every column. 31.25 and 0.125 are exact as doubles and have more
    /// decimals than a printed row shows, so the tests can tell the rounded row (31.3 and 0.13)
    /// from the full values in the JSON.
    /// </summary>
    private static ProofResult Won(string file) => new()
    {
        File = file, Rows = 40, Objects = 123, Completed = true, Attempts = 4, Backtracks = 2, GameSeconds = 31.25, EnemyDeaths = 1, HoleDeaths = 2,
        BorderDeaths = 0, ClosestCall = 0.125, Difficulty = 37, WallSeconds = 3.5, Script = "0 down 540 400\n90 up\n",
    };

    /// <summary>
    /// A lost level. Game seconds, closest call and difficulty are left unset to show how a row
    /// writes a missing value, and the failure has a line break to show that a printed row stays on
    /// one line.
    /// </summary>
    private static ProofResult Lost(string file) => new()
    {
        File = file, Rows = 12, Objects = 7, Attempts = 9, EnemyDeaths = 9, WallSeconds = 30, Failure = "budget spent\nafter 9 attempts",
    };

    private (string first, string second) TwoLevels()
    {
        Directory.CreateDirectory(_dir["levels"]);
        return (_dir.Write("levels/_704.txt", "the first text"), _dir.Write("levels/mine.txt", "the second text"));
    }

    [Fact]
    public void Two_levels_give_a_plain_line_each_in_order_a_summary_and_the_same_rows_as_json_without_the_script()
    {
        var (first, second) = TwoLevels();
        var seen = new List<string>();
        LevelProve.ProveOverride = (file, text, options) =>
        {
            seen.Add(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(file)} \"{text}\" level {options.LevelNumber} budget {options.BudgetSeconds} noise {options.Noise} seed {options.Seed}"));
            return file == first ? Won(file) : Lost(file);
        };
        string json = _dir["rows.json"];

        // The folder, sorted by name: _704.txt before mine.txt.
        var (code, output, error) = Run("level", "prove", _dir["levels"], "--jobs", "1", "--budget", "2.5", "--noise", "0.75", "--seed", "5", "--json", json);

        // One of the two levels is lost, which is enough for exit code 1.
        Assert.Equal(1, code);
        Assert.Equal("", error);
        // No level number was given, so each file gets its own: 7 from the level order and 1 for
        // the name that is not in it.
        Assert.Equal(["_704.txt \"the first text\" level 7 budget 2.5 noise 0.75 seed 5", "mine.txt \"the second text\" level 1 budget 2.5 noise 0.75 seed 5"], seen);
        // Seconds are printed with one decimal and the closest call with two, so 31.25 becomes
        // 31.3 and 30 becomes 30.0. Values that were not set print as "-", and the line break in
        // the failure becomes a space.
        Assert.Equal(
            [
                $"{first}: completed yes; rows 40, objects 123, attempts 4, backtracks 2, game seconds 31.3, enemy deaths 1, hole deaths 2, border deaths 0, closest call 0.13, difficulty 37, wall seconds 3.5",
                $"{second}: completed no (budget spent after 9 attempts); rows 12, objects 7, attempts 9, backtracks 0, game seconds -, enemy deaths 9, hole deaths 0, border deaths 0, closest call -, difficulty -, wall seconds 30.0",
                "1 of 2 levels completed",
            ],
            output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));

        var rows = JsonNode.Parse(File.ReadAllText(json))!.AsArray();
        Assert.Equal(2, rows.Count);
        // The names are compared in order and in full, which also proves that the script is not
        // among them.
        Assert.Equal(["file", "rows", "objects", "completed", "attempts", "backtracks", "gameSeconds", "enemyDeaths", "holeDeaths", "borderDeaths", "closestCall",
            "difficulty", "wallSeconds", "failure"], rows[0]!.AsObject().Select(p => p.Key));
        Assert.Equal(first, (string)rows[0]!["file"]!);
        Assert.True((bool)rows[0]!["completed"]!);
        Assert.Equal(31.25, (double)rows[0]!["gameSeconds"]!);
        Assert.Equal(0.125, (double)rows[0]!["closestCall"]!);
        // The indexer gives null for a JSON null and for a missing name alike; the list of names
        // above shows that this one is present.
        Assert.Null(rows[0]!["failure"]);
        Assert.Equal(second, (string)rows[1]!["file"]!);
        Assert.Null(rows[1]!["gameSeconds"]);
        // Unlike the printed row, the JSON keeps the line break of the failure.
        Assert.Equal("budget spent\nafter 9 attempts", (string)rows[1]!["failure"]!);
        // What the parent reads back from a child is what was written.
        Assert.Equal([Won(first) with { Script = null }, Lost(second)], ProofJson.Read(File.ReadAllText(json))!);
        // No temporary file may be left beside the finished JSON.
        Assert.Empty(Directory.GetFiles(_dir.Root, "*.tmp*"));
    }

    [Theory]
    [InlineData(true, true, 0, "2 of 2 levels completed")]
    [InlineData(true, false, 1, "1 of 2 levels completed")]
    [InlineData(false, false, 1, "0 of 2 levels completed")]
    public void The_exit_code_is_0_only_when_every_level_was_completed(bool firstWon, bool secondWon, int exit, string summary)
    {
        var (first, _) = TwoLevels();
        // The file is compared by its full path, the same one that TwoLevels returned, because
        // that is how the verb hands it to the autopilot.
        LevelProve.ProveOverride = (file, _, _) => (file == first ? firstWon : secondWon) ? Won(file) : Lost(file);

        var (code, output, _) = Run("level", "prove", _dir["levels"], "--jobs", "1");

        Assert.Equal(exit, code);
        Assert.EndsWith(summary + Environment.NewLine, output);
    }

    /// <summary>
    /// Both ends belong to the range: a run of 31.25 s passes 31.25-31.25. That case also shows
    /// that the exact time is compared and not the 31.3 that is printed, which would fall outside.
    /// </summary>
    [Theory]
    [InlineData("20-60", 0, null)]
    [InlineData("31.25-31.25", 0, null)]
    [InlineData("32-60", 1, "the winning run lasts 31.3 game seconds, outside 32-60 (--game-seconds)")]
    [InlineData("20-31", 1, "the winning run lasts 31.3 game seconds, outside 20-31 (--game-seconds)")]
    public void A_winning_run_outside_the_game_seconds_fails_the_level_it_belongs_to(string range, int exit, string? complaint)
    {
        var (first, second) = TwoLevels();
        LevelProve.ProveOverride = (file, _, _) => Won(file);

        var (code, output, _) = Run("level", "prove", first, second, "--jobs", "1", "--game-seconds", range);

        Assert.Equal(exit, code);
        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // A run outside the range still counts as completed in the summary; only the exit code and
        // the complaints after it tell.
        Assert.Equal("2 of 2 levels completed", lines[2]);
        // The complaints follow the summary, one for each level in the order of the rows. With
        // none, nothing may follow it.
        Assert.Equal(complaint == null ? [] : [$"{first}: {complaint}", $"{second}: {complaint}"], lines[3..]);
    }

    [Fact]
    public void An_autopilot_that_throws_is_a_row_with_the_reason_and_the_next_level_still_runs()
    {
        var (first, second) = TwoLevels();
        // The throw is caught for this level alone. Its row carries the type and message of the
        // exception, and shows 0 rows because there is no result to take them from.
        LevelProve.ProveOverride = (file, _, _) => file == first ? throw new InvalidOperationException("the engine fell over") : Won(file);

        var (code, output, _) = Run("level", "prove", first, second, "--jobs", "1");

        Assert.Equal(1, code);
        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith($"{first}: completed no (the autopilot failed: InvalidOperationException: the engine fell over); rows 0,", lines[0]);
        Assert.StartsWith($"{second}: completed yes;", lines[1]);
    }

    [Fact]
    public void Rows_that_cannot_be_written_as_json_are_still_printed_and_the_run_fails()
    {
        var (first, _) = TwoLevels();
        // The folder must exist when the options are checked, or the line would be refused with
        // exit code 2 before any level ran.
        Directory.CreateDirectory(_dir["out"]);
        // The folder of --json goes away while the levels run.
        LevelProve.ProveOverride = (file, _, _) =>
        {
            // Called once for each level. The first call swaps the folder for a file; on the
            // second Directory.Exists is false for that file, so it is only written again.
            if (Directory.Exists(_dir["out"])) Directory.Delete(_dir["out"]);
            File.WriteAllText(_dir["out"], "a file where the folder was");
            return Won(file);
        };

        var (code, output, error) = Run("level", "prove", _dir["levels"], "--jobs", "1", "--json", Path.Combine(_dir["out"], "rows.json"));

        // Both levels were won, so the exit code comes from the JSON that could not be written.
        Assert.Equal(1, code);
        Assert.Contains($"{first}: completed yes;", output);
        Assert.Contains("2 of 2 levels completed", output);
        Assert.StartsWith($"quorrel: level prove: --json: {Path.Combine(_dir["out"], "rows.json")} cannot be written: ", error);
    }

    /// <summary>
    /// The third case is a level that was won but has no script. There is nothing to record then,
    /// so it fails like a lost one.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 1)]
    public void Solve_writes_the_winning_script_and_how_to_watch_it_and_otherwise_leaves_the_record_alone(bool completed, bool script, int exit)
    {
        var (first, _) = TwoLevels();
        // The record already holds something, so the test can tell a file left alone from one that
        // was emptied or replaced.
        string record = _dir.Write("win.txt", "an earlier run\n");
        LevelProve.ProveOverride = (file, _, options) =>
        {
            // 7 is the place of _704.txt in the level order, since the line gives no level number.
            Assert.Equal(7, options.LevelNumber);
            var won = Won(file);
            return !completed ? Lost(file) : script ? won : won with { Script = null };
        };

        var (code, output, error) = Run("level", "solve", first, "--record", record);

        Assert.Equal(exit, code);
        Assert.StartsWith($"{first}: completed {(completed ? "yes" : "no")}", output);
        if (exit == 0)
        {
            Assert.Equal(Won(first).Script, File.ReadAllText(record));
            // Single also checks that just one printed line tells how to watch the run.
            string watch = output.Split(Environment.NewLine).Single(l => l.Contains("--script", StringComparison.Ordinal)).Trim();
            // Won at level 7's speed: the watch starts from a preference file that holds level 7 and nothing else.
            string seed = record + ".prefs.json";
            Assert.Equal("{\"lvl\": 7}\n", File.ReadAllText(seed));
            // The path after --prefs ends the line, so the last word is that path. Its name is not
            // known beforehand and has to be read from the output.
            string prefs = watch.Split(' ')[^1];
            Assert.StartsWith($"cp {seed} {prefs} && {CommandLine.Invocation} --scene Game --level {first} --script {record} --size 1080x1920 --prefs ", watch);
            // The printed command creates this file itself by copying the seed, so nothing may be
            // there yet.
            Assert.False(File.Exists(prefs), "the preference file to watch with is a fresh one");
            Assert.Equal("", error);
        }
        else
        {
            Assert.Equal("an earlier run\n", File.ReadAllText(record));
            // Both streams are searched, so the test does not fix which of them carries the
            // message.
            Assert.Contains($"{record} is not written", output + error);
        }
    }

    [Fact]
    public void Solve_takes_one_level_text_and_names_what_is_missing()
    {
        // The level is checked before anything is played, so a missing file is exit code 2 and not
        // a lost level.
        var (code, _, error) = Run("level", "solve", _dir["nothing.txt"], "--record", _dir["w.txt"]);
        Assert.Equal(2, code);
        Assert.Equal($"quorrel: level solve: there is no file {_dir["nothing.txt"]}", error.Trim());

        (code, _, error) = Run("level", "solve", _dir.Root, "--record", _dir["w.txt"]);
        Assert.Equal(2, code);
        Assert.StartsWith($"quorrel: level solve: {_dir.Root} is a folder", error);
        // Neither refused call may leave a record behind.
        Assert.False(File.Exists(_dir["w.txt"]));
    }

    [Fact]
    public void Levels_side_by_side_are_proved_by_the_program_in_child_processes_and_come_back_in_order()
    {
        var (first, second) = TwoLevels();
        // The children run the real autopilot; this process must not.
        LevelProve.ProveOverride = (_, _, _) => throw new InvalidOperationException("proved in the parent");
        // The parent's rows are read back from this file, since they hold the whole failure text
        // that the checks below search.
        string json = _dir["rows.json"];

        // The files are named against their sorted order, so the rows must follow the command
        // line, whichever child ends first.
        var (code, output, error) = Run("level", "prove", second, first, "--jobs", "2", "--budget", "1", "--json", json);

        var rows = ProofJson.Read(File.ReadAllText(json))!;
        Assert.Equal([second, first], rows.Select(r => r.File));
        foreach (var row in rows)
        {
            Assert.DoesNotContain("proved in the parent", row.Failure ?? "");
            Assert.DoesNotContain("child process", row.Failure ?? "");
        }
        // Whether the real autopilot wins is not what is tested here, so the expected exit code is
        // worked out from the rows.
        Assert.Equal(rows.All(r => r.Completed) ? 0 : 1, code);
        Assert.Equal("", error);
        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The lines are built again from the rows in the JSON, which ties the printed report to
        // the file.
        Assert.Equal([.. rows.Select(ProofReport.Line), $"{rows.Count(r => r.Completed)} of 2 levels completed"], lines);
    }

    /// <summary>
    /// Three ways for a child to leave no result: it ends with an error, it does not end in time,
    /// or it cannot be started. Each must become a lost row for its level.
    /// </summary>
    [Theory]
    [InlineData("crash", "the child process ended with exit code 3 and left no result: Unhandled exception. System.InvalidOperationException: the child fell over")]
    [InlineData("hang", "the child process was still running after 0 s (the budget and a margin of 0 s) and was stopped")]
    [InlineData("missing", "the child process cannot start: ")]
    public void A_child_that_fails_is_a_row_that_says_how_and_the_parent_goes_on(string child, string failure)
    {
        var (first, second) = TwoLevels();
        string tests = Path.Combine(AppContext.BaseDirectory, "Quorrel.Tests.dll");
        // The override is a program and the arguments that go first. For crash and hang it is this
        // test assembly, started by the dotnet host with that word as its first argument; for
        // missing it is a path where no file exists.
        SelfProcess.Override = child == "missing" ? (_dir["no-such-program"], []) : (Dotnet.HostPath(), [tests, child]);
        // Only the one that hangs is to run out of time.
        if (child == "hang") LevelProve.ChildMargin = TimeSpan.Zero;
        string json = _dir["rows.json"];

        // The tiny budget keeps the hanging case short: 0.01 s with no margin is the limit, which
        // the message rounds to 0 s.
        var (code, output, _) = Run("level", "prove", first, second, "--jobs", "2", "--budget", "0.01", "--json", json);

        Assert.Equal(1, code);
        var rows = ProofJson.Read(File.ReadAllText(json))!;
        // Both rows are there and in order, so the failure of one child stopped neither the other
        // level nor the writing of the JSON.
        Assert.Equal([first, second], rows.Select(r => r.File));
        Assert.All(rows, r =>
        {
            Assert.False(r.Completed);
            // Only the start is compared, because what follows, such as the system's own reason
            // for a program that cannot start, varies between machines.
            Assert.StartsWith(failure, r.Failure);
        });
        Assert.EndsWith("0 of 2 levels completed" + Environment.NewLine, output);
    }
}
