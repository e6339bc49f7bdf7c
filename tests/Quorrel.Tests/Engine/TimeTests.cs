/*
 * Checks the engine clock: how real frame time becomes game time, how game time is cut into
 * physics steps, and what stands still during a pause. Each test sets the static Time values after
 * creating its TestEngine, runs frames of known length and reads the clock from Probe hooks or
 * afterwards. Game time is the frame time multiplied by the time scale and capped at a third of a
 * second a frame; steps consume it in units of fixedDeltaTime.
 */
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class TimeTests
{
    /// <summary>
    /// The count is the total game time divided by the step: 300 frames of 1/60 at scale 0.2 make
    /// one second, or 250 steps of 0.004. What does not fill a step is carried over: three capped
    /// frames give 50 steps, where 16 in each would give only 48.
    /// </summary>
    [Theory]
    [InlineData(60, 1 / 60.0, 1.0, 0.02, 50)]
    [InlineData(60, 1 / 60.0, 0.2, 0.004, 50)]
    [InlineData(300, 1 / 60.0, 0.2, 0.004, 250)]
    [InlineData(60, 1 / 60.0, 2.0, 0.02, 100)]
    [InlineData(30, 1 / 30.0, 1.0, 0.01, 100)]
    [InlineData(120, 1 / 120.0, 1.0, 0.02, 50)]
    // A long frame is capped to a third of a second of game time: 16 whole steps of 0.02.
    [InlineData(1, 1.0, 1.0, 0.02, 16)]
    [InlineData(3, 1.0, 1.0, 0.02, 50)]
    // The cap is on game time: a quarter second at double speed is capped too.
    [InlineData(1, 0.25, 2.0, 0.02, 16)]
    [InlineData(60, 1 / 60.0, 0.0, 0.02, 0)]
    public void Physics_steps_follow_game_time(int frames, double frameTime, double timeScale, double step, int expectedSteps)
    {
        using var t = new TestEngine();
        Time.timeScale = (float)timeScale;
        Time.fixedDeltaTime = (float)step;
        var steps = Probe.On("p", null);
        int count = 0;
        steps.onFixedUpdate = _ => count++;

        t.Run(frames, (float)frameTime);

        Assert.Equal(expectedSteps, count);
    }

    [Fact]
    public void Inside_a_physics_step_deltaTime_is_the_step_and_time_is_the_step_time()
    {
        using var t = new TestEngine();
        Time.fixedDeltaTime = 0.005f;
        var p = Probe.On("p", null);
        var inSteps = new List<(float dt, float time)>();
        var inUpdates = new List<(float dt, float time)>();
        p.onFixedUpdate = _ => inSteps.Add((Time.deltaTime, Time.time));
        p.onUpdate = _ => inUpdates.Add((Time.deltaTime, Time.time));

        t.Run(3, 0.02f);

        // Each 0.02 frame holds four steps of 0.005, so three frames give twelve.
        Assert.Equal(12, inSteps.Count);
        Assert.All(inSteps, s => Assert.Equal(0.005f, s.dt));
        // A step reports the time at its end: the first reads 0.005 and the twelfth 0.06, which is
        // also the time of the last Update.
        for (int i = 0; i < inSteps.Count; i++) Assert.Equal(0.005f * (i + 1), inSteps[i].time, 1e-5f);
        Assert.All(inUpdates, u => Assert.Equal(0.02f, u.dt, 1e-6f));
        Assert.Equal(0.06f, inUpdates[^1].time, 1e-5f);
    }

    [Fact]
    public void Game_time_is_the_real_frame_time_scaled_and_capped_at_a_third_of_a_second()
    {
        using var t = new TestEngine();
        var p = Probe.On("p", null);
        var seen = new List<(float dt, float unscaled)>();
        p.onUpdate = _ => seen.Add((Time.deltaTime, Time.unscaledDeltaTime));

        Time.timeScale = 0.5f;
        t.Run(1, 0.1f);
        // Two real seconds at half speed would be one game second, so the cap cuts it to a third;
        // unscaledDeltaTime still reports the full 2.
        t.Run(1, 2f);
        Time.timeScale = 0;
        t.Run(1, 0.1f);

        Assert.Equal(0.05f, seen[0].dt, 1e-6f);
        Assert.Equal(1f / 3f, seen[1].dt, 1e-6f);
        Assert.Equal(2f, seen[1].unscaled);
        Assert.Equal(0f, seen[2].dt);
        Assert.Equal(0.1f, seen[2].unscaled, 1e-6f);
        // Game time adds up the capped values, 0.05 + 0.3333 + 0, while the unscaled clock adds
        // 0.1 + 2 + 0.1.
        Assert.Equal(0.05f + 1f / 3f, Time.time, 1e-5f);
        Assert.Equal(2.2f, Time.unscaledTime, 1e-5f);
        Assert.Equal(3, Time.frameCount);
    }

    [Fact]
    public void The_step_length_can_change_between_frames()
    {
        using var t = new TestEngine();
        var p = Probe.On("p", null);
        int count = 0;
        p.onFixedUpdate = _ => count++;

        // 30 frames are half a second: 25 steps of 0.02, and after the change 50 more of 0.01,
        // which makes 75.
        t.Run(30);
        Assert.Equal(25, count);

        Time.fixedDeltaTime = 0.01f;
        t.Run(30);
        Assert.Equal(75, count);
    }

    [Fact]
    public void A_step_length_changed_inside_a_step_applies_from_the_next_step()
    {
        using var t = new TestEngine();
        var changer = Probe.On("changer", null);
        var reader = Probe.On("reader", null);
        var read = new List<(float dt, float time)>();
        // The window matches only the step that ends at 0.02, so the length changes once, in the
        // middle of that step; the reader must still see 0.02 for it.
        changer.onFixedUpdate = _ => { if (Time.fixedTime > 0.015f && Time.fixedTime < 0.025f) Time.fixedDeltaTime = 0.01f; };
        reader.onFixedUpdate = _ => read.Add((Time.deltaTime, Time.time));

        t.Run(1, 0.05f);

        // Steps end at 0.02, then 0.03, 0.04, 0.05 with the new length.
        Assert.Equal(new[] { 0.02f, 0.03f, 0.04f, 0.05f }, read.Select(r => MathF.Round(r.time, 4)));
        Assert.Equal(0.02f, read[0].dt);
        Assert.All(read.Skip(1), r => Assert.Equal(0.01f, r.dt));
    }

    [Fact]
    public void Invalid_clock_settings_are_refused()
    {
        using var t = new TestEngine();

        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.fixedDeltaTime = 0);
        // A refused value leaves the old one in force. Zero is refused only for the step length;
        // as a time scale it is valid and stops game time.
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime);
    }
}

