using System.Numerics;
using Quorrel.Desktop;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>
/// A window whose focus the test moves: focused, unfocused or minimised. Only the focus is asked of it here.
/// </summary>
public sealed class MovableWindow : IWindowSystem
{
    public bool focused = true, minimized;

    public IDisposable GuardStart(EngineLog log) => throw new NotSupportedException();
    public string? WhyNoDisplay() => throw new NotSupportedException();
    public void RouteLog(EngineLog? log) => throw new NotSupportedException();
    public void Start(WindowSettings settings) => throw new NotSupportedException();
    public bool IsReady() => throw new NotSupportedException();
    public void Configure(EngineLog log) => throw new NotSupportedException();
    public void Close() => throw new NotSupportedException();
    public bool IsFocused() => focused;
    public bool IsMinimized() => minimized;

    public void Away() => focused = false;
    public void Back() => (focused, minimized) = (true, false);
}

/// <summary>
/// The pause: by the window going to the background and coming back, by P in a running round, with the overlay
/// that dims the field; alongside the desktop host's ads, which hold a pause of their own.
/// </summary>
public sealed class PauseTests
{
    private const int Second = GameSceneRig.Second;

    /// <summary>A round scene with a window whose focus the test moves; every frame reads the window first.</summary>
    private sealed class Paused : IDisposable
    {
        public readonly GameSceneRig s;
        public readonly MovableWindow window = new();
        private readonly FocusPause _focus;

        /// <param name="host">Ads are shown by the desktop host's stand-ins instead of being recorded.</param>
        public Paused(DesktopHost? host = null)
        {
            s = host == null ? new RoundScene() : new GameSceneRig(GameSceneRig.Level(30), sounds: true, everyLevel: true, load: false);
            if (host != null)
            {
                AdsManagerInfo.host = host;
                s.T.Engine.LoadSceneNow(GameScene.Name);
                s.Run();
            }
            _focus = new FocusPause(window);
        }

        public Runtime Engine => s.T.Engine;
        public PauseOverlay Overlay => Engine.FindComponents<PauseOverlay>().Single();

        public void Frames(int n = 1, Action<InputState>? first = null)
        {
            for (int i = 0; i < n; i++)
            {
                Engine.input.BeginFrame();
                if (i == 0) first?.Invoke(Engine.input);
                _focus.Follow(Engine);
                Engine.RunFrame(TestEngine.Frame);
            }
        }

        public void PressP() => Frames(first: i => i.KeyPress("P"));

        public void Tap(Vector2 at)
        {
            Frames(first: i => i.PointerDown(at.X, at.Y));
            Frames(first: i => i.PointerUp());
        }

        public void Start()
        {
            Tap(new Vector2(540, 960));
            Assert.True(GameManager.isRunning);
            Frames(Second);
        }

        /// <summary>A game over, then the flash: the continue offer has opened.</summary>
        public void ToOffer()
        {
            Start();
            s.Gm.gameOver(true);
            Frames(Second + 1);
            Assert.Equal("10", s.Ui.txts.txt_timer!.text);
        }

        public void AssertOverlay(bool shown)
        {
            Assert.Equal(shown, Overlay.shown);
            var drawn = Engine.ui.BuildDrawList().Select(d => d.graphic).ToList();
            Assert.Equal(shown, drawn.Contains(Overlay.dimming));
            Assert.Equal(shown, drawn.OfType<Text>().Any(t => t.text == "已暂停"));
        }

        public void Dispose() => s.Dispose();
    }

    /// <summary>The round's clocks and what moves in it, to tell whether it stood still.</summary>
    private static (float time, float real, float rig) Clocks(Paused p) =>
        (Time.time, Time.unscaledTime, p.s.Gm.cameraController!.rigid!.position.Y);

