/*
 * Tests the trigger in a hole, which moves what enters onto a hole layer so that it can drop
 * through the floor, and puts it back when it leaves. The ball also loses its steering and changes
 * mass inside; if it leaves deep enough, the round ends at the hole's row instead of the ball
 * being restored. Direct calls to the trigger callbacks check exact depths, tags and names, while
 * the physics tests run frames to see bodies fall through, ignore a neighbour's rims or rest on a
 * rim. The row comes from the hole object's name, so renaming a hole changes what its trigger
 * reports.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;

namespace Quorrel.Tests.Game.Field;

public class HoleTests
{
    /// <summary>
    /// With these numbers a fall sets the game-over line to 31 and the best height to 40 - 31 = 9.
    /// </summary>
    private const int Rows = 40, HoleRow = 30;

    /// <summary>
    /// The width goes into sy; sx stays at 30 for all holes here.
    /// </summary>
    private static string HoleCell(int width = 10, int dy = 0) => FieldScene.Cell("H", sx: 30, sy: width, dy: dy, type: 6);

    /// <summary>
    /// The trigger sits on a child, while the row number is the name of the hole object above it.
    /// </summary>
    private static HoleTrigger TriggerOf(SceneObject hole) => hole.transform.Find("Layer Changer")!.gameObject.GetComponent<HoleTrigger>()!;

    /// <summary>
    /// The limit is strict: at exactly 0.8 the ball is restored, and 0.80001 already loses it.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.8f, false)]
    [InlineData(0.80001f, true)]
    [InlineData(1.5f, true)]
    public void The_ball_leaving_a_hole_is_lost_only_below_a_depth_of_0_8(float depth, bool lost)
    {
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) => r == HoleRow && lane == 4 ? HoleCell() : ""));
        f.Start();
        var trigger = TriggerOf(f.Row(HoleRow).Single());
        var ball = f.Ball.gameObject;

        FieldScene.Enter(trigger, f.BallCollider);
        Assert.True(f.Ball.touchController!.inHole);
        // Inside the hole the ball has a mass of 1 and its own hole layer; both have to be undone
        // if it comes out again.
        Assert.Equal(1f, f.BallBody.mass);
        Assert.Equal(GameLayers.HolePlayer, ball.layer);

        // The depth is written straight to the local Z, and no frame runs before the exit, so
        // physics cannot shift it off the limit.
        ball.transform.localPosition = new Vector3(0, 0, depth);
        FieldScene.Exit(trigger, f.BallCollider);

        Assert.Equal(!lost, GameManager.isRunning);
        if (lost)
        {
            // The line is one past the hole's row, 30 + 1 = 31, which leaves 40 - 30 - 1 = 9 rows
            // as the best height.
            Assert.Equal(HoleRow + 1, LevelGenerator.gameOverLine);
            Assert.Equal(Rows - HoleRow - 1, f.Builder.bestHeight);
            // It shrinks away: the fall, not the burst.
            Assert.True(ball.activeSelf);
            f.T.Run(3);
            Assert.True(ball.transform.localScale.X < 1f);
        }
        else
        {
            // The line still equals the number of rows, which shows that no end of round was
            // recorded.
            Assert.Equal(Rows, LevelGenerator.gameOverLine);
            Assert.Equal(0, f.Builder.bestHeight);
            Assert.False(f.Ball.touchController.inHole);
            Assert.Equal(PlayerController.PlayMass, f.BallBody.mass);
            Assert.Equal(GameLayers.Player, ball.layer);
        }
    }

    [Fact]
    public void A_better_row_reached_before_is_kept_when_the_ball_falls()
    {
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) => r == HoleRow && lane == 4 ? HoleCell() : ""));
        f.Start();
        // Higher than the 9 this fall is worth, so the fall must not overwrite it.
        f.Builder.bestHeight = 25;
        var trigger = TriggerOf(f.Row(HoleRow).Single());
        FieldScene.Enter(trigger, f.BallCollider);
        f.Ball.transform.localPosition = new Vector3(0, 0, 2);
        FieldScene.Exit(trigger, f.BallCollider);

        Assert.Equal(HoleRow + 1, LevelGenerator.gameOverLine);
        Assert.Equal(25, f.Builder.bestHeight);
    }

    [Fact]
    public void A_hole_whose_name_is_no_row_reports_it_and_ends_nothing()
    {
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) => r == HoleRow && lane == 4 ? HoleCell() : ""));
        f.Start();
        var hole = f.Row(HoleRow).Single();
        // The hole is renamed, not the child with the trigger, since the trigger takes the row
        // from the hole's name.
        hole.name = "pit";
        var trigger = TriggerOf(hole);
        FieldScene.Enter(trigger, f.BallCollider);
        f.Ball.transform.localPosition = new Vector3(0, 0, 2);

        // The engine logs what a trigger callback raises; called here directly, it reaches the test.
        var e = Assert.Throws<ArgumentException>(() => FieldScene.Exit(trigger, f.BallCollider));
        Assert.Equal("Invalid conversion: string (\"pit\") to int (Collided enemy name: pit)", e.Message);
        // The name is parsed before the round is ended, so the error leaves both the round and the
        // line as they were.
        Assert.True(GameManager.isRunning);
        Assert.Equal(Rows, LevelGenerator.gameOverLine);
    }

    [Theory]
    [InlineData("Friend", true)]
    [InlineData("Enemy", true)]
    [InlineData("Neutral", true)]
    [InlineData("Untagged", false)]
    [InlineData("Floor", false)]
    public void Obstacles_switch_to_the_hole_layer_inside_and_back_when_they_leave(string tag, bool switches)
    {
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) => r == HoleRow && lane == 4 ? HoleCell() : ""));
        var trigger = TriggerOf(f.Row(HoleRow).Single());
        var thing = FieldScene.Pebble(new Vector3(0, -5, 0), GameLayers.Obstacle, tag);
        var collider = thing.GetComponent<Collider>()!;

        FieldScene.Enter(trigger, collider);
        Assert.Equal(switches ? GameLayers.HoleObstacles : GameLayers.Obstacle, thing.gameObject.layer);
        // Whatever its depth: an obstacle is put back whenever it leaves.
        thing.position = new Vector3(0, -5, 9);
        FieldScene.Exit(trigger, collider);
        // Holds for all five tags: the first three are switched back, and the other two never left
        // this layer.
        Assert.Equal(GameLayers.Obstacle, thing.gameObject.layer);
    }

    [Fact]
    public void A_small_friend_over_the_opening_drops_through_and_is_back_on_its_layer_below_the_floor()
    {
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) =>
            r == HoleRow && lane == 4 ? HoleCell() : r == HoleRow && lane == 5 ? FieldScene.Cell("K", sx: 1, sy: 1, sz: 1, dx: -10) : ""));
        // The hole object has no MeshRenderer of its own, which tells it from the cube in the same
        // row.
        var hole = f.Row(HoleRow).Single(o => o.GetComponent<MeshRenderer>() == null);
        var cube = f.Row(HoleRow).Single(o => o.GetComponent<MeshRenderer>() != null);
        // Built one lane over, it sits on the hole's centre line.
        Assert.Equal(hole.transform.position.X, cube.transform.position.X, 3);

        f.T.Run(90);

        Assert.True(cube.transform.position.Z > GameScene.FloorTop + 2, $"the cube is at depth {cube.transform.position.Z}");
        // Being back on the obstacle layer shows that the cube also left the trigger on its way
        // down, and did not just sink into it.
        Assert.Equal(GameLayers.Obstacle, cube.layer);
    }

    [Fact]
    public void What_is_inside_a_hole_passes_through_the_rims_of_a_neighbour_that_reach_into_it()
    {
        // Two holes a row apart: the rims of each reach over the other's opening.
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) =>
            (r == HoleRow || r == HoleRow - 1) && lane == 4 ? HoleCell() : r == HoleRow && lane == 5 ? FieldScene.Cell("K", sx: 1, sy: 1, sz: 1, dx: -10) : ""));
        var near = f.Row(HoleRow).Single(o => o.GetComponent<MeshRenderer>() == null);
        var far = f.Row(HoleRow - 1).Single();
        var cube = f.Row(HoleRow).Single(o => o.GetComponent<MeshRenderer>() != null);
        f.T.Run(2);

        var trigger = TriggerOf(near);
        // The rims are the solid colliders under the hole; passing true takes in inactive children
        // as well.
        var ownRims = near.GetComponentsInChildren<Collider>(true).Where(c => !c.isTrigger).ToList();
        var farRims = far.GetComponentsInChildren<Collider>(true).Where(c => !c.isTrigger).ToList();
        // Has to be checked first, because Assert.All passes on an empty list and the checks below
        // would then prove nothing.
        Assert.NotEmpty(trigger.holesNearby);
        Assert.All(trigger.holesNearby, c => Assert.Contains(c, farRims));
        // A hole's own rims must stay solid for what is inside it, or nothing could rest on its
        // edge.
        Assert.DoesNotContain(trigger.holesNearby, c => ownRims.Contains(c));

        f.T.Run(90);
        Assert.True(cube.transform.position.Z > GameScene.FloorTop + 2, $"the cube is at depth {cube.transform.position.Z}");

        // The ball ignores them only while it is inside.
        FieldScene.Enter(trigger, f.BallCollider);
        Assert.All(trigger.holesNearby, c => Assert.True(Physics.GetIgnoreCollision(f.BallCollider, c)));
        FieldScene.Exit(trigger, f.BallCollider);
        Assert.All(trigger.holesNearby, c => Assert.False(Physics.GetIgnoreCollision(f.BallCollider, c)));
    }

    [Fact]
    public void A_large_obstacle_whose_edge_reaches_into_a_hole_rests_on_its_rim_beside_the_opening()
    {
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) =>
            r == HoleRow && lane == 4 ? HoleCell() : r == HoleRow + 3 && lane == 4 ? FieldScene.Cell("K", sx: 4, sy: 4, sz: 4) : ""));
        var hole = f.Row(HoleRow).Single();
        var block = f.Row(HoleRow + 3).Single();
        f.T.Run(30);
        // A block two units across whose front edge just reaches into the trigger: it is on the hole layer
        // but most of it lies beyond the opening, so the rim has to carry it.
        var body = block.GetComponent<Rigidbody>()!;
        // Read after the block has had 30 frames to settle, so that it is a true resting height to
        // compare with.
        float standing = body.position.Z;
        // The block reaches one unit either way, so its front edge ends 0.38 short of the hole's
        // centre. Z is kept, so it starts at its resting height.
        body.position = new Vector3(hole.transform.position.X, hole.transform.position.Y - 1.38f, standing);
        f.T.Run(120);

        // Proves that the trigger did catch the block; otherwise it might be standing there simply
        // because it never entered the hole.
        Assert.Equal(GameLayers.HoleObstacles, block.layer);
        Assert.Equal(standing, body.position.Z, 2);
        // The block must not slide towards the opening either.
        Assert.Equal(hole.transform.position.Y - 1.38f, body.position.Y, 2);
    }

    [Fact]
    public void A_ball_rolling_into_a_hole_falls_through_and_ends_the_round_at_its_row()
    {
        // A wide hole right ahead of the ball.
        using var f = new FieldScene(FieldScene.Level(Rows, (r, lane) => r == Rows - 3 && lane == 4 ? HoleCell(width: 14) : ""));
        f.Start();
        f.T.RunUntil(() => !GameManager.isRunning, 600);

        var ball = f.Ball;
        // The hole is in row 40 - 3 = 37, so the line is 38 and the best height 40 - 38 = 2.
        Assert.Equal(Rows - 2, LevelGenerator.gameOverLine);
        Assert.Equal(2, f.Builder.bestHeight);
        // A lost ball keeps its hole layer and stays without steering, unlike one that leaves at a
        // shallow depth.
        Assert.Equal(GameLayers.HolePlayer, ball.gameObject.layer);
        Assert.True(ball.touchController!.inHole);
        Assert.True(ball.transform.localPosition.Z > HoleTrigger.FallenDepth);
        // The ball went straight down the middle lane, so it was the hole and not a side of the
        // field that ended the round.
        Assert.Equal(0f, ball.transform.position.X, 2);
        f.T.Run(30);
        Assert.True(ball.gameObject.activeSelf);
        Assert.True(ball.transform.localScale.X < 1f, "the ball shrinks away");
        Assert.DoesNotContain(f.Log, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
