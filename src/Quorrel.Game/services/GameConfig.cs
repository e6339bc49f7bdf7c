namespace Quorrel.Game;

/// <summary>
/// The values that an installation may set rather than the code: server addresses, the support address, the
/// application's identity, the ad units, the event tokens and the desktop host's behaviour. The program fills them
/// at start from its settings files and the environment; until then, and in tests, they hold these defaults.
/// </summary>
public static class GameConfig
{
    public const string DefaultSupportMail = "support@quorrel.invalid";
    public const string DefaultApplicationId = "com.vornix.pellmorr";
    public const string DefaultApplicationVersion = "1.1.0";
    public const string DefaultAdUnit = "00000000000000000000000000000000";

    /// <summary>Base address of the switch server (scheme and host); empty: none is set, and a fetch fails at once.</summary>
    public static string switchServerBaseUrl = "";

    /// <summary>Base address of the level server of the level test mode; empty: none is set.</summary>
    public static string levelServerBaseUrl = "";

    /// <summary>Where the feedback mail goes.</summary>
    public static string supportMail = DefaultSupportMail;

    /// <summary>The application identifier (the store's package name) and the version name.</summary>
    public static string applicationId = DefaultApplicationId;
    public static string applicationVersion = DefaultApplicationVersion;

    public static string bannerAdUnit = DefaultAdUnit;
    public static string interstitialAdUnit = DefaultAdUnit;
    public static string rewardedVideoAdUnit = DefaultAdUnit;

    public static readonly IReadOnlyList<(string name, string token)> DefaultEventTokens =
    [
        ("rewarded", "kq3vzn"),
        ("interstitial", "hb8rwt"),
        ("rewarded-click", "yd2gxa"),
        ("interstitial-click", "m5ltqc"),
    ];

    /// <summary>Event name to tracking token, in lookup order.</summary>
    public static (string name, string token)[] eventTokens = [.. DefaultEventTokens];

    /// <summary>The desktop host answers every ad with "no fill", to try the paths where no ad pays out.</summary>
    public static bool hostNoFill;

    public static readonly Action<string> DefaultOpenUrl = url => Quorrel.Engine.Log.Info("open URL: " + url);

    /// <summary>Opens a URL with the desktop's handler; the program installs the real one. The default only logs.</summary>
    public static Action<string> openUrl = DefaultOpenUrl;

    /// <summary>Back to the values above, as at a fresh start before the program applies its settings.</summary>
    public static void ResetToDefaults()
    {
        switchServerBaseUrl = "";
        levelServerBaseUrl = "";
        supportMail = DefaultSupportMail;
        applicationId = DefaultApplicationId;
        applicationVersion = DefaultApplicationVersion;
        bannerAdUnit = interstitialAdUnit = rewardedVideoAdUnit = DefaultAdUnit;
        eventTokens = [.. DefaultEventTokens];
        hostNoFill = false;
        openUrl = DefaultOpenUrl;
    }
}
