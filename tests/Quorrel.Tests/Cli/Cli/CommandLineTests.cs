/*
 * Checks how the text of a command line becomes a RunOptions, a usage error or a help page. Rows
 * hold a whole command line as one string, which Args cuts at spaces before it goes to
 * CommandLine.Parse for the parsed values or to Program.Run for the exit code and the two output
 * streams. Refused lines take both routes, so the exception message and the printed error are held
 * to the same text. The last test is apart from parsing: it checks where the log file is placed,
 * with a made-up environment and home folder.
 */
namespace Quorrel.Tests.Cli;

public sealed class CommandLineTests
{
    private static string[] Args(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Looks the property up by name so that one theory can cover options of different types,
    /// comparing them as text: a size reads as "720x1280", a switch as "True", an enum by its
    /// member name. The name must be a public property of RunOptions, which the rows ensure with
    /// nameof.
    /// </summary>
    private static string? Read(RunOptions options, string property) =>
        typeof(RunOptions).GetProperty(property)!.GetValue(options)?.ToString();

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = CommandLine.Parse([]);
        Assert.Equal(new PixelSize(540, 960), o.WindowSize);
        Assert.Equal(new PixelSize(1080, 1920), o.ScreenSize);
        Assert.False(o.Headless);
        Assert.False(o.Help);
        Assert.Null(o.Frames);
        Assert.Equal(0, o.Seed);
        Assert.Null(o.ScriptFile);
        Assert.Null(o.ScreenshotFile);
        Assert.Null(o.DumpStateFile);
        Assert.Null(o.PrefsFile);
        Assert.Null(o.LogFile);
        Assert.Equal(HostKind.Desktop, o.Host);
    }

    /// <summary>
    /// The rows include the accepted limits: 1 and 16384 for a side, 0 and int.MaxValue for frames.
    /// An upper-case X between the sides is accepted and comes out as a small x. A negative seed
    /// such as -7 is taken as a value although it starts with a dash. In the row with "--frames abc
    /// --help", help wins, so the bad number raises no error.
    /// </summary>
    [Theory]
    [InlineData("--size 720x1280", nameof(RunOptions.WindowSize), "720x1280")]
    [InlineData("--size=300X400", nameof(RunOptions.WindowSize), "300x400")]
    [InlineData("--screen 1x1", nameof(RunOptions.ScreenSize), "1x1")]
    [InlineData("--screen 16384x16384", nameof(RunOptions.ScreenSize), "16384x16384")]
    [InlineData("--headless", nameof(RunOptions.Headless), "True")]
    [InlineData("--frames 0", nameof(RunOptions.Frames), "0")]
    [InlineData("--frames 2147483647", nameof(RunOptions.Frames), "2147483647")]
    [InlineData("--headless --frames 5 --seed 3", nameof(RunOptions.Frames), "5")]
    [InlineData("--seed -7", nameof(RunOptions.Seed), "-7")]
    [InlineData("--seed=42", nameof(RunOptions.Seed), "42")]
    [InlineData("--script in.txt", nameof(RunOptions.ScriptFile), "in.txt")]
    [InlineData("--screenshot shot.png", nameof(RunOptions.ScreenshotFile), "shot.png")]
    [InlineData("--dump-state out/state.json", nameof(RunOptions.DumpStateFile), "out/state.json")]
    [InlineData("--prefs p.json", nameof(RunOptions.PrefsFile), "p.json")]
    [InlineData("--log=run.log", nameof(RunOptions.LogFile), "run.log")]
    [InlineData("--scene Showcase", nameof(RunOptions.Scene), "Showcase")]
    [InlineData("--level levels/mine.txt", nameof(RunOptions.LevelFile), "levels/mine.txt")]
    [InlineData("--host stdio", nameof(RunOptions.Host), "Stdio")]
    [InlineData("--host=desktop", nameof(RunOptions.Host), "Desktop")]
    [InlineData("--frames abc --help", nameof(RunOptions.Help), "True")]
    [InlineData("-h", nameof(RunOptions.Help), "True")]
    public void Good_values_are_read(string line, string property, string expected)
    {
        Assert.Equal(expected, Read(CommandLine.Parse(Args(line)), property));
    }

