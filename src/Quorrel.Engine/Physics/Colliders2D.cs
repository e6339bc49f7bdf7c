using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// A flat volume in the world's X–Y plane. Only triggers are detected: once per physics step, every 2D collider
/// that newly overlaps a 2D trigger is reported to both objects.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger { get; set; }
    public Vector2 offset { get; set; }

    /// <summary>World bounds; the Z extent is that of the object's position.</summary>
    public abstract Bounds bounds { get; }

    internal override void InternalEnable() { OnEnable(); Runtime.Current.physics.Add2D(this); }
    internal override void InternalDisable() { OnDisable(); Runtime.Current.physics.Remove2D(this); }
    internal override void InternalDestroy() { OnDestroy(); Runtime.Current.physics.Remove2D(this); }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    public override Bounds bounds =>
        Bounds.Transformed(new Vector3(offset - size / 2, 0), new Vector3(offset + size / 2, 0), transform.localToWorldMatrix);
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    public override Bounds bounds =>
        Bounds.Transformed(new Vector3(offset - new Vector2(radius), 0), new Vector3(offset + new Vector2(radius), 0), transform.localToWorldMatrix);
}
