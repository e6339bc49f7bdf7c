using System.Globalization;
using System.Text;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>
/// The scene "Game" loaded headless at 1080x1920 with a level text of its own (every level plays file 700),
/// a host and a tracking client that record what they are sent, and the interface elements the round flow
/// writes to. Elements the scene already has are kept; the missing ones are small closed panels and texts.
/// The first frame (the scene start and the level build) has run when the constructor returns.
/// </summary>
public sealed class RoundScene : IDisposable
{
    /// <summary>Frames of 1/60 s in one second.</summary>
    public const int Second = 60;

    private readonly TempFolder _assets = new();

    /// <param name="window">The frames count as drawn in a window, as the window runner has them.</param>
    public RoundScene(string? level = null, Action<PreferenceStore>? prefs = null, int seed = 1, bool window = false)
    {
        ClassState.ResetForNewRun();
        AdsManagerInfo.host = Host;
        AdjustManager.client = Tracking;
        Directory.CreateDirectory(_assets["Levels"]);
        File.WriteAllText(Path.Combine(_assets["Levels"], "_700.txt"), level ?? Level(30));
        // The game's own sounds, so that plays reach the audio output.
        Directory.CreateDirectory(_assets["sounds"]);
        foreach (var wav in Directory.GetFiles(Path.Combine(ResourceStore.DefaultRoot, "sounds")))
            File.Copy(wav, Path.Combine(_assets["sounds"], Path.GetFileName(wav)));
        T = new TestEngine(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920, ResourcesRoot = _assets.Root, Seed = seed });
        Prefs.SetString("order", "700");
        prefs?.Invoke(Prefs);
        T.Engine.screen.drawnInWindow = window;
        T.Engine.RegisterScene(GameScene.Name, GameScene.Build);
        T.Engine.LoadSceneNow(GameScene.Name);
        CompleteInterface();
        T.Run();
    }

    public TestEngine T { get; }
    public LoggingHost Host { get; } = new();
    public LoggingTrackingClient Tracking { get; } = new();

    public GameManager Gm => GameManager.instance!;
    public UIManager Ui => Gm.uiManager!;
    public LevelGenerator Builder => Gm.levelGenerator!;
    public PlayerController Ball => Builder.playerController!;
    public Rigidbody BallBody => Ball.touchController!.rb!;
    public Rigidbody RigBody => Gm.cameraController!.rigid!;
    public PreferenceStore Prefs => T.Engine.prefs;
    public IReadOnlyList<string> Log => T.LogLines;
    public SilentAudioOutput Audio => (SilentAudioOutput)T.Engine.audioOutput;

    /// <summary>A level of <paramref name="rows"/> lines (the header included), empty unless <paramref name="cell"/> fills a cell of a row and lane.</summary>
    public static string Level(int rows, Func<int, int, string>? cell = null)
    {
        var sb = new StringBuilder("h;1;2;3;c0;5;6;7");
        for (int r = 1; r < rows; r++)
        {
            sb.Append("\nr").Append(r.ToString(CultureInfo.InvariantCulture));
            for (int lane = 1; lane <= 7; lane++) sb.Append(';').Append(cell?.Invoke(r, lane) ?? "");
        }
        return sb.ToString();
    }

    public const string Enemy = "K|1|2|2|2|0|0|0|0|0|";

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Run(int frames = 1) => T.Run(frames);

    /// <summary>One frame as the window runs it: the last frame's presses and releases forgotten, then <paramref name="set"/>.</summary>
    public void Frame(Action<InputState>? set = null)
    {
        var input = T.Engine.input;
        input.BeginFrame();
        set?.Invoke(input);
        T.Engine.RunFrame(Support.TestEngine.Frame);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>A press and release on the middle of the element, a frame each.</summary>
    public void Tap(Graphic g)
    {
        var r = g.rectTransform.GetScreenRect();
        var at = new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2);
        Frame(s => s.PointerDown(at.X, at.Y));
        Frame(s => s.PointerUp());
    }

    /// <summary>A game over from a running round at that score; the flash has not run yet.</summary>
    public void GameOver(bool collision, float score = 0)
    {
        Gm.startGame();
        Run();
        Gm.score = score;
        Gm.gameOver(collision);
    }

    /// <summary>Game over, then the flash's real second: the continue panel has opened.</summary>
    public void ToOffer(bool collision = true, float score = 0)
    {
        GameOver(collision, score);
        Run(Second + 1);
    }

    public int LogCount(string line) => Log.Count(l => l.Contains(line, StringComparison.Ordinal));

    public bool LoggedException => Log.Any(l => l.Contains("Exception", StringComparison.Ordinal));

    /// <summary>A panel's own background image, if it has one; its alpha tells whether the panel is open.</summary>
    public static float Background(SceneObject panel) => panel.GetComponent<Image>()?.color.a ?? throw new InvalidOperationException($"{panel.name} has no background image");

    /// <summary>The opacity of a panel without a background of its own (the menu): that of its first image.</summary>
    public static float FirstImage(SceneObject panel) =>
        panel.GetComponentsInChildren<Image>(includeInactive: false).FirstOrDefault()?.color.a ?? throw new InvalidOperationException($"{panel.name} has no image");

    private void CompleteInterface()
    {
        var ui = Ui;
        var root = SceneObject.Create("Test Interface");
        SceneObject Panel(string name)
        {
            var p = SceneObject.Create(name, root.transform);
            Closed(p.AddComponent<Image>());
            Closed(SceneObject.Create("Title", p.transform).AddComponent<Text>());
            return p;
        }
        T Closed<T>(T g) where T : Graphic
        {
            g.color = new Color(1, 1, 1, 0);
            g.enabled = false;
            return g;
        }
        Text TextIn(SceneObject? parent, string name) => SceneObject.Create(name, (parent ?? root).transform).AddComponent<Text>();

        var p = ui.panels;
        p.pnl_touch ??= SceneObject.Create("pnl_touch", root.transform);
        p.pnl_menu ??= Panel("pnl_menu");
        p.pnl_continue ??= Panel("pnl_continue");
        p.pnl_restart ??= Panel("pnl_restart");
        p.pnl_levelComp ??= Panel("pnl_levelComp");
        p.pnl_gameEnd ??= Panel("pnl_gameEnd");
        p.pnl_rate ??= Panel("pnl_rate");
        var t = ui.txts;
        t.txt_timer ??= TextIn(p.pnl_continue, "txt_timer");
        t.txt_allTimeBest1 ??= TextIn(p.pnl_continue, "txt_allTimeBest1");
        t.txt_allTimeBest0 ??= TextIn(p.pnl_restart, "txt_allTimeBest0");
        t.txt_score ??= TextIn(null, "txt_score");
        var i = ui.imgs;
        if (i.img_continueCountDownBar == null)
        {
            i.img_continueCountDownBar = SceneObject.Create("img_continueCountDownBar", p.pnl_continue.transform).AddComponent<Image>();
            i.img_continueCountDownBar.type = ImageType.Filled;
        }
        if (i.img_bar == null)
        {
            i.img_bar = SceneObject.Create("img_bar", root.transform).AddComponent<Image>();
            i.img_bar.type = ImageType.Filled;
        }
        i.img_flash ??= Closed(SceneObject.Create("img_flash", root.transform).AddComponent<Image>());
        ui.handAnimation ??= SceneObject.Create("Hand", root.transform);
        Gm.rateManager ??= SceneObject.Create("RateManager").AddComponent<RateManager>();
    }

    public void Dispose()
    {
        T.Dispose();
        ClassState.ResetForNewRun();
        _assets.Dispose();
    }
}
