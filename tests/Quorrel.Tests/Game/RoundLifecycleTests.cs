/*
 * Plays rounds in a RoundScene and checks the game's state twice: right after a call, for what
 * must happen at once, and again after a counted number of frames, for what waits on a timer or a
 * fade. Every test builds its own scene, often with preferences seeded through Saved, and drives
 * it through the game manager or the panels' close methods. Much of the checked state is static
 * (the running flag, the time scale, the game-over row), so it outlives a scene reload; the last
 * two tests pin what survives one and what a new RoundScene starts with.
 */
using System.Collections;
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;

namespace Quorrel.Tests.Game;

/// <summary>A round in the scene "Game": start, game over, the reset that follows, and the level-up.</summary>
public class RoundLifecycleTests
{
    /// <summary>
    /// Counted in frames and so tied to real time: at a time scale of 0.2 this many frames still
    /// last one real second but only 0.2 game seconds.
    /// </summary>
    private const int Second = RoundScene.Second;
    private static readonly int FadeFrames = RoundScene.FadeFrames;
    private const string Interstitial = "{\"cmd\":\"7\"}";

    /// <summary>
    /// Cannot finish by itself, so when its handle reports done, something must have stopped it.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Returns the writer that RoundScene takes as its preferences. All four keys are written even
    /// when a test names only one, so the others hold the defaults given here. The keys are
    /// literals: if the game stored a value under another name, the seeded one would go unread.
    /// </summary>
    private static Action<PreferenceStore> Saved(int level = 1, int cycle = 0, int highscore = 0, int best = 0) => p =>
    {
        p.SetInt("lvl", level);
        p.SetInt("levelCycle", cycle);
        p.SetInt("highscore", highscore);
        p.SetInt("atb", best);
    };

    // Round start.

    [Theory]
    [InlineData(1, 0, false, 0f, 2.125f)]
    [InlineData(3, 0, false, 0f, 2.125f)]
    [InlineData(3, 3, false, 0f, 2.125f)] // the first levels ignore the cycle
    [InlineData(4, 0, false, 0f, 2.5f)]
    [InlineData(250, 1, false, 0f, 2.6f)]
    [InlineData(4, 2, false, 0f, 2.7f)]
    [InlineData(4, 3, false, 0f, 2.8f)]
    [InlineData(700, 7, false, 0f, 2.8f)]
    [InlineData(4, 50, false, 0f, 2.8f)]
    [InlineData(250, 2, true, 0.1f, 1.0f)] // the test speed must be greater than 0.1
    [InlineData(250, 2, true, 0.11f, 0.11f)]
    [InlineData(2, 0, true, 0f, 1.0f)]
    [InlineData(2, 0, true, 1.5f, 1.5f)]
    public void Round_start_releases_the_ball_and_drives_the_rig_at_the_speed_of_the_level_cycle_or_test(
        int level, int cycle, bool testMode, float testSpeed, float f)
    {
        // The factor f is 2.125 up to level 3 whatever the cycle. From level 4 it starts at 2.5
        // and gains 0.1 a cycle until it stops at 2.8, so cycles 3, 7 and 50 agree. In test mode
        // the test speed replaces all of that, and a value of 0.1 or less falls back to 1.0.
        using var s = new RoundScene(prefs: Saved(level, cycle));
        BuildManager.isBuildModeActive = testMode;
        s.Gm.buildModeCamSpeed = testSpeed;
        // Taken before the idle frames, so that the checks after them prove the ball neither falls
        // nor drifts while it waits for the start.
        var ballStart = s.Ball.transform.position;
        var rigStart = s.RigBody.position;
        s.Run(10);
        Assert.Equal(RigidbodyConstraints.FreezeAll, s.BallBody.constraints);
        Assert.Equal(ballStart, s.Ball.transform.position);

        s.Gm.startGame();

        // No frame has run since the call, so startGame itself must release the ball, hide the
        // touch hints and set the rig's velocity.
        Assert.True(GameManager.isRunning);
        Assert.Equal(RigidbodyConstraints.None, s.BallBody.constraints);
        Assert.False(s.Ui.panels.pnl_touch!.activeSelf);
        Assert.False(s.Ui.handAnimation!.activeSelf);
        var v = s.RigBody.velocity;
        Assert.Equal(CameraController.speed * f * 0.02f, v.Y, 4);
        Assert.Equal((0f, 0f), (v.X, v.Z));

        s.Run(Second);
        // One second of travel, compared to one decimal: with f = 2.5 the rig must have risen 2.16
        // * 2.5 = 5.4 units.
        Assert.Equal(rigStart.Y + 2.16f * f, s.RigBody.position.Y, 1);
        // Only a lower bound, because the released ball is a physics body and its exact height is
        // not what this test pins.
        Assert.True(s.Ball.transform.position.Y > ballStart.Y + 0.05f, $"the ball stays at {s.Ball.transform.position.Y}");
    }