/// <summary>The game standing still while an ad covers it.</summary>
public class PausedGameTests
{
    /// <summary>
    /// Opts in through runsWhilePaused, so its Update count must cover paused and unpaused frames
    /// alike.
    /// </summary>
    private sealed class Overlay : Behaviour
    {
        public int updates;
        protected internal override bool runsWhilePaused => true;
        protected internal override void Update() => updates++;
    }

    /// <summary>
    /// Marks are taken from realtimeSinceStartup, which runs on through a pause, so a mark shows
    /// how long the pause pushed the wait back.
    /// </summary>
    private static System.Collections.IEnumerator Countdown(List<float> marks)
    {
        for (int i = 0; i < 3; i++)
        {
            yield return new WaitForSecondsRealtime(1f);
            marks.Add(Time.realtimeSinceStartup);
        }
    }

    [Fact]
    public void While_paused_only_what_runs_while_paused_moves_and_real_time_waits_resume_where_they_were()
    {
        using var t = new TestEngine();
        var game = Probe.On("game", null);
        int updates = 0, steps = 0;
        game.onUpdate = _ => updates++;
        game.onFixedUpdate = _ => steps++;
        var overlay = SceneObject.Create("overlay").AddComponent<Overlay>();
        var marks = new List<float>();
        game.StartRoutine(Countdown(marks));
        bool posted = false;
        // Half a second at 60 frames a second, which leaves the first one-second wait half done
        // when the pause begins.
        t.Run(30);
        (int u, int s, float time, float real) before = (updates, steps, Time.time, Time.unscaledTime);

        t.Engine.HoldPause(PauseReason.Ad);
        // Posted during the pause and expected to run during it, so posted work does not wait for
        // the release.
        t.Engine.Post(() => posted = true);
        t.Run(120);

        Assert.Equal((before.u, before.s), (updates, steps));
        Assert.Equal(before.time, Time.time);
        // unscaledTime ignores the time scale but stops in a pause just as game time does; only
        // realtimeSinceStartup counts all 150 frames.
        Assert.Equal(before.real, Time.unscaledTime);
        Assert.Equal(150f / 60f, Time.realtimeSinceStartup, 3);
        Assert.Equal(120 + 30, overlay.updates);
        Assert.True(posted);
        Assert.Empty(marks);

        // Half a second of the first wait had gone by before the pause: the other half follows it.
        t.Engine.ReleasePause(PauseReason.Ad);
        // Thirty frames finish the remaining half second and one more allows for rounding. The
        // mark falls near 3.0, and comparing to one decimal accepts a resumption one frame late.
        t.Run(31);
        Assert.Single(marks);
        Assert.Equal(150f / 60f + 0.5f, marks[0], 1);
        Assert.True(updates > before.u && steps > before.s);
    }
}
