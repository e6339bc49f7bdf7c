using System.Globalization;
using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// `level dump|check|view|serve`: tools for level authors. The first three build a level text in the game scene
/// through the level builder's own path (see <see cref="LevelSession"/>), so a text that passes here builds the same
/// in the game; `serve` hands texts to the game's level test mode (see <see cref="LevelServer"/>).
/// </summary>
public static class LevelTools
{
    /// <summary>A text builds (or, for dump, was built and described).</summary>
    public const int ExitOk = 0;
    /// <summary>check: at least one text stops at a failure report; view: the window could not run.</summary>
    public const int ExitFailed = 1;
    /// <summary>The command line cannot be used, or a file or folder cannot be read.</summary>
    public const int ExitUsage = 2;

    public const string Usage =
        """
        usage: dotnet run --project src/Quorrel -- level dump FILE [--screen WxH] [--continue-line N] [--best-height N] [--seed N]
               dotnet run --project src/Quorrel -- level check DIR-or-FILE [--screen WxH] [--seed N]
               dotnet run --project src/Quorrel -- level view FILE [--size WxH] [--speed F] [--seed N] [--frames N] [--screenshot FILE]
               dotnet run --project src/Quorrel -- level serve DIR [--port N]
          dump   builds the text headless and prints the layout, every object and the build's log as JSON
          check  builds every level text (*.txt) and lists those that stop at a failure report
          view   opens the window on the level with the view scrolling at a level's speed:
                 Space pauses, Up/Down move one row, Left/Right ten rows, the mouse wheel two rows a notch,
                 Home goes back to the start
          serve  answers the level test mode's downloads from DIR on 127.0.0.1 (port 8700 unless --port says;
                 0 picks a free one): /brelvik/levels/_NNN.csv is DIR/_NNN.txt, else DIR/_NNN.csv; Ctrl+C stops
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            return args.Length == 0 ? ExitUsage : ExitOk;
        }
        try
        {
            return args[0] switch
            {
                "dump" => Dump(args[1..], output, error),
                "check" => Check(args[1..], output, error),
                "view" => LevelView.Run(ParseView(args[1..]), error),
                "serve" => LevelServer.RunUntilInterrupted(args[1..], output, error),
                _ => throw new UsageException($"level: unknown command \"{args[0]}\" (commands: dump, check, view, serve)"),
            };
        }
        catch (UsageException e)
        {
            error.WriteLine($"quorrel: {e.Message}");
            error.WriteLine(Usage);
            return ExitUsage;
        }
        catch (Exception e)
        {
            // The game scene itself cannot build levels (a level text's own faults end up in the reports instead).
            error.WriteLine($"quorrel: level {args[0]} failed: {e.GetType().Name}: {e.Message}");
            return ExitFailed;
        }
    }

    // dump

    private static int Dump(string[] args, TextWriter output, TextWriter error)
    {
        var (file, options) = ParseBuild("dump", args, allowRound: true);
        if (!TryRead(file, error, out string text)) return ExitUsage;
        using var session = LevelSession.Build(text, LevelSession.LevelNameOf(file), options);
        output.WriteLine(LevelDump.Build(session, file).ToJsonString(LevelDump.Json));
        return ExitOk;
    }

    // check

    private static int Check(string[] args, TextWriter output, TextWriter error)
    {
        var (target, options) = ParseBuild("check", args, allowRound: false);
        string[] files;
        if (Directory.Exists(target))
        {
            try { files = Directory.GetFiles(target, "*.txt").Order(StringComparer.Ordinal).ToArray(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"quorrel: level check: the folder {target} cannot be read: {e.Message}");
                return ExitUsage;
            }
            if (files.Length == 0)
            {
                error.WriteLine($"quorrel: level check: there are no level texts (*.txt) in {target}");
                return ExitUsage;
            }
        }
        else if (File.Exists(target)) files = [target];
        else
        {
            error.WriteLine($"quorrel: level check: there is no file or folder {target}");
            return ExitUsage;
        }

        int failed = 0;
        foreach (var file in files)
        {
            string? problem = CheckOne(file, options);
            if (problem == null) continue;
            failed++;
            output.WriteLine($"{file}: {problem}");
        }
        output.WriteLine(failed == 0
            ? $"{Count(files.Length)} checked: all build."
            : $"{Count(files.Length)} checked: {failed} stop at a failure report.");
        return failed == 0 ? ExitOk : ExitFailed;

        static string Count(int n) => n == 1 ? "1 level text" : $"{n} level texts";
    }

    /// <summary>Null when the text builds to its end, else what stopped it.</summary>
    public static string? CheckOne(string file, LevelBuildOptions options)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot be read: {e.Message}";
        }
        using var session = LevelSession.Build(text, LevelSession.LevelNameOf(file), options);
        return session.failureReport;
    }

    // The command lines.

    private static (string file, LevelBuildOptions options) ParseBuild(string verb, string[] args, bool allowRound)
    {
        string? file = null;
        var options = new LevelBuildOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (file != null) throw new UsageException($"level {verb}: unexpected argument \"{arg}\"");
                file = arg;
                continue;
            }
            if (!seen.Add(arg)) throw new UsageException($"level {verb}: {arg} is given twice");
            string value = i + 1 < args.Length ? args[++i] : throw new UsageException($"level {verb}: {arg} needs a value");
            options = arg switch
            {
                "--screen" => options with { Screen = ParseSize(verb, arg, value) },
                "--seed" => options with { Seed = ParseInt(verb, arg, value, int.MinValue) },
                "--continue-line" when allowRound => options with { ContinueLine = ParseInt(verb, arg, value, 0) },
                "--best-height" when allowRound => options with { BestHeight = ParseInt(verb, arg, value, 0) },
                _ => throw new UsageException($"level {verb}: unknown option {arg}"),
            };
        }
        return (file ?? throw new UsageException($"level {verb} needs a {(verb == "check" ? "folder or file" : "file")}"), options);
    }

    private static LevelView.Options ParseView(string[] args)
    {
        string? file = null;
        var options = new LevelView.Options();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (file != null) throw new UsageException($"level view: unexpected argument \"{arg}\"");
                file = arg;
                continue;
            }
            if (!seen.Add(arg)) throw new UsageException($"level view: {arg} is given twice");
            string value = i + 1 < args.Length ? args[++i] : throw new UsageException($"level view: {arg} needs a value");
            options = arg switch
            {
                "--size" => options with { WindowSize = ParseSize("view", arg, value) },
                "--seed" => options with { Seed = ParseInt("view", arg, value, int.MinValue) },
                "--frames" => options with { Frames = ParseInt("view", arg, value, 1) },
                "--speed" => options with { Speed = ParseSpeed(value) },
                "--screenshot" => options with { ScreenshotFile = string.IsNullOrWhiteSpace(value) ? throw new UsageException("level view: --screenshot needs a file name") : value },
                _ => throw new UsageException($"level view: unknown option {arg}"),
            };
        }
        return options with { File = file ?? throw new UsageException("level view needs a file") };
    }

    private static PixelSize ParseSize(string verb, string option, string value)
    {
        try { return CommandLine.ParseSize(option, value); }
        catch (UsageException e) { throw new UsageException($"level {verb}: {e.Message}"); }
    }

    private static int ParseInt(string verb, string option, string value, int minimum) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= minimum
            ? n
            : throw new UsageException($"level {verb}: {option}: \"{value}\" is not a whole number from {minimum} to {int.MaxValue}");

    private static float ParseSpeed(string value) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) && f <= 100
            ? f
            : throw new UsageException($"level view: --speed: \"{value}\" is not a speed factor from 0 to 100 (a level plays at 2.5 and more)");

    /// <summary>Reads a level text; false, with the reason on <paramref name="error"/>, when it cannot be read.</summary>
    public static bool TryRead(string file, TextWriter error, out string text)
    {
        try
        {
            text = File.ReadAllText(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"quorrel: the level text {file} cannot be read: {e.Message}");
            text = "";
            return false;
        }
    }
}
