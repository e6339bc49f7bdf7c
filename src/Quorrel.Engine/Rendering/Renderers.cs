using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// Triangles in an object's own space, immutable once built. For each triangle (a, b, c) the cross product of
/// (b − a) and (c − a) points out of the shape. Without normals given, each vertex gets the mean of the normals
/// of the triangles that use it.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"Mesh {name}: the triangle list has {triangles.Length} indices, not a multiple of 3.", nameof(triangles));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Mesh {name}: index {i} is outside its {vertices.Length} vertices.", nameof(triangles));
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException($"Mesh {name}: {normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        this.name = name;
        this.vertices = vertices;
        this.triangles = triangles;
        this.normals = normals ?? SmoothNormals(vertices, triangles);
        boundsMin = vertices.Length == 0 ? Vector3.Zero : vertices.Aggregate(Vector3.Min);
        boundsMax = vertices.Length == 0 ? Vector3.Zero : vertices.Aggregate(Vector3.Max);
    }

    public string name { get; }
    public Vector3[] vertices { get; }
    public int[] triangles { get; }
    public Vector3[] normals { get; }
    public Vector3 boundsMin { get; }
    public Vector3 boundsMax { get; }
    public int triangleCount => triangles.Length / 3;

    private static Vector3[] SmoothNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face; n[t[i + 1]] += face; n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitZ;
        return n;
    }

    public override string ToString() => name;
}

/// <summary>Something drawn for an object; its world bounds decide whether a camera sees it.</summary>
public abstract class Renderer : Behaviour
{
    private Bounds _bounds;
    private int _boundsVersion = -1;

    /// <summary>World bounds, worked out again only after the transform or what the renderer draws has changed.</summary>
    public Bounds bounds
    {
        get
        {
            var t = transform;
            if (_boundsVersion != t.version || BoundsInputsChanged())
            {
                _bounds = WorldBounds(t);
                _boundsVersion = t.version;
            }
            return _bounds;
        }
    }

    /// <summary>The bounds now, from the transform and what the renderer draws; it notes what it used.</summary>
    protected abstract Bounds WorldBounds(Transform t);

    /// <summary>Whether what the renderer draws differs from what <see cref="WorldBounds"/> last used.</summary>
    protected abstract bool BoundsInputsChanged();

    /// <summary>Whether a camera saw it at the last visibility pass.</summary>
    public bool isVisible => wasVisible;
    internal bool wasVisible;

    /// <summary>The shared material; tinting it tints every renderer that uses it.</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>Same as <see cref="sharedMaterial"/>: materials are shared by reference.</summary>
    public Material? material { get => sharedMaterial; set => sharedMaterial = value; }
}

/// <summary>Draws a mesh with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh { get; set; }

    private Mesh? _boundsMesh;

    protected override Bounds WorldBounds(Transform t)
    {
        var m = _boundsMesh = mesh;
        return m == null
            ? new Bounds(t.position, Vector3.Zero)
            : Bounds.Transformed(m.boundsMin, m.boundsMax, t.localToWorldMatrix);
    }

    protected override bool BoundsInputsChanged() => !ReferenceEquals(_boundsMesh, mesh);
}

/// <summary>A flat coloured rectangle of a given size in the object's X–Y plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Vector2 size { get; set; } = Vector2.One;
    public Color color { get; set; } = Color.white;

    private Vector2 _boundsSize;

    protected override Bounds WorldBounds(Transform t)
    {
        var s = _boundsSize = size;
        return Bounds.Transformed(new Vector3(-s / 2, 0), new Vector3(s / 2, 0), t.localToWorldMatrix);
    }

    // Bit for bit: a size of -0 gives other bounds than one of 0.
    protected override bool BoundsInputsChanged() =>
        BitConverter.SingleToInt32Bits(_boundsSize.X) != BitConverter.SingleToInt32Bits(size.X)
        || BitConverter.SingleToInt32Bits(_boundsSize.Y) != BitConverter.SingleToInt32Bits(size.Y);
}
