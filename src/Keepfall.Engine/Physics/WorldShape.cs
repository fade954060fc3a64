using System.Numerics;

namespace Keepfall.Engine;

internal enum ShapeKind : byte { Capsule, Box }

/// <summary>
/// A collider's shape placed in the world. Spheres and capsules are one kind, a segment swept by a radius
/// (a sphere's segment has no length); boxes are oriented boxes.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    // capsule: the segment and radius
    public Vector3 A, B;
    public float Radius;
    // box: unit axes and half extents
    public Vector3 AxisX, AxisY, AxisZ, Half;
    public Bounds Bounds;

    /// <summary>Radius of the thickest sphere that fits inside: the width a swept test can rely on.</summary>
    public readonly float InnerRadius => Kind == ShapeKind.Capsule ? Radius : MathF.Min(Half.X, MathF.Min(Half.Y, Half.Z));

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var s = new WorldShape { Kind = ShapeKind.Capsule, A = a, B = b, Radius = radius, Center = (a + b) * 0.5f };
        var r = new Vector3(radius);
        s.Bounds = new Bounds(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
        return s;
    }

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = Vector3.Abs(half),
        };
        Vector3 e = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Bounds = new Bounds(center - e, center + e);
        return s;
    }

    public void Translate(Vector3 d)
    {
        Center += d;
        A += d;
        B += d;
        Bounds = new Bounds(Bounds.Min + d, Bounds.Max + d);
    }

    public readonly Vector3 ToLocal(Vector3 world)
    {
        Vector3 r = world - Center;
        return new Vector3(Vector3.Dot(r, AxisX), Vector3.Dot(r, AxisY), Vector3.Dot(r, AxisZ));
    }

    public readonly Vector3 LocalDir(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    public readonly Vector3 ToWorldDir(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;
}
