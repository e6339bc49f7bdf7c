namespace Quorrel.Game;

/// <summary>
/// Hears the moments of an attempt from outside the round (the best-run recorder): each level build, the round's
/// start, its loss and the level's completion. Called on the main thread, inside the frame where each happens.
/// </summary>
public interface IRoundWatcher
{
    /// <summary>
    /// A level build begins, before its text is read. <paramref name="atSceneStart"/>: the scene's start builds it, at
    /// the beginning of the frame, before the frame's input reaches the interface and the round; every other build
    /// comes from something the frame has done already.
    /// </summary>
    void LevelBuilding(LevelGenerator builder, bool atSceneStart);

    /// <summary>The build ran to its end on <paramref name="text"/>, the text of level file <see cref="LevelGenerator.levelNumber"/>.</summary>
    void LevelBuilt(LevelGenerator builder, string text);

    void RoundStarted();

    void RoundLost();

    /// <summary>The level is complete; returns the best time in game seconds to show beside the score, or null for none.</summary>
    double? LevelCompleted();
}
