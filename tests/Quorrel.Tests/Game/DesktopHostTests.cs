/*
 * Exercises the desktop host together with the game's ad bridge, in a small engine without a
 * level. Requests go from the bridge through Wrapping to the host, which shows an ad or banner in
 * its view; answers come back through Recorder, which notes them and the thread they came from, to
 * the bridge's listener. The bridge then runs the pending callback on the main thread, a frame
 * later. Time passes only through Run, so every wait is a number of frames, 60 to the second.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>The desktop host: its ad stand-ins over the game, their answers, the banner, and what gets through.</summary>
public sealed class DesktopHostTests : IDisposable
{
    /// <summary>
    /// The prefix with which the bridge logs an answer it has received; the log line is this text
    /// followed directly by the message.
    /// </summary>
    private const string ListenerLog = "==============";
    /// <summary>
    /// How long a rewarded video and an interstitial stay on screen, in frames: 5 × 60 and 2 × 60.
    /// </summary>
    private const int Frames5s = 300, Frames2s = 120;

    private readonly TestEngine _t;
    private readonly DesktopHost _host = new();
    private readonly AdsManagerInfo _bridge;
    /// <summary>
    /// Filled from the host's answering thread while the test reads it on the main one, so both
    /// sides lock the list itself.
    /// </summary>
    private readonly List<(string answer, int thread)> _answers = new();
    private readonly int _main = Environment.CurrentManagedThreadId;

    /// <summary>Records which thread each answer comes from, then passes it on to the bridge's own listener.</summary>
    private sealed class Recorder(IHostListener inner, List<(string, int)> answers) : IHostListener
    {
        public void sendToGame(string message)
        {
            lock (answers) answers.Add((message, Environment.CurrentManagedThreadId));
            inner.sendToGame(message);
        }
    }

    /// <summary>Takes the bridge's listener and wraps it in the recorder.</summary>
    private sealed class Wrapping(DesktopHost host, List<(string, int)> answers) : IGameHost
    {
        /// <summary>
        /// Only the listener is replaced; commands go to the host untouched, so the tests see its
        /// real behaviour.
        /// </summary>
        public void setListener(IHostListener listener) => host.setListener(new Recorder(listener, answers));
        public void receiveGameMessage(string message) => host.receiveGameMessage(message);
    }

    /// <summary>
    /// Stands for game code that polls the pointer itself instead of going through a button, the
    /// second way a press could slip past an ad.
    /// </summary>
    private sealed class PressProbe : Behaviour
    {
        public int presses;
        protected internal override void Update()
        {
            if (Input.GetPointerDown()) presses++;
        }
    }

    public DesktopHostTests()
    {
        // The order matters: the reset puts the game's statics back, so it must come before the
        // host is set, and the host must be there before the bridge is created, which sends it the
        // init command.
        ClassState.ResetForNewRun();
        AdsManagerInfo.host = new Wrapping(_host, _answers);
        _t = new TestEngine();
        _t.Engine.RegisterScene("Other", () => SceneObject.Create("Something else"));
        using (_t.Engine.BeginBatch()) _bridge = SceneObject.Create("AdsManagerInfo").AddComponent<AdsManagerInfo>();
        Run();
    }

    public void Dispose()
    {
        _t.Dispose();
        // Statics outlive the test, so without this the next one would start with this test's host
        // and settings.
        ClassState.ResetForNewRun();
    }

    private void Run(int frames = 1, Action<InputState>? input = null)
    {
        for (int i = 0; i < frames; i++)
        {
            _t.Engine.input.BeginFrame();
            // The input is applied in the first frame only, after BeginFrame has opened the frame
            // and before the engine runs it; the remaining frames get no new input.
            if (i == 0) input?.Invoke(_t.Engine.input);
            _t.Engine.RunFrame(TestEngine.Frame);
        }
    }

    /// <summary>A press and its release in the middle of the screen.</summary>
    private void Tap()
    {
        // Press and release go into separate frames, so that the game sees the pointer down for
        // one full frame.
        Run(input: i => i.PointerDown(540, 960));
        Run(input: i => i.PointerUp());
    }

    private List<string> Answers()
    {
        // Hands out a copy made under the lock, so the caller can compare it while answers may
        // still arrive.
        lock (_answers) return _answers.Select(a => a.answer).ToList();
    }

    [Theory]
    [InlineData(AdKind.Rewarded, Frames5s, "激励视频", """{"cmd":"8","flag":"1"}""")]
    [InlineData(AdKind.Interstitial, Frames2s, "插屏广告", """{"cmd":"9","flag":"1"}""")]
    public void An_ad_shows_over_everything_counts_down_in_real_time_and_then_reports_success_from_another_thread(
        AdKind kind, int frames, string title, string answer)
    {
        int paid = 0;
        if (kind == AdKind.Rewarded) _bridge.PlayAdsVideo(() => paid++);
        else _bridge.AddInsertScreenAds(() => paid++);

        var view = _host.view!;
        Assert.Equal(kind, view.showing);
        Assert.Equal(title, view.titleText);
        // The countdown starts at the full seconds: 300 / 60 gives "5", 120 / 60 gives "2".
        Assert.Equal((frames / 60).ToString(), view.countdownText);
        var canvas = view.GetComponent<Canvas>()!;
        Assert.True(canvas.sortingOrder >= DesktopHostView.SortingOrder);
        // The panel covers the whole screen and takes presses.
        Assert.Equal("Ad", _t.Engine.ui.Raycast(new Vector2(1, 1))!.name);
        Assert.Equal("Ad", _t.Engine.ui.Raycast(new Vector2(1079, 1919))!.name);

        // Slow motion does not stretch it: the game's time scale is not its clock.
        Time.timeScale = 0.2f;
        Run(60);
        Assert.Equal((frames / 60 - 1).ToString(), view.countdownText);
        // Stops two frames short of the end: 60 + 238 = 298 of 300 for the video, 60 + 58 = 118 of
        // 120 for the interstitial.
        Run(frames - 62);
        Assert.Equal(kind, view.showing);
        Assert.Empty(Answers());

        Run(2);
        Assert.Null(view.showing);
        Assert.Null(_t.Engine.ui.Raycast(new Vector2(540, 960)));
        lock (_answers)
        {
            Assert.Equal(answer, Assert.Single(_answers).answer);
            Assert.NotEqual(_main, _answers[0].thread);
        }
        // The answer came on another thread, and the bridge acts on it only in the next frame, so
        // the callback is checked after one more.
        Run();
        Assert.Equal(1, paid);
        Assert.Single(_t.LogLines, l => l == ListenerLog + answer);
    }

    [Fact]
    public void While_an_ad_shows_no_press_reaches_the_game_or_its_buttons()
    {
        var probe = SceneObject.Create("Probe").AddComponent<PressProbe>();
        var canvas = Ui.CreateCanvas("Game interface", 10);
        // The button fills the screen, so a tap in the middle would hit it if the ad let the press
        // through.
        var button = Ui.Create<Image>("Continue", canvas.transform, Vector2.Zero, new Vector2(1080, 1920));
        button.raycastTarget = true;
        int clicks = 0;
        button.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        Run();
        _bridge.PlayAdsVideo(() => { });

        Tap();
        Run(Frames5s);
        Assert.Null(_host.view!.showing);
        Assert.Equal((0, 0), (clicks, probe.presses));

        // Afterwards the button takes presses again, and with it gone the game does.
        Tap();
        // The button takes the press for itself, so the probe still counts none although the ad is
        // gone.
        Assert.Equal((1, 0), (clicks, probe.presses));
        Objects.Destroy(canvas.gameObject);
        // Lets the destruction take effect before the next tap; otherwise the button could still
        // catch it.
        Run();
        Tap();
        Assert.Equal(1, probe.presses);
    }

    [Fact]
    public void The_stand_in_survives_a_scene_load_and_still_pays_out()
    {
        int paid = 0;
        _bridge.PlayAdsVideo(() => paid++);
        Run(100);

        _t.Engine.LoadSceneNow("Other");
        // Completes the 300 frames of the video across the scene change, plus two for the answer
        // to reach the bridge.
        Run(Frames5s - 100 + 2);

        Assert.Equal(1, paid);
        Assert.False(_host.view!.isDestroyed);
    }

    [Fact]
    public void Ads_asked_for_while_one_shows_follow_it_and_each_is_answered()
    {
        int video = 0, interstitial = 0;
        _bridge.PlayAdsVideo(() => video++);
        Run(60);
        _bridge.AddInsertScreenAds(() => interstitial++);

        // Frame 301 is just past the end of the video, and the waiting interstitial has taken its
        // place.
        Run(Frames5s - 60 + 1);
        Assert.Equal(AdKind.Interstitial, _host.view!.showing);
        Run(Frames2s + 2);

        Assert.Null(_host.view.showing);
        Assert.Equal(["""{"cmd":"8","flag":"1"}""", """{"cmd":"9","flag":"1"}"""], Answers());
        // The interstitial replaced the continue as the pending callback, and each success runs what is pending.
        Assert.Equal((0, 1), (video, interstitial));
    }

    [Fact]
    public void Interstitials_are_spaced_and_one_asked_for_too_soon_is_answered_without_success()
    {
        _bridge.AddInsertScreenAds(() => { });
        Run(Frames2s + 2);
        Assert.Null(_host.view!.showing);

        // Comes 122 frames after the first one began, far below the spacing, so it is refused at
        // once and nothing is shown.
        _bridge.AddInsertScreenAds(() => { });
        Assert.Null(_host.view.showing);
        Run(60 * 28); // thirty seconds after the first one began
        _bridge.AddInsertScreenAds(() => { });

        Assert.Equal(AdKind.Interstitial, _host.view.showing);
        // The third ad is still on screen, so its answer is not in the list yet.
        Assert.Equal(["""{"cmd":"9","flag":"1"}""", """{"cmd":"9","flag":"0"}"""], Answers());
    }

    [Fact]
    public void With_no_fill_nothing_shows_each_ad_is_answered_flag_0_and_the_callback_stays_pending()
    {
        GameConfig.hostNoFill = true;
        int paid = 0;
        _bridge.AddInsertScreenAds(() => paid++);
        _bridge.PlayAdsVideo(() => paid++);
        Run(2);

        // The host makes its view only when it has something to show, so a refused ad leaves none
        // behind.
        Assert.Null(_host.view);
        Assert.Equal(["""{"cmd":"9","flag":"0"}""", """{"cmd":"8","flag":"0"}"""], Answers());
        Assert.Equal(0, paid);

        GameConfig.hostNoFill = false;
        // Gives the bridge a success directly, without the host. One callback runs although two
        // were asked for, since a later request replaces the pending one.
        _bridge.ReceiveJavaMessage("""{"cmd":"8","flag":"1"}""");
        Assert.Equal(1, paid);
    }

    [Fact]
    public void The_banner_strip_shows_at_the_bottom_and_hides_again_without_an_answer()
    {
        _bridge.ShowBanner(() => { });
        var view = _host.view!;
        Assert.True(view.bannerShown);
        Assert.Null(view.showing);
        // Ten pixels above the bottom edge the strip takes presses, while the middle of the screen
        // stays free for the game.
        Assert.Equal("Banner", _t.Engine.ui.Raycast(new Vector2(540, 10))!.name);
        Assert.Null(_t.Engine.ui.Raycast(new Vector2(540, 960)));

        // The banner must stay through a change of scene, until the game asks to hide it.
        _t.Engine.LoadSceneNow("Other");
        Run();
        Assert.True(view.bannerShown);
        _bridge.HideBanner(() => { });
        Run(10);

        Assert.False(view.bannerShown);
        Assert.Null(_t.Engine.ui.Raycast(new Vector2(540, 10)));
        Assert.Empty(Answers());
    }

    [Theory]
    [InlineData("""{"cmd":"2","exit":"1"}""", "host: the game is ready (exit 1)")]
    [InlineData("""{"cmd":"5"}""", "host: no such command here")]
    [InlineData("""{"nothing":"1"}""", "host: no such command here")]
    [InlineData("""{"cmd":6}""", "host: the command cannot be read")]
    [InlineData("not json", "host: the command cannot be read")]
    public void Other_commands_are_logged_and_shown_nothing(string command, string logged)
    {
        // Goes straight to the host, because the bridge would not send such malformed or unknown
        // commands in these tests.
        _host.receiveGameMessage(command);
        Run(2);

        Assert.Contains(_t.LogLines, l => l.StartsWith(logged, StringComparison.Ordinal));
        Assert.Null(_host.view);
        Assert.Empty(Answers());
    }

    [Fact]
    public void The_init_command_of_the_bridge_is_logged()
    {
        // Nothing is done here first: the constructor has already created the bridge and run the
        // frame in which these lines are due. The exit value in the log is the one in the command.
        Assert.Contains("host: {\"cmd\":\"2\",\"exit\":\"0\"}", _t.LogLines);
        Assert.Contains("host: the game is ready (exit 0)", _t.LogLines);
    }
}
