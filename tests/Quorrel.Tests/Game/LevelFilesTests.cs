/*
 * Checks how a saved level number becomes a built grid: which entry of the order it picks, which
 * stored text is read for it, how CutGrid splits that text, and what a teardown or a first launch
 * leaves behind. The tests that build put preferences and level files into a LevelRig before
 * calling Load, because the build reads them there. A later destroyLevel tears the level down and
 * builds again from whatever the preferences, files and BuildManager fields hold at that moment.
 */
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel.Tests.Game;

public class LevelFilesTests
{
    // Each level file gets its own row count, so the grid tells which one was loaded.
    private static string Text(int rows) => LevelRig.Level(rows, 8, (r, lane) => r == 1 && lane == 4 ? LevelRig.Cell() : "");

    /// <summary>
    /// The index is level - 1, wrapped into the length of the order, also for levels below 1. "700,
    /// 701,,702" splits into four entries: level 5 gives index 4, which wraps to 0 and 700, while
    /// level -2 gives -3, which wraps to 1 and 701. Blanks around an entry are dropped and the
    /// empty third entry reads as 700. Without a stored order, level 143 lands on the same entry as
    /// level 1.
    /// </summary>
    [Theory]
    [InlineData(null, 1, "700")]
    [InlineData(null, 2, "701")]
    [InlineData(null, 143, "700")]
    [InlineData(null, 144, "701")]
    [InlineData("700, 701,,702", 2, "701")]
    [InlineData("700, 701,,702", 3, "700")]
    [InlineData("700, 701,,702", 4, "702")]
    [InlineData("700, 701,,702", 5, "700")]
    [InlineData("700, 701,,702", 0, "702")]
    [InlineData("700, 701,,702", -2, "701")]
    public void The_level_number_picks_its_entry_of_the_order_round_and_round(string? order, int level, string expected)
    {
        using var rig = new LevelRig();
        foreach (var (n, rows) in new[] { ("700", 4), ("701", 5), ("702", 6) }) rig.WriteLevel("_" + n, Text(rows));
        if (order != null) rig.Prefs.SetString("order", order);
        rig.Prefs.SetInt("lvl", level);
        rig.Load();

        Assert.Equal(expected, rig.Gen.levelNumber);
        // Files 700, 701 and 702 have 4, 5 and 6 rows, so the number minus 696 is the row count of
        // the file that must have been read.
        Assert.Equal(int.Parse(expected) - 696, rig.Gen.data_column_length);
        Assert.Equal(SaveLoadManager.getLevelOrder().Split(',').Length, rig.Gen.levelOrder.Length);
    }

    /// <summary>
    /// With highEnd 0 the "l" text wins and the "_" text is read only if it is missing; with
    /// highEnd 1 the "l" text is passed over even though it exists. If only an unrelated file such
    /// as _738 is stored, levelNumber changes to the number of the file really used.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "l701", "_701" }, "701", 4)]
    [InlineData(0, new[] { "_701" }, "701", 5)]
    [InlineData(1, new[] { "l701", "_701" }, "701", 5)]
    [InlineData(1, new[] { "_738" }, "738", 6)]
    [InlineData(0, new[] { "_700" }, "700", 6)]
    public void A_missing_text_falls_back_to_the_high_end_one_then_to_a_random_stored_one(int highEnd, string[] files, string expected, int rows)
    {
        using var rig = new LevelRig();
        rig.Prefs.SetString("order", "701");
        rig.Prefs.SetInt("highEnd", highEnd);
        foreach (var f in files) rig.WriteLevel(f, Text(f[0] == 'l' ? 4 : f == "_701" ? 5 : 6));
        rig.Load();

        Assert.Equal(expected, rig.Gen.levelNumber);
        Assert.Equal(rows, rig.Gen.data_column_length);
        Assert.Single(rig.Built);
    }

