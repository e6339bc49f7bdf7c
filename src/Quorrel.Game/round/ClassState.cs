namespace Quorrel.Game;

/// <summary>
/// The class-level state that outlives scene loads (round flags, the game-over row, the test mode, the ad
/// flags, the bridge and its switches, the frame-rate probe, the installation's settings, the language). A process that
/// starts a second run of the game, as tests and tools do, resets it first, so that the new run begins like a
/// fresh application start.
/// </summary>
public static class ClassState
{
    public static void ResetForNewRun()
    {
        GameManager.instance = null;
        GameManager.isRunning = false;
        GameManager.isContinueUsed = false;
        GameManager.watcher = null;
        LevelGenerator.gameOverLine = 0;
        BuildManager.isBuildModeActive = false;
        BuildManager.csvText = null;
        UIManager.max_Y = 0;
        AdManager.ResetForNewRun();
        AdsManagerInfo.Instance = null;
        QualityController.instance = null;
        AdsManagerInfo.host = new LoggingHost();
        AdjustManager.client = new LoggingTrackingClient();
        Const.ResetSwitches();
        GameConfig.ResetToDefaults();
        ServerFetch.timeout = ServerFetch.DefaultTimeout;
        Languages.ResetForNewRun();
    }
}
