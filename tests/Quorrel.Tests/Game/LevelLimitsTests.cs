/*
 * Pushes level texts to their limits and one step past them, and checks how a refusal travels.
 * CutGrid throws a LevelTextException for too many characters, columns, rows, cluster parts or
 * objects before anything is built, whereas a bad value inside a cell is found when the build
 * reaches it, with earlier cells already placed. Ordinary play then turns to another stored file
 * if there is one. Admin mode and the test mode stop there and keep the report in buildFailure,
 * from which the notice in the scene is filled for an admin.
 */
using System.Text;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel;

namespace Quorrel.Tests.Game;

/// <summary>Texts beyond what a level may ask for, numbers beyond their bounds, and what the game does with a text it cannot build.</summary>
public class LevelLimitsTests
{
    /// <summary>
    /// Column 4 needs a second character that reads as a colour offset, so it gets "c0"; otherwise
    /// the layout check would refuse the header before the limit under test is reached.
    /// </summary>
    private static string Header(int columns) => string.Join(';', Enumerable.Range(0, columns).Select(c => c == 4 ? "c0" : "h"));

    /// <summary>
    /// The header counts as one of the lines, and the row label as one of the columns: Rows(101, 8,
    /// cell) gives 100 rows with 7 filled cells each.
    /// </summary>
    private static string Rows(int lines, int columns, string cell) =>
        Header(columns) + string.Concat(Enumerable.Range(1, lines - 1).Select(r => $"\nr{r};" + string.Join(';', Enumerable.Repeat(cell, columns - 1))));

    private static readonly string Box = LevelRig.Cell();
    private static readonly string Hole = LevelRig.Cell("P", sx: 20, sy: 10, type: 6);

    /// <summary>
    /// Rows count from 0 at the header, so the 2,001st line is row 2000. In the reports L is the
    /// lane and C the row. For the last case each block makes 8 parts, since the 4 in its pattern
    /// adds none, and a row makes 56. After 44 rows there are 2,464 objects, lanes 1 to 4 of row 45
    /// bring 2,496, and lane 5 passes 2,500 with 2,504.
    /// </summary>
    public static TheoryData<string, string, int, string, string> TooMuch => new()
    {
        // what, text, the row the report names, the field, a piece of the report
        { "a header of a million empty cells", new string(';', 1_000_000), 0, "text", "has 1,000,000 characters, a level holds at most 262,144 (passed in row 0)" },
        { "a text beyond its size in a late row", Rows(40, 8, Box) + "\nr40;" + new string('x', 300_000), 40, "text", "a level holds at most 262,144 (passed in row 40)" },
        { "a header of 33 cells", Header(33) + "\nr1;" + Box, 0, "header", "has 33 cells, a level has at most 32" },
        { "a row of 10,000 holes", Header(10_001) + "\nr1;" + string.Join(';', Enumerable.Repeat(Hole, 10_000)), 0, "header", "has 10,001 cells, a level has at most 32" },
        { "2,001 lines", Rows(2001, 8, ""), 2000, "rows", "has 2,001 rows, a level has at most 2,000" },
        { "a cluster of 65 characters", Rows(3, 8, "") + "\nr3;;;" + LevelRig.Cell(pattern: new string('0', 65)), 3, "cluster pattern", "Invalid cluster pattern of L: 3 C: 3 in CSV: 700: it has 65 characters, a cluster holds at most 64" },
        { "a cluster of 10,000 characters", Rows(2, 8, "") + "\nr2;" + LevelRig.Cell(pattern: new string('1', 10_000)), 2, "cluster pattern", "it has 10,000 characters" },
        // 100 rows of 7 blocks of 8 parts: 5,600 objects, passed in the 45th row at its fifth lane.
        { "5,600 objects", Rows(101, 8, LevelRig.Cell(pattern: "000040000")), 45, "objects", "builds more than 2,500 objects, a level builds at most that many (passed at L: 5 C: 45)" },
    };

    [Theory]
    [MemberData(nameof(TooMuch))]
    public void A_text_beyond_the_limits_of_a_level_is_refused_before_it_is_built(string what, string text, int row, string field, string report)
    {
        // The text exists before the counter is read, so only the work of CutGrid and its
        // exception is counted. A character takes 2 bytes, so the budget is eight copies of the
        // text plus 1 MiB: about 17 million bytes for the million empty cells.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<LevelTextException>(() => LevelGenerator.CutGrid(text, "700"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains(report, e.Message, StringComparison.Ordinal);
        Assert.Equal((row, field), (e.Row, e.Field));
        // Refused before the work it would ask for: a few copies of the text at most, never a grid of it.
        Assert.True(allocated < 16L * text.Length + (1 << 20), $"{what}: {allocated:N0} bytes allocated");

        // The same text now goes through a stored file: the exception must end as a log line, not
        // escape from Load.
        using var rig = new LevelRig();
        rig.WriteLevel("_700", text);
        rig.Load();
        Assert.Contains(rig.Log, l => l.Contains(report, StringComparison.Ordinal));
        Assert.Empty(rig.Built);
    }

