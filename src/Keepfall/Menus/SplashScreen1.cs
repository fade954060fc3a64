using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>Spins the loading mark 5 degrees a frame about its own z axis (per frame, not per second).</summary>
public sealed class SplashScreen1 : Behaviour
{
    public SceneObject? loadingspinner;

    protected override void OnFrame() => loadingspinner?.Transform.Rotate(Vector3.UnitZ, 5f);
}
