using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// The rectangle of an interface object, laid out against its parent's rectangle (the nearest ancestor with a
/// RectTransform; the whole canvas for a child of the root canvas). The anchors mark fractions of the parent's
/// rectangle; <see cref="sizeDelta"/> is how much larger than the anchored area this rectangle is;
/// <see cref="anchoredPosition"/> places the <see cref="pivot"/> relative to the anchor point (the anchored area
/// at the pivot's fractions). All in canvas units, y up.
///
/// The object's <c>transform.localScale</c> (x and y) scales this rectangle and everything below it about the
/// pivot. Rotation and the transform's position play no part in the layout.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>Fills the parent's rectangle exactly.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>This rectangle relative to its pivot, before scaling (x and y are minus the pivot's share of the size).</summary>
    public Rect rect
    {
        get
        {
            var own = Layout(this).area;
            return new Rect(-pivot.X * own.width, -pivot.Y * own.height, own.width, own.height);
        }
    }

    /// <summary>The rectangle in canvas units, scaling of this object and its ancestors applied.</summary>
    public Rect GetCanvasRect()
    {
        var (area, map) = Layout(this);
        return map.Apply(area);
    }

    /// <summary>The rectangle in screen pixels, origin at the bottom left; the canvas's column sets the offset.</summary>
    public Rect GetScreenRect()
    {
        var r = GetCanvasRect();
        if (canvas is not { } c) return r;
        float s = c.scaleFactor;
        var at = c.pixelRect;
        return new Rect(at.x + r.x * s, at.y + r.y * s, r.width * s, r.height * s);
    }

    /// <summary>The nearest canvas at or above this object, or null outside any canvas.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>
    /// The rectangle of this object in its own layout space, and the mapping from that space to canvas units.
    /// A root canvas covers the canvas; an object outside any canvas lays out against the screen in pixels.
    /// </summary>
    internal static (Rect area, Affine2 toCanvas) Layout(RectTransform rt)
    {
        if (rt.GetComponent<Canvas>() is { } own && own.isRootCanvas)
        {
            var size = own.size;
            return (new Rect(0, 0, size.X, size.Y), Affine2.Identity);
        }
        var (parentArea, parentMap) = ParentLayout(rt.transform);
        var min = rt.anchorMin; var max = rt.anchorMax;
        float ax0 = parentArea.x + min.X * parentArea.width, ax1 = parentArea.x + max.X * parentArea.width;
        float ay0 = parentArea.y + min.Y * parentArea.height, ay1 = parentArea.y + max.Y * parentArea.height;
        float w = ax1 - ax0 + rt.sizeDelta.X, h = ay1 - ay0 + rt.sizeDelta.Y;
        var pv = rt.pivot;
        float px = ax0 + (ax1 - ax0) * pv.X + rt.anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pv.Y + rt.anchoredPosition.Y;
        var area = new Rect(px - pv.X * w, py - pv.Y * h, w, h);
        var s = rt.transform.localScale;
        var scale = new Affine2(s.X, s.Y, px - s.X * px, py - s.Y * py);
        return (area, parentMap.After(scale));
    }

    private static (Rect, Affine2) ParentLayout(Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
        {
            var o = p.gameObject;
            if (o.GetComponent<RectTransform>() is { } prt) return Layout(prt);
            if (o.GetComponent<Canvas>() is { isRootCanvas: true } c)
            {
                var size = c.size;
                return (new Rect(0, 0, size.X, size.Y), Affine2.Identity);
            }
        }
        var screen = t.gameObject.engine.screen;
        return (new Rect(0, 0, screen.width, screen.height), Affine2.Identity);
    }
}

/// <summary>A scale per axis followed by a translation, the only mapping the rect layout needs.</summary>
internal readonly record struct Affine2(float sx, float sy, float tx, float ty)
{
    public static readonly Affine2 Identity = new(1, 1, 0, 0);

    public Vector2 Apply(Vector2 p) => new(sx * p.X + tx, sy * p.Y + ty);

    /// <summary>The rectangle mapped, with min and max sorted again when a scale is negative.</summary>
    public Rect Apply(Rect r)
    {
        var a = Apply(new Vector2(r.x, r.y));
        var b = Apply(new Vector2(r.xMax, r.yMax));
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>This mapping applied after <paramref name="inner"/>.</summary>
    public Affine2 After(Affine2 inner) => new(sx * inner.sx, sy * inner.sy, sx * inner.tx + tx, sy * inner.ty + ty);
}

/// <summary>Shortcuts for building interface trees in scene code.</summary>
public static class Ui
{
    /// <summary>A root object with a canvas (and a RectTransform covering the canvas).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var o = SceneObject.Create(name);
        o.AddComponent<RectTransform>();
        var c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// A new interface object under <paramref name="parent"/>, anchored at the parent's centre, with its pivot
    /// placed at <paramref name="anchoredPosition"/> and the given size (100 by 100 canvas units by default).
    /// </summary>
    public static RectTransform Create(string name, Transform? parent, Vector2? anchoredPosition = null, Vector2? size = null)
    {
        var o = SceneObject.Create(name, parent);
        var rt = o.AddComponent<RectTransform>();
        if (anchoredPosition is { } p) rt.anchoredPosition = p;
        if (size is { } s) rt.sizeDelta = s;
        return rt;
    }

    /// <summary>Like <see cref="Create(string, Transform?, Vector2?, Vector2?)"/>, with a component of type T added.</summary>
    public static T Create<T>(string name, Transform? parent, Vector2? anchoredPosition = null, Vector2? size = null)
        where T : Component, new() =>
        Create(name, parent, anchoredPosition, size).gameObject.AddComponent<T>();
}
