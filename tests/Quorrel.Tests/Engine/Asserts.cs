using System.Numerics;

namespace Quorrel.Tests.Engine;

/// <summary>Comparisons of vectors and rotations within float rounding.</summary>
internal static class Asserts
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            throw new Xunit.Sdk.XunitException($"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation: q and -q are the same rotation.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        // The angle of the rotation between them; atan2 keeps its precision near zero where acos of a dot does not.
        var d = Quaternion.Conjugate(Quaternion.Normalize(expected)) * Quaternion.Normalize(actual);
        float angle = 2 * MathF.Atan2(new Vector3(d.X, d.Y, d.Z).Length(), MathF.Abs(d.W)) * 180 / MathF.PI;
        if (angle > toleranceDegrees)
            throw new Xunit.Sdk.XunitException($"expected {expected}, got {actual}: {angle} degrees apart");
    }
}
