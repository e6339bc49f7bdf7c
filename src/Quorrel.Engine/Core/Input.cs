using System.Globalization;
using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// Pointer and keys for the current frame, fed by the window or by an input script. Pointer positions are
/// screen pixels with the origin at the bottom left; z is always 0.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _keysDown = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _keysHeld = new(StringComparer.OrdinalIgnoreCase);

    public Vector3 pointerPosition { get; private set; }
    public bool pointerHeld { get; private set; }
    /// <summary>The pointer has been put somewhere since the start (a mouse, a script or the key finger).</summary>
    public bool pointerKnown { get; private set; }
    /// <summary>This frame a mouse, touch or script (not the key finger) pressed, released or moved the pointer.</summary>
    public bool pointerFromDevice { get; private set; }

    /// <summary>The finger that keys and a gamepad move; the engine runs it at the start of each frame.</summary>
    public KeyFinger keyFinger { get; } = new();

    /// <summary>Counts <see cref="BeginFrame"/>s: a frame run without one still shows the last frame's edges, which were taken then.</summary>
    internal int edgeFrame { get; private set; }

    /// <summary>The gamepad as last set by <see cref="SetGamepad"/>.</summary>
    public GamepadState gamepad { get; private set; }
    public bool pointerWentDown { get; private set; }
    public bool pointerWentUp { get; private set; }

    // Set each frame by the interface: its press is not the game's (see UiSystem).
    internal bool uiTakesDown, uiTakesHeld, uiTakesUp;

    /// <summary>
    /// What changed the input since the last running frame took it (<see cref="TakeJournal"/>), in order; calls that
    /// change nothing are left out. Null while nobody records.
    /// </summary>
    private List<InputEvent>? _journal;

    /// <summary>Starts (or stops) keeping the journal of input changes.</summary>
    public bool journalKept
    {
        get => _journal != null;
        set => _journal = value ? _journal ?? new() : null;
    }

    private List<InputEvent> _journalTaken = new();

    /// <summary>
    /// The changes since the last call, then forgets them. The list is reused: it holds until the next call, so that a
    /// recorder taking it every frame makes no garbage.
    /// </summary>
    public List<InputEvent> TakeJournal()
    {
        _journalTaken.Clear();
        if (_journal != null) (_journal, _journalTaken) = (_journalTaken, _journal);
        return _journalTaken;
    }

    /// <summary>Marks the end of a frame the game skipped: only the state of what came before carries on.</summary>
    internal void JournalSkippedFrame()
    {
        if (_journal is { Count: > 0 } j && j[^1].kind != InputEventKind.Resume) j.Add(new InputEvent(InputEventKind.Resume));
    }

    private void Note(InputEventKind kind, float x = 0, float y = 0, string? text = null) => _journal?.Add(new InputEvent(kind, x, y, text));

    /// <summary>Characters typed during this frame, in order (what a focused input field takes).</summary>
    public string inputString => _typed.ToString();
    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>Forgets this frame's edges (went down, went up, keys pressed); held state carries on.</summary>
    public void BeginFrame()
    {
        pointerWentDown = false;
        pointerWentUp = false;
        pointerFromDevice = false;
        edgeFrame++;
        _keysDown.Clear();
        _typed.Clear();
    }

    /// <summary>Text typed this frame; control characters are dropped (editing keys arrive as key names).</summary>
    public void TypeText(string text)
    {
        int before = _typed.Length;
        foreach (char c in text)
            if (!char.IsControl(c)) _typed.Append(c);
        if (_typed.Length > before) Note(InputEventKind.Type, text: _typed.ToString(before, _typed.Length - before));
    }

    public void PointerDown(float x, float y)
    {
        pointerFromDevice = true;
        FingerDown(new Vector2(x, y));
    }

    public void PointerMove(float x, float y)
    {
        if (pointerPosition.X != x || pointerPosition.Y != y) pointerFromDevice = true;
        FingerMove(new Vector2(x, y));
    }

    public void PointerUp()
    {
        if (pointerHeld) pointerFromDevice = true;
        FingerUp();
    }

    // The key finger's pointer events: the same as a device's, recorded alike, but they do not hand the pointer back
    // to the mouse.
    internal void FingerDown(Vector2 at)
    {
        var p = new Vector3(at, 0);
        pointerKnown = true;
        if (pointerHeld && p == pointerPosition) return;
        Note(InputEventKind.Down, at.X, at.Y);
        pointerPosition = p;
        if (!pointerHeld) pointerWentDown = true;
        pointerHeld = true;
    }

    internal void FingerMove(Vector2 at)
    {
        var p = new Vector3(at, 0);
        pointerKnown = true;
        if (p == pointerPosition) return;
        Note(InputEventKind.Move, at.X, at.Y);
        pointerPosition = p;
    }

    internal void FingerUp()
    {
        if (!pointerHeld) return;
        Note(InputEventKind.Up);
        pointerWentUp = true;
        pointerHeld = false;
    }

    /// <summary>
    /// The gamepad of this frame: the stick as it stands, the D-pad and the south button as the keys "PadLeft",
    /// "PadRight", "PadUp", "PadDown" and "PadSouth" (held while pressed, going down when pressed).
    /// </summary>
    public void SetGamepad(in GamepadState pad)
    {
        gamepad = pad;
        SetKey("PadLeft", pad.left);
        SetKey("PadRight", pad.right);
        SetKey("PadUp", pad.up);
        SetKey("PadDown", pad.down);
        SetKey("PadSouth", pad.south);
    }

    private void SetKey(string name, bool held)
    {
        if (held) KeyDown(name);
        else KeyUp(name);
    }

    /// <summary>A key went down this frame.</summary>
    public void KeyDown(string name)
    {
        if (!_keysHeld.Add(name)) return;
        Note(InputEventKind.Hold, text: name);
        _keysDown.Add(name);
    }

    public void KeyUp(string name)
    {
        if (_keysHeld.Remove(name)) Note(InputEventKind.Release, text: name);
    }

    /// <summary>A key pressed and released within this frame.</summary>
    public void KeyPress(string name)
    {
        Note(InputEventKind.Press, text: name);
        _keysDown.Add(name);
        _keysHeld.Remove(name);
    }

    /// <summary>Keys held now, in no particular order.</summary>
    public IReadOnlyCollection<string> keysHeld => _keysHeld;

    public bool GetKeyDown(string name) => _keysDown.Contains(name);
    public bool GetKey(string name) => _keysHeld.Contains(name) || _keysDown.Contains(name);
}

