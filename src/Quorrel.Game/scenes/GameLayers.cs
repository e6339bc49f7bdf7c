using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// The collision layers of the game scene and which of them meet. The floor holds up the ball and the
/// obstacles but not their "in a hole" layers, which rest on the holes' rims instead and drop through the
/// opening; the barrier and the field triggers (border zones, finish line) deal with the ball alone, so
/// pushed obstacles neither pile up at the bottom of the view nor end a round.
/// </summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int HolePlayer = 9;
    public const int Obstacle = 10;
    public const int HoleObstacles = 11;
    public const int Floor = 12;
    /// <summary>The barrier at the bottom edge of the view.</summary>
    public const int Barrier = 13;
    /// <summary>Triggers only the ball sets off: the border zones and the finish line.</summary>
    public const int PlayerZone = 14;
    public const int Gate = 15;
    /// <summary>The trigger volume of a hole.</summary>
    public const int HoleTrigger = 16;
    /// <summary>The rims of a hole's opening (colliders tagged <see cref="GameTags.Hole"/>).</summary>
    public const int HoleRim = 17;

    // Each layer is named after its constant. Components switch layers by that name, so that in a scene that
    // numbers its layers otherwise (or lacks one) they leave the object where it is.
    private static readonly (int layer, string name)[] Names =
    [
        (Player, nameof(Player)), (HolePlayer, nameof(HolePlayer)), (Obstacle, nameof(Obstacle)), (HoleObstacles, nameof(HoleObstacles)),
        (Floor, nameof(Floor)), (Barrier, nameof(Barrier)), (PlayerZone, nameof(PlayerZone)), (Gate, nameof(Gate)),
        (HoleTrigger, nameof(HoleTrigger)), (HoleRim, nameof(HoleRim)),
    ];

    private static readonly (int a, int[] meets)[] Matrix =
    [
        (Player, [Obstacle, HoleObstacles, Floor, Barrier, PlayerZone, Gate, HoleTrigger]),
        (HolePlayer, [Obstacle, HoleObstacles, Gate, HoleTrigger, HoleRim]),
        (Obstacle, [Obstacle, HoleObstacles, Floor, Gate, HoleTrigger]),
        (HoleObstacles, [HoleObstacles, Gate, HoleTrigger, HoleRim]),
        (HoleTrigger, [HoleRim]),
    ];

    /// <summary>Names the layers and sets which pairs collide; pairs not listed (among these layers) do not.</summary>
    public static void Define(LayerTable table)
    {
        foreach (var (layer, name) in Names) table.Define(layer, name);
        foreach (var (a, _) in Names)
            for (int b = 0; b < 32; b++) table.SetCollide(a, b, false);
        foreach (var (a, meets) in Matrix)
            foreach (int b in meets) table.SetCollide(a, b, true);
    }
}
