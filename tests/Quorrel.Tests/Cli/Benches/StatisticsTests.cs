/*
 * Checks the median, the percentile and the printed pair made from them. Samples are given as text
 * and parsed by a helper, so that cases stay short and include unsorted input. The median and
 * percentile tests also compare the array with a copy taken before the call, because callers may
 * go on using their samples in the order they were measured.
 */
using System.Globalization;

namespace Quorrel.Tests.Cli;

/// <summary>The one median and percentile that every bench prints.</summary>
public sealed class StatisticsTests
{
    private static double[] Samples(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    private static readonly string OneToHundred = string.Join(' ', Enumerable.Range(1, 100));

    /// <summary>
    /// With an even count the two middle samples are averaged: sorted, the last case is 0.125 0.25
    /// 0.5 1 2 4, giving (0.5 + 1) / 2 = 0.75.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("3 1 2", 2)]
    [InlineData("4 1 3 2", 2.5)]
    [InlineData("9 1 8 2 7", 7)]
    [InlineData("10 -10", 0)]
    [InlineData("0.5 0.25 0.125 1 2 4", 0.75)]
    public void The_median_is_the_middle_sample_or_the_mean_of_the_two_middle_ones(string samples, double median)
    {
        var values = Samples(samples);
        // The copy must be taken before the call, or an in-place sort would change both sides and
        // go unnoticed.
        var before = values.ToArray();
        Assert.Equal(median, Statistics.Median(values));
        Assert.Equal(before, values);
    }

    /// <summary>
    /// The rank is the share times the count, rounded up, and at least 1: 0.51 of 4 is 2.04, so
    /// rank 3. The 0.07 case guards against rounding error, as 0.07 * 100 is slightly above 7 in
    /// floating point and a plain round-up would give 8.
    /// </summary>
    public static TheoryData<string, double, double> Percentiles => new()
    {
        { "5", 0.99, 5 },
        { "5", 0, 5 },
        { "30 10 20", 0.5, 20 },
        // Nearest rank: no mean of neighbours, so the 50th percentile of an even count is the lower middle sample.
        { "4 1 3 2", 0.5, 2 },
        { "4 1 3 2", 0.51, 3 },
        { OneToHundred, 0.99, 99 },
        { OneToHundred, 1, 100 },
        { OneToHundred, 0, 1 },
        { OneToHundred, 0.07, 7 },
        { "2 9 4 7 1 8 3 6 5 10", 0.99, 10 },
        { "2 9 4 7 1 8 3 6 5 10", 0.9, 9 },
    };

    [Theory]
    [MemberData(nameof(Percentiles))]
    public void A_percentile_is_the_sample_at_its_nearest_rank(string samples, double p, double value)
    {
        var values = Samples(samples);
        var before = values.ToArray();
        Assert.Equal(value, Statistics.Percentile(values, p));
        Assert.Equal(before, values);
    }

    [Fact]
    public void No_samples_or_a_share_outside_0_to_1_is_a_clear_error()
    {
        Assert.Contains("no samples", Assert.Throws<ArgumentException>(() => Statistics.Median([])).Message);
        Assert.Contains("no samples", Assert.Throws<ArgumentException>(() => Statistics.P99(new List<double>())).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => Statistics.Percentile([1.0], 1.01));
        // NaN needs its own case because it compares false with both bounds, so a check for p < 0
        // or p > 1 would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => Statistics.Percentile([1.0], -0.5));
        Assert.Throws<ArgumentOutOfRangeException>(() => Statistics.Percentile([1.0], double.NaN));
    }

    [Fact]
    public void The_printed_pair_reads_both_from_the_same_samples()
    {
        // The expected text has a decimal point, so the culture is fixed for the call and put back
        // even if the assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal("median 50.500 ms  p99 99.000 ms", Statistics.MedianAndP99(Samples(OneToHundred))); }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
