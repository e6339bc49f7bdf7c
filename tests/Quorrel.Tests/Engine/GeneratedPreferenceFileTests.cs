/*
 * Runs PreferenceStore over a thousand generated files and compares it with PreferenceFileOracle,
 * a second reader that decides what each file should give. For each seed the test writes the file
 * into a folder of its own, asks the oracle, and passes both to Check, which opens the store,
 * inspects the folder, the values and the log, then saves and reopens. Check returns null for
 * success or a description of the problem; these are collected so that one bad file does not hide
 * the others.
 */
using Quorrel.Engine;
using Quorrel.Tests.Support;
using Xunit.Abstractions;

namespace Quorrel.Tests.Engine;

/// <summary>
/// The store opened on generated files, valid and damaged (see <see cref="PreferenceFileGenerator"/>): opening never
/// throws; the store holds exactly the values of a valid file and leaves it as it is, or it moves the file aside
/// byte for byte and starts empty; and a save after that writes a file that opens to the same values.
/// </summary>
public sealed class GeneratedPreferenceFileTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// The seeds run from 0 to one below this, and each makes its own generator, so a failing file
    /// can be made again from its seed alone.
    /// </summary>
    private const int Files = 1000;
    /// <summary>
    /// Must not be a key in any generated file: it is set and then deleted, which would remove a
    /// real value of that name.
    /// </summary>
    private const string Marker = "\u0001not kept";

    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    private static EngineLog QuietLog() => new() { WriteToStandardError = false };

    [Fact]
    public void Generated_files_open_to_exactly_their_values_or_are_moved_aside_whole_and_a_later_save_reopens_the_same()
    {
        var failures = new List<string>();
        int kept = 0, setAside = 0, damagedButKept = 0;
        for (int seed = 0; seed < Files; seed++)
        {
            var c = new PreferenceFileGenerator(seed).Next();
            string dir = _root[seed.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, "prefs.json");
            File.WriteAllBytes(file, c.Bytes);
            // Null means the file is not valid and has to be moved aside; an empty dictionary
            // would be a valid file without values.
            var expected = PreferenceFileOracle.Read(c.Bytes, PreferenceStore.MaxFileBytes);
            try
            {
                if (Check(c, dir, file, expected) is { } problem) failures.Add($"{c}: {problem}");
                else if (expected == null) setAside++;
                else
                {
                    kept++;
                    // Damage does not always break a file, so the expected outcome comes from the
                    // oracle and not from whether damage was done.
                    if (c.Damage.Count > 0) damagedButKept++;
                }
            }
            catch (Exception e)
            {
                // An exception from opening or saving is a failure of this seed, which is how the
                // rule that opening never throws is checked.
                failures.Add($"{c}: {e.GetType().Name}: {e.Message}");
            }
            Directory.Delete(dir, recursive: true);
        }

        output.WriteLine($"{Files} files: {kept} read ({damagedButKept} of them damaged in ways that leave valid JSON), {setAside} moved aside");
        Assert.True(failures.Count == 0, $"{failures.Count} of {Files} files went wrong, the first:\n" + string.Join("\n", failures.Take(8)));
        // Both outcomes come in numbers, or the property says little.
        Assert.True(kept > Files / 5 && setAside > Files / 3, $"{kept} read, {setAside} moved aside");
    }

    private static string? Check(PreferenceFileGenerator.Case c, string dir, string file, Dictionary<string, object>? expected)
    {
        var log = QuietLog();
        var store = PreferenceStore.Open(file, log);
        // Listed straight after opening, because the save further down writes prefs.json again.
        var entries = Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).ToArray();
        var snapshot = store.Snapshot();

        // Checks the test's own tools first: if generator and oracle disagree on an undamaged
        // file, no verdict on the store would mean anything.
        if (c.Damage.Count == 0 && (expected == null || !Same(expected, c.Values)))
            return "the undamaged file does not read as the values it was written from (the generator or the oracle is wrong)";
        if (expected != null)
        {
            if (!Same(snapshot, expected)) return $"the store holds {snapshot.Count} values, the file {expected.Count}, or they differ";
            if (entries is not ["prefs.json"]) return "the valid file was not left alone: " + string.Join(", ", entries);
            if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(c.Bytes)) return "the valid file was changed";
            if (log.Recent.Any(l => l.Contains("corrupt", StringComparison.Ordinal))) return "a valid file was reported corrupt: " + log.Recent[^1];
        }
        else
        {
            if (snapshot.Count > 0) return $"the store holds {snapshot.Count} values of a file it should have set aside";
            // Exactly one entry, under the new name, also proves that nothing remains at the old
            // one.
            if (entries.Length != 1 || !entries[0]!.StartsWith("prefs.json.corrupt-", StringComparison.Ordinal))
                return "not moved aside as one file: " + string.Join(", ", entries);
            if (!File.ReadAllBytes(Path.Combine(dir, entries[0]!)).AsSpan().SequenceEqual(c.Bytes)) return "the file set aside is not the file";
            if (log.Recent.Count(l => l.Contains("moved it aside", StringComparison.Ordinal)) != 1) return "the move was not logged once";
        }

        // A later save: something changes and changes back, the whole store is written and reopens the same.
        store.SetInt(Marker, 1);
        store.DeleteKey(Marker);
        if (!store.Save()) return "the save failed: " + log.Recent[^1];
        var reopenLog = QuietLog();
        var reopened = PreferenceStore.Open(file, reopenLog);
        // For a file that was set aside the snapshot is empty, so the saved file has to open as an
        // empty store.
        if (!Same(reopened.Snapshot(), snapshot)) return "the saved file does not reopen to the same values";
        if (reopenLog.Recent.Count > 0) return "reopening the saved file logged: " + reopenLog.Recent[0];
        return null;
    }

    /// <summary>
    /// With equal counts, finding each entry of a in b is enough for both directions. Equals on
    /// boxed values compares the type too, so an int 1 does not match a float 1.
    /// </summary>
    private static bool Same(IReadOnlyDictionary<string, object> a, IReadOnlyDictionary<string, object> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v.Equals(p.Value));
}
