/*
 * Checks the mesh builders by geometry and not by vertex lists: the bounds of each shape, the
 * direction of its faces and the volume it encloses. Shapes supplies names and half sizes to one
 * theory, and Build turns a name into a mesh, so a new shape needs an entry in both and an
 * expected volume in the theory. A second test covers input that must be refused.
 */
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Tests.Engine;

public class PrimitivesTests
{
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "box", new Vector3(0.5f) },
        { "sphere", new Vector3(0.5f) },
        { "cylinder", new Vector3(0.5f, 0.5f, 0.5f) },
        { "cylinderZ", new Vector3(0.5f, 0.5f, 0.5f) },
        { "prism3", new Vector3(0.5f, 0.5f, 0.433f) },  // a circumradius of 0.5: corners reach 0.5 across, flat sides less
        { "prism6", new Vector3(0.5f, 0.5f, 0.433f) },
        { "capsule", new Vector3(0.5f, 1f, 0.5f) },
        { "convex", new Vector3(0.5f) },
        { "arch", new Vector3(0.5f, 0.5f, 0.25f) },
    };

    private static Mesh Build(string kind) => kind switch
    {
        "box" => Primitives.Box(),
        "sphere" => Primitives.Sphere(),
        "cylinder" => Primitives.Cylinder(),
        "cylinderZ" => Primitives.Cylinder(axis: Axis.Z),
        "prism3" => Primitives.Prism(3),
        "prism6" => Primitives.Prism(6),
        "capsule" => Primitives.Capsule(),
        // a cube's corners plus points inside and on its faces, which the hull must leave out
        "convex" => Primitives.Convex([new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), Vector3.Zero, new(0, 0, 0.5f)]),
        // an arch: a concave outline that must still be closed and outward-facing
        "arch" => Primitives.Extrude([new(-0.5f, -0.5f), new(-0.25f, -0.5f), new(-0.25f, 0.1f), new(0.25f, 0.1f), new(0.25f, -0.5f),
            new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)], 0.5f),
        _ => throw new ArgumentException(kind),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Every_shape_has_its_size_faces_outward_and_is_closed(string kind, Vector3 halfExtent)
    {
        var m = Build(kind);

        // Takes the farther side on each axis, so a mesh shifted off the origin shows up as too
        // large.
        var extent = Vector3.Max(Vector3.Abs(m.boundsMin), Vector3.Abs(m.boundsMax));
        if (kind == "cylinderZ") halfExtent = new Vector3(0.5f, 0.5f, 0.5f);
        AssertClose(halfExtent, extent, 0.02f);

        // Outward: each face's winding agrees with its own vertex normals, and for the convex shapes points away from the centre.
        var v = m.vertices; var t = m.triangles;
        double volume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area has no usable direction, and the volume it would add
            // is negligible.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, m.normals[t[i]] + m.normals[t[i + 1]] + m.normals[t[i + 2]]) > 0, $"{kind}: triangle {i / 3} faces inward");
            // The underside of the arch's opening, at y = 0.1, faces down towards the origin, so
            // this check would reject a correct arch.
            if (kind != "arch")
                Assert.True(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3) > -1e-6f, $"{kind}: triangle {i / 3} points at the centre");
            // Signed volume of the tetrahedron between the origin and the triangle. Over a closed
            // surface these add up to the enclosed volume, including for the concave arch, where
            // some terms are negative.
            volume += Vector3.Dot(v[t[i]], Vector3.Cross(v[t[i + 1]], v[t[i + 2]])) / 6.0;
        }
        // A closed outward surface encloses a positive volume equal to the shape's.
        double expected = kind switch
        {
            "box" or "convex" => 1,
            "sphere" => 4.0 / 3 * Math.PI * 0.125,
            "cylinder" or "cylinderZ" => Math.PI * 0.25,
            "prism3" => 3 * Math.Sqrt(3) / 4 * 0.25,
            "prism6" => 3 * Math.Sqrt(3) / 2 * 0.25,
            "capsule" => Math.PI * 0.25 + 4.0 / 3 * Math.PI * 0.125,
            "arch" => (1 - 0.5 * 0.6) * 0.5,
            _ => 0,
        };
        // The lower bound is looser because flat facets inscribed in a curved surface enclose less
        // than the true shape.
        Assert.InRange(volume, expected * 0.95, expected * 1.01);
    }

    [Fact]
    public void Flat_points_and_broken_outlines_are_refused_with_a_clear_message()
    {
        // All four points have z = 0, so they lie in one plane.
        var flat = Assert.Throws<ArgumentException>(() => Primitives.Convex([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, new(1, 1, 0)]));
        Assert.Contains("do not span a volume", flat.Message);
        // The edges (0,0) to (1,1) and (1,0) to (0,1) cross at (0.5, 0.5).
        var bowtie = Assert.Throws<ArgumentException>(() => Primitives.Extrude([new(0, 0), new(1, 1), new(1, 0), new(0, 1)]));
        Assert.Contains("not a simple polygon", bowtie.Message);
        // With a single vertex the only valid index is 0, so the 1 is out of range.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [0, 0, 1]));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
