/*
 * Pins down how SaveLoadManager maps its static getters and setters to keys in the preference
 * store: the defaults, the exact keys and values written, and the values that count as on, as a
 * data source or as admin. The manager has no instance, so each test that touches the store first
 * creates a TestEngine, whose preferences are then reached through Runtime.Current. Tests go
 * through the manager on one side and read or write the raw key on the other, which catches a
 * getter and setter that agree with each other on a wrong key. Only the reopen test gives the
 * store a file.
 */
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

public sealed class SaveLoadManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and releases it through Dispose.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Looked up on each access, because every test runs its own engine; a cached store would
    /// belong to an engine already disposed.
    /// </summary>
    private static PreferenceStore Prefs => Quorrel.Engine.Runtime.Current.prefs;

    /// <summary>
    /// Maps each parameterless getter to the value it gives when its key is missing. Sound starts
    /// off but vibration on, and the level cycle starts at -1, which keeps it apart from a stored
    /// cycle 0.
    /// </summary>
    public static TheoryData<string, object> FreshInstallValues => new()
    {
        { nameof(SaveLoadManager.getLevel), 1 },
        { nameof(SaveLoadManager.getLevelCycle), -1 },
        { nameof(SaveLoadManager.isDataSource), false },
        { nameof(SaveLoadManager.getHighScore), 0 },
        { nameof(SaveLoadManager.getAllTimeBest), 0 },
        { nameof(SaveLoadManager.getHighEndDevice), 1 },
        { nameof(SaveLoadManager.getLevelOrder), SaveLoadManager.DefaultLevelOrder },
        { nameof(SaveLoadManager.getRateStatus), 1 },
        { nameof(SaveLoadManager.getLastRate), 0 },
        { nameof(SaveLoadManager.soundActive), false },
        { nameof(SaveLoadManager.vibrationActive), true },
        { nameof(SaveLoadManager.getCustomLevel), 1 },
        { nameof(SaveLoadManager.getAdminRights), SaveLoadManager.OrdinaryMarker },
        { nameof(SaveLoadManager.isAdmin), false },
    };

    [Theory]
    [MemberData(nameof(FreshInstallValues))]
    public void A_fresh_install_reads_the_defaults(string operation, object expected)
    {
        using var t = new TestEngine();
        // Type.EmptyTypes selects the overload without parameters, and the null target works
        // because the method is static. GetMethod finds public methods only, so a getter made
        // non-public would fail here.
        object? actual = typeof(SaveLoadManager).GetMethod(operation, Type.EmptyTypes)!.Invoke(null, null);
        Assert.Equal(expected, actual);
        Assert.Empty(Prefs.Snapshot()); // reading writes nothing
        Assert.False(Prefs.IsDirty);
    }

    [Fact]
    public void The_default_level_order_lists_142_distinct_level_files_from_700_to_815_and_200_to_229()
    {
        // int.Parse throws on an empty entry, so a stray comma in the default order fails the test
        // too.
        var entries = SaveLoadManager.DefaultLevelOrder.Split(',').Select(int.Parse).ToArray();
        Assert.Equal(142, entries.Length);
        Assert.Equal(142, entries.Distinct().Count());
        var seven = entries.Where(e => e is >= 700 and <= 815).Order().ToArray();
        var two = entries.Where(e => e is >= 200 and <= 229).Order().ToArray();
        // The counts close the list: 116 - 3 = 113 files from 700 on and 30 - 1 = 29 from 200 on
        // make 142, so no entry lies outside the two ranges. Sorting loses the playing order,
        // which is why the two ends of the text are checked separately.
        Assert.Equal(Enumerable.Range(700, 116).Except(new[] { 763, 771, 773 }), seven);
        Assert.Equal(Enumerable.Range(200, 30).Except(new[] { 201 }), two);
        Assert.StartsWith("700,701,702,200,705,703,704,211,", SaveLoadManager.DefaultLevelOrder);
        Assert.EndsWith(",814,792,794,797,793,796", SaveLoadManager.DefaultLevelOrder);
    }

    [Fact]
    public void The_markers_are_two_distinct_two_digit_integers()
    {
        Assert.InRange(SaveLoadManager.OrdinaryMarker, 10, 99);
        Assert.InRange(SaveLoadManager.AdminMarker, 10, 99);
        Assert.NotEqual(SaveLoadManager.OrdinaryMarker, SaveLoadManager.AdminMarker);
    }

    [Fact]
    public void IncreaseLevel_on_a_fresh_install_stores_2()
    {
        using var t = new TestEngine();
        SaveLoadManager.increaseLevel();
        // The missing level reads as 1 and is stored as 1 + 1 = 2. The fallback 0 here differs
        // from that, so the key must really have been written.
        Assert.Equal(2, Prefs.GetInt("lvl", 0));
        Assert.Equal(2, SaveLoadManager.getLevel());
        SaveLoadManager.increaseLevel();
        Assert.Equal(3, SaveLoadManager.getLevel());
    }

    /// <summary>
    /// Twenty seeds with 500 draws each give 10,000 draws, about 100 for each value, so every value
    /// from 0 to 99 is expected to turn up. The seeds are fixed, which keeps the outcome the same
    /// from run to run.
    /// </summary>
    [Fact]
    public void RandomizeDataLevel_draws_from_0_to_99_and_never_100()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 20; seed++)
        {
            using var t = new TestEngine(new RuntimeOptions { Seed = seed });
            for (int draw = 0; draw < 500; draw++)
            {
                SaveLoadManager.randomizeDataLevel();
                // The fallback -1 is out of range, so a draw that stored nothing fails the next
                // check.
                int v = Prefs.GetInt("dataLevel", -1);
                Assert.InRange(v, 0, 99);
                seen.Add(v);
            }
        }
        Assert.Equal(Enumerable.Range(0, 100), seen.Order());
    }

    [Fact]
    public void RandomizeDataLevel_repeats_with_the_seed()
    {
        // Each call has a new engine and so a new random sequence; drawing twice from one engine
        // would compare the first and second number of the same sequence.
        int Draw(int seed)
        {
            using var t = new TestEngine(new RuntimeOptions { Seed = seed });
            SaveLoadManager.randomizeDataLevel();
            return Prefs.GetInt("dataLevel", -1);
        }
        Assert.Equal(Draw(7), Draw(7));
    }

    [Fact]
    public void IsDataSource_holds_exactly_for_3_23_43_63_83()
    {
        using var t = new TestEngine();
        // Where is lazy: the store is written and read for each value only while the assertion
        // below enumerates the sequence. That has to happen before the engine is disposed at the
        // end of the method.
        var sources = Enumerable.Range(0, 100).Where(v =>
        {
            Prefs.SetInt("dataLevel", v);
            return SaveLoadManager.isDataSource();
        });
        Assert.Equal(new[] { 3, 23, 43, 63, 83 }, sources);
    }

    [Fact]
    public void Only_a_stored_1_means_sound_or_vibration_on()
    {
        using var t = new TestEngine();
        // The 2 shows that the test is for equality with 1, not for any value other than zero.
        Prefs.SetInt("sound", 2);
        Prefs.SetInt("vibration", 2);
        Assert.False(SaveLoadManager.soundActive());
        Assert.False(SaveLoadManager.vibrationActive());
        Prefs.SetInt("sound", 1);
        Prefs.SetInt("vibration", 0);
        Assert.True(SaveLoadManager.soundActive());
        Assert.False(SaveLoadManager.vibrationActive());

        SaveLoadManager.setSoundStatus(false);
        Assert.False(SaveLoadManager.soundActive());
        // With -1 as fallback, a stored 0 can be told from a missing key.
        Assert.Equal(0, Prefs.GetInt("sound", -1));
        SaveLoadManager.setSoundStatus(true);
        Assert.Equal(1, Prefs.GetInt("sound", -1));
        SaveLoadManager.setVibrationStatus(true);
        Assert.True(SaveLoadManager.vibrationActive());
        Assert.Equal(1, Prefs.GetInt("vibration", -1));
        SaveLoadManager.setVibrationStatus(false);
        Assert.False(SaveLoadManager.vibrationActive());
        Assert.Equal(0, Prefs.GetInt("vibration", -1));
    }

    [Fact]
    public void Setters_write_their_keys_and_getters_return_the_values_unchanged()
    {
        using var t = new TestEngine();
        SaveLoadManager.setLevelCycle(3);
        SaveLoadManager.setHighScore(1234);
        // The odd values here, a negative best, an order text with spaces and a trailing comma,
        // and admin rights that match neither marker, must come back untouched; reading them
        // sensibly is left to the callers.
        SaveLoadManager.setAllTimeBest(-7); // not validated
        SaveLoadManager.setHighEndDevice(0);
        SaveLoadManager.setLevelOrder(" 700 , 200,");
        SaveLoadManager.setRateStatus(0);
        SaveLoadManager.setLastRate(12);
        SaveLoadManager.setCustomLevel(99999);
        SaveLoadManager.setAdminRights(5);

        Assert.Equal(3, SaveLoadManager.getLevelCycle());
        Assert.Equal(1234, SaveLoadManager.getHighScore());
        Assert.Equal(-7, SaveLoadManager.getAllTimeBest());
        Assert.Equal(0, SaveLoadManager.getHighEndDevice());
        Assert.Equal(" 700 , 200,", SaveLoadManager.getLevelOrder());
        Assert.Equal(0, SaveLoadManager.getRateStatus());
        Assert.Equal(12, SaveLoadManager.getLastRate());
        Assert.Equal(99999, SaveLoadManager.getCustomLevel());
        Assert.Equal(5, SaveLoadManager.getAdminRights());

        var expected = new Dictionary<string, object>
        {
            ["levelCycle"] = 3, ["highscore"] = 1234, ["atb"] = -7, ["highEnd"] = 0, ["order"] = " 700 , 200,",
            ["rate"] = 0, ["lastRateLevel"] = 12, ["customLevel"] = 99999, ["admRights"] = 5,
        };
        // Comparing the whole store also catches a setter that writes an additional key. Both
        // sides are sorted by key, since the order of entries in a dictionary is no part of the
        // contract.
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), Prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void IsAdmin_holds_exactly_for_the_admin_marker()
    {
        using var t = new TestEngine();
        SaveLoadManager.setAdminRights(SaveLoadManager.AdminMarker);
        Assert.True(SaveLoadManager.isAdmin());
        SaveLoadManager.setAdminRights(SaveLoadManager.OrdinaryMarker);
        Assert.False(SaveLoadManager.isAdmin());
        // Anything but the marker itself means no admin, including zero, negative numbers and the
        // largest int. AdminMarker must not be added to this list.
        foreach (int other in new[] { 0, 1, -86, 85, 87, 860, int.MaxValue })
        {
            SaveLoadManager.setAdminRights(other);
            Assert.False(SaveLoadManager.isAdmin());
        }
    }

    [Fact]
    public void Values_survive_a_reopen_of_the_file_store()
    {
        string file = _dir["prefs.json"];
        // Every value written in this block differs from its default, for example cycle 0 against
        // -1 and vibration off against on, so a store that came back empty could not pass. The
        // engine has to be disposed before the second one opens the same file.
        using (var t = new TestEngine(new RuntimeOptions { PrefsPath = file }))
        {
            SaveLoadManager.increaseLevel();
            SaveLoadManager.setLevelCycle(0);
            SaveLoadManager.setHighScore(40);
            SaveLoadManager.setAllTimeBest(90);
            SaveLoadManager.setHighEndDevice(0);
            SaveLoadManager.setLevelOrder("700,701");
            SaveLoadManager.setRateStatus(0);
            SaveLoadManager.setLastRate(2);
            SaveLoadManager.setSoundStatus(true);
            SaveLoadManager.setVibrationStatus(false);
            SaveLoadManager.setCustomLevel(5);
            SaveLoadManager.setAdminRights(SaveLoadManager.AdminMarker);
            // Written by key because randomizeDataLevel would store an unpredictable number; 63 is
            // one of the five values that make isDataSource true.
            Prefs.SetInt("dataLevel", 63);
            t.Run();
        }
        // Nothing is set in this second engine, so what the getters return can only come from the
        // file.
        using (var t = new TestEngine(new RuntimeOptions { PrefsPath = file }))
        {
            Assert.Equal(2, SaveLoadManager.getLevel());
            Assert.Equal(0, SaveLoadManager.getLevelCycle());
            Assert.True(SaveLoadManager.isDataSource());
            Assert.Equal(40, SaveLoadManager.getHighScore());
            Assert.Equal(90, SaveLoadManager.getAllTimeBest());
            Assert.Equal(0, SaveLoadManager.getHighEndDevice());
            Assert.Equal("700,701", SaveLoadManager.getLevelOrder());
            Assert.Equal(0, SaveLoadManager.getRateStatus());
            Assert.Equal(2, SaveLoadManager.getLastRate());
            Assert.True(SaveLoadManager.soundActive());
            Assert.False(SaveLoadManager.vibrationActive());
            Assert.Equal(5, SaveLoadManager.getCustomLevel());
            Assert.True(SaveLoadManager.isAdmin());
        }
    }
}
