using System.Globalization;

namespace Quorrel;

/// <summary>
/// The seed of a launch's random numbers. A normal launch (a window, no --seed, no --script, no replay) takes one
/// from the clock, so that launches differ; every other run keeps its seed (0 unless --seed says), so that it repeats.
/// </summary>
public static class SeedChoice
{
    /// <summary>The seed for <paramref name="options"/>, and whether it came from <paramref name="clockTicks"/>.</summary>
    public static (int seed, bool fromClock) For(RunOptions options, Func<long> clockTicks)
    {
        if (options.SeedGiven || options.Headless || options.ScriptFile != null || options.ReplayBest != null) return (options.Seed, false);
        return ((int)(Mix((ulong)clockTicks()) & int.MaxValue), true);
    }

    /// <summary>The log line of a seed taken from the clock, with how to play the launch again.</summary>
    public static string LogLine(int seed) =>
        string.Create(CultureInfo.InvariantCulture, $"Seed {seed} from the clock (play this launch again with --seed {seed}).");

    /// <summary>
    /// The seed of attempt <paramref name="attempt"/> (the level builds counted from 1) of a launch with
    /// <paramref name="launchSeed"/>: each build starts from its own seed, whatever came before it.
    /// </summary>
    public static int ForAttempt(int launchSeed, int attempt) =>
        (int)Mix(((ulong)(uint)launchSeed << 32) | (uint)attempt);

    /// <summary>The seed taken at the end of an attempt's build frame, from the build's seed.</summary>
    public static int ForRound(int attemptSeed) => (int)Mix((ulong)(uint)attemptSeed ^ 0x9E3779B97F4A7C15UL);

    // SplitMix64's finaliser: neighbouring inputs give unrelated outputs.
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
