using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel.Tests.Game;

/// <summary>
/// The settings panel of the scene "Game": the menu's button that opens and closes it, and the two switches
/// with their icons, driven by presses on the screen; what the store, the icons and the ball's sound sources
/// make of each change.
/// </summary>
public sealed class SettingsPanelTests
{
    private static readonly int Fade = RoundScene.FadeWait;

    private const string Interstitial = "{\"cmd\":\"7\"}";

    private sealed class Rig : IDisposable
    {
        public Rig(Action<PreferenceStore>? prefs = null) => S = new RoundScene(prefs: prefs);

        public RoundScene S { get; }
        public UIManager Ui => S.Ui;
        public Slider Vibration => Ui.slds.sld_vibration!;
        public Slider Sound => Ui.slds.sld_sound!;
        public bool Stroke => Ui.imgs.img_vibrationLine!.gameObject.activeSelf;
        public bool Waves => Ui.imgs.img_soundWaves!.gameObject.activeSelf;
        public SoundManager Sounds => S.Ball.soundManager!;
        public (bool collision, bool others) Muted => (Sounds.collision!.mute, Sounds.others!.mute);
        public List<AudioPlay> WinPlays => S.Audio.plays.Where(p => p.clip == "win").ToList();
        public Image Background => Ui.panels.pnl_settings!.GetComponent<Image>()!;
        public int Interstitials => S.Host.commands.Count(c => c == Interstitial);

        public void Frame(Action<InputState>? set = null) => S.Frame(set);
        public void Frames(int n) => S.Frames(n);
        public void Tap(Graphic g) => S.Tap(g);

        public Image SettingsButton => Ui.panels.pnl_menu!.transform.Find("Settings Button")!.gameObject.GetComponent<Image>()!;

        /// <summary>Presses the menu's settings button and waits for the fade.</summary>
        public void OpenPanel()
        {
            Tap(SettingsButton);
            Frames(Fade);
            Assert.Equal(1f, Background.color.a);
        }

        public Graphic Icon(string which) =>
            (which == "vibration" ? Vibration : Sound).transform.parent!.Find(which == "vibration" ? "Vibration Button" : "Sound Button")!
                .gameObject.GetComponent<Image>()!;

        public void Dispose() => S.Dispose();
    }

