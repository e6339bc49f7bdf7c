/*
 * Turns a level session into a tree of JSON nodes that the caller can write out with the options
 * kept here. Build reads the layout from the session's generator and the rest from the game's
 * static managers, then has Markers and Objects fill the nested parts, with one entry per
 * surviving object. References to materials and surfaces become slot numbers where possible, so an
 * entry can be compared with the generator's arrays. The values are taken from the live scene at
 * the moment of the call, so the static managers must still belong to this session.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

/// <summary>What a level build made, as JSON: the layout values, the markers, every object and the build's log.</summary>
public static class LevelDump
{
    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Works for a build that stopped as well: "stopped" then holds the report, and what was built
    /// before it is still listed.
    /// </summary>
    public static JsonObject Build(LevelSession session, string file)
    {
        var g = session.generator;
        var screen = session.engine.screen;
        // Properties are written in the order they are added here, so moving one changes the text
        // of every dump. A null value keeps its key and is written as null, as with "finishLine"
        // when the line is missing or destroyed.
        var root = new JsonObject
        {
            ["file"] = file,
            ["levelNumber"] = g.levelNumber,
            ["screen"] = new JsonObject { ["width"] = screen.width, ["height"] = screen.height },
            ["continue"] = GameManager.isContinueUsed,
            ["stopped"] = session.failureReport is { } report ? JsonValue.Create(report) : null,
            ["screen_width"] = N(g.screen_width),
            ["camHeight"] = N(g.camHeight),
            ["step"] = N(g.step),
            ["startPos_x"] = N(g.startPos_x),
            ["startPos_y"] = N(g.startPos_y),
            ["offset"] = g.offset,
            ["colorSwapDif"] = g.colorSwapDif,
            ["data_column_length"] = g.data_column_length,
            ["data_line_length"] = g.data_line_length,
            ["gameOverLine"] = LevelGenerator.gameOverLine,
            ["bestHeight"] = g.bestHeight,
            ["finishLine"] = g.finishLine is { isDestroyed: false } finish ? StateDump.Vector(finish.transform.position) : null,
            ["max_Y"] = N(UIManager.max_Y),
            ["_Height"] = g.floorMaterial?.GetInt("_Height"),
            ["playerColorIndex"] = g.playerColorIndex,
            ["playerColor"] = g.playerColor.ToHtml(),
            ["percentage"] = GameManager.instance?.uiManager?.percentage,
            ["markers"] = Markers(GameManager.instance?.uiManager),
            ["objects"] = Objects(session),
            ["log"] = new JsonArray(session.buildLog.Select(l => (JsonNode?)l).ToArray()),
        };
        return root;
    }

    private static JsonNode N(float v) => StateDump.Number(v);

    private static JsonObject Markers(UIManager? ui)
    {
        var result = new JsonObject();
        // Without a UI the result is an empty object, unlike a missing marker, whose key is
        // present with null.
        if (ui == null) return result;
        Add("line25", ui.txts.line25);
        Add("line50", ui.txts.line50);
        Add("line75", ui.txts.line75);
        Add("bestLine", ui.txts.bestLine);
        return result;

        // The pattern fails for a null marker and for a destroyed one, so neither has its
        // transform touched. "shown" needs both an active object, parents included, and an enabled
        // text component.
        void Add(string name, WorldText? marker) => result[name] = marker is not { isDestroyed: false } m ? null : new JsonObject
        {
            ["position"] = StateDump.Vector(m.transform.position),
            ["shown"] = m.gameObject.activeInHierarchy && m.enabled,
        };
    }

    private static JsonArray Objects(LevelSession session)
    {
        var g = session.generator;
        var list = new JsonArray();
        // Sibling order is build order; objects destroyed meanwhile are left out.
        var built = g.allObstacles.Where(o => !o.isDestroyed).OrderBy(o => o.transform.GetSiblingIndex()).ToList();
        // The template number comes from the session rather than the object, and is null when the
        // session has none for it.
        foreach (var o in built) list.Add(Object(o, g, session.TemplateOf(o)));
        return list;
    }

    private static JsonObject Object(SceneObject o, LevelGenerator g, int? template)
    {
        var t = o.transform;
        // Fetched once and used for the mass here and the drags below; an object without a rigid
        // body gets null for each of them.
        var body = o.GetComponent<Rigidbody>();
        var entry = new JsonObject
        {
            ["name"] = o.name,
            ["tag"] = o.tag,
            ["template"] = template,
            ["position"] = StateDump.Vector(t.position),
            ["rotationZ"] = N(t.eulerAngles.Z),
            ["scale"] = StateDump.Vector(t.localScale),
            ["material"] = Material(o.GetComponent<Renderer>()?.sharedMaterial, g),
            ["mass"] = body == null ? null : N(body.mass),
            ["kinematic"] = body?.isKinematic,
        };
        // From here on a key exists only if the object has the component: a plain obstacle has no
        // "glass" key at all, whereas its "mass" is present even when null.
        if (o.GetComponent<Glass>() is { } glass) entry["glass"] = new JsonObject { ["glassType"] = glass.glassType };
        if (o.GetComponent<ColorSwap>() is { } gate)
            entry["colorSwap"] = new JsonObject { ["color"] = gate.color, ["isUsedByPlayer"] = gate.isUsedByPlayer };
        if (o.GetComponent<CustomMotion>() is { } motion)
        {
            // Drag and surface are listed only here, so an object without a CustomMotion shows
            // neither, even if it has a body and a collider.
            entry["motion"] = new JsonObject
            {
                ["delay"] = N(motion.delay),
                ["bmrg"] = N(motion.bmrg),
                ["spdVec"] = StateDump.Vector(motion.spdVec),
                ["cntrVec"] = StateDump.Vector(motion.cntrVec),
                ["rot"] = StateDump.Vector(motion.rot),
                ["pattern"] = motion.pattern,
                ["drag"] = body == null ? null : N(body.drag),
                ["angularDrag"] = body == null ? null : N(body.angularDrag),
                ["surface"] = Surface(o.GetComponent<Collider>()?.sharedMaterial, g),
            };
        }
        return entry;
    }

    /// <summary>The slot of <see cref="LevelGenerator.materials"/> the object wears, or the material's name when it is not one of them.</summary>
    private static JsonNode? Material(Material? m, LevelGenerator g)
    {
        if (m == null) return null;
        // IndexOf gives the first match, or -1 when there is none. A reader must therefore expect
        // two types: a material found at materials[2] is written as the number 2, any other as a
        // string with its name.
        int slot = Array.IndexOf(g.materials, m);
        return slot >= 0 ? JsonValue.Create(slot) : JsonValue.Create(m.name);
    }

    private static JsonNode? Surface(PhysicMaterial? m, LevelGenerator g)
    {
        if (m == null) return null;
        // The number counts in physMats, not in materials, so a 2 here and a 2 under "material"
        // are unrelated.
        int slot = Array.IndexOf(g.physMats, m);
        return slot >= 0 ? JsonValue.Create(slot) : JsonValue.Create(m.name);
    }
}
