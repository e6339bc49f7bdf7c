namespace Quorrel;

/// <summary>
/// The level texts of one folder, read whole before a run so that a file that cannot be read stops nothing half
/// way: "_700.txt" is the asset "Levels/_700" of the game. It tells which text the game took last.
/// </summary>
public sealed class LevelFolder
{
    private readonly Dictionary<string, string> _texts;

    private LevelFolder(string path, Dictionary<string, string> texts)
    {
        Path = path;
        _texts = texts;
    }

    public string Path { get; }

    /// <summary>The asset names it holds ("_700", "l700"), in ordinal order.</summary>
    public IEnumerable<string> Names => _texts.Keys.Order(StringComparer.Ordinal);

    /// <summary>The name of the last text the game took through <see cref="Find"/>; null before the first or after <see cref="ForgetLastFound"/>.</summary>
    public string? lastFound { get; private set; }

    /// <summary>Reads every *.txt of <paramref name="path"/>; null, with the reason in <paramref name="why"/>, when it cannot.</summary>
    public static LevelFolder? Read(string path, out string why)
    {
        why = "";
        if (!Directory.Exists(path))
        {
            why = File.Exists(path) ? $"{path} is a file, not a folder of level texts" : $"there is no folder {path}";
            return null;
        }
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            foreach (var file in Directory.GetFiles(path, "*.txt"))
                texts[System.IO.Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{path} cannot be read: {e.Message}";
            return null;
        }
        if (texts.Count == 0)
        {
            why = $"there are no level texts (*.txt) in {path}";
            return null;
        }
        return new LevelFolder(path, texts);
    }

    public bool Has(string name) => _texts.ContainsKey(name);

    /// <summary>The text of asset <paramref name="name"/> ("_700"), or null; a text found is remembered as the last one.</summary>
    public string? Find(string name)
    {
        if (!_texts.TryGetValue(name, out var text)) return null;
        lastFound = name;
        return text;
    }

    public void ForgetLastFound() => lastFound = null;
}
