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

    /// <summary>The portrait shape that the game is laid out for; <see cref="column"/> keeps to it.</summary>
    public const int ReferenceWidth = 1080, ReferenceHeight = 1920;

    /// <summary>
    /// The part of the screen the game plays in, in pixels (origin bottom left): the whole screen when it is no
    /// wider than <see cref="ReferenceWidth"/> by <see cref="ReferenceHeight"/>, else a centred column of that
    /// shape and the screen's full height. A landscape window thus shows the portrait game in its middle.
    /// </summary>
    public Rect column => ColumnFor(ReferenceWidth, ReferenceHeight);

    /// <summary>The centred column of the screen whose shape is at most as wide as <paramref name="shapeWidth"/> by <paramref name="shapeHeight"/>.</summary>
    public Rect ColumnFor(float shapeWidth, float shapeHeight)
    {
        int w = Math.Max(0, width), h = Math.Max(0, height);
        if (h == 0 || !(shapeWidth > 0) || !(shapeHeight > 0)) return new Rect(0, 0, w, h);
        // A screen within a pixel of the shape (a height that does not divide evenly) keeps its whole width.
        float exact = h * shapeWidth / shapeHeight;
        if (w <= exact + 1 || exact < 1) return new Rect(0, 0, w, h);
        // Whole pixels, so that the field's picture and the interface share the same edges.
        float most = MathF.Round(exact);
        return new Rect(MathF.Floor((w - most) / 2), 0, most, h);
    }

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
    /// <summary>The part of the screen the game plays in (see <see cref="ScreenState.column"/>).</summary>
    public static Rect column => Runtime.Current.screen.column;
    /// <summary>Frames per second the loop aims at; -1 leaves it to the platform (60 in the window).</summary>
    public static int targetFrameRate { get => Runtime.Current.screen.targetFrameRate; set => Runtime.Current.screen.targetFrameRate = value; }
    /// <summary>True while a window draws the frames; false headless.</summary>
    public static bool drawnInWindow => Runtime.Current.screen.drawnInWindow;
}
