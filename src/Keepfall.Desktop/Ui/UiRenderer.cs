/*
 * Paints one frame of interface from the engine's laid-out nodes and immediate-mode commands.
 * Prepare can start the slow font and look work on other threads; Load waits for it and makes the
 * textures, Draw calls Load itself before painting back to front, and Unload gives everything
 * back. DrawNode splits a widget into picture, control and label: pictures end in skin pieces, a
 * texture of their own or the fan built by Radial, while text is wrapped and then placed by
 * DrawLines. The loaded fonts also become the global text measurer, so wrapping and drawing use
 * the same glyph widths. Scratch lists are shared between calls, so drawing belongs to one thread.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using static Keepfall.Desktop.Ui.UiSkin;
using Color = Raylib_cs.Color;
using EColor = Keepfall.Engine.Color;
using UiImage = Keepfall.Engine.Image;

namespace Keepfall.Desktop.Ui;

/// <summary>
/// Draws the interface over the 3-D picture: every shown canvas's widgets in order, then the immediate-mode
/// pass, then an open dropdown list over everything, then the pointer image. Engine rectangles are screen pixels
/// with the origin at the top left, as Raylib's are; <see cref="Draw"/> maps the engine's screen size onto the
/// window's in one place (a scale on the drawing transform).
/// </summary>
public sealed class UiRenderer
{
    /// <summary>
    /// Null doubles as "not loaded": Load tests it, and the text methods draw nothing while it is
    /// null.
    /// </summary>
    UiFonts? _fonts;
    readonly UiSkin _skin = new();
    bool _skinLoaded;
    readonly UiTextures _textures = new();
    /// <summary>
    /// Keys are held weakly, so a cached wrap does not keep a removed label alive.
    /// </summary>
    readonly ConditionalWeakTable<Label, WrapCache> _wraps = new();
    /// <summary>
    /// Refilled by each DrawText call, so its lines hold good only until the next one.
    /// </summary>
    readonly List<string> _lines = new();
    readonly List<float> _angles = new();
    /// <summary>
    /// Remembers what was last asked of the window, so the system cursor is hidden or shown on a
    /// change and not every frame.
    /// </summary>
    bool _cursorHidden;

    /// <summary>
    /// The last wrap of one label: Lines and ResultPx are the result, the other fields the inputs
    /// it was made from.
    /// </summary>
    sealed class WrapCache
    {
        public string Text = "";
        public float Px, Width, Height, MinPx, LineSpacing, ResultPx;
        public FontStyle Style;
        public bool Wrap;
        public readonly List<string> Lines = new();
    }

    static string FontFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    Task<UiFonts.Rasterised>? _rasterising;
    Task? _painting;

    /// <summary>
    /// Starts rasterising the fonts and painting the looks on other threads, so that <see cref="Load"/> after the
    /// window opened only has to make textures of them.
    /// </summary>
    public void Prepare()
    {
        // The null checks let Prepare be called repeatedly without starting the work twice, and
        // make it do nothing once Load has finished.
        if (_fonts == null) _rasterising ??= Task.Run(() => UiFonts.Rasterise(FontFolder));
        if (!_skinLoaded) _painting ??= Task.Run(_skin.PaintLooks);
    }

    /// <summary>After the window exists: fonts and the looks' texture.</summary>
    public void Load()
    {
        if (_fonts == null)
        {
            // Blocks until the worker is done and rethrows its own exception if it failed. Without
            // a Prepare call the same work runs here, on this thread.
            _fonts = _rasterising != null ? UiFonts.Upload(_rasterising.GetAwaiter().GetResult()) : UiFonts.Load(FontFolder);
            _rasterising = null;
            TextMetrics.Measurer = _fonts;
        }
        if (!_skinLoaded)
        {
            // The worker paints into the same skin object, so it must have finished before the
            // skin is loaded.
            _painting?.GetAwaiter().GetResult();
            _painting = null;
            _skin.Load();
            _skinLoaded = true;
        }
    }

    /// <summary>After the last EndDrawing.</summary>
    public void Unload()
    {
        _textures.Unload();
        _fonts?.Unload();
        _fonts = null;
        if (_skinLoaded) _skin.Unload();
        _skinLoaded = false;
        // The measurer still refers to the fonts just unloaded, so an estimating one takes over
        // for any measuring done later.
        TextMetrics.Measurer = new EstimateMeasurer();
        if (_cursorHidden) ShowCursor();
        _cursorHidden = false;
    }

    /// <summary>Inside BeginDrawing, after the 3-D pass.</summary>
    public void Draw(GameEngine engine)
    {
        // Does nothing once loaded, but lets the first Draw, or one after Unload, work without a
        // separate call.
        Load();
        // An engine width of 1280 in a window 1920 wide gives 1.5. The floor of 1 keeps an empty
        // screen size from dividing by zero.
        float toWindowX = GetScreenWidth() / (float)Math.Max(1, engine.Screen.Width);
        float toWindowY = GetScreenHeight() / (float)Math.Max(1, engine.Screen.Height);

        // Queued vertices reach the driver only at a flush, so the 3-D pass's leftovers must go
        // out while their culling state still holds. Culling has to be off for the interface
        // because Radial emits its triangles clockwise on screen, which counts as back-facing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.PushMatrix();
        if (toWindowX != 1 || toWindowY != 1) Rlgl.Scalef(toWindowX, toWindowY, 1);

        IReadOnlyList<UiNode> nodes = engine.Ui.BuildLayout();
        foreach (UiNode n in nodes) DrawNode(n);
        foreach (GuiCommand c in engine.Gui.Commands) DrawCommand(c);
        if (engine.Ui.OpenListLayout is { } list) DrawList(list);
        DrawPointer(engine);

        // Flushes while culling is still off; turning it on first would drop the clockwise
        // triangles still in the queue.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
        // Comes after the flush, when no queued quad still needs a picture's texture.
        _textures.EndFrame();
    }

    // ------------------------------------------------------------------ widgets

    void DrawNode(UiNode n)
    {
        // 0.004 is just above 1/255, so a node skipped for its alpha would have changed an 8-bit
        // picture by about one step at most.
        if (n.Alpha <= 0.004f || n.PixelRect.Width <= 0 || n.PixelRect.Height <= 0) return;
        // The vertical scale alone sizes borders, text and offsets, so these keep their
        // proportions even if the two axes scale differently.
        float s = n.PixelScale.Y;
        Rect r = n.PixelRect;
        // What sits on a pressed button sinks with its face.
        if (n.Owner is Button ob && n.Control != ob && ob.State == SelectableState.Pressed && HasButtonLook(ob))
            r = r.Offset(new Vector2(0, 3f * s));
        // True for a part of a control that is not the control's own node, such as a button's
        // caption. Its label drops to 55 % opacity while the control cannot be used.
        bool ownerDisabled = n.Owner != null && n.Control == null && !n.Owner.IsInteractable;

        // Picture first, then the control's own drawing, then the label, since each covers what
        // came before.
        if (n.Image != null) DrawImage(n, r, s);
        switch (n.Control)
        {
            case Slider sl: DrawSlider(sl, r, s, n.Alpha); break;
            case Dropdown dd: DrawDropdown(dd, r, s, n.Alpha); break;
            case TextInput ti: DrawTextInput(ti, r, s, n.Alpha); break;
        }
        if (n.Label != null) DrawLabel(n.Label, r, s, n.Alpha * (ownerDisabled ? 0.55f : 1f), n.Outline);
    }

    /// <summary>
    /// An explicit target graphic wins over the button's own image. With another kind of picture,
    /// or none, the answer is false and the button's contents stay put when it is pressed.
    /// </summary>
    static bool HasButtonLook(Button b) =>
        (b.TargetGraphic ?? b.GetBehaviour<UiImage>())?.Picture?.Kind == PictureKind.Button;

    void DrawImage(UiNode n, Rect r, float s)
    {
        UiImage img = n.Image!;
        EColor tint = img.Color;
        SelectableState state = SelectableState.Normal;
        // A picture driven by a control takes on the colour for that control's state, multiplied
        // into its own.
        if (img.DrivenBy is { } driver)
        {
            state = driver.State;
            tint *= driver.Colors.For(state);
        }
        float alpha = n.Alpha;
        // Clamp passes NaN through, and NaN would also slip past the test below into the geometry,
        // so it is turned into an empty fill first.
        float fill = Math.Clamp(float.IsNaN(img.FillAmount) ? 0f : img.FillAmount, 0f, 1f);
        if (fill <= 0) return;
        PictureKind? kind = img.Picture?.Kind;
        // Drawn before the picture, which then covers its middle. It follows the full rectangle
        // even when the picture is only partly filled.
        if (n.Outline is { } o) DrawImageOutline(r, o, kind, s, alpha);

        bool radial = img.FillMethod == FillMethod.Radial360 && fill < 1;
        // Null means the whole rectangle. Radial fills also leave it null, because the kinds that
        // support them build a fan instead; panels, frames and buttons are then drawn whole.
        Rect? part = !radial && fill < 1 ? FillPart(r, fill, img.FillMethod, img.FillOrigin) : null;
        Color col = C(tint, alpha);
        Vector2 white = _skin.WhiteUv;
        switch (kind)
        {
            case null:
                // A texture area of zero size makes each corner of the fan sample the same white
                // texel, so the tint alone gives the colour.
                if (radial) Radial(r, fill, img, _skin.Texture.Id, new Vector4(white, 0, 0), flipped: false, col);
                else _skin.Fill(part ?? r, col);
                break;
            case PictureKind.Pixels:
            case PictureKind.Target:
                DrawTextured(img, r, fill, col);
                break;
            case PictureKind.Panel: _skin.Nine(_skin.Panel, r, s, col, part); break;
            case PictureKind.DarkPanel: _skin.Nine(_skin.DarkPanel, r, s, col, part); break;
            case PictureKind.Frame: _skin.Nine(_skin.Frame, r, s, col, part, hollow: true); break;
            case PictureKind.Button:
                // Hover picks face 1 and press face 2; the other states, disabled included, share
                // face 0.
                Look face = _skin.Buttons[state switch { SelectableState.Highlighted => 1, SelectableState.Pressed => 2, _ => 0 }];
                // The built-in face shows hover and press itself; the colour block still greys it out when disabled.
                _skin.Nine(face, r, s, C(state == SelectableState.Disabled ? tint : img.Color, alpha), part);
                break;
            case PictureKind.Rounded:
                if (radial) Radial(r, fill, img, _skin.Texture.Id, new Vector4(white, 0, 0), false, col);
                else _skin.PillBar(r, col, part);
                break;
            case PictureKind.Circle:
                // The largest circle that fits, centred: a 100 by 60 rectangle gives a disc 60
                // across. A straight partial fill is still measured on the whole rectangle, not on
                // the disc.
                float rad = Math.Min(r.Width, r.Height) * 0.5f;
                var disc = new Rect(r.Center.X - rad, r.Center.Y - rad, rad * 2, rad * 2);
                Rectangle ds = _skin.Disc.Src;
                float tw = _skin.Texture.Width, th = _skin.Texture.Height;
                if (radial) Radial(disc, fill, img, _skin.Texture.Id, new Vector4(ds.X / tw, ds.Y / th, ds.Width / tw, ds.Height / th), false, col);
                else _skin.Single(_skin.Disc, disc, col, part);
                break;
        }
    }

    /// <summary>
    /// The piece of r that a straight fill leaves visible. With 200 by 40 and a fill of 0.25, a
    /// horizontal fill keeps the left 50 pixels, or the right 50 for origin 1. A vertical fill
    /// keeps the bottom 10, or the top 10 for origin 1. Other origins act like 0.
    /// </summary>
    static Rect FillPart(Rect r, float fill, FillMethod m, int origin)
    {
        if (m == FillMethod.Vertical)
        {
            float h = r.Height * fill;
            return origin == 1 ? new Rect(r.X, r.Y, r.Width, h) : new Rect(r.X, r.Bottom - h, r.Width, h);
        }
        float w = r.Width * fill;
        return origin == 1 ? new Rect(r.Right - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
    }

    void DrawImageOutline(Rect r, Outline o, PictureKind? kind, float s, float alpha)
    {
        Color c = C(o.EffectColor, alpha);
        // A shadow is one shifted rectangle, whatever shape the picture has.
        if (o.ShadowOnly)
        {
            _skin.Fill(r.Offset(o.EffectDistance * s), c);
            return;
        }
        // The larger of the two distances is used on all sides, and at least one pixel so that it
        // stays visible. Distance 2 at scale 1.5 gives 3, turning 100 by 40 into 106 by 46.
        float d = Math.Max(1f, Math.Max(o.EffectDistance.X, o.EffectDistance.Y) * s);
        var ring = new Rect(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);
        if (kind is PictureKind.Circle or PictureKind.Rounded)
        {
            // Half the ring's shorter side equals the picture's own disc radius plus d, so the rim
            // is evenly wide.
            float rad = Math.Min(ring.Width, ring.Height) * 0.5f;
            if (kind == PictureKind.Circle) _skin.Disk(ring.Center, rad, c);
            else _skin.PillBar(ring, c);
            return;
        }
        // A rounded band just outside the widget (drawn under it).
        _skin.Nine(_skin.Ring, ring, Math.Max(0.2f, d / 3f), c, hollow: true);
    }

    void DrawTextured(UiImage img, Rect r, float fill, Color tint)
    {
        Picture p = img.Picture!;
        Texture2D tex;
        bool flipped = false;
        if (p.Kind == PictureKind.Target)
        {
            if (p.Target?.BackendHandle is not RenderTexture2D rt)
            {
                // Not rendered yet: a dark placeholder rather than a hole.
                _skin.Fill(r, C(new EColor(0.12f, 0.1f, 0.08f, 0.8f), tint.A / 255f));
                return;
            }
            tex = rt.Texture;
            // OpenGL keeps a render target's rows bottom first, so its picture has to be turned
            // over when drawn.
            flipped = true;
        }
        else if (_textures.Get(p) is { } t) tex = t;
        else return;

        // Fitting comes before the fill, so that the fill is a share of the visible picture and
        // not of the empty margins around it.
        if (img.PreserveAspect) r = Fit(r, tex.Width / (float)Math.Max(1, tex.Height));
        if (img.FillMethod == FillMethod.Radial360 && fill < 1)
        {
            Radial(r, fill, img, tex.Id, new Vector4(0, 0, 1, 1), flipped, tint);
            return;
        }
        // The part of the picture shown, in fractions from the picture's top left.
        float u = 0, v = 0, du = 1, dv = 1;
        Rect dest = r;
        if (fill < 1)
        {
            // Target and source are cut by the same fraction, which uncovers the picture instead
            // of squeezing it. A vertical fill of 0.25 from the bottom gives v = 0.75 and dv =
            // 0.25, the picture's lowest quarter.
            dest = FillPart(r, fill, img.FillMethod, img.FillOrigin);
            if (img.FillMethod == FillMethod.Vertical) { dv = fill; v = img.FillOrigin == 1 ? 0 : 1 - fill; }
            else { du = fill; u = img.FillOrigin == 1 ? 1 - fill : 0; }
        }
        float W = tex.Width, H = tex.Height;
        // The negative height makes Raylib turn the rows over, and the start is counted from the
        // other end. For a target 100 high with v = 0.75 and dv = 0.25 that is y = 0 and height
        // -25, the rows where the picture's bottom is stored.
        Rectangle src = flipped
            ? new Rectangle(u * W, (1 - v - dv) * H, du * W, -dv * H)
            : new Rectangle(u * W, v * H, du * W, dv * H);
        DrawTexturePro(tex, src, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, tint);
    }

    static Rect Fit(Rect r, float aspect)
    {
        // A shape without height or a useless aspect is returned unchanged, which avoids dividing
        // by zero. Otherwise the picture is centred: aspect 1 in 200 by 100 gives 100 by 100,
        // moved 50 to the right.
        if (aspect <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    /// <summary>Screen angle of a radial fill's origin: 0 top, 1 right, 2 bottom, 3 left (angles grow clockwise).</summary>
    static float StartAngle(int origin) => ((origin % 4 + 4) % 4) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };

    /// <summary>
    /// A radial fill as a fan from the centre to the rectangle's edge (corners included); texture coordinates
    /// map the rectangle onto <paramref name="uv"/> (x, y, width, height in 0..1).
    /// </summary>
    void Radial(Rect r, float fill, UiImage img, uint texture, Vector4 uv, bool flipped, Color tint)
    {
        float start = StartAngle(img.FillOrigin);
        // Counter-clockwise fills sweep backwards; lo and hi then put the two ends in rising order
        // so one loop serves both. Origin top with a fill of 0.25 covers -90 to 0 clockwise and
        // -180 to -90 counter-clockwise.
        float sweep = 360f * fill * (img.FillClockwise ? 1 : -1);
        float lo = Math.Min(start, start + sweep), hi = Math.Max(start, start + sweep);
        _angles.Clear();
        for (float a = lo; a < hi; a += 6f) _angles.Add(a);
        // The end is added by itself because the 6-degree steps rarely land on it.
        _angles.Add(hi);
        float cx = r.Width * 0.5f, cy = r.Height * 0.5f;
        // The direction from the centre to a corner, about 26.6 degrees for 200 by 100; the other
        // three follow by symmetry. Without a point at each corner, the triangle spanning it would
        // cut it off.
        float corner = MathF.Atan2(cy, cx) * 180f / MathF.PI;
        // The range can reach down towards -450 (origin top, counter-clockwise) or up towards 540
        // (origin left, clockwise), so each corner is tried in several turns and kept when
        // strictly inside.
        foreach (float baseA in new[] { corner, 180f - corner, 180f + corner, 360f - corner })
            for (float a = baseA - 720f; a <= hi; a += 360f)
                if (a > lo && a < hi) _angles.Add(a);
        // The corners were appended after the steps, and neighbours in the list become triangles,
        // so the order must be restored.
        _angles.Sort();

        Vector2 c = r.Center;
        Vector2 Edge(float deg)
        {
            float rad = deg * MathF.PI / 180f, dx = MathF.Cos(rad), dy = MathF.Sin(rad);
            // The ray stops at whichever side it meets first. With half sizes 100 and 50 at 45
            // degrees the distances are about 141 and 71, so it ends on the horizontal side. A ray
            // nearly parallel to a side counts as not reaching it, which avoids a division by
            // zero.
            float t = Math.Min(MathF.Abs(dx) < 1e-6f ? float.MaxValue : cx / MathF.Abs(dx), MathF.Abs(dy) < 1e-6f ? float.MaxValue : cy / MathF.Abs(dy));
            return new Vector2(c.X + dx * t, c.Y + dy * t);
        }
        void Emit(Vector2 p)
        {
            float fu = r.Width <= 0 ? 0 : (p.X - r.X) / r.Width, fv = r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height;
            if (flipped) fv = 1 - fv;
            // The texture coordinate must be set before the vertex, which takes whatever
            // coordinate is current.
            Rlgl.TexCoord2f(uv.X + fu * uv.Z, uv.Y + fv * uv.W);
            Rlgl.Vertex2f(p.X, p.Y);
        }

        BeginBatch(texture, DrawMode.Triangles, tint);
        Vector2 prev = Edge(_angles[0]);
        for (int i = 1; i < _angles.Count; i++)
        {
            // Makes room for all three vertices beforehand, so a full batch is flushed between
            // triangles and not inside one.
            Rlgl.CheckRenderBatchLimit(3);
            Vector2 next = Edge(_angles[i]);
            Emit(c);
            Emit(prev);
            Emit(next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ------------------------------------------------------------------ text

    void DrawLabel(Label l, Rect r, float scale, float alpha, Outline? outline)
    {
        if (_fonts == null || string.IsNullOrEmpty(l.Text)) return;
        float px = l.FontSize * scale;
        if (px < 1f) return;
        WrapCache w = Wrap(l, px, r.Width, r.Height, l.MinFontSize * scale);
        Color col = C(l.Color, alpha);
        // Null means no outline. Its distances below are at least one pixel on each axis, so small
        // text keeps a visible edge.
        Color? edge = outline != null ? C(outline.EffectColor, alpha) : null;
        Vector2 od = outline != null ? new Vector2(Math.Max(1f, outline.EffectDistance.X * scale), Math.Max(1f, outline.EffectDistance.Y * scale)) : Vector2.Zero;
        DrawLines(w.Lines, r, w.ResultPx, l.Style, l.Alignment, l.LineSpacing, col, edge, od, outline?.ShadowOnly ?? false);
    }

    WrapCache Wrap(Label l, float px, float width, float height, float minPx)
    {
        WrapCache w = _wraps.GetOrCreateValue(l);
        // A new entry has no lines and so is computed. Px is the size asked for, not the shrunken
        // one, so a label that had to shrink still matches next frame. Any further input that
        // affects wrapping must be added both here and to the assignment below.
        if (w.Lines.Count > 0 && w.Text == l.Text && w.Px == px && w.Width == width && w.Height == height && w.Style == l.Style
            && w.Wrap == l.WordWrap && w.MinPx == minPx && w.LineSpacing == l.LineSpacing)
            return w;
        (w.Text, w.Px, w.Width, w.Height, w.Style, w.Wrap, w.MinPx, w.LineSpacing) = (l.Text, px, width, height, l.Style, l.WordWrap, minPx, l.LineSpacing);
        w.ResultPx = px;
        TextMetrics.WrapInto(w.Lines, l.Text, px, l.Style, width, l.WordWrap);
        // Text that does not fit its box shrinks, down to the smallest size allowed.
        while (minPx > 0 && w.ResultPx > minPx && !Fits(w.Lines, w.ResultPx, l.Style, width, height, l.LineSpacing))
        {
            // Each round takes off a tenth and wraps again, since smaller letters may need fewer
            // lines. From 20 with a minimum of 12 the sizes are 18, 16.2, 14.6, 13.1 and 12;
            // stopping exactly at the minimum ends the loop. A minimum of 0 turns shrinking off.
            w.ResultPx = Math.Max(minPx, w.ResultPx * 0.9f);
            TextMetrics.WrapInto(w.Lines, l.Text, w.ResultPx, l.Style, width, l.WordWrap);
        }
        return w;
    }

    static bool Fits(List<string> lines, float px, FontStyle style, float width, float height, float spacing)
    {
        // The half pixel of slack, here and for the width, keeps rounding errors from shrinking
        // text that fits.
        if (TextMetrics.TextHeight(lines.Count, px, style, spacing) > height + 0.5f) return false;
        foreach (string line in lines)
            if (TextMetrics.Width(line, px, style) > width + 0.5f) return false;
        return true;
    }

    void DrawLines(List<string> lines, Rect r, float px, FontStyle style, UiAlign align, float spacing, Color col, Color? edge, Vector2 edgeDist,
        bool shadowOnly)
    {
        UiFonts f = _fonts!;
        float lh = f.LineHeight(px, style) * spacing;
        float total = TextMetrics.TextHeight(lines.Count, px, style, spacing);
        // The alignment gives the share of the free height left above the text: at one half, 20
        // pixels of text in a box of 40 start 10 down. Text taller than its box makes the free
        // height negative and spills out.
        float y = r.Y + (r.Height - total) * align.Vertical();
        foreach (string line in lines)
        {
            float w = f.Width(line, px, style);
            var at = new Vector2(r.X + (r.Width - w) * align.Horizontal(), y);
            // The edge goes down before the text so the letters stay on top: one shifted copy for
            // a shadow, or eight copies around the line for an outline.
            if (edge is { } e)
            {
                if (shadowOnly) f.DrawLine(line, at + edgeDist, px, style, e);
                else
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                            if (dx != 0 || dy != 0) f.DrawLine(line, at + new Vector2(dx * edgeDist.X, dy * edgeDist.Y), px, style, e);
            }
            f.DrawLine(line, at, px, style, col);
            y += lh;
        }
    }

    /// <summary>
    /// Unlike DrawLabel this wraps anew at each call, without a cache, and does not shrink text to
    /// fit.
    /// </summary>
    void DrawText(string text, Rect r, float px, FontStyle style, UiAlign align, Color col, bool wrap = true)
    {
        if (_fonts == null || string.IsNullOrEmpty(text) || px < 1) return;
        TextMetrics.WrapInto(_lines, text, px, style, r.Width, wrap);
        DrawLines(_lines, r, px, style, align, 1f, col, null, Vector2.Zero, false);
    }

    /// <summary>Text cut to a width, with an ellipsis.</summary>
    string Ellipsize(string text, float px, FontStyle style, float width)
    {
        if (_fonts == null || _fonts.Width(text, px, style) <= width) return text;
        float dots = _fonts.Width("\u2026", px, style);
        // Letters come off the end until the rest and the ellipsis fit together. If nothing fits,
        // the ellipsis is returned alone, even if it is wider than the space.
        int n = text.Length;
        while (n > 0 && _fonts.Width(text.AsSpan(0, n), px, style) + dots > width) n--;
        return text[..n].TrimEnd() + "\u2026";
    }

    // ------------------------------------------------------------------ controls

    void DrawSlider(Slider sl, Rect r, float s, float alpha)
    {
        bool vertical = sl.Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float cross = vertical ? r.Width : r.Height;
        float thick = Math.Max(4f, cross * 0.4f);
        // The track stops short of the ends so that its rounded tips sit under the centres of a
        // knob touching either end. For 200 by 20 the track is 8 thick and runs from 6 to 194.
        Rect track = vertical
            ? new Rect(r.Center.X - thick * 0.5f, r.Y + cross * 0.5f - thick * 0.5f, thick, r.Height - cross + thick)
            : new Rect(r.X + cross * 0.5f - thick * 0.5f, r.Center.Y - thick * 0.5f, r.Width - cross + thick, thick);
        SelectableState st = sl.State;
        EColor tint = sl.Colors.For(st);
        // The state colour may exceed 1 to brighten, but here it contributes opacity, which is
        // capped.
        float a = alpha * Math.Min(1f, tint.A);
        _skin.PillBar(track.Offset(new Vector2(0, Math.Max(1f, s))), C(new EColor(1, 1, 1, 0.35f), a));
        _skin.PillBar(track, C(sl.TrackColor, a));
        Vector2 h = sl.HandleCenter(r);
        // The filled part ends at the knob's centre, where the knob drawn later hides its tip.
        Rect filled = sl.Direction switch
        {
            SliderDirection.LeftToRight => Rect.FromMinMax(track.Position, new Vector2(h.X, track.Bottom)),
            SliderDirection.RightToLeft => Rect.FromMinMax(new Vector2(h.X, track.Y), new Vector2(track.Right, track.Bottom)),
            SliderDirection.BottomToTop => Rect.FromMinMax(new Vector2(track.X, h.Y), new Vector2(track.Right, track.Bottom)),
            _ => Rect.FromMinMax(track.Position, new Vector2(track.Right, h.Y)),
        };
        _skin.PillBar(filled, C(Mul(sl.FillColor, tint), alpha));
        float rad = cross * 0.5f;
        // The knob is a stack of discs, so they must go from largest to smallest. At 20 pixels
        // across and scale 1 the radii are 11.5 for the shadow, 10 for the rim, 7.8 for the face
        // and 3.2 for the dot.
        _skin.Disk(h + new Vector2(0, 2f * s), rad + 1.5f * s, C(Shadow with { A = 0.35f }, a));
        _skin.Disk(h, rad, C(Border, a));
        _skin.Disk(h, rad - Math.Max(1.5f, 2.2f * s), C(Mul(sl.HandleColor, tint), alpha));
        _skin.Disk(h, Math.Max(1.5f, rad * 0.32f), C(st == SelectableState.Normal ? Gold : Mul(Gold, new EColor(1.15f, 1.1f, 1f)), a));
    }

    void DrawDropdown(Dropdown d, Rect r, float s, float alpha)
    {
        SelectableState st = d.State;
        EColor tint = d.Colors.For(st);
        _skin.Nine(d.IsOpen ? _skin.FieldFocused : _skin.Field, r, s, C(tint, alpha));
        float px = d.FontSize * s;
        float pad = px * 0.6f, arrow = Math.Min(r.Height * 0.42f, px * 0.9f);
        // Keeps the caption clear of the arrow: with height 40 and text of 20 pixels, the pad is
        // 12 and the arrow 16.8, so the box is 43.2 narrower than the field.
        var textBox = new Rect(r.X + pad, r.Y, r.Width - pad * 2.2f - arrow, r.Height);
        DrawText(Ellipsize(d.CaptionText, px, FontStyle.Sans, textBox.Width), textBox, px, FontStyle.Sans, UiAlign.Left,
            C(d.TextColor, alpha * Math.Min(1f, tint.A)), wrap: false);
        _skin.Fill(new Rect(r.Right - pad * 1.3f - arrow, r.Y + r.Height * 0.22f, Math.Max(1f, s), r.Height * 0.56f), C(Border with { A = 0.25f }, alpha));
        _skin.Arrow(new Vector2(r.Right - pad * 0.7f - arrow * 0.5f, r.Center.Y), arrow, d.IsOpen, C(Border, alpha * Math.Min(1f, tint.A)));
    }

    void DrawTextInput(TextInput t, Rect r, float s, float alpha)
    {
        SelectableState st = t.State;
        EColor tint = t.Colors.For(st);
        _skin.Nine(t.IsFocused ? _skin.FieldFocused : _skin.Field, r, s, C(tint, alpha));
        if (_fonts == null) return;
        float px = t.FontSize * s;
        float inset = t.TextInsetUnits * s;
        var box = new Rect(r.X + inset, r.Y, r.Width - inset * 2, r.Height);
        float caretH = px * 1.15f;
        Color caretCol = C(t.TextColor, alpha);
        float caretW = Math.Max(1.5f, 1.6f * s);
        // An empty field shows its placeholder even while focused, with the caret at the left
        // edge.
        if (t.Text.Length == 0)
        {
            DrawText(Ellipsize(t.Placeholder, px, FontStyle.Sans, box.Width), box, px, FontStyle.Sans, UiAlign.Left,
                C(t.PlaceholderColor, alpha * Math.Min(1f, tint.A)), wrap: false);
            if (t.CaretVisible) _skin.Fill(new Rect(MathF.Round(box.X), r.Center.Y - caretH * 0.5f, caretW, caretH), caretCol);
            return;
        }
        // Long text scrolls: whole letters drop off the left until the caret fits, and off the right after it.
        int caret = t.CaretPosition, first = 0, last = t.Text.Length;
        while (first < caret && _fonts.Width(t.Text.AsSpan(first, caret - first), px, FontStyle.Sans) > box.Width - caretW) first++;
        while (last > caret && _fonts.Width(t.Text.AsSpan(first, last - first), px, FontStyle.Sans) > box.Width) last--;
        // No clipping is set here, so the letters outside the box are left out of the string
        // itself.
        DrawText(t.Text[first..last], new Rect(box.X, box.Y, box.Width + px, box.Height), px, FontStyle.Sans, UiAlign.Left,
            C(t.TextColor, alpha * Math.Min(1f, tint.A)), wrap: false);
        if (t.CaretVisible)
        {
            // Measured from the first visible letter, since text before it is scrolled away, and
            // rounded to whole pixels as DrawLine does with its start.
            float x = MathF.Round(box.X + _fonts.Width(t.Text.AsSpan(first, caret - first), px, FontStyle.Sans));
            _skin.Fill(new Rect(x, r.Center.Y - caretH * 0.5f, caretW, caretH), caretCol);
        }
    }

    void DrawList(DropdownListLayout list)
    {
        Dropdown d = list.Dropdown;
        Rect r = list.Pixels;
        if (r.Height <= 0 || _fonts == null) return;
        // A row 32 pixels high counts as scale 1, so 48 gives 1.5; the floor keeps borders visible
        // in tiny lists.
        float s = Math.Max(0.5f, list.ItemHeight / 32f);
        _skin.Nine(_skin.List, r, s, C(EColor.White));
        float px = list.FontPixels, pad = px * 0.6f;
        // Here i is an index into all the options, not a row on screen; the cap handles lists
        // shorter than the visible window.
        for (int i = list.First; i < Math.Min(d.Options.Count, list.First + list.Visible); i++)
        {
            Rect item = list.ItemRect(i);
            var band = new Rect(item.X + 3 * s, item.Y + 1, item.Width - 6 * s, item.Height - 2);
            if (i == list.Hover) _skin.PillBar(band, C(Gold, 0.9f));
            else if (i == d.Value) _skin.Fill(band, C(Gold with { A = 0.25f }));
            // A thin line above each row but the first, left out on both sides of the hovered row
            // so that it does not touch the highlight.
            if (i > list.First && i != list.Hover && i - 1 != list.Hover)
                _skin.Fill(new Rect(item.X + pad, item.Y, item.Width - 2 * pad, Math.Max(1f, s * 0.8f)), C(Border with { A = 0.16f }));
            // Every row gives up the room for the tick, chosen or not, so long names are cut at
            // the same width.
            var textBox = new Rect(item.X + pad, item.Y, item.Width - pad * 3.2f, item.Height);
            FontStyle style = i == d.Value ? FontStyle.SansBold : FontStyle.Sans;
            DrawText(Ellipsize(d.Options[i], px, style, textBox.Width), textBox, px, style, UiAlign.Left, C(d.TextColor), wrap: false);
            if (i == d.Value)
                DrawText("\u2713", new Rect(item.Right - pad * 2.4f, item.Y, pad * 2, item.Height), px, FontStyle.SansBold, UiAlign.Center, C(Border));
        }
        float arrow = Math.Min(list.ItemHeight * 0.3f, px * 0.7f);
        // The arrows appear only where options lie beyond that edge of the list.
        if (list.First > 0) _skin.Arrow(new Vector2(r.Right - pad, r.Y + arrow), arrow, true, C(Border));
        if (list.First + list.Visible < d.Options.Count) _skin.Arrow(new Vector2(r.Right - pad, r.Bottom - arrow), arrow, false, C(Border));
    }

    // ------------------------------------------------------------------ immediate mode and pointer

    void DrawCommand(in GuiCommand c)
    {
        // Fill serves as background, text colour or picture tint, depending on the kind. A texture
        // command without a picture matches no case and draws nothing.
        switch (c.Kind)
        {
            case GuiCommandKind.Box:
                if (c.Fill.A > 0) _skin.Fill(c.Rect, C(c.Fill));
                if (c.BorderWidth > 0 && c.Border.A > 0) _skin.Lines(c.Rect, c.BorderWidth, C(c.Border));
                break;
            case GuiCommandKind.Label:
                DrawText(c.Text ?? "", c.Rect, c.FontSize, c.Style, c.Alignment, C(c.Fill));
                break;
            case GuiCommandKind.Texture when c.Picture != null:
                DrawPicture(c.Picture, c.Rect, C(c.Fill));
                break;
        }
    }

    void DrawPicture(Picture p, Rect r, Color tint)
    {
        Texture2D? tex = p.Kind == PictureKind.Target
            ? (p.Target?.BackendHandle is RenderTexture2D rt ? rt.Texture : null)
            : _textures.Get(p);
        // A target not rendered yet, or a picture without a texture, is skipped; DrawTextured
        // shows a dark placeholder for such a target instead.
        if (tex is not { } t) return;
        bool flipped = p.Kind == PictureKind.Target;
        var src = new Rectangle(0, 0, t.Width, flipped ? -t.Height : t.Height);
        DrawTexturePro(t, src, new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, tint);
    }

    void DrawPointer(GameEngine engine)
    {
        Picture? p = engine.Gui.PointerImage;
        // Other kinds of picture cannot serve as a pointer, so the system cursor comes back for
        // them.
        if (p == null || p.Kind != PictureKind.Pixels)
        {
            if (_cursorHidden) ShowCursor();
            _cursorHidden = false;
            return;
        }
        if (!_cursorHidden) HideCursor();
        _cursorHidden = true;
        Vector2 at = engine.Input.PointerPosition;
        // The pointer's height is counted from the bottom of the screen and drawing from the top:
        // y = 700 on a screen 720 high becomes 20. Taking off the hotspot then puts that point of
        // the image, not its corner, at the pointer.
        at = new Vector2(at.X, engine.Screen.Height - at.Y) - engine.Gui.PointerHotspot;
        DrawPicture(p, new Rect(MathF.Round(at.X), MathF.Round(at.Y), p.Width, p.Height), Color.White);
    }
}
