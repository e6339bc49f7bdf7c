using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>Takes the 2D collider off every object tagged "Creator" that enters its 2D trigger; the object stays.</summary>
public sealed class LineSpawner : Behaviour
{
    public const string CreatorTag = "Creator";

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.IsMissing()) return;
        var o = other.gameObject;
        if (o.isDestroyed || o.tag != CreatorTag) return;
        Objects.Destroy(other);
    }
}
