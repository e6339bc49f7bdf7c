using System.Globalization;
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game.Field;

/// <summary>
/// The scene "Game" on the game-scene rig, with one level text of the test's own as level 1; its first two frames
/// have run when the constructor returns. Rows are numbered as the builder names them: row 1 the far end, the
/// last row next to the ball.
/// </summary>
public sealed class FieldScene : GameSceneRig
{
    public FieldScene(string level) : base(level) => Run(2);

    public CameraController Rig => Gm.cameraController!;

    /// <summary>The level builder's children in sibling order, without those that are on their way out.</summary>
    public List<SceneObject> Built => Builder.transform.Children.Select(c => c.gameObject).Where(o => !o.isDestroyPending && !o.isDestroyed).ToList();

    public List<SceneObject> Row(int row) => Built.Where(o => o.name == row.ToString(CultureInfo.InvariantCulture)).ToList();

    /// <summary>Starts the round: the ball is released and the view scrolls.</summary>
    public void Start()
    {
        Gm.startGame();
        Run();
    }

    /// <summary>A sphere on a layer of the scene, under physics.</summary>
    public static Rigidbody Pebble(Vector3 position, int layer, string tag = "Untagged", float radius = 0.2f)
    {
        var o = SceneObject.Create("Pebble", null, position);
        o.layer = layer;
        o.tag = tag;
        o.AddComponent<SphereCollider>().radius = radius;
        return o.AddComponent<Rigidbody>();
    }

    /// <summary>Delivers a trigger entry to a behaviour as the physics step would.</summary>
    public static void Enter(Behaviour receiver, Collider other) => receiver.OnTriggerEnter(other);

    public static void Exit(Behaviour receiver, Collider other) => receiver.OnTriggerExit(other);

    /// <summary>Delivers the start of a contact with <paramref name="other"/> at a relative velocity (the other's minus the receiver's).</summary>
    public static void Hit(Behaviour receiver, Collider other, Vector3 relativeVelocity) =>
        receiver.OnCollisionEnter(new Collision(other, relativeVelocity));

    public Collider BallCollider => Ball.GetComponent<Collider>()!;
}
