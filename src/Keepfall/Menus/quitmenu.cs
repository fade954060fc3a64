using Keepfall.Content;


namespace Keepfall.Menus;

/// <summary>The quit screen: quit at once, back to the main menu, or the game's page. It ignores the back key.</summary>
public sealed class quitmenu : TapScreen
{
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
