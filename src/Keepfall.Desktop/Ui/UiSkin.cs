/*
 * Computes the pixels of panels, buttons, frames and simple shapes into one buffer, uploads it as
 * a texture, and draws widgets as quads cut from it. In PaintLooks, Place reserves a cell for each
 * look and its painter lays shadow, body and rings over one another, weighing pixels by distance
 * to a rounded rectangle. Load paints if needed and uploads; PaintLooks may run earlier on another
 * thread but must have finished by then. Nine, PillBar and Single then draw through Quad, which
 * clips. They need a loaded texture, because texture coordinates are divided by its size.
 */
using System.Numerics;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using EColor = Keepfall.Engine.Color;
using Image = Raylib_cs.Image;

namespace Keepfall.Desktop.Ui;

/// <summary>
/// The built-in looks, painted once at start into one texture at twice their nominal size (anti-aliased corners,
/// soft shadows) and drawn as nine-slices, so that the whole interface draws from few textures. Fill amounts
/// cut the slices' geometry instead of clipping, which would flush the batch.
/// </summary>
internal sealed class UiSkin
{
    public static readonly EColor Parchment = EColor.FromHex("#EADBB8");
    public static readonly EColor ParchmentLight = EColor.FromHex("#F7EEDA");
    public static readonly EColor Border = EColor.FromHex("#5A3E22");
    public static readonly EColor Shadow = EColor.FromHex("#1E1208");
    public static readonly EColor Gold = EColor.FromHex("#E8C15A");
    public static readonly EColor Wood = EColor.FromHex("#8A5A34");
    public static readonly EColor Ink = EColor.FromHex("#2B1D0E");
    public static readonly EColor PlayerBlue = EColor.FromHex("#3568C0");

    /// <summary>A look in the atlas: its pixels, how far it reaches outside the widget, and its fixed border.</summary>
    public sealed class Look
    {
        /// <summary>
        /// In atlas pixels, with the margin included; Quad turns it into 0..1 coordinates.
        /// </summary>
        public Rectangle Src;
        /// <summary>Atlas pixels around the widget's own rectangle (a shadow).</summary>
        public float Margin;
        /// <summary>Atlas pixels of each side that are not stretched.</summary>
        public float Slice;
    }

    /// <summary>
    /// Atlas pixels per canvas unit at scale 1. The painters use literal atlas pixels, so changing
    /// this alone would change the drawn size of borders and corners instead of their sharpness.
    /// </summary>
    const float AtlasScale = 2f;
    const int AtlasSize = 512;

    public Texture2D Texture { get; private set; }
    /// <summary>
    /// Null until PaintLooks has run. They only hold positions in the atlas, so they stay valid
    /// after the pixel buffer is dropped.
    /// </summary>
    public Look Panel = null!, DarkPanel = null!, Frame = null!, Ring = null!, Field = null!, FieldFocused = null!, List = null!, Pill = null!,
        Disc = null!, Soft = null!, White = null!;
    public readonly Look[] Buttons = new Look[3]; // normal, highlighted, pressed

    // ------------------------------------------------------------------ painting

    sealed class Paint(int size)
    {
        /// <summary>
        /// Four floats per pixel (R, G, B, A), row by row, with colour not premultiplied by alpha.
        /// It starts fully transparent.
        /// </summary>
        public readonly float[] Px = new float[size * size * 4];
        public readonly int Size = size;

        /// <summary>Paints colour c with coverage a over what is there.</summary>
        public void Over(int x, int y, EColor c, float a)
        {
            a *= c.A;
            // Nothing to add, and it keeps the divisions below away from a zero alpha.
            if (a <= 0) return;
            int i = (y * Size + x) * 4;
            // The result is divided by the combined alpha, so the black of an empty pixel never
            // darkens a soft edge: half coverage over nothing keeps the full colour at alpha 0.5,
            // while over an opaque pixel it gives the average of both at alpha 1.
            float da = Px[i + 3], oa = a + da * (1 - a);
            if (oa <= 0) return;
            Px[i] = (c.R * a + Px[i] * da * (1 - a)) / oa;
            Px[i + 1] = (c.G * a + Px[i + 1] * da * (1 - a)) / oa;
            Px[i + 2] = (c.B * a + Px[i + 2] * da * (1 - a)) / oa;
            Px[i + 3] = oa;
        }
    }

