using System.Numerics;

namespace Quorrel.Engine;

/// <summary>Float helpers shared by the engine and the game.</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>8 × the smallest positive float, the absolute floor of <see cref="Approximately"/>.</summary>
    public static readonly float ApproxFloor = float.Epsilon * 8f;

    /// <summary>True when a and b differ by less than a millionth of the larger magnitude (or by a few float ulps near 0).</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), ApproxFloor);

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>Smooth gradient noise in the plane, between 0 and 1 (0.5 at whole coordinates).</summary>
    public static float PerlinNoise(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        float u = Fade(xf), v = Fade(yf);
        float n00 = Grad(Hash(xi, yi), xf, yf), n10 = Grad(Hash(xi + 1, yi), xf - 1, yf);
        float n01 = Grad(Hash(xi, yi + 1), xf, yf - 1), n11 = Grad(Hash(xi + 1, yi + 1), xf - 1, yf - 1);
        float n = LerpUnclamped(LerpUnclamped(n00, n10, u), LerpUnclamped(n01, n11, u), v);
        return Clamp01(n * 0.7071f + 0.5f);
    }

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static int Hash(int x, int y)
    {
        unchecked
        {
            uint h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u;
            h ^= h >> 13; h *= 0x5bd1e995u; h ^= h >> 15;
            return (int)(h & 7);
        }
    }

    private static float Grad(int h, float x, float y) => h switch
    {
        0 => x + y, 1 => -x + y, 2 => x - y, 3 => -x - y,
        4 => x, 5 => -x, 6 => y, _ => -y,
    };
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
        // In double: near the poles y and z come from matrix entries scaled by cos x, and float rounding there
        // turns into whole tenths of a degree.
        double len = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        double qx = q.X / len, qy = q.Y / len, qz = q.Z / len, qw = q.W / len;
        // Rotation matrix entries of q (column-vector convention), then solve R = Ry * Rx * Rz.
        double xx = qx * qx, yy = qy * qy, zz = qz * qz;
        double xy = qx * qy, xz = qx * qz, yz = qy * qz, wx = qw * qx, wy = qw * qy, wz = qw * qz;
        double m02 = 2 * (xz + wy), m22 = 1 - 2 * (xx + yy), m12 = 2 * (yz - wx);
        double cosX = Math.Sqrt(m02 * m02 + m22 * m22);
        double x = Math.Atan2(-m12, cosX);
        double y, z;
        if (cosX > 1e-9)
        {
            y = Math.Atan2(m02, m22);
            z = Math.Atan2(2 * (xy + wz), 1 - 2 * (xx + zz));
        }
        else
        {
            // At a pole only y + z (or y - z) is defined; all of it goes to y.
            y = Math.Atan2(-2 * (xz - wy), 1 - 2 * (yy + zz));
            z = 0;
        }
        static float Wrap(double r) { double d = r * (180 / Math.PI) % 360; return (float)(d < 0 ? d + 360 : d); }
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
public readonly record struct Ray(Vector3 origin, Vector3 direction);
