using Quorrel.Engine;

namespace Quorrel.Desktop;

/// <summary>
/// Pauses the game while its window is in the background, as a phone pauses an application sent there: from
/// the frame in which the window loses the focus or is minimised until the frame in which the player is back.
/// A window that has never had the focus (a virtual screen without a window manager gives it none) does not
/// count as left behind, unless it is minimised.
/// </summary>
public sealed class FocusPause
{
    private readonly IWindowSystem _window;
    private bool _seenFocus;

    public FocusPause(IWindowSystem window) => _window = window;

    /// <summary>The window is in the background and the pause for it is held.</summary>
    public bool inBackground { get; private set; }

    /// <summary>Reads the window's focus and holds or releases the pause; call once a frame, before the frame runs.</summary>
    public void Follow(Runtime engine)
    {
        bool focused = _window.IsFocused(), minimized = _window.IsMinimized();
        if (focused && !minimized) _seenFocus = true;
        bool background = minimized || (_seenFocus && !focused);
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
