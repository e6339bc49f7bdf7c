using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// The game's side of the command protocol with the host application: JSON commands to the host, JSON answers
/// back through a listener. Asks for interstitials, rewarded videos and banners, and runs the pending callback
/// when the host reports that one succeeded. The back key (Escape) quits.
/// </summary>
public sealed class AdsManagerInfo : Behaviour
{
    public static AdsManagerInfo? Instance { get; set; }

    /// <summary>The host that the next bridge talks to; the program sets it before the first scene.</summary>
    public static IGameHost host = new LoggingHost();

    /// <summary>The host this bridge talks to.</summary>
    public IGameHost? jo;
    public bool hasInit;
    /// <summary>The pending callback of the last command that shows something.</summary>
    public event Action? onRewardedSuccessful;
    /// <summary>Master switch: when off no command is sent and no callback kept.</summary>
    public bool isOpen = true;

    public const string CheckInitLog = "==================================checkInit ";
    public const string ReceiveErrorLog = "======================ReceiveJavaMessage erro ";
    public const string SwitchAnswerLog = "===================";
    /// <summary>Starts the log line of a switch-server fetch that failed; the error text follows.</summary>
    public const string SwitchErrorLog = "switch server: ";

    protected override void Awake()
    {
        Instance = this;
        if (transform.parent == null) SceneManager.DontDestroyOnLoad(gameObject);
        if (!isOpen) return;
        jo = host;
        jo.setListener(new ExActivityListener(Runtime.Current));
        checkInit();
    }

    // The back key quits also while the game stands still (paused by the player or behind the window).
    protected override bool runsWhilePaused => true;

    protected override void Update()
    {
        if (Input.GetKeyDown("Escape")) Application.Quit();
    }

    public void checkInit()
    {
        Log.Info(CheckInitLog + (hasInit ? "True" : "False"));
        if (hasInit) return;
        hasInit = true;
        sendToNative(new() { ["cmd"] = Const.NATIVE_CMD_INIT_AD.ToString(CultureInfo.InvariantCulture), ["exit"] = Const.forceToExit ? "1" : "0" });
    }

    public void PlayAdsVideo(Action onSuccessful) => Command(Const.CMD_SHOW_VIEDO, onSuccessful);
    public void AddInsertScreenAds(Action onSuccessful) => Command(Const.CMD_SHOW_INTERSTITIAL, onSuccessful);
    public void ShowBanner(Action onSuccessful) => Command(Const.CMD_SHOW_BANNER, onSuccessful);
    public void HideBanner(Action onSuccessful) => Command(Const.CMD_HIDE_BANNER, onSuccessful);

    private void Command(int cmd, Action onSuccessful)
    {
        if (!isOpen) return;
        onRewardedSuccessful = onSuccessful;
        sendToNative(new() { ["cmd"] = cmd.ToString(CultureInfo.InvariantCulture) });
    }

    /// <summary>Writes the map as a compact JSON object, members in the order added, and hands it to the host.</summary>
    public void sendToNative(Dictionary<string, string> map)
    {
        var target = jo ?? throw new InvalidOperationException("The host bridge has no host to send to.");
        target.receiveGameMessage(ToJson(map));
    }

