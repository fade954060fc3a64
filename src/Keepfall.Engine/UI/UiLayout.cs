using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Scale then offset, per axis: maps a widget's local layout space to canvas units.</summary>
internal readonly struct Affine(Vector2 scale, Vector2 offset)
{
    public static readonly Affine Identity = new(Vector2.One, Vector2.Zero);
    public Vector2 Scale { get; } = scale;
    public Vector2 Offset { get; } = offset;

    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    public Rect Apply(Rect r)
    {
        Vector2 a = Apply(r.Position), b = Apply(new Vector2(r.Right, r.Bottom));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    public Vector2 Invert(Vector2 c) =>
        new(Scale.X == 0 ? 0 : (c.X - Offset.X) / Scale.X, Scale.Y == 0 ? 0 : (c.Y - Offset.Y) / Scale.Y);

    public Rect Invert(Rect r)
    {
        Vector2 a = Invert(r.Position), b = Invert(new Vector2(r.Right, r.Bottom));
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>This after a scale by <paramref name="k"/> about <paramref name="pivot"/> (local space).</summary>
    public Affine ScaledAbout(Vector2 pivot, Vector2 k) =>
        k == Vector2.One ? this : new Affine(Scale * k, Offset + Scale * (pivot - k * pivot));
}

/// <summary>Where one widget is: its rectangle in its parent's layout space, and how that maps to the screen.</summary>
public readonly struct UiPlacement
{
    internal UiPlacement(Canvas canvas, Rect local, Affine parentFrame, Affine frame)
    {
        Canvas = canvas;
        Local = local;
        ParentFrame = parentFrame;
        Frame = frame;
        float s = canvas.ScaleFactor;
        CanvasRect = frame.Apply(local);
        PixelRect = new Rect(CanvasRect.X * s, CanvasRect.Y * s, CanvasRect.Width * s, CanvasRect.Height * s);
        PixelScale = frame.Scale * s;
    }

    public Canvas Canvas { get; }
    /// <summary>The rectangle in the parent's layout space (canvas units before any scale of the parents).</summary>
    public Rect Local { get; }
    internal Affine ParentFrame { get; }
    internal Affine Frame { get; }
    /// <summary>Canvas units, origin top left.</summary>
    public Rect CanvasRect { get; }
    /// <summary>Screen pixels, origin top left.</summary>
    public Rect PixelRect { get; }
    /// <summary>Screen pixels per local unit (font sizes and borders scale by it).</summary>
    public Vector2 PixelScale { get; }
}

/// <summary>
/// One widget object of a layout pass, in drawing order: what a host needs to draw it. The engine fills these
/// each pass and reuses them, so a host reads them during the frame and keeps none.
/// </summary>
public sealed class UiNode
{
    public SceneObject Object { get; internal set; } = null!;
    public Canvas Canvas { get; internal set; } = null!;
    public UiRect? Rect { get; internal set; }
    /// <summary>Screen pixels, origin top left.</summary>
    public Rect PixelRect { get; internal set; }
    /// <summary>Screen pixels per local unit (font sizes and borders scale by it).</summary>
    public Vector2 PixelScale { get; internal set; }
    /// <summary>The product of the canvas groups above it.</summary>
    public float Alpha { get; internal set; }
    public bool Interactable { get; internal set; }
    public bool BlocksRaycasts { get; internal set; }
    public bool RaycastTarget { get; internal set; }
    /// <summary>How many objects down from its canvas.</summary>
    public int Depth { get; internal set; }
    public Image? Image { get; internal set; }
    public Label? Label { get; internal set; }
    public Outline? Outline { get; internal set; }
    public Selectable? Control { get; internal set; }
    /// <summary>The nearest control at or above this object (labels inside a button fade when it is disabled).</summary>
    public Selectable? Owner { get; internal set; }

    internal void Reset()
    {
        Rect = null;
        Image = null;
        Label = null;
        Outline = null;
        Control = null;
        Owner = null;
    }
}

/// <summary>The open list of a dropdown, in screen pixels (origin top left).</summary>
public sealed class DropdownListLayout
{
    public Dropdown Dropdown { get; internal set; } = null!;
    public Rect Pixels { get; internal set; }
    public float ItemHeight { get; internal set; }
    public float FontPixels { get; internal set; }
    /// <summary>The option shown at the top.</summary>
    public int First { get; internal set; }
    /// <summary>How many options fit.</summary>
    public int Visible { get; internal set; }
    /// <summary>The option under the pointer, or -1.</summary>
    public int Hover { get; internal set; } = -1;

    public int IndexAt(Vector2 topLeftPixels)
    {
        if (!Pixels.Contains(topLeftPixels) || ItemHeight <= 0) return -1;
        int i = First + (int)((topLeftPixels.Y - Pixels.Y) / ItemHeight);
        return i >= 0 && i < Dropdown.Options.Count && i < First + Visible ? i : -1;
    }

    public Rect ItemRect(int index) => new(Pixels.X, Pixels.Y + (index - First) * ItemHeight, Pixels.Width, ItemHeight);
}
