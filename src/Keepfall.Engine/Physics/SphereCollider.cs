/*
 * Places a local centre and radius in the world as a zero-length capsule, so spheres share the
 * capsule geometry tests.
 */
using System.Numerics;

namespace Keepfall.Engine;

/// <summary>A sphere; under uneven scale it takes the largest scale factor.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override void ComputeShape(Transform t, out WorldShape shape)
    {
        Vector3 c = t.TransformPoint(_center);
        // Abs keeps a negative radius from inverting the bounds; radius 0.5 under scale (1, 3, 2)
        // gives 1.5.
        shape = WorldShape.Capsule(c, c, MathF.Abs(_radius) * MaxAbs(t.LossyScale));
    }
}
