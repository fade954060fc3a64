using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ArtMesh = Keepfall.Engine.Art.Mesh;
using EColor = Keepfall.Engine.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Keepfall.Desktop.Raylib;

/// <summary>How mesh renderers become draw calls.</summary>
public enum MeshDrawMode
{
    /// <summary>One instanced draw per mesh and material.</summary>
    Instanced,
    /// <summary>Every mesh renderer with its own draw (the comparison the benchmark measures against).</summary>
    PerRenderer,
}

/// <summary>What a soldier far from the camera is drawn as.</summary>
public enum FarForm
{
    /// <summary>A camera-facing picture of the whole model, from the atlas.</summary>
    Impostor,
    /// <summary>The model's reduced mesh.</summary>
    ReducedMesh,
}

/// <summary>What the last frame cost in draws and triangles.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Instances, int Triangles, int Particles, int Shadows);

/// <summary>
/// Draws the engine's scene: every mesh renderer of every shown object through every enabled camera in depth
/// order (cameras with a target texture first, into it), lit by the sun and ambient light, with a sky
/// gradient, distance fog, blob shadows, pools of spot light and particles; then the interface.
/// </summary>
public sealed partial class RaylibRenderer : IRenderer, IDisposable
{
    struct Item
    {
        public MeshRenderer Renderer;
        public Matrix4x4 Placement;  // raylib frame, row vectors
        public Vector3 Center;       // raylib frame
        public float Radius;
        public Vector4 Tint;
    }

