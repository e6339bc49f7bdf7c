using System.Numerics;
using System.Reflection;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;
using Quorrel.Tests.UI;

namespace Quorrel.Tests.Game;

/// <summary>
/// The screen interface of the scene "Game", loaded headless on a 1080 x 1920 screen (one canvas unit is one
/// pixel) and driven by presses as a player's finger would.
/// </summary>
public sealed class GameInterfaceTests : IDisposable
{
    // A friend and an enemy on the outer lanes of the first row.
    private static readonly string Level = GameSceneRig.Level(5, (row, lane) => row == 1 && lane is 1 or 7 ? GameSceneRig.Cell(color: lane == 1 ? 0 : 1) : "");

    private static readonly int Fade = GameSceneRig.FadeWait;

    /// <summary>Frames until the decline button has faded in: its 2 s delay, then the fade.</summary>
    private static readonly int DeclineIn = 2 * GameSceneRig.Second + Fade;

    private readonly GameSceneRig _s = new(Level);
    private readonly GameInputProbe _game;

    public GameInterfaceTests()
    {
        _game = SceneObject.Create("Game Input Probe").AddComponent<GameInputProbe>();
        _s.Frames(3);
    }

    public void Dispose() => _s.Dispose();

    private static GameManager Gm => GameManager.instance!;
    private static UIManager Ui => Gm.uiManager!;

    [Fact]
    public void Every_interface_reference_is_set_and_the_fixed_texts_are_written_into_the_controls()
    {
        foreach (var record in new object[] { Ui.txts, Ui.btns, Ui.imgs, Ui.inps, Ui.slds, Ui.panels })
            foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                Assert.True(field.GetValue(record) != null, $"{record.GetType().Name}.{field.Name} is not set");
        Assert.All(new[] { Ui.handAnimation, Ui.fpsIndicator, Ui.buildButton, Ui.restartButton }, Assert.NotNull);
        Assert.Same(Ui.btns.btn_buildMode!.gameObject, Ui.buildButton);

        // Each control carries exactly one text, so the label written is the one shown.
        Assert.Equal(LocalizationManager.Continue, OnlyText(Ui.btns.btn_continue!));
        Assert.Equal(LocalizationManager.NoThanks, OnlyText(Ui.btns.btn_noThanks!));
        Assert.Equal(LocalizationManager.RateIt, OnlyText(Ui.btns.btn_rate!));
        Assert.Equal(LocalizationManager.Submit, OnlyText(Ui.btns.btn_submit!));
        Assert.Equal(LocalizationManager.Vibration, OnlyText(Ui.slds.sld_vibration!));
        Assert.Equal(LocalizationManager.Sound, OnlyText(Ui.slds.sld_sound!));
        Assert.Equal("继续 ?", Ui.txts.txt_continueQ!.text);
        Assert.Equal("点击重启", Ui.txts.txt_tapToRestart!.text);
        Assert.Equal("完成水平!", Ui.txts.txt_levelCompleted!.text);
        Assert.Equal(LocalizationManager.EnjoyingTheGame, Ui.txts.txt_rate!.text);
        Assert.True(Ui.txts.txt_rate.supportRichText);
        Assert.Equal(LocalizationManager.MakeItBetter, Ui.txts.txt_review!.text);
        Assert.Equal(LocalizationManager.LetUsKnow, ((Text)Ui.inps.inp_review!.placeholder!).text);
        Assert.Equal("滑动开始", Ui.txts.swipeText!.text);
        Assert.Equal("水平 1", Ui.txts.txt_continueStage!.text);
        Assert.Equal("1", Ui.txts.txt_lvlStart!.text);
        Assert.Equal("2", Ui.txts.txt_lvlEnd!.text);
        Assert.Equal("0", Ui.txts.txt_score!.text);

        // The decline button's fade holds back the elements on its own object and its label, a direct child.
        var decline = Ui.btns.btn_noThanks!.gameObject;
        Assert.Equal(UIManager.NoThanksName, decline.name);
        Assert.Same(decline.GetComponent<Image>(), Ui.btns.btn_noThanks.targetGraphic);
        Assert.Same(decline.transform, decline.GetComponentInChildren<Text>(true)!.transform.parent);
        Assert.Single(decline.GetComponentsInChildren<Image>(true));

        // The star row: five buttons named with their index at character 8, each coloured through its own image.
        var rating = Gm.rateManager!;
        var stars = rating.starHolder!;
        Assert.Equal(5, stars.childCount);
        for (int i = 0; i < 5; i++)
        {
            var star = stars.GetChild(i).gameObject;
            Assert.Equal((char)('0' + i), star.name[8]);
            Assert.NotNull(star.GetComponent<Button>());
            var image = star.GetComponent<Image>()!;
            Assert.Equal((rating.emptyStar.r, rating.emptyStar.g, rating.emptyStar.b), (image.color.r, image.color.g, image.color.b));
        }

        // The switches stand where the stored defaults put them: vibration on, sound off, and the icons agree.
        foreach (var (slider, value) in new[] { (Ui.slds.sld_vibration!, 1f), (Ui.slds.sld_sound!, 0f) })
        {
            Assert.Equal((0f, 1f, true), (slider.minValue, slider.maxValue, slider.wholeNumbers));
            Assert.Equal(value, slider.value);
        }
        Assert.False(Ui.imgs.img_vibrationLine!.gameObject.activeSelf);
        Assert.False(Ui.imgs.img_soundWaves!.gameObject.activeSelf);
    }

