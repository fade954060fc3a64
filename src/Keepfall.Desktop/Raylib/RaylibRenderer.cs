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

/// <summary>What the last frame cost in draws and triangles.</summary>
public readonly record struct RenderStats(int Cameras, int DrawCalls, int Instances, int Triangles, int Particles, int Shadows);

/// <summary>
/// Draws the engine's scene: every mesh renderer of every shown object through every enabled camera in depth
/// order (cameras with a target texture first, into it), lit by the sun and ambient light, with a sky
/// gradient, distance fog, blob shadows, pools of spot light and particles; then the interface.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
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
    }

    struct Sprite
    {
        public Matrix4x4 Gl;
        public float Depth;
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
    Matrix4x4[] _shadowInstances = new Matrix4x4[256], _glowInstances = new Matrix4x4[64], _additive = new Matrix4x4[256];
    Sprite[] _blended = new Sprite[256];
    Matrix4x4[] _blendedSorted = new Matrix4x4[256];
    readonly Vector4[] _pointPos = new Vector4[4], _pointColor = new Vector4[4];

    Shader _litInstanced, _litSingle, _sprite, _sky;
    Material _litSingleMat, _skyMat;
    RlMesh _quad, _skyCube;
    ShaderLocs _locInstanced = null!, _locSingle = null!, _locSprite = null!;
    readonly InstanceQueue _queue = new();
    int _instanceLocLit = -1, _instanceLocSprite = -1;
    int _skyTop, _skyHorizon, _skySun, _skySunColor;
    bool _loaded, _drawing;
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
    /// <summary>Draw mesh renderers' simpler forms at a distance (off only to measure what they save).</summary>
    public bool UseLod { get; set; } = true;
    public RenderStats LastFrame { get; private set; }

    /// <summary>Draws the interface over the picture, inside the frame (the interface renderer's Draw).</summary>
    internal Action<GameEngine>? DrawInterface;
    /// <summary>Runs before and after each frame's drawing (window upkeep, sound).</summary>
    internal Action<GameEngine>? BeforeFrame, AfterFrame;

    /// <summary>After the window exists: shaders and the shared meshes.</summary>
    internal void Load()
    {
        if (_loaded) return;
        _litInstanced = LoadShaderFromMemory(Shaders.LitInstancedVs, Shaders.LitFs);
        _litSingle = LoadShaderFromMemory(Shaders.LitSingleVs, Shaders.LitFs);
        _sprite = LoadShaderFromMemory(Shaders.SpriteVs, Shaders.SpriteFs);
        _sky = LoadShaderFromMemory(Shaders.SkyVs, Shaders.SkyFs);
        _instanceLocLit = GetShaderLocationAttrib(_litInstanced, "instanceTransform");
        _instanceLocSprite = GetShaderLocationAttrib(_sprite, "instanceTransform");
        SetShaderValue(_litInstanced, GetShaderLocation(_litInstanced, "colDiffuse"), Vector4.One, ShaderUniformDataType.Vec4);
        _locInstanced = new ShaderLocs(_litInstanced);
        _locSingle = new ShaderLocs(_litSingle);
        _locSprite = new ShaderLocs(_sprite);
        _skyTop = GetShaderLocation(_sky, "skyTop");
        _skyHorizon = GetShaderLocation(_sky, "skyHorizon");
        _skySun = GetShaderLocation(_sky, "sunDir");
        _skySunColor = GetShaderLocation(_sky, "sunColor");

        _litSingleMat = MaterialWith(_litSingle);
        _skyMat = MaterialWith(_sky);
        _quad = MakeQuad();
        _skyCube = GenMeshCube(2f, 2f, 2f);
        _loaded = true;
    }

    static Material MaterialWith(Shader s)
    {
        Material m = LoadMaterialDefault();
        m.Shader = s;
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
        try
        {
            Gather(engine);
            _sun = engine.RenderSettings.Sun(engine);

            int drawnCameras = 0;
            foreach (Camera cam in _cameras)
            {
                if (cam.TargetTexture == null) continue;
                TargetEntry t = TargetFor(cam.TargetTexture, engine.Quality);
                BeginTextureMode(t.Texture);
                DrawCamera(engine, cam, t.Width, t.Height);
                EndTextureMode();
                drawnCameras++;
            }

            BeginDrawing();
            ClearBackground(new RlColor(24, 22, 20, 255));
            int sw = GetScreenWidth(), sh = GetScreenHeight();
            foreach (Camera cam in _cameras)
            {
                if (cam.TargetTexture != null) continue;
                DrawCamera(engine, cam, sw, sh);
                drawnCameras++;
            }
            DrawInterface?.Invoke(engine);
            if (capturePath != null)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Image img = LoadImageFromScreen();
                saved = ExportImage(img, capturePath);
                UnloadImage(img);
            }
            EndDrawing();

            LastFrame = new RenderStats(drawnCameras, _drawCalls + _queue.DrawCalls, _instances + _queue.Instances,
                _triangles + _queue.Triangles, _particleCount, _shadowCount);
            _meshes.Sweep(_frame);
            SweepTargets();
        }
        finally { _drawing = false; }
        return saved;
    }

    void Gather(GameEngine engine)
    {
        _items.Clear();
        _cameras.Clear();
        _points.Clear();
        _spots.Clear();
        _effects.Clear();
        List<Behaviour> all = engine.Index.Behaviours;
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
        Matrix4x4 world = r.Transform.LocalToWorld;
        Vector3 scale = r.Transform.LossyScale;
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

    // ------------------------------------------------------------------ one camera

    void DrawCamera(GameEngine engine, Camera cam, int targetW, int targetH)
    {
        Vector4 vp = cam.Viewport;
        int x = (int)MathF.Round(Math.Clamp(vp.X, 0f, 1f) * targetW);
        int y = (int)MathF.Round(Math.Clamp(vp.Y, 0f, 1f) * targetH);
        int w = (int)MathF.Round(Math.Clamp(vp.Z, 0f, 1f - Math.Clamp(vp.X, 0f, 1f)) * targetW);
        int h = (int)MathF.Round(Math.Clamp(vp.W, 0f, 1f - Math.Clamp(vp.Y, 0f, 1f)) * targetH);
        if (w <= 0 || h <= 0) return;

        RenderSettings rs = engine.RenderSettings;
        Matrix4x4 view = RaylibSpace.View(cam);
        Matrix4x4 proj = RaylibSpace.Projection(cam, w / (float)h);
        Matrix4x4 viewProj = view * proj;
        Span<Vector4> planes = stackalloc Vector4[6];
        RaylibSpace.FrustumPlanes(viewProj, planes);
        Vector3 camPos = cam.Transform.Position;
        Vector3 eye = RaylibSpace.Point(camPos);

        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProj = Rlgl.GetMatrixProjection(), savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (cam.ClearsScreen)
        {
            EColor cc = cam.ClearColor;
            Rlgl.ClearColor(Byte(cc.R), Byte(cc.G), Byte(cc.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            // keep the picture below, start a fresh depth buffer
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.SetMatrixProjection(RaylibSpace.ToGl(proj));
        Rlgl.SetMatrixModelView(RaylibSpace.ToGl(view));

        // Fog measures distance from the eye, which means nothing for a map seen from straight above.
        SetSceneUniforms(rs, eye, camPos, fog: rs.Fog && !cam.Orthographic);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        bool sky = cam.ClearsScreen && rs.Sky && !cam.Orthographic;
        DrawMeshes(engine, camPos, planes, eye);
        _queue.Execute(_litInstanced, _instanceLocLit, _sprite, _instanceLocSprite, RaylibSpace.ToGl(viewProj));
        if (sky) DrawSky(cam, eye);
        DrawTransparent();
        DrawGroundSprites(engine, camPos, planes);
        DrawParticles(cam, planes);
        _queue.Execute(_litInstanced, _instanceLocLit, _sprite, _instanceLocSprite, RaylibSpace.ToGl(viewProj));

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    void SetSceneUniforms(RenderSettings rs, Vector3 eye, Vector3 camPos, bool fog)
    {
        Vector3 fogColor = Rgb(rs.FogColor);
        var fogParams = new Vector2(fog ? Math.Max(0f, rs.FogDensity) : 0f, Math.Max(0f, rs.FogStart));
        Vector3 sunDir = RaylibSpace.Direction(_sun.Dir);
        Vector3 sunColor = Rgb(_sun.Color);
        Vector3 ambient = Rgb(rs.Ambient);

        // The four strongest point lights near the camera.
        int n = 0;
        if (_points.Count > 0)
        {
            _points.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, camPos).CompareTo(Vector3.DistanceSquared(b.Transform.Position, camPos)));
            foreach (Light l in _points)
            {
                if (n == 4) break;
                _pointPos[n] = new Vector4(RaylibSpace.Point(l.Transform.Position), MathF.Max(0.01f, l.Range));
                EColor c = l.Color * l.Intensity;
                _pointColor[n] = new Vector4(c.R, c.G, c.B, 1f);
                n++;
            }
        }

        foreach (var (shader, loc) in new[] { (_litInstanced, _locInstanced), (_litSingle, _locSingle), (_sprite, _locSprite) })
        {
            SetShaderValue(shader, loc.ViewPos, eye, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, loc.FogColor, fogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, loc.FogParams, fogParams, ShaderUniformDataType.Vec2);
            if (loc.SunDir < 0) continue;
            SetShaderValue(shader, loc.SunDir, sunDir, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, loc.SunColor, sunColor, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, loc.Ambient, ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, loc.PointCount, n, ShaderUniformDataType.Int);
            if (n > 0)
            {
                SetShaderValueV(shader, loc.PointPos, _pointPos, ShaderUniformDataType.Vec4, n);
                SetShaderValueV(shader, loc.PointColor, _pointColor, ShaderUniformDataType.Vec4, n);
            }
        }
        SetShaderValue(_sky, _skyTop, Rgb(rs.SkyTop), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skyHorizon, Rgb(rs.SkyHorizon), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skySun, sunDir, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _skySunColor, sunColor, ShaderUniformDataType.Vec3);
    }

    void DrawSky(Camera cam, Vector3 eye)
    {
        // A cube round the eye (inside the near and far planes), pushed to the far plane by its shader.
        float half = Math.Clamp(cam.Far * 0.5f, cam.Near * 4f, 500f);
        Matrix4x4 m = Matrix4x4.CreateScale(half) * Matrix4x4.CreateTranslation(eye);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(_skyCube, _skyMat, RaylibSpace.ToGl(m));
        _drawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    // ------------------------------------------------------------------ meshes

    void DrawMeshes(GameEngine engine, Vector3 camPos, ReadOnlySpan<Vector4> planes, Vector3 eye)
    {
        float lodBias = UseLod ? engine.Quality.LodBias : float.PositiveInfinity;
        foreach (Batch b in _liveBatches) b.Count = 0;
        _liveBatches.Clear();
        _transparent.Clear();
        bool perRenderer = Mode == MeshDrawMode.PerRenderer;

        for (int i = 0; i < _items.Count; i++)
        {
            ref Item it = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items)[i];
            if (!RaylibSpace.SphereVisible(planes, it.Center, it.Radius)) continue;
            ArtMesh? mesh = it.Renderer.MeshFor(camPos, lodBias);
            if (mesh == null || mesh.TriangleCount == 0) continue;
            if (it.Tint.W < 0.999f)
            {
                if (it.Tint.W <= 0.002f) continue;
                _transparent.Add((Vector3.DistanceSquared(it.Center, eye), i, mesh));
                continue;
            }
            if (perRenderer)
            {
                DrawSingle(mesh, it);
                continue;
            }
            if (!_batches.TryGetValue(mesh, out Batch? batch))
                _batches[mesh] = batch = new Batch { Mesh = mesh };
            if (batch.Count == 0) _liveBatches.Add(batch);
            batch.Add(InstanceMatrix(it.Placement, it.Tint, it.Renderer.Unlit));
        }

        // Small things first: the ground and walls drawn last lose their hidden pixels to the depth test.
        _liveBatches.Sort((a, b) => a.Mesh.Size.LengthSquared().CompareTo(b.Mesh.Size.LengthSquared()));
        foreach (Batch b in _liveBatches) DrawBatch(b.Mesh, b.Instances, b.Count);

        PruneBatches();
    }

    // Row-vector memory is what GLSL reads as the column-vector matrix; the spare column carries the tint.
    // See-through meshes, far to near, after the opaque ones and the sky.
    void DrawTransparent()
    {
        bool perRenderer = Mode == MeshDrawMode.PerRenderer;
        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
            var single = new Matrix4x4[1];
            foreach (var (_, index, mesh) in _transparent)
            {
                Item it = _items[index];
                if (perRenderer) { DrawSingle(mesh, it); continue; }
                single[0] = InstanceMatrix(it.Placement, it.Tint, it.Renderer.Unlit);
                DrawBatch(mesh, single, 1);
            }
        }
    }

    // Row-vector memory is what GLSL reads as the column-vector matrix; the spare column carries the tint, and
    // an unlit instance has 2 added to its alpha.
    static Matrix4x4 InstanceMatrix(in Matrix4x4 placement, Vector4 tint, bool unlit = false)
    {
        Matrix4x4 m = placement;
        m.M14 = tint.X;
        m.M24 = tint.Y;
        m.M34 = tint.Z;
        m.M44 = unlit ? tint.W + 2f : tint.W;
        return m;
    }

    // A flat sprite's z axis is free: it carries the edge hardness and the fog mode to the shader.
    static Matrix4x4 SpriteMatrix(Vector3 xAxis, Vector3 yAxis, Vector3 center, Vector4 tint, float hardness, int fogMode) =>
        InstanceMatrix(new Matrix4x4(
            xAxis.X, xAxis.Y, xAxis.Z, 0,
            yAxis.X, yAxis.Y, yAxis.Z, 0,
            hardness, fogMode, 0, 0,
            center.X, center.Y, center.Z, 1), tint);

    int _unlitSingle = -1;

    void DrawBatch(ArtMesh mesh, Matrix4x4[] instances, int count)
    {
        if (count == 0 || !_meshes.TryGet(mesh, _frame, out RlMesh gpu)) return;
        _queue.Add(gpu, mesh.TriangleCount, DrawState.Lit, instances.AsSpan(0, count));
    }

    unsafe void DrawSingle(ArtMesh mesh, in Item it)
    {
        if (!_meshes.TryGet(mesh, _frame, out RlMesh gpu)) return;
        int u = it.Renderer.Unlit ? 1 : 0;
        if (u != _unlitSingle)
        {
            SetShaderValue(_litSingle, _locSingle.Unlit, u, ShaderUniformDataType.Int);
            _unlitSingle = u;
        }
        _litSingleMat.Maps[(int)MaterialMapIndex.Diffuse].Color =
            new RlColor(Byte(it.Tint.X), Byte(it.Tint.Y), Byte(it.Tint.Z), Byte(it.Tint.W));
        DrawMesh(gpu, _litSingleMat, RaylibSpace.ToGl(it.Placement));
        _drawCalls++;
        _instances++;
        _triangles += mesh.TriangleCount;
    }

    // Batches of meshes no longer drawn are dropped so their arrays and keys do not linger.
    void PruneBatches()
    {
        if (_frame % 300 != 0 || _batches.Count < 256) return;
        foreach (var key in _batches.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) _batches.Remove(key);
    }

    // ------------------------------------------------------------------ shadows, light pools, particles

    void DrawGroundSprites(GameEngine engine, Vector3 camPos, ReadOnlySpan<Vector4> planes)
    {
        RenderSettings rs = engine.RenderSettings;
        QualitySettings q = engine.Quality;
        float ground = rs.GroundHeight;
        float maxDist = q.ShadowDistance;
        int shadows = 0;
        if (maxDist > 0 && rs.ShadowStrength > 0)
        {
            EColor sc = Palette.Shadow;
            foreach (Item it in _items)
            {
                MeshRenderer r = it.Renderer;
                if (!r.Shadow) continue;
                var (center, radius) = r.ShadowPlacement(ground);
                if (radius <= 0) continue;
                float dist = Vector3.Distance(center, camPos);
                if (dist > maxDist) continue;
                float height = MathF.Max(0f, r.Transform.Position.Y - ground);
                float alpha = rs.ShadowStrength * Math.Clamp((maxDist - dist) / (maxDist * 0.2f), 0f, 1f)
                              * Math.Clamp(1f - height / 12f, 0.2f, 1f) * it.Tint.W;
                radius *= 1f + MathF.Min(height, 12f) * 0.06f;
                Vector3 c = RaylibSpace.Point(center) + new Vector3(0, 0.03f, 0);
                if (!RaylibSpace.SphereVisible(planes, c, radius)) continue;
                if (shadows == _shadowInstances.Length) Array.Resize(ref _shadowInstances, shadows * 2);
                // more cascades: a wider, softer edge
                _shadowInstances[shadows++] = GroundQuad(c, radius, new Vector4(sc.R, sc.G, sc.B, alpha), q.ShadowCascades >= 2 ? 0.3f : 0.6f);
            }
        }
        _shadowCount += shadows;
        if (shadows > 0)
        {
            DrawSprites(_shadowInstances, shadows, BlendMode.Alpha);
        }

        int glows = 0;
        foreach (Light l in _spots)
        {
            Vector3 pos = l.Transform.Position, dir = l.Transform.Forward;
            if (dir.Y > -1e-3f) continue;
            float t = (ground - pos.Y) / dir.Y;
            if (t <= 0) continue;
            float range = MathF.Max(0.01f, l.Range);
            float fade = Math.Clamp((range * 1.25f - t) / (range * 0.25f), 0f, 1f);
            if (fade <= 0) continue;
            Vector3 hit = pos + dir * t;
            float radius = t * MathF.Tan(Math.Clamp(l.SpotAngle, 1f, 170f) * 0.5f * MathX.Deg2Rad);
            EColor c = l.Color;
            float a = Math.Clamp(l.Intensity, 0f, 4f) * fade;
            Vector3 at = RaylibSpace.Point(hit) + new Vector3(0, 0.05f, 0);
            if (glows + 2 > _glowInstances.Length) Array.Resize(ref _glowInstances, _glowInstances.Length * 2);
            _glowInstances[glows++] = GroundQuad(at, radius * 1.15f, new Vector4(c.R, c.G, c.B, 0.35f * a), 0.55f);
            _glowInstances[glows++] = GroundQuad(at, radius * 0.8f, new Vector4(c.R, c.G, c.B, 0.45f * a), 0.55f);
        }
        if (glows > 0)
        {
            DrawSprites(_glowInstances, glows, BlendMode.Additive);
        }
    }

    // The quad's x along world x, its y along world z; the raylib frame, so no further mirroring.
    static Matrix4x4 GroundQuad(Vector3 center, float radius, Vector4 tint, float hardness) =>
        SpriteMatrix(new Vector3(radius, 0, 0), new Vector3(0, 0, radius), center, tint, hardness, 1);

    void DrawSprites(Matrix4x4[] instances, int count, BlendMode blend) =>
        _queue.Add(_quad, 2, DrawState.SpriteState(blend), instances.AsSpan(0, count));

    void DrawParticles(Camera cam, ReadOnlySpan<Vector4> planes)
    {
        if (_effects.Count == 0) return;
        Vector3 right = RaylibSpace.Direction(cam.Transform.Right);
        Vector3 up = RaylibSpace.Direction(cam.Transform.Up);
        Vector3 eye = RaylibSpace.Point(cam.Transform.Position);
        int blended = 0, added = 0;
        foreach (ParticleEffect fx in _effects)
        {
            ReadOnlySpan<Particle> ps = fx.Particles;
            for (int i = 0; i < ps.Length; i++)
            {
                float life = ps[i].Life;
                float size = fx.SizeAt(life);
                EColor c = fx.ColorAt(life);
                if (size <= 0 || c.A <= 0.002f) continue;
                Vector3 p = RaylibSpace.Point(fx.WorldPosition(i));
                float half = size * 0.5f;
                if (!RaylibSpace.SphereVisible(planes, p, half)) continue;
                var tint = new Vector4(c.R, c.G, c.B, Math.Clamp(c.A, 0f, 1f));
                Matrix4x4 gl = fx.Additive
                    ? SpriteMatrix(right * half, up * half, p, tint, 0.15f, 1)
                    : SpriteMatrix(right * half, up * half, p, tint, 0f, 0);
                if (fx.Additive)
                {
                    if (added == _additive.Length) Array.Resize(ref _additive, added * 2);
                    _additive[added++] = gl;
                }
                else
                {
                    if (blended == _blended.Length) Array.Resize(ref _blended, blended * 2);
                    _blended[blended++] = new Sprite { Gl = gl, Depth = Vector3.DistanceSquared(p, eye) };
                }
            }
        }
        _particleCount += blended + added;
        if (blended > 0)
        {
            Array.Sort(_blended, 0, blended, Comparer<Sprite>.Create((a, b) => b.Depth.CompareTo(a.Depth)));
            if (_blendedSorted.Length < blended) Array.Resize(ref _blendedSorted, _blended.Length);
            for (int i = 0; i < blended; i++) _blendedSorted[i] = _blended[i].Gl;
            DrawSprites(_blendedSorted, blended, BlendMode.Alpha);
        }
        if (added > 0)
        {
            DrawSprites(_additive, added, BlendMode.Additive);
        }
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
        target.BackendHandle = e.Texture;
        return e;
    }

    void SweepTargets()
    {
        if (_frame % 120 != 0) return;
        foreach (var (target, e) in _targets.Where(kv => _frame - kv.Value.LastUsed > 600).ToList())
        {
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
        UnloadMesh(_skyCube);
        foreach (Shader s in new[] { _litInstanced, _litSingle, _sprite, _sky }) UnloadShader(s);
    }
}
