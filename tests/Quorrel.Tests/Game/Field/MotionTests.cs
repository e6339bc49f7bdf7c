using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game.Field;

public class MotionTests
{
    private const int Rows = 40;

    /// <summary>A level with one obstacle in the middle lane of <paramref name="row"/>, moving by <paramref name="motion"/>.</summary>
    private static FieldScene Scene(string motion, int row = 1, int type = 0) =>
        new(FieldScene.Level(Rows, (r, lane) => r == row && lane == 4 ? FieldScene.Cell(type: type) + "@" + motion : ""));

    private static (SceneObject o, CustomMotion m, Rigidbody body) Mover(FieldScene f, int row = 1)
    {
        var o = f.Row(row).Single();
        return (o, o.GetComponent<CustomMotion>()!, o.GetComponent<Rigidbody>()!);
    }

    /// <summary>Moves the camera rig so that the top edge of the view lies just beyond <paramref name="y"/>.</summary>
    private static void BringIntoView(FieldScene f, float y)
    {
        var rig = f.Rig;
        rig.rigid!.position = rig.rigid.position with { Y = y - rig.mostTop + 0.5f };
    }

    private static bool Started(CustomMotion m) => m.startPos != Vector3.Zero;

    [Fact]
    public void The_motion_waits_until_the_obstacle_is_in_view_and_then_for_its_delay()
    {
        using var f = Scene("15|90|0|10|0|0|0|0|12");
        var (o, m, body) = Mover(f);
        var place = body.position;
        f.T.Run(120);
        Assert.False(Started(m));
        Asserts.Near(place, body.position, 1e-3f);

        BringIntoView(f, place.Y);
        int frames = f.T.RunUntil(() => Started(m), 200);

        // 1.5 s at 60 frames a second, counted from the frame that first sees it in view.
        Assert.InRange(frames, 90, 92);
        Asserts.Near(place, m.startPos, 1e-3f);
        Asserts.Near(new Vector3(0, 0.83f, 0), body.velocity);
        Asserts.Near(new Vector3(0, 0, 2), body.angularVelocity);
    }

    [Theory]
    [InlineData("0|90|0|10|0|0|0|0|0", 0f, 0.83f, 0f)]
    [InlineData("0|0|30|20|0|0|0|0|0", 1.4376f, 0f, -0.83f)]
    [InlineData("0|270|0|18|8|0|0|0|0", 0f, -1.494f, 0f)]
    public void A_flight_is_launched_at_its_speed_vector_and_then_left_to_physics(string motion, float x, float y, float z)
    {
        using var f = Scene(motion, row: 36);
        var (_, m, body) = Mover(f, 36);
        f.T.RunUntil(() => Started(m), 10);

        Asserts.Near(new Vector3(x, y, z), body.velocity);
        Asserts.Near(new Vector3(x, y, z), m.spdVec);
        Assert.False(m.enabled);
        var launched = body.position;
        f.T.Run(30);
        // Under physics alone: it travels roughly along its launch direction and nothing drives it back.
        var travelled = body.position - launched;
        Assert.True(Vector3.Dot(travelled with { Z = 0 }, new Vector3(x, y, 0)) > 0, $"it went {travelled}");
        Assert.NotNull(m.gameObject.GetComponent<CustomMotion>());
    }

