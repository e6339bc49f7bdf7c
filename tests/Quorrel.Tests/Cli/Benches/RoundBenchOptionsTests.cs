/*
 * Checks the round bench as far as it can go without a window. The first tests cover option
 * parsing and the place of a level in the level order. The others call RoundBench.Run with string
 * writers for its two outputs: once for a short cold headless round, whose closing line
 * ReadColdLine must be able to read, and once for a level that does not exist.
 */
using Quorrel.Engine;

namespace Quorrel.Tests.Cli;

/// <summary>The options of `bench round`; the bench itself needs a window, so only its refusal of a missing level runs here.</summary>
public sealed class RoundBenchOptionsTests
{
    [Fact]
    public void No_options_measure_600_frames_of_the_heaviest_level_with_antialiasing_and_about_two_seconds_headless()
    {
        var o = RoundBenchOptions.Parse([]);
        Assert.Equal(new RoundBenchOptions { Frames = 600, Level = null, HeadlessFrames = null, Antialiasing = true, ScreenshotFile = null }, o);
    }

    /// <summary>
    /// A leading underscore is dropped, so "_704", as the level's file is named, and "704" give the
    /// same Level.
    /// </summary>
    [Theory]
    [InlineData("704", "704")]
    [InlineData("_704", "704")]
    [InlineData("bench", "bench")]
    public void Every_option_is_read_and_a_level_may_be_named_like_its_file(string level, string name)
    {
        var o = RoundBenchOptions.Parse(["--frames", "120", "--headless-frames", "3000", "--level", level, "--no-msaa", "--screenshot", "r.png", "--cold", "--no-fresh"]);
        Assert.Equal(new RoundBenchOptions { Frames = 120, HeadlessFrames = 3000, Level = name, Antialiasing = false, ScreenshotFile = "r.png", Cold = true, NoFresh = true }, o);
    }

    /// <summary>
    /// A level must be one plain name: "_" leaves nothing once the underscore is dropped, "700,701"
    /// is a list and "../704" is a path.
    /// </summary>
    [Theory]
    [InlineData("--frames", "bench round: --frames needs a value")]
    [InlineData("--frames 0", "bench round: --frames needs a positive whole number")]
    [InlineData("--headless-frames -5", "bench round: --headless-frames needs a positive whole number")]
    [InlineData("--headless-frames 2s", "bench round: --headless-frames needs a positive whole number")]
    [InlineData("--level", "bench round: --level needs a value")]
    [InlineData("--level _", "bench round: --level needs a level file name like 704")]
    [InlineData("--level 700,701", "bench round: --level needs a level file name like 704")]
    [InlineData("--level ../704", "bench round: --level needs a level file name like 704")]
    [InlineData("--screenshot", "bench round: --screenshot needs a value")]
    [InlineData("--objects 3", "bench round: unknown option --objects")]
    public void Bad_options_give_a_one_line_error(string line, string message)
    {
        var e = Assert.Throws<UsageException>(() => RoundBenchOptions.Parse(line.Split(' ')));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// The order is not numeric: 200 is played at place 4, between 700 at 1 and 704 at 7. "bench"
    /// gets place 1, as 700 does.
    /// </summary>
    [Theory]
    [InlineData("700", 1)]
    [InlineData("704", 7)]
    [InlineData("200", 4)]
    [InlineData("bench", 1)]
    public void A_level_is_played_at_its_place_in_the_level_order(string level, int place) =>
        Assert.Equal(place, LevelSession.PlaceInOrder(level));

    [Fact]
    public void A_cold_round_plays_headless_and_ends_on_the_line_its_parent_reads()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // With --cold the round plays in this process and without a window; 40 frames keep it
        // short, and the same number must come back in the printed line.
        int code = RoundBench.Run(RoundBenchOptions.Parse(["--cold", "--level", "704", "--headless-frames", "40"]), output, error);

        Assert.Equal(Program.ExitOk, code);
        Assert.Empty(error.ToString());
        Assert.Contains("in the first 40 frames of play", output.ToString());
        // ReadColdLine gives null for text it cannot read, and null > 0 is false, so an unreadable
        // line fails here as well.
        Assert.True(RoundBench.ReadColdLine(output.ToString()) > 0);
    }

    /// <summary>
    /// The line may follow others, as in the second case, and needs its full prefix and a real
    /// number. "NaN" is refused although double parsing can accept it, since it would spoil later
    /// arithmetic without an error.
    /// </summary>
    [Theory]
    [InlineData("cold headless round: 87.31x in the first 15000 frames of play", 87.31)]
    [InlineData("Quorrel bench round: level 704\ncold headless round: 12x in the first 5 frames of play\n", 12.0)]
    [InlineData("", null)]
    [InlineData("cold headless round: fast", null)]
    [InlineData("cold headless round: NaNx", null)]
    [InlineData("the round: 87.31x", null)]
    public void The_parent_reads_the_cold_multiple_or_nothing(string text, double? multiple) =>
        Assert.Equal(multiple, RoundBench.ReadColdLine(text.Replace("\\n", "\n")));

    [Fact]
    public void A_level_that_is_not_among_the_assets_is_named_and_nothing_runs()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = RoundBench.Run(RoundBenchOptions.Parse(["--level", "no-such-level"]), output, error);

        Assert.Equal(Program.ExitUsage, code);
        // The message names the asset with the underscore put back, which is how level texts are
        // stored.
        Assert.Equal("quorrel: bench round: there is no level text Levels/_no-such-level among the assets", error.ToString().Trim());
        Assert.Empty(output.ToString());
        // No engine is left as the current one, so the refusal came without leaving a run behind.
        Assert.False(Runtime.HasCurrent);
    }
}
