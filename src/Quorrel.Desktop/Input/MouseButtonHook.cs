using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorrel.Desktop.Input;

/// <summary>A press or release of a mouse button as the window library reported it, with the mouse where it was then (window coordinates).</summary>
public readonly record struct ButtonEvent(MouseButton button, bool pressed, Vector2 position);

/// <summary>
/// Every press and release of the mouse buttons as GLFW reports them, in order. Raylib keeps only whether a
/// button is down after the last event of a poll, so a click whose press and release both arrive between two
/// frames (a touchpad's tap, a fast click, automation) leaves nothing behind: IsMouseButtonDown, and
/// IsMouseButtonPressed and Released too, never see it. GLFW's own callback does. Ours takes the place of Raylib's
/// and hands it every event. Raylib exports nothing of GLFW, so the setter is found in the library's symbol
/// table; where it is not there, the window falls back on the state once a frame.
/// </summary>
internal static unsafe class MouseButtonHook
{
    // Far more than anyone clicks between two frames; a stalled frame loop cannot make the list grow without end.
    private const int Capacity = 256;

    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>> _set;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static nint _window;
    private static readonly List<ButtonEvent> Events = new();

    public static bool installed => _window != 0;

    /// <summary>Sets the callback on the open window; returns why it cannot, or null when it is set.</summary>
    public static string? Install()
    {
        if (_window != 0) return null;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)) return "Raylib's library cannot be looked into";
        try
        {
            nint set = NativeSymbols.Find(library, "IsMouseButtonDown", "GetWindowHandle", "glfwSetMouseButtonCallback", out string? why);
            if (set == 0) return why;
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return "the window has no handle";
            var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)set;
            var previous = setter(window, &OnButton);
            if (previous == null)
            {
                // Not the GLFW that Raylib set its callbacks in: leave it as it was.
                setter(window, null);
                return "the window's callbacks are not Raylib's";
            }
            Events.Clear();
            _set = setter;
            _previous = previous;
            _window = window;
            return null;
        }
        finally { NativeLibrary.Free(library); }
    }

    /// <summary>Gives the window Raylib's callback back; call before the window closes.</summary>
    public static void Remove()
    {
        if (_window == 0) return;
        _set(_window, _previous);
        _window = 0;
        _previous = null;
        Events.Clear();
    }

    /// <summary>Moves the events since the last call into the list, oldest first.</summary>
    public static void TakeEvents(List<ButtonEvent> into)
    {
        into.AddRange(Events);
        Events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // Nothing may escape into native code: an exception here would end the process.
        try
        {
            var previous = _previous;
            if (previous != null) previous(window, button, action, mods);
            const int Release = 0, Press = 1;
            if (action is Release or Press && Events.Count < Capacity)
                Events.Add(new ButtonEvent((MouseButton)button, action == Press, Raylib.GetMousePosition()));
        }
        catch (Exception) { }
    }
}
