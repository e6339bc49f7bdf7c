/*
 * Plays the continue offer through a whole round scene and checks what the player sees and when
 * the level is rebuilt. A test brings the scene to the offer, either through a game over or by
 * opening the panel directly, then lets frames pass, answers as the ad host would, or closes the
 * panel. A Resets counter created at the right moment tells whether, and in which frame, a reset
 * came. Waits are counted in frames, so expected times are exact.
 */
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel.Tests.Game;

/// <summary>The continue offer after a game over: its countdown, its bar, and the ways it ends.</summary>
public class ContinueOfferTests
{
    private const int Second = RoundScene.Second;
    /// <summary>
    /// The host's answer to the continue's command 6: command 8 with flag 1 means that the video
    /// was played and the continue is granted.
    /// </summary>
    private const string PaidOut = "{\"cmd\":\"8\",\"flag\":\"1\"}";

    /// <summary>Counts the level builds, which only a reset makes once the scene has started.</summary>
    private sealed class Resets
    {
        private readonly RoundScene _s;
        /// <summary>
        /// The list serves as a mark of identity: a build puts a new list in the builder, so a
        /// different reference means a new level, even when its contents are equal.
        /// </summary>
        private List<SceneObject> _level;

        public Resets(RoundScene s)
        {
            _s = s;
            _level = s.Builder.allObstacles;
        }

        public int count { get; private set; }

        /// <summary>
        /// Has to be called after each stretch of interest, because two builds between two calls
        /// count as one. Builds made before the constructor ran are not counted.
        /// </summary>
        public void Check()
        {
            if (ReferenceEquals(_level, _s.Builder.allObstacles)) return;
            _level = _s.Builder.allObstacles;
            count++;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the offer opened at normal speed: the same real seconds
    public void The_countdown_shows_10_to_0_a_real_second_apart_and_declines_the_offer_02_s_after_0(bool slowMotion)
    {
        using var s = new RoundScene();
        var ui = s.Ui;
        if (slowMotion)
        {
            // The offer as the game over makes it, at time scale 0.2: it opens as the flash ends.
            s.GameOver(collision: true);
            s.Run(Second);
        }
        else ui.openContinuePanel();
        Assert.Equal("10", ui.txts.txt_timer!.text);
        Assert.Equal(slowMotion ? 0.2f : 1f, Time.timeScale);
        var resets = new Resets(s);
        var shown = new List<(int frame, string text)> { (0, ui.txts.txt_timer.text) };
        int resetFrame = -1;

        // The limit of eleven seconds makes a reset that never comes fail the assertions below
        // instead of looping forever.
        for (int frame = 1; frame <= 11 * Second && resetFrame < 0; frame++)
        {
            s.Run();
            if (ui.txts.txt_timer.text != shown[^1].text) shown.Add((frame, ui.txts.txt_timer.text));
            resets.Check();
            if (resets.count > 0) resetFrame = frame;
        }

        // Expects a new text exactly once per second: "10" at frame 0, "9" after one second, and
        // so on to "0" after ten.
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (i * Second, (10 - i).ToString())), shown);
        // The 12 frames after "0" are the 0.2 s of the test's name at 60 frames a second.
        Assert.Equal(10 * Second + 12, resetFrame);
        Assert.Equal(1, resets.count);
        Assert.False(GameManager.isContinueUsed);
        Assert.Equal(1f, Time.timeScale);
        s.Run(RoundScene.FadeWait);
        Assert.Equal(0f, RoundScene.Background(ui.panels.pnl_continue!));
        Assert.Equal(1f, RoundScene.FirstImage(ui.panels.pnl_menu!));
        // Two more seconds show that the countdown is really over and does not decline a second
        // time.
        s.Run(2 * Second);
        resets.Check();
        Assert.Equal(1, resets.count);
    }

