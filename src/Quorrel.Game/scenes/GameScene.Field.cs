using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

// The floor, the finish line and the texts laid into the field.
public static partial class GameScene
{
    /// <summary>Where the floor begins, well behind the start.</summary>
    public const float FloorBegin = -40f;

    /// <summary>How far the floor reaches while no level has said where it ends.</summary>
    public const float FloorEndUnknown = 1000f;

    /// <summary>How far the floor runs on past the level's far end ("_Height" of its material).</summary>
    public const float FloorBeyond = 9f;

    /// <summary>Where the finish line waits until the first build places it: beyond the view.</summary>
    private const float FinishWaiting = 60f;

    /// <summary>The stage label as the scene lays it out, before the level is known.</summary>
    public static string StageLabelSample => LocalizationManager.Stage + "1";

    private static readonly Lazy<Mesh> UnitBox = new(Primitives.Box);

    /// <summary>Lanes 2, 4 and 6 of seven, in the floor's own unit space, just over its top face.</summary>
    private static readonly Lazy<Mesh> LaneStripes = new(() =>
    {
        float lane = CameraController.ViewWidth / 7, width = 2 * FieldHalfWidth;
        var strips = new List<Mesh>();
        foreach (int i in new[] { -2, 0, 2 })
        {
            var place = Matrix4x4.CreateScale(lane / width, 1, 0.01f) * Matrix4x4.CreateTranslation(i * lane / width, 0, -0.55f);
            strips.Add(ObstacleShapes.Transformed(UnitBox.Value, place, "Lane"));
        }
        return ObstacleShapes.Merged(strips, "Lanes");
    });

    private static SceneObject Field(GameMaterials materials, out SceneObject finishLine)
    {
        var floor = SceneObject.Create("Floor");
        floor.tag = GameTags.Floor;
        floor.layer = GameLayers.Floor;
        var renderer = floor.AddComponent<MeshRenderer>();
        renderer.mesh = UnitBox.Value;
        renderer.sharedMaterial = materials.floor;
        floor.AddComponent<BoxCollider>();
        floor.AddComponent<FloorFitter>().material = materials.floor;
        FloorFitter.Fit(floor.transform, FloorEndUnknown);
        // Every other lane a shade lighter, whatever colour the theme gives the floor; as the floor's child
        // the stripes stretch with it.
        var lanes = SceneObject.Create("Lanes", floor.transform, Vector3.Zero);
        var stripes = lanes.AddComponent<MeshRenderer>();
        stripes.mesh = LaneStripes.Value;
        stripes.sharedMaterial = materials.lanes;

        // Just over the floor's top, so that what lies in this plane draws over the floor.
        var field = SceneObject.Create("Field", null, new Vector3(0, 0, FloorTop - 0.015f));
        finishLine = FinishLine(field, materials);
        return field;
    }

    private static SceneObject FinishLine(SceneObject field, GameMaterials materials)
    {
        var line = SceneObject.Create("Finish Line", field.transform, new Vector3(0, FinishWaiting, 0));
        Piece(line, "Light Squares", Checkers(0), materials.finishLight);
        Piece(line, "Dark Squares", Checkers(1), materials.finishDark);

        var trigger = SceneObject.Create("Finish Trigger", line.transform, new Vector3(0, 0, -0.6f));
        trigger.layer = GameLayers.PlayerZone;
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2 * FieldHalfWidth, 0.6f, 2f);
        trigger.AddComponent<EndLevelTrigger>();

