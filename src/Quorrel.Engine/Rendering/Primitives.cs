using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// Meshes built in code, sized like the colliders of the same kind with their default values: a box of side 1,
/// a sphere of radius 0.5, a cylinder of radius 0.5 and height 1, a capsule of radius 0.5 and height 2, a prism
/// of circumradius 0.5 and height 1. Flat faces get their own vertices, so edges stay sharp under lighting.
/// Each call builds a new mesh; callers that draw many of one kind keep one and share it.
/// </summary>
public static class Primitives
{
    public static Mesh Box()
    {
        var b = new Builder("Box");
        for (int axis = 0; axis < 3; axis++)
        for (int sign = -1; sign <= 1; sign += 2)
        {
            var n = Vector3.Zero; n[axis] = sign;
            var u = Vector3.Zero; u[(axis + 1) % 3] = 1;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            b.Quad(c - u * 0.5f - v * 0.5f, c + u * 0.5f - v * 0.5f, c + u * 0.5f + v * 0.5f, c - u * 0.5f + v * 0.5f, n);
        }
        return b.Build();
    }

    /// <summary>A round sphere: its normals point from the centre, so it shades smoothly.</summary>
    public static Mesh Sphere(int segments = 18, int rings = 10)
    {
        segments = Math.Max(segments, 3); rings = Math.Max(rings, 2);
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                verts.Add(new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)) * 0.5f);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
            if (r != 0) tris.AddRange([a, b, c]);
            if (r != rings - 1) tris.AddRange([b, d, c]);
        }
        var normals = verts.Select(v => Vector3.Normalize(v)).ToArray();
        return Oriented(new Mesh("Sphere", verts.ToArray(), tris.ToArray(), normals));
    }

    /// <summary>A cylinder along <paramref name="axis"/>; its side shades smoothly, its caps are flat.</summary>
    public static Mesh Cylinder(int segments = 20, Axis axis = Axis.Y) =>
        Along(Round("Cylinder", segments, 1f, smooth: true), axis);

    /// <summary>An upright prism with a regular polygon of <paramref name="sides"/> as its base (3: a triangular prism).</summary>
    public static Mesh Prism(int sides = 3, Axis axis = Axis.Y) =>
        Along(Round(sides == 3 ? "Prism" : $"Prism{sides}", Math.Max(sides, 3), 1f, smooth: false), axis);

    /// <summary>A capsule of overall height 2: a cylinder of height 1 with a half sphere on each end.</summary>
    public static Mesh Capsule(int segments = 18, int rings = 8, Axis axis = Axis.Y)
    {
        segments = Math.Max(segments, 3); rings = Math.Max(rings, 2) & ~1;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        for (int r = 0; r <= rings + 1; r++)
        {
            // Rings 0..rings/2 make the top cap, the rest the bottom one; the two middle rings bound the side.
            int capRing = r <= rings / 2 ? r : r - 1;
            float phi = MathF.PI * capRing / rings;
            float shift = r <= rings / 2 ? 0.5f : -0.5f;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * 0.5f + new Vector3(0, shift, 0));
                normals.Add(n);
            }
        }
        var tris = new List<int>();
        int row = segments + 1;
        for (int r = 0; r <= rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
            if (r != 0) tris.AddRange([a, b, c]);
            if (r != rings) tris.AddRange([b, d, c]);
        }
        return Along(Oriented(new Mesh("Capsule", verts.ToArray(), tris.ToArray(), normals.ToArray())), axis);
    }

    /// <summary>The convex hull of the points, flat-shaded. Fewer than four points that span a volume make no hull.</summary>
    public static Mesh Convex(IReadOnlyList<Vector3> points, string name = "Convex")
    {
        var pts = points.Distinct().ToArray();
        float scale = pts.Length == 0 ? 1 : pts.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z))));
        float eps = 1e-4f * MathF.Max(scale, 1e-3f);
        var planes = new List<(Vector3 n, float d)>();
        var b = new Builder(name);
        for (int i = 0; i < pts.Length; i++)
        for (int j = i + 1; j < pts.Length; j++)
        for (int k = j + 1; k < pts.Length; k++)
        {
            var n = Vector3.Cross(pts[j] - pts[i], pts[k] - pts[i]);
            if (n.LengthSquared() < eps * eps * eps) continue;
            n = Vector3.Normalize(n);
            float d = Vector3.Dot(n, pts[i]);
            bool above = false, below = false;
            foreach (var p in pts)
            {
                float h = Vector3.Dot(n, p) - d;
                if (h > eps) above = true; else if (h < -eps) below = true;
                if (above && below) break;
            }
            if (above && below) continue;
            if (above) { n = -n; d = -d; }
            if (planes.Any(q => Vector3.Dot(q.n, n) > 1 - 1e-4f && MathF.Abs(q.d - d) < eps)) continue;
            planes.Add((n, d));
            var onPlane = pts.Where(p => MathF.Abs(Vector3.Dot(n, p) - d) <= eps).ToList();
            b.Polygon(ConvexOrder(onPlane, n), n);
        }
        if (planes.Count < 4) throw new ArgumentException($"Mesh {name}: the points do not span a volume.", nameof(points));
        return b.Build();
    }

    /// <summary>
    /// A prism over a simple polygon (convex or not) in the X–Y plane, from z = −height/2 to +height/2: arches,
    /// crosses and other flat outlines. The outline may run either way round.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float height = 1f, string name = "Extruded")
    {
        var o = outline.ToList();
        if (o.Count < 3) throw new ArgumentException($"Mesh {name}: an outline needs at least three points.", nameof(outline));
        if (SignedArea(o) < 0) o.Reverse();
        var b = new Builder(name);
        float h = height / 2;
        var caps = (SelfCrossing(o) ? null : EarClip(o)) ?? throw new ArgumentException($"Mesh {name}: the outline is not a simple polygon.", nameof(outline));
        foreach (var (i, j, k) in caps)
        {
            // Seen from -Z (the top, toward the camera) the outline runs counter-clockwise in X-Y, which faces -Z here.
            b.Triangle(new(o[i], -h), new(o[k], -h), new(o[j], -h), -Vector3.UnitZ);
            b.Triangle(new(o[i], h), new(o[j], h), new(o[k], h), Vector3.UnitZ);
        }
        for (int i = 0; i < o.Count; i++)
        {
            var p = o[i]; var q = o[(i + 1) % o.Count];
            var e = q - p;
            var n = Vector3.Normalize(new Vector3(e.Y, -e.X, 0));
            b.Quad(new(p, -h), new(q, -h), new(q, h), new(p, h), n);
        }
        return b.Build();
    }

    private static Mesh Round(string name, int sides, float height, bool smooth)
    {
        var b = new Builder(name);
        float h = height / 2;
        var ring = Enumerable.Range(0, sides)
            .Select(s => { float t = 2 * MathF.PI * s / sides; return new Vector3(MathF.Cos(t) * 0.5f, 0, MathF.Sin(t) * 0.5f); })
            .ToArray();
        for (int s = 0; s < sides; s++)
        {
            var p = ring[s]; var q = ring[(s + 1) % sides];
            var flat = Vector3.Normalize(Vector3.Cross(q - p, Vector3.UnitY));
            if (!smooth)
            {
                b.Quad(p + new Vector3(0, -h, 0), p + new Vector3(0, h, 0), q + new Vector3(0, h, 0), q + new Vector3(0, -h, 0), -flat);
                continue;
            }
            b.QuadSmooth(p + new Vector3(0, -h, 0), p + new Vector3(0, h, 0), q + new Vector3(0, h, 0), q + new Vector3(0, -h, 0),
                Vector3.Normalize(p), Vector3.Normalize(p), Vector3.Normalize(q), Vector3.Normalize(q));
        }
        b.Polygon(ring.Select(p => p + new Vector3(0, h, 0)).ToList(), Vector3.UnitY);
        b.Polygon(ring.Select(p => p - new Vector3(0, h, 0)).ToList(), -Vector3.UnitY);
        return Oriented(b.Build());
    }

    /// <summary>Turns a mesh built along Y to lie along another axis.</summary>
    private static Mesh Along(Mesh m, Axis axis)
    {
        if (axis == Axis.Y) return m;
        var rot = axis == Axis.Z ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        return new Mesh(m.name, m.vertices.Select(v => Vector3.Transform(v, rot)).ToArray(), m.triangles,
            m.normals.Select(n => Vector3.Transform(n, rot)).ToArray());
    }

    /// <summary>Flips any triangle whose winding disagrees with its vertex normals, so every face points outward.</summary>
    private static Mesh Oriented(Mesh m)
    {
        var t = (int[])m.triangles.Clone();
        var v = m.vertices; var n = m.normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) < 0) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        }
        return new Mesh(m.name, v, t, n);
    }

    private static List<Vector3> ConvexOrder(List<Vector3> pts, Vector3 n)
    {
        var c = pts.Aggregate(Vector3.Zero, (a, p) => a + p) / pts.Count;
        var u = Vector3.Normalize(MathF.Abs(n.X) < 0.9f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY));
        var w = Vector3.Cross(n, u);
        var sorted = pts.OrderBy(p => MathF.Atan2(Vector3.Dot(p - c, w), Vector3.Dot(p - c, u))).ToList();
        // Drop points that lie on an edge between two others; they add only slivers.
        var result = new List<Vector3>();
        for (int i = 0; i < sorted.Count; i++)
        {
            var prev = sorted[(i + sorted.Count - 1) % sorted.Count]; var next = sorted[(i + 1) % sorted.Count];
            if (Vector3.Cross(sorted[i] - prev, next - sorted[i]).Length() > 1e-6f) result.Add(sorted[i]);
        }
        return result.Count >= 3 ? result : sorted;
    }

    private static float SignedArea(List<Vector2> o)
    {
        float a = 0;
        for (int i = 0; i < o.Count; i++) { var p = o[i]; var q = o[(i + 1) % o.Count]; a += p.X * q.Y - q.X * p.Y; }
        return a / 2;
    }

    /// <summary>Triangles of a counter-clockwise simple polygon, or null when it is not simple.</summary>
    private static List<(int, int, int)>? EarClip(List<Vector2> o)
    {
        var idx = Enumerable.Range(0, o.Count).ToList();
        var result = new List<(int, int, int)>();
        int guard = o.Count * o.Count + 10;
        while (idx.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int a = idx[(i + idx.Count - 1) % idx.Count], b = idx[i], c = idx[(i + 1) % idx.Count];
                if (Cross(o[b] - o[a], o[c] - o[b]) <= 1e-9f) continue;
                bool inside = false;
                foreach (int p in idx)
                    if (p != a && p != b && p != c && InTriangle(o[p], o[a], o[b], o[c])) { inside = true; break; }
                if (inside) continue;
                result.Add((a, b, c));
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) return null;
        }
        if (idx.Count == 3) result.Add((idx[0], idx[1], idx[2]));
        return result;
    }

    private static bool SelfCrossing(List<Vector2> o)
    {
        int n = o.Count;
        for (int i = 0; i < n; i++)
        for (int j = i + 2; j < n; j++)
        {
            if (i == 0 && j == n - 1) continue; // neighbours through the closing edge
            Vector2 a = o[i], b = o[(i + 1) % n], c = o[j], d = o[(j + 1) % n];
            float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a), d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
            if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new(), _n = new();
        private readonly List<int> _t = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 n)
        {
            int i = _v.Count;
            _v.AddRange([a, b, c]); _n.AddRange([n, n, n]);
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0) _t.AddRange([i, i + 1, i + 2]);
            else _t.AddRange([i, i + 2, i + 1]);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n) => Polygon([a, b, c, d], n);

        public void QuadSmooth(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd)
        {
            int i = _v.Count;
            _v.AddRange([a, b, c, d]); _n.AddRange([na, nb, nc, nd]);
            _t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        /// <summary>A convex polygon given in order round its edge; wound to face along <paramref name="n"/>.</summary>
        public void Polygon(IReadOnlyList<Vector3> p, Vector3 n)
        {
            for (int k = 1; k + 1 < p.Count; k++) Triangle(p[0], p[k], p[k + 1], n);
        }

        public Mesh Build() => new(name, _v.ToArray(), _t.ToArray(), _n.ToArray());
    }
}
