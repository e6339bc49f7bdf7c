namespace Quorrel.Engine;

/// <summary>
/// Text assets looked up by path without extension among the files in the assets folder beside the program:
/// "Levels/_700" is assets/Levels/_700.txt.
/// </summary>
public sealed class ResourceStore(string root)
{
    public string Root { get; } = root;

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    private readonly List<(string prefix, Func<string, string?> find)> _overrides = new();

    /// <summary>Every text asset whose path starts with <paramref name="prefix"/> reads as <paramref name="text"/> from now on.</summary>
    public void OverrideTexts(string prefix, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        OverrideTexts(prefix, _ => text);
    }

    /// <summary>
    /// Every text asset whose path starts with <paramref name="prefix"/> is looked up by <paramref name="find"/> from
    /// now on, with the rest of its path ("_700" for "Levels/_700" under "Levels/"); null from it is no such asset,
    /// whatever the assets folder holds.
    /// </summary>
    public void OverrideTexts(string prefix, Func<string, string?> find)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        ArgumentNullException.ThrowIfNull(find);
        _overrides.Add((prefix, find));
    }

    /// <summary>The text of the asset, or null when there is none. Paths that leave the assets folder find nothing.</summary>
    public string? LoadText(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        for (int i = _overrides.Count - 1; i >= 0; i--)
            if (path.StartsWith(_overrides[i].prefix, StringComparison.Ordinal)) return _overrides[i].find(path[_overrides[i].prefix.Length..]);
        string? file = Resolve(path, ".txt") ?? Resolve(path, ".json") ?? Resolve(path, "");
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>A sound among the assets (.wav, .ogg, .mp3 or .flac), or null when there is none.</summary>
    public AudioClip? LoadClip(string path)
    {
        foreach (var ext in new[] { ".wav", ".ogg", ".mp3", ".flac" })
            if (Resolve(path, ext) is { } file)
                return new AudioClip(Path.GetFileNameWithoutExtension(file), file, ext == ".wav" ? AudioClip.WavLength(file) : 0);
        return null;
    }

    /// <summary>The full path of an asset file given with its extension, or null when there is none.</summary>
    public string? FindFile(string path) => Resolve(path, "");

    private string? Resolve(string path, string extension)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string rootFull = Path.GetFullPath(Root);
        string full = Path.GetFullPath(Path.Combine(rootFull, path + extension));
        if (!full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }
}

public static class Resources
{
    public static string? LoadText(string path) => Runtime.Current.resources.LoadText(path);
}
