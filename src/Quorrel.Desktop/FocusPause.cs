using Quorrel.Engine;

namespace Quorrel.Desktop;

/// <summary>
/// Pauses the game while its window is in the background, as a phone pauses an application sent there: from
/// the frame in which the window loses the focus or is minimised until the frame in which the player is back.
/// A window that has never been focused or minimised (a virtual screen without a window manager does neither)
/// does not count as left behind for want of the focus.
/// </summary>
public sealed class FocusPause
{
    private readonly IWindowSystem _window;
    // Once focused or minimised, a window manager is at work and the lack of focus means the player left.
    private bool _managed;

    public FocusPause(IWindowSystem window) => _window = window;

    /// <summary>The window is in the background and the pause for it is held.</summary>
    public bool inBackground { get; private set; }

    /// <summary>Reads the window's focus and holds or releases the pause; call once a frame, before the frame runs.</summary>
    public void Follow(Runtime engine)
    {
        bool focused = _window.IsFocused(), minimized = _window.IsMinimized();
        if (focused || minimized) _managed = true;
        bool background = minimized || (_managed && !focused);
        if (background == inBackground) return;
        inBackground = background;
        if (background)
        {
            engine.HoldPause(PauseReason.Focus);
            engine.log.Info(minimized ? "The window was minimised: the game pauses." : "The window lost the focus: the game pauses.");
        }
        else
        {
            engine.ReleasePause(PauseReason.Focus);
            engine.log.Info("The window is back in focus: the game resumes.");
        }
    }
}
