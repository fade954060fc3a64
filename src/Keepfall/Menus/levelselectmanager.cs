using System.Collections;
using System.Globalization;
using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>The campaign level select: 24 level boards and the way to online play.</summary>
public sealed class levelselectmanager : TapScreen
{
    public const int Levels = 24;
    public const string BattleScene = Names.Scenes.Battle;

    /// <summary>The level of a board name "MenuButton_01" to "MenuButton_24"; 0 for any other name.</summary>
    public static int LevelOf(string name)
    {
        const string prefix = "MenuButton_";
        if (name.Length != prefix.Length + 2 || !name.StartsWith(prefix, StringComparison.Ordinal)) return 0;
        if (!char.IsAsciiDigit(name[^2]) || !char.IsAsciiDigit(name[^1])) return 0;
        int n = (name[^2] - '0') * 10 + (name[^1] - '0');
        return n is >= 1 and <= Levels ? n : 0;
    }

    public static string BoardName(int level) => "MenuButton_" + level.ToString("00", CultureInfo.InvariantCulture);

    protected override void OnTapped(string name)
    {
        if (name == "MULTIPLAYER")
        {
            StartRoutine(loadLevel2());
            return;
        }
        int n = LevelOf(name);
        if (n == 0) return;
        Engine.Preferences.SetString(PrefKeys.CurrentLevel, n.ToString(CultureInfo.InvariantCulture));
        Engine.Preferences.SetInt(PrefKeys.CurrentLevelNumber, n);
        StartRoutine(loadLevel(BattleScene));
    }

    protected override void AfterTaps()
    {
        if (BackKeyHeld) StartRoutine(quitLevel(Names.Scenes.Menu));
    }

    /// <summary>Every level is played in the one battle scene, whatever the caller names.</summary>
    public override IEnumerator loadLevel(string levelName) => base.loadLevel(BattleScene);

    /// <summary>The same press and wait, to the online connect screen.</summary>
    public IEnumerator loadLevel2() => base.loadLevel(Names.Scenes.OnlineConnect);
}
