using System.Numerics;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using ArtMesh = Keepfall.Engine.Art.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Keepfall.Desktop.Raylib;

// Mesh renderers: culled, batched by mesh, drawn opaque then see-through.
public sealed partial class RaylibRenderer
{
    void DrawMeshes(GameEngine engine, Camera cam, int viewHeight, Vector3 camPos, ReadOnlySpan<Vector4> planes, Vector3 eye)
    {
        float lodBias = engine.Quality.LodBias;
        // pixels a unit covers at a distance of one (perspective) or anywhere (orthographic)
        float pixelsPerUnit = cam.Orthographic
            ? viewHeight / (2f * MathF.Max(1e-4f, cam.OrthographicSize))
            : viewHeight / (2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad));
        // Only the view on screen remembers its choice, so the minimap does not undo the hysteresis.
        bool remember = cam.TargetTexture == null;
        foreach (Batch b in _liveBatches) b.Count = 0;
        _liveBatches.Clear();
        foreach (Batch b in _liveFades) b.Count = 0;
        _liveFades.Clear();
        float now = engine.Time.UnscaledNow;
        if (remember) _crossFading = 0;
        _transparent.Clear();
        _impostorCount = 0;
        bool perRenderer = Mode == MeshDrawMode.PerRenderer;

        for (int i = 0; i < _items.Count; i++)
        {
            ref Item it = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items)[i];
            if (!RaylibSpace.SphereVisible(planes, it.Center, it.Radius)) continue;
            MeshRenderer r = it.Renderer;
            bool far = false;
            if (UseLod)
            {
                bool? before = remember ? r.ShowsFarForm : null;
                far = r.FarFor(camPos, pixelsPerUnit, cam.Orthographic, lodBias, remember);
                float cover = remember ? Cover(r, before, far, now) : 1f;
                if (cover < 1f && it.Tint.W >= 0.999f && !r.Unlit)
                {
                    // crossing between forms: the one coming in on a growing share of the pixels, the other on the rest
                    AddFading(r, it, far, cover, camPos, eye);
                    AddFading(r, it, !far, -1f - cover, camPos, eye);
                    _crossFading++;
                    continue;
                }
            }
            if (far && r.Impostor != null && FarForm == FarForm.Impostor && AddImpostor(r, camPos, eye, it.Tint)) continue;
            ArtMesh? mesh = r.MeshFor(far);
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
                _batches[mesh] = batch = new Batch { Mesh = mesh, Stage = r.LodOrigin != null ? RenderStage.Soldiers : RenderStage.Scenery };
            if (batch.Count == 0) _liveBatches.Add(batch);
            batch.Add(InstanceMatrix(it.Placement, it.Tint, r.Unlit));
        }
        if (_impostorCount > 0) _queue.Add(_quad, 2, DrawState.Impostor, _impostorInstances.AsSpan(0, _impostorCount), RenderStage.Impostors);

        // Small things first: the ground and walls drawn last lose their hidden pixels to the depth test.
        // Soldiers before scenery, so a profile books each in one run.
        _liveBatches.Sort(SmallFirst);
        foreach (Batch b in _liveBatches) DrawBatch(b.Mesh, b.Instances, b.Count, b.Stage);
        foreach (Batch b in _liveFades)
            if (_meshes.TryGet(b.Mesh, _frame, out RlMesh gpu))
                _queue.Add(gpu, b.Mesh.TriangleCount, DrawState.LitDither, b.Instances.AsSpan(0, b.Count), RenderStage.Soldiers);

        if (remember) SweepFades(now);
        PruneBatches();
    }

    // (an enum's CompareTo boxes)
    static readonly Comparison<Batch> SmallFirst = (a, b) => a.Stage != b.Stage
        ? ((int)a.Stage).CompareTo((int)b.Stage)
        : a.Mesh.Size.LengthSquared().CompareTo(b.Mesh.Size.LengthSquared());
    readonly Matrix4x4[] _single = new Matrix4x4[1];
    Matrix4x4[] _impostorInstances = new Matrix4x4[256];
    int _impostorCount;

    /// <summary>How long a soldier takes to cross from one form to the other, in real seconds.</summary>
    public const float FadeSeconds = 0.25f;
    readonly Dictionary<MeshRenderer, float> _fades = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ArtMesh, Batch> _fadeBatches = new(ReferenceEqualityComparer.Instance);
    readonly List<Batch> _liveFades = new();
    int _crossFading;

    /// <summary>Mesh renderers the main view drew last frame in both forms, crossing from one to the other.</summary>
    public int CrossFading => _crossFading;

    // How much of the main view's pixels the form just chosen covers: 1 unless it changed in the last FadeSeconds.
    float Cover(MeshRenderer r, bool? before, bool far, float now)
    {
        float start = 0f;
        bool has = _fades.Count > 0 && _fades.TryGetValue(r, out start);
        if (before.HasValue && before.Value != far)
        {
            // turning back halfway starts from where the fade stood
            float done = has ? Math.Clamp((now - start) / FadeSeconds, 0f, 1f) : 1f;
            _fades[r] = now - (1f - done) * FadeSeconds;
            return 1f - done;
        }
        if (!has) return 1f;
        float cover = (now - start) / FadeSeconds;
        if (cover < 1f && cover >= 0f) return cover;
        _fades.Remove(r);
        return 1f;
    }

    // Fades of renderers no longer drawn (gone, hidden, out of view) are dropped.
    void SweepFades(float now)
    {
        if (_fades.Count == 0 || _frame % 60 != 0) return;
        foreach (var (r, start) in _fades)
            if (now - start > FadeSeconds || now < start) _fades.Remove(r);
    }

    // One of the two forms of a soldier crossing between them, drawn on its share of the pixels.
    void AddFading(MeshRenderer r, in Item it, bool far, float cover, Vector3 camPos, Vector3 eye)
    {
        if (far && r.Impostor != null && FarForm == FarForm.Impostor && AddImpostor(r, camPos, eye, it.Tint, cover)) return;
        ArtMesh? mesh = r.MeshFor(far);
        if (mesh == null || mesh.TriangleCount == 0) return;
        if (!_fadeBatches.TryGetValue(mesh, out Batch? batch))
            _fadeBatches[mesh] = batch = new Batch { Mesh = mesh, Stage = RenderStage.Soldiers };
        if (batch.Count == 0) _liveFades.Add(batch);
        batch.Add(InstanceMatrix(it.Placement, new Vector4(it.Tint.X, it.Tint.Y, it.Tint.Z, cover)));
    }

    // A camera-facing quad with the picture for this view; false while its pictures are not drawn yet. Its
    // cover is the share of its pixels it shows while crossing between forms.
    bool AddImpostor(MeshRenderer r, Vector3 camPos, Vector3 eye, Vector4 tint, float cover = 1f)
    {
        ImpostorAtlas.Entry? e = _atlas.Get(r.Impostor!);
        if (e == null) return false;
        Keepfall.Engine.Transform root = r.LodOrigin ?? r.Transform;
        Vector3 at = root.Position;
        int dir = ImpostorAtlas.DirectionFor(root.Forward, root.Right, camPos - at);
        Vector3 center = RaylibSpace.Point(at + new Vector3(0, e.CenterY, 0));
        Vector3 toEye = Vector3.Normalize(eye - center);
        Vector3 right = Vector3.Cross(Vector3.UnitY, toEye);
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        Vector3 up = Vector3.Cross(toEye, right);
        // the quad cut down to what the model covers of its picture
        Vector4 crop = ImpostorAtlas.CropOf(e, r.ImpostorFrame, dir);
        Vector2 uv = ImpostorAtlas.CellCorner(e, r.ImpostorFrame, dir) + ImpostorAtlas.CellUv * new Vector2(crop.X + 1f, crop.Y + 1f) * 0.5f;
        float hw = (crop.Z - crop.X) * 0.5f * e.HalfWidth, hh = (crop.W - crop.Y) * 0.5f * e.HalfHeight;
        center += right * ((crop.X + crop.Z) * 0.5f * e.HalfWidth) + up * ((crop.Y + crop.W) * 0.5f * e.HalfHeight);
        if (_impostorCount == _impostorInstances.Length) Array.Resize(ref _impostorInstances, _impostorCount * 2);
        _impostorInstances[_impostorCount++] = InstanceMatrix(new Matrix4x4(
            right.X * hw, right.Y * hw, right.Z * hw, 0,
            up.X * hh, up.Y * hh, up.Z * hh, 0,
            uv.X, uv.Y, ImpostorAtlas.UvPerUnit(e), 0,
            center.X, center.Y, center.Z, 1), new Vector4(tint.X, tint.Y, tint.Z, cover));
        return true;
    }

    // Row-vector memory is what GLSL reads as the column-vector matrix; the spare column carries the tint.
    // See-through meshes, far to near, after the opaque ones and the sky.
    void DrawTransparent()
    {
        bool perRenderer = Mode == MeshDrawMode.PerRenderer;
        if (_transparent.Count > 0)
        {
            _transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
            Matrix4x4[] single = _single;
            foreach (var (_, index, mesh) in _transparent)
            {
                Item it = _items[index];
                if (perRenderer) { DrawSingle(mesh, it); continue; }
                single[0] = InstanceMatrix(it.Placement, it.Tint, it.Renderer.Unlit);
                DrawBatch(mesh, single, 1, RenderStage.Effects);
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

    void DrawBatch(ArtMesh mesh, Matrix4x4[] instances, int count, RenderStage stage)
    {
        if (count == 0 || !_meshes.TryGet(mesh, _frame, out RlMesh gpu)) return;
        _queue.Add(gpu, mesh.TriangleCount, DrawState.Lit, instances.AsSpan(0, count), stage);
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
}
