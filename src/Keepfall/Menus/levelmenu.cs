using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.UI;

namespace Keepfall.Menus;

/// <summary>
/// The battle's pause menu. The back key first closes the panel opened last (the pause menu itself among
/// them); with none open it pauses, and only while time runs, so the start and result panels keep it shut.
/// </summary>
public sealed class levelmenu : Behaviour
{
    public SceneObject? pausemenu;
    PanelStack? panels;

    protected override void OnStart()
    {
        panels = PanelStack.Of(Engine);
        if (pausemenu != null) panels.Register(pausemenu, gameContinue);
    }

    protected override void OnFrame()
    {
        if (panels?.TakesBackKey(Input) == true) return;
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
