using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>Turns its object steadily about one of its own axes (windmill sails), in game time.</summary>
public sealed class Turning : Behaviour
{
    /// <summary>Degrees per second about <see cref="axis"/>.</summary>
    public float degreesPerSecond = 30f;
    public Vector3 axis = Vector3.UnitZ;

    protected override void OnFrame()
    {
        if (Time.Delta <= 0 || axis == Vector3.Zero) return;
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation *
            Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degreesPerSecond * Time.Delta * MathX.Deg2Rad));
    }
}
