using System.Reflection;
using System.Text.Json.Nodes;
using Quorrel.Engine;
using Quorrel.Game;

namespace Quorrel;

/// <summary>
/// The state dump's "round" section: the round's flags and score, the progress bar, the ball and whether each
/// panel is open. Null when the loaded scene has no round manager. Every reference the scene may leave out
/// (the interface owner, the level builder, the ball, a panel) reads as null rather than failing the section.
/// </summary>
public static class RoundSection
{
    public const string Name = "round";

    public static JsonNode? Build(Runtime engine)
    {
        // Looked up in this engine's scene: the class-level instance may still name a round of an earlier scene or engine.
        var gm = engine.Roots.SelectMany(r => r.GetComponentsInChildren<GameManager>(includeInactive: true)).FirstOrDefault();
        if (gm == null) return null;

        var ui = Live(gm.uiManager);
        var builder = Live(gm.levelGenerator);
        var ball = Live(builder?.playerController);
        var body = ball == null ? null : Live(ball.touchController?.rb) ?? ball.GetComponent<Rigidbody>();

        return new JsonObject
        {
            ["level"] = SaveLoadManager.getLevel(),
            ["levelCycle"] = SaveLoadManager.getLevelCycle(),
            ["isRunning"] = GameManager.isRunning,
            ["isContinueUsed"] = GameManager.isContinueUsed,
            ["score"] = StateDump.Number(gm.score),
            ["fillRate"] = ui == null ? null : StateDump.Number(ui.fillRate),
            ["alreadyFilled"] = ui == null ? null : StateDump.Number(ui.alreadyFilled),
            ["timeScale"] = StateDump.Number(engine.clock.timeScale),
            ["paused"] = engine.pauseReasons.ToString(),
            ["position"] = ball == null ? null : StateDump.Vector(ball.transform.position),
            ["colorIndex"] = builder?.playerColorIndex,
            ["layer"] = ball == null ? null : LayerName(engine, ball.gameObject.layer),
            ["mass"] = body == null ? null : StateDump.Number(body.mass),
            ["bestTime"] = ui?.txts.txt_bestTime?.text,
            ["panels"] = ui == null ? null : Panels(ui.panels),
        };
    }

    /// <summary>
    /// Every panel of the interface owner in declared order. A panel is open while its own background image is
    /// enabled (the fades disable it once they have closed it); the start touch panel is open while its object
    /// is active, since the round's start and reset switch that object rather than fade it.
    /// </summary>
    public static JsonArray Panels(UIManager.Panels panels)
    {
        var list = new JsonArray();
        foreach (var field in PanelFields)
        {
            var panel = field.GetValue(panels) as SceneObject;
            var entry = new JsonObject { ["name"] = field.Name, ["open"] = null, ["alpha"] = null };
            if (panel != null && !panel.isDestroyed)
            {
                var background = panel.GetComponent<Image>();
                entry["open"] = field.Name == nameof(UIManager.Panels.pnl_touch) ? panel.activeInHierarchy : background is { enabled: true };
                entry["alpha"] = background == null ? null : StateDump.Number(background.color.a);
            }
            list.Add(entry);
        }
        return list;
    }

    // Read by reflection so that a panel added to the record shows without a change here.
    private static readonly FieldInfo[] PanelFields = typeof(UIManager.Panels)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(SceneObject))
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    private static JsonNode LayerName(Runtime engine, int layer) =>
        engine.layers.LayerToName(layer) is { } name ? JsonValue.Create(name) : JsonValue.Create(layer);

    private static T? Live<T>(T? c) where T : Component => c is { isDestroyed: false } ? c : null;
}