    /// <summary>Signed distance from a pixel centre to a rounded rectangle (negative inside).</summary>
    static float Sd(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f, hw = (x1 - x0) * 0.5f, hh = (y1 - y0) * 0.5f;
        // A radius above half the shorter side would make the corners overlap, so it is cut back;
        // at exactly half, the ends become half circles.
        r = Math.Min(r, Math.Min(hw, hh));
        // By symmetry one corner stands for all four. Both values are measured from the centre of
        // that corner's arc. At the middle of the panel's body (24 to 136, radius 24) both are 0 -
        // 56 + 24 = -32, and the result is -32 - 24 = -56, the depth below the nearest side.
        float qx = MathF.Abs(px - cx) - hw + r, qy = MathF.Abs(py - cy) - hh + r;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>
    /// Turns distance into pixel coverage with a ramp one pixel wide: -0.5 or less is full, 0 is
    /// half, 0.5 or more is none. This is what smooths the edges.
    /// </summary>
    static float Cover(float sd) => Math.Clamp(0.5f - sd, 0f, 1f);

    static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// The place for the next cell and the height of the tallest cell in the current row. Used only
    /// while painting.
    /// </summary>
    int _cx, _cy, _rowH;

    /// <summary>
    /// Reserves the next cell, left to right in rows, and runs the painter at once, before
    /// returning. The order of the calls therefore decides the layout.
    /// </summary>
    Look Place(Paint c, int w, int h, float margin, float slice, Action<Paint, int, int, int, int> paint)
    {
        // Starts a new row when the cell would cross the right edge. A cell ending exactly at 512
        // still fits, as the second button does at x = 400. Only the width is checked, so the rows
        // together must stay within AtlasSize; the last one now ends at 276 + 128 = 404.
        if (_cx + w > AtlasSize) { _cx = 0; _cy += _rowH + 2; _rowH = 0; }
        int x = _cx, y = _cy;
        paint(c, x, y, w, h);
        // The two empty pixels keep bilinear filtering from pulling in a neighbouring look at the
        // edge of a cell.
        _cx += w + 2;
        _rowH = Math.Max(_rowH, h);
        return new Look { Src = new Rectangle(x, y, w, h), Margin = margin, Slice = slice };
    }

    /// <summary>
    /// Runs f for each pixel of a cell. f gets pixel centres relative to the cell, hence the 0.5,
    /// and returns a colour with its coverage, or null to leave the pixel as it is.
    /// </summary>
    static void Each(Paint c, int x, int y, int w, int h, Func<float, float, (EColor, float)?> f)
    {
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++)
            {
                if (f(i + 0.5f, j + 0.5f) is (EColor col, float a)) c.Over(x + i, y + j, col, a);
            }
    }

    /// <summary>
    /// Full strength up to half a blur inside the shifted body, fading to nothing one blur outside
    /// it. For the panel (drop 8, blur 16) the body's shadow ends at 144 and fades out at 160, just
    /// at the bottom of the cell, so drop and blur have to be weighed against the margin.
    /// </summary>
    static void ShadowLayer(Paint c, int x, int y, int w, int h, float m, float r, float drop, float blur, float alpha) =>
        Each(c, x, y, w, h, (px, py) =>
        {
            float sd = Sd(px, py, m, m + drop, w - m, h - m + drop, r);
            float a = alpha * (1 - Smooth((sd + blur * 0.5f) / (blur * 1.5f)));
            return (Shadow, a);
        });

