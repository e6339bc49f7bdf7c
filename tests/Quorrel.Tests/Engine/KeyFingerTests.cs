using System.Numerics;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

/// <summary>
/// The finger that keys and a gamepad move, driven frame by frame on a 1000 x 2000 screen with frames of 1/60 s,
/// as the engine runs it at the start of each frame.
/// </summary>
public sealed class KeyFingerTests
{
    private const int W = 1000, H = 2000;
    private const float Dt = 1f / 60f;

    /// <summary>Pixels the finger moves in <paramref name="frames"/> frames at full speed.</summary>
    private static float Travel(int frames) => KeyFinger.Speed * W * Dt * frames;

    private sealed class Rig
    {
        public readonly InputState input = new();
        public KeyFinger finger => input.keyFinger;

        public Rig() => finger.enabled = true;
        public int downs, ups;

        /// <summary>One frame: the edges forgotten, <paramref name="set"/> applied, the finger run.</summary>
        public void Frame(Action<InputState>? set = null, bool enterTaken = false, bool typing = false)
        {
            input.BeginFrame();
            set?.Invoke(input);
            finger.Update(input, Dt, W, H, enterTaken, typing);
            if (input.pointerWentDown) downs++;
            if (input.pointerWentUp) ups++;
        }

        /// <summary>Those keys (and pad buttons) held and every other let go, the stick at <paramref name="stick"/>, for that many frames.</summary>
        public void Hold(string keys, float stick, int frames, float stickY = 0)
        {
            var names = keys.Split(',', StringSplitOptions.RemoveEmptyEntries);
            var pad = new GamepadState
            {
                stickX = stick, stickY = stickY, left = names.Contains("PadLeft"), right = names.Contains("PadRight"), south = names.Contains("PadSouth"),
            };
            for (int i = 0; i < frames; i++)
                Frame(s =>
                {
                    foreach (var k in new[] { "Left", "Right", "Up", "Down", "A", "D", "W", "S", "Space", "Enter" }) s.KeyUp(k);
                    foreach (var k in names) if (!k.StartsWith("Pad", StringComparison.Ordinal)) s.KeyDown(k);
                    s.SetGamepad(pad);
                });
        }

        public Vector2 pointer => new(input.pointerPosition.X, input.pointerPosition.Y);
    }

