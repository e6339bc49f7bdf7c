using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorrel.Desktop;

/// <summary>
/// OpenGL functions that do nothing, loaded into Raylib before it opens its window. Raylib's InitWindow carries on
/// after its window system has failed to start and sets up its GL state all the same; with no context those GL
/// entry points are null and the process dies. With these in place a failed start only draws into nothing, and
/// the caller, seeing no ready window, calls nothing more. A window that does open loads the driver's functions
/// over these.
/// </summary>
internal static unsafe class GlStandIn
{
    private const uint NumExtensions = 0x821D;
    private static byte* _version, _extension;

    public static void Load()
    {
        // One function for every signature needs a convention where the caller clears the arguments away;
        // 32-bit Windows GL has the callee do it.
        if (RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64)) return;
        // The loader reads the version and the extensions before it fills anything in: it gets a version 3.3 with
        // one extension that nothing asks for.
        _version = _version != null ? _version : Keep("3.3 stand-in\0"u8);
        _extension = _extension != null ? _extension : Keep("GL_QUORREL_stand_in\0"u8);
        Rlgl.LoadExtensions((delegate* unmanaged[Cdecl]<sbyte*, nint>)&Lookup);
    }

    private static byte* Keep(ReadOnlySpan<byte> text)
    {
        var p = (byte*)NativeMemory.Alloc((nuint)text.Length);
        text.CopyTo(new Span<byte>(p, text.Length));
        return p;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint Lookup(sbyte* name)
    {
        // The C calling conventions leave the arguments to the caller, so one function without any serves every
        // signature; it answers 0 (no object, no location, false).
        using var managed = NativeFaultGuard.Managed();
        try
        {
            return (name != null ? new string(name) : null) switch
            {
                "glGetString" => (nint)(delegate* unmanaged[Cdecl]<uint, nint>)&GetString,
                "glGetStringi" => (nint)(delegate* unmanaged[Cdecl]<uint, uint, nint>)&GetStringi,
                "glGetIntegerv" => (nint)(delegate* unmanaged[Cdecl]<uint, int*, void>)&GetIntegerv,
                _ => (nint)(delegate* unmanaged[Cdecl]<nint>)&Nothing,
            };
        }
        catch (Exception) { return (nint)(delegate* unmanaged[Cdecl]<nint>)&Nothing; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint Nothing() => 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint GetString(uint name) => (nint)_version;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint GetStringi(uint name, uint index) => (nint)_extension;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void GetIntegerv(uint name, int* value)
    {
        // Whatever is asked for reads 0, not what happened to be in the caller's variable.
        if (value != null) *value = name == NumExtensions ? 1 : 0;
    }
}
