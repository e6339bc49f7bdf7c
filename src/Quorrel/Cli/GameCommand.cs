using System.CommandLine;
using System.CommandLine.Help;
using Quorrel.Desktop;
using Quorrel.Game;

namespace Quorrel;

/// <summary>Which host application the game's ad commands go to.</summary>
public enum HostKind
{
    /// <summary>The built-in host: ad stand-ins over the game.</summary>
    Desktop,
    /// <summary>A program outside: JSON lines on standard output and input.</summary>
    Stdio,
}

/// <summary>What the command line asked the game for.</summary>
public sealed record RunOptions
{
    public bool Help { get; init; }
    /// <summary>The window's size when it opens; the game's screen follows the window when it is resized.</summary>
    public PixelSize WindowSize { get; init; } = new(540, 960);
    /// <summary>The size was given on the command line: it wins over the window's remembered geometry.</summary>
    public bool WindowSizeGiven { get; init; }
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
    /// <summary>--seed was given: the run keeps <see cref="Seed"/> even where a normal launch would take one from the clock.</summary>
    public bool SeedGiven { get; init; }
    /// <summary>The level file number whose stored best run this run plays back.</summary>
    public string? ReplayBest { get; init; }
    /// <summary>The scene to start in; null starts in the game's first scene.</summary>
    public string? Scene { get; init; }
    /// <summary>A level text that every level of this run plays, in place of the level files.</summary>
    public string? LevelFile { get; init; }
    public HostKind Host { get; init; } = HostKind.Desktop;
    /// <summary>The language code asked for; null leaves it to the player's choice and the settings. Checked when the run starts.</summary>
    public string? Language { get; init; }
    /// <summary>Where the best runs are kept (runs/ below it); null keeps none. Not an option: the user's state directory.</summary>
    public string? StateDirectory { get; init; }
    /// <summary>The assets folder; null is the one beside the program. Not an option.</summary>
    public string? ResourcesRoot { get; init; }
}

/// <summary>The root of the command line: the game's own options, with the `level` and `bench` verbs below.</summary>
public sealed class GameCommand : RootCommand, IVerb<RunOptions>
{
    /// <summary>What a run uses in place of the real display check, host application and window system.</summary>
    /// <param name="WhyNoDisplay">Why no window can open, or null when one may be tried; by default the window system asks the display.</param>
    /// <param name="StateDirectory">Where the best runs are kept, in place of the user's state directory.</param>
    /// <param name="ResourcesRoot">The assets folder, in place of the one beside the program.</param>
    public sealed record Overrides(Func<string?>? WhyNoDisplay = null, IGameHost? Host = null, IWindowSystem? Windows = null, string? StateDirectory = null,
        string? ResourcesRoot = null);

    private static readonly RunOptions Defaults = new();

