using System.Globalization;

namespace Quorrel;

/// <summary>A size in pixels, written "WxH" on the command line.</summary>
public readonly record struct PixelSize(int Width, int Height)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}

/// <summary>Which host application the game's ad commands go to.</summary>
public enum HostKind
{
    /// <summary>The built-in host: ad stand-ins over the game.</summary>
    Desktop,
    /// <summary>A program outside: JSON lines on standard output and input.</summary>
    Stdio,
}

/// <summary>What the command line asked for.</summary>
public sealed record RunOptions
{
    public bool Help { get; init; }
    /// <summary>The window's size when it opens; the game's screen follows the window when it is resized.</summary>
    public PixelSize WindowSize { get; init; } = new(540, 960);
    public bool Headless { get; init; }
    /// <summary>The screen size that the game sees in a headless run.</summary>
    public PixelSize ScreenSize { get; init; } = new(1080, 1920);
    /// <summary>Frames to run; null leaves it to the script (or the default).</summary>
    public int? Frames { get; init; }
    public string? ScriptFile { get; init; }
    public string? ScreenshotFile { get; init; }
    public string? DumpStateFile { get; init; }
    public string? PrefsFile { get; init; }
    public string? LogFile { get; init; }
    public int Seed { get; init; }
    /// <summary>The scene to start in; null starts in the game's first scene.</summary>
    public string? Scene { get; init; }
    /// <summary>A level text that every level of this run plays, in place of the level files.</summary>
    public string? LevelFile { get; init; }
    public HostKind Host { get; init; } = HostKind.Desktop;
}

/// <summary>A command line that cannot be run; the message is one line meant for the user.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    /// <summary>Largest width or height accepted for the window or the screen.</summary>
    public const int MaximumPixels = 16384;

    public const string Usage =
        """
        usage: dotnet run --project src/Quorrel -- [options]
          --size WxH         window size in pixels (default 540x960)
          --headless         no window: run the frame loop with a fixed frame time of 1/60 s
          --screen WxH       headless: the screen size that the game sees (default 1080x1920)
          --frames N         stop after N frames (default: the script's last frame + 60; without a script
                             the window runs until it is closed, a headless run stops after 600)
          --script FILE      input events from FILE instead of the mouse
          --screenshot FILE  window: save the last frame as a PNG before exit
          --dump-state FILE  on exit, write the scene, the round and the saved state as JSON
          --prefs FILE       use FILE as the preference store
          --log FILE         write the log to FILE
          --seed N           seed the random numbers (default 0)
          --scene NAME       start in the scene NAME instead of the game's first one
          --level FILE       play the level text FILE at every level (the saved progress is kept)
          --host desktop|stdio  the host that shows the ads: the built-in stand-ins (default), or a program
                             outside that reads the game's commands from standard output and answers on
                             standard input, one JSON text a line (a headless run then keeps real time)
          --help             show this help
           or: dotnet run --project src/Quorrel -- bench [--objects N] [--bodies N] [--frames N] [--steps N]
           or: dotnet run --project src/Quorrel -- bench render [--frames N] [--objects N] [--no-msaa] [--screenshot FILE]
           or: dotnet run --project src/Quorrel -- bench level [--builds N] [--seed N]
           or: dotnet run --project src/Quorrel -- bench round [--frames N] [--headless-frames N] [--level NAME] [--no-msaa] [--screenshot FILE]
           or: dotnet run --project src/Quorrel -- level dump|check|view|serve ... (level --help for more)
        """;

    /// <summary>Reads the arguments; throws <see cref="UsageException"/> for anything it cannot run.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        if (args.Any(a => a is "--help" or "-h")) return new RunOptions { Help = true };

        var options = new RunOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg == "--")
                throw new UsageException($"unexpected argument \"{arg}\"");

            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }
            if (!Known.Contains(name)) throw new UsageException($"unknown option {name}");
            if (!seen.Add(name)) throw new UsageException($"{name} is given twice");

            if (name == "--headless")
            {
                if (inline != null) throw new UsageException("--headless takes no value");
                options = options with { Headless = true };
                continue;
            }

            string value;
            if (inline != null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new UsageException($"{name} needs a value");

            options = name switch
            {
                "--size" => options with { WindowSize = ParseSize(name, value) },
                "--screen" => options with { ScreenSize = ParseSize(name, value) },
                "--frames" => options with { Frames = ParseCount(name, value) },
                "--seed" => options with { Seed = ParseSeed(name, value) },
                "--script" => options with { ScriptFile = ParseFile(name, value) },
                "--screenshot" => options with { ScreenshotFile = ParseFile(name, value) },
                "--dump-state" => options with { DumpStateFile = ParseFile(name, value) },
                "--prefs" => options with { PrefsFile = ParseFile(name, value) },
                "--log" => options with { LogFile = ParseFile(name, value) },
                "--level" => options with { LevelFile = ParseFile(name, value) },
                "--host" => options with { Host = ParseHost(name, value) },
                "--scene" => options with { Scene = string.IsNullOrWhiteSpace(value) ? throw new UsageException("--scene needs a scene name") : value },
                _ => throw new UsageException($"unknown option {name}"),
            };
        }
        return options;
    }

    private static readonly HashSet<string> Known = new(StringComparer.Ordinal)
    {
        "--size", "--headless", "--screen", "--frames", "--script", "--screenshot", "--dump-state", "--prefs", "--log", "--seed", "--scene", "--level", "--host",
    };

    private static HostKind ParseHost(string option, string value) => value switch
    {
        "desktop" => HostKind.Desktop,
        "stdio" => HostKind.Stdio,
        _ => throw new UsageException($"{option}: \"{value}\" is not a host (desktop or stdio)"),
    };

    /// <summary>A size "WxH" for the option; throws <see cref="UsageException"/> naming it.</summary>
    public static PixelSize ParseSize(string option, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 1 and <= MaximumPixels && h is >= 1 and <= MaximumPixels)
            return new PixelSize(w, h);
        throw new UsageException($"{option}: \"{value}\" is not a size like 540x960 (1 to {MaximumPixels} pixels each way)");
    }

    private static int ParseCount(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new UsageException($"{option}: \"{value}\" is not a whole number from 0 to {int.MaxValue}");

    private static int ParseSeed(string option, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new UsageException($"{option}: \"{value}\" is not a whole number from {int.MinValue} to {int.MaxValue}");

    private static string ParseFile(string option, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new UsageException($"{option} needs a file name") : value;
}