    // Window states a frame: f focused, u unfocused, m minimised, M minimised and still reported focused.
    // Paused: '.' runs, 'P' paused by focus.
    [Theory]
    [InlineData("fuuf", ".PP.", "lost and back")]
    [InlineData("uuuu", "....", "never focused (a virtual screen without a window manager)")]
    [InlineData("mmuf", "PPP.", "minimised before any focus; back only with the focus")]
    [InlineData("fMMf", ".PP.", "minimised while reported focused")]
    [InlineData("fufuf", ".P.P.", "every departure and return")]
    public void The_window_in_the_background_holds_the_focus_pause_until_the_focus_is_back(string states, string expected, string what)
    {
        using var t = new TestEngine();
        var window = new MovableWindow();
        var focus = new FocusPause(window);
        t.Engine.HoldPause(PauseReason.Hand);
        var seen = "";
        foreach (char c in states)
        {
            (window.focused, window.minimized) = c switch { 'f' => (true, false), 'u' => (false, false), 'm' => (false, true), _ => (true, true) };
            focus.Follow(t.Engine);
            t.Run();
            seen += t.Engine.IsPausedFor(PauseReason.Focus) ? 'P' : '.';
            Assert.True(t.Engine.IsPausedFor(PauseReason.Hand), what);
        }
        Assert.Equal(expected, seen);
        t.Engine.ReleasePause(PauseReason.Hand);
        Assert.Equal(expected[^1] == 'P', t.Engine.gamePaused);
    }

    [Fact]
    public void The_continue_countdown_stands_still_while_the_window_is_away_and_goes_on_from_there_when_it_is_back()
    {
        using var p = new Paused();
        var ui = p.s.Ui;
        p.ToOffer();
        while (ui.txts.txt_timer!.text != "7") p.Frames();
        p.Frames(20);
        var bar = ui.imgs.img_continueCountDownBar!;
        float fill = bar.fillAmount;
        var before = Clocks(p);
        var level = p.s.Builder.allObstacles;
        int commands = p.s.Host.commands.Count;

        p.window.Away();
        p.Frames(30 * Second);
        Assert.True(p.Engine.gamePaused);
        Assert.Equal("7", ui.txts.txt_timer.text);
        Assert.Equal(fill, bar.fillAmount);
        Assert.Equal(before, Clocks(p));
        Assert.Same(level, p.s.Builder.allObstacles);
        p.AssertOverlay(shown: true);
        // The continue button lies under the dimming: a press on it pays for nothing.
        p.Tap(GameSceneRig.Centre(ui.btns.btn_continue!.targetGraphic!));
        Assert.Equal(commands, p.s.Host.commands.Count);

        p.window.Back();
        p.Frames();
        Assert.False(p.Engine.gamePaused);
        p.AssertOverlay(shown: false);
        // Twenty frames of the fourth second had gone by: forty remain before "6".
        p.Frames(38);
        Assert.Equal("7", ui.txts.txt_timer.text);
        p.Frames();
        Assert.Equal("6", ui.txts.txt_timer.text);
        Assert.True(bar.fillAmount < fill);

        // The rest of the offer runs its course: it declines 6.2 real seconds later, with no more lost than that.
        p.Frames(6 * Second + 11);
        Assert.Same(level, p.s.Builder.allObstacles);
        p.Frames();
        Assert.NotSame(level, p.s.Builder.allObstacles);
    }

    [Fact]
    public void P_pauses_a_running_round_under_the_overlay_until_P_again_whatever_the_focus_does()
    {
        using var p = new Paused();
        p.Start();
        p.AssertOverlay(shown: false);

        p.PressP();
        var before = Clocks(p);
        p.Frames(2 * Second);
        Assert.Equal(PauseReason.Hand, p.Engine.pauseReasons);
        Assert.Equal(before, Clocks(p));
        p.AssertOverlay(shown: true);
        Assert.Equal(LocalizationManager.Paused, p.Overlay.text);
        Assert.Same(p.Overlay.dimming, p.Engine.ui.Raycast(new Vector2(540, 300)));

        // The window goes away and comes back: the player's own pause stays.
        p.window.Away();
        p.Frames(Second);
        p.window.Back();
        p.Frames(Second);
        Assert.Equal(PauseReason.Hand, p.Engine.pauseReasons);
        p.AssertOverlay(shown: true);
        Assert.Equal(before, Clocks(p));

        p.PressP();
        Assert.False(p.Engine.gamePaused);
        p.AssertOverlay(shown: false);
        p.Frames(Second);
        Assert.True(GameManager.isRunning);
        Assert.True(Clocks(p).rig > before.rig);
        // The frame that read the second P stood still too: one second has gone by since.
        Assert.Equal(before.time + Second * TestEngine.Frame, Time.time, 3);
    }

