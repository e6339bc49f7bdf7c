namespace Quorrel.Desktop;

/// <summary>Whether a window can be shown at all, decided before asking the window system.</summary>
public static class DisplayCheck
{
    /// <summary>
    /// Why no window can open, or null when a display seems to be there. On Linux a window needs an X server
    /// (DISPLAY) or a Wayland compositor (WAYLAND_DISPLAY); elsewhere the desktop is taken to be there.
    /// </summary>
    public static string? WhyNoDisplay(Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        return "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
    }

    public static string? WhyNoDisplay() => WhyNoDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
}
