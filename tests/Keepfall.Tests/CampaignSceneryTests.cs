/*
 * Checks which scenery, armies and heroes a stored level shows in the battle scene, and which
 * title it gets. Shown turns the manager's object list into a string of ones and zeros, which is
 * compared with the expected groups character by character, so the order of that list matters.
 * Titles builds a tiny scene with just the two labels, which allows stored values that are not
 * real levels to be tried without a battle.
 */
using Keepfall.Campaign;
using Keepfall.Content.Campaign;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>Each level's scenery group, armies and heroes, and its title, in the real battle scene.</summary>
public class CampaignSceneryTests
{
    // env1..env9, then WarLord, EnemyArmy1, EnemyArmy2, EnemyArmy3, Morthane, Eldwin, Sylvarenn, King, Army1, Army2, Army3
    const string Level2 = "100000000" + "01001100100";
    /// <summary>
    /// Nine characters for the env objects and eleven for armies and heroes. In the string for
    /// level 2 the second part, 01001100100, shows EnemyArmy1, Morthane, Eldwin and Army1.
    /// </summary>
    const string Everything = "111111111" + "11111111111";

    /// <summary>
    /// The authored state in the same twenty-character form, so it can be compared directly with
    /// Shown.
    /// </summary>
    static string Authored => string.Concat(CampaignScenery.AuthoredEnv.Concat(CampaignScenery.AuthoredArmies).Select(b => b ? '1' : '0'));

    static string Shown(BattleHarness h)
    {
        EnvManager env = h.E.FindBehaviour<EnvManager>()!;
        // Reads each object's own flag, so a hidden parent does not change the result.
        return string.Concat(env.Objects.Select(o => o!.ActiveSelf ? '1' : '0'));
    }

    [Theory]
    [InlineData("2", Level2)]
    [InlineData("17", Everything)]
    [InlineData("18", Everything)]
    [InlineData("9", "111110000" + "11011101110")]
    public void A_level_shows_its_group_of_the_table(string level, string expected)
    {
        var h = new BattleHarness(level);
        Assert.Equal(expected, Shown(h));
    }

    /// <summary>
    /// Covers the first level, levels past 18, zero, a text that is no number and a store without
    /// the key. None of them may change the authored state or leave an object of the list unset.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("19")]
    [InlineData("24")]
    [InlineData("0")]
    [InlineData("level")]
    [InlineData(null)]
    public void Levels_without_a_group_keep_the_scene_as_authored(string? level)
    {
        var h = new BattleHarness(level);
        Assert.Equal(Authored, Shown(h));
        Assert.All(h.E.FindBehaviour<EnvManager>()!.Objects, o => Assert.NotNull(o));
    }

    [Fact]
    public void Level_17_shows_far_more_scenery_than_level_2()
    {
        // Active also depends on the parents, so pieces inside a hidden group are not counted.
        static int Pieces(BattleHarness h) =>
            h.E.FindBehaviours<MeshRenderer>().Count(r => r.Object.Active && IsUnder(r.Object, "Campaign scenery"));
        int two = Pieces(new BattleHarness("2")), seventeen = Pieces(new BattleHarness("17"));
        // The lower limit keeps the comparison below meaningful; with no pieces at level 2 it
        // would pass too easily.
        Assert.True(two >= 30, $"level 2 shows {two} pieces");
        Assert.True(seventeen > 4 * two, $"level 17 shows {seventeen} pieces, level 2 {two}");
    }

    static bool IsUnder(SceneObject o, string name)
    {
        // The walk begins at the object itself, so the named object counts as under its own name.
        for (SceneObject? p = o; p != null; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }

    // ---------------------------------------------------------------- titles

    static (string Place, string Level) Titles(string? stored)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        e.Scenes.Add("titles", s =>
        {
            var names = s.CreateObject("Title").AddBehaviour<CityNames>();
            names.MissionTextName = s.CreateObject("Place").AddBehaviour<Label>();
            names.LevelText = s.CreateObject("Level").AddBehaviour<Label>();
            names.MissionTextName.Text = "as authored";
            names.LevelText.Text = "as authored too";
        });
        // Stored before the scene loads, because the title is set when the scene starts; null
        // leaves the key out altogether.
        if (stored != null) e.Preferences.SetString("CurrentLevel", stored);
        e.LoadSceneNow("titles");
        e.Frame();
        CityNames c = e.FindBehaviour<CityNames>()!;
        return (c.MissionTextName!.Text, c.LevelText!.Text);
    }

    /// <summary>
    /// A missing value or one that is no number is treated as level 1. "0" has its own place name,
    /// with two trailing spaces, but also shows LEVEL 1. Out of range, as with 26 and -3, both
    /// labels keep their authored text.
    /// </summary>
    [Theory]
    [InlineData("0", "Caldrith  ", "LEVEL 1")]
    [InlineData("1", "Selvaran", "LEVEL 1")]
    [InlineData("4", "Tavrel", "LEVEL 4")]
    [InlineData("11", "Mirrowford", "LEVEL 11")]
    [InlineData("12", "Mirrowford", "LEVEL 12")]
    [InlineData("24", "Skarnvald", "LEVEL 24")]
    [InlineData("25", "Tavrel", "LEVEL 25")]
    [InlineData("Kesstal", "Selvaran", "LEVEL 1")]
    [InlineData(null, "Selvaran", "LEVEL 1")]
    [InlineData("26", "as authored", "as authored too")]
    [InlineData("-3", "as authored", "as authored too")]
    public void The_title_shows_the_place_and_the_level(string? stored, string place, string level)
    {
        Assert.Equal((place, level), Titles(stored));
    }

    [Fact]
    public void The_battle_start_panel_carries_the_title_of_the_level()
    {
        var h = new BattleHarness("17");
        CityNames c = h.E.FindBehaviour<CityNames>()!;
        // Both labels must be visible through their parents as well, not merely switched on
        // themselves.
        Assert.True(c.MissionTextName!.Object.Active && c.LevelText!.Object.Active);
        Assert.Equal(("Farrowby", "LEVEL 17"), (c.MissionTextName.Text, c.LevelText.Text));
    }
}
