namespace Quorrel.Engine;

/// <summary>Why the game stands still. Each is held and released on its own; any one held pauses the game.</summary>
[Flags]
public enum PauseReason
{
    None = 0,
    /// <summary>An ad covers the game.</summary>
    Ad = 1,
    /// <summary>The window is in the background: it lost the focus or was minimised.</summary>
    Focus = 2,
    /// <summary>The player paused the round.</summary>
    Hand = 4,
}

public sealed partial class Runtime
{
    /// <summary>The reasons held now; <see cref="PauseReason.None"/> while the game runs.</summary>
    public PauseReason pauseReasons { get; private set; }

    /// <summary>
    /// The game stands still, as an application sent to the background would: no physics, updates, routines or
    /// tweens, and neither game time nor the game's real time advances, so every timed wait, also one in real
    /// seconds, goes on where it was when the pause ends. Posted actions, presses on the interface, the updates
    /// of behaviours that run while paused and drawing go on. True while any <see cref="pauseReasons"/> is held.
    /// </summary>
    public bool gamePaused => pauseReasons != PauseReason.None;

    /// <summary>Holds a reason; holding one that is held already changes nothing.</summary>
    public void HoldPause(PauseReason reason) => pauseReasons |= reason;

    /// <summary>Releases a reason; the game runs again only once no other reason is held.</summary>
    public void ReleasePause(PauseReason reason) => pauseReasons &= ~reason;

    public bool IsPausedFor(PauseReason reason) => (pauseReasons & reason) != PauseReason.None;
}
