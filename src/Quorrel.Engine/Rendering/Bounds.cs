using System.Numerics;

namespace Quorrel.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    /// <summary>The world box around a local box carried by a transform matrix.</summary>
    public static Bounds Transformed(Vector3 localMin, Vector3 localMax, Matrix4x4 m)
    {
        var centre = Vector3.Transform((localMin + localMax) * 0.5f, m);
        var reach = Reach((localMax - localMin) * 0.5f, m);
        return new Bounds(centre, reach * 2f);
    }

    /// <summary>
    /// Half the size, along each axis, of a box of half size <paramref name="extents"/> turned and scaled by
    /// <paramref name="m"/>: the spread of its eight corners, without visiting them.
    /// </summary>
    public static Vector3 Reach(Vector3 extents, Matrix4x4 m) => new(
        MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
        MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
        MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
}