    // Game over.

    [Theory]
    [InlineData(57.9f, 57, 57)]
    [InlineData(58.2f, 57, 58)]
    [InlineData(12f, 57, 57)]
    [InlineData(0.9f, 0, 0)]
    public void Game_over_drops_the_carried_score_and_raises_the_best_from_the_whole_score(float score, int best, int expected)
    {
        // The carried 40 is there to be lost: it becomes the starting score, and game over must
        // then store 0 in its place. The best compares whole numbers, so 57.9 counts as 57 and
        // leaves a best of 57 alone, while 58.2 raises it to 58.
        using var s = new RoundScene(prefs: Saved(highscore: 40, best: best));
        Assert.Equal(40f, s.Gm.score);

        s.GameOver(collision: true, score);

        Assert.False(GameManager.isRunning);
        Assert.Equal(0, SaveLoadManager.getHighScore());
        Assert.Equal(expected, SaveLoadManager.getAllTimeBest());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Game_over_stops_the_builder_and_the_steering_and_bursts_or_shrinks_the_ball(bool collision)
    {
        using var s = new RoundScene();
        var swap = s.Builder.StartRoutine(Forever())!; // as a colour swap runs on the builder
        s.Gm.startGame();
        s.Run(20);
        var parent = s.Ball.transform.parent;
        // Read before the call, since the burst copy must appear exactly where the ball was, under
        // the same parent.
        var at = s.Ball.transform.position;

        s.Gm.gameOver(collision);

        Assert.True(swap.isDone);
        Assert.False(s.Ball.touchController!.enabled);
        Assert.Equal(0.2f, Time.timeScale);
        // The physics step shrinks with the time scale, 0.02 * 0.2 = 0.004, which keeps the number
        // of steps in a real second the same in slow motion.
        Assert.Equal(0.004f, Time.fixedDeltaTime, 6);
        var shakes = CameraShaker.Instance!.ShakeInstances;
        Assert.Single(shakes);
        var preset = collision ? CameraShakePresets.Bump : CameraShakePresets.Drop;
        // The shake is recognised by its values: a collision must use the Bump preset, any other
        // game over the Drop preset.
        Assert.Equal((preset.magnitude, preset.roughness, preset.positionInfluence), (shakes[0].magnitude, shakes[0].roughness, shakes[0].positionInfluence));
        if (collision)
        {
            Assert.False(s.Ball.gameObject.activeSelf);
            var copy = s.Ball.fracturedBall!;
            Assert.True(copy.Exists());
            Assert.Same(parent, copy.transform.parent);
            Assert.Equal(at, copy.transform.position);
        }
        else
        {
            Assert.True(s.Ball.gameObject.activeSelf);
            Assert.Null(s.Ball.fracturedBall);
            Assert.Equal(0.98f, s.Ball.transform.localScale.X, 5);
            // Stops two frames short of the second so that the step due at 1.0 s stays out. One
            // step at once and nine at 0.1 to 0.9 s make ten of 0.02, which leaves 1 - 0.2 = 0.8.
            s.Run(Second - 2);
            Assert.Equal(0.8f, s.Ball.transform.localScale.X, 4); // one step at once and one each 0.1 real second
        }
        // The message belongs to the continue offer a second later, so neither branch may have
        // logged it yet.
        Assert.DoesNotContain(s.Log, l => l.Contains(GameManager.GameOverLog, StringComparison.Ordinal));
    }

    [Fact]
    public void The_continue_offer_opens_when_the_flash_ends_one_real_second_later_after_an_interstitial_request()
    {
        using var s = new RoundScene(prefs: Saved(best: 12));
        var ui = s.Ui;
        // Blanked so that the "10" read later can only have been written by the opening offer.
        ui.txts.txt_timer!.text = "";
        s.GameOver(collision: true, score: 57.9f);
        // Scene start and game over may have sent commands already; the later checks look only at
        // what comes after this count.
        int commands = s.Host.commands.Count;

        s.Run(Second - 1);
        Assert.Equal(0, s.LogCount(GameManager.GameOverLog));
        Assert.Equal(commands, s.Host.commands.Count);
        Assert.NotEqual("10", ui.txts.txt_timer!.text);

        // One frame short of the second nothing may have happened, and one frame past it
        // everything must have. The pair brackets the moment without relying on the exact frame.
        s.Run(2);
        Assert.Equal(1, s.LogCount(GameManager.GameOverLog));
        Assert.Equal(Interstitial, Assert.Single(s.Host.commands.Skip(commands)));
        Assert.Equal("10", ui.txts.txt_timer.text);
        Assert.Equal("最好: 57", ui.txts.txt_allTimeBest1!.text);
        // Nearly full rather than full, as the countdown may already have run for a frame.
        Assert.True(ui.imgs.img_continueCountDownBar!.fillAmount > 0.99f);

        s.Run(FadeFrames);
        Assert.Equal(0.9f, RoundScene.Background(ui.panels.pnl_continue!), 4);
        Assert.Equal(0f, RoundScene.Background(ui.panels.pnl_restart!));
        Assert.Equal(0.2f, Time.timeScale); // the offer is made in slow motion
    }

    [Fact]
    public void Running_into_an_enemy_bursts_the_ball_and_marks_its_row_as_the_game_over_row()
    {
        // A single enemy in lane 4 of row 28 is the only obstacle, so whatever ends the round must
        // be this one.
        using var s = new RoundScene(RoundScene.Level(30, (row, lane) => row == 28 && lane == 4 ? RoundScene.Enemy : ""));
        var enemy = Assert.Single(s.Builder.allObstacles);
        Assert.Equal(("28", "Enemy"), (enemy.name, enemy.tag));

        s.Gm.startGame();
        s.T.RunUntil(() => !GameManager.isRunning, maxFrames: 5 * Second);

        // One more than the row in the enemy's name: row 28 gives 29.
        Assert.Equal(29, LevelGenerator.gameOverLine);
        Assert.Equal(1, s.Builder.bestHeight);
        Assert.False(s.Ball.gameObject.activeSelf);
        Assert.True(s.Ball.fracturedBall.Exists());
        // The round ended inside RunUntil, so a second and a frame more is enough for the offer to
        // have opened.
        s.Run(Second + 1);
        Assert.Equal("10", s.Ui.txts.txt_timer!.text);
        Assert.False(s.LoggedException);
    }

    // Reset.

    [Theory]
    [InlineData(false, 0, 0f)]
    [InlineData(true, 123, 0.4f)]
    public void The_reset_readies_a_round_and_keeps_score_and_bar_only_after_a_continue(bool isContinue, int carried, float startFill)
    {
        using var s = new RoundScene(prefs: Saved(level: 5, highscore: 50));
        var ui = s.Ui;
        ui.txts.successRate!.gameObject.SetActive(true);
        s.GameOver(collision: true, score: 123.7f);
        // Set after the game over so that the two cases differ: a continue must start the bar at
        // 0.4, a refusal at 0.
        ui.fillRate = 0.4f;
        var copy = s.Ball.fracturedBall!;
        s.Run(Second + 1);
        Assert.True(copy.Exists()); // the burst copy stays through the offer
        // Both flags are raised first; otherwise the check that the reset clears them would pass
        // without any reset.
        AdManager.rewardedCompleted = AdManager.rewardedOpened = true;
        var oldLevel = s.Builder.allObstacles;
        // Overrides the row the game over left, to give the continued level a known start: 12 + 2
        // = 14 steps above the camera height.
        int gameOverRow = LevelGenerator.gameOverLine = 12;

        ui.closeContinuePanel(isContinue);
        // Refusing resets inside the call, while continuing gets there only some frames later, so
        // only that case runs frames before the checks.
        if (isContinue) s.Run(12);

        Assert.NotSame(oldLevel, s.Builder.allObstacles);
        Assert.Equal(isContinue, GameManager.isContinueUsed);
        Assert.Equal(carried, SaveLoadManager.getHighScore());
        // The fraction is dropped on the way: a game over at 123.7 continues from 123, in the
        // store, in the score and on the label.
        Assert.Equal(carried, s.Gm.score);
        Assert.Equal(carried.ToString(), ui.txts.txt_score!.text);
        Assert.Equal((startFill, startFill, startFill), (ui.alreadyFilled, ui.fillRate, ui.imgs.img_bar!.fillAmount));
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
        Assert.False(AdManager.rewardedCompleted || AdManager.rewardedOpened);
        Assert.Empty(CameraShaker.Instance!.ShakeInstances);
        Assert.Equal((Vector3.Zero, GameScene.RigStart), (s.RigBody.velocity, s.RigBody.position));
        Assert.True(ui.panels.pnl_touch!.activeSelf);
        Assert.True(ui.handAnimation!.activeSelf);
        Assert.False(ui.txts.successRate.gameObject.activeSelf);
        Assert.False(GameManager.isRunning);
        // A continue starts two rows beyond the game-over row; a new attempt starts from the full
        // length of the level's column.
        if (isContinue)
            Assert.Equal(s.Builder.camHeight + s.Builder.step * (gameOverRow + 2), s.Builder.startPos_y, 3);
        else
            Assert.Equal(s.Builder.camHeight + s.Builder.data_column_length * s.Builder.step, s.Builder.startPos_y, 3);

        // The ball is back at its start: whole, frozen, heavy and steerable.
        var ball = s.Ball;
        Assert.True(ball.gameObject.activeSelf);
        Assert.Equal(Vector3.One, ball.transform.localScale);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (ball.transform.localPosition, s.BallBody.velocity));
        Assert.Equal((1000f, RigidbodyConstraints.FreezeAll), (s.BallBody.mass, s.BallBody.constraints));
        Assert.Equal(GameLayers.Player, ball.gameObject.layer);
        Assert.True(ball.touchController!.enabled);

        // The ball takes the colour of the rows it starts among.
        Assert.Equal(s.Builder.colorSwapDif, s.Builder.playerColorIndex);
        Assert.Same(s.Builder.materials[s.Builder.colorSwapDif], ball.GetComponent<Renderer>()!.sharedMaterial);

        // The burst copy, the menu's fade and the camera's return to rest are checked only after
        // these frames, unlike the state above.
        s.Run(FadeFrames);
        Assert.False(copy.Exists());
        Assert.Equal(1f, RoundScene.FirstImage(ui.panels.pnl_menu!));
        var shaker = CameraShaker.Instance;
        Assert.Equal((shaker.restPosition, shaker.restRotation.X), (shaker.transform.localPosition, shaker.transform.localEulerAngles.X));
        Assert.False(s.LoggedException);
    }

