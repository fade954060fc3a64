using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Unit normal of the surface at the point, facing the ray.</summary>
    public Vector3 Normal;
    public float Distance;
    public readonly SceneObject Object => Collider.Object;
    public readonly Transform Transform => Collider.Object.Transform;
    public readonly PhysicsBody? Body => Collider.AttachedBody;
}
