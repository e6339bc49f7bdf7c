using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>The languages the interface is written in.</summary>
public enum GameLanguage
{
    /// <summary>Simplified Chinese, the default.</summary>
    ZhHans,
    English,
}

/// <summary>
/// The language the interface shows and where it comes from. At the start of a run <see cref="Start"/> picks it once:
/// the command line's option, else the player's choice in the preferences, else the installation's settings (files
/// and environment), else Simplified Chinese. A value that names no language is one log line and counts as not given.
/// <see cref="Switch"/> changes it while the game runs: it stores the player's choice and rewrites every text on screen.
/// </summary>
public static class Languages
{
    public const string ZhHansCode = "zh-Hans";
    public const string EnglishCode = "en";
    public const string LogPrefix = "language: ";

    public static GameLanguage current { get; private set; } = GameLanguage.ZhHans;

    /// <summary>The value of the setting "language" from the settings layers; null when none set it.</summary>
    public static string? fromSettings;

    public static string Code(GameLanguage language) => language == GameLanguage.English ? EnglishCode : ZhHansCode;

    /// <summary>The language a code names ("zh-Hans" or "en", in any case, spaces around allowed); null for any other text.</summary>
    public static GameLanguage? Parse(string? code) => code?.Trim().ToLowerInvariant() switch
    {
        "zh-hans" => GameLanguage.ZhHans,
        "en" => GameLanguage.English,
        _ => null,
    };

    /// <summary>Why a value is no language code, or null when it is one.</summary>
    public static string? Problem(string value) =>
        Parse(value) == null ? $"\"{value}\" is not a language ({ZhHansCode} or {EnglishCode})" : null;

    /// <summary>
    /// The language of a run from its sources, strongest first, and which source decided. A source with a value
    /// that is no language is logged and skipped.
    /// </summary>
    public static (GameLanguage language, string source) Choose(string? option, string? preference, string? settings, EngineLog log)
    {
        foreach (var (value, source) in new[] { (option, "--language"), (preference, "the preferences"), (settings, "the settings") })
        {
            if (value == null) continue;
            if (Parse(value) is { } language) return (language, source);
            log.Warning(LogPrefix + $"{source}: {Problem(value)}; ignored");
        }
        return (GameLanguage.ZhHans, "the default");
    }

    /// <summary>Picks the run's language from the option, the stored choice and <see cref="fromSettings"/>, and logs it.</summary>
    public static void Start(string? option)
    {
        var log = Runtime.Current.log;
        var (language, source) = Choose(option, SaveLoadManager.getLanguage(), fromSettings, log);
        current = language;
        log.Info(LogPrefix + $"{Code(language)} (from {source})");
    }

    /// <summary>Shows the interface in <paramref name="language"/> from this frame on and stores it as the player's choice.</summary>
    public static void Switch(GameLanguage language)
    {
        if (SaveLoadManager.getLanguage() != Code(language)) SaveLoadManager.setLanguage(Code(language));
        if (current == language) return;
        current = language;
        Log.Info(LogPrefix + $"switched to {Code(language)}");
        Rewrite();
    }

    /// <summary>Writes every text on screen and on hidden panels again, in the current language.</summary>
    public static void Rewrite()
    {
        foreach (var root in Runtime.Current.Roots.ToList())
            foreach (var text in root.GetComponentsInChildren<LocalizedText>(includeInactive: true))
                text.Apply();
        if (GameManager.instance is { isDestroyed: false, uiManager: { isDestroyed: false } ui }) ui.showLanguage();
    }

    public static void ResetForNewRun()
    {
        current = GameLanguage.ZhHans;
        fromSettings = null;
    }
}

/// <summary>
/// Keeps the text on its object (a <see cref="Text"/> or a <see cref="WorldText"/>) in the current language: the
/// value is composed again whenever the language changes.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public Func<string>? value;

    /// <summary>Writes the value into <paramref name="text"/> now and again whenever the language changes.</summary>
    public static T Bind<T>(T text, Func<string> value) where T : Component
    {
        var bound = text.gameObject.GetComponent<LocalizedText>() ?? text.gameObject.AddComponent<LocalizedText>();
        bound.value = value;
        bound.Apply();
        return text;
    }

    public void Apply()
    {
        if (value == null) return;
        string s = value();
        if (GetComponent<Text>() is { } ui) ui.text = s;
        else if (GetComponent<WorldText>() is { } world) world.text = s;
    }
}
