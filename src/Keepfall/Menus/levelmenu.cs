using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>
/// The battle's pause menu. The back key pauses only while time runs, so the start panel, the result panels
/// and an open settings menu (all of which freeze time) keep it shut.
/// </summary>
public sealed class levelmenu : Behaviour
{
    public SceneObject? pausemenu;

    protected override void OnFrame()
    {
        if (Time.Scale == 0 || !Input.GetKeyDown(Key.Escape)) return;
        Time.Scale = 0;
        pausemenu?.SetActive(true);
    }

    public void gameContinue()
    {
        Time.Scale = 1;
        pausemenu?.SetActive(false);
    }

    public void home() => Engine.LoadScene(Names.Scenes.Menu);

    public void replay() => Engine.LoadScene(Engine.ActiveSceneIndex);

    /// <summary>The player picks the next level there; this does not start it.</summary>
    public void nextlevel() => Engine.LoadScene(Names.Scenes.LevelSelect);
}