    [Fact]
    public void At_the_scene_start_only_the_menu_and_the_in_game_display_show_and_the_hand_swipes()
    {
        var panels = Ui.panels;
        var drawn = _s.T.Engine.ui.BuildDrawList().Select(d => d.graphic).ToList();
        foreach (var g in drawn)
        {
            if (g.gameObject == panels.pnl_touch) Assert.True(g.color.a < 0.01f, "the touch panel shows");
            else Assert.True(Below(g, panels.pnl_menu!) || Below(g, panels.pnl_inGame!), $"{g.name} shows at the scene start");
        }
        Assert.Contains(Ui.txts.txt_score!, drawn);
        Assert.Contains(Ui.txts.txt_lvlStart!, drawn);
        Assert.Contains(drawn, g => Below(g, Ui.handAnimation!));

        // The menu is open: everything in it enabled and opaque, the level code at half opacity.
        foreach (var g in panels.pnl_menu!.GetComponentsInChildren<Graphic>(true))
        {
            Assert.True(g.enabled, g.name);
            Assert.Equal(ReferenceEquals(g, Ui.txts.txt_csvCode) ? UIManager.CsvCodeAlpha : 1f, g.color.a);
        }
        Assert.All(panels.pnl_menu.GetComponentsInChildren<Button>(true), b => Assert.True(b.IsInteractable()));

        foreach (var panel in ClosedPanels) AssertClosed(panel);
        Assert.True(panels.pnl_touch!.activeSelf);
        Assert.False(Ui.imgs.img_flash!.enabled);
        var canvas = Ui.imgs.img_flash.transform.parent!;
        Assert.NotNull(canvas.gameObject.GetComponent<Canvas>());
        Assert.Same(canvas.GetChild(canvas.childCount - 1), Ui.imgs.img_flash.transform);
        Assert.All(new[] { Ui.fpsIndicator!, Ui.buildButton!, Ui.restartButton! }, o => Assert.False(o.activeSelf));

        var hand = Ui.handAnimation!.GetComponentInChildren<SwipeHint>()!.GetComponent<RectTransform>()!;
        var xs = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            _s.Frame();
            xs.Add(hand.anchoredPosition.X);
        }
        Assert.InRange(xs.Max() - xs.Min(), 300, 400);
    }

    public static TheoryData<string, float, float, bool> Presses => new()
    {
        // x and y in screen pixels from the bottom left.
        { "the middle of the field", 540, 960, true },
        { "the score", 540, 1920 - 165, true },
        { "the progress bar", 300, 1920 - 315, true },
        { "the swipe hint", 540, 200, true },
        { "the level code's corner", 1000, 40, true },
        { "the settings button", 1080 - 96, 1920 - 112, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_starts_the_round_and_steers_the_ball_unless_it_lands_on_a_menu_button(string where, float x, float y, bool starts)
    {
        _s.Frame(s => s.PointerDown(x, y));

        Assert.Equal(starts, GameManager.isRunning);
        Assert.Equal(starts, _game.last.Contains('D'));
        Assert.Equal(!starts, Ui.panels.pnl_touch!.activeSelf);
        if (!starts)
        {
            // The button lies over the touch panel and keeps its press.
            Assert.Equal("Settings Button", Assert.IsType<Button>(_s.T.Engine.ui.pressTarget).name);
            _s.Frame(s => s.PointerUp());
            Assert.False(GameManager.isRunning);
            return;
        }
        _s.Frame(s => s.PointerUp());

        // The round start hides the hand and fades the menu out.
        Assert.False(Ui.handAnimation!.activeSelf, where);
        _s.Frames(Fade);
        AssertClosed(Ui.panels.pnl_menu!);
        Assert.DoesNotContain(_s.T.Engine.ui.BuildDrawList(), d => Below(d.graphic, Ui.panels.pnl_menu!));
    }

    public static TheoryData<string, float> Panels => new()
    {
        { "continue", 0.9f }, { "restart", 0.9f }, { "levelComp", 0.6f }, { "gameEnd", 1f }, { "rate", 0.9f }, { "settings", 1f },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Each_panel_opens_over_the_field_at_its_background_alpha_keeps_presses_to_itself_and_closes(string name, float background)
    {
        var panel = PanelNamed(name);
        Open(name);
        _s.Frames(DeclineIn);

        var drawn = _s.T.Engine.ui.BuildDrawList().Select(d => d.graphic).ToList();
        var backgroundImage = panel.GetComponent<Image>()!;
        foreach (var g in panel.GetComponentsInChildren<Graphic>(true).Where(g => g.gameObject.activeInHierarchy))
        {
            Assert.True(g.enabled, g.name);
            Assert.Equal(ReferenceEquals(g, backgroundImage) ? background : 1f, g.color.a, 3);
            // Drawn, unless it has nothing to show: an empty text, a switch's fill at off.
            if (g is not Text { text.Length: 0 } && g.rectTransform.GetScreenRect().width > 0) Assert.Contains(g, drawn);
        }
        Assert.All(panel.GetComponentsInChildren<Selectable>(true).Where(s => s.gameObject.activeInHierarchy), s => Assert.True(s.IsInteractable(), s.name));

        // A press on an empty part of the panel is the panel's: no round starts below it.
        _s.Tap(60, 60);
        Assert.False(GameManager.isRunning);
        Assert.DoesNotContain(_game.frames.TakeLast(2), f => f.Contains('D'));

        Close(name);
        _s.Frames(Fade);
        AssertClosed(panel);
        Assert.DoesNotContain(_s.T.Engine.ui.BuildDrawList(), d => Below(d.graphic, panel));
    }

    [Fact]
    public void The_rating_panel_shows_the_feedback_form_in_full_once_its_objects_are_switched_in()
    {
        Ui.openRatePanel();
        _s.Frames(Fade);
        var question = new Component[] { Ui.txts.txt_rate!, Ui.btns.btn_rate! };
        var form = new Component[] { Ui.txts.txt_review!, Ui.inps.inp_review!, Ui.btns.btn_submit! };
        Assert.All(form, c => Assert.False(c.gameObject.activeSelf));

        // The switch between the two halves shows and hides their objects; the open fades reached the images below them.
        foreach (var c in question) c.gameObject.SetActive(false);
        foreach (var c in form) c.gameObject.SetActive(true);
        _s.Frame();

        var drawn = _s.T.Engine.ui.BuildDrawList().Select(d => d.graphic).ToList();
        foreach (var g in form.SelectMany(c => c.GetComponentsInChildren<Graphic>(true)).Where(g => g is not Text { text.Length: 0 }))
        {
            Assert.Contains(g, drawn);
            Assert.Equal(1f, g.color.a);
        }
        Assert.DoesNotContain(drawn, g => question.Any(c => Below(g, c.gameObject)));
    }

    [Fact]
    public void After_a_game_over_the_offer_holds_the_decline_back_and_declining_closes_it_and_resets_the_round()
    {
        _s.Tap(540, 960);
        Assert.True(GameManager.isRunning);
        Gm.gameOver(false);
        var continuePanel = Ui.panels.pnl_continue!;
        var decline = Ui.btns.btn_noThanks!;
        var declineImage = decline.GetComponent<Image>()!;
        for (int i = 0; i < 100 && !continuePanel.GetComponent<Image>()!.enabled; i++) _s.Frame();
        Assert.True(continuePanel.GetComponent<Image>()!.enabled, "the offer did not open");
        _s.Frames(Fade + 30);

        // Half a second after the rest, the decline button is still as it was closed: a press there is the panel's.
        Assert.Equal(1f, Ui.btns.btn_continue!.GetComponent<Image>()!.color.a);
        Assert.Equal(0f, declineImage.color.a);
        var at = GameSceneRig.Centre(declineImage);
        _s.Tap(at.X, at.Y);
        Assert.True(continuePanel.GetComponent<Image>()!.enabled);

        // The continue button asks for the video that pays for the continue.
        var go = GameSceneRig.Centre(Ui.btns.btn_continue.GetComponent<Image>()!);
        _s.Tap(go.X, go.Y);
        Assert.Contains(_s.Log, l => l.Contains(AdManager.RewardedLog, StringComparison.Ordinal));

        _s.Frames(DeclineIn);
        Assert.Equal(1f, declineImage.color.a);
        Assert.Equal(1f, decline.GetComponentInChildren<Text>()!.color.a);
        Assert.Equal(0.2f, Time.timeScale);
        _s.Tap(at.X, at.Y);

        // Declined: the round is ready again at full speed, the countdown stops and the menu comes back.
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Ui.panels.pnl_touch!.activeSelf);
        Assert.False(GameManager.isContinueUsed);
        string timer = Ui.txts.txt_timer!.text;
        _s.Frames(70);
        Assert.Equal(timer, Ui.txts.txt_timer.text);
        AssertClosed(continuePanel);
        Assert.True(Ui.handAnimation!.activeSelf);
        Assert.All(Ui.panels.pnl_menu!.GetComponentsInChildren<Image>(true), i => Assert.Equal(1f, i.color.a));
        Assert.False(GameManager.isRunning);
    }

    [Fact]
    public void A_tap_anywhere_on_the_restart_panel_closes_it_and_resets_the_round_without_starting_one()
    {
        Ui.slowDownTimer();
        var before = Gm.levelGenerator!.allObstacles.ToList();
        Ui.openRestartPanel();
        _s.Frames(Fade);
        Assert.Equal("最好: 0", Ui.txts.txt_allTimeBest0!.text);

        _s.Tap(1000, 1800);

        Assert.Equal(1f, Time.timeScale);
        Assert.All(before, o => Assert.False(o.Exists()));
        _s.Frames(Fade);
        AssertClosed(Ui.panels.pnl_restart!);
        Assert.False(GameManager.isRunning);
        Assert.DoesNotContain(_game.frames, f => f.Contains('D'));
        Assert.True(Ui.panels.pnl_touch!.activeSelf);
    }

    // Helpers.

    private IEnumerable<SceneObject> ClosedPanels =>
        new[] { "continue", "restart", "levelComp", "gameEnd", "rate", "settings" }.Select(PanelNamed);

    private static SceneObject PanelNamed(string name) => name switch
    {
        "continue" => Ui.panels.pnl_continue!,
        "restart" => Ui.panels.pnl_restart!,
        "levelComp" => Ui.panels.pnl_levelComp!,
        "gameEnd" => Ui.panels.pnl_gameEnd!,
        "rate" => Ui.panels.pnl_rate!,
        "settings" => Ui.panels.pnl_settings!,
        _ => throw new ArgumentException(name),
    };

    /// <summary>Opens a panel by its short name, as the round would ("menu" opens none).</summary>
    internal static void Open(string name)
    {
        switch (name)
        {
            case "continue": Ui.openContinuePanel(); break;
            case "restart": Ui.openRestartPanel(); break;
            case "levelComp": Ui.openLevelCompPanel(); break;
            case "gameEnd": Ui.openEndGamePanel(); break;
            case "rate": Ui.openRatePanel(); break;
            case "settings": Ui.setActivePanel(Ui.panels.pnl_settings, true, 1f); break;
        }
    }

    private static void Close(string name)
    {
        switch (name)
        {
            case "continue": Ui.closeContinuePanel(false); break;
            case "restart": Ui.closeRestartPanel(); break;
            case "levelComp": Ui.closeLevelCompPanel(); break;
            case "gameEnd": Ui.closeEndGamePanel(); break;
            case "rate": Ui.closeRatePanel(); break;
            case "settings": Ui.closeSettingsPanel(); break;
        }
    }

    /// <summary>As a closing fade leaves a panel: every graphic transparent and disabled, every control unusable; no fade touches a text on an inactive object.</summary>
    private static void AssertClosed(SceneObject panel)
    {
        foreach (var g in panel.GetComponentsInChildren<Graphic>(true))
        {
            if (g is Text && !g.gameObject.activeInHierarchy) continue;
            Assert.False(g.enabled, $"{panel.name}: {g.name} is enabled");
            Assert.Equal(0f, g.color.a);
        }
        foreach (var s in panel.GetComponentsInChildren<Selectable>(true).Where(s => s is Button or Slider))
            Assert.False(s.enabled || s.interactable, $"{panel.name}: {s.name} is usable");
    }

    private static bool Below(Component c, SceneObject ancestor)
    {
        for (var t = c.transform; t != null; t = t.parent)
            if (t.gameObject == ancestor) return true;
        return false;
    }

    private static string OnlyText(Component control) => Assert.Single(control.GetComponentsInChildren<Text>(true)).text;
}
