/*
 * Checks frame by frame how UIManager fades its panels in and out, and what its start-up does to
 * the score, sliders and admin controls. A test builds a Rig, lays out the scene objects it needs,
 * then runs one frame so that the interface's scene start happens. The fade tests act after that
 * frame, advance by counted frames and compare alpha and the enabled and interactable flags. The
 * start-up tests store their settings before it, since that frame is what they examine.
 * ContinuePanel and StartScene supply the layouts, both registered in the UIManager they are
 * given.
 */
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

public class PanelFadeTests
{
    /// <summary>
    /// Length of one whole fade in frames. The tests look one frame short of it, where alpha must
    /// lie strictly between its ends, and exactly at it, where the end value must be reached.
    /// </summary>
    private static readonly int FadeFrames = GameSceneRig.FadeFrames;

    /// <summary>Frames of 1/60 s in the 2.0 s by which the decline button is held back.</summary>
    private const int DelayFrames = 120;

    /// <summary>
    /// Three different channel values, so a fade that overwrote or swapped red, green or blue would
    /// show in AssertRgbKept. Alpha is replaced wherever an element starts out opaque.
    /// </summary>
    private static readonly Color Tint = new(0.2f, 0.4f, 0.6f, 0f);

    /// <summary>A round manager and an interface manager; the interface's scene start runs on the first frame.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The field initialiser runs before the constructor body, so the engine exists by the time
        /// the two managers are created as scene objects.
        /// </summary>
        public readonly TestEngine T = new();
        public readonly GameManager Gm;
        public readonly UIManager Ui;

        public Rig()
        {
            Gm = SceneObject.Create("GameManager").AddComponent<GameManager>();
            Ui = SceneObject.Create("UIManager").AddComponent<UIManager>();
            // Linked before any frame runs, so the reference is in place when the scene start
            // executes.
            Gm.uiManager = Ui;
        }

