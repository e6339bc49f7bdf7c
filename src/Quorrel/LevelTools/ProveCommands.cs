/*
 * Turns the command lines of `level prove` and `level solve` into request objects and hands those
 * to LevelProve. Each command builds its options in field initialisers, adds them to itself in its
 * constructor, and registers an action that calls its own Read on the parse result. Both own a
 * ProofOptionSet, which adds the four shared options to the command and later reads them back from
 * the same parse. The range given to --game-seconds becomes a SecondsRange, which also checks it.
 */
using System.CommandLine;
using System.Globalization;

namespace Quorrel;

/// <summary>The options of how a level is proved, which `level prove` and `level solve` share.</summary>
internal sealed class ProofOptionSet
{
    /// <summary>A day: beyond that a budget is a mistake, and the child's time limit stays far from overflowing.</summary>
    public const double MaximumBudget = 86400;

    /// <summary>
    /// Budget, noise and seed take their defaults from a fresh ProofSettings, so changing them
    /// there changes both commands.
    /// </summary>
    private static readonly ProofSettings Defaults = new();

    private readonly Option<int?> _levelNumber = OptionKinds.OptionalCount("--level-number",
        "play at the speed of level N (default: the level number at which the game's level order first gives the file, 7 for _704.txt; else 1)");
    /// <summary>
    /// Zero is refused and exactly 86400 accepted; NaN fails the comparisons and is refused too.
    /// </summary>
    private readonly Option<double> _budget = OptionKinds.Number("--budget", "wall seconds the autopilot may spend on each level", Defaults.BudgetSeconds,
        s => s > 0 && s <= MaximumBudget, $"a number of seconds above 0, at most {MaximumBudget}");
    private readonly Option<double> _noise = OptionKinds.Number("--noise",
        "how unsteady the autopilot's hand is, a figure of 0 or more (0 steers exactly); the difficulty rating uses it", Defaults.Noise,
        n => n >= 0, "a number of 0 or more");
    private readonly Option<int> _seed = OptionKinds.WholeNumber("--seed", "seed the random numbers", int.MinValue, Defaults.Seed);

    /// <summary>
    /// An option the command does not hold is unknown to the parser, so a new shared option must be
    /// added here as well as read in Read.
    /// </summary>
    public ProofOptionSet(Command command)
    {
        command.Add(_levelNumber);
        command.Add(_budget);
        command.Add(_noise);
        command.Add(_seed);
    }

    /// <summary>
    /// The values are looked up by option object, so the result must come from parsing the command
    /// given to the constructor.
    /// </summary>
    public ProofSettings Read(ParseResult result) => new()
    {
        LevelNumber = result.GetValue(_levelNumber),
        BudgetSeconds = result.GetValue(_budget),
        Noise = result.GetValue(_noise),
        Seed = result.GetValue(_seed),
    };
}

/// <summary>`level prove` on the command line.</summary>
public sealed class ProveCommand : Command, IVerb<ProveRequest>
{
    private readonly Argument<string[]> _targets = new("file or folder")
    {
        Description = "level texts, or folders of them (their *.txt, sorted by name)",
        Arity = ArgumentArity.OneOrMore,
    };
    private readonly ProofOptionSet _proof;
    private readonly Option<int?> _jobs = OptionKinds.OptionalCount("--jobs",
        $"levels proved at once, each in a process of its own (default: the number of cores, {ProveRequest.DefaultJobs} here)");
    private readonly Option<string?> _json = OptionKinds.OutputFile("--json", "also write the rows to FILE as JSON");
    private readonly Option<SecondsRange?> _gameSeconds = OptionKinds.Value<SecondsRange?>("--game-seconds", "MIN-MAX",
        "a completed level whose winning run lasts fewer or more game seconds counts as failed", null, SecondsRange.Parse);

