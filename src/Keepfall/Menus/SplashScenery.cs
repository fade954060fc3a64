using System.Collections;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>
/// Builds the rest of the splash one frame after the splash starts, once its first frame (the title) has been
/// drawn: the first frame of a run comes sooner, and the player watches the title while the scenery is made.
/// </summary>
public sealed class SplashScenery : Behaviour
{
    public Action? build;

    protected override void OnStart() => StartRoutine(buildLater());

    IEnumerator buildLater()
    {
        yield return Wait.Frame;
        Action? b = build;
        build = null;
        b?.Invoke();
    }
}
