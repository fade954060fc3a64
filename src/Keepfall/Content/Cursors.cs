using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>The battle's pointer images: a gold-edged arrow, and a crosshair while selecting soldiers.</summary>
public static class Cursors
{
    static readonly Color Edge = Color.FromHex("#2B1D0E"), Fill = Color.FromHex("#F4EBD9"), Gold = Color.FromHex("#E8C15A");

    public static Picture Pointer { get; } = Picture.Create("cursor", 24, 24, (x, y) =>
    {
        // an arrow with its tip at the top left corner (the hot spot)
        if (y > 20 || x > y) return Color.Clear;
        if (y > 14 && x > 20 - y + 8) return Color.Clear;
        bool edge = x == 0 || x == y || y == 20 || (y > 14 && x == 20 - y + 8);
        return edge ? Edge : x < 3 && y > 2 ? Gold : Fill;
    });

    public static Picture Select { get; } = Picture.Create("cursor select", 24, 24, (x, y) =>
    {
        // a square bracket from the top left corner, where selection rectangles start
        bool frame = (x < 3 && y < 16) || (y < 3 && x < 16);
        bool inner = (x == 1 && y < 15) || (y == 1 && x < 15);
        if (!frame) return (x - 12) * (x - 12) + (y - 12) * (y - 12) <= 4 ? Gold : Color.Clear;
        return inner ? Gold : Edge;
    });
}
