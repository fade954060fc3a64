/*
 * Compares the three skirmish fields with the campaign scene, both in what they build and in what
 * a victory stores. Level preferences are written before a scene is opened, so that its Manager
 * starts with them. The victory tests then call startGame, run two frames, set the static
 * Manager.victory and give the game three more frames to react.
 */
using Keepfall.Battle;
using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Tests;

public class MenuSkirmishTests
{
    [Theory]
    [InlineData("MEYDAN")]
    [InlineData("MEYDAN1")]
    [InlineData("MEYDAN2")]
    public void A_skirmish_is_the_battle_on_its_own_ground_with_a_castle_to_destroy(string field)
    {
        var rig = new MenuTestRig();
        rig.E.Preferences.SetString(PrefKeys.CurrentLevel, "4");
        rig.E.Preferences.SetInt(PrefKeys.CurrentLevelNumber, 4);
        rig.Open("scene1");
        // Kept from the same rig, so that the field's ground can be compared by reference further
        // down.
        var campaignGround = rig.E.Find(Names.Battle.Ground)!.GetBehaviour<MeshRenderer>()!.Mesh;

        rig.Open(field);
        Manager manager = rig.E.FindBehaviour<Manager>()!;
        Assert.True(manager.destroyCastle);
        // With no kills and no time asked for, the castle is the only goal, although level 4 is
        // stored as current.
        Assert.Equal(0, manager.killEnemies);
        Assert.Equal(0, manager.timeSeconds);
        Assert.NotSame(campaignGround, rig.E.Find(Names.Battle.Ground)!.GetBehaviour<MeshRenderer>()!.Mesh);
        Assert.Null(rig.E.Find(Names.Battle.Scenery));
        Assert.NotNull(rig.E.Find("Field dressing"));
        Assert.NotEmpty(rig.E.FindAllWithTag(Castle.EnemyTag));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Winning_a_skirmish_leaves_the_campaign_progress_as_it_was(bool alreadyWon)
    {
        var rig = new MenuTestRig();
        rig.E.Preferences.SetInt(PrefKeys.CurrentLevelNumber, 5);
        if (alreadyWon) rig.E.Preferences.SetInt("SavedLevel5", 1);
        rig.Open("MEYDAN1");
        rig.E.FindBehaviour<Manager>()!.startGame();
        rig.Frames(2);
        Manager.victory = true;
        rig.Frames(3);
        Assert.NotNull(rig.E.Find(Names.Battle.VictoryPanel));
        // The key must be there exactly when it was before: a skirmish neither adds level 5 nor
        // removes it.
        Assert.Equal(alreadyWon, rig.E.Preferences.HasKey("SavedLevel5"));
        Assert.False(rig.E.Preferences.HasKey("SavedLevel6"));
    }

    [Fact]
    public void A_campaign_victory_still_records_its_level()
    {
        // The counterpart of the skirmish test: the same steps in scene1 must write the level,
        // which shows that the forced victory does trigger recording.
        var rig = new MenuTestRig();
        rig.E.Preferences.SetString(PrefKeys.CurrentLevel, "5");
        rig.E.Preferences.SetInt(PrefKeys.CurrentLevelNumber, 5);
        rig.Open("scene1");
        rig.E.FindBehaviour<Manager>()!.startGame();
        rig.Frames(2);
        Manager.victory = true;
        rig.Frames(3);
        Assert.Equal(1, rig.E.Preferences.GetInt("SavedLevel5"));
    }

    [Fact]
    public void The_battle_carries_the_pause_menu_and_the_flags()
    {
        var rig = new MenuTestRig().Open("scene1");
        // Searched with hidden objects included, since the panel need not be showing while the
        // battle runs.
        Assert.NotNull(rig.E.FindIncludingHidden(Content.Menus.MenuContent.PausePanelName));
        Assert.NotNull(rig.E.FindBehaviour<Menus.levelmenu>());
        Assert.NotNull(rig.E.FindBehaviour<Menus.flagActivate>());
    }
}