    [Fact]
    public void A_reset_during_the_shrink_stops_it_and_the_ball_comes_back_at_full_size()
    {
        using var s = new RoundScene();
        s.GameOver(collision: false);
        s.Run(2 * Second);
        // At 0.02 each tenth of a second the ball should be near 0.6 by now; the wide range only
        // has to show that the shrink is well under way.
        Assert.InRange(s.Ball.transform.localScale.X, 0.3f, 0.8f);

        s.Ui.closeContinuePanel(false);
        // This extra second is the real test: a shrink routine still alive would take several more
        // steps and pull the scale below one again.
        s.Run(Second);

        Assert.Equal(Vector3.One, s.Ball.transform.localScale);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(10, true)]
    [InlineData(2, false)]
    [InlineData(4, false)]
    public void A_reset_at_a_rating_level_opens_the_prompt_once_in_that_level(int level, bool prompted)
    {
        using var s = new RoundScene(prefs: Saved(level: level));
        var rate = s.Ui.panels.pnl_rate!;

        s.ToOffer();
        s.Ui.closeContinuePanel(false);
        s.Run(FadeFrames);

        Assert.Equal(prompted ? 0.9f : 0f, RoundScene.Background(rate), 4);
        // The level is stored as the last one prompted for, and stays 0 where no prompt opened.
        Assert.Equal(prompted ? level : 0, SaveLoadManager.getLastRate());
        Assert.Equal(1, SaveLoadManager.getRateStatus());

        // Closed in the unprompted cases as well, so all four go through the same second reset,
        // after which the prompt must stay shut.
        s.Ui.closeRatePanel();
        s.ToOffer();
        s.Ui.closeContinuePanel(false);
        s.Run(FadeFrames);
        Assert.Equal(0f, RoundScene.Background(rate));
    }