    /// <summary>
    /// Insetting also shortens the radius, so the inner corners stay concentric with the outer
    /// ones.
    /// </summary>
    static void Shape(Paint c, int x, int y, int w, int h, float x0, float y0, float x1, float y1, float r, EColor col, float inset = 0) =>
        Each(c, x, y, w, h, (px, py) => (col, Cover(Sd(px, py, x0 + inset, y0 + inset, x1 - inset, y1 - inset, r - inset))));

    /// <summary>
    /// Paints the band lying between from and to pixels inside the outline. The first factor cuts
    /// off what is shallower than from, the second what is deeper than to; 6 and 8 keep distances
    /// from -6 to -8.
    /// </summary>
    static void RingShape(Paint c, int x, int y, int w, int h, float x0, float y0, float x1, float y1, float r, float from, float to, EColor col) =>
        Each(c, x, y, w, h, (px, py) =>
        {
            float sd = Sd(px, py, x0, y0, x1, y1, r);
            return (col, Cover(sd + from) * Cover(-(sd + to)));
        });

    /// <summary>
    /// The finished picture waiting for upload. It is set only at the end of PaintLooks and cleared
    /// by Load, which frees the buffer; a later Load paints anew.
    /// </summary>
    Paint? _painted;

    /// <summary>Paints the looks if that has not been done, then makes the picture a texture (the window's thread).</summary>
    public void Load()
    {
        // Returns at once if the picture is ready. While another thread is still painting,
        // _painted is null and this would start a second pass over the same fields, so the caller
        // has to wait for that thread first.
        PaintLooks();
        Upload(_painted!);
        _painted = null;
    }

