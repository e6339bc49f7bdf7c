using System.Numerics;
using Quorrel.Engine;
using Raylib_cs;

namespace Quorrel.Desktop.Input;

/// <summary>What the window's input is read from each frame: Raylib, or a stand-in in tests.</summary>
public interface IInputBackend
{
    /// <summary>The picture's size in pixels.</summary>
    int renderWidth { get; }
    int renderHeight { get; }
    /// <summary>The window's size in the window system's units, which the mouse and touch positions use.</summary>
    Vector2 windowSize { get; }
    Vector2 mousePosition { get; }
    bool IsButtonDown(MouseButton button);
    int touchCount { get; }
    Vector2 firstTouch { get; }
    /// <summary>The presses and releases since the last call, oldest first; none where only the state is known.</summary>
    void TakeButtonEvents(List<ButtonEvent> into);
    /// <summary>The next key of the queue of keys pressed since the last frame; <see cref="KeyboardKey.Null"/> when it is empty.</summary>
    KeyboardKey NextKeyPressed();
    bool IsKeyPressed(KeyboardKey key);
    bool IsKeyPressedRepeat(KeyboardKey key);
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next typed code point, 0 when there is none.</summary>
    int NextCharPressed();
    /// <summary>The first gamepad, or a pad at rest when none is connected.</summary>
    GamepadState gamepad => default;
}

/// <summary>The open Raylib window's input.</summary>
public sealed class RaylibInput : IInputBackend
{
    public static RaylibInput Instance { get; } = new();

    private RaylibInput() { }

    public int renderWidth => Raylib.GetRenderWidth();
    public int renderHeight => Raylib.GetRenderHeight();
    public Vector2 windowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public Vector2 mousePosition => Raylib.GetMousePosition();
    public bool IsButtonDown(MouseButton button) => Raylib.IsMouseButtonDown(button);
    public int touchCount => Raylib.GetTouchPointCount();
    public Vector2 firstTouch => Raylib.GetTouchPosition(0);
    public void TakeButtonEvents(List<ButtonEvent> into) => MouseButtonHook.TakeEvents(into);
    public KeyboardKey NextKeyPressed() => (KeyboardKey)Raylib.GetKeyPressed();
    public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public bool IsKeyPressedRepeat(KeyboardKey key) => Raylib.IsKeyPressedRepeat(key);
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public int NextCharPressed() => Raylib.GetCharPressed();

    public GamepadState gamepad
    {
        get
        {
            const int Pad = 0;
            if (!Raylib.IsGamepadAvailable(Pad)) return default;
            return new GamepadState
            {
                stickX = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
                stickY = Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY),
                left = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft),
                right = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight),
                up = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceUp),
                down = Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceDown),
                south = Raylib.IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown),
            };
        }
    }
}

/// <summary>
/// Reads the window's mouse (or first touch), keys, gamepad and typed characters once a frame into the engine's
/// input state. Call after <see cref="InputState.BeginFrame"/> and before the frame runs. While the key finger
/// holds the pointer, a mouse that stays still and unpressed leaves it alone; one that moves or is pressed takes it.
/// </summary>
public sealed class WindowInput
{
    // Presses and releases of the left button can come faster than frames; each frame takes what it can tell
    // apart. Far more than anyone clicks while the frame loop stands still, and bounded all the same.
    private const int MostPending = 256;

    private readonly IInputBackend _backend;
    private readonly HashSet<KeyboardKey> _pressed = new();
    private readonly List<ButtonEvent> _arrived = new();
    private readonly Queue<PointerEdge> _pending = new();
    private Vector2? _lastMouse;

    public WindowInput() : this(RaylibInput.Instance) { }

    public WindowInput(IInputBackend backend) => _backend = backend;

    public void Poll(InputState input)
    {
        int width = _backend.renderWidth, height = _backend.renderHeight;
        var windowSize = _backend.windowSize;

        _arrived.Clear();
        _backend.TakeButtonEvents(_arrived);
        foreach (var e in _arrived)
            if (e.button == MouseButton.Left && _pending.Count < MostPending)
                _pending.Enqueue(new PointerEdge(e.pressed, InputMapping.ToScreenPixels(e.position, windowSize, width, height)));

        var mouse = _backend.mousePosition;
        bool mouseMoved = _lastMouse != mouse;
        _lastMouse = mouse;
        // The state is the whole story only once every reported press and release has reached a frame; until
        // then the pointer stays where its last press or release was, where the interface looks for the click.
        if (!InputMapping.TakeEdges(input, _pending) && _pending.Count == 0)
        {
            bool other = _backend.IsButtonDown(MouseButton.Right) || _backend.IsButtonDown(MouseButton.Middle);
            int touches = _backend.touchCount;
            var (held, point) = InputMapping.PrimaryPointer(_backend.IsButtonDown(MouseButton.Left), other, touches,
                mouse, touches > 0 ? _backend.firstTouch : default);
            if (held || mouseMoved || !input.keyFinger.active)
                InputMapping.ApplyPointer(input, held, InputMapping.ToScreenPixels(point, windowSize, width, height));
        }

        // The queue holds presses that a single down/up state would miss: a tap shorter than a frame.
        _pressed.Clear();
        for (var k = _backend.NextKeyPressed(); k != KeyboardKey.Null; k = _backend.NextKeyPressed()) _pressed.Add(k);
        foreach (var (name, keys) in InputMapping.Keys)
        {
            bool pressed = false, repeated = false, down = false;
            foreach (var key in keys)
            {
                pressed |= _pressed.Contains(key) || _backend.IsKeyPressed(key);
                repeated |= _backend.IsKeyPressedRepeat(key);
                down |= _backend.IsKeyDown(key);
            }
            InputMapping.Apply(input, name, InputMapping.Decide(name, pressed, repeated, down, input.GetKey(name)));
        }
        foreach (var (name, keys) in InputMapping.Modifiers)
        {
            bool down = false;
            foreach (var key in keys) down |= _backend.IsKeyDown(key);
            if (down) input.KeyDown(name);
            else input.KeyUp(name);
        }
        input.SetGamepad(_backend.gamepad);

        for (int c = _backend.NextCharPressed(); c != 0; c = _backend.NextCharPressed())
            if (InputMapping.TypedText(c) is { } text) input.TypeText(text);
    }

    /// <summary>The key went down since the last poll (a tap shorter than a frame too); valid after <see cref="Poll"/>.</summary>
    public bool KeyWentDown(KeyboardKey key) => _pressed.Contains(key) || _backend.IsKeyPressed(key);

    public bool KeyHeld(KeyboardKey key) => _backend.IsKeyDown(key);
}
