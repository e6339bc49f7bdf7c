using System.Numerics;

namespace Quorrel.Engine;

/// <summary>
/// The root of an interface tree, drawn over the screen's column (<see cref="pixelRect"/>): the whole screen when it
/// is no wider than the reference resolution's shape, else a centred column of that shape, so that a landscape
/// screen shows the interface as a portrait one does. The canvas matches the column's width: one canvas unit is
/// <see cref="scaleFactor"/> screen pixels, the canvas is <see cref="referenceResolution"/>.X units wide and as tall
/// as the column's aspect makes it. Canvas units have their origin at the column's bottom left with y up.
/// A canvas below another canvas is laid out like any rect of its parent but sorts on its own.
/// Disabling the canvas (or deactivating its object) hides its whole tree and takes it out of hit testing.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 _reference = new(1080, 1920);

    public Vector2 referenceResolution
    {
        get => _reference;
        set => _reference = value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "A reference resolution must be positive.");
    }

    /// <summary>Canvases draw in ascending order; a higher one draws on top and is hit first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The outermost canvas above (or at) this one; it sets the scale.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    public bool isRootCanvas => rootCanvas == this;

    /// <summary>The screen pixels (origin bottom left) that the root canvas covers.</summary>
    public Rect pixelRect
    {
        get
        {
            var root = rootCanvas;
            return root.gameObject.engine.screen.ColumnFor(root._reference.X, root._reference.Y);
        }
    }

    /// <summary>Screen pixels per canvas unit: the column's width over the reference width (1 for a screen without width).</summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            float w = root.pixelRect.width;
            return w > 0 ? w / root._reference.X : 1f;
        }
    }

    /// <summary>The canvas in canvas units: the reference width by the column's height over <see cref="scaleFactor"/>.</summary>
    public Vector2 size
    {
        get
        {
            var root = rootCanvas;
            float s = root.scaleFactor;
            return new Vector2(root._reference.X, Math.Max(0, root.gameObject.engine.screen.height) / s);
        }
    }

    /// <summary>Sibling indices from the root down, for sorting canvases of the same order; valid for one hierarchy epoch.</summary>
    internal int[]? hierarchyPath;
    internal int hierarchyPathEpoch = -1;

    /// <summary>Whether the canvas and every canvas above it are enabled and their objects active.</summary>
    internal bool isShown
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && !c.enabled) return false;
            return true;
        }
    }
}
