using System.Collections;
using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// The hub of the game scene: publishes itself for every other component and owns the round's state and speeds.
/// Class-level fields keep their values when the scene is loaded again.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    /// <summary>Cycle length, then the speed factors × 100 of level cycle 0, 1, 2 and 3 onward.</summary>
    public const string SpeedTable = "200,250,260,270,280";

    /// <summary>The live round manager; replaced when the scene is loaded again.</summary>
    public static GameManager? instance;

    public LevelGenerator? levelGenerator;
    public UIManager? uiManager;
    public CameraController? cameraController;
    public RateManager? rateManager;
    public ParticleSystem? endLevelStar0;
    public ParticleSystem? endLevelStar1;
    public List<int> speedList = new();
    /// <summary>Speed factor of the level test mode.</summary>
    public float buildModeCamSpeed = 1.0f;
    public float score;

    /// <summary>Hears the attempts' moments; null when nothing outside the round listens.</summary>
    public static IRoundWatcher? watcher;

    /// <summary>A round is running.</summary>
    public static bool isRunning;

    /// <summary>The current attempt was continued after a game over; the next build starts at the game-over row.</summary>
    public static bool isContinueUsed;

    protected override void Awake()
    {
        instance = this;
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        speedList = new List<int>();
        foreach (var piece in SpeedTable.Trim().Split(','))
            speedList.Add(int.Parse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));
    }

    /// <summary>On the very first launch (no level cycle yet) draws the data level and starts cycle 0.</summary>
    public void FirstLaunchProcess()
    {
        if (SaveLoadManager.getLevelCycle() != -1) return;
        SaveLoadManager.randomizeDataLevel();
        SaveLoadManager.setLevelCycle(0);
    }

    /// <summary>The live instance, or a clear error when the scene has none.</summary>
    internal static GameManager Instance =>
        instance is { isDestroyed: false } gm ? gm : throw new InvalidOperationException("The scene has no GameManager.");
}
