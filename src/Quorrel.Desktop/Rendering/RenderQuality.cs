using System.Runtime.InteropServices;
using Quorrel.Engine;

namespace Quorrel.Desktop.Rendering;

/// <summary>What the renderer does at one quality level.</summary>
/// <param name="multisampling">Edges are smoothed by the window's 4x multisampling (when the window was opened with it).</param>
/// <param name="particleStride">One particle in this many is drawn, each of them larger so that a burst keeps its mass.</param>
public readonly record struct RenderPreset(bool multisampling, int particleStride);

/// <summary>
/// The renderer's presets for the engine's quality levels:
///
/// | level | multisampling | particles drawn |
/// |---|---|---|
/// | 0 | off | one in four |
/// | 1 | off | one in three |
/// | 2 (low end: the first launch measures at it) | off | one in two |
/// | 3 (the default, and high end) | 4x | all |
///
/// Multisampling is a property of the window's framebuffer, fixed when the window opens; what a level can
/// change while it runs is whether drawing uses the samples, which is switched in GL itself.
/// </summary>
public static class RenderQuality
{
    private static readonly RenderPreset[] Presets =
    [
        new(false, 4),
        new(false, 3),
        new(false, 2),
        new(true, 1),
    ];

    public static RenderPreset For(int level) => Presets[Math.Clamp(level, 0, Presets.Length - 1)];
}

/// <summary>
/// Switches the use of the window's multisampled framebuffer on and off (GL_MULTISAMPLE). Raylib offers only
/// the flag at window creation, so the call goes to the system's GL library, which serves the context that
/// Raylib made current on this thread.
/// </summary>
internal static unsafe class GlMultisample
{
    private const uint Multisample = 0x809D, SampleCount = 0x80A9;
    private static bool _tried;
    private static delegate* unmanaged<uint, void> _enable, _disable;
    private static delegate* unmanaged<uint, int*, void> _getInteger;

    /// <summary>Switches multisampling; false when the GL library or its functions cannot be found.</summary>
    public static bool TrySet(bool on, EngineLog log)
    {
        if (!Load(log)) return false;
        if (on) _enable(Multisample);
        else _disable(Multisample);
        return true;
    }

    /// <summary>Samples per pixel of the current framebuffer (0 without multisampling), or null when unknown.</summary>
    public static int? Samples(EngineLog log)
    {
        if (!Load(log) || _getInteger == null) return null;
        int n = 0;
        _getInteger(SampleCount, &n);
        return n;
    }

    private static bool Load(EngineLog log)
    {
        if (_tried) return _enable != null;
        _tried = true;
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(name, out var lib)
            && NativeLibrary.TryGetExport(lib, "glEnable", out var enable)
            && NativeLibrary.TryGetExport(lib, "glDisable", out var disable))
        {
            _enable = (delegate* unmanaged<uint, void>)enable;
            _disable = (delegate* unmanaged<uint, void>)disable;
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var get)) _getInteger = (delegate* unmanaged<uint, int*, void>)get;
            return true;
        }
        log.Warning($"The GL library ({name}) cannot be reached: multisampling stays as the window opened, whatever the quality level.");
        return false;
    }
}
