using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// The object templates of the game scene: the seventeen obstacles the level builder picks by shape index,
/// their broken counterparts, and the ball's burst copy and shell.
///
/// Every obstacle template fits a 0.5 × 0.5 × 0.5 box centred on its origin at scale 1 (X across, Y forward,
/// Z into the floor), its base at z = +0.25, so a cell scale of 2 fills about one lane and stands on the
/// floor from the lane depth the builder places it at. Each has its renderer, a dynamic rigid body of mass 1
/// with gravity and colliders on its one object; shapes that are not convex carry several box colliders there.
///
/// | Index | Letter | Shape | Role |
/// |---|---|---|---|
/// | 0 | K | cube with bevelled edges | the plain block; also the three continue obstacles |
/// | 1 | C | cylinder standing up | round pillar |
/// | 2 | D | diamond: a cut gem on a rhombus | |
/// | 3 | U | U, open forward | catches what is pushed into it |
/// | 4 | S | sphere | rolls away when pushed |
/// | 5 | H | hole: a stadium-shaped opening in the floor | object type 6 only; scale x and y give its length and width in tenths (x = 10 × (length + 1)), at least 10 wide |
/// | 6 | X | cross (plus sign) | turn it 45° for an x |
/// | 7 | A | arch standing across the lane | |
/// | 8 | W | wall: a thin slab across the lane | glass panes (object type 2; colour 4 for the glass look) |
/// | 9 | Z | Z, two squares deep | |
/// | 10 | Q | hexagonal prism | |
/// | 11 | G | gate: a curtain across the whole field | object type 5 only, in the middle lane |
/// | 12 | P | triangular prism pointing at the ball | |
/// | 13 | (none) | plain box | the builder's choice for K with an uneven scale |
/// | 14 | L | L | |
/// | 15 | R | roller: a capsule lying across | rolls forward and back |
/// | 16 | E | E, open to the right | |
///
/// A broken counterpart has the footprint of its obstacle made of 4 to 8 glass pieces, each a child with its own
/// renderer, rigid body and convex collider; it takes the pane's scale, so the pieces fill the pane it replaces.
/// </summary>
public static partial class Templates
{
    public const int ObstacleCount = 17;
    public const int HoleIndex = 5;
    public const int GateIndex = 11;

    /// <summary>The shape of each index; the hole and the gate are built apart and break like the cube.</summary>
    internal static readonly ObstacleShape?[] Shapes =
    [
        ObstacleShapes.Cube, ObstacleShapes.Cylinder, ObstacleShapes.Diamond, ObstacleShapes.UShape, ObstacleShapes.Sphere,
        null, ObstacleShapes.Cross, ObstacleShapes.Arch, ObstacleShapes.Wall, ObstacleShapes.ZShape, ObstacleShapes.Hexagon,
        null, ObstacleShapes.Prism, ObstacleShapes.StretchedBox, ObstacleShapes.LShape, ObstacleShapes.Roller, ObstacleShapes.EShape,
    ];

    /// <summary>The obstacle templates by shape index, drawn in slot 0 until the builder gives them their colour.</summary>
    public static Template[] Obstacles(GameMaterials materials)
    {
        var list = new Template[ObstacleCount];
        for (int i = 0; i < ObstacleCount; i++)
        {
            list[i] = i switch
            {
                HoleIndex => Hole(materials),
                GateIndex => Gate(materials),
                _ => Obstacle(Shapes[i]!, materials.slots[0]),
            };
        }
        return list;
    }

    /// <summary>The broken counterpart of each obstacle template, same index, in the glass material.</summary>
    public static Template[] FracturedObstacles(GameMaterials materials)
    {
        var list = new Template[ObstacleCount];
        for (int i = 0; i < ObstacleCount; i++)
        {
            var shape = Shapes[i] ?? ObstacleShapes.Cube;
            list[i] = Broken($"Broken {shape.name}", shape.fragments, materials.slots[4], GameLayers.Obstacle);
        }
        return list;
    }

    private static Template Obstacle(ObstacleShape shape, Material material) => new(shape.name, () =>
    {
        var o = new SceneObject(shape.name) { layer = GameLayers.Obstacle };
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.mesh = shape.mesh;
        renderer.sharedMaterial = material;
        o.AddComponent<Rigidbody>().mass = 1f;
        foreach (var solid in shape.solids) solid.AddCollider(o);
        return o;
    });

    /// <summary>
    /// A whole made of loose pieces: a root without a body, every direct child a piece with its own. All of it is
    /// neutral, so that a colour swap passes over it; a piece is removed once the view has left it behind.
    /// </summary>
    internal static Template Broken(string name, IReadOnlyList<Fragment> pieces, Material material, int layer) =>
        new(name, () => BuildBroken(name, pieces, material, layer));

    private static SceneObject BuildBroken(string name, IReadOnlyList<Fragment> pieces, Material material, int layer)
    {
        var root = new SceneObject(name) { layer = layer, tag = GameTags.Neutral };
        for (int i = 0; i < pieces.Count; i++)
        {
            var f = pieces[i];
            var piece = SceneObject.Create("Piece", root.transform, f.position);
            piece.layer = layer;
            piece.tag = GameTags.Neutral;
            var renderer = piece.AddComponent<MeshRenderer>();
            renderer.mesh = f.mesh;
            renderer.sharedMaterial = material;
            piece.AddComponent<Rigidbody>().mass = 0.2f;
            piece.AddComponent<ConvexCollider>().points = f.points;
            piece.AddComponent<VisibilityTracker>();
        }
        return root;
    }
}
