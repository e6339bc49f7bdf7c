/*
 * Checks the two lookups behind finding a function that a library does not export: reading
 * function addresses from an ELF file's symbol table, and telling from a Linux memory map which
 * file lies at an address. The first runs on the real libraylib.so and on damaged bytes, the
 * second on a fixed text.
 */
using Quorrel.Desktop;

namespace Quorrel.Tests.Desktop;

/// <summary>How the window finds GLFW's mouse button setter, which Raylib builds in without exporting it.</summary>
public sealed class NativeSymbolsTests
{
    /// <summary>
    /// The library is only read as bytes here, not loaded; it has to lie in the test's output
    /// directory.
    /// </summary>
    private static readonly string Raylib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void Raylibs_symbol_table_holds_the_setter_beside_the_exports_that_place_it()
    {
        var found = NativeSymbols.FunctionsIn(File.ReadAllBytes(Raylib),
            ["IsMouseButtonDown", "GetWindowHandle", "glfwSetMouseButtonCallback", "noSuchFunction"]);

        // A name that is not in the table is left out of the result instead of being given address
        // 0. Ordinal order puts the capitals before "glfw".
        Assert.Equal(["GetWindowHandle", "IsMouseButtonDown", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.NotEqual(0ul, v));
        Assert.Equal(3, found.Values.Distinct().Count());
    }

    /// <summary>
    /// The offset near ulong.MaxValue is there for overflow: adding one 64-byte entry to it wraps
    /// round to 55, which would seem to lie inside the 128 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> NotElf => new()
    {
        { "empty", [] },
        { "text", "not a library at all, but long enough to hold an ELF header of sixty-four bytes"u8.ToArray() },
        { "cut short", File.ReadAllBytes(Raylib)[..4096] },
        { "sections beyond the end", Header(sectionsAt: ulong.MaxValue - 8) },
        { "32-bit", Header(elfClass: 1) },
    };

    [Theory]
    [MemberData(nameof(NotElf))]
    public void A_file_that_is_not_a_whole_64_bit_ELF_file_gives_nothing(string what, byte[] bytes)
    {
        Assert.True(NativeSymbols.FunctionsIn(bytes, ["glfwSetMouseButtonCallback"]).Count == 0, what);
    }

    /// <summary>
    /// Writes only the header fields these cases need: the magic number, the class (2 is 64-bit),
    /// little-endian order, then the section table's offset, entry size and entry count.
    /// </summary>
    private static byte[] Header(ulong sectionsAt = 64, byte elfClass = 2)
    {
        var b = new byte[128];
        b[0] = 0x7F; b[1] = (byte)'E'; b[2] = (byte)'L'; b[3] = (byte)'F';
        b[4] = elfClass;
        b[5] = 1;
        BitConverter.GetBytes(sectionsAt).CopyTo(b, 0x28);
        BitConverter.GetBytes((ushort)64).CopyTo(b, 0x3A);
        BitConverter.GetBytes((ushort)3).CopyTo(b, 0x3C);
        return b;
    }

    [Theory]
    [InlineData(0x7f0000001000ul, "/opt/game/runtimes/linux-x64/native/libraylib.so")]
    [InlineData(0x7f0000003fffUL, "/home/a user/lib with spaces.so")]   // a path may hold spaces
    [InlineData(0x7f0000005000UL, null)]                                // an anonymous mapping
    [InlineData(0x1000UL, null)]                                        // nothing mapped there
    public void The_library_is_the_file_mapped_where_its_export_lies(ulong address, string? file)
    {
        // Laid out like /proc/self/maps. The end of a range is exclusive, so 7f0000003fff is the
        // last address of the second mapping.
        const string maps =
            """
            7f0000000000-7f0000002000 r-xp 00000000 08:01 1234                       /opt/game/runtimes/linux-x64/native/libraylib.so
            7f0000003000-7f0000004000 r--p 00001000 08:01 99                         /home/a user/lib with spaces.so
            7f0000005000-7f0000006000 rw-p 00000000 00:00 0
            7f0000007000-7f0000008000 rw-p 00000000 00:00 0                          [heap]
            """;
        Assert.Equal(file, NativeSymbols.MappedFile(maps, address));
    }
}
