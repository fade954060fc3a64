using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.CameraControls;

/// <summary>
/// Moves its object by the on-screen stick in one of four directions at a time: of forward, back, right and
/// left, the one whose dot product with the stick is smallest (the first in that order on a tie), taken into
/// the main camera's frame and laid flat, at 30 units per second. A push below 0.1 (squared) does nothing.
/// </summary>
public sealed class FourWayController : Behaviour
{
    public readonly Vector3[] directionalVectors =
    {
        new(0, 0, 1),
        new(0, 0, -1),
        new(1, 0, 0),
        new(-1, 0, 0),
    };

    Transform? _mainCameraTransform;

    public const float Speed = 30f;
    public const float Threshold = 0.1f;

    protected override void OnCreate() => _mainCameraTransform = Camera.Main(Engine)?.Transform;

    protected override void OnFrame()
    {
        var m = new Vector3(Input.GetAxis(TouchStick.HorizontalAxis), 0, Input.GetAxis(TouchStick.VerticalAxis));
        if (m.X * m.X + m.Z * m.Z < Threshold) return;
        Vector3 pick = Pick(m);
        Vector3 local = _mainCameraTransform is { Object.IsDestroyed: false } cam ? cam.InverseTransformDirection(pick) : pick;
        local.Y = 0;
        if (local.LengthSquared() < 1e-12f) return;
        Transform.Position += Vector3.Normalize(local) * (Time.Delta * Speed);
    }

    /// <summary>The direction with the smallest dot product with <paramref name="m"/>; a later one wins only when strictly smaller.</summary>
    public Vector3 Pick(Vector3 m)
    {
        Vector3 best = directionalVectors[0];
        float bestDot = Vector3.Dot(best, m);
        for (int i = 1; i < directionalVectors.Length; i++)
        {
            float d = Vector3.Dot(directionalVectors[i], m);
            if (d < bestDot)
            {
                bestDot = d;
                best = directionalVectors[i];
            }
        }
        return best;
    }

    /// <summary>A quarter turn of the main camera, like the rotate button's but leaving the "camera" key alone.</summary>
    public void camrotation()
    {
        Camera? cam = Camera.Main(Engine);
        if (cam != null) camrotate.QuarterTurn(cam.Transform, Engine.RenderSettings.GroundHeight);
    }
}
