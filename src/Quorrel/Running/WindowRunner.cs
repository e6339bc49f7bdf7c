using Quorrel.Desktop;
using Quorrel.Desktop.Audio;
using Quorrel.Desktop.Input;
using Quorrel.Desktop.Rendering;
using Quorrel.Engine;

namespace Quorrel;

/// <summary>
/// The frame loop in the window: each frame takes the window's real frame time, reads the mouse and keys (or
/// the script), follows the window's size, runs the engine and draws inside its draw step. Owns the renderer and
/// the sound output for the window's lifetime.
/// </summary>
public sealed class WindowRunner : IDisposable
{
    /// <summary>Frames a second when the game leaves the rate to the platform.</summary>
    public const int DefaultFrameRate = 60;

    /// <summary>Frames a second while the window is in the background and the game stands still.</summary>
    public const int BackgroundFrameRate = 15;

    private readonly Runtime _engine;
    private readonly DesktopWindow _window;
    private readonly WindowInput _input = new();
    private readonly IAudioOutput _previousAudio;
    private readonly FocusPause _focus;

    public SceneRenderer renderer { get; }
    public RaylibAudioOutput audio { get; }

    /// <summary>Keeps the window's geometry and switches fullscreen (F11, Alt+Enter); null in a scripted run.</summary>
    public WindowPlacement? placement { get; init; }

    /// <summary>
    /// Sets the engine up for the window: its screen (which from now on is drawn in a window), its sound output
    /// and a renderer. Made before the first scene loads, so that the game knows from the start.
    /// </summary>
    public WindowRunner(Runtime engine, DesktopWindow window)
    {
        _engine = engine;
        _window = window;
        _focus = new FocusPause(window.system);
        engine.screen.drawnInWindow = true;
        FollowWindowSize();
        renderer = new SceneRenderer(engine.log);
        renderer.AddOverlay(UiPainter.WithGameFont(engine));
        audio = RaylibAudioOutput.Open(engine.log, () => engine.clock.unscaledTime);
        _previousAudio = engine.audioOutput;
        engine.audioOutput = audio;
    }

    /// <summary>What a window run ended with: the frame loop's outcome and whether the screenshot was saved.</summary>
    public sealed record Result(RunOutcome Outcome, bool ClosedByUser, bool ScreenshotFailed);

    /// <summary>
    /// Runs until the window is closed or <paramref name="frames"/> frames have run (no limit when null). The
    /// screenshot is taken of the last frame drawn; a run closed early draws the scene once more for it.
    /// An exception that escapes the engine ends the run; it is logged and returned, not thrown.
    /// <paramref name="afterFirstPresent"/> hears when the first frame has been presented. <paramref name="frameTime"/>,
    /// when given, is each frame's time (a replay's recorded ones) in place of the window's.
    /// </summary>
    public Result Run(int? frames, FrameInput? script, string? screenshot, TextWriter error, Action? afterFirstPresent = null, Func<int, float>? frameTime = null)
    {
        int frame = 0;
        bool closed = false, shotTaken = false, shotFailed = false;
        try
        {
            while (frames is not { } limit || frame < limit)
            {
                if (_window.closeRequested) { closed = true; break; }
                int rate = _engine.screen.targetFrameRate;
                _window.SetTargetFrameRate(_focus.inBackground ? BackgroundFrameRate : rate < 0 ? DefaultFrameRate : rate);
                FollowWindowSize();

                _engine.input.BeginFrame();
                if (script != null) script(frame, _engine.input);
                else
                {
                    _input.Poll(_engine.input);
                    // A script counts frames: it never pauses by focus, or its events would land in the pause.
                    _focus.Follow(_engine);
                }
                if (placement != null)
                {
                    if (WindowPlacement.FullscreenAsked(_input.KeyWentDown, _input.KeyHeld)) placement.ToggleFullscreen();
                    placement.Update();
                }

                _window.BeginFrame();
                // A script counts frames, not seconds: each of its frames moves the game 1/60 s, as a headless
                // run does, so that it plays the same however fast the window draws.
                float dt = frameTime != null ? frameTime(frame) : script != null ? HeadlessRunner.FrameTime : _window.frameTime;
                _engine.RunFrame(dt, () => renderer.Draw(_engine));
                if (screenshot != null && frames is { } n && frame == n - 1)
                {
                    shotTaken = true;
                    shotFailed = !SaveScreenshot(screenshot, error);
                }
                _window.EndFrame();
                if (frame == 0) afterFirstPresent?.Invoke();
                audio.SetPaused(_engine.gamePaused);
                audio.Update();
                frame++;
                if (_engine.quitRequested) { closed = true; break; }
            }
        }
        catch (Exception e)
        {
            _engine.log.Exception(e, $"the frame loop at frame {frame}");
            return new Result(new RunOutcome(frame, e), closed, screenshot != null && !shotTaken ? !TryRedrawAndSave(screenshot, error) : shotFailed);
        }
        if (screenshot != null && !shotTaken) shotFailed = !TryRedrawAndSave(screenshot, error);
        return new Result(new RunOutcome(frame, null), closed, shotFailed);
    }

    /// <summary>Draws the scene as it stands, without running a frame, and saves that.</summary>
    private bool TryRedrawAndSave(string file, TextWriter error)
    {
        try
        {
            _window.BeginFrame();
            renderer.Draw(_engine);
            bool ok = SaveScreenshot(file, error);
            _window.EndFrame();
            return ok;
        }
        catch (Exception e)
        {
            _engine.log.Exception(e, "drawing the screenshot");
            error.WriteLine($"quorrel: the screenshot {file} cannot be written: {e.Message}");
            return false;
        }
    }

    private bool SaveScreenshot(string file, TextWriter error)
    {
        try
        {
            _window.SaveScreenshot(file);
            _engine.log.Info($"Screenshot written to {Path.GetFullPath(file)}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _engine.log.Error($"The screenshot {file} cannot be written: {e.Message}");
            error.WriteLine($"quorrel: the screenshot {file} cannot be written: {e.Message}");
            return false;
        }
    }

    private void FollowWindowSize()
    {
        int w = _window.renderWidth, h = _window.renderHeight;
        // A minimised window reports no size; the game keeps the last one.
        if (w <= 0 || h <= 0) return;
        _engine.screen.width = w;
        _engine.screen.height = h;
    }

    /// <summary>Gives the engine its silent output back, then frees the sounds and the GPU's copies.</summary>
    public void Dispose()
    {
        placement?.Save();
        _engine.screen.drawnInWindow = false;
        _engine.audioOutput = _previousAudio;
        audio.Dispose();
        renderer.Dispose();
    }
}
