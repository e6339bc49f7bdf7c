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
/// A finger moved by keys and a gamepad instead of the mouse: Left/Right, A/D, the D-pad's left and right and the left
/// stick slide it across the screen at a steady speed, Up/Down, W/S and the stick's up and down slide it up and down
/// the screen, and Space, Enter and the pad's south button press and hold it. A held finger at rest pushes the ball
/// ahead of the view, as a real one does; moving it down holds the ball back, which is why it moves up and down too.
/// It reaches the game as the pointer events a mouse makes, so everything that reads the pointer (the steering, the
/// start panel, the interface) takes it as it takes a mouse. A key press puts it where the pointer last was, else at
/// <see cref="StartPoint"/>; it stays inside the screen. The mouse takes over as soon as it moves or is pressed,
/// and keys held at that moment do nothing more until they are let go.
///
/// Keys come from the frame's <see cref="InputState"/> ("Left", "A", "PadLeft", "Space", "PadSouth" ...), so the
/// window, an input script and a test drive it alike.
/// </summary>
public sealed class KeyFinger
{
    /// <summary>
    /// Screen widths a second, along both axes: with the steering tuned for a phone's finger, a quarter of a second
    /// moves the ball about one lane, and crossing the field takes about two seconds.
    /// </summary>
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
    private int _edgesTaken = -1;

    /// <summary>
    /// Where a key press puts a finger that has no pointer position to start from: the top middle, over the field and
    /// clear of every button, with the whole screen below it to move down into.
    /// </summary>
    public static Vector2 StartPoint(int width, int height) => StartPoint(new Rect(0, 0, width, height));

    /// <summary>The start point within the part of the screen the game plays in.</summary>
    public static Vector2 StartPoint(Rect area) => new(area.x + area.width / 2f, area.y + area.height * 0.85f);

    /// <summary>
    /// The direction the frame's keys and stick move the finger, each axis from -1 to 1 (+x to the right, +y up the
    /// screen).
    /// </summary>
    public static Vector2 Direction(InputState input)
    {
        float x = 0, y = 0;
        if (input.GetKey("Right") || input.GetKey("D") || input.GetKey("PadRight")) x += 1;
        if (input.GetKey("Left") || input.GetKey("A") || input.GetKey("PadLeft")) x -= 1;
        if (input.GetKey("Up") || input.GetKey("W")) y += 1;
        if (input.GetKey("Down") || input.GetKey("S")) y -= 1;
        // The pad's y grows downwards.
        x += Stick(input.gamepad.stickX);
        y -= Stick(input.gamepad.stickY);
        return new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
    }

    /// <summary>A stick axis with the dead zone taken out: 0 inside it, rising to 1 at the end of the travel.</summary>
    private static float Stick(float v) =>
        float.IsFinite(v) && MathF.Abs(v) > DeadZone ? MathF.Sign(v) * MathF.Min(1, (MathF.Abs(v) - DeadZone) / (1 - DeadZone)) : 0;

    /// <summary>
    /// One frame: moves and presses the finger from the frame's keys, setting the pointer of <paramref name="input"/>.
    /// </summary>
    /// <param name="dt">The frame's real time in seconds.</param>
    /// <param name="enterTaken">Enter and the south button press a focused interface control, not the finger.</param>
    /// <param name="typing">A text field takes the keys.</param>
    public void Update(InputState input, float dt, int width, int height, bool enterTaken = false, bool typing = false) =>
        Update(input, dt, new Rect(0, 0, width, height), enterTaken, typing);

    /// <summary>
    /// The same within <paramref name="area"/>, the part of the screen the game plays in (a landscape window's
    /// column): the finger keeps inside it and its speed is in widths of it, as the steering's scale is.
    /// </summary>
    public void Update(InputState input, float dt, Rect area, bool enterTaken = false, bool typing = false)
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
        bool fresh = input.edgeFrame != _edgesTaken;
        _edgesTaken = input.edgeFrame;

        var direction = Vector2.Zero;
        bool press = false;
        if (!typing)
        {
            direction = Direction(input);
            // A press starts on a key going down, so that Enter held from pressing a button does not press the field
            // once the button's panel has gone.
            press = holding
                ? input.GetKey("Space") || input.GetKey("Enter") || input.GetKey("PadSouth")
                : fresh && (input.GetKeyDown("Space") || !enterTaken && (input.GetKeyDown("Enter") || input.GetKeyDown("PadSouth")));
        }

        if (_yielded)
        {
            if (direction != Vector2.Zero || input.GetKey("Space") || input.GetKey("Enter") || input.GetKey("PadSouth")) return;
            _yielded = false;
        }
        if (!active)
        {
            if (direction == Vector2.Zero && !press) return;
            active = true;
            position = input.pointerKnown ? new Vector2(input.pointerPosition.X, input.pointerPosition.Y) : StartPoint(area);
        }

        var p = position + direction * (Speed * area.width * dt);
        if (area.width > 0 && area.height > 0)
            p = Vector2.Clamp(p, new Vector2(area.x, area.y), new Vector2(area.xMax - 1, area.yMax - 1));
        position = p;

        if (press && !holding) input.FingerDown(p);
        else input.FingerMove(p);
        if (!press && holding) input.FingerUp();
        holding = press;
    }
}