    /// <summary>The pixel work of <see cref="Load"/>, on any thread, before the window is there.</summary>
    public void PaintLooks()
    {
        if (_painted != null) return;
        var c = new Paint(AtlasSize);
        _cx = _cy = _rowH = 0;

        White = Place(c, 8, 8, 0, 0, (cv, x, y, w, h) => Each(cv, x, y, w, h, (_, _) => (EColor.White, 1f)));
        // A white reference sample inside the block, away from its edges, for plain rectangles.
        White.Src = new Rectangle(White.Src.X + 3, White.Src.Y + 3, 2, 2);

        Panel = Place(c, 160, 160, 24, 56, (cv, x, y, w, h) =>
        {
            const float m = 24, r = 24;
            ShadowLayer(cv, x, y, w, h, m, r, 8, 16, 0.42f);
            Shape(cv, x, y, w, h, m, m, w - m, h - m, r, Border);
            // Parchment darkening a little towards its edge, like an old sheet.
            Each(cv, x, y, w, h, (px, py) =>
            {
                float sd = Sd(px, py, m, m, w - m, h - m, r);
                // Cover(sd + 6) reaches 0 exactly at -5.5, so skipping here loses nothing. It
                // leaves a border 6 atlas pixels wide.
                if (sd > -5.5f) return null;
                // 0 at 26 pixels or more inside the outline, rising to 1 at 6 pixels, where the
                // sheet begins; the darker tone is then mixed in by 80 percent.
                float edge = Smooth((sd + 26f) / 20f);
                return (EColor.Lerp(Parchment, EColor.FromHex("#D8C197"), edge * 0.8f), Cover(sd + 6f));
            });
            RingShape(cv, x, y, w, h, m, m, w - m, h - m, r, 13, 15.5f, Border with { A = 0.45f });
            RingShape(cv, x, y, w, h, m, m, w - m, h - m, r, 6, 8, EColor.FromHex("#FFF6E0") with { A = 0.5f });
        });

        DarkPanel = Place(c, 112, 112, 14, 40, (cv, x, y, w, h) =>
        {
            const float m = 14, r = 18;
            ShadowLayer(cv, x, y, w, h, m, r, 5, 10, 0.3f);
            Shape(cv, x, y, w, h, m, m, w - m, h - m, r, new EColor(0.16f, 0.105f, 0.05f, 0.84f));
            RingShape(cv, x, y, w, h, m, m, w - m, h - m, r, 0, 3, Gold with { A = 0.75f });
            RingShape(cv, x, y, w, h, m, m, w - m, h - m, r, 5, 6.5f, Gold with { A = 0.18f });
        });

        for (int state = 0; state < 3; state++)
        {
            int st = state;
            Buttons[st] = Place(c, 112, 112, 10, 38, (cv, x, y, w, h) =>
            {
                const float m = 10, r = 18, lip = 8;
                bool pressed = st == 2;
                EColor top = EColor.FromHex("#F7E2A2"), face = EColor.FromHex("#E2B75A"), lipC = EColor.FromHex("#8F5F2C");
                if (st == 1) { top = EColor.FromHex("#FFEDB8"); face = EColor.FromHex("#EDC66C"); }
                if (pressed) { top = EColor.FromHex("#E9CF8A"); face = EColor.FromHex("#D4A64C"); }
                if (!pressed) ShadowLayer(cv, x, y, w, h, m, r, 4, 8, 0.35f);
                Shape(cv, x, y, w, h, m, m, w - m, h - m, r, lipC);
                // The face is 8 pixels shorter than the body, whose colour shows as a lip.
                // Normally the face spans 10 to 94 with the lip below; pressed, it spans 18 to 102
                // with the lip above, so it appears to sink without the widget moving.
                float fy0 = pressed ? m + lip : m, fy1 = pressed ? h - m : h - m - lip;
                // Centre of the change from top to face colour, 6 pixels high: 47 to 53 when not
                // pressed, 55 to 61 when pressed. Both lie in the stretched middle (38 to 74), so
                // the change stays near mid-height on buttons of other heights.
                float mid = (fy0 + fy1) * 0.5f - 2;
                Each(cv, x, y, w, h, (px, py) =>
                {
                    float sd = Sd(px, py, m, fy0, w - m, fy1, r);
                    return (EColor.Lerp(top, face, Smooth((py - mid + 3f) / 6f)), Cover(sd));
                });
                RingShape(cv, x, y, w, h, m, fy0, w - m, fy1, r, 0, 1.5f, lipC with { A = 0.6f });
                if (st == 1) RingShape(cv, x, y, w, h, m, fy0, w - m, fy1, r, 4, 6.5f, new EColor(1, 0.98f, 0.88f, 0.8f));
                RingShape(cv, x, y, w, h, m, m, w - m, h - m, r, 0, 4, Border);
            });
        }

        // Only bands are painted, the deepest ending at 17, so the middle stays transparent. The
        // wood comes first because the later bands lie on top of it.
        Frame = Place(c, 96, 96, 0, 26, (cv, x, y, w, h) =>
        {
            const float r = 16;
            RingShape(cv, x, y, w, h, 0, 0, w, h, r, 0, 15, Wood);
            RingShape(cv, x, y, w, h, 0, 0, w, h, r, 5, 7, EColor.FromHex("#A8754A"));
            RingShape(cv, x, y, w, h, 0, 0, w, h, r, 0, 2.5f, Border);
            RingShape(cv, x, y, w, h, 0, 0, w, h, r, 12.5f, 15, Border);
            RingShape(cv, x, y, w, h, 0, 0, w, h, r, 15, 17, Shadow with { A = 0.35f });
            RingShape(cv, x, y, w, h, 0, 0, w, h, r, 3.5f, 4.5f, Gold with { A = 0.5f });
        });

        // A plain rounded band of 3 atlas pixels per unit of scale: outlines around widgets.
        Ring = Place(c, 48, 48, 0, 20, (cv, x, y, w, h) => RingShape(cv, x, y, w, h, 0, 0, w, h, 16, 0, 6, EColor.White));

        for (int focus = 0; focus < 2; focus++)
        {
            bool f = focus == 1;
            Look look = Place(c, 64, 64, 4, 20, (cv, x, y, w, h) =>
            {
                const float m = 4, r = 12;
                ShadowLayer(cv, x, y, w, h, m, r, 2, 4, 0.2f);
                Shape(cv, x, y, w, h, m, m, w - m, h - m, r, ParchmentLight);
                Each(cv, x, y, w, h, (px, py) =>
                {
                    float sd = Sd(px, py, m, m, w - m, h - m, r);
                    // A shade under the top edge that is gone 9 pixels further down, at y = 13.
                    // That is inside the slice of 20, so it keeps its height on tall fields.
                    return (Shadow, Cover(sd) * 0.16f * (1 - Smooth((py - m) / 9f)));
                });
                RingShape(cv, x, y, w, h, m, m, w - m, h - m, r, 0, f ? 4.5f : 3, f ? PlayerBlue : Border);
            });
            if (f) FieldFocused = look; else Field = look;
        }

        List = Place(c, 96, 96, 16, 36, (cv, x, y, w, h) =>
        {
            const float m = 16, r = 12;
            ShadowLayer(cv, x, y, w, h, m, r, 6, 12, 0.4f);
            Shape(cv, x, y, w, h, m, m, w - m, h - m, r, ParchmentLight);
            RingShape(cv, x, y, w, h, m, m, w - m, h - m, r, 0, 3, Border);
        });

        // White, so that the tint given when drawing becomes the colour. PillBar relies on this
        // cell's size and its radius of 16.
        Pill = Place(c, 64, 32, 0, 16, (cv, x, y, w, h) => Shape(cv, x, y, w, h, 0, 0, w, h, 16, EColor.White));
        Disc = Place(c, 128, 128, 0, 0, (cv, x, y, w, h) => Shape(cv, x, y, w, h, 0, 0, w, h, 64, EColor.White));
        Soft = Place(c, 64, 64, 0, 0, (cv, x, y, w, h) =>
            Each(cv, x, y, w, h, (px, py) =>
            {
                float d = Vector2.Distance(new Vector2(px, py), new Vector2(32, 32)) / 32f;
                return (EColor.White, 1 - Smooth(d));
            }));

        // Set last, so a non-null value means that all looks are complete.
        _painted = c;
    }

