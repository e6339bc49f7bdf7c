using System.Numerics;
using Quorrel.Engine;
using Raylib_cs;

namespace Quorrel.Desktop.Input;

/// <summary>
/// Reads the window's mouse (or first touch), keys and typed characters once a frame into the engine's input
/// state. Call after <see cref="InputState.BeginFrame"/> and before the frame runs.
/// </summary>
public sealed class WindowInput
{
    private readonly HashSet<KeyboardKey> _pressed = new();

    public void Poll(InputState input)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        var windowSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        bool other = Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);
        int touches = Raylib.GetTouchPointCount();
        var (held, point) = InputMapping.PrimaryPointer(Raylib.IsMouseButtonDown(MouseButton.Left), other, touches,
            Raylib.GetMousePosition(), touches > 0 ? Raylib.GetTouchPosition(0) : default);
        InputMapping.ApplyPointer(input, held, InputMapping.ToScreenPixels(point, windowSize, width, height));

        // The queue holds presses that a single down/up state would miss: a tap shorter than a frame.
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _pressed.Add((KeyboardKey)k);
        foreach (var (name, keys) in InputMapping.Keys)
        {
            bool pressed = false, repeated = false, down = false;
            foreach (var key in keys)
            {
                pressed |= _pressed.Contains(key) || Raylib.IsKeyPressed(key);
                repeated |= Raylib.IsKeyPressedRepeat(key);
                down |= Raylib.IsKeyDown(key);
            }
            InputMapping.Apply(input, name, InputMapping.Decide(name, pressed, repeated, down, input.GetKey(name)));
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (InputMapping.TypedText(c) is { } text) input.TypeText(text);
    }
}
