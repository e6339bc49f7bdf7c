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
    void Paint(Runtime engine);
}

/// <summary>Counts of the last frame drawn.</summary>
public readonly record struct RenderStats(int cameras, int draws, int batches, int particles);

/// <summary>
/// Draws the engine's scene in the window: every active camera in ascending depth (clear to its background,
/// its orthographic view; the engine's cameras have no field of view, so every camera is drawn orthographic), the mesh and sprite renderers it sees (opaque ones grouped by mesh and material into
/// instanced calls, then transparent ones from far to near without depth writes), the particles as soft round
/// camera-facing quads, then the overlay painters. Each frame follows the engine's quality level (multisampling
/// and the share of particles drawn, see <see cref="RenderQuality"/>). Create it once the window is open; draw
/// between the window's frame begin and end.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private const int GlFloat = 0x1406;
    private static readonly int MatrixBytes = sizeof(Matrix4x4);

    private readonly EngineLog _log;
    private readonly GpuMeshes _meshes = new();
    private readonly DrawQueue _queue = new();
    private readonly List<IOverlayPainter> _overlays = new();
    private readonly HashSet<IOverlayPainter> _failedOverlays = new();
    private readonly ShaderProgram[] _programs;
    private readonly Texture2D _particleTexture;
    private RenderPreset _preset = RenderQuality.For(QualityState.DefaultLevel);
    // GL starts with multisampling in use.
    private bool _multisampling = true;
    private uint _instanceBuffer;
    private int _instanceCapacity;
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

    /// <summary>The preset of the engine's quality level that the last frame was drawn with.</summary>
    public RenderPreset preset => _preset;

    public SceneRenderer(EngineLog log)
    {
        _log = log;
        _programs = Enum.GetValues<MaterialShader>().Select(kind => ShaderProgram.Load(kind, log)).ToArray();
        var image = Raylib.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    public IReadOnlyList<IOverlayPainter> overlays => _overlays;

    /// <summary>Adds a painter; painters run after the 3D pass in the order they were added. The renderer owns them:
    /// those that are disposable are disposed with it.</summary>
    public void AddOverlay(IOverlayPainter painter)
    {
        if (!_overlays.Contains(painter)) _overlays.Add(painter);
    }

    public bool RemoveOverlay(IOverlayPainter painter) => _overlays.Remove(painter);

    private readonly List<Camera> _ordered = new();

    /// <summary>Draws the whole frame: the cameras' pictures, then the overlays.</summary>
    public void Draw(Runtime engine)
    {
        _meshes.BeginFrame();
        ApplyQuality(engine.quality.level);
        int width = Math.Max(1, engine.screen.width), height = Math.Max(1, engine.screen.height);
        // The cameras draw in the screen's column; in a window wider than that, the sides show the background.
        var column = engine.screen.column;
        int columnX = (int)column.x, columnWidth = Math.Max(1, (int)column.width);

        // A stable sort: cameras of equal depth draw in the order they were made.
        var ordered = _ordered;
        ordered.Clear();
        foreach (var c in engine.cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].depth.CompareTo(c.depth) > 0) at--;
            ordered.Insert(at, c);
        }
        if (ordered.Count == 0) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));

        var renderers = engine.renderers;
        int draws = 0, batches = 0, particles = 0;
        foreach (var camera in ordered)
        {
            if (columnWidth < width) Rlgl.Viewport(columnX, 0, columnWidth, height);
            var stats = DrawCamera(engine, camera, renderers, columnWidth, height);
            if (columnWidth < width) Rlgl.Viewport(0, 0, width, height);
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

    private void ApplyQuality(int level)
    {
        _preset = RenderQuality.For(level);
        if (_preset.multisampling == _multisampling) return;
        // Without the GL library (warned once) nothing changes; not asking again each frame is all that is left to do.
        if (GlMultisample.TrySet(_preset.multisampling, _log))
            _log.Info($"Quality level {level}: multisampling {(_preset.multisampling ? "on" : "off")} (the window has {GlMultisample.Samples(_log)?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "an unknown number of"} samples a pixel), one particle in {_preset.particleStride} drawn.");
        _multisampling = _preset.multisampling;
    }

    private RenderStats DrawCamera(Runtime engine, Camera camera, IReadOnlyList<Renderer> renderers, int width, int height)
    {
        var view = CameraMatrices.View(camera);
        var projection = CameraMatrices.Projection(camera, width, height);
        var toCamera = CameraMatrices.WorldToCamera(camera.transform.position, camera.transform.rotation);
        float halfHeight = camera.orthographicSize, halfWidth = halfHeight * width / height;
        float near = camera.nearClipPlane, far = camera.farClipPlane;

        _queue.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.isActiveAndEnabled) continue;
            switch (r)
            {
                case MeshRenderer mr when mr.mesh is { triangleCount: > 0 } mesh:
                {
                    var world = mr.transform.localToWorldMatrix;
                    var m = world * toCamera;
                    if (!CameraMatrices.InView(mesh.boundsMin, mesh.boundsMax, m, halfWidth, halfHeight, near, far)) continue;
                    var material = mr.sharedMaterial ?? Fallback;
                    // The depth for sorting is the pivot's distance along the view: m's translation is the pivot in camera space.
                    _queue.Add(new DrawKey(mesh, material, Color.white, material.shader), world, m.M43);
                    break;
                }
                case SpriteRenderer sr:
                {
                    var world = Matrix4x4.CreateScale(sr.size.X, sr.size.Y, 1) * sr.transform.localToWorldMatrix;
                    var m = world * toCamera;
                    if (!CameraMatrices.InView(new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), m, halfWidth, halfHeight, near, far)) continue;
                    var shader = sr.sharedMaterial?.shader ?? MaterialShader.Unlit;
                    _queue.Add(new DrawKey(_quad, sr.sharedMaterial, sr.color, shader), world, m.M43);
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

        int batchCount = 0, particleCount = 0;
        try
        {
            var viewProjection = CameraMatrices.ToRaylib(view * projection);
            foreach (var p in _programs) p.SetFrame(viewProjection, lightDirection, ambient, diffuse);
            UploadInstances(_queue.transforms);

            bool depthWrites = true;
            foreach (var batch in _queue.batches)
            {
                if (batch.transparent && depthWrites) { Rlgl.DisableDepthMask(); depthWrites = false; }
                var program = _programs[(int)batch.key.shader];
                program.SetMaterial(batch.key);
                DrawInstanced(_meshes.Get(batch.key.mesh), program, batch.first, batch.count);
                batchCount++;
            }
            particleCount = DrawParticles(engine, camera);
        }
        finally
        {
            // Whatever happened above, the next camera and the overlays start from Raylib's own 2D state.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.SetCullFace(CullBack);
            Rlgl.EnableBackfaceCulling();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }
        return new RenderStats(1, _queue.count, batchCount, particleCount);
    }

    /// <summary>
    /// Puts the world matrices of every draw of this camera into one buffer, kept from frame to frame: each batch
    /// reads its own stretch of it, and no call makes and drops a buffer of its own.
    /// </summary>
    private void UploadInstances(ReadOnlySpan<Matrix4x4> transforms)
    {
        if (transforms.Length == 0) return;
        if (transforms.Length > _instanceCapacity)
        {
            if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
            _instanceCapacity = Math.Max(256, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)transforms.Length));
            _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * MatrixBytes, true);
        }
        // System.Numerics keeps a matrix row by row for row vectors, which is the column-by-column layout GL
        // takes for a mat4 attribute of column vectors: the matrices go up as they are.
        fixed (Matrix4x4* data = transforms)
            Rlgl.UpdateVertexBuffer(_instanceBuffer, data, transforms.Length * MatrixBytes, 0);
    }

    private void DrawInstanced(Raylib_cs.Mesh mesh, ShaderProgram program, int first, int count)
    {
        Rlgl.EnableShader(program.id);
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) { Rlgl.DisableShader(); return; }
        uint at = (uint)program.instanceLocation;
        if (program.instanceLocation >= 0)
        {
            Rlgl.EnableVertexBuffer(_instanceBuffer);
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute(at + i);
                Rlgl.SetVertexAttribute(at + i, 4, GlFloat, false, MatrixBytes, first * MatrixBytes + (int)i * 16);
                Rlgl.SetVertexAttributeDivisor(at + i, 1);
            }
        }
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);
        if (program.instanceLocation >= 0)
        {
            // The mesh's vertex array keeps attribute state: leave it as it was for whoever draws it next.
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.SetVertexAttributeDivisor(at + i, 0);
                Rlgl.DisableVertexAttribute(at + i);
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    /// <summary>Every live particle as a quad facing the camera, in one immediate-mode batch, tested against depth but not writing it.</summary>
    private int DrawParticles(Runtime engine, Camera camera)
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
        // With one particle in n drawn, each covers the area of n, so a burst keeps its mass on screen.
        int stride = Math.Max(1, _preset.particleStride);
        float grow = MathF.Sqrt(stride);
        int seen = 0;
        for (int s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (system.isDestroyed || !system.isActiveAndEnabled) continue;
            foreach (ref readonly var p in system.GetParticles())
            {
                if (!(p.size > 0) || p.color.a <= 0) continue;
                if (seen++ % stride != 0) continue;
                float half = p.size * 0.5f * grow;
                var r = right * half;
                var u = up * half;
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
        // Painters that hold GPU resources give them back while the window's GL context still exists.
        foreach (var painter in _overlays) (painter as IDisposable)?.Dispose();
        _overlays.Clear();
        _meshes.Dispose();
        foreach (var p in _programs) p.Dispose();
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        Raylib.UnloadTexture(_particleTexture);
    }

    /// <summary>One compiled instancing shader and the locations of its uniforms and of its per-instance matrix.</summary>
    private sealed class ShaderProgram : IDisposable
    {
        private readonly Shader _shader;
        private readonly int _mvp, _baseColor, _bottom, _top, _height, _light, _ambient, _diffuse;

        public uint id => _shader.Id;
        public readonly int instanceLocation;

        private ShaderProgram(Shader shader)
        {
            _shader = shader;
            instanceLocation = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            _mvp = Raylib.GetShaderLocation(shader, "mvp");
            _baseColor = Raylib.GetShaderLocation(shader, "baseColor");
            _bottom = Raylib.GetShaderLocation(shader, "gradientBottom");
            _top = Raylib.GetShaderLocation(shader, "gradientTop");
            _height = Raylib.GetShaderLocation(shader, "gradientHeight");
            _light = Raylib.GetShaderLocation(shader, "lightDirection");
            _ambient = Raylib.GetShaderLocation(shader, "ambient");
            _diffuse = Raylib.GetShaderLocation(shader, "diffuse");
        }

        public static ShaderProgram Load(MaterialShader kind, EngineLog log)
        {
            string[] defines = kind switch
            {
                MaterialShader.Unlit => ["INSTANCED"],
                MaterialShader.Gradient => ["INSTANCED", "LIT", "GRADIENT"],
                _ => ["INSTANCED", "LIT"],
            };
            var shader = Raylib.LoadShaderFromMemory(Shaders.Compose(Shaders.Vertex, defines), Shaders.Compose(Shaders.Fragment, defines));
            if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
                log.Error($"The {kind} shader did not compile; Raylib's default shader draws instead.");
            return new ShaderProgram(shader);
        }

        /// <summary>What every draw of a camera shares: its view-projection (Raylib's layout) and the light.</summary>
        public void SetFrame(Matrix4x4 viewProjection, Vector3 direction, float ambient, float diffuse)
        {
            Rlgl.EnableShader(_shader.Id);
            if (_mvp >= 0) Rlgl.SetUniformMatrix(_mvp, viewProjection);
            if (_light >= 0) Raylib.SetShaderValue(_shader, _light, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
            if (_ambient >= 0) Raylib.SetShaderValue(_shader, _ambient, ambient, ShaderUniformDataType.Float);
            if (_diffuse >= 0) Raylib.SetShaderValue(_shader, _diffuse, diffuse, ShaderUniformDataType.Float);
            Rlgl.DisableShader();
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

        public void Dispose()
        {
            if (_shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        }
    }
}