    [Fact]
    public void The_countdown_bar_is_full_at_the_offer_and_empties_in_10_real_seconds_in_slow_motion()
    {
        using var s = new RoundScene();
        s.GameOver(collision: true);
        s.Run(Second);
        var bar = s.Ui.imgs.img_continueCountDownBar!;
        // A value that is neither full nor empty, so that the full bar seen a frame later can only
        // come from the opening of the offer.
        bar.fillAmount = 0.3f;

        s.Run(); // the flash ends in this frame and the offer opens
        Assert.Equal("10", s.Ui.txts.txt_timer!.text);
        Assert.InRange(bar.fillAmount, 0.99f, 1f);

        s.Run(5 * Second);
        Assert.Equal(0.2f, Time.timeScale);
        // Half is left after five of ten real seconds. Were the bar to follow the game's time,
        // scaled by 0.2, only one second would have passed and it would stand at 0.9.
        Assert.Equal(0.5f, bar.fillAmount, 2);
        s.Run(5 * Second);
        Assert.Equal(0f, bar.fillAmount, 3);
    }

    [Fact]
    public void A_paid_out_continue_closes_the_offer_stops_the_countdown_and_resets_with_continue_exactly_02_real_seconds_later()
    {
        using var s = new RoundScene();
        var ui = s.Ui;
        s.ToOffer(score: 123.7f);
        // The extra 20 frames place the payout between two ticks, so the next change of the text
        // is 40 frames off and the 12-frame wait before the reset cannot run into it.
        s.Run(3 * Second + 20);
        Assert.Equal("7", ui.txts.txt_timer!.text);
        float fill = ui.imgs.img_continueCountDownBar!.fillAmount;
        var resets = new Resets(s);

        s.Gm.OnContinueButtonClick();
        Assert.Equal("{\"cmd\":\"6\"}", s.Host.commands[^1]);
        s.Host.listener!.sendToGame(PaidOut);
        s.Run(); // the answer reaches the main thread at the start of this frame
        var frozenFill = ui.imgs.img_continueCountDownBar.fillAmount;

        // Eleven frames after the answer nothing may have been reset yet; the twelfth, run below,
        // completes the 0.2 s.
        s.Run(11);
        resets.Check();
        Assert.Equal(0, resets.count);
        Assert.False(GameManager.isContinueUsed);
        Assert.Equal(frozenFill, ui.imgs.img_continueCountDownBar.fillAmount);
        // The bar may lose a little in the frame that brings the answer, about 1/600 of its
        // length, but must not move after that.
        Assert.InRange(frozenFill, fill - 0.02f, fill);

        s.Run();
        resets.Check();
        Assert.Equal(1, resets.count);
        Assert.True(GameManager.isContinueUsed);
        // The score of 123.7 reads back as a whole number with its fraction dropped. A declined
        // offer, as tested further down, leaves 0.
        Assert.Equal(123, SaveLoadManager.getHighScore());
        Assert.Equal(1f, Time.timeScale);

        s.Run(12 * Second);
        resets.Check();
        Assert.Equal(1, resets.count);
        Assert.Equal("7", ui.txts.txt_timer.text);
        Assert.Equal(0f, RoundScene.Background(ui.panels.pnl_continue!));
    }

    [Fact]
    public void A_countdown_that_finds_a_round_running_stops_counting_and_declines_nothing()
    {
        // Long enough that the ball is still on its way to the finish line after twelve seconds.
        using var s = new RoundScene(RoundScene.Level(90));
        // Opens the panel without a game over, so that a round can be started under a countdown
        // that is still going.
        s.Ui.openContinuePanel();
        s.Gm.startGame();
        var resets = new Resets(s);

        s.Run(12 * Second);

        resets.Check();
        Assert.Equal(0, resets.count);
        Assert.Equal("9", s.Ui.txts.txt_timer!.text); // shown once before it looked at the round
        Assert.True(GameManager.isRunning);
    }