    [Theory]
    // keys held (names as the engine hears them), stick x and y (y down, as a pad has it), frames
    //   -> finger travel from the start point in full-speed travels (x right, y up), pressed
    [InlineData("Right", 0f, 0f, 30, 1f, 0f, false)]
    [InlineData("D", 0f, 0f, 30, 1f, 0f, false)]
    [InlineData("PadRight", 0f, 0f, 30, 1f, 0f, false)]
    [InlineData("Left", 0f, 0f, 30, -1f, 0f, false)]
    [InlineData("A", 0f, 0f, 30, -1f, 0f, false)]
    [InlineData("PadLeft", 0f, 0f, 30, -1f, 0f, false)]
    [InlineData("Up", 0f, 0f, 20, 0f, 1f, false)]
    [InlineData("W", 0f, 0f, 20, 0f, 1f, false)]
    [InlineData("Down", 0f, 0f, 30, 0f, -1f, false)]
    [InlineData("S", 0f, 0f, 30, 0f, -1f, false)]
    [InlineData("Left,Right,Space", 0f, 0f, 30, 0f, 0f, true)]   // both sides: they cancel
    [InlineData("Right,D,PadRight", 0f, 0f, 30, 1f, 0f, false)]  // several of one side: no faster than one
    [InlineData("Right,Down", 0f, 0f, 30, 1f, -1f, false)]       // each axis at full speed
    [InlineData("", 1f, 0f, 30, 1f, 0f, false)]                  // the stick at its end: full speed
    [InlineData("", -1f, 0f, 30, -1f, 0f, false)]
    [InlineData("", 0.625f, 0f, 30, 0.5f, 0f, false)]            // half way between the dead zone and the end: half speed
    [InlineData("", 0f, 1f, 30, 0f, -1f, false)]                 // the stick pulled towards the player: down the screen
    [InlineData("", 0f, -0.625f, 20, 0f, 0.5f, false)]
    [InlineData("Right", 1f, 0f, 30, 1f, 0f, false)]             // key and stick together: still full speed
    [InlineData("Space", 0f, 0f, 10, 0f, 0f, true)]
    [InlineData("Enter", 0f, 0f, 10, 0f, 0f, true)]
    [InlineData("PadSouth", 0f, 0f, 10, 0f, 0f, true)]
    [InlineData("Space,Right", 0f, 0f, 30, 1f, 0f, true)]        // pressed and moving: the ball steers
    public void Keys_the_stick_and_the_pad_move_and_press_the_finger_from_the_start_point(string keys, float stickX, float stickY, int frames,
        float travelsX, float travelsY, bool pressed)
    {
        var rig = new Rig();
        rig.Hold(keys, stickX, frames, stickY);

        var start = KeyFinger.StartPoint(W, H);
        Assert.Equal(start.X + travelsX * Travel(frames), rig.pointer.X, 2);
        Assert.Equal(start.Y + travelsY * Travel(frames), rig.pointer.Y, 2);
        Assert.Equal((pressed, pressed ? 1 : 0, 0), (rig.input.pointerHeld, rig.downs, rig.ups));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-0.25f)]
    [InlineData(float.NaN)]
    public void A_stick_inside_the_dead_zone_or_reading_garbage_leaves_the_pointer_alone(float stick)
    {
        var rig = new Rig();
        rig.Frame(s => s.PointerMove(300, 700));
        rig.Hold("", stick, 30);
        Assert.Equal((new Vector2(300, 700), false), (rig.pointer, rig.finger.active));
    }

    [Theory]
    // start x, key, frames -> x: the finger stops at the screen's edges
    [InlineData(900f, 700f, "Right", 60, W - 1f, 700f)]
    [InlineData(100f, 700f, "Left", 60, 0f, 700f)]
    [InlineData(300f, 1900f, "Up", 60, 300f, H - 1f)]
    [InlineData(300f, 100f, "Down", 60, 300f, 0f)]
    [InlineData(-50f, 700f, "Space", 1, 0f, 700f)]   // a pointer left outside the screen is brought inside
    [InlineData(5000f, -9f, "Space", 1, W - 1f, 0f)]
    public void The_finger_starts_where_the_pointer_last_was_and_stays_inside_the_screen(float startX, float startY, string key, int frames, float x, float y)
    {
        var rig = new Rig();
        rig.Frame(s => s.PointerMove(startX, startY));
        rig.Hold(key, 0, frames);
        Assert.Equal(new Vector2(x, y), rig.pointer);
    }

    [Fact]
    public void Letting_go_of_the_press_releases_the_pointer_once_and_the_finger_stays_where_it_is()
    {
        var rig = new Rig();
        rig.Hold("Space,Right", 0, 20);
        rig.Hold("Right", 0, 10);
        rig.Hold("", 0, 5);
        Assert.Equal((1, 1, false), (rig.downs, rig.ups, rig.input.pointerHeld));
        Assert.Equal(KeyFinger.StartPoint(W, H).X + Travel(30), rig.pointer.X, 2);

        // A tap shorter than a frame presses and releases.
        rig.Frame(s => s.KeyPress("Space"));
        rig.Frame();
        Assert.Equal((2, 2), (rig.downs, rig.ups));
    }

    [Fact]
    public void The_mouse_takes_over_when_it_moves_or_is_pressed_and_held_keys_wait_to_be_let_go()
    {
        var rig = new Rig();
        rig.Hold("Space,Right", 0, 10);
        Assert.True(rig.finger.holding);

        // The mouse moves: the finger lets go of the pointer, which goes where the mouse is.
        rig.Frame(s =>
        {
            s.PointerMove(100, 100);
            s.PointerUp();
        });
        Assert.Equal((false, false, new Vector2(100, 100)), (rig.finger.active, rig.input.pointerHeld, rig.pointer));

        // The keys are still held: they do not pull the pointer back from the mouse.
        rig.Hold("Space,Right", 0, 10);
        Assert.Equal((false, new Vector2(100, 100), 1), (rig.input.pointerHeld, rig.pointer, rig.downs));

        // Let go and pressed again, they move it on from where the mouse left it.
        rig.Hold("", 0, 1);
        rig.Hold("Right", 0, 30);
        Assert.Equal(100 + Travel(30), rig.pointer.X, 2);

        // A mouse press, even at the same place, takes it too.
        rig.Frame(s => s.PointerDown(rig.pointer.X, rig.pointer.Y));
        rig.Hold("Right", 0, 5);
        Assert.Equal((false, true), (rig.finger.active, rig.input.pointerHeld));
    }

    [Fact]
    public void Enter_and_the_south_button_leave_the_finger_to_a_focused_control_and_typing_keeps_every_key()
    {
        var rig = new Rig();
        rig.Frame(s => s.KeyDown("Enter"), enterTaken: true);
        rig.Frame(s => s.SetGamepad(new GamepadState { south = true }), enterTaken: true);
        Assert.Equal((0, false), (rig.downs, rig.finger.active));

        // Still held when the control is gone (its panel closed): that press was the control's.
        rig.Frame();
        Assert.Equal(0, rig.downs);
        rig.Frame(s => { s.KeyUp("Enter"); s.SetGamepad(default); });

        // Space is never a control's.
        rig.Frame(s => s.KeyDown("Space"), enterTaken: true);
        Assert.Equal(1, rig.downs);
        rig.Frame(s => s.KeyUp("Space"));

        // While a text field takes the keys, "a", "d" and space are letters.
        var at = rig.pointer;
        for (int i = 0; i < 10; i++) rig.Frame(s => { s.KeyDown("A"); s.KeyDown("Space"); }, typing: true);
        Assert.Equal((at, false), (rig.pointer, rig.input.pointerHeld));
    }

    [Fact]
    public void A_frame_run_without_new_input_does_not_take_the_last_frames_enter_again()
    {
        var rig = new Rig();
        // The Enter that ended the typing in a text field ...
        rig.Frame(s => s.KeyPress("Enter"), typing: true);
        // ... is still in the input state in a frame run without new input, where no field types any more.
        rig.finger.Update(rig.input, Dt, W, H);
        rig.finger.Update(rig.input, Dt, W, H);
        Assert.Equal((false, 0), (rig.input.pointerHeld, rig.downs + (rig.input.pointerWentDown ? 1 : 0)));
    }

    [Fact]
    public void A_disabled_finger_hears_nothing()
    {
        var rig = new Rig();
        rig.finger.enabled = false;
        Assert.False(new InputState().keyFinger.enabled);
        rig.Hold("Space,Right", 1, 10);
        Assert.Equal((false, Vector2.Zero), (rig.input.pointerHeld, rig.pointer));
    }

    [Fact]
    public void Script_keys_held_from_keydown_to_keyup_steer_the_finger_in_an_engine()
    {
        using var test = new TestEngine(new RuntimeOptions { ScreenWidth = W, ScreenHeight = H });
        var script = InputScript.Parse("2 keydown Right\n2 keydown space\n32 keyup Right\n40 KEYUP Space\n");
        var input = test.Engine.input;
        input.keyFinger.enabled = true;
        int downs = 0, ups = 0;
        for (int frame = 0; frame < 45; frame++)
        {
            input.BeginFrame();
            script.Apply(frame, input);
            test.Engine.RunFrame(Dt);
            downs += input.pointerWentDown ? 1 : 0;
            ups += input.pointerWentUp ? 1 : 0;
            if (frame == 20) Assert.True(input.pointerHeld);
        }
        Assert.Equal((1, 1, false), (downs, ups, input.pointerHeld));
        Assert.Equal(KeyFinger.StartPoint(W, H).X + Travel(30), input.pointerPosition.X, 2);
    }

    [Fact]
    public void In_a_landscape_screen_the_finger_starts_moves_and_stops_within_the_column()
    {
        // 1920 x 1080: the game plays in the middle 608 pixels, and the steering's scale is the column's width.
        using var test = new TestEngine(new RuntimeOptions { ScreenWidth = 1920, ScreenHeight = 1080 });
        var column = test.Engine.screen.column;
        var input = test.Engine.input;
        input.keyFinger.enabled = true;
        var script = InputScript.Parse("0 keydown Space\n0 keydown Right\n30 keyup Right\n30 keydown Left\n");
        float afterRight = 0;
        for (int frame = 0; frame < 400; frame++)
        {
            input.BeginFrame();
            script.Apply(frame, input);
            test.Engine.RunFrame(Dt);
            if (frame == 29) afterRight = input.pointerPosition.X;
        }
        var start = KeyFinger.StartPoint(column);
        Assert.Equal(start.X + KeyFinger.Speed * column.width * Dt * 30, afterRight, 2);
        // Held left long enough to cross the window, it stops at the column's edge, not the screen's.
        Assert.Equal((column.x, true), (input.pointerPosition.X, input.pointerHeld));
    }

    [Theory]
    [InlineData("3 keydown")]
    [InlineData("3 keyup A B")]
    public void A_keydown_or_keyup_without_one_key_name_is_refused_with_its_line(string line)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse("0 key Tab\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains("FRAME keydown NAME", e.Message);
    }
}
