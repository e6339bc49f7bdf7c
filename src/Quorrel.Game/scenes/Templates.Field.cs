using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

// The hole and the gate: obstacle indices that are pieces of the field rather than things to push.
public static partial class Templates
{
    /// <summary>The floor's top seen from an object that the builder placed at lane depth.</summary>
    public const float LocalFloor = GameScene.FloorTop - LevelGenerator.LaneDepth;

    /// <summary>
    /// Width of the rim around a hole's opening, in widths of the opening. What touches the trigger no longer
    /// stands on the floor, so the rim must carry even a large obstacle whose far edge only just reaches in;
    /// one that tipped over a narrow rim would sink beside the opening and bob in and out of the trigger.
    /// </summary>
    private const float Rim = 2f;
    private const float RimDepth = 0.2f;
    private const float Flat = 0.02f;
    /// <summary>Lift of flat pieces above the floor, so that they draw over it.</summary>
    private const float Lift = 0.012f;

    private static readonly Lazy<Mesh> OpeningMesh = new(() =>
        ObstacleShapes.Transformed(Primitives.Box(), Matrix4x4.CreateScale(1, 1, Flat) * Matrix4x4.CreateTranslation(0, 0, LocalFloor - Lift), "Hole Bridge"));

    private static readonly Lazy<Mesh> HalfDiscMesh = new(() =>
    {
        var outline = Enumerable.Range(0, 13).Select(i =>
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 12;
            return new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
        }).ToArray();
        var flat = Primitives.Extrude(outline, Flat, "Hole End");
        return ObstacleShapes.Transformed(flat, Matrix4x4.CreateTranslation(0, 0, LocalFloor - Lift), "Hole End");
    });

    private static readonly Lazy<Mesh> CurtainMesh = new(() =>
        ObstacleShapes.Transformed(Primitives.Box(), Matrix4x4.CreateScale(2 * GameScene.FieldHalfWidth, 0.05f, 0.7f)
            * Matrix4x4.CreateTranslation(0, 0, LocalFloor - 0.35f), "Gate Curtain"));

    private static readonly Lazy<Mesh> StripMesh = new(() =>
        ObstacleShapes.Transformed(Primitives.Box(), Matrix4x4.CreateScale(2 * GameScene.FieldHalfWidth, 0.12f, 0.01f)
            * Matrix4x4.CreateTranslation(0, 0, LocalFloor - Lift), "Gate Line"));

    /// <summary>
    /// A stadium-shaped opening: a bridge with a half circle at each end, dark on the floor, ringed by rims
    /// (tagged <see cref="GameTags.Hole"/>) that hold up what has switched to a hole layer until it is over the opening; a trigger
    /// volume from just above the floor to below it; side walls for a hole pushed against the field's edge.
    /// </summary>
    private static Template Hole(GameMaterials materials) => new("Hole", () =>
    {
        var root = new SceneObject("Hole") { layer = GameLayers.HoleRim };
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var hole = root.AddComponent<Hole>();

        var bridge = FlatPiece("Bridge", root, Vector3.Zero, OpeningMesh.Value, materials.hole);
        bridge.transform.localScale = new Vector3(3, 1, 1);
        foreach (float side in new[] { -1f, 1f })
            RimPlate(bridge, new Vector3(0, side * (0.5f + Rim / 2), 0), 0, new Vector3(1, Rim, RimDepth));

        var left = HalfCircle("Left Half Circle", root, -1.5f, 180, materials.hole);
        var right = HalfCircle("Right Half Circle", root, 1.5f, 0, materials.hole);
        var leftWall = SideWall("Left Wall", root, -1.5f, materials.hole);
        var rightWall = SideWall("Right Wall", root, 1.5f, materials.hole);

        var changer = SceneObject.Create("Layer Changer", root.transform, new Vector3(0, 0, LocalFloor));
        changer.layer = GameLayers.HoleTrigger;
        changer.transform.localScale = new Vector3(4.12f, 0.8f, 0.8f);
        var trigger = changer.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        // A quarter above the floor's top, three quarters below: what rests near the opening is inside, what
        // leaves through the bottom has sunk out of reach.
        trigger.center = new Vector3(0, 0, 0.25f);
        changer.AddComponent<HoleTrigger>();

        hole.bridge = bridge.transform;
        hole.leftHalfCircle = left.transform;
        hole.rightHalfCircle = right.transform;
        hole.leftWall = leftWall.transform;
        hole.rightWall = rightWall.transform;
        hole.layerChanger = changer.transform;
        return root;
    });

    private static SceneObject HalfCircle(string name, SceneObject root, float x, float turn, Material material)
    {
        var o = FlatPiece(name, root, new Vector3(x, 0, 0), HalfDiscMesh.Value, material);
        o.transform.localEulerAngles = new Vector3(0, 0, turn);
        // Four plates round the half ring, each a little longer than its share so that they close up outside.
        float middle = 0.5f + Rim / 2, length = 2 * (0.5f + Rim) * MathF.Tan(MathF.PI / 8);
        foreach (float degrees in new[] { -67.5f, -22.5f, 22.5f, 67.5f })
        {
            float a = degrees * Mathf.Deg2Rad;
            RimPlate(o, new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * middle, degrees, new Vector3(Rim, length, RimDepth));
        }
        return o;
    }

    private static SceneObject SideWall(string name, SceneObject root, float x, Material material)
    {
        var o = FlatPiece(name, root, new Vector3(x, 0, 0), OpeningMesh.Value, material);
        o.SetActive(false);
        var wall = o.AddComponent<BoxCollider>();
        wall.center = new Vector3(0, 0, LocalFloor + 0.5f);
        wall.size = new Vector3(0.1f, 1, 1.2f);
        o.tag = GameTags.Hole;
        o.layer = GameLayers.HoleRim;
        return o;
    }

    private static SceneObject FlatPiece(string name, SceneObject parent, Vector3 position, Mesh mesh, Material material)
    {
        var o = SceneObject.Create(name, parent.transform, position);
        o.layer = parent.layer;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return o;
    }

    private static void RimPlate(SceneObject parent, Vector3 position, float degrees, Vector3 size)
    {
        var o = SceneObject.Create("Rim", parent.transform, position + new Vector3(0, 0, LocalFloor + RimDepth / 2));
        o.transform.localEulerAngles = new Vector3(0, 0, degrees);
        o.tag = GameTags.Hole;
        o.layer = GameLayers.HoleRim;
        o.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// A colour-swap gate: a pale curtain across the whole field over a bright line, a trigger volume around
    /// it, and two sparkle systems that sweep along it (child 0 and child 1, the gate's two colours).
    /// </summary>
    private static Template Gate(GameMaterials materials) => new("Gate", () =>
    {
        var root = new SceneObject("Gate") { layer = GameLayers.Gate };
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.mesh = CurtainMesh.Value;
        renderer.sharedMaterial = materials.gate;
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(2 * GameScene.FieldHalfWidth, 0.4f, 1.4f);
        trigger.center = new Vector3(0, 0, LocalFloor - 0.5f);
        root.AddComponent<ColorSwap>();

        Sparks(root, "Sparks 0", materials.slots[2].color, 0);
        Sparks(root, "Sparks 1", materials.slots[0].color, MathF.PI);

        var line = SceneObject.Create("Line", root.transform);
        line.layer = GameLayers.Gate;
        var lineRenderer = line.AddComponent<MeshRenderer>();
        lineRenderer.mesh = StripMesh.Value;
        lineRenderer.sharedMaterial = materials.gateLine;
        return root;
    });

    private static void Sparks(SceneObject gate, string name, Color color, float phase)
    {
        var o = SceneObject.Create(name, gate.transform, new Vector3(0, 0, LocalFloor - 0.3f));
        var p = o.AddComponent<ParticleSystem>();
        p.startColor = color;
        p.startSize = 0.1f;
        p.startSpeed = 0.35f;
        p.startLifetime = 1.3f;
        p.shapeRadius = 0.25f;
        p.emissionRate = 45;
        p.gravityModifier = -0.03f;
        p.drag = 0.8f;
        p.loop = true;
        p.playOnAwake = true;
        p.maxParticles = 120;
        o.AddComponent<SweepAcross>().Set(GameScene.FieldHalfWidth - 0.3f, 1.6f, phase);
    }
}

/// <summary>Swings its object from side to side about its parent's centre line, so that what it emits fills a band.</summary>
public sealed class SweepAcross : Behaviour
{
    private float _amplitude, _speed, _phase;

    public void Set(float amplitude, float speed, float phase)
    {
        _amplitude = amplitude;
        _speed = speed;
        _phase = phase;
    }

    protected override void Update() =>
        transform.localPosition = transform.localPosition with { X = _amplitude * MathF.Sin(Time.time * _speed + _phase) };
}
