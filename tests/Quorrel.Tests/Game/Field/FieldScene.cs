using System.Globalization;
using System.Numerics;
using System.Text;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Game.Scenes;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game.Field;

/// <summary>
/// The scene "Game" headless on a phone-shaped screen, with one level text of the test's own as level 1.
/// Rows are numbered as the builder names them: row 1 the far end, the last row next to the ball.
/// </summary>
public sealed class FieldScene : IDisposable
{
    private readonly TempFolder _assets = new();

    public FieldScene(string level)
    {
        ClassState.ResetForNewRun();
        Directory.CreateDirectory(_assets["Levels"]);
        File.WriteAllText(Path.Combine(_assets["Levels"], "_700.txt"), level);
        T = new TestEngine(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920, ResourcesRoot = _assets.Root });
        T.Engine.RegisterScene(GameScene.Name, GameScene.Build);
        T.Engine.LoadSceneNow(GameScene.Name);
        T.Run(2);
    }

    public TestEngine T { get; }
    public GameManager Gm => GameManager.instance!;
    public LevelGenerator Builder => Gm.levelGenerator!;
    public PlayerController Ball => Builder.playerController!;
    public Rigidbody BallBody => Ball.touchController!.rb!;
    public CameraController Rig => Gm.cameraController!;
    public IReadOnlyList<string> Log => T.LogLines;

    /// <summary>The level builder's children in sibling order, without those that are on their way out.</summary>
    public List<SceneObject> Built => Builder.transform.Children.Select(c => c.gameObject).Where(o => !o.isDestroyPending && !o.isDestroyed).ToList();

    public List<SceneObject> Row(int row) => Built.Where(o => o.name == row.ToString(CultureInfo.InvariantCulture)).ToList();

    /// <summary>A level of seven lanes: the header, then rows 1 to <paramref name="rows"/> − 1 with the cells <paramref name="cell"/> gives (row, lane).</summary>
    public static string Level(int rows, Func<int, int, string>? cell = null, int colorOffset = 0)
    {
        var sb = new StringBuilder();
        sb.Append("h;1;2;3;c").Append(colorOffset).Append(";5;6;7");
        for (int r = 1; r < rows; r++)
        {
            sb.Append("\nr").Append(r);
            for (int lane = 1; lane <= 7; lane++) sb.Append(';').Append(cell?.Invoke(r, lane) ?? "");
        }
        return sb.ToString();
    }

    /// <summary>A shape part: letter, colour, scale, turn, displacement, object type and cluster pattern.</summary>
    public static string Cell(string letter = "K", int color = 0, int sx = 2, int sy = 2, int sz = 2, int rotation = 0,
        int dx = 0, int dy = 0, int dz = 0, int type = 0, string pattern = "") =>
        $"{letter}|{color}|{sx}|{sy}|{sz}|{rotation}|{dx}|{dy}|{dz}|{type}|{pattern}";

    /// <summary>Starts the round: the ball is released and the view scrolls.</summary>
    public void Start()
    {
        Gm.startGame();
        T.Run(1);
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
        receiver.OnCollisionEnter(new Collision(receiver.GetComponent<Collider>()!, other, relativeVelocity));

    public Collider BallCollider => Ball.GetComponent<Collider>()!;

    public void Dispose()
    {
        T.Dispose();
        _assets.Dispose();
        ClassState.ResetForNewRun();
    }
}
