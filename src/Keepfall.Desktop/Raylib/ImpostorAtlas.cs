using System.Numerics;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Keepfall.Desktop.Raylib;

/// <summary>
/// Pictures of far forms: every frame of every impostor seen from <see cref="Directions"/> directions around it,
/// a little from above as the battle camera looks, drawn once into one texture when the impostor first appears.
/// </summary>
internal sealed class ImpostorAtlas : IDisposable
{
    public const int Directions = 8;
    public const int CellWidth = 64, CellHeight = 128;
    const int Size = 2048, Columns = Size / CellWidth, Rows = Size / CellHeight;
    /// <summary>How far above the horizon the pictures are taken from (the battle camera looks down about this much).</summary>
    public const float Elevation = 28f;

    /// <summary>Where one impostor's pictures are and how big its quad stands in the world.</summary>
    public sealed class Entry
    {
        public int FirstCell, Frames;
        public float HalfWidth, HalfHeight, CenterY;
        /// <summary>
        /// Per picture (frame by direction), the part of the cell the model covers, as x0, y0, x1, y1 from -1 to 1:
        /// the quad is cut down to it, since a rasteriser shades the cell's empty corners too.
        /// </summary>
        public Vector4[] Crop = [];
    }

    readonly Dictionary<Impostor, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Impostor> _pending = new();
    RenderTexture2D _texture;
    bool _loaded;
    int _nextCell;

    public uint TextureId => _loaded ? _texture.Texture.Id : 0;
    public static Vector2 CellUv => new(CellWidth / (float)Size, CellHeight / (float)Size);
    /// <summary>Texture coordinates per world unit of an entry's quad (the same across and up: cells are drawn to scale).</summary>
    public static float UvPerUnit(Entry e) => CellUv.X / e.HalfWidth;
    public bool HasPending => _pending.Count > 0;

    /// <summary>Its pictures, or null until they are drawn (at the start of the next frame) or when the atlas is full.</summary>
    public Entry? Get(Impostor impostor)
    {
        if (_entries.TryGetValue(impostor, out Entry? e)) return e;
        if (!_pending.Contains(impostor)) _pending.Add(impostor);
        return null;
    }

    /// <summary>The corner (texture coordinates) of the picture of <paramref name="frame"/> seen from direction <paramref name="dir"/>.</summary>
    public static Vector2 CellCorner(Entry e, int frame, int dir)
    {
        int cell = e.FirstCell + Math.Clamp(frame, 0, e.Frames - 1) * Directions + dir;
        return new Vector2(cell % Columns * CellWidth / (float)Size, cell / Columns * CellHeight / (float)Size);
    }

    /// <summary>The covered part of that picture (see <see cref="Entry.Crop"/>).</summary>
    public static Vector4 CropOf(Entry e, int frame, int dir) => e.Crop[Math.Clamp(frame, 0, e.Frames - 1) * Directions + dir];

