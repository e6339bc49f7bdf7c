using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// A gamepad as one frame reads it: the left stick (-1 to 1 on each axis, +x to the right, +y down as the pad
/// reports it), the D-pad and the south face button.
/// </summary>
public struct GamepadState
{
    public float stickX, stickY;
    public bool left, right, up, down, south;
}

/// <summary>
/// A finger moved by keys and a gamepad instead of the mouse: Left/Right, A/D, the D-pad and the left stick slide it
/// across the screen at a steady speed, Space, Enter and the pad's south button press and hold it. It reaches the
/// game as the pointer events a mouse makes, so everything that reads the pointer (the steering, the start panel, the
/// interface) takes it as it takes a mouse. A key press puts it where the pointer last was, else at
/// <see cref="StartPoint"/>; it stays inside the screen. The mouse takes over as soon as it moves or is pressed,
/// and keys held at that moment do nothing more until they are let go.
///
/// Keys come from the frame's <see cref="InputState"/> ("Left", "A", "PadLeft", "Space", "PadSouth" ...), so the
/// window, an input script and a test drive it alike.
/// </summary>
public sealed class KeyFinger
{
    /// <summary>Screen widths a second: a sweep of the field takes about a second and a half, a tap nudges the ball a lane.</summary>
    public const float Speed = 0.3f;

    /// <summary>Stick travel that counts as rest; a worn stick does not drift the finger.</summary>
    public const float DeadZone = 0.25f;

    /// <summary>Off until a scene that steers by the pointer asks for it: elsewhere Enter and Space are only keys.</summary>
    public bool enabled { get; set; }

    /// <summary>The keys hold the pointer (until the mouse takes it back).</summary>
    public bool active { get; private set; }

    /// <summary>The finger is pressed.</summary>
    public bool holding { get; private set; }

    /// <summary>Where the finger is, in screen pixels with the origin at the bottom left.</summary>
    public Vector2 position { get; private set; }

    // The mouse took the pointer while keys were held: they wait to be let go before they take it back.
    private bool _yielded;

    /// <summary>
    /// Where a key press puts a finger that has no pointer position to start from: the bottom middle, on the field
    /// just below the ball's start and below every button of the panels.
    /// </summary>
    public static Vector2 StartPoint(int width, int height) => new(width / 2f, height * 0.1f);

    /// <summary>The steering direction from -1 (left) to 1 (right) that the frame's keys and stick give.</summary>
    public static float Direction(InputState input)
    {
        float d = 0;
        if (input.GetKey("Right") || input.GetKey("D") || input.GetKey("PadRight")) d += 1;
        if (input.GetKey("Left") || input.GetKey("A") || input.GetKey("PadLeft")) d -= 1;
        float x = input.gamepad.stickX;
        if (float.IsFinite(x) && MathF.Abs(x) > DeadZone)
            d += MathF.Sign(x) * MathF.Min(1, (MathF.Abs(x) - DeadZone) / (1 - DeadZone));
        return Math.Clamp(d, -1, 1);
    }

    /// <summary>
    /// One frame: moves and presses the finger from the frame's keys, setting the pointer of <paramref name="input"/>.
    /// </summary>
    /// <param name="dt">The frame's real time in seconds.</param>
    /// <param name="enterTaken">Enter and the south button press a focused interface control, not the finger.</param>
    /// <param name="typing">A text field takes the keys.</param>
    public void Update(InputState input, float dt, int width, int height, bool enterTaken = false, bool typing = false)
    {
        if (!enabled) return;
        // The mouse moved, was pressed or released, or holds the pointer: it is the mouse's.
        if (input.pointerFromDevice || input.pointerHeld && !holding)
        {
            _yielded = active || _yielded;
            active = false;
            holding = false;
            return;
        }
        if (!float.IsFinite(dt) || dt < 0) dt = 0;

        float direction = 0;
        bool press = false;
        if (!typing)
        {
            direction = Direction(input);
            // A press starts on a key going down, so that Enter held from pressing a button does not press the field
            // once the button's panel has gone.
            press = holding
                ? input.GetKey("Space") || input.GetKey("Enter") || input.GetKey("PadSouth")
                : input.GetKeyDown("Space") || !enterTaken && (input.GetKeyDown("Enter") || input.GetKeyDown("PadSouth"));
        }

        if (_yielded)
        {
            if (direction != 0 || input.GetKey("Space") || input.GetKey("Enter") || input.GetKey("PadSouth")) return;
            _yielded = false;
        }
        if (!active)
        {
            if (direction == 0 && !press) return;
            active = true;
            position = input.pointerKnown ? new Vector2(input.pointerPosition.X, input.pointerPosition.Y) : StartPoint(width, height);
        }

        var p = position + new Vector2(direction * Speed * width * dt, 0);
        if (width > 0 && height > 0) p = Vector2.Clamp(p, Vector2.Zero, new Vector2(width - 1, height - 1));
        position = p;

        if (press && !holding) input.FingerDown(p);
        else input.FingerMove(p);
        if (!press && holding) input.FingerUp();
        holding = press;
    }
}
