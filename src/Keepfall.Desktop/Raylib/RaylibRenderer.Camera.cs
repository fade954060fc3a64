/*
 * Draws the picture of one camera into whichever target is bound, the window or a render texture.
 * DrawCamera works from the items, lights and sun that Gather and DrawFrame collected earlier in
 * the frame. It confines drawing to the camera's rectangle, sends the scene uniforms, then runs
 * the instance queue twice: once for opaque meshes, and again for see-through meshes and sprites,
 * with the sky between. SetSceneUniforms must come before any of that drawing, and BakeImpostors
 * also calls it for its pictures.
 */
using System.Numerics;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Keepfall.Engine.Color;

namespace Keepfall.Desktop.Raylib;

// One camera: its view, the scene lights and fog as shader inputs, the sky.
public sealed partial class RaylibRenderer
{
    void DrawCamera(GameEngine engine, Camera cam, int targetW, int targetH)
    {
        Vector4 vp = cam.Viewport;
        // The viewport is in fractions of the target, and width and height are cut to what is left
        // after the corner. With X 0.75, Z 0.5 and a target 1280 wide, x is 960 and w is 320, not
        // 640.
        int x = (int)MathF.Round(Math.Clamp(vp.X, 0f, 1f) * targetW);
        int y = (int)MathF.Round(Math.Clamp(vp.Y, 0f, 1f) * targetH);
        int w = (int)MathF.Round(Math.Clamp(vp.Z, 0f, 1f - Math.Clamp(vp.X, 0f, 1f)) * targetW);
        int h = (int)MathF.Round(Math.Clamp(vp.W, 0f, 1f - Math.Clamp(vp.Y, 0f, 1f)) * targetH);
        // An empty rectangle shows nothing, and h divides in the aspect ratio below.
        if (w <= 0 || h <= 0) return;

        RenderSettings rs = engine.RenderSettings;
        Matrix4x4 view = RaylibSpace.View(cam);
        Matrix4x4 proj = RaylibSpace.Projection(cam, w / (float)h);
        Matrix4x4 viewProj = view * proj;
        Span<Vector4> planes = stackalloc Vector4[6];
        RaylibSpace.FrustumPlanes(viewProj, planes);
        Vector3 camPos = cam.Transform.Position;
        Vector3 eye = RaylibSpace.Point(camPos);

        // Flushes what raylib has batched so far, which must still be drawn with the old matrices
        // and viewport.
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProj = Rlgl.GetMatrixProjection(), savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, y, w, h);
        // Clearing ignores the viewport but obeys the scissor, so without it a small camera would
        // wipe the whole target.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        bool sky = cam.ClearsScreen && rs.Sky && !cam.Orthographic;
        if (cam.ClearsScreen)
        {
            EColor cc = sky ? rs.SkyHorizon : cam.ClearColor;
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
        DrawMeshes(engine, cam, h, camPos, planes, eye);
        // The opaque meshes must be in the depth buffer before the sky, so that the sky is shaded
        // only where nothing covers it.
        _queue.Execute(_programs, RaylibSpace.ToGl(viewProj), _atlas.TextureId, _staged);
        if (sky)
        {
            _staged?.Mark(RenderStage.Prepare);
            DrawSky(cam, eye);
            _staged?.Mark(RenderStage.Sky);
        }
        // See-through things come after the sky, since they blend with whatever colour is already
        // behind them.
        DrawTransparent();
        DrawGroundSprites(engine, camPos, planes);
        DrawParticles(cam, planes);
        _queue.Execute(_programs, RaylibSpace.ToGl(viewProj), _atlas.TextureId, _staged);

        // Hands the target back with the full viewport and the saved matrices, so later cameras
        // and the interface do not inherit this view.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, targetW, targetH);
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
    }

    /// <summary>
    /// Clamps before scaling, so colours above 1 saturate instead of wrapping: 0.5 gives 128 and
    /// 1.7 gives 255.
    /// </summary>
    static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    (Shader, ShaderLocs)[] _sceneShaders = [];
    // made once: a lambda that captured the camera would be a new object every frame
    Comparison<Light>? _byDistance;
    /// <summary>
    /// Read by the cached comparison in SetSceneUniforms, so it must be set before each sort.
    /// </summary>
    Vector3 _pointsFrom;

    /// <summary>
    /// Takes the viewpoint twice: eye in the raylib frame for the shaders, camPos in the engine's
    /// frame to compare with light positions. With fog false the density is sent as 0.
    /// </summary>
    void SetSceneUniforms(RenderSettings rs, Vector3 eye, Vector3 camPos, bool fog)
    {
        Vector3 fogColor = Rgb(rs.FogColor);
        var fogParams = new Vector2(fog ? Math.Max(0f, rs.FogDensity) : 0f, Math.Max(0f, rs.FogStart));
        Vector3 sunDir = RaylibSpace.Direction(_sun.Dir);
        Vector3 sunColor = Rgb(_sun.Color);
        Vector3 ambient = Rgb(rs.Ambient);

        // Load and BakeImpostors empty this list when they load shaders, which makes it fill again
        // here, with the impostor shader once that exists.
        if (_sceneShaders.Length == 0)
            _sceneShaders = _impostorLoaded
                ? [(_litInstanced, _locInstanced), (_litDither, _locDither), (_litSingle, _locSingle), (_sprite, _locSprite), (_impostor, _locImpostor)]
                : [(_litInstanced, _locInstanced), (_litDither, _locDither), (_litSingle, _locSingle), (_sprite, _locSprite)];
        // The four strongest point lights near the camera.
        int n = 0;
        if (_points.Count > 0)
        {
            _pointsFrom = camPos;
            // Order is by distance alone, and intensity plays no part. The shared list is sorted
            // in place, again for each camera.
            _points.Sort(_byDistance ??= (a, b) => Vector3.DistanceSquared(a.Transform.Position, _pointsFrom).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _pointsFrom)));
            foreach (Light l in _points)
            {
                // Four is the length of _pointPos and _pointColor.
                if (n == 4) break;
                _pointPos[n] = new Vector4(RaylibSpace.Point(l.Transform.Position), MathF.Max(0.01f, l.Range));
                EColor c = l.Color * l.Intensity;
                _pointColor[n] = new Vector4(c.R, c.G, c.B, 1f);
                n++;
            }
        }

        foreach (var (shader, loc) in _sceneShaders)
        {
            SetShaderValue(shader, loc.ViewPos, eye, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, loc.FogColor, fogColor, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, loc.FogParams, fogParams, ShaderUniformDataType.Vec2);
            // A location is -1 when the shader has no such uniform. A shader without a sun
            // direction is taken as unlit and gets only the eye and fog.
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

    /// <summary>
    /// Draws at once instead of through the queue, so it adds to _drawCalls by hand.
    /// </summary>
    void DrawSky(Camera cam, Vector3 eye)
    {
        // The dome round the eye (inside the near and far planes), pushed to the far plane by its shader.
        float half = Math.Clamp(cam.Far * 0.5f, cam.Near * 4f, 500f);
        Matrix4x4 m = Matrix4x4.CreateScale(half) * Matrix4x4.CreateTranslation(eye);
        // Without depth writes the dome cannot hide the sprites drawn later, and it is seen from
        // inside, so culling is off too.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(_skyDome, _skyMat, RaylibSpace.ToGl(m));
        _drawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }
}
