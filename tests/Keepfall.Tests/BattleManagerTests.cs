/*
 * Checks Manager at two levels. The mission text and the victory rule are static functions of
 * plain numbers and are tested with tables, without an engine. The other tests build a
 * BattleHarness, change kills, castle lives or time, run a frame so that Manager takes the change
 * in, and read its flags, panels and labels. Victory, gameOver and enemiesKilled are static, so a
 * test sets them or relies on them only after building its harness, except where carrying them
 * over is the point.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The battle manager: mission texts, victory and defeat, strengths, progress, panels.</summary>
public class BattleManagerTests
{
    /// <summary>
    /// The castle goal hides the others in the text: the first row has 5 kills and 30 s as well,
    /// yet names only the castle. Zero and negative goals count as absent, and only when both kills
    /// and time are above zero does the two-line form appear.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 30, "Destroy castle of the opponent")]
    [InlineData(false, 0, 0, "No mission")]
    [InlineData(false, -2, -1, "No mission")]
    [InlineData(false, 0, 45, "Battle at least 45 seconds.")]
    [InlineData(false, 12, 0, "Kill 12 enemies.")]
    [InlineData(false, 3, 60, "- Kill 3 enemies. \n- Battle at least 60 seconds.")]
    public void Mission_text_is_the_first_matching_row(bool destroy, int k, int t, string text) =>
        Assert.Equal(text, Manager.MissionText(destroy, k, t));

    // enemy strength, destroyCastle, k, t, kills, time -> victory
    [Theory]
    [InlineData(0f, true, 0, 0, 0, 0f, true)]
    [InlineData(0f, false, 0, 0, 0, 0f, false)]       // castle gone but not the mission
    [InlineData(50f, true, 5, 0, 5, 0f, true)]        // the kill goal still applies beside the castle goal
    [InlineData(50f, false, 5, 10, 5, 10f, false)]    // strictly more than t seconds
    [InlineData(50f, false, 5, 10, 5, 10.02f, true)]
    [InlineData(50f, false, 5, 10, 4, 99f, false)]
    [InlineData(50f, false, 0, 30, 0, 30.02f, true)]
    [InlineData(50f, false, 0, 30, 0, 30f, false)]
    [InlineData(50f, false, 5, 0, 5, 0f, true)]
    [InlineData(50f, false, 5, 0, 8, 0f, true)]       // a bomb may kill past k: still won
    [InlineData(50f, false, 5, 0, 4, 0f, false)]
    [InlineData(50f, false, 0, 0, 9, 99f, false)]     // no mission: never won by kills or time
    public void Victory_tests(float enemy, bool destroy, int k, int t, int kills, float time, bool won) =>
        Assert.Equal(won, Manager.IsVictory(enemy, destroy, k, t, kills, time));

    [Fact]
    public void Waiting_is_frozen_and_starting_fades_the_panel_into_the_game_panel()
    {
        var h = new BattleHarness();
        // The scale of 0 is what holds the battle back: frames still run, but no game time passes.
        Assert.Equal(0, h.E.Time.Scale);
        Assert.NotNull(h.E.Find(Names.Battle.StartPanel));
        // Find returns null for a hidden object, so these checks mean hidden and not missing. The
        // mission label below sits in a closed panel and needs FindIncludingHidden.
        Assert.Null(h.E.Find(Names.Battle.GamePanel));
        Assert.Null(h.E.Find(Names.Battle.Mission));
        Assert.Null(h.E.Find(Names.Battle.VictoryPanel));
        Assert.Null(h.E.Find(Names.Battle.GameOverPanel));
        Assert.Equal("Kill 5 enemies.", h.E.FindIncludingHidden(Names.Battle.MissionText)!.GetBehaviour<Label>()!.Text);

        h.Manager.openMissionPanel();
        Assert.NotNull(h.E.Find(Names.Battle.Mission));
        // Start would normally wait until the panel has gone, and the fading flag could then not
        // be seen as true.
        h.Start(waitForFade: false);
        Assert.Equal(1, h.E.Time.Scale);
        Assert.True(h.Manager.fading);
        h.Seconds(1);
        Assert.Null(h.E.Find(Names.Battle.StartPanel));
        Assert.NotNull(h.E.Find(Names.Battle.GamePanel));
        Assert.False(h.Manager.fading);
    }

    [Fact]
    public void Kills_from_an_earlier_battle_do_not_count_in_the_next()
    {
        // Set before the harness on purpose. Level 1 asks for 5 kills, so a count of 40 that
        // survived would win the battle in its first frames.
        Manager.enemiesKilled = 40;
        var h = new BattleHarness("1");
        Assert.Equal(0, Manager.enemiesKilled);
        h.Start();
        h.Frames(2);
        Assert.False(Manager.victory);
    }

    [Fact]
    public void A_kill_only_mission_is_won_when_a_bomb_kills_past_the_goal_and_records_the_level()
    {
        var h = new BattleHarness("4"); // kill 12
        h.Start();
        h.NoWaves();
        // Written straight into the counter: 11 is one short of the goal, and 14 jumps past 12
        // without ever equalling it, so a test for equality would miss the win.
        Manager.enemiesKilled = 11;
        h.Frame();
        Assert.False(Manager.victory);
        Manager.enemiesKilled = 14;
        h.Frame();
        Assert.True(Manager.victory);
        Assert.Equal(0, h.E.Time.Scale);
        Assert.NotNull(h.E.Find(Names.Battle.VictoryPanel));
        Assert.Null(h.E.Find(Names.Battle.GamePanel));
        // The key is SavedLevel followed by the level name, and 1 marks the level as won.
        Assert.Equal(1, h.E.Preferences.GetInt("SavedLevel4"));
    }

    [Fact]
    public void Time_frozen_behind_the_start_panel_does_not_count_toward_a_time_goal()
    {
        var h = new BattleHarness("2"); // battle 60 seconds
        // If these 30 s counted, the 59.5 s below would bring the clock to 89.5 and win too early.
        // Without them the goal is passed only by the last second, at about 60.5.
        h.Seconds(30);
        h.Start(waitForFade: false);
        h.NoWaves();
        h.Seconds(59.5f);
        Assert.False(Manager.victory);
        h.Seconds(1f);
        Assert.True(Manager.victory);
    }

    [Fact]
    public void Strengths_sum_the_standing_parts_and_the_fall_of_the_player_castle_is_defeat()
    {
        var h = new BattleHarness("3");
        h.Start();
        h.NoWaves();
        List<Castle> mine = h.Tagged(Castle.PlayerTag).Select(o => o.GetBehaviour<Castle>()!).ToList();
        // The sum at full health is both the first strength and the whole against which the bar is
        // measured.
        float start = mine.Sum(c => c.lives);
        Assert.Equal(start, h.Manager.PlayerCastleStrength);
        Label text = h.E.Find(Names.Battle.PlayerCastleStrengthText)!.GetBehaviour<Label>()!;
        Image bar = h.E.Find(Names.Battle.PlayerCastleStrengthBar)!.GetBehaviour<Image>()!;
        // Lives are changed directly, and strength, text and bar are read after the next frame.
        mine[0].lives = 0.5f;
        mine[1].lives = -30; // below zero adds nothing
        h.Frame();
        // Takes the first two parts to be one gate and one wall, in either order. Both lose their
        // full lives, then 0.5 is added back for the first; the -30 of the second is held at zero
        // and does not lower the sum.
        float expected = start - (ContentTables.CastleParts.GateLives + ContentTables.CastleParts.WallLives) + 0.5f;
        Assert.Equal(expected, h.Manager.PlayerCastleStrength, 3);
        // The label shows the whole part only: the cast cuts off the fraction and does not round.
        Assert.Equal(((int)expected).ToString(), text.Text);
        Assert.Equal(expected / start, bar.FillAmount, 4);

        foreach (Castle c in mine) c.lives = 0;
        h.Frame();
        Assert.True(Manager.gameOver);
        Assert.NotNull(h.E.Find(Names.Battle.GameOverPanel));
        Assert.Equal(0, h.E.Time.Scale);
    }

    [Fact]
    public void A_side_without_castle_parts_shows_an_empty_bar()
    {
        // The callback runs after the content is registered and before the scene loads, so this
        // empty template takes the place of the real enemy castle and no part gets the enemy tag.
        var h = new BattleHarness("1", before: e => e.Templates.Register("Enemy castle", _ => { }));
        h.Frame();
        Assert.Empty(h.Tagged(Castle.EnemyTag));
        Image bar = h.E.FindIncludingHidden(Names.Battle.EnemyCastleStrengthBar)!.GetBehaviour<Image>()!;
        // With no parts the full strength is 0, and 0 / 0 in floating point is NaN, so the bar
        // needs this case handled apart to show 0.
        Assert.Equal(0, bar.FillAmount);
        Assert.Equal(0, h.Manager.EnemyCastleStrength);
    }

    [Fact]
    public void Surrender_while_waiting_shows_the_game_over_panel_next_frame_and_restart_builds_afresh()
    {
        var h = new BattleHarness("1");
        h.Manager.surrender();
        // The flag is set at once by the call, while the panel appears in the next frame, even
        // though time is still frozen.
        Assert.True(Manager.gameOver);
        h.Frame();
        Assert.NotNull(h.E.Find(Names.Battle.GameOverPanel));
        h.Manager.restart();
        h.Frame();
        h.Frame();
        // The flag is static, so rebuilding the scene objects alone would not clear it.
        Assert.False(Manager.gameOver);
        Assert.NotNull(h.E.Find(Names.Battle.StartPanel));
    }

    [Fact]
    public void Troop_pages_and_minimap_toggle_with_their_labels()
    {
        var h = new BattleHarness("1");
        h.Start();
        SceneObject row1 = h.E.FindIncludingHidden(Names.Battle.CharacterButtons)!, row2 = h.E.FindIncludingHidden(Names.Battle.CharacterButtons2)!;
        Label units = h.E.Find(Names.Battle.ShowHideUnits)!.GetBehaviourInChildren<Label>()!;
        Label mini = h.E.Find(Names.Battle.ShowHideMinimap)!.GetBehaviourInChildren<Label>()!;
        Assert.True(row1.ActiveSelf);
        Assert.False(row2.ActiveSelf);
        h.Manager.showHideUnits();
        // The label names the page a click would bring, not the one on show: with the second row
        // visible it offers the soldiers.
        Assert.Equal((false, true, "Click for Soldiers"), (row1.ActiveSelf, row2.ActiveSelf, units.Text));
        h.Manager.showHideUnits();
        Assert.Equal((true, false, "Click for Teams"), (row1.ActiveSelf, row2.ActiveSelf, units.Text));

        SceneObject minimap = h.E.FindIncludingHidden(Names.Battle.Minimap)!;
        h.Frame();
        Assert.False(minimap.ActiveSelf);
        // Unlike the troop pages, which are checked straight after the call, the minimap and its
        // label are read after a frame.
        h.Manager.showHideMinimap();
        h.Frame();
        Assert.Equal("-", mini.Text);
        Assert.True(minimap.ActiveSelf);
        h.Manager.showHideMinimap();
        h.Frame();
        Assert.Equal("+", mini.Text);
        Assert.False(minimap.ActiveSelf);
    }

    [Fact]
    public void Unit_counts_read_the_shown_soldiers_of_both_sides()
    {
        var h = new BattleHarness("1");
        h.Start();
        // A wave arriving in between would raise the enemy count above the two placed here.
        h.NoWaves();
        h.Place("Footman", new Vector3(-20, 0, 0));
        h.Place("Enemy footman", new Vector3(20, 0, 0));
        h.Place("Enemy footman", new Vector3(20, 0, 4));
        h.Frame();
        Label l = h.Manager.unitsLabel!.GetBehaviourInChildren<Label>()!;
        Assert.Equal("Player Units  :  1     Enemy Units  :  2", l.Text);
    }
}
