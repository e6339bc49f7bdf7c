using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>
/// The scene "Game" headless, played with the keyboard and the gamepad alone: no pointer event comes from a test,
/// only keys held and let go, frame by frame.
/// </summary>
public sealed class KeySteeringTests
{
    // An enemy wall across the three middle lanes of row 6: straight on, the ball bursts on it.
    private static readonly string Wall = GameSceneRig.Level(14, (row, lane) => row == 6 && lane is 3 or 4 or 5 ? RoundScene.Enemy : "");

    private static void Keys(RoundScene s, string down = "", string up = "", int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            s.Frame(input =>
            {
                foreach (var k in up.Split(',', StringSplitOptions.RemoveEmptyEntries)) input.KeyUp(k);
                foreach (var k in down.Split(',', StringSplitOptions.RemoveEmptyEntries)) input.KeyDown(k);
            });
    }

    /// <summary>Runs until the level is complete or the round is over, at most 30 s; "complete", "over" or "running".</summary>
    private static string Finish(RoundScene s)
    {
        for (int i = 0; i < 30 * GameSceneRig.Second; i++)
        {
            if (s.Ui.panels.pnl_levelComp!.GetComponent<Image>()!.enabled) return "complete";
            if (!GameManager.isRunning) return "over";
            s.Frame();
        }
        return "running";
    }

    [Theory]
    // the key that starts the round, the keys that steer round the wall (none: straight on) -> how the round ends
    [InlineData("Space", "Left", "complete")]
    [InlineData("Space", "A", "complete")]
    [InlineData("Enter", "Right", "complete")]
    [InlineData("Space", "D", "complete")]
    [InlineData("Space", "", "over")]
    public void A_whole_round_is_started_and_steered_round_a_wall_by_keys_alone(string press, string steer, string ends)
    {
        using var s = new RoundScene(Wall);
        s.Frames(3);
        Assert.False(GameManager.isRunning);

        Keys(s, down: press);
        Assert.True(GameManager.isRunning);
        float startX = s.BallBody.position.X;
        Keys(s, down: steer, frames: 40);
        // Held without moving sideways the ball stops sliding (a ball let go keeps its sideways speed); moved down,
        // the finger holds it back; then it coasts to the finish.
        Keys(s, up: steer, down: "Down", frames: 30);
        Keys(s, up: "Down," + press);
        if (steer != "")
            Assert.True(steer is "Left" or "A" ? s.BallBody.position.X < startX - 2 : s.BallBody.position.X > startX + 2,
                $"the ball moved from {startX} to {s.BallBody.position.X}");

        Assert.Equal(ends, Finish(s));
    }

    [Fact]
    public void The_gamepad_starts_the_round_and_its_stick_steers_round_the_wall()
    {
        using var s = new RoundScene(Wall);
        s.Frames(3);
        s.Frame(i => i.SetGamepad(new GamepadState { south = true }));
        Assert.True(GameManager.isRunning);
        for (int f = 0; f < 40; f++) s.Frame(i => i.SetGamepad(new GamepadState { south = true, stickX = -1 }));
        // The stick at rest (within the dead zone) and pulled back a little: the ball stops sliding and falls back.
        for (int f = 0; f < 30; f++) s.Frame(i => i.SetGamepad(new GamepadState { south = true, stickX = 0.1f, stickY = 1 }));
        s.Frame(i => i.SetGamepad(default));
        Assert.True(s.BallBody.position.X < -2, $"the ball is at {s.BallBody.position.X}");
        Assert.Equal("complete", Finish(s));
    }

    [Fact]
    public void Tab_and_enter_open_the_settings_and_switch_the_sound_without_starting_the_round()
    {
        using var s = new RoundScene();
        s.Frames(3);
        var ui = s.Ui;
        var focus = () => s.T.Engine.ui.keyFocus;

        // On the menu, the settings button is the one control.
        s.Frame(i => i.KeyPress("Tab"));
        Assert.Equal("Settings Button", focus()?.name);
        s.Frame(i => i.KeyPress("Enter"));
        s.Frames(RoundScene.FadeWait);
        Assert.Equal(1f, RoundScene.Background(ui.panels.pnl_settings!));
        Assert.False(GameManager.isRunning);

        // The settings panel covers the menu: its controls, in order, and round again.
        var order = new List<string?>();
        for (int n = 0; n < 9; n++)
        {
            s.Frame(i => i.KeyPress("Tab"));
            order.Add(focus()?.name);
        }
        Assert.Equal(new[] { "Close Button", "Vibration Button", "sld_vibration", "Sound Button", "sld_sound", "Language Button", "ZhHans", "English", "Close Button" }, order);
        // Back from the language row's first control to the sound switch.
        for (int n = 0; n < 5; n++) s.Frame(i => i.KeyPress("Tab"));

        // Back to the sound switch, which Enter flips (and stores), then to the close button.
        s.Frame(i => { i.KeyDown("Shift"); i.KeyPress("Tab"); });
        s.Frame(i => { i.KeyUp("Shift"); i.KeyPress("Enter"); });
        Assert.Equal(("sld_sound", 1f), (focus()?.name, ui.slds.sld_sound!.value));
        Assert.True(SaveLoadManager.soundActive());

        // On past the language row to the close button.
        for (int n = 0; n < 4; n++) s.Frame(i => i.KeyPress("Tab"));
        Assert.Equal("Close Button", focus()?.name);
        s.Frame(i => i.KeyPress("Enter"));
        s.Frames(RoundScene.FadeWait);
        Assert.Equal(0f, RoundScene.Background(ui.panels.pnl_settings!));
        Assert.False(GameManager.isRunning);

        // With nothing focused (the close button has faded away), Enter is the finger again: the round starts.
        s.Frame(i => i.KeyPress("Enter"));
        Assert.Null(focus());
        Assert.True(GameManager.isRunning);
    }

