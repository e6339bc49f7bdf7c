using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Game.Field;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>The scene "Game" loaded headless on a phone-shaped screen, with a small level of its own.</summary>
public sealed class GameSceneTests : IDisposable
{
    // Every shape letter, a stretched cube, a gate in the middle lane, a hole, a glass pane, clusters and a
    // small piece; row 1 is the far end.
    private const string Level =
        """
        h;1;2;3;c0;5;6;7
        r1;K|0|2|2|2|0|0|0|0|0|;C|1|2|2|2|0|0|0|0|0|;D|0|2|2|2|0|0|0|0|0|;U|1|2|2|2|0|0|0|0|0|;S|0|2|2|2|0|0|0|0|0|;X|1|2|2|2|0|0|0|0|0|;A|0|2|2|2|0|0|0|0|0|
        r2;;;;;;;
        r3;W|1|2|2|2|0|0|0|0|0|;Z|0|2|2|2|0|0|0|0|0|;Q|1|2|2|2|0|0|0|0|0|;P|0|2|2|2|0|0|0|0|0|;L|1|2|2|2|0|0|0|0|0|;R|0|2|2|2|0|0|0|0|0|;E|1|2|2|2|0|0|0|0|0|
        r4;;;;;;;
        r5;;;;G|0|2|2|2|0|0|0|0|5|;;;
        r6;;K|0|4|2|2|0|0|0|0|0|;;W|4|2|2|2|0|0|0|0|2|;;H|0|40|10|10|0|0|0|0|6|;
        r7;;;;;;;
        r8;K|0|2|2|2|0|0|0|0|0|0104;;;;;;K|1|2|2|2|0|0|0|0|4|
        r9;;;;;;;
        """;

    private const int ObjectCount = 7 + 7 + 1 + 3 + 3 + 1;

    private readonly GameSceneRig _s = new(Level);

    public void Dispose() => _s.Dispose();

    private static LevelGenerator Builder => GameManager.instance!.levelGenerator!;

    [Fact]
    public void The_scene_builds_its_level_after_the_rig_has_sized_the_view_and_logs_no_error()
    {
        _s.Run(90);

        Assert.DoesNotContain(_s.Log, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("error", StringComparison.OrdinalIgnoreCase));
        var gm = GameManager.instance!;
        Assert.NotNull(gm.cameraController);
        Assert.NotNull(gm.uiManager);
        Assert.Same(gm.cameraController!.mainCam, Camera.main);
        Assert.Same(Camera.main!.gameObject, CameraShaker.Instance!.gameObject);
        Assert.Equal(6.6667f, Camera.main!.orthographicSize, 3);
        // The builder read the view after the rig had sized it: seven lanes across 7.5 units.
        Assert.Equal(7.5f, Builder.screen_width, 3);
        Assert.Equal(7.5f / 7, Builder.step, 4);
        Assert.Equal(ObjectCount, Builder.allObstacles.Count);
        Assert.All(Builder.allObstacles, o => Assert.True(o.Exists()));
        Assert.Equal(ObjectCount, Builder.transform.childCount);
    }

    [Fact]
    public void Obstacles_settle_on_the_floor_where_they_were_built()
    {
        _s.Run(90);

        // Holes carry no renderer of their own; gates and panes are not for pushing.
        var plain = Builder.allObstacles.Where(o => o.GetComponent<MeshRenderer>() != null && o.GetComponent<ColorSwap>() == null && o.GetComponent<Glass>() == null).ToList();
        Assert.Equal(ObjectCount - 3, plain.Count);
        Assert.NotEmpty(plain);
        foreach (var o in plain)
        {
            var b = Bounds(o);
            // Standing on the floor's top: not sunk into it, not fallen through, not thrown off.
            Assert.True(Math.Abs(b.max.Z - GameScene.FloorTop) < 0.03f, $"{o.name} {o.GetComponent<MeshRenderer>()!.mesh} rests at {b.max.Z}");
            Assert.InRange(o.transform.position.Y, Builder.startPos_y - 10 * Builder.step, Builder.startPos_y + 0.5f);
            // A lane-sized object is built standing: it neither drops onto the floor nor is pushed out of it.
            if (o.transform.localScale.Z == 2) Assert.Equal(LevelGenerator.LaneDepth, o.transform.position.Z, 2);
        }
    }

    [Fact]
    public void While_the_round_waits_the_level_and_the_ball_fall_asleep_and_the_start_wakes_the_ball()
    {
        _s.Run(150);

        var bodies = Builder.allObstacles.SelectMany(o => o.GetComponentsInChildren<Rigidbody>()).ToList();
        Assert.NotEmpty(bodies);
        Assert.All(bodies, rb => Assert.True(rb.isSleeping, $"{rb.gameObject.name} ({rb.gameObject.GetComponent<MeshRenderer>()?.mesh}) is awake at {rb.position}"));
        // Steering pushes the waiting ball by nothing each step, which must not keep it awake.
        var ball = Builder.playerController!.GetComponent<Rigidbody>()!;
        Assert.True(ball.isSleeping);

        GameManager.instance!.startGame();
        _s.Run(2);
        Assert.False(ball.isSleeping);
    }

