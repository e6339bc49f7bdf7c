namespace Quorrel.Engine;

/// <summary>
/// Text assets looked up by path without extension among the files in the assets folder beside the program:
/// "Levels/_700" is assets/Levels/_700.txt.
/// </summary>
public sealed class ResourceStore(string root)
{
    public string Root { get; } = root;

    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The text of the asset, or null when there is none. Paths that leave the assets folder find nothing.</summary>
    public string? LoadText(string path)
    {
        string? file = Resolve(path, ".txt") ?? Resolve(path, ".json") ?? Resolve(path, "");
        return file == null ? null : File.ReadAllText(file);
    }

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
    public static string? LoadText(string path) => Engine.Current.resources.LoadText(path);
}
