using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>The quit screen: quit at once, back to the main menu, or the game's page. The back key stays a while.</summary>
public sealed class quitmenu : TapScreen
{
    // A fresh press only: the one that brought the player here must never bounce them straight back.
    protected override void AfterTaps()
    {
        if (Input.GetKeyDown(Key.Escape)) StartRoutine(quitLevel(Names.Scenes.Menu));
    }

    protected override void OnTapped(string name)
    {
        switch (name)
        {
            case "MenuButton_01": Engine.Quit(); break;
            case "MenuButton_02": StartRoutine(loadLevel(Names.Scenes.Menu)); break;
            case "MenuButton_03": OpenAddress(MenuLinks.Of(Engine).GamePage); break;
        }
    }
}