    /// <summary>
    /// Several rows sit just past a limit: 16385 is one more than the largest side, 2147483648 one
    /// more than an int holds. "--dump-state --headless" shows that an option name is not swallowed
    /// as the value of the option before it. Host names are matched by case, so "Stdio" is refused
    /// where "stdio" is read. In "--scene= " the split drops the blank, leaving "--scene=" with an
    /// empty value.
    /// </summary>
    [Theory]
    [InlineData("--size 540", "--size: \"540\" is not a size like 540x960")]
    [InlineData("--size 0x960", "--size: \"0x960\" is not a size")]
    [InlineData("--size 540x-1", "--size: \"540x-1\" is not a size")]
    [InlineData("--size 540x960x2", "--size: \"540x960x2\" is not a size")]
    [InlineData("--screen 16385x100", "--screen: \"16385x100\" is not a size")]
    [InlineData("--screen wide", "--screen: \"wide\" is not a size")]
    [InlineData("--frames -1", "--frames: \"-1\" is not a whole number from 0")]
    [InlineData("--frames 1.5", "--frames: \"1.5\" is not a whole number")]
    [InlineData("--frames 99999999999", "--frames: \"99999999999\" is not a whole number")]
    [InlineData("--seed 1e3", "--seed: \"1e3\" is not a whole number")]
    [InlineData("--seed 2147483648", "--seed: \"2147483648\" is not a whole number")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--dump-state --headless", "--dump-state needs a value")]
    [InlineData("--script=", "--script needs a file name")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--scene= ", "--scene needs a scene name")]
    [InlineData("--level=", "--level needs a file name")]
    [InlineData("--host android", "--host: \"android\" is not a host (desktop or stdio)")]
    [InlineData("--host Stdio", "--host: \"Stdio\" is not a host")]
    [InlineData("--fly", "unknown option --fly")]
    [InlineData("--fly=high", "unknown option --fly")]
    [InlineData("play", "unexpected argument \"play\"")]
    [InlineData("--headless --", "unexpected argument \"--\"")]
    [InlineData("--seed 1 --seed 2", "--seed is given twice")]
    public void Bad_values_exit_with_2_and_a_one_line_error_then_the_usage(string line, string message)
    {
        // Only the start is compared, because many rows give a shortened message.
        Assert.StartsWith(message, Assert.Throws<UsageException>(() => CommandLine.Parse(Args(line))).Message);

        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(Args(line), output, error);

        Assert.Equal(2, code);
        Assert.Equal("", output.ToString());
        var lines = error.ToString().Split(Environment.NewLine);
        Assert.StartsWith("quorrel: " + message, lines[0]);
        Assert.StartsWith("usage:", lines[1]);
        // Stack trace lines begin with this text, so its absence shows that the exception was
        // turned into a message and not dumped.
        Assert.DoesNotContain("   at ", error.ToString());
    }

    [Fact]
    public void Help_prints_the_usage_to_standard_output_and_runs_nothing()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Program.Run(["--help"], output, error));
        Assert.Contains("Usage:", output.ToString());
        // The blank after the name matters: without it "--screen" would be found inside
        // "--screenshot" even if the help had lost it.
        foreach (var option in new[] { "--size", "--headless", "--screen", "--frames", "--script", "--screenshot", "--dump-state", "--prefs", "--log", "--seed", "--scene" })
            Assert.Contains(option + " ", output.ToString());
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// An absolute XDG_STATE_HOME is used as given. When it is unset, empty or relative, the path
    /// falls back to .local/state under the home folder, and with no home folder either the result
    /// is null.
    /// </summary>
    [Theory]
    [InlineData("/srv/state", "/home/u", "/srv/state/quorrel/quorrel.log")]
    [InlineData(null, "/home/u", "/home/u/.local/state/quorrel/quorrel.log")]
    [InlineData("", "/home/u", "/home/u/.local/state/quorrel/quorrel.log")]
    [InlineData("relative/state", "/home/u", "/home/u/.local/state/quorrel/quorrel.log")]
    [InlineData(null, "", null)]
    public void The_log_file_lives_in_the_state_directory(string? xdgStateHome, string home, string? expected)
    {
        // Answers for one variable only, so the real environment of the machine cannot change the
        // result.
        string? Environment(string name) => name == "XDG_STATE_HOME" ? xdgStateHome : null;
        Assert.Equal(expected, UserPaths.LogFile(Environment, home));
    }
}
