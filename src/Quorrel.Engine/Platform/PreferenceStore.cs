namespace Quorrel.Engine;

/// <summary>
/// Integers and strings under string keys, kept in a JSON file. Placeholder in-memory version; the file-backed
/// store replaces it.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private bool _dirty;

    private PreferenceStore(string? path, EngineLog log) { Path = path; _log = log; }

    public string? Path { get; }

    public static PreferenceStore InMemory(EngineLog log) => new(null, log);
    public static PreferenceStore Open(string path, EngineLog log) => new(path, log);

    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void SetInt(string key, int value) { _values[key] = value; _dirty = true; }
    public void SetString(string key, string value) { _values[key] = value; _dirty = true; }
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);
    public bool IsDirty => _dirty;
    public void SaveIfChanged() { _dirty = false; _ = _log; }
}