    [Fact]
    public void The_rig_finds_the_floor_under_the_edges_of_the_view_and_keeps_the_barrier_at_the_bottom()
    {
        _s.Run(5);
        var rig = GameManager.instance!.cameraController!;
        var cam = rig.mainCam!.transform;
        // Where the view's bottom and top edges meet the floor's top, from the camera's own axes.
        Vector3 Meet(float v)
        {
            var origin = cam.position + cam.up * (v * Camera.main!.orthographicSize);
            float t = (GameScene.FloorTop - origin.Z) / cam.forward.Z;
            return origin + cam.forward * t;
        }

        Assert.Equal(Meet(-1).Y, rig.mostBottom.Y, 2);
        Assert.Equal(GameScene.FloorTop, rig.mostBottom.Z, 2);
        Assert.Equal(Meet(1).Y + 6.5f, rig.mostTop, 2);
        Assert.Equal(Meet(-1).Y + 0.07f, rig.bottomLimit!.position.Y, 2);
        // The ball waits inside the view, above the barrier.
        Assert.InRange(GameScene.BallStart.Y, rig.bottomLimit.position.Y + 1, Meet(1).Y);
    }

    [Fact]
    public void The_finish_line_and_markers_lie_on_the_floor_and_the_floor_ends_just_beyond_the_finish()
    {
        _s.Run(3);

        var finish = Builder.finishLine!.transform.position;
        Assert.Equal(Builder.startPos_y + 4, finish.Y, 3);
        Assert.Equal(GameScene.FloorTop, finish.Z, 1);
        var ui = GameManager.instance!.uiManager!;
        foreach (var marker in new[] { ui.txts.line25!, ui.txts.line50!, ui.txts.line75! })
        {
            Assert.True(marker.gameObject.activeInHierarchy);
            Assert.Equal(GameScene.FloorTop, marker.transform.position.Z, 1);
        }
        Assert.Equal(GameScene.FloorTop, ui.txts.txt_welcome!.transform.position.Z, 1);
        Assert.Equal("水平 1", ui.txts.txt_welcome.text);

        var floor = global::Quorrel.Engine.Objects.Find("Floor")!.GetComponent<MeshRenderer>()!.bounds;
        Assert.Equal(GameScene.FloorTop, floor.min.Z, 3);
        Assert.InRange(floor.max.Y, finish.Y + 5.4f, finish.Y + 8);
        Assert.True(floor.min.Y < GameScene.BallStart.Y - 10);
    }

    [Fact]
    public void What_falls_into_a_hole_drops_through_the_opening_while_its_rim_holds_it_up()
    {
        _s.Run(3);
        var hole = Builder.allObstacles.Single(o => o.transform.Find("Layer Changer") != null);
        var centre = hole.transform.position with { Z = GameScene.FloorTop - 0.2f };

        var overOpening = FieldScene.Pebble(centre, GameLayers.HoleObstacles);
        var onRim = FieldScene.Pebble(centre + new Vector3(0, 0.5f + 0.2f, 0), GameLayers.HoleObstacles);
        var onFloorLayer = FieldScene.Pebble(centre + new Vector3(0.8f, 0, 0), GameLayers.Obstacle);
        _s.Run(60);

        Assert.True(overOpening.position.Z > GameScene.FloorTop + 1, $"over the opening: {overOpening.position.Z}");
        Assert.Equal(GameScene.FloorTop - 0.2f, onRim.position.Z, 1);
        Assert.Equal(GameScene.FloorTop - 0.2f, onFloorLayer.position.Z, 1);
    }

    [Fact]
    public void The_barrier_and_the_border_zones_deal_with_the_ball_alone()
    {
        _s.Run(3);
        // An obstacle left behind by the view slides under the barrier; the ball is stopped by it.
        var barrier = GameManager.instance!.cameraController!.bottomLimit!.position;
        var behind = new Vector3(0.5f, barrier.Y + 0.6f, GameScene.FloorTop - 0.2f);
        var obstacle = FieldScene.Pebble(behind, GameLayers.Obstacle);
        obstacle.velocity = new Vector3(0, -3, 0);
        var ball = FieldScene.Pebble(behind with { X = -0.5f }, GameLayers.Player);
        ball.velocity = new Vector3(0, -3, 0);
        _s.Run(40);

        Assert.True(obstacle.position.Y < barrier.Y - 0.5f, $"obstacle at {obstacle.position.Y}, barrier at {barrier.Y}");
        Assert.True(ball.position.Y > barrier.Y, $"ball at {ball.position.Y}, barrier at {barrier.Y}");
    }

    private static Bounds Bounds(SceneObject o)
    {
        var all = o.GetComponentsInChildren<Renderer>().Select(r => r.bounds).ToList();
        var min = all.Select(b => b.min).Aggregate(Vector3.Min);
        var max = all.Select(b => b.max).Aggregate(Vector3.Max);
        return new Bounds((min + max) / 2, max - min);
    }
}