    [Theory]
    [InlineData(PauseReason.Hand)]
    [InlineData(PauseReason.Focus)]
    public void Escape_quits_also_while_the_game_is_paused(PauseReason reason)
    {
        using var p = new Paused();
        p.Start();
        if (reason == PauseReason.Hand) p.PressP();
        else p.window.Away();
        p.Frames(Second);
        Assert.True(p.Engine.IsPausedFor(reason));
        p.Frames(first: i => i.KeyPress("Escape"));
        Assert.True(p.Engine.quitRequested);
    }

    [Fact]
    public void A_finger_held_through_the_pause_steers_from_where_it_is_when_the_game_goes_on()
    {
        using var p = new Paused();
        p.Frames(first: i => i.PointerDown(540, 960));
        Assert.True(GameManager.isRunning);
        p.Frames(Second);
        var ball = p.s.BallBody;
        Assert.InRange(ball.velocity.X, -0.5f, 0.5f);

        p.PressP();
        for (int x = 560; x <= 840; x += 20) p.Frames(first: i => i.PointerMove(x, 960));
        p.PressP();
        p.Frames();
        // Moved 300 pixels while paused, held still since: the ball has had no push across.
        Assert.InRange(ball.velocity.X, -0.5f, 0.5f);
        p.Frames(first: i => i.PointerMove(880, 960));
        Assert.True(ball.velocity.X > 1f, "a move after the pause steers");
    }

    [Fact]
    public void Over_a_pause_by_hand_the_window_going_away_keeps_the_overlay_until_both_are_over()
    {
        using var p = new Paused();
        p.Start();
        p.PressP();
        p.window.Away();
        p.Frames();
        Assert.Equal(PauseReason.Hand | PauseReason.Focus, p.Engine.pauseReasons);

        // P cannot reach an unfocused window; once back, P ends the pause.
        p.window.Back();
        p.Frames();
        p.AssertOverlay(shown: true);
        p.PressP();
        p.AssertOverlay(shown: false);
        Assert.False(p.Engine.gamePaused);
    }

    public static TheoryData<string> Elsewhere => ["menu", "settings", "slow motion", "offer", "level complete"];

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void Outside_a_running_round_P_does_nothing_but_the_window_going_away_still_pauses(string where)
    {
        using var p = new Paused();
        var ui = p.s.Ui;
        switch (where)
        {
            case "settings": ui.openSettingsPanel(); p.Frames(GameSceneRig.FadeWait); break;
            case "slow motion": p.Start(); p.s.Gm.gameOver(false); p.Frames(10); break;
            case "offer": p.ToOffer(); break;
            case "level complete": p.Start(); p.s.Gm.nextLevel(); p.Frames(10); break;
        }
        Assert.False(GameManager.isRunning);
        float time = Time.time;

        p.PressP();
        p.Frames(10);
        Assert.False(p.Engine.gamePaused);
        p.AssertOverlay(shown: false);
        Assert.True(Time.time > time);

        p.window.Away();
        p.Frames();
        time = Time.time;
        p.PressP(); // a key the unfocused window would not get, and that may not end this pause either
        p.Frames(Second);
        Assert.Equal(PauseReason.Focus, p.Engine.pauseReasons);
        Assert.Equal(time, Time.time);
        p.AssertOverlay(shown: true);
        p.window.Back();
        p.Frames();
        Assert.False(p.Engine.gamePaused);
    }

    [Fact]
    public void A_press_on_the_menu_while_the_window_is_away_does_not_start_the_round()
    {
        using var p = new Paused();
        p.Frames();
        p.window.Away();
        p.Frames();
        p.Tap(new Vector2(540, 960));
        p.Frames(Second);
        Assert.False(GameManager.isRunning);

        p.window.Back();
        p.Frames();
        p.Tap(new Vector2(540, 960));
        Assert.True(GameManager.isRunning);
    }

