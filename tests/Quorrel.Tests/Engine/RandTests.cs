/*
 * Draws from the static Rand inside a fresh TestEngine and checks bounds, the empty range and
 * repeatability. The generator takes its seed from the engine's options, so an engine must exist
 * before the first draw.
 */
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Engine;

public class RandTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(7, 8)]
    public void Range_of_whole_numbers_covers_min_to_just_below_max(int min, int max)
    {
        using var t = new TestEngine();
        var seen = new HashSet<int>();

        // The widest row has only four values, so 1000 draws practically cannot miss one; the set
        // then has to equal min up to max - 1.
        for (int i = 0; i < 1000; i++) seen.Add(Rand.Range(min, max));

        Assert.Equal(Enumerable.Range(min, max - min), seen.Order());
    }

    [Fact]
    public void An_empty_range_gives_its_minimum()
    {
        using var t = new TestEngine();

        Assert.Equal(4, Rand.Range(4, 4));
        Assert.Equal(4, Rand.Range(4, 2));
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        static List<float> Draw(int seed)
        {
            // The engine is disposed when Draw returns, so the next call starts its sequence
            // afresh from its own seed.
            using var t = new TestEngine(new RuntimeOptions { Seed = seed });
            var list = new List<float>();
            for (int i = 0; i < 50; i++) list.Add(Rand.Range(0, 1000));
            for (int i = 0; i < 50; i++) list.Add(Rand.value);
            return list;
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }

    [Fact]
    public void Float_ranges_stay_within_their_bounds()
    {
        using var t = new TestEngine(new RuntimeOptions { Seed = 7 });

        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(Rand.value, 0f, 1f);
            Assert.InRange(Rand.Range(-3f, 5f), -3f, 5f);
        }
    }
}