        // The stage beyond the line: a low step in the platform material, so the level ends on a landing.
        var platform = SceneObject.Create("Finish Platform", line.transform, new Vector3(0, 2.9f, -0.025f));
        platform.tag = GameTags.Floor;
        platform.layer = GameLayers.Floor;
        platform.transform.localScale = new Vector3(2 * FieldHalfWidth, 4.9f, 0.08f);
        var r = platform.AddComponent<MeshRenderer>();
        r.mesh = UnitBox.Value;
        r.sharedMaterial = materials.slots[5];
        platform.AddComponent<BoxCollider>();
        return line;
    }

    private const int CheckerColumns = 22;
    private const float CheckerSize = 2 * FieldHalfWidth / CheckerColumns;

    /// <summary>One colour of the two rows of squares of the finish line.</summary>
    private static Mesh Checkers(int parity)
    {
        var squares = new List<Mesh>();
        for (int row = 0; row < 2; row++)
        for (int col = 0; col < CheckerColumns; col++)
        {
            if ((row + col) % 2 != parity) continue;
            var place = Matrix4x4.CreateScale(CheckerSize, CheckerSize, 0.01f)
                * Matrix4x4.CreateTranslation(-FieldHalfWidth + (col + 0.5f) * CheckerSize, (row - 0.5f) * CheckerSize, 0);
            squares.Add(ObstacleShapes.Transformed(UnitBox.Value, place, "Square"));
        }
        return ObstacleShapes.Merged(squares, parity == 0 ? "Finish Light" : "Finish Dark");
    }

    private static SceneObject Piece(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = SceneObject.Create(name, parent.transform, Vector3.Zero);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return o;
    }

    /// <summary>The interface owner with the world texts of the field and the screen interface over it.</summary>
    private static UIManager Interface(SceneObject field, GameMaterials materials)
    {
        var ui = SceneObject.Create("UIManager").AddComponent<UIManager>();
        var t = ui.txts;
        t.txt_welcome = Text(field, "Stage Label", new Vector3(0, 4.6f, 0), StageLabelSample, 104, new Color(1, 1, 1, 0.95f), TextAnchor.MiddleCenter);
        t.swipeText = Text(field, "Swipe Text", new Vector3(0, 1.6f, 0), LocalizationManager.SwipeToStart, 52, new Color(1, 1, 1, 0.8f), TextAnchor.MiddleCenter);
        t.line25 = Marker(field, "25%", materials.marker);
        t.line50 = Marker(field, "50%", materials.marker);
        t.line75 = Marker(field, "75%", materials.marker);
        t.bestLine = Marker(field, LocalizationManager.Best, materials.marker);
        t.successRate = Text(field, "Success Rate", new Vector3(0, 3f, 0), "", 56, Color.white, TextAnchor.MiddleCenter);
        t.successRate.gameObject.SetActive(false);
        ScreenInterface(ui);
        return ui;
    }

    private static WorldText Text(SceneObject parent, string name, Vector3 position, string text, int size, Color color, TextAnchor anchor)
    {
        var w = SceneObject.Create(name, parent.transform, position).AddComponent<WorldText>();
        w.text = text;
        w.fontSize = size;
        w.color = color;
        w.anchor = anchor;
        return w;
    }

    /// <summary>
    /// A progress marker: its label stands just inside the view's right edge over a faint line across the
    /// field. Hidden until a build places it.
    /// </summary>
    private static WorldText Marker(SceneObject field, string label, Material lineMaterial)
    {
        const float x = CameraController.ViewWidth / 2 - 0.05f;
        var text = Text(field, "Marker " + label, new Vector3(x, 0, 0), label, 40, new Color(1, 1, 1, 0.85f), TextAnchor.LowerRight);
        var line = SceneObject.Create("Line", text.transform, new Vector3(-x, 0, 0));
        line.transform.localScale = new Vector3(CameraController.ViewWidth, 0.05f, 0.005f);
        var r = line.AddComponent<MeshRenderer>();
        r.mesh = UnitBox.Value;
        r.sharedMaterial = lineMaterial;
        text.gameObject.SetActive(false);
        return text;
    }
}

/// <summary>
/// Keeps the floor running from behind the start to a little beyond the finish of the level on the field,
/// which its material's "_Height" (the level's far end, set at every build) tells; beyond it the background
/// shows. Until a build has set it the floor is long, so that the camera rig's set-up finds the floor under
/// the top of the view.
/// </summary>
public sealed class FloorFitter : Behaviour
{
    private int _fitted;

    public Material? material { get; set; }

    protected override void LateUpdate()
    {
        int height = material?.GetInt("_Height") ?? 0;
        if (height <= 0 || height == _fitted) return;
        _fitted = height;
        Fit(transform, height + GameScene.FloorBeyond);
    }

    /// <summary>Stretches a unit box into the floor: the field's width, its top at the floor's depth, from the start to <paramref name="end"/>.</summary>
    public static void Fit(Transform floor, float end)
    {
        const float thickness = 0.2f;
        float begin = GameScene.FloorBegin;
        floor.localScale = new Vector3(2 * GameScene.FieldHalfWidth, end - begin, thickness);
        floor.position = new Vector3(0, (begin + end) / 2, GameScene.FloorTop + thickness / 2);
    }
}
