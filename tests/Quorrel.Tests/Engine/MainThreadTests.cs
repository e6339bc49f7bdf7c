/*
 * Checks the two ways outside code steers the frame loop: Engine.Post, which queues work for the
 * main thread, and Application.Quit, which ends the loop after the current frame. Posted actions
 * run only inside t.Run(), ahead of the frame's updates, and work they post in turn waits for the
 * next frame. A Probe writes its callbacks into a Journal, and the tests read the order of events
 * from it.
 */
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

/// <summary>Handing work to the main thread, and quitting after the frame.</summary>
public class MainThreadTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_at_the_start_of_the_next_frame()
    {
        using var t = new TestEngine();
        var journal = new Journal();
        Probe.On("probe", journal);
        t.Run();
        journal.Clear();
        int main = Environment.CurrentManagedThreadId;
        // A plain list without a lock will do, because the posted actions that fill it run on the
        // main thread during Run, not on the threads that post them.
        var ranOn = new List<int>();

        var threads = Enumerable.Range(0, 3).Select(i => new Thread(() =>
        {
            for (int n = 0; n < 10; n++)
                t.Engine.Post(() =>
                {
                    ranOn.Add(Environment.CurrentManagedThreadId);
                    journal.Add("posted");
                });
        })).ToList();
        threads.ForEach(th => th.Start());
        // After the joins all 3 x 10 posts are queued, so the empty list below proves that posting
        // alone runs nothing.
        threads.ForEach(th => th.Join());
        Assert.Empty(ranOn);

        t.Run();

        Assert.Equal(Enumerable.Repeat(main, 30), ranOn);
        // Before the frame's own work: all of it precedes the update.
        int update = journal.entries.IndexOf("probe.Update");
        // Were there no update, IndexOf would give -1, Take would yield nothing and the count of 0
        // would fail the test.
        Assert.Equal(30, journal.entries.Take(update).Count(e => e == "posted"));
        t.Run();
        Assert.Equal(30, ranOn.Count);
    }

    [Fact]
    public void A_failing_post_is_logged_under_its_name_and_the_rest_of_the_frame_runs()
    {
        using var t = new TestEngine();
        var journal = new Journal();
        Probe.On("probe", journal);
        t.Run();
        journal.Clear();

        t.Engine.Post(() => throw new InvalidOperationException("bad answer"), "the host's answer");
        t.Engine.Post(() => journal.Add("second"));
        t.Run();

        Assert.Contains(t.LogLines, l => l.Contains("InvalidOperationException in the host's answer: bad answer", StringComparison.Ordinal));
        Assert.Equal("second", journal.entries[0]);
        // Fixed steps are filtered out because their number depends on the frame's time, and
        // Skip(1) drops "second", checked just above.
        Assert.Equal(["probe.Update", "probe.LateUpdate"], journal.entries.Where(e => e != "probe.FixedUpdate").Skip(1));
    }

    [Fact]
    public void Work_posted_by_posted_work_waits_for_the_frame_after()
    {
        using var t = new TestEngine();
        var ran = new List<string>();
        t.Engine.Post(() =>
        {
            ran.Add("outer");
            t.Engine.Post(() => ran.Add("inner"));
        });

        t.Run();
        Assert.Equal(["outer"], ran);
        t.Run();
        Assert.Equal(["outer", "inner"], ran);
    }

    [Fact]
    public void Quit_lets_the_frame_finish_and_the_headless_loop_stop_after_it()
    {
        using var t = new TestEngine();
        var journal = new Journal();
        var probe = Probe.On("probe", journal);
        int updates = 0;
        probe.onUpdate = p =>
        {
            // The fourth update asks to quit, so a loop that ignored it would run past the 4
            // frames expected below.
            if (++updates == 4) Application.Quit();
        };

        var outcome = global::Quorrel.HeadlessRunner.Run(t.Engine, 50, null);

        Assert.True(outcome.Succeeded);
        Assert.Equal(4, outcome.FramesRun);
        Assert.True(t.Engine.quitRequested);
        Assert.Equal(4, journal.Count("probe.LateUpdate")); // the quitting frame ran to its end
    }
}
