using System.Runtime.InteropServices;

namespace Quorrel.Desktop;

/// <summary>
/// Whether a window can be shown at all, decided before Raylib is asked: Raylib goes on after a failed start of
/// its window system and takes the process down, so a window it cannot make must never be asked for.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>
    /// Why no window can open, or null when one can. On Linux the window library speaks X11 only (a Wayland
    /// desktop offers it through XWayland): DISPLAY must name an X server that answers and has OpenGL (GLX).
    /// Elsewhere the desktop is taken to be there.
    /// </summary>
    /// <param name="probeX">Opens the X display named by DISPLAY and asks for GLX (<see cref="ProbeX"/>); returns why that fails, or null.</param>
    public static string? WhyNoDisplay(Func<string, string?> environment, bool isLinux, Func<string?> probeX)
    {
        if (!isLinux) return null;
        if (string.IsNullOrEmpty(environment("DISPLAY")))
            return string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)"
                : "a Wayland display without X (DISPLAY is not set; the window needs X11 or XWayland)";
        return probeX();
    }

    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(), ProbeX);

    /// <summary>Opens the X display and asks it for GLX 1.3 or later, then closes it again.</summary>
    public static string? ProbeX()
    {
        string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return $"the X display \"{name}\" cannot be opened";
            try
            {
                if (glXQueryExtension(display, out _, out _) == 0) return $"the X display \"{name}\" has no OpenGL (GLX)";
                // The window library needs GLX 1.3 to choose a framebuffer.
                if (glXQueryVersion(display, out int major, out int minor) == 0 || major < 1 || (major == 1 && minor < 3))
                    return $"the X display \"{name}\" has too old an OpenGL (GLX {major}.{minor}, 1.3 needed)";
                return null;
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"the X11 or OpenGL library is missing ({e.Message})";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(nint display, out int major, out int minor);
}
