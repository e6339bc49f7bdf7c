/*
 * Starts the whole program in-process with Program.Run, headless for 90 frames, on preference
 * files prepared on disk, and judges the run by its exit code, its log and what the folder holds
 * afterwards. The theory writes the bytes that Damaged builds for a case name; the fact writes a
 * readable file of extreme numbers, which must not be set aside. Class-level game state outlives a
 * run, so it is reset before and after each test, and the files lie in a temporary folder owned by
 * the test instance.
 */
using System.Text;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>
/// The program started headless on preference files that a careless editor, a broken disk or another program
/// leaves: the game always starts and plays, the damaged file is kept aside byte for byte, and the game's own
/// file replaces it.
/// </summary>
public sealed class DamagedPrefsRunTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public DamagedPrefsRunTests() => ClassState.ResetForNewRun();

    public void Dispose()
    {
        ClassState.ResetForNewRun();
        _dir.Dispose();
    }

    /// <summary>
    /// Builds the file from its case name, so that the theory's rows stay short and readable; a row
    /// whose name has no arm here throws. The oversized case is well-formed JSON: MaxFileBytes
    /// sevens plus 12 bytes of braces, key and quotes, so only its length can make it unacceptable.
    /// </summary>
    private static byte[] Damaged(string what) => what switch
    {
        "half a surrogate pair in a string" => """{"zz":"\ud83d"}"""u8.ToArray(),
        "half a surrogate pair in a key" => """{"lvl": 4, "\udc00": "x"}"""u8.ToArray(),
        "half a pair as raw bytes" => [.. """{"order":"7"""u8, 0xED, 0xB0, 0x80, .. "\"}"u8],
        "byte order mark" => [0xEF, 0xBB, 0xBF, .. """{"lvl": 4}"""u8],
        "NUL bytes" => new byte[4096],
        "deep nesting" => Encoding.ASCII.GetBytes("{\"lvl\":" + new string('[', 100_000) + new string(']', 100_000) + "}"),
        "a number of a hundred thousand digits" => Encoding.ASCII.GetBytes("{\"lvl\":" + new string('9', 100_000) + "}"),
        "cut short" => """{"lvl": 4, "order": "700,70"""u8.ToArray(),
        "larger than a preference file" => Encoding.ASCII.GetBytes("{\"order\":\"" + new string('7', PreferenceStore.MaxFileBytes) + "\"}"),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [InlineData("half a surrogate pair in a string")]
    [InlineData("half a surrogate pair in a key")]
    [InlineData("half a pair as raw bytes")]
    [InlineData("byte order mark")]
    [InlineData("NUL bytes")]
    [InlineData("deep nesting")]
    [InlineData("a number of a hundred thousand digits")]
    [InlineData("cut short")]
    [InlineData("larger than a preference file")]
    public void The_game_starts_on_a_damaged_file_keeps_it_aside_and_writes_its_own(string what)
    {
        byte[] content = Damaged(what);
        string prefs = _dir["prefs.json"];
        File.WriteAllBytes(prefs, content);
        var error = new StringWriter();

        int code = Program.Run(["--headless", "--frames", "90", "--prefs", prefs, "--log", _dir["run.log"]], new StringWriter(), error);

        Assert.True(code == 0, $"exit {code}: {error}");
        // Assert.Single hands back the one file it finds, so this line checks both that exactly
        // one copy was set aside and that its bytes are unchanged.
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir.Root, "prefs.json.corrupt-*"))));
        string log = File.ReadAllText(_dir["run.log"]);
        Assert.Contains("moved it aside", log);
        Assert.DoesNotContain("Exception", log);
        // The game got past its first launch and saved that in a file of its own.
        var reopened = PreferenceStore.Open(prefs, new EngineLog { WriteToStandardError = false });
        // The fallback is -1, so a 0 can only come from a stored key, not from a missing one.
        Assert.Equal(0, reopened.GetInt("levelCycle", -1));
        // Counted again because the file has just been reopened: a second copy would mean that the
        // game's own file was taken for damaged too.
        Assert.Single(Directory.GetFiles(_dir.Root, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Valid_values_at_the_ends_of_their_range_start_the_game_and_are_kept()
    {
        const string extremes = """
            {"lvl": 2147483647, "levelCycle": 2147483647, "highscore": 2147483647, "atb": -2147483648, "order": "",
             "customLevel": -5, "rate": 99, "dataLevel": -2147483648, "highEnd": 5, "lastRateLevel": -2147483648,
             "admRights": 86, "sound": 7, "vibration": -1}
            """;
        string prefs = _dir.Write("prefs.json", extremes);
        // Read through the store before the run, so that the comparison at the end is between
        // values and not between the file's spacing or number formatting.
        var before = PreferenceStore.Open(prefs, new EngineLog { WriteToStandardError = false }).Snapshot();
        var error = new StringWriter();

        int code = Program.Run(["--headless", "--frames", "90", "--prefs", prefs, "--log", _dir["run.log"]], new StringWriter(), error);

        Assert.True(code == 0, $"exit {code}: {error}");
        Assert.Empty(Directory.GetFiles(_dir.Root, "prefs.json.corrupt-*"));
        Assert.DoesNotContain("Exception", File.ReadAllText(_dir["run.log"]));
        // Sorted on both sides, because the order of the keys is not part of what must be kept.
        Assert.Equal(before.OrderBy(p => p.Key), PreferenceStore.Open(prefs, new EngineLog { WriteToStandardError = false }).Snapshot().OrderBy(p => p.Key));
    }
}
