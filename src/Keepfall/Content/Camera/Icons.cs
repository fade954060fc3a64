using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;

namespace Keepfall.Content;

/// <summary>
/// Pictures of the camera and touch buttons, drawn from distance functions so that edges stay smooth: a
/// parchment badge with a dark border and a dark glyph, which a button's tint can colour.
/// </summary>
public static class Icons
{
    const int Size = 96;
    static readonly Color Ink = Palette.TextOnParchment, Face = Color.FromHex("#F2E6C9"), Border = Palette.ParchmentBorder;

    delegate float Shape(Vector2 p);

    // ---- distance functions (pixels; negative inside)

    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(1e-6f, ba.LengthSquared()), 0, 1);
        return Vector2.Distance(pa, ba * h) - r;
    }

    static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0)
    {
        Vector2 d = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - round;
    }

    /// <summary>A convex polygon, corners in order.</summary>
    static float Polygon(Vector2 p, params Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    static Vector2 Turn(Vector2 p, Vector2 about, float degrees)
    {
        float a = degrees * MathX.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        Vector2 d = p - about;
        return about + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    static float Coverage(float d) => Math.Clamp(0.5f - d, 0, 1);

    /// <summary>A badge: rounded face with a border, the glyph in ink on it.</summary>
    static Picture Badge(string name, Shape glyph, bool round = false) => Picture.Create(name, Size, Size, (x, y) =>
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var c = new Vector2(Size / 2f);
        float outer = round ? Circle(p, c, Size / 2f - 2) : Box(p, c, new Vector2(Size / 2f - 2), 16);
        float inner = outer + 5;
        float g = glyph(p);
        Color col = Color.Lerp(Border, Face, Coverage(inner));
        col = Color.Lerp(col, Ink, Coverage(g));
        return col.WithAlpha(Coverage(outer));
    });

    /// <summary>A glyph alone, light with a dark rim, for buttons that already have a face.</summary>
    static Picture Glyph(string name, Shape glyph) => Picture.Create(name, Size, Size, (x, y) =>
    {
        float g = glyph(new Vector2(x + 0.5f, y + 0.5f));
        return Color.Lerp(Ink, Face, Coverage(g + 2.5f)).WithAlpha(Coverage(g - 2.5f));
    });

    static readonly Vector2 C = new(Size / 2f);

    static float ArrowUp(Vector2 p) => MathF.Min(
        Polygon(p, new(48, 16), new(74, 46), new(22, 46)),
        Segment(p, new(48, 44), new(48, 78), 7));

    /// <summary>Pan arrows; the picture points up, right, down or left.</summary>
    public static Picture Arrow(string direction)
    {
        float angle = direction switch { "right" => 90, "down" => 180, "left" => 270, _ => 0 };
        return Badge("arrow " + direction, p => ArrowUp(Turn(p, C, -angle)), round: true);
    }

    /// <summary>Deploy: a banner planted on its pole.</summary>
    public static Picture Deploy { get; } = Badge("deploy", p => MathF.Min(MathF.Min(
        Segment(p, new(34, 18), new(34, 80), 4.5f),
        Polygon(p, new(37, 20), new(74, 31), new(37, 44))),
        Box(p, new(34, 80), new(14, 4), 2)));

    /// <summary>Taps send the selected soldiers: an arrow into a ring on the ground.</summary>
    public static Picture MoveUnits { get; } = Badge("move units", p => MathF.Min(
        MathF.Abs(Circle(p, new(62, 64), 15)) - 4,
        MathF.Min(Segment(p, new(22, 24), new(50, 52), 5), Polygon(p, new(60, 62), new(38, 54), new(52, 40)))));

    /// <summary>Taps select soldiers: the corners of a box around a figure.</summary>
    public static Picture SelectUnits { get; } = Badge("select units", p =>
    {
        float corners = float.MaxValue;
        foreach (var (cx, cy, dx, dy) in new[] { (20f, 20f, 1f, 1f), (76f, 20f, -1f, 1f), (20f, 76f, 1f, -1f), (76f, 76f, -1f, -1f) })
        {
            corners = MathF.Min(corners, Segment(p, new(cx, cy), new(cx + 16 * dx, cy), 3.5f));
            corners = MathF.Min(corners, Segment(p, new(cx, cy), new(cx, cy + 16 * dy), 3.5f));
        }
        float figure = MathF.Min(Circle(p, new(48, 38), 8), Box(p, new(48, 60), new(10, 12), 5));
        return MathF.Min(corners, figure);
    });

    /// <summary>A quarter turn: three quarters of a ring with an arrow head.</summary>
    public static Picture Rotate { get; } = Glyph("rotate", p =>
    {
        Vector2 d = p - C;
        float ang = MathF.Atan2(d.Y, d.X) * MathX.Rad2Deg;
        float ring = MathF.Abs(d.Length() - 26) - 5;
        // open between -90 and 0 degrees (the upper right), where the head sits
        if (ang is > -90 and < -10) ring = MathF.Max(ring, 8);
        float head = Polygon(p, new(62, 8), new(80, 28), new(56, 34));
        return MathF.Min(ring, head);
    });

    /// <summary>A cog.</summary>
    public static Picture Gear { get; } = Glyph("gear", p =>
    {
        float body = Circle(p, C, 24);
        for (int i = 0; i < 8; i++)
            body = MathF.Min(body, Box(Turn(p, C, i * 45), C + new Vector2(0, -28), new Vector2(6, 9), 2));
        return MathF.Max(body, -Circle(p, C, 10));
    });
}
