using System.Numerics;
using Quorrel.Desktop.Input;
using Quorrel.Engine;
using Quorrel.Tests.Support;
using Raylib_cs;

namespace Quorrel.Tests.Desktop;

/// <summary>
/// The window's poll with the key finger: keys and a gamepad from a stand-in for Raylib, the frames run by an
/// engine on a 1080 x 1920 window, as the window runner runs them.
/// </summary>
public sealed class WindowKeysTests : IDisposable
{
    private sealed class Backend : IInputBackend
    {
        public int renderWidth => 1080;
        public int renderHeight => 1920;
        public Vector2 windowSize => new(1080, 1920);
        public Vector2 mousePosition { get; set; } = new(200, 1720);
        public bool leftDown;
        public readonly HashSet<KeyboardKey> keys = new();
        public GamepadState pad;

        public bool IsButtonDown(MouseButton button) => button == MouseButton.Left && leftDown;
        public int touchCount => 0;
        public Vector2 firstTouch => default;
        public void TakeButtonEvents(List<ButtonEvent> into) { }
        public KeyboardKey NextKeyPressed() => KeyboardKey.Null;
        public bool IsKeyPressed(KeyboardKey key) => false;
        public bool IsKeyPressedRepeat(KeyboardKey key) => false;
        public bool IsKeyDown(KeyboardKey key) => keys.Contains(key);
        public int NextCharPressed() => 0;
        public GamepadState gamepad => pad;
    }

    private readonly Backend _backend = new();
    private readonly WindowInput _window;
    private readonly TestEngine _test = new(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });

    public WindowKeysTests()
    {
        _window = new WindowInput(_backend);
        Input.keyFinger.enabled = true;
    }

    public void Dispose() => _test.Dispose();

    private InputState Input => _test.Engine.input;
    private Vector2 Pointer => new(Input.pointerPosition.X, Input.pointerPosition.Y);

    private void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Input.BeginFrame();
            _window.Poll(Input);
            _test.Engine.RunFrame(TestEngine.Frame);
        }
    }

    private static float Travel(int frames) => KeyFinger.Speed * 1080 * TestEngine.Frame * frames;

    [Fact]
    public void A_still_mouse_leaves_the_pointer_to_the_keys_and_a_moved_or_pressed_one_takes_it_back()
    {
        Frames();
        Assert.Equal(new Vector2(200, 200), Pointer); // the mouse at (200, 1720) from the top left

        // Space and Right from the keyboard: the finger starts where the mouse left the pointer.
        _backend.keys.UnionWith([KeyboardKey.Space, KeyboardKey.Right]);
        Frames(30);
        Assert.True(Input.pointerHeld);
        Assert.Equal(200 + Travel(30), Pointer.X, 2);

        // The mouse moves: it has the pointer again, and the press that the keys held ends.
        _backend.mousePosition = new Vector2(700, 920);
        Frames();
        Assert.Equal((false, new Vector2(700, 1000)), (Input.pointerHeld, Pointer));

        // Keys let go and pressed again take it from there; the mouse pressed without moving takes it back.
        _backend.keys.Clear();
        Frames();
        _backend.keys.Add(KeyboardKey.Left);
        Frames(10);
        Assert.Equal(700 - Travel(10), Pointer.X, 2);
        _backend.leftDown = true;
        Frames();
        Assert.Equal((true, new Vector2(700, 1000)), (Input.pointerHeld, Pointer));
        Assert.False(Input.keyFinger.active);
    }

    [Fact]
    public void The_gamepad_presses_and_steers_and_shift_tab_goes_back()
    {
        _backend.mousePosition = new Vector2(540, 960);
        Frames();
        _backend.pad = new GamepadState { south = true, stickX = 1, stickY = -1 };
        Frames(20);
        Assert.True(Input.pointerHeld);
        Assert.Equal(540 + Travel(20), Pointer.X, 2);
        Assert.Equal(960 + Travel(20), Pointer.Y, 2);
        Assert.True(Input.GetKey("PadSouth"));

        _backend.pad = default;
        _backend.keys.UnionWith([KeyboardKey.LeftShift, KeyboardKey.Tab]);
        Frames();
        Assert.Equal((false, true, true), (Input.pointerHeld, Input.GetKey("Shift"), Input.GetKey("Tab")));
        _backend.keys.Remove(KeyboardKey.LeftShift);
        _backend.keys.Add(KeyboardKey.RightShift);
        Frames();
        Assert.True(Input.GetKey("Shift"));
        _backend.keys.Clear();
        Frames();
        Assert.False(Input.GetKey("Shift"));
    }
}
