using Keepfall.Engine;

namespace Keepfall.CameraControls;

/// <summary>Spins its object about its own up axis at <see cref="speed"/> degrees per second of game time (negative sense).</summary>
public sealed class SimpleRotation : Behaviour
{
    public float speed;

    protected override void OnFrame() => Transform.Rotate(0, -speed * Time.Delta, 0);
}
