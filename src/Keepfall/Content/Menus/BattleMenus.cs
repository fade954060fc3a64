using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Menus;

namespace Keepfall.Content.Menus;

public static partial class MenuContent
{
    public const string PausePanelName = "Pause menu";

    /// <summary>
    /// The battle's pause menu: a hidden panel on <paramref name="canvas"/> (call it after the rest of the HUD so
    /// that it draws on top) and the <see cref="levelmenu"/> that opens it with the back key.
    /// </summary>
    public static levelmenu AddPauseMenu(GameEngine e, SceneObject canvas)
    {
        SceneObject root = e.CreateObject(PausePanelName, canvas);
        root.AddBehaviour<UiRect>().Stretch();
        UiKit.AddImage(root, null, Color.FromHex("#1E150C").WithAlpha(0.55f));

        SceneObject panel = UiKit.Panel(e, "Pause panel", root, UiAnchor.Center, Vector2.Zero, new Vector2(400, 420));
        UiKit.Text(e, "Pause title", panel, "Paused", 44, UiAlign.Center, Palette.TextOnParchment, serif: true,
                   anchor: UiAnchor.Top, position: new Vector2(0, 26), box: new Vector2(340, 56));

        SceneObject pauser = e.CreateObject("Pause");
        var menu = pauser.AddBehaviour<levelmenu>();
        menu.pausemenu = root;
        (string Name, string Caption, Action Act)[] buttons =
        {
            ("Pause continue", "Continue", menu.gameContinue),
            ("Pause restart", "Restart Battle", menu.replay),
            ("Pause level select", "Level Select", menu.nextlevel),
            ("Pause home", "Main Menu", menu.home),
        };
        for (int i = 0; i < buttons.Length; i++)
            UiKit.TextButton(e, buttons[i].Name, panel, buttons[i].Caption, UiAnchor.Top, new Vector2(0, 112 + 70 * i),
                             new Vector2(280, 56), buttons[i].Act, 22);
        root.SetActive(false);
        return menu;
    }

    /// <summary>
    /// What a battle scene needs from the menus, in one call after its HUD is built: the pause menu on its canvas
    /// and the two flags, each pole at the given point with its cloth blowing towards the other.
    /// </summary>
    public static void AddBattleMenus(GameEngine e, SceneObject canvas, Vector3 playerFlag, Vector3 enemyFlag)
    {
        AddPauseMenu(e, canvas);
        Vector3 d = enemyFlag - playerFlag;
        float yaw = MathF.Atan2(-d.Z, d.X) * MathX.Rad2Deg;
        AddFlags(e, playerFlag, yaw, enemyFlag, yaw + 180);
    }

    public const string CrescentFlagPlayer = "Crescent flag (player)";
    public const string CrestFlagPlayer = "Crest flag (player)";
    public const string CrescentFlagEnemy = "Crescent flag (enemy)";
    public const string CrestFlagEnemy = "Crest flag (enemy)";

    /// <summary>
    /// The four flags of a battle and the <see cref="flagActivate"/> that shows the chosen pair: the player's
    /// over <paramref name="playerFlag"/>, the enemy's over <paramref name="enemyFlag"/>. They start as a fresh
    /// store shows them (crescent for the player), so a stored value other than 0 or 1 leaves a sensible pair.
    /// </summary>
    public static flagActivate AddFlags(GameEngine e, Vector3 playerFlag, float playerYaw, Vector3 enemyFlag, float enemyYaw, float scale = 1.5f)
    {
        SceneObject Flag(string name, MenuKit.Emblem emblem, bool player, Vector3 at, float yaw, bool shown)
        {
            SceneObject o = MenuKit.Prop(e, name, MenuKit.Flag(emblem, player), at, yaw, scale, shadow: true);
            o.SetActive(shown);
            return o;
        }
        SceneObject holder = e.CreateObject("Flags");
        var f = holder.AddBehaviour<flagActivate>();
        f.crescentFlagPlayer = Flag(CrescentFlagPlayer, MenuKit.Emblem.Crescent, true, playerFlag, playerYaw, true);
        f.crestFlagPlayer = Flag(CrestFlagPlayer, MenuKit.Emblem.Crest, true, playerFlag, playerYaw, false);
        f.crescentFlag = Flag(CrescentFlagEnemy, MenuKit.Emblem.Crescent, false, enemyFlag, enemyYaw, false);
        f.crestFlag = Flag(CrestFlagEnemy, MenuKit.Emblem.Crest, false, enemyFlag, enemyYaw, true);
        return f;
    }
}
