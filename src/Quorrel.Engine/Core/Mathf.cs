using System.Numerics;

namespace Quorrel.Engine;

/// <summary>Float helpers shared by the engine and the game.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>8 × the smallest positive float, the absolute floor of <see cref="Approximately"/>.</summary>
    public static readonly float ApproxFloor = float.Epsilon * 8f;

    /// <summary>True when a and b differ by less than a millionth of the larger magnitude (or by a few float ulps near 0).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), ApproxFloor);

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
}

/// <summary>Rotations from Euler angles in degrees: about Z first, then X, then Y.</summary>
public static class Rotation
{
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>Euler angles in degrees (0 to 360) matching <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix rows of q (column-vector convention), then solve R = Ry * Rx * Rz.
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z, wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        float m12 = 2 * (yz - wx);
        float sx = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(2 * (xz + wy), 1 - 2 * (xx + yy));
            z = MathF.Atan2(2 * (xy + wz), 1 - 2 * (xx + zz));
        }
        else
        {
            y = MathF.Atan2(-2 * (xz - wy), 1 - 2 * (yy + zz));
            z = 0;
        }
        static float Wrap(float r) { float d = r * Mathf.Rad2Deg; d %= 360f; return d < 0 ? d + 360f : d; }
        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }
}

/// <summary>A rectangle in pixels (origin bottom left).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(Vector2 p) => p.X >= x && p.X < xMax && p.Y >= y && p.Y < yMax;
}

/// <summary>A half line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
