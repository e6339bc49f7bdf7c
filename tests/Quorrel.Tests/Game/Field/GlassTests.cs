/*
 * Covers how a glass pane breaks: what breaks it, what takes its place and what becomes of the
 * pieces. A hit goes to the pane's Glass either directly through FieldScene.Hit, or by calling
 * BreakOnCollision, or by letting the ball roll into it. Breaking switches the pane off at once
 * and puts a broken copy in its sibling position, while the pane itself is destroyed when a frame
 * runs. That is why tests look the pane up before the hit and run a frame before they check that
 * it is gone.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Engine;

namespace Quorrel.Tests.Game.Field;

public class GlassTests
{
    private const int Rows = 12, PaneRow = 9;

    /// <summary>A pane in the middle lane with an obstacle on each side of it in the same row.</summary>
    private static FieldScene Scene(int rotation = 0, int dy = 0) => new(FieldScene.Level(Rows, (r, lane) =>
        r == PaneRow && lane == 4 ? FieldScene.Cell("W", color: 4, rotation: rotation, dy: dy, type: 2)
        : r == PaneRow && (lane == 2 || lane == 6) ? FieldScene.Cell() : ""));

    /// <summary>
    /// Row leaves out objects waiting to be destroyed, so Single throws once the pane is broken:
    /// fetch it before the hit. The Glass filter skips the two cubes in the same row.
    /// </summary>
    private static SceneObject PaneOf(FieldScene f) => f.Row(PaneRow).Single(o => o.GetComponent<Glass>() != null);

    /// <summary>The broken copies in the builder's children: objects of the pane's row without a renderer of their own.</summary>
    private static List<SceneObject> Broken(FieldScene f) => f.Row(PaneRow).Where(o => o.GetComponent<Renderer>() == null).ToList();

    /// <summary>
    /// The limit applies to the length of the whole velocity and is strict: (12, 16, 0) has length
    /// 20 and leaves the pane whole, 20.025 breaks it, and so does -21 along Z. The ball needs no
    /// speed, as the case with zero velocity shows.
    /// </summary>
    [Theory]
    [InlineData("Friend", 0f, 20f, 0f, false)]
    [InlineData("Enemy", 12f, 16f, 0f, false)]
    [InlineData("Friend", 0f, 20.025f, 0f, true)]
    [InlineData("Neutral", 0f, 0f, -21f, true)]
    [InlineData("Player", 0f, 0.1f, 0f, true)]
    [InlineData("Player", 0f, 0f, 0f, true)]
    public void Only_the_ball_or_a_hit_faster_than_20_breaks_a_pane(string tag, float x, float y, float z, bool breaks)
    {
        using var f = Scene();
        var pane = PaneOf(f);
        var hitter = FieldScene.Pebble(pane.transform.position - new Vector3(0, 2, 0), GameLayers.Obstacle, tag);
        int before = f.Builder.allObstacles.Count;

        FieldScene.Hit(pane.GetComponent<Glass>()!, hitter.GetComponent<Collider>()!, new Vector3(x, y, z));
        // The pane is only marked for destruction by the hit; this frame carries it out.
        f.T.Run(1);

        Assert.Equal(!breaks, pane.Exists());
        Assert.Equal(breaks ? 1 : 0, Broken(f).Count);
        Assert.Equal(before + (breaks ? 1 : 0), f.Builder.allObstacles.Count);
    }

    [Fact]
    public void The_broken_copy_takes_the_panes_place_name_and_size_and_its_pieces_fly_at_a_quarter_of_the_hit()
    {
        using var f = Scene(rotation: 30);
        var pane = PaneOf(f);
        var glass = pane.GetComponent<Glass>()!;
        Assert.Equal(8, glass.glassType);
        // Built returns a new list on each call, so this one keeps the order from before the hit
        // for the comparison at the end.
        var siblings = f.Built;
        int index = siblings.IndexOf(pane);
        var place = pane.transform.position;
        // A quaternion and its negative are the same turn, so the check against this one accepts a
        // dot product near 1 or near -1.
        var turn = pane.transform.rotation;
        var scale = pane.transform.localScale;
        var hitter = FieldScene.Pebble(place - new Vector3(0, 2, 0), GameLayers.Obstacle, "Friend");

        FieldScene.Hit(glass, hitter.GetComponent<Collider>()!, new Vector3(0, 24, 0));

        // No frame has run yet, so these checks see what the hit does within the call itself.
        Assert.False(pane.activeSelf);
        Assert.Equal(-1, glass.glassType);
        var copy = f.Builder.transform.GetChild(index).gameObject;
        Assert.NotSame(pane, copy);
        Assert.Contains(copy, f.Builder.allObstacles);
        Assert.Equal(PaneRow.ToString(), copy.name);
        // Neutral throughout, so that a colour swap passes over the copy as over the pane.
        Assert.Equal("Neutral", copy.tag);
        Assert.All(copy.transform.Children, p => Assert.Equal("Neutral", p.gameObject.tag));
        Assert.Equal(scale, copy.transform.localScale);
        Asserts.Near(place, copy.transform.position);
        // Turned by a whole number of quarter turns about the pane's own axis.
        Assert.Contains(Enumerable.Range(0, 4), k =>
            Quaternion.Dot(Quaternion.Normalize(turn * Rotation.Euler(0, 0, k * 90)), copy.transform.rotation) is > 0.9999f or < -0.9999f);
        var pieces = copy.transform.Children.Select(c => c.gameObject.GetComponent<Rigidbody>()).ToList();
        Assert.InRange(pieces.Count, 4, 8);
        // A quarter of the hit: 24 / 4 = 6 along Y.
        Assert.All(pieces, p => Asserts.Near(new Vector3(0, 6, 0), p!.velocity));

        f.T.Run(1);
        Assert.True(pane.isDestroyed);
        // The row keeps its build order: the copy stands where the pane stood.
        Assert.Equal(siblings.Select(o => o == pane ? copy : o), f.Built);
    }

    [Fact]
    public void Two_hits_on_one_pane_break_it_once()
    {
        using var f = Scene();
        var pane = PaneOf(f);
        var glass = pane.GetComponent<Glass>()!;
        var a = FieldScene.Pebble(pane.transform.position - new Vector3(0, 2, 0), GameLayers.Obstacle, "Player");
        var b = FieldScene.Pebble(pane.transform.position + new Vector3(0, 2, 0), GameLayers.Obstacle, "Friend");
        int before = f.Builder.allObstacles.Count;

        FieldScene.Hit(glass, a.GetComponent<Collider>()!, new Vector3(0, 1, 0));
        // No frame runs between the hits, so the pane still exists for the second. Either hit
        // would break it alone: the first comes from the ball, the second is faster than 20.
        FieldScene.Hit(glass, b.GetComponent<Collider>()!, new Vector3(0, -30, 0));
        f.T.Run(1);

        Assert.Single(Broken(f));
        Assert.Equal(before + 1, f.Builder.allObstacles.Count);
    }

    [Fact]
    public void A_pane_without_its_broken_copy_reports_it_and_stays_whole()
    {
        using var f = Scene();
        var pane = PaneOf(f);
        var glass = pane.GetComponent<Glass>()!;
        glass.glassType = 40;

        var e = Assert.Throws<InvalidOperationException>(() => glass.BreakOnCollision(Vector3.Zero));
        Assert.Contains("glass type 40", e.Message);
        // The failed call must leave the pane active and its type unchanged, so a missing copy has
        // to be noticed before anything on the pane is altered.
        Assert.True(pane.activeSelf);
        Assert.Equal(40, glass.glassType);
    }

    [Fact]
    public void The_ball_rolling_gently_into_a_pane_breaks_it_and_rolls_on_through_its_pieces()
    {
        // The pane a little ahead of the ball's start, met while the ball is still gathering speed.
        using var f = Scene(dy: -100);
        var pane = PaneOf(f);
        // Guards the set-up: if the layout moved the pane elsewhere, the ball could meet it at
        // another speed and the test would lose its point.
        Assert.InRange(pane.transform.position.Y - GameScene.BallStart.Y, 0.8f, 1.6f);
        f.Start();

        f.T.RunUntil(() => !pane.Exists(), 120);

        // Far under the 20 that other objects need, so it was the ball's tag and not its speed
        // that broke the pane.
        Assert.True(f.BallBody.velocity.Y < 4, $"the ball met the pane at {f.BallBody.velocity.Y}");
        Assert.Single(Broken(f));
        f.T.Run(30);
        Assert.True(f.Ball.transform.position.Y > pane.transform.position.Y, "the ball rolled on past where the pane stood");
        Assert.True(GameManager.isRunning);
    }

    [Fact]
    public void Pieces_that_leave_the_view_are_removed_and_the_broken_copy_stays_until_the_reset()
    {
        using var f = Scene();
        var glass = PaneOf(f).GetComponent<Glass>()!;
        // The round is not started, so the view does not scroll and the pieces have to leave it by
        // their own motion, at 15 / 4 = 3.75.
        glass.BreakOnCollision(new Vector3(0, 15, 0));
        var copy = Broken(f).Single();
        int pieces = copy.transform.childCount;
        f.T.Run(5);
        // All pieces are still there after five frames, so their later removal comes from leaving
        // the view and not from the break.
        Assert.Equal(pieces, copy.transform.childCount);

        f.T.Run(120);

        Assert.Equal(0, copy.transform.childCount);
        Assert.True(copy.Exists());
        // The emptied copy stays in the builder's list.
        Assert.Contains(copy, f.Builder.allObstacles);
    }
}
