using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quorrel.Desktop;

/// <summary>
/// While the window opens, a fault inside the X or OpenGL client libraries ends the process with one line and exit
/// code 1 in place of a crash. The X server can go away at any moment of the start (a virtual screen that is shut
/// down, a server still starting), and Mesa's GLX then reads the reply to its MIT-SHM query on the dropped connection
/// without checking that there is one, in the display check and in the window library's own start alike: no check
/// done beforehand can close that gap.
/// <para>
/// The signal handler is a few instructions of machine code, not managed code: a fault in managed code (a
/// NullReferenceException to be) arrives on a thread that runs managed code, which must not enter managed code
/// again. The handler hands the fault to <see cref="OnFault"/> only when it comes from the thread that is inside one
/// of the guarded native calls (<see cref="Native"/>); every other fault goes on to the handler that was there
/// before, the runtime's, as if the guard were not there. Only on 64-bit x86 Linux; elsewhere it does nothing.
/// </para>
/// </summary>
public static unsafe partial class NativeFaultGuard
{
    private const int SigSegv = 11;
    private const int SaSigInfo = 4, SaOnStack = 0x08000000;
    // glibc's ucontext_t on x86-64: flags, link and the signal stack (40 bytes), then the registers, RIP the 17th.
    private const int RipOffset = 40 + 16 * 8;

    [StructLayout(LayoutKind.Sequential)]
    private struct SigAction
    {
        public nint handler;
        public fixed ulong mask[16];
        public int flags;
        public nint restorer;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public byte* fileName;
        public nint fileBase;
        public byte* symbolName;
        public nint symbol;
    }

    private static readonly object Gate = new();
    private static int _depth;
    private static SigAction _previous;
    private static Action<string>? _onFault;
    // The thread inside a guarded native call, 0 when none is; read by the machine code.
    private static int* _inNative;
    private static byte* _stub;
    private static nint _stubChainsTo;

    public static bool Supported => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>
    /// Guards the native calls made in <see cref="Native"/> scopes until the returned scope is disposed: a fault in
    /// a window library then calls <paramref name="onFault"/> with the library's file name (it should write its line
    /// and return) and ends the process with exit code 1. Scopes may nest; the outermost one's
    /// <paramref name="onFault"/> holds.
    /// </summary>
    public static Scope Enter(Action<string> onFault)
    {
        if (!Supported) return default;
        lock (Gate)
        {
            if (_depth == 0)
            {
                if (!Install()) return default;
                _onFault = onFault;
            }
            _depth++;
        }
        return new Scope(true);
    }

    public readonly struct Scope(bool entered) : IDisposable
    {
        public void Dispose()
        {
            if (!entered) return;
            lock (Gate)
            {
                if (--_depth == 0) Restore();
            }
        }
    }

    /// <summary>
    /// The calling thread is in native code of the window libraries until the scope is disposed. Only native calls
    /// may run in it: a callback into managed code leaves it for its own time (<see cref="Managed"/>).
    /// </summary>
    public static NativeScope Native() => _inNative == null ? default : Mark(Tid());

    /// <summary>A callback from the native code back into managed code: out of <see cref="Native"/> until disposed.</summary>
    public static NativeScope Managed() => _inNative == null || *_inNative == 0 || *_inNative != Tid() ? default : Mark(0);

    private static NativeScope Mark(int tid)
    {
        int before = *_inNative;
        *_inNative = tid;
        return new NativeScope(before, true);
    }

    public readonly struct NativeScope(int before, bool marked) : IDisposable
    {
        public void Dispose()
        {
            if (marked && _inNative != null) *_inNative = before;
        }
    }

    /// <summary>Whether a fault at an instruction in this library file (its name, without the folder) is the window's.</summary>
    public static bool IsWindowLibrary(ReadOnlySpan<byte> fileName)
    {
        int slash = fileName.LastIndexOf((byte)'/');
        if (slash >= 0) fileName = fileName[(slash + 1)..];
        // Xlib, XCB and their extensions, GLVND and Mesa with its drivers and LLVM, the DRM helpers, and Raylib with
        // the GLFW inside it.
        return fileName.StartsWith("libX"u8) || fileName.StartsWith("libxcb"u8) || fileName.StartsWith("libGL"u8) || fileName.StartsWith("libEGL"u8)
            || fileName.StartsWith("libglapi"u8) || fileName.StartsWith("libgallium"u8) || fileName.IndexOf("_dri.so"u8) >= 0
            || fileName.StartsWith("libLLVM"u8) || fileName.StartsWith("libdrm"u8) || fileName.StartsWith("libxshmfence"u8)
            || fileName.StartsWith("libraylib"u8);
    }