    // Level completion.

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // the wait is in game time
    public void Completing_a_level_saves_the_score_celebrates_and_readies_the_next_level_after_15_game_seconds(float timeScale)
    {
        using var s = new RoundScene(prefs: Saved(level: 12, highscore: 20, best: 50));
        var ui = s.Ui;
        s.Gm.startGame();
        s.Run(10);
        s.Gm.score = 57.6f;
        // This and the cooldown below get values that completion must change, so the later checks
        // for 0 and for the default interval cannot pass by accident.
        s.Builder.bestHeight = 9;
        AdManager.interstitialCooldown = 3;
        int commands = s.Host.commands.Count;
        var oldLevel = s.Builder.allObstacles;

        // Slowed only now, after the frames of play, so that it affects nothing but the wait that
        // nextLevel starts.
        Time.timeScale = timeScale;
        s.Gm.nextLevel();

        Assert.Equal(1, s.LogCount(GameManager.LevelCompleteLog));
        Assert.Equal(Interstitial, Assert.Single(s.Host.commands.Skip(commands)));
        Assert.Equal((57, 57), (SaveLoadManager.getHighScore(), SaveLoadManager.getAllTimeBest()));
        Assert.Contains(s.Audio.plays, p => p.clip == "win");
        Assert.True(s.Gm.endLevelStar0!.isPlaying && s.Gm.endLevelStar1!.isPlaying);
        Assert.Equal(AdManager.defaultAdInterval, AdManager.interstitialCooldown);
        Assert.Empty(s.Tracking.tracked); // lvl12 is a level event, which is never sent
        Assert.Equal(0, s.Builder.bestHeight);
        Assert.Equal(1f, ui.imgs.img_bar!.fillAmount);
        Assert.False(GameManager.isRunning);
        Assert.False(s.Ball.touchController!.enabled);

        // Turns 1.5 game seconds into frames: 1.5 * Second at full speed, and 3 * Second at half
        // speed, where game time passes half as fast.
        int wait = (int)MathF.Round(1.5f * Second / timeScale);
        s.Run(FadeFrames);
        Assert.Equal(0.6f, RoundScene.Background(ui.panels.pnl_levelComp!), 4);
        // Brings the total to two frames before the wait ends, when the old level must still
        // stand; the two frames run below cross that point.
        s.Run(wait - FadeFrames - 2);
        Assert.Equal(12, SaveLoadManager.getLevel());
        Assert.Same(oldLevel, s.Builder.allObstacles);

        s.Run(2);
        Assert.Equal(13, SaveLoadManager.getLevel());
        Assert.NotSame(oldLevel, s.Builder.allObstacles);
        Assert.Equal(57f, s.Gm.score);
        Assert.Equal("57", ui.txts.txt_score!.text);
        Assert.False(GameManager.isContinueUsed);
        // Also holds for the case played at 0.5: readying the next level puts the time scale back
        // to normal.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(ui.panels.pnl_touch!.activeSelf);
        Assert.True(s.Ball.touchController.enabled);
        foreach (var star in new[] { s.Gm.endLevelStar0!, s.Gm.endLevelStar1! })
            Assert.Equal((false, 0), (star.isPlaying, star.particleCount));

        s.Run(FadeFrames);
        Assert.Equal(0f, RoundScene.Background(ui.panels.pnl_levelComp!));
        Assert.False(s.LoggedException);
    }

