namespace Quorrel.Engine;

/// <summary>
/// The rendering quality level of one engine: a number from 0 to <see cref="LevelCount"/> − 1 that the window's
/// renderer reads each frame and turns into its own preset. Nothing in the game's logic depends on it, so a
/// headless run only records it. Starts at <see cref="DefaultLevel"/>, the full look.
/// </summary>
public sealed class QualityState
{
    public const int LevelCount = 4;
    public const int DefaultLevel = LevelCount - 1;

    private int _level = DefaultLevel;

    public int level
    {
        get => _level;
        set => _level = value is >= 0 and < LevelCount
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"A quality level is 0 to {LevelCount - 1}.");
    }
}

/// <summary>The current engine's quality level, as game code reads and sets it.</summary>
public static class QualitySettings
{
    public static int GetQualityLevel() => Runtime.Current.quality.level;

    /// <summary>Takes effect from the next frame drawn; a level outside 0 to 3 is refused with an error.</summary>
    public static void SetQualityLevel(int index) => Runtime.Current.quality.level = index;
}
