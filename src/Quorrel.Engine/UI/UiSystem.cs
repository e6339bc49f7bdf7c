using System.Numerics;
using System.Reflection;

namespace Quorrel.Engine;

/// <summary>One element to draw: its graphic, rectangle in screen pixels (origin bottom left), final colour
/// (own colour times tint), the canvas's pixels per canvas unit (for font sizes and corner radii), and for the
/// text of a focused input field the caret's index while it shows (else -1).</summary>
public readonly record struct UiDrawItem(Graphic graphic, Rect screenRect, Color color, float scale, Canvas canvas, int caret = -1);

/// <summary>A world text to draw: its screen point (pixels, origin bottom left), font size in pixels and colour.</summary>
public readonly record struct WorldTextDrawItem(WorldText text, Vector2 screenPosition, float fontSize, Color color);

/// <summary>
/// Hit testing, pointer routing, keyboard focus and the draw lists of the interface, and the immediate-mode labels.
///
/// Order: canvases by <see cref="Canvas.sortingOrder"/> (ties in hierarchy order), and within a canvas depth first
/// in hierarchy order; later items draw on top. A nested canvas sorts like a root canvas, by its own order.
///
/// Presses: when the primary pointer goes down, the topmost graphic that is enabled, on an active object under a
/// shown canvas, a raycast target, with its own colour's alpha above 0, and whose screen rectangle holds the pointer
/// takes the press. The press goes to the nearest enabled <see cref="Selectable"/> or <see cref="PointerHandler"/>
/// on that object or above it (a non-interactable selectable swallows it; with none the graphic swallows it). Until
/// the pointer goes up, including that frame, the game's <see cref="Input"/> then reads no pointer, unless the
/// handler is a pointer handler that does not consume presses. A press that hits nothing reaches the game unchanged.
/// A click, a slider's drag and a pointer handler's events are delivered here, each frame after the pending starts
/// and before the physics steps; then the focused input field takes the frame's typing and editing keys.
///
/// Keys: "Tab" (with "Shift" held, backwards), and while no text field is being edited "PadDown" and "PadUp",
/// move a key focus through the controls that a press could reach (see <see cref="Focusable"/>); "Enter" or
/// "PadSouth" then presses the focused one. Tabbing onto a text field starts its editing; tabbing away ends it. A
/// pointer press anywhere takes the key focus away, and so does the control becoming unreachable.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<WorldText> _worldTexts = new();
    private readonly List<Behaviour> _guiBehaviours = new();
    private readonly List<GuiLabel> _labels = new();
    private readonly List<(Graphic g, Canvas c)> _walk = new();
    private bool _inGui;

    private bool _pressing, _pressTaken;
    private Behaviour? _pressTarget;
    private Selectable? _hovered, _pressedShown;

    internal UiSystem(Runtime engine) => _engine = engine;

    /// <summary>How far (canvas units) the pointer must move along a switch before a press counts as a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The labels recorded by this frame's OnGUI callbacks, in call order.</summary>
    public IReadOnlyList<GuiLabel> guiLabels => _labels;

    public InputField? focusedField { get; private set; }

    /// <summary>The control that keys move between and press, if any.</summary>
    public Selectable? keyFocus { get; private set; }

    /// <summary>The interface holds the current press (or the one released this frame): the game does not see it.</summary>
    public bool pressTaken => _pressTaken;

    /// <summary>The control or pointer handler that the current press went to, if any.</summary>
    public Behaviour? pressTarget => _pressTarget;

    // Registration, from the engine.

    internal void Register(Component c)
    {
        if (c is Canvas canvas) _canvases.Add(canvas);
        else if (c is WorldText w) _worldTexts.Add(w);
        if (c is Behaviour b && OverridesOnGui(b.GetType())) _guiBehaviours.Add(b);
    }

    internal void RemoveDestroyed()
    {
        _canvases.RemoveAll(static c => c.isDestroyed);
        _worldTexts.RemoveAll(static w => w.isDestroyed);
        _guiBehaviours.RemoveAll(static b => b.isDestroyed);
        if (_pressTarget is { isDestroyed: true }) _pressTarget = null;
        if (_hovered is { isDestroyed: true }) _hovered = null;
        if (_pressedShown is { isDestroyed: true }) _pressedShown = null;
        if (focusedField is { isDestroyed: true }) focusedField = null;
        if (keyFocus is { isDestroyed: true }) keyFocus = null;
    }

    private static readonly Dictionary<Type, bool> GuiOverrides = new();

    private static bool OverridesOnGui(Type t)
    {
        lock (GuiOverrides)
        {
            if (GuiOverrides.TryGetValue(t, out bool v)) return v;
            v = t.GetMethod("OnGUI", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
                ?.DeclaringType != typeof(Behaviour);
            GuiOverrides[t] = v;
            return v;
        }
    }

    // Focus, from input fields.

    internal void Focus(InputField f)
    {
        if (focusedField != null && focusedField != f) focusedField.DeactivateInputField();
        focusedField = f;
    }

    internal void Unfocus(InputField f)
    {
        if (focusedField == f) focusedField = null;
    }

    // The frame's input.

    /// <summary>Routes this frame's pointer to the interface and decides what the game's input shows; then typing.</summary>
    internal void ProcessInput()
    {
        var input = _engine.input;
        var pos = new Vector2(input.pointerPosition.X, input.pointerPosition.Y);
        bool down = input.pointerWentDown, up = input.pointerWentUp, held = input.pointerHeld;
        bool takesDown = false, takesUp = false;

        // A release that came first in this frame ends the press that was going on (a new press may follow it).
        if (_pressing && up)
        {
            takesUp = _pressTaken;
            Release(pos);
        }
        else if (_pressing && down)
            Cancel(); // the release of the last press was never seen

        if (down)
        {
            Press(pos);
            takesDown = _pressTaken;
            if (!held)
            {
                takesUp = _pressTaken;
                Release(pos);
            }
        }
        else if (_pressing && held && _pressTarget is Selectable s && s.isActiveAndEnabled)
            s.OnPointerDrag(pos);

        input.uiTakesDown = takesDown;
        input.uiTakesUp = takesUp;
        input.uiTakesHeld = _pressing && _pressTaken;
        if (!_pressing && !takesUp) _pressTaken = false;

        UpdateStates(pos, held);

        // A field that the keys start editing now takes its keys from the next frame: this Enter was its start.
        var editing = focusedField;
        ProcessFocusKeys(input);
        if (editing != null && editing == focusedField) editing.ProcessKeys(input);
    }

    private int _focusEdgesTaken = -1;

    private void ProcessFocusKeys(InputState input)
    {
        if (keyFocus != null && (input.pointerWentDown || !Reachable(keyFocus))) keyFocus = null;
        // A frame run without new input still shows the last one's keys: they were taken then.
        if (input.edgeFrame == _focusEdgesTaken) return;
        _focusEdgesTaken = input.edgeFrame;
        bool typing = focusedField != null;
        int step = input.GetKeyDown("Tab") ? (input.GetKey("Shift") ? -1 : 1)
            : typing ? 0
            : input.GetKeyDown("PadDown") ? 1
            : input.GetKeyDown("PadUp") ? -1
            : 0;
        if (step != 0) MoveKeyFocus(step);
        else if (!typing && keyFocus != null && (input.GetKeyDown("Enter") || input.GetKeyDown("PadSouth"))) keyFocus.OnSubmit();
    }

    /// <summary>Moves the key focus to the next (1) or previous (-1) control of <see cref="Focusable"/>, round the end.</summary>
    public void MoveKeyFocus(int step)
    {
        var list = Focusable();
        Selectable? from = keyFocus ?? focusedField;
        int at = from == null ? -1 : list.IndexOf(from);
        Selectable? next = list.Count == 0 ? null
            : at < 0 ? list[step > 0 ? 0 : list.Count - 1]
            : list[((at + step) % list.Count + list.Count) % list.Count];
        if (focusedField != null && next != focusedField) focusedField.DeactivateInputField();
        keyFocus = next;
        if (next is InputField field) field.ActivateInputField();
    }

    /// <summary>
    /// The controls the keys can focus, in hierarchy order: interactable selectables that a press at the middle of
    /// their rectangle would reach (so not those under an open panel, nor those faded out).
    /// </summary>
    public List<Selectable> Focusable()
    {
        Walk();
        var list = new List<Selectable>();
        // Reachable walks the interface again.
        foreach (var (g, _) in _walk.ToArray())
        {
            if (!g.raycastTarget || !g.enabled || !(g.color.a > 0)) continue;
            if (HandlerOf(g) is Selectable s && !list.Contains(s) && Reachable(s)) list.Add(s);
        }
        return list;
    }

    private bool Reachable(Selectable s)
    {
        if (s.isDestroyed || !s.IsInteractable() || s.GetComponent<RectTransform>() is not { } rt) return false;
        var r = rt.GetScreenRect();
        return HandlerAt(new Vector2(r.x + r.width / 2, r.y + r.height / 2)) == s;
    }

    /// <summary>
    /// Where to draw the key focus, in screen pixels (origin bottom left), with the corner radius in pixels: the
    /// control's own rectangle, or its target graphic's where the control covers most of the screen (a panel that is
    /// its own button). Null when nothing has the key focus.
    /// </summary>
    public (Rect rect, float radius)? KeyFocusOutline()
    {
        if (keyFocus is not { isDestroyed: false } s || !s.isActiveAndEnabled || s.GetComponent<RectTransform>() is not { } rt) return null;
        var rect = rt.GetScreenRect();
        Graphic? shape = s.GetComponent<Graphic>();
        float screenArea = (float)_engine.screen.width * _engine.screen.height;
        if (rect.width * rect.height > 0.5f * screenArea && s.targetGraphic is { isDestroyed: false } target)
        {
            shape = target;
            rect = target.rectTransform.GetScreenRect();
        }
        float scale = rt.canvas?.scaleFactor ?? 1f;
        float radius = shape is Image { outline: null } im ? im.cornerRadius * scale : 0;
        return (rect, radius);
    }

    private void Press(Vector2 pos)
    {
        _pressing = true;
        var hit = Raycast(pos);
        var handler = hit == null ? null : HandlerOf(hit);
        _pressTaken = hit != null && (handler is not PointerHandler ph || ph.consumesPress);
        _pressTarget = handler switch
        {
            Selectable sel when sel.IsInteractable() => sel,
            PointerHandler => handler,
            _ => null,
        };
        if (focusedField != null && _pressTarget != focusedField) focusedField.DeactivateInputField();
        switch (_pressTarget)
        {
            case Selectable sel: sel.OnPointerPress(pos); break;
            case PointerHandler p: p.onPointerDown.Invoke(new Vector3(pos, 0)); break;
        }
    }

    private void Release(Vector2 pos)
    {
        var target = _pressTarget;
        _pressing = false;
        _pressTarget = null;
        if (target == null || target.isDestroyed || !target.isActiveAndEnabled) return;
        switch (target)
        {
            case Selectable sel: sel.OnPointerRelease(pos, HandlerAt(pos) == sel); break;
            case PointerHandler p: p.onPointerUp.Invoke(new Vector3(pos, 0)); break;
        }
    }

    private void Cancel()
    {
        _pressing = false;
        _pressTarget = null;
        _pressTaken = false;
    }

    /// <summary>Pressed and highlighted flags for the tints.</summary>
    private void UpdateStates(Vector2 pos, bool held)
    {
        var over = HandlerAt(pos) as Selectable;
        Selectable? pressed = _pressing && held && _pressTarget is Selectable s && over == s ? s : null;
        Selectable? hovered = pressed == null && !_pressing ? over : null;
        if (_pressedShown != pressed)
        {
            if (_pressedShown != null) _pressedShown.isPressed = false;
            _pressedShown = pressed;
        }
        if (pressed != null) pressed.isPressed = true;
        if (_hovered != hovered)
        {
            if (_hovered != null) _hovered.isHighlighted = false;
            _hovered = hovered;
        }
        if (hovered != null) hovered.isHighlighted = true;
    }

    private Behaviour? HandlerAt(Vector2 pos) => Raycast(pos) is { } g ? HandlerOf(g) : null;

    /// <summary>The nearest enabled selectable or pointer handler on the graphic's object or above it.</summary>
    private static Behaviour? HandlerOf(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.Components)
                if (c is Selectable or PointerHandler && !c.isDestroyed && ((Behaviour)c).enabled) return (Behaviour)c;
            if (t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true }) break;
        }
        return null;
    }

    /// <summary>The topmost graphic that takes a press at this screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Walk();
        for (int i = _walk.Count - 1; i >= 0; i--)
        {
            var (g, _) = _walk[i];
            if (!g.raycastTarget || !g.enabled || !(g.color.a > 0)) continue;
            if (g.rectTransform.GetScreenRect().Contains(screenPoint)) return g;
        }
        return null;
    }

    // Drawing.

    /// <summary>
    /// The elements to draw this frame, bottom first. Visible: an enabled graphic on an active object under a shown
    /// canvas, with alpha above 0 after the tint; not a placeholder of an input field that holds text; not a text
    /// without characters; not an image without area or with nothing filled.
    /// </summary>
    public List<UiDrawItem> BuildDrawList()
    {
        Walk();
        var list = new List<UiDrawItem>(_walk.Count);
        foreach (var (g, canvas) in _walk)
        {
            if (!g.enabled) continue;
            var color = g.drawColor;
            if (!(color.a > 0)) continue;
            if (g.placeholderOf is { isDestroyed: false } field && !field.placeholderShown) continue;
            var rect = g.rectTransform.GetScreenRect();
            int caret = -1;
            switch (g)
            {
                case Text t when t.text.Length == 0: continue;
                case Text t when focusedField is { caretVisible: true } f && f.textComponent == t: caret = f.caretPosition; break;
                case Image im when rect.width <= 0 || rect.height <= 0 || im.type == ImageType.Filled && im.fillAmount <= 0: continue;
            }
            list.Add(new UiDrawItem(g, rect, color, canvas.scaleFactor, canvas, caret));
        }
        return list;
    }

    /// <summary>The world texts to draw, as <see cref="Camera.main"/> sees them: enabled, active, with text, alpha above 0, in front of the camera.</summary>
    public List<WorldTextDrawItem> BuildWorldTextList()
    {
        var list = new List<WorldTextDrawItem>();
        if (_worldTexts.Count == 0) return list;
        // Looked up only once a text is to be drawn: finding the main camera walks the whole scene.
        Camera? cam = null;
        bool looked = false;
        foreach (var w in _worldTexts)
        {
            if (w.isDestroyed || !w.isActiveAndEnabled || w.text.Length == 0 || !(w.color.a > 0)) continue;
            if (!looked) { cam = Camera.main; looked = true; }
            if (w.GetScreenPosition(cam) is not { } p) continue;
            list.Add(new WorldTextDrawItem(w, new Vector2(p.X, p.Y), w.fontSize * w.pixelScale, w.color));
        }
        return list;
    }

    /// <summary>Every graphic on an active object under a shown canvas, in draw order.</summary>
    private void Walk()
    {
        _walk.Clear();
        if (_canvases.Count == 0) return;
        var shown = _shown;
        shown.Clear();
        int epoch = _engine.hierarchyEpoch;
        foreach (var c in _canvases)
        {
            if (c.isDestroyed || !c.isShown) continue;
            // Runs at least twice a frame: a canvas's place in the hierarchy is kept until the hierarchy changes.
            if (c.hierarchyPathEpoch != epoch || c.hierarchyPath == null)
            {
                c.hierarchyPath = HierarchyPath(c.transform);
                c.hierarchyPathEpoch = epoch;
            }
            shown.Add((c, c.hierarchyPath));
        }
        shown.Sort(CompareShown);
        foreach (var (c, _) in shown) Visit(c.gameObject, c, true);
    }

    private readonly List<(Canvas c, int[] path)> _shown = new();

    private static readonly Comparison<(Canvas c, int[] path)> CompareShown = static (a, b) =>
    {
        int d = a.c.sortingOrder.CompareTo(b.c.sortingOrder);
        return d != 0 ? d : ComparePaths(a.path, b.path);
    };

    private void Visit(SceneObject o, Canvas canvas, bool isCanvasRoot)
    {
        if (!o.activeSelf || o.isDestroyed) return;
        if (!isCanvasRoot && o.GetComponent<Canvas>() != null) return; // a canvas of its own, visited in its turn
        foreach (var comp in o.Components)
            if (comp is Graphic g && !g.isDestroyed) _walk.Add((g, canvas));
        foreach (var child in o.transform.Children) Visit(child.gameObject, canvas, false);
    }

    private int[] HierarchyPath(Transform t)
    {
        var path = new List<int>();
        for (; t.parent != null; t = t.parent) path.Add(t.GetSiblingIndex());
        int rootIndex = 0;
        foreach (var r in _engine.Roots)
        {
            if (r == t.gameObject) break;
            rootIndex++;
        }
        path.Add(rootIndex);
        path.Reverse();
        return path.ToArray();
    }

    private static int ComparePaths(int[] a, int[] b)
    {
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Length.CompareTo(b.Length);
    }

    // Immediate-mode labels.

    internal void AddLabel(GuiLabel label)
    {
        if (!_inGui) throw new InvalidOperationException("GUI.Label can only be called from OnGUI.");
        _labels.Add(label);
    }

    /// <summary>Runs OnGUI of every started, active and enabled behaviour that has one; the labels replace last frame's.</summary>
    internal void RunGui()
    {
        _labels.Clear();
        if (_guiBehaviours.Count == 0) return;
        _inGui = true;
        try
        {
            foreach (var b in _guiBehaviours.ToArray())
                if (b.started && !b.isDestroyed && b.isActiveAndEnabled) _engine.Call(b, "OnGUI", b.OnGUI);
        }
        finally { _inGui = false; }
    }
}
