using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorrel;

/// <summary>
/// Reading a file of a folder so that nothing else is read: only a regular file whose real path (every link
/// followed) lies inside the folder's real path. A path's text says little: `sub/../x` is the folder's own x only
/// while sub is no link, since after a link `..` leads to the parent of where the link leads.
/// </summary>
public static class FolderFile
{
    /// <summary>Linux's own limit on the links one path may pass through.</summary>
    private const int MaxLinks = 40;

    private static readonly char[] Separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];

    /// <summary>
    /// <paramref name="path"/> with every link followed and every `.` and `..` taken where the system takes them;
    /// null when a part of it is missing, cannot be looked at, or its links loop.
    /// </summary>
    public static string? RealPath(string path)
    {
        string absolute = Absolute(path);
        string root = Path.GetPathRoot(absolute)!;
        var rest = new Stack<string>();
        PushParts(rest, absolute[root.Length..]);
        string current = root;
        bool isDirectory = true;
        int links = 0;
        while (rest.TryPop(out var part))
        {
            // Anything after a file, even a `.` or a trailing slash, is no path.
            if (!isDirectory) return null;
            if (part is "" or ".") continue;
            if (part == "..")
            {
                // current holds no link, so its parent in the text is its parent on disk.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target == null)
            {
                isDirectory = Directory.Exists(next);
                if (!isDirectory && !File.Exists(next)) return null;
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                string targetRoot = Path.GetPathRoot(target)!;
                current = targetRoot;
                target = target[targetRoot.Length..];
            }
            PushParts(rest, target);
        }
        return current;
    }

    /// <summary>
    /// <paramref name="path"/> made absolute as the system reads it. GetFullPath takes each `..` out of the text,
    /// which is what Windows does with a path, but elsewhere a `..` after a link leads somewhere else.
    /// </summary>
    public static string Absolute(string path) =>
        OperatingSystem.IsWindows() ? Path.GetFullPath(path)
        : Path.IsPathRooted(path) ? path : Path.Join(Directory.GetCurrentDirectory(), path);

    private static void PushParts(Stack<string> rest, string path)
    {
        var parts = path.Split(Separators);
        for (int i = parts.Length - 1; i >= 0; i--) rest.Push(parts[i]);
    }

    /// <summary>Whether <paramref name="realPath"/> lies below <paramref name="realFolder"/>; both real paths.</summary>
    public static bool IsInside(string realFolder, string realPath)
    {
        // Compared as written: a folder that differs only in case may be another folder.
        string prefix = Path.EndsInDirectorySeparator(realFolder) ? realFolder : realFolder + Path.DirectorySeparatorChar;
        return realPath.Length > prefix.Length && realPath.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>
    /// The real path of <paramref name="file"/> when it is a regular file inside <paramref name="folder"/>, else
    /// null. Nothing is opened: opening a FIFO waits for a writer, and opening a device may act on it.
    /// </summary>
    public static string? Check(string folder, string file) => Check(folder, file, out _);

    private static string? Check(string folder, string file, out string? realFolder)
    {
        realFolder = RealPath(folder);
        string? real = RealPath(file);
        if (realFolder == null || real == null || !IsInside(realFolder, real)) return null;
        return IsRegular(real) ? real : null;
    }

    /// <summary>
    /// The bytes of <paramref name="file"/> when it is a regular file inside <paramref name="folder"/>, else null
    /// (also when it cannot be read). The checks of <see cref="Check"/> are made again on the opened file, so that
    /// an entry swapped for a link or a FIFO between the check and the opening is not read.
    /// </summary>
    public static async Task<byte[]?> ReadAsync(string folder, string file, CancellationToken token)
    {
        string? real = Check(folder, file, out var realFolder);
        if (real == null || realFolder == null) return null;
        try
        {
            using var handle = Open(realFolder, real);
            if (handle == null) return null;
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            using var bytes = new MemoryStream();
            await stream.CopyToAsync(bytes, token);
            return bytes.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static bool IsRegular(string real)
    {
        if (Linux.Available) return Linux.Stat(real) is { IsRegular: true };
        // Without the system's file kinds: .NET tells directories and reparse points from files, but not a FIFO,
        // a socket or a device. Those have no length; an empty text is no level either.
        var info = new FileInfo(real);
        return info.Exists && (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) == 0
            && info.Length > 0;
    }

    private static SafeFileHandle? Open(string realFolder, string real)
    {
        if (!Linux.Available)
        {
            var opened = File.OpenHandle(real, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (RealPath(real) == real) return opened;
            opened.Dispose();
            return null;
        }
        var before = Linux.Stat(real);
        if (before is not { IsRegular: true }) return null;
        var handle = Linux.OpenNonBlocking(real);
        if (handle == null) return null;
        var after = Linux.Stat(handle);
        // The kernel's name for what was opened: an entry on the way swapped for a link shows here.
        string? openedPath = Linux.PathOf(handle);
        if (after is { IsRegular: true } && after.Value.Id == before.Value.Id
            && (openedPath == null || IsInside(realFolder, openedPath)))
            return handle;
        handle.Dispose();
        return null;
    }

    /// <summary>The file kinds and opening flags of Linux, whose values are the same on every processor .NET runs on there.</summary>
    private static class Linux
    {
        private const int AtFdCwd = -100;
        private const int AtSymlinkNoFollow = 0x100;
        private const int AtEmptyPath = 0x1000;
        private const uint StatxType = 0x1;
        private const uint StatxIno = 0x100;
        private const int OReadOnly = 0;
        private const int ONonBlock = 0x800;
        private const int OCloseOnExec = 0x80000;
        private const ushort SIfMt = 0xF000;
        private const ushort SIfReg = 0x8000;

        private static readonly Lazy<bool> Works = new(() =>
        {
            if (!OperatingSystem.IsLinux()) return false;
            try { return statx(AtFdCwd, "/", 0, StatxType, out _) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        });

        public static bool Available => Works.Value;

        public readonly record struct Kind(ushort Mode, (uint, uint, ulong) Id)
        {
            public bool IsRegular => (Mode & SIfMt) == SIfReg;
        }

        /// <summary>The kind of the entry itself, a link not followed.</summary>
        public static Kind? Stat(string path) =>
            statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxIno, out var s) == 0 ? KindOf(s) : null;

        public static Kind? Stat(SafeFileHandle handle)
        {
            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                return statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxIno, out var s) == 0 ? KindOf(s) : null;
            }
            finally { if (added) handle.DangerousRelease(); }
        }

        private static Kind? KindOf(in StatxBuffer s) =>
            (s.Mask & StatxType) == 0 ? null : new Kind(s.Mode, (s.DevMajor, s.DevMinor, s.Inode));

        /// <summary>Opens for reading without waiting: a FIFO swapped in after the check does not hold the request.</summary>
        public static SafeFileHandle? OpenNonBlocking(string path)
        {
            int fd = open(path, OReadOnly | ONonBlock | OCloseOnExec);
            return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
        }

        /// <summary>The path the kernel knows the open file by; null without /proc.</summary>
        public static string? PathOf(SafeFileHandle handle)
        {
            try { return new FileInfo("/proc/self/fd/" + handle.DangerousGetHandle()).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }

        /// <summary>struct statx: its layout is the same on every Linux processor.</summary>
        [StructLayout(LayoutKind.Explicit, Size = 256)]
        private struct StatxBuffer
        {
            [FieldOffset(0)] public uint Mask;
            [FieldOffset(28)] public ushort Mode;
            [FieldOffset(32)] public ulong Inode;
            [FieldOffset(136)] public uint DevMajor;
            [FieldOffset(140)] public uint DevMinor;
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out StatxBuffer buffer);

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    }
}
