namespace Quorrel.Game.Scenes;

/// <summary>
/// The tags of the game's objects. Components tell what they have met by its tag alone, so the templates that
/// set a tag and the code that reads it take it from here.
/// </summary>
public static class GameTags
{
    /// <summary>The ball.</summary>
    public const string Player = "Player";

    /// <summary>An obstacle of the ball's colour, which the ball pushes around.</summary>
    public const string Friend = "Friend";

    /// <summary>An obstacle of the other colour, which bursts the ball.</summary>
    public const string Enemy = "Enemy";

    /// <summary>An obstacle of neither colour: glass, small pieces, gates, holes and broken pieces.</summary>
    public const string Neutral = "Neutral";

    /// <summary>The floor and the platform: touching them is no collision to react to.</summary>
    public const string Floor = "Floor";

    /// <summary>The rims of a hole's opening.</summary>
    public const string Hole = "Hole";

    /// <summary>What the line spawner takes the 2D collider off.</summary>
    public const string Creator = "Creator";

    /// <summary>The camera that the engine's main camera lookup prefers; the engine spells it the same.</summary>
    public const string MainCamera = "MainCamera";
}
