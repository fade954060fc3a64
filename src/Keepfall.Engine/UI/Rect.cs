using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// A rectangle of the interface with its origin at the top left and y growing downward: interface layout and
/// immediate-mode boxes use it, in canvas units or screen pixels as each member says.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inside or on the left/top edge; the right and bottom edges belong to the neighbour.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public Rect Inset(float d) => new(X + d, Y + d, Width - 2 * d, Height - 2 * d);
    public Rect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);

    /// <summary>The point at fractions (fx, fy) of the rectangle, (0, 0) being the top left.</summary>
    public Vector2 PointAt(Vector2 fraction) => new(X + Width * fraction.X, Y + Height * fraction.Y);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>Nine places in a box: text alignment, child alignment of layout groups.</summary>
public enum UiAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public static class UiAlignExtensions
{
    /// <summary>0, 0.5 or 1 across.</summary>
    public static float Horizontal(this UiAlign a) => ((int)a % 3) * 0.5f;
    /// <summary>0 (top), 0.5 or 1 (bottom) down.</summary>
    public static float Vertical(this UiAlign a) => ((int)a / 3) * 0.5f;
}

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public record struct UiPadding(float Left, float Top, float Right, float Bottom)
{
    public UiPadding(float all) : this(all, all, all, all) { }
    public static readonly UiPadding None = new(0);
}
