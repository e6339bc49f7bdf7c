using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Quorrel.Desktop;

/// <summary>
/// Finds functions of a loaded Linux library that it does not export, through the full symbol table that an
/// unstripped ELF file keeps: Raylib builds GLFW in but exports none of it.
/// </summary>
public static class NativeSymbols
{
    /// <summary>
    /// The address of <paramref name="wanted"/> in the loaded <paramref name="library"/>, placed by the export
    /// <paramref name="anchor"/> and checked against a second export <paramref name="check"/>; null with the
    /// reason in <paramref name="why"/> where it cannot be found (not Linux, a stripped or unreadable file).
    /// </summary>
    public static nint Find(nint library, string anchor, string check, string wanted, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { why = "only Linux builds are looked into"; return 0; }
        try
        {
            nint anchorAt = NativeLibrary.GetExport(library, anchor), checkAt = NativeLibrary.GetExport(library, check);
            if (MappedFile(File.ReadAllText("/proc/self/maps"), (ulong)anchorAt) is not { } path)
            {
                why = "the library's file is not in the process's map";
                return 0;
            }
            var found = FunctionsIn(File.ReadAllBytes(path), [anchor, check, wanted]);
            if (!found.TryGetValue(anchor, out ulong a) || !found.TryGetValue(check, out ulong c) || !found.TryGetValue(wanted, out ulong w))
            {
                why = $"{Path.GetFileName(path)} has no symbol table with {wanted}";
                return 0;
            }
            ulong load = (ulong)anchorAt - a;
            if (load + c != (ulong)checkAt)
            {
                why = $"{Path.GetFileName(path)} on disk is not the library that is loaded";
                return 0;
            }
            return (nint)(load + w);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException)
        {
            why = e.Message;
            return 0;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/> in a /proc/PID/maps text, or null.</summary>
    public static string? MappedFile(string maps, ulong address)
    {
        foreach (var line in maps.Split('\n'))
        {
            // start-end perms offset dev inode path (the path may hold spaces)
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6) continue;
            int dash = fields[0].IndexOf('-');
            if (dash < 0
                || !ulong.TryParse(fields[0].AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong start)
                || !ulong.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong end))
                continue;
            string path = fields[5].Trim();
            if (address >= start && address < end && path.StartsWith('/')) return path;
        }
        return null;
    }

    /// <summary>
    /// The values (addresses relative to the load address) of the named functions that a 64-bit little-endian
    /// ELF file defines in its symbol table; names it does not define, and any file that is not such an ELF
    /// file or is cut short, give nothing.
    /// </summary>
    public static Dictionary<string, ulong> FunctionsIn(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007FELF"u8) || elf[4] != 2 || elf[5] != 1) return found;
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64) return found;

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            if (!Slice(elf, shoff + (ulong)i * (ulong)shentsize, 64, out var section)) return found;
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            ulong offset = BinaryPrimitives.ReadUInt64LittleEndian(section[24..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(section[32..]);
            uint link = BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(section[56..]);
            if (entsize < 24 || link >= shnum
                || !Slice(elf, offset, size, out var symbols)
                || !Slice(elf, shoff + link * (ulong)shentsize, 64, out var strSection)
                || !Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(strSection[24..]), BinaryPrimitives.ReadUInt64LittleEndian(strSection[32..]), out var strings))
                continue;
            for (ulong at = 0; at + entsize <= size; at += entsize)
            {
                var sym = symbols[(int)at..];
                const int Function = 2;
                if ((sym[4] & 0xF) != Function || BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]) == 0) continue; // undefined
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[(int)nameAt..];
                int nul = rest.IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(nul < 0 ? rest : rest[..nul]);
                if (wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }

    private static bool Slice(ReadOnlySpan<byte> data, ulong offset, ulong length, out ReadOnlySpan<byte> slice)
    {
        if (offset > (ulong)data.Length || length > (ulong)data.Length - offset) { slice = default; return false; }
        slice = data.Slice((int)offset, (int)length);
        return true;
    }
}
