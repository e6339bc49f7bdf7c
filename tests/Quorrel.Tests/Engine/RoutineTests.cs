/*
 * Pins down when routines run, wait, nest, stop and fail. Each test makes a TestEngine, starts
 * enumerators on a behaviour and advances whole frames with Run, then compares a trace of what ran
 * with the expected entries. Starting a routine already runs its first part, so a trace usually
 * holds one entry more than the frames that were run. Bodies are mostly local functions that stamp
 * Time.frameCount, while those that must be found by name are methods of Host.
 */
using System.Collections;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class RoutineTests
{
    /// <summary>
    /// Equal to the default physics step of 0.02, so each frame of this length holds one
    /// FixedUpdate.
    /// </summary>
    private const float StepFrame = 0.02f;

    private sealed class Host : Behaviour
    {
        public readonly List<string> trace = new();

        /// <summary>
        /// Never ends by itself: entry 0 is written at the start and one more in each frame, so n
        /// frames leave n + 1 entries until something stops it.
        /// </summary>
        public IEnumerator Tick(string tag)
        {
            for (int i = 0; ; i++)
            {
                trace.Add($"{tag}{i}");
                yield return null;
            }
        }

        public IEnumerator Blink()
        {
            trace.Add("blink");
            yield return null;
        }

        /// <summary>
        /// Being private with an int parameter, it is reached from the tests by name only. With n =
        /// 2 it writes count2 at once, count1 in frame 1 and liftoff in frame 2.
        /// </summary>
        private IEnumerator Countdown(int n)
        {
            for (; n > 0; n--)
            {
                trace.Add($"count{n}");
                yield return null;
            }
            trace.Add("liftoff");
        }
    }

    private static Host NewHost(Transform? parent = null) => SceneObject.Create("host", parent).AddComponent<Host>();

    [Fact]
    public void The_part_up_to_the_first_wait_runs_at_once_and_each_null_waits_one_frame()
    {
        using var t = new TestEngine();
        var host = NewHost();
        var trace = new List<string>();
        IEnumerator Body()
        {
            trace.Add($"first@{Time.frameCount}");
            yield return null;
            trace.Add($"second@{Time.frameCount}");
            yield return null;
            trace.Add($"third@{Time.frameCount}");
        }

        // No frame has run yet, so the first part sees frame count 0 and has already written its
        // entry when StartRoutine returns.
        var r = host.StartRoutine(Body());
        Assert.Equal(new[] { "first@0" }, trace);
        Assert.False(r!.isDone);

        // The body ends in frame 2; the third frame shows that a finished routine adds nothing
        // more.
        t.Run(3);

        Assert.Equal(new[] { "first@0", "second@1", "third@2" }, trace);
        Assert.True(r.isDone);
    }

    /// <summary>
    /// Each row holds the wait, the journal entry that must stand directly before the resumption,
    /// and the resumption itself. Together the rows fix the order within a frame: physics step, its
    /// waiters, Update, the ordinary waiters, LateUpdate, and then the end-of-frame waiters.
    /// </summary>
    public static TheoryData<string, string, string> Waits => new()
    {
        // The routine is started in the Update of frame 1; each frame has exactly one physics step.
        { "null", "Update@2", "resumed@2" },
        { "next frame", "Update@2", "resumed@2" },
        { "zero seconds", "Update@2", "resumed@2" },
        { "until true", "Update@2", "resumed@2" },
        { "end of frame", "LateUpdate@1", "resumed@1" },
        { "fixed update", "FixedUpdate@2", "resumed@2" },
        { "finished routine", "Update@1", "resumed@1" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_in_its_place_in_the_frame(string wait, string before, string resumed)
    {
        using var t = new TestEngine();
        var j = new Journal();
        var p = Probe.On("p", null);
        // Its body ends without yielding, so this routine is finished before the first frame, and
        // waiting for it must cost no frame at all.
        var done = p.StartRoutine(Empty());
        IEnumerator Empty() { yield break; }
        // Runs inside the routine, so the wait is built at the moment it is yielded. An unknown
        // name would throw there, and the test would then fail because no resumption is found in
        // the journal.
        object? Make() => wait switch
        {
            "null" => null,
            "next frame" => WaitForNextFrame.Instance,
            "zero seconds" => new WaitForSeconds(0),
            "until true" => new WaitUntil(() => true),
            "end of frame" => WaitForEndOfFrame.Instance,
            "fixed update" => WaitForFixedUpdate.Instance,
            "finished routine" => done,
            _ => throw new ArgumentException(wait),
        };
        IEnumerator Body()
        {
            yield return Make();
            j.Add($"resumed@{Time.frameCount}");
        }
        p.onFixedUpdate = _ => j.Add($"FixedUpdate@{Time.frameCount}");
        // The Update entry is written before the routine starts, so a wait that does not suspend
        // resumes right behind Update@1. The frame check keeps later frames from starting it
        // again.
        p.onUpdate = self =>
        {
            j.Add($"Update@{Time.frameCount}");
            if (Time.frameCount == 1) self.StartRoutine(Body());
        };
        p.onLateUpdate = _ => j.Add($"LateUpdate@{Time.frameCount}");

        t.Run(3, StepFrame);

        // IndexOf gives -1 when the routine did not resume in that frame, and 0 would leave no
        // entry before it; requiring more than 0 covers both and keeps at - 1 a valid index.
        int at = j.entries.IndexOf(resumed);
        Assert.True(at > 0, $"not resumed as expected: {string.Join(", ", j.entries)}");
        Assert.Equal(before, j.entries[at - 1]);
        Assert.Equal(1, j.entries.Count(e => e.StartsWith("resumed", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(0.2f, 5f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    public void A_game_second_lasts_one_over_the_time_scale_in_real_time_and_a_real_second_lasts_one(float timeScale, float gameSecondInRealTime)
    {
        using var t = new TestEngine();
        var host = NewHost();
        Time.timeScale = timeScale;
        // A negative value marks a wait that has not ended, which is what the condition of
        // RunUntil looks for.
        float gameDone = -1, realDone = -1;
        IEnumerator Game() { yield return new WaitForSeconds(1); gameDone = Time.unscaledTime; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1); realDone = Time.unscaledTime; }
        host.StartRoutine(Game());
        host.StartRoutine(Real());

        t.RunUntil(() => gameDone >= 0 && realDone >= 0, 1000, TestEngine.Frame);

        // A wait can end only on a frame, so it may be up to one frame late but not early; the
        // 1e-4 takes up rounding. At scale 0.2 the game second must end between 5 seconds and 5
        // seconds plus a frame.
        const float slack = TestEngine.Frame + 1e-4f;
        Assert.InRange(gameDone, gameSecondInRealTime - 1e-4f, gameSecondInRealTime + slack);
        Assert.InRange(realDone, 1 - 1e-4f, 1 + slack);
    }

    [Fact]
    public void Game_seconds_stand_still_at_time_scale_zero()
    {
        using var t = new TestEngine();
        var host = NewHost();
        Time.timeScale = 0;
        bool done = false;
        IEnumerator Body() { yield return new WaitForSeconds(0.1f); done = true; }
        host.StartRoutine(Body());

        // 120 frames are two real seconds, far beyond the 0.1 waited for, yet at scale zero none
        // of it counts as game time.
        t.Run(120);
        Assert.False(done);

        Time.timeScale = 1;
        // At 60 frames a second 0.1 seconds take six frames; the seventh leaves room for rounding.
        t.Run(7);
        Assert.True(done);
    }

    [Fact]
    public void WaitUntil_tests_its_condition_once_a_frame_and_resumes_in_the_frame_it_holds()
    {
        using var t = new TestEngine();
        var host = NewHost();
        int tests = 0, resumedAt = -1;
        bool open = false;
        IEnumerator Body()
        {
            // The counter sits in the condition itself, so it shows how often the engine asks and
            // not only whether the routine went on.
            yield return new WaitUntil(() => { tests++; return open; });
            resumedAt = Time.frameCount;
        }
        host.StartRoutine(Body());

        t.Run(3);
        // Three tests in three frames mean that the condition is not tried when the routine
        // starts, only from frame 1 on.
        Assert.Equal(3, tests);
        Assert.Equal(-1, resumedAt);

        open = true;
        // Frame 4 makes the fourth test, finds the condition true and resumes; frames 5 and 6 must
        // not ask again, so the count stays at 4.
        t.Run(3);
        Assert.Equal(4, tests);
        Assert.Equal(4, resumedAt);
    }

    [Fact]
    public void A_nested_enumerator_runs_in_place_with_its_first_part_at_once()
    {
        using var t = new TestEngine();
        var host = NewHost();
        var trace = new List<string>();
        IEnumerator Inner()
        {
            trace.Add($"inner first@{Time.frameCount}");
            yield return null;
            trace.Add($"inner last@{Time.frameCount}");
        }
        IEnumerator Outer()
        {
            trace.Add($"outer first@{Time.frameCount}");
            // Yielding the bare enumerator costs no frame at either end: the inner part starts in
            // frame 0 with the outer one, and the outer goes on in frame 1, where the inner ends.
            yield return Inner();
            trace.Add($"outer after@{Time.frameCount}");
            yield return null;
            trace.Add($"outer last@{Time.frameCount}");
        }

        host.StartRoutine(Outer());
        Assert.Equal(new[] { "outer first@0", "inner first@0" }, trace);

        t.Run(3);
        Assert.Equal(new[] { "outer first@0", "inner first@0", "inner last@1", "outer after@1", "outer last@2" }, trace);
    }

    [Fact]
    public void A_yielded_routine_is_waited_for_until_it_ends()
    {
        using var t = new TestEngine();
        var host = NewHost();
        int innerEnd = -1, outerResumed = -1;
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            yield return null;
            innerEnd = Time.frameCount;
        }
        IEnumerator Outer()
        {
            // Here the inner body is a routine of its own that the outer merely waits for, unlike
            // a yielded enumerator, which runs as part of the outer one.
            yield return host.StartRoutine(Inner());
            outerResumed = Time.frameCount;
        }

        host.StartRoutine(Outer());
        t.RunUntil(() => outerResumed >= 0, 20);

        Assert.Equal(3, innerEnd);
        // Three waits end the inner routine in frame 3. The outer may resume in that frame or the
        // next, so the test does not depend on which of the two is advanced first.
        Assert.InRange(outerResumed, innerEnd, innerEnd + 1);
    }

    [Fact]
    public void A_routine_waiting_for_a_stopped_routine_goes_on()
    {
        using var t = new TestEngine();
        var host = NewHost();
        bool resumed = false;
        var endless = host.StartRoutine(host.Tick("endless"));
        IEnumerator Outer()
        {
            yield return endless;
            resumed = true;
        }
        host.StartRoutine(Outer());
        t.Run(3);
        Assert.False(resumed);

        // Tick never ends by itself, so only this stop can release the waiting routine. Stopping
        // also sets isDone, so that flag does not tell a stopped routine from a completed one.
        host.StopRoutine(endless);
        t.Run(2);

        Assert.True(resumed);
        Assert.True(endless!.isDone);
    }

    [Fact]
    public void Routines_started_by_name_take_one_argument_and_are_stopped_by_that_name_only()
    {
        using var t = new TestEngine();
        var host = NewHost();

        var a = host.StartRoutine("Tick", "a");
        // Same method, but started from an enumerator: it does not count as started by the name
        // "Tick" and must outlive the stop by name.
        host.StartRoutine(host.Tick("b"));
        host.StartRoutine("Tick", "c");
        Assert.Equal("Tick", a!.name);
        t.Run(1);
        // By now each routine has written entries 0 and 1. The stop ends both a and c, not just
        // one of them, while b gains two more entries in the next two frames.
        host.StopRoutine("Tick");
        t.Run(2);

        Assert.Equal(new[] { "a0", "a1" }, host.trace.Where(e => e[0] == 'a'));
        Assert.Equal(new[] { "c0", "c1" }, host.trace.Where(e => e[0] == 'c'));
        Assert.Equal(new[] { "b0", "b1", "b2", "b3" }, host.trace.Where(e => e[0] == 'b'));
        Assert.True(a.isDone);

        // Unlike the stop by name, this also reaches the routine started from an enumerator, so b
        // stays at its four entries.
        host.StopAllRoutines();
        t.Run(2);
        Assert.Equal(4, host.trace.Count(e => e[0] == 'b'));
    }

    [Fact]
    public void Routines_started_by_name_may_be_private_or_take_no_argument()
    {
        using var t = new TestEngine();
        var host = NewHost();

        host.StartRoutine("Countdown", 2);
        host.StartRoutine("Blink");
        // Both first parts run at the start in call order, giving count2 and blink; count1 follows
        // in frame 1 and liftoff in frame 2, and the third frame adds nothing.
        t.Run(3);

        Assert.Equal(new[] { "count2", "blink", "count1", "liftoff" }, host.trace);

        // A number reaches a parameter of another number type, as a scene binding would pass it.
        host.trace.Clear();
        host.StartRoutine("Countdown", 1L);
        t.Run(2);
        Assert.Equal(new[] { "count1", "liftoff" }, host.trace);
    }

    [Fact]
    public void Starting_an_unknown_routine_by_name_fails()
    {
        using var t = new TestEngine();
        var host = NewHost();

        Assert.Throws<MissingMethodException>(() => host.StartRoutine("Nothing"));
        // The method exists, but the text cannot become its int parameter; that is reported in the
        // same way as a missing name, straight from the StartRoutine call.
        Assert.Throws<MissingMethodException>(() => host.StartRoutine("Countdown", "not a number"));
    }

    [Fact]
    public void StopAllRoutines_stops_only_the_routines_of_that_component()
    {
        using var t = new TestEngine();
        var one = NewHost();
        // A second Host on the same object, so the test tells stopping by component from stopping
        // by object.
        var other = one.gameObject.AddComponent<Host>();
        one.StartRoutine(one.Tick("one"));
        other.StartRoutine(other.Tick("other"));

        one.StopAllRoutines();
        t.Run(2);

        Assert.Equal(new[] { "one0" }, one.trace);
        Assert.Equal(new[] { "other0", "other1", "other2" }, other.trace);
    }

    /// <summary>
    /// The flag says whether the routine goes on: only disabling the component leaves it running.
    /// </summary>
    [Theory]
    [InlineData("disable the component", true)]
    [InlineData("deactivate the object", false)]
    [InlineData("deactivate an ancestor", false)]
    [InlineData("destroy the component", false)]
    [InlineData("destroy the object", false)]
    [InlineData("destroy an ancestor", false)]
    public void Routines_go_on_when_their_component_is_disabled_and_end_when_it_or_its_object_goes(string how, bool goesOn)
    {
        using var t = new TestEngine();
        var ancestor = new SceneObject("ancestor");
        // The chain is ancestor, middle, host, so a change to the ancestor has to reach the
        // routine through two levels.
        var host = NewHost(SceneObject.Create("middle", ancestor.transform).transform);
        host.StartRoutine(host.Tick("t"));
        t.Run(1);

        switch (how)
        {
            case "disable the component": host.enabled = false; break;
            case "deactivate the object": host.gameObject.SetActive(false); break;
            case "deactivate an ancestor": ancestor.SetActive(false); break;
            case "destroy the component": Objects.Destroy(host); break;
            case "destroy the object": Objects.Destroy(host.gameObject); break;
            case "destroy an ancestor": Objects.Destroy(ancestor); break;
        }
        // One frame passes before the count is taken, so the change has taken effect and only
        // entries written after it are measured.
        t.Run(1);
        int before = host.trace.Count;
        t.Run(3);

        // A live Tick writes one entry a frame, which makes three over these frames; an ended one
        // writes none.
        Assert.Equal(goesOn ? 3 : 0, host.trace.Count - before);
        // Activating the objects again must not revive the routine. Both are switched on because a
        // case turned off just one of them; for the other the call changes nothing.
        if (how.StartsWith("deactivate", StringComparison.Ordinal))
        {
            host.gameObject.SetActive(true);
            ancestor.SetActive(true);
            t.Run(2);
            Assert.Equal(before, host.trace.Count);
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var t = new TestEngine();
        var host = NewHost();
        host.gameObject.SetActive(false);
        bool ran = false;
        IEnumerator Body() { ran = true; yield break; }

        // The start is refused with null and a log line instead of an exception, and not even the
        // part before the first wait may run. Callers that keep the result must allow for null.
        var r = host.StartRoutine(Body());

        Assert.Null(r);
        Assert.False(ran);
        Assert.Contains(t.LogLines, l => l.Contains("not started"));
    }

    [Fact]
    public void An_exception_in_a_routine_ends_that_routine_only_and_is_logged()
    {
        using var t = new TestEngine();
        var host = NewHost();
        bool broken = true;
        IEnumerator BreaksAtOnce()
        {
            // The condition keeps the yield break below it reachable. That yield makes this an
            // iterator, so the exception comes when the routine first advances and not when
            // BreaksAtOnce is called.
            if (broken) throw new InvalidOperationException("first part broke");
            yield break;
        }
        IEnumerator BreaksLater()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        // The exception comes from the condition while the engine tests it, not from the body, and
        // must still end only this routine.
        IEnumerator BreaksInCondition() { yield return new WaitUntil(() => throw new InvalidOperationException("condition broke")); }
        IEnumerator BreaksInStep()
        {
            // Resumes within a physics step, so the failure happens on a different path through
            // the frame from that of the other bodies.
            yield return WaitForFixedUpdate.Instance;
            throw new InvalidOperationException("step broke");
        }

        // The first part throws inside this call, yet StartRoutine returns a routine that is
        // already done, and the starts below still happen.
        var atOnce = host.StartRoutine(BreaksAtOnce());
        var later = host.StartRoutine(BreaksLater());
        var condition = host.StartRoutine(BreaksInCondition());
        var step = host.StartRoutine(BreaksInStep());
        host.StartRoutine(host.Tick("ok"));
        t.Run(4, StepFrame);

        foreach (var message in new[] { "first part broke", "routine broke", "condition broke", "step broke" })
            Assert.Contains(t.LogLines, l => l.Contains(message));
        Assert.All(new[] { atOnce, later, condition, step }, r => Assert.True(r!.isDone));
        // One entry from the start and one for each of the four frames: the healthy routine lost
        // no frame to the failures around it.
        Assert.Equal(new[] { "ok0", "ok1", "ok2", "ok3", "ok4" }, host.trace);
    }
}
