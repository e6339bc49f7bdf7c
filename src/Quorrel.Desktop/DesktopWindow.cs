using Quorrel.Desktop.Input;
using Quorrel.Engine;
using Raylib_cs;

namespace Quorrel.Desktop;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Quorrel";
    public bool Resizable { get; init; } = true;
    /// <summary>Four samples per pixel, where the driver has them.</summary>
    public bool Antialiasing { get; init; } = true;
}

/// <summary>
/// The native steps of opening and closing the window, apart from the decisions between them so that those can
/// be tried without a display.
/// </summary>
public interface IWindowSystem
{
    /// <summary>
    /// Holds from the display check until the start has been asked whether it is ready: a fault in the native
    /// window libraries meanwhile is one line in the log and exit code 1, not a crash (<see cref="NativeFaultGuard"/>).
    /// </summary>
    IDisposable GuardStart(EngineLog log);

    /// <summary>Why no window can open, or null when one may be tried.</summary>
    string? WhyNoDisplay();

    /// <summary>Sends the window library's own messages to the log from now on (null: drops them).</summary>
    void RouteLog(EngineLog? log);

    /// <summary>Asks the window library for the window; <see cref="IsReady"/> then says whether it came.</summary>
    void Start(WindowSettings settings);

    bool IsReady();

    /// <summary>Settles the open window: the keys it keeps for itself, its smallest size, its mouse buttons.</summary>
    void Configure(EngineLog log);

    /// <summary>The open window's place and the monitors, where the system can move the window (null: it cannot).</summary>
    IWindowPlacementBackend? Placement => null;

    void Close();

    /// <summary>The open window has the keyboard focus.</summary>
    bool IsFocused() => true;

    bool IsMinimized() => false;
}

/// <summary>The window through Raylib.</summary>
public sealed class RaylibWindowSystem : IWindowSystem
{
    public static RaylibWindowSystem Instance { get; } = new();

    // Set from a start until the window closes: Raylib cannot be asked again after a start that failed, its
    // state is that of a half start.
    private bool _started;

    private RaylibWindowSystem() { }

    private IDisposable? _watch;

    public IDisposable GuardStart(EngineLog log)
    {
        var faults = NativeFaultGuard.Enter(library =>
            log.Error($"No window: the window system failed inside {library} while the window opened (the X display went away); the program ends."));
        var loss = DisplayLoss.Watch(() => log.Error("No window: the X display went away while the window opened; the program ends."));
        return new Both(faults, loss);
    }

    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public void Dispose()
        {
            second.Dispose();
            first.Dispose();
        }
    }

    public string? WhyNoDisplay()
    {
        if (_started) return "the window library failed to start earlier in this run";
        using (NativeFaultGuard.Native()) return DisplayCheck.WhyNoDisplay();
    }

    public void RouteLog(EngineLog? log) => RaylibLog.RouteTo(log);

    public void Start(WindowSettings settings)
    {
        var flags = (ConfigFlags)0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        _started = true;
        // Raylib sets up its GL state even when its window system has just failed to start (the display went
        // away after the check, or the X server was not ready yet): that must not run into null GL functions.
        GlStandIn.Load();
        using (NativeFaultGuard.Native()) Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
    }

    public bool IsReady() => Raylib.IsWindowReady();

    public IWindowPlacementBackend Placement => RaylibWindowPlacement.Instance;

    public void Configure(EngineLog log)
    {
        // Escape belongs to the game (it is the back key); only the window's close button ends the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        _watch = DisplayLoss.Watch(() => log.Error("The X display went away: the window is gone and the program ends."));
        if (MouseButtonHook.Install() is { } why)
            log.Info($"The window reports mouse buttons once a frame: {why}; a click shorter than a frame may be missed.");
    }

    public bool IsFocused() => Raylib.IsWindowFocused();

    public bool IsMinimized() => Raylib.IsWindowMinimized();

    public void Close()
    {
        MouseButtonHook.Remove();
        Raylib.CloseWindow();
        _watch?.Dispose();
        _watch = null;
        _started = false;
    }
}

/// <summary>
/// The one native window of the process (Raylib has a single window): frame begin and end, its render size,
/// the frame rate cap and screenshots. Opening it routes Raylib's log into the engine's.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static bool _open;
    private readonly IWindowSystem _system;
    private int _targetFps = int.MinValue;
    private bool _disposed;

    private DesktopWindow(IWindowSystem system) => _system = system;

    /// <summary>The native steps behind this window; its focus and minimised state are read through it.</summary>
    public IWindowSystem system => _system;

    /// <summary>
    /// Opens the window, or returns null with the reason when it cannot be created (no display, no GL context).
    /// Nothing else of Raylib may be used then.
    /// </summary>
    public static DesktopWindow? Open(WindowSettings settings, EngineLog log, out string? failure) =>
        Open(settings, log, RaylibWindowSystem.Instance, out failure);

    /// <inheritdoc cref="Open(WindowSettings, EngineLog, out string?)"/>
    public static DesktopWindow? Open(WindowSettings settings, EngineLog log, IWindowSystem system, out string? failure)
    {
        if (_open) throw new InvalidOperationException("A window is open already.");
        IReadOnlyList<(TraceLogLevel level, string text)> said;
        bool ready = false;
        using (system.GuardStart(log))
        {
            failure = system.WhyNoDisplay();
            if (failure != null) return null;

            system.RouteLog(log);
            RaylibLog.Hold();
            try
            {
                system.Start(settings);
                ready = system.IsReady();
            }
            finally
            {
                said = RaylibLog.Release();
                if (ready) RaylibLog.Write(log, said);
            }
        }
        if (!ready)
        {
            // One line, named by the library's first complaint; what follows it is the fallout of the failed start.
            failure = said.Count > 0
                ? $"the window library cannot open the window ({said[0].text})"
                : "the window library cannot open the window";
            system.RouteLog(null);
            return null;
        }
        _open = true;
        system.Configure(log);
        return new DesktopWindow(system);
    }

    /// <summary>The window's place and the monitors, when the window system can move it.</summary>
    public IWindowPlacementBackend? placement => _system.Placement;

    /// <summary>The size of the picture in pixels (the framebuffer), which is the screen the game sees.</summary>
    public int renderWidth => Raylib.GetRenderWidth();
    public int renderHeight => Raylib.GetRenderHeight();

    /// <summary>The window's close button was pressed (or the system asked it to close).</summary>
    public bool closeRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds the previous frame took, as measured by Raylib (0 before the first frame ends).</summary>
    public float frameTime => Raylib.GetFrameTime();

    /// <summary>Caps the frame rate; 0 or less runs as fast as it can.</summary>
    public void SetTargetFrameRate(int fps)
    {
        if (fps < 0) fps = 0;
        if (fps == _targetFps) return;
        _targetFps = fps;
        Raylib.SetTargetFPS(fps);
    }

    public void BeginFrame() => Raylib.BeginDrawing();

    /// <summary>Presents the frame, waits for the frame rate cap and reads the window's events.</summary>
    public void EndFrame() => Raylib.EndDrawing();

    /// <summary>
    /// Saves what has been drawn in this frame so far as a PNG (call before <see cref="EndFrame"/>), through a
    /// temporary file so that a failed save leaves no half file. Throws IOException when it cannot be written.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        // Raylib picks the format by the extension, so the temporary name ends in .png whatever the target's does.
        string temp = full + ".tmp.png";
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.IsImageValid(image)) throw new IOException("the screen could not be read");
            if (!Raylib.ExportImage(image, temp)) throw new IOException("the PNG could not be written");
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _system.Close();
        _open = false;
        _system.RouteLog(null);
    }
}
