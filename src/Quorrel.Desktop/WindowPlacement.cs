using System.Globalization;
using Quorrel.Engine;
using Raylib_cs;

namespace Quorrel.Desktop;

/// <summary>A monitor's part of the desktop, in the window system's units.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window stands: its position and size while it is a window (kept while it is fullscreen, to come
/// back to), and whether it is fullscreen.
/// </summary>
public readonly record struct WindowGeometry(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Width}x{Height} at {X},{Y}{(Fullscreen ? ", fullscreen" : "")}");
}

/// <summary>The window and the monitors as the window library reports them: Raylib, or a stand-in in tests.</summary>
public interface IWindowPlacementBackend
{
    IReadOnlyList<MonitorArea> Monitors();
    /// <summary>The monitor the window is on (by its centre), an index into <see cref="Monitors"/>.</summary>
    int CurrentMonitor();
    (int X, int Y) Position();
    /// <summary>The window's size in the window system's units.</summary>
    (int Width, int Height) Size();
    bool IsBorderless();
    void Move(int x, int y);
    void Resize(int width, int height);
    /// <summary>Between a window and a borderless window covering the monitor it is on; the library keeps the window's place to come back to.</summary>
    void ToggleBorderless();
}

/// <summary>The open Raylib window.</summary>
public sealed class RaylibWindowPlacement : IWindowPlacementBackend
{
    public static RaylibWindowPlacement Instance { get; } = new();

    private RaylibWindowPlacement() { }

    public IReadOnlyList<MonitorArea> Monitors()
    {
        int n = Raylib.GetMonitorCount();
        var list = new List<MonitorArea>(n);
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    public int CurrentMonitor() => Raylib.GetCurrentMonitor();

    public (int X, int Y) Position()
    {
        var p = Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y);
    }

    public (int Width, int Height) Size() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    public bool IsBorderless() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    public void Move(int x, int y) => Raylib.SetWindowPosition(x, y);
    public void Resize(int width, int height)
    {
        var (w, h) = Size();
        if (w == width && h == height) return;
        Raylib.SetWindowSize(width, height);
        // The picture takes the new size once the window system has answered; the game's first frame must see it.
        for (int i = 0; i < 50 && (Raylib.GetRenderWidth() != (int)(width * Raylib.GetWindowScaleDPI().X)
                                   || Raylib.GetRenderHeight() != (int)(height * Raylib.GetWindowScaleDPI().Y)); i++)
        {
            Thread.Sleep(2);
            Raylib.PollInputEvents();
        }
    }
    public void ToggleBorderless() => Raylib.ToggleBorderlessWindowed();
}

/// <summary>
/// Remembers the window's geometry between launches in the preference store, restores it at the start, and
/// switches between the window and borderless fullscreen. A stored value that does not read, or that is beyond any
/// window, is ignored with one line in the log; a position that no monitor shows any more, or a size larger than
/// every monitor, gives way to the default (the size the window opened at, centred on its monitor).
/// </summary>
public sealed class WindowPlacement
{
    public const string KeyX = "windowX", KeyY = "windowY", KeyWidth = "windowWidth", KeyHeight = "windowHeight",
        KeyFullscreen = "windowFullscreen";

    /// <summary>The window's smallest size (as the window system is told) and the largest side anyone has.</summary>
    public const int MinWidth = 90, MinHeight = 160, MaxSide = 16384;

    /// <summary>How far off the desktop a position may be at most; beyond it, it is no position of a real window.</summary>
    public const int MaxOffset = 1 << 20;

    /// <summary>Pixels of the window that a monitor must show, each way, for the window to be found and moved.</summary>
    public const int MustShow = 48;

    /// <summary>Frames the geometry must stay the same before it is stored: a window being dragged is not written each frame.</summary>
    public const int SettleFrames = 30;

    private static readonly string[] Keys = [KeyX, KeyY, KeyWidth, KeyHeight, KeyFullscreen];

    private readonly IWindowPlacementBackend _window;
    private readonly PreferenceStore _prefs;
    private readonly EngineLog _log;
    private WindowGeometry _seen, _accounted;
    private (int X, int Y, int Width, int Height) _windowed;
    private int _settled;

    /// <summary>Starts keeping the open window's geometry: what it is now counts as stored.</summary>
    public WindowPlacement(IWindowPlacementBackend window, PreferenceStore prefs, EngineLog log)
    {
        _window = window;
        _prefs = prefs;
        _log = log;
        _windowed = WindowedNow();
        _seen = _accounted = Now();
    }

    /// <summary>
    /// The geometry in the store, or null when there is none or it does not read; then <paramref name="why"/> says
    /// why, in a line for the log (null when the store holds no geometry at all).
    /// </summary>
    public static WindowGeometry? Read(PreferenceStore prefs, out string? why)
    {
        why = null;
        if (!Keys.Any(prefs.HasKey)) return null;
        var values = new int[Keys.Length];
        for (int i = 0; i < Keys.Length; i++)
        {
            var key = Keys[i];
            if (!prefs.HasKey(key)) return Ignored(out why, $"\"{key}\" is missing");
            // A default that the store hands back both times is no number of the store's.
            int v = prefs.GetInt(key, int.MinValue);
            if (v == int.MinValue && prefs.GetInt(key, 0) == 0) return Ignored(out why, $"\"{key}\" is not a number");
            values[i] = v;
        }
        int x = values[0], y = values[1], w = values[2], h = values[3], full = values[4];
        if (w < MinWidth || h < MinHeight || w > MaxSide || h > MaxSide)
            return Ignored(out why, string.Create(CultureInfo.InvariantCulture, $"the size {w}x{h} is no window's"));
        if (Math.Abs((long)x) > MaxOffset || Math.Abs((long)y) > MaxOffset)
            return Ignored(out why, string.Create(CultureInfo.InvariantCulture, $"the position {x},{y} is off any desktop"));
        if (full is not (0 or 1))
            return Ignored(out why, string.Create(CultureInfo.InvariantCulture, $"\"{KeyFullscreen}\" is {full}, neither 0 nor 1"));
        return new WindowGeometry(x, y, w, h, full == 1);
    }

