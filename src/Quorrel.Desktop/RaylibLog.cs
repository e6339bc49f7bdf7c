using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorrel.Engine;
using Raylib_cs;

namespace Quorrel.Desktop;

/// <summary>
/// Sends Raylib's own messages of warning level and above into the engine's log; lower levels are dropped
/// inside Raylib before they are formatted.
/// </summary>
public static unsafe class RaylibLog
{
    private static volatile EngineLog? _target;
    private static bool _installed;

    /// <summary>Routes Raylib's log to this log from now on (null: drop it). Call before the window opens.</summary>
    public static void RouteTo(EngineLog? log)
    {
        _target = log;
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        // Nothing may escape into native code: an exception here would end the process.
        try
        {
            var log = _target;
            if (log == null || level < (int)TraceLogLevel.Warning) return;
            string message = "Raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            if (level >= (int)TraceLogLevel.Error) log.Error(message); else log.Warning(message);
        }
        catch (Exception) { }
    }
}
