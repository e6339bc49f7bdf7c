namespace Quorrel;

/// <summary>
/// The search over the <see cref="Pilot"/>'s choices from one attempt at a level to the next. The choices form an
/// odometer over the decisions: after a death the latest decision shortly before it that has a choice left takes
/// its next one, and those after it start again. The search gives up when no choice near the death is left, or
/// when too many attempts in a row get no further than the furthest one.
/// </summary>
public sealed class ChoiceSearch
{
    /// <summary>Choices per decision: neither, lean left, lean right.</summary>
    private static readonly int[] Leans = [0, -1, 1];
    /// <summary>How many decisions before a death the search may turn back.</summary>
    public const int BackDepth = 8;
    /// <summary>Attempts in a row that get no further than the furthest one after which the search gives up.</summary>
    public const int StallAttempts = 40;

    private readonly List<int> _choices = new();
    private int _furthest = -1, _stalled;

    /// <summary>The lean of each decision as the choices stand now; decisions beyond them lean neither way.</summary>
    public Func<int, int> Leaning()
    {
        var frozen = _choices.ToArray();
        return d => d < frozen.Length ? Leans[frozen[d]] : 0;
    }

    /// <summary>
    /// Takes in an attempt that was lost after <paramref name="framesOfPlay"/> frames of play (when the ball last got
    /// further) and turns the choices for the next one; the reason to give up instead, or null to go on.
    /// </summary>
    public string? AfterDeath(int framesOfPlay, AttemptEnd end)
    {
        if (framesOfPlay > _furthest) { _furthest = framesOfPlay; _stalled = 0; }
        else if (++_stalled >= StallAttempts)
            return $"{StallAttempts} attempts in a row got no further than {_furthest / 60.0:0.#} s of play ({Describe(end)})";
        return Turn(framesOfPlay / Pilot.DecisionFrames) ? null
            : $"no choice in the last {BackDepth} decisions before the end of an attempt gets through ({Describe(end)})";
    }

    // The odometer: the latest decision near the end that has a choice left takes its next one; later ones reset.
    private bool Turn(int endDecision)
    {
        while (_choices.Count <= endDecision) _choices.Add(0);
        for (int d = endDecision; d >= Math.Max(0, endDecision - BackDepth); d--)
        {
            if (_choices[d] + 1 >= Leans.Length) continue;
            _choices[d]++;
            _choices.RemoveRange(d + 1, _choices.Count - d - 1);
            return true;
        }
        return false;
    }

    public static string Describe(AttemptEnd end) => end switch
    {
        AttemptEnd.Enemy => "on an enemy",
        AttemptEnd.Hole => "in a hole",
        AttemptEnd.Border => "off the field",
        AttemptEnd.Stuck => "stuck",
        AttemptEnd.Completed => "completed",
        _ => "failed",
    };
}