    [Fact]
    public void A_text_at_every_limit_builds()
    {
        // 2,000 lines of 32 cells: a block of 64 parts, then full rows of 31 boxes up to 2,500 objects, then empty rows.
        var sb = new StringBuilder(Header(32)).Append("\nr1;").Append(LevelRig.Cell(pattern: new string('0', 64)));
        // The block already counts 64, which leaves 2,436 boxes: 78 full rows of 31 and 18 in the
        // row after them. The remaining rows hold just their label, yet still count towards the
        // 2,000.
        int objects = 64;
        for (int r = 2; r < 2000; r++)
        {
            sb.Append($"\nr{r}");
            for (int lane = 1; lane < 32 && objects < LevelGenerator.MaxObjects; lane++, objects++) sb.Append(';').Append(Box);
        }
        string text = sb.ToString();
        // Guards the test itself: a text over the character limit would be refused for that reason
        // and say nothing about the other limits.
        Assert.True(text.Length <= LevelGenerator.MaxTextLength);

        using var rig = new LevelRig();
        rig.WriteLevel("_700", text);
        rig.Load();
        Assert.Null(rig.Gen.buildFailure);
        Assert.Equal((2000, 32), (rig.Gen.data.GetLength(0), rig.Gen.data.GetLength(1)));
        Assert.Equal(LevelGenerator.MaxObjects, rig.Built.Count);
    }

    /// <summary>
    /// The bounds themselves are allowed, so 101, 1001 and -1 are the nearest values refused. A
    /// scale of 0 passes the range check, but an obstacle with a zero side is refused by a separate
    /// rule, reported under "scale" with all three sizes. The numbers after @ hold the motion;
    /// speed, friction and boomerang are the fourth, fifth and sixth of them.
    /// </summary>
    public static TheoryData<string, string, string> OutOfBounds => new()
    {
        { LevelRig.Cell(sx: int.MaxValue), "scale.x", "Invalid value 2147483647 of scale.x of L: 3 C: 2 in CSV: 700: it must lie between 0 and 100." },
        { LevelRig.Cell(sy: int.MinValue), "scale.y", "Invalid value -2147483648 of scale.y of L: 3 C: 2 in CSV: 700: it must lie between 0 and 100." },
        { LevelRig.Cell(sz: -1), "scale.z", "Invalid value -1 of scale.z of L: 3 C: 2 in CSV: 700: it must lie between 0 and 100." },
        { LevelRig.Cell("P", sx: int.MaxValue, sy: 10, type: 6), "scale.x", "Invalid value 2147483647 of scale.x of L: 3 C: 2 in CSV: 700" },
        { LevelRig.Cell(dx: 1001), "displacement.x", "Invalid value 1001 of displacement.x of L: 3 C: 2 in CSV: 700: it must lie between -1000 and 1000." },
        { LevelRig.Cell(dz: int.MinValue), "displacement.z", "Invalid value -2147483648 of displacement.z of L: 3 C: 2 in CSV: 700" },
        { LevelRig.Cell(pattern: "0000", sx: 101), "scale.x", "Invalid value 101 of scale.x of L: 3 C: 2 in CSV: 700" },
        { Box + "@0|0|0|2147483647|0|0|0|0|0", "speed", "Invalid value 2147483647 of speed of L: 3 C: 2 in CSV: 700: it must lie between -1000 and 1000." },
        { Box + "@0|0|0|10|-1|0|0|0|0", "friction", "Invalid value -1 of friction of L: 3 C: 2 in CSV: 700: it must lie between 0 and 1000." },
        { Box + "@0|0|0|10|0|1001|0|0|0", "boomerang", "Invalid value 1001 of boomerang of L: 3 C: 2 in CSV: 700" },
        { Box + "@0|0|0|0|0|0|0|0|-2000", "angularVelocity.z", "Invalid value -2000 of angularVelocity.z of L: 3 C: 2 in CSV: 700" },
        { LevelRig.Cell(sx: 0), "scale", "Invalid scale (0, 2, 2) of L: 3 C: 2 in CSV: 700: an obstacle needs a size in every direction." },
    };

