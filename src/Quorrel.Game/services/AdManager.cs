/*
 * Keeps one manager alive across scenes and holds the ad state in static fields, so other code can
 * read it without a reference to the object. Awake claims the single instance, and the On...Event
 * handlers then log network events and update the interstitial flag, its clock and the rewarded
 * flag. A rewarded continue arrives by two routes, the host's callback from showRewardedForColor
 * or the network's reward event, and both end in ContinueCallback, which closes the continue panel
 * through the current GameManager. Since static state outlives the object, ResetForNewRun has to
 * restore it before a new run.
 */
using System.Collections;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// The ad bookkeeping: the flags other components read, whether a rewarded video is ready, and the rewarded
/// continue. The host application shows the ads themselves, reached through <see cref="AdsManagerInfo"/>; the
/// ad network handlers below fix what each network event does once a client raises it.
/// </summary>
public sealed class AdManager : Behaviour
{
    public const string RewardedLog = "看视频复活-----------";

    public static AdManager? instance;
    /// <summary>Minimum spacing of interstitials, seconds.</summary>
    public static float interstitialCooldown = 30.0f;
    public static float defaultAdInterval = 30.0f;
    public static float adIntervalChange;
    public static bool rewardedCompleted;
    public static bool rewardedOpened;
    private static bool _interstitialAvailable;
    /// <summary>
    /// Starts far in the past so that the first interstitial isn't held back: with the clock at 0,
    /// the time since the last one is 99999 seconds, well over the 30-second spacing. The handlers
    /// stamp it from Time.unscaledTime, so compare it with that clock only.
    /// </summary>
    private static float _lastInterstitialTime = -99999.0f;

    private bool _canCollectPersonalInfo = false;
    private bool _shouldShowConsentDialog = false;
    private bool? _isGdprApplicable = false;

    // From the settings, as they stand when the manager is made.
    private readonly string[] _bannerAdUnits = [GameConfig.bannerAdUnit];
    private readonly string[] _interstitialAdUnits = [GameConfig.interstitialAdUnit];
    private readonly string[] _rewardedVideoAdUnits = [GameConfig.rewardedVideoAdUnit];

    internal static bool interstitialAvailable => _interstitialAvailable;
    internal static float lastInterstitialTime => _lastInterstitialTime;
    public IReadOnlyList<string> bannerAdUnits => _bannerAdUnits;
    public IReadOnlyList<string> interstitialAdUnits => _interstitialAdUnits;
    public IReadOnlyList<string> rewardedVideoAdUnits => _rewardedVideoAdUnits;

    protected override void Awake()
    {
        // The pattern fails for both null and a destroyed manager, so a new one may take over in
        // either case. Only a different, living instance makes this one give way.
        if (instance is { isDestroyed: false } && !ReferenceEquals(instance, this))
        {
            // The whole game object goes, along with any other components on it. Returning here
            // leaves the instance field pointing at the earlier manager.
            Objects.Destroy(gameObject);
            return;
        }
        instance = this;
        // Reads the three consent fields and discards the values; no state changes.
        _ = (_canCollectPersonalInfo, _shouldShowConsentDialog, _isGdprApplicable);
        // Only an object without a parent is kept across scene loads here; one with a parent is
        // not marked.
        if (transform.parent == null) SceneManager.DontDestroyOnLoad(gameObject);
    }

    /// <summary>Every game over offers the continue.</summary>
    public bool isRewardedReady() => true;

    /// <summary>Asks the host for the rewarded video whose payout continues the round.</summary>
    public void showRewardedForColor()
    {
        Log.Info(RewardedLog);
        // Without a host bridge the call is skipped, so only the log line is written and no
        // callback follows.
        AdsManagerInfo.Instance?.PlayAdsVideo(ContinueCallback);
    }

    /// <summary>The reward continues the round.</summary>
    public void continueGame() => ContinueCallback();

    /// <summary>
    /// Being static, it needs no living AdManager when the host calls back, and it looks up the
    /// game manager at payout time rather than when the video was requested.
    /// </summary>
    private static void ContinueCallback()
    {
        // A missing or destroyed game manager gives null here, as does one without a UI manager,
        // so a payout after the scene has gone ends in the warning below.
        var ui = GameManager.instance is { isDestroyed: false } gm ? gm.uiManager : null;
        if (ui == null)
        {
            Log.Warning("AdManager: a rewarded video paid out with no game scene to continue.");
            return;
        }
        ui.closeContinuePanel(true);
    }

    /// <summary>Interstitials go through the host bridge instead.</summary>
    public void showInterstitial() { }

    public void Init() { }
    public void SdkInitialized() { }
    public void RequestBanner() { }
    public void RequestInterstitial() { }
    public void RequestRewarded() { }
    public void showRewarded() { }
    public void ShowTestInterstitial() { }
    public void HideBanner() { }
    public void UpdateConsentValues() { }

