using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Makes its object (with the colliders on it and below it) a moving body: gravity and forces change its velocity
/// every physics step, and solid colliders stop it. A kinematic body is not moved by physics but still sets
/// off trigger entries as the game moves it.
/// </summary>
public sealed class PhysicsBody : Behaviour
{
    bool _kinematic;

    public float Mass = 1f;
    /// <summary>World units per second.</summary>
    public Vector3 Velocity;
    /// <summary>Spin about a world axis: the axis times degrees per second.</summary>
    public Vector3 AngularVelocity;
    public bool UseGravity = true;
    /// <summary>Share of the velocity lost per second (0 keeps it).</summary>
    public float Drag;
    /// <summary>Share of the speed into a surface given back on impact (0 dead stop, 1 full bounce).</summary>
    public float Bounciness = 0.2f;
    /// <summary>Share of the sliding speed lost at each step of contact.</summary>
    public float Friction = 0.3f;

    internal PhysicsWorld? World;
    internal int ListIndex = -1;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 PendingForce, PendingAcceleration;
    internal Vector3 StepStart, StepEnd;

    /// <summary>Not moved by physics: forces and gravity are ignored and it keeps where the game puts it.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (value) PendingForce = PendingAcceleration = Vector3.Zero;
        }
    }

    /// <summary>Adds a force; in the default mode it acts over the next physics step (velocity += force × step ÷ mass).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_kinematic || !float.IsFinite(force.X + force.Y + force.Z)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / EffectiveMass; break;
            default: Velocity += force; break;
        }
    }

    internal float EffectiveMass => Mass > 1e-6f && float.IsFinite(Mass) ? Mass : 1e-6f;

    protected override void OnShown() => Engine.Physics.Register(this);
    protected override void OnHidden() => Engine.Physics.Unregister(this);
    protected override void OnRemoved() => Engine.Physics.Unregister(this);
}
