namespace Quorrel;

/// <summary>
/// Where the program keeps its files when the command line does not say. The preferences' default place is
/// <see cref="Engine.PreferenceStore.DefaultPath"/>. A relative XDG value is invalid and ignored, or the files would
/// land wherever the program was started; without a home directory there is no such place (null).
/// </summary>
public static class UserPaths
{
    /// <summary>$XDG_STATE_HOME/quorrel, else ~/.local/state/quorrel.</summary>
    public static string? StateDirectory(Func<string, string?> environment, string? home) =>
        XdgDirectory(environment, home, "XDG_STATE_HOME", ".local", "state");

    /// <summary>$XDG_CONFIG_HOME/quorrel, else ~/.config/quorrel.</summary>
    public static string? ConfigDirectory(Func<string, string?> environment, string? home) =>
        XdgDirectory(environment, home, "XDG_CONFIG_HOME", ".config");

    private static string? XdgDirectory(Func<string, string?> environment, string? home, string variable, params string[] underHome)
    {
        string? dir = environment(variable);
        if (!string.IsNullOrEmpty(dir) && Path.IsPathRooted(dir)) return Path.Combine(dir, "quorrel");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        return Path.Combine([home, .. underHome, "quorrel"]);
    }

    /// <summary>The log: quorrel.log in the state directory (without one the log goes to standard error only).</summary>
    public static string? LogFile(Func<string, string?> environment, string? home) =>
        StateDirectory(environment, home) is { } dir ? Path.Combine(dir, "quorrel.log") : null;

    /// <summary>The tracked events, one JSON line each: events.jsonl in the state directory.</summary>
    public static string? EventsFile(Func<string, string?> environment, string? home) =>
        StateDirectory(environment, home) is { } dir ? Path.Combine(dir, "events.jsonl") : null;

    /// <summary>The user's settings, over those beside the program: appsettings.json in the configuration directory.</summary>
    public static string? SettingsFile(Func<string, string?> environment, string? home) =>
        ConfigDirectory(environment, home) is { } dir ? Path.Combine(dir, AppSettings.FileName) : null;

    public static string? StateDirectory() => StateDirectory(Environment.GetEnvironmentVariable, Home);
    public static string? LogFile() => LogFile(Environment.GetEnvironmentVariable, Home);
    public static string? EventsFile() => EventsFile(Environment.GetEnvironmentVariable, Home);
    public static string? SettingsFile() => SettingsFile(Environment.GetEnvironmentVariable, Home);

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
