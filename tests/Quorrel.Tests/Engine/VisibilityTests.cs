/*
 * Covers two uses of bounds in the engine: deciding when a renderer enters or leaves the camera's
 * view, and turning a local box into world bounds. The first test runs a whole engine for a few
 * frames over objects built by Piece, whose Vanisher reacts to the message that the view has left
 * it. The second needs no engine and holds Bounds.Transformed against a corner-by-corner
 * calculation.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class VisibilityTests
{
    private sealed class Vanisher : Behaviour
    {
        public int told;
        protected internal override void OnBecameInvisible()
        {
            told++;
            Objects.Destroy(gameObject);
        }
    }

    private static (SceneObject obj, Vanisher v) Piece(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        // Two opposite corners and no triangles are enough here, since only the extents matter: a
        // piece at y = 2 spans 1.5 to 2.5.
        o.AddComponent<MeshRenderer>().mesh = new Mesh("cube", [new(-0.5f), new(0.5f)], []);
        return (o, o.AddComponent<Vanisher>());
    }

    [Fact]
    public void An_object_is_told_once_when_the_view_leaves_it_and_never_if_it_was_never_seen()
    {
        using var t = new TestEngine(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var rig = new SceneObject("rig");
        rig.transform.position = new Vector3(0, 0, -10);
        var cam = rig.AddComponent<Camera>();
        cam.orthographicSize = 5;                   // sees y from -5 to 5
        var (near, nearTold) = Piece("near", new Vector3(0, 2, 0));
        var (far, farTold) = Piece("far", new Vector3(0, 40, 0));
        t.Run(2);
        Assert.True(near.GetComponent<MeshRenderer>()!.isVisible);
        Assert.False(far.GetComponent<MeshRenderer>()!.isVisible);

        // The view now spans y from 3.6 to 13.6, so the far piece, whose lower edge is at 39.5,
        // stays unseen throughout.
        rig.transform.position = new Vector3(0, 8.6f, -10); // the near piece (top at 2.5) is now just below the view
        t.Run(3);

        Assert.Equal(1, nearTold.told);
        Assert.True(near.IsMissing());
        Assert.Equal(0, farTold.told);
        Assert.True(far.Exists());
    }

    [Theory]
    [InlineData(0, 0, 0, 1, 1, 1)]
    [InlineData(30, 0, 0, 2, 1, 1)]
    [InlineData(0, 45, 10, 1, 3, 0.5f)]
    [InlineData(-38, 20, 135, -1, 2, 1)]
    public void A_turned_and_scaled_box_is_bounded_by_its_eight_corners(float ax, float ay, float az, float sx, float sy, float sz)
    {
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(ax, ay, az)) * Matrix4x4.CreateTranslation(1, -2, 3);
        Vector3 min = new(-0.5f, -0.25f, 0), max = new(0.5f, 0.75f, 2);
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose min or max on X, Y and Z: i = 5 (binary 101) takes
            // max.X, min.Y, max.Z.
            var w = Vector3.Transform(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z), m);
            lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w);
        }
        var b = Bounds.Transformed(min, max, m);
        Asserts.Near(lo, b.min);
        Asserts.Near(hi, b.max);
    }
}
