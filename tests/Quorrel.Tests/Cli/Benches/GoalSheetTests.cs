/*
 * Checks how a measured figure is judged against its goal and how judged goals are printed. One
 * test builds a Goal by itself and reads its verdict; the other passes three goals through one
 * GoalSheet, first as report lines and then as the closing table, which works only because the
 * sheet keeps what Report was given.
 */
namespace Quorrel.Tests.Cli;

/// <summary>How a bench holds a figure to its goal, and the table `bench all` ends with.</summary>
public sealed class GoalSheetTests
{
    /// <summary>
    /// The limit itself counts as within in both directions: 6.0 against at most 6.0, and 150
    /// against at least 150. "over" means missed, so 87 against at least 150 is "over" although it
    /// is the smaller number.
    /// </summary>
    [Theory]
    [InlineData(5.9, 6.0, false, "within")]
    [InlineData(6.0, 6.0, false, "within")]
    [InlineData(6.1, 6.0, false, "over")]
    [InlineData(151, 150, true, "within")]
    [InlineData(150, 150, true, "within")]
    [InlineData(87, 150, true, "over")]
    public void A_figure_is_within_its_goal_or_over_it_whichever_way_the_goal_points(double value, double limit, bool atLeast, string verdict)
    {
        var goal = new Goal("round", "figure", value, limit, atLeast ? "x" : "ms", AtLeast: atLeast);
        Assert.Equal(verdict, goal.Verdict);
        Assert.Equal(verdict == "within", goal.Met);
    }

    [Fact]
    public void Each_report_prints_the_figure_beside_its_goal_and_the_table_holds_every_goal()
    {
        var sheet = new GoalSheet();
        var lines = new StringWriter();
        // The unit picks the format: "ms" gives three decimals, "x" one decimal with no space
        // before it, and "ratio" two decimals with no unit printed.
        sheet.Report(new Goal("round 704", "window, p99 frame", 8.4, 6, "ms", "clear and present 1.7 ms"), lines);
        sheet.Report(new Goal("round 704", "headless, warm", 126, 150, "x", AtLeast: true), lines);
        sheet.Report(new Goal("engine", "ours / bare", 1.05, 1.2, "ratio"), lines);

        Assert.Equal(
            [
                "  window, p99 frame 8.400 ms  (goal: at most 6.000 ms, over; baseline clear and present 1.7 ms)",
                "  headless, warm 126.0x  (goal: at least 150.0x, over)",
                "  ours / bare 1.05  (goal: at most 1.20, within)",
            ],
            lines.ToString().TrimEnd().Split(Environment.NewLine));
        // Two of the three goals are missed, 8.4 against 6 and 126 against 150, which is also why
        // the table counts 1 of 3.
        Assert.False(sheet.allMet);

        var table = new StringWriter();
        sheet.WriteTable(table);
        var rows = table.ToString().Split(Environment.NewLine);
        Assert.Contains(rows, r => r.Contains("window, p99 frame") && r.Contains("8.400 ms") && r.Contains("at most 6.000 ms") && r.TrimEnd().EndsWith("over"));
        Assert.Contains(rows, r => r.Contains("ours / bare") && r.TrimEnd().EndsWith("within"));
        Assert.Contains("1 of 3 goals within", table.ToString());
    }
}