    private static WindowGeometry? Ignored(out string why, string reason)
    {
        why = $"The remembered window geometry is ignored: {reason}.";
        return null;
    }

    /// <summary>
    /// Puts the open window where the geometry says, as far as the monitors allow, then takes it as stored. A size
    /// larger than every monitor gives way to <paramref name="defaultWidth"/> by <paramref name="defaultHeight"/>,
    /// a position that no monitor shows to the middle of the window's monitor.
    /// </summary>
    public void Restore(WindowGeometry stored, int defaultWidth, int defaultHeight)
    {
        var monitors = _window.Monitors();
        if (monitors.Count == 0)
        {
            _log.Warning("The remembered window geometry is ignored: the window system reports no monitor.");
            return;
        }
        int w = stored.Width, h = stored.Height;
        bool moved = true;
        if (!monitors.Any(m => w <= m.Width && h <= m.Height))
        {
            _log.Info($"The remembered window size {w}x{h} is larger than every monitor: the window opens at its default size.");
            (w, h, moved) = (defaultWidth, defaultHeight, false);
        }
        else if (!monitors.Any(m => Shows(m, stored)))
        {
            _log.Info($"No monitor shows the remembered window position {stored.X},{stored.Y} any more: the window opens in the middle of its monitor.");
            moved = false;
        }
        _window.Resize(w, h);
        if (moved) _window.Move(stored.X, stored.Y);
        else
        {
            var m = monitors[Math.Clamp(_window.CurrentMonitor(), 0, monitors.Count - 1)];
            _window.Move(m.X + (m.Width - w) / 2, m.Y + (m.Height - h) / 2);
        }
        _windowed = WindowedNow();
        if (stored.Fullscreen && !_window.IsBorderless()) _window.ToggleBorderless();
        _seen = _accounted = Now();
    }

    private static bool Shows(MonitorArea m, WindowGeometry g)
    {
        long across = Math.Min((long)m.X + m.Width, (long)g.X + g.Width) - Math.Max(m.X, g.X);
        long down = Math.Min((long)m.Y + m.Height, (long)g.Y + g.Height) - Math.Max(m.Y, g.Y);
        return across >= Math.Min(MustShow, g.Width) && down >= Math.Min(MustShow, g.Height);
    }

    /// <summary>F11, or Enter with Alt held, went down this frame.</summary>
    public static bool FullscreenAsked(Func<KeyboardKey, bool> wentDown, Func<KeyboardKey, bool> held) =>
        wentDown(KeyboardKey.F11)
        || (wentDown(KeyboardKey.Enter) || wentDown(KeyboardKey.KpEnter)) && (held(KeyboardKey.LeftAlt) || held(KeyboardKey.RightAlt));

    /// <summary>Switches between the window and borderless fullscreen on the monitor the window is on.</summary>
    public void ToggleFullscreen()
    {
        if (!_window.IsBorderless()) _windowed = WindowedNow();
        _window.ToggleBorderless();
        _log.Info(_window.IsBorderless() ? $"Fullscreen on monitor {_window.CurrentMonitor()}." : "Back to the window.");
    }

    /// <summary>Once a frame: stores the geometry once it has stayed the same for <see cref="SettleFrames"/> frames after a change.</summary>
    public void Update()
    {
        var now = Now();
        if (now != _seen)
        {
            _seen = now;
            _settled = 0;
            return;
        }
        if (now != _accounted && ++_settled >= SettleFrames) Store(now);
    }

    /// <summary>At exit: stores what has changed and not been stored yet.</summary>
    public void Save()
    {
        var now = Now();
        if (now != _accounted) Store(now);
    }

    private void Store(WindowGeometry g)
    {
        _prefs.SetInt(KeyX, g.X);
        _prefs.SetInt(KeyY, g.Y);
        _prefs.SetInt(KeyWidth, g.Width);
        _prefs.SetInt(KeyHeight, g.Height);
        _prefs.SetInt(KeyFullscreen, g.Fullscreen ? 1 : 0);
        _accounted = g;
    }

    private (int X, int Y, int Width, int Height) WindowedNow()
    {
        var (x, y) = _window.Position();
        var (w, h) = _window.Size();
        return (x, y, w, h);
    }

    /// <summary>The geometry now; while fullscreen, the window's place is the one it had before.</summary>
    private WindowGeometry Now()
    {
        if (_window.IsBorderless())
            return new WindowGeometry(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height, true);
        _windowed = WindowedNow();
        return new WindowGeometry(_windowed.X, _windowed.Y, _windowed.Width, _windowed.Height, false);
    }
}
