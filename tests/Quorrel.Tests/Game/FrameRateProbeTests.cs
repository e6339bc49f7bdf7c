/*
 * Plays scripted frame times through QualityController and checks what comes out: the log lines,
 * the quality level, the highEnd preference and whether the controller survives. The tests on the
 * bare TestEngine create the controller with Create, play rounds with Round, then read the log
 * through Measured and Verdicts. Those on the game scene go through RoundScene, where
 * PlayThreeRounds ends and resets rounds. Preferences standing for an earlier launch have to be
 * stored before the controller is made, because it acts on them in its first frame.
 */
using System.Globalization;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>
/// The frame-rate probe on a first launch, fed rounds of chosen frame rates: a round runs while
/// <see cref="GameManager.isRunning"/> is set, and every frame of it is sampled but the one that starts it. The
/// frames count as drawn in a window unless a test says otherwise.
/// </summary>
public sealed class FrameRateProbeTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly TestEngine _t;

    /// <summary>
    /// xUnit builds a new instance for each test case, data rows included, so this constructor and
    /// Dispose bracket every case. GameManager.isRunning is static and would otherwise leak from
    /// one case to the next.
    /// </summary>
    public FrameRateProbeTests()
    {
        ClassState.ResetForNewRun();
        _t = new TestEngine();
        _t.Engine.screen.drawnInWindow = true;
    }

    public void Dispose()
    {
        _t.Dispose();
        _dir.Dispose();
        ClassState.ResetForNewRun();
    }

    private PreferenceStore Prefs => _t.Engine.prefs;

    /// <summary>
    /// Runs one frame before returning, so callers can check the flag, the quality level and
    /// isDestroyed at once. Preferences and drawnInWindow must be set before the call.
    /// </summary>
    private QualityController Create()
    {
        var probe = SceneObject.Create("QualityController").AddComponent<QualityController>();
        _t.Run();
        return probe;
    }

    /// <summary>
    /// Frame rates, comma-separated, "60*30" for thirty frames at 60 fps; "-" is a frame in which no time passed.
    /// </summary>
    private static float[] Frames(string rates) =>
        rates.Split(',').SelectMany(part =>
        {
            // "60*15,40,60*14" becomes 15 frames of 1/60 s, one of 1/40 s and 14 of 1/60 s, 30 in
            // all; a part without "*" is a single frame.
            var bits = part.Split('*');
            int n = bits.Length > 1 ? int.Parse(bits[1], CultureInfo.InvariantCulture) : 1;
            // Zero is produced directly for "-", since no frame rate stands for a frame without
            // time.
            float dt = bits[0] == "-" ? 0f : 1f / float.Parse(bits[0], CultureInfo.InvariantCulture);
            return Enumerable.Repeat(dt, n);
        }).ToArray();

    /// <summary>A round: the frame that starts it, then the given frames; the last of them ends it.</summary>
    private void Round(string rates)
    {
        var frames = Frames(rates);
        GameManager.isRunning = true;
        // This frame carries no scripted time: it only lets the controller see that the round
        // began, and it is not among the samples.
        _t.Run();
        for (int i = 0; i < frames.Length - 1; i++) _t.Run(frameTime: frames[i]);
        // Cleared before the last scripted frame, not after it, so the frame that ends the round
        // still counts. The row "60*29,45" depends on this: its minimum of 45.0 comes from that
        // very frame.
        GameManager.isRunning = false;
        _t.Run(frameTime: frames[^1]);
        // A frame between rounds, as the game has many.
        _t.Run();
    }

    /// <summary>
    /// Reads the log anew at each use, so the same property can be checked between rounds and again
    /// at the end.
    /// </summary>
    private IEnumerable<string> Verdicts => _t.LogLines.Where(l => l.Contains("Minimum FPS: ", StringComparison.Ordinal));

    /// <summary>
    /// One such line is logged per round the probe takes part in, the warm-up included: a verdict
    /// after the third round means 3.
    /// </summary>
    private int Measured => _t.LogLines.Count(l => l.EndsWith("logging fps", StringComparison.Ordinal));

    [Fact]
    public void The_first_launch_measures_at_the_low_quality_with_the_flag_at_0_and_the_sampling_off_during_the_warm_up()
    {
        var probe = Create();

        Assert.Same(probe, QualityController.instance);
        // The fallback of -1 tells a stored 0 from a missing flag.
        Assert.Equal(0, Prefs.GetInt("highEnd", -1));
        Assert.Equal(QualityController.MeasuringQuality, QualitySettings.GetQualityLevel());
        Assert.Equal(60, Screen.targetFrameRate);
        Assert.False(probe.enabled);

        Round("20*30");
        // The 30 slow frames left no sample behind, yet the controller is now enabled: the end of
        // the warm-up is what switches sampling on.
        Assert.Equal(0, probe.totalUpdate);
        Assert.True(probe.enabled);
        Assert.Equal(1, Measured);
        // The warm-up's average is that of no frames at all.
        Assert.EndsWith("NaN", _t.LogLines.SkipWhile(l => !l.EndsWith("logging fps", StringComparison.Ordinal)).Skip(1).First());
    }

    /// <summary>
    /// Columns: second round, third round, round of the verdict, upgrade or not, logged line. The
    /// average is the mean of the frame rates, not frames divided by time: 29 frames at 60 and one
    /// at 40 give 1780 / 30 = 59.3, where dividing by time would give 59.0. It spans both measured
    /// rounds, so 50*30 and 55*30 give 52.5.
    /// </summary>
    public static TheoryData<string, string, int, bool, string> Rounds => new()
    {
        // The warm-up round is always slow: it must count for nothing.
        { "60*30", "60*30", 3, true, "Minimum FPS: 60.0 | Average FPS: 60.0 | Upgrading quality: True" },
        { "60*15,40,60*14", "60*30", 2, false, "Minimum FPS: 40.0 | Average FPS: 59.3 | Upgrading quality: False" },
        // Exactly 45 neither ends the probe early nor lets it upgrade.
        { "60*29,45", "60*30", 3, false, "Minimum FPS: 45.0 | Average FPS: 59.8 | Upgrading quality: False" },
        { "60*30", "60*29,44", 3, false, "Minimum FPS: 44.0 | Average FPS: 59.7 | Upgrading quality: False" },
        // Never too slow, yet not fast enough on average.
        { "50*30", "55*30", 3, false, "Minimum FPS: 50.0 | Average FPS: 52.5 | Upgrading quality: False" },
        { "56*20", "58*20", 3, true, "Minimum FPS: 56.0 | Average FPS: 57.0 | Upgrading quality: True" },
        // A frame in which no time passed has no rate and is not counted.
        { "60*15,-,60*15", "60*30", 3, true, "Minimum FPS: 60.0 | Average FPS: 60.0 | Upgrading quality: True" },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void The_verdict_comes_after_the_second_round_with_a_frame_below_45_else_after_the_third(
        string second, string third, int verdictRound, bool upgrade, string line)
    {
        var probe = Create();
        Round("20*30");
        Round(second);
        // Checked between the rounds, because the final count alone could not tell a verdict after
        // the second round from one after the third.
        Assert.Equal(verdictRound == 2 ? 1 : 0, Verdicts.Count());
        Round(third);
        // A slow round after the verdict must change nothing: no second verdict, no further
        // measured round, no lower quality.
        Round("20*30");

        // Cuts the log prefix up to the first "] " and keeps the rest of the line whole.
        Assert.Equal(line, Assert.Single(Verdicts).Split("] ", 2)[^1]);
        Assert.Equal(verdictRound, Measured);
        Assert.Equal(upgrade ? QualityController.HighEndQuality : QualityController.MeasuringQuality, QualitySettings.GetQualityLevel());
        Assert.Equal(upgrade ? 1 : 0, Prefs.GetInt("highEnd", -1));
        Assert.False(probe.enabled);
        Assert.False(probe.isCalculating);
        Assert.False(probe.isDestroyed);
        // The third round counts only if the probe got that far, and the timeless frame is taken
        // off: 31 + 30 - 1 = 60 for the row with "-". The sum allows for one "-" at most, and only
        // in the second round.
        Assert.Equal(Frames(second).Length + (verdictRound == 3 ? Frames(third).Length : 0) - (second.Contains('-') ? 1 : 0), probe.totalUpdate);
    }

    /// <summary>
    /// The pair 0 and 0 matters most: a stored flag of 0 is a finished answer, not a request to
    /// measure again.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 1)]
    [InlineData(3, 0)]
    public void A_later_launch_has_no_probe_no_quality_change_and_no_write_of_the_flag(int levelCycle, int highEnd)
    {
        Prefs.SetInt("levelCycle", levelCycle);
        Prefs.SetInt("highEnd", highEnd);
        var probe = Create();
        Round("60*30");
        Round("40*30");
        Round("60*30");

        Assert.True(probe.isDestroyed);
        Assert.Equal(highEnd, Prefs.GetInt("highEnd", -1));
        Assert.Equal(QualityState.DefaultLevel, QualitySettings.GetQualityLevel());
        Assert.Equal(60, Screen.targetFrameRate);
        Assert.Equal(0, Measured);
        Assert.Empty(Verdicts);
    }

    /// <summary>
    /// -1 stores no level cycle at all, which makes a fresh install; 0 stands for a launch after
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void A_run_without_a_window_measures_nothing_stores_no_device_class_and_plays_with_the_default_one(int levelCycle)
    {
        _t.Engine.screen.drawnInWindow = false;
        if (levelCycle >= 0) Prefs.SetInt("levelCycle", levelCycle);
        var probe = Create();
        Round("60*30");
        Round("60*30");
        Round("60*30");
        Round("60*30");

        Assert.True(probe.isDestroyed);
        // The key has to stay absent, not become 0: its absence lets a later launch in a window
        // measure. Meanwhile getHighEndDevice answers 1 without it.
        Assert.False(Prefs.HasKey("highEnd"));
        Assert.Equal(1, SaveLoadManager.getHighEndDevice());
        Assert.Equal(QualityState.DefaultLevel, QualitySettings.GetQualityLevel());
        Assert.Equal(60, Screen.targetFrameRate);
        Assert.Equal(0, Measured);
        Assert.Empty(Verdicts);
    }

    /// <summary>
    /// A level cycle of 4 alone does not stop the probe as long as highEnd is missing, and
    /// measuring leaves that cycle untouched.
    /// </summary>
    [Fact]
    public void The_first_launch_in_a_window_measures_also_when_runs_without_one_ended_the_first_launch_before()
    {
        Prefs.SetInt("levelCycle", 4);
        var probe = Create();
        Assert.False(probe.isDestroyed);
        Assert.Equal(0, Prefs.GetInt("highEnd", -1));
        Assert.Equal(QualityController.MeasuringQuality, QualitySettings.GetQualityLevel());

        Round("20*30");
        Round("60*30");
        Round("60*30");

        Assert.EndsWith("Upgrading quality: True", Assert.Single(Verdicts));
        Assert.Equal(1, Prefs.GetInt("highEnd", -1));
        Assert.Equal(4, SaveLoadManager.getLevelCycle());
    }

    /// <summary>
    /// The program's first start on a fresh install, headless (as a test or a machine without a display has it),
    /// then the next launch in a window on the file it left: the headless start plays past the first launch but
    /// leaves the device class to the window, which measures it.
    /// </summary>
    [Fact]
    public void A_headless_first_start_of_the_program_leaves_the_measuring_to_the_next_launch_in_a_window()
    {
        string file = _dir["prefs.json"];
        var error = new StringWriter();
        int code = Quorrel.Program.Run(["--headless", "--frames", "120", "--prefs", file, "--log", _dir["run.log"]], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
        var left = PreferenceStore.Open(file, new EngineLog { WriteToStandardError = false }).Snapshot();
        Assert.Equal(0, left["levelCycle"]);
        Assert.False(left.ContainsKey("highEnd"));
        // Program.Run ran in this same process, so its static state must go before the scene plays
        // the next launch; only the preferences in the file carry over.
        ClassState.ResetForNewRun();

        using var scene = new RoundScene(window: true, prefs: p =>
        {
            foreach (var (key, value) in left.Where(v => v.Key != "order"))
            {
                // Integers stay integers; any other value must be a string, or the cast throws and
                // the test fails.
                if (value is int i) p.SetInt(key, i);
                else p.SetString(key, (string)value);
            }
        });
        Assert.Equal(0, scene.Prefs.GetInt("highEnd", -1));
        Assert.Equal(QualityController.MeasuringQuality, QualitySettings.GetQualityLevel());
        PlayThreeRounds(scene);
        Assert.Contains(scene.Log, l => l.EndsWith("Upgrading quality: True", StringComparison.Ordinal));
        Assert.Equal(1, scene.Prefs.GetInt("highEnd", -1));
    }

    [Fact]
    public void A_second_controller_made_while_the_first_lives_removes_its_own_object_and_leaves_the_probe_alone()
    {
        var first = Create();
        var other = SceneObject.Create("Another");
        var second = other.AddComponent<QualityController>();
        _t.Run();

        Assert.True(other.isDestroyed);
        Assert.Same(first, QualityController.instance);
        Round("20*30");
        Round("60*30");
        Round("60*30");
        // Three, not six: the rounds were logged by one controller only.
        Assert.Equal(3, Measured);
        Assert.Single(Verdicts);
        Assert.Equal(QualityController.HighEndQuality, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void The_probe_outlives_a_scene_load_and_keeps_measuring()
    {
        _t.Engine.RegisterScene("Next", () => SceneObject.Create("Something"));
        var probe = Create();
        Round("20*30");
        // The load falls between the warm-up and the measured rounds. Had the probe started over,
        // the next round would be its warm-up and no verdict could exist after the last one.
        SceneManager.LoadScene("Next");
        _t.Run();
        Round("60*30");
        Round("60*30");

        Assert.False(probe.isDestroyed);
        Assert.EndsWith("Upgrading quality: True", Assert.Single(Verdicts));
    }

    [Fact]
    public void Started_directly_the_game_scene_makes_the_probe_before_its_level_builder_ends_the_first_launch()
    {
        using var scene = new RoundScene(window: true);
        var probe = QualityController.instance!;
        Assert.False(probe.isDestroyed);
        Assert.Equal(0, SaveLoadManager.getLevelCycle());
        Assert.Equal(0, scene.Prefs.GetInt("highEnd", -1));
        Assert.Equal(QualityController.MeasuringQuality, QualitySettings.GetQualityLevel());

        PlayThreeRounds(scene);

        Assert.Contains(scene.Log, l => l.EndsWith("Upgrading quality: True", StringComparison.Ordinal));
        Assert.Equal(1, scene.Prefs.GetInt("highEnd", -1));
        Assert.Equal(QualityController.HighEndQuality, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void On_a_later_launch_the_game_scene_keeps_no_probe()
    {
        using var scene = new RoundScene(window: true, prefs: p =>
        {
            p.SetInt("levelCycle", 0);
            p.SetInt("highEnd", 0);
        });
        scene.Run();
        Assert.Empty(Objects.FindObjectsOfType<QualityController>());
        // A first launch would store 0 here too, so the missing controller and the default quality
        // level are what tell the two apart.
        Assert.Equal(0, scene.Prefs.GetInt("highEnd", -1));
        Assert.Equal(QualityState.DefaultLevel, QualitySettings.GetQualityLevel());
    }

    /// <summary>
    /// The two values lie just outside the valid range of 0 to LevelCount - 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(QualityState.LevelCount)]
    public void A_quality_level_outside_the_presets_is_refused_and_the_level_stays(int level)
    {
        QualitySettings.SetQualityLevel(1);
        Assert.Throws<ArgumentOutOfRangeException>(() => QualitySettings.SetQualityLevel(level));
        Assert.Equal(1, QualitySettings.GetQualityLevel());
    }

    // Three real rounds at the headless 60 frames a second, each ended by a burst and restarted.
    private static void PlayThreeRounds(RoundScene scene)
    {
        // The first pass is the probe's warm-up, so the verdict can be expected in the log only
        // once the loop is done.
        for (int round = 0; round < 3; round++)
        {
            scene.GameOver(collision: true);
            scene.Run(RoundScene.Second * 2);
            scene.Gm.resetGame(false);
            scene.Run(RoundScene.Second);
        }
    }
}
