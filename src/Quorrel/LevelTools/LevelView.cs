using Quorrel.Desktop;
using Quorrel.Desktop.Input;
using Quorrel.Engine;
using Quorrel.Game;
using Raylib_cs;

namespace Quorrel;

/// <summary>`level view FILE`: the level in the window, the view scrolling over it at a level's forward speed.</summary>
public static class LevelView
{
    public sealed record Options
    {
        public string File { get; init; } = "";
        public PixelSize WindowSize { get; init; } = new(540, 960);
        public int Seed { get; init; }
        /// <summary>Stop after this many frames; null runs until the window is closed.</summary>
        public int? Frames { get; init; }
        /// <summary>Speed factor of the view; null takes the first level cycle's.</summary>
        public float? Speed { get; init; }
        public string? ScreenshotFile { get; init; }
    }

    /// <summary>Speed factor when the scene's round manager has no speed table.</summary>
    public const float DefaultSpeed = 2.5f;

    /// <param name="windows">The window system, in place of Raylib's.</param>
    public static int Run(Options options, TextWriter error, IWindowSystem? windows = null)
    {
        if (!LevelTools.TryRead(options.File, error, out string text)) return LevelTools.ExitUsage;

        using var windowLog = new EngineLog();
        DesktopWindow? window;
        string? why;
        try
        {
            window = DesktopWindow.Open(new WindowSettings
            {
                Width = options.WindowSize.Width,
                Height = options.WindowSize.Height,
                Title = $"Quorrel: {Path.GetFileName(options.File)}",
            }, windowLog, windows ?? RaylibWindowSystem.Instance, out why);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            window = null;
            why = $"the window library cannot be loaded ({e.Message})";
        }
        if (window == null)
        {
            error.WriteLine($"quorrel: level view needs a window: {why}");
            return LevelTools.ExitFailed;
        }

        try
        {
            var build = new LevelBuildOptions { Screen = new PixelSize(window.renderWidth, window.renderHeight), Seed = options.Seed };
            using var session = LevelSession.Build(text, LevelSession.LevelNameOf(options.File), build, recordTemplates: false);
            RaylibLog.RouteTo(session.engine.log);
            session.engine.log.WriteToStandardError = true;
            if (session.failureReport is { } report)
                error.WriteLine($"quorrel: {options.File}: the build stopped at a failure report: {report}");

            // The view's keys scroll the rig; they steer nothing.
            session.engine.input.keyFinger.enabled = false;
            var controls = SceneObject.Create("Level View Controls").AddComponent<LevelViewControls>();
            controls.speed = options.Speed ?? FirstCycleSpeed();
            using var runner = new WindowRunner(session.engine, window);
            var input = new WindowInput();
            var result = runner.Run(options.Frames, (frame, state) =>
            {
                input.Poll(state);
                controls.wheel = Raylib.GetMouseWheelMove();
            }, options.ScreenshotFile, error);
            RaylibLog.RouteTo(null);
            if (!result.Outcome.Succeeded)
            {
                error.WriteLine($"quorrel: level view failed at frame {result.Outcome.FramesRun}: {result.Outcome.Error!.Message}");
                return LevelTools.ExitFailed;
            }
            return result.ScreenshotFailed ? LevelTools.ExitFailed : LevelTools.ExitOk;
        }
        finally
        {
            RaylibLog.RouteTo(null);
            window.Dispose();
        }
    }

    private static float FirstCycleSpeed() =>
        GameManager.instance?.speedList is { Count: > 1 } table ? table[1] / 100f : DefaultSpeed;
}

/// <summary>Scrolls the camera rig over the level and lets the author stop it and move it along the level.</summary>
public sealed class LevelViewControls : Behaviour
{
    /// <summary>Speed factor of the rig while it scrolls.</summary>
    public float speed = LevelView.DefaultSpeed;
    /// <summary>Mouse wheel notches of this frame, set by the window loop.</summary>
    public float wheel;
    public bool paused;

    private CameraController? _rig;

    protected override void Start()
    {
        _rig = GameManager.instance?.cameraController;
        _rig?.setSpeed(speed);
    }

    protected override void Update()
    {
        if (_rig?.rigid is not { } body) return;
        if (Input.GetKeyDown("Space"))
        {
            paused = !paused;
            _rig.setSpeed(paused ? 0 : speed);
        }

        float row = GameManager.instance?.levelGenerator is { step: > 0 } g ? g.step : 1f;
        float rows = wheel * 2f;
        if (Input.GetKeyDown("Up")) rows += 1;
        if (Input.GetKeyDown("Down")) rows -= 1;
        if (Input.GetKeyDown("Right")) rows += 10;
        if (Input.GetKeyDown("Left")) rows -= 10;
        var p = body.position;
        if (Input.GetKeyDown("Home")) p.Y = _rig.initPos.Y;
        else if (rows != 0) p.Y += rows * row;
        else return;
        // Not behind the start, and not far past the finish line.
        float end = GameManager.instance?.levelGenerator is { } lg ? lg.startPos_y + 4 : float.MaxValue;
        p.Y = Math.Clamp(p.Y, _rig.initPos.Y, Math.Max(_rig.initPos.Y, end));
        body.position = p;
    }
}
