/*
 * Sets out samples of what the renderer can draw and keeps them moving. Build makes the camera,
 * the floor, a three-by-three grid of spinning shapes, a pulsing strip and two particle systems,
 * then calls BuildInterface for the canvas. Piece makes the mesh objects, and the point and
 * outline helpers feed the mesh builders. The nested behaviours work on their own object, except
 * ShakeNow, which goes through CameraShaker.Instance.
 */
using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game.Scenes;

/// <summary>
/// Everything the window can draw, at once, for looking at the backend rather than playing: lit shapes of every
/// mesh kind on a gradient floor, a fading piece, particle bursts, camera shakes, and an interface panel that
/// fades in with a button, a slider, an input field, Chinese text with size markup, fills and a world text.
/// </summary>
public static partial class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>The view is this many world units wide on every screen, as in the game.</summary>
    public const float ViewWidth = 7.5f;

    public static void Build()
    {
        // The rig holds the world position and the camera sits at its local origin, so an offset
        // given to the camera leaves the rig in place and is undone by returning to zero.
        var rig = SceneObject.Create("Camera Rig", null, new Vector3(0, -6.5f, -9.4f));
        var camObject = SceneObject.Create("Main Camera", rig.transform, Vector3.Zero);
        camObject.tag = GameTags.MainCamera;
        camObject.transform.localEulerAngles = new Vector3(-38, 0, 0);
        var cam = camObject.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.11f, 0.12f, 0.2f);
        camObject.AddComponent<FitViewWidth>();
        camObject.AddComponent<CameraShaker>();

        var floorMat = new Material("Floor") { shader = MaterialShader.Gradient };
        floorMat.SetColor("_Color1", new Color(0.2f, 0.24f, 0.42f));
        floorMat.SetColor("_Color2", new Color(0.42f, 0.24f, 0.5f));
        floorMat.SetInt("_Height", 16);
        // Centred at z = 0.25 and 0.5 deep, so the face towards the camera lies at z = 0 and what
        // stands on it has negative z.
        var floor = Piece("Floor", Primitives.Box(), floorMat, new Vector3(0, 6, 0.25f), new Vector3(ViewWidth, 30, 0.5f));
        floor.tag = GameTags.Floor;

        var shapes = SceneObject.Create("Shapes");
        var kinds = new (string name, Mesh mesh, Color color)[]
        {
            ("Box", Primitives.Box(), new Color(0.95f, 0.33f, 0.36f)),
            ("Sphere", Primitives.Sphere(), new Color(0.98f, 0.8f, 0.3f)),
            ("Cylinder", Primitives.Cylinder(axis: Axis.Z), new Color(0.35f, 0.78f, 0.55f)),
            ("Prism", Primitives.Prism(3, Axis.Z), new Color(0.36f, 0.6f, 0.98f)),
            ("Hexagon", Primitives.Prism(6, Axis.Z), new Color(0.72f, 0.45f, 0.95f)),
            ("Capsule", Primitives.Capsule(axis: Axis.X), new Color(0.98f, 0.55f, 0.25f)),
            ("Gem", Primitives.Convex(GemPoints(), "Gem"), new Color(0.3f, 0.9f, 0.92f)),
            ("Arch", Primitives.Extrude(ArchOutline()), new Color(0.95f, 0.95f, 0.97f)),
            ("Cross", Primitives.Extrude(CrossOutline()), new Color(0.95f, 0.4f, 0.7f)),
        };
        for (int i = 0; i < kinds.Length; i++)
        {
            var (name, mesh, color) = kinds[i];
            // Column from the remainder, row from the whole-number division, which has to come
            // before the 2.2: i = 5 gives column 1 and row 1, so x = 2.2 and y = 3.1. A tenth
            // shape would start a fourth row at y = 7.5.
            float x = (i % 3 - 1) * 2.2f, y = 0.9f + i / 3 * 2.2f;
            var o = Piece(name, mesh, new Material(name) { color = color }, new Vector3(x, y, -0.5f), new Vector3(1.2f), shapes.transform);
            o.AddComponent<Spin>().degreesPerSecond = new Vector3(0, 0, 25 + 10 * i);
        }

        var glass = Piece("Fading Glass", Primitives.Box(), new Material("Glass") { color = new Color(0.7f, 0.9f, 1f, 0.5f), transparent = true },
            new Vector3(0, -1.2f, -0.45f), new Vector3(5.5f, 0.25f, 0.9f));
        // Writes to the shared material, so the strip needs the material of its own that it gets
        // above.
        glass.AddComponent<PulseAlpha>();

        var stars = SceneObject.Create("Stars", null, new Vector3(0, 3.1f, -1.5f));
        var burst = stars.AddComponent<ParticleSystem>();
        // Sixty at the start of each 1.6-second round; they live 1.1 seconds, so the air is empty
        // for about half a second before the next.
        burst.bursts.Add(new ParticleBurst(0, 60));
        burst.startSpeed = 4; burst.startLifetime = 1.1f; burst.startSize = 0.22f; burst.drag = 1.5f;
        burst.startColor = new Color(1f, 0.85f, 0.35f);
        burst.duration = 1.6f; burst.loop = true; burst.playOnAwake = true;

        var trail = SceneObject.Create("Sparkles", null, new Vector3(-2.2f, 5.3f, -1.2f));
        var steady = trail.AddComponent<ParticleSystem>();
        steady.emissionRate = 40; steady.loop = true; steady.startSpeed = 1.2f; steady.startSize = 0.12f;
        steady.gravityModifier = -0.15f; steady.startColor = new Color(0.5f, 0.9f, 1f); steady.playOnAwake = true;

        SceneObject.Create("Shakes").AddComponent<ShakeNow>();
        BuildInterface();
    }

    private static SceneObject Piece(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var o = SceneObject.Create(name, parent, position);
        o.transform.localScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        return o;
    }

    private static Vector3[] GemPoints()
    {
        // The two tips, then a ring of six that lies 0.4 from the tip on the camera's side and 0.6
        // from the other, so the gem is flatter towards the viewer.
        var pts = new List<Vector3> { new(0, 0, -0.5f), new(0, 0, 0.5f) };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            pts.Add(new Vector3(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f, -0.1f));
        }
        return pts.ToArray();
    }

    private static Vector2[] ArchOutline()
    {
        var pts = new List<Vector2> { new(-0.5f, -0.5f), new(-0.25f, -0.5f) };
        for (int i = 0; i <= 8; i++)
        {
            // The angle falls from π to 0 to keep the outline in order: from (-0.25, -0.1) over
            // the top at (0, 0.15) to (0.25, -0.1), joining the two legs.
            float a = MathF.PI - i * MathF.PI / 8;
            pts.Add(new Vector2(MathF.Cos(a) * 0.25f, MathF.Sin(a) * 0.25f - 0.1f));
        }
        pts.AddRange([new(0.25f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)]);
        return pts.ToArray();
    }

    private static Vector2[] CrossOutline()
    {
        const float a = 0.5f, b = 0.17f;
        return [new(-b, -a), new(b, -a), new(b, -b), new(a, -b), new(a, b), new(b, b), new(b, a), new(-b, a), new(-b, b), new(-a, b), new(-a, -b), new(-b, -b)];
    }

    /// <summary>Keeps the camera showing <see cref="ViewWidth"/> units across whatever the window's shape.</summary>
    public sealed class FitViewWidth : Behaviour
    {
        protected override void LateUpdate()
        {
            var cam = GetComponent<Camera>()!;
            // The size is half the view's height, and height is width over aspect: a 9:16 window
            // has 0.5625, giving 3.75 / 0.5625 = 6.67. The lower bound keeps an aspect of 0 from
            // dividing by zero.
            cam.orthographicSize = ViewWidth / 2 / MathF.Max(cam.aspect, 0.01f);
        }

        protected override void Start() => LateUpdate();
    }

    public sealed class Spin : Behaviour
    {
        public Vector3 degreesPerSecond { get; set; }

        protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
    }

    /// <summary>Breathes the alpha of its renderer's material between nearly clear and half opaque.</summary>
    public sealed class PulseAlpha : Behaviour
    {
        protected override void Update()
        {
            var m = GetComponent<MeshRenderer>()!.sharedMaterial!;
            // Swings 0.25 either side of 0.3, so from 0.05 to 0.55, once in about 2.5 seconds.
            m.color = m.color with { a = 0.3f + 0.25f * MathF.Sin(Time.time * 2.5f) };
        }
    }

    /// <summary>A bump shake a little after the start and every four seconds.</summary>
    public sealed class ShakeNow : Behaviour
    {
        private float _next = 1.2f;

        protected override void Update()
        {
            if (Time.time < _next) return;
            // Steps from the planned time, not the current one, so late frames do not add up: the
            // shakes fall due at 1.2, 5.2 and 9.2 seconds.
            _next += 4f;
            CameraShaker.Instance?.ShakeOnce(CameraShakePresets.Bump);
        }
    }
}
