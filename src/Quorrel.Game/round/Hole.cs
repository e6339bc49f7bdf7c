using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// Shapes a freshly placed hole once from its level cell (a stadium-shaped opening: a bridge with a half
/// circle at each end) and then removes itself. The references are child objects of the hole's template.
/// </summary>
public sealed class Hole : Behaviour
{
    /// <summary>Shown instead of the left half circle when the hole is pushed against the left edge.</summary>
    public Transform? leftWall;
    public Transform? rightWall;
    public Transform? leftHalfCircle;
    public Transform? rightHalfCircle;
    public Transform? bridge;
    /// <summary>The trigger volume that carries the hole's trigger.</summary>
    public Transform? layerChanger;

    /// <summary>Half the field's width to the outer edge of a hole flush with the side.</summary>
    public const float FieldEdge = 3.849f;

    /// <param name="scale">Only x (the length, in tenths, plus one) and y (the width, in tenths) are used.</param>
    /// <param name="position">Only x is used; the hole keeps the y and z the builder gave it.</param>
    /// <param name="rotation">Degrees about Z.</param>
    public void SetAppearance(Vector3 scale, Vector3 position, int rotation)
    {
        float sx = scale.X / 10f - 1f, sy = scale.Y / 10f, h = sx * 0.5f;
        float limit = FieldEdge - 0.8f * sy - h * MathF.Cos(rotation * Mathf.Deg2Rad);
        float x;
        if (position.X.IsBetween(-(limit + 0.4f), limit + 0.4f))
            x = Math.Clamp(position.X, -MathF.Abs(limit), MathF.Abs(limit));
        else if (position.X < 0)
        {
            Need(leftHalfCircle, nameof(leftHalfCircle)).gameObject.SetActive(false);
            var wall = Need(leftWall, nameof(leftWall));
            wall.gameObject.SetActive(true);
            wall.SetLocalScaleY(sy);
            wall.SetLocalPositionX(-0.5f * sx);
            x = h - FieldEdge;
        }
        else
        {
            Need(rightHalfCircle, nameof(rightHalfCircle)).gameObject.SetActive(false);
            var wall = Need(rightWall, nameof(rightWall));
            wall.gameObject.SetActive(true);
            wall.SetLocalScaleY(sy);
            wall.SetLocalPositionX(h);
            x = FieldEdge - h;
        }
        transform.SetPositionX(x);
        transform.rotation = Rotation.Euler(0, 0, rotation);

        var right = Need(rightHalfCircle, nameof(rightHalfCircle));
        right.SetLocalPositionX(h);
        right.localScale = right.localScale with { X = sy, Y = sy };
        var left = Need(leftHalfCircle, nameof(leftHalfCircle));
        left.SetLocalPositionX(-0.5f * sx);
        left.localScale = left.localScale with { X = sy, Y = sy };
        var b = Need(bridge, nameof(bridge));
        b.localScale = b.localScale with { X = sx, Y = sy };
        Need(layerChanger, nameof(layerChanger)).localScale = new Vector3(sx + 1.12f, sy - 0.2f, sy - 0.2f);

        Objects.Destroy(this);
    }

    private Transform Need(Transform? t, string field) =>
        t ?? throw new InvalidOperationException($"The hole '{name}' has no {field} set in its template.");
}
