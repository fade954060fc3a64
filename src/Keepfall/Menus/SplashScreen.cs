using System.Collections;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>The first screen of a run: after 3 s of game time on screen the main menu.</summary>
public sealed class SplashScreen : Behaviour
{
    public const float Seconds = 3f;

    protected override void OnStart() => StartRoutine(loadMenu());

    IEnumerator loadMenu()
    {
        // The first step runs before the splash is drawn: its seconds count from the frame after, once it is on screen.
        yield return Wait.Frame;
        yield return Wait.Seconds(Seconds);
        Engine.LoadScene(Names.Scenes.Menu);
    }
}
