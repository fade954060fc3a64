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
        if (cam != null) QuarterTurn(cam.Transform);
        PreferenceStore p = Engine.Preferences;
        p.SetInt(PrefKeys.Camera, p.GetInt(PrefKeys.Camera) == 1 ? 0 : 1);
    }

    /// <summary>
    /// A quarter turn to the right about the vertical through the camera. For a level camera that is its own
    /// y axis; a camera looking down keeps its tilt instead of rolling onto its side.
    /// </summary>
    internal static void QuarterTurn(Transform t) =>
        t.Rotation = Quaternion.Normalize(MathX.AngleAxis(90, Vector3.UnitY) * t.Rotation);
}