    private readonly Option<PixelSize> _size = OptionKinds.Size("--size", "window size in pixels", Defaults.WindowSize);
    private readonly Option<bool> _headless = OptionKinds.Flag("--headless", "no window: run the frame loop with a fixed frame time of 1/60 s");
    private readonly Option<PixelSize> _screen = OptionKinds.Size("--screen", "headless: the screen size that the game sees", Defaults.ScreenSize);
    private readonly Option<int?> _frames = OptionKinds.OptionalWholeNumber("--frames",
        "stop after N frames (default: the script's last frame + 60; without a script the window runs until it is closed, a headless run stops after 600)", 0);
    private readonly Option<string?> _script = OptionKinds.File("--script", "input events from FILE instead of the mouse");
    private readonly Option<string?> _screenshot = OptionKinds.File("--screenshot", "window: save the last frame as a PNG before exit");
    private readonly Option<string?> _dumpState = OptionKinds.File("--dump-state", "on exit, write the scene, the round and the saved state as JSON");
    private readonly Option<string?> _prefs = OptionKinds.File("--prefs", "use FILE as the preference store");
    private readonly Option<string?> _log = OptionKinds.File("--log", "write the log to FILE");
    private readonly Option<int?> _seed = OptionKinds.OptionalWholeNumber("--seed",
        "seed the random numbers (default: a window without a script takes a seed from the clock and logs it; other runs 0)", int.MinValue);
    private readonly Option<string?> _replayBest = OptionKinds.Value<string?>("--replay-best", "FILE_NUMBER",
        "play the stored best run of level file FILE_NUMBER (700 or _700) on its level text, in the window or with --headless; the saved progress is not touched", null,
        text => text.TrimStart('_') is { Length: > 0 } n && n.All(char.IsAsciiDigit) ? n : OptionKinds.Fail<string?>($"--replay-best: \"{text}\" is not a level file number like 700"));
    private readonly Option<string?> _scene = OptionKinds.Value<string?>("--scene", "NAME", "start in the scene NAME instead of the game's first one", null,
        text => string.IsNullOrWhiteSpace(text) ? OptionKinds.Fail<string?>("--scene needs a scene name") : text);
    private readonly Option<string?> _level = OptionKinds.File("--level", "play the level text FILE at every level (the saved progress is kept)");
    private readonly Option<HostKind?> _host = OptionKinds.Value<HostKind?>("--host", "desktop|stdio",
        "the host that shows the ads: the built-in stand-ins, or a program outside that reads the game's commands from standard output "
        + $"and answers on standard input, one JSON text a line (a headless run then keeps real time) [default: {Defaults.Host.ToString().ToLowerInvariant()}]",
        null,
        text => text switch
        {
            "desktop" => HostKind.Desktop,
            "stdio" => HostKind.Stdio,
            _ => OptionKinds.Fail<HostKind?>($"--host: \"{text}\" is not a host (desktop or stdio)"),
        });

    private readonly Option<string?> _language = OptionKinds.Value<string?>("--language", $"{Languages.ZhHansCode}|{Languages.EnglishCode}",
        "the interface's language, over the one chosen in the settings panel and the setting \"language\" "
        + $"[default: the player's choice, else the setting, else {Languages.ZhHansCode}]", null, text => text);

    public GameCommand(Overrides? overrides = null) : base("Quorrel, the portrait arcade game: plays in a window, or headless with --headless. Every option also works headless.")
    {
        HelpName = CommandLine.Invocation;
        foreach (var option in Options.ToList())
        {
            if (option is VersionOption) Options.Remove(option);
            if (option.Action is HelpAction help) help.MaxWidth = CommandLine.HelpWidth;
        }
        foreach (var option in new Option[] { _size, _headless, _screen, _frames, _script, _screenshot, _dumpState, _prefs, _log, _seed, _scene, _level, _host, _language, _replayBest })
            Add(option);
        Add(new LevelCommand());
        Add(new BenchCommand());
        SetAction(result => Program.Play(Read(result), result.Error(), overrides ?? new Overrides()));
    }

    /// <summary>The game's options as the parse found them; a line that asks for help may hold values that do not read.</summary>
    public RunOptions Read(ParseResult result) => result.Action is HelpAction ? new RunOptions { Help = true } : new RunOptions
    {
        WindowSize = result.GetValue(_size),
        WindowSizeGiven = result.GetResult(_size) is { Implicit: false },
        Headless = result.GetValue(_headless),
        ScreenSize = result.GetValue(_screen),
        Frames = result.GetValue(_frames),
        ScriptFile = result.GetValue(_script),
        ScreenshotFile = result.GetValue(_screenshot),
        DumpStateFile = result.GetValue(_dumpState),
        PrefsFile = result.GetValue(_prefs),
        LogFile = result.GetValue(_log),
        Seed = result.GetValue(_seed) ?? Defaults.Seed,
        SeedGiven = result.GetValue(_seed) != null,
        ReplayBest = result.GetValue(_replayBest),
        Scene = result.GetValue(_scene),
        LevelFile = result.GetValue(_level),
        Host = result.GetValue(_host) ?? Defaults.Host,
        Language = result.GetValue(_language),
    };
}
