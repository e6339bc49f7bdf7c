/*
 * Checks the bridge between game and host with a recording host: a test sends commands, feeds JSON
 * answers back, then looks at the recorded commands, the callback counts and the log. Rig resets
 * the static state, installs the host and starts an engine, and its Bridge() creates the component
 * that registers the listener. Answers travel by two routes: a direct ReceiveJavaMessage call
 * takes effect at once, while sendToGame on the listener takes effect only when a frame runs. The
 * later tests put AdManager on the same rig, or play a RoundScene up to its continue offer, and
 * read AdManager's static flags.
 */
using System.Text.Json;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>The host bridge's commands and answers, its listener, the back key, and the ad bookkeeping on top of it.</summary>
public class HostBridgeTests
{
    /// <summary>
    /// The success answer most tests use. Both values are JSON strings, and the garbled cases below
    /// show that a bare number 8 as cmd is refused.
    /// </summary>
    private const string PaidOut = "{\"cmd\":\"8\",\"flag\":\"1\"}";
    /// <summary>
    /// The listener puts this in front of an answer when it handles it in a frame, so counting
    /// lines with this prefix counts handled answers, not sent ones.
    /// </summary>
    private const string ListenerLog = "==============";

    /// <summary>An engine with a recording host; the bridge is made by the test.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order matters: the static host is set after the reset and before a bridge can exist,
        /// because the bridge looks the host up as soon as it is created. Host is ready here since
        /// property initialisers run before the constructor body.
        /// </summary>
        public Rig()
        {
            ClassState.ResetForNewRun();
            AdsManagerInfo.host = Host;
            T = new TestEngine();
        }

        public TestEngine T { get; }
        public LoggingHost Host { get; } = new();

        public AdsManagerInfo Bridge(bool isOpen = true)
        {
            // The batch holds back the component's start-up until the using block ends, so isOpen
            // already has its value when the bridge acts on it.
            using (T.Engine.BeginBatch())
            {
                // As a scene sets it: before the component is created.
                var bridge = SceneObject.Create("AdsManagerInfo").AddComponent<AdsManagerInfo>();
                bridge.isOpen = isOpen;
                // Leaving the block ends the batch before the caller gets the bridge, which is why
                // tests can check the listener and the init command without running a frame.
                return bridge;
            }
        }

        /// <summary>
        /// Counts lines that contain the text, not exact matches, so a short text also counts
        /// longer lines that include it.
        /// </summary>
        public int LogCount(string text) => T.LogLines.Count(l => l.Contains(text, StringComparison.Ordinal));

