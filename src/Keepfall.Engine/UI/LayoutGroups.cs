using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Arranges the shown children that have a <see cref="UiRect"/>, in child order, overriding their own
/// placement (their size still comes from their rectangle unless the group sets it).
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public UiPadding Padding;
    /// <summary>Where the block of children sits when it is smaller than the group.</summary>
    public UiAlign ChildAlignment = UiAlign.TopLeft;

    /// <summary>Writes each child's rectangle; <paramref name="natural"/> holds their own placement in the group.</summary>
    internal abstract void Arrange(Rect group, ReadOnlySpan<Rect> natural, Span<Rect> result);

    internal Rect Content(Rect r) =>
        new(r.X + Padding.Left, r.Y + Padding.Top, r.Width - Padding.Left - Padding.Right, r.Height - Padding.Top - Padding.Bottom);
}

/// <summary>Children side by side from the left.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    public float Spacing;
    /// <summary>Give every child the full content height.</summary>
    public bool ControlChildHeight;

    internal override void Arrange(Rect group, ReadOnlySpan<Rect> natural, Span<Rect> result)
    {
        Rect c = Content(group);
        float total = 0;
        foreach (Rect r in natural) total += r.Width;
        total += Spacing * Math.Max(0, natural.Length - 1);
        float x = c.X + (c.Width - total) * ChildAlignment.Horizontal();
        for (int i = 0; i < natural.Length; i++)
        {
            float h = ControlChildHeight ? c.Height : natural[i].Height;
            float y = c.Y + (c.Height - h) * ChildAlignment.Vertical();
            result[i] = new Rect(x, y, natural[i].Width, h);
            x += natural[i].Width + Spacing;
        }
    }
}

/// <summary>Children one below the other from the top.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public float Spacing;
    /// <summary>Give every child the full content width.</summary>
    public bool ControlChildWidth;

    internal override void Arrange(Rect group, ReadOnlySpan<Rect> natural, Span<Rect> result)
    {
        Rect c = Content(group);
        float total = 0;
        foreach (Rect r in natural) total += r.Height;
        total += Spacing * Math.Max(0, natural.Length - 1);
        float y = c.Y + (c.Height - total) * ChildAlignment.Vertical();
        for (int i = 0; i < natural.Length; i++)
        {
            float w = ControlChildWidth ? c.Width : natural[i].Width;
            float x = c.X + (c.Width - w) * ChildAlignment.Horizontal();
            result[i] = new Rect(x, y, w, natural[i].Height);
            y += natural[i].Height + Spacing;
        }
    }
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;

    /// <summary>Columns used for <paramref name="count"/> children in a group of this content width.</summary>
    public int Columns(int count, float contentWidth)
    {
        if (count <= 0) return 1;
        int n = Math.Max(1, ConstraintCount);
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => n,
            GridConstraint.FixedRowCount => Math.Max(1, (count + n - 1) / n),
            _ => Math.Max(1, (int)MathF.Floor((contentWidth + Spacing.X + 1e-3f) / Math.Max(1e-3f, CellSize.X + Spacing.X))),
        };
    }

    internal override void Arrange(Rect group, ReadOnlySpan<Rect> natural, Span<Rect> result)
    {
        Rect c = Content(group);
        int n = natural.Length;
        int cols = Math.Min(Columns(n, c.Width), Math.Max(1, n));
        int rows = (n + cols - 1) / cols;
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = c.X + (c.Width - blockW) * ChildAlignment.Horizontal();
        float y0 = c.Y + (c.Height - blockH) * ChildAlignment.Vertical();
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            result[i] = new Rect(x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
