using System.Collections;
using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.Game;

// A round's life: start, game over, the offer that follows, reset, level completion and scene restart.
public sealed partial class GameManager
{
    /// <summary>Speed factor of levels 1 to 3, times the table's cycle-0 factor.</summary>
    public const float EarlyLevelFactor = 0.0085f;

    /// <summary>Game seconds between reaching the finish and readying the next level.</summary>
    public const float LevelUpWait = 1.5f;

    public const string GameOverLog = "游戏失败---------------";
    public const string LevelCompleteLog = "游戏胜利---------------";

    /// <summary>Releases the ball, gives the rig its speed and closes the menu.</summary>
    public void startGame()
    {
        var ui = Need(uiManager, nameof(uiManager));
        ui.panels.pnl_touch?.SetActive(false);
        var ball = Ball();
        if (ball.touchController?.rb is { } rb) rb.constraints = RigidbodyConstraints.None;
        Need(cameraController, nameof(cameraController)).setSpeed(SpeedFactor());
        ui.startGameAnim();
        isRunning = true;
        watcher?.RoundStarted();
    }

    /// <summary>The rig's speed factor for the saved level and cycle, or the test mode's own.</summary>
    public float SpeedFactor()
    {
        if (BuildManager.isBuildModeActive) return buildModeCamSpeed > 0.1f ? buildModeCamSpeed : 1.0f;
        if (SaveLoadManager.getLevel() <= 3) return speedList[1] * EarlyLevelFactor;
        int c = SaveLoadManager.getLevelCycle();
        int last = speedList.Count - 1;
        int index = c < last ? c + 1 : last;
        return speedList[index] / 100f;
    }

    /// <summary>Ends the round: <paramref name="collision"/> bursts the ball, otherwise it shrinks away.</summary>
    public void gameOver(bool collision)
    {
        watcher?.RoundLost();
        SaveLoadManager.setHighScore(0);
        levelGenerator?.StopAllRoutines();
        int reached = (int)score;
        if (reached > SaveLoadManager.getAllTimeBest()) SaveLoadManager.setAllTimeBest(reached);
        isRunning = false;
        Need(uiManager, nameof(uiManager)).gamOverAnimation(onGameOverAnimCompleted);
        var ball = Ball();
        ball.setActive(false);
        if (collision) ball.fractureAnimation();
        else ball.StartRoutine(nameof(PlayerController.dropAnimation));
    }

    /// <summary>
    /// Ends the attempt at the row of <paramref name="rowObject"/>, an object of the level named with its row number,
    /// by <see cref="EndAttempt"/> with that row plus one, as <see cref="LevelGenerator.gameOverLine"/> counts.
    /// </summary>
    public static void EndAttemptAtRowOf(SceneObject rowObject, bool collision)
    {
        int row = rowObject.name.ToInt(PlayerController.EnemyNameContext + rowObject.name);
        Instance.EndAttempt(row + 1, collision);
    }

    /// <summary>
    /// Ends the attempt on level row <paramref name="line"/>: a continue builds from there, the level's best
    /// progress grows to it if it got further, and the round ends as <see cref="gameOver"/> does.
    /// </summary>
    public void EndAttempt(int line, bool collision)
    {
        var builder = levelGenerator ?? throw new InvalidOperationException("The scene's GameManager has no levelGenerator.");
        LevelGenerator.gameOverLine = line;
        int fromEnd = builder.data_column_length - line;
        if (builder.bestHeight < fromEnd) builder.bestHeight = fromEnd;
        gameOver(collision);
    }

    /// <summary>After the flash: an interstitial, then the continue offer (or the restart panel).</summary>
    public void onGameOverAnimCompleted()
    {
        Log.Info(GameOverLog);
        AdsManagerInfo.Instance?.AddInsertScreenAds(() => { });
        var ui = Need(uiManager, nameof(uiManager));
        if (AdManager.instance?.isRewardedReady() == true) ui.openContinuePanel();
        else ui.openRestartPanel();
    }

    /// <summary>Plays the rewarded video; its payout continues the round.</summary>
    public void OnContinueButtonClick()
    {
        if (AdManager.instance is { } ads) ads.showRewardedForColor();
        else Log.Warning("GameManager: no ad manager runs, so the continue cannot be paid for.");
    }

