using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, growing from left to right. Setting
/// <see cref="value"/> clamps it (and rounds it with <see cref="wholeNumbers"/>) and notifies
/// <see cref="onValueChanged"/> only when the stored value changes.
///
/// Pointer: a press sets the value from the pointer's x across the slider's rectangle and dragging follows it.
/// A switch (whole numbers over a range of one step, like 0 to 1) instead toggles when tapped: a press and release
/// on it without a drag flips it to the other end; a drag further than <see cref="UiSystem.dragThreshold"/>
/// sets it from the pointer like any slider.
///
/// The slider places <see cref="fillRect"/> (anchored from the left edge to the value) and
/// <see cref="handleRect"/> (anchored at the value) in their parents' rectangles, changing only the x anchors.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1, _value;
    private bool _whole;
    private RectTransform? _fill, _handle;
    private Vector2 _pressAt;
    private bool _dragging;

    public UiEvent<float> onValueChanged { get; } = new();

    public float minValue
    {
        get => _min;
        set { _min = Finite(value); Set(_value, true); }
    }

    public float maxValue
    {
        get => _max;
        set { _max = Finite(value); Set(_value, true); }
    }

    public bool wholeNumbers
    {
        get => _whole;
        set { _whole = value; Set(_value, true); }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1 (0 for an empty range).</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0 : Mathf.Clamp01((_value - _min) / (_max - _min));
        set => this.value = _min + (_max - _min) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public RectTransform? fillRect
    {
        get => _fill;
        set { _fill = value; UpdateVisuals(); }
    }

    public RectTransform? handleRect
    {
        get => _handle;
        set { _handle = value; UpdateVisuals(); }
    }

    private bool isSwitch => _whole && MathF.Abs(_max - _min) == 1f;

    private static float Finite(float v) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException("value", "A slider limit must be a finite number.");

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) throw new ArgumentException("A slider value cannot be NaN.", nameof(value));
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_whole)
        {
            float wl = MathF.Ceiling(lo), wh = MathF.Floor(hi);
            v = wl <= wh ? Math.Clamp(MathF.Round(v), wl, wh) : MathF.Round(v);
        }
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        if (_fill is { isDestroyed: false } f)
        {
            f.anchorMin = new Vector2(0, f.anchorMin.Y);
            f.anchorMax = new Vector2(t, f.anchorMax.Y);
        }
        if (_handle is { isDestroyed: false } h)
        {
            h.anchorMin = new Vector2(t, h.anchorMin.Y);
            h.anchorMax = new Vector2(t, h.anchorMax.Y);
        }
    }

    protected internal override void Awake() => UpdateVisuals();

    internal override void OnPointerPress(Vector2 screenPoint)
    {
        _pressAt = screenPoint;
        _dragging = false;
        if (!isSwitch && IsInteractable()) SetFromPointer(screenPoint);
    }

    internal override void OnPointerDrag(Vector2 screenPoint)
    {
        if (!IsInteractable()) return;
        if (isSwitch && !_dragging)
        {
            var canvas = GetComponentInParent<Canvas>();
            float threshold = gameObject.engine.ui.dragThreshold * (canvas?.scaleFactor ?? 1f);
            if (MathF.Abs(screenPoint.X - _pressAt.X) <= threshold) return;
            _dragging = true;
        }
        SetFromPointer(screenPoint);
    }

    internal override void OnPointerRelease(Vector2 screenPoint, bool over)
    {
        if (isSwitch && !_dragging && over && IsInteractable())
            value = _value == MathF.Max(_min, _max) ? MathF.Min(_min, _max) : MathF.Max(_min, _max);
        _dragging = false;
    }

    /// <summary>A switch flips, as a tap flips it; other sliders keep their value.</summary>
    internal override void OnSubmit()
    {
        if (isSwitch && IsInteractable())
            value = _value == MathF.Max(_min, _max) ? MathF.Min(_min, _max) : MathF.Max(_min, _max);
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        var r = (GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>()).GetScreenRect();
        if (r.width <= 0) return;
        normalizedValue = (screenPoint.X - r.x) / r.width;
    }
}
