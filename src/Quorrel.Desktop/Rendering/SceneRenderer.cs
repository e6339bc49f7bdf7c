using System.Numerics;
using Quorrel.Engine;
using Raylib_cs;
using Camera = Quorrel.Engine.Camera;
using Color = Quorrel.Engine.Color;
using EngineMesh = Quorrel.Engine.Mesh;
using Material = Quorrel.Engine.Material;

namespace Quorrel.Desktop.Rendering;

/// <summary>Draws over the finished 3D picture of a frame, in screen pixels (Raylib's 2D drawing, origin top left).</summary>
public interface IOverlayPainter
{
    void Paint(Engine.Engine engine);
}

/// <summary>Counts of the last frame drawn.</summary>
public readonly record struct RenderStats(int cameras, int draws, int batches, int particles);

/// <summary>
/// Draws the engine's scene in the window: every active camera in ascending depth (clear to its background,
/// its orthographic view), the mesh and sprite renderers it sees (opaque ones grouped by mesh and material into
/// instanced calls, then transparent ones from far to near without depth writes), the particles as soft round
/// camera-facing quads, then the overlay painters. Create it once the window is open; draw between the
/// window's frame begin and end.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly EngineLog _log;
    private readonly GpuMeshes _meshes = new();
    private readonly DrawQueue _queue = new();
    private readonly List<IOverlayPainter> _overlays = new();
    private readonly HashSet<IOverlayPainter> _failedOverlays = new();
    private readonly List<Camera> _cameras = new();
    private readonly Program[] _programs;
    private readonly Texture2D _particleTexture;
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private bool _disposed;

    /// <summary>A shared white lit material for mesh renderers that have none.</summary>
    private static readonly Material Fallback = new("Default");
    private readonly EngineMesh _quad = SpriteQuad();

    /// <summary>Direction towards the scene's light in world space: from the upper left, in front of the field.</summary>
    public Vector3 lightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.45f, -0.55f, -1f));
    /// <summary>Light that reaches every face, facing the light or not.</summary>
    public float ambient { get; set; } = 0.5f;
    /// <summary>Light added in proportion to how squarely a face meets the light.</summary>
    public float diffuse { get; set; } = 0.55f;

    public RenderStats lastFrame { get; private set; }

    public SceneRenderer(EngineLog log)
    {
        _log = log;
        _programs = new Program[6];
        foreach (MaterialShader kind in Enum.GetValues<MaterialShader>())
        {
            _programs[Index(kind, false)] = Program.Load(kind, false, log);
            _programs[Index(kind, true)] = Program.Load(kind, true, log);
        }
        var image = Raylib.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    private static int Index(MaterialShader kind, bool instanced) => (int)kind * 2 + (instanced ? 1 : 0);

    public IReadOnlyList<IOverlayPainter> overlays => _overlays;

    /// <summary>Adds a painter; painters run after the 3D pass in the order they were added.</summary>
    public void AddOverlay(IOverlayPainter painter)
    {
        if (!_overlays.Contains(painter)) _overlays.Add(painter);
    }

    public bool RemoveOverlay(IOverlayPainter painter) => _overlays.Remove(painter);

    /// <summary>Draws the whole frame: the cameras' pictures, then the overlays.</summary>
    public void Draw(Engine.Engine engine)
    {
        _meshes.BeginFrame();
        int width = Math.Max(1, engine.screen.width), height = Math.Max(1, engine.screen.height);

        _cameras.Clear();
        foreach (var c in Objects.FindObjectsOfType<Camera>()) if (c.isActiveAndEnabled) _cameras.Add(c);
        // A stable sort: cameras of equal depth draw in hierarchy order.
        var ordered = _cameras.OrderBy(c => c.depth).ToList();
        if (ordered.Count == 0) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));

        var renderers = ordered.Count == 0 ? [] : Objects.FindObjectsOfType<Renderer>();
        int draws = 0, batches = 0, particles = 0;
        foreach (var camera in ordered)
        {
            var stats = DrawCamera(engine, camera, renderers, width, height);
            draws += stats.draws; batches += stats.batches; particles += stats.particles;
        }
        lastFrame = new RenderStats(ordered.Count, draws, batches, particles);

        foreach (var painter in _overlays)
        {
            try { painter.Paint(engine); }
            catch (Exception e)
            {
                // Once per painter: a painter that fails every frame would flood the log.
                if (_failedOverlays.Add(painter)) _log.Exception(e, $"the overlay {painter.GetType().Name}");
            }
            Rlgl.DrawRenderBatchActive();
        }
    }

    private RenderStats DrawCamera(Engine.Engine engine, Camera camera, List<Renderer> renderers, int width, int height)
    {
        var view = CameraMatrices.View(camera);
        var projection = CameraMatrices.Projection(camera, width, height);
        var camPosition = camera.transform.position;
        var camForward = camera.transform.forward;

        _queue.Clear();
        foreach (var r in renderers)
        {
            if (!r.isActiveAndEnabled) continue;
            if (!camera.Sees(r.bounds)) continue;
            switch (r)
            {
                case MeshRenderer mr when mr.mesh is { triangleCount: > 0 } mesh:
                {
                    var material = mr.sharedMaterial ?? Fallback;
                    var world = mr.transform.localToWorldMatrix;
                    _queue.Add(new DrawKey(mesh, material, Color.white, material.shader), world, Depth(world));
                    break;
                }
                case SpriteRenderer sr:
                {
                    var world = Matrix4x4.CreateScale(sr.size.X, sr.size.Y, 1) * sr.transform.localToWorldMatrix;
                    var shader = sr.sharedMaterial?.shader ?? MaterialShader.Unlit;
                    _queue.Add(new DrawKey(_quad, sr.sharedMaterial, sr.color, shader), world, Depth(world));
                    break;
                }
            }
        }
        _queue.Build();

        Rlgl.DrawRenderBatchActive();
        var bg = camera.backgroundColor;
        Raylib.ClearBackground(ToRaylib(bg with { a = 1 }));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(CameraMatrices.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(CameraMatrices.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The view mirrors Z (see CameraMatrices): outward faces reach OpenGL clockwise, as its back faces.
        Rlgl.SetCullFace(CullFront);

        foreach (var p in _programs) p.SetLight(lightDirection, ambient, diffuse);

        var transforms = _queue.transforms;
        if (_scratch.Length < transforms.Length) _scratch = new Matrix4x4[Math.Max(transforms.Length, _scratch.Length * 2)];
        for (int i = 0; i < transforms.Length; i++) _scratch[i] = CameraMatrices.ToRaylib(transforms[i]);

        bool depthWrites = true;
        int batchCount = 0;
        fixed (Matrix4x4* all = _scratch)
        {
            foreach (var batch in _queue.batches)
            {
                if (batch.transparent && depthWrites) { Rlgl.DisableDepthMask(); depthWrites = false; }
                var gpu = _meshes.Get(batch.key.mesh);
                var program = _programs[Index(batch.key.shader, batch.count > 1)];
                program.SetMaterial(batch.key);
                if (batch.count == 1) Raylib.DrawMesh(gpu, program.material, all[batch.first]);
                else Raylib.DrawMeshInstanced(gpu, program.material, all + batch.first, batch.count);
                batchCount++;
            }
        }

        int particleCount = DrawParticles(engine, camera);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        return new RenderStats(1, _queue.count, batchCount, particleCount);

        float Depth(in Matrix4x4 world) => Vector3.Dot(world.Translation - camPosition, camForward);
    }

    /// <summary>Every live particle the camera sees as a quad facing it, in one immediate-mode batch.</summary>
    private int DrawParticles(Engine.Engine engine, Camera camera)
    {
        var systems = engine.particleSystems;
        int drawn = 0;
        var right = camera.transform.right;
        var up = camera.transform.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (system.isDestroyed || !system.isActiveAndEnabled) continue;
            foreach (ref readonly var p in system.GetParticles())
            {
                if (!(p.size > 0) || p.color.a <= 0) continue;
                var r = right * (p.size * 0.5f);
                var u = up * (p.size * 0.5f);
                var c = ToRaylib(p.color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(p.position - r - u, 0, 1);
                Corner(p.position + r - u, 1, 1);
                Corner(p.position + r + u, 1, 0);
                Corner(p.position - r + u, 0, 0);
                drawn++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return drawn;

        static void Corner(Vector3 at, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(at.X, at.Y, at.Z);
        }
    }

    public static Raylib_cs.Color ToRaylib(Color c)
    {
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0f, 1f) * 255f);
        return new Raylib_cs.Color(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    /// <summary>A unit square in the X–Y plane, seen from both sides (a sprite has no back).</summary>
    private static EngineMesh SpriteQuad()
    {
        Vector3[] v =
        [
            new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0),
            new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0),
        ];
        Vector3[] n = [.. Enumerable.Repeat(new Vector3(0, 0, 1), 4), .. Enumerable.Repeat(new Vector3(0, 0, -1), 4)];
        return new EngineMesh("Sprite", v, [0, 1, 2, 0, 2, 3, 4, 6, 5, 4, 7, 6], n);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        foreach (var p in _programs) p.Dispose();
        Raylib.UnloadTexture(_particleTexture);
    }

    /// <summary>One compiled shader with a Raylib material around it and the locations of its uniforms.</summary>
    private sealed class Program : IDisposable
    {
        public Raylib_cs.Material material;
        private readonly Shader _shader;
        private readonly int _baseColor, _bottom, _top, _height, _light, _ambient, _diffuse;

        private Program(Shader shader, bool instanced)
        {
            _shader = shader;
            if (instanced && shader.Id != Rlgl.GetShaderIdDefault()) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            _baseColor = Raylib.GetShaderLocation(shader, "baseColor");
            _bottom = Raylib.GetShaderLocation(shader, "gradientBottom");
            _top = Raylib.GetShaderLocation(shader, "gradientTop");
            _height = Raylib.GetShaderLocation(shader, "gradientHeight");
            _light = Raylib.GetShaderLocation(shader, "lightDirection");
            _ambient = Raylib.GetShaderLocation(shader, "ambient");
            _diffuse = Raylib.GetShaderLocation(shader, "diffuse");
        }

        public static Program Load(MaterialShader kind, bool instanced, EngineLog log)
        {
            var defines = new List<string>();
            if (instanced) defines.Add("INSTANCED");
            if (kind != MaterialShader.Unlit) defines.Add("LIT");
            if (kind == MaterialShader.Gradient) defines.Add("GRADIENT");
            var shader = Raylib.LoadShaderFromMemory(Shaders.Compose(Shaders.Vertex, [.. defines]), Shaders.Compose(Shaders.Fragment, [.. defines]));
            if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
                log.Error($"The {kind}{(instanced ? " instanced" : "")} shader did not compile; Raylib's default shader draws instead.");
            return new Program(shader, instanced);
        }

        public void SetLight(Vector3 direction, float ambient, float diffuse)
        {
            if (_light >= 0) Raylib.SetShaderValue(_shader, _light, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
            if (_ambient >= 0) Raylib.SetShaderValue(_shader, _ambient, ambient, ShaderUniformDataType.Float);
            if (_diffuse >= 0) Raylib.SetShaderValue(_shader, _diffuse, diffuse, ShaderUniformDataType.Float);
        }

        public void SetMaterial(in DrawKey key)
        {
            if (_baseColor >= 0) Raylib.SetShaderValue(_shader, _baseColor, Vec(key.color), ShaderUniformDataType.Vec4);
            if (key.shader != MaterialShader.Gradient || key.material is not { } m) return;
            if (_bottom >= 0) Raylib.SetShaderValue(_shader, _bottom, Vec(m.GetColor("_Color1")), ShaderUniformDataType.Vec4);
            if (_top >= 0) Raylib.SetShaderValue(_shader, _top, Vec(m.GetColor("_Color2")), ShaderUniformDataType.Vec4);
            if (_height >= 0) Raylib.SetShaderValue(_shader, _height, (float)m.GetInt("_Height"), ShaderUniformDataType.Float);
        }

        private static Vector4 Vec(Color c) => new(c.r, c.g, c.b, c.a);

        public void Dispose() => Raylib.UnloadMaterial(material); // also unloads the shader
    }
}
