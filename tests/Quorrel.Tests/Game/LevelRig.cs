/*
 * Builds a small scene in code for tests of the level builder and exposes its objects as
 * properties. The constructor prepares an assets folder and an engine that reads from it; a test
 * then stores level texts with WriteLevel and calls Load, which has BuildScene create the objects
 * and runs one frame. The properties for scene objects are null until Load, because BuildScene
 * assigns them. Level and Cell compose the texts, while Built, Row, SlotOf and ShapeOf read back
 * what was placed on the field.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Quorrel.Engine;
using Quorrel.Game;
using Quorrel.Tests.Support;

namespace Quorrel.Tests.Game;

/// <summary>Which obstacle template an object came from.</summary>
public sealed class ShapeId : Behaviour
{
    /// <summary>
    /// Set by Template to the index in the template arrays. The object's name can't serve for this,
    /// since Row finds built objects under their row number and not under the "shape" name they
    /// start with.
    /// </summary>
    public int id;
}

/// <summary>
/// A small game scene for the level builder: a camera rig looking straight down the Z axis at a floor (its top at z = 4, where boxes of scale 2 stand), the round
/// manager, the interface's world texts, the ball, and 17 box templates (11 a gate, 12 a hole), with level texts
/// in a temporary assets folder.
/// </summary>
public sealed class LevelRig : IDisposable
{
    /// <summary>
    /// Indexes into the template arrays as well as ids: Template adds a ColorSwap to shape 11 and a
    /// Hole with its parts to shape 12.
    /// </summary>
    public const int GateShape = 11, HoleShape = 12;

    private readonly TempFolder _assets = new();

    public LevelRig(int width = 1080, int height = 1920, int seed = 1, Rect? safeArea = null)
    {
        // Runs before the engine exists and again in Dispose, so static state from one test does
        // not reach the next.
        ClassState.ResetForNewRun();
        // WriteLevel needs this folder to exist, because File.WriteAllText creates the file but
        // not its directory.
        Directory.CreateDirectory(_assets["Levels"]);
        T = new TestEngine(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height, ResourcesRoot = _assets.Root, Seed = seed });
        if (safeArea is { } area) T.Engine.screen.safeArea = area;
    }

    public TestEngine T { get; }
    public LevelGenerator Gen { get; private set; } = null!;
    public CameraController Rig { get; private set; } = null!;
    public GameManager Gm { get; private set; } = null!;
    public UIManager Ui { get; private set; } = null!;
    public PlayerController Ball { get; private set; } = null!;
    public Camera Cam { get; private set; } = null!;
    public SceneObject FinishLine { get; private set; } = null!;
    /// <summary>
    /// The same array is handed to the generator, which lets SlotOf turn a renderer's material back
    /// into its index.
    /// </summary>
    public Material[] Materials { get; } = Enumerable.Range(0, 6).Select(i => new Material("slot " + i)).ToArray();
    public Material Floor { get; } = new("floor") { shader = MaterialShader.Gradient };
    public Material HoleMaterial { get; } = new("hole");
    public PhysicMaterial[] PhysMats { get; } = [new("scripted"), new("unscripted")];

    public PreferenceStore Prefs => T.Engine.prefs;
    public IReadOnlyList<string> Log => T.LogLines;

    /// <summary>
    /// Takes the name without its extension: "3" becomes Levels/3.txt. An existing file of that
    /// name is overwritten.
    /// </summary>
    public void WriteLevel(string name, string text) => File.WriteAllText(Path.Combine(_assets["Levels"], name + ".txt"), text);

    /// <summary>Builds the scene and runs its first frame, in which the rig sets up and the level is built.</summary>
    public LevelRig Load(bool floor = true)
    {
        // The lambda captures the floor choice, and whenever it runs the scene properties are
        // assigned anew.
        T.Engine.RegisterScene("Level fixture", () => BuildScene(floor));
        T.Engine.LoadSceneNow("Level fixture");
        T.Run(1);
        return this;
    }

    /// <summary>The level builder's children in sibling order.</summary>
    public List<SceneObject> Built => Gen.transform.Children.Select(c => c.gameObject).Where(o => !o.isDestroyPending && !o.isDestroyed).ToList();

    /// <summary>
    /// Compares the whole name, so row 3 does not pick up row 13. A row without objects gives an
    /// empty list.
    /// </summary>
    public List<SceneObject> Row(int row) => Built.Where(o => o.name == row.ToString(CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// Gives −1 for a material outside the six slots. An object without a renderer makes it throw.
    /// </summary>
    public int SlotOf(SceneObject o) => Array.IndexOf(Materials, o.GetComponent<Renderer>()!.sharedMaterial);

    public static int ShapeOf(SceneObject o) => o.GetComponent<ShapeId>()!.id;

    /// <summary>
    /// A level text: a header of <paramref name="columns"/> cells whose cell 4 holds the colour offset, then
    /// rows 1 to <paramref name="rows"/> − 1, each a label and the cells <paramref name="cell"/> gives (row, lane).
    /// </summary>
    public static string Level(int rows, int columns, Func<int, int, string>? cell = null, int colorOffset = 0)
    {
        var sb = new StringBuilder();
        // Level(3, 6, null, 2) gives "h0;h1;h2;h3;o2;h5", then "L1;;;;;" and "L2;;;;;". With fewer
        // than five columns there is no cell 4, and the colour offset is left out.
        sb.Append(string.Join(';', Enumerable.Range(0, columns).Select(c => c == 4 ? "o" + colorOffset : "h" + c)));
        // The header counts as row 0, so 12 rows mean 11 rows of cells. Each break comes before
        // its row, which leaves no empty line at the end.
        for (int r = 1; r < rows; r++)
        {
            sb.Append('\n').Append('L').Append(r);
            // Lanes start at 1 because cell 0 is the row's label. A missing function or a null
            // result leaves the cell empty.
            for (int lane = 1; lane < columns; lane++) sb.Append(';').Append(cell?.Invoke(r, lane) ?? "");
        }
        return sb.ToString();
    }

    /// <summary>A shape part: letter, colour, scale, turn, displacement, object type and cluster pattern.</summary>
    public static string Cell(string letter = "K", int color = 0, int sx = 2, int sy = 2, int sz = 2, int rotation = 0,
        int dx = 0, int dy = 0, int dz = 0, int type = 0, string pattern = "") =>
        $"{letter}|{color}|{sx}|{sy}|{sz}|{rotation}|{dx}|{dy}|{dz}|{type}|{pattern}";

    /// <summary>
    /// Creates the objects first and links the managers to each other at the end, when all of them
    /// exist. Load runs its frame only after this method has returned, so that frame finds the
    /// links in place.
    /// </summary>
    private void BuildScene(bool floor)
    {
        var gmObject = SceneObject.Create("GameManager");
        Gm = gmObject.AddComponent<GameManager>();

        var rigObject = SceneObject.Create("Camera Rig");
        var body = rigObject.AddComponent<Rigidbody>();
        body.useGravity = false;
        var camObject = SceneObject.Create("Main Camera", rigObject.transform, Vector3.Zero);
        camObject.tag = "MainCamera";
        Cam = camObject.AddComponent<Camera>();
        var limit = SceneObject.Create("Bottom Limit", rigObject.transform, Vector3.Zero);
        Rig = rigObject.AddComponent<CameraController>();
        Rig.rigid = body;
        Rig.mainCam = Cam;
        Rig.bottomLimit = limit.transform;

        if (floor)
        {
            // A depth of 1 around z = 4.5 reaches from 4 to 5, which puts the top at 4. Along Y
            // the floor runs from −100 to 300, and along X from −10 to 10.
            var floorObject = SceneObject.Create("Floor", null, new Vector3(0, 100, 4.5f));
            floorObject.tag = "Floor";
            floorObject.AddComponent<BoxCollider>().size = new Vector3(20, 400, 1);
        }

        var uiObject = SceneObject.Create("UIManager");
        Ui = uiObject.AddComponent<UIManager>();
        Ui.txts.txt_lvlStart = uiObject.AddComponent<Text>();
        Ui.txts.txt_lvlEnd = SceneObject.Create("lvlEnd", uiObject.transform).AddComponent<Text>();
        Ui.txts.txt_continueStage = SceneObject.Create("continueStage", uiObject.transform).AddComponent<Text>();
        Ui.txts.txt_restartStage = SceneObject.Create("restartStage", uiObject.transform).AddComponent<Text>();
        Ui.imgs.img_bar = SceneObject.Create("bar", uiObject.transform).AddComponent<Image>();
        var texts = SceneObject.Create("World Texts");
        Ui.txts.txt_welcome = WorldTextObject("Welcome", texts);
        Ui.txts.line25 = WorldTextObject("Line 25", texts);
        Ui.txts.line50 = WorldTextObject("Line 50", texts);
        Ui.txts.line75 = WorldTextObject("Line 75", texts);
        Ui.txts.bestLine = WorldTextObject("Best Line", texts);

        var ballObject = SceneObject.Create("Ball", null, new Vector3(0, 0, 3.5f));
        ballObject.tag = "Player";
        ballObject.AddComponent<MeshRenderer>().mesh = Primitives.Sphere();
        Ball = ballObject.AddComponent<PlayerController>();

        // The parent sits off the origin in z, so the finish line's local and world z differ and
        // mixing them up shows in a position check.
        var finishParent = SceneObject.Create("Field", null, new Vector3(0, 0, 1f));
        FinishLine = SceneObject.Create("Finish Line", finishParent.transform, new Vector3(0, 0, 2f));

        var genObject = SceneObject.Create("LevelGenerator");
        Gen = genObject.AddComponent<LevelGenerator>();
        // Index i holds shape i in both arrays. The fractured templates are built just like the
        // whole ones, so ShapeOf gives the same id for either.
        Gen.obstacles = Enumerable.Range(0, LevelGenerator.ObstacleCount).Select(Template).ToArray();
        Gen.fracturedObstacles = Enumerable.Range(0, LevelGenerator.ObstacleCount).Select(Template).ToArray();
        Gen.playerController = Ball;
        Gen.finishLine = FinishLine;
        Gen.materials = Materials;
        Gen.floorMaterial = Floor;
        Gen.holeMaterial = HoleMaterial;
        Gen.physMats = PhysMats;

        Gm.cameraController = Rig;
        Gm.levelGenerator = Gen;
        Gm.uiManager = Ui;
    }

    private static WorldText WorldTextObject(string name, SceneObject parent)
    {
        var o = SceneObject.Create(name, parent.transform);
        // The world texts start hidden, so one found active was switched on by the game code.
        o.SetActive(false);
        return o.AddComponent<WorldText>();
    }

    /// <summary>
    /// One mesh shared by the templates of all rigs; a change to it would carry over into other
    /// tests.
    /// </summary>
    private static readonly Mesh BoxMesh = Primitives.Box();

    /// <summary>
    /// The object is made inside the lambda, so each run gives a new one that shares only the mesh.
    /// </summary>
    private static Template Template(int shape) => new("shape " + shape, () =>
    {
        var o = SceneObject.Create("shape " + shape);
        o.AddComponent<MeshRenderer>().mesh = BoxMesh;
        o.AddComponent<Rigidbody>();
        // At scale 2 the collider is 1 unit wide, so a box standing on the floor at z = 4 has its
        // centre at 3.5, the ball's depth.
        o.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        o.AddComponent<ShapeId>().id = shape;
        if (shape == GateShape) o.AddComponent<ColorSwap>();
        if (shape == HoleShape)
        {
            var hole = o.AddComponent<Hole>();
            Transform Part(string name, bool active = true)
            {
                var p = SceneObject.Create(name, o.transform);
                p.SetActive(active);
                return p.transform;
            }
            // The two walls start inactive and the other four parts active, so a test can see
            // which of them the game code switched.
            hole.leftWall = Part("Left Wall", false);
            hole.rightWall = Part("Right Wall", false);
            hole.leftHalfCircle = Part("Left Half Circle");
            hole.rightHalfCircle = Part("Right Half Circle");
            hole.bridge = Part("Bridge");
            hole.layerChanger = Part("Layer Changer");
        }
        return o;
    });

    public void Dispose()
    {
        // The engine goes first because its resources root is the assets folder. The class state
        // is reset after it, which also clears what the shutdown may have changed.
        T.Dispose();
        ClassState.ResetForNewRun();
        _assets.Dispose();
    }
}
