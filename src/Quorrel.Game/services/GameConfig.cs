namespace Quorrel.Game;

/// <summary>
/// The values that an installation may set rather than the code: server addresses, the support address, the
/// application's identity, the ad units and the event tokens. The program fills them at start from its settings
/// files and the environment; until then, and in tests, they hold these defaults.
/// </summary>
public static class GameConfig
{
    /// <summary>Base address of the switch server (scheme and host); empty: none is set, and a fetch fails at once.</summary>
    public static string switchServerBaseUrl = "";

    /// <summary>Base address of the level server of the level test mode; empty: none is set.</summary>
    public static string levelServerBaseUrl = "";

    /// <summary>Where the feedback mail goes.</summary>
    public static string supportMail = "support@quorrel.invalid";

    /// <summary>The application identifier (the store's package name) and the version name.</summary>
    public static string applicationId = "com.vornix.pellmorr";
    public static string applicationVersion = "1.1.0";

    public static string bannerAdUnit = "00000000000000000000000000000000";
    public static string interstitialAdUnit = "00000000000000000000000000000000";
    public static string rewardedVideoAdUnit = "00000000000000000000000000000000";

    /// <summary>Event name to tracking token, in lookup order.</summary>
    public static (string name, string token)[] eventTokens =
    [
        ("rewarded", "kq3vzn"),
        ("interstitial", "hb8rwt"),
        ("rewarded-click", "yd2gxa"),
        ("interstitial-click", "m5ltqc"),
    ];

    /// <summary>Opens a URL with the desktop's handler; the program installs the real one. The default only logs.</summary>
    public static Action<string> openUrl = url => Quorrel.Engine.Log.Info("open URL: " + url);
}