    public static TheoryData<string, string> Controls => new()
    {
        { "vibration", "icon" }, { "vibration", "switch" }, { "sound", "icon" }, { "sound", "switch" },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void Tapping_a_switch_or_its_icon_twice_turns_the_setting_over_and_back_with_its_icon_store_and_sound(string which, string control)
    {
        using var rig = new Rig();
        rig.OpenPanel();
        var slider = which == "vibration" ? rig.Vibration : rig.Sound;
        var target = control == "icon" ? rig.Icon(which) : (Graphic)slider.GetComponent<Image>()!;

        rig.Tap(target);

        if (which == "vibration")
        {
            Assert.Equal((0f, true, false), (slider.value, rig.Stroke, SaveLoadManager.vibrationActive()));
            Assert.Equal(0, rig.S.Prefs.GetInt("vibration", -1));
        }
        else
        {
            // Switched on: both sources heard, the waves show, and the win sound plays once as a sample.
            Assert.Equal((1f, true, true), (slider.value, rig.Waves, SaveLoadManager.soundActive()));
            Assert.Equal((false, false), rig.Muted);
            var sample = Assert.Single(rig.WinPlays);
            Assert.False(sample.mute);
        }

        rig.Tap(target);

        Assert.Equal(which == "vibration" ? 1f : 0f, slider.value);
        Assert.Equal((false, false), (rig.Stroke, rig.Waves));
        Assert.Equal((true, false), (SaveLoadManager.vibrationActive(), SaveLoadManager.soundActive()));
        if (which == "sound")
        {
            // Switched off: the sources are muted before the sample, so nothing is heard.
            Assert.Equal((true, true), rig.Muted);
            Assert.Equal(new[] { false, true }, rig.WinPlays.Select(p => p.mute));
            Assert.Equal(0, rig.S.Prefs.GetInt("sound", -1));
        }
        else Assert.Empty(rig.WinPlays);
        Assert.False(rig.S.LoggedException);
    }

    public static TheoryData<float, float, float, bool> Positions => new()
    {
        // min, max, value, on: on only at the maximum, within a millionth of it.
        { 0, 1, 1, true },
        { 0, 1, 0.9999995f, true },
        { 0, 1, 0.9999f, false },
        { 0, 1, 0.5f, false },
        { 0, 1, 0, false },
        { 0, 10, 10, true },
        { 0, 10, 9.99f, false },
        { -1, 0, 0, true },
        { -1, 0, -0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_switch_is_on_exactly_at_its_maximum(float min, float max, float value, bool on)
    {
        using var rig = new Rig();
        // A free slider of the same kind, so that positions between the ends can be tried.
        foreach (var which in new[] { "vibration", "sound" })
        {
            var slider = SceneObject.Create("Free Slider").AddComponent<Slider>();
            slider.minValue = min;
            slider.maxValue = max;
            slider.SetValueWithoutNotify(value);
            if (which == "vibration")
            {
                SaveLoadManager.setVibrationStatus(!on);
                rig.Ui.toggleVibration(slider);
                Assert.Equal((on, !on), (SaveLoadManager.vibrationActive(), rig.Stroke));
            }
            else
            {
                SaveLoadManager.setSoundStatus(!on);
                rig.Ui.toggleSound(slider);
                Assert.Equal((on, on, !on, !on), (SaveLoadManager.soundActive(), rig.Waves, rig.Muted.collision, rig.Muted.others));
            }
        }
        // The sound changed its stored value, so its sample played, muted when it went off.
        Assert.Equal(!on, Assert.Single(rig.WinPlays).mute);
    }

    [Fact]
    public void Dragging_the_vibration_switch_across_follows_the_pointer_and_stores_where_it_ends()
    {
        using var rig = new Rig();
        rig.OpenPanel();
        var r = rig.Vibration.GetComponent<Image>()!.rectTransform.GetScreenRect();
        float y = r.y + r.height / 2;

        rig.Frame(s => s.PointerDown(r.x + r.width - 5, y));
        rig.Frame(s => s.PointerMove(r.x + 5, y));
        Assert.Equal((0f, false, true), (rig.Vibration.value, SaveLoadManager.vibrationActive(), rig.Stroke));
        rig.Frame(s => s.PointerMove(r.x + r.width - 5, y));
        rig.Frame(s => s.PointerUp());

        Assert.Equal((1f, true, false), (rig.Vibration.value, SaveLoadManager.vibrationActive(), rig.Stroke));
    }

    [Theory]
    [InlineData("vibration")]
    [InlineData("sound")]
    public void Setting_a_switch_to_the_position_it_has_changes_nothing(string which)
    {
        using var rig = new Rig();
        // Out of line on purpose: a notification would bring the icons and the sources back in line.
        rig.Ui.imgs.img_vibrationLine!.gameObject.SetActive(true);
        rig.Ui.imgs.img_soundWaves!.gameObject.SetActive(true);
        rig.Sounds.collision!.mute = false;
        var prefs = rig.S.Prefs.Snapshot();

        var slider = which == "vibration" ? rig.Vibration : rig.Sound;
        float now = slider.value;
        slider.value = now;
        rig.Frame();

        Assert.Equal((true, true, false), (rig.Stroke, rig.Waves, rig.Muted.collision));
        Assert.Equal(prefs, rig.S.Prefs.Snapshot());
        Assert.Empty(rig.WinPlays);
    }

    public static TheoryData<int?, int?> StoredSettings => new()
    {
        { null, null }, { 1, 0 }, { 1, 1 }, { 0, 0 }, { 2, 2 },
    };

    [Theory]
    [MemberData(nameof(StoredSettings))]
    public void The_scene_start_puts_the_switches_icons_and_sources_where_the_stored_settings_are_and_plays_nothing(int? sound, int? vibration)
    {
        using var rig = new Rig(p =>
        {
            if (sound is { } s) p.SetInt("sound", s);
            if (vibration is { } v) p.SetInt("vibration", v);
        });
        bool soundOn = sound == 1, vibrationOn = vibration is null or 1;

        Assert.Equal((soundOn ? 1f : 0f, vibrationOn ? 1f : 0f), (rig.Sound.value, rig.Vibration.value));
        Assert.Equal((soundOn, !vibrationOn), (rig.Waves, rig.Stroke));
        Assert.Equal((!soundOn, !soundOn), rig.Muted);
        Assert.Empty(rig.WinPlays);
        // Only a setting the player changes is written.
        Assert.Equal(sound, rig.S.Prefs.HasKey("sound") ? rig.S.Prefs.GetInt("sound", -1) : null);
        Assert.Equal(vibration, rig.S.Prefs.HasKey("vibration") ? rig.S.Prefs.GetInt("vibration", -1) : null);
    }

    [Fact]
    public void Every_press_of_the_settings_button_asks_for_an_interstitial_and_a_press_while_it_closes_closes_again()
    {
        using var rig = new Rig();
        int before = rig.Interstitials;

        rig.OpenPanel();
        Assert.Equal(before + 1, rig.Interstitials);
        Assert.True(rig.Vibration.IsInteractable());

        // The open panel covers the menu's button, so the next presses go to the operation the button runs. The
        // second comes while the panel fades out: its background is still enabled, so it closes again.
        rig.Ui.openSettingsPanel();
        rig.Frames(5);
        Assert.False(rig.Vibration.interactable);
        rig.Ui.openSettingsPanel();
        rig.Frames(Fade);
        Assert.Equal((false, 0f), (rig.Background.enabled, rig.Background.color.a));
        Assert.Equal(before + 3, rig.Interstitials);
        Assert.Equal(3, rig.S.LogCount(UIManager.SettingsToggledLog));

        rig.Tap(rig.SettingsButton);
        rig.Frames(Fade);
        Assert.Equal((true, 1f), (rig.Background.enabled, rig.Background.color.a));
        Assert.Equal(before + 4, rig.Interstitials);
    }

    [Fact]
    public void The_close_control_closes_the_panel_without_an_ad_and_the_round_starts_only_after()
    {
        using var rig = new Rig();
        rig.OpenPanel();
        int asked = rig.Interstitials;
        var close = rig.Ui.panels.pnl_settings!.transform.Find("Close Button")!.gameObject.GetComponent<Image>()!;

        rig.Tap(close);
        rig.Frames(Fade);

        Assert.Equal((false, 0f), (rig.Background.enabled, rig.Background.color.a));
        Assert.Equal(asked, rig.Interstitials);
        Assert.False(GameManager.isRunning);
        rig.Frame(s => s.PointerDown(540, 960));
        Assert.True(GameManager.isRunning);
    }
}
