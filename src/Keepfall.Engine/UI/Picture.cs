namespace Keepfall.Engine;

/// <summary>What a picture is made of.</summary>
public enum PictureKind
{
    /// <summary>Its own RGBA pixels (procedural icons, coins, cursors).</summary>
    Pixels,
    /// <summary>A texture a camera draws into (the minimap, troop portraits).</summary>
    Target,
    /// <summary>Parchment panel with a dark border and a soft shadow.</summary>
    Panel,
    /// <summary>Dark translucent panel for the battle HUD, with a thin gold edge.</summary>
    DarkPanel,
    /// <summary>Raised button face; it looks pressed, hovered or disabled with its button.</summary>
    Button,
    /// <summary>A wooden frame around its content (the minimap corner); the inside stays clear.</summary>
    Frame,
    /// <summary>A plain rounded rectangle in the image colour (bars, badges).</summary>
    Rounded,
    /// <summary>A filled circle in the image colour.</summary>
    Circle,
}

/// <summary>
/// A named picture an image, the pointer or an immediate-mode texture shows. Built-in looks are drawn by the
/// renderer at any size; pixel pictures and render targets are textures.
/// </summary>
public sealed class Picture
{
    byte[]? _pixels;

    Picture(string name, PictureKind kind, int width, int height)
    {
        Name = name;
        Kind = kind;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public PictureKind Kind { get; }
    /// <summary>Size in pixels; for built-in looks a nominal size used only for aspect keeping.</summary>
    public int Width { get; }
    public int Height { get; }
    public float Aspect => Height <= 0 ? 1f : Width / (float)Height;

    /// <summary>RGBA bytes, rows from the top; only for <see cref="PictureKind.Pixels"/>.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>The texture a camera renders into; only for <see cref="PictureKind.Target"/>.</summary>
    public RenderTarget? Target { get; private init; }

    /// <summary>Bumped when the pixels change, so the renderer uploads them again.</summary>
    public int Version { get; private set; }

    public static readonly Picture Panel = new("Panel", PictureKind.Panel, 64, 64);
    public static readonly Picture DarkPanel = new("DarkPanel", PictureKind.DarkPanel, 64, 64);
    public static readonly Picture Button = new("Button", PictureKind.Button, 160, 48);
    public static readonly Picture Frame = new("Frame", PictureKind.Frame, 64, 64);
    public static readonly Picture Rounded = new("Rounded", PictureKind.Rounded, 64, 16);
    public static readonly Picture Circle = new("Circle", PictureKind.Circle, 32, 32);

    /// <summary>A picture from RGBA bytes (width × height × 4, rows from the top).</summary>
    public static Picture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"picture '{name}' needs a positive size, not {width}x{height}");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"picture '{name}' of {width}x{height} needs {width * height * 4} bytes, not {rgba.Length}");
        return new Picture(name, PictureKind.Pixels, width, height) { _pixels = (byte[])rgba.Clone() };
    }

    /// <summary>A procedural picture: <paramref name="shade"/> gives the colour of pixel (x, y), y from the top.</summary>
    public static Picture Create(string name, int width, int height, Func<int, int, Color> shade)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"picture '{name}' needs a positive size, not {width}x{height}");
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Write(px, (y * width + x) * 4, shade(x, y));
        return new Picture(name, PictureKind.Pixels, width, height) { _pixels = px };
    }

    /// <summary>A picture showing what a camera renders into <paramref name="target"/>.</summary>
    public static Picture FromTarget(string name, RenderTarget target) =>
        new(name, PictureKind.Target, target.Width, target.Height) { Target = target };

    /// <summary>Replaces the pixels of a pixel picture (same size).</summary>
    public void SetPixels(byte[] rgba)
    {
        if (Kind != PictureKind.Pixels) throw new InvalidOperationException($"picture '{Name}' has no pixels of its own");
        if (rgba.Length != Width * Height * 4)
            throw new ArgumentException($"picture '{Name}' of {Width}x{Height} needs {Width * Height * 4} bytes, not {rgba.Length}");
        _pixels = (byte[])rgba.Clone();
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        if (_pixels == null || x < 0 || y < 0 || x >= Width || y >= Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    static void Write(byte[] px, int i, Color c)
    {
        px[i] = ToByte(c.R);
        px[i + 1] = ToByte(c.G);
        px[i + 2] = ToByte(c.B);
        px[i + 3] = ToByte(c.A);
    }

    static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    public override string ToString() => $"{Name} ({Kind})";
}
