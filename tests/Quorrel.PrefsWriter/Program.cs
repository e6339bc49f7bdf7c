using System.Globalization;
using Quorrel.Engine;

namespace Quorrel.PrefsWriter;

/// <summary>
/// The two full value sets the writer alternates between. Both have the same keys (integers and strings mixed)
/// and differ in every value, so a file that mixes them, or holds a part of one, matches neither.
/// </summary>
public static class ValueSets
{
    public static IReadOnlyDictionary<string, object> Build(char which, int keys)
    {
        var set = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int k = 0; k < keys; k++)
        {
            string key = $"key{k:D5}";
            if (k % 2 == 0) set[key] = which == 'A' ? k : -k - 1;
            else set[key] = $"{which}{k}:" + new string(which, 150) + "\u6700\u597d";
        }
        return set;
    }

    public static void Apply(PreferenceStore store, IReadOnlyDictionary<string, object> set)
    {
        foreach (var (k, v) in set)
        {
            if (v is int i) store.SetInt(k, i);
            else store.SetString(k, (string)v);
        }
    }
}

public static class Program
{
    private const int WarmUpWrites = 4;

    /// <summary>
    /// Usage: Quorrel.PrefsWriter FILE KEYS MAX_SECONDS. Opens the store on FILE, then writes set A, set B, set A ...
    /// (each applied in full, then saved) until MAX_SECONDS pass. Prints "started" on standard output once a few
    /// writes are on the disk (so that start-up work is over and the loop runs at its steady pace), and
    /// "done WRITES" at the normal end.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: Quorrel.PrefsWriter FILE KEYS MAX_SECONDS");
            return 2;
        }
        string file = args[0];
        int keys = int.Parse(args[1], CultureInfo.InvariantCulture);
        double maxSeconds = double.Parse(args[2], CultureInfo.InvariantCulture);

        using var log = new EngineLog { WriteToStandardError = true };
        var store = PreferenceStore.Open(file, log);
        var sets = new[] { ValueSets.Build('A', keys), ValueSets.Build('B', keys) };
        var stdout = Console.Out; // set up the console before the loop, not between two writes
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        long writes = 0;
        while (DateTime.UtcNow < deadline)
        {
            ValueSets.Apply(store, sets[writes % 2]);
            if (!store.Save()) return 3;
            writes++;
            if (writes == WarmUpWrites)
            {
                stdout.WriteLine("started");
                stdout.Flush();
            }
        }
        stdout.WriteLine($"done {writes}");
        return 0;
    }
}
