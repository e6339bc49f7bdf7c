/*
 * Checks the obstacle templates that levels are built from: whole obstacles, their broken
 * counterparts, the colour gate and the hole. Each test instantiates a template into a test engine
 * and runs a frame before it looks at bodies, colliders and bounds. Z grows downward here, so the
 * top of a shape has the smallest Z and its base the largest. A plain obstacle fits a box reaching
 * 0.25 from its centre on each axis, and the scale tests build on that size.
 */
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

public sealed class TemplatesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine already exists when its
    /// layers are defined below.
    /// </summary>
    private readonly TestEngine _t = new();
    private readonly GameMaterials _materials = new();

    public TemplatesTests()
    {
        // No round manager from an earlier test may reach the templates' components (a gate reads the builder's colours as it starts).
        ClassState.ResetForNewRun();
        GameLayers.Define(_t.Engine.layers);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Yields each template index from 0 up to ObstacleCount, so an added template is tested
    /// without touching this class.
    /// </summary>
    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Templates.ObstacleCount; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// The hole and the gate are built from several objects and are kinematic, so the rules for
    /// single-object, falling obstacles do not apply to them.
    /// </summary>
    private static bool IsPlain(int i) => i is not (Templates.HoleIndex or Templates.GateIndex);

    /// <summary>
    /// Every template must have a body, a renderer and a collider somewhere in its tree. Plain ones
    /// must also be dynamic, with solid colliders, and stay inside the template box.
    /// </summary>
    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_obstacle_template_builds_a_body_with_a_renderer_and_colliders(int index)
    {
        var o = Objects.Instantiate(Templates.Obstacles(_materials)[index], Vector3.Zero, Quaternion.Identity);
        _t.Run();

        var body = o.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.NotNull(o.GetComponentInChildren<MeshRenderer>());
        Assert.NotEmpty(o.GetComponentsInChildren<Collider>(true));
        if (!IsPlain(index))
        {
            // The hole and the gate stay where the builder puts them.
            Assert.True(body!.isKinematic);
            return;
        }
        Assert.False(body!.isKinematic);
        Assert.True(body.useGravity);
        Assert.Equal(1f, body.mass);
        // Its renderer and every collider on the one object, so that a touch anywhere meets its tag and row name.
        Assert.NotNull(o.GetComponent<MeshRenderer>());
        // Equal counts over the whole tree and on the root alone prove that no child carries a
        // collider.
        Assert.Equal(o.GetComponentsInChildren<Collider>(true).Count, o.GetComponents<Collider>().Count);
        Assert.All(o.GetComponents<Collider>(), c => Assert.False(c.isTrigger));
        Assert.Equal(GameLayers.Obstacle, o.layer);

        // Within the template box, standing on its base.
        var mesh = o.GetComponent<MeshRenderer>()!.mesh!;
        Assert.All(mesh.vertices, v => Assert.True(Vector3.Abs(v).X <= 0.2501f && Vector3.Abs(v).Y <= 0.2501f && Vector3.Abs(v).Z <= 0.2501f, $"{mesh} vertex {v}"));
        // The base must lie exactly on the box's lower face, since positive Z points down. A shape
        // ending higher would hover above the floor it is placed on.
        Assert.Equal(0.25f, mesh.boundsMax.Z, 3);
        foreach (var c in o.GetComponents<Collider>())
        {
            var b = c.bounds;
            Assert.True(b.max.Z <= 0.2501f && b.min.Z >= -0.2501f && b.max.X <= 0.2501f && b.min.X >= -0.2501f, $"{mesh} collider {c.GetType().Name} {b.min} {b.max}");
        }
    }

    /// <summary>
    /// Pairs each plain template with an even scale and, except for the two round ones, with two
    /// uneven scales. At (2, 6, 1) the half-unit box becomes 1 by 3 by 0.5, which shows a collider
    /// that ignores one of the axes.
    /// </summary>
    public static TheoryData<int, float, float, float> Scales()
    {
        var data = new TheoryData<int, float, float, float>();
        for (int i = 0; i < Templates.ObstacleCount; i++)
        {
            if (!IsPlain(i)) continue;
            data.Add(i, 2, 2, 2);
            // Round shapes that roll keep round colliders, which grow with their largest scale.
            if (i is 4 or 15) continue;
            data.Add(i, 4, 2, 2);
            data.Add(i, 2, 6, 1);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_colliders_of_an_obstacle_fill_its_drawn_shape_at_the_scale_a_cell_gives(int index, float x, float y, float z)
    {
        // Placed away from the origin, so that a collider which scales correctly but forgets the
        // object's position fails as well.
        var o = Objects.Instantiate(Templates.Obstacles(_materials)[index], new Vector3(1, 2, 3.5f), Quaternion.Identity);
        o.transform.localScale = new Vector3(x, y, z);
        _t.Run();

        var drawn = o.GetComponent<MeshRenderer>()!.bounds;
        // A shape may be made of several colliders, so their bounds are joined into one box before
        // it is compared with the drawn one.
        var colliders = o.GetComponents<Collider>().Select(c => c.bounds).ToList();
        var min = colliders.Select(b => b.min).Aggregate(Vector3.Min);
        var max = colliders.Select(b => b.max).Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(drawn.min, min) < 0.02f && Vector3.Distance(drawn.max, max) < 0.02f,
            $"drawn {drawn.min} to {drawn.max}, colliders {min} to {max}");
        // The physics shape follows too: a ray down onto the top finds it, one just beside it misses.
        var aim = new Vector3(1, 2, -5) + Centre(index) * new Vector3(x, y, z);
        Assert.True(Physics.Raycast(new Ray(aim, Vector3.UnitZ), out var hit));
        Assert.Same(o, hit.collider.gameObject);
        // The side rays pass 0.03 outside the drawn edge, more than the 0.02 allowed between drawn
        // and collider bounds, so a collider within tolerance cannot be hit by them.
        foreach (float side in new[] { drawn.min.X - 0.03f, drawn.max.X + 0.03f })
            Assert.False(Physics.Raycast(new Ray(aim with { X = side }, Vector3.UnitZ), out _), $"a ray at x = {side} beside {drawn.min.X} to {drawn.max.X} hit");
    }

    // A point of each shape's top to aim at, in template space: the U, Z, L and E leave their middle open.
    private static Vector3 Centre(int index) => index switch
    {
        3 => new Vector3(0, -0.2f, 0),
        9 => new Vector3(0, 0.05f, 0),
        14 => new Vector3(-0.15f, 0, 0),
        16 => new Vector3(-0.2f, 0, 0),
        _ => Vector3.Zero,
    };

    /// <summary>
    /// The root has no body, so the pieces can fly apart independently; each brings its own body,
    /// renderer and collider. Their bounds must stay inside the whole's box in X and Z, so that
    /// swapping one for the other does not push pieces into the floor or a neighbour.
    /// </summary>
    [Theory]
    [MemberData(nameof(Indices))]
    public void Every_broken_counterpart_is_four_to_eight_loose_pieces_within_the_whole(int index)
    {
        var o = Objects.Instantiate(Templates.FracturedObstacles(_materials)[index], Vector3.Zero, Quaternion.Identity);
        _t.Run();

        Assert.Null(o.GetComponent<Rigidbody>());
        Assert.InRange(o.transform.childCount, 4, 8);
        foreach (var piece in o.transform.Children)
        {
            Assert.NotNull(piece.gameObject.GetComponent<Rigidbody>());
            Assert.NotNull(piece.gameObject.GetComponent<MeshRenderer>());
            var collider = piece.gameObject.GetComponent<Collider>();
            Assert.NotNull(collider);
            var b = collider!.bounds;
            Assert.True(b.max.Z <= 0.2501f && b.min.Z >= -0.2501f && Math.Abs(b.min.X) <= 0.2501f && Math.Abs(b.max.X) <= 0.2501f, $"piece {b.min} {b.max}");
        }
    }

    [Fact]
    public void Copies_of_a_template_share_their_mesh_but_get_their_own_objects()
    {
        var templates = Templates.Obstacles(_materials);
        var a = Objects.Instantiate(templates[3], Vector3.Zero, Quaternion.Identity);
        var b = Objects.Instantiate(templates[3], Vector3.One, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Same(a.GetComponent<MeshRenderer>()!.mesh, b.GetComponent<MeshRenderer>()!.mesh);
        // Even a second template set, made with other materials, uses the same mesh. Meshes are
        // therefore shared beyond one scene, and changing one in place would alter every copy.
        var fromAnotherScene = Objects.Instantiate(Templates.Obstacles(new GameMaterials())[3]);
        Assert.Same(a.GetComponent<MeshRenderer>()!.mesh, fromAnotherScene.GetComponent<MeshRenderer>()!.mesh);
    }

    [Fact]
    public void The_gate_carries_its_swap_a_trigger_and_two_sparkle_systems_in_the_swapped_colours()
    {
        var gate = Objects.Instantiate(Templates.Obstacles(_materials)[Templates.GateIndex], new Vector3(0, 0, LevelGenerator.LaneDepth), Quaternion.Identity);
        _t.Run();

        Assert.NotNull(gate.GetComponent<ColorSwap>());
        var trigger = Assert.Single(gate.GetComponents<Collider>());
        Assert.True(trigger.isTrigger);
        // Across the whole field, from above the ball to the floor.
        Assert.True(trigger.bounds.size.X >= 2 * GameScene.FieldHalfWidth);
        // Up is negative Z, so the first half says that the trigger starts above the top of a ball
        // resting on the floor, one diameter up, and the second that it reaches below the floor's
        // surface.
        Assert.True(trigger.bounds.min.Z < GameScene.FloorTop - 2 * GameScene.BallRadius && trigger.bounds.max.Z > GameScene.FloorTop);
        // The sparkle systems are found by child order, so reordering the gate's children breaks
        // this test. The first takes the colour of slot 2 and the second that of slot 0.
        var first = gate.transform.GetChild(0).gameObject.GetComponent<ParticleSystem>();
        var second = gate.transform.GetChild(1).gameObject.GetComponent<ParticleSystem>();
        Assert.Equal(_materials.slots[2].color, first!.startColor);
        Assert.Equal(_materials.slots[0].color, second!.startColor);
    }

    /// <summary>
    /// Checks the hole in two stages: the wiring of its parts as instantiated, with both walls
    /// inactive, and then its measurements after SetAppearance and one frame.
    /// </summary>
    [Fact]
    public void The_hole_has_its_pieces_and_shapes_itself_from_a_cell()
    {
        var o = Objects.Instantiate(Templates.Obstacles(_materials)[Templates.HoleIndex], new Vector3(0.5f, 10, LevelGenerator.LaneDepth), Quaternion.Identity);
        var hole = o.GetComponent<Hole>()!;
        Assert.NotNull(hole.bridge);
        Assert.NotNull(hole.leftHalfCircle);
        Assert.NotNull(hole.rightHalfCircle);
        Assert.False(hole.leftWall!.gameObject.activeSelf);
        Assert.False(hole.rightWall!.gameObject.activeSelf);
        // Fetched before the hole is shaped and kept in a local, because the Hole component is
        // gone from the object after the next frame.
        var trigger = hole.layerChanger!.gameObject.GetComponent<Collider>()!;
        Assert.True(trigger.isTrigger);
        Assert.All(o.GetComponentsInChildren<Collider>(true).Where(c => !c.isTrigger), c => Assert.Equal("Hole", c.tag));

        // The 40 by 10 cell should give an opening 4 units long: a straight part of 3 plus a half
        // circle of radius 0.5 at each end.
        hole.SetAppearance(new Vector3(40, 10, 10), o.transform.position, 0);
        _t.Run();

        // An opening three long plus the two half circles, one wide; the trigger spans it from above the floor to below.
        var opening = o.GetComponentsInChildren<MeshRenderer>().Select(r => r.bounds).ToList();
        float left = opening.Min(b => b.min.X), right = opening.Max(b => b.max.X);
        Assert.Equal(4f, right - left, 2);
        var t = trigger.bounds;
        // The trigger is 0.12 longer than the opening, so it reaches slightly past the drawn edge.
        Assert.Equal(4.12f, t.size.X, 2);
        Assert.True(t.min.Z < GameScene.FloorTop && t.max.Z > GameScene.FloorTop + 0.5f, $"trigger {t.min.Z} to {t.max.Z}");
        // Hole removes itself once it has shaped the object, so nothing may rely on finding the
        // component later.
        Assert.Null(o.GetComponent<Hole>());
    }
}
