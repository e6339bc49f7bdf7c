/*
 * Exercises PreferenceStore against real files: the JSON round trip, damaged and hand-written
 * input, failing writes, the default path and a writer process killed mid-write. Most tests put
 * bytes at a path in a temporary folder, open a store on it, then check the values, the log lines
 * and the names left in the folder. A second store opened on the same path is the usual proof that
 * a value reached the disk and not just the first store's memory. Two tests go through the engine
 * instead, to check when its frame loop and its disposal save.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorrel.Engine;
using Quorrel.PrefsWriter;
using Quorrel.Tests.Support;
using Xunit.Abstractions;

namespace Quorrel.Tests.Engine;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so no
    /// case sees the prefs.json or the set-aside copies of another.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly ITestOutputHelper _output;

    public PreferenceStoreTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Lines are read back from Recent instead of standard error. A new log per call lets a test
    /// count lines from zero.
    /// </summary>
    private static EngineLog QuietLog() => new() { WriteToStandardError = false };

    /// <summary>
    /// Only builds the path and creates nothing, so each test decides what is there before the
    /// store opens.
    /// </summary>
    private string File_(string name = "prefs.json") => Path.Combine(_dir.Root, name);

    /// <summary>
    /// Gives the bare names of files and directories in ordinal order, so that a single equality
    /// check shows both what is present and that nothing else was left behind.
    /// </summary>
    private string[] Entries() => Directory.GetFileSystemEntries(_dir.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    // Round trip.

    [Fact]
    public void Values_round_trip_through_the_file_as_json_numbers_and_strings()
    {
        string file = Path.Combine(_dir.Root, "a", "b", "prefs.json"); // the directory does not exist yet
        var log = QuietLog();
        var store = PreferenceStore.Open(file, log);
        Assert.Empty(store.Snapshot());
        // Opening must not create the file; the save further down has to make both it and the
        // missing directories.
        Assert.False(File.Exists(file));

        store.SetInt("lvl", 17);
        // Both ends of the int range and zero, together with the empty string below, catch a
        // reader that narrows numbers or treats an "empty" value as a missing one.
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("zero", 0);
        store.SetString("order", "700,701,702");
        store.SetString("empty", "");
        // The quote, backslash, newline, tab and U+0001 must be escaped in JSON, whereas the
        // Chinese characters and é need not be, so one value covers both sides of the escaping.
        store.SetString("tricky", "quote \" backslash \\ newline \n tab \t 最好 \u0001 é");
        Assert.True(store.IsDirty);
        store.SaveIfChanged();
        Assert.False(store.IsDirty);
        Assert.True(File.Exists(file));
        Assert.Equal(file, store.Path);

        // The file is one JSON object: integers as numbers, strings as strings, readable (indented, text unescaped).
        string text = File.ReadAllText(file, Encoding.UTF8);
        Assert.Contains("最好", text);
        // The newline and the two spaces pin the indentation, and the bare 17 shows that the
        // integer is not written in quotes.
        Assert.Contains("\n  \"lvl\": 17", text);
        using (var doc = JsonDocument.Parse(text))
        {
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("lvl").ValueKind);
            Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("order").ValueKind);
            // Seven different keys were set above, so a count of 7 also rules out extra members
            // added by the store itself.
            Assert.Equal(7, doc.RootElement.EnumerateObject().Count());
        }

        var again = PreferenceStore.Open(file, log);
        // Both sides are sorted because the order of a dictionary is not guaranteed, while this
        // comparison goes item by item.
        Assert.Equal(store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal),
                     again.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
        // The defaults passed here differ from the stored values, so a read that silently fell
        // back to its default would fail.
        Assert.Equal(17, again.GetInt("lvl", 1));
        Assert.Equal(int.MinValue, again.GetInt("min", 0));
        Assert.Equal(int.MaxValue, again.GetInt("max", 0));
        Assert.Equal("quote \" backslash \\ newline \n tab \t 最好 \u0001 é", again.GetString("tricky", "x"));
        Assert.Equal("", again.GetString("empty", "x"));
        Assert.False(again.IsDirty);
        Assert.DoesNotContain(log.Recent, l => l.Contains("corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_of_the_other_kind_or_a_missing_key_reads_as_the_default()
    {
        var store = PreferenceStore.InMemory(QuietLog());
        store.SetString("s", "12");
        store.SetInt("i", 12);
        // The text "12" could be parsed as a number, yet the result is the default -5: the two
        // kinds are not converted into each other.
        Assert.Equal(-5, store.GetInt("s", -5));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal(3, store.GetInt("none", 3));
        Assert.Equal("d", store.GetString("none", "d"));
        Assert.True(store.HasKey("s"));
        Assert.False(store.HasKey("none"));

        // Overwriting with the other kind replaces the value.
        store.SetInt("s", 4);
        // A key holds one value of one kind. After SetInt the earlier string "12" is gone, so
        // GetString gives the default again.
        Assert.Equal(4, store.GetInt("s", 0));
        Assert.Equal("d", store.GetString("s", "d"));
    }

    [Fact]
    public void Only_a_real_change_makes_the_store_dirty_and_a_clean_store_is_not_rewritten()
    {
        string file = File_();
        var store = PreferenceStore.Open(file, QuietLog());
        store.SetInt("a", 1);
        store.SetString("b", "x");
        store.SaveIfChanged();
        var written = File.GetLastWriteTimeUtc(file);
        // Setting the time back an hour makes a rewrite visible; two writes in quick succession
        // could otherwise carry the same timestamp.
        File.SetLastWriteTimeUtc(file, written.AddHours(-1));

        // These are the values already stored, so the store has to compare before it marks itself
        // dirty.
        store.SetInt("a", 1);
        store.SetString("b", "x");
        Assert.False(store.IsDirty);
        store.SaveIfChanged();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));

        // The first call removes the key and returns true, the second finds nothing and returns
        // false. The store must stay dirty after that second call, or the deletion would not be
        // saved.
        Assert.True(store.DeleteKey("a"));
        Assert.False(store.DeleteKey("a"));
        Assert.True(store.IsDirty);
        store.SaveIfChanged();
        Assert.False(PreferenceStore.Open(file, QuietLog()).HasKey("a"));
    }

    [Fact]
    public void The_engine_saves_at_the_end_of_a_frame_and_at_exit()
    {
        string file = File_();
        // The two save points are told apart by value: Run has to write 5, and 6 is set only after
        // it, so just the disposal at the end of the using block can have written 6.
        using (var t = new TestEngine(new RuntimeOptions { PrefsPath = file }))
        {
            t.Engine.prefs.SetInt("lvl", 5);
            Assert.False(File.Exists(file));
            t.Run();
            Assert.Equal(5, PreferenceStore.Open(file, QuietLog()).GetInt("lvl", 0));
            t.Engine.prefs.SetInt("lvl", 6);
        }
        Assert.Equal(6, PreferenceStore.Open(file, QuietLog()).GetInt("lvl", 0));
    }

    // Opening damaged files.

    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "not json", "lvl = 3"u8.ToArray() },
        { "empty file", Array.Empty<byte>() },
        { "truncated", "{\n  \"lvl\": 3,\n  \"order\": \"700,7"u8.ToArray() },
        { "array", "[1, 2, 3]"u8.ToArray() },
        { "bare number", "42"u8.ToArray() },
        { "boolean value", "{\"lvl\": 3, \"sound\": true}"u8.ToArray() },
        { "null value", "{\"lvl\": null}"u8.ToArray() },
        { "fraction", "{\"lvl\": 1.5}"u8.ToArray() },
        { "too large", "{\"lvl\": 2147483648}"u8.ToArray() },
        { "nested object", "{\"lvl\": {\"x\": 1}}"u8.ToArray() },
        { "array value", "{\"lvl\": [1]}"u8.ToArray() },
        { "duplicate key", "{\"lvl\": 1, \"lvl\": 2}"u8.ToArray() },
        { "invalid utf-8", new byte[] { (byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}' } },
        { "binary junk", new byte[] { 0, 1, 2, 3, 0xC3, 0x28, 0xA0, 0xA1 } },
        { "comment", "{\"lvl\": 1 /* hand edit */}"u8.ToArray() },
        // Escapes of half a surrogate pair are valid JSON, but no text.
        { "half a surrogate pair in a string", "{\"zz\":\"\\ud83d\"}"u8.ToArray() },
        { "half a surrogate pair in a key", "{\"\\ud83d\":1}"u8.ToArray() },
        { "half a pair in a key of a wrong value", "{\"\\ud83d\":1.5}"u8.ToArray() },
        { "a low half alone", "{\"lvl\": 3, \"order\": \"7\\udc000\"}"u8.ToArray() },
        { "a pair the wrong way round", "{\"order\": \"\\ude00\\ud83d\"}"u8.ToArray() },
        { "half a pair as raw bytes", new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xED, 0xA0, 0xBD, (byte)'"', (byte)'}' } },
        { "byte order mark", [0xEF, 0xBB, 0xBF, .. "{\"lvl\": 3}"u8.ToArray()] },
        { "utf-16", System.Text.Encoding.Unicode.GetBytes("{\"lvl\": 3}") },
        { "NUL after the object", "{\"lvl\": 3}\0"u8.ToArray() },
        { "raw control character in a string", "{\"order\": \"7\n0\"}"u8.ToArray() },
        { "deep nesting", Encoding.ASCII.GetBytes("{\"lvl\": " + new string('[', 10_000) + new string(']', 10_000) + "}") },
        { "a number of a thousand digits", Encoding.ASCII.GetBytes("{\"lvl\": " + new string('9', 1000) + "}") },
        { "exponent", "{\"lvl\": 1e2}"u8.ToArray() },
    };

    /// <summary>
    /// Each row is written as raw bytes and must end the same way: an empty store and a renamed
    /// file. In {"lvl": 3, "sound": true} a good value stands beside a bad one, and GetInt("lvl",
    /// 1) must still give 1, because nothing is salvaged from a damaged file. The "too large" row
    /// holds 2147483648, which is int.MaxValue + 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_logged_and_the_defaults_are_used(string what, byte[] content)
    {
        // The label only tells the rows apart in the test results; the discard counts as a use of
        // the parameter.
        _ = what;
        string file = File_();
        File.WriteAllBytes(file, content);
        var log = QuietLog();

        var store = PreferenceStore.Open(file, log);

        Assert.Empty(store.Snapshot());
        Assert.Equal(1, store.GetInt("lvl", 1));
        Assert.False(File.Exists(file));
        var aside = Directory.GetFiles(_dir.Root, "prefs.json.corrupt-*");
        string asideFile = Assert.Single(aside);
        // The pattern ends right after the Z: with no name clash, the copy gets a timestamp to the
        // second and no counter.
        Assert.Matches(new Regex(@"^prefs\.json\.corrupt-\d{8}T\d{6}Z$"), Path.GetFileName(asideFile));
        // The copy must hold the same bytes, since it is all that remains of the user's values
        // should they want to recover some by hand.
        Assert.Equal(content, File.ReadAllBytes(asideFile));
        // One line alone may mention the corruption, and it has to name both paths so that a
        // reader of the log can find the copy.
        string line = Assert.Single(log.Recent, l => l.Contains("corrupt", StringComparison.Ordinal));
        Assert.Contains(file, line);
        Assert.Contains(asideFile, line);
        Assert.Contains("moved it aside", line);
        _output.WriteLine(line);

        // The store goes on normally and writes a fresh file; the set-aside copy stays.
        store.SetInt("lvl", 2);
        store.SaveIfChanged();
        Assert.Equal(2, PreferenceStore.Open(file, QuietLog()).GetInt("lvl", 0));
        Assert.True(File.Exists(asideFile));
    }

    public static TheoryData<string, Dictionary<string, object>> UnusualValidFiles => new()
    {
        { "{}", new() },
        { " \r\n\t{\"lvl\" : 1 ,\"order\":\"x\"}\n\n", new() { ["lvl"] = 1, ["order"] = "x" } },
        { "{\"a\":\"\\ud83d\\ude00\", \"b\":\"\\uD83D\\uDE00\"}", new() { ["a"] = "\U0001F600", ["b"] = "\U0001F600" } },
        { "{\"\\u6700\\u597d\":-2147483648, \"\\u0000\":\"\\u0000\\/\"}", new() { ["最好"] = int.MinValue, ["\0"] = "\0/" } },
        { "{\"lvl\":-0,\"atb\":2147483647}", new() { ["lvl"] = 0, ["atb"] = int.MaxValue } },
    };

    [Theory]
    [MemberData(nameof(UnusualValidFiles))]
    public void A_valid_file_written_by_hand_or_another_program_is_read_as_it_is_and_left_alone(string json, Dictionary<string, object> values)
    {
        string file = File_();
        // WriteAllText encodes as UTF-8 without a byte order mark. That matters here, because a
        // file that starts with one counts as corrupt.
        File.WriteAllText(file, json);
        var log = QuietLog();

        var store = PreferenceStore.Open(file, log);

        Assert.Equal(values.OrderBy(p => p.Key, StringComparer.Ordinal), store.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
        // Opening may not reformat the text, even where the store's own output would be indented
        // or escaped differently.
        Assert.Equal(json, File.ReadAllText(file));
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void A_file_larger_than_a_preference_file_holds_or_one_that_never_ends_is_moved_aside()
    {
        string file = File_();
        // One byte over the limit but otherwise a valid object, {"a":"xxx..."}, with x filling the
        // middle. Its size is therefore the only ground for refusing it.
        var big = new byte[PreferenceStore.MaxFileBytes + 1];
        Array.Fill(big, (byte)'x');
        "{\"a\":\""u8.CopyTo(big);
        "\"}"u8.CopyTo(big.AsSpan(big.Length - 2));
        File.WriteAllBytes(file, big);

        var store = PreferenceStore.Open(file, QuietLog());

        Assert.Empty(store.Snapshot());
        Assert.Equal(big, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir.Root, "prefs.json.corrupt-*"))));

        // A link to a device without an end: the link is moved aside, not the device read for ever.
        string link = File_("linked.json");
        // Needs a system that has /dev/zero and lets the test create symbolic links.
        File.CreateSymbolicLink(link, "/dev/zero");
        var log = QuietLog();
        var linked = PreferenceStore.Open(link, log);
        Assert.Empty(linked.Snapshot());
        Assert.False(File.Exists(link));
        // LinkTarget reads the link and not what it points to, so this shows that the link itself
        // was renamed and still leads to the device.
        Assert.Equal("/dev/zero", new FileInfo(Assert.Single(Directory.GetFiles(_dir.Root, "linked.json.corrupt-*"))).LinkTarget);
        // An endless device has no meaningful length to check beforehand, so the limit has to stop
        // the reading itself for this line to appear.
        Assert.Contains(log.Recent, l => l.Contains("larger than", StringComparison.Ordinal));
    }

    [Fact]
    public void Preferences_too_large_for_a_preference_file_are_not_written_over_the_last_good_file()
    {
        string file = File_();
        var log = QuietLog();
        var store = PreferenceStore.Open(file, log);
        store.SetInt("lvl", 7);
        Assert.True(store.Save());

        // The value alone takes MaxFileBytes bytes, one for each x, so the key, quotes and braces
        // around it push the file over the limit.
        store.SetString("huge", new string('x', PreferenceStore.MaxFileBytes));
        // The refusal is reported as false and not as an exception, and the store stays dirty so
        // that a later save tries again.
        Assert.False(store.Save());

        Assert.Contains(log.Recent, l => l.Contains("could not be written", StringComparison.Ordinal) && l.Contains("more than", StringComparison.Ordinal));
        Assert.True(store.IsDirty);
        // On disk there is still just lvl = 7, so the size must be checked before the existing
        // file is replaced.
        Assert.Equal(new Dictionary<string, object> { ["lvl"] = 7 }, PreferenceStore.Open(file, QuietLog()).Snapshot());
        // Once it fits again, everything else is written.
        store.DeleteKey("huge");
        Assert.True(store.Save());
        Assert.Equal(7, PreferenceStore.Open(file, QuietLog()).GetInt("lvl", 0));
    }

    [Fact]
    public void The_set_aside_name_is_made_unique_when_it_is_taken()
    {
        string file = File_();
        var now = DateTime.UtcNow;
        var taken = new List<string>();
        // The set-aside name contains the second in which Open runs, which the test cannot know
        // beforehand. Taking five names, from one second before now to three seconds after it,
        // forces a clash unless the test stalls for several seconds.
        for (int s = -1; s <= 3; s++)
        {
            string name = file + ".corrupt-" + now.AddSeconds(s).ToString("yyyyMMdd'T'HHmmss'Z'");
            File.WriteAllText(name, "older " + s);
            taken.Add(name);
        }
        File.WriteAllText(file, "garbage");

        var store = PreferenceStore.Open(file, QuietLog());

        Assert.Empty(store.Snapshot());
        Assert.False(File.Exists(file));
        // Except removes the five names taken above, which leaves the one copy made by Open.
        string fresh = Assert.Single(Directory.GetFiles(_dir.Root, "prefs.json.corrupt-*").Except(taken));
        // The clash shows as a trailing hyphen and number after the usual timestamp.
        Assert.Matches(new Regex(@"^prefs\.json\.corrupt-\d{8}T\d{6}Z-\d+$"), Path.GetFileName(fresh));
        Assert.Equal("garbage", File.ReadAllText(fresh));
        // taken[0] belongs to s = -1, hence the shift by one. Older copies must keep their
        // content, as each may be the last trace of someone's values.
        for (int s = -1; s <= 3; s++) Assert.Equal("older " + s, File.ReadAllText(taken[s + 1]));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_without_complaint()
    {
        var log = QuietLog();
        var store = PreferenceStore.Open(File_(), log);
        Assert.Empty(store.Snapshot());
        Assert.False(store.IsDirty);
        // A clean store has nothing to write, so not even a file with an empty object may appear.
        store.SaveIfChanged();
        Assert.Empty(Entries());
        Assert.Empty(log.Recent);
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_write_are_ignored_and_removed()
    {
        string file = File_();
        File.WriteAllText(file, "{\"lvl\": 9}");
        // Cut off in the middle of a string and holding 10 instead of 9, so a store that read this
        // leftover would either fail or return the wrong level.
        File.WriteAllText(file + ".tmp-12345", "{\"lvl\": 10, \"order\": \"70");
        File.WriteAllText(file + ".tmp-999", "");
        // Belongs to a different preference file in the same folder. The cleanup has to match
        // names that begin with prefs.json.tmp- and not every name containing .tmp-.
        File.WriteAllText(Path.Combine(_dir.Root, "other.json.tmp-1"), "not ours");

        var store = PreferenceStore.Open(file, QuietLog());

        Assert.Equal(9, store.GetInt("lvl", 0));
        Assert.Equal(new[] { "other.json.tmp-1", "prefs.json" }, Entries());
    }

    // Failing writes.

    public static TheoryData<string> Unwritable => new() { "parent is a file", "target is a directory" };

    /// <summary>
    /// Takes one store through failure and recovery: a change, a failed save, idle frames, a second
    /// change, an explicit Save, then success. The number of "could not be written" lines stands
    /// for the number of attempts.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_failed_write_is_logged_not_thrown_keeps_the_values_and_is_retried(string how)
    {
        // Both ways fail for root too (permission bits would not stop root).
        string file;
        // Removes the obstacle later, so the same store can succeed at the same path with the
        // values it kept.
        Action unblock;
        if (how == "parent is a file")
        {
            string blocker = Path.Combine(_dir.Root, "quorrel");
            File.WriteAllText(blocker, "a file where the directory should be");
            // The parent of this path is a regular file, so the directory for the preferences
            // cannot be created.
            file = Path.Combine(blocker, "prefs.json");
            unblock = () => File.Delete(blocker);
        }
        else
        {
            file = File_();
            // A file cannot replace a directory of the same name. The Directory.Delete in unblock
            // is not recursive, so it would throw if a failed write left anything inside.
            Directory.CreateDirectory(file);
            unblock = () => Directory.Delete(file);
        }
        var log = QuietLog();
        var store = PreferenceStore.Open(file, log);
        // An hour keeps the timed retry out of this test; every further attempt must come from a
        // changed value or from Save.
        store.RetryInterval = TimeSpan.FromHours(1);

        store.SetInt("lvl", 3);
        store.SaveIfChanged(); // must not throw
        Assert.True(store.IsDirty);
        Assert.Equal(3, store.GetInt("lvl", 1));
        string failure = Assert.Single(log.Recent, l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.Contains(file, failure);
        _output.WriteLine(failure);

        // No change since the failure: the frame loop does not retry (and log) at the frame rate.
        for (int i = 0; i < 10; i++) store.SaveIfChanged();
        Assert.Single(log.Recent, l => l.Contains("could not be written", StringComparison.Ordinal));

        // The next change retries (still failing, logged again, nothing lost).
        store.SetString("order", "1,2");
        store.SaveIfChanged();
        Assert.Equal(2, log.Recent.Count(l => l.Contains("could not be written", StringComparison.Ordinal)));
        // Save tries even though nothing changed and the interval has not passed, which gives the
        // third line; only SaveIfChanged holds back.
        Assert.False(store.Save());
        Assert.Equal(3, log.Recent.Count(l => l.Contains("could not be written", StringComparison.Ordinal)));

        // Once the location is writable, the next change writes everything kept in memory.
        unblock();
        store.SetInt("sound", 1);
        store.SaveIfChanged();
        Assert.False(store.IsDirty);
        // Two failures came from SaveIfChanged and one from Save. The ten idle calls are not
        // counted, which confirms that they made no attempt.
        Assert.Contains(log.Recent, l => l.Contains("after 3 failed attempt(s)", StringComparison.Ordinal));
        var reopened = PreferenceStore.Open(file, QuietLog());
        Assert.Equal(3, reopened.GetInt("lvl", 0));
        Assert.Equal("1,2", reopened.GetString("order", ""));
        Assert.Equal(1, reopened.GetInt("sound", 0));
    }

    [Fact]
    public void A_failed_write_without_a_change_is_retried_after_the_retry_interval()
    {
        string blocker = Path.Combine(_dir.Root, "quorrel");
        File.WriteAllText(blocker, "");
        string file = Path.Combine(blocker, "prefs.json");
        var store = PreferenceStore.Open(file, QuietLog());
        // With a zero interval the wait is already over at the next call, so the second
        // SaveIfChanged retries although no value was set in between.
        store.RetryInterval = TimeSpan.Zero;
        store.SetInt("lvl", 4);
        store.SaveIfChanged();
        Assert.True(store.IsDirty);
        File.Delete(blocker);
        store.SaveIfChanged();
        Assert.False(store.IsDirty);
        Assert.Equal(4, PreferenceStore.Open(file, QuietLog()).GetInt("lvl", 0));
    }

    [Fact]
    public void An_unwritable_store_does_not_break_the_frame_loop()
    {
        string blocker = Path.Combine(_dir.Root, "quorrel");
        File.WriteAllText(blocker, "");
        // Disposed at the end of the method while the path is still blocked, so saving at exit
        // must not throw either.
        using var t = new TestEngine(new RuntimeOptions { PrefsPath = Path.Combine(blocker, "prefs.json") });
        t.Engine.prefs.SetInt("lvl", 2);
        t.Run(3);
        Assert.Equal(2, t.Engine.prefs.GetInt("lvl", 1));
        Assert.Contains(t.LogLines, l => l.Contains("could not be written", StringComparison.Ordinal));
        // All three frames were counted, so the failed write did not escape as an exception and
        // end the loop.
        Assert.Equal(3, t.Engine.frameCount);
    }

    // The default location.

    [Fact]
    public void The_default_path_follows_xdg_config_home_else_dot_config()
    {
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when an assertion fails. A null restores the unset state.
        string? saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/some/config");
            Assert.Equal("/some/config/quorrel/prefs.json", PreferenceStore.DefaultPath);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // DefaultPath is read again after each change, so it has to follow the variable on
            // each access; a value cached from the first read would fail here.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Assert.Equal(Path.Combine(home, ".config", "quorrel", "prefs.json"), PreferenceStore.DefaultPath);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "relative/dir"); // not absolute: ignored, as XDG says
            Assert.Equal(Path.Combine(home, ".config", "quorrel", "prefs.json"), PreferenceStore.DefaultPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }

    // Killed writes.

    /// <summary>
    /// A child process writes set A, set B, set A ... through the store in a tight loop and is killed at a random
    /// moment (a write takes about 2 ms of a cycle of several; the moments spread over several cycles). Until the kill,
    /// this process keeps reading the file: a file that is whole at every instant is whole at the instant of a kill,
    /// and this catches a non-atomic write far more surely than the kills alone. After every kill the file parses and
    /// is exactly set A or set B (the file of the previous round is the initial content of the next).
    /// </summary>
    [Fact]
    public async Task A_writer_killed_at_any_moment_leaves_one_whole_value_set()
    {
        const int keys = 4000; // about 400 KB: each write takes a moment
        const int kills = 16;
        string file = File_();
        string writer = Path.Combine(AppContext.BaseDirectory, "Quorrel.PrefsWriter.dll");
        // Checked first because the dotnet host would start even without the dll, and the failure
        // would then surface later as a child that ended early.
        Assert.True(File.Exists(writer), $"{writer} is missing");
        // The child is given only the file, the key count and a time limit, so both processes must
        // build identical sets from the letter and the count.
        var setA = ValueSets.Build('A', keys);
        var setB = ValueSets.Build('B', keys);
        // The fixed seed repeats the same delays in every run, though the point a write has
        // reached at each kill still depends on scheduling.
        var random = new Random(1234);
        // Both counters only feed the summary in the output. Whether a kill lands in the middle of
        // a write is chance, so no assertion rests on them.
        int strayTemps = 0, reads = 0;
        var seen = new StringBuilder();

        // Parses with the store's own TryParse, then names the set found. The exclusive or demands
        // a match with exactly one set: a mix of both fails, and so would two sets that were
        // equal, since the test could then no longer tell them apart.
        char Check(byte[] bytes, string when)
        {
            Assert.True(PreferenceStore.TryParse(bytes, out var values, out string problem), $"{when}: the file is not whole ({problem})");
            bool isA = SameSet(values, setA), isB = SameSet(values, setB);
            Assert.True(isA ^ isB, $"{when}: the file is neither set A nor set B ({values.Count} keys)");
            return isA ? 'A' : 'B';
        }

        for (int round = 0; round < kills; round++)
        {
            var killAfter = TimeSpan.FromMilliseconds(random.Next(0, 60));
            var psi = new ProcessStartInfo(Support.Dotnet.HostPath())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(writer);
            psi.ArgumentList.Add(file);
            psi.ArgumentList.Add(keys.ToString(System.Globalization.CultureInfo.InvariantCulture));
            psi.ArgumentList.Add("120"); // the child ends by itself should this test die
            var stderr = new StringBuilder();
            using var child = Process.Start(psi) ?? throw new InvalidOperationException("the writer did not start");
            try
            {
                // Draining standard error the whole time also keeps the child from blocking on a
                // full pipe. The handler runs on another thread, hence the lock.
                child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
                child.BeginErrorReadLine();

                string? first = null;
                try { first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90)); }
                catch (TimeoutException) { Assert.Fail($"the writer gave no sign of life in 90 s; stderr: {stderr}"); }
                // ReadLineAsync returns null if the child ends without printing, and that fails
                // here with its error output. The wait is needed because the loop below opens the
                // file at once and would throw if it did not exist yet.
                Assert.True(first == "started", $"the writer said \"{first}\"; stderr: {stderr}");

                var clock = Stopwatch.StartNew();
                // The condition comes last, so even a delay of 0 ms gives one read while the
                // writer is alive.
                do
                {
                    Check(File.ReadAllBytes(file), $"round {round}, read while the writer runs");
                    reads++;
                } while (clock.Elapsed < killAfter);

                // A child that had already ended by itself would leave a finished file, and the
                // round would say nothing about kills.
                Assert.False(child.HasExited, $"the writer ended before it was killed (exit {(child.HasExited ? child.ExitCode : 0)}); stderr: {stderr}");
                child.Kill();
                Assert.True(child.WaitForExit(30_000), "the killed writer did not end in 30 s");
            }
            finally
            {
                // The child is still alive here only if something above threw; without this it
                // would go on writing after the test has failed.
                if (!child.HasExited)
                {
                    child.Kill();
                    child.WaitForExit(30_000);
                }
            }

            if (Directory.GetFiles(_dir.Root, "prefs.json.tmp-*").Length > 0) strayTemps++;
            // A set-aside copy would mean that a store had opened the file and judged it damaged.
            Assert.Empty(Directory.GetFiles(_dir.Root, "prefs.json.corrupt-*"));
            byte[] bytes = File.ReadAllBytes(file);
            // JsonDocument gives a second opinion, so the verdict does not rest on the store's own
            // parser alone.
            using (var doc = JsonDocument.Parse(bytes)) Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
            seen.Append(Check(bytes, $"round {round}, after a kill {killAfter.TotalMilliseconds} ms in"));
        }

        _output.WriteLine($"sets found after the kills: {seen}; kills that left a temporary file (killed mid-write): " +
                          $"{strayTemps}/{kills}; reads while writing: {reads}");

        // Opening after the last kill reads the whole set and clears any leftover temporary file.
        var store = PreferenceStore.Open(file, QuietLog());
        // Which set survives depends on the moment of the last kill, so either is accepted, but
        // only as a whole.
        Assert.True(SameSet(store.Snapshot(), setA) || SameSet(store.Snapshot(), setB));
        Assert.Equal(new[] { "prefs.json" }, Entries());
    }

    /// <summary>
    /// Equal counts plus every expected pair being found means equality both ways, whatever the
    /// order. The values are boxed, so Equals is needed to compare content; == on object would
    /// compare references. It also keeps the number 1 apart from the text "1".
    /// </summary>
    private static bool SameSet(IReadOnlyDictionary<string, object> actual, IReadOnlyDictionary<string, object> expected) =>
        actual.Count == expected.Count && expected.All(p => actual.TryGetValue(p.Key, out var v) && v.Equals(p.Value));
}
