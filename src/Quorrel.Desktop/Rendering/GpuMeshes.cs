using Raylib_cs;
using EngineMesh = Quorrel.Engine.Mesh;

namespace Quorrel.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes, uploaded on first use and kept by reference (meshes never change).
/// A mesh that has not been drawn for <see cref="EvictAfterFrames"/> frames is unloaded, so meshes built and
/// dropped while the game runs do not pile up on the GPU.
/// </summary>
public sealed unsafe class GpuMeshes : IDisposable
{
    public const int EvictAfterFrames = 600;
    /// <summary>Raylib's indices are 16-bit; larger meshes are drawn without indices.</summary>
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    private sealed class Entry
    {
        public Mesh gpu;
        public int lastUsed;
    }

    private readonly Dictionary<EngineMesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _evict = new();
    private int _frame;

    public int count => _meshes.Count;

    /// <summary>Marks the start of a frame; meshes unused for a while are unloaded now and then.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _evict.Clear();
        foreach (var (mesh, e) in _meshes) if (_frame - e.lastUsed > EvictAfterFrames) _evict.Add(mesh);
        foreach (var mesh in _evict)
        {
            Raylib.UnloadMesh(_meshes[mesh].gpu);
            _meshes.Remove(mesh);
        }
    }

    public Mesh Get(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var e))
        {
            e = new Entry { gpu = Upload(mesh) };
            _meshes[mesh] = e;
        }
        e.lastUsed = _frame;
        return e.gpu;
    }

    private static Mesh Upload(EngineMesh source)
    {
        var v = source.vertices;
        var n = source.normals;
        var t = source.triangles;
        bool indexed = v.Length <= MaxIndexedVertices;
        int vertexCount = indexed ? v.Length : t.Length;
        var m = new Mesh { VertexCount = vertexCount, TriangleCount = t.Length / 3 };
        // Raylib frees these buffers itself when the mesh is unloaded, so they come from its allocator.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(Math.Max(vertexCount, 1) * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(Math.Max(vertexCount, 1) * 3 * sizeof(float)));
        for (int i = 0; i < vertexCount; i++)
        {
            int s = indexed ? i : t[i];
            m.Vertices[i * 3] = v[s].X; m.Vertices[i * 3 + 1] = v[s].Y; m.Vertices[i * 3 + 2] = v[s].Z;
            m.Normals[i * 3] = n[s].X; m.Normals[i * 3 + 1] = n[s].Y; m.Normals[i * 3 + 2] = n[s].Z;
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(Math.Max(t.Length, 1) * sizeof(ushort)));
            for (int i = 0; i < t.Length; i++) m.Indices[i] = (ushort)t[i];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var e in _meshes.Values) Raylib.UnloadMesh(e.gpu);
        _meshes.Clear();
    }
}
