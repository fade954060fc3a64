using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.CameraControls;

/// <summary>
/// Keeps its object inside the battlefield: x between the markers X1 and X2, z between Z1 and Z2, read every
/// frame so that moving a marker moves the border. The height is never changed.
/// </summary>
public sealed class CameraBorderRestrict : Behaviour
{
    public SceneObject? X1;
    public SceneObject? X2;
    public SceneObject? Z1;
    public SceneObject? Z2;

    // Late in the frame, after every mover (keys, touch buttons, the stick), so that no frame is drawn outside.
    protected override void OnLateFrame() => Clamp();

    /// <summary>The four steps in order, each on the position the step before left; a missing marker skips its step.</summary>
    public void Clamp()
    {
        Transform t = Transform;
        Vector3 p = t.Position;
        if (X1 != null && p.X <= X1.Transform.Position.X) t.Position = p = new Vector3(X1.Transform.Position.X, p.Y, p.Z);
        if (X2 != null && p.X >= X2.Transform.Position.X) t.Position = p = new Vector3(X2.Transform.Position.X, p.Y, p.Z);
        if (Z1 != null && p.Z <= Z1.Transform.Position.Z) t.Position = p = new Vector3(p.X, p.Y, Z1.Transform.Position.Z);
        if (Z2 != null && p.Z >= Z2.Transform.Position.Z) t.Position = new Vector3(p.X, p.Y, Z2.Transform.Position.Z);
    }
}
