using System.Numerics;

namespace Quorrel.Engine;

/// <summary>The tints a selectable lays over its target graphic in each state.</summary>
public readonly record struct SelectableColors(Color normal, Color highlighted, Color pressed, Color disabled)
{
    public static readonly SelectableColors Default = new(
        Color.white, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// An interface control that takes pointer presses. Its state shows as <see cref="tint"/>, which the drawer
/// multiplies with the target graphic's own colour; fades animate only that colour, so the two never fight.
/// A control that is not interactable still takes the presses that hit it, and does nothing with them.
/// When no target graphic is set, the first graphic on the same object is the target.
/// </summary>
public abstract class Selectable : Behaviour
{
    private bool _interactable = true;
    private Graphic? _target;
    private bool _targetSet;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) OnBecameNonInteractable();
        }
    }

    public Graphic? targetGraphic
    {
        get => _targetSet ? _target : isAttached ? GetComponent<Graphic>() : null;
        set
        {
            _target = value;
            _targetSet = true;
            if (value != null) value.tintedBy = this;
        }
    }

    public SelectableColors colors { get; set; } = SelectableColors.Default;

    /// <summary>This control holds the current press and the pointer is over it.</summary>
    public bool isPressed { get; internal set; }
    /// <summary>The pointer is over this control while not pressing elsewhere.</summary>
    public bool isHighlighted { get; internal set; }

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable() => _interactable && isActiveAndEnabled;

    /// <summary>The current tint: normal when disabled, greyed when not interactable, darker when highlighted or pressed.</summary>
    public Color tint =>
        !isActiveAndEnabled ? colors.normal
        : !_interactable ? colors.disabled
        : isPressed ? colors.pressed
        : isHighlighted ? colors.highlighted
        : colors.normal;

    internal virtual void OnPointerPress(Vector2 screenPoint) { }
    /// <summary>Each frame after the press while the pointer stays down.</summary>
    internal virtual void OnPointerDrag(Vector2 screenPoint) { }
    /// <param name="over">The release happened over this control.</param>
    internal virtual void OnPointerRelease(Vector2 screenPoint, bool over) { }
    internal virtual void OnBecameNonInteractable() { }
    /// <summary>Enter (or a pad's south button) on the control while it has the key focus.</summary>
    internal virtual void OnSubmit() { }
}

/// <summary>A control that runs <see cref="onClick"/> when a press and its release both land on it while it is interactable.</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick { get; } = new();

    internal override void OnPointerRelease(Vector2 screenPoint, bool over)
    {
        if (over && IsInteractable()) onClick.Invoke();
    }

    internal override void OnSubmit()
    {
        if (IsInteractable()) onClick.Invoke();
    }
}

/// <summary>
/// Receives the presses of the graphics on its object and below it (a full-screen touch panel, say):
/// <see cref="onPointerDown"/> with the press position, <see cref="onPointerUp"/> with the release position,
/// wherever the release happens. With <see cref="consumesPress"/> false the same press also reaches the game's input.
/// </summary>
public class PointerHandler : Behaviour
{
    public UiEvent<Vector3> onPointerDown { get; } = new();
    public UiEvent<Vector3> onPointerUp { get; } = new();
    public bool consumesPress { get; set; } = true;
}
