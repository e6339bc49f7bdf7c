using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// Everything the game remembers between launches. The only code that touches the preference store:
/// it names every key, owns every default and offers one operation per read or write. Stateless; every operation
/// is class-level and goes to <c>Runtime.Current.prefs</c>. Setters only update the store, which writes itself to
/// its file at the end of the frame. Stored values are returned unchanged, without validation.
/// </summary>
public static class SaveLoadManager
{
    /// <summary>"admRights" value of ordinary play (the default).</summary>
    public const int OrdinaryMarker = 41;

    /// <summary>"admRights" value that turns the hidden admin mode on.</summary>
    public const int AdminMarker = 86;

    /// <summary>The default of "order": 142 level file numbers, comma-separated.</summary>
    public const string DefaultLevelOrder =
        "700,701,702,200,705,703,704,211,706,708,707,221,709,712,710,202,715,716,717,212,711,718,719,222,720,713,721,203," +
        "722,723,714,213,726,727,729,223,724,725,728,204,730,731,732,214,733,734,735,224,737,736,738,205,739,740,741,215," +
        "742,743,744,225,759,745,746,206,747,748,757,216,749,750,751,226,752,760,753,207,754,755,756,217,758,761,762,227," +
        "764,765,766,208,768,769,767,218,770,772,774,228,775,776,777,209,778,779,781,219,804,795,798,229,782,799,800,210," +
        "803,805,784,220,806,807,808,809,789,812,815,780,783,785,786,790,791,801,787,802,810,811,813,788,814,792,794,797," +
        "793,796";

    /// <summary>The key of the level number in the preferences.</summary>
    public const string LevelKey = "lvl";
    private const string LevelCycleKey = "levelCycle";
    private const string DataLevelKey = "dataLevel";
    private const string HighScoreKey = "highscore";
    private const string AllTimeBestKey = "atb";
    private const string HighEndKey = "highEnd";
    private const string OrderKey = "order";
    private const string RateKey = "rate";
    private const string LastRateLevelKey = "lastRateLevel";
    private const string SoundKey = "sound";
    private const string VibrationKey = "vibration";
    private const string CustomLevelKey = "customLevel";
    private const string AdminRightsKey = "admRights";
    private const string LanguageKey = "language";

    private static PreferenceStore Prefs => Runtime.Current.prefs;

    private static int Get(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);
    private static void Set(string key, int value) => Prefs.SetInt(key, value);

    /// <summary>"lvl": the current level number, counted from 1; default 1.</summary>
    public static int getLevel() => Get(LevelKey, 1);

    /// <summary>Writes <see cref="getLevel"/> + 1 to "lvl".</summary>
    public static void increaseLevel() => Set(LevelKey, getLevel() + 1);

    /// <summary>"levelCycle"; default −1, which means first-launch processing has not run yet.</summary>
    public static int getLevelCycle() => Get(LevelCycleKey, -1);

    public static void setLevelCycle(int i) => Set(LevelCycleKey, i);

    /// <summary>Writes a uniformly drawn integer from 0 to 99 inclusive to "dataLevel" (the engine's seeded source).</summary>
    public static void randomizeDataLevel() => Set(DataLevelKey, Rand.Range(0, 100));

    /// <summary>True when "dataLevel" (default 0) leaves remainder 3 when divided by 20: 3, 23, 43, 63, 83.</summary>
    public static bool isDataSource() => Get(DataLevelKey, 0) % 20 == 3;

    /// <summary>"highscore": the running score of the current run; default 0.</summary>
    public static int getHighScore() => Get(HighScoreKey, 0);

    public static void setHighScore(int i) => Set(HighScoreKey, i);

    /// <summary>"atb": the all-time best score; default 0.</summary>
    public static int getAllTimeBest() => Get(AllTimeBestKey, 0);

    public static void setAllTimeBest(int i) => Set(AllTimeBestKey, i);

    /// <summary>"highEnd": 1 high-end, 0 low-end; default 1.</summary>
    public static int getHighEndDevice() => Get(HighEndKey, 1);

    public static void setHighEndDevice(int i) => Set(HighEndKey, i);

    /// <summary>True once a device class is stored in "highEnd", whatever it is.</summary>
    public static bool hasHighEndDevice() => Prefs.HasKey(HighEndKey);

    /// <summary>"order": the level order, returned unchanged; default <see cref="DefaultLevelOrder"/>.</summary>
    public static string getLevelOrder() => Prefs.GetString(OrderKey, DefaultLevelOrder);

    public static void setLevelOrder(string order) => Prefs.SetString(OrderKey, order);

    /// <summary>"rate": the rating prompt status; default 1.</summary>
    public static int getRateStatus() => Get(RateKey, 1);

    public static void setRateStatus(int i) => Set(RateKey, i);

    /// <summary>"lastRateLevel": the level at which the rating prompt was last shown; default 0 (never).</summary>
    public static int getLastRate() => Get(LastRateLevelKey, 0);

    public static void setLastRate(int lastRate) => Set(LastRateLevelKey, lastRate);

    /// <summary>True exactly when "sound" (default 0) is 1: a fresh install starts muted.</summary>
    public static bool soundActive() => Get(SoundKey, 0) == 1;

    public static void setSoundStatus(bool b) => Set(SoundKey, b ? 1 : 0);

    /// <summary>True exactly when "vibration" (default 1) is 1.</summary>
    public static bool vibrationActive() => Get(VibrationKey, 1) == 1;

    public static void setVibrationStatus(bool b) => Set(VibrationKey, b ? 1 : 0);

    /// <summary>"language": the player's choice of language as a code; null when the player has not chosen. An integer stored there reads as its digits.</summary>
    public static string? getLanguage() =>
        !Prefs.HasKey(LanguageKey) ? null : Prefs.GetString(LanguageKey, Get(LanguageKey, 0).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static void setLanguage(string code) => Prefs.SetString(LanguageKey, code);

    /// <summary>"customLevel": the level chosen in the level test mode; default 1.</summary>
    public static int getCustomLevel() => Get(CustomLevelKey, 1);

    public static void setCustomLevel(int i) => Set(CustomLevelKey, i);

    /// <summary>"admRights"; default <see cref="OrdinaryMarker"/>.</summary>
    public static int getAdminRights() => Get(AdminRightsKey, OrdinaryMarker);

    public static void setAdminRights(int i) => Set(AdminRightsKey, i);

    /// <summary>True exactly when <see cref="getAdminRights"/> equals <see cref="AdminMarker"/>.</summary>
    public static bool isAdmin() => getAdminRights() == AdminMarker;
}
