using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorrel.Desktop;

/// <summary>
/// An X server that goes away under an open connection ends the process in Xlib with exit code 1 whatever anyone
/// does; while watched, that end is one line of ours first, in place of Xlib's two about the lost connection.
/// </summary>
public static unsafe partial class DisplayLoss
{
    private static readonly object Gate = new();
    private static readonly List<Action> Watchers = new();
    private static bool _installed;

    /// <summary>Until the scope is disposed, <paramref name="onLost"/> writes the line when the X connection is lost (the latest watcher's alone).</summary>
    public static IDisposable Watch(Action onLost)
    {
        if (!OperatingSystem.IsLinux()) return new Scope(null);
        lock (Gate)
        {
            if (!_installed)
            {
                try { XSetIOErrorHandler(&OnLost); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return new Scope(null); }
                _installed = true;
            }
            Watchers.Add(onLost);
        }
        return new Scope(onLost);
    }

    private sealed class Scope(Action? watcher) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done || watcher == null) return;
            _done = true;
            lock (Gate) Watchers.Remove(watcher);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnLost(nint display)
    {
        // Xlib ends the process when this returns; nothing may escape into it before.
        using var managed = NativeFaultGuard.Managed();
        try
        {
            Action? watcher;
            lock (Gate) watcher = Watchers.Count > 0 ? Watchers[^1] : null;
            watcher?.Invoke();
        }
        catch (Exception) { }
        return 0;
    }

    // Left in place once set: with no watcher it says nothing, and Xlib ends the process as before.
    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<nint, int> XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
