/*
 * Keeps one GPU texture per picture object for drawing. Get uploads or refreshes the texture and
 * stamps it with the current frame number; EndFrame advances that number and frees textures whose
 * stamp has grown old. Raylib's window must be open for uploads and unloads.
 */
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Image = Raylib_cs.Image;

namespace Keepfall.Desktop.Ui;

/// <summary>Textures of pixel pictures, uploaded on first use and again when their pixels change; unused ones are let go.</summary>
internal sealed class UiTextures
{
    const int KeepFrames = 600;

    sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public int LastUsed;
    }

    /// <summary>
    /// Keyed by object identity, so two pictures with equal content get separate textures.
    /// </summary>
    readonly Dictionary<Picture, Entry> _byPicture = new(ReferenceEqualityComparer.Instance);
    readonly List<Picture> _stale = new();
    int _frame;

    /// <summary>The texture of a pixel picture, or null for other kinds.</summary>
    public unsafe Texture2D? Get(Picture p)
    {
        if (p.Kind != PictureKind.Pixels || p.Pixels.IsEmpty) return null;
        if (_byPicture.TryGetValue(p, out Entry? e))
        {
            if (e.Version != p.Version)
            {
                // UpdateTexture overwrites the existing texture at its original size, so changed
                // pixels must keep the first upload's dimensions.
                fixed (byte* px = p.Pixels) UpdateTexture(e.Texture, px);
                e.Version = p.Version;
            }
            e.LastUsed = _frame;
            return e.Texture;
        }
        Texture2D tex;
        // The pixels need pinning only during this call, which copies them to the GPU.
        fixed (byte* px = p.Pixels)
        {
            var img = new Image { Data = px, Width = p.Width, Height = p.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        SetTextureFilter(tex, TextureFilter.Bilinear);
        _byPicture[p] = new Entry { Texture = tex, Version = p.Version, LastUsed = _frame };
        return tex;
    }

    /// <summary>Once per frame, after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeping every 120 frames means removal comes 601 to 720 frames after last use: stamped
        // 0, a texture survives frame 600 and goes at 720.
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (p, e) in _byPicture)
            if (_frame - e.LastUsed > KeepFrames) _stale.Add(p);
        foreach (Picture p in _stale)
        {
            UnloadTexture(_byPicture[p].Texture);
            _byPicture.Remove(p);
        }
    }

    public void Unload()
    {
        foreach (Entry e in _byPicture.Values) UnloadTexture(e.Texture);
        _byPicture.Clear();
    }
}
