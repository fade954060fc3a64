/*
 * Maps the two boards of the mode select to their scenes; TapScreen finds the tapped board and
 * runs the scene change.
 */
using Keepfall.Content;

namespace Keepfall.Menus;

/// <summary>The mode select: online (the connect screen) or offline (the campaign).</summary>
public sealed class ONOFFSELECT : TapScreen
{
    /// <summary>
    /// Applies to loadLevel only; the back key goes through quitLevel, which waits its own half
    /// second.
    /// </summary>
    protected override float Delay => 2.5f;

    protected override void OnTapped(string name)
    {
        switch (name)
        {
            case "MenuButton_01":
                playSfx(menuTapSfx);
                StartRoutine(loadLevel(Names.Scenes.OnlineConnect));
                break;
            case "MenuButton_02":
                StartRoutine(loadLevel(Names.Scenes.LevelSelect));
                break;
        }
    }

    /// <summary>
    /// Reached only when no tap in this frame has begun a scene change.
    /// </summary>
    protected override void AfterTaps()
    {
        if (BackKeyHeld) StartRoutine(quitLevel(Names.Scenes.Menu));
    }
}
