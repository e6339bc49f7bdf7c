using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>
/// The loading scene as the program starts it, headless on a 1080 x 1920 screen, with the game scene behind it
/// on a small level; the hidden buttons are pressed where a finger would press them.
/// </summary>
public sealed class LoadingSceneTests : IDisposable
{
    private const int Threshold = SceneTransmission.PressThreshold;

    private readonly GameSceneRig _s = new(GameSceneRig.Level(12), everyLevel: true, load: false);

    public void Dispose() => _s.Dispose();

    private PreferenceStore Prefs => _s.Prefs;
    private string Scene => _s.T.Engine.activeSceneName;

    /// <summary>Loads the scene and runs its first frame, in which it starts.</summary>
    private SceneTransmission Start()
    {
        _s.T.Engine.LoadSceneNow(GameSetup.FirstScene);
        Frames();
        return Objects.FindObjectsOfType<SceneTransmission>().Single();
    }

    private static SceneObject Indicator(SceneTransmission s) => s.adminIndicator!;

    // Pointer coordinates have their origin at the bottom left: the buttons sit in the top corners. A press and
    // its release in one frame.
    private void Tap(float x, float y) => _s.Frame(i => { i.PointerDown(x, y); i.PointerUp(); });

    /// <summary>Frames without input: each forgets the last frame's press and release, as the window's do.</summary>
    private void Frames(int n = 1) => _s.Frames(n);

    private void UntilGameScene()
    {
        for (int i = 0; i < 40 && Scene != GameScene.Name; i++) Frames();
        Assert.Equal(GameScene.Name, Scene);
    }

    private void Count() => Tap(40, 1880);
    private void Toggle() => Tap(1040, 1880);

    /// <summary>'c' presses the counting button, 't' the toggle button.</summary>
    private void Press(string sequence)
    {
        foreach (char c in sequence)
            if (c == 'c') Count();
            else Toggle();
    }

    private static string Counts(int n) => new('c', n);

