namespace Quorrel.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Something the interface draws in its object's rectangle. <see cref="color"/> is the element's own colour (what
/// fades animate); a selectable that targets this graphic multiplies its tint on top when drawing.
/// A graphic with colour alpha 0 is neither drawn nor hit.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rt;

    public Color color { get; set; } = Color.white;

    /// <summary>Whether this graphic takes pointer presses.</summary>
    public abstract bool raycastTarget { get; set; }

    /// <summary>The object's RectTransform; one is added when the object has none, as every interface object needs one.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (_rt is { isDestroyed: false }) return _rt;
            return _rt = GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        }
    }

    /// <summary>The selectable that made this graphic its target explicitly (the last one to do so).</summary>
    internal Selectable? tintedBy;
    /// <summary>The input field that shows this graphic only while its text is empty.</summary>
    internal InputField? placeholderOf;

    /// <summary>The colour it is drawn with: its own colour times the tint of the selectable that targets it.</summary>
    public Color drawColor
    {
        get
        {
            var c = color;
            // A selectable on the same object targets its first graphic unless told otherwise.
            var s = tintedBy is { isDestroyed: false } t0 && t0.targetGraphic == this ? t0 : GetComponent<Selectable>();
            if (s != null && s.targetGraphic == this)
            {
                var t = s.tint;
                c = new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a);
            }
            return c;
        }
    }
}