    public void OnSdkInitializedEvent(string adUnitId) => Log.Info("OnSdkInitializedEvent: " + adUnitId);
    public void OnConsentDialogLoadedEvent() => Log.Info("OnConsentDialogLoadedEvent: dialog loaded");
    public void OnConsentDialogFailedEvent(string err) => Log.Info("OnConsentDialogFailedEvent: " + err);
    public void OnConsentDialogShownEvent() => Log.Info("OnConsentDialogShownEvent: dialog shown");
    /// <summary>
    /// The invariant culture keeps the decimal point in the log on every system: 50.5 is never
    /// written as 50,5.
    /// </summary>
    public void OnAdLoadedEvent(string adUnitId, float height) =>
        Log.Info("OnAdLoadedEvent: " + adUnitId + " height: " + height.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void OnAdFailedEvent(string adUnitId, string error) => Log.Info("OnAdFailedEvent: " + adUnitId);
    public void OnAdClickedEvent(string adUnitId) => Log.Info("OnAdClickedEvent: " + adUnitId);
    public void OnAdExpandedEvent(string adUnitId) => Log.Info("OnAdExpandedEvent: " + adUnitId);
    public void OnAdCollapsedEvent(string adUnitId) => Log.Info("OnAdCollapsedEvent: " + adUnitId);

    /// <summary>
    /// Loading is the only event that sets the availability flag; failure, dismissal and expiry
    /// clear it, while being shown leaves it as it is.
    /// </summary>
    public void OnInterstitialLoadedEvent(string adUnitId)
    {
        _interstitialAvailable = true;
        Log.Info("OnInterstitialLoadedEvent: " + adUnitId);
    }

    public void OnInterstitialFailedEvent(string adUnitId, string errorCode)
    {
        _interstitialAvailable = false;
        StartRoutine(waitRequestInterstitial());
    }

    public void OnInterstitialShownEvent(string adUnitId) => Log.Info("************INTERSTITIAL SUCCESS************");

    public void OnInterstitialClickedEvent(string adUnitId)
    {
        Log.Info("************ INTERSTITIAL CLICKED**********");
        AdjustManager.LogEvent("interstitial-click");
    }

    public void OnInterstitialDismissedEvent(string adUnitId)
    {
        Log.Info("************INTERSTITIAL CLOSED************");
        // The spacing counts from closing, not from showing: an ad shown at 100 and closed at 130
        // seconds stamps 130, so 30 seconds of spacing end at 160.
        _lastInterstitialTime = Time.unscaledTime;
        _interstitialAvailable = false;
    }

    public void OnInterstitialExpiredEvent(string adUnitId)
    {
        Log.Info("OnInterstitialExpiredEvent: " + adUnitId);
        _interstitialAvailable = false;
    }

    public void OnRewardedVideoLoadedEvent(string adUnitId) => Log.Info("*************REWARDED VIDEO READY********** :");
    public void OnRewardedVideoFailedEvent(string adUnitId, string errorMsg) => StartRoutine(waitRequestRewarded());
    public void OnRewardedVideoExpiredEvent(string adUnitId) => Log.Info("OnRewardedVideoExpiredEvent: " + adUnitId);
    public void OnRewardedVideoShownEvent(string adUnitId) => Log.Info("*************REWARDED VIDEO ENDED**********");

    public void OnRewardedVideoClickedEvent(string adUnitId)
    {
        Log.Info("*************REWARDED VIDEO CLICKED**********");
        AdjustManager.LogEvent("rewarded-click");
    }

    public void OnRewardedVideoFailedToPlayEvent(string adUnitId, string errorMsg) => rewardedOpened = false;

    public void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount)
    {
        // A rewarded video also restarts the interstitial spacing. The stamp comes before the
        // admin check, so it applies to admins too, who then skip both the continue and the log
        // line.
        _lastInterstitialTime = Time.unscaledTime;
        if (SaveLoadManager.isAdmin()) return;
        continueGame();
        Log.Info("*************REWARDED VIDEO REWARDED**********");
    }

    public void OnRewardedVideoClosedEvent(string adUnitId)
    {
        // Closing and failing to play both clear this flag; receiving the reward does not.
        rewardedOpened = false;
        Log.Info("*************REWARDED VIDEO CLOSED**********");
    }

    public void OnRewardedVideoLeavingApplicationEvent(string adUnitId) =>
        Log.Info("OnRewardedVideoLeavingApplicationEvent: " + adUnitId);

    public IEnumerator waitRequestInterstitial()
    {
        yield return new WaitForSeconds(5f);
    }

    public IEnumerator waitRequestRewarded()
    {
        yield return new WaitForSeconds(5f);
        RequestRewarded();
    }

    /// <summary>Forgets the run's ad state, as a fresh application start would.</summary>
    internal static void ResetForNewRun()
    {
        // Clearing the reference lets the next Awake claim the instance even if the old manager
        // still exists; this method doesn't destroy that object.
        instance = null;
        // These values repeat the field initialisers, so change both together, and add any new
        // static state here.
        interstitialCooldown = defaultAdInterval = 30.0f;
        adIntervalChange = 0;
        rewardedCompleted = rewardedOpened = false;
        _interstitialAvailable = false;
        _lastInterstitialTime = -99999.0f;
    }
}
