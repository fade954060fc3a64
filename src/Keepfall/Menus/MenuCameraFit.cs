using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>
/// Keeps a menu's whole width in view on narrower screens: below the designed aspect the camera's vertical
/// field of view opens up until the designed horizontal view fits; at the designed aspect and wider it stays.
/// </summary>
public sealed class MenuCameraFit : Behaviour
{
    public float designFieldOfView = 50f;
    public float designAspect = 16f / 9f;
    Camera? _camera;

    protected override void OnCreate()
    {
        _camera = GetBehaviour<Camera>();
        Fit();
    }

    protected override void OnLateFrame() => Fit();

    void Fit()
    {
        if (_camera == null) return;
        float aspect = Engine.Screen.Aspect;
        float fov = designFieldOfView;
        if (aspect > 0 && aspect < designAspect)
        {
            float halfWidth = MathF.Tan(designFieldOfView * 0.5f * MathX.Deg2Rad) * designAspect;
            fov = 2f * MathF.Atan(halfWidth / aspect) * MathX.Rad2Deg;
        }
        _camera.FieldOfView = fov;
    }
}
