using System.Diagnostics;

namespace Quorrel;

/// <summary>How every bench reads its samples: milliseconds between timestamps, the median and percentiles.</summary>
public static class Statistics
{
    /// <summary>
    /// Milliseconds between two <see cref="Stopwatch.GetTimestamp"/> readings, at the stopwatch's own resolution
    /// (a TimeSpan would round to 100 ns, a good share of the shortest loops measured).
    /// </summary>
    public static double Milliseconds(long start, long end) => (end - start) * 1000.0 / Stopwatch.Frequency;

    public static double MillisecondsSince(long start) => Milliseconds(start, Stopwatch.GetTimestamp());

    /// <summary>The middle sample; of an even count, the mean of the two middle ones.</summary>
    public static double Median(IReadOnlyCollection<double> samples)
    {
        var sorted = Sorted(samples);
        int half = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[half] : (sorted[half - 1] + sorted[half]) / 2;
    }

    // Nearest rank: the smallest sample that at least the share p of all samples do not exceed (p = 0: the smallest).
    public static double Percentile(IReadOnlyCollection<double> samples, double p)
    {
        if (p is not (>= 0 and <= 1)) throw new ArgumentOutOfRangeException(nameof(p), p, "A percentile is a share from 0 to 1.");
        var sorted = Sorted(samples);
        // Rounded first, so that 0.07 x 100 (7.000000000000001 in doubles) is rank 7, not 8.
        int rank = (int)Math.Ceiling(Math.Round(p * sorted.Length, 9));
        return sorted[Math.Max(rank, 1) - 1];
    }

    public static double P99(IReadOnlyCollection<double> samples) => Percentile(samples, 0.99);

    /// <summary>"median 1.234 ms  p99 2.345 ms", as the benches print a set of frame times.</summary>
    public static string MedianAndP99(IReadOnlyCollection<double> samples) => $"median {Median(samples):F3} ms  p99 {P99(samples):F3} ms";

    private static double[] Sorted(IReadOnlyCollection<double> samples)
    {
        if (samples.Count == 0) throw new ArgumentException("There are no samples to read a median or a percentile from.", nameof(samples));
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        return sorted;
    }
}
