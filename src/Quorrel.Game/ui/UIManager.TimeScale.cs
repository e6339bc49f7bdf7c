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

    /// <summary>Normal time and physics step again; the round reset does the same itself.</summary>
    public void speedUpTimer()
    {
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
    }
}
