using Quorrel.Engine;

namespace Quorrel.Game;

// The game-over slow motion.
public sealed partial class UIManager
{
    /// <summary>Time scale of the game-over slow motion.</summary>
    public const float SlowTimeScale = 0.2f;

    /// <summary>Slows time to 0.2 and shortens the physics step by the same factor, so physics stays as smooth in real time.</summary>
    public void slowDownTimer()
    {
        Time.timeScale = SlowTimeScale;
        Time.fixedDeltaTime *= SlowTimeScale;
    }
}