public enum InputEventKind { Down, Move, Up, Press, Hold, Release, Type, Resume }

/// <summary>
/// One change of the input as it reached <see cref="InputState"/>: a pointer event with its screen position, a key
/// (its name in <see cref="text"/>), typed text, or <see cref="InputEventKind.Resume"/>: the frames before it were
/// skipped by the game (paused), so that only the state they left carries on, not their edges.
/// </summary>
public readonly record struct InputEvent(InputEventKind kind, float x = 0, float y = 0, string? text = null);

/// <summary>The current engine's input, as game code reads it.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.input;

    /// <summary>The primary pointer (first touch or left mouse button) went down during this frame; false for a press the interface took.</summary>
    public static bool GetPointerDown() => S.pointerWentDown && !S.uiTakesDown;
    /// <summary>The primary pointer is pressed (and the interface did not take the press).</summary>
    public static bool GetPointer() => S.pointerHeld && !S.uiTakesHeld;
    public static bool GetPointerUp() => S.pointerWentUp && !S.uiTakesUp;
    public static Vector3 pointerPosition => S.pointerPosition;
    public static bool GetKeyDown(string name) => S.GetKeyDown(name);
    public static bool GetKey(string name) => S.GetKey(name);
    /// <summary>Characters typed this frame.</summary>
    public static string inputString => S.inputString;
}

/// <summary>
/// Input events read from a script: one event a line, "FRAME down X Y", "FRAME move X Y", "FRAME up",
/// "FRAME key NAME" (pressed and released), "FRAME keydown NAME" and "FRAME keyup NAME" (held from one to the other),
/// "FRAME type TEXT" (the rest of the line, typed); frames count from 0, "#" starts a comment. A recorded run adds
/// "FRAME dt SECONDS" (that frame's real frame time, where it was not 1/60 s) and "FRAME resume" (the events before it
/// on that frame came in while the game was paused: only the state they left carries on).
/// </summary>
public sealed class InputScript
{
    private readonly SortedDictionary<int, List<Action<InputState>>> _events = new();
    private readonly Dictionary<int, float> _frameTimes = new();

    public int LastFrame => Math.Max(_events.Count == 0 ? -1 : _events.Keys.Last(), _frameTimes.Count == 0 ? -1 : _frameTimes.Keys.Max());

