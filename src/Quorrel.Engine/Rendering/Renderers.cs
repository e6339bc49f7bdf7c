using System.Numerics;

namespace Quorrel.Engine;

/// <summary>Triangles in an object's own space; drawn by a <see cref="MeshRenderer"/>.</summary>
public sealed class Mesh(string name, Vector3[] vertices, int[] triangles)
{
    public string name { get; } = name;
    public Vector3[] vertices { get; } = vertices;
    public int[] triangles { get; } = triangles;
    public Vector3 boundsMin { get; } = vertices.Length == 0 ? Vector3.Zero : vertices.Aggregate(Vector3.Min);
    public Vector3 boundsMax { get; } = vertices.Length == 0 ? Vector3.Zero : vertices.Aggregate(Vector3.Max);
}

/// <summary>Something drawn for an object; its world bounds decide whether a camera sees it.</summary>
public abstract class Renderer : Behaviour
{
    public abstract Bounds bounds { get; }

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

    public override Bounds bounds => mesh == null
        ? new Bounds(transform.position, Vector3.Zero)
        : Bounds.Transformed(mesh.boundsMin, mesh.boundsMax, transform.localToWorldMatrix);
}

/// <summary>A flat coloured rectangle of a given size in the object's X–Y plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Vector2 size { get; set; } = Vector2.One;
    public Color color { get; set; } = Color.white;

    public override Bounds bounds =>
        Bounds.Transformed(new Vector3(-size / 2, 0), new Vector3(size / 2, 0), transform.localToWorldMatrix);
}
