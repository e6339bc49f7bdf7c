using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// An object of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// Destroying one takes effect at the end of the frame; from then on it reads as missing.
/// </summary>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object") : this(Runtime.Current, name) { }

    internal SceneObject(Runtime engine, string name)
    {
        this.engine = engine;
        this.name = name;
        transform = new Transform(this);
        scene = engine.activeSceneState;
        scene.roots.Add(this);
        engine.hierarchyEpoch++;
    }

    internal Runtime engine { get; }
    internal SceneState? scene { get; set; }

    public string name { get; set; }
    public string tag { get; set; } = "Untagged";
    public Transform transform { get; }

    /// <summary>Collision layer index (0 to 31); see <see cref="Layers"/>.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            engine.physics.OnLayerChanged(this);
        }
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            // Read every frame for every renderer and behaviour; any change to the hierarchy's flags or shape
            // anywhere in the engine makes every object walk its parents again.
            int epoch = engine.hierarchyEpoch;
            if (_activeEpoch == epoch) return _activeInHierarchy;
            _activeInHierarchy = WalkActive();
            _activeEpoch = epoch;
            return _activeInHierarchy;
        }
    }

    private bool WalkActive()
    {
        for (var t = transform; t != null; t = t.parent)
            if (!t.gameObject._activeSelf) return false;
        return !isDestroyed;
    }

    private bool _activeInHierarchy;
    private int _activeEpoch = -1;
    private bool _isDestroyed;

    /// <summary>True once the object was destroyed (at the end of the frame in which destruction was asked for).</summary>
    public bool isDestroyed
    {
        get => _isDestroyed;
        internal set { _isDestroyed = value; engine.hierarchyEpoch++; }
    }
    /// <summary>Destruction was asked for this frame; the object still works until the frame ends.</summary>
    public bool isDestroyPending { get; internal set; }

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        engine.hierarchyEpoch++;
        engine.OnHierarchyActivationMaybeChanged(this, was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.isAttached) throw new InvalidOperationException("A component belongs to one object.");
        c.Attach(this);
        components.Add(c);
        engine.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.isDestroyed) list.Add(t);
        return list;
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The first component of that kind on this object or below it, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of that kind on this object and below it, depth first in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.activeInHierarchy) return;
            foreach (var c in o.components) if (c is T t && !c.isDestroyed) into.Add(t);
            foreach (var child in o.transform.children) Collect(child.gameObject, into, inactive);
        }
    }

    /// <summary>The first component of that kind on this object or one of its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => isDestroyed ? $"{name} (missing)" : name;

    // Factory shortcuts used by scene and template code.

    public static SceneObject Create(string name, Transform? parent = null, Vector3? localPosition = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        if (localPosition is { } p) o.transform.localPosition = p;
        return o;
    }
}

/// <summary>Null-safe checks for references that may point at destroyed objects.</summary>
public static class MissingExtensions
{
    /// <summary>True for null and for an object or component that has been destroyed.</summary>
    public static bool IsMissing(this SceneObject? o) => o is null || o.isDestroyed;
    public static bool IsMissing(this Component? c) => c is null || c.isDestroyed;
    public static bool Exists(this SceneObject? o) => !o.IsMissing();
    public static bool Exists(this Component? c) => !c.IsMissing();
}
