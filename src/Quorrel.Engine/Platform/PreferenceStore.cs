using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using IOPath = System.IO.Path;

namespace Quorrel.Engine;

/// <summary>
/// Integers and strings under string keys, kept in memory and, for a store opened on a file, persisted as one
/// JSON object (integers as JSON numbers, strings as JSON strings, keys sorted, indented; readable by a person).
///
/// Writing: <see cref="SaveIfChanged"/> (called by the engine at the end of every frame and at exit) writes the
/// whole store when it changed since the last successful write. A write goes to a temporary file in the same
/// directory (<c>prefs.json.tmp-PID</c>), is flushed to the disk, then renamed over the real file, so that a kill at
/// any moment leaves either the old or the new file whole. The directory is created when missing. A write that
/// fails is logged and never thrown; the values stay in memory and the write is tried again at the next change
/// (or, without a change, after <see cref="RetryInterval"/>), and once more, unconditionally, by <see cref="Save"/>.
///
/// Opening: a missing file is an empty store. A file that cannot be read or is not exactly what this store writes
/// (bytes that are not UTF-8, not JSON, not an object, a duplicate key, a key or string holding half of a surrogate
/// pair, any value that is neither a 32-bit integer nor a string, or more than <see cref="MaxFileBytes"/>) is
/// corrupt: it is moved aside whole to <c>prefs.json.corrupt-yyyyMMddTHHmmssZ</c> (with a "-N" suffix when that
/// name exists), the move is logged, and the store starts empty, so every getter yields its default. Temporary
/// files left by a killed write are deleted. Whatever the file holds, opening does not throw.
///
/// The store is used from one thread (the engine's main thread); it does no locking.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>
    /// The largest file the store reads or writes. The game keeps a few hundred bytes; anything near this is not a
    /// preference file, and reading it whole would only cost memory.
    /// </summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;

    private const string TempMarker = ".tmp-";
    private const string CorruptMarker = ".corrupt-";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is read by people, never embedded in HTML: keep non-ASCII text (e.g. "最好") as it is.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 4,
    };

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly Stopwatch _sinceFailure = new();
    private bool _dirty;
    private bool _changedSinceFailure;
    private int _failedAttempts;

    private PreferenceStore(string? path, EngineLog log)
    {
        Path = path == null ? null : IOPath.GetFullPath(path);
        _log = log;
    }

    /// <summary>The file behind the store (an absolute path), or null for a store kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>How long a failed write waits before it is tried again when nothing changed meanwhile.</summary>
    public TimeSpan RetryInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The preference file in the user's configuration directory: <c>$XDG_CONFIG_HOME/quorrel/prefs.json</c>, or
    /// <c>~/.config/quorrel/prefs.json</c> when that variable is unset, empty or not an absolute path.
    /// </summary>
    public static string DefaultPath
    {
        get
        {
            string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !IOPath.IsPathRooted(config))
                config = IOPath.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return IOPath.Combine(config, "quorrel", "prefs.json");
        }
    }

    /// <summary>A store that keeps its values in memory only; saving does nothing.</summary>
    public static PreferenceStore InMemory(EngineLog log) => new(null, log);

    /// <summary>Opens the store kept in <paramref name="path"/>; never throws for a missing, unreadable or corrupt file.</summary>
    public static PreferenceStore Open(string path, EngineLog log)
    {
        var store = new PreferenceStore(path, log);
        store.RemoveStrayTemporaryFiles();
        store.Load();
        return store;
    }

    // Reading.

    /// <summary>The integer under the key; the default when the key is absent or holds a string.</summary>
    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>The string under the key; the default when the key is absent or holds an integer.</summary>
    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>A copy of every key and value (an <see cref="int"/> or a <see cref="string"/>).</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values, StringComparer.Ordinal);

    /// <summary>True while the store holds changes that have not been written to its file yet.</summary>
    public bool IsDirty => _dirty;

    // Writing.

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        MarkChanged();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old is string s && string.Equals(s, value, StringComparison.Ordinal)) return;
        _values[key] = value;
        MarkChanged();
    }

    /// <summary>Removes the key; true when it was there.</summary>
    public bool DeleteKey(string key)
    {
        if (!_values.Remove(key)) return false;
        MarkChanged();
        return true;
    }

    private void MarkChanged()
    {
        _dirty = true;
        _changedSinceFailure = true;
    }

    /// <summary>
    /// Writes the store when it changed since the last successful write. After a failed write it tries again
    /// only once something changed or <see cref="RetryInterval"/> has passed, so that a broken disk does not fill
    /// the log at the frame rate. Never throws.
    /// </summary>
    public void SaveIfChanged()
    {
        if (!_dirty) return;
        if (_failedAttempts > 0 && !_changedSinceFailure && _sinceFailure.Elapsed < RetryInterval) return;
        Save();
    }

    /// <summary>
    /// Writes the store now if it holds unwritten changes, whatever happened before; true when the file is up to
    /// date afterwards (always true for a store in memory). Never throws: a failure is logged.
    /// </summary>
    public bool Save()
    {
        if (!_dirty) return true;
        if (Path == null) { _dirty = false; return true; }
        try
        {
            byte[] content = Serialize();
            // Written, it would be set aside as corrupt at the next start, and the file on the disk lost with it.
            if (content.Length > MaxFileBytes)
                throw new IOException($"the preferences take {content.Length} bytes, more than the {MaxFileBytes} a preference file may hold");
            WriteAtomically(Path, content);
            _dirty = false;
            if (_failedAttempts > 0)
                _log.Info($"Preferences written to {Path} after {_failedAttempts} failed attempt(s).");
            _failedAttempts = 0;
            _sinceFailure.Reset();
            return true;
        }
        catch (Exception e)
        {
            _failedAttempts++;
            _changedSinceFailure = false;
            _sinceFailure.Restart();
            _log.Error($"Preferences could not be written to {Path} (attempt {_failedAttempts}; the values are kept in memory " +
                       $"and the write is tried again): {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
            {
                switch (_values[key])
                {
                    case int i: w.WriteNumber(key, i); break;
                    case string s: w.WriteString(key, s); break;
                }
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Temporary file in the same directory, written and flushed to the disk, then renamed over the target.</summary>
    private static void WriteAtomically(string path, byte[] content)
    {
        string dir = IOPath.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        string temp = IOPath.Combine(dir, IOPath.GetFileName(path) + TempMarker + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            // rename(2): atomic replacement of the directory entry.
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception) { /* best effort; a stray temporary file is removed at the next open */ }
            throw;
        }
    }

    // Opening.

    private void RemoveStrayTemporaryFiles()
    {
        string dir = IOPath.GetDirectoryName(Path!)!;
        string pattern = IOPath.GetFileName(Path!) + TempMarker + "*";
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var stray in Directory.EnumerateFiles(dir, pattern))
            {
                try
                {
                    File.Delete(stray);
                    _log.Info($"Removed {stray}, left over by an interrupted preference write.");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Warning($"Could not remove the leftover temporary preference file {stray}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not look for leftover temporary preference files in {dir}: {e.Message}");
        }
    }

    private void Load()
    {
        string path = Path!;
        if (Directory.Exists(path))
        {
            _log.Error($"The preference file {path} is a directory; preferences start from their defaults and cannot be saved there.");
            return;
        }
        byte[]? bytes;
        try
        {
            bytes = ReadAtMost(path, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return; // fresh install
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            SetAside($"it cannot be read: {e.Message}");
            return;
        }
        if (bytes == null)
        {
            SetAside($"it is larger than {MaxFileBytes} bytes");
            return;
        }

        string problem;
        try
        {
            if (TryParse(bytes, out var values, out problem))
            {
                foreach (var (k, v) in values) _values[k] = v;
                return;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // TryParse reports what it knows as a problem; anything else is a file it did not foresee, and the
            // game must still start.
            problem = $"it cannot be read ({e.GetType().Name}: {e.Message})";
        }
        SetAside(problem);
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="limit"/> (a device such as /dev/zero never ends).</summary>
    private static byte[]? ReadAtMost(string path, int limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Parses exactly what <see cref="Serialize"/> writes: one JSON object of 32-bit integers and strings.</summary>
    internal static bool TryParse(byte[] bytes, out Dictionary<string, object> values, out string problem)
    {
        values = new Dictionary<string, object>(StringComparer.Ordinal);
        problem = "";
        try
        {
            // Strict UTF-8: a byte sequence that is not text makes the file corrupt instead of turning into U+FFFD.
            _ = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetCharCount(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "it is not UTF-8 text";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes, ReaderOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"it holds a JSON {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object";
                return false;
            }
            int index = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                index++;
                // A \u escape of half a surrogate pair is valid JSON but no text: it would throw on reading, and
                // there is nothing to store it as.
                if (!TryGetText(() => p.Name, out string name))
                {
                    problem = $"key number {index} holds half of a surrogate pair, which is no text";
                    return false;
                }
                object value;
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    if (!TryGetText(() => p.Value.GetString()!, out string text))
                    {
                        problem = $"the key \"{Shorten(name)}\" holds a string with half of a surrogate pair, which is no text";
                        return false;
                    }
                    value = text;
                }
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) value = i;
                else
                {
                    string kind = p.Value.ValueKind == JsonValueKind.Number
                        ? $"the number {Shorten(p.Value.GetRawText())}, not a 32-bit integer"
                        : $"a JSON {p.Value.ValueKind.ToString().ToLowerInvariant()}, neither an integer nor a string";
                    problem = $"the key \"{Shorten(name)}\" holds {kind}";
                    return false;
                }
                if (!values.TryAdd(name, value))
                {
                    problem = $"the key \"{Shorten(name)}\" appears twice";
                    return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = $"it is not valid JSON ({e.Message})";
            return false;
        }
    }

    private static bool TryGetText(Func<string> read, out string text)
    {
        try
        {
            text = read();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>A key or number as the log shows it: cut short (a key may be a megabyte long) and on one line.</summary>
    private static string Shorten(string raw)
    {
        const int max = 40;
        string cut = raw.Length <= max ? raw : raw[..(char.IsHighSurrogate(raw[max - 1]) ? max - 1 : max)] + "...";
        return LogText.Escape(cut, keepLayout: false);
    }

    private void SetAside(string problem)
    {
        string path = Path!;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string baseName = path + CorruptMarker + stamp;
        for (int n = 0; n < 1000; n++)
        {
            string aside = n == 0 ? baseName : $"{baseName}-{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                _log.Warning($"The preference file {path} is corrupt ({problem}); moved it aside to {aside}. Preferences start from their defaults.");
                return;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken meanwhile; try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"The preference file {path} is corrupt ({problem}) and could not be moved aside to {aside}: {e.Message}. " +
                           "Preferences start from their defaults.");
                return;
            }
        }
        _log.Error($"The preference file {path} is corrupt ({problem}) and no free name was found to move it aside. Preferences start from their defaults.");
    }
}
