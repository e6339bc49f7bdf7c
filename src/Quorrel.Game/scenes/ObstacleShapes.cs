using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// One obstacle shape at template scale: within a 0.5 × 0.5 × 0.5 box centred on the origin, its base at
/// z = +0.25. Its mesh and the meshes of its broken pieces are built once and shared by every copy.
/// </summary>
internal sealed class ObstacleShape
{
    private readonly Lazy<Mesh> _mesh;
    private readonly Lazy<Fragment[]> _fragments;

    public ObstacleShape(string name, Func<Mesh> mesh, params Solid[] solids)
    {
        this.name = name;
        this.solids = solids;
        _mesh = new Lazy<Mesh>(mesh);
        _fragments = new Lazy<Fragment[]>(() => Fragment.Of(name, solids));
    }

    public string name { get; }
    public Solid[] solids { get; }
    public Mesh mesh => _mesh.Value;
    public IReadOnlyList<Fragment> fragments => _fragments.Value;
}

/// <summary>A broken piece: where its centre sits in the whole's space, its hull around that centre, its mesh.</summary>
internal sealed record Fragment(Vector3 position, Vector3[] points, Mesh mesh)
{
    /// <summary>Pieces in all: a single part breaks in eight, several parts share about eight among them.</summary>
    public const int Target = 8;

    public static Fragment[] Of(string name, Solid[] solids)
    {
        int each = Math.Max(2, Target / solids.Length);
        var list = new List<Fragment>();
        foreach (var solid in solids)
            foreach (var hull in solid.Break(each))
            {
                var centre = hull.Aggregate(Vector3.Zero, (a, p) => a + p) / hull.Length;
                var local = hull.Select(p => p - centre).ToArray();
                list.Add(new Fragment(centre, local, Primitives.Convex(local, $"{name} Piece {list.Count}")));
            }
        return list.ToArray();
    }
}

/// <summary>The obstacle shapes, their outlines and meshes.</summary>
internal static class ObstacleShapes
{
    private const float H = 0.25f; // half the template box

    // Outlines come first: static fields are set in the order they are written.
    private static readonly Vector2[] Rhombus = [new(H, 0), new(0, H), new(-H, 0), new(0, -H)];

    private static readonly Vector2[] UOutline =
        [new(-H, -H), new(H, -H), new(H, H), new(0.1f, H), new(0.1f, -0.1f), new(-0.1f, -0.1f), new(-0.1f, H), new(-H, H)];

    private static readonly Vector2[] CrossOutline =
    [
        new(-CrossArm, -H), new(CrossArm, -H), new(CrossArm, -CrossArm), new(H, -CrossArm), new(H, CrossArm), new(CrossArm, CrossArm),
        new(CrossArm, H), new(-CrossArm, H), new(-CrossArm, CrossArm), new(-H, CrossArm), new(-H, -CrossArm), new(-CrossArm, -CrossArm),
    ];

    private static readonly Vector2[] ZOutline =
        [new(-H, Third), new(-H, 0), new(-Sixth, 0), new(-Sixth, -Third), new(H, -Third), new(H, 0), new(Sixth, 0), new(Sixth, Third)];

    private static readonly Vector2[] LOutline =
        [new(-H, -H), new(H, -H), new(H, -0.08f), new(-0.08f, -0.08f), new(-0.08f, H), new(-H, H)];

    private static readonly Vector2[] EOutline =
    [
        new(-H, -H), new(H, -H), new(H, -0.15f), new(-0.1f, -0.15f), new(-0.1f, -0.05f), new(H, -0.05f), new(H, 0.05f),
        new(-0.1f, 0.05f), new(-0.1f, 0.15f), new(H, 0.15f), new(H, H), new(-H, H),
    ];

    public static readonly ObstacleShape Cube = new("Cube", ChamferedCube, Box(-H, -H, H, H));
    public static readonly ObstacleShape StretchedBox = new("Stretched Box", () => Scaled(Primitives.Box(), new Vector3(0.5f), "Stretched Box"), Box(-H, -H, H, H));
    public static readonly ObstacleShape Cylinder = new("Cylinder",
        () => Scaled(Primitives.Cylinder(28, Axis.Z), new Vector3(0.5f), "Cylinder"),
        LayeredSolid.Prism(Regular(24, H)));
    public static readonly ObstacleShape Diamond = Hull("Diamond", new LayeredSolid(Rhombus, [(-H, 0.45f), (0.02f, 1f), (H, 0.8f)]));
    public static readonly ObstacleShape UShape = Extruded("U", UOutline, Box(-H, -H, H, -0.1f), Box(-H, -0.1f, -0.1f, H), Box(0.1f, -0.1f, H, H));
    public static readonly ObstacleShape Sphere = new("Sphere",
        () => Scaled(Primitives.Sphere(24, 14), new Vector3(0.5f), "Sphere"), new SphereSolid(Vector3.Zero, H));
    public static readonly ObstacleShape Cross = Extruded("Cross", CrossOutline,
        Box(-H, -CrossArm, H, CrossArm), Box(-CrossArm, CrossArm, CrossArm, H), Box(-CrossArm, -H, CrossArm, -CrossArm));
    public static readonly ObstacleShape Arch = new("Arch", ArchMesh,
        BoxSolid.FromTo(new(-H, -ArchDepth, -H), new(-ArchLeg, ArchDepth, H)),
        BoxSolid.FromTo(new(ArchLeg, -ArchDepth, -H), new(H, ArchDepth, H)),
        BoxSolid.FromTo(new(-ArchLeg, -ArchDepth, -H), new(ArchLeg, ArchDepth, -ArchOpening)));
    public static readonly ObstacleShape Wall = new("Wall", () => Scaled(Primitives.Box(), new Vector3(0.5f, 2 * WallDepth, 0.5f), "Wall"),
        BoxSolid.FromTo(new(-H, -WallDepth, -H), new(H, WallDepth, H)));
    public static readonly ObstacleShape ZShape = Extruded("Z", ZOutline, Box(-H, 0, Sixth, Third), Box(-Sixth, -Third, H, 0));
    public static readonly ObstacleShape Hexagon = Hull("Hexagon", LayeredSolid.Prism(Regular(6, H)));
    public static readonly ObstacleShape Prism = Hull("Prism", LayeredSolid.Prism([new(0, -H), new(H, 0.2f), new(-H, 0.2f)]));
    public static readonly ObstacleShape LShape = Extruded("L", LOutline, Box(-H, -H, -0.08f, H), Box(-0.08f, -H, H, -0.08f));
    public static readonly ObstacleShape Roller = new("Roller",
        () => Transformed(Primitives.Capsule(20, 8, Axis.X), Matrix4x4.CreateScale(0.25f) * Matrix4x4.CreateTranslation(0, 0, RollerRadius), "Roller"),
        new RollerSolid(new Vector3(0, 0, RollerRadius), RollerRadius, 2 * H));
    public static readonly ObstacleShape EShape = Extruded("E", EOutline,
        Box(-H, -H, -0.1f, H), Box(-0.1f, 0.15f, H, H), Box(-0.1f, -0.05f, H, 0.05f), Box(-0.1f, -H, H, -0.15f));

