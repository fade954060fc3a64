/*
 * Covers finer points of the battle screen: repeated presses, key clashes, warnings, the bomb
 * ring, exact timing, progress text, game speed and sound. Each battle test builds a
 * BattleHarness, starts the battle and stops the waves where stray soldiers would disturb the
 * result, then acts and reads the scene frame by frame. The sound tests ask the engine's audio
 * voices which clip is live, so they have to look in every frame and not just at the end.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The battle screen's rough edges, mended: each case drives the battle headless with a fixed step.</summary>
public class BattleMendTests
{
    static readonly Vector3 Field = new(-18, 0, 0);

    [Fact]
    public void Start_pressed_twice_during_the_fade_builds_the_troop_buttons_once()
    {
        var h = new BattleHarness("1");
        h.Manager.startGame();
        h.Frame();
        h.Manager.startGame(); // the panel is still fading
        h.Seconds(1.5f);
        // A second build would give each troop a new button and leave the old one in the row, so
        // the row would hold more children than there are troops with buttons. This compares the
        // first row only, so it holds while no troop past the twelfth is unlocked.
        int buttons = h.Command.troops.Count(t => t.button != null);
        Assert.Equal(buttons, h.E.Find(Names.Battle.CharacterButtons)!.Children.Count);
        Assert.Equal(h.E.Find(Names.Battle.CharacterButtons)!.Children.Select(c => c.Name).Distinct().Count(), buttons);
    }

    [Fact]
    public void The_deselect_key_deselects_without_pausing_and_the_start_board_names_it()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        Character a = h.Place("Footman", new Vector3(-10, 0, 0));
        h.Frame();
        // The flag and the marker object are separate, so both are set by hand and both must be
        // cleared by the key.
        a.selected = true;
        a.selectedObject.SetActive(true);
        // Escape would bring up the pause panel, so sharing it would pause the battle on every
        // deselect.
        Assert.NotEqual(Key.Escape, h.Command.deselectKey);
        h.Key(h.Command.deselectKey);
        Assert.False(a.selected);
        Assert.False(a.selectedObject.ActiveSelf);
        Assert.Equal(1, h.E.Time.Scale);
        Assert.Null(h.E.Find(Content.Menus.MenuContent.PausePanelName));
        // The hint has to contain the key's own name, so changing deselectKey must change the text
        // with it.
        string hint = h.E.FindIncludingHidden(Names.Parts.Hint)!.GetBehaviour<Label>()!.Text;
        Assert.Contains(h.Command.deselectKey + ": deselect", hint);
    }

    [Fact]
    public void A_selection_rectangle_drawn_with_little_gold_shows_no_gold_warning()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        CharacterManager.gold = 0;
        h.Key(Key.Space);
        Assert.True(CharacterManager.selectionMode);
        // Press and release at one spot, which is a rectangle without size. With no gold, the same
        // click outside selection mode raises the warning.
        h.Click(Field);
        Assert.Null(h.E.Find(Names.Battle.GoldWarning));
        h.Key(Key.Space);
        h.Click(Field); // out of selection mode the warning is back
        Assert.NotNull(h.E.Find(Names.Battle.GoldWarning));
    }

    [Fact]
    public void The_bomb_aim_shows_a_ring_on_the_ground_at_exactly_the_kill_radius()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        h.Seconds(31); // charged
        h.Command.placeBomb();
        InputFrame f = h.E.Input.Frame;
        f.Pointer = h.ScreenOf(new Vector3(5, 0, 3));
        h.Frame();
        SceneObject ring = h.E.Find(Names.Battle.BombRing)!;
        Assert.NotNull(ring);
        // The scale is compared with the radius itself, 24 * 0.5 = 12, which is right only as long
        // as the ring's model has a radius of 1.
        Assert.Equal(h.Command.BombRange * 0.5f, ring.Transform.LossyScale.X, 3);
        Assert.Equal(h.Command.BombRange * 0.5f, ring.Transform.LossyScale.Z, 3);
        Assert.InRange(ring.Transform.Position.Y, 0, 0.2f);
        Assert.True(Vector2.Distance(new Vector2(5, 3), new Vector2(ring.Transform.Position.X, ring.Transform.Position.Z)) < 0.3f);
    }

    [Fact]
    public void A_hold_out_is_won_only_after_more_than_its_seconds_of_running_time_from_the_start_press()
    {
        var h = new BattleHarness("2"); // hold 60 seconds
        Assert.Equal(60, h.Manager.timeSeconds);
        h.NoWaves();
        h.Seconds(3); // frozen behind the start panel: none of it counts
        // the start button pressed as a player does: the clock runs from the frame of the press
        Vector2 start = h.E.Ui.TryGetScreenCenter(h.E.Find(Names.Battle.StartButton)!, out Vector2 p) ? p : default;
        // The press goes through the pointer and not through Start, so that the clock is tested
        // from the real click, which comes with the release frame.
        InputFrame f = h.E.Input.Frame;
        f.Pointer = start;
        f.Buttons[0] = true;
        h.Frame();
        f.Buttons[0] = false;
        h.Frame(); // the click
        Assert.Equal(1, h.E.Time.Scale);
        // the frame of the click ran no game time; 3000 more frames are 60 s, one more is past it
        for (int i = 0; i < 2999; i++) h.Frame();
        Assert.False(Manager.victory, $"won at {h.Manager.BattleTime} s");
        // Frame 3000 puts the clock at 60 s, the goal itself, which is not yet a win; the frame
        // after it is.
        h.Frame();
        Assert.False(Manager.victory, $"won at {h.Manager.BattleTime} s");
        h.Frame();
        Assert.True(Manager.victory);
    }

    /// <summary>
    /// Kills are capped at the goal, so 7 of 5 reads 5 / 5. The time left is rounded up to whole
    /// seconds and stops at zero: 90 - 17.5 = 72.5 becomes 73, shown as 1:13, and 61 s of 60 gives
    /// 0:00.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 0, 3, 10f, "Kills 3 / 5")]
    [InlineData(false, 5, 0, 7, 10f, "Kills 5 / 5")]
    [InlineData(false, 0, 90, 0, 17.5f, "Hold 1:13")]
    [InlineData(false, 0, 60, 0, 61f, "Hold 0:00")]
    [InlineData(false, 15, 110, 4, 50f, "Kills 4 / 15   Hold 1:00")]
    [InlineData(true, 0, 0, 9, 200f, "Destroy the enemy castle")]
    [InlineData(false, 0, 0, 0, 0f, "No mission")]
    public void The_hud_shows_each_goal_of_the_mission_while_the_battle_runs(bool castle, int k, int t, int kills, float time, string text) =>
        Assert.Equal(text, Manager.MissionProgress(castle, k, t, kills, time));

    [Fact]
    public void The_progress_text_follows_the_battle_and_the_buttons_name_their_soldiers()
    {
        var h = new BattleHarness("1"); // kill 5
        h.Start();
        h.NoWaves();
        Manager.enemiesKilled = 2;
        h.Frame();
        Assert.Equal("Kills 2 / 5", h.E.Find(Names.Battle.MissionProgressText)!.GetBehaviour<Label>()!.Text);
        foreach (Troop troop in h.Command.troops.Where(t => t.button != null))
            Assert.Equal(troop.deployableTroops!.Name, troop.button!.Find(Names.Parts.TroopName)!.GetBehaviour<Label>()!.Text);
        // the numbers stay the button's first label
        Assert.StartsWith("Price: ", h.Command.troops[0].button!.GetBehaviourInChildren<Label>(true)!.Text);
    }

    [Fact]
    public void The_chosen_speed_comes_back_after_the_surrender_question_and_the_settings()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        h.Key(Key.F);
        Assert.Equal(2, h.E.Time.Scale);
        h.Manager.askSurrender();
        h.Frames(3);
        Assert.Equal(0, h.E.Time.Scale);
        // Closing the question has to bring back the 2 chosen before it, so the earlier scale must
        // be kept while the 0 is in force.
        h.Manager.cancelSurrender();
        h.Frames(2);
        Assert.Equal(2, h.E.Time.Scale);
        h.Manager.toggleSpeed();
        Assert.Equal(1, h.E.Time.Scale);
    }
}

/// <summary>The sounds that were made but never played: coins on income, the arrow's hit, and the online ones.</summary>
public class BattleSoundTests
{
    /// <summary>
    /// True while at least one live voice plays the clip, so a sound lasting many frames is true in
    /// all of them.
    /// </summary>
    static bool Playing(GameEngine e, AudioClip clip) => e.Audio.Voices.Any(v => v.IsLive && v.Clip == clip);

    [Fact]
    public void Every_income_rings_coins_and_an_arrow_that_sticks_thuds()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        int rings = 0;
        bool was = false;
        // Counts the change from silent to playing, so one sound over many frames is one ring.
        // Start has already waited for the fade, so this window of 10.5 s reaches the income at 11
        // s only if the fade took more than 0.5 s; a different fade length can change the count.
        for (int i = 0; i < Drive.FramesIn(10.5f); i++)
        {
            h.Frame();
            bool now = Playing(h.E, BattleSounds.Coins);
            if (now && !was) rings++;
            was = now;
        }
        Assert.Equal(3, rings); // the incomes at 1, 6 and 11 s after the start press

        Character foe = h.Place("Enemy footman", new Vector3(-12, 0, 20));
        // Without its agent the foe stays in the arrow's path.
        foe.Object.GetBehaviour<PathAgent>()!.Enabled = false;
        SceneObject arrow = h.E.Spawn(h.E.Templates.Get(SoldierContent.ArrowTemplate)!, new Vector3(-14, 1.1f, 20), MathX.Euler(0, 90, 0));
        PhysicsBody body = arrow.GetBehaviour<PhysicsBody>()!;
        // No gravity keeps the flight level. The foe is 2 units away and the arrow covers 10 *
        // 0.02 = 0.2 in a frame, so it arrives after about 10 of the 25 frames allowed.
        body.UseGravity = false;
        body.Velocity = new Vector3(10, 0, 0);
        bool thud = false;
        for (int i = 0; i < 25 && !thud; i++)
        {
            h.Frame();
            // Asked after every frame, and the loop ends at the first yes, because a short sound
            // could be over by the last frame.
            thud = Playing(h.E, BattleSounds.ArrowHit);
        }
        Assert.True(arrow.GetBehaviour<Arrow>()!.IsStuck);
        Assert.True(thud);
    }
}
