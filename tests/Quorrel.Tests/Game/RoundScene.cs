using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>
/// The scene "Game" on the game-scene rig with a level text of its own that every level plays (file 700), the
/// game's own sounds, and the helpers of the round flow. The first frame (the scene start and the level build)
/// has run when the constructor returns.
/// </summary>
public sealed class RoundScene : GameSceneRig
{
    /// <param name="window">The frames count as drawn in a window, as the window runner has them.</param>
    public RoundScene(string? level = null, Action<PreferenceStore>? prefs = null, int seed = 1, bool window = false)
        : base(level ?? Level(30), seed: seed, prefs: prefs, window: window, sounds: true, everyLevel: true)
    {
        Run();
    }

    public Rigidbody RigBody => Gm.cameraController!.rigid!;
    public SilentAudioOutput Audio => (SilentAudioOutput)T.Engine.audioOutput;

    public const string Enemy = "K|1|2|2|2|0|0|0|0|0|";

    /// <summary>A game over from a running round at that score; the flash has not run yet.</summary>
    public void GameOver(bool collision, float score = 0)
    {
        Gm.startGame();
        Run();
        Gm.score = score;
        Gm.gameOver(collision);
    }

    /// <summary>Game over, then the flash's real second: the continue panel has opened.</summary>
    public void ToOffer(bool collision = true, float score = 0)
    {
        GameOver(collision, score);
        Run(Second + 1);
    }

    public int LogCount(string line) => Log.Count(l => l.Contains(line, StringComparison.Ordinal));

    public bool LoggedException => Log.Any(l => l.Contains("Exception", StringComparison.Ordinal));

    /// <summary>A panel's own background image, if it has one; its alpha tells whether the panel is open.</summary>
    public static float Background(SceneObject panel) => panel.GetComponent<Image>()?.color.a ?? throw new InvalidOperationException($"{panel.name} has no background image");

    /// <summary>The opacity of a panel without a background of its own (the menu): that of its first image.</summary>
    public static float FirstImage(SceneObject panel) =>
        panel.GetComponentsInChildren<Image>(includeInactive: false).FirstOrDefault()?.color.a ?? throw new InvalidOperationException($"{panel.name} has no image");
}
