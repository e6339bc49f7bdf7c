using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel.Game;

/// <summary>The finish line's trigger: the ball that enters it completes the level.</summary>
public sealed class EndLevelTrigger : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var o = other?.gameObject;
        if (o == null || o.isDestroyed || o.tag != GameTags.Player) return;
        GameManager.Instance.nextLevel();
    }
}
