/*
 * Stores the tapped flag as a preference, which flagActivate and flagActivate1 read when they
 * start, then moves on through TapScreen's delayed scene change.
 */
using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>The flag select: crescent (0) or crest (1), then the level select.</summary>
public sealed class flagselect : TapScreen
{
    /// <summary>
    /// Leaves at once, without the fade request and wait that quitLevel has.
    /// </summary>
    protected override void BeforeTaps()
    {
        if (!BackKeyHeld) return;
        playSfx(menuTapSfx);
        Engine.LoadScene(Names.Scenes.Menu);
    }

    protected override void OnTapped(string name)
    {
        switch (name)
        {
            case "MenuButton_01": crescent(); break;
            case "MenuButton_02": crest(); break;
        }
    }

    public void crescent() => Choose(0);
    public void crest() => Choose(1);

    void Choose(int flag)
    {
        playSfx(menuTapSfx);
        // Saved before the scene change begins, so the choice is in place when the next scene
        // loads.
        Engine.Preferences.SetInt(PrefKeys.UserFlag, flag);
        StartRoutine(loadLevel(Names.Scenes.LevelSelect));
    }
}
