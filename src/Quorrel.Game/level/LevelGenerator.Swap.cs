using System.Collections;
using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel.Game;

// The re-tagging of the rows behind a colour-swap gate, spread over frames.
public sealed partial class LevelGenerator
{
    /// <summary>Steps (probes of the search or re-tagged obstacles) between two waits.</summary>
    public const int SwapStepsPerFrame = 5;

    /// <summary>
    /// Exchanges friend and enemy on every obstacle behind the gate in row <paramref name="curLine"/>: the
    /// children named with a greater row, which follow the gate's row in sibling order. Every few steps it
    /// waits for the end of the frame, so that a long level does not stall one frame.
    /// </summary>
    public IEnumerator SwapFriendEnemy(int curLine)
    {
        int i = 0, r = SearchEnd(), counter = 0;
        // The first child named with a row behind the gate.
        while (i <= r)
        {
            int j = i + (r - i) / 2;
            int v = transform.GetChild(j).name.ToInt("no additional info");
            if (v > curLine) r = j - 1;
            else i = j + 1;
            if (++counter == SwapStepsPerFrame)
            {
                counter = 0;
                yield return WaitForEndOfFrame.Instance;
            }
        }
        // The children may change during the waits, so their number is read at every pass.
        for (int k = i; k < transform.childCount; k++)
        {
            var child = transform.GetChild(k).gameObject;
            if (child.tag == GameTags.Neutral) continue;
            child.tag = child.tag == GameTags.Friend ? GameTags.Enemy : GameTags.Friend;
            if (++counter == SwapStepsPerFrame)
            {
                counter = 0;
                yield return WaitForEndOfFrame.Instance;
            }
        }
    }

    /// <summary>The names of the friends a continue build puts before the ball.</summary>
    private static readonly string[] ContinueNames = ["-1", "0", "1"];

    /// <summary>
    /// The last child the search may probe. The friends a continue build puts before the ball are named −1, 0
    /// and 1 but come last: a probe among them would take them for rows beyond the gate and send the search
    /// past every row behind it. They lie behind every gate, so the search stops short of them and the
    /// re-tagging, which runs to the last child, still reaches them.
    /// </summary>
    private int SearchEnd()
    {
        int last = transform.childCount - 1;
        if (!GameManager.isContinueUsed) return last;
        for (int skipped = 0; skipped < ContinueNames.Length && last >= 0; skipped++, last--)
            if (Array.IndexOf(ContinueNames, transform.GetChild(last).name) < 0) break;
        return last;
    }
}
