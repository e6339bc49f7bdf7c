using System.Numerics;

namespace Quorrel.Engine;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A filled rectangle (rounded when <see cref="cornerRadius"/> is set). A <see cref="ImageType.Filled"/> image
/// shows only the part given by <see cref="fillAmount"/>: from the left (<see cref="fillOrigin"/> 0) or right (1)
/// for horizontal fills, from the bottom (0) or top (1) for vertical fills, and for radial fills a sweep around
/// the centre starting at the bottom (0), right (1), top (2) or left (3), clockwise or not.
/// With an <see cref="outline"/> the image draws that shape instead of its rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;
    private float _radius;
    private int _origin;

    public override bool raycastTarget { get; set; } = true;

    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    public bool fillClockwise { get; set; } = true;

    public int fillOrigin
    {
        get => _origin;
        set => _origin = value is >= 0 and <= 3 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A fill origin is 0 to 3.");
    }

    /// <summary>How much of a filled image shows, 0 to 1 (values outside are clamped).</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? throw new ArgumentException("A fill amount cannot be NaN.", nameof(value)) : Mathf.Clamp01(value);
    }

    /// <summary>
    /// A shape drawn instead of the rectangle (a star, a triangle): its corners in fractions of the rectangle, from
    /// (0, 0) at the bottom left to (1, 1) at the top right, in order around the shape. The shape must be
    /// star-shaped about the mean of its corners (every convex shape is). Presses still hit the whole rectangle;
    /// bar fills cut it like the rectangle, radial fills are not applied. Null, or fewer than three corners, draws
    /// the rectangle.
    /// </summary>
    public IReadOnlyList<Vector2>? outline { get; set; }

    /// <summary>Radius of the corners in canvas units: 0 for square corners, half the short side for a pill or circle.</summary>
    public float cornerRadius
    {
        get => _radius;
        set => _radius = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A corner radius is 0 or more.");
    }
}
