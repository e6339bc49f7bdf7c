using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorrel.Desktop;

/// <summary>
/// Whether a window can be shown at all, decided before Raylib is asked: Raylib goes on after a failed start of
/// its window system and takes the process down, so a window it cannot make must never be asked for. A display
/// that passes here and is gone a moment later (an X server still starting, or going away) is the window's own
/// affair: see <see cref="DesktopWindow.Open(WindowSettings, Quorrel.Engine.EngineLog, out string?)"/>.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>
    /// Why no window can open, or null when one can. On Linux the window library speaks X11 only (a Wayland
    /// desktop offers it through XWayland): DISPLAY must name an X server that answers and has OpenGL (GLX) that
    /// makes an OpenGL 3.3 context.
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

    /// <summary>
    /// Opens the X display, asks it for GLX 1.3 or later and makes the OpenGL 3.3 core context that the window
    /// will ask for (and drops it again), then closes the display.
    /// </summary>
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
                return WhyNoContext(display, name);
            }
            finally { XCloseDisplay(display); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"the X11 or OpenGL library is missing ({e.Message})";
        }
    }

    private static bool _xFailed;

    /// <summary>
    /// Raylib does not survive a window whose GL context cannot be made (it goes on with a window that is not
    /// there), so the context is tried here first, as the window library will ask for it.
    /// </summary>
    private static unsafe string? WhyNoContext(nint display, string name)
    {
        const int RenderType = 0x8011, RgbaBit = 1, DrawableType = 0x8010, WindowBit = 1, DoubleBuffer = 5;
        const int MajorVersion = 0x2091, MinorVersion = 0x2092, ProfileMask = 0x9126, CoreProfile = 1;
        int* wanted = stackalloc int[] { RenderType, RgbaBit, DrawableType, WindowBit, DoubleBuffer, 1, 0 };
        nint configs = glXChooseFBConfig(display, XDefaultScreen(display), wanted, out int count);
        if (configs == 0 || count < 1)
        {
            if (configs != 0) XFree(configs);
            return $"the X display \"{name}\" has no OpenGL framebuffer for a window";
        }
        try
        {
            var create = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)glXGetProcAddressARB("glXCreateContextAttribsARB\0"u8);
            if (create == null) return $"the X display \"{name}\" cannot make OpenGL 3.3 contexts (no GLX_ARB_create_context)";
            int* attributes = stackalloc int[] { MajorVersion, 3, MinorVersion, 3, ProfileMask, CoreProfile, 0 };
            // A refused context is an X error, and Xlib's own handler ends the process on one.
            _xFailed = false;
            var previous = XSetErrorHandler(&OnXError);
            nint context;
            try
            {
                context = create(display, *(nint*)configs, 0, 1, attributes);
                XSync(display, 0);
            }
            finally { XSetErrorHandler(previous); }
            if (context == 0 || _xFailed)
            {
                if (context != 0) glXDestroyContext(display, context);
                return $"the X display \"{name}\" cannot make an OpenGL 3.3 context";
            }
            glXDestroyContext(display, context);
            return null;
        }
        finally { XFree(configs); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint error)
    {
        _xFailed = true;
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryVersion(nint display, out int major, out int minor);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial nint glXChooseFBConfig(nint display, int screen, int* attributes, out int count);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial nint glXGetProcAddressARB(ReadOnlySpan<byte> name);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(nint display, nint context);
}