        public void Dispose()
        {
            // The instance is static and would otherwise carry this test's manager over into the
            // next one.
            GameManager.instance = null;
            T.Dispose();
        }
    }

    /// <summary>The continue panel as a scene lays it out closed: transparent, disabled, not clickable.</summary>
    private sealed class ContinuePanel
    {
        public readonly SceneObject Root;
        public readonly Image Background;
        public readonly Text Question, CsvCode, ContinueLabel, DeclineLabel, HiddenText;
        public readonly Button Continue, Decline, HiddenButton;
        public readonly Image ContinueImage, DeclineImage, HiddenImage, HiddenSliderImage;
        public readonly Slider HiddenSlider;
        public readonly SceneObject Hidden;

        /// <summary>
        /// With open true the same layout starts at the other end: opaque, enabled and clickable,
        /// ready for a closing test.
        /// </summary>
        public ContinuePanel(UIManager ui, bool open = false)
        {
            Root = SceneObject.Create("pnl_continue");
            Background = Closed(Root.AddComponent<Image>(), open);
            Question = TextOn(Root, "txt_continueQ", open);
            CsvCode = TextOn(Root, "txt_csvCode", open);
            // Registers the very text that sits in the panel. It is the one text whose opening
            // ends at alpha 0.5 instead of 1.
            ui.txts.txt_csvCode = CsvCode;
            (Continue, ContinueImage, ContinueLabel) = ButtonOn(Root, "btn_continue", open);
            (Decline, DeclineImage, DeclineLabel) = ButtonOn(Root, UIManager.NoThanksName, open);
            Hidden = SceneObject.Create("Hidden", Root.transform);
            HiddenText = TextOn(Hidden, "hidden text", open);
            (HiddenButton, HiddenImage, _) = ButtonOn(Hidden, "hidden button", open);
            var sliderObject = SceneObject.Create("hidden slider", Hidden.transform);
            HiddenSliderImage = Closed(sliderObject.AddComponent<Image>(), open);
            HiddenSlider = Control(sliderObject.AddComponent<Slider>(), HiddenSliderImage, open);
            // Deactivated once its children are built. The tests expect images and controls below
            // this object to fade all the same, but a text there to be left alone.
            Hidden.SetActive(false);
            ui.panels.pnl_continue = Root;
        }

        /// <summary>
        /// The graphics that are not texts; their red, green and blue are compared with Tint after
        /// a fade.
        /// </summary>
        public IEnumerable<Graphic> Images => [Background, ContinueImage, DeclineImage, HiddenImage, HiddenSliderImage];
        /// <summary>
        /// The elements a close has to take to transparent and disabled. HiddenText is missing on
        /// purpose, because a text on an inactive object does not take part.
        /// </summary>
        public IEnumerable<Behaviour> Fading =>
            [Background, Question, CsvCode, ContinueLabel, DeclineLabel, Continue, Decline, HiddenButton,
             ContinueImage, DeclineImage, HiddenImage, HiddenSliderImage, HiddenSlider];
        public IEnumerable<Selectable> Controls => [Continue, Decline, HiddenButton, HiddenSlider];

        private static Text TextOn(SceneObject parent, string name, bool open) =>
            Closed(SceneObject.Create(name, parent.transform).AddComponent<Text>(), open);

        /// <summary>
        /// The image is the button's target graphic, so the button's alpha is read from it, while
        /// the label is a separate text on a child object.
        /// </summary>
        private static (Button, Image, Text) ButtonOn(SceneObject parent, string name, bool open)
        {
            var o = SceneObject.Create(name, parent.transform);
            var image = Closed(o.AddComponent<Image>(), open);
            var button = Control(o.AddComponent<Button>(), image, open);
            return (button, image, TextOn(o, "Label", open));
        }

        private static T Control<T>(T control, Graphic target, bool open) where T : Selectable
        {
            control.targetGraphic = target;
            control.interactable = open;
            control.enabled = open;
            return control;
        }

        /// <summary>
        /// Sets either end state despite its name: open gives alpha 1 and enabled, otherwise alpha
        /// 0 and disabled.
        /// </summary>
        private static T Closed<T>(T graphic, bool open) where T : Graphic
        {
            graphic.color = Tint with { a = open ? 1f : 0f };
            graphic.enabled = open;
            return graphic;
        }
    }

    /// <summary>
    /// A control has no colour of its own, so its alpha is that of its target graphic. A control
    /// without one would fail here, which is why Control assigns it.
    /// </summary>
    private static float Alpha(Behaviour element) => element switch
    {
        Graphic g => g.color.a,
        Selectable s => s.targetGraphic!.color.a,
        _ => throw new ArgumentException("not a faded element"),
    };

    private static void AssertRgbKept(Graphic g) => Assert.Equal((Tint.r, Tint.g, Tint.b), (g.color.r, g.color.g, g.color.b));

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)] // the game-over slow motion: the same real durations
    public void Opening_the_continue_panel_fades_in_over_045_s_real_time_and_the_decline_button_2_s_later(float timeScale)
    {
        using var rig = new Rig();
        var p = new ContinuePanel(rig.Ui);
        rig.T.Run();
        Time.timeScale = timeScale;

        // The 0.9 is the alpha for the panel's own background image only; the other images end at
        // 1.
        rig.Ui.setActivePanel(p.Root, true, 0.9f);
        var prompt = new Behaviour[] { p.Background, p.Question, p.CsvCode, p.ContinueImage, p.ContinueLabel, p.HiddenImage, p.HiddenSliderImage };
        // No frame has run since the call, so the elements must be enabled and the controls usable
        // by the call itself, not by the first fade step.
        Assert.All(prompt, e => Assert.True(e.enabled));
        Assert.All(new Selectable[] { p.Continue, p.HiddenButton, p.HiddenSlider }, c => Assert.True(c.interactable && c.enabled));

        rig.T.Run(FadeFrames - 1);
        Assert.All(prompt, e => Assert.True(Alpha(e) is > 0f and < 1f, $"{e.gameObject.name} mid-fade"));

        rig.T.Run();
        // Compared without tolerance: the last step has to land on the target value itself.
        Assert.Equal(0.9f, p.Background.color.a);
        Assert.Equal(0.5f, p.CsvCode.color.a);
        Assert.All(new Behaviour[] { p.Question, p.ContinueImage, p.ContinueLabel, p.HiddenImage, p.HiddenSliderImage }, e => Assert.Equal(1f, Alpha(e)));
        Assert.All(p.Images, AssertRgbKept);
        Assert.All(prompt, e => Assert.True(e.enabled)); // opening leaves them enabled

        // The decline button, its image and its label are untouched until its delay is over.
        rig.T.Run(DelayFrames - FadeFrames - 2);
        // This is frame 118 after the call (FadeFrames, then 120 - FadeFrames - 2), two short of
        // the delay, so nothing of the decline button may have changed.
        Assert.All(new Behaviour[] { p.Decline, p.DeclineImage, p.DeclineLabel }, e => Assert.Equal((false, 0f), (e.enabled, Alpha(e))));
        Assert.False(p.Decline.interactable);

        rig.T.Run(FadeFrames + 1); // 2.0 s + 0.45 s, less a frame
        Assert.True(p.Decline.interactable && p.Decline.enabled && p.DeclineImage.enabled && p.DeclineLabel.enabled);
        Assert.True(p.DeclineImage.color.a < 1f && p.DeclineLabel.color.a < 1f);

        // Reaches FadeFrames + 121 frames after the call, one more than delay and fade add up to,
        // which leaves a frame of slack for the hand-over between them.
        rig.T.Run(2);
        Assert.Equal((1f, 1f), (p.DeclineImage.color.a, p.DeclineLabel.color.a));
    }

    [Fact]
    public void Closing_stops_the_controls_at_once_and_disables_every_element_when_transparent()
    {
        using var rig = new Rig();
        var p = new ContinuePanel(rig.Ui, open: true);
        rig.T.Run();

        // The 1 passed here is not an end value: on closing, the background goes to 0 like the
        // rest.
        rig.Ui.setActivePanel(p.Root, false, 1f);
        Assert.All(p.Controls, c => Assert.False(c.interactable));
        // Input stops at the call, but the elements stay enabled through the fade, since disabling
        // them now would make them vanish at once.
        Assert.All(p.Fading, e => Assert.True(e.enabled));

        rig.T.Run(FadeFrames - 1);
        Assert.All(p.Fading, e => Assert.True(e.enabled && Alpha(e) is > 0f and < 1f, $"{e.gameObject.name} mid-fade"));

        rig.T.Run(); // no delay for the decline button on closing
        Assert.All(p.Fading, e => Assert.Equal((false, 0f), (e.enabled, Alpha(e))));
        Assert.All(p.Images, AssertRgbKept);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_text_on_an_inactive_object_is_neither_faded_nor_switched(bool open)
    {
        using var rig = new Rig();
        // Starts in the opposite state so that the fade has something to change. With open true,
        // the hidden text must stay disabled at 0 while the hidden button and slider go to enabled
        // and 1.
        var p = new ContinuePanel(rig.Ui, open: !open);
        rig.T.Run();

        rig.Ui.setActivePanel(p.Root, open, 0.9f);
        rig.T.Run(FadeFrames);

        Assert.Equal((!open, open ? 0f : 1f), (p.HiddenText.enabled, p.HiddenText.color.a));
        Assert.All(new Behaviour[] { p.HiddenButton, p.HiddenImage, p.HiddenSlider, p.HiddenSliderImage },
            e => Assert.Equal((open, open ? 1f : 0f), (e.enabled, Alpha(e))));
        Assert.Equal(open, p.HiddenButton.interactable && p.HiddenSlider.interactable);
    }

    [Fact]
    public void Stopping_the_routines_during_the_decline_delay_leaves_the_decline_button_closed()
    {
        using var rig = new Rig();
        var p = new ContinuePanel(rig.Ui);
        rig.T.Run();

        rig.Ui.setActivePanel(p.Root, true, 0.9f);
        rig.T.Run(10);
        rig.Ui.StopAllRoutines(); // as the continue panel does when it closes early
        // Runs well past the point where the decline button would have finished opening, so a
        // delay that survived the stop would be noticed.
        rig.T.Run(DelayFrames + FadeFrames);

        Assert.Equal(1f, p.ContinueImage.color.a); // its tween outlives the routine
        Assert.All(new Behaviour[] { p.Decline, p.DeclineImage, p.DeclineLabel }, e => Assert.Equal((false, 0f), (e.enabled, Alpha(e))));
    }

    [Fact]
    public void Reopening_before_the_close_completes_runs_both_fades_and_the_later_open_leaves_the_flag_the_close_set()
    {
        using var rig = new Rig();
        var p = new ContinuePanel(rig.Ui, open: true);
        rig.T.Run();

        rig.Ui.setActivePanel(p.Root, false, 1f);
        rig.T.Run(10);
        rig.Ui.setActivePanel(p.Root, true, 0.9f);
        // Brings the count since the close to FadeFrames, so the close finishes here, while the
        // reopening is still 10 frames from its end.
        rig.T.Run(FadeFrames - 10);
        Assert.False(p.ContinueImage.enabled); // the close completed on the way back up

        rig.T.Run(10);
        // The open fade sets the enabled flag only when it is called, not when it ends. The
        // close's later switch-off therefore stands although alpha arrives at 1.
        Assert.Equal((false, 1f), (p.ContinueImage.enabled, p.ContinueImage.color.a));
        Assert.True(p.Continue.interactable);
    }

    public static TheoryData<string, bool, float> PanelOperations => new()
    {
        { nameof(UIManager.openLevelCompPanel), true, 0.6f },
        { nameof(UIManager.openEndGamePanel), true, 1f },
        { nameof(UIManager.openRatePanel), true, 0.9f },
        { nameof(UIManager.closeLevelCompPanel), false, 0f },
        { nameof(UIManager.closeRatePanel), false, 0f },
        { nameof(UIManager.closeSettingsPanel), false, 0f },
    };

    [Theory]
    [MemberData(nameof(PanelOperations))]
    public void The_panel_operations_fade_their_own_panel_to_its_background_alpha(string operation, bool opens, float backgroundAlpha)
    {
        using var rig = new Rig();
        var panels = rig.Ui.panels;
        // Builds a background with one child image, both at the end opposite to the operation's
        // goal, so an untouched panel can be told from a faded one.
        SceneObject Panel(string name)
        {
            var o = SceneObject.Create(name);
            o.AddComponent<Image>().color = Tint with { a = opens ? 0f : 1f };
            SceneObject.Create("img", o.transform).AddComponent<Image>().color = Tint with { a = opens ? 0f : 1f };
            return o;
        }
        panels.pnl_levelComp = Panel("pnl_levelComp");
        panels.pnl_gameEnd = Panel("pnl_gameEnd");
        panels.pnl_rate = Panel("pnl_rate");
        panels.pnl_settings = Panel("pnl_settings");
        var target = operation switch
        {
            nameof(UIManager.openLevelCompPanel) or nameof(UIManager.closeLevelCompPanel) => panels.pnl_levelComp,
            nameof(UIManager.openEndGamePanel) => panels.pnl_gameEnd,
            nameof(UIManager.openRatePanel) or nameof(UIManager.closeRatePanel) => panels.pnl_rate,
            _ => panels.pnl_settings,
        };
        rig.T.Run();

        // Looked up by name because the theory data carries strings. This needs a public method
        // without parameters or overloads.
        typeof(UIManager).GetMethod(operation)!.Invoke(rig.Ui, null);
        rig.T.Run(FadeFrames);

        foreach (var panel in new[] { panels.pnl_levelComp, panels.pnl_gameEnd, panels.pnl_rate, panels.pnl_settings })
        {
            var background = panel.GetComponent<Image>()!;
            var child = panel.transform.GetChild(0).gameObject.GetComponent<Image>()!;
            // For openRatePanel the rate panel must end at (0.9, 1) while the other three stay at
            // (0, 0).
            if (panel == target)
                Assert.Equal((backgroundAlpha, opens ? 1f : 0f), (background.color.a, child.color.a));
            else
                Assert.Equal((opens ? 0f : 1f, opens ? 0f : 1f), (background.color.a, child.color.a));
        }
    }

    [Fact]
    public void A_panel_without_its_own_image_opens_every_image_to_full_alpha()
    {
        using var rig = new Rig();
        var panel = SceneObject.Create("pnl_plain");
        var frame = SceneObject.Create("Frame", panel.transform).AddComponent<Image>();
        // Nested two levels below the panel, so the fade must reach past direct children.
        var icon = SceneObject.Create("Icon", frame.transform).AddComponent<Image>();
        frame.color = icon.color = Tint;
        rig.T.Run();

        rig.Ui.setActivePanel(panel, true, 0.9f);
        rig.T.Run(FadeFrames);

        Assert.Equal((1f, 1f), (frame.color.a, icon.color.a));
    }

    // Start-up.

    /// <summary>The scene's controls as laid out: admin objects hidden, vibration on, sound off.</summary>
    private sealed class StartScene
    {
        public readonly SceneObject Fps, Build, Restart;
        public readonly Slider Vibration, Sound;
        public readonly List<(string slider, float value)> Changes = new();

        public StartScene(UIManager ui)
        {
            Fps = Hidden("FPS");
            Build = Hidden("Build Button");
            Restart = Hidden("Restart Button");
            (ui.fpsIndicator, ui.buildButton, ui.restartButton) = (Fps, Build, Restart);
            Vibration = Switch("sld_vibration", 1f);
            Sound = Switch("sld_sound", 0f);
            (ui.slds.sld_vibration, ui.slds.sld_sound) = (Vibration, Sound);
            ui.txts.txt_score = SceneObject.Create("txt_score").AddComponent<Text>();
            ui.txts.txt_continueQ = SceneObject.Create("txt_continueQ").AddComponent<Text>();
        }

        private static SceneObject Hidden(string name)
        {
            var o = SceneObject.Create(name);
            o.SetActive(false);
            return o;
        }

        private Slider Switch(string name, float value)
        {
            var s = SceneObject.Create(name).AddComponent<Slider>();
            s.wholeNumbers = true;
            s.value = value;
            // Attached after the initial value is set, so laying out the slider is not recorded as
            // a change.
            s.onValueChanged.AddListener(v => Changes.Add((name, v)));
            return s;
        }
    }

    /// <summary>
    /// Only the exact admin marker counts: a value one above it, or nothing stored, leaves the
    /// three controls hidden.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(SaveLoadManager.AdminMarker, true)]
    [InlineData(SaveLoadManager.OrdinaryMarker, false)]
    [InlineData(SaveLoadManager.AdminMarker + 1, false)]
    public void Admin_mode_shows_the_frame_rate_build_and_restart_controls_from_the_start(int? rights, bool shown)
    {
        using var rig = new Rig();
        var scene = new StartScene(rig.Ui);
        if (rights is int r) SaveLoadManager.setAdminRights(r);

        rig.T.Run();

        Assert.Equal((shown, shown, shown), (scene.Fps.activeSelf, scene.Build.activeSelf, scene.Restart.activeSelf));
    }

    [Theory]
    [InlineData(null, null, 1f, 0f)]        // fresh install: nothing moves, nothing is notified
    [InlineData(0, null, 0f, 0f)]
    [InlineData(null, 1, 1f, 1f)]
    [InlineData(0, 1, 0f, 1f)]
    [InlineData(1, 0, 1f, 0f)]
    [InlineData(null, 2, 1f, 0f)]           // only 1 counts as sound on
    public void The_settings_sliders_move_only_for_a_setting_that_differs_from_its_default(int? vibration, int? sound, float vibrationValue, float soundValue)
    {
        using var rig = new Rig();
        var scene = new StartScene(rig.Ui);
        scene.Changes.Clear();
        var prefs = rig.T.Engine.prefs;
        // Written straight to the preferences under their raw keys and before the first frame,
        // because the start reads them then.
        if (vibration is int v) prefs.SetInt("vibration", v);
        if (sound is int s) prefs.SetInt("sound", s);

        rig.T.Run();

        Assert.Equal((vibrationValue, soundValue), (scene.Vibration.value, scene.Sound.value));
        // Vibration comes first when both move: stored values 0 and 1 must give sld_vibration to
        // 0, then sld_sound to 1. A slider already at its value must notify nobody.
        var expected = new List<(string, float)>();
        if (vibrationValue != 1f) expected.Add(("sld_vibration", 0f));
        if (soundValue != 0f) expected.Add(("sld_sound", 1f));
        Assert.Equal(expected, scene.Changes);
    }

    [Theory]
    [InlineData(null, "0", 0f)]
    [InlineData(1234, "1234", 1234f)]
    [InlineData(-5, "-5", -5f)]
    public void The_start_writes_the_fixed_texts_and_restores_the_running_score(int? stored, string text, float score)
    {
        using var rig = new Rig();
        var scene = new StartScene(rig.Ui);
        // Neither 99 nor the text "scene" is an expected result, so a start that skipped the score
        // or its text would fail even with nothing stored.
        rig.Gm.score = 99f;
        rig.Ui.txts.txt_score!.text = "scene";
        // The value stored through setHighScore is the one the start restores as the running
        // score. Negative values pass through unclamped: -5 gives "-5" and -5.
        if (stored is int s) SaveLoadManager.setHighScore(s);

        rig.T.Run();

        Assert.Equal(text, rig.Ui.txts.txt_score.text);
        Assert.Equal(score, rig.Gm.score);
        Assert.Equal("继续 ?", rig.Ui.txts.txt_continueQ!.text);
    }
}