    unsafe void Upload(Paint c)
    {
        var bytes = new byte[c.Px.Length];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp(MathF.Round(c.Px[i] * 255f), 0, 255);
        // The image only borrows the pinned array during the upload, so it must not be passed to
        // UnloadImage, and the pointer must not be kept beyond this block.
        fixed (byte* p = bytes)
        {
            var img = new Image { Data = p, Width = c.Size, Height = c.Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = LoadTextureFromImage(img);
        }
        SetTextureFilter(Texture, TextureFilter.Bilinear);
    }

    public void Unload()
    {
        if (Texture.Id != 0) UnloadTexture(Texture);
        // Resets the id to 0, so a second call does nothing.
        Texture = default;
    }

    // ------------------------------------------------------------------ drawing

    public static Color C(EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * alpha * 255f), 0, 255));

    /// <summary>Multiplies colours, capped at white (tints above 1 brighten).</summary>
    public static EColor Mul(EColor a, EColor b) =>
        new(Math.Min(1f, a.R * b.R), Math.Min(1f, a.G * b.G), Math.Min(1f, a.B * b.B), Math.Min(1f, a.A * b.A));

    void Begin(Color tint) => BeginBatch(Texture.Id, DrawMode.Quads, tint);

    /// <summary>
    /// Starts textured geometry. The texture is set again after Begin because starting a new mode in the batch
    /// falls back to the default texture.
    /// </summary>
    public static void BeginBatch(uint texture, DrawMode mode, Color tint)
    {
        // The caller has to close the geometry with Rlgl.End.
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
    }

    static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One textured quad, cut to <paramref name="clip"/> with its texture coordinates following.</summary>
    void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, in Rect? clip)
    {
        if (x1 <= x0 || y1 <= y0) return;
        if (clip is { } k)
        {
            float cx0 = Math.Max(x0, k.X), cy0 = Math.Max(y0, k.Y), cx1 = Math.Min(x1, k.Right), cy1 = Math.Min(y1, k.Bottom);
            // Wholly outside the clip rectangle.
            if (cx1 <= cx0 || cy1 <= cy0) return;
            // Texture pixels per screen unit, so the cut moves the coordinates in step. A quad
            // from 0 to 100 showing 0 to 50, cut at 40, shows 0 to 20. The tuple assignments read
            // the old values before writing, so the order within a pair does not matter.
            float du = (u1 - u0) / (x1 - x0), dv = (v1 - v0) / (y1 - y0);
            (u0, u1) = (u0 + (cx0 - x0) * du, u0 + (cx1 - x0) * du);
            (v0, v1) = (v0 + (cy0 - y0) * dv, v0 + (cy1 - y0) * dv);
            (x0, y0, x1, y1) = (cx0, cy0, cx1, cy1);
        }
        float iw = 1f / Texture.Width, ih = 1f / Texture.Height;
        // Flushes first if four more vertices do not fit, so that a quad is never split between
        // batches.
        Rlgl.CheckRenderBatchLimit(4);
        // Top left, bottom left, bottom right, top right: counter-clockwise on screen, the side
        // that raylib's default back-face culling keeps. Mirroring the order would hide the quad.
        Rlgl.TexCoord2f(u0 * iw, v0 * ih); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0 * iw, v1 * ih); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1 * iw, v1 * ih); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1 * iw, v0 * ih); Rlgl.Vertex2f(x1, y0);
    }

    /// <summary>A look stretched over a widget rectangle at canvas scale <paramref name="s"/>.</summary>
    public void Nine(Look g, Rect dest, float s, Color tint, Rect? clip = null, bool hollow = false)
    {
        if (tint.A == 0 || dest.Width <= 0 || dest.Height <= 0) return;
        float k = s / AtlasScale;
        float m = g.Margin * k;
        // Grown by the margin, so the body lands on the widget's rectangle and the shadow falls
        // outside it. A panel at scale 1 gains 12 on each side.
        var d = new Rect(dest.X - m, dest.Y - m, dest.Width + 2 * m, dest.Height + 2 * m);
        float b = g.Slice * k;
        // On a small widget the borders meet in the middle instead of overlapping.
        float bx = Math.Min(b, d.Width * 0.5f), by = Math.Min(b, d.Height * 0.5f);
        Span<float> xs = stackalloc float[] { d.X, d.X + bx, d.Right - bx, d.Right };
        Span<float> ys = stackalloc float[] { d.Y, d.Y + by, d.Bottom - by, d.Bottom };
        Rectangle s0 = g.Src;
        // Where the texture's slices are: the stretched middle shrinks with a small widget.
        float ux = g.Slice * (bx / Math.Max(1e-3f, b)), uy = g.Slice * (by / Math.Max(1e-3f, b));
        Span<float> us = stackalloc float[] { s0.X, s0.X + ux, s0.X + s0.Width - ux, s0.X + s0.Width };
        Span<float> vs = stackalloc float[] { s0.Y, s0.Y + uy, s0.Y + s0.Height - uy, s0.Y + s0.Height };
        Begin(tint);
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (hollow && i == 1 && j == 1) continue;
                Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], clip);
            }
        End();
    }

    /// <summary>A rounded bar whose ends are half circles of its height.</summary>
    public void PillBar(Rect dest, Color tint, Rect? clip = null)
    {
        if (tint.A == 0 || dest.Width <= 0 || dest.Height <= 0) return;
        float cap = Math.Min(dest.Height * 0.5f, dest.Width * 0.5f);
        Rectangle s0 = Pill.Src;
        // 16 is the radius of the painted pill. A bar narrower than its height shows only the
        // outer part of each cap: 10 wide and 20 high gives cap 5 and ucap 8, and the middle quad
        // is empty.
        float ucap = 16f * (cap / Math.Max(1e-3f, dest.Height * 0.5f));
        Begin(tint);
        Quad(dest.X, dest.Y, dest.X + cap, dest.Bottom, s0.X, s0.Y, s0.X + ucap, s0.Y + s0.Height, clip);
        Quad(dest.X + cap, dest.Y, dest.Right - cap, dest.Bottom, s0.X + 16, s0.Y, s0.X + 48, s0.Y + s0.Height, clip);
        Quad(dest.Right - cap, dest.Y, dest.Right, dest.Bottom, s0.X + s0.Width - ucap, s0.Y, s0.X + s0.Width, s0.Y + s0.Height, clip);
        End();
    }

    /// <summary>A look drawn once over a rectangle (discs, soft blobs).</summary>
    public void Single(Look g, Rect dest, Color tint, Rect? clip = null)
    {
        if (tint.A == 0 || dest.Width <= 0 || dest.Height <= 0) return;
        Rectangle s0 = g.Src;
        Begin(tint);
        Quad(dest.X, dest.Y, dest.Right, dest.Bottom, s0.X, s0.Y, s0.X + s0.Width, s0.Y + s0.Height, clip);
        End();
    }

    public void Fill(Rect r, Color c) => Single(White, r, c);

    public void Disk(Vector2 centre, float radius, Color c) =>
        Single(Disc, new Rect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), c);

    /// <summary>An outline of a rectangle, as four plain strips.</summary>
    public void Lines(Rect r, float thick, Color c)
    {
        if (thick <= 0 || c.A == 0) return;
        // At most half the shorter side, so opposite strips never overlap.
        thick = Math.Min(thick, Math.Min(r.Width, r.Height) * 0.5f);
        Fill(new Rect(r.X, r.Y, r.Width, thick), c);
        Fill(new Rect(r.X, r.Bottom - thick, r.Width, thick), c);
        // The side strips leave out the corners already covered above and below; otherwise a
        // translucent colour would be painted twice there.
        Fill(new Rect(r.X, r.Y + thick, thick, r.Height - 2 * thick), c);
        Fill(new Rect(r.Right - thick, r.Y + thick, thick, r.Height - 2 * thick), c);
    }

    /// <summary>The triangle of a dropdown, from the white block.</summary>
    public void Arrow(Vector2 c, float size, bool up, Color col)
    {
        // The triangle is size wide and half as high. The 0.55 and 0.45 shares put c slightly
        // nearer the base than the tip.
        float h = size * 0.5f;
        Vector2 a, b, d;
        // Both cases list the points counter-clockwise on screen, as Quad does, so culling keeps
        // them.
        if (up) { a = new(c.X, c.Y - h * 0.55f); b = new(c.X - h, c.Y + h * 0.45f); d = new(c.X + h, c.Y + h * 0.45f); }
        else { a = new(c.X - h, c.Y - h * 0.45f); b = new(c.X, c.Y + h * 0.55f); d = new(c.X + h, c.Y - h * 0.45f); }
        // One point in the middle of the white block serves all corners, so only the tint shows.
        float u = (White.Src.X + 1) / Texture.Width, v = (White.Src.Y + 1) / Texture.Height;
        BeginBatch(Texture.Id, DrawMode.Triangles, col);
        foreach (Vector2 p in new[] { a, b, d })
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Texture coordinates (0..1) of the white block, for untextured fans.</summary>
    public Vector2 WhiteUv => new((White.Src.X + 1) / Texture.Width, (White.Src.Y + 1) / Texture.Height);
}
