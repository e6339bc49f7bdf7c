using System.Numerics;
using FsCheck.Xunit;
using Quorrel.Desktop.Input;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Game;
using Raylib_cs;
using Image = Quorrel.Engine.Image;

namespace Quorrel.Tests.Desktop;

/// <summary>
/// The window's input as the frames get it, read from a stand-in for Raylib: the mouse button's state at each
/// poll and, where the window library reports them, every press and release since the last poll.
/// </summary>
public sealed class WindowInputTests
{
    /// <summary>What a Raylib window would report: the state at the poll, and the button events that came since the last.</summary>
    private sealed class FakeBackend : IInputBackend
    {
        public int renderWidth { get; set; } = 1080;
        public int renderHeight { get; set; } = 1920;
        public Vector2 windowSize { get; set; } = new(1080, 1920);
        public Vector2 mousePosition { get; set; }
        public readonly HashSet<MouseButton> down = new();
        public readonly List<ButtonEvent> events = new();
        public readonly Queue<KeyboardKey> keysPressed = new();
        public readonly HashSet<KeyboardKey> keysDown = new();

        public bool IsButtonDown(MouseButton button) => down.Contains(button);
        public int touchCount => 0;
        public Vector2 firstTouch => default;
        public void TakeButtonEvents(List<ButtonEvent> into)
        {
            into.AddRange(events);
            events.Clear();
        }
        public KeyboardKey NextKeyPressed() => keysPressed.TryDequeue(out var k) ? k : KeyboardKey.Null;
        public bool IsKeyPressed(KeyboardKey key) => false;
        public bool IsKeyPressedRepeat(KeyboardKey key) => false;
        public bool IsKeyDown(KeyboardKey key) => keysDown.Contains(key);
        public int NextCharPressed() => 0;

        /// <summary>A press or release reported with the mouse where it is; the state follows the last event, as Raylib's does.</summary>
        public void Report(MouseButton button, bool pressed, Vector2? at = null)
        {
            if (at is { } p) mousePosition = p;
            events.Add(new ButtonEvent(button, pressed, mousePosition));
            if (pressed) down.Add(button); else down.Remove(button);
        }
    }

    private static string Edges(InputState s) =>
        (s.pointerWentDown ? "D" : "") + (s.pointerHeld ? "H" : "") + (s.pointerWentUp ? "U" : "");

    /// <summary>
    /// Polls one frame each: "p"/"r" a press/release of the left button, "P"/"R" of the right one, reported as
    /// events; "d"/"u" the left button's state changed with no event (a window library that reports none).
    /// </summary>
    private static string Run(string polls)
    {
        var backend = new FakeBackend();
        var window = new WindowInput(backend);
        var input = new InputState();
        var frames = new List<string>();
        foreach (string poll in polls.Split(','))
        {
            foreach (char c in poll)
            {
                switch (c)
                {
                    case 'p' or 'r': backend.Report(MouseButton.Left, c == 'p'); break;
                    case 'P' or 'R': backend.Report(MouseButton.Right, c == 'P'); break;
                    case 'd': backend.down.Add(MouseButton.Left); break;
                    case 'u': backend.down.Remove(MouseButton.Left); break;
                }
            }
            input.BeginFrame();
            window.Poll(input);
            frames.Add(Edges(input));
        }
        return string.Join(",", frames);
    }

    [Theory]
    [InlineData("pr,", "DU,")]                                // a click between two polls: pressed and released in one frame
    [InlineData("p,,r,", "DH,H,U,")]                          // a press held over frames
    [InlineData("prpr,,", "DU,DU,")]                          // two clicks between two polls: one a frame, in order
    [InlineData("p,rp,,r", "DH,U,DH,U")]                      // let go and pressed again between two polls: the release first
    [InlineData("p,rpr,,", "DH,U,DU,")]
    [InlineData("PR,P,R,", ",,,")]                            // the right button does not steer
    [InlineData("d,,u,", "DH,H,U,")]                          // state only: as the window always read it
    [InlineData("du,", ",")]                                  // and only there a click between two polls is lost
    public void Presses_and_releases_reach_the_frames_in_order_as_many_as_a_frame_can_tell_apart(string polls, string frames)
    {
        Assert.Equal(frames, Run(polls));
    }

