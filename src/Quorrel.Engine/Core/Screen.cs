namespace Quorrel.Engine;

/// <summary>The screen that the game sees: its size in pixels and the safe area free of notches and bars.</summary>
public sealed class ScreenState
{
    public int width { get; set; } = 1080;
    public int height { get; set; } = 1920;
    private Rect? _safeArea;

    /// <summary>The safe area; the whole screen unless a platform sets an inset.</summary>
    public Rect safeArea { get => _safeArea ?? new Rect(0, 0, width, height); set => _safeArea = value; }

    /// <summary>Frames per second the loop aims at; -1 leaves it to the platform.</summary>
    public int targetFrameRate { get; set; } = -1;

    /// <summary>
    /// True while a window draws the frames; false for a run without one (a test, a script, a start without a
    /// display), whose frame times say nothing about the device. The window runner sets it.
    /// </summary>
    public bool drawnInWindow { get; set; }
}

public static class Screen
{
    public static int width => Runtime.Current.screen.width;
    public static int height => Runtime.Current.screen.height;
    public static Rect safeArea => Runtime.Current.screen.safeArea;
    /// <summary>Frames per second the loop aims at; -1 leaves it to the platform (60 in the window).</summary>
    public static int targetFrameRate { get => Runtime.Current.screen.targetFrameRate; set => Runtime.Current.screen.targetFrameRate = value; }
    /// <summary>True while a window draws the frames; false headless.</summary>
    public static bool drawnInWindow => Runtime.Current.screen.drawnInWindow;
}