    [Fact]
    public void On_the_continue_offer_the_keys_reach_the_decline_button_once_it_shows_and_press_it()
    {
        using var s = new RoundScene();
        s.ToOffer();
        var ui = s.Ui;

        s.Frame(i => i.KeyPress("Tab"));
        s.Frame(i => i.KeyPress("Tab"));
        Assert.Equal("btn_continue", s.T.Engine.ui.keyFocus?.name); // the decline button is still held back

        s.Frames(2 * GameSceneRig.Second + GameSceneRig.FadeWait);
        s.Frame(i => i.KeyPress("Tab"));
        Assert.Same(ui.btns.btn_noThanks, s.T.Engine.ui.keyFocus);
        s.Frame(i => i.KeyPress("Enter"));
        s.Frames(GameSceneRig.FadeWait);
        // Declined: the offer closes and the level is ready again, and no video was asked for.
        Assert.Equal(0f, RoundScene.Background(ui.panels.pnl_continue!));
        Assert.Equal(1f, RoundScene.FirstImage(ui.panels.pnl_menu!));
        Assert.DoesNotContain("{\"cmd\":\"6\"}", s.Host.commands);
    }

    [Fact]
    public void On_the_rating_prompt_the_keys_give_two_stars_and_write_and_send_the_feedback()
    {
        using var s = new RoundScene();
        var opened = new List<string>();
        var opener = GameConfig.openUrl;
        GameConfig.openUrl = opened.Add;
        try
        {
            var rate = s.Gm.rateManager!;
            rate.Rate();
            s.Frames(RoundScene.FadeWait);
            var names = new List<string?>();
            void Tab(int n)
            {
                for (int k = 0; k < n; k++)
                {
                    s.Frame(i => i.KeyPress("Tab"));
                    names.Add(s.T.Engine.ui.keyFocus?.name);
                }
            }

            Tab(7);
            Assert.Equal(new[] { "Close Button", "btn_star0", "btn_star1", "btn_star2", "btn_star3", "btn_star4", "btn_rate" }, names);

            // Back to the second star, pressed; then the rate button opens the feedback form.
            s.Frame(i => { i.KeyDown("Shift"); i.KeyPress("Tab"); });
            for (int k = 0; k < 3; k++) s.Frame(i => i.KeyPress("Tab"));
            s.Frame(i => { i.KeyUp("Shift"); i.KeyPress("Enter"); });
            Assert.Equal("btn_star1", s.T.Engine.ui.keyFocus?.name);
            for (int k = 0; k < 4; k++) s.Frame(i => i.KeyPress("Tab"));
            Assert.Equal("btn_rate", s.T.Engine.ui.keyFocus?.name);
            s.Frame(i => i.KeyPress("Enter"));
            Assert.True(s.Ui.inps.inp_review!.gameObject.activeInHierarchy);

            // The form: the close button and the text field; the submit button waits for a text.
            names.Clear();
            Tab(3);
            Assert.Equal(new[] { "Close Button", "inp_review", "Close Button" }, names);
            Tab(1);
            Assert.True(s.Ui.inps.inp_review.isFocused);
            s.Frame(i => i.TypeText("too fast"));
            Tab(1);
            Assert.Equal(("btn_submit", false, "too fast"), (names[^1], s.Ui.inps.inp_review.isFocused, s.Ui.inps.inp_review.text));
            s.Frame(i => i.KeyPress("Enter"));

            Assert.Contains("too%20fast", Assert.Single(opened));
            Assert.False(GameManager.isRunning);
        }
        finally { GameConfig.openUrl = opener; }
    }
}
