using System.Numerics;
using Quorrel.Engine;
using static Quorrel.Game.Scenes.InterfaceKit;

namespace Quorrel.Game.Scenes;

/// <summary>
/// The loading scene "Loading", where the program starts: the splash (the ball between a friend and an enemy
/// under the game's name, a bar that fills while the game scene is on its way), the two hidden admin buttons in
/// the top corners (top left counts, top right toggles) and the admin indicator, hidden until a toggle. The
/// frame-rate probe is made here, so that it outlives this scene and exists before the level builder starts.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    /// <summary>Canvas units of each hidden button's square, in its corner.</summary>
    public const float HiddenButtonSize = 260f;

    public static void Build()
    {
        GameScene.Services();
        Stage();

        var transmission = SceneObject.Create("SceneTransmission").AddComponent<SceneTransmission>();
        var canvas = Ui.CreateCanvas("Interface");
        var root = canvas.transform;

        var title = Label("Title", root, new Vector2(0, -430), new Vector2(1000, 240), "Quorrel", 200, Look.Text, anchor: Top);
        var shadow = Label("Title Shadow", root, new Vector2(0, -442), new Vector2(1000, 240), "Quorrel", 200, new Color(0, 0, 0, 0.35f), anchor: Top);
        shadow.transform.SetSiblingIndex(title.transform.GetSiblingIndex());
        Label("Subtitle", root, new Vector2(0, -600), new Vector2(900, 110), () => LocalizationManager.Tagline, 84, Look.Warm, anchor: Top);
        Shape("Rule", root, new Vector2(0, -680), new Vector2(120, 10), Look.Warm, 5, Top);

        var track = Shape("Loading Track", root, new Vector2(0, 330), new Vector2(560, 26), Look.Raised, 13, Bottom);
        var fill = Shape("Loading Fill", track.transform, Vector2.Zero, new Vector2(560, 26), Look.Text, 13);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.gameObject.AddComponent<LoadingFill>().delay = SceneTransmission.LoadDelay;
        Label("Loading Label", root, new Vector2(0, 250), new Vector2(700, 70), () => LocalizationManager.Loading, 46, Look.Muted, anchor: Bottom);

        var indicator = Shape("Admin Indicator", root, new Vector2(0, 140), new Vector2(56, 56), Color.white, 28, Bottom);
        indicator.gameObject.SetActive(false);
        transmission.adminIndicator = indicator.gameObject;

        HiddenButton("Count Button", root, new Vector2(0, 1)).onClick.AddListener(transmission.OnCountButton);
        HiddenButton("Toggle Button", root, new Vector2(1, 1)).onClick.AddListener(transmission.OnToggleButton);
    }

    /// <summary>The camera and three pieces of the field: the ball on a strip of floor, a friend and an enemy behind it.</summary>
    private static void Stage()
    {
        var cameraObject = SceneObject.Create("Main Camera", null, new Vector3(0, -6.5f, -9.4f));
        cameraObject.tag = GameTags.MainCamera;
        cameraObject.transform.localEulerAngles = new Vector3(GameScene.CameraTilt, 0, 0);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Look.Page;
        camera.orthographicSize = CameraController.ViewWidth / 2 * 16 / 9;

        var floor = new Material("Floor") { shader = MaterialShader.Gradient };
        floor.SetColor("_Color1", GameMaterials.Ground);
        floor.SetColor("_Color2", new Color(0.13f, 0.13f, 0.24f));
        floor.SetInt("_Height", 6);
        Piece("Floor", Primitives.Box(), floor, new Vector3(0, 0.7f, 0.55f), new Vector3(CameraController.ViewWidth + 0.2f, 6f, 0.3f), Vector3.Zero);
        // Every other lane a shade lighter, as on the field.
        var lanes = new Material("Lanes") { color = new Color(1f, 1f, 1f, 0.035f), transparent = true, shader = MaterialShader.Unlit };
        float lane = CameraController.ViewWidth / 7;
        foreach (int k in new[] { -2, 0, 2 })
            Piece("Lane", Primitives.Box(), lanes, new Vector3(k * lane, 0.7f, 0.39f), new Vector3(lane, 6f, 0.02f), Vector3.Zero);
        Piece("Friend", Primitives.Box(), new Material("Friend") { color = GameMaterials.Light }, new Vector3(1.6f, 2.1f, -0.1f), new Vector3(1f, 1f, 1f), new Vector3(0, 0, 20));
        Piece("Enemy", Primitives.Prism(3, Axis.Z), new Material("Enemy") { color = GameMaterials.Warm }, new Vector3(-1.5f, 1.7f, -0.1f), new Vector3(1.2f, 1.2f, 1f), new Vector3(0, 0, 90));
        Piece("Ball", Primitives.Sphere(32, 20), new Material("Ball") { color = GameMaterials.Light }, new Vector3(0, -0.4f, -0.1f), new Vector3(1.1f, 1.1f, 1.1f), Vector3.Zero);
    }

    private static void Piece(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler)
    {
        var o = SceneObject.Create(name, null, position);
        o.transform.localScale = scale;
        o.transform.localEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
    }

    /// <summary>A press target that draws nothing: all but transparent, since hit testing skips a graphic of alpha 0.</summary>
    private static Button HiddenButton(string name, Transform root, Vector2 corner)
    {
        var image = Shape(name, root, Vector2.Zero, new Vector2(HiddenButtonSize, HiddenButtonSize), new Color(1, 1, 1, 0.001f), anchor: corner);
        image.rectTransform.pivot = corner;
        return MakeButton(image);
    }

    /// <summary>Fills its image over the scene's wait for the game scene, in game time.</summary>
    public sealed class LoadingFill : Behaviour
    {
        public float delay = SceneTransmission.LoadDelay;
        private float _start;

        protected override void Start() => _start = Time.time;

        protected override void Update()
        {
            if (GetComponent<Image>() is { } image) image.fillAmount = Math.Clamp((Time.time - _start) / delay, 0f, 1f);
        }
    }
}
