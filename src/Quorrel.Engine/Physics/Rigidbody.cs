using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quorrel.Engine;

/// <summary>
/// Puts its object under physics: the colliders on it and below it (down to the next rigid body) move as one
/// body. The transform follows the body after every physics step; moving the transform by hand teleports the body.
/// Drag slows the body by a factor 1 / (1 + drag × step) each step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _kinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity;
    private static long _lastId;

    /// <summary>Orders the bodies by when they were made, which a renewed physics world adds them in.</summary>
    internal readonly long id = Interlocked.Increment(ref _lastId);

    internal RigidBody? body;
    internal PhysicsWorld? world;
    internal Vector3 lastPosition;
    internal Quaternion lastRotation;
    internal Vector3? moveTarget;
    internal Vector3 pendingForce; // acceleration to add over the next step
    internal Vector3 storedVelocityBeforeMove;
    internal int stamp;
    /// <summary>The colliders whose shapes this body carries in the world.</summary>
    internal readonly List<Collider> attached = new();

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A mass must be positive.");
            _mass = value;
            world?.RefreshMass(this);
        }
    }

    public float drag { get; set; }
    public float angularDrag { get; set; } = 0.05f;

    /// <summary>A kinematic body is moved only by its velocity and by <see cref="MovePosition"/>; contacts do not push it.</summary>
    public bool isKinematic
    {
        get => _kinematic;
        set { _kinematic = value; if (body != null) world!.ApplyMotionType(this); }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (body != null) world!.ApplyConstraints(this); }
    }

    public Vector3 velocity
    {
        get => body != null ? PhysicsWorld.ToV(body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (body != null) { body.Velocity = PhysicsWorld.ToJ(value); if (value != Vector3.Zero) body.SetActivationState(true); }
        }
    }

    public Vector3 angularVelocity
    {
        get => body != null ? PhysicsWorld.ToV(body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (body != null) { body.AngularVelocity = PhysicsWorld.ToJ(value); if (value != Vector3.Zero) body.SetActivationState(true); }
        }
    }

    /// <summary>The body's world position (the transform's after the last step).</summary>
    public Vector3 position
    {
        get => body != null ? PhysicsWorld.ToV(body.Position) : transform.position;
        set { transform.position = value; world?.SyncBodyFromTransform(this); }
    }

    public Quaternion rotation
    {
        get => body != null ? PhysicsWorld.ToQ(body.Orientation) : transform.rotation;
        set { transform.rotation = value; world?.SyncBodyFromTransform(this); }
    }

    public bool isSleeping => body != null && !body.IsActive;

    /// <summary>Moves the body to a world position over the next physics step, pushing what it meets on the way.</summary>
    public void MovePosition(Vector3 target)
    {
        if (moveTarget == null) storedVelocityBeforeMove = velocity;
        moveTarget = target;
        body?.SetActivationState(true);
    }

    /// <summary>Adds to the body's motion and wakes it; a zero vector changes nothing and leaves a sleeping body asleep.</summary>
    public void AddForce(Vector3 v, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic || v == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.VelocityChange: velocity += v; break;
            case ForceMode.Impulse: velocity += v / _mass; break;
            case ForceMode.Acceleration: pendingForce += v; break;
            default: pendingForce += v / _mass; break;
        }
        body?.SetActivationState(true);
    }

    public void WakeUp() => body?.SetActivationState(true);
    public void Sleep() => body?.SetActivationState(false);

    internal override void InternalEnable() => Runtime.Current.physics.AddBody(this);
    internal override void InternalDisable() => Runtime.Current.physics.RemoveBody(this);
    internal override void InternalDestroy() => Runtime.Current.physics.RemoveBody(this);

    /// <summary>Remembers the body's motion while it is out of the world.</summary>
    internal void KeepVelocities()
    {
        if (body == null) return;
        _velocity = PhysicsWorld.ToV(body.Velocity);
        _angularVelocity = PhysicsWorld.ToV(body.AngularVelocity);
    }

    internal Vector3 storedVelocity => _velocity;
    internal Vector3 storedAngularVelocity => _angularVelocity;
}