    private static bool Install()
    {
        SigAction old;
        if (sigaction(SigSegv, null, &old) != 0) return false;
        // Only a handler of the runtime's kind can be gone on to from machine code.
        if ((old.flags & SaSigInfo) == 0 || old.handler is 0 or 1) return false;
        if (_inNative == null) _inNative = (int*)NativeMemory.AllocZeroed(sizeof(int));
        if (_stub == null || _stubChainsTo != old.handler)
        {
            byte* stub = Stub(old.handler);
            if (stub == null) return false;
            _stub = stub;
            _stubChainsTo = old.handler;
        }
        var ours = old;
        ours.handler = (nint)_stub;
        // On the faulting thread's own stack: the runtime's alternate one is small for what the guarded end writes.
        ours.flags = (old.flags | SaSigInfo) & ~SaOnStack;
        if (sigaction(SigSegv, &ours, null) != 0) return false;
        _previous = old;
        return true;
    }

    private static void Restore()
    {
        fixed (SigAction* previous = &_previous)
            if (previous->handler != 0) sigaction(SigSegv, previous, null);
        _previous = default;
        _onFault = null;
    }

    /// <summary>
    /// The handler's machine code: the thread's id against the one inside a guarded native call; on a match on to
    /// <see cref="OnFault"/>, else on to <paramref name="chain"/>, with the signal's three arguments as they came.
    /// </summary>
    private static byte* Stub(nint chain)
    {
        const int Size = 4096;
        var page = (byte*)mmap(0, Size, 3 /* read, write */, 0x22 /* private, anonymous */, -1, 0);
        if (page == (byte*)-1) return null;
        var code = new List<byte>();
        code.AddRange([0xB8, 0xBA, 0x00, 0x00, 0x00]);              // mov eax, SYS_gettid
        code.AddRange([0x0F, 0x05]);                                // syscall (keeps rdi, rsi, rdx)
        code.AddRange([0x48, 0xB9]); code.AddRange(BitConverter.GetBytes((long)_inNative)); // mov rcx, &inNative
        code.AddRange([0x3B, 0x01]);                                // cmp eax, [rcx]
        code.AddRange([0x75, 0x0C]);                                // jne chain
        code.AddRange([0x48, 0xB8]); code.AddRange(BitConverter.GetBytes((long)(nint)(delegate* unmanaged[Cdecl]<int, nint, nint, void>)&OnFault));
        code.AddRange([0xFF, 0xE0]);                                // jmp rax
        code.AddRange([0x48, 0xB8]); code.AddRange(BitConverter.GetBytes((long)chain)); // chain: mov rax, previous
        code.AddRange([0xFF, 0xE0]);                                // jmp rax
        code.CopyTo(new Span<byte>(page, Size));
        if (mprotect((nint)page, Size, 5 /* read, execute */) != 0)
        {
            munmap((nint)page, Size);
            return null;
        }
        return page;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFault(int signal, nint info, nint context)
    {
        var previous = _previous;
        nint at = context != 0 ? *(nint*)(context + RipOffset) : 0;
        DlInfo where = default;
        bool known = at != 0 && dladdr(at, &where) != 0 && where.fileName != null;
        if (!known || IsWindowLibrary(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(where.fileName)))
        {
            var onFault = _onFault;
            // A fault in what follows is the runtime's again.
            Restore();
            try { onFault?.Invoke(known ? Path.GetFileName(Marshal.PtrToStringUTF8((nint)where.fileName) ?? "?") : "the window libraries"); }
            catch (Exception) { }
            _exit(1);
        }
        // A fault of the runtime's own native code on the way in or out of the call.
        ((delegate* unmanaged[Cdecl]<int, nint, nint, void>)previous.handler)(signal, info, context);
    }

    [ThreadStatic] private static int _tid;

    private static int Tid() => _tid != 0 ? _tid : _tid = gettid();

    [LibraryImport("libc.so.6", EntryPoint = "sigaction")]
    private static partial int sigaction(int signal, SigAction* action, SigAction* previous);

    [LibraryImport("libc.so.6")]
    private static partial int dladdr(nint address, DlInfo* info);

    [LibraryImport("libc.so.6")]
    private static partial int gettid();

    [LibraryImport("libc.so.6")]
    private static partial nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);

    [LibraryImport("libc.so.6")]
    private static partial int mprotect(nint address, nuint length, int protection);

    [LibraryImport("libc.so.6")]
    private static partial int munmap(nint address, nuint length);

    [LibraryImport("libc.so.6")]
    private static partial void _exit(int code);
}
