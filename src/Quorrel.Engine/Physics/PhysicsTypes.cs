using System.Numerics;

namespace Quorrel.Engine;

/// <summary>Friction and bounce of a collider's surface. Two touching surfaces use the mean friction and the larger bounce.</summary>
public sealed class PhysicMaterial(string name, float friction = 0.6f, float bounciness = 0f)
{
    /// <summary>The surface of a collider without a material of its own.</summary>
    public static readonly PhysicMaterial Default = new("Default");

    public string name { get; } = name;
    public float friction { get; set; } = friction;
    public float bounciness { get; set; } = bounciness;
    public override string ToString() => name;
}

/// <summary>Axes along or about which a rigid body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>An acceleration, applied over the next physics step whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum.</summary>
    Impulse,
    /// <summary>An instant change of velocity whatever the mass.</summary>
    VelocityChange,
}

/// <summary>What a collision-begin callback learns about the other side.</summary>
public sealed class Collision
{
    internal Collision(Collider otherCollider, Vector3 relativeVelocity)
    {
        collider = otherCollider;
        this.relativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }
    /// <summary>The other collider's object; may read as missing by the time the callback runs.</summary>
    public SceneObject gameObject => collider.gameObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Transform transform => collider.transform;
    /// <summary>The other body's velocity minus the receiver's, as the contact began.</summary>
    public Vector3 relativeVelocity { get; }
}

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}
