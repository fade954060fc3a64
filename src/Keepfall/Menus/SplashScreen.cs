using System.Collections;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>The first screen of a run: after 3 s of game time the main menu.</summary>
public sealed class SplashScreen : Behaviour
{
    public const float Seconds = 3f;

    protected override void OnStart() => StartRoutine(loadMenu());

    IEnumerator loadMenu()
    {
        yield return Wait.Seconds(Seconds);
        Engine.LoadScene(Names.Scenes.Menu);
    }
}
