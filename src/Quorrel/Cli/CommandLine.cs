using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Quorrel;

/// <summary>A size in pixels, written "WxH" on the command line.</summary>
public readonly record struct PixelSize(int Width, int Height)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}

/// <summary>A command line that cannot be run; the message is one line meant for the user.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>A verb whose options read into one record.</summary>
public interface IVerb<out T>
{
    T Read(ParseResult result);
}

/// <summary>
/// The program's one command line, on System.CommandLine: the game's options at the root (<see cref="GameCommand"/>),
/// `level ...` (<see cref="LevelCommand"/>) and `bench ...` (<see cref="BenchCommand"/>) below it. Help comes from the
/// definitions; a line that cannot be used ends in one message and the verb's usage on standard error, exit code 2.
/// </summary>
public static class CommandLine
{
    /// <summary>How the program is started from the repository, as help and usage show it.</summary>
    public const string Invocation = "dotnet run --project src/Quorrel --";

    /// <summary>Width of the help text.</summary>
    public const int HelpWidth = 100;

    // Response files are off: a word starting with @ is a file name or a mistake, never a list of words.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>Runs the command line and returns the exit code.</summary>
    /// <param name="game">What the game's run uses in place of the real display, host and window system.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, GameCommand.Overrides? game = null)
    {
        var result = Parse(new GameCommand(game), args);
        if (UsageError(result, args) is var (message, about))
        {
            error.WriteLine($"quorrel: {message}");
            foreach (var line in UsageLines(about)) error.WriteLine(line);
            return Program.ExitUsage;
        }
        // Ctrl+C is left to the verbs: `level serve` stops on it, the game ends as any program does.
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false, ProcessTerminationTimeout = null });
    }

    /// <summary>Reads the game's options; throws <see cref="UsageException"/> for a line it cannot run.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args) => Read<RunOptions>(args);

    /// <summary>
    /// Reads <paramref name="args"/> as the whole command line into the record of the verb it names; throws
    /// <see cref="UsageException"/> for a line it cannot run.
    /// </summary>
    public static T Read<T>(IReadOnlyList<string> args)
    {
        var result = Check(args);
        return result.CommandResult.Command is IVerb<T> verb
            ? verb.Read(result)
            : throw new UsageException($"\"{string.Join(' ', args)}\" names no verb that reads into a {typeof(T).Name}");
    }

    /// <summary>The parse of the whole command line; throws <see cref="UsageException"/> for a line it cannot run.</summary>
    public static ParseResult Check(IReadOnlyList<string> args)
    {
        var result = Parse(new GameCommand(), args);
        return UsageError(result, args) is var (message, _) ? throw new UsageException(message) : result;
    }

    private static ParseResult Parse(RootCommand root, IReadOnlyList<string> args)
    {
        // The parser drops the empty value of "--opt=": handed on as a value, the option's own check names what is missing.
        var words = args.SelectMany(a => a.StartsWith("--", StringComparison.Ordinal) && a.EndsWith('=') ? new[] { a[..^1], "" } : [a]).ToList();
        return root.Parse(words, Parsing);
    }

    /// <summary>
    /// The one message for a line that cannot be used, led by the verb it is about ("level dump: ..."), and that
    /// verb; null when the line can run or asks for help.
    /// </summary>
    private static (string message, Command about)? UsageError(ParseResult result, IReadOnlyList<string> args)
    {
        if (result.Action is HelpAction) return null;
        var command = result.CommandResult.Command;
        var root = result.RootCommandResult.Command;
        string verb = Path(command);
        (string, Command) Lead(string message) => (verb.Length == 0 ? message : $"{verb}: {message}", command);

        if (result.Tokens.Any(t => t.Type == TokenType.DoubleDash)) return Lead("unexpected argument \"--\"");
        // The game's options go with the game alone: "--frames 5 level check" is a mistake, not a check.
        if (command != root && result.RootCommandResult.Children.OfType<OptionResult>().Any(o => !o.Implicit))
            return ($"unexpected argument \"{result.RootCommandResult.Children.OfType<CommandResult>().First().Command.Name}\"", root);

        foreach (var e in result.Errors)
        {
            switch (e.SymbolResult)
            {
                case OptionResult o when o.IdentifierToken == null && o.Option.Required:
                    return ($"{verb} needs {o.Option.Name} {o.Option.HelpName}", command);
                case OptionResult o when o.IdentifierTokenCount > 1:
                    return Lead($"{o.Option.Name} is given twice");
                case OptionResult o when o.Tokens.Count == 0 && o.Option.Arity.MinimumNumberOfValues > 0:
                    return Lead($"{o.Option.Name} needs a value");
                case OptionResult:
                    return Lead(e.Message);
                case ArgumentResult a when a.Tokens.Count == 0:
                    return ($"{verb} needs a {a.Argument.Name}", command);
                case ArgumentResult:
                    return Lead(e.Message);
            }
        }

        if (result.UnmatchedTokens.FirstOrDefault() is { } word)
        {
            var flag = Lineage(command).SelectMany(c => c.Options).FirstOrDefault(o => o.Arity.MaximumNumberOfValues == 0
                && new[] { o.Name }.Concat(o.Aliases).Any(n => args.Contains($"{n}={word}") || args.Contains($"{n}:{word}")));
            if (flag != null) return Lead($"{flag.Name} takes no value");
            if (word.Length > 1 && word[0] == '-' && !double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                return Lead($"unknown option {word.Split('=', ':')[0]}");
            if (command.Action == null && command.Subcommands.Count > 0)
                return Lead($"unknown command \"{word}\" (commands: {Names(command)})");
            return Lead($"unexpected argument \"{word}\"");
        }
        if (command.Action == null && command.Subcommands.Count > 0) return ($"{verb} needs a command ({Names(command)})", command);
        return result.Errors.Count > 0 ? Lead(result.Errors[0].Message) : null;
    }

    /// <summary>The lines that follow a usage error: how the verb is written, and where its help is.</summary>
    private static IEnumerable<string> UsageLines(Command command)
    {
        string verb = Path(command);
        string at = verb.Length == 0 ? Invocation : $"{Invocation} {verb}";
        string arguments = string.Concat(command.Arguments.Select(a => $" <{a.Name}>{(a.Arity.MaximumNumberOfValues > 1 ? "..." : "")}"))
            + string.Concat(command.Options.Where(o => o.Required).Select(o => $" {o.Name} <{o.HelpName}>"));
        bool first = true;
        if (command.Action != null)
        {
            yield return $"usage: {at}{arguments}{(command.Options.Any(o => o is not HelpOption) ? " [options]" : "")}";
            first = false;
        }
        if (command.Subcommands.Count > 0)
            yield return $"{(first ? "usage:" : "   or:")} {at} {string.Join('|', command.Subcommands.Select(c => c.Name))} ...";
        yield return $"({at} --help says more)";
    }

    /// <summary>Where a verb writes what it has to say.</summary>
    public static TextWriter Output(this ParseResult result) => result.InvocationConfiguration.Output;

    /// <summary>Where a verb writes its errors.</summary>
    public static TextWriter Error(this ParseResult result) => result.InvocationConfiguration.Error;

    /// <summary>The verb's words after the program: "" for the game itself, "bench round" for a bench.</summary>
    private static string Path(Command command) =>
        string.Join(' ', Lineage(command).Reverse().Where(c => c is not RootCommand).Select(c => c.Name));

    private static IEnumerable<Command> Lineage(Command command)
    {
        for (Command? c = command; c != null; c = c.Parents.OfType<Command>().FirstOrDefault()) yield return c;
    }

    private static string Names(Command command) => string.Join(", ", command.Subcommands.Select(c => c.Name));
}
