using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Desktop.Rendering;

/// <summary>
/// What decides one draw call: the mesh, the material (its colours and shader, or none), a tint multiplied
/// into the material's main colour (a sprite's colour), and the shader.
/// </summary>
public readonly record struct DrawKey(Mesh mesh, Material? material, Color tint, MaterialShader shader)
{
    /// <summary>The colour drawn: the material's main colour times the tint.</summary>
    public Color color
    {
        get
        {
            var m = material?.color ?? Color.white;
            return new Color(m.r * tint.r, m.g * tint.g, m.b * tint.b, m.a * tint.a);
        }
    }

    public bool isTransparent => material?.transparent == true || color.a < 1f;
}

/// <summary>
/// The draws of one camera in the order they go to the GPU. Opaque draws come first, grouped by
/// <see cref="DrawKey"/> (each group one instanced call), in the order their keys first appeared, nearest first
/// within a group so that the depth test spares the shading of hidden pixels. Transparent
/// draws follow from the farthest to the nearest (depth along the camera's view), keeping the order they were
/// added in where depths tie; neighbours that share a key after sorting are merged into one call, which keeps
/// the order because a call draws its instances in turn.
/// </summary>
public sealed class DrawQueue
{
    public readonly record struct Batch(DrawKey key, int first, int count, bool transparent);

    private struct Item
    {
        public DrawKey key;
        public Matrix4x4 world;
        public float depth;
        public int order;
        public int group;
    }

    private Item[] _items = new Item[256];
    private int _count;
    private int[] _sorted = new int[256];
    private Matrix4x4[] _transforms = new Matrix4x4[256];
    private readonly List<Batch> _batches = new();
    private readonly Dictionary<DrawKey, int> _groups = new();

    public int count => _count;
    public IReadOnlyList<Batch> batches => _batches;
    /// <summary>The world matrices of every draw in batch order; a batch covers first .. first + count − 1.</summary>
    public ReadOnlySpan<Matrix4x4> transforms => new(_transforms, 0, _count);

    public void Clear()
    {
        _count = 0;
        _batches.Clear();
        _groups.Clear();
    }

    /// <param name="depth">Distance ahead of the camera along its view; larger is farther.</param>
    public void Add(in DrawKey key, in Matrix4x4 world, float depth)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count] = new Item { key = key, world = world, depth = float.IsFinite(depth) ? depth : 0, order = _count };
        _count++;
    }

    /// <summary>Sorts and groups what was added; read <see cref="batches"/> and <see cref="transforms"/> after.</summary>
    public void Build()
    {
        _batches.Clear();
        _groups.Clear();
        if (_sorted.Length < _count) _sorted = new int[_items.Length];
        if (_transforms.Length < _count) _transforms = new Matrix4x4[_items.Length];

        int opaque = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.key.isTransparent) { it.group = -1; continue; }
            if (!_groups.TryGetValue(it.key, out it.group)) _groups[it.key] = it.group = _groups.Count;
            opaque++;
        }
        int o = 0, t = opaque;
        for (int i = 0; i < _count; i++)
        {
            if (_items[i].group >= 0) _sorted[o++] = i;
            else _sorted[t++] = i;
        }
        var items = _items;
        Array.Sort(_sorted, 0, opaque, Comparer<int>.Create((a, b) =>
        {
            int c = items[a].group.CompareTo(items[b].group);
            if (c == 0) c = items[a].depth.CompareTo(items[b].depth);
            return c != 0 ? c : items[a].order.CompareTo(items[b].order);
        }));
        Array.Sort(_sorted, opaque, _count - opaque, Comparer<int>.Create((a, b) =>
        {
            int c = items[b].depth.CompareTo(items[a].depth);
            return c != 0 ? c : items[a].order.CompareTo(items[b].order);
        }));

        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[_sorted[i]];
            _transforms[i] = it.world;
            bool transparent = i >= opaque;
            if (_batches.Count > 0)
            {
                var last = _batches[^1];
                if (last.transparent == transparent && last.key == it.key)
                {
                    _batches[^1] = last with { count = last.count + 1 };
                    continue;
                }
            }
            _batches.Add(new Batch(it.key, i, 1, transparent));
        }
    }
}
