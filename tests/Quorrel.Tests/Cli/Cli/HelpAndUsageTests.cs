/*
 * Holds the game, level and bench command lines to the same behaviour for help, errors and values.
 * Run sends a line through Program.Run and gives back the exit code with both output streams,
 * which the help and error tests compare. Read stops earlier, at CommandLine.Check, and turns the
 * parse result or its error into one string, so that two spellings of a line can be compared
 * without running anything. The rows spell out option names, defaults and messages, so a change to
 * an option or a verb usually has to be made here too.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Quorrel.Engine;

namespace Quorrel.Tests.Cli;

/// <summary>The one command line across the game, `level ...` and `bench ...`: its help, its usage errors, its two ways of giving a value.</summary>
public sealed class HelpAndUsageTests
{
    private static string[] Args(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Fresh writers for each call keep the output of one line out of the next, and let a test
    /// assert that a stream stayed empty.
    /// </summary>
    private static (int code, string output, string error) Run(string line)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(Args(line), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The third and fourth strings are lists cut at each bar: texts the help must show and options
    /// it must not. The second list names options that belong to other verbs, so an option attached
    /// to the wrong command is noticed. For example, level view has --size and level dump has
    /// --screen, and each row checks that the verb lacks what it should not offer.
    /// </summary>
    [Theory]
    [InlineData("--help", "", "--size|--headless|--screen|--frames|--script|--screenshot|--dump-state|--prefs|--log|--seed|--scene|--level|--host|level|bench"
        + "|[default: 540x960]|[default: 1080x1920]|[default: desktop]", "--port|--objects")]
    [InlineData("-h", "", "--size|--host", "--port")]
    [InlineData("level --help", "level", "dump <file>|check <folder or file>|view <file>|render <file or folder>|serve <folder>|prove <file or folder>|solve <file>", "--headless|--size")]
    [InlineData("level dump --help", "level dump", "<file>|--screen|--continue-line|--best-height|--seed|[default: 1080x1920]", "--speed|--headless")]
    [InlineData("level check -h", "level check", "<folder or file>|--screen|--seed", "--continue-line|--best-height")]
    [InlineData("level view --help", "level view", "<file>|--size|--speed|--seed|--frames|--screenshot|[default: 540x960]", "--screen")]
    [InlineData("level render --help", "level render", "<file or folder>|--out <FILE>|--sheet <FILE>|--scale <PX>|--low|--screen|--seed|[default: 24]", "--continue-line|--size")]
    [InlineData("level serve --help", "level serve", "<folder>|--port|[default: 8700]", "--seed")]
    [InlineData("level prove --help", "level prove", "<file or folder>...|--level-number|--budget|--noise|--seed|--jobs|--json|[default: 30]|[default: 0.5]", "--record|--screen")]
    [InlineData("level solve --help", "level solve", "<file>|--level-number|--budget|--noise|--seed|--record <FILE> (REQUIRED)|[default: 30]", "--jobs|--json")]
    [InlineData("bench --help", "bench", "--objects|--bodies|--frames|--steps|render|level|round|[default: 2000]", "--headless-frames|--size")]
    [InlineData("bench render --help", "bench render", "--frames|--objects|--no-msaa|--screenshot|[default: 500]", "--steps|--level")]
    [InlineData("bench level --help", "bench level", "--builds|--seed|[default: 200]", "--frames")]
    [InlineData("bench round --help", "bench round", "--frames|--headless-frames|--level|--no-msaa|--screenshot|[default: 600]", "--objects|--steps")]
    public void Help_lists_the_verbs_own_options_and_exits_0_running_nothing(string line, string verb, string listed, string notListed)
    {
        var (code, output, error) = Run(line);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        // The usage line must name the full path of the verb, such as "level dump". For the game
        // itself the verb is empty, which would leave a blank at the end, so the text is trimmed
        // before it is searched for.
        Assert.Contains($"Usage:{Environment.NewLine}  {CommandLine.Invocation} {verb}".TrimEnd(), output);
        foreach (var item in listed.Split('|')) Assert.Contains(item, output);
        // The added blank keeps a longer name from counting as a hit: level view lists
        // --screenshot, which contains "--screen" but not "--screen ".
        foreach (var item in notListed.Split('|')) Assert.DoesNotContain(item + " ", output);
        // Asking for help must leave no engine runtime current, even for verbs that would
        // otherwise open a window or draw.
        Assert.False(Runtime.HasCurrent);
    }

    /// <summary>
    /// The usage line expected when the error belongs to the game's own options and not to a verb.
    /// The bare "--" ends the arguments of dotnet run; what follows goes to the program.
    /// </summary>
    private const string Game = "usage: dotnet run --project src/Quorrel -- [options]";

    [Theory]
    [InlineData("--bogus", "unknown option --bogus", Game)]
    [InlineData("--frames many", "--frames: \"many\" is not a whole number from 0 to 2147483647", Game)]
    [InlineData("--headless level check levels", "unexpected argument \"level\"", Game)]
    [InlineData("@args.txt", "unexpected argument \"@args.txt\"", Game)]
    [InlineData("level", "level needs a command (dump, check, view, render, serve, prove, solve, campaign)", "usage: dotnet run --project src/Quorrel -- level dump|check|view|render|serve|prove|solve|campaign ...")]
    [InlineData("level draw a.txt", "level: unknown command \"draw\" (commands: dump, check, view, render, serve, prove, solve, campaign)", "usage: dotnet run --project src/Quorrel -- level dump|check")]
    [InlineData("level dump a.txt --bogus=1", "level dump: unknown option --bogus", "usage: dotnet run --project src/Quorrel -- level dump <file> [options]")]
    [InlineData("level check", "level check needs a folder or file", "usage: dotnet run --project src/Quorrel -- level check <folder or file> [options]")]
    [InlineData("level view a.txt --speed fast", "level view: --speed: \"fast\" is not a speed factor from 0 to 100 (a level plays at 2.5 and more)", "usage: dotnet run --project src/Quorrel -- level view")]
    [InlineData("level render a.txt", "level render: say where the picture goes: --out FILE for a level text, --sheet FILE for a folder", "usage: dotnet run --project src/Quorrel -- level render <file or folder> [options]")]
    [InlineData("level render a.txt --out a.png --sheet b.png", "level render: --out and --sheet do not go together: --out draws one level text, --sheet a folder of them", "usage: dotnet run --project src/Quorrel -- level render")]
    [InlineData("level render a.txt --out a.png --low", "level render: --low goes with --sheet: it picks which texts of a folder are drawn", "usage: dotnet run --project src/Quorrel -- level render")]
    [InlineData("level render a.txt --out a.png --scale 0", "level render: --scale: \"0\" is not a number of pixels above 0, at most 256", "usage: dotnet run --project src/Quorrel -- level render")]
    [InlineData("level serve . --port=70000", "level serve: --port: \"70000\" is not a port from 0 to 65535 (0 picks a free one)", "usage: dotnet run --project src/Quorrel -- level serve")]
    [InlineData("bench --steps 1", "bench: --steps needs a whole number of at least 2", "usage: dotnet run --project src/Quorrel -- bench [options]")]
    [InlineData("bench level --builds", "bench level: --builds needs a value", "usage: dotnet run --project src/Quorrel -- bench level [options]")]
    [InlineData("bench render --no-msaa=yes", "bench render: --no-msaa takes no value", "usage: dotnet run --project src/Quorrel -- bench render [options]")]
    [InlineData("bench render --no-msaa --no-msaa", "bench render: --no-msaa is given twice", "usage: dotnet run --project src/Quorrel -- bench render [options]")]
    [InlineData("bench round --frames 10 --frames 20", "bench round: --frames is given twice", "usage: dotnet run --project src/Quorrel -- bench round [options]")]
    public void A_line_that_cannot_be_used_is_one_message_then_the_verbs_usage_and_exit_2(string line, string message, string usage)
    {
        var (code, output, error) = Run(line);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The message must match in full, while the usage is compared only by its start because
        // some rows cut it short. Blank lines were dropped by the split, so index 1 is the next
        // line with text.
        Assert.Equal("quorrel: " + message, lines[0]);
        Assert.StartsWith(usage, lines[1]);
        // A line with several possible complaints still has to report just one.
        Assert.Single(lines, l => l.StartsWith("quorrel:", StringComparison.Ordinal));
        Assert.DoesNotContain("   at ", error);
        Assert.False(Runtime.HasCurrent);
    }

    /// <summary>Every value the parse holds for the verb, or the message of a line it cannot use.</summary>
    private static string Read(string line)
    {
        // A refused line becomes text too, so the caller can compare two refusals in the same way
        // as two parses.
        try
        {
            var result = CommandLine.Check(Args(line));
            // Children holds the results directly under the verb that was parsed: options are
            // written as name=value, positional arguments as <name>=value. For "level serve .
            // --port 0" the text therefore starts with "serve: " and contains "--port=0".
            var values = result.CommandResult.Children.Select(c => c switch
            {
                OptionResult o => $"{o.Option.Name}={o.GetValueOrDefault<object?>()}",
                ArgumentResult a => $"<{a.Argument.Name}>={a.GetValueOrDefault<object?>()}",
                _ => c.ToString(),
            });
            return $"{result.CommandResult.Command.Name}: {string.Join(' ', values)}";
        }
        catch (UsageException e) { return "error: " + e.Message; }
    }

    /// <summary>
    /// Each row gives the same line twice, first with blanks and then with equals signs, and
    /// switches without a value, such as --low, stay as they are. Rows with refused values belong
    /// here as well: "--size 0x1" has a zero side and "--speed -1" is below the range, and both
    /// spellings must then produce the same error message.
    /// </summary>
    [Theory]
    [InlineData("--size 720x1280 --seed -3 --host stdio --log a.log --frames 0 --scene Game", "--size=720x1280 --seed=-3 --host=stdio --log=a.log --frames=0 --scene=Game")]
    [InlineData("level dump a.txt --screen 540x960 --continue-line 6 --best-height 2 --seed 4", "level dump a.txt --screen=540x960 --continue-line=6 --best-height=2 --seed=4")]
    [InlineData("level check levels --screen 720x1280", "level check levels --screen=720x1280")]
    [InlineData("level view a.txt --size 300x500 --speed 2.5 --frames 3 --screenshot s.png", "level view a.txt --size=300x500 --speed=2.5 --frames=3 --screenshot=s.png")]
    [InlineData("level render levels --sheet s.png --scale 8.5 --low --screen 720x1280 --seed 2", "level render levels --sheet=s.png --scale=8.5 --low --screen=720x1280 --seed=2")]
    [InlineData("level serve . --port 0", "level serve . --port=0")]
    [InlineData("bench --objects 10 --bodies 5 --frames 7 --steps 4", "bench --objects=10 --bodies=5 --frames=7 --steps=4")]
    [InlineData("bench render --frames 120 --objects 50 --screenshot b.png", "bench render --frames=120 --objects=50 --screenshot=b.png")]
    [InlineData("bench level --builds 3 --seed 2", "bench level --builds=3 --seed=2")]
    [InlineData("bench round --frames 30 --headless-frames 90 --level _704", "bench round --frames=30 --headless-frames=90 --level=_704")]
    [InlineData("--size 0x1", "--size=0x1")]
    [InlineData("level view a.txt --speed -1", "level view a.txt --speed=-1")]
    [InlineData("bench round --level _", "bench round --level=_")]
    public void A_value_reads_the_same_after_a_space_or_an_equals_sign(string spaced, string joined)
    {
        string read = Read(spaced);
        Assert.Equal(read, Read(joined));
        // Not two readings that lost the values alike: every option given is there with its value (or both were refused).
        if (read.StartsWith("error:", StringComparison.Ordinal)) return;
        // Keeps just the long option names from the spaced line, so file names and values like -3
        // are not looked up. The blank in front and the equals sign behind make the search match a
        // whole name; the first value also has a blank before it, from the "name: " that Read
        // writes.
        foreach (var option in Args(spaced).Where(a => a.StartsWith("--", StringComparison.Ordinal)))
            Assert.Contains($" {option}=", read);
    }
}