    // What the model covers of a cell seen through this view, with a pixel and a half to spare for filtering.
    static Vector4 Bounds(Engine.Art.Mesh mesh, Matrix4x4 view, float halfWidth, float halfHeight)
    {
        ReadOnlySpan<Vector3> ps = mesh.Positions;
        if (ps.Length == 0) return new Vector4(-1, -1, 1, 1);
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        foreach (Vector3 p in ps)
        {
            Vector3 v = Vector3.Transform(RaylibSpace.Point(p), view);
            var q = new Vector2(v.X / halfWidth, v.Y / halfHeight);
            lo = Vector2.Min(lo, q);
            hi = Vector2.Max(hi, q);
        }
        var pad = new Vector2(3f / CellWidth, 3f / CellHeight);
        lo = Vector2.Clamp(lo - pad, new Vector2(-1), new Vector2(1));
        hi = Vector2.Clamp(hi + pad, new Vector2(-1), new Vector2(1));
        return new Vector4(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>
    /// Which direction's picture shows a model facing <paramref name="forward"/> (right hand on <paramref name="right"/>)
    /// to an eye <paramref name="toEye"/> away; game frame.
    /// </summary>
    public static int DirectionFor(Vector3 forward, Vector3 right, Vector3 toEye)
    {
        float angle = MathF.Atan2(Vector3.Dot(toEye, right), Vector3.Dot(toEye, forward));
        int d = (int)MathF.Round(angle / (MathF.Tau / Directions));
        return ((d % Directions) + Directions) % Directions;
    }

    /// <summary>
    /// Draws the pictures of impostors first seen last frame; outside any other drawing. <paramref name="draw"/> draws
    /// a mesh lit, at the origin, with the view and projection already set.
    /// </summary>
    public void Bake(Action<Engine.Art.Mesh> draw)
    {
        if (_pending.Count == 0) return;
        if (!_loaded)
        {
            _texture = LoadRenderTexture(Size, Size);
            SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }
        BeginTextureMode(_texture);
        Rlgl.DrawRenderBatchActive();
        Matrix4x4 savedProj = Rlgl.GetMatrixProjection(), savedView = Rlgl.GetMatrixModelview();
        Rlgl.EnableScissorTest();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        foreach (Impostor imp in _pending)
        {
            int frames = Math.Max(1, imp.Frames.Count);
            if (_nextCell + frames * Directions > Columns * Rows) continue;
            float e = Elevation * MathX.Deg2Rad;
            float h = MathF.Max(imp.Height, 0.1f), r = MathF.Max(imp.Radius, 0.05f);
            // what an orthographic view from this elevation sees of the model's upright cylinder, with a margin
            float halfH = 0.54f * (h * MathF.Cos(e) + 2f * r * MathF.Sin(e));
            float halfW = 0.54f * 2f * r;
            float scale = MathF.Max(halfW / CellWidth, halfH / CellHeight);
            var entry = new Entry
            {
                FirstCell = _nextCell, Frames = frames,
                HalfWidth = scale * CellWidth, HalfHeight = scale * CellHeight, CenterY = h * 0.5f,
                Crop = new Vector4[frames * Directions],
            };
            for (int f = 0; f < frames; f++)
            for (int d = 0; d < Directions; d++)
            {
                int cell = _nextCell + f * Directions + d;
                int x = cell % Columns * CellWidth, y = cell / Columns * CellHeight;
                Rlgl.Viewport(x, y, CellWidth, CellHeight);
                Rlgl.Scissor(x, y, CellWidth, CellHeight);
                Rlgl.ClearColor(0, 0, 0, 0);
                Rlgl.ClearScreenBuffers();
                float yaw = d * MathF.Tau / Directions;
                var target = new Vector3(0, entry.CenterY, 0);
                Vector3 eye = target + new Vector3(MathF.Sin(yaw) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(yaw) * MathF.Cos(e)) * 20f;
                Matrix4x4 view = Matrix4x4.CreateLookAt(RaylibSpace.Point(eye), RaylibSpace.Point(target), Vector3.UnitY);
                var proj = new Matrix4x4
                {
                    M11 = 1f / entry.HalfWidth, M22 = 1f / entry.HalfHeight, M33 = -2f / 40f, M43 = -1f, M44 = 1f,
                };
                Rlgl.SetMatrixProjection(RaylibSpace.ToGl(proj));
                Rlgl.SetMatrixModelView(RaylibSpace.ToGl(view));
                if (f < imp.Frames.Count)
                {
                    draw(imp.Frames[f]);
                    entry.Crop[f * Directions + d] = Bounds(imp.Frames[f], view, entry.HalfWidth, entry.HalfHeight);
                }
                else entry.Crop[f * Directions + d] = new Vector4(-1, -1, 1, 1);
                Rlgl.DrawRenderBatchActive();
            }
            _nextCell += frames * Directions;
            _entries[imp] = entry;
        }
        _pending.Clear();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        EndTextureMode();
        GenTextureMipmaps(ref _texture.Texture);
        SetTextureFilter(_texture.Texture, TextureFilter.Trilinear);
    }

    public void Dispose()
    {
        if (_loaded) UnloadRenderTexture(_texture);
        _loaded = false;
        _entries.Clear();
        _pending.Clear();
    }
}
