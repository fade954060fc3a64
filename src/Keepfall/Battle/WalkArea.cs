using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>The box of the battlefield in which soldiers with nothing to do wander.</summary>
public sealed class WalkArea : Behaviour
{
    /// <summary>World position of the box's centre.</summary>
    public Vector3 center;
    /// <summary>Size of the box along x, y and z.</summary>
    public Vector3 area;
}
