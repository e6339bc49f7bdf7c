using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>The level test mode: levels downloaded from a level server replace the stored ones while it is on.</summary>
public sealed class BuildManager : Behaviour
{
    /// <summary>The text of the last level file downloaded successfully; null before the first download.</summary>
    public static string? csvText;

    /// <summary>The test mode is on; it stays on across reloads of the game scene.</summary>
    public static bool isBuildModeActive;
}
