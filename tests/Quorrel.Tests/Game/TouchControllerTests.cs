/*
 * Pins down the velocity change that TouchController gives the ball in each physics step, with and
 * without a finger on the screen. Each test builds a Field, sets the ball's velocity, feeds
 * pointer input through Press, MoveTo, Release or Frame, and compares the outcome with the formula
 * in Held. Gravity is off, so the controller's own push is what shows. Tests set the velocity
 * after the press, because the step that sees a new press only records its position.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

public class TouchControllerTests
{
    /// <summary>
    /// A round manager, a camera rig moving at a set velocity and a ball without gravity or drag under a parent,
    /// so each physics step's velocity change can be read off exactly. Frames last one physics step each.
    /// </summary>
    private sealed class Field : IDisposable
    {
        public const float Step = 0.02f;
        /// <summary>
        /// Created by its initialiser before the constructor body runs, so the scene objects made
        /// there have an engine to belong to.
        /// </summary>
        public readonly TestEngine T = new();
        public readonly Rigidbody Rig, Ball;
        public readonly TouchController Touch;

        public Field(float rigSpeed = 2.16f)
        {
            var gm = new SceneObject("GameManager").AddComponent<GameManager>();
            var rigObj = new SceneObject("CameraRig");
            Rig = rigObj.AddComponent<Rigidbody>();
            Rig.isKinematic = true;
            Rig.useGravity = false;
            var cam = rigObj.AddComponent<CameraController>();
            cam.enabled = false; // its view set-up needs a camera; only its body counts here
            cam.rigid = Rig;
            gm.cameraController = cam;

            var player = new SceneObject("Player");
            // An offset parent lets the activation test tell the ball's local origin from the
            // world's origin.
            player.transform.position = new Vector3(1, 2, -0.5f);
            var ball = new SceneObject("Ball");
            ball.transform.SetParent(player.transform, false);
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            Ball = ball.AddComponent<Rigidbody>();
            Ball.useGravity = false;
            Touch = ball.AddComponent<TouchController>();
            Touch.rb = Ball;

            // The rig gets its velocity and the round starts only after this frame, so no push has
            // happened when a test takes over.
            T.Run(1, 0); // creates and starts everything without a physics step
            Rig.velocity = new Vector3(0, rigSpeed, 0);
            GameManager.isRunning = true;
        }

        public Vector3 C => Rig.velocity;

        /// <summary>One frame with the given input; <paramref name="steps"/> physics steps run in it (0 for none).</summary>
        public void Frame(Action<InputState>? input = null, int steps = 1)
        {
            var s = T.Engine.input;
            s.BeginFrame();
            input?.Invoke(s);
            T.Run(1, steps * Step);
        }

        public void Press(float x, float y, int steps = 1) => Frame(s => s.PointerDown(x, y), steps);
        public void MoveTo(float x, float y, int steps = 1) => Frame(s => s.PointerMove(x, y), steps);
        public void Release(int steps = 1) => Frame(s => s.PointerUp(), steps);

        /// <summary>
        /// The running flag and the manager instance are static and would otherwise carry over into
        /// the next test.
        /// </summary>
        public void Dispose()
        {
            GameManager.isRunning = false;
            GameManager.instance = null;
            T.Dispose();
        }
    }

    /// <summary>
    /// One step under a finger: the ball keeps four fifths of its velocity, gains the rig's
    /// velocity over 4.2, and gains 0.12 per pixel of the clamped movement. With v = (1.5, 3), the
    /// rig at 2.16 and a still finger, the result is (1.2, 2.914).
    /// </summary>
    private static Vector3 Held(Vector3 v, Vector3 c, Vector3 fingerMove) => v + c / 4.2f + fingerMove * 0.12f - v / 5f;

    [Theory]
    [InlineData(2.16f, 0f, 0f)]
    [InlineData(2.16f, 1.5f, 3f)]
    [InlineData(5.4f, -2f, 0.5f)]
    public void A_still_finger_adds_a_share_of_the_rig_velocity_less_a_fifth_of_the_ball_velocity_each_step(float rig, float vx, float vy)
    {
        using var f = new Field(rig);
        f.Press(500, 800);
        var v = new Vector3(vx, vy, 0);
        f.Ball.velocity = v;

        f.Frame();
        var once = Held(v, f.C, Vector3.Zero);
        Asserts.Near(once, f.Ball.velocity);
        f.Frame();
        Asserts.Near(Held(once, f.C, Vector3.Zero), f.Ball.velocity);
    }

    /// <summary>
    /// Longer swipes are scaled to length 42, not cut per axis: (-60, 80) has length 100 and
    /// becomes (-25.2, 33.6), while (30, 40) has length 50 and is scaled by 0.84.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 42f, 0f)]        // right
    [InlineData(0f, -100f, 0f, -42f)]      // down the screen: backwards
    [InlineData(-60f, 80f, -25.2f, 33.6f)] // 100 on a diagonal keeps its direction
    [InlineData(30f, 40f, 25.2f, 33.6f)]   // 50
    [InlineData(3f, 4f, 3f, 4f)]           // within the limit: as it is
    public void A_swipe_counts_at_most_forty_two_pixels_in_its_own_direction(float dx, float dy, float ex, float ey)
    {
        using var f = new Field();
        f.Press(500, 800);
        var v = new Vector3(0.5f, 1f, 0);
        f.Ball.velocity = v;

        f.MoveTo(500 + dx, 800 + dy);

        Asserts.Near(Held(v, f.C, new Vector3(ex, ey, 0)), f.Ball.velocity);
        // The true pointer position is recorded, not the clamped one, so the part of a swipe
        // beyond 42 pixels is dropped and not paid out in later steps.
        Assert.Equal(new Vector3(500 + dx, 800 + dy, 0), f.Touch.lastMousePos);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_step_of_the_press_frame_only_records_and_the_movement_counts_from_the_next(int stepsInPressFrame)
    {
        using var f = new Field();
        var v = new Vector3(0.3f, 0.5f, 0); // slower than the rig: without a finger it would be pushed
        f.Ball.velocity = v;
        // A stale position far away: were the press measured against it, the ball would get a full
        // clamped push.
        f.Touch.lastMousePos = new Vector3(9999, 9999, 0);

        f.Press(400, 600, stepsInPressFrame);
        Assert.Equal(v, f.Ball.velocity);
        Assert.Equal(new Vector3(400, 600, 0), f.Touch.lastMousePos);

        f.MoveTo(410, 620);
        Asserts.Near(Held(v, f.C, new Vector3(10, 20, 0)), f.Ball.velocity);
    }

    /// <summary>
    /// Physics steps see the press only if one runs in its frame. Otherwise the next step finds a
    /// finger already down and measures from the old record at (300, 500): a press at (310, 520)
    /// counts as (10, 20), one at (500, 500) as 200 pixels, clamped to 42.
    /// </summary>
    [Theory]
    [InlineData(310f, 520f, 10f, 20f)]  // near the old touch: the whole jump counts
    [InlineData(500f, 500f, 42f, 0f)]   // far away: the clamp bounds the jump
    public void A_press_in_a_frame_without_a_step_is_measured_from_the_end_of_the_previous_touch(float x, float y, float ex, float ey)
    {
        using var f = new Field();
        f.Press(200, 300);
        f.MoveTo(300, 500);
        f.MoveTo(300, 500);
        f.Release();
        Assert.Equal(new Vector3(300, 500, 0), f.Touch.lastMousePos);

        f.Press(x, y, steps: 0);
        var v = new Vector3(0.2f, 4f, 0);
        f.Ball.velocity = v;
        f.Frame();

        Asserts.Near(Held(v, f.C, new Vector3(ex, ey, 0)), f.Ball.velocity);
        Assert.Equal(new Vector3(x, y, 0), f.Touch.lastMousePos);
    }

    /// <summary>
    /// Recording goes on while the round is stopped. After the last recorded x of 540, moving to
    /// 545 counts as 5 pixels, not as the 45 since the press.
    /// </summary>
    [Fact]
    public void Out_of_a_running_round_the_finger_only_follows_the_pointer_and_pushes_nothing()
    {
        using var f = new Field();
        f.Press(500, 800);
        GameManager.isRunning = false;
        var v = new Vector3(0.5f, 1f, 0);
        f.Ball.velocity = v;

        f.MoveTo(520, 830);
        f.MoveTo(540, 850);
        Assert.Equal(v, f.Ball.velocity);
        Assert.Equal(new Vector3(540, 850, 0), f.Touch.lastMousePos);

        // The movement made while stopped is not carried into the next running step.
        GameManager.isRunning = true;
        f.MoveTo(545, 850);
        Asserts.Near(Held(v, f.C, new Vector3(5, 0, 0)), f.Ball.velocity);
    }

    public enum Pointer { None, Press, Drag }

    /// <summary>
    /// The ball is slower than the rig in each case, so even without a finger it would be pushed if
    /// inHole did not hold the controller back. The mark shows that the pointer record stays
    /// untouched too.
    /// </summary>
    [Theory]
    [InlineData(Pointer.None)]
    [InlineData(Pointer.Press)]
    [InlineData(Pointer.Drag)]
    public void In_a_hole_nothing_is_applied_or_recorded_whatever_the_pointer_does(Pointer pointer)
    {
        using var f = new Field();
        if (pointer == Pointer.Drag) f.Press(500, 800);
        var mark = new Vector3(1, 2, 0);
        f.Touch.lastMousePos = mark;
        f.Touch.inHole = true;
        var v = new Vector3(0.4f, 0.5f, -1f);
        f.Ball.velocity = v;

        switch (pointer)
        {
            case Pointer.None: f.Frame(steps: 3); break;
            case Pointer.Press: f.Press(100, 100); f.Frame(steps: 2); break;
            case Pointer.Drag: f.MoveTo(600, 900); f.MoveTo(650, 950); break;
        }

        Assert.Equal(v, f.Ball.velocity);
        Assert.Equal(mark, f.Touch.lastMousePos);
    }

    /// <summary>
    /// The comparison uses the Y speed alone and includes equality: the second row's full speed is
    /// about 2.24, above the rig's 2.16, yet it is pushed because its Y speed is level.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, true)]       // behind the view: caught up
    [InlineData(-0.5f, 2.16f, 0.3f, true)] // level with it: still pushed
    [InlineData(1f, 2.2f, 0.3f, false)]    // already faster: left alone
    public void Without_a_finger_only_a_ball_no_faster_than_the_rig_is_helped_in_all_three_axes(float vx, float vy, float vz, bool pushed)
    {
        using var f = new Field(2.16f);
        var v = new Vector3(vx, vy, vz);
        f.Ball.velocity = v;

        f.Frame();

        var c = f.C;
        // The ball's velocity is first moved a fifth of the way to the rig's, and that blend takes
        // the place of the rig velocity in the push. For v = (1, 0.5, 0) the blend is (0.8, 0.832,
        // 0) and the result about (0.99, 0.598, 0).
        var expected = pushed ? v + (v + (c - v) * 0.2f) / 4.2f - v / 5f : v;
        Asserts.Near(expected, f.Ball.velocity);
    }

    /// <summary>
    /// The velocity settles where gain equals loss, c / 4.2 = v / 5, so v = c / 0.84; a rig at 2.16
    /// gives about 2.571. Each step leaves 0.8 of the remaining gap, so 120 steps close it far
    /// below the tolerance.
    /// </summary>
    [Theory]
    [InlineData(2.16f)]
    [InlineData(5.4f)]
    public void Under_a_still_finger_the_ball_settles_at_the_rig_velocity_over_point_eight_four(float rig)
    {
        using var f = new Field(rig);
        f.Press(500, 800);
        for (int i = 0; i < 120; i++) f.Frame();
        Asserts.Near(new Vector3(0, rig / 0.84f, 0), f.Ball.velocity, 1e-3f);
    }

    [Fact]
    public void Activation_puts_the_ball_at_its_parent_origin_at_rest_and_steerable()
    {
        using var f = new Field();
        // With no finger down the resting ball is pushed for five steps, so it has left its
        // parent's origin before activation has to bring it back.
        f.Frame(steps: 5);
        f.Touch.inHole = true;
        f.Ball.velocity = new Vector3(1, 2, 3);

        f.Touch.SetActive(false);
        Assert.True(f.Touch.inHole);
        Assert.Equal(new Vector3(1, 2, 3), f.Ball.velocity);

        f.Touch.SetActive(true);
        Assert.False(f.Touch.inHole);
        Assert.Equal(Vector3.Zero, f.Ball.velocity);
        Assert.Equal(Vector3.Zero, f.Ball.transform.localPosition);
        Asserts.Near(new Vector3(1, 2, -0.5f), f.Ball.transform.position);
    }

    /// <summary>
    /// The ball is slower than the rig, so both the drag and the release would change its velocity
    /// if the component still ran.
    /// </summary>
    [Fact]
    public void A_disabled_controller_applies_nothing()
    {
        using var f = new Field();
        f.Press(500, 800);
        f.Touch.enabled = false;
        var v = new Vector3(0, 0.5f, 0);
        f.Ball.velocity = v;

        f.MoveTo(520, 830);
        f.Release();
        Assert.Equal(v, f.Ball.velocity);
    }
}