    /// <summary>Readies a round: after a continue from the game-over row with the score kept, else from the start.</summary>
    public void resetGame(bool isContinue)
    {
        var ui = Need(uiManager, nameof(uiManager));
        var builder = Need(levelGenerator, nameof(levelGenerator));

        if (RateManager.isCooledDown() && rateManager != null) rateManager.Rate();
        else AdManager.instance?.showInterstitial();
        AdManager.rewardedCompleted = false;
        AdManager.rewardedOpened = false;

        if (isContinue)
        {
            ui.alreadyFilled = ui.fillRate;
            SaveLoadManager.setHighScore((int)score);
        }
        else
        {
            ui.alreadyFilled = 0;
            builder.playerColorIndex = 0;
        }
        isContinueUsed = isContinue;

        var ball = Ball();
        ball.StopRoutine(nameof(PlayerController.dropAnimation));
        int carried = SaveLoadManager.getHighScore();
        if (ui.txts.txt_score != null) ui.txts.txt_score.text = carried.ToString(CultureInfo.InvariantCulture);
        score = carried;
        ui.txts.successRate?.gameObject.SetActive(false);
        ui.panels.pnl_touch?.SetActive(true);
        Time.timeScale = 1f;
        Time.fixedDeltaTime = 0.02f;
        ui.closePercentageTexts();
        CameraShaker.Instance?.ShakeInstances.Clear();
        Need(cameraController, nameof(cameraController)).resetCamera();
        builder.destroyLevel();
        ball.setActive(true);
        ui.handAnimation?.SetActive(true);
        ui.setActivePanel(ui.panels.pnl_menu, true, 1f);
        ui.resetFillAmount();
    }

    /// <summary>The ball reached the finish: saves the score, celebrates, and readies the next level 1.5 s later.</summary>
    public void nextLevel()
    {
        Log.Info(LevelCompleteLog);
        AdsManagerInfo.Instance?.AddInsertScreenAds(() => { });
        SaveLoadManager.setHighScore((int)score);
        if (SaveLoadManager.getHighScore() > SaveLoadManager.getAllTimeBest()) SaveLoadManager.setAllTimeBest(SaveLoadManager.getHighScore());
        Ball().soundManager?.PlayWinSound();
        endLevelStar0?.Play();
        endLevelStar1?.Play();
        var ui = Need(uiManager, nameof(uiManager));
        ui.showBestTime(watcher?.LevelCompleted());
        ui.openLevelCompPanel();
        AdManager.interstitialCooldown = AdManager.defaultAdInterval;
        AdjustManager.LogEvent("lvl" + SaveLoadManager.getLevel().ToString(CultureInfo.InvariantCulture));
        Need(levelGenerator, nameof(levelGenerator)).bestHeight = 0;
        if (ui.imgs.img_bar != null) ui.imgs.img_bar.fillAmount = 1;
        StartRoutine(nameof(nextLevelInit));
    }

    /// <summary>The level-up: after the celebration the next level, and the next cycle every 200 levels.</summary>
    public IEnumerator nextLevelInit()
    {
        isRunning = false;
        Ball().setActive(false);
        yield return new WaitForSeconds(LevelUpWait);
        StopAndClear(endLevelStar0);
        StopAndClear(endLevelStar1);
        var ui = Need(uiManager, nameof(uiManager));
        ui.closeLevelCompPanel();
        SaveLoadManager.increaseLevel();
        int level = SaveLoadManager.getLevel();
        int cycle = (level - 1) / speedList[0];
        if (SaveLoadManager.getLevelCycle() < cycle)
        {
            SaveLoadManager.setLevelCycle(cycle);
            if (ui.isEndGameShown)
            {
                ui.openEndGamePanel();
                yield break;
            }
        }
        resetGame(false);
    }

    /// <summary>Stops the round and loads the game scene anew; class-level state carries over.</summary>
    public void RestartButtonOnClick()
    {
        isRunning = false;
        Ball().setActive(false);
        Need(cameraController, nameof(cameraController)).resetCamera();
        SceneManager.LoadScene(Scenes.GameScene.Name);
    }

    private static void StopAndClear(ParticleSystem? p)
    {
        if (p == null || p.isDestroyed) return;
        p.Stop();
        p.Clear();
    }

    private PlayerController Ball() =>
        Need(levelGenerator, nameof(levelGenerator)).playerController
        ?? throw new InvalidOperationException("The level builder has no ball (playerController) set in the scene.");

    private static T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"The round manager has no {field} set in the scene.");
}
