using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>Keeps both castles in view on narrower screens: the camera widens its vertical angle so the horizontal one holds.</summary>
public sealed class KeepHorizontalView : Behaviour
{
    /// <summary>The vertical field of view on a 16:9 screen, in degrees.</summary>
    public float wideFieldOfView = 52;

    Camera? _camera;

    protected override void OnStart() => _camera = GetBehaviour<Camera>();

    protected override void OnLateFrame()
    {
        if (_camera == null) return;
        float half = wideFieldOfView * 0.5f * MathX.Deg2Rad;
        float horizontal = MathF.Atan(MathF.Tan(half) * 16f / 9f);
        float aspect = MathF.Max(_camera.Aspect, 0.1f);
        float vertical = 2 * MathF.Atan(MathF.Tan(horizontal) / aspect) * MathX.Rad2Deg;
        _camera.FieldOfView = Math.Clamp(MathF.Max(vertical, wideFieldOfView), 10, 100);
    }
}
