/*
 * Keeps a table of settings, each row pairing a key with a check and a setter, and feeds it from
 * JSON files and environment variables. Both readers reduce a value to a string and hand it to
 * Apply, which runs the row's check and calls the setter only when no problem comes back. The
 * setters write static state in GameConfig and Languages, so a later write replaces an earlier
 * one. Precedence is therefore nothing but the order of calls in Load.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// The installation's settings (<see cref="GameConfig"/>), in three layers, each over the one before: the file
/// appsettings.json beside the program, the user's appsettings.json in the configuration directory, and the
/// environment variables QUORREL_... (the key in upper case with "_" between its words, switchServer:
/// QUORREL_SWITCH_SERVER). A file that cannot be read or is no JSON object is one log line and sets nothing; a value
/// of the wrong type or form is one log line and keeps the value before it. Nothing here stops the game.
/// </summary>
public static partial class AppSettings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "QUORREL_";
    public const int MaxFileBytes = 1 << 20;
    public const string LogPrefix = "settings: ";

    /// <summary>
    /// A Flag travels as the text "true" or "false" once read, so both kinds share the same check
    /// and setter signatures.
    /// </summary>
    private enum Kind { Text, Flag }

    /// <summary>One setting: its key, what it must look like, and where it goes.</summary>
    private sealed record Setting(string key, Kind kind, Func<string, string?> check, Action<string> apply)
    {
        /// <summary>
        /// An underscore goes in wherever a lowercase letter or digit meets a capital:
        /// eventTokenRewardedClick becomes event_Token_Rewarded_Click, then
        /// QUORREL_EVENT_TOKEN_REWARDED_CLICK. A run of capitals in a key would stay one word.
        /// </summary>
        public string environmentName => EnvironmentPrefix + Words().Replace(key, "$1_$2").ToUpperInvariant();
    }

    /// <summary>
    /// A row added here is read from the files and the environment alike. A check returns null for
    /// a good value, else the text of the problem. hostNoFill needs no check, because both readers
    /// let only "true" or "false" through for a Flag.
    /// </summary>
    private static readonly Setting[] Settings =
    [
        new("switchServer", Kind.Text, ServerAddress, v => GameConfig.switchServerBaseUrl = v),
        new("levelServer", Kind.Text, ServerAddress, v => GameConfig.levelServerBaseUrl = v),
        new("supportMail", Kind.Text, Matching(MailAddress(), "a mail address like name@example.com"), v => GameConfig.supportMail = v),
        new("appId", Kind.Text, Matching(PackageName(), "an application identifier like com.example.game"), v => GameConfig.applicationId = v),
        new("appVersion", Kind.Text, Matching(VersionName(), "a version like 1.1.0 (letters, digits, \".\", \"-\", \"+\", \"_\", at most 32)"), v => GameConfig.applicationVersion = v),
        new("adBanner", Kind.Text, Matching(AdUnit(), "32 lowercase hexadecimal digits"), v => GameConfig.bannerAdUnit = v),
        new("adInterstitial", Kind.Text, Matching(AdUnit(), "32 lowercase hexadecimal digits"), v => GameConfig.interstitialAdUnit = v),
        new("adRewarded", Kind.Text, Matching(AdUnit(), "32 lowercase hexadecimal digits"), v => GameConfig.rewardedVideoAdUnit = v),
        Token("eventTokenRewarded", "rewarded"),
        Token("eventTokenInterstitial", "interstitial"),
        Token("eventTokenRewardedClick", "rewarded-click"),
        Token("eventTokenInterstitialClick", "interstitial-click"),
        new("hostNoFill", Kind.Flag, _ => null, v => GameConfig.hostNoFill = v == "true"),
        new("language", Kind.Text, Languages.Problem, v => Languages.fromSettings = v),
    ];

    public static IEnumerable<string> Keys => Settings.Select(s => s.key);
    /// <summary>
    /// The key must match a row exactly, case included; Single throws when none does, or when two
    /// rows share a key.
    /// </summary>
    public static string EnvironmentName(string key) => Settings.Single(s => s.key == key).environmentName;

    private static Setting Token(string key, string eventName) =>
        new(key, Kind.Text, Matching(EventToken(), "six lowercase letters or digits"), v =>
        {
            // Looked up when a value is applied, not when the table is built. The name must
            // already be in GameConfig.eventTokens: FindIndex gives -1 otherwise, and the write
            // below would throw.
            int i = Array.FindIndex(GameConfig.eventTokens, e => e.name == eventName);
            GameConfig.eventTokens[i] = (eventName, v);
        });

    /// <summary>Applies the three layers to <see cref="GameConfig"/>; a missing file is skipped.</summary>
    public static void Load(EngineLog log, string programDirectory, string? userFile, Func<string, string?> environment)
    {
        string beside = Path.Combine(programDirectory, FileName);
        if (File.Exists(beside)) ApplyFile(beside, log);
        else log.Info(LogPrefix + $"there is no {beside}; the built-in values hold");
        // A null path means there is no user layer. Unlike the file beside the program, a user
        // file that is absent leaves no log line.
        if (userFile != null && File.Exists(userFile)) ApplyFile(userFile, log);
        ApplyEnvironment(environment, log);
    }

    public static void ApplyFile(string file, EngineLog log)
    {
        JsonDocument document;
        try
        {
            byte[] bytes;
            // Sharing for reading and writing lets the file open even while another program, such
            // as an editor, holds it open for writing.
            using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                // Checked before the buffer is allocated, so an oversized file costs no memory.
                // Exactly 1048576 bytes still passes.
                if (stream.Length > MaxFileBytes) throw new InvalidDataException($"it is larger than {MaxFileBytes / 1024} KiB");
                bytes = new byte[stream.Length];
                // If the file shrinks after its length was taken, this throws
                // EndOfStreamException, an IOException, and the catch below handles it. An empty
                // file gets as far as the parser and fails there as a JsonException.
                stream.ReadExactly(bytes);
            }
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            log.Warning(LogPrefix + $"{file} cannot be read ({e.Message}); it sets nothing");
            return;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning(LogPrefix + $"{file} holds no JSON object; it sets nothing");
                return;
            }
            // Members apply one by one in file order, so a bad one does not undo those before it.
            // Of a key given twice, the last value that passes its check holds.
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var setting = Settings.FirstOrDefault(s => s.key == member.Name);
                if (setting == null)
                {
                    log.Warning(LogPrefix + $"{file}: there is no setting \"{member.Name}\"; ignored");
                    continue;
                }
                // Types are not converted: the string "true" for a Flag, a number for a Text and a
                // JSON null all end as null and are refused below.
                string? value = (setting.kind, member.Value.ValueKind) switch
                {
                    (Kind.Text, JsonValueKind.String) => member.Value.GetString(),
                    (Kind.Flag, JsonValueKind.True) => "true",
                    (Kind.Flag, JsonValueKind.False) => "false",
                    _ => null,
                };
                if (value == null)
                {
                    log.Warning(LogPrefix + $"{file}: \"{member.Name}\" must be {(setting.kind == Kind.Flag ? "true or false" : "a string")}; ignored");
                    continue;
                }
                Apply(setting, value, $"{file}: \"{member.Name}\"", log);
            }
        }
    }

    public static void ApplyEnvironment(Func<string, string?> environment, EngineLog log)
    {
        // The loop goes over the table, not the environment, so a variable with the prefix but no
        // row, such as QUORREL_STARTUP_PROBE, passes without a warning.
        foreach (var setting in Settings)
        {
            string name = setting.environmentName;
            // Only null counts as unset. An empty variable goes on: it turns a Flag to "false",
            // blanks a server address, and fails the patterns of the mail address or ad units.
            if (environment(name) is not { } raw) continue;
            // Flags are trimmed and lowercased first, so " Yes " reads as "true"; text is taken as
            // it stands, spaces included.
            string? value = setting.kind == Kind.Text ? raw : raw.Trim().ToLowerInvariant() switch
            {
                "1" or "true" or "yes" or "on" => "true",
                "0" or "false" or "no" or "off" or "" => "false",
                _ => null,
            };
            if (value == null)
            {
                log.Warning(LogPrefix + $"{name} must be 1 or 0 (true or false), not \"{raw}\"; ignored");
                continue;
            }
            Apply(setting, value, name, log);
        }
    }

    private static void Apply(Setting setting, string value, string where, EngineLog log)
    {
        if (setting.check(value) is { } problem)
        {
            log.Warning(LogPrefix + $"{where}: {problem}; ignored");
            return;
        }
        setting.apply(value);
    }

    private static string? ServerAddress(string value)
    {
        // Empty is a valid value here, so a later layer can clear an address that an earlier one
        // set.
        if (value.Length == 0) return null;
        // Has to come before the Uri is built, since that constructor throws on text it cannot
        // parse and nothing here would catch it.
        if (ServerFetch.CheckAddress(value) is { } problem) return problem;
        var uri = new Uri(value);
        return uri.Query.Length > 0 || uri.Fragment.Length > 0 ? $"\"{value}\" must be a base address without \"?\" or \"#\"" : null;
    }

    private static Func<string, string?> Matching(Regex form, string description) =>
        value => form.IsMatch(value) ? null : $"\"{Shown(value)}\" is not {description}";

    /// <summary>
    /// Makes a refused value fit for one log line: control characters, line breaks among them,
    /// become "?", and a value of 100 characters is cut to its first 80 plus "...".
    /// </summary>
    private static string Shown(string value)
    {
        var b = new StringBuilder();
        foreach (char c in value.Length > 80 ? value[..80] + "..." : value) b.Append(char.IsControl(c) ? '?' : c);
        return b.ToString();
    }

    [GeneratedRegex("([a-z0-9])([A-Z])")]
    private static partial Regex Words();

    [GeneratedRegex(@"^[A-Za-z0-9._%+-]+@[A-Za-z0-9-]+(\.[A-Za-z0-9-]+)+$")]
    private static partial Regex MailAddress();

    /// <summary>
    /// Needs two or more parts joined by dots, each starting with a letter, so "game" and "com.2d"
    /// are both refused.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();

    [GeneratedRegex(@"^[A-Za-z0-9._+-]{1,32}$")]
    private static partial Regex VersionName();

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex AdUnit();

    [GeneratedRegex("^[a-z0-9]{6}$")]
    private static partial Regex EventToken();
}