    sealed class Batch
    {
        public ArtMesh Mesh = null!;
        public RenderStage Stage;
        public Matrix4x4[] Instances = new Matrix4x4[64];
        public int Count;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Instances.Length) Array.Resize(ref Instances, Count * 2);
            Instances[Count++] = m;
        }
    }

    sealed class TargetEntry
    {
        public RenderTexture2D Texture;
        public int Width, Height;
        public long LastUsed;
        public TextureFilter Filter = (TextureFilter)(-1);
        public bool Drawn;
        public object? Handle; // the texture boxed once, not every frame
    }

    readonly GpuMeshCache _meshes = new();
    readonly List<Item> _items = new();
    readonly List<Camera> _cameras = new();
    readonly List<Light> _points = new(), _spots = new();
    readonly List<ParticleEffect> _effects = new();
    readonly Dictionary<ArtMesh, Batch> _batches = new(ReferenceEqualityComparer.Instance);
    readonly List<Batch> _liveBatches = new();
    readonly List<(float Depth, int Item, ArtMesh Mesh)> _transparent = new();
    readonly Dictionary<RenderTarget, TargetEntry> _targets = new(ReferenceEqualityComparer.Instance);
    readonly Vector4[] _pointPos = new Vector4[4], _pointColor = new Vector4[4];

    readonly ImpostorAtlas _atlas = new();
    readonly InstancedProgram[] _programs = new InstancedProgram[4];
    Shader _litInstanced, _litDither, _litSingle, _sprite, _sky, _impostor;
    Material _litSingleMat, _skyMat;
    RlMesh _quad, _skyDome;
    ShaderLocs _locInstanced = null!, _locDither = null!, _locSingle = null!, _locSprite = null!, _locImpostor = null!;
    readonly InstanceQueue _queue = new();
    int _instanceLocLit = -1, _instanceLocSprite = -1;
    int _skyTop, _skyHorizon, _skySun, _skySunColor;
    bool _loaded, _drawing, _impostorLoaded;
    long _frame;
    int _drawCalls, _instances, _triangles, _particleCount, _shadowCount;
    GameEngine? _lastEngine;
    (Vector3 Dir, EColor Color) _sun;

    sealed class ShaderLocs
    {
        public int ViewPos, FogColor, FogParams, SunDir, SunColor, Ambient, Unlit, PointCount, PointPos, PointColor;

        public ShaderLocs(Shader s)
        {
            ViewPos = GetShaderLocation(s, "viewPos");
            FogColor = GetShaderLocation(s, "fogColor");
            FogParams = GetShaderLocation(s, "fogParams");
            SunDir = GetShaderLocation(s, "sunDir");
            SunColor = GetShaderLocation(s, "sunColor");
            Ambient = GetShaderLocation(s, "ambient");
            Unlit = GetShaderLocation(s, "unlit");
            PointCount = GetShaderLocation(s, "pointCount");
            PointPos = GetShaderLocation(s, "pointPos");
            PointColor = GetShaderLocation(s, "pointColor");
        }
    }

    public MeshDrawMode Mode { get; set; } = MeshDrawMode.Instanced;
    /// <summary>Draw models small on screen in their far forms (off only to measure what they save).</summary>
    public bool UseLod { get; set; } = true;
    /// <summary>Which far form a model that has both is drawn in.</summary>
    public FarForm FarForm { get; set; } = FarForm.Impostor;
    public RenderStats LastFrame { get; private set; }
    /// <summary>Cameras that draw into a texture redraw it every this many frames (1: every frame).</summary>
    public int TargetInterval { get; set; } = 3;
    /// <summary>When set, every frame's drawing time is broken down into it (and the frame gets slower).</summary>
    public RenderProfile? Profile { get; set; }
    // the profile while the main view is drawn; the minimap's pass is booked whole
    RenderProfile? _staged;

    /// <summary>Draws the interface over the picture, inside the frame (the interface renderer's Draw).</summary>
    internal Action<GameEngine>? DrawInterface;
    /// <summary>Runs before and after each frame's drawing (window upkeep, sound).</summary>
    internal Action<GameEngine>? BeforeFrame, AfterFrame;

    /// <summary>After the window exists: shaders and the shared meshes.</summary>
    internal void Load()
    {
        if (_loaded) return;
        _litInstanced = LoadShaderFromMemory(Shaders.LitInstancedVs, Shaders.LitFs);
        _litDither = LoadShaderFromMemory(Shaders.LitDitherVs, Shaders.LitDitherFs);
        _litSingle = LoadShaderFromMemory(Shaders.LitSingleVs, Shaders.LitFs);
        _sprite = LoadShaderFromMemory(Shaders.SpriteVs, Shaders.SpriteFs);
        _sky = LoadShaderFromMemory(Shaders.SkyVs, Shaders.SkyFs);
        _instanceLocLit = GetShaderLocationAttrib(_litInstanced, "instanceTransform");
        _instanceLocSprite = GetShaderLocationAttrib(_sprite, "instanceTransform");
        _programs[(int)DrawProgram.Lit] = new(_litInstanced, _instanceLocLit);
        _programs[(int)DrawProgram.LitDither] = new(_litDither, GetShaderLocationAttrib(_litDither, "instanceTransform"));
        _programs[(int)DrawProgram.Sprite] = new(_sprite, _instanceLocSprite);
        _programs[(int)DrawProgram.Impostor] = new(default, -1);
        _sceneShaders = [];
        SetShaderValue(_litInstanced, GetShaderLocation(_litInstanced, "colDiffuse"), Vector4.One, ShaderUniformDataType.Vec4);
        _locInstanced = new ShaderLocs(_litInstanced);
        _locDither = new ShaderLocs(_litDither);
        SetShaderValue(_litDither, GetShaderLocation(_litDither, "colDiffuse"), Vector4.One, ShaderUniformDataType.Vec4);
        _locSingle = new ShaderLocs(_litSingle);
        _locSprite = new ShaderLocs(_sprite);
        _skyTop = GetShaderLocation(_sky, "skyTop");
        _skyHorizon = GetShaderLocation(_sky, "skyHorizon");
        _skySun = GetShaderLocation(_sky, "sunDir");
        _skySunColor = GetShaderLocation(_sky, "sunColor");

        _litSingleMat = MaterialWith(_litSingle);
        _skyMat = MaterialWith(_sky);
        _quad = MakeQuad();
        _skyDome = MakeSkyDome();
        _loaded = true;
    }

    static Material MaterialWith(Shader s)
    {
        Material m = LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    // The upper half of a cube from -1 to 1 (its sides reach a little below the horizon): the sky below the
    // horizon is its horizon colour, which the camera clears to, so the rasteriser is spared the lower half.
    static RlMesh MakeSkyDome()
    {
        const float Low = -0.1f;
        Vector3[] corners =
        [
            new(-1, Low, -1), new(1, Low, -1), new(1, 1, -1), new(-1, 1, -1),
            new(1, Low, -1), new(1, Low, 1), new(1, 1, 1), new(1, 1, -1),
            new(1, Low, 1), new(-1, Low, 1), new(-1, 1, 1), new(1, 1, 1),
            new(-1, Low, 1), new(-1, Low, -1), new(-1, 1, -1), new(-1, 1, 1),
            new(-1, 1, -1), new(1, 1, -1), new(1, 1, 1), new(-1, 1, 1),
        ];
        var m = new RlMesh(corners.Length, corners.Length / 2);
        m.AllocVertices();
        m.AllocIndices();
        corners.CopyTo(m.VerticesAs<Vector3>());
        Span<ushort> ix = m.IndicesAs<ushort>();
        for (int q = 0; q < corners.Length / 4; q++)
        {
            int v = q * 4, i = q * 6;
            (ix[i], ix[i + 1], ix[i + 2], ix[i + 3], ix[i + 4], ix[i + 5]) =
                ((ushort)v, (ushort)(v + 1), (ushort)(v + 2), (ushort)v, (ushort)(v + 2), (ushort)(v + 3));
        }
        UploadMesh(ref m, false);
        return m;
    }

    // A unit quad from -1 to 1 in x and y, texture coordinates 0..1.
    static RlMesh MakeQuad()
    {
        var m = new RlMesh(4, 2);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        Span<Vector3> v = m.VerticesAs<Vector3>();
        Span<Vector2> uv = m.TexCoordsAs<Vector2>();
        Span<RlColor> c = m.ColorsAs<RlColor>();
        Span<ushort> ix = m.IndicesAs<ushort>();
        v[0] = new(-1, -1, 0); v[1] = new(1, -1, 0); v[2] = new(1, 1, 0); v[3] = new(-1, 1, 0);
        uv[0] = new(0, 0); uv[1] = new(1, 0); uv[2] = new(1, 1); uv[3] = new(0, 1);
        for (int i = 0; i < 4; i++) c[i] = RlColor.White;
        ushort[] order = [0, 1, 2, 0, 2, 3];
        order.CopyTo(ix);
        UploadMesh(ref m, false);
        return m;
    }

    // ------------------------------------------------------------------ frame

    public void Render(GameEngine engine)
    {
        BeforeFrame?.Invoke(engine);
        DrawFrame(engine, null);
        AfterFrame?.Invoke(engine);
    }

    /// <summary>
    /// Saves the frame as it stands now (the last one drawn, drawn again from the same state) as a PNG; false when
    /// nothing has been drawn yet or the file cannot be written.
    /// </summary>
    public bool Screenshot(string path)
    {
        if (_lastEngine == null || _drawing || string.IsNullOrWhiteSpace(path)) return false;
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return false;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        return DrawFrame(_lastEngine, path);
    }

    bool DrawFrame(GameEngine engine, string? capturePath)
    {
        if (!_loaded) Load();
        _drawing = true;
        _lastEngine = engine;
        _frame++;
        _drawCalls = _instances = _triangles = _particleCount = _shadowCount = 0;
        _queue.ResetStats();
        bool saved = false;
        RenderProfile? profile = capturePath == null ? Profile : null;
        profile?.BeginFrame();
        try
        {
            Gather(engine);
            _sun = engine.RenderSettings.Sun(engine);
            if (_atlas.HasPending) BakeImpostors(engine);
            profile?.Mark(RenderStage.Prepare);

            int drawnCameras = 0;
            foreach (Camera cam in _cameras)
            {
                if (cam.TargetTexture == null) continue;
                TargetEntry t = TargetFor(cam.TargetTexture, engine.Quality);
                // Pictures in the interface (the minimap, portraits) change by a fraction of a pixel a frame:
                // keeping them for a few frames is not seen. A new texture is drawn at once; cameras take turns.
                if (t.Drawn && TargetInterval > 1 && (_frame + cam.Serial) % TargetInterval != 0) continue;
                t.Drawn = true;
                BeginTextureMode(t.Texture);
                DrawCamera(engine, cam, t.Width, t.Height);
                EndTextureMode();
                drawnCameras++;
            }
            profile?.Mark(RenderStage.Minimap);

            BeginDrawing();
            ClearBackground(new RlColor(24, 22, 20, 255));
            int sw = GetScreenWidth(), sh = GetScreenHeight();
            foreach (Camera cam in _cameras)
            {
                if (cam.TargetTexture != null) continue;
                _staged = profile;
                DrawCamera(engine, cam, sw, sh);
                _staged = null;
                drawnCameras++;
            }
            profile?.Mark(RenderStage.Prepare);
            DrawInterface?.Invoke(engine);
            profile?.Mark(RenderStage.Interface);
            if (capturePath != null)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Image img = LoadImageFromScreen();
                saved = ExportImage(img, capturePath);
                UnloadImage(img);
            }
            EndDrawing();
            profile?.Mark(RenderStage.Swap);

            LastFrame = new RenderStats(drawnCameras, _drawCalls + _queue.DrawCalls, _instances + _queue.Instances,
                _triangles + _queue.Triangles, _particleCount, _shadowCount);
            _meshes.Sweep(_frame);
            SweepTargets();
            profile?.Mark(RenderStage.Prepare);
            profile?.EndFrame();
        }
        finally { _drawing = false; _staged = null; }
        return saved;
    }

    void Gather(GameEngine engine)
    {
        _items.Clear();
        _cameras.Clear();
        _points.Clear();
        _spots.Clear();
        _effects.Clear();
        IReadOnlyList<Behaviour> all = engine.Behaviours;
        for (int i = 0; i < all.Count; i++)
        {
            Behaviour b = all[i];
            switch (b)
            {
                case MeshRenderer r when r.IsActiveAndEnabled && r.Mesh != null:
                    AddItem(r);
                    break;
                case ParticleEffect p when p.IsActiveAndEnabled && p.ParticleCount > 0:
                    _effects.Add(p);
                    break;
                case Light l when l.IsActiveAndEnabled && l.Intensity > 0:
                    if (l.Type == LightType.Point) _points.Add(l);
                    else if (l.Type == LightType.Spot) _spots.Add(l);
                    break;
                case Camera c when c.IsActiveAndEnabled:
                    _cameras.Add(c);
                    break;
            }
        }
        // Stable: equal depths keep creation order.
        _cameras.Sort((a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Serial.CompareTo(b.Serial));
    }

    void AddItem(MeshRenderer r)
    {
        ArtMesh mesh = r.Mesh!;
        Keepfall.Engine.Transform t = r.Transform;
        Vector3 scale = t.LossyScale;
        // the world matrix (scale, then rotation, then position) built as those products come out, without them
        Matrix4x4 world = Matrix4x4.CreateFromQuaternion(t.Rotation);
        world.M11 *= scale.X; world.M12 *= scale.X; world.M13 *= scale.X;
        world.M21 *= scale.Y; world.M22 *= scale.Y; world.M23 *= scale.Y;
        world.M31 *= scale.Z; world.M32 *= scale.Z; world.M33 *= scale.Z;
        world.Translation = t.Position;
        float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        EColor c = r.Color;
        _items.Add(new Item
        {
            Renderer = r,
            Placement = RaylibSpace.Placement(world),
            Center = RaylibSpace.Point(Vector3.Transform(mesh.Center, world)),
            Radius = mesh.Size.Length() * 0.5f * maxScale + 0.01f,
            Tint = new Vector4(c.R, c.G, c.B, Math.Clamp(c.A, 0f, 1f)),
        });
    }

    // Pictures of far forms seen for the first time last frame, lit by the scene's sun without fog or lamps.
    void BakeImpostors(GameEngine engine)
    {
        if (!_impostorLoaded)
        {
            // compiled when the first far form appears, not while the player waits for the first frame
            _impostor = LoadShaderFromMemory(Shaders.ImpostorVs, Shaders.ImpostorFs);
            _programs[(int)DrawProgram.Impostor] = new(_impostor, GetShaderLocationAttrib(_impostor, "instanceTransform"));
            _locImpostor = new ShaderLocs(_impostor);
            _sceneShaders = [];
            _impostorLoaded = true;
        }
        SetSceneUniforms(engine.RenderSettings, Vector3.Zero, Vector3.Zero, fog: false);
        SetShaderValue(_litSingle, _locSingle.PointCount, 0, ShaderUniformDataType.Int);
        SetShaderValue(_litSingle, _locSingle.Unlit, 0, ShaderUniformDataType.Int);
        _unlitSingle = 0;
        unsafe { _litSingleMat.Maps[(int)MaterialMapIndex.Diffuse].Color = RlColor.White; }
        _atlas.Bake(mesh =>
        {
            if (_meshes.TryGet(mesh, _frame, out RlMesh gpu)) DrawMesh(gpu, _litSingleMat, Matrix4x4.Identity);
        });
    }

    // ------------------------------------------------------------------ render targets

    TargetEntry TargetFor(RenderTarget target, QualitySettings q)
    {
        int w = Math.Max(1, (int)(target.Width * q.TextureScale));
        int h = Math.Max(1, (int)(target.Height * q.TextureScale));
        if (_targets.TryGetValue(target, out TargetEntry? e) && (e.Width != w || e.Height != h))
        {
            UnloadRenderTexture(e.Texture);
            _targets.Remove(target);
            e = null;
        }
        if (e == null)
        {
            e = new TargetEntry { Texture = LoadRenderTexture(w, h), Width = w, Height = h };
            _targets[target] = e;
        }
        TextureFilter filter = q.AnisotropicFiltering switch
        {
            AnisotropicFiltering.ForceEnable => TextureFilter.Anisotropic16X,
            AnisotropicFiltering.Enable => TextureFilter.Anisotropic4X,
            _ => TextureFilter.Bilinear,
        };
        if (filter != e.Filter) SetTextureFilter(e.Texture.Texture, e.Filter = filter);
        e.LastUsed = _frame;
        e.Handle ??= e.Texture;
        if (!ReferenceEquals(target.BackendHandle, e.Handle)) target.BackendHandle = e.Handle;
        return e;
    }

    void SweepTargets()
    {
        if (_frame % 120 != 0) return;
        List<RenderTarget>? stale = null;
        foreach (var (target, e) in _targets)
            if (_frame - e.LastUsed > 600) (stale ??= new()).Add(target);
        if (stale == null) return;
        foreach (RenderTarget target in stale)
        {
            TargetEntry e = _targets[target];
            UnloadRenderTexture(e.Texture);
            _targets.Remove(target);
            target.BackendHandle = null;
        }
    }

    /// <summary>Meshes on the graphics card now.</summary>
    public int UploadedMeshes => _meshes.Count;

    public void Dispose()
    {
        if (!_loaded) return;
        _loaded = false;
        _meshes.Dispose();
        foreach (var (target, e) in _targets)
        {
            UnloadRenderTexture(e.Texture);
            target.BackendHandle = null;
        }
        _targets.Clear();
        UnloadMesh(_quad);
        UnloadMesh(_skyDome);
        _atlas.Dispose();
        foreach (Shader s in new[] { _litInstanced, _litDither, _litSingle, _sprite, _sky }) UnloadShader(s);
        if (_impostorLoaded) UnloadShader(_impostor);
        _impostorLoaded = false;
    }
}
