/*
 * Compares the matrices used for drawing with the engine camera's own answers: pixel positions,
 * depth range, winding of faces and visibility of boxes. The theories take their cameras from one
 * table, build them with MakeCamera, and multiply view by projection to carry world points to
 * pixels. Random points and boxes come from fixed seeds, so a failure repeats on the next run. Two
 * facts at the end cover a turned object under a turned camera and the matrix layout handed to
 * Raylib.
 */
using System.Numerics;
using Quorrel.Desktop.Rendering;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Desktop;

/// <summary>The view and projection the window draws with, against the engine's own screen mapping.</summary>
public sealed class CameraMatricesTests
{
    public static TheoryData<float, float, float, float, float, float, float, int, int> Cameras => new()
    {
        // position x, y, z; Euler x, y, z; orthographic size; screen width, height
        { 0, 0, -10, 0, 0, 0, 5, 540, 960 },
        { 0, -6.5f, -9.4f, -35, 0, 0, 6.6667f, 1080, 1920 },        // the game's tilted rig
        { 2, 3, -4, -20, 30, 10, 3, 960, 540 },                      // turned about every axis, landscape
        { -1, 8, -2, -60, -45, 0, 12, 300, 1000 },
    };

    /// <summary>
    /// Sets the engine's screen as well as the camera, because the camera's own mapping works from
    /// the screen while CameraMatrices is passed width and height: the two agree only if both get
    /// the same numbers.
    /// </summary>
    private static Camera MakeCamera(TestEngine t, Vector3 position, Vector3 euler, float size, int width, int height)
    {
        t.Engine.screen.width = width;
        t.Engine.screen.height = height;
        var o = SceneObject.Create("Camera", null, position);
        o.transform.rotation = Rotation.Euler(euler);
        var camera = o.AddComponent<Camera>();
        camera.orthographicSize = size;
        return camera;
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void A_world_point_lands_on_the_pixel_that_WorldToScreenPoint_gives(float px, float py, float pz, float ex, float ey, float ez, float size, int width, int height)
    {
        using var t = new TestEngine();
        var camera = MakeCamera(t, new Vector3(px, py, pz), new Vector3(ex, ey, ez), size, width, height);
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second.
        var viewProjection = CameraMatrices.View(camera) * CameraMatrices.Projection(camera, width, height);

        var random = new Random(4);
        for (int i = 0; i < 200; i++)
        {
            // Picks a point inside the full screen's view: up to `size` above or below the axis,
            // up to size * width / height to either side, and 0 to 50 units ahead. For the first
            // camera that is 5 up and 5 * 540 / 960 = 2.8125 sideways.
            var world = camera.transform.position
                        + camera.transform.right * ((float)random.NextDouble() * 2 - 1) * size * width / height
                        + camera.transform.up * ((float)random.NextDouble() * 2 - 1) * size
                        + camera.transform.forward * (float)random.NextDouble() * 50;
            var expected = camera.WorldToScreenPoint(world);
            var drawn = CameraMatrices.ToPixels(world, viewProjection, width, height);
            Assert.Equal(expected.X, drawn.X, 0.01f);
            Assert.Equal(expected.Y, drawn.Y, 0.01f);
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane(float px, float py, float pz, float ex, float ey, float ez, float size, int width, int height)
    {
        using var t = new TestEngine();
        var camera = MakeCamera(t, new Vector3(px, py, pz), new Vector3(ex, ey, ez), size, width, height);
        // The planes are set before the projection is built, because its depth scale is computed
        // from them.
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 80f;
        var viewProjection = CameraMatrices.View(camera) * CameraMatrices.Projection(camera, width, height);
        var p = camera.transform.position;
        var f = camera.transform.forward;

        // With depth linear between 0.5 and 80, a point at distance d gets 2 * (d - 0.5) / 79.5 -
        // 1. That is about -0.76 at 10 and -0.51 at 20, and about -1.04 one unit behind the
        // camera, which is below the clip limit of -1.
        Assert.Equal(-1f, CameraMatrices.ToPixels(p + f * 0.5f, viewProjection, width, height).Z, 1e-4f);
        Assert.Equal(1f, CameraMatrices.ToPixels(p + f * 80f, viewProjection, width, height).Z, 1e-4f);
        float nearer = CameraMatrices.ToPixels(p + f * 10f, viewProjection, width, height).Z;
        float farther = CameraMatrices.ToPixels(p + f * 20f, viewProjection, width, height).Z;
        Assert.True(nearer < farther, $"depth {nearer} at 10 units is not below {farther} at 20");
        Assert.True(CameraMatrices.ToPixels(p - f * 1f, viewProjection, width, height).Z < -1f, "a point behind the camera is not clipped");
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Faces_turned_to_the_camera_reach_the_screen_clockwise_and_the_others_counterclockwise(float px, float py, float pz, float ex, float ey, float ez, float size, int width, int height)
    {
        // The renderer culls what OpenGL calls front faces (counterclockwise): that must be exactly the faces
        // turned away, for every face of the meshes, whatever the object's turn.
        using var t = new TestEngine();
        var camera = MakeCamera(t, new Vector3(px, py, pz), new Vector3(ex, ey, ez), size, width, height);
        var viewProjection = CameraMatrices.View(camera) * CameraMatrices.Projection(camera, width, height);
        var target = camera.transform.position + camera.transform.forward * 20;

        foreach (var mesh in new[] { Primitives.Box(), Primitives.Prism(5), Primitives.Sphere(12, 8) })
        foreach (var turn in new[] { Vector3.Zero, new Vector3(30, 60, 10), new Vector3(-80, 200, 45) })
        {
            // Scale, then turn, then move, in row-vector order. The uneven scale is positive on
            // every axis, so it distorts the faces without mirroring them, and their winding
            // survives.
            var world = Matrix4x4.CreateScale(1, 2, 0.5f) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(turn)) * Matrix4x4.CreateTranslation(target);
            var v = mesh.vertices.Select(p => Vector3.Transform(p, world)).ToArray();
            int seen = 0, away = 0;
            for (int i = 0; i < mesh.triangles.Length; i += 3)
            {
                Vector3 a = v[mesh.triangles[i]], b = v[mesh.triangles[i + 1]], c = v[mesh.triangles[i + 2]];
                // Taken from the transformed corners, so the normal already includes the uneven
                // scale. A negative dot product with the camera's forward means that the face
                // looks back at the camera.
                var normal = Vector3.Cross(b - a, c - a);
                float facing = Vector3.Dot(normal, camera.transform.forward);
                // The normal's length is divided out, so the limit is on the angle and not on the
                // triangle's size: faces within about 0.006 degrees of edge-on are skipped, as
                // rounding could give their screen area either sign.
                if (MathF.Abs(facing) < 1e-4f * normal.Length()) continue; // seen edge-on
                Vector3 sa = CameraMatrices.ToPixels(a, viewProjection, width, height);
                Vector3 sb = CameraMatrices.ToPixels(b, viewProjection, width, height);
                Vector3 sc = CameraMatrices.ToPixels(c, viewProjection, width, height);
                // Twice the signed area, with pixel Y growing upwards. Corners (0,0), (1,0), (0,1)
                // give 1 * 1 - 0 * 0 = 1, which is counterclockwise.
                float area = (sb.X - sa.X) * (sc.Y - sa.Y) - (sc.X - sa.X) * (sb.Y - sa.Y); // > 0: counterclockwise
                if (facing < 0) { Assert.True(area < 0, $"{mesh.name} turned {turn}: a face towards the camera is counterclockwise"); seen++; }
                else { Assert.True(area > 0, $"{mesh.name} turned {turn}: a face away from the camera is clockwise"); away++; }
            }
            // Without this, a mesh whose faces were skipped or lay on one side only would pass
            // unnoticed.
            Assert.True(seen > 0 && away > 0);
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_renderers_view_test_agrees_with_the_cameras_for_unturned_boxes(float px, float py, float pz, float ex, float ey, float ez, float size, int width, int height)
    {
        using var t = new TestEngine();
        var camera = MakeCamera(t, new Vector3(px, py, pz), new Vector3(ex, ey, ez), size, width, height);
        camera.farClipPlane = 60;
        var toCamera = CameraMatrices.WorldToCamera(camera.transform.position, camera.transform.rotation);
        // The renderer culls to the camera's picture, the screen's column on a landscape screen.
        float halfHeight = size, halfWidth = size * camera.pixelWidth / camera.pixelHeight;

        var random = new Random(9);
        int seen = 0, unseen = 0;
        for (int i = 0; i < 400; i++)
        {
            // A random value from -range up to range.
            float U(float range) => ((float)random.NextDouble() * 2 - 1) * range;
            // Centres go half as far again as the picture's edges and from -10 to 70 in depth,
            // past the far plane at 60 and behind the camera, so boxes fall outside on every side
            // as well as within.
            var center = camera.transform.position + camera.transform.right * U(halfWidth * 1.5f)
                         + camera.transform.up * U(halfHeight * 1.5f) + camera.transform.forward * (30 + U(40));
            var extent = new Vector3((float)random.NextDouble() * 3, (float)random.NextDouble() * 3, (float)random.NextDouble() * 3);
            // The unit box runs from -0.5 to 0.5, so scaling it by twice the extent makes it reach
            // `extent` either way from the centre. It is not turned, so its world-axis bounds are
            // the box itself and both tests judge the same shape.
            var world = Matrix4x4.CreateScale(extent * 2) * Matrix4x4.CreateTranslation(center);
            bool ours = CameraMatrices.InView(-Vector3.One / 2, Vector3.One / 2, world * toCamera, halfWidth, halfHeight, camera.nearClipPlane, camera.farClipPlane);
            Assert.Equal(camera.Sees(new Bounds(center, extent * 2)), ours);
            if (ours) seen++; else unseen++;
        }
        Assert.True(seen > 20 && unseen > 20, $"{seen} seen, {unseen} not: the cases do not test both sides");
    }

    [Fact]
    public void An_object_turned_like_a_turned_camera_is_judged_by_its_own_box_and_its_depth_is_the_pivots()
    {
        using var t = new TestEngine();
        // On a 500 by 1000 screen, size 5 gives half a height of 5 and half a width of 2.5, the
        // values passed to InView below.
        var camera = MakeCamera(t, Vector3.Zero, new Vector3(0, 0, 45), 5, 500, 1000);
        var toCamera = CameraMatrices.WorldToCamera(camera.transform.position, camera.transform.rotation);
        // A thin bar along the camera's X, just above the top of the view: its box in world axes, boxed again in
        // the camera's axes, reaches into the view; the bar does not.
        var turn = Matrix4x4.CreateFromQuaternion(camera.transform.rotation);
        // In the camera's axes the bar covers heights 5.45 to 5.55, just over the limit of 5.
        var bar = Matrix4x4.CreateScale(10, 0.1f, 0.1f) * turn * Matrix4x4.CreateTranslation(Vector3.Transform(new Vector3(0, 5.5f, 10), turn));

        // Turned by 45 degrees, the bar's world-axis box is about 7.14 on a side. Measured along
        // the camera's up axis, that box reaches about 5.05 either way from 5.5, so down to about
        // 0.45, and counts as seen.
        Assert.True(camera.Sees(Bounds.Transformed(-Vector3.One / 2, Vector3.One / 2, bar)));
        Assert.False(CameraMatrices.InView(-Vector3.One / 2, Vector3.One / 2, bar * toCamera, 2.5f, 5, camera.nearClipPlane, camera.farClipPlane));
        // With row vectors the translation sits in the fourth row, so M43 is the pivot's distance
        // along the camera's forward axis.
        Assert.Equal(10f, (bar * toCamera).M43, 1e-4f);
    }

    [Fact]
    public void Raylib_gets_the_transposed_layout()
    {
        // System.Numerics keeps a translation in M41, M42 and M43; the converted matrix must hold
        // it in the fourth column.
        var m = Matrix4x4.CreateTranslation(1, 2, 3);
        var r = CameraMatrices.ToRaylib(m);
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(r.M14, r.M24, r.M34));
    }
}
