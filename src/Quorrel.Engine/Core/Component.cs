using System.Collections;

namespace Quorrel.Engine;

/// <summary>
/// A piece of behaviour or data attached to a scene object. Lifecycle, in order: <see cref="Behaviour.Awake"/>
/// when created (at once, or after the whole tree when a scene or template is being built), <see cref="Behaviour.OnEnable"/>,
/// <see cref="Behaviour.Start"/> once before its first update, then per frame and per physics step; <see cref="Behaviour.OnDestroy"/> last.
/// </summary>
public abstract class Component
{
    private SceneObject? _gameObject;

    public SceneObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform transform => gameObject.transform;
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    /// <summary>True once the component or its object was destroyed (at the end of the frame that asked for it).</summary>
    public bool isDestroyed { get; internal set; }
    internal bool destroyPending;

    internal bool awakened;
    internal bool started;
    internal bool enabledCallbacked; // OnEnable delivered and not yet matched by OnDisable

    internal bool isAttached => _gameObject != null;
    internal void Attach(SceneObject o) => _gameObject = o;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Whether this component takes part in updates; plain components are always on.</summary>
    public virtual bool isActiveAndEnabled => !isDestroyed && gameObject.activeInHierarchy;

    internal virtual void InternalAwake() { }
    internal virtual void InternalEnable() { }
    internal virtual void InternalDisable() { }
    internal virtual void InternalStart() { }
    internal virtual void InternalDestroy() { }
}

/// <summary>
/// A component that can be switched on and off and that receives the engine's callbacks.
/// Disabling it stops its updates but not its routines; deactivating or destroying its object ends them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal int runningRoutines;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (awakened && !isDestroyed) gameObject.engine.RefreshEnabledState(this);
        }
    }

    public override bool isActiveAndEnabled => _enabled && base.isActiveAndEnabled;

    /// <summary>Called once when the component is created, before any component of a scene being loaded starts.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>Called once before the first update after the component was created.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>Whether <see cref="Update"/> also runs while the game is paused (<see cref="Runtime.gamePaused"/>).</summary>
    protected internal virtual bool runsWhilePaused => false;
    /// <summary>Called once per physics step, before the step.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>A collider of this object began touching another collider.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A collider entered a trigger of this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>No camera sees any renderer of this object any more.</summary>
    protected internal virtual void OnBecameInvisible() { }
    /// <summary>Once per frame after the late updates and tweens, before drawing (also headless): the place for <see cref="GUI"/> calls.</summary>
    protected internal virtual void OnGUI() { }

    internal override void InternalAwake() => Awake();
    internal override void InternalEnable() => OnEnable();
    internal override void InternalDisable() => OnDisable();
    internal override void InternalStart() => Start();
    internal override void InternalDestroy() => OnDestroy();

    // Timed routines.

    /// <summary>Starts a routine; the part up to its first wait runs at once. Null when the object is inactive.</summary>
    public Routine? StartRoutine(IEnumerator routine) => gameObject.engine.routines.Start(this, routine, null);

    /// <summary>
    /// Starts the routine returned by this component's method of that name (with no parameter, or with one that
    /// takes <paramref name="argument"/>), so that it can be stopped by the same name.
    /// </summary>
    public Routine? StartRoutine(string methodName, object? argument = null)
    {
        var e = RoutineMethods.Invoke(this, methodName, argument);
        return gameObject.engine.routines.Start(this, e, methodName);
    }

    /// <summary>Stops every routine of this component that was started by that name.</summary>
    public void StopRoutine(string methodName) => gameObject.engine.routines.Stop(this, methodName);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) gameObject.engine.routines.Stop(routine);
    }

    public void StopAllRoutines() => gameObject.engine.routines.StopAll(this);
}
