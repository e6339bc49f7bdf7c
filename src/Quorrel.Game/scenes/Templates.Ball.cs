using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

// The ball and what it leaves behind: its burst copy and the shell it sheds at a colour swap.
public static partial class Templates
{
    private static readonly Lazy<Mesh> BallMesh = new(() =>
        ObstacleShapes.Scaled(Primitives.Sphere(28, 16), new Vector3(2 * GameScene.BallRadius), "Ball"));

    private static readonly Lazy<Mesh> ShellMesh = new(() =>
        ObstacleShapes.Scaled(Primitives.Sphere(28, 16), new Vector3(2 * GameScene.BallRadius * 1.12f), "Ball Shell"));

    private static readonly Lazy<Fragment[]> BallPieces = new(() =>
        Fragment.Of("Ball", [new SphereSolid(Vector3.Zero, GameScene.BallRadius)]));

    /// <summary>The ball's mesh, shared with nothing else.</summary>
    internal static Mesh Ball => BallMesh.Value;

    /// <summary>The ball in eight pieces that fly apart, with the burst sound on the root.</summary>
    public static Template FracturedBall(GameMaterials materials, AudioClip? burst)
    {
        return new Template("Fractured Ball", () =>
        {
            var root = BuildBroken("Fractured Ball", BallPieces.Value, materials.slots[0], GameLayers.Obstacle);
            var sound = root.AddComponent<AudioSource>();
            sound.clip = burst;
            sound.playOnAwake = true;
            return root;
        });
    }

    /// <summary>
    /// A see-through sphere round the ball in a material of its own, so that fading one shell fades no other;
    /// it fades itself out and goes.
    /// </summary>
    public static Template BallShell() => new("Ball Shell", () =>
    {
        var o = new SceneObject("Ball Shell");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.mesh = ShellMesh.Value;
        renderer.sharedMaterial = new Material("Ball Shell") { color = new Color(1, 1, 1, 0.6f), transparent = true };
        o.AddComponent<ShellFadeOut>().fractureMat = renderer.sharedMaterial;
        return o;
    });
}