    /// <summary>
    /// The cell sits in row 2, lane 3, which the report writes as L: 3 C: 2. The rig stores no
    /// second file, so nothing can stand in and buildFailure keeps the report even in ordinary
    /// play.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public void A_size_displacement_or_motion_beyond_its_bounds_stops_the_build_at_its_cell(string cell, string field, string report)
    {
        using var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(4, 8, (r, lane) => r == 2 && lane == 3 ? cell : ""));
        rig.Load();
        Assert.Contains(rig.Log, l => l.Contains(report, StringComparison.Ordinal));
        var e = rig.Gen.buildFailure;
        Assert.NotNull(e);
        Assert.Equal((2, 3, field), (e.Row, e.Lane, e.Field));
    }

    /// <summary>
    /// A template without a Renderer must surface as a fault of the cell, with row, lane and the
    /// field "shape", both for single obstacles and for a cluster.
    /// </summary>
    [Theory]
    [InlineData("H|0|2|2|2|0|0|0|0|0|", "has no Renderer")]
    [InlineData("H|0|2|2|2|0|0|0|0|1|", "has no Renderer")]
    [InlineData("H|1|2|2|2|0|0|0|0|2|0000", "has no Renderer")]
    public void The_hole_used_as_an_obstacle_is_a_bad_cell_of_the_text(string cell, string why)
    {
        // The game's own templates: the hole's is no obstacle, only a hole cell makes one of it.
        using var session = LevelSession.Build($"h;h;h;h;c0;h;h;h\nr1;;{cell}", "mine", new LevelBuildOptions(), recordTemplates: false);
        var e = session.failure;
        Assert.NotNull(e);
        Assert.Equal((1, 2, "shape"), (e.Row, e.Lane, e.Field));
        Assert.StartsWith("Invalid shape of L: 2 C: 1 in CSV: mine: template ", e.Message, StringComparison.Ordinal);
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        // The failure is held by the session, not thrown, so its engine must still be able to run
        // a frame.
        session.engine.RunFrame(0.2f);
    }

    [Fact]
    public void Sizes_displacements_and_motion_at_their_bounds_build_and_step()
    {
        // Each entry becomes one lane of row 2, lane 1 taking the first. The P cell has a depth of
        // 0, which a hole may have although an obstacle may not.
        string[] cells =
        [
            LevelRig.Cell(sx: 100, sy: 100, sz: 100), LevelRig.Cell(sx: 1, sy: 1, sz: 1), LevelRig.Cell(dx: -1000, dy: 1000, dz: -1000),
            LevelRig.Cell("P", sx: 100, sy: 100, sz: 0, type: 6),
            Box + "@0|45|30|1000|1000|0|1000|-1000|1000", Box + "@0|0|0|-1000|2|-1000|0|0|0",
        ];
        using var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(4, 8, (r, lane) => r == 2 && lane <= cells.Length ? cells[lane - 1] : ""));
        rig.Load();
        Assert.Null(rig.Gen.buildFailure);
        // Thirty frames let the extreme speeds and spins act. The log is searched afterwards,
        // since an exception raised during a frame would show there.
        rig.T.Run(30);
        Assert.DoesNotContain(rig.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("h;h;h;h;c😀;h;h;h\nr1;", "Invalid conversion: char ('😀') to int (Initial colorSwapDif in CSV: 700)")]
    [InlineData("h;h;h;h;c0;h;h;h\nr1;;K|0|2|2|2|0|0|0|0|0|0😀0", "Invalid conversion: char ('😀') to int (colorIndex of L: 2 C: 1 in CSV: 700)")]
    [InlineData("h;h;h;h;c0;h;h;h\nr1;;K|0|2|2|2|0|0|0|0|0|0{half}00", "Invalid conversion: char ('\\uD83D') to int (colorIndex of L: 2 C: 1 in CSV: 700)")]
    public void A_character_beyond_the_basic_plane_is_quoted_whole_and_reaches_the_log_file(string text, string report)
    {
        // The random part of the name keeps parallel or repeated runs from sharing a log file.
        string logFile = Path.Combine(Path.GetTempPath(), $"quorrel-log-{Guid.NewGuid():N}.log");
        try
        {
            using var rig = new LevelRig();
            rig.T.Engine.log.OpenFile(logFile);
            // As the level test mode has it from a download: a file could not even hold half a character.
            BuildManager.isBuildModeActive = true;
            // Test data cannot carry half a character through the runner: it is put in here.
            BuildManager.csvText = text.Replace("{half}", "\ud83d", StringComparison.Ordinal);
            rig.Load();
            rig.T.Run(2);
            Assert.Contains(rig.Log, l => l.Contains(report, StringComparison.Ordinal));
            // The log is closed before the file is read back, so the check depends neither on
            // buffered lines nor on sharing an open file.
            rig.T.Engine.log.Dispose();
            Assert.Contains(report, File.ReadAllText(logFile), StringComparison.Ordinal);
        }
        finally { File.Delete(logFile); }
    }

    [Fact]
    public void In_ordinary_play_another_file_stands_in_for_a_text_that_cannot_be_built_and_a_continue_keeps_it()
    {
        using var rig = new LevelRig(seed: 3);
        rig.WriteLevel("_700", LevelRig.Level(6, 8, (r, lane) => r == 3 && lane == 2 ? LevelRig.Cell(sx: 5000) : LevelRig.Cell()));
        rig.WriteLevel("_701", LevelRig.Level(9, 8, (r, lane) => lane == 4 ? LevelRig.Cell() : ""));
        rig.Load();
        Assert.Equal("701", rig.Gen.levelNumber);
        Assert.Null(rig.Gen.buildFailure);
        // File 700 fails at lane 2 of row 3, after 15 of its boxes were placed. A count of 8, one
        // box for each row of 701, shows that none of those are left among the new ones.
        Assert.Equal(8, rig.Built.Count);
        Assert.Equal(rig.Built, rig.Gen.allObstacles);
        Assert.Contains(rig.Log, l => l.StartsWith("Level file 700 cannot be built, level file 701 stands in for it: Invalid value 5000 of scale.x of L: 2 C: 3", StringComparison.Ordinal));

        // A continue goes on in the file the attempt played.
        LevelGenerator.gameOverLine = 5;
        GameManager.isContinueUsed = true;
        rig.Gen.destroyLevel();
        rig.T.Run(1);
        Assert.Equal("701", rig.Gen.levelNumber);
        // With one box per row this means 7 of the 8 rows, matching gameOverLine + 2 as in the
        // height of a continue build.
        Assert.Equal(4 + 3, rig.Built.Count);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void In_admin_mode_or_the_test_mode_the_build_stops_at_the_report_and_the_report_is_kept_for_the_screen(bool admin, bool testMode)
    {
        using var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(6, 8, (r, lane) => r == 3 && lane == 2 ? LevelRig.Cell(sx: 5000) : LevelRig.Cell()));
        rig.WriteLevel("_701", LevelRig.Level(9, 8));
        if (admin) rig.Prefs.SetInt("admRights", SaveLoadManager.AdminMarker);
        BuildManager.isBuildModeActive = testMode;
        rig.Load();
        Assert.Equal("700", rig.Gen.levelNumber);
        // Two full rows of 7 and lane 1 of row 3 were placed before the bad cell in lane 2, and
        // they stay in the scene.
        Assert.Equal(7 + 7 + 1, rig.Built.Count);
        Assert.Equal((3, 2, "scale.x"), (rig.Gen.buildFailure!.Row, rig.Gen.buildFailure.Lane, rig.Gen.buildFailure.Field));
        Assert.DoesNotContain(rig.Log, l => l.Contains("stands in", StringComparison.Ordinal));
    }

    /// <summary>
    /// The round scene holds a single text with a speed of 5000 in row 4, lane 3. The saved rights
    /// are set through the callback, and the notice text is a heading line followed by the message
    /// of the exception.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_notice_of_a_level_that_cannot_be_built_shows_in_admin_mode_only(bool admin)
    {
        string bad = RoundScene.Level(10, (r, lane) => r == 4 && lane == 3 ? "K|0|2|2|2|0|0|0|0|0|@0|0|0|5000|0|0|0|0|0" : "");
        using var s = new RoundScene(bad, p => p.SetInt("admRights", admin ? SaveLoadManager.AdminMarker : SaveLoadManager.OrdinaryMarker));
        s.T.Run(2);
        var notice = Objects.FindObjectsOfType<LevelFailureNotice>().Single();
        // With no other file to stand in, ordinary play keeps the stopped build too; only admin mode says why.
        Assert.Equal(admin, notice.box!.activeInHierarchy);
        if (admin) Assert.Equal("关卡无法构建\nInvalid value 5000 of speed of L: 3 C: 4 in CSV: 700: it must lie between -1000 and 1000.", notice.text!.text);

        // The next build that runs to its end takes the notice away.
        BuildManager.isBuildModeActive = true;
        // Test mode is used here only to feed a good text to the same scene: destroyLevel rebuilds
        // from csvText, and the notice is checked one frame later.
        BuildManager.csvText = RoundScene.Level(10);
        s.Builder.destroyLevel();
        s.T.Run(1);
        Assert.False(notice.box.activeInHierarchy);
    }
}
