using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Quorrel.Engine;

/// <summary>
/// The engine's 3D physics over Jitter2. Colliders and rigid bodies register themselves as they are enabled;
/// before each step the world catches up with what game code changed (new, removed or rescaled colliders,
/// teleported transforms), after it the transforms follow their bodies and the contact and trigger events of the
/// step are delivered.
///
/// Contacts: a collision-begin event goes to both objects when two solid colliders start touching; the layer
/// matrix and ignored pairs keep colliders apart. Triggers report enter and leave for every solid collider that
/// overlaps them (static ones too), once per change; a collider that is disabled or destroyed while inside a
/// trigger leaves silently, so tearing a level down does not look like objects walking out. Events also reach
/// disabled behaviours of an active object, so that a behaviour switched off for its per-frame work still hears
/// about its hits.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _engine;
    private World _world;
    // Sets: a level brings and takes thousands of bodies at once.
    private readonly HashSet<Rigidbody> _bodies = new();
    private readonly HashSet<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly HashSet<Collider> _dirty = new();
    private readonly HashSet<Transform> _moved = new();
    private readonly List<Transform> _movedList = new();
    private bool _writingBack;
    private readonly List<Rigidbody> _awake = new();
    private int _stamp;
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly HashSet<(ulong, ulong)> _touching = new();
    // Each event list has a spare that takes its place while the events of the step are sent.
    private List<(Collider a, Collider b, Vector3 velocityA, Vector3 velocityB)> _begun = new(), _begunSent = new();
    private readonly Dictionary<Collider, HashSet<Collider>> _inside = new();
    private HashSet<Collider> _spare = new();
    private readonly HashSet<(Collider, Collider)> _ignored = new();
    private List<(Collider trigger, Collider other, bool enter)> _triggerEvents = new(), _triggerEventsSent = new();
    private readonly List<Collider> _dirtyList = new();
    private readonly List<IDynamicTreeProxy> _query = new();
    private readonly List<Collider2D> _colliders2D = new();
    private readonly HashSet<(Collider2D, Collider2D)> _inside2D = new();
    private readonly Action<Arbiter> _onEndCollide, _onBeginCollide;
    private readonly List<(ulong, ulong)> _ended = new();

    internal PhysicsWorld(Runtime engine)
    {
        _engine = engine;
        _world = NewWorld(new JVector(0, 0, 9.81f));
        _onEndCollide = OnEndCollide;
        _onBeginCollide = OnBeginCollide;
        _engine.layers.Changed += OnLayerMatrixChanged;
    }

    private World NewWorld(JVector gravity)
    {
        // The regular solver's order for bodies of several shapes changes from process to process; the same input
        // must give the same run (replays, scripted tests).
        var world = new World { Gravity = gravity, SolveMode = SolveMode.Deterministic };
        // Whether a pair may touch depends on the colliders alone, so it is decided before the shapes are tested:
        // pairs that never make a contact (triggers, layers that pass each other) cost no collision test.
        world.BroadPhaseFilter = new PairFilter(this);
        world.NarrowPhaseFilter = null;
        return world;
    }

    private bool _renewPending;
    // Collider pairs that touched when the world was renewed, by collider id: their contacts are found again in the
    // new world, which is no new contact. Kept for the two steps that a new shape takes to meet its neighbours.
    private readonly HashSet<(long, long)> _carried = new();
    private int _carriedSteps;

    /// <summary>
    /// Asks for a new Jitter world before the next physics step. Jitter's world carries its past along: the broad
    /// phase's tree, its random numbers, the order of its bodies and islands, and the memory they were given. The
    /// new world holds the same bodies and colliders, added in an order of their own (the order they were made, the
    /// shapes of bodies before the fixed ones), with their positions and velocities, all awake as new bodies are;
    /// objects destroyed in this frame are left out. From that step on the
    /// simulation no longer depends on what was played before. Pairs that touched before touch again without a new
    /// collision event, and triggers keep what they held.
    /// <para>The level builder renews the world and restarts the game clock (<see cref="Runtime.RestartGameClock"/>)
    /// at every build. An attempt then plays the same every time, in a new process or after any play in the same
    /// one, given: the same level text and level number; <see cref="Runtime.Reseed"/> with the attempt's seed after
    /// the build and before the round starts (nothing draws from the random source in between; the build itself
    /// draws a theme only when the level number changed); and the same input on the same frames, with the same frame
    /// times, counted from the frame of the build.</para>
    /// </summary>
    public void Renew() => _renewPending = true;

    private void RenewNow()
    {
        _renewPending = false;
        _carried.Clear();
        foreach (var (k1, k2) in _touching)
            if (_byShape.TryGetValue(k1, out var a) && _byShape.TryGetValue(k2, out var b))
                _carried.Add(IdPair(a, b));
        _carriedSteps = 2;

        var bodies = _bodies.OrderBy(rb => rb.id).ToList();
        foreach (var rb in bodies)
        {
            rb.KeepVelocities();
            foreach (var c in rb.attached) { c.shape = null; c.ownerBody = null; }
            rb.attached.Clear();
            rb.body = null;
            rb.world = null;
            rb.transform.physicsUsers--;
        }
        _bodies.Clear();
        foreach (var c in _colliders)
        {
            c.shape = null;
            c.ownerBody = null;
            c.staticBody = null;
        }
        _byShape.Clear();
        _touching.Clear();
        _changedBodies.Clear();
        _begun.Clear();
        var gravity = _world.Gravity;
        _world.Dispose();
        _world = NewWorld(gravity);
        // Everything is marked changed in the new world, so the trigger pass looks at every pair once more, against
        // what each trigger held before: nothing that stayed inside enters again.
        foreach (var rb in bodies)
            if (!GoingAway(rb)) AddBody(rb);
        // The shapes of bodies first, then the fixed ones: a pair's order decides which side the solver works a
        // contact from, and a level builds its floor and fixed parts after the ball and the moving parts.
        _dirty.Clear();
        foreach (var c in _colliders.OrderBy(c => c.FindRigidbody() == null ? 1 : 0).ThenBy(c => c.id))
            if (!GoingAway(c)) _dirty.Add(c);
        Sync();
    }

    private static (long, long) IdPair(Collider a, Collider b) => a.id < b.id ? (a.id, b.id) : (b.id, a.id);

    // Destroyed in this frame: a level torn down in the frame of the build does not reach the new world.
    private static bool GoingAway(Component c)
    {
        if (c.isDestroyed || c.destroyPending) return true;
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject.isDestroyPending || t.gameObject.isDestroyed) return true;
        return false;
    }

    /// <summary>Gravity; it pulls along +Z, into the floor.</summary>
    public Vector3 gravity { get => ToV(_world.Gravity); set => _world.Gravity = ToJ(value); }

    /// <summary>Whether ray casts hit triggers.</summary>
    public bool queriesHitTriggers { get; set; } = true;

    public int bodyCount => _bodies.Count;

    /// <summary>What a Jitter body stands for; <see cref="only"/> saves a lookup for the usual body of one collider.</summary>
    private sealed class BodyTag(Rigidbody? rb, int serial)
    {
        public readonly Rigidbody? rb = rb;
        public Collider? only;
        /// <summary>The trigger pass that comes after the body last moved, woke or changed its shapes.</summary>
        public int changed = serial;
    }

    // Counts the trigger passes; a body whose mark is older stood still, asleep or fixed, since the last one.
    private int _triggerPass;

    // The bodies marked in this pass, each once: only they can come into a trigger at rest or leave it.
    private readonly List<JBody> _changedBodies = new();
    // The layer matrix changed: every pair's filter may say otherwise now, moved or not.
    private bool _filtersChanged;

    private void NoteChanged(JBody body)
    {
        if (body.Tag is BodyTag tag && tag.changed != _triggerPass)
        {
            tag.changed = _triggerPass;
            _changedBodies.Add(body);
        }
    }

    private bool StoodStill(JBody body) => !body.IsActive && body.Tag is BodyTag tag && tag.changed != _triggerPass;

    private Collider? ColliderOf(RigidBodyShape s) =>
        s.RigidBody.Tag is BodyTag { only: { } c } ? c : _byShape.GetValueOrDefault(s.ShapeId);

    private static void RefreshOnly(JBody body, PhysicsWorld w)
    {
        if (body.Tag is BodyTag tag)
            tag.only = body.Shapes.Count == 1 ? w._byShape.GetValueOrDefault(body.Shapes[0].ShapeId) : null;
    }

    // Jitter keeps a pair's arbiter while the pair touches, also while its bodies sleep: the arbiter's life is the
    // contact's. Both bodies raise the events, hence the set.
    private void OnBeginCollide(Arbiter arbiter)
    {
        var k = arbiter.Handle.Data.Key;
        if (!_touching.Add(PairKey(k.Key1, k.Key2))) return;
        if (!_byShape.TryGetValue(k.Key1, out var a) || !_byShape.TryGetValue(k.Key2, out var b)) return;
        bool carried = _carried.Count > 0 && _carried.Remove(IdPair(a, b));
        // The surfaces of this pair of colliders decide its friction (the mean) and bounce (the larger).
        ref var data = ref arbiter.Handle.Data;
        var ma = a.sharedMaterial ?? PhysicMaterial.Default;
        var mb = b.sharedMaterial ?? PhysicMaterial.Default;
        data.Friction = (ma.friction + mb.friction) * 0.5f;
        data.Restitution = MathF.Max(ma.bounciness, mb.bounciness);
        if (!carried) _begun.Add((a, b, ToV(a.shape!.RigidBody.Velocity), ToV(b.shape!.RigidBody.Velocity)));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        var k = arbiter.Handle.Data.Key;
        _touching.Remove(PairKey(k.Key1, k.Key2));
    }

    private static (ulong, ulong) PairKey(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    // Registration.

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body != null) return;
        var body = _world.CreateRigidBody();
        body.Tag = new BodyTag(rb, _triggerPass - 1);
        NoteChanged(body);
        body.Damping = (0, 0);
        body.BeginCollide += _onBeginCollide;
        body.EndCollide += _onEndCollide;
        rb.body = body;
        rb.world = this;
        _bodies.Add(rb);
        rb.transform.physicsUsers++;
        SyncBodyFromTransform(rb);
        ApplyMotionType(rb);
        body.AffectedByGravity = rb.useGravity;
        body.Velocity = ToJ(rb.storedVelocity);
        body.AngularVelocity = ToJ(rb.storedAngularVelocity);
        RefreshMass(rb);
        ApplyConstraints(rb);
        MarkCollidersDirty(rb.gameObject);
    }

    private void MarkCollidersDirty(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        foreach (var comp in o.components)
            if (comp is Collider c && !c.isDestroyed) MarkDirty(c);
        foreach (var child in o.transform.children) MarkCollidersDirty(child.gameObject);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        rb.KeepVelocities();
        // The body leaves the world with its shapes: taking them off one by one first would only cost time.
        for (int i = rb.attached.Count - 1; i >= 0; i--)
        {
            var c = rb.attached[i];
            Detach(c, bodyLeaves: true);
            MarkDirty(c);
        }
        _world.Remove(rb.body);
        rb.body = null;
        rb.world = null;
        _bodies.Remove(rb);
        rb.transform.physicsUsers--;
    }

    internal void AddCollider(Collider c)
    {
        if (_colliders.Add(c)) c.transform.physicsUsers++;
        if (c.isTrigger && !_triggers.Contains(c)) _triggers.Add(c);
        _dirty.Add(c);
    }

    internal void RemoveCollider(Collider c)
    {
        Detach(c);
        if (_colliders.Remove(c)) c.transform.physicsUsers--;
        _triggers.Remove(c);
        _dirty.Remove(c);
        _inside.Remove(c);
        foreach (var set in _inside.Values) set.Remove(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (!_colliders.Contains(c)) return;
        _dirty.Add(c);
        if (c.isTrigger) { if (!_triggers.Contains(c)) _triggers.Add(c); }
        else if (_triggers.Remove(c)) _inside.Remove(c);
    }

    /// <summary>A transform with colliders or a body changed (moved, turned, rescaled, reparented).</summary>
    internal void NoteMoved(Transform t)
    {
        if (!_writingBack) _moved.Add(t);
    }

    internal void Add2D(Collider2D c) { if (!_colliders2D.Contains(c)) _colliders2D.Add(c); }

    internal void Remove2D(Collider2D c)
    {
        _colliders2D.Remove(c);
        _inside2D.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
    }

    /// <summary>Stops (or, with false, allows again) contacts between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = Key(a, b);
        if (ignore ? _ignored.Add(key) : _ignored.Remove(key))
        {
            Refilter(a.gameObject);
            Refilter(b.gameObject);
        }
    }

    internal void OnLayerChanged(SceneObject o) => Refilter(o);

    /// <summary>The layer matrix changed: every pair is looked at again.</summary>
    internal void OnLayerMatrixChanged()
    {
        _filtersChanged = true;
        foreach (var rb in _bodies) if (rb.body != null) Refilter(rb.body);
    }

    /// <summary>
    /// The contacts that an object may have changed. The solver keeps the points of a touching pair from step to
    /// step (and does not look at a sleeping body at all), so a pair that may no longer touch is dropped at once and
    /// the body woken; a pair that still may touch is kept, without a second begin.
    /// </summary>
    private void Refilter(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Rigidbody>() is { body: { } body }) { Refilter(body); return; }
        foreach (var c in o.GetComponents<Collider>())
            if (c.staticBody != null) Refilter(c.staticBody);
    }

    private void Refilter(JBody body)
    {
        // A static body does not wake; its pairs are tried again all the same.
        NoteChanged(body);
        body.SetActivationState(true);
        List<Arbiter>? drop = null;
        foreach (var arbiter in body.Contacts)
        {
            var k = arbiter.Handle.Data.Key;
            if (_byShape.TryGetValue(k.Key1, out var a) && _byShape.TryGetValue(k.Key2, out var b) && !Accept(a, b))
                (drop ??= new()).Add(arbiter);
        }
        if (drop == null) return;
        foreach (var arbiter in drop)
        {
            var k = arbiter.Handle.Data.Key;
            _touching.Remove(PairKey(k.Key1, k.Key2));
            arbiter.Body1.SetActivationState(true);
            arbiter.Body2.SetActivationState(true);
            _world.Remove(arbiter);
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignored.Contains(Key(a, b));

    private static (Collider, Collider) Key(Collider a, Collider b) => a.id <= b.id ? (a, b) : (b, a);

    // Bodies and shapes.

    internal void ApplyMotionType(Rigidbody rb)
    {
        rb.body!.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.isKinematic) RefreshMass(rb);
    }

    internal void RefreshMass(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        if (body.Shapes.Count > 0) body.SetMassInertia(rb.mass);
        else
        {
            var unit = JSymmetricMatrix.Identity;
            body.SetMassInertia(in unit, rb.mass, false);
        }
    }

    internal void ApplyConstraints(Rigidbody rb)
    {
        var k = rb.constraints;
        var axes = MotionAxes.All;
        if (k.HasFlag(RigidbodyConstraints.FreezePositionX)) axes &= ~MotionAxes.LinearX;
        if (k.HasFlag(RigidbodyConstraints.FreezePositionY)) axes &= ~MotionAxes.LinearY;
        if (k.HasFlag(RigidbodyConstraints.FreezePositionZ)) axes &= ~MotionAxes.LinearZ;
        if (k.HasFlag(RigidbodyConstraints.FreezeRotationX)) axes &= ~MotionAxes.AngularX;
        if (k.HasFlag(RigidbodyConstraints.FreezeRotationY)) axes &= ~MotionAxes.AngularY;
        if (k.HasFlag(RigidbodyConstraints.FreezeRotationZ)) axes &= ~MotionAxes.AngularZ;
        rb.body!.AllowedMotion = axes;
        if (axes != MotionAxes.None) rb.body.SetActivationState(true);
        ZeroFrozen(rb);
    }

    // In the body's data, as drag: clearing frozen axes after every step must not keep the body awake.
    private static void ZeroFrozen(Rigidbody rb)
    {
        var k = rb.constraints;
        if (k == RigidbodyConstraints.None) return;
        ref var data = ref rb.body!.Data;
        ref var v = ref data.Velocity;
        ref var w = ref data.AngularVelocity;
        if (k.HasFlag(RigidbodyConstraints.FreezePositionX)) v.X = 0;
        if (k.HasFlag(RigidbodyConstraints.FreezePositionY)) v.Y = 0;
        if (k.HasFlag(RigidbodyConstraints.FreezePositionZ)) v.Z = 0;
        if (k.HasFlag(RigidbodyConstraints.FreezeRotationX)) w.X = 0;
        if (k.HasFlag(RigidbodyConstraints.FreezeRotationY)) w.Y = 0;
        if (k.HasFlag(RigidbodyConstraints.FreezeRotationZ)) w.Z = 0;
    }

    internal void SyncBodyFromTransform(Rigidbody rb)
    {
        if (rb.body == null) return;
        var t = rb.transform;
        rb.lastPosition = t.position;
        rb.lastRotation = t.rotation;
        rb.body.Position = ToJ(rb.lastPosition);
        rb.body.Orientation = ToJQ(rb.lastRotation);
        NoteChanged(rb.body);
    }

    private void Detach(Collider c, bool bodyLeaves = false)
    {
        if (c.shape == null) return;
        ulong id = c.shape.ShapeId;
        _byShape.Remove(id);
        ForgetTouching(c, id);
        if (c.staticBody != null)
        {
            _world.Remove(c.staticBody);
            c.staticBody = null;
        }
        else if (!bodyLeaves && c.ownerBody?.body is { } body && body.Shapes.Contains(c.shape))
        {
            body.RemoveShape(c.shape);
            NoteChanged(body);
            RefreshOnly(body, this);
            RefreshMass(c.ownerBody);
        }
        c.shape = null;
        c.ownerBody?.attached.Remove(c);
        c.ownerBody = null;
    }

    // The pairs a shape touches are among its body's contacts, which the body still holds at this point.
    private void ForgetTouching(Collider c, ulong id)
    {
        if (_touching.Count == 0) return;
        var body = c.staticBody ?? c.ownerBody?.body;
        if (body == null)
        {
            _touching.RemoveWhere(k => k.Item1 == id || k.Item2 == id);
            return;
        }
        foreach (var arbiter in body.Contacts)
        {
            var k = arbiter.Handle.Data.Key;
            if (k.Key1 == id || k.Key2 == id) _touching.Remove(PairKey(k.Key1, k.Key2));
        }
    }

    private void Attach(Collider c)
    {
        var t = c.transform;
        var scale = t.lossyScale;
        var core = c is ConvexCollider convex ? SharedHull(convex.points, scale) : c.BuildShape(scale);
        var rb = c.FindRigidbody();
        if (rb != null && rb.body == null) return; // the body is not in the world (inactive); it re-marks its colliders
        var rot = t.rotation;
        var centre = Vector3.Transform(c.center * scale, rot);
        Vector3 offset;
        Quaternion relRot;
        if (rb != null)
        {
            var inv = Quaternion.Inverse(rb.transform.rotation);
            offset = Vector3.Transform(t.position + centre - rb.transform.position, inv);
            relRot = inv * rot;
        }
        else
        {
            offset = Vector3.Transform(centre, Quaternion.Inverse(rot));
            relRot = Quaternion.Identity;
        }
        RigidBodyShape shape = IsIdentity(offset, relRot)
            ? core
            : new TransformedShape(core, ToJ(offset), JMatrix.CreateFromQuaternion(ToJQ(relRot)));
        c.builtScale = scale;
        c.shape = shape;
        _byShape[shape.ShapeId] = c;
        if (rb != null)
        {
            c.ownerBody = rb;
            rb.attached.Add(c);
            // The body's mass is set once below, from all its shapes, not once per shape added.
            rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            NoteChanged(rb.body);
            RefreshOnly(rb.body, this);
            ApplyMaterial(rb.body, c.sharedMaterial);
            RefreshMass(rb);
            rb.body.SetActivationState(true);
        }
        else
        {
            var body = _world.CreateRigidBody();
            body.Tag = new BodyTag(null, _triggerPass - 1) { only = c };
            NoteChanged(body);
            body.BeginCollide += _onBeginCollide;
            body.EndCollide += _onEndCollide;
            // A static body has no use for a mass.
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = ToJ(t.position);
            body.Orientation = ToJQ(rot);
            body.MotionType = MotionType.Static;
            ApplyMaterial(body, c.sharedMaterial);
            c.staticBody = body;
            c.lastPosition = t.position;
            c.lastRotation = rot;
        }
    }

    // One hull of each point set and scale, kept with the points it was made from: a copy shares its support data and
    // mass, worked out once. The set is the collider's own array; one changed in place is told apart by its points.
    private readonly Dictionary<(Vector3[] points, Vector3 scale), (Vector3[] copy, PointCloudShape shape)> _hulls = new(HullKeys.Instance);
    private const int MaxHulls = 4096;

    private PointCloudShape SharedHull(Vector3[] points, Vector3 scale)
    {
        var key = (points, ConvexCollider.HullScale(scale));
        if (_hulls.TryGetValue(key, out var kept) && kept.copy.AsSpan().SequenceEqual(points)) return kept.shape.Clone();
        var made = ConvexCollider.Hull(points, scale);
        if (_hulls.Count >= MaxHulls) _hulls.Clear();
        _hulls[key] = ((Vector3[])points.Clone(), made);
        return made.Clone();
    }

    private sealed class HullKeys : IEqualityComparer<(Vector3[] points, Vector3 scale)>
    {
        public static readonly HullKeys Instance = new();
        public bool Equals((Vector3[] points, Vector3 scale) a, (Vector3[] points, Vector3 scale) b) =>
            ReferenceEquals(a.points, b.points) && a.scale.Equals(b.scale);
        public int GetHashCode((Vector3[] points, Vector3 scale) k) =>
            HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.points), k.scale);
    }

    private static bool IsIdentity(Vector3 offset, Quaternion r) =>
        offset.LengthSquared() < 1e-12f && MathF.Abs(MathF.Abs(r.W) - 1f) < 1e-7f;

    private static void ApplyMaterial(JBody body, PhysicMaterial? m)
    {
        if (m == null) return;
        body.Friction = m.friction;
        body.Restitution = m.bounciness;
    }

    /// <summary>Brings the physics world up to date with the scene: new or changed colliders, moved transforms.</summary>
    internal void Sync()
    {
        if (_moved.Count > 0)
        {
            _movedList.Clear();
            _movedList.AddRange(_moved);
            _moved.Clear();
            foreach (var t in _movedList)
            {
                if (t.gameObject.isDestroyed) continue;
                foreach (var comp in t.gameObject.components)
                {
                    if (comp is Collider c) CheckCollider(c);
                    else if (comp is Rigidbody rb) CheckBody(rb);
                }
            }
        }
        if (_dirty.Count > 0)
        {
            _dirtyList.Clear();
            _dirtyList.AddRange(_dirty);
            _dirty.Clear();
            foreach (var c in _dirtyList)
            {
                Detach(c);
                if (!c.isDestroyed && c.isActiveAndEnabled) Attach(c);
            }
        }
    }

    private void CheckCollider(Collider c)
    {
        if (c.shape == null) return;
        var t = c.transform;
        if (ScaleChanged(t.lossyScale, c.builtScale)) { _dirty.Add(c); return; }
        if (c.staticBody != null)
        {
            var p = t.position; var r = t.rotation;
            if (p == c.lastPosition && r == c.lastRotation) return;
            c.staticBody.Position = ToJ(p);
            c.staticBody.Orientation = ToJQ(r);
            NoteChanged(c.staticBody);
            c.lastPosition = p; c.lastRotation = r;
        }
        else if (c.ownerBody != null && c.ownerBody.gameObject != c.gameObject && ChildMoved(c)) _dirty.Add(c);
    }

    // The world scale read back through a turning body wobbles in its last bits; rebuilding the shape for that
    // would wake the body every step and keep it from ever sleeping.
    private static bool ScaleChanged(Vector3 now, Vector3 built)
    {
        var d = Vector3.Abs(now - built);
        var limit = Vector3.Max(Vector3.Abs(now), Vector3.Abs(built)) * 1e-5f;
        return d.X > limit.X || d.Y > limit.Y || d.Z > limit.Z;
    }

    // A transform moved by hand teleports its body.
    private void CheckBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        var t = rb.transform;
        var p = t.position; var r = t.rotation;
        if (p == rb.lastPosition && r == rb.lastRotation) return;
        rb.body.Position = ToJ(p);
        rb.body.Orientation = ToJQ(r);
        NoteChanged(rb.body);
        rb.lastPosition = p; rb.lastRotation = r;
        rb.body.SetActivationState(true);
    }

    private static bool ChildMoved(Collider c)
    {
        if (c.shape is not TransformedShape ts) return c.transform.position != c.ownerBody!.transform.position;
        var rbT = c.ownerBody!.transform;
        var inv = Quaternion.Inverse(rbT.rotation);
        var offset = Vector3.Transform(c.transform.position + Vector3.Transform(c.center * c.builtScale, c.transform.rotation) - rbT.position, inv);
        return Vector3.DistanceSquared(offset, ToV(ts.Translation)) > 1e-10f;
    }

    // The step.

    /// <summary>Time spent in physics steps so far (sync, step, events), for benchmarks and the frame-time readout.</summary>
    public TimeSpan stepTime => TimeSpan.FromTicks((long)(_stepTicks * (double)TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency));
    private long _stepTicks;

    internal void Step(float dt)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        StepCore(dt);
        _stepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    private void StepCore(float dt)
    {
        if (_renewPending) RenewNow();
        else Sync();
        // Sleeping bodies have nothing to do: whatever wakes a body (a move, a force, a velocity) wakes it at once.
        _stamp++;
        _awake.Clear();
        foreach (var body in _world.RigidBodies.Active)
        {
            NoteChanged(body);
            if (body.Tag is BodyTag { rb: { } rb }) { PreStep(rb, dt); rb.stamp = _stamp; _awake.Add(rb); }
        }
        _world.Step(dt, false);
        if (_carriedSteps > 0 && --_carriedSteps == 0) _carried.Clear();
        _writingBack = true;
        try
        {
            // Bodies that fell asleep in this step still get their last pose; bodies woken in it are written too.
            foreach (var rb in _awake) PostStep(rb);
            foreach (var body in _world.RigidBodies.Active)
            {
                NoteChanged(body);
                if (body.Tag is BodyTag { rb: { } rb } && rb.stamp != _stamp) PostStep(rb);
            }
        }
        finally { _writingBack = false; }
        DetectTriggers();
        Detect2D();
        Dispatch();
    }

    private static void PreStep(Rigidbody rb, float dt)
    {
        var body = rb.body!;
        if (rb.moveTarget is { } target)
        {
            body.Velocity = ToJ((target - ToV(body.Position)) / dt);
            body.SetActivationState(true);
        }
        if (body.MotionType != MotionType.Dynamic) return;
        if (rb.pendingForce != Vector3.Zero)
        {
            body.Velocity += ToJ(rb.pendingForce * dt);
            rb.pendingForce = Vector3.Zero;
        }
        // Jitter takes a velocity written through the body above a tiny tolerance as a wake-up and restarts the
        // body's sleep clock, and a body resting on the floor keeps solver noise above it: drag, which only slows a
        // body, goes into the body's data, so that resting bodies fall asleep.
        ref var data = ref body.Data;
        if (rb.moveTarget == null && rb.drag > 0) data.Velocity *= 1f / (1f + rb.drag * dt);
        if (rb.angularDrag > 0) data.AngularVelocity *= 1f / (1f + rb.angularDrag * dt);
    }

    private static void PostStep(Rigidbody rb)
    {
        var body = rb.body!;
        if (rb.moveTarget != null)
        {
            // The drive velocity was only for this step: a moved body does not fly on with it.
            body.Velocity = rb.isKinematic ? JVector.Zero : ToJ(rb.storedVelocityBeforeMove);
            rb.moveTarget = null;
        }
        ZeroFrozen(rb);
        var t = rb.transform;
        t.SetPositionAndRotation(ToV(body.Position), ToQ(body.Orientation));
        rb.lastPosition = t.position;
        rb.lastRotation = t.rotation;
    }

    private bool Accept(Collider a, Collider b) =>
        _engine.layers.Collide(a.gameObject.layer, b.gameObject.layer) && !_ignored.Contains(Key(a, b));

    /// <summary>Called for each pair of shapes whose bounds overlap, every step; decides whether they are tested for a contact.</summary>
    private bool OnContact(RigidBodyShape sa, RigidBodyShape sb)
    {
        var a = ColliderOf(sa);
        var b = ColliderOf(sb);
        if (a is null || b is null) return true;
        if (a.isTrigger || b.isTrigger) return false;
        if (!_engine.layers.Collide(a.gameObject.layer, b.gameObject.layer)) return false;
        return _ignored.Count == 0 || !_ignored.Contains(Key(a, b));
    }

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb || owner.OnContact(sa, sb);
    }

    private void DetectTriggers()
    {
        // Nothing here changes the list of triggers: no callback runs before the events are sent.
        foreach (var trig in _triggers)
        {
            if (trig.shape == null) continue;
            var ts = trig.shape;
            var box = ts.WorldBoundingBox;
            var tb = ts.RigidBody;
            _inside.TryGetValue(trig, out var before);
            // A pair of which neither side moved, woke or changed since the last pass overlaps as it did then: a
            // level at rest inside the border zones costs no overlap tests.
            bool trigStill = before != null && StoodStill(tb);
            // A trigger at rest that no changed body comes near nor leaves keeps what it holds, without a query.
            if (trigStill && !_filtersChanged && !ChangeReaches(tb, in box, before!)) continue;
            var now = _spare;
            now.Clear();
            _query.Clear();
            _world.DynamicTree.Query(_query, in box);
            var tPos = tb.Position; var tRot = tb.Orientation;
            foreach (var proxy in _query)
            {
                if (proxy is not RigidBodyShape s || ReferenceEquals(s, ts) || !_byShape.TryGetValue(s.ShapeId, out var other)) continue;
                if (other.isTrigger || ReferenceEquals(s.RigidBody, tb) || !Accept(trig, other)) continue;
                var ob = s.RigidBody;
                var oPos = ob.Position; var oRot = ob.Orientation;
                bool overlap = trigStill && StoodStill(ob)
                    ? before!.Contains(other)
                    : NarrowPhase.Overlap(in ts, in s, in tRot, in oRot, in tPos, in oPos);
                if (overlap) now.Add(other);
            }
            int first = _triggerEvents.Count;
            foreach (var c in now)
                if (before == null || !before.Contains(c)) _triggerEvents.Add((trig, c, true));
            if (before != null)
                foreach (var c in before)
                    if (!now.Contains(c)) _triggerEvents.Add((trig, c, false));
            // The query meets the shapes in the broad phase's order, which is not the same from run to run.
            if (_triggerEvents.Count - first > 1) _triggerEvents.Sort(first, _triggerEvents.Count - first, TriggerEventOrder.Instance);
            _inside[trig] = now;
            _spare = before ?? new HashSet<Collider>();
        }
        _triggerPass++;
        _changedBodies.Clear();
        _filtersChanged = false;
    }

    /// <summary>
    /// Whether a body changed in this pass may have come into the trigger's box or out of what it holds: a shape of
    /// one whose world box meets the trigger's, or one it holds. Overlap implies meeting boxes, so the others cannot
    /// have entered.
    /// </summary>
    private bool ChangeReaches(JBody trigger, in JBoundingBox box, HashSet<Collider> inside)
    {
        foreach (var body in _changedBodies)
        {
            if (ReferenceEquals(body, trigger)) continue;
            foreach (var s in body.Shapes)
            {
                if (!JBoundingBox.Disjoint(in box, s.WorldBoundingBox)) return true;
                if (inside.Count > 0 && _byShape.TryGetValue(s.ShapeId, out var c) && inside.Contains(c)) return true;
            }
        }
        return false;
    }

    private void Detect2D()
    {
        if (_colliders2D.Count < 2) return;
        foreach (var trig in _colliders2D.ToArray())
        {
            if (!trig.isTrigger || !trig.isActiveAndEnabled) continue;
            var tb = trig.bounds;
            foreach (var other in _colliders2D.ToArray())
            {
                if (other == trig || other.gameObject == trig.gameObject || !other.isActiveAndEnabled) continue;
                var ob = other.bounds;
                bool overlap = tb.min.X <= ob.max.X && tb.max.X >= ob.min.X && tb.min.Y <= ob.max.Y && tb.max.Y >= ob.min.Y;
                var key = (trig, other);
                if (overlap && _inside2D.Add(key))
                {
                    SendTrigger2D(trig.gameObject, other);
                    SendTrigger2D(other.gameObject, trig);
                }
                else if (!overlap) _inside2D.Remove(key);
            }
        }
    }

    private void Dispatch()
    {
        var begun = _begun;
        (_begun, _begunSent) = (_begunSent, begun);
        // Jitter finds new contacts in the order of a hash set whose hashes are seeded afresh in every process: the
        // game's answers to them (a pane breaks, a random number is drawn) must come in an order of our own.
        if (begun.Count > 1) begun.Sort(BeginOrder.Instance);
        foreach (var (a, b, va, vb) in begun)
        {
            SendCollision(a, b, vb - va);
            SendCollision(b, a, va - vb);
        }
        begun.Clear();
        var events = _triggerEvents;
        (_triggerEvents, _triggerEventsSent) = (_triggerEventsSent, events);
        foreach (var (trig, other, enter) in events)
        {
            SendTrigger(trig, other, enter);
            SendTrigger(other, trig, enter);
        }
        events.Clear();
    }

    private sealed class BeginOrder : IComparer<(Collider a, Collider b, Vector3 velocityA, Vector3 velocityB)>
    {
        public static readonly BeginOrder Instance = new();
        public int Compare((Collider a, Collider b, Vector3 velocityA, Vector3 velocityB) x, (Collider a, Collider b, Vector3 velocityA, Vector3 velocityB) y)
        {
            int c = Math.Min(x.a.id, x.b.id).CompareTo(Math.Min(y.a.id, y.b.id));
            return c != 0 ? c : Math.Max(x.a.id, x.b.id).CompareTo(Math.Max(y.a.id, y.b.id));
        }
    }

    private sealed class TriggerEventOrder : IComparer<(Collider trigger, Collider other, bool enter)>
    {
        public static readonly TriggerEventOrder Instance = new();
        public int Compare((Collider trigger, Collider other, bool enter) x, (Collider trigger, Collider other, bool enter) y) =>
            x.enter != y.enter ? (x.enter ? -1 : 1) : x.other.id.CompareTo(y.other.id);
    }

    private void SendCollision(Collider self, Collider other, Vector3 rel)
    {
        if (self.isDestroyed) return;
        var receivers = Receivers(self, Hears.Collision);
        if (receivers.Count == 0) return;
        var c = new Collision(other, rel);
        foreach (var b in receivers) _engine.Call(b, "OnCollisionEnter", () => b.OnCollisionEnter(c));
    }

    private void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (self.isDestroyed) return;
        foreach (var b in Receivers(self, enter ? Hears.TriggerEnter : Hears.TriggerExit))
            _engine.Call(b, enter ? "OnTriggerEnter" : "OnTriggerExit", () => { if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other); });
    }

    private void SendTrigger2D(SceneObject self, Collider2D other)
    {
        if (self.isDestroyed || !self.activeInHierarchy) return;
        foreach (var comp in self.components.ToArray())
            if (comp is Behaviour b && b.awakened && !b.isDestroyed)
                _engine.Call(b, "OnTriggerEnter2D", () => b.OnTriggerEnter2D(other));
    }

    [Flags]
    private enum Hears { None = 0, Collision = 1, TriggerEnter = 2, TriggerExit = 4 }

    // Which contact callbacks a kind of behaviour has its own body for: calling the empty ones would only cost time,
    // and a level start meets thousands of contacts at once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hears> HearsOf = new();

    private static Hears HearsFor(Type t) => HearsOf.GetOrAdd(t, static t =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Own(string name, Type arg) => t.GetMethod(name, flags, [arg])?.DeclaringType != typeof(Behaviour);
        return (Own(nameof(Behaviour.OnCollisionEnter), typeof(Collision)) ? Hears.Collision : Hears.None)
            | (Own(nameof(Behaviour.OnTriggerEnter), typeof(Collider)) ? Hears.TriggerEnter : Hears.None)
            | (Own(nameof(Behaviour.OnTriggerExit), typeof(Collider)) ? Hears.TriggerExit : Hears.None);
    });

    private readonly List<Behaviour> _receivers = new();

    /// <summary>
    /// Behaviours that hear about a collider's contacts: those on its object and on its rigid body's object that have
    /// the callback. The search reuses one list; what it finds is handed out as a copy.
    /// </summary>
    private List<Behaviour> Receivers(Collider c, Hears what)
    {
        var list = _receivers;
        list.Clear();
        Add(list, c.gameObject, what);
        var rbObject = c.ownerBody?.gameObject;
        if (rbObject != null && rbObject != c.gameObject) Add(list, rbObject, what);
        if (list.Count == 0) return list;
        // A copy for the callbacks, which may reach this method again.
        return new List<Behaviour>(list);

        static void Add(List<Behaviour> list, SceneObject o, Hears what)
        {
            if (o.isDestroyed || !o.activeInHierarchy) return;
            foreach (var comp in o.components)
                if (comp is Behaviour b && b.awakened && !b.isDestroyed && comp is not Collider && (HearsFor(b.GetType()) & what) != 0) list.Add(b);
        }
    }

    // Ray casts.

    /// <summary>The nearest collider along the ray within the distance on the masked layers.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Sync();
        hit = default;
        var dir = Vector3.Normalize(ray.direction);
        if (!float.IsFinite(dir.X)) return false;
        DynamicTree.RayCastFilterPre pre = proxy =>
            proxy is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c)
            && (layerMask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(ToJ(ray.origin), ToJ(dir), pre, null, out var proxy, out var normal, out var lambda)
            : _world.DynamicTree.RayCast(ToJ(ray.origin), ToJ(dir), maxDistance, pre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape shape || !_byShape.TryGetValue(shape.ShapeId, out var col)) return false;
        hit = new RaycastHit(col, ray.origin + dir * lambda, ToV(normal), lambda);
        return true;
    }

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    public void Dispose() => _world.Dispose();

    // Conversions between our vectors and Jitter's.
    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJQ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Turns a shape whose axis is Y so that its axis lies along the given axis.</summary>
    internal static RigidBodyShape AlongAxis(RigidBodyShape s, Axis axis) => axis switch
    {
        Axis.X => new TransformedShape(s, JVector.Zero, JMatrix.CreateRotationZ(MathF.PI / 2)),
        Axis.Z => new TransformedShape(s, JVector.Zero, JMatrix.CreateRotationX(MathF.PI / 2)),
        _ => s,
    };
}

/// <summary>The current engine's physics, as game code reaches it.</summary>
public static class Physics
{
    private static PhysicsWorld W => Runtime.Current.physics;
    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsWorld.DefaultRaycastLayers) =>
        W.Raycast(ray, out hit, maxDistance, layerMask);
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);
    /// <inheritdoc cref="PhysicsWorld.Renew"/>
    public static void Renew() => W.Renew();
    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);
}