    [Theory]
    [InlineData(12, 0, true, 0, false)]
    [InlineData(199, 0, true, 0, false)]
    [InlineData(200, 0, false, 1, false)]
    [InlineData(200, 0, true, 1, true)]
    [InlineData(201, 1, true, 1, false)]
    [InlineData(400, 1, true, 2, true)]
    [InlineData(600, 2, false, 3, false)]
    public void The_level_up_raises_the_cycle_every_200_levels_and_may_end_the_game_there(
        int level, int cycle, bool endGameShown, int newCycle, bool endPanel)
    {
        // The cycle rises when the level just completed is a multiple of 200: 200 takes it from 0
        // to 1, while 199 and 201 leave it alone. The end panel needs such a level and the flag
        // set below, so 600 without the flag raises the cycle to 3 and shows no panel.
        using var s = new RoundScene(prefs: Saved(level: level, cycle: cycle));
        var ui = s.Ui;
        ui.isEndGameShown = endGameShown;
        s.Gm.startGame();
        s.Run();

        s.Gm.nextLevel();
        // Covers the 1.5 second wait, one frame for the level-up itself and then the fade of
        // whichever panel it opens.
        s.Run((int)(1.5f * Second) + 1 + FadeFrames);

        Assert.Equal(level + 1, SaveLoadManager.getLevel());
        Assert.Equal(newCycle, SaveLoadManager.getLevelCycle());
        Assert.Equal(endPanel ? 1f : 0f, RoundScene.Background(ui.panels.pnl_gameEnd!));
        Assert.Equal(!endPanel, ui.panels.pnl_touch!.activeSelf); // a reset shows the start touch panel again

        if (endPanel)
        {
            // With the end panel up the reset has been held back, and closing the panel performs
            // it. The level was already raised, so it must not rise a second time.
            ui.closeEndGamePanel();
            s.Run(FadeFrames);
            Assert.True(ui.panels.pnl_touch.activeSelf);
            Assert.False(GameManager.isContinueUsed);
            Assert.Equal(0f, RoundScene.Background(ui.panels.pnl_gameEnd!));
            Assert.Equal(level + 1, SaveLoadManager.getLevel());
        }
    }

