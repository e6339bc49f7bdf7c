using System.Globalization;
using System.Numerics;
using System.Text;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;

namespace Quorrel.Tests.Support;

/// <summary>
/// The scene "Game" headless for one test, with a level text of the test's own as level file 700 in a temporary
/// assets folder, and a host and a tracking client that record what they are sent. The class-level state is reset
/// before and after. The constructor loads the scene (the program's scenes are all registered) but runs no frame:
/// the first frame starts the scene and builds the level.
/// </summary>
public class GameSceneRig : IDisposable
{
    /// <summary>Frames of <see cref="TestEngine.Frame"/> in one second.</summary>
    public const int Second = (int)(1f / TestEngine.Frame + 0.5f);

    /// <summary>Frames that a panel fade of the interface takes in real time (float noise in the quotient aside).</summary>
    public static readonly int FadeFrames = (int)MathF.Ceiling(UIManager.FadeDuration / TestEngine.Frame - 0.001f);

    /// <summary>Frames to wait for the fades that a press or a call has started: a fade's frames and one to spare.</summary>
    public static readonly int FadeWait = FadeFrames + 1;

    /// <summary>The level file that holds the test's level text.</summary>
    public const string LevelFile = "700";

    private readonly TempFolder _assets = new();

    /// <param name="level">The text of level file 700, which the default level order plays first.</param>
    /// <param name="prefs">Stored values to start from, set before the scene loads.</param>
    /// <param name="window">The frames count as drawn in a window, as the window runner has them.</param>
    /// <param name="sounds">The game's own sounds are in the assets, so that plays reach the audio output.</param>
    /// <param name="everyLevel">The level order is file 700 alone, so every level plays the test's text.</param>
    /// <param name="load">Loads the scene "Game"; without it the test loads the scene it wants.</param>
    public GameSceneRig(string level, int width = 1080, int height = 1920, int seed = 0, Action<PreferenceStore>? prefs = null,
        bool window = false, bool sounds = false, bool everyLevel = false, bool load = true)
    {
        ClassState.ResetForNewRun();
        AdsManagerInfo.host = Host;
        AdjustManager.client = Tracking;
        Directory.CreateDirectory(_assets["Levels"]);
        File.WriteAllText(Path.Combine(_assets["Levels"], $"_{LevelFile}.txt"), level);
        if (sounds)
        {
            Directory.CreateDirectory(_assets["sounds"]);
            foreach (var wav in Directory.GetFiles(Path.Combine(ResourceStore.DefaultRoot, "sounds")))
                File.Copy(wav, Path.Combine(_assets["sounds"], Path.GetFileName(wav)));
        }
        T = new TestEngine(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, ResourcesRoot = _assets.Root, Seed = seed });
        if (everyLevel) Prefs.SetString("order", LevelFile);
        prefs?.Invoke(Prefs);
        T.Engine.screen.drawnInWindow = window;
        GameSetup.RegisterScenes(T.Engine);
        if (load) T.Engine.LoadSceneNow(GameScene.Name);
    }

    public TestEngine T { get; }
    public LoggingHost Host { get; } = new();
    public LoggingTrackingClient Tracking { get; } = new();

    public GameManager Gm => GameManager.instance!;
    public UIManager Ui => Gm.uiManager!;
    public LevelGenerator Builder => Gm.levelGenerator!;
    public PlayerController Ball => Builder.playerController!;
    public Rigidbody BallBody => Ball.touchController!.rb!;
    public PreferenceStore Prefs => T.Engine.prefs;
    public IReadOnlyList<string> Log => T.LogLines;

    /// <summary>A level of seven lanes: the header with the colour offset, then rows 1 to <paramref name="rows"/> − 1 with the cells <paramref name="cell"/> gives (row, lane).</summary>
    public static string Level(int rows, Func<int, int, string>? cell = null, int colorOffset = 0)
    {
        var sb = new StringBuilder("h;1;2;3;c").Append(colorOffset.ToString(CultureInfo.InvariantCulture)).Append(";5;6;7");
        for (int r = 1; r < rows; r++)
        {
            sb.Append("\nr").Append(r.ToString(CultureInfo.InvariantCulture));
            for (int lane = 1; lane <= 7; lane++) sb.Append(';').Append(cell?.Invoke(r, lane) ?? "");
        }
        return sb.ToString();
    }

    /// <summary>A shape part: letter, colour, scale, turn, displacement, object type and cluster pattern.</summary>
    public static string Cell(string letter = "K", int color = 0, int sx = 2, int sy = 2, int sz = 2, int rotation = 0,
        int dx = 0, int dy = 0, int dz = 0, int type = 0, string pattern = "") =>
        $"{letter}|{color}|{sx}|{sy}|{sz}|{rotation}|{dx}|{dy}|{dz}|{type}|{pattern}";

    /// <summary>Runs frames without input.</summary>
    public void Run(int frames = 1) => T.Run(frames);

    /// <summary>One frame as the window runs it: the last frame's presses and releases forgotten, then <paramref name="set"/>.</summary>
    public void Frame(Action<InputState>? set = null)
    {
        var input = T.Engine.input;
        input.BeginFrame();
        set?.Invoke(input);
        T.Engine.RunFrame(TestEngine.Frame);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>A press and a release at a point of the screen (origin at the bottom left), a frame each.</summary>
    public void Tap(float x, float y)
    {
        Frame(s => s.PointerDown(x, y));
        Frame(s => s.PointerUp());
    }

    /// <summary>A press and a release on the middle of the element, a frame each.</summary>
    public void Tap(Graphic g)
    {
        var at = Centre(g);
        Tap(at.X, at.Y);
    }

    public static Vector2 Centre(Graphic g)
    {
        var r = g.rectTransform.GetScreenRect();
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    public void Dispose()
    {
        T.Dispose();
        ClassState.ResetForNewRun();
        _assets.Dispose();
    }
}
