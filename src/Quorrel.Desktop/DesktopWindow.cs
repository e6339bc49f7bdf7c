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
/// The one native window of the process (Raylib has a single window): frame begin and end, its render size,
/// the frame rate cap and screenshots. Opening it routes Raylib's log into the engine's.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static bool _open;
    private int _targetFps = int.MinValue;
    private bool _disposed;

    private DesktopWindow() { }

    /// <summary>
    /// Opens the window, or returns null with the reason when it cannot be created (no display, no GL context).
    /// Nothing else of Raylib may be used then.
    /// </summary>
    public static DesktopWindow? Open(WindowSettings settings, EngineLog log, out string? failure)
    {
        if (_open) throw new InvalidOperationException("A window is open already.");
        failure = DisplayCheck.WhyNoDisplay();
        if (failure != null) return null;

        RaylibLog.RouteTo(log);
        var flags = (ConfigFlags)0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.Antialiasing) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady())
        {
            failure = "the window cannot be created (see Raylib's warnings above)";
            return null;
        }
        _open = true;
        // Escape belongs to the game (it is the back key); only the window's close button ends the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(90, 160);
        return new DesktopWindow();
    }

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
        Raylib.CloseWindow();
        _open = false;
        RaylibLog.RouteTo(null);
    }
}