    [Fact]
    public void An_ad_shown_during_a_pause_by_hand_runs_its_course_and_the_pause_outlasts_it()
    {
        var host = new DesktopHost();
        using var p = new Paused(host);
        p.Start();
        p.PressP();
        var before = Clocks(p);

        int paid = 0;
        AdsManagerInfo.Instance!.AddInsertScreenAds(() => paid++);
        Assert.Equal(AdKind.Interstitial, host.view!.showing);
        Assert.Equal(PauseReason.Hand | PauseReason.Ad, p.Engine.pauseReasons);
        p.Frames(2 * Second - 1);
        Assert.Equal(AdKind.Interstitial, host.view.showing);
        p.Frames(2);
        Assert.Null(host.view.showing);
        Assert.Equal(1, paid);

        Assert.Equal(PauseReason.Hand, p.Engine.pauseReasons);
        p.AssertOverlay(shown: true);
        p.Frames(Second);
        Assert.Equal(before, Clocks(p));
        p.PressP();
        Assert.False(p.Engine.gamePaused);
    }

    [Fact]
    public void The_window_going_away_during_a_rewarded_video_neither_ends_it_early_nor_lets_its_end_resume_the_game()
    {
        var host = new DesktopHost();
        using var p = new Paused(host);
        p.ToOffer();
        // The interstitial asked for at the game over runs first.
        p.Frames(2 * Second + 2);
        Assert.Null(host.view!.showing);
        var level = p.s.Builder.allObstacles;

        p.s.Gm.OnContinueButtonClick();
        Assert.Equal(AdKind.Rewarded, host.view.showing);
        p.Frames(Second);
        p.window.Away();
        p.Frames(Second);
        p.window.Back();
        p.Frames();
        // Back in focus, the video still shows and holds the game.
        Assert.Equal(AdKind.Rewarded, host.view.showing);
        Assert.Equal(PauseReason.Ad, p.Engine.pauseReasons);
        p.AssertOverlay(shown: false);

        p.window.Away();
        p.Frames(3 * Second - 2);
        Assert.Equal(AdKind.Rewarded, host.view.showing);
        p.Frames(2);
        // The video closed on its own clock and paid out; the continue waits for the player to come back.
        Assert.Null(host.view.showing);
        Assert.Equal(PauseReason.Focus, p.Engine.pauseReasons);
        p.Frames(2 * Second);
        Assert.Same(level, p.s.Builder.allObstacles);
        p.AssertOverlay(shown: true);

        // The continue's 0.2 real seconds begin when the player is back.
        p.window.Back();
        p.Frames(11);
        Assert.Same(level, p.s.Builder.allObstacles);
        p.Frames();
        Assert.NotSame(level, p.s.Builder.allObstacles);
        Assert.True(GameManager.isContinueUsed);
    }

    public static TheoryData<string> Fields => ["feedback form", "field over a running round"];

    [Theory]
    [MemberData(nameof(Fields))]
    public void Typing_p_into_a_focused_field_types_the_letter_and_does_not_pause(string where)
    {
        using var p = new Paused();
        var ui = p.s.Ui;
        InputField field;
        if (where == "feedback form")
        {
            ui.openRatePanel();
            ui.SwapRatePopupObjects(true);
            p.Frames(GameSceneRig.FadeWait);
            field = ui.inps.inp_review!;
        }
        else
        {
            p.Start();
            var canvas = Ui.CreateCanvas("Form", 50);
            var box = Ui.Create<Image>("Field", canvas.transform, new Vector2(0, 600), new Vector2(600, 120));
            box.raycastTarget = true;
            field = box.gameObject.AddComponent<InputField>();
            field.targetGraphic = box;
            p.Frames();
        }
        p.Tap(GameSceneRig.Centre(field.targetGraphic!));
        Assert.True(field.isFocused);

        p.Frames(first: i => { i.KeyPress("P"); i.TypeText("p"); });
        p.Frames(10);
        Assert.Equal("p", field.text);
        Assert.False(p.Engine.gamePaused);
        p.AssertOverlay(shown: false);

        // Once the field lets go, P is the pause again where a round runs.
        p.Frames(first: i => i.KeyPress("Enter"));
        Assert.False(field.isFocused);
        p.PressP();
        Assert.Equal(where != "feedback form", p.Engine.IsPausedFor(PauseReason.Hand));
    }
}
