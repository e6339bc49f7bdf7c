namespace Quorrel.Desktop.Audio;

/// <summary>
/// Whether a sound device can be there at all, asked before opening one: on Linux without a sound card and
/// without a sound server, opening the device fails anyway, after the ALSA library has printed a page of
/// errors to the terminal.
/// </summary>
public static class SoundCheck
{
    /// <summary>Why no sound device can open, or null when one may.</summary>
    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="exists">Whether a file or socket exists.</param>
    /// <param name="soundCards">The names of the entries of /dev/snd (none when it is missing).</param>
    public static string? WhyNoSound(bool isLinux, Func<string, string?> environment, Func<string, bool> exists, Func<IEnumerable<string>> soundCards)
    {
        if (!isLinux) return null;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return null;
        string? runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
            return null;
        if (soundCards().Any(n => n.StartsWith("pcm", StringComparison.Ordinal))) return null;
        return "no sound card and no sound server";
    }

    public static string? WhyNoSound() => WhyNoSound(
        OperatingSystem.IsLinux(),
        Environment.GetEnvironmentVariable,
        path => File.Exists(path) || Directory.Exists(path),
        () =>
        {
            try { return Directory.Exists("/dev/snd") ? Directory.GetFileSystemEntries("/dev/snd").Select(Path.GetFileName).OfType<string>().ToArray() : []; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        });
}
