namespace Quorrel.Engine;

/// <summary>The engine's one source of random numbers, seeded once, so that a seeded run repeats exactly.</summary>
public static class Rand
{
    private static System.Random Source => Runtime.Current.random;

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Source.Next(minInclusive, maxExclusive);

    /// <summary>A float from min to max, both included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float value => (float)(Source.Next(0, 16777217) / 16777216.0);
}
