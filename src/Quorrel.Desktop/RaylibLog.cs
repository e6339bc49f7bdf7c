using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorrel.Engine;
using Raylib_cs;

namespace Quorrel.Desktop;

/// <summary>
/// Sends Raylib's own messages of warning level and above into the engine's log; lower levels are dropped
/// inside Raylib before they are formatted. While the window opens they are held back instead, so that a window
/// that cannot open costs one line in the log and not Raylib's trail of what it then failed to set up.
/// </summary>
public static unsafe class RaylibLog
{
    private static volatile EngineLog? _target;
    private static bool _installed;
    private static List<(TraceLogLevel level, string text)>? _held;

    /// <summary>Routes Raylib's log to this log from now on (null: drop it). Call before the window opens.</summary>
    public static void RouteTo(EngineLog? log)
    {
        Target(log);
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Where the messages go from now on, the callback aside.</summary>
    internal static void Target(EngineLog? log) => _target = log;

    /// <summary>Keeps the messages from now on until <see cref="Release"/>, in place of logging them.</summary>
    internal static void Hold() => _held = new();

    /// <summary>Ends <see cref="Hold"/> and hands over what came meanwhile, "Raylib: " left off.</summary>
    internal static IReadOnlyList<(TraceLogLevel level, string text)> Release()
    {
        var held = _held ?? [];
        _held = null;
        return held;
    }

    /// <summary>Writes messages to the log as they would have gone there.</summary>
    internal static void Write(EngineLog log, IEnumerable<(TraceLogLevel level, string text)> messages)
    {
        foreach (var (level, text) in messages)
            if (level >= TraceLogLevel.Error) log.Error("Raylib: " + text); else log.Warning("Raylib: " + text);
    }

    /// <summary>One message from Raylib (its callback, or a stand-in for it in tests).</summary>
    internal static void Receive(TraceLogLevel level, string text)
    {
        if (level < TraceLogLevel.Warning) return;
        if (_held is { } held) { held.Add((level, text)); return; }
        if (_target is { } log) Write(log, [(level, text)]);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code: an exception here would end the process.
        using var managed = NativeFaultGuard.Managed();
        try
        {
            if (level < (int)TraceLogLevel.Warning || (_target == null && _held == null)) return;
            Receive((TraceLogLevel)level, Logging.GetLogMessage((nint)text, (nint)args));
        }
        catch (Exception) { }
    }
}
