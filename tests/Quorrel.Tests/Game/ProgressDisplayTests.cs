/*
 * Checks how the interface turns the ball's height into a progress bar and a score, how the menu
 * fades at the start of a round, and how the game-over flash runs. Every test builds a Rig, which
 * wires a small scene by hand and switches the round on without startGame. BallAt then moves the
 * ball and runs one frame, in which the bar, fillRate, score and text are updated together. The
 * flash cases call gamOverAnimation and count frames until its callback. The round flag and the
 * level height are statics, so the Rig resets them when it is disposed.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

public class ProgressDisplayTests
{
    /// <summary>Frames of 1/60 s in the one second of real time that the game-over flash lasts.</summary>
    private const int FlashFrames = 60;

    private static readonly int FadeFrames = GameSceneRig.FadeFrames;

    /// <summary>
    /// With 100 units of height, one unit is worth one point and one hundredth of the bar when
    /// nothing was filled before.
    /// </summary>
    private const float Level = 100f;

    /// <summary>
    /// Differs from white in every channel but red, so a flash that starts from the scene's colour
    /// can be told from one that starts from white.
    /// </summary>
    private static readonly Color SceneFlashColor = new(1f, 0.9f, 0.8f, 0.7f);

    /// <summary>
    /// A round manager, a level builder that never builds, a ball, and an interface with a bar, a score text, a
    /// flash image, a hand hint and a menu. After the scene start, a fresh attempt runs on a level 100 units high.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestEngine T = new();
        public readonly GameManager Gm;
        public readonly UIManager Ui;
        public readonly SceneObject Ball;
        public readonly Image Bar, Flash, MenuBackground;
        public readonly Text Score, MenuText;
        public readonly SceneObject Hand, Menu;

        public Rig()
        {
            Gm = SceneObject.Create("GameManager").AddComponent<GameManager>();
            var gen = SceneObject.Create("LevelGenerator").AddComponent<LevelGenerator>();
            gen.enabled = false;
            Ball = SceneObject.Create("Ball");
            gen.playerController = Ball.AddComponent<PlayerController>();
            Gm.levelGenerator = gen;

            Ui = SceneObject.Create("UIManager").AddComponent<UIManager>();
            Gm.uiManager = Ui;
            Bar = SceneObject.Create("img_bar").AddComponent<Image>();
            Bar.type = ImageType.Filled;
            // Not zero, so that the reset below has something to clear.
            Bar.fillAmount = 0.25f;
            Flash = SceneObject.Create("img_flash").AddComponent<Image>();
            Flash.color = SceneFlashColor;
            Flash.enabled = false;
            Score = SceneObject.Create("txt_score").AddComponent<Text>();
            Hand = SceneObject.Create("Hand");
            Menu = SceneObject.Create("pnl_menu");
            MenuBackground = Menu.AddComponent<Image>();
            MenuText = SceneObject.Create("Title", Menu.transform).AddComponent<Text>();
            Ui.imgs.img_bar = Bar;
            Ui.imgs.img_flash = Flash;
            Ui.txts.txt_score = Score;
            Ui.handAnimation = Hand;
            Ui.panels.pnl_menu = Menu;

            // The first frame lets the components start. The values that follow are set afterwards
            // so that starting cannot overwrite them.
            T.Run();
            UIManager.max_Y = Level;
            Gm.score = 0;
            Ui.alreadyFilled = 0;
            // Copies alreadyFilled into the bar and fillRate, so alreadyFilled has to be set
            // first.
            Ui.resetFillAmount();
            GameManager.isRunning = true;
        }

        /// <summary>Puts the ball at that height and runs one frame.</summary>
        public void BallAt(float y)
        {
            Ball.transform.position = new Vector3(0.5f, y, -1f);
            T.Run();
        }

        public void Dispose()
        {
            // These statics outlive the scene; left as they are, the next test would begin with a
            // running round and an old level height.
            GameManager.instance = null;
            GameManager.isRunning = false;
            UIManager.max_Y = 0;
            T.Dispose();
        }
    }

    private static void AssertShown(Rig rig, float fill, float score)
    {
        Assert.Equal(fill, rig.Bar.fillAmount, 4);
        Assert.Equal(fill, rig.Ui.fillRate, 4);
        Assert.Equal(score, rig.Gm.score, 3);
        // The text is compared with the actual score cut to a whole number, not rounded: 12.9
        // shows as "12".
        Assert.Equal(((long)rig.Gm.score).ToString(), rig.Score.text);
    }

    /// <summary>
    /// The fill is alreadyFilled + (1 - alreadyFilled) * y / 100, and the score grows by 100 times
    /// the rise in fill. In the last row, 0.2 + 0.8 * 1 = 1, a rise of 0.8, so 7 points become 87.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 50f, 0.5f, 50f, "50")]
    [InlineData(0f, 0f, 100f, 1f, 100f, "100")] // exactly at the top fills the bar
    [InlineData(0f, 12.4f, 0.5f, 0.005f, 12.9f, "12")] // shown truncated
    [InlineData(0.5f, 0f, 50f, 0.75f, 25f, "25")] // after a continue a unit of height is worth (1 - 0.5) points
    [InlineData(0.2f, 7f, 100f, 1f, 87f, "87")]
    public void The_ball_height_fills_the_bar_and_adds_the_new_stretch_to_the_score(
        float alreadyFilled, float startScore, float y, float fill, float score, string text)
    {
        using var rig = new Rig();
        rig.Ui.alreadyFilled = alreadyFilled;
        // Without this reset, the jump from 0 to alreadyFilled would be counted as newly climbed
        // and add points.
        rig.Ui.resetFillAmount();
        rig.Gm.score = startScore;

        rig.BallAt(y);

        Assert.Equal(fill, rig.Bar.fillAmount, 4);
        Assert.Equal(fill, rig.Ui.fillRate, 4);
        Assert.Equal(score, rig.Gm.score, 3);
        Assert.Equal(text, rig.Score.text);
    }

    /// <summary>
    /// Each value is one condition under which the update leaves everything as it was. The
    /// attempt's start, height 0, is among them, not only heights below it.
    /// </summary>
    public enum Stop { BelowStart, BeyondTop, AtAttemptStart, RoundNotRunning, LevelWithoutHeight }

    [Theory]
    [InlineData(Stop.BelowStart)]
    [InlineData(Stop.BeyondTop)]
    [InlineData(Stop.AtAttemptStart)]
    [InlineData(Stop.RoundNotRunning)]
    [InlineData(Stop.LevelWithoutHeight)]
    public void Bar_and_score_stay_where_they_were_when_the_update_stops(Stop stop)
    {
        using var rig = new Rig();
        // Moves the bar off zero first, so that "unchanged" can be told from "emptied".
        rig.BallAt(30f);
        AssertShown(rig, 0.3f, 30f);
        rig.Gm.score = 40.5f; // the text is rewritten only when the update goes through
        rig.Score.text = "kept";

        // This height lies inside the level and would fill the bar to 0.6, so when the round is
        // not running only that flag can hold the update back.
        float y = 60f;
        switch (stop)
        {
            case Stop.BelowStart: y = -5f; break;
            case Stop.BeyondTop: y = Level + 0.5f; break;
            case Stop.AtAttemptStart: y = 0f; break;
            case Stop.RoundNotRunning: GameManager.isRunning = false; break;
            // Height 0 over level height 0 would give no number, which must not reach the bar or
            // the score.
            case Stop.LevelWithoutHeight: UIManager.max_Y = 0; y = 0f; break;
        }
        rig.BallAt(y);

        Assert.Equal(0.3f, rig.Bar.fillAmount, 4);
        Assert.Equal(0.3f, rig.Ui.fillRate, 4);
        Assert.Equal(40.5f, rig.Gm.score);
        Assert.Equal("kept", rig.Score.text);
        // Leaving out the first letter matches the word in either case.
        Assert.DoesNotContain(rig.T.LogLines, l => l.Contains("xception"));
    }

    /// <summary>
    /// The gain is measured from the last fill, not from the highest one. Going 60, 20, 50 gives 60
    /// points, then none, then (0.5 - 0.2) * 100 = 30 more, so 90 in all. The step beyond the top
    /// changes nothing.
    /// </summary>
    [Fact]
    public void Moving_back_lowers_the_bar_but_not_the_score_and_the_regained_stretch_counts_again()
    {
        using var rig = new Rig();
        rig.BallAt(60f);
        AssertShown(rig, 0.6f, 60f);

        rig.BallAt(20f);
        AssertShown(rig, 0.2f, 60f);

        rig.BallAt(50f);
        AssertShown(rig, 0.5f, 90f);

        rig.BallAt(Level + 1f);
        AssertShown(rig, 0.5f, 90f);
    }

    [Fact]
    public void A_continue_starts_the_bar_where_the_ball_fell()
    {
        using var rig = new Rig();
        rig.BallAt(60f);
        GameManager.isRunning = false;

        // The fill reached becomes the new floor of the bar. From 0.6, half the level adds half of
        // the remaining 0.4, which gives 0.8 and 20 more points.
        rig.Ui.alreadyFilled = rig.Ui.fillRate;
        rig.Ui.resetFillAmount();
        GameManager.isRunning = true;
        rig.BallAt(0f);
        AssertShown(rig, 0.6f, 60f);

        rig.BallAt(50f);
        AssertShown(rig, 0.8f, 80f);
    }

    [Fact]
    public void A_fresh_attempt_empties_the_bar()
    {
        using var rig = new Rig();
        rig.BallAt(70f);
        rig.Ui.alreadyFilled = 0;
        rig.Ui.resetFillAmount();
        // Read without running a frame, since the reset itself must empty the bar.
        Assert.Equal(0f, rig.Bar.fillAmount);
        Assert.Equal(0f, rig.Ui.fillRate);
    }

    [Fact]
    public void The_round_start_hides_the_hand_hint_and_fades_the_menu_out()
    {
        using var rig = new Rig();
        rig.Ui.startGameAnim();
        // The hint goes at once, while the menu needs the frames of the fade.
        Assert.False(rig.Hand.activeSelf);

        rig.T.Run(FadeFrames + 1);
        // The title is a child of the panel, so this shows that the fade reaches the children as
        // well as the panel's own image.
        foreach (var g in new Graphic[] { rig.MenuBackground, rig.MenuText })
        {
            Assert.Equal(0f, g.color.a);
            Assert.False(g.enabled);
        }
    }

    /// <summary>
    /// Both the time scale and the physics step are cut to a fifth: 0.02 * 0.2 = 0.004. The step is
    /// multiplied rather than set, so a second flash without a restore in between would shrink it
    /// again.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.004f)]
    [InlineData(0.01f, 0.002f)] // the step shrinks from whatever it is
    public void The_flash_slows_time_and_physics_and_does_not_restore_them(float step, float slowStep)
    {
        using var rig = new Rig();
        Time.fixedDeltaTime = step;
        int calls = 0;

        rig.Ui.gamOverAnimation(() => calls++);
        Assert.Equal(0.2f, Time.timeScale);
        Assert.Equal(slowStep, Time.fixedDeltaTime, 6);

        // Runs past the end of the flash, to show that the callback comes and time stays slow.
        // Restoring it is left to the caller.
        rig.T.Run(FlashFrames + 5);
        Assert.Equal(1, calls);
        Assert.Equal(0.2f, Time.timeScale);
        Assert.Equal(slowStep, Time.fixedDeltaTime, 6);
    }

    [Fact]
    public void The_flash_fades_for_one_real_second_then_ends_white_and_calls_back_exactly_once()
    {
        using var rig = new Rig();
        int calls = 0;

        rig.Ui.gamOverAnimation(() => calls++);
        Assert.True(rig.Flash.enabled);

        // Thirty frames are half a real second. Measured in time slowed to 0.2, the flash would
        // last 300 frames instead of 60.
        rig.T.Run(FlashFrames / 2);
        var mid = rig.Flash.color;
        Assert.Equal(0.35f, mid.a, 2); // halfway from the scene's 0.7 to 0
        // Red is halfway from 1 to 0.6, so the colour goes towards grey while it fades out.
        Assert.Equal(0.8f, mid.r, 2);
        Assert.Equal(0, calls);

        // Stops at frame 59, the last one on which the flash must still be showing.
        rig.T.Run(FlashFrames / 2 - 1);
        Assert.True(rig.Flash.enabled);
        Assert.Equal(0, calls);

        rig.T.Run();
        Assert.Equal(1, calls);
        Assert.False(rig.Flash.enabled);
        // White at full alpha is left behind as the starting colour for the next flash.
        Assert.Equal(Color.white, rig.Flash.color);

        rig.T.Run(3 * FlashFrames);
        Assert.Equal(1, calls);
        Assert.False(rig.Flash.enabled);
    }

    [Fact]
    public void A_later_game_over_flashes_again_from_white_with_its_own_callback()
    {
        using var rig = new Rig();
        int first = 0, second = 0;
        rig.Ui.gamOverAnimation(() => first++);
        rig.T.Run(FlashFrames);
        // The round reset restores time between two game overs.
        Time.timeScale = 1f;
        // Needed for the check below: the flash multiplies the current step, and 0.004 would
        // become 0.0008.
        Time.fixedDeltaTime = 0.02f;

        rig.Ui.gamOverAnimation(() => second++);
        Assert.True(rig.Flash.enabled);
        Assert.Equal(0.004f, Time.fixedDeltaTime, 6);
        rig.T.Run(FlashFrames / 2);
        Assert.Equal(0.8f, rig.Flash.color.r, 2); // halfway from white to grey
        // Halfway from 1, not from the scene's 0.7, which would give 0.35 as in the first flash.
        Assert.Equal(0.5f, rig.Flash.color.a, 2);

        rig.T.Run(FlashFrames);
        // The first callback must not be called again by the second flash.
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(Color.white, rig.Flash.color);
    }

    [Fact]
    public void Without_a_flash_image_the_callback_still_comes_once_after_one_real_second()
    {
        using var rig = new Rig();
        // The image is optional, but the callback must still come, because the caller waits for it
        // to go on.
        rig.Ui.imgs.img_flash = null;
        int calls = 0;

        rig.Ui.gamOverAnimation(() => calls++);
        rig.T.Run(FlashFrames - 1);
        Assert.Equal(0, calls);
        rig.T.Run(3 * FlashFrames);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_bar_and_score_stay_frozen_while_the_flash_runs()
    {
        using var rig = new Rig();
        rig.BallAt(40f);
        GameManager.isRunning = false; // the game over ends the round before the flash
        rig.Ui.gamOverAnimation(() => { });

        // The heights run from 41 to 100, all within the level, so only the ended round keeps the
        // bar and score still.
        for (int i = 0; i < FlashFrames; i++) rig.BallAt(41f + i);
        AssertShown(rig, 0.4f, 40f);
    }
}