    private const float CrossArm = 0.085f, ArchLeg = 0.11f, ArchDepth = 0.15f, ArchOpening = 0.13f, WallDepth = 0.05f;
    // The Z is three squares wide and two deep.
    private const float Third = H * 2 / 3, Sixth = H / 3, RollerRadius = 0.125f;

    /// <summary>A full-height box of the template between two corners in X–Y.</summary>
    private static BoxSolid Box(float x0, float y0, float x1, float y1) => BoxSolid.FromTo(new(x0, y0, -H), new(x1, y1, H));

    private static ObstacleShape Hull(string name, LayeredSolid solid) =>
        new(name, () => Primitives.Convex(solid.Points(), name), solid);

    private static ObstacleShape Extruded(string name, Vector2[] outline, params Solid[] solids) =>
        new(name, () => Primitives.Extrude(outline, 2 * H, name), solids);

    private static Vector2[] Regular(int sides, float radius) =>
        Enumerable.Range(0, sides).Select(i => new Vector2(MathF.Cos(i * 2 * MathF.PI / sides), MathF.Sin(i * 2 * MathF.PI / sides)) * radius).ToArray();

    /// <summary>A cube with its edges bevelled, so that its edges catch the light.</summary>
    private static Mesh ChamferedCube()
    {
        const float b = H - 0.035f;
        var points = new List<Vector3>();
        for (int axis = 0; axis < 3; axis++)
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? -b : b, (i & 2) == 0 ? -b : b, (i & 4) == 0 ? -b : b);
            p[axis] = p[axis] < 0 ? -H : H;
            points.Add(p);
        }
        return Primitives.Convex(points, "Cube");
    }

    /// <summary>An arch standing up across the lane: two legs and a lintel over a round-topped opening, seen from the front.</summary>
    private static Mesh ArchMesh()
    {
        // Drawn in X and height (up = −Z), then stood up: the outline's second axis becomes −Z, its depth Y.
        var outline = new List<Vector2> { new(-H, -H), new(-ArchLeg, -H) };
        float springing = ArchOpening - ArchLeg;
        for (int i = 0; i <= 10; i++)
        {
            float a = MathF.PI - i * MathF.PI / 10;
            outline.Add(new Vector2(MathF.Cos(a) * ArchLeg, springing + MathF.Sin(a) * ArchLeg));
        }
        outline.AddRange([new(ArchLeg, -H), new(H, -H), new(H, H), new(-H, H)]);
        var flat = Primitives.Extrude(outline, 2 * ArchDepth, "Arch");
        return Transformed(flat, Matrix4x4.CreateRotationX(-MathF.PI / 2), "Arch");
    }

    public static Mesh Scaled(Mesh m, Vector3 scale, string name) => Transformed(m, Matrix4x4.CreateScale(scale), name);

    /// <summary>A copy of the mesh with its vertices moved by the matrix and its normals kept square to their faces.</summary>
    public static Mesh Transformed(Mesh m, Matrix4x4 t, string name)
    {
        Matrix4x4.Invert(t, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var vertices = m.vertices.Select(v => Vector3.Transform(v, t)).ToArray();
        var normals = m.normals.Select(n => Vector3.Normalize(Vector3.TransformNormal(n, normalMatrix))).ToArray();
        return new Mesh(name, vertices, m.triangles, normals);
    }

    /// <summary>One mesh of several, drawn in one go.</summary>
    public static Mesh Merged(IReadOnlyList<Mesh> meshes, string name)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var m in meshes)
        {
            int offset = vertices.Count;
            vertices.AddRange(m.vertices);
            normals.AddRange(m.normals);
            triangles.AddRange(m.triangles.Select(i => i + offset));
        }
        return new Mesh(name, vertices.ToArray(), triangles.ToArray(), normals.ToArray());
    }
}