    internal static string ToJson(IEnumerable<KeyValuePair<string, string>> map)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (k, v) in map) w.WriteString(k, v);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Handles an answer of the host: a success report of a closed video or interstitial runs the pending callback.</summary>
    public void ReceiveJavaMessage(string mes)
    {
        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(mes);
        if (map == null)
        {
            Log.Info(ReceiveErrorLog + mes);
            return;
        }
        if (!map.TryGetValue("cmd", out var cmdText)) return;
        // null and numbers beyond an int are no decimal integer either: a parse error like any other.
        if (cmdText == null || !int.TryParse(cmdText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int cmd))
            throw new FormatException(cmdText == null ? "\"cmd\" is null, not a decimal integer" : "\"cmd\" is not a decimal integer of 32 bits");
        if (cmd != Const.CMD_CLOSE_VIEDO && cmd != Const.CMD_CLOSE_INTERSTITIAL) return;
        if (map.TryGetValue(Const.FLAG, out var flag) && flag == Const.FLAG_TRUE) ReceiveVideoReward();
    }

    /// <summary>
    /// Fetches the publisher's switches from the switch server. The request runs off the main thread; the routine
    /// waits for it. A failure is logged and changes nothing; there is no retry.
    /// </summary>
    public IEnumerator RequestServer()
    {
        var form = new KeyValuePair<string, string>[]
        {
            new("gameid", Const.GAME_ID.ToString(CultureInfo.InvariantCulture)),
            new("platid", Const.PLAT_ID.ToString(CultureInfo.InvariantCulture)),
            new("versionnumber", Const.VERSION_CODE.ToString(CultureInfo.InvariantCulture)),
        };
        var request = GameConfig.switchServerBaseUrl.Length == 0
            ? Task.FromResult(new FetchResult(null, "no switch server address is set"))
            : ServerFetch.PostForm(Const.SERVER_URL, form);
        yield return new WaitUntil(() => request.IsCompleted);

        var result = request.Result;
        if (!result.succeeded)
        {
            Log.Warning(SwitchErrorLog + result.error);
            yield break;
        }
        Log.Info(SwitchAnswerLog + result.text);
        try { ApplySwitches(result.text!); }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error(SwitchErrorLog + "the answer cannot be read: " + e.Message);
        }
    }

    private static readonly (string number, Action<bool> set)[] Switches =
    [
        ("1002", on => Const.permanent_banner = on),
        ("1011", on => Const.forceToExit = on),
        ("1014", on => Const.autoVedio = on),
    ];

    /// <summary>
    /// Applies an answer of status 1, member by member: a value that cannot be read ends it there, and the switches
    /// set before it stay set. Any other status changes nothing.
    /// </summary>
    internal static void ApplySwitches(string answer)
    {
        using var document = JsonDocument.Parse(answer);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the answer is not a JSON object");
        if (!root.TryGetProperty("status", out var status)) return;
        if (StringOf(status, "status").ToInt("switch server answer: status") != 1) return;
        Const.adShow = true;
        if (!root.TryGetProperty("data", out var data) || data.ValueKind == JsonValueKind.Null) return;
        if (data.ValueKind != JsonValueKind.Object) throw new FormatException("\"data\" is not a JSON object");
        foreach (var (number, set) in Switches)
        {
            if (!data.TryGetProperty(number, out var entry)) continue;
            if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("status", out var on))
                throw new FormatException($"switch \"{number}\" has no \"status\"");
            set(StringOf(on, number + ".status").ToInt($"switch server answer: switch {number} status") == 1);
        }
    }

    private static string StringOf(JsonElement value, string member) =>
        value.ValueKind == JsonValueKind.String
            ? value.GetString()!
            : throw new FormatException($"\"{member}\" is not a JSON string");

    /// <summary>Runs the pending callback, if any, and forgets it.</summary>
    public void ReceiveVideoReward()
    {
        var callback = onRewardedSuccessful;
        onRewardedSuccessful = null;
        callback?.Invoke();
    }
}

/// <summary>The protocol's numbers and texts, and the publisher's switches.</summary>
public static class Const
{
    public const int NATIVE_CMD_INIT = 1;
    public const int NATIVE_CMD_INIT_AD = 2;
    public const int NATIVE_CMD_HIDE_COVER = 3;
    public const int NATIVE_CMD_VIBRATE = 4;
    public const int NATIVE_CMD_SHOW_MORE = 5;
    public const int CMD_SHOW_VIEDO = 6;
    public const int CMD_SHOW_INTERSTITIAL = 7;
    public const int CMD_CLOSE_VIEDO = 8;
    public const int CMD_CLOSE_INTERSTITIAL = 9;
    public const int CMD_SHOW_BANNER = 10;
    public const int CMD_HIDE_BANNER = 11;
    public const string FLAG = "flag";
    public const string FLAG_TRUE = "1";
    public const string FLAG_FALSE = "0";
    public const int GAME_ID = 1086;
    public const int PLAT_ID = 1117;
    public const int VERSION_CODE = 1100;
    public const string SERVER_PATH = "/s/SwitchingState.aspx";

    /// <summary>Where the switches are fetched: the configured switch server's base address and the fixed path.</summary>
    public static string SERVER_URL => ServerFetch.Combine(GameConfig.switchServerBaseUrl, SERVER_PATH);

    public static bool adShow;
    public static bool permanent_banner;
    public static bool inference_status;
    public static bool little_native_ad;
    public static bool box_status;
    public static bool table_screen;
    public static int table_screen_rate = 50;
    public static int interstitialRate;
    public static int notchHeight;
    public static bool forceToExit;
    public static bool excludeForce = true;
    public static bool autoVedio;

    internal static void ResetSwitches()
    {
        adShow = permanent_banner = inference_status = little_native_ad = box_status = table_screen = false;
        table_screen_rate = 50;
        interstitialRate = notchHeight = 0;
        forceToExit = autoVedio = false;
        excludeForce = true;
    }
}
