/*
 * Sends a tapped board to its battlefield through the inherited loadLevel routine, while the back
 * key loads the level select directly, without that routine.
 */
using Keepfall.Content;


namespace Keepfall.Menus;

/// <summary>The war-type select: three skirmish battlefields.</summary>
public sealed class warselect : TapScreen
{
    protected override void BeforeTaps()
    {
        if (!BackKeyHeld) return;
        playSfx(menuTapSfx);
        Engine.LoadScene(Names.Scenes.LevelSelect);
    }

    protected override void OnTapped(string name)
    {
        // An unknown name gives null and is dropped before any sound or routine starts.
        string? target = name switch
        {
            "MenuButton_01" => Names.Scenes.MeadowField,
            "MenuButton_02" => Names.Scenes.AutumnField,
            "MenuButton_03" => Names.Scenes.WinterField,
            _ => null,
        };
        if (target == null) return;
        playSfx(menuTapSfx);
        StartRoutine(loadLevel(target));
    }
}
