using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorrel.Engine;

namespace Quorrel;

/// <summary>
/// The state of a run as JSON: named sections, each made by its own provider, written in the order they were
/// added. The standard sections describe the engine; the game adds its own (a round, say) with <see cref="Add"/>.
/// A provider that fails gives an "error" entry in its section and the rest of the dump is still written.
/// </summary>
public sealed class StateDump
{
    private readonly List<(string name, Func<Runtime, JsonNode?> provider)> _sections = new();

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public IEnumerable<string> SectionNames => _sections.Select(s => s.name);

    /// <summary>A dump with the engine's sections: frame, scene, clocks, screen, objects, prefs and log.</summary>
    public static StateDump Standard() => new StateDump()
        .Add("frame", e => e.frameCount)
        .Add("scene", e => e.activeSceneName)
        .Add("timeScale", e => Number(e.clock.timeScale))
        .Add("time", e => Number(e.clock.time))
        .Add("realTime", e => Number(e.clock.unscaledTime))
        .Add("screen", e => new JsonObject { ["width"] = e.screen.width, ["height"] = e.screen.height })
        .Add("objects", Objects)
        .Add("prefs", Prefs)
        .Add("log", e => new JsonArray(e.log.Recent.Select(l => (JsonNode?)l).ToArray()));

    /// <summary>Adds a section at the end; names are unique.</summary>
    public StateDump Add(string name, Func<Runtime, JsonNode?> provider)
    {
        if (_sections.Any(s => s.name == name)) throw new ArgumentException($"The state dump already has a section \"{name}\".", nameof(name));
        _sections.Add((name, provider));
        return this;
    }

    public JsonObject Build(Runtime engine)
    {
        var root = new JsonObject();
        foreach (var (name, provider) in _sections)
        {
            try { root[name] = provider(engine); }
            catch (Exception e)
            {
                engine.log.Error($"State dump section \"{name}\" failed: {e.GetType().Name}: {e.Message}");
                root[name] = new JsonObject { ["error"] = $"{e.GetType().Name}: {e.Message}" };
            }
        }
        return root;
    }

    public string ToJson(Runtime engine) => Build(engine).ToJsonString(Json);

    /// <summary>
    /// Writes the dump to a file through a temporary file beside it, so that a failed write leaves an earlier dump
    /// whole. Throws IOException or UnauthorizedAccessException when the file cannot be written.
    /// </summary>
    public void WriteFile(Runtime engine, string path) => AtomicFile.WriteAllText(path, ToJson(engine) + "\n");

    /// <summary>Every object, kept and scene ones, depth first in sibling order.</summary>
    public static JsonArray Objects(Runtime engine)
    {
        var list = new JsonArray();
        foreach (var root in engine.Roots) Walk(root.transform);
        return list;

        void Walk(Transform t)
        {
            var o = t.gameObject;
            if (o.isDestroyed) return;
            list.Add(new JsonObject
            {
                ["path"] = t.path,
                ["name"] = o.name,
                ["tag"] = o.tag,
                ["layer"] = engine.layers.LayerToName(o.layer) is { } layerName ? JsonValue.Create(layerName) : JsonValue.Create(o.layer),
                ["active"] = o.activeInHierarchy,
                ["position"] = Vector(t.position),
                ["scale"] = Vector(t.localScale),
                ["components"] = new JsonArray(o.Components.Where(c => !c.isDestroyed).Select(c => (JsonNode?)c.GetType().Name).ToArray()),
            });
            foreach (var child in t.Children) Walk(child);
        }
    }

    /// <summary>The preference store's values, keys in ordinal order so that dumps compare line by line.</summary>
    public static JsonObject Prefs(Runtime engine)
    {
        var result = new JsonObject();
        foreach (var (key, value) in engine.prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            result[key] = value switch
            {
                int i => JsonValue.Create(i),
                string s => JsonValue.Create(s),
                _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
            };
        }
        return result;
    }

    public static JsonArray Vector(Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));

    /// <summary>A number, or its name ("NaN", "Infinity") as a string: JSON has no literal for those.</summary>
    public static JsonNode Number(double v) =>
        double.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(CultureInfo.InvariantCulture));

    public static JsonNode Number(float v) =>
        float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(v.ToString(CultureInfo.InvariantCulture));
}