    public ProveCommand() : base("prove",
        "the autopilot plays each level text headless and tells whether it can be completed, how often it died and how hard it was; "
        + "exit code 1 when one is not completed")
    {
        // Any number of names follow, so an unknown option would be taken for one: "--bugdet 5" is a mistake, not two files.
        _targets.Validators.Add(result =>
        {
            // A lone "-" passes as a name. For "--bugdet=5" the error names just "--bugdet", the
            // part before the first '=' or ':'. A file whose name starts with a dash is refused as
            // well, but "./-a.txt" gets through.
            if (result.Tokens.FirstOrDefault(t => t.Value.Length > 1 && t.Value[0] == '-') is { } word)
                result.AddError($"unknown option {word.Value.Split('=', ':')[0]}");
        });
        Add(_targets);
        // The set adds its options to this command as it is constructed, which places them between
        // the targets and --jobs.
        _proof = new ProofOptionSet(this);
        Add(_jobs);
        Add(_json);
        Add(_gameSeconds);
        LevelCommand.SetAction(this, result => LevelProve.Prove(Read(result), result.Output(), result.Error()));
    }

    /// <summary>
    /// An absent --jobs is null and becomes DefaultJobs here, while an absent --json or
    /// --game-seconds stays null in the request.
    /// </summary>
    public ProveRequest Read(ParseResult result) => new()
    {
        Targets = result.GetValue(_targets) ?? [],
        Settings = _proof.Read(result),
        Jobs = result.GetValue(_jobs) ?? ProveRequest.DefaultJobs,
        JsonFile = result.GetValue(_json),
        GameSeconds = result.GetValue(_gameSeconds),
    };
}

/// <summary>How long a winning run may last, in game seconds: "20-60".</summary>
public readonly record struct SecondsRange(double Min, double Max)
{
    /// <summary>
    /// Both ends count: 20-60 holds 20 and 60 themselves.
    /// </summary>
    public bool Holds(double seconds) => seconds >= Min && seconds <= Max;

    /// <summary>
    /// Rounds to two decimals, so 20.125 does not survive being written and parsed again.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Min:0.##}-{Max:0.##}");

    public static SecondsRange? Parse(string text)
    {
        // A minus sign always separates, so "-5-60" gives three parts and fails; no negative bound
        // gets in.
        var parts = text.Split('-');
        // Signs, spaces, exponents and thousands separators are refused: "1e3-2000" fails.
        const NumberStyles style = NumberStyles.AllowDecimalPoint;
        // Equal bounds are allowed, "60-20" is not. The comparisons also turn away NaN and
        // Infinity, which TryParse can accept.
        return parts.Length == 2 && double.TryParse(parts[0], style, CultureInfo.InvariantCulture, out double min)
               && double.TryParse(parts[1], style, CultureInfo.InvariantCulture, out double max)
               && min <= max && max <= ProofOptionSet.MaximumBudget
            ? new SecondsRange(min, max)
            : OptionKinds.Fail<SecondsRange?>($"--game-seconds: \"{text}\" is not a range of seconds like 20-60");
    }
}

/// <summary>`level solve` on the command line.</summary>
public sealed class SolveCommand : Command, IVerb<SolveRequest>
{
    private readonly Argument<string> _file = new("file") { Description = "the level text" };
    private readonly ProofOptionSet _proof;
    private readonly Option<string?> _record = OptionKinds.OutputFile("--record", "where the winning run goes, as an input script (--script FILE plays it)");

    public SolveCommand() : base("solve",
        "the autopilot plays the level text headless until it completes it, and writes the winning run as an input script to watch in the window; "
        + "exit code 1 when it is not completed")
    {
        Add(_file);
        _proof = new ProofOptionSet(this);
        // Leaving out --record is a parse error, so Read can take its value as not null.
        _record.Required = true;
        Add(_record);
        LevelCommand.SetAction(this, result => LevelProve.Solve(Read(result), result.Output(), result.Error()));
    }

    public SolveRequest Read(ParseResult result) => new()
    {
        File = result.GetValue(_file)!,
        Settings = _proof.Read(result),
        RecordFile = result.GetValue(_record)!,
    };
}
