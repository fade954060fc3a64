using System.Collections;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>Only the back key: placed in scenes that need nothing else to return to the main menu.</summary>
public sealed class BACKTOMENU : Behaviour
{
    public AudioClip? menuTapSfx;

    protected override void OnFrame()
    {
        if (Input.GetKey(Key.Escape)) StartRoutine(quitLevel(Names.Scenes.Menu));
    }

    public IEnumerator quitLevel(string levelName) => TapPicking.QuitLevel(this, menuTapSfx, levelName);
}
