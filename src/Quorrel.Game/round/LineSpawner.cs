using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel.Game;

/// <summary>Takes the 2D collider off every object tagged <see cref="GameTags.Creator"/> that enters its 2D trigger; the object stays.</summary>
public sealed class LineSpawner : Behaviour
{
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.IsMissing()) return;
        var o = other.gameObject;
        if (o.isDestroyed || o.tag != GameTags.Creator) return;
        Objects.Destroy(other);
    }
}
