using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quorrel.Engine;
using static Quorrel.Game.Scenes.InterfaceKit;

namespace Quorrel.Game;

/// <summary>
/// The host on the desktop: it answers like an ad host. A rewarded video or an interstitial is a stand-in shown
/// over the game for a few real seconds, clearly marked as an ad and counting down, after which the host reports
/// success ("flag" "1") from a thread of its own, as a real host does; the banner commands show and hide a strip
/// at the bottom. With <see cref="GameConfig.hostNoFill"/> on, every ad is answered at once with "flag" "0".
/// Interstitials come at most one per <see cref="interstitialSpacing"/> seconds; one asked for sooner is
/// answered "0" without showing, as ad networks space them.
/// </summary>
public sealed class DesktopHost : IGameHost
{
    public const string LogPrefix = "host: ";

    public float rewardedSeconds { get; init; } = 5f;
    public float interstitialSeconds { get; init; } = 2f;
    public float interstitialSpacing { get; init; } = 30f;

    private IHostListener? _listener;
    private DesktopHostView? _view;
    private Runtime? _viewEngine;
    private float _lastInterstitialAt = float.NegativeInfinity;

    /// <summary>The overlay, once an ad or the banner has been shown in the current engine.</summary>
    public DesktopHostView? view => _view is { isDestroyed: false } v && _viewEngine == Runtime.Current ? v : null;

    public void setListener(IHostListener listener) => _listener = listener;

    public void receiveGameMessage(string message)
    {
        Log.Info(LogPrefix + message);
        Dictionary<string, string>? command;
        try { command = JsonSerializer.Deserialize<Dictionary<string, string>>(message); }
        catch (JsonException e)
        {
            Log.Warning(LogPrefix + "the command cannot be read: " + e.Message);
            return;
        }
        string? cmd = command != null && command.TryGetValue("cmd", out var c) ? c : null;
        switch (cmd)
        {
            case "2":
                Log.Info(LogPrefix + "the game is ready (exit " + (command!.TryGetValue("exit", out var exit) ? exit : "none") + ")");
                break;
            case "6": Show(AdKind.Rewarded); break;
            case "7": Show(AdKind.Interstitial); break;
            case "10": View().ShowBanner(true); break;
            case "11": View().ShowBanner(false); break;
            default:
                Log.Info(LogPrefix + "no such command here");
                break;
        }
    }

    private void Show(AdKind kind)
    {
        if (GameConfig.hostNoFill)
        {
            Log.Info(LogPrefix + "no ad to show (no fill)");
            Answer(kind, false);
            return;
        }
        if (kind == AdKind.Interstitial)
        {
            float now = Time.realtimeSinceStartup;
            if (now - _lastInterstitialAt < interstitialSpacing)
            {
                Log.Info(LogPrefix + "the last interstitial was too recent; none shown");
                Answer(kind, false);
                return;
            }
            _lastInterstitialAt = now;
        }
        View().Enqueue(kind, kind == AdKind.Rewarded ? rewardedSeconds : interstitialSeconds);
    }

    private DesktopHostView View()
    {
        if (view is { } v) return v;
        _viewEngine = Runtime.Current;
        _view = DesktopHostView.Create(this);
        return _view;
    }

    /// <summary>Reports the closed ad to the game from another thread, as the host application's own threads do.</summary>
    internal void Answer(AdKind kind, bool success)
    {
        if (_listener is not { } listener)
        {
            Log.Warning(LogPrefix + "no listener to answer");
            return;
        }
        int cmd = kind == AdKind.Rewarded ? Const.CMD_CLOSE_VIEDO : Const.CMD_CLOSE_INTERSTITIAL;
        string answer = AdsManagerInfo.ToJson([
            new("cmd", cmd.ToString(CultureInfo.InvariantCulture)),
            new(Const.FLAG, success ? Const.FLAG_TRUE : Const.FLAG_FALSE),
        ]);
        var thread = new Thread(() => listener.sendToGame(answer)) { IsBackground = true, Name = "desktop host" };
        thread.Start();
        // The listener only queues the answer for the main thread; waiting for it keeps headless runs repeatable.
        thread.Join();
    }
}

public enum AdKind { Rewarded, Interstitial }

/// <summary>
/// The desktop host's drawing: a canvas of its own above everything, kept across scene loads. While an ad shows,
/// its full-screen panel takes every press, so nothing reaches the game. Ads asked for while one shows follow it.
/// </summary>
public sealed class DesktopHostView : Behaviour
{
    public const int SortingOrder = 1000;

    private DesktopHost _host = null!;
    private Image _panel = null!, _banner = null!;
    private Text _title = null!, _note = null!, _countdown = null!;
    private readonly Queue<(AdKind kind, float seconds)> _queue = new();
    private float _endsAt;

    /// <summary>The ad on screen, if any.</summary>
    public AdKind? showing { get; private set; }
    public bool bannerShown => _banner.gameObject.activeSelf;
    /// <summary>The countdown as shown: whole seconds left.</summary>
    public string countdownText => _countdown.text;
    public string titleText => _title.text;

