using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Base of the colliders: a shape on a scene object that follows the object's world placement (rotation and
/// scale included). Only colliders of shown objects, while enabled, take part in the physics.
/// </summary>
public abstract class Collider : Behaviour
{
    bool _isTrigger, _isObstacle;

    /// <summary>A trigger volume: nothing stops at it and ray casts pass through; entries are reported instead.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Path-finding agents walk around it (castle parts, large scenery).</summary>
    public bool IsObstacle
    {
        get => _isObstacle;
        set { if (_isObstacle != value) { _isObstacle = value; ShapeChanged(); } }
    }

    // Working state of the world this collider is registered in.
    internal PhysicsWorld? World;
    internal int Id;
    internal int ListIndex = -1;
    internal WorldShape Shape;
    internal int SeenVersion = int.MinValue;
    internal bool ShapeDirty = true;
    internal SceneObject? SeenParent;
    internal PhysicsBody? Body;
    internal int BodyIndex = -1;
    internal Vector3 PrevCenter;
    internal int Stamp;
    // grid membership
    internal bool InGrid, InBig, GridIsTrigger;
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal Bounds GridBounds;
    // what the walkable grid saw of it
    internal Bounds NavBounds;
    internal bool NavKnown, NavGround;

    /// <summary>World-space box around the shape, as of the last physics sync.</summary>
    public Bounds Bounds => Current.Bounds;

    /// <summary>The physics body this collider moves with (on its object or an ancestor), if any.</summary>
    public PhysicsBody? AttachedBody => World != null ? Body : Object.GetBehaviourInParent<PhysicsBody>();

    /// <summary>Registered: shown, enabled and part of the physics.</summary>
    public bool IsRegistered => World != null;

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Geometry.ClosestPoint(Current, point);

    /// <summary>A ray against this collider alone (triggers included).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        Vector3 d = ray.Direction;
        float len = d.Length();
        if (!(len > 1e-9f) || !(maxDistance >= 0)) return false;
        d /= len;
        if (!Geometry.Ray(Current, ray.Origin, d, maxDistance, 0, false, out float t, out Vector3 n)) return false;
        hit = new RaycastHit { Collider = this, Point = ray.Origin + d * t, Normal = n, Distance = t };
        return true;
    }

    /// <summary>The world shape, brought up to date when read outside the world's sync.</summary>
    internal WorldShape Current
    {
        get
        {
            if (World != null) World.EnsureSynced();
            else ComputeShape(Object.Transform, out Shape);
            return Shape;
        }
    }

    /// <summary>Places the shape in the world from the object's placement.</summary>
    internal abstract void ComputeShape(Transform t, out WorldShape shape);

    /// <summary>Shape settings changed: the next sync re-places it.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        World?.MarkStructureChanged();
    }

    protected override void OnShown() => Engine.Physics.Register(this);
    protected override void OnHidden() => Engine.Physics.Unregister(this);
    protected override void OnRemoved() => Engine.Physics.Unregister(this);

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
