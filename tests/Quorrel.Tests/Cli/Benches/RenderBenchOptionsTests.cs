/*
 * Checks the parsing of the render bench's command line without opening a window. Arguments go
 * straight to RenderBenchOptions.Parse, which returns the options with defaults filled in or
 * throws a UsageException.
 */
namespace Quorrel.Tests.Cli;

/// <summary>The options of `bench render`; the bench itself needs a window and never runs in tests.</summary>
public sealed class RenderBenchOptionsTests
{
    [Fact]
    public void No_options_give_500_meshes_over_600_frames_with_antialiasing()
    {
        var o = RenderBenchOptions.Parse([]);
        Assert.Equal(600, o.Frames);
        Assert.Equal(500, o.Objects);
        Assert.True(o.Antialiasing);
        Assert.Null(o.ScreenshotFile);
    }

    [Fact]
    public void Every_option_is_read()
    {
        var o = RenderBenchOptions.Parse(["--frames", "120", "--objects", "50", "--no-msaa", "--screenshot", "b.png"]);
        // Comparing whole objects works by value, so an argument stored in the wrong property
        // fails here too.
        Assert.Equal(new RenderBenchOptions { Frames = 120, Objects = 50, Antialiasing = false, ScreenshotFile = "b.png" }, o);
    }

    [Theory]
    [InlineData("--frames", "bench render: --frames needs a value")]
    [InlineData("--frames 0", "bench render: --frames needs a positive whole number")]
    [InlineData("--objects -5", "bench render: --objects needs a positive whole number")]
    [InlineData("--objects many", "bench render: --objects needs a positive whole number")]
    [InlineData("--screenshot", "bench render: --screenshot needs a value")]
    [InlineData("--steps 3", "bench render: unknown option --steps")]
    public void Bad_options_give_a_one_line_error(string line, string message)
    {
        // A bare "--frames" splits into one argument and so has no value, while "--frames 0" has
        // one that is refused.
        var e = Assert.Throws<UsageException>(() => RenderBenchOptions.Parse(line.Split(' ')));
        // Only the start is compared, so more text may follow the message.
        Assert.StartsWith(message, e.Message);
    }
}