    [Fact]
    public void The_scene_restart_loads_the_scene_anew_and_the_services_and_class_state_carry_over()
    {
        using var s = new RoundScene();
        var first = s.Gm;
        var ads = AdManager.instance;
        var bridge = AdsManagerInfo.Instance;
        // A continued attempt: the new scene builds from the game-over row too.
        s.ToOffer();
        LevelGenerator.gameOverLine = 12;
        s.Ui.closeContinuePanel(true);
        s.Run(12);
        Assert.True(GameManager.isContinueUsed);
        s.Gm.startGame();
        s.Run(10);

        s.Gm.RestartButtonOnClick();
        Assert.False(GameManager.isRunning);
        // The restart ends the round at once, but the old scene is replaced only as frames run.
        s.Run(2);

        Assert.True(GameManager.isContinueUsed);
        Assert.Equal(12, LevelGenerator.gameOverLine);
        // 14 is the game-over row 12 plus 2, the same rule as for a continue without a reload,
        // because both static values survived it.
        Assert.Equal(s.Builder.camHeight + s.Builder.step * 14, s.Builder.startPos_y, 3);
        Assert.Equal(1f, Time.timeScale);

        Assert.NotSame(first, GameManager.instance);
        Assert.True(first.isDestroyed);
        Assert.Same(ads, AdManager.instance);
        Assert.Same(bridge, AdsManagerInfo.Instance);
        // Being the same instance is not enough: the newly loaded scene must not leave a second
        // copy of either service beside it.
        Assert.Single(Objects.FindObjectsOfType<AdManager>());
        Assert.Single(Objects.FindObjectsOfType<AdsManagerInfo>());
        // Counted over both loads, so the command goes out once for the application and not again
        // for the reloaded scene.
        Assert.Single(s.Host.commands, c => c.Contains("\"cmd\":\"2\"", StringComparison.Ordinal));
        Assert.Equal(RigidbodyConstraints.FreezeAll, s.BallBody.constraints); // Ready again, in the new scene
        Assert.False(s.LoggedException);
    }

    [Fact]
    public void A_second_run_in_the_same_process_starts_like_a_fresh_application()
    {
        // The inner scene is left in the middle of a continued round with static flags raised, and
        // disposed before the next is built, so anything that leaks shows up below.
        using (var dirty = new RoundScene())
        {
            dirty.ToOffer();
            LevelGenerator.gameOverLine = 12;
            dirty.Ui.closeContinuePanel(true);
            dirty.Run(12);
            dirty.Gm.startGame();
            Const.forceToExit = true;
            BuildManager.isBuildModeActive = true;
            AdManager.rewardedOpened = true;
        }

        using var s = new RoundScene();

        Assert.False(GameManager.isRunning || GameManager.isContinueUsed || BuildManager.isBuildModeActive || AdManager.rewardedOpened);
        // The starting value again, in place of the 12 set above; the start height on the next
        // line follows from it.
        Assert.Equal(30, LevelGenerator.gameOverLine);
        Assert.Equal(s.Builder.camHeight + 30 * s.Builder.step, s.Builder.startPos_y, 3);
        Assert.Equal(["{\"cmd\":\"2\",\"exit\":\"0\"}"], s.Host.commands);
        // The static reference must point to a live service, not to one destroyed along with the
        // first scene.
        Assert.False(AdManager.instance!.isDestroyed);
        Assert.False(s.LoggedException);
    }
}
