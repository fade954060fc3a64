using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Walks its object over the walkable grid to a destination: plans around obstacles, keeps the object on the
/// ground, turns it toward its movement, slows to a stop within <see cref="StoppingDistance"/> and keeps apart
/// from neighbouring agents. A stopped agent stands but keeps its destination; a disabled one no longer moves
/// its object. Setting the destination every frame is cheap: the agent plans again only when it moved more than
/// <see cref="RepathDistance"/> (or the way got blocked), and otherwise just moves the path's end.
/// </summary>
public sealed class PathAgent : Behaviour
{
    Vector3 _destination;
    bool _hasDestination, _stopped;

    /// <summary>Top speed, world units per second.</summary>
    public float Speed = 3.5f;
    /// <summary>Speed gained or lost per second.</summary>
    public float Acceleration = 8f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>The agent stops this far from its destination (measured along the ground).</summary>
    public float StoppingDistance;
    /// <summary>Space the agent takes among its neighbours.</summary>
    public float Radius = 0.5f;
    /// <summary>Height of the object's origin above the ground.</summary>
    public float BaseOffset;
    public bool UpdateRotation = true;
    /// <summary>How far the destination must move before the agent plans again.</summary>
    public float RepathDistance = 0.3f;

    internal NavigationWorld? World;
    internal int Index = -1;
    internal readonly List<Vector3> Corners = new();
    internal int CornerIndex;
    internal bool NeedsPlan, Queued, Unreachable;
    internal Vector3 PlannedFor, PendingGoal;
    internal int PlannedVersion = int.MinValue, StartCell = -1, GoalCell = -1;

    /// <summary>Current walking velocity (world units per second, along the ground).</summary>
    public Vector3 Velocity { get; internal set; }

    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    public bool HasDestination => _hasDestination;

    /// <summary>Sets where to walk; false (and nothing changes) for a point that is not a number.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        _destination = target;
        if (!_hasDestination)
        {
            _hasDestination = true;
            NeedsPlan = true;
            return true;
        }
        float dx = target.X - PlannedFor.X, dz = target.Z - PlannedFor.Z;
        if (dx * dx + dz * dz > RepathDistance * RepathDistance) NeedsPlan = true;
        else World?.TrackGoal(this);
        return true;
    }

    /// <summary>Forgets the destination and the path; the agent comes to a stop.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        NeedsPlan = false;
        Corners.Clear();
        CornerIndex = 0;
    }

    /// <summary>Stands still (keeping destination and path) while set.</summary>
    public bool IsStopped
    {
        get => _stopped;
        set
        {
            _stopped = value;
            if (value) Velocity = Vector3.Zero;
        }
    }

    /// <summary>A path is known (possibly a straight line).</summary>
    public bool HasPath => _hasDestination && Corners.Count > 0;

    /// <summary>The destination is set but its path is still being worked out.</summary>
    public bool PathPending => _hasDestination && (NeedsPlan || Queued);

    /// <summary>The destination cannot be reached from here (no ground or walled off).</summary>
    public bool IsUnreachable => _hasDestination && Unreachable && !PathPending;

    /// <summary>Distance left along the path; 0 without a destination, infinity while no path is known.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasDestination) return 0;
            if (Corners.Count == 0) return float.PositiveInfinity;
            return RemainingFrom(Transform.Position);
        }
    }

    /// <summary>The corner the agent walks toward now.</summary>
    public Vector3 SteeringTarget => Corners.Count > 0 ? Corners[Math.Min(CornerIndex, Corners.Count - 1)] : Transform.Position;

    /// <summary>The path's corners, the last being the (reachable) destination.</summary>
    public IReadOnlyList<Vector3> Path => Corners;

    internal float RemainingFrom(Vector3 p)
    {
        int i = Math.Min(CornerIndex, Corners.Count - 1);
        float sum = Flat(Corners[i] - p);
        for (int k = i + 1; k < Corners.Count; k++) sum += Flat(Corners[k] - Corners[k - 1]);
        return sum;
    }

    static float Flat(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    /// <summary>Puts the agent at a point (on the ground) at once, at rest; a destination is planned again from there.</summary>
    public void Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z)) return;
        NavGrid? g = Navigation.For(Engine).Grid;
        if (g != null)
        {
            float h = g.HeightAt(position);
            if (float.IsFinite(h)) position.Y = h + BaseOffset;
        }
        Transform.Position = position;
        Velocity = Vector3.Zero;
        if (_hasDestination) NeedsPlan = true;
    }

    protected override void OnShown() => Navigation.For(Engine).Register(this);
    protected override void OnHidden() => Navigation.For(Engine).Unregister(this);
    protected override void OnRemoved() => Navigation.For(Engine).Unregister(this);
    protected override void OnFrame() => World?.FrameStep();
}