    public static TheoryData<int?, string, int?, bool, string?> Sequences => new()
    {
        // Nothing stored: exactly the threshold, then a toggle, only clears the count.
        { null, Counts(Threshold) + "t", null, false, null },
        { null, Counts(Threshold + 1) + "t", SaveLoadManager.AdminMarker, true, "white" },
        // The count was cleared, so one more press after it is far from enough.
        { null, Counts(Threshold) + "t" + "c" + "t", null, false, null },
        { null, Counts(Threshold) + "t" + Counts(Threshold + 1) + "t", SaveLoadManager.AdminMarker, true, "white" },
        // A toggle keeps the count: the next one switches back.
        { null, Counts(Threshold + 1) + "tt", SaveLoadManager.OrdinaryMarker, true, "red" },
        { null, Counts(Threshold + 1) + "ttt", SaveLoadManager.AdminMarker, true, "white" },
        { SaveLoadManager.AdminMarker, Counts(Threshold + 1) + "t", SaveLoadManager.OrdinaryMarker, true, "red" },
        // Neither marker reads as off and becomes the admin marker.
        { 7, Counts(Threshold + 1) + "t", SaveLoadManager.AdminMarker, true, "white" },
        { 7, Counts(Threshold) + "t", 7, false, null },
        // Toggle presses first clear nothing there is to clear; the counting presses after them still count.
        { null, "tt" + Counts(Threshold + 1) + "t", SaveLoadManager.AdminMarker, true, "white" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_toggle_switches_admin_mode_only_after_more_than_the_threshold_of_counting_presses(
        int? stored, string presses, int? expected, bool indicatorShown, string? tint)
    {
        if (stored is { } s) Prefs.SetInt("admRights", s);
        var transmission = Start();
        Assert.False(Indicator(transmission).activeSelf);

        Press(presses);

        Assert.Equal("Loading", Scene);
        Assert.Equal(expected, Prefs.HasKey("admRights") ? Prefs.GetInt("admRights", 0) : null);
        Assert.Equal(expected == SaveLoadManager.AdminMarker, SaveLoadManager.isAdmin());
        Assert.Equal(indicatorShown, Indicator(transmission).activeSelf);
        if (tint != null) Assert.Equal(tint == "white" ? Color.white : Color.red, Indicator(transmission).GetComponent<Image>()!.color);
    }

    [Fact]
    public void The_splash_makes_the_run_long_services_so_the_back_key_quits_from_it_and_the_game_keeps_them()
    {
        Start();
        var bridge = AdsManagerInfo.Instance;
        var ads = AdManager.instance;
        Assert.NotNull(bridge);
        Assert.NotNull(ads);
        Assert.Equal("Loading", Scene);

        Frames(40);
        Assert.Equal("Game", Scene);
        Assert.Same(bridge, AdsManagerInfo.Instance);
        Assert.Same(ads, AdManager.instance);
        Assert.Single(Objects.FindObjectsOfType<AdsManagerInfo>(), b => !b.isDestroyed);

        _s.Frame(i => i.KeyPress("Escape"));
        Assert.True(_s.T.Engine.quitRequested);
    }

    [Fact]
    public void The_back_key_quits_while_the_splash_is_up()
    {
        Start();
        _s.Frame(i => i.KeyPress("Escape"));
        Assert.True(_s.T.Engine.quitRequested);
        Assert.Equal("Loading", Scene);
    }

    [Fact]
    public void A_toggle_before_enough_counting_presses_sets_the_count_back_to_zero()
    {
        var transmission = Start();
        Press(Counts(Threshold));
        Assert.Equal(Threshold, transmission.pressCount);
        Toggle();
        Assert.Equal(0, transmission.pressCount);
        Press(Counts(Threshold + 1) + "t");
        Assert.Equal(Threshold + 1, transmission.pressCount);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void The_start_turns_a_rating_status_of_1_into_0_and_leaves_any_other(int? stored, int expected)
    {
        if (stored is { } s) Prefs.SetInt("rate", s);
        Start();
        Assert.True(Prefs.HasKey("rate"));
        Assert.Equal(expected, Prefs.GetInt("rate", -1));
    }

    [Fact]
    public void The_game_scene_loads_half_a_second_after_the_start_whatever_is_pressed_meanwhile()
    {
        Start();
        // The scene started in its first frame; 29 frames more, pressed all along, are 0.483 s after it.
        for (int i = 0; i < 29; i++)
            if (i % 6 == 5) Toggle();
            else Count();
        Assert.Equal("Loading", Scene);
        Frames();
        Assert.Equal(GameScene.Name, Scene);
        Assert.NotNull(GameManager.instance);
        Assert.Empty(Objects.FindObjectsOfType<SceneTransmission>());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_scene_that_follows_shows_the_admin_controls_only_when_the_toggle_switched_admin_mode_on(bool on)
    {
        Start();
        Press(Counts(Threshold + 1) + (on ? "t" : "tt"));
        UntilGameScene();
        Frames(2);

        var ui = GameManager.instance!.uiManager!;
        Assert.Equal(on, ui.fpsIndicator!.activeSelf);
        Assert.Equal(on, ui.buildButton!.activeSelf);
        Assert.Equal(on, ui.restartButton!.activeSelf);
        Assert.Equal(on ? 1 : 0, _s.T.Engine.ui.guiLabels.Count(l => l.text.EndsWith(" fps)", StringComparison.Ordinal)));
    }

    [Fact]
    public void On_a_first_launch_the_probe_made_here_measures_in_the_game_scene_and_its_copy_there_goes()
    {
        _s.T.Engine.screen.drawnInWindow = true;
        Start();
        var probe = QualityController.instance!;
        Assert.Equal(0, Prefs.GetInt("highEnd", -1));
        Assert.Equal(QualityController.MeasuringQuality, QualitySettings.GetQualityLevel());

        UntilGameScene();
        Frames();

        Assert.Same(probe, Objects.FindObjectsOfType<QualityController>().Single());
        Assert.False(probe.isDestroyed);
        Assert.Equal(0, SaveLoadManager.getLevelCycle());
        Assert.Equal(60, Screen.targetFrameRate);
    }
}