    [Property(MaxTest = 300)]
    public bool No_press_or_release_is_lost_or_reordered_however_they_fall_between_polls(bool[][] polls)
    {
        var backend = new FakeBackend();
        var window = new WindowInput(backend);
        var input = new InputState();
        string expected = "", seen = "";
        bool held = false;
        void Frame()
        {
            input.BeginFrame();
            window.Poll(input);
            seen += (input.pointerWentDown ? "D" : "") + (input.pointerWentUp ? "U" : "");
        }
        // Far more than anyone clicks while the frame loop stands still, and within what the window keeps.
        int room = 200;
        foreach (var poll in polls)
        {
            foreach (bool press in (poll ?? []).Take(room))
            {
                room--;
                backend.Report(MouseButton.Left, press);
                if (press != held) expected += press ? "D" : "U";
                held = press;
            }
            Frame();
        }
        for (int i = 0; i < polls.Sum(p => p?.Length ?? 0) + 1; i++) Frame();
        return seen == expected && input.pointerHeld == held;
    }

    [Fact]
    public void A_click_between_two_polls_lands_where_it_happened_in_render_pixels_not_where_the_mouse_went_since()
    {
        // A window of half the picture's size (a high-density screen): window units are two pixels.
        var backend = new FakeBackend { windowSize = new Vector2(540, 960) };
        var window = new WindowInput(backend);
        var input = new InputState();

        backend.Report(MouseButton.Left, true, new Vector2(100, 60));
        backend.Report(MouseButton.Left, false, new Vector2(102, 61));
        backend.mousePosition = new Vector2(400, 900);
        input.BeginFrame();
        window.Poll(input);
        Assert.Equal(("DU", new Vector3(204, 1920 - 122, 0)), (Edges(input), input.pointerPosition));

        input.BeginFrame();
        window.Poll(input);
        Assert.Equal(("", new Vector3(800, 1920 - 1800, 0)), (Edges(input), input.pointerPosition));
    }

    [Fact]
    public void Keys_pressed_and_released_between_two_polls_still_reach_the_frame()
    {
        var backend = new FakeBackend();
        var window = new WindowInput(backend);
        var input = new InputState();

        backend.keysPressed.Enqueue(KeyboardKey.Escape);
        backend.keysPressed.Enqueue(KeyboardKey.KpEnter);
        input.BeginFrame();
        window.Poll(input);

        Assert.True(input.GetKeyDown("Escape"));
        Assert.True(input.GetKeyDown("Enter"));
        Assert.False(input.GetKey("Space"));
    }

    [Fact]
    public void Quick_clicks_open_the_settings_panel_and_close_it_again()
    {
        using var scene = new RoundScene();
        var ui = scene.Ui;
        var backend = new FakeBackend();
        var window = new WindowInput(backend);
        var background = ui.panels.pnl_settings!.GetComponent<Image>()!;
        void Click(Graphic g)
        {
            // Window coordinates have their origin at the top left.
            var r = g.rectTransform.GetScreenRect();
            var at = new Vector2(r.x + r.width / 2, backend.renderHeight - (r.y + r.height / 2));
            backend.Report(MouseButton.Left, true, at);
            backend.Report(MouseButton.Left, false);
            scene.Frame(window.Poll);
            scene.Frames(RoundScene.FadeWait);
        }

        Click(ui.panels.pnl_menu!.transform.Find("Settings Button")!.gameObject.GetComponent<Image>()!);
        Assert.Equal((true, 1f), (background.enabled, background.color.a));

        Click(ui.panels.pnl_settings!.transform.Find("Close Button")!.gameObject.GetComponent<Image>()!);
        Assert.Equal((false, 0f), (background.enabled, background.color.a));
        Assert.False(GameManager.isRunning);
    }
}