    /// <summary>The real frame time the script gives that frame, or null when it gives none.</summary>
    public float? FrameTime(int frame) => _frameTimes.TryGetValue(frame, out var t) ? t : null;

    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            string where = $"input script line {n + 1}";
            if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw new FormatException($"{where}: \"{parts[0]}\" is not a frame number");
            string verb = parts.Length > 1 ? parts[1].ToLowerInvariant() : "";
            if (verb == "dt" && parts.Length == 3)
            {
                if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt) || dt < 0)
                    throw new FormatException($"{where}: \"{parts[2]}\" is not a frame time in seconds");
                if (!script._frameTimes.TryAdd(frame, dt)) throw new FormatException($"{where}: frame {frame} has a frame time already");
                continue;
            }
            Action<InputState> ev = verb switch
            {
                "down" when parts.Length == 4 => Xy(parts, where, (s, x, y) => s.PointerDown(x, y)),
                "move" when parts.Length == 4 => Xy(parts, where, (s, x, y) => s.PointerMove(x, y)),
                "up" when parts.Length == 2 => s => s.PointerUp(),
                "key" when parts.Length == 3 => KeyEvent(parts[2]),
                "keydown" when parts.Length == 3 => HoldEvent(parts[2], true),
                "keyup" when parts.Length == 3 => HoldEvent(parts[2], false),
                "resume" when parts.Length == 2 => s => s.BeginFrame(),
                "type" when parts.Length >= 3 => TypeEvent(line),
                _ => throw new FormatException($"{where}: expected \"FRAME down X Y\", \"FRAME move X Y\", \"FRAME up\", \"FRAME key NAME\", \"FRAME keydown NAME\", \"FRAME keyup NAME\" or \"FRAME type TEXT\""),
            };
            if (!script._events.TryGetValue(frame, out var list)) script._events[frame] = list = new();
            list.Add(ev);
        }
        return script;
    }

    private static Action<InputState> KeyEvent(string name) => s => s.KeyPress(name);

    /// <summary>
    /// The script line of one input change at that frame, read back by <see cref="Parse"/> to the same change: numbers
    /// in their round-trip form, so that they read back bit for bit. Null for typed text that a line cannot carry.
    /// </summary>
    public static string? Line(int frame, InputEvent e)
    {
        string f = frame.ToString(CultureInfo.InvariantCulture);
        static string N(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        bool plainName = !string.IsNullOrEmpty(e.text) && !e.text.Any(c => char.IsWhiteSpace(c) || c == '#');
        if (e.kind is InputEventKind.Press or InputEventKind.Hold or InputEventKind.Release && !plainName) return null;
        return e.kind switch
        {
            InputEventKind.Down => $"{f} down {N(e.x)} {N(e.y)}",
            InputEventKind.Move => $"{f} move {N(e.x)} {N(e.y)}",
            InputEventKind.Up => $"{f} up",
            InputEventKind.Press => $"{f} key {e.text}",
            InputEventKind.Hold => $"{f} keydown {e.text}",
            InputEventKind.Release => $"{f} keyup {e.text}",
            // The reader trims the line and "#" starts a comment: text with either does not come back whole.
            InputEventKind.Type => string.IsNullOrWhiteSpace(e.text) || e.text!.Contains('#') || e.text.Trim() != e.text || e.text.Contains('\n') ? null : $"{f} type {e.text}",
            InputEventKind.Resume => $"{f} resume",
            _ => null,
        };
    }

    /// <summary>The script line of a frame's real frame time, in its round-trip form.</summary>
    public static string FrameTimeLine(int frame, float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} dt {seconds.ToString("R", CultureInfo.InvariantCulture)}");

    private static Action<InputState> HoldEvent(string name, bool down) => down ? s => s.KeyDown(name) : s => s.KeyUp(name);

    private static Action<InputState> TypeEvent(string line)
    {
        int at = line.IndexOf("type", StringComparison.OrdinalIgnoreCase) + 4;
        string text = line[at..].Trim();
        return s => s.TypeText(text);
    }

    private static Action<InputState> Xy(string[] parts, string where, Action<InputState, float, float> apply)
    {
        float P(string t) => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new FormatException($"{where}: \"{t}\" is not a number");
        float x = P(parts[2]), y = P(parts[3]);
        return s => apply(s, x, y);
    }

    /// <summary>Applies the events of that frame, in file order.</summary>
    public void Apply(int frame, InputState state)
    {
        if (_events.TryGetValue(frame, out var list))
            foreach (var e in list) e(state);
    }
}