    [Fact]
    public void Declining_closes_both_panels_and_resets_at_once_without_continue()
    {
        using var s = new RoundScene();
        var ui = s.Ui;
        s.ToOffer(score: 40f);
        s.Run(3 * Second);
        var resets = new Resets(s);

        ui.closeContinuePanel(false);

        // No frame is run between closing and checking: declining resets within the call, unlike a
        // paid continue, which waits 0.2 s.
        resets.Check();
        Assert.Equal(1, resets.count);
        Assert.False(GameManager.isContinueUsed);
        Assert.Equal(0, SaveLoadManager.getHighScore());
        s.Run(12 * Second);
        resets.Check();
        Assert.Equal(1, resets.count); // the countdown ended with the panel
        Assert.Equal("7", ui.txts.txt_timer!.text);
    }

    [Fact]
    public void A_payout_that_comes_after_a_new_round_has_started_resets_nothing()
    {
        using var s = new RoundScene();
        s.ToOffer(score: 80f);
        s.Gm.OnContinueButtonClick(); // the video starts, but the player gives up on it
        s.Ui.closeContinuePanel(false);
        s.Gm.startGame();
        s.Run(10);
        // Created only now, because declining above has already made a reset of its own that must
        // not be counted.
        var resets = new Resets(s);

        s.Host.listener!.sendToGame(PaidOut);
        s.Run(Second);

        resets.Check();
        Assert.Equal(0, resets.count);
        Assert.True(GameManager.isRunning);
        Assert.False(GameManager.isContinueUsed);
        Assert.False(s.LoggedException);
    }

    [Fact]
    public void Closing_the_restart_panel_resets_without_continue()
    {
        using var s = new RoundScene(prefs: p => p.SetInt("atb", 57));
        var ui = s.Ui;
        // The score of 30 is below the stored best of 57, so the label must go on showing 57.
        s.GameOver(collision: false, score: 30);
        ui.openRestartPanel();
        Assert.Equal("最好: 57", ui.txts.txt_allTimeBest0!.text);
        s.Run(RoundScene.FadeWait);
        Assert.Equal(0.9f, RoundScene.Background(ui.panels.pnl_restart!), 4);
        var resets = new Resets(s);

        ui.closeRestartPanel();

        resets.Check();
        Assert.Equal(1, resets.count);
        Assert.False(GameManager.isContinueUsed);
        s.Run(RoundScene.FadeWait);
        Assert.Equal(0f, RoundScene.Background(ui.panels.pnl_restart!));
    }

    [Theory]
    [InlineData(57, "最好: 57")]
    [InlineData(0, "最好: 0")]
    public void Both_offer_panels_label_the_all_time_best(int best, string label)
    {
        using var s = new RoundScene(prefs: p => p.SetInt("atb", best));
        var t = s.Ui.txts;
        // Both labels are blanked first, so that the texts compared below must have been written
        // by opening the panels.
        t.txt_allTimeBest0!.text = t.txt_allTimeBest1!.text = "";

        s.Ui.openRestartPanel();
        s.Ui.openContinuePanel();

        Assert.Equal((label, label), (t.txt_allTimeBest0.text, t.txt_allTimeBest1.text));
    }

    [Fact]
    public void Slowing_down_twice_shortens_the_step_twice_and_speeding_up_restores_it()
    {
        using var s = new RoundScene();
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));

        s.Ui.slowDownTimer();
        s.Ui.slowDownTimer();
        Assert.Equal(0.2f, Time.timeScale);
        // The step is multiplied at each call, 0.02 × 0.2 × 0.2 = 0.0008, while the time scale is
        // set to 0.2 and does not go down further. Speeding up once therefore has to restore the
        // step itself, not divide it by 0.2.
        Assert.Equal(0.02f * 0.04f, Time.fixedDeltaTime, 7);

        s.Ui.speedUpTimer();
        Assert.Equal((1f, 0.02f), (Time.timeScale, Time.fixedDeltaTime));
    }
}
