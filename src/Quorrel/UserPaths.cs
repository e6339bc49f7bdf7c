namespace Quorrel;

/// <summary>
/// Where the program keeps the log when the command line does not say. The preferences' default place is
/// <see cref="Engine.PreferenceStore.DefaultPath"/>.
/// </summary>
public static class UserPaths
{
    /// <summary>
    /// $XDG_STATE_HOME/quorrel/quorrel.log, else ~/.local/state/quorrel/quorrel.log; null without a home directory
    /// (the log then goes to standard error only). A relative XDG value is invalid and ignored, or the log would land
    /// wherever the program was started.
    /// </summary>
    public static string? LogFile(Func<string, string?> environment, string? home)
    {
        string? state = environment("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(state) && Path.IsPathRooted(state)) return Path.Combine(state, "quorrel", "quorrel.log");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        return Path.Combine(home, ".local", "state", "quorrel", "quorrel.log");
    }

    public static string? LogFile() =>
        LogFile(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
