using System.Numerics;
using Keepfall.Campaign;
using Keepfall.Engine;

namespace Keepfall.CameraControls;

/// <summary>
/// The rotate button's quarter turn of the main camera, and the "camera" key that tells the on-screen stick
/// which way round the view is: 1 when the scene starts, flipped by every turn.
/// </summary>
public sealed class camrotate : Behaviour
{
    protected override void OnStart() => Engine.Preferences.SetInt(PrefKeys.Camera, 1);

    public void camrotation()
    {
        Camera? cam = Camera.Main(Engine);
        if (cam != null) QuarterTurn(cam.Transform, Engine.RenderSettings.GroundHeight);
        PreferenceStore p = Engine.Preferences;
        p.SetInt(PrefKeys.Camera, p.GetInt(PrefKeys.Camera) == 1 ? 0 : 1);
    }

    /// <summary>
    /// A quarter turn to the right about the vertical, which for a level camera is its own y axis. A camera
    /// looking down keeps its tilt instead of rolling onto its side, and turns about the ground point in the
    /// middle of its view, so that the battlefield it looked at stays in the picture.
    /// </summary>
    internal static void QuarterTurn(Transform t, float groundHeight)
    {
        Vector3 f = t.Forward, p = t.Position;
        if (f.Y < -0.05f && p.Y > groundHeight) t.RotateAround(p + f * ((p.Y - groundHeight) / -f.Y), Vector3.UnitY, 90);
        else t.Rotation = Quaternion.Normalize(MathX.AngleAxis(90, Vector3.UnitY) * t.Rotation);
    }
}
