/*
 * Checks the label that FPSIndicator draws, found among the engine's GUI labels by its " fps)"
 * ending. Two tests put the component on a bare TestEngine, with chosen frame times or screen
 * sizes; the last loads the game scene and checks that the admin preference decides whether the
 * label exists.
 */
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>The frame-time readout: its smoothing, its text and its strip, alone and in the game scene's admin corner.</summary>
public sealed class FrameTimeReadoutTests
{
    /// <summary>
    /// Fails on two matching labels as well as on none, so a readout drawn twice is caught.
    /// </summary>
    private static GuiLabel Readout(Runtime engine) =>
        Assert.Single(engine.ui.guiLabels, l => l.text.EndsWith(" fps)", StringComparison.Ordinal));

    [Theory]
    // From 0, a tenth of the newest frame: 10 ms, whatever the time scale.
    [InlineData(new[] { 0.1f }, 1f, "10.0 ms (100 fps)")]
    [InlineData(new[] { 0.1f }, 0.2f, "10.0 ms (100 fps)")]
    // Then nine tenths of that plus a tenth of the next: 9 + 2 ms.
    [InlineData(new[] { 0.1f, 0.02f }, 1f, "11.0 ms (91 fps)")]
    [InlineData(new[] { 0.1f, 0.02f }, 0f, "11.0 ms (91 fps)")]
    public void The_readout_smooths_the_real_frame_time_with_a_weight_of_a_tenth(float[] frames, float timeScale, string text)
    {
        ClassState.ResetForNewRun();
        using var t = new TestEngine();
        var readout = SceneObject.Create("FPS Indicator").AddComponent<FPSIndicator>();
        // Scaled time would show at once: at 0.2 the first frame would read 2.0 ms instead of
        // 10.0.
        Time.timeScale = timeScale;
        foreach (var dt in frames) t.Run(frameTime: dt);

        Assert.Equal(text, readout.text);
        Assert.Equal(text, Readout(t.Engine).text);
    }

    /// <summary>
    /// The height is cut to a whole number, not rounded: 1279 / 50 = 25.58 gives 25. The font size
    /// equals it.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 38)]
    [InlineData(540, 960, 19)]
    [InlineData(720, 1279, 25)]
    public void The_strip_spans_the_top_edge_a_fiftieth_of_the_screen_high_in_white(int width, int height, int size)
    {
        ClassState.ResetForNewRun();
        using var t = new TestEngine(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        SceneObject.Create("FPS Indicator").AddComponent<FPSIndicator>();
        t.Run();

        var label = Readout(t.Engine);
        Assert.Equal(new Rect(0, 0, width, size), label.position);
        Assert.Equal(size, label.fontSize);
        Assert.Equal(TextAnchor.UpperLeft, label.alignment);
        Assert.Equal(Color.white, label.textColor);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_scene_draws_the_readout_at_60_fps_only_in_admin_mode(bool admin)
    {
        using var scene = new RoundScene(prefs: p => p.SetInt("admRights", admin ? SaveLoadManager.AdminMarker : SaveLoadManager.OrdinaryMarker));
        // Smoothing climbs from 0, so it needs time: after 60 frames it has reached 16.64 ms and
        // would print 16.6, while after 180 the remainder no longer shows.
        scene.Run(RoundScene.Second * 3);

        var labels = scene.T.Engine.ui.guiLabels.Where(l => l.text.EndsWith(" fps)", StringComparison.Ordinal)).ToList();
        Assert.Equal(admin ? 1 : 0, labels.Count);
        if (!admin) return;
        Assert.Equal("16.7 ms (60 fps)", labels[0].text);
        Assert.Equal(38, labels[0].fontSize);
        Assert.Same(scene.Ui.fpsIndicator, Objects.FindObjectsOfType<FPSIndicator>().Single().gameObject);
    }
}
