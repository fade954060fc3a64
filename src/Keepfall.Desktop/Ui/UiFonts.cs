using System.Numerics;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Keepfall.Desktop.Ui;

/// <summary>
/// The shipped faces, each rasterised at several sizes so that text of any size is drawn from an atlas close
/// to it (bilinear filtering then only scales a little). Also the engine's text measurer, from the same glyphs.
/// </summary>
internal sealed class UiFonts : ITextMeasurer
{
    static readonly int[] Sizes = { 12, 15, 18, 22, 27, 33, 41, 52, 66 };
    static readonly string[] Files = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSerif-Bold.ttf" };

    static readonly int[] Symbols = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
        0x2605, 0x2606, 0x2665, 0x2713, 0x2717, 0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x2694, 0x26A0 };

    // Body sizes: printable ASCII, Latin-1 and Latin Extended-A (player names) and the interface's symbols.
    // Title sizes: ASCII, Latin-1 and the symbols, which keeps their atlases small.
    static readonly int[] Codepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(0xA0, 0x180 - 0xA0).Where(c => c != 0x134)) // J with circumflex overflows small cells
        .Concat(Symbols)
        .ToArray();

    static readonly int[] TitleCodepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).Concat(Symbols).ToArray();

    sealed class Atlas
    {
        public Font Font;
        public float BaseSize;
        public readonly Dictionary<int, float> Advance = new();
        public float Fallback;
        public bool Owned;
    }

    readonly Atlas[][] _faces = new Atlas[3][];

    UiFonts() { }

    /// <summary>Loads the faces from <paramref name="folder"/>; a missing file falls back to the built-in font, with one line saying so.</summary>
    public static UiFonts Load(string folder) => Upload(Rasterise(folder));

    /// <summary>A face's sizes rasterised into atlas pictures that are not textures yet.</summary>
    internal sealed class Rasterised
    {
        public readonly string[] Paths = new string[Files.Length];
        public readonly List<(Font Font, Image Atlas)>[] Faces = new List<(Font, Image)>[Files.Length];
    }

    /// <summary>
    /// The glyph work of <see cref="Load"/> without the window: any thread may run it, while the window opens
    /// on the main one. It is what the windowing layer's font loading does short of the texture.
    /// </summary>
    public static unsafe Rasterised Rasterise(string folder)
    {
        var r = new Rasterised();
        for (int f = 0; f < Files.Length; f++)
        {
            r.Paths[f] = Path.Combine(folder, Files[f]);
            r.Faces[f] = new List<(Font, Image)>();
            byte[] data;
            try { data = File.ReadAllBytes(r.Paths[f]); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
            foreach (int size in Sizes)
            {
                int[] cps = size >= 27 ? TitleCodepoints : Codepoints;
                var font = new Font { BaseSize = size, GlyphCount = cps.Length };
                fixed (byte* d = data)
                fixed (int* c = cps)
                    font.Glyphs = LoadFontData(d, data.Length, size, c, cps.Length, FontType.Default);
                if (font.Glyphs == null) continue;
                font.GlyphPadding = GlyphPadding;
                Rectangle* recs = null;
                Image atlas = GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, size, GlyphPadding, 0);
                font.Recs = recs;
                // Each glyph keeps its picture cut from the atlas, as the layer's own loading leaves it.
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    UnloadImage(font.Glyphs[i].Image);
                    font.Glyphs[i].Image = ImageFromImage(atlas, recs[i]);
                }
                r.Faces[f].Add((font, atlas));
            }
        }
        return r;
    }

    // The padding the windowing layer's own font loading puts around each glyph.
    const int GlyphPadding = 4;

    /// <summary>Makes the rasterised atlases textures (the window's thread, after it opened).</summary>
    public static unsafe UiFonts Upload(Rasterised r)
    {
        var set = new UiFonts();
        for (int f = 0; f < Files.Length; f++)
        {
            var atlases = new List<Atlas>();
            foreach ((Font font, Image atlas) in r.Faces[f])
            {
                Font loaded = font;
                loaded.Texture = LoadTextureFromImage(atlas);
                UnloadImage(atlas);
                if (!IsFontValid(loaded))
                {
                    if (loaded.Texture.Id != 0 || loaded.Glyphs != null) UnloadFont(loaded);
                    continue;
                }
                SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
                atlases.Add(Measure(loaded, owned: true));
            }
            if (atlases.Count == 0)
            {
                Console.Error.WriteLine($"interface: font {r.Paths[f]} could not be loaded; using the built-in font");
                atlases.Add(Measure(GetFontDefault(), owned: false));
            }
            set._faces[f] = atlases.ToArray();
        }
        return set;
    }

    static unsafe Atlas Measure(Font font, bool owned)
    {
        var a = new Atlas { Font = font, BaseSize = Math.Max(1, font.BaseSize), Owned = owned };
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            a.Advance[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }
        a.Fallback = a.Advance.TryGetValue('?', out float q) ? q : a.BaseSize * 0.5f;
        return a;
    }

    Atlas Pick(float px, FontStyle style, ReadOnlySpan<char> text)
    {
        Atlas[] list = _faces[(int)style];
        Atlas chosen = list[^1];
        foreach (Atlas a in list)
            if (a.BaseSize >= px * 0.92f) { chosen = a; break; }
        // Large sizes carry fewer letters: text with others is drawn from the largest atlas that has them.
        if (Covers(chosen, text)) return chosen;
        for (int i = list.Length - 1; i >= 0; i--)
            if (list[i].BaseSize < chosen.BaseSize && Covers(list[i], text)) return list[i];
        return chosen;
    }

    static bool Covers(Atlas a, ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c >= 0x100 && !char.IsSurrogate(c) && !a.Advance.ContainsKey(c)) return false;
        return true;
    }

    public float Width(ReadOnlySpan<char> text, float size, FontStyle style)
    {
        Atlas a = Pick(size, style, text);
        float sum = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                cp = char.ConvertToUtf32(text[i], text[++i]);
            sum += a.Advance.TryGetValue(cp, out float adv) ? adv : a.Fallback;
        }
        return sum * size / a.BaseSize;
    }

    public float LineHeight(float size, FontStyle style) => size * 1.2f;

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (snapped to whole pixels).</summary>
    public void DrawLine(string text, Vector2 topLeft, float px, FontStyle style, Color color)
    {
        if (text.Length == 0 || color.A == 0) return;
        Atlas a = Pick(px, style, text);
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y + (LineHeight(px, style) - px) * 0.5f));
        DrawTextEx(a.Font, text, at, px, 0f, color);
    }

    public void Unload()
    {
        foreach (Atlas[] face in _faces)
            if (face != null)
                foreach (Atlas a in face)
                    if (a.Owned) UnloadFont(a.Font);
    }
}