        /// <summary>
        /// The engine goes first, then the static state is reset, so that nothing set here reaches
        /// the next test.
        /// </summary>
        public void Dispose()
        {
            T.Dispose();
            ClassState.ResetForNewRun();
        }
    }

    [Theory]
    [InlineData(false, "{\"cmd\":\"2\",\"exit\":\"0\"}")]
    [InlineData(true, "{\"cmd\":\"2\",\"exit\":\"1\"}")]
    public void The_bridge_registers_its_listener_and_sends_the_init_command_once(bool forceToExit, string init)
    {
        using var rig = new Rig();
        // Must be set before Bridge(), which sends the init command straight away with this value
        // as exit: false gives "0", true gives "1".
        Const.forceToExit = forceToExit;

        var bridge = rig.Bridge();

        Assert.Same(bridge, AdsManagerInfo.Instance);
        Assert.IsType<ExActivityListener>(rig.Host.listener);
        Assert.Equal([init], rig.Host.commands);
        Assert.Equal(1, rig.LogCount(AdsManagerInfo.CheckInitLog + "False"));

        // A second check logs True, the state it finds, and sends nothing: the command list still
        // holds the one init.
        bridge.checkInit();
        Assert.Equal([init], rig.Host.commands);
        Assert.Equal(1, rig.LogCount(AdsManagerInfo.CheckInitLog + "True"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theories name a bridge method by enum value
    /// instead of passing a delegate. It is public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Command { PlayAdsVideo, AddInsertScreenAds, ShowBanner, HideBanner }

    /// <summary>
    /// A new Command member needs its own case here; without one the switch does nothing and no
    /// command is sent.
    /// </summary>
    private static void Send(AdsManagerInfo bridge, Command command, Action callback)
    {
        switch (command)
        {
            case Command.PlayAdsVideo: bridge.PlayAdsVideo(callback); break;
            case Command.AddInsertScreenAds: bridge.AddInsertScreenAds(callback); break;
            case Command.ShowBanner: bridge.ShowBanner(callback); break;
            case Command.HideBanner: bridge.HideBanner(callback); break;
        }
    }

    [Theory]
    [InlineData(Command.PlayAdsVideo, "{\"cmd\":\"6\"}")]
    [InlineData(Command.AddInsertScreenAds, "{\"cmd\":\"7\"}")]
    [InlineData(Command.ShowBanner, "{\"cmd\":\"10\"}")]
    [InlineData(Command.HideBanner, "{\"cmd\":\"11\"}")]
    public void Each_command_is_sent_as_compact_json_and_keeps_its_callback_until_a_success_report(Command command, string json)
    {
        using var rig = new Rig();
        var bridge = rig.Bridge();
        int runs = 0;

        Send(bridge, command, () => runs++);

        Assert.Equal(json, rig.Host.commands[^1]);
        // The same answer, cmd 9, pays out for all four commands: the bridge does not match an
        // answer to the command that stored the callback.
        bridge.ReceiveJavaMessage("{\"cmd\":\"9\",\"flag\":\"1\"}");
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// The first value is the expected number of runs. Only cmd 8 or 9 with the flag exactly "1"
    /// pays out; "true", "0" or a missing flag does not. Other answers leave the callback waiting,
    /// so cmd 7 followed by PaidOut still gives 1, and the order of the JSON properties is
    /// irrelevant.
    /// </summary>
    [Theory]
    [InlineData(1, PaidOut)]
    [InlineData(1, PaidOut, PaidOut)] // the callback runs once
    [InlineData(1, "{\"cmd\":\"9\",\"flag\":\"1\"}")]
    [InlineData(0, "{\"cmd\":\"8\",\"flag\":\"0\"}")]
    [InlineData(1, "{\"cmd\":\"8\",\"flag\":\"0\"}", "{\"cmd\":\"9\",\"flag\":\"1\"}")] // a failure keeps it pending
    [InlineData(0, "{\"cmd\":\"9\"}")]
    [InlineData(0, "{\"cmd\":\"8\",\"flag\":\"true\"}")]
    [InlineData(0, "{\"cmd\":\"7\",\"flag\":\"1\"}")]
    [InlineData(0, "{\"cmd\":\"6\",\"flag\":\"1\"}")]
    [InlineData(1, "{\"cmd\":\"7\",\"flag\":\"1\"}", PaidOut)]
    [InlineData(0, "{\"flag\":\"1\"}")]
    [InlineData(0, "{}")]
    [InlineData(1, "{\"other\":\"x\",\"flag\":\"1\",\"cmd\":\"8\"}")]
    public void Only_a_success_report_of_a_closed_video_or_interstitial_runs_the_pending_callback(int runs, params string[] answers)
    {
        using var rig = new Rig();
        var bridge = rig.Bridge();
        int ran = 0;
        bridge.PlayAdsVideo(() => ran++);

        foreach (var answer in answers) bridge.ReceiveJavaMessage(answer);

        Assert.Equal(runs, ran);
    }

    [Fact]
    public void A_later_command_replaces_the_pending_callback()
    {
        using var rig = new Rig();
        var bridge = rig.Bridge();
        int video = 0, interstitial = 0;
        bridge.PlayAdsVideo(() => video++);
        bridge.AddInsertScreenAds(() => interstitial++);

        bridge.ReceiveJavaMessage(PaidOut);
        // The answer has already used up the one stored callback, so this call finds nothing to
        // run and interstitial stays at 1.
        bridge.ReceiveVideoReward();

        Assert.Equal((0, 1), (video, interstitial));
    }

    [Fact]
    public void The_answer_null_is_logged_and_changes_nothing()
    {
        using var rig = new Rig();
        var bridge = rig.Bridge();
        int ran = 0;
        bridge.PlayAdsVideo(() => ran++);

        // The text null is valid JSON without an object in it, so it is logged rather than thrown
        // like the garbled answers, and the callback stays pending for the PaidOut below.
        bridge.ReceiveJavaMessage("null");

        Assert.Equal(1, rig.LogCount(AdsManagerInfo.ReceiveErrorLog + "null"));
        Assert.Equal(0, ran);
        bridge.ReceiveJavaMessage(PaidOut);
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData("{cmd:")]
    [InlineData("")]
    [InlineData("{\"cmd\":\"x\",\"flag\":\"1\"}")]
    [InlineData("{\"cmd\":\"8.0\",\"flag\":\"1\"}")]
    [InlineData("{\"cmd\":8,\"flag\":\"1\"}")]
    [InlineData("[\"8\"]")]
    [InlineData("{\"cmd\":null,\"flag\":\"1\"}")]
    [InlineData("{\"cmd\":\"99999999999\",\"flag\":\"1\"}")]
    [InlineData("{\"cmd\":\"-2147483649\",\"flag\":\"1\"}")]
    [InlineData("{\"cmd\":\"\\ud83d\",\"flag\":\"1\"}")]
    [InlineData("\uFEFF{\"cmd\":\"8\",\"flag\":\"1\"}")]
    public void A_garbled_answer_fails_with_a_parse_error_that_leaves_the_callback_and_the_frame_loop_alone(string answer)
    {
        using var rig = new Rig();
        var bridge = rig.Bridge();
        int ran = 0;
        bridge.PlayAdsVideo(() => ran++);

        var e = Record.Exception(() => bridge.ReceiveJavaMessage(answer));
        // OverflowException is not accepted, though int.Parse throws it for 99999999999 or for
        // -2147483649, one below the smallest int. Out-of-range numbers must surface as one of
        // these two types as well.
        Assert.True(e is JsonException or FormatException, $"{e?.GetType().Name}: {e?.Message}");

        // From the host, through the listener: the frame logs it and the game goes on.
        rig.Host.listener!.sendToGame(answer);
        // Sent behind the garbled answer before a frame has run, so the single callback run below
        // shows that the failure neither blocks later answers nor loses the callback.
        rig.Host.listener.sendToGame(PaidOut);
        int frame = Time.frameCount;
        rig.T.Run(3);
        Assert.Equal(frame + 3, Time.frameCount);
        Assert.Contains(rig.T.LogLines, l => l.Contains("ExActivityListener.sendToGame", StringComparison.Ordinal));
        Assert.Equal(1, ran);
        // One line that says so, not an error report with a stack trace.
        Assert.Single(rig.T.LogLines, l => l.Contains("the host's answer cannot be read and changes nothing", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.T.LogLines, l => l.Contains("Exception in ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"cmd\":\"8\",\"flag\":\"1\"}", "{\"cmd\":\"8\",\"flag\":\"1\"}")]
    [InlineData("a\u001b[2Jb\rc\0d\u0085e\u007f", "a\\u001B[2Jb\\u000Dc\\u0000d\\u0085e\\u007F")]
    [InlineData("最好 \U0001F600 \\u0000", "最好 \U0001F600 \\u0000")]
    public void The_log_shows_an_answer_with_its_control_characters_escaped(string answer, string logged)
    {
        using var rig = new Rig();
        rig.Bridge();

        rig.Host.listener!.sendToGame(answer);
        rig.T.Run();

        Assert.Contains(ListenerLog + logged, rig.T.LogLines);
    }

    [Fact]
    public void The_log_shows_a_long_answer_cut_short_with_its_length()
    {
        // The wrapping adds 20 characters to the 60,000, so the cut text must end in "... (60020
        // characters)".
        string answer = "{\"cmd\":\"7\",\"pad\":\"" + new string('x', 60_000) + "\"}";
        string shown = ExActivityListener.ForLog(answer);
        Assert.Equal(answer[..ExActivityListener.LoggedLength] + $"... ({answer.Length} characters)", shown);
        Assert.Equal("", ExActivityListener.ForLog(""));
    }

    [Fact]
    public void A_closed_bridge_never_looks_up_the_host_sends_nothing_and_keeps_no_callback()
    {
        using var rig = new Rig();
        var bridge = rig.Bridge(isOpen: false);
        int ran = 0;

        Assert.Same(bridge, AdsManagerInfo.Instance);
        Assert.Null(rig.Host.listener);
        Assert.Equal(0, rig.LogCount(AdsManagerInfo.CheckInitLog));
        // The answers that follow would run a callback the closed bridge had kept, so ran staying
        // at 0 covers storing as well as sending.
        foreach (var command in Enum.GetValues<Command>()) Send(bridge, command, () => ran++);
        bridge.ReceiveJavaMessage(PaidOut);
        bridge.ReceiveVideoReward();

        Assert.Empty(rig.Host.commands);
        Assert.Equal(0, ran);
    }

    [Fact]
    public void Answers_from_other_threads_are_handled_on_the_main_thread_at_the_next_frame()
    {
        using var rig = new Rig();
        var bridge = rig.Bridge();
        int main = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        bridge.PlayAdsVideo(() => ranOn.Add(Environment.CurrentManagedThreadId));
        const string other = "{\"cmd\":\"7\"}";

        // Four threads send 25 harmless answers each, 100 in total, and the first adds one
        // PaidOut. Joining them before the checks means the answers are already waiting when the
        // frame runs.
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (int n = 0; n < 25; n++) rig.Host.listener!.sendToGame(other);
            if (i == 0) rig.Host.listener!.sendToGame(PaidOut);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Empty(ranOn); // nothing runs on the host's threads
        Assert.Equal(0, rig.LogCount(ListenerLog + other));

        // One frame is enough to handle all 101 waiting answers.
        rig.T.Run();

        Assert.Equal([main], ranOn);
        Assert.Equal(100, rig.LogCount(ListenerLog + other));
        Assert.Equal(1, rig.LogCount(ListenerLog + PaidOut));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_quits_after_the_frame_in_any_scene_once_the_bridge_exists(bool isOpen)
    {
        using var rig = new Rig();
        rig.T.Engine.RegisterScene("Other", () => SceneObject.Create("Something else"));
        rig.Bridge(isOpen);
        rig.T.Run(3);
        Assert.False(rig.T.Engine.quitRequested);

        // The bridge was created before this scene change and must outlive it, or nothing would
        // react to the key.
        rig.T.Engine.LoadSceneNow("Other");
        var outcome = HeadlessRunner.Run(rig.T.Engine, 100, (frame, input) =>
        {
            if (frame == 5) input.KeyPress("Escape");
        });

        Assert.True(outcome.Succeeded);
        // Six frames instead of the limit of 100: the key ended the run, and the frame it was
        // pressed in was still completed.
        Assert.Equal(6, outcome.FramesRun);
        Assert.True(rig.T.Engine.quitRequested);
    }

    // The ad bookkeeping.

    [Fact]
    public void A_second_ad_manager_removes_itself_and_the_first_stays_the_instance()
    {
        using var rig = new Rig();
        var first = SceneObject.Create("AdManager").AddComponent<AdManager>();
        rig.T.Run();

        var second = SceneObject.Create("AdManager").AddComponent<AdManager>();
        rig.T.Run();

        Assert.Same(first, AdManager.instance);
        Assert.True(second.gameObject.isDestroyed);
        Assert.False(first.gameObject.isDestroyed);
        Assert.True(first.isRewardedReady());
    }

    [Fact]
    public void The_ad_network_events_keep_the_flags_and_track_the_clicks()
    {
        using var rig = new Rig();
        var tracking = new LoggingTrackingClient();
        AdjustManager.client = tracking;
        var ads = SceneObject.Create("AdManager").AddComponent<AdManager>();
        // Lets the clock move on, so that the dismissal time compared below differs from the time
        // at the start.
        rig.T.Run(30);

        ads.OnInterstitialLoadedEvent("unit");
        Assert.True(AdManager.interstitialAvailable);
        ads.OnInterstitialDismissedEvent("unit");
        Assert.False(AdManager.interstitialAvailable);
        Assert.Equal(Time.unscaledTime, AdManager.lastInterstitialTime);
        ads.OnInterstitialLoadedEvent("unit");
        ads.OnInterstitialExpiredEvent("unit");
        Assert.False(AdManager.interstitialAvailable);

        // Set by hand because no video is opened here; closing and failing to play must both clear
        // it.
        AdManager.rewardedOpened = true;
        ads.OnRewardedVideoClosedEvent("unit");
        Assert.False(AdManager.rewardedOpened);
        AdManager.rewardedOpened = true;
        ads.OnRewardedVideoFailedToPlayEvent("unit", "no fill");
        Assert.False(AdManager.rewardedOpened);

        ads.OnInterstitialClickedEvent("unit");
        ads.OnRewardedVideoClickedEvent("unit");
        // Compares the whole list, so it also shows that loading, dismissing, expiring, closing
        // and failing track nothing.
        Assert.Equal([new TrackedEvent("m5ltqc"), new TrackedEvent("yd2gxa")], tracking.tracked);
        Assert.Equal(1, rig.LogCount("************ INTERSTITIAL CLICKED**********"));
        Assert.Equal(1, rig.LogCount("*************REWARDED VIDEO CLICKED**********"));
        Assert.Equal(1, rig.LogCount("*************REWARDED VIDEO CLOSED**********"));
        Assert.Equal(1, rig.LogCount("************INTERSTITIAL CLOSED************"));
    }

    [Fact]
    public void The_continue_button_logs_and_asks_the_host_for_the_rewarded_video()
    {
        using var s = new RoundScene();
        s.ToOffer();

        s.Gm.OnContinueButtonClick();

        Assert.Equal(1, s.LogCount(AdManager.RewardedLog));
        Assert.Equal("{\"cmd\":\"6\"}", s.Host.commands[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reward_continues_the_round_except_in_admin_mode(bool admin)
    {
        using var s = new RoundScene(prefs: p => p.SetInt("admRights", admin ? SaveLoadManager.AdminMarker : SaveLoadManager.OrdinaryMarker));
        s.ToOffer(score: 55.5f);
        s.Run(90);
        // Keeps a reference to the current obstacle list: a continued round replaces the list with
        // a new one, while admin mode leaves the same object in place.
        var level = s.Builder.allObstacles;

        AdManager.instance!.OnRewardedVideoReceivedRewardEvent("unit", "continue", 1);
        double paidAt = Time.unscaledTime;
        s.Run(13);

        // The time is stamped in both modes, even though admin mode skips the rest of the reward.
        Assert.Equal(paidAt, AdManager.lastInterstitialTime, 3);
        Assert.Equal(admin ? 0 : 1, s.LogCount("*************REWARDED VIDEO REWARDED**********"));
        Assert.Equal(!admin, GameManager.isContinueUsed);
        Assert.Equal(admin, ReferenceEquals(level, s.Builder.allObstacles));
        // The score of 55.5 is saved as 55, so the fraction is dropped and not rounded; in admin
        // mode nothing is saved.
        Assert.Equal(admin ? 0 : 55, SaveLoadManager.getHighScore());
    }
}
