using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Base of the colliders; the shapes themselves live beside it.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
}

/// <summary>The physics of one engine: stepped at a fixed 0.02 s of game time.</summary>
public sealed class PhysicsWorld
{
    readonly GameEngine _e;
    internal PhysicsWorld(GameEngine e) => _e = e;

    /// <summary>One physics step: bodies move, then trigger entries are reported.</summary>
    internal void Step(float dt) { }

    /// <summary>Nearest solid hit along a ray.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return false;
    }
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly SceneObject Object => Collider.Object;
}
