namespace Keepfall.Menus;

/// <summary>The war-type select: three skirmish battlefields.</summary>
public sealed class warselect : TapScreen
{
    protected override void BeforeTaps()
    {
        if (!BackKeyHeld) return;
        playSfx(menuTapSfx);
        Engine.LoadScene("levelselect");
    }

    protected override void OnTapped(string name)
    {
        string? target = name switch
        {
            "MenuButton_01" => "MEYDAN",
            "MenuButton_02" => "MEYDAN1",
            "MenuButton_03" => "MEYDAN2",
            _ => null,
        };
        if (target == null) return;
        playSfx(menuTapSfx);
        StartRoutine(loadLevel(target));
    }
}