    internal static DesktopHostView Create(DesktopHost host)
    {
        var canvas = Ui.CreateCanvas("Desktop Host", SortingOrder);
        SceneManager.DontDestroyOnLoad(canvas.gameObject);
        var view = canvas.gameObject.AddComponent<DesktopHostView>();
        view._host = host;
        view.Build(canvas.transform);
        return view;
    }

    private void Build(Transform root)
    {
        var panel = Ui.Create<Image>("Ad", root);
        panel.rectTransform.Stretch();
        panel.color = new Color(0.05f, 0.06f, 0.09f, 0.97f);
        panel.raycastTarget = true;
        _panel = panel;

        var badge = Shape("Badge", panel.transform, new Vector2(50, -80), new Vector2(300, 110), new Color(1f, 0.8f, 0.1f, 1f), 24, new Vector2(0, 1));
        badge.rectTransform.pivot = new Vector2(0, 1);
        Label("Label", badge.transform, Vector2.Zero, new Vector2(300, 110), () => LocalizationManager.AdBadge, 60, new Color(0.1f, 0.08f, 0.02f, 1));

        _title = Label("Title", panel.transform, new Vector2(0, 380), new Vector2(1000, 160), "", 110, Color.white);
        _note = Label("Note", panel.transform, new Vector2(0, 230), new Vector2(1000, 100), "", 54, new Color(0.75f, 0.78f, 0.85f, 1));
        var ring = Disc("Ring", panel.transform, new Vector2(0, -120), 360, new Color(1f, 0.8f, 0.1f, 1f));
        Disc("Inner", ring.transform, Vector2.Zero, 320, new Color(0.05f, 0.06f, 0.09f, 1f));
        _countdown = Label("Countdown", ring.transform, Vector2.Zero, new Vector2(320, 320), "", 160, Color.white);
        Label("Seconds", panel.transform, new Vector2(0, -400), new Vector2(600, 100), () => LocalizationManager.Seconds, 60, new Color(0.75f, 0.78f, 0.85f, 1));
        panel.gameObject.SetActive(false);

        var banner = Ui.Create<Image>("Banner", root);
        banner.rectTransform.SetAnchors(new Vector2(0, 0), new Vector2(1, 0));
        banner.rectTransform.pivot = new Vector2(0.5f, 0);
        banner.rectTransform.anchoredPosition = Vector2.Zero;
        banner.rectTransform.sizeDelta = new Vector2(0, 160);
        banner.color = new Color(0.98f, 0.97f, 0.92f, 1f);
        banner.raycastTarget = true;
        var bannerLabel = Label("Label", banner.transform, Vector2.Zero, Vector2.Zero, () => LocalizationManager.Banner, 56, new Color(0.2f, 0.2f, 0.25f, 1));
        bannerLabel.rectTransform.Stretch();
        _banner = banner;
        banner.gameObject.SetActive(false);
    }

    internal void Enqueue(AdKind kind, float seconds)
    {
        _queue.Enqueue((kind, seconds));
        if (showing == null) Next();
    }

    internal void ShowBanner(bool shown) => _banner.gameObject.SetActive(shown);

    private void Next()
    {
        if (!_queue.TryDequeue(out var next))
        {
            showing = null;
            _panel.gameObject.SetActive(false);
            Runtime.Current.ReleasePause(PauseReason.Ad);
            return;
        }
        showing = next.kind;
        // A phone's ad puts the game in the background: it stands still, the offer's countdown too, until the ad closes.
        Runtime.Current.HoldPause(PauseReason.Ad);
        _endsAt = Time.realtimeSinceStartup + next.seconds;
        bool rewarded = next.kind == AdKind.Rewarded;
        LocalizedText.Bind(_title, () => rewarded ? LocalizationManager.RewardedTitle : LocalizationManager.InterstitialTitle);
        LocalizedText.Bind(_note, () => rewarded ? LocalizationManager.RewardedNote : LocalizationManager.InterstitialNote);
        _panel.gameObject.SetActive(true);
        ShowCountdown();
        Log.Info(DesktopHost.LogPrefix + (rewarded ? "showing a rewarded video" : "showing an interstitial"));
    }

    private void ShowCountdown() =>
        _countdown.text = Math.Max(0, (int)MathF.Ceiling(_endsAt - Time.realtimeSinceStartup)).ToString(CultureInfo.InvariantCulture);

    protected override bool runsWhilePaused => true;

    protected override void Update()
    {
        if (showing is not { } kind) return;
        if (Time.realtimeSinceStartup < _endsAt)
        {
            ShowCountdown();
            return;
        }
        Next();
        Log.Info(DesktopHost.LogPrefix + (kind == AdKind.Rewarded ? "the rewarded video has closed" : "the interstitial has closed"));
        _host.Answer(kind, true);
    }
}
