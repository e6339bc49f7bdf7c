using System.Numerics;
using Quorrel.Engine;
using Raylib_cs;

namespace Quorrel.Desktop.Input;

/// <summary>What happened to one key during a frame, as the engine's input state takes it.</summary>
public enum KeyTransition
{
    None,
    /// <summary>Went down and is still held.</summary>
    Down,
    /// <summary>Went down and came up again before the frame was polled.</summary>
    Tap,
    /// <summary>Pressed again while held (the system's key repeat, or a release and a press between two polls).</summary>
    Repeat,
    Up,
}

/// <summary>A press (or release) of the primary button at a point in screen pixels.</summary>
public readonly record struct PointerEdge(bool down, Vector2 point);

/// <summary>
/// The window's mouse, touch and keyboard turned into the engine's terms: key names, pointer pixels with the
/// origin at the bottom left, typed text as UTF-16.
/// </summary>
public static class InputMapping
{
    /// <summary>Every key name the game hears, with the keys that give it (both Enter keys are "Enter").</summary>
    public static IReadOnlyList<(string name, KeyboardKey[] keys)> Keys { get; } = BuildKeys();

    private static (string, KeyboardKey[])[] BuildKeys()
    {
        var list = new List<(string, KeyboardKey[])>
        {
            ("Escape", [KeyboardKey.Escape]), ("Backspace", [KeyboardKey.Backspace]), ("Delete", [KeyboardKey.Delete]),
            ("Enter", [KeyboardKey.Enter, KeyboardKey.KpEnter]),
            ("Left", [KeyboardKey.Left]), ("Right", [KeyboardKey.Right]), ("Up", [KeyboardKey.Up]), ("Down", [KeyboardKey.Down]),
            ("Home", [KeyboardKey.Home]), ("End", [KeyboardKey.End]), ("Space", [KeyboardKey.Space]), ("Tab", [KeyboardKey.Tab]),
        };
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) list.Add((((char)('A' + (k - KeyboardKey.A))).ToString(), [k]));
        return list.ToArray();
    }

    /// <summary>Keys that are only held with others (Shift+Tab), read as held or not; they are not keys of their own.</summary>
    public static IReadOnlyList<(string name, KeyboardKey[] keys)> Modifiers { get; } = [("Shift", [KeyboardKey.LeftShift, KeyboardKey.RightShift])];

    /// <summary>The engine's name of a key, or null for a key the game does not hear.</summary>
    public static string? KeyName(KeyboardKey key)
    {
        foreach (var (name, keys) in Keys) if (Array.IndexOf(keys, key) >= 0) return name;
        return null;
    }

    /// <summary>Editing and moving keys repeat while held; the others count once per press.</summary>
    public static bool Repeats(string name) => name is "Backspace" or "Delete" or "Left" or "Right" or "Up" or "Down";

    /// <summary>
    /// Decides a key's transition from what the window reports for this frame. <paramref name="wasHeld"/> is the
    /// engine's view from the frames before, so that a release is reported once and only for a key it saw go down.
    /// </summary>
    public static KeyTransition Decide(string name, bool pressed, bool repeated, bool down, bool wasHeld)
    {
        if (pressed) return !down ? KeyTransition.Tap : wasHeld ? KeyTransition.Repeat : KeyTransition.Down;
        if (down && !wasHeld) return KeyTransition.Down; // went down while the window did not report it (focus)
        if (down && repeated && Repeats(name)) return KeyTransition.Repeat;
        if (!down && wasHeld) return KeyTransition.Up;
        return KeyTransition.None;
    }

    public static void Apply(InputState input, string name, KeyTransition transition)
    {
        switch (transition)
        {
            case KeyTransition.Down: input.KeyDown(name); break;
            case KeyTransition.Tap: input.KeyPress(name); break;
            case KeyTransition.Repeat:
                // Up then down again: the key stays held and reads as pressed in this frame.
                input.KeyUp(name);
                input.KeyDown(name);
                break;
            case KeyTransition.Up: input.KeyUp(name); break;
        }
    }

    /// <summary>
    /// A point in window coordinates (origin top left, in the window system's units) as screen pixels of the
    /// rendered picture with the origin at the bottom left.
    /// </summary>
    public static Vector2 ToScreenPixels(Vector2 window, Vector2 windowSize, int renderWidth, int renderHeight)
    {
        float sx = windowSize.X > 0 ? renderWidth / windowSize.X : 1f;
        float sy = windowSize.Y > 0 ? renderHeight / windowSize.Y : 1f;
        return new Vector2(window.X * sx, renderHeight - window.Y * sy);
    }

    /// <summary>
    /// The primary pointer: the left mouse button at the mouse, or the first touch where the platform reports
    /// touches. Raylib's desktop build mirrors any pressed mouse button as a touch, so a touch that comes with
    /// another mouse button held is that button, and does not steer.
    /// </summary>
    public static (bool held, Vector2 point) PrimaryPointer(bool leftDown, bool otherButtonDown, int touches, Vector2 mouse, Vector2 firstTouch)
    {
        if (leftDown) return (true, mouse);
        if (touches > 0 && !otherButtonDown) return (true, firstTouch);
        return (false, mouse);
    }

    /// <summary>Brings the engine's pointer in line with the window's: down, moved or up.</summary>
    public static void ApplyPointer(InputState input, bool held, Vector2 screen)
    {
        if (!float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) screen = new Vector2(input.pointerPosition.X, input.pointerPosition.Y);
        if (held && !input.pointerHeld) input.PointerDown(screen.X, screen.Y);
        else input.PointerMove(screen.X, screen.Y);
        if (!held && input.pointerHeld) input.PointerUp();
    }

    /// <summary>
    /// Hands the frame the queued presses and releases of the primary button, oldest first, as far as one frame
    /// can tell them apart: a press, a release, or a press followed by its release (which the interface takes as
    /// a click). What comes after a release waits for the next frame, so none is lost and none is reordered.
    /// Returns whether the frame took any.
    /// </summary>
    public static bool TakeEdges(InputState input, Queue<PointerEdge> pending)
    {
        bool took = false;
        while (!input.pointerWentUp && pending.TryPeek(out var edge))
        {
            var at = float.IsFinite(edge.point.X) && float.IsFinite(edge.point.Y)
                ? edge.point
                : new Vector2(input.pointerPosition.X, input.pointerPosition.Y);
            if (edge.down && !input.pointerHeld) input.PointerDown(at.X, at.Y);
            else
            {
                input.PointerMove(at.X, at.Y);
                if (!edge.down) input.PointerUp();
            }
            pending.Dequeue();
            took = true;
        }
        return took;
    }

    /// <summary>A typed code point as text, or null for one that is not a character (a surrogate, out of range).</summary>
    public static string? TypedText(int codepoint)
    {
        if (codepoint is < 0 or > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return null;
        return char.ConvertFromUtf32(codepoint);
    }
}