    public static TheoryData<int, float, float, float, float> Paths => new()
    {
        // pattern, least and greatest offset across (X), least and greatest offset along (Y)
        { 0, 0f, 0f, -0.83f, 0.83f },
        { 1, 0f, 1.66f, -0.83f, 0.83f },
        { 2, -0.664f, 0.664f, -0.83f, 0.83f },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_path_swings_about_its_start_and_is_back_there_after_one_period(int pattern, float xMin, float xMax, float yMin, float yMax)
    {
        // Forward at 10 steps, two radians a second: one period lasts π seconds.
        using var f = Scene($"0|90|0|10|{pattern}|40|0|0|0", row: 36);
        var (o, m, body) = Mover(f, 36);
        f.T.RunUntil(() => m.enabled, 10);
        var start = m.startPos;
        var centre = start + new Vector3(0.83f, 0, 0);
        float began = Time.time;

        var offsets = new List<Vector3>();
        while (Time.time - began < MathF.PI)
        {
            f.T.Run(1);
            offsets.Add(body.position - start);
            if (pattern == 1) Assert.Equal(0.83f, Vector3.Distance(body.position with { Z = start.Z }, centre), tolerance: 0.05f);
        }

        Assert.Equal(xMin, offsets.Min(p => p.X), tolerance: 0.05f);
        Assert.Equal(xMax, offsets.Max(p => p.X), tolerance: 0.05f);
        Assert.Equal(yMin, offsets.Min(p => p.Y), tolerance: 0.05f);
        Assert.Equal(yMax, offsets.Max(p => p.Y), tolerance: 0.05f);
        Assert.All(offsets, p => Assert.Equal(0f, p.Z, tolerance: 0.05f));
        Asserts.Near(start, body.position, 0.06f);
        // It sets off along the speed vector.
        Assert.True(offsets[5].Y > 0.05f);
        if (pattern == 1) Assert.True(offsets[5].X < offsets[5].Y);
        Assert.NotNull(o.GetComponent<CustomMotion>());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_hit_before_the_start_drops_the_script_of_a_loose_obstacle_but_not_of_a_fixed_one(int type, bool dropped)
    {
        using var f = Scene("0|90|0|60|0|0|0|0|0", type: type);
        var (o, m, body) = Mover(f);
        var place = body.position;
        var pebble = FieldScene.Pebble(place - new Vector3(0, 1.5f, 0), GameLayers.Obstacle, "Friend", 0.3f);
        pebble.useGravity = false;
        pebble.velocity = new Vector3(0, 3, 0);
        f.T.Run(60);
        Assert.False(Started(m));

        Assert.Equal(dropped, o.GetComponent<CustomMotion>() == null);
        if (dropped)
        {
            Assert.Same(f.Builder.physMats[1], o.GetComponent<Collider>()!.sharedMaterial);
            Assert.Equal(CustomMotion.UnscriptedDrag, body.drag);
            Assert.Equal(CustomMotion.UnscriptedDrag, body.angularDrag);
        }

        Objects.Destroy(pebble.gameObject);
        f.T.Run(30);
        var before = body.position;
        BringIntoView(f, before.Y);
        f.T.Run(30);
        // A dropped script never moves it on its own; a kept one launches it.
        Assert.Equal(!dropped, Started(m));
        Assert.Equal(!dropped, body.position.Y - before.Y > 0.5f);
    }

    [Fact]
    public void An_obstacle_dropped_onto_the_floor_and_sliding_over_it_keeps_its_script()
    {
        // Lifted half a step above the floor, it lands before it starts.
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) => r == 1 && lane == 4 ? FieldScene.Cell(dz: 5) + "@0|90|0|60|0|0|0|0|0" : ""));
        var (o, m, body) = Mover(f);
        f.T.Run(60);
        Assert.Equal(LevelGenerator.LaneDepth, body.position.Z, tolerance: 0.02f);
        Assert.NotNull(o.GetComponent<CustomMotion>());

        BringIntoView(f, body.position.Y);
        f.T.RunUntil(() => Started(m), 10);
        f.T.Run(60);

        Assert.NotNull(o.GetComponent<CustomMotion>());
        Assert.True(body.position.Y > m.startPos.Y + 0.3f);
    }

    [Fact]
    public void A_path_that_hits_an_obstacle_stops_being_driven_and_becomes_an_ordinary_pushed_object()
    {
        // A loop whose circle runs through a friend one lane to the right of its start.
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) =>
            r == 36 && lane == 4 ? FieldScene.Cell() + "@0|90|0|10|1|40|0|0|0" : r == 36 && lane == 6 ? FieldScene.Cell() : ""));
        var mover = f.Row(36).First();
        var m = mover.GetComponent<CustomMotion>()!;
        var body = mover.GetComponent<Rigidbody>()!;
        f.T.RunUntil(() => m.enabled, 10);
        var start = m.startPos;

        f.T.RunUntil(() => mover.GetComponent<CustomMotion>() == null, 400);

        Assert.Same(f.Builder.physMats[1], mover.GetComponent<Collider>()!.sharedMaterial);
        Assert.Equal(CustomMotion.UnscriptedDrag, body.drag);
        f.T.Run(200);
        // Undriven, it no longer comes back round to where it started.
        Assert.True(Vector3.Distance(body.position, start) > 0.3f);
    }

    [Fact]
    public void The_game_over_slow_motion_slows_a_path()
    {
        using var f = Scene("0|90|0|10|0|40|0|0|0", row: 36);
        var (_, m, body) = Mover(f, 36);
        f.T.RunUntil(() => m.enabled, 10);
        float began = m.startingTime;
        Time.timeScale = 0.2f;
        f.T.Run(60);
        // One real second at a fifth of the pace: a fifth of a second of its path, two fifths of a radian.
        Assert.Equal(0.2f, Time.time - began, tolerance: 0.04f);
        Assert.Equal(0.83f * MathF.Sin(0.4f), body.position.Y - m.startPos.Y, tolerance: 0.05f);
    }
}
