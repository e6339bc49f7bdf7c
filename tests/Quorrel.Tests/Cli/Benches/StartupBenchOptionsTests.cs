/*
 * Checks the startup bench's --runs option and the marker line its child processes use to hand
 * timings to the parent. StartupMarker.Format and Parse are held to each other: what one writes
 * the other must read, and any line that is not a complete marker must give null, because ordinary
 * log lines can appear among the output.
 */
namespace Quorrel.Tests.Cli;

/// <summary>The options of `bench startup` and the marker line its children print; the bench itself starts processes and never runs in tests.</summary>
public sealed class StartupBenchOptionsTests
{
    /// <summary>
    /// Removing empty entries turns "" into no arguments at all; a plain split would pass one empty
    /// argument. Both "--runs 12" and "--runs=1" are accepted.
    /// </summary>
    [Theory]
    [InlineData("", 5)]
    [InlineData("--runs 12", 12)]
    [InlineData("--runs=1", 1)]
    public void Runs_are_read_and_five_by_default(string line, int runs) =>
        Assert.Equal(new StartupBenchOptions { Runs = runs }, StartupBenchOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    [Theory]
    [InlineData("--runs", "bench startup: --runs needs a value")]
    [InlineData("--runs 0", "bench startup: --runs needs a positive whole number")]
    [InlineData("--runs -3", "bench startup: --runs needs a positive whole number")]
    [InlineData("--runs five", "bench startup: --runs needs a positive whole number")]
    [InlineData("--runs 2 --runs 3", "bench startup: --runs is given twice")]
    [InlineData("--frames 3", "bench startup: unknown option --frames")]
    public void Bad_options_give_a_one_line_error(string line, string message)
    {
        var e = Assert.Throws<UsageException>(() => StartupBenchOptions.Parse(line.Split(' ')));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_marker_reads_back_as_it_was_written()
    {
        // Values are written with three decimals, so 0.0626 goes out as 0.063 and is read back as
        // 0.063, not as the number first given.
        string line = StartupMarker.Format("level", ("start", 412.5), ("load", 0.0626), ("warm", 46.217));

        var marker = StartupMarker.Parse(line);

        Assert.Equal("quorrel-startup: level start=412.500 load=0.063 warm=46.217", line);
        Assert.NotNull(marker);
        Assert.Equal("level", marker.Kind);
        Assert.Equal(new Dictionary<string, double> { ["start"] = 412.5, ["load"] = 0.063, ["warm"] = 46.217 }, marker.Values);
        // A marker without values is still whole, as long as it has a kind.
        Assert.Equal(new StartupMarker("window", new Dictionary<string, double>()).Kind, StartupMarker.Parse(StartupMarker.Format("window"))!.Kind);
    }

    /// <summary>
    /// One bad part rejects the whole line rather than yielding the values that could be read. The
    /// prefix must be at the very start, a kind must come before the first pair, names must be
    /// present and not repeated, and numbers need a decimal point, so "1,5" fails.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("2026-12-24 17:05:12.855 [info] Run ended after 1 frames.")]
    [InlineData(" quorrel-startup: window")]
    [InlineData("quorrel-startup:")]
    [InlineData("quorrel-startup: start=3")]
    [InlineData("quorrel-startup: level start=")]
    [InlineData("quorrel-startup: level start=1,5")]
    [InlineData("quorrel-startup: level start=NaN")]
    [InlineData("quorrel-startup: level =4")]
    [InlineData("quorrel-startup: level start=1 start=2")]
    [InlineData("quorrel-startup: level start")]
    public void A_line_that_is_not_a_whole_marker_is_none(string? line) => Assert.Null(StartupMarker.Parse(line));
}
