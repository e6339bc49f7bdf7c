/*
 * Checks how settings reach the static GameConfig from four layers: built-in defaults, the file
 * beside the program, the user's file and the environment, each overriding the one before it. Load
 * writes the two files into a temporary folder and runs AppSettings.Load with a made-up
 * environment. Refused input must leave the earlier value in place and show up in the log, which
 * the tests read through Warnings. The last test goes through Program.Run instead, with the real
 * process environment.
 */
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

/// <summary>The installation's settings: the file beside the program, the user's file, the environment, and bad input.</summary>
public sealed class AppSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly EngineLog _log = new() { WriteToStandardError = false };
    /// <summary>
    /// Stands in for the process environment, so a test can set variables without touching those of
    /// the test run.
    /// </summary>
    private readonly Dictionary<string, string> _environment = new();

    /// <summary>
    /// GameConfig is static and outlives a test, so it is reset before each test as well as after
    /// it; a value left by another test would otherwise pass for a default.
    /// </summary>
    public AppSettingsTests()
    {
        ClassState.ResetForNewRun();
        Directory.CreateDirectory(_dir["program"]);
    }

    public void Dispose()
    {
        _log.Dispose();
        ClassState.ResetForNewRun();
        _dir.Dispose();
    }

    /// <summary>
    /// Passing null leaves that file unwritten, though its path still goes to AppSettings.Load. The
    /// lookup returns null for a variable that is not set, which differs from one set to an empty
    /// string.
    /// </summary>
    private void Load(string? beside, string? user = null)
    {
        if (beside != null) File.WriteAllText(Path.Combine(_dir["program"], AppSettings.FileName), beside);
        string userFile = _dir["user.json"];
        if (user != null) File.WriteAllText(userFile, user);
        AppSettings.Load(_log, _dir["program"], userFile, name => _environment.GetValueOrDefault(name));
    }

    /// <summary>
    /// Evaluated anew at each use, so it reflects the log at that moment. The prefix keeps lines
    /// from other parts of the engine out of the counts.
    /// </summary>
    private IEnumerable<string> Warnings => _log.Recent.Where(l => l.StartsWith(AppSettings.LogPrefix, StringComparison.Ordinal));

    /// <summary>
    /// Single also fails the test if an event name is missing or listed twice.
    /// </summary>
    private static string Token(string name) => GameConfig.eventTokens.Single(e => e.name == name).token;

    [Fact]
    public void The_users_file_overrides_the_programs_and_the_environment_overrides_both()
    {
        _environment["QUORREL_APP_VERSION"] = "3.0.0";
        _environment["QUORREL_EVENT_TOKEN_REWARDED_CLICK"] = "zz9zz9";
        _environment["QUORREL_HOST_NO_FILL"] = "1";
        // The user's file holds a comment and a trailing comma on purpose: both are accepted, as
        // the empty warning list below shows. Its level server uses plain http, which is allowed
        // here for the loopback address but refused for other hosts in the tests below.
        Load(
            """{ "switchServer": "https://switch.example.com", "supportMail": "a@example.com", "appVersion": "1.2.0", "adBanner": "0123456789abcdef0123456789abcdef" }""",
            """
            { "supportMail": "b@example.org", "appVersion": "2.0.0", // a comment
              "levelServer": "http://127.0.0.1:8000/levels", }
            """);

        // Each value shows which layer won: switchServer is only in the program's file,
        // supportMail is in both files and comes from the user's, and appVersion is in all three
        // places and comes from the environment.
        Assert.Equal("https://switch.example.com", GameConfig.switchServerBaseUrl);
        // SERVER_URL follows the configured base address, so it must not be fixed before the
        // settings are loaded.
        Assert.Equal("https://switch.example.com/s/SwitchingState.aspx", Const.SERVER_URL);
        Assert.Equal("http://127.0.0.1:8000/levels", GameConfig.levelServerBaseUrl);
        Assert.Equal("b@example.org", GameConfig.supportMail);
        Assert.Equal("3.0.0", GameConfig.applicationVersion);
        Assert.Equal("0123456789abcdef0123456789abcdef", GameConfig.bannerAdUnit);
        // Setting one ad unit or one event token leaves its siblings at their defaults.
        Assert.Equal(GameConfig.DefaultAdUnit, GameConfig.interstitialAdUnit);
        Assert.Equal("zz9zz9", Token("rewarded-click"));
        Assert.Equal("m5ltqc", Token("interstitial-click"));
        Assert.True(GameConfig.hostNoFill);
        Assert.Empty(Warnings);

        // A new run starts from the defaults.
        ClassState.ResetForNewRun();
        Assert.Equal(("", GameConfig.DefaultSupportMail, "yd2gxa", false),
            (GameConfig.switchServerBaseUrl, GameConfig.supportMail, Token("rewarded-click"), GameConfig.hostNoFill));
    }

    [Fact]
    public void The_file_shipped_beside_the_program_holds_the_defaults_and_every_key()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, AppSettings.FileName);
        Assert.True(File.Exists(shipped), $"{shipped} is missing");
        // The file is applied directly, so neither a user's file nor the environment can hide a
        // wrong value in it.
        AppSettings.ApplyFile(shipped, _log);

        Assert.Empty(Warnings);
        Assert.Equal(("", "", GameConfig.DefaultSupportMail, GameConfig.DefaultApplicationId, GameConfig.DefaultApplicationVersion),
            (GameConfig.switchServerBaseUrl, GameConfig.levelServerBaseUrl, GameConfig.supportMail, GameConfig.applicationId, GameConfig.applicationVersion));
        Assert.Equal(GameConfig.DefaultEventTokens, GameConfig.eventTokens);
        // This parser runs with default options, which refuse comments and trailing commas, so the
        // shipped file must be stricter JSON than the loader accepts.
        var keys = System.Text.Json.JsonDocument.Parse(File.ReadAllText(shipped)).RootElement.EnumerateObject().Select(p => p.Name);
        // Both sides are sorted because the order in the file does not matter. A setting added to
        // the code but not to the shipped file, or the reverse, fails here.
        Assert.Equal(AppSettings.Keys.Order(), keys.Order());
    }

    /// <summary>
    /// Text that is not complete JSON, the empty file included, "cannot be read"; valid JSON of
    /// another kind, such as an array, is read but "holds no JSON object".
    /// </summary>
    [Theory]
    [InlineData("{ \"supportMail\": ", "cannot be read")]
    [InlineData("[1, 2]", "holds no JSON object")]
    [InlineData("\"text\"", "holds no JSON object")]
    [InlineData("", "cannot be read")]
    public void A_broken_file_is_one_log_line_and_sets_nothing_while_the_next_layer_still_applies(string broken, string logged)
    {
        // The broken text is the program's file and the good one the user's, so a failure in the
        // first layer must not stop the second.
        Load(broken, """{ "appId": "org.example.game" }""");

        Assert.Single(Warnings, w => w.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(GameConfig.DefaultSupportMail, GameConfig.supportMail);
        Assert.Equal("org.example.game", GameConfig.applicationId);
    }

    [Fact]
    public void A_file_larger_than_a_mebibyte_is_not_read()
    {
        // Trailing spaces are valid after JSON, so only the size check can refuse this file: the
        // padding alone is MaxFileBytes long and the object puts it over.
        Load("{ \"appId\": \"org.example.game\" }" + new string(' ', AppSettings.MaxFileBytes));
        Assert.Single(Warnings, w => w.Contains("larger than", StringComparison.Ordinal));
        Assert.Equal(GameConfig.DefaultApplicationId, GameConfig.applicationId);
    }

    /// <summary>
    /// Covers both the type of the JSON value and the form of its text. Key names are
    /// case-sensitive, so "switchserver" is reported as an unknown setting instead of being taken
    /// for switchServer.
    /// </summary>
    [Theory]
    [InlineData("switchServer", "\"http://switch.example.com\"", "must use https")]
    [InlineData("switchServer", "\"switch.example.com\"", "is not an absolute address")]
    [InlineData("switchServer", "\"https://switch.example.com/?x=1\"", "without \"?\" or \"#\"")]
    [InlineData("levelServer", "\"ftp://levels.example.com\"", "must use https")]
    [InlineData("levelServer", "42", "must be a string")]
    [InlineData("supportMail", "\"nobody\"", "is not a mail address")]
    [InlineData("supportMail", "\"a@b.com?cc=x@y.com\"", "is not a mail address")]
    [InlineData("appId", "\"com.example game\"", "is not an application identifier")]
    [InlineData("appVersion", "\"\"", "is not a version")]
    [InlineData("adRewarded", "\"0123456789ABCDEF0123456789ABCDEF\"", "32 lowercase hexadecimal digits")]
    [InlineData("adInterstitial", "\"abc\"", "32 lowercase hexadecimal digits")]
    [InlineData("eventTokenRewarded", "\"kq3vz\"", "six lowercase letters or digits")]
    [InlineData("eventTokenInterstitialClick", "null", "must be a string")]
    [InlineData("hostNoFill", "\"yes\"", "must be true or false")]
    [InlineData("switchserver", "\"https://switch.example.com\"", "there is no setting \"switchserver\"")]
    public void A_value_of_the_wrong_form_is_one_log_line_and_the_value_before_it_stays(string key, string json, string logged)
    {
        // The good neighbour is normally appVersion; when that is the key under test, appId takes
        // its place, so that the object does not hold the same key twice.
        var (other, good) = key == "appVersion" ? ("appId", "a.b") : ("appVersion", "9.9");
        Load($$"""{ "{{key}}": {{json}}, "{{other}}": "{{good}}" }""");

        Assert.Single(Warnings, w => w.Contains(logged, StringComparison.Ordinal));
        // These checks run whichever key was bad, so a refused value that ended up in another
        // setting is caught as well.
        Assert.Equal("", GameConfig.switchServerBaseUrl);
        Assert.Equal("", GameConfig.levelServerBaseUrl);
        Assert.Equal(GameConfig.DefaultSupportMail, GameConfig.supportMail);
        Assert.Equal(GameConfig.DefaultAdUnit, GameConfig.rewardedVideoAdUnit);
        Assert.Equal(GameConfig.DefaultAdUnit, GameConfig.interstitialAdUnit);
        Assert.Equal(GameConfig.DefaultEventTokens, GameConfig.eventTokens);
        Assert.False(GameConfig.hostNoFill);
        // The good values beside it are taken.
        Assert.Equal(good, key == "appVersion" ? GameConfig.applicationId : GameConfig.applicationVersion);
    }

    /// <summary>
    /// Case and surrounding spaces do not matter. The file says true, so false for "0" and "" shows
    /// that the environment took effect; an empty value switches it off, while an unknown word
    /// gives a warning and changes nothing.
    /// </summary>
    [Theory]
    [InlineData("1", true, false)]
    [InlineData("true", true, false)]
    [InlineData(" ON ", true, false)]
    [InlineData("0", false, false)]
    [InlineData("", false, false)]
    [InlineData("maybe", true, true)] // ignored: the file's value stays
    public void The_no_fill_switch_reads_the_usual_words_from_the_environment(string value, bool noFill, bool warned)
    {
        _environment["QUORREL_HOST_NO_FILL"] = value;
        Load("""{ "hostNoFill": true }""");

        Assert.Equal(noFill, GameConfig.hostNoFill);
        Assert.Equal(warned, Warnings.Any(w => w.Contains("QUORREL_HOST_NO_FILL must be 1 or 0", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_empty_server_address_in_the_environment_clears_the_files_and_a_bad_one_is_refused()
    {
        // Empty is a valid server address meaning none, so it overrides the file's. The plain http
        // address is refused instead, and the file's value survives with one warning naming the
        // variable.
        _environment["QUORREL_SWITCH_SERVER"] = "";
        _environment["QUORREL_LEVEL_SERVER"] = "http://levels.example.com";
        Load("""{ "switchServer": "https://a.example.com", "levelServer": "https://b.example.com" }""");

        Assert.Equal("", GameConfig.switchServerBaseUrl);
        Assert.Equal("https://b.example.com", GameConfig.levelServerBaseUrl);
        Assert.Single(Warnings, w => w.Contains("QUORREL_LEVEL_SERVER", StringComparison.Ordinal));
    }

    /// <summary>
    /// The name is QUORREL_ plus the key in capitals, with an underscore before each inner capital:
    /// eventTokenRewardedClick becomes QUORREL_EVENT_TOKEN_REWARDED_CLICK.
    /// </summary>
    [Theory]
    [InlineData("switchServer", "QUORREL_SWITCH_SERVER")]
    [InlineData("levelServer", "QUORREL_LEVEL_SERVER")]
    [InlineData("supportMail", "QUORREL_SUPPORT_MAIL")]
    [InlineData("appId", "QUORREL_APP_ID")]
    [InlineData("appVersion", "QUORREL_APP_VERSION")]
    [InlineData("adBanner", "QUORREL_AD_BANNER")]
    [InlineData("adInterstitial", "QUORREL_AD_INTERSTITIAL")]
    [InlineData("adRewarded", "QUORREL_AD_REWARDED")]
    [InlineData("eventTokenRewarded", "QUORREL_EVENT_TOKEN_REWARDED")]
    [InlineData("eventTokenInterstitial", "QUORREL_EVENT_TOKEN_INTERSTITIAL")]
    [InlineData("eventTokenRewardedClick", "QUORREL_EVENT_TOKEN_REWARDED_CLICK")]
    [InlineData("eventTokenInterstitialClick", "QUORREL_EVENT_TOKEN_INTERSTITIAL_CLICK")]
    [InlineData("hostNoFill", "QUORREL_HOST_NO_FILL")]
    public void Each_key_has_its_environment_variable(string key, string name)
    {
        Assert.Equal(name, AppSettings.EnvironmentName(key));
    }

    [Fact]
    public void The_program_fills_the_settings_and_installs_the_desktop_services_at_start()
    {
        // Program.Run looks up the user's folder in the real environment, so the variable is
        // changed for the whole process and must be put back. If it was not set, saved is null,
        // and setting null removes it again.
        string? saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Directory.CreateDirectory(Path.Combine(_dir["config"], "quorrel"));
        File.WriteAllText(Path.Combine(_dir["config"], "quorrel", AppSettings.FileName), """{ "supportMail": "help@example.org" }""");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _dir["config"]);
        try
        {
            // Preferences and log are sent to the temporary folder so the run does not write to
            // the files of whoever runs the tests; two headless frames are enough to go through
            // start and end.
            int code = Program.Run(["--headless", "--frames", "2", "--prefs", _dir["prefs.json"], "--log", _dir["run.log"]], new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved); }

        // Run leaves the static settings and services in place when it returns, which is what lets
        // them be inspected here.
        Assert.Equal("help@example.org", GameConfig.supportMail);
        Assert.IsType<DesktopHost>(AdsManagerInfo.host);
        Assert.IsType<FileTrackingClient>(AdjustManager.client);
        Assert.NotSame(GameConfig.DefaultOpenUrl, GameConfig.openUrl);

        // A reset must undo the services as well as the values; otherwise later tests would go on
        // using the desktop host, the file-writing tracker and the real way of opening addresses.
        ClassState.ResetForNewRun();
        Assert.IsType<LoggingHost>(AdsManagerInfo.host);
        Assert.IsType<LoggingTrackingClient>(AdjustManager.client);
        Assert.Same(GameConfig.DefaultOpenUrl, GameConfig.openUrl);
    }
}
