/*
 * Turns the command line of `level campaign` into a CampaignRequest and starts the run with it.
 * The constructor registers the options and a validator that checks the two ends of the range
 * against the level order and each other while the line is parsed. When the command is invoked,
 * its action passes the parsed values through Read to LevelCampaign.Run, along with the output and
 * error writers.
 */
using System.CommandLine;

namespace Quorrel;

/// <summary>`level campaign` on the command line.</summary>
public sealed class CampaignCommand : Command, IVerb<CampaignRequest>
{
    /// <summary>
    /// The option defaults come from a fresh CampaignOptions, so a request built in code and one
    /// from the command line start from the same values.
    /// </summary>
    private static readonly CampaignOptions Defaults = new();
    /// <summary>
    /// Positions count from 1, so the length is also the last valid position.
    /// </summary>
    private static readonly int OrderLength = Campaign.Order.Length;

    private readonly Option<int> _from = OptionKinds.Count("--from", "start at position N of the level order: a fresh store with the saved level N", Defaults.From);
    /// <summary>
    /// Stays null when not given; LevelCampaign.Run then plays to the end of the order.
    /// </summary>
    private readonly Option<int?> _to = OptionKinds.OptionalCount("--to", $"stop after position N (default: the end of the order, {OrderLength})");
    private readonly Option<bool> _low = OptionKinds.Flag("--low", "play as a low-end device (\"highEnd\" 0): the lNNN texts, where there are any");
    private readonly Option<string?> _levels = OptionKinds.Folder("--levels", "play the level texts of DIR instead of the game's own (assets/Levels)");
    private readonly Option<int> _attempts = OptionKinds.Count("--attempts", "give up a position after N attempts; the campaign stops there", Defaults.Attempts);
    private readonly Option<int> _seed = OptionKinds.WholeNumber("--seed", "seed the random numbers", int.MinValue, Defaults.Seed);
    private readonly Option<bool> _json = OptionKinds.Flag("--json", "print the positions and the summary as JSON instead of lines");

    public CampaignCommand() : base("campaign",
        "the autopilot plays the real game headless through the level order in one session, from the start menu to each next level, "
        + "and tells for each position the file the game loaded and how it was won; exit code 1 when a position is not completed or another file played")
    {
        Add(_from);
        Add(_to);
        Add(_low);
        Add(_levels);
        Add(_attempts);
        Add(_seed);
        Add(_json);
        Validators.Add(result =>
        {
            int from;
            int? to;
            // A value that does not read has its own message already.
            try { (from, to) = (result.GetValue(_from), result.GetValue(_to)); }
            catch (InvalidOperationException) { return; }
            // One message at most, the first that applies. A null `to` makes both its comparisons
            // false, so `--from 5` alone passes, `--from 5 --to 5` plays one position and `--from
            // 5 --to 3` is refused.
            if (from > OrderLength) result.AddError($"--from {from}: the level order has {OrderLength} positions");
            else if (to > OrderLength) result.AddError($"--to {to}: the level order has {OrderLength} positions");
            else if (to < from) result.AddError($"--to {to} comes before --from {from}");
        });
        LevelCommand.SetAction(this, result => LevelCampaign.Run(Read(result), result.Output(), result.Error()));
    }

    /// <summary>
    /// A null LevelsFolder is kept as it is, since LevelCampaign.Run picks the default folder and
    /// words its error by it.
    /// </summary>
    public CampaignRequest Read(ParseResult result) => new()
    {
        LevelsFolder = result.GetValue(_levels),
        Options = new CampaignOptions
        {
            From = result.GetValue(_from),
            To = result.GetValue(_to),
            LowEnd = result.GetValue(_low),
            Attempts = result.GetValue(_attempts),
            Seed = result.GetValue(_seed),
        },
        Json = result.GetValue(_json),
    };
}
