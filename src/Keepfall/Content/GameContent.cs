using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>Registers the game's scenes and templates with an engine.</summary>
public static class GameContent
{
    /// <summary>Every scene and template of the game.</summary>
    public static void Register(GameEngine engine)
    {
        Menus.MenuContent.Register(engine); // first: the splash is build index 0
        RegisterBattle(engine);
        Online.OnlineContent.Register(engine);
    }

    /// <summary>The battle scene "scene1" and the templates it uses, alone (tests, tools, a battle-only run).</summary>
    public static void RegisterBattle(GameEngine engine)
    {
        RegisterBattleTemplates(engine.Templates);
        if (engine.Scenes.Get(BattleScene.Name) == null) engine.Scenes.Add(BattleScene.Name, BattleScene.Build);
    }

    public static void RegisterBattleTemplates(TemplateRegistry t)
    {
        CastleContent.Register(t);
        SoldierContent.Register(t);
    }
}
