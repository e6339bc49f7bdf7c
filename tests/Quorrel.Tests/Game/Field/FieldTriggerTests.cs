/*
 * Puts the ball and other bodies into border zones, the finish trigger and a line spawner, and
 * checks what that does to the round and to the objects. Some tests call the trigger callback
 * directly through FieldScene.Enter and Exit, so a tag or a number is the one thing that varies.
 * Others set a position or velocity and let physics frames carry the body into the zone. For the
 * ball, entering a border zone takes the steering and leaving it ends the round. Results are read
 * largely from static state such as GameManager.isRunning and LevelGenerator.gameOverLine.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game.Field;

public class FieldTriggerTests
{
    /// <summary>
    /// The lookup goes by name in the live scene, so a FieldScene has to exist before this is
    /// called.
    /// </summary>
    private static BorderTrigger Border(string side) =>
        Objects.Find("Border " + side)!.GetComponent<BorderTrigger>()!;

    private static EndLevelTrigger Finish() =>
        Objects.Find("Finish Trigger")!.GetComponent<EndLevelTrigger>()!;

    /// <summary>
    /// The line is the fill rate times the rows, cut to a whole number: 0.537 * 80 = 42.96 gives
    /// 42, and 0.999 * 40 = 39.96 gives 39. The best height is the rows minus that line, 80 - 42 =
    /// 38, unless the earlier best is higher: in the last case 40 - 20 = 20 loses to 30.
    /// </summary>
    [Theory]
    [InlineData(0.537f, 80, 0, 42, 38)]
    [InlineData(0f, 40, 0, 0, 40)]
    [InlineData(0.999f, 40, 0, 39, 1)]
    [InlineData(0.5f, 40, 30, 20, 30)]
    public void Leaving_a_border_zone_ends_the_round_at_the_progress_shown(float fillRate, int rows, int best, int line, int bestAfter)
    {
        using var f = new FieldScene(FieldScene.Level(rows));
        f.Start();
        f.Builder.bestHeight = best;
        // No frame runs between this and the exit, so the zone reads exactly this fill rate.
        f.Gm.uiManager!.fillRate = fillRate;

        FieldScene.Exit(Border("Left"), f.BallCollider);

        Assert.False(GameManager.isRunning);
        Assert.Equal(line, LevelGenerator.gameOverLine);
        Assert.Equal(bestAfter, f.Builder.bestHeight);
        f.T.Run(3);
        Assert.True(f.Ball.gameObject.activeSelf);
        Assert.True(f.Ball.transform.localScale.X < 1f, "the ball shrinks away");
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Friend", false)]
    [InlineData("Enemy", false)]
    public void Only_the_ball_entering_a_border_zone_loses_its_steering(string tag, bool stops)
    {
        using var f = new FieldScene(FieldScene.Level(10));
        f.Start();
        // The ball itself is re-tagged, so the collider is the same in all three cases and the tag
        // alone decides.
        f.Ball.tag = tag;

        FieldScene.Enter(Border("Right"), f.BallCollider);

        Assert.Equal(stops, f.Ball.touchController!.inHole);
        Assert.True(GameManager.isRunning);
    }

    [Fact]
    public void A_ball_that_entered_a_border_zone_and_rolled_back_still_ends_the_round_when_it_leaves()
    {
        using var f = new FieldScene(FieldScene.Level(10));
        f.Start();
        var zone = Border("Left");
        FieldScene.Enter(zone, f.BallCollider);
        f.T.Run(10);
        // Ten frames after the entry the round still runs: losing the steering does not end it by
        // itself.
        Assert.True(GameManager.isRunning);

        FieldScene.Exit(zone, f.BallCollider);
        Assert.False(GameManager.isRunning);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_ball_rolling_off_a_side_of_the_field_drops_through_a_border_zone_and_ends_the_round(float side)
    {
        using var f = new FieldScene(FieldScene.Level(40));
        f.Start();
        f.T.Run(20);
        f.BallBody.velocity = new Vector3(side * 5, 4, 0);

        int frames = f.T.RunUntil(() => !GameManager.isRunning, 300);

        Assert.True(f.Ball.touchController!.inHole);
        // Multiplying by side folds both directions into one check: at side -1 an X of -3 counts
        // as 3.
        Assert.True(side * f.Ball.transform.position.X > GameScene.FieldHalfWidth);
        // Z grows downwards, so this puts the ball two units below the floor's top.
        Assert.True(f.Ball.transform.position.Z > GameScene.FloorTop + 2);
        Assert.Equal((int)(f.Gm.uiManager!.fillRate * 40), LevelGenerator.gameOverLine);
        Assert.InRange(frames, 10, 200);
    }

    [Fact]
    public void A_ball_left_behind_the_barrier_drops_into_the_zone_there_and_the_round_ends()
    {
        // Where the view pushes a ball against a fixed piece, the ball can be squeezed through the barrier. Before the
        // zone behind the barrier it stayed there for good, out of sight, the round running on.
        using var f = new FieldScene(FieldScene.Level(40));
        f.Start();
        f.T.Run(30);
        var barrier = f.Rig.bottomLimit!;
        // Half the barrier's depth, the ball's radius and a 0.05 gap are taken off the barrier's
        // Y, so the ball starts just clear of its rear face.
        f.BallBody.position = f.BallBody.position with { Y = barrier.position.Y - GameScene.BarrierDepth / 2 - GameScene.BallRadius - 0.05f };
        f.BallBody.velocity = Vector3.Zero;

        int frames = f.T.RunUntil(() => !GameManager.isRunning, 5 * FieldScene.Second);

        Assert.True(f.Ball.touchController!.inHole, "no steering behind the view");
        Assert.Equal((int)(f.Gm.uiManager!.fillRate * 40), LevelGenerator.gameOverLine);
        f.T.Run(3);
        Assert.True(f.Ball.transform.localScale.X < 1f, "the ball shrinks away, as off a side");
        // The wait above allows five seconds, but the drop has to end the round within one.
        Assert.InRange(frames, 5, FieldScene.Second);
    }

    [Fact]
    public void Obstacles_that_roll_off_a_side_end_nothing()
    {
        using var f = new FieldScene(FieldScene.Level(40, (r, lane) => r == 39 && lane == 7 ? FieldScene.Cell() : ""));
        f.Start();
        var cube = f.Row(39).Single().GetComponent<Rigidbody>()!;
        cube.velocity = new Vector3(6, 0, 0);
        f.T.Run(120);

        // Shows that the cube really fell off the side; without it the check that the round still
        // runs would prove nothing.
        Assert.True(cube.position.Z > GameScene.FloorTop + 3, $"the cube is at depth {cube.position.Z}");
        Assert.True(GameManager.isRunning);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Friend", false)]
    [InlineData("Enemy", false)]
    [InlineData("Neutral", false)]
    public void Only_the_ball_completes_the_level_at_the_finish(string tag, bool completes)
    {
        using var f = new FieldScene(FieldScene.Level(10));
        f.Start();
        // A value other than 0, so that the reset to 0 on completion can be told from a best
        // height left alone.
        f.Builder.bestHeight = 4;
        var visitor = FieldScene.Pebble(new Vector3(0, -20, 0), GameLayers.Obstacle, tag);

        FieldScene.Enter(Finish(), visitor.GetComponent<Collider>()!);

        Assert.Equal(!completes, GameManager.isRunning);
        Assert.Equal(completes, f.Log.Contains(GameManager.LevelCompleteLog));
        Assert.Equal(completes ? 0 : 4, f.Builder.bestHeight);
    }

    [Fact]
    public void The_ball_rolling_over_the_finish_line_completes_the_level_once_and_a_pushed_friend_does_not()
    {
        // A friend right ahead of the ball, which the ball pushes over the line first.
        using var f = new FieldScene(FieldScene.Level(4, (r, lane) => r == 2 && lane == 4 ? FieldScene.Cell() : ""));
        var friend = f.Row(2).Single();
        f.Start();
        // Kept before the ball sets off, as the line that both the friend and the ball are
        // measured against.
        var finish = f.Builder.finishLine!.transform.position.Y;

        f.T.RunUntil(() => f.Log.Contains(GameManager.LevelCompleteLog), 900);

        Assert.True(friend.transform.position.Y > finish, $"the friend crossed the line before the ball: friend {friend.transform.position}, ball {f.Ball.transform.position}, finish {finish}");
        Assert.InRange(f.Ball.transform.position.Y, finish - 1, finish + 1);
        // Further frames past the line give a second completion the chance to show up in the log.
        f.T.Run(60);
        Assert.Single(f.Log, l => l == GameManager.LevelCompleteLog);
    }

    [Fact]
    public void A_line_spawner_takes_the_2d_collider_off_creators_that_enter_it_and_leaves_the_rest()
    {
        using var t = new TestEngine();
        var spawner = SceneObject.Create("Spawner", null, Vector3.Zero);
        spawner.AddComponent<BoxCollider2D>().isTrigger = true;
        spawner.AddComponent<LineSpawner>();
        var creator = SceneObject.Create("Creator", null, new Vector3(5, 0, 0));
        creator.tag = GameTags.Creator;
        var creatorShape = creator.AddComponent<BoxCollider2D>();
        var other = SceneObject.Create("Other", null, new Vector3(-5, 0, 0));
        var otherShape = other.AddComponent<BoxCollider2D>();
        // First the two objects stand five units off on either side, which shows that the
        // creator's collider survives until it meets the spawner.
        t.Run(2);
        Assert.True(creatorShape.Exists());

        creator.transform.position = new Vector3(0.5f, 0, 0);
        other.transform.position = new Vector3(-0.5f, 0, 0);
        t.Run(2);

        Assert.True(creatorShape.isDestroyed);
        // The collider component goes, but the object that carried it stays.
        Assert.True(creator.Exists());
        Assert.True(otherShape.Exists());
    }
}