    /// <summary>
    /// File 739 exists but is not drawn, while 738 is accepted in the test above, so the draw ends
    /// at 738. Twelve seeds give both 705 and 731 a chance to turn up.
    /// </summary>
    [Fact]
    public void The_random_stand_in_is_drawn_among_the_texts_that_exist()
    {
        var seen = new HashSet<string>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var rig = new LevelRig(seed: seed);
            rig.Prefs.SetString("order", "999");
            rig.WriteLevel("_705", Text(4));
            rig.WriteLevel("_731", Text(5));
            rig.WriteLevel("_739", Text(6));
            rig.Load();
            seen.Add(rig.Gen.levelNumber);
        }
        Assert.Equal(new HashSet<string> { "705", "731" }, seen);
    }

    [Fact]
    public void Without_any_text_the_build_stops_with_an_error_line_and_the_game_goes_on()
    {
        using var rig = new LevelRig();
        rig.Prefs.SetString("order", "999");
        rig.WriteLevel("_699", Text(4));
        rig.Load();
        rig.T.Run(3);

        Assert.Contains(rig.Log, l => l.Contains("No level text for level file 999", StringComparison.Ordinal));
        Assert.Empty(rig.Built);
        // A level cycle still at -1 shows that the first-launch step did not run for a failed
        // build.
        Assert.Equal(-1, SaveLoadManager.getLevelCycle());

        rig.WriteLevel("_720", Text(5));
        rig.Gen.destroyLevel();
        Assert.Equal("720", rig.Gen.levelNumber);
        Assert.Single(rig.Built);
    }

    /// <summary>
    /// The header fixes the width: the last row of the second text has ten cells, and the two past
    /// the eighth are dropped.
    /// </summary>
    [Theory]
    [InlineData("a;b;c;d;e0;f;g;h\r\nL1;1;2;3;4;5;6;7\r\n\r\n\r\n")]
    [InlineData("  a; b ;c;d;e0;f;g;h\nL1;1;2; 3 ;4;5;6;7;8;9\n")]
    [InlineData("a;b;c;d;e0;f;g;h\n L1;1;2;3;4;5;6;7 ")]
    public void Line_ends_blank_lines_blanks_and_extra_cells_do_not_change_the_grid(string text)
    {
        var grid = LevelGenerator.CutGrid(text, "700");
        Assert.Equal(2, grid.GetLength(0));
        Assert.Equal(8, grid.GetLength(1));
        Assert.Equal(new[] { "a", "b", "c", "d", "e0", "f", "g", "h" }, Enumerable.Range(0, 8).Select(c => grid[0, c]));
        Assert.Equal(new[] { "L1", "1", "2", "3", "4", "5", "6", "7" }, Enumerable.Range(0, 8).Select(c => grid[1, c]));
    }

    [Fact]
    public void A_short_row_reads_as_empty_cells_and_a_blank_cell_is_empty()
    {
        var grid = LevelGenerator.CutGrid("a;b;c;d;e0;f;g;h\nL1;1;   ;3", "700");
        Assert.Equal(new[] { "L1", "1", "", "3", "", "", "", "" }, Enumerable.Range(0, 8).Select(c => grid[1, c]));
    }

    /// <summary>
    /// The second character of header cell 4 gives the starting colour offset, so the header needs
    /// five cells and that cell two characters. Splitting an empty text still yields one empty
    /// cell, hence "has 1 cells".
    /// </summary>
    [Theory]
    [InlineData("a;b;c;d\nL1;1;2;3", "has 4 cells, it needs at least 5")]
    [InlineData("a;b;c;d;e;f;g;h\nL1;1;2;3", "header cell 4 (\"e\") of CSV: 700 needs at least two characters")]
    [InlineData("", "has 1 cells")]
    public void A_header_that_breaks_the_layout_is_reported_and_builds_nothing(string text, string message)
    {
        var e = Assert.Throws<LevelTextException>(() => LevelGenerator.CutGrid(text, "700"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);

        using var rig = new LevelRig();
        rig.WriteLevel("_700", text);
        rig.Load();
        Assert.Contains(rig.Log, l => l.Contains(message, StringComparison.Ordinal));
        Assert.Empty(rig.Built);
        Assert.Equal(-1, SaveLoadManager.getLevelCycle());
    }

    [Fact]
    public void The_test_mode_builds_the_downloaded_text_and_without_one_the_stored_text()
    {
        using var rig = new LevelRig();
        rig.Prefs.SetString("order", "701");
        rig.WriteLevel("_701", Text(5));
        BuildManager.isBuildModeActive = true;
        rig.Load();
        Assert.Equal(5, rig.Gen.data_column_length);
        Assert.Contains(rig.Log, l => l.Contains("no level text was downloaded yet", StringComparison.Ordinal));

        // The downloaded text replaces only the grid; levelNumber still comes from the order.
        // Clearing the flag below brings the stored file back although csvText is still set.
        BuildManager.csvText = Text(9);
        rig.Gen.destroyLevel();
        Assert.Equal(9, rig.Gen.data_column_length);
        Assert.Equal("701", rig.Gen.levelNumber);

        BuildManager.isBuildModeActive = false;
        rig.Gen.destroyLevel();
        Assert.Equal(5, rig.Gen.data_column_length);
    }

    [Fact]
    public void A_teardown_destroys_the_old_level_at_the_end_of_the_frame_and_skips_what_is_gone()
    {
        using var rig = new LevelRig();
        rig.WriteLevel("_700", LevelRig.Level(6, 8, (r, lane) => LevelRig.Cell(color: lane % 2)));
        rig.Load();
        var old = rig.Gen.allObstacles.ToList();
        // Row 0 is the header and lane 0 the row label, so a text of 6 by 8 holds 5 by 7 cells.
        Assert.Equal(5 * 7, old.Count);
        // After the next frame this obstacle is gone, so the teardown meets an obstacle of the old
        // level that no longer exists.
        Objects.Destroy(old[3]);
        rig.T.Run(1);

        rig.Gen.destroyLevel();
        var fresh = rig.Gen.allObstacles;
        Assert.Equal(35, fresh.Count);
        Assert.DoesNotContain(fresh, old.Contains);
        // The new level is complete as soon as destroyLevel returns, but the old objects count as
        // destroyed only once the frame has ended.
        rig.T.Run(1);
        Assert.All(old, o => Assert.True(o.isDestroyed));
        Assert.All(fresh, o => Assert.False(o.isDestroyed));
        Assert.Equal(fresh, rig.Built);
    }

    [Fact]
    public void The_first_build_of_a_fresh_install_runs_the_first_launch_once()
    {
        using var rig = new LevelRig();
        rig.WriteLevel("_700", Text(4));
        rig.Load();
        Assert.Equal(0, SaveLoadManager.getLevelCycle());
        int dataLevel = rig.Prefs.GetInt("dataLevel", -1);
        Assert.InRange(dataLevel, 0, 99);

        // A cycle of 3 marks the save as used: if the scene reload ran the first launch again, it
        // would fall back to 0.
        rig.Prefs.SetInt("levelCycle", 3);
        rig.T.Engine.LoadSceneNow("Level fixture");
        rig.T.Run(1);
        Assert.Equal(3, SaveLoadManager.getLevelCycle());
        Assert.Equal(dataLevel, rig.Prefs.GetInt("dataLevel", -1));
    }
}
