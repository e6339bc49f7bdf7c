using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quorrel.Engine;

/// <summary>
/// A solid (or, as a trigger, a sensing) volume of its object. The object's world scale applies to it. With a
/// <see cref="Rigidbody"/> on the object or above it, it moves with that body; otherwise it stands still where its
/// object stands.
/// </summary>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private PhysicMaterial? _material;
    private Vector3 _center;
    private static long _lastId;

    /// <summary>Orders the two colliders of a pair; unlike a hash code, two colliders never share it.</summary>
    internal readonly long id = Interlocked.Increment(ref _lastId);

    internal RigidBodyShape? shape;
    internal Rigidbody? ownerBody;        // the rigid body carrying the shape, or null for a static collider
    internal Jitter2.Dynamics.RigidBody? staticBody;
    internal Vector3 builtScale;
    internal Vector3 lastPosition;
    internal Quaternion lastRotation;

    /// <summary>A trigger reports what enters and leaves it and stops nothing.</summary>
    public bool isTrigger { get => _isTrigger; set { _isTrigger = value; Changed(); } }

    public PhysicMaterial? sharedMaterial { get => _material; set { _material = value; Changed(); } }
    public PhysicMaterial? material { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>Offset of the volume in the object's own space (scaled with it).</summary>
    public Vector3 center { get => _center; set { _center = value; Changed(); } }

    /// <summary>The rigid body that carries this collider, if any.</summary>
    public Rigidbody? attachedRigidbody => ownerBody ?? FindRigidbody();

    internal Rigidbody? FindRigidbody()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null) return rb;
        }
        return null;
    }

    /// <summary>World bounds of the volume.</summary>
    public Bounds bounds
    {
        get
        {
            var (lo, hi) = LocalBox();
            return Bounds.Transformed(lo, hi, transform.localToWorldMatrix);
        }
    }

    /// <summary>The volume's box in the object's own space.</summary>
    internal abstract (Vector3 min, Vector3 max) LocalBox();

    /// <summary>The physics shape for the given world scale, centred on the object's origin (the offset is applied later).</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 worldScale);

    protected void Changed()
    {
        if (awakened && isActiveAndEnabled) Runtime.Current.physics.MarkDirty(this);
    }

    internal override void InternalEnable() { OnEnable(); Runtime.Current.physics.AddCollider(this); }
    internal override void InternalDisable() { OnDisable(); Runtime.Current.physics.RemoveCollider(this); }
    internal override void InternalDestroy() { OnDestroy(); Runtime.Current.physics.RemoveCollider(this); }

    internal static float Safe(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
    internal static Vector3 Abs(Vector3 v) => new(Safe(v.X), Safe(v.Y), Safe(v.Z));
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set { _size = value; Changed(); } }

    internal override (Vector3, Vector3) LocalBox() => (center - _size / 2, center + _size / 2);

    internal override RigidBodyShape BuildShape(Vector3 s)
    {
        var d = Abs(_size * s);
        return new BoxShape(d.X, d.Y, d.Z);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; Changed(); } }

    internal override (Vector3, Vector3) LocalBox() => (center - new Vector3(_radius), center + new Vector3(_radius));

    internal override RigidBodyShape BuildShape(Vector3 s)
    {
        float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return new SphereShape(Safe(_radius * k));
    }
}

/// <summary>Axis of a capsule or cylinder in its object's space.</summary>
public enum Axis { X = 0, Y = 1, Z = 2 }

/// <summary>A round collider along one axis of its object: a radius across, a height along.</summary>
public abstract class AxialCollider : Collider
{
    private float _radius = 0.5f, _height;
    private Axis _direction = Axis.Y;

    protected AxialCollider(float height) => _height = height;

    public float radius { get => _radius; set { _radius = value; Changed(); } }
    public float height { get => _height; set { _height = value; Changed(); } }
    public Axis direction { get => _direction; set { _direction = value; Changed(); } }

    internal override (Vector3, Vector3) LocalBox()
    {
        var e = new Vector3(_radius);
        e[(int)_direction] = HalfLength;
        return (center - e, center + e);
    }

    private protected virtual float HalfLength => _height / 2;

    internal override RigidBodyShape BuildShape(Vector3 s)
    {
        var abs = Vector3.Abs(s);
        var (along, across) = _direction switch
        {
            Axis.X => (abs.X, MathF.Max(abs.Y, abs.Z)),
            Axis.Z => (abs.Z, MathF.Max(abs.X, abs.Y)),
            _ => (abs.Y, MathF.Max(abs.X, abs.Z)),
        };
        return PhysicsWorld.AlongAxis(BuildAlongY(Safe(_height * along), Safe(_radius * across)), _direction);
    }

    /// <summary>The shape with its axis along Y, at world size.</summary>
    private protected abstract RigidBodyShape BuildAlongY(float height, float radius);
}

/// <summary>A capsule: a cylinder of <see cref="AxialCollider.height"/> overall (caps included) with rounded ends.</summary>
public sealed class CapsuleCollider() : AxialCollider(2f)
{
    private protected override float HalfLength => MathF.Max(height / 2, radius);

    private protected override RigidBodyShape BuildAlongY(float height, float radius) =>
        new CapsuleShape(radius, MathF.Max(height - 2 * radius, 0f));
}

/// <summary>A cylinder of <see cref="AxialCollider.height"/> and <see cref="AxialCollider.radius"/> along an axis of its object.</summary>
public sealed class CylinderCollider() : AxialCollider(1f)
{
    private protected override RigidBodyShape BuildAlongY(float height, float radius) => new CylinderShape(height, radius);
}

/// <summary>The convex hull of a set of points in the object's space.</summary>
public sealed class ConvexCollider : Collider
{
    private Vector3[] _points = [new(-0.5f), new(0.5f)];

    public Vector3[] points
    {
        get => _points;
        set
        {
            if (value is null || value.Length < 4) throw new ArgumentException("A convex collider needs at least four points.", nameof(value));
            _points = value;
            Changed();
        }
    }

    internal override (Vector3, Vector3) LocalBox() =>
        (center + _points.Aggregate(Vector3.Min), center + _points.Aggregate(Vector3.Max));

    internal override RigidBodyShape BuildShape(Vector3 s) => Hull(_points, s);

    /// <summary>
    /// The hull at a world scale, new. Its mass and inertia are worked out from the hull's surface, which costs far
    /// more than the box of a box collider: the physics world keeps one of each and hands out copies.
    /// </summary>
    internal static PointCloudShape Hull(Vector3[] points, Vector3 s)
    {
        var sc = HullScale(s);
        var scaled = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = PhysicsWorld.ToJ(points[i] * sc);
        // The shift starts at zero: setting it again would only work the mass out a second time.
        return new PointCloudShape(scaled);
    }

    /// <summary>The scale a hull is built at: the world scale kept off zero, its signs kept.</summary>
    internal static Vector3 HullScale(Vector3 s) =>
        new(Safe(s.X) * MathF.Sign(s.X == 0 ? 1 : s.X), Safe(s.Y) * MathF.Sign(s.Y == 0 ? 1 : s.Y), Safe(s.Z) * MathF.Sign(s.Z == 0 ? 1 : s.Z));
}
