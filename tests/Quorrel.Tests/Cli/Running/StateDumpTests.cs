/*
 * Sets up small scenes, clocks and preferences in a test engine, turns the engine's state into
 * JSON through the standard state dump, and checks the parsed result. Most tests go through
 * Dump(), which captures the engine as it stands at the call, so objects, settings and frames must
 * be in place before it. The others call the dump directly, to add sections of their own, to look
 * at odd numbers, or to write to a file in the temporary folder. The test framework makes a new
 * instance for each test, so neither engine nor folder is shared between tests.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Cli;

public sealed class StateDumpTests : IDisposable
{
    /// <summary>
    /// SceneObject.Create is given no engine, yet its objects turn up in this one's dump, so the
    /// fixture has to exist before a test creates anything.
    /// </summary>
    private readonly TestEngine _test = new();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        _test.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Goes through the JSON text rather than an object tree, so output that does not parse, or
    /// whose root is not an object, fails the test here.
    /// </summary>
    private JsonObject Dump() => (JsonObject)JsonNode.Parse(StateDump.Standard().ToJson(_test.Engine))!;

    private static JsonObject[] ObjectsOf(JsonObject dump) => dump["objects"]!.AsArray().Select(o => (JsonObject)o!).ToArray();

    [Fact]
    public void Objects_come_in_hierarchy_order_with_world_position_local_scale_and_layer_names_or_numbers()
    {
        _test.Engine.layers.Define(8, "Obstacle");
        var a = SceneObject.Create("A", null, new Vector3(1, 2, 3));
        a.transform.localScale = new Vector3(2, 2, 2);
        var b = SceneObject.Create("B", a.transform, new Vector3(1, 0, 0));
        b.layer = 8;
        b.tag = "Wall";
        var c = SceneObject.Create("C", b.transform);
        c.layer = 9; // never named
        c.AddComponent<SpriteRenderer>();
        b.SetActive(false);
        SceneObject.Create("D");
        var gone = SceneObject.Create("Gone", a.transform);
        // Destroyed before the run, so by the time of the dump the object must be gone from A's
        // children; the expected paths below leave it out.
        Objects.Destroy(gone);
        _test.Run();

        var objects = ObjectsOf(Dump());
        // Depth first: a parent comes before its children, and A's whole branch before the next
        // root, D. Paths join the names with slashes.
        Assert.Equal(["A", "A/B", "A/B/C", "D"], objects.Select(o => (string)o["path"]!));
        // Only B was switched off, yet C reads false too: the value is the state in the hierarchy,
        // not the object's own switch.
        Assert.Equal([true, false, false, true], objects.Select(o => (bool)o["active"]!));
        Assert.Equal("Default", (string)objects[0]["layer"]!);
        Assert.Equal("Obstacle", (string)objects[1]["layer"]!);
        // Layer 9 has no name, so the number itself is written; readers of the dump must accept
        // both a string and a number here.
        Assert.Equal(9, (int)objects[2]["layer"]!);
        Assert.Equal("Wall", (string)objects[1]["tag"]!);
        Assert.Equal("Untagged", (string)objects[3]["tag"]!);
        Assert.Equal("B", (string)objects[1]["name"]!);
        // B sits 1 to the right of A in A's doubled space: 2 units in the world; its own scale stays 1.
        Assert.Equal("[3,2,3]", objects[1]["position"]!.ToJsonString());
        Assert.Equal("[1,1,1]", objects[1]["scale"]!.ToJsonString());
        Assert.Equal("[2,2,2]", objects[0]["scale"]!.ToJsonString());
        Assert.Equal(["SpriteRenderer"], objects[2]["components"]!.AsArray().Select(n => (string)n!));
        // D has a position and a scale but an empty list, so the transform is not counted among
        // the components.
        Assert.Empty(objects[3]["components"]!.AsArray());
    }

    [Fact]
    public void The_engine_sections_show_frame_scene_clocks_screen_prefs_and_log()
    {
        _test.Engine.RegisterScene("Empty", () => { });
        _test.Engine.LoadSceneNow("Empty");
        _test.Run(30);
        _test.Engine.clock.timeScale = 0.5f;
        // Thirty frames at full speed and thirty at half: at 60 frames a second the game time is
        // 0.5 + 0.25 = 0.75, while real time reaches 1.0.
        _test.Run(30);
        _test.Engine.prefs.SetString("order", "700,701");
        _test.Engine.prefs.SetInt("best", 12);
        _test.Engine.log.Info("hello from the test");

        var dump = Dump();
        // Compares names and order together, so a new standard section, or a moved one, has to be
        // entered here.
        Assert.Equal(["frame", "scene", "timeScale", "time", "realTime", "screen", "objects", "prefs", "log"], dump.Select(p => p.Key));
        Assert.Equal(60, (int)dump["frame"]!);
        Assert.Equal("Empty", (string)dump["scene"]!);
        Assert.Equal(0.5, (double)dump["timeScale"]!);
        Assert.Equal(0.75, (double)dump["time"]!, 4);
        Assert.Equal(1.0, (double)dump["realTime"]!, 4);
        Assert.Equal("""{"width":1080,"height":1920}""", dump["screen"]!.ToJsonString());
        // Keys in ordinal order, integers as numbers and strings as strings.
        Assert.Equal("""{"best":12,"order":"700,701"}""", dump["prefs"]!.ToJsonString());
        // Looks at the last entry only, so lines the engine logged earlier do not matter.
        Assert.Equal("hello from the test", (string)dump["log"]!.AsArray().Last()!);
    }

    [Fact]
    public void Numbers_that_json_cannot_hold_are_written_by_name()
    {
        var o = SceneObject.Create("Lost");
        o.transform.position = new Vector3(float.NaN, float.PositiveInfinity, 1);

        var json = StateDump.Standard().ToJson(_test.Engine);

        var lost = ObjectsOf((JsonObject)JsonNode.Parse(json)!).Single();
        // JSON has no literal for NaN or infinity, so those become strings while the finite 1
        // beside them stays a number, and the text still parses.
        Assert.Equal("""["NaN","Infinity",1]""", lost["position"]!.ToJsonString());
    }

    [Fact]
    public void Added_sections_come_last_and_a_failing_one_does_not_lose_the_rest()
    {
        var dump = StateDump.Standard()
            .Add("round", _ => new JsonObject { ["score"] = 7 })
            .Add("broken", _ => throw new InvalidOperationException("no round"));

        // A taken name is refused when it is added, not when the dump is written, and the first
        // section survives: its score of 7 is read below.
        Assert.Throws<ArgumentException>(() => dump.Add("round", _ => null));
        var json = (JsonObject)JsonNode.Parse(dump.ToJson(_test.Engine))!;

        Assert.Equal(["round", "broken"], json.Select(p => p.Key).TakeLast(2));
        Assert.Equal(7, (int)json["round"]!["score"]!);
        // The exception is caught per section: its type and message stand in the section's place,
        // and the log names the section as well.
        Assert.Equal("InvalidOperationException: no round", (string)json["broken"]!["error"]!);
        Assert.NotNull(json["objects"]);
        Assert.Contains(_test.LogLines, l => l.Contains("\"broken\" failed") && l.Contains("no round"));
    }

    [Fact]
    public void Writing_replaces_an_earlier_dump_whole_and_creates_the_folder()
    {
        string file = Path.Combine(_dir.Root, "deep", "er", "state.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, new string('x', 100_000)); // longer than the new dump: no tail may survive

        SceneObject.Create("Only");
        StateDump.Standard().WriteFile(_test.Engine, file);

        var dump = (JsonObject)JsonNode.Parse(File.ReadAllText(file))!;
        Assert.Equal("Only", (string)ObjectsOf(dump).Single()["name"]!);
        // The state file must be alone in its folder, so a temporary file used while writing may
        // not be left behind.
        Assert.Equal(["state.json"], Directory.GetFiles(Path.GetDirectoryName(file)!).Select(Path.GetFileName));

        // Unlike the folder above, this one is not created by the test, so WriteFile has to make
        // it.
        string fresh = Path.Combine(_dir.Root, "new", "state.json");
        StateDump.Standard().WriteFile(_test.Engine, fresh);
        Assert.True(File.Exists(fresh));
    }
}
