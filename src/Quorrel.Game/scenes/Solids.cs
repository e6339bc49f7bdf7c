using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// A convex part of a template's shape in the object's own space: the collider that stands for it and the
/// pieces it breaks into. A shape that is not convex is a set of these, all on its one object, so that
/// whatever touches any part of it meets the object itself (its tag and its row name).
/// </summary>
internal abstract record Solid
{
    public abstract void AddCollider(SceneObject o);

    /// <summary>About <paramref name="count"/> convex pieces that fill the part.</summary>
    public abstract IEnumerable<Vector3[]> Break(int count);
}

internal sealed record BoxSolid(Vector3 center, Vector3 size) : Solid
{
    public static BoxSolid FromTo(Vector3 min, Vector3 max) => new((min + max) / 2, max - min);

    public override void AddCollider(SceneObject o)
    {
        var c = o.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
    }

    // Halve the longest side until there are enough pieces; a pane breaks across, not through its thickness.
    public override IEnumerable<Vector3[]> Break(int count)
    {
        int[] n = [1, 1, 1];
        while (n[0] * n[1] * n[2] < count)
        {
            int axis = 0;
            for (int a = 1; a < 3; a++)
                if (size[a] / n[a] > size[axis] / n[axis] + 1e-6f) axis = a;
            n[axis] *= 2;
        }
        var cell = new Vector3(size.X / n[0], size.Y / n[1], size.Z / n[2]);
        var min = center - size / 2;
        for (int i = 0; i < n[0]; i++)
        for (int j = 0; j < n[1]; j++)
        for (int k = 0; k < n[2]; k++)
            yield return Corners(min + cell * new Vector3(i, j, k), cell);
    }

    public static Vector3[] Corners(Vector3 min, Vector3 size)
    {
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = min + size * new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1);
        return p;
    }
}

internal sealed record SphereSolid(Vector3 center, float radius) : Solid
{
    public override void AddCollider(SceneObject o)
    {
        var c = o.AddComponent<SphereCollider>();
        c.center = center;
        c.radius = radius;
    }

    // Eight octants, each the centre and a patch of the surface.
    public override IEnumerable<Vector3[]> Break(int count)
    {
        for (int octant = 0; octant < 8; octant++)
        {
            var s = new Vector3((octant & 1) == 0 ? -1 : 1, (octant & 2) == 0 ? -1 : 1, (octant & 4) == 0 ? -1 : 1);
            var points = new List<Vector3> { center };
            for (int a = 0; a <= 3; a++)
            for (int b = 0; b <= 3 - a; b++)
                points.Add(center + Vector3.Normalize(new Vector3(a, b, 3 - a - b)) * s * radius);
            yield return points.ToArray();
        }
    }
}

/// <summary>
/// A solid standing along Z whose cross-section is one polygon, scaled per layer: prisms (two equal layers),
/// frustums and cut gems. <paramref name="layers"/> run from the top (toward the camera, −Z) to the base. Its
/// collider is the hull of its corners, which follows any scale the builder gives the object, even a
/// stretched cylinder.
/// </summary>
internal sealed record LayeredSolid(Vector2[] outline, (float z, float scale)[] layers) : Solid
{
    private Vector3[]? _points;

    public static LayeredSolid Prism(Vector2[] outline, float top = -0.25f, float bottom = 0.25f) =>
        new(outline, [(top, 1f), (bottom, 1f)]);

    /// <summary>The corners of every layer, one array shared by every collider made from this solid.</summary>
    public Vector3[] Points() => _points ??= layers.SelectMany(l => outline.Select(p => new Vector3(p * l.scale, l.z))).ToArray();

    public override void AddCollider(SceneObject o) => o.AddComponent<ConvexCollider>().points = Points();

    // Four quarters around the axis, each cut once more across the middle.
    public override IEnumerable<Vector3[]> Break(int count)
    {
        var stack = layers.Length >= 3 ? layers : [layers[0], ((layers[0].z + layers[1].z) / 2, (layers[0].scale + layers[1].scale) / 2), layers[1]];
        int mid = stack.Length / 2;
        foreach (var quarter in Quarters(outline))
        {
            if (quarter.Count < 3) continue;
            foreach (var (from, to) in new[] { (0, mid), (mid, stack.Length - 1) })
            {
                var points = new List<Vector3>();
                for (int l = from; l <= to; l++)
                    foreach (var p in quarter) points.Add(new Vector3(p * stack[l].scale, stack[l].z));
                yield return points.ToArray();
            }
        }
    }

    private static IEnumerable<List<Vector2>> Quarters(Vector2[] polygon)
    {
        foreach (var (sx, sy) in new[] { (1, 1), (-1, 1), (-1, -1), (1, -1) })
        {
            var clipped = Clip(polygon.ToList(), new Vector2(sx, 0));
            clipped = Clip(clipped, new Vector2(0, sy));
            yield return clipped;
        }
    }

    /// <summary>The part of a convex polygon on the side of the line through the origin that <paramref name="n"/> points to.</summary>
    private static List<Vector2> Clip(List<Vector2> polygon, Vector2 n)
    {
        var result = new List<Vector2>();
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            float da = Vector2.Dot(a, n), db = Vector2.Dot(b, n);
            if (da >= 0) result.Add(a);
            if ((da > 0 && db < 0) || (da < 0 && db > 0)) result.Add(a + (b - a) * (da / (da - db)));
        }
        return result;
    }
}

/// <summary>A capsule lying along X: a roller.</summary>
internal sealed record RollerSolid(Vector3 center, float radius, float length) : Solid
{
    public override void AddCollider(SceneObject o)
    {
        var c = o.AddComponent<CapsuleCollider>();
        c.direction = Axis.X;
        c.radius = radius;
        c.height = length;
        c.center = center;
    }

    // Slices along its length, each a short octagonal drum.
    public override IEnumerable<Vector3[]> Break(int count)
    {
        int slices = Math.Clamp(count, 2, 4);
        float x0 = center.X - length / 2;
        for (int s = 0; s < slices; s++)
        {
            var points = new List<Vector3>();
            foreach (float x in new[] { x0 + length * s / slices, x0 + length * (s + 1) / slices })
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    points.Add(center with { X = x } + new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * radius);
                }
            yield return points.ToArray();
        }
    }
}
