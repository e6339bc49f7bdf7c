/*
 * Compares the time of a window frame that draws a field of lit meshes through the engine and its
 * renderer with the time of one that hands the same meshes straight to Raylib. The command turns
 * its options into a record and passes it to Run, which opens the window before anything that
 * loads shaders or meshes, builds the field, adds the panel and then makes the bare copy. That
 * copy takes its meshes, matrices and colours from the finished field at construction, so changes
 * made to the field afterwards would not reach it. Both sides share one window and graphics
 * context, so each has to leave the drawing state fit for the other. Medians and 99th percentiles
 * end up in the goal sheet.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Quorrel.Desktop;
using Quorrel.Desktop.Rendering;
using Quorrel.Engine;
using Quorrel.Game;
using Raylib_cs;
using Camera = Quorrel.Engine.Camera;
using Color = Quorrel.Engine.Color;
using EngineMesh = Quorrel.Engine.Mesh;
using Material = Quorrel.Engine.Material;

namespace Quorrel;

/// <summary>What `bench render` was asked for.</summary>
public sealed record RenderBenchOptions
{
    /// <summary>
    /// Warm-up comes on top of this: with 600, each side draws 630 frames, and the first 30 are not
    /// recorded.
    /// </summary>
    public int Frames { get; init; } = 600;
    /// <summary>
    /// Also the number of DrawMesh calls in a bare frame, since that side does not batch.
    /// </summary>
    public int Objects { get; init; } = 500;
    /// <summary>
    /// Null skips the extra frame that is drawn for the picture after the measurements.
    /// </summary>
    public string? ScreenshotFile { get; init; }
    /// <summary>Four samples per pixel, as the game's window asks; off shows what they cost.</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Reads `bench render` options; throws <see cref="UsageException"/> with a one-line message.</summary>
    public static RenderBenchOptions Parse(IReadOnlyList<string> args) => CommandLine.Read<RenderBenchOptions>(["bench", "render", .. args]);
}

/// <summary>`bench render` on the command line.</summary>
public sealed class RenderBenchCommand : Command, IVerb<RenderBenchOptions>
{
    /// <summary>
    /// Static because the field initialisers below read it, and C# does not let them use instance
    /// members. Taking the defaults from the record keeps both in step.
    /// </summary>
    private static readonly RenderBenchOptions Defaults = new();

    private readonly Option<int> _frames = OptionKinds.Count("--frames", "frames measured for each side", Defaults.Frames);
    private readonly Option<int> _objects = OptionKinds.Count("--objects", "lit meshes in the field", Defaults.Objects);
    /// <summary>
    /// The flag is the negative of the Antialiasing option, so Read inverts it: leaving it out
    /// gives true.
    /// </summary>
    private readonly Option<bool> _noMsaa = OptionKinds.Flag("--no-msaa", "draw without the four samples per pixel that the game's window asks for");
    private readonly Option<string?> _screenshot = OptionKinds.File("--screenshot", "save a frame of ours as a PNG");

    public RenderBenchCommand() : base("render",
        "frame times of a window drawing a field of lit meshes and an interface panel through the engine and our renderer, beside bare Raylib drawing the same meshes")
    {
        Add(_frames);
        Add(_objects);
        Add(_noMsaa);
        Add(_screenshot);
        // The sheet made here just collects the goals; Run prints their lines itself, and its
        // return value becomes the exit code.
        SetAction(result => RenderBench.Run(Read(result), result.Output(), result.Error(), new GoalSheet()));
    }

    /// <summary>
    /// Called when the command runs, after parsing, so options left out arrive here with the
    /// defaults given to them above.
    /// </summary>
    public RenderBenchOptions Read(ParseResult result) => new()
    {
        Frames = result.GetValue(_frames),
        Objects = result.GetValue(_objects),
        Antialiasing = !result.GetValue(_noMsaa),
        ScreenshotFile = result.GetValue(_screenshot),
    };
}

/// <summary>
/// `bench render`: frame times of a window drawing a field of lit meshes through the engine and our renderer,
/// beside bare Raylib drawing the same meshes with the same shader, one DrawMesh per object, in the same run.
/// Frames alternate between the two so that both meet the same machine state; the frame rate is not capped.
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// WarmUp counts frames per side that run in full but go unrecorded, so that first-use costs
    /// stay out of the figures.
    /// </summary>
    private const int Width = 540, Height = 960, WarmUp = 30;

    /// <summary>
    /// Returns ExitFailed when no window opens and ExitOk once the measurements are done. A missed
    /// goal shows in the printed verdict and does not change the exit code.
    /// </summary>
    public static int Run(RenderBenchOptions options, TextWriter output, TextWriter error, GoalSheet sheet)
    {
        using var engine = new Runtime(new RuntimeOptions { LogToStandardError = false, ScreenWidth = Width, ScreenHeight = Height });
        var window = DesktopWindow.Open(new WindowSettings { Width = Width, Height = Height, Resizable = false, Antialiasing = options.Antialiasing }, engine.log, out string? why);
        if (window == null)
        {
            error.WriteLine($"quorrel: bench render needs a window: {why}");
            return Program.ExitFailed;
        }
        // The renderer and the bare scene are declared inside this block, so they are disposed
        // when it is left, before the finally closes the window whose graphics context their
        // resources belong to. The engine is declared outside and goes last.
        try
        {
            // The timed spans run from before BeginFrame to after EndFrame, so waiting for a frame
            // cap would be counted as drawing time.
            window.SetTargetFrameRate(0);
            // The real drawing size may differ from the size asked for. It has to be set before
            // BuildScene, which derives the camera's size and the places of the objects from it.
            engine.screen.width = window.renderWidth;
            engine.screen.height = window.renderHeight;
            var scene = BuildScene(engine, options.Objects);
            using var renderer = new SceneRenderer(engine.log);
            // The panel belongs to our side alone, so our times include painting it and the bare
            // times do not.
            string panel = AddInterfacePanel(engine, renderer);
            using var bare = new BareScene(scene, engine.screen.width, engine.screen.height);

            // A mesh shared by several objects is counted once per object, which gives the
            // triangles submitted for the field in a frame.
            int triangles = scene.objects.Sum(o => o.mesh.triangleCount);
            output.WriteLine($"Quorrel bench render: {options.Objects} lit meshes of {scene.kinds} kinds ({triangles} triangles), {engine.screen.width}x{engine.screen.height}, {(options.Antialiasing ? "4x MSAA" : "no MSAA")}, {options.Frames} frames each, no frame cap");
            var ours = new double[options.Frames];
            var theirs = new double[options.Frames];
            // Frames -30 to -1 are warm-up, and from 0 on f is also the index into the result
            // arrays. The parity test below works for negative numbers too: -30 & 1 is 0 and -29 &
            // 1 is 1, so the order alternates from the start.
            for (int f = -WarmUp; f < options.Frames; f++)
            {
                // Alternate which one goes first, so that neither always follows the other's leftovers.
                if ((f & 1) == 0) { Ours(); Bare(); } else { Bare(); Ours(); }

                // Times the whole path of a game frame: input, engine update, drawing and
                // presenting.
                void Ours()
                {
                    long t0 = Stopwatch.GetTimestamp();
                    engine.input.BeginFrame();
                    window.BeginFrame();
                    // The step is a fixed 1/60 s whatever the real frame time, so a fast machine
                    // and a slow one give the engine the same amount of game time per frame.
                    engine.RunFrame(1f / 60f, () => renderer.Draw(engine));
                    window.EndFrame();
                    if (f >= 0) ours[f] = Statistics.MillisecondsSince(t0);
                }

                // Uses the same window calls as Ours, so their cost falls on both sides; the
                // engine and its input are left out.
                void Bare()
                {
                    long t0 = Stopwatch.GetTimestamp();
                    window.BeginFrame();
                    bare.Draw();
                    window.EndFrame();
                    if (f >= 0) theirs[f] = Statistics.MillisecondsSince(t0);
                }
            }
            if (options.ScreenshotFile is { } file)
            {
                // Draws the field once more without running the engine, outside the timed loop, so
                // saving the file costs no measured frame. The picture is taken before EndFrame
                // presents it.
                window.BeginFrame();
                renderer.Draw(engine);
                window.SaveScreenshot(file);
                window.EndFrame();
                output.WriteLine($"screenshot of our frame: {Path.GetFullPath(file)}");
            }

            // Describes the renderer's latest Draw, which is the screenshot's frame if one was
            // taken, not a sum over the run.
            var stats = renderer.lastFrame;
            double m1 = Statistics.Median(ours), p1 = Statistics.P99(ours), m2 = Statistics.Median(theirs), p2 = Statistics.P99(theirs);
            output.WriteLine($"  ours (engine frame + renderer): median {m1:F3} ms  p99 {p1:F3} ms  ({stats.draws} meshes in {stats.batches} draw calls)");
            output.WriteLine($"  bare Raylib (DrawMesh each):    median {m2:F3} ms  p99 {p2:F3} ms  ({options.Objects} draw calls)");
            // These are ratios of the two medians and of the two 99th percentiles, not the median
            // of frame-by-frame ratios.
            output.WriteLine($"  ratio ours / bare:              median {m1 / m2:F2}  p99 {p1 / p2:F2}");
            output.WriteLine($"  {panel}");
            string baseline = $"bare Raylib, median {m2:F3} ms, p99 {p2:F3} ms";
            sheet.Report(new Goal("render", "p99 frame", p1, BenchGoals.RenderP99Ms, "ms", baseline), output, 24);
            // Medians of 3.0 ms and 2.5 ms give 1.20, within the limit of 1.3; 3.5 ms over 2.5 ms
            // gives 1.40, which is over.
            sheet.Report(new Goal("render", "median frame, ours / bare", m1 / m2, BenchGoals.RenderRatio, "ratio", baseline), output, 24);
            return Program.ExitOk;
        }
        finally { window.Dispose(); }
    }

    /// <summary>
    /// A panel of 20 interface elements over the field, drawn by the interface painter as the game draws its
    /// panels: rounded images, a bar and a ring that fill, a slider, a button, and texts in Chinese and digits.
    /// </summary>
    private static string AddInterfacePanel(Runtime engine, SceneRenderer renderer)
    {
        var canvas = Ui.CreateCanvas("Bench Canvas");
        int count = 0;
        // Creates an element and counts it. Controls attached with AddComponent bypass this count
        // and are found separately at the end.
        T Add<T>(string name, Engine.Transform parent, Vector2 at, Vector2 size) where T : Component, new()
        {
            count++;
            return Ui.Create<T>(name, parent, at, size);
        }
        var panel = Add<Engine.Image>("Panel", canvas.transform, new Vector2(0, -300), new Vector2(960, 900));
        panel.color = new Color(0.08f, 0.09f, 0.16f, 0.9f); panel.cornerRadius = 56;
        var heading = Add<Text>("Heading", panel.transform, new Vector2(0, 330), new Vector2(880, 170));
        heading.text = LocalizationManager.EnjoyingTheGame; heading.fontSize = 72; heading.alignment = TextAnchor.UpperCenter;
        for (int i = 0; i < 5; i++)
        {
            // The five stars stand 160 apart, from -320 to 320. A corner radius of 60 on a side of
            // 120 makes them discs, and the first three get the bright colour.
            var star = Add<Engine.Image>("Star " + i, panel.transform, new Vector2(-320 + 160 * i, 160), new Vector2(120, 120));
            star.color = i < 3 ? new Color(1f, 0.8f, 0.25f) : new Color(1, 1, 1, 0.2f); star.cornerRadius = 60;
        }
        var bar = Add<Engine.Image>("Bar", panel.transform, new Vector2(0, 20), new Vector2(800, 40));
        bar.color = new Color(1, 1, 1, 0.2f); bar.cornerRadius = 20;
        var fill = Add<Engine.Image>("Bar Fill", panel.transform, new Vector2(0, 20), new Vector2(800, 40));
        fill.color = new Color(0.36f, 0.84f, 0.55f); fill.cornerRadius = 20; fill.type = ImageType.Filled; fill.fillAmount = 0.6f;
        // A radius of half the side makes this round, and a radial fill of 0.7 covers 252 of 360
        // degrees.
        var ring = Add<Engine.Image>("Ring", panel.transform, new Vector2(-300, -140), new Vector2(160, 160));
        ring.color = new Color(1f, 0.78f, 0.3f); ring.cornerRadius = 80; ring.type = ImageType.Filled; ring.fillMethod = FillMethod.Radial360; ring.fillAmount = 0.7f;
        var seconds = Add<Text>("Seconds", panel.transform, new Vector2(-300, -140), new Vector2(160, 160));
        seconds.text = "5"; seconds.fontSize = 80; seconds.alignment = TextAnchor.MiddleCenter;
        var button = Add<Engine.Image>("Button", panel.transform, new Vector2(110, -140), new Vector2(480, 130));
        button.color = new Color(0.36f, 0.84f, 0.55f); button.cornerRadius = 48;
        button.gameObject.AddComponent<Button>().targetGraphic = button;
        var caption = Add<Text>("Caption", panel.transform, new Vector2(110, -140), new Vector2(480, 130));
        caption.text = LocalizationManager.Continue; caption.fontSize = 64; caption.alignment = TextAnchor.MiddleCenter; caption.color = new Color(0.13f, 0.14f, 0.22f);
        var track = Add<Engine.Image>("Track", panel.transform, new Vector2(120, -300), new Vector2(520, 44));
        track.color = new Color(1, 1, 1, 0.2f); track.cornerRadius = 22;
        var handle = Add<Engine.Image>("Handle", panel.transform, new Vector2(200, -300), new Vector2(80, 80));
        handle.cornerRadius = 40;
        track.gameObject.AddComponent<Slider>().targetGraphic = handle;
        var label = Add<Text>("Label", panel.transform, new Vector2(-300, -300), new Vector2(240, 80));
        label.text = LocalizationManager.Sound; label.fontSize = 52; label.alignment = TextAnchor.MiddleLeft;
        var score = Add<Text>("Score", canvas.transform, new Vector2(0, 800), new Vector2(600, 130));
        score.text = "128"; score.fontSize = 110; score.alignment = TextAnchor.MiddleCenter;
        var hint = Add<Text>("Hint", panel.transform, new Vector2(0, -400), new Vector2(880, 60));
        hint.text = LocalizationManager.LetUsKnow; hint.fontSize = 40; hint.alignment = TextAnchor.MiddleCenter;
        // Puts the interface painter into the renderer's Draw, so painting the panel falls inside
        // our timed frame.
        renderer.AddOverlay(UiPainter.WithGameFont(engine));
        // The 18 images and texts counted by Add and the two controls, a button and a slider, make
        // the 20 elements.
        int controls = canvas.GetComponentsInChildren<Selectable>().Count;
        return $"interface panel: {count + controls} elements ({count} images and texts, {controls} controls) drawn over the field by the interface painter";
    }

    /// <summary>The bench's field: the meshes, their world matrices and their materials, as both sides draw them.</summary>
    private sealed record Scene(Camera camera, List<(EngineMesh mesh, Material material, Matrix4x4 world)> objects, int kinds);

    /// <summary>
    /// Creates the objects in the engine and also records them in a list for the bare side, so both
    /// draw the same field. The screen size must be final by now.
    /// </summary>
    private static Scene BuildScene(Runtime engine, int count)
    {
        // The fixed seed repeats the same field from run to run. Adding, removing or reordering
        // calls to random changes the field, and figures from before and after would no longer
        // compare.
        var random = new Random(12345);
        // Eight meshes and eight materials make at most 64 pairs, so 500 objects average about
        // eight per pair, which gives the renderer repeats to batch.
        EngineMesh[] meshes =
        [
            Primitives.Box(), Primitives.Sphere(), Primitives.Cylinder(), Primitives.Prism(3), Primitives.Prism(6), Primitives.Capsule(),
            Primitives.Convex([new(0, 0.5f, 0), new(-0.5f, -0.4f, -0.3f), new(0.5f, -0.4f, -0.3f), new(0, -0.4f, 0.5f), new(0.1f, 0.1f, 0.4f)]),
            Primitives.Extrude([new(0, 0.5f), new(-0.15f, 0.15f), new(-0.5f, 0.1f), new(-0.2f, -0.15f), new(-0.3f, -0.5f), new(0, -0.3f),
                                new(0.3f, -0.5f), new(0.2f, -0.15f), new(0.5f, 0.1f), new(0.15f, 0.15f)]),
        ];
        Color[] palette =
        [
            new(0.91f, 0.3f, 0.24f), new(0.2f, 0.6f, 0.86f), new(0.18f, 0.8f, 0.44f), new(0.95f, 0.77f, 0.06f),
            new(0.61f, 0.35f, 0.71f), new(0.9f, 0.49f, 0.13f), new(0.93f, 0.94f, 0.95f), new(0.2f, 0.29f, 0.37f),
        ];
        var materials = palette.Select((c, i) => new Material($"Bench {i}") { color = c }).ToArray();

        // The game's view: a rig behind and above the field, tilted to look ahead, 7.5 units across.
        var rig = SceneObject.Create("Camera", null, new Vector3(0, -6.5f, -9.4f));
        var camera = rig.AddComponent<Camera>();
        rig.transform.rotation = Rotation.Euler(-35, 0, 0);
        // This is half the height of the view: at 540 x 960 it is 960 / 540 * 7.5 * 0.5, about
        // 6.67. The cast matters, since integer division would give 1 instead of 1.78.
        camera.orthographicSize = (float)engine.screen.height / engine.screen.width * 7.5f * 0.5f;
        camera.backgroundColor = new Color(0.12f, 0.14f, 0.2f);

        var objects = new List<(EngineMesh, Material, Matrix4x4)>(count);
        var root = SceneObject.Create("Field");
        for (int i = 0; i < count; i++)
        {
            // A random point of the screen, followed down to the floor, so that every object is in view.
            var ray = camera.ScreenPointToRay(new Vector3((float)random.NextDouble() * engine.screen.width, (float)random.NextDouble() * engine.screen.height, 0));
            // Solves origin.Z + t * direction.Z = -0.4 for t. From Z -9.4 with a direction.Z of
            // 0.8, t is 9 / 0.8 = 11.25.
            float t = (-0.4f - ray.origin.Z) / ray.direction.Z;
            var o = SceneObject.Create($"Mesh {i}", root.transform, ray.origin + ray.direction * t);
            o.transform.rotation = Rotation.Euler((float)random.NextDouble() * 360, (float)random.NextDouble() * 360, (float)random.NextDouble() * 360);
            // One number for all three axes, from 0.25 up to 0.6, so the meshes keep their
            // proportions.
            o.transform.localScale = new Vector3(0.25f + 0.35f * (float)random.NextDouble());
            var r = o.AddComponent<MeshRenderer>();
            r.mesh = meshes[random.Next(meshes.Length)];
            r.sharedMaterial = materials[random.Next(materials.Length)];
            // The matrix is read after position, rotation and scale are set, and read just once.
            // An object that moved later would differ between the two sides.
            objects.Add((r.mesh, r.sharedMaterial, o.transform.localToWorldMatrix));
        }
        // A frame of zero length lets the engine take in the new objects before the timed loop,
        // without advancing its time.
        engine.RunFrame(0);
        return new Scene(camera, objects, meshes.Length);
    }

    /// <summary>The same field drawn with Raylib alone: the lit shader, one DrawMesh per object.</summary>
    private sealed class BareScene : IDisposable
    {
        private readonly Raylib_cs.Material _material;
        /// <summary>
        /// Index i means the same object here, in _transforms and in _colors. The meshes come from
        /// _meshes and must not be used after it is disposed.
        /// </summary>
        private readonly Raylib_cs.Mesh[] _gpu;
        private readonly Matrix4x4[] _transforms;
        private readonly Vector4[] _colors;
        private readonly Matrix4x4 _view, _projection;
        private readonly Raylib_cs.Color _background;
        private readonly int _colorLoc;
        private readonly GpuMeshes _meshes = new();

        public BareScene(Scene scene, int width, int height)
        {
            // Needs the open window's graphics context. The light's values below are set once
            // because a shader keeps its uniforms between draws; the base colour changes per
            // object, so its location is looked up here and kept.
            var shader = Raylib.LoadShaderFromMemory(Shaders.Compose(Shaders.Vertex, "LIT"), Shaders.Compose(Shaders.Fragment, "LIT"));
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = shader;
            _colorLoc = Raylib.GetShaderLocation(shader, "baseColor");
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDirection"), Vector3.Normalize(new Vector3(-0.45f, -0.55f, -1f)), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), 0.5f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "diffuse"), 0.55f, ShaderUniformDataType.Float);
            _gpu = scene.objects.Select(o => _meshes.Get(o.mesh)).ToArray();
            // System.Numerics holds the translation in the bottom row, while Raylib expects it in
            // the last column. An object at x = 2 has it in M41 before the transpose and in M14
            // after it. The view and projection below are turned for the same reason.
            _transforms = scene.objects.Select(o => Matrix4x4.Transpose(o.world)).ToArray();
            _colors = scene.objects.Select(o => new Vector4(o.material.color.r, o.material.color.g, o.material.color.b, 1)).ToArray();
            _view = Matrix4x4.Transpose(CameraMatrices.View(scene.camera));
            _projection = Matrix4x4.Transpose(CameraMatrices.Projection(scene.camera, width, height));
            _background = SceneRenderer.ToRaylib(scene.camera.backgroundColor);
        }

        /// <summary>
        /// Must be called between the window's BeginFrame and EndFrame. It sets the camera matrices
        /// by hand and puts the shared state back at the end.
        /// </summary>
        public void Draw()
        {
            Raylib.ClearBackground(_background);
            // Flushes what Raylib has batched so far, which would otherwise be drawn later with
            // the matrices set below.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // Saves the window's own projection; the PopMatrix after the loop brings it back, and
            // the two must stay paired.
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(_projection);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(_view);
            Rlgl.EnableDepthTest();
            // Cull mode 0 is for the meshes alone. It is set back to 1 after the loop, because
            // this state outlives the frame and would carry over into whatever draws next.
            Rlgl.SetCullFace(0);
            for (int i = 0; i < _gpu.Length; i++)
            {
                // The objects share one material and shader, so the colour has to be set before
                // each draw; DrawMesh uses the value in force when it is called.
                Raylib.SetShaderValue(_material.Shader, _colorLoc, _colors[i], ShaderUniformDataType.Vec4);
                Raylib.DrawMesh(_gpu[i], _material, _transforms[i]);
            }
            Rlgl.SetCullFace(1);
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }

        public void Dispose()
        {
            _meshes.Dispose();
            // Raylib's UnloadMaterial also unloads a shader that is not its default one, so the
            // lit shader needs no call of its own.
            Raylib.UnloadMaterial(_material);
        }
    }}
