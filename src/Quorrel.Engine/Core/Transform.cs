using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered list of its children.
/// World values are derived through the hierarchy, kept until a local value here or above changes; writes to world
/// values are converted back to local ones. Scale is carried as a per-axis factor (no shear).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    // World values derived from the local ones, each computed on its first read after a change (see Invalidate).
    private Matrix4x4 _worldMatrix;
    private Vector3 _worldPosition, _worldScale;
    private Quaternion _worldRotation;
    private Derived _valid;

    [Flags]
    private enum Derived : byte { None = 0, Matrix = 1, Position = 2, Rotation = 4, Scale = 8 }

    /// <summary>Goes up whenever a world value of this transform may have changed; caches of derived values key on it.</summary>
    internal int version { get; private set; }

    internal Transform(SceneObject owner) => gameObject = owner;

    public SceneObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent => _parent;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get { var t = this; while (t._parent != null) t = t._parent; return t; }
    }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }
    public Vector3 localEulerAngles { get => Rotation.ToEuler(_localRotation); set => localRotation = Rotation.Euler(value); }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if ((_valid & Derived.Matrix) == 0)
            {
                var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                        * Matrix4x4.CreateTranslation(_localPosition);
                _worldMatrix = _parent == null ? m : m * _parent.localToWorldMatrix;
                _valid |= Derived.Matrix;
            }
            return _worldMatrix;
        }
    }

    // Not kept: it is read far less often than the matrix, and every object would carry it.
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get
        {
            if (_parent == null) return _localPosition;
            if ((_valid & Derived.Position) == 0)
            {
                _worldPosition = _parent.TransformPoint(_localPosition);
                _valid |= Derived.Position;
            }
            return _worldPosition;
        }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (_parent == null) return _localRotation;
            if ((_valid & Derived.Rotation) == 0)
            {
                _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
                _valid |= Derived.Rotation;
            }
            return _worldRotation;
        }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => Rotation.ToEuler(rotation); set => rotation = Rotation.Euler(value); }

    /// <summary>World scale as the product of the local scales up the hierarchy.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            if ((_valid & Derived.Scale) == 0)
            {
                _worldScale = _parent.lossyScale * _localScale;
                _valid |= Derived.Scale;
            }
            return _worldScale;
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { rotation = r; position = p; }

    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * Rotation.Euler(eulerDegrees);

    /// <summary>Moves this transform under a new parent (or to the root with null), keeping its world pose when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant.");
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        bool wasActive = gameObject.activeInHierarchy;
        if (_parent != null) _parent.children.Remove(this);
        else gameObject.scene?.roots.Remove(gameObject);
        _parent = newParent;
        gameObject.engine.hierarchyEpoch++;
        if (newParent != null)
        {
            newParent.children.Add(this);
            // The whole subtree: a child moved to the root later goes to its own scene's roots.
            Runtime.SetSceneRecursive(gameObject, newParent.gameObject.scene);
        }
        else
        {
            gameObject.scene ??= gameObject.engine.activeSceneState;
            gameObject.scene.roots.Add(gameObject);
        }
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Touch();
        gameObject.engine.OnHierarchyActivationMaybeChanged(gameObject, wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.children.IndexOf(this);
        return gameObject.scene?.roots.IndexOf(gameObject) ?? 0;
    }

    /// <summary>Moves this transform to a position among its siblings (clamped to the list).</summary>
    public void SetSiblingIndex(int index)
    {
        gameObject.engine.hierarchyEpoch++;
        if (_parent != null)
        {
            _parent.children.Remove(this);
            _parent.children.Insert(Math.Clamp(index, 0, _parent.children.Count), this);
        }
        else if (gameObject.scene is { } s)
        {
            s.roots.Remove(gameObject);
            s.roots.Insert(Math.Clamp(index, 0, s.roots.Count), gameObject);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The direct child with that name, or a path "a/b/c" of names below this transform.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Names from the root down to this object, separated by "/".</summary>
    public string path => _parent == null ? name : _parent.path + "/" + name;

    /// <summary>Number of colliders and rigid bodies of this object that the physics world tracks.</summary>
    internal int physicsUsers;

    /// <summary>A local value of this transform changed: it and everything below it moved.</summary>
    internal void Touch()
    {
        _valid = Derived.None;
        version++;
        if (physicsUsers > 0) gameObject.engine.physics.NoteMoved(this);
        foreach (var c in children) c.Touch();
    }

    /// <summary>The parent changed without a move that physics needs to hear of (a destroyed object leaving its parent).</summary>
    private void Invalidate()
    {
        _valid = Derived.None;
        version++;
        foreach (var c in children) c.Invalidate();
    }

    internal void RemoveDestroyedChildren() => children.RemoveAll(static c => c.gameObject.isDestroyed);

    /// <summary>After its parent (or scene) has dropped it from its list.</summary>
    internal void ForgetParent()
    {
        if (_parent == null) return;
        _parent = null;
        gameObject.engine.hierarchyEpoch++;
        Invalidate();
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) { _parent.children.Remove(this); _parent = null; gameObject.engine.hierarchyEpoch++; Invalidate(); }
        else gameObject.scene?.roots.Remove(gameObject);
    }
}
