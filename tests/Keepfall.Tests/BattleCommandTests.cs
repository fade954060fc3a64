/*
 * Checks CharacterManager inside a loaded battle scene, partly through simulated clicks and keys
 * and partly by calling its methods directly. A test builds a BattleHarness, which loads the scene
 * with time frozen, calls Start to set the clock running, and usually calls NoWaves so that the
 * spawners add no soldiers. It then arranges gold, soldiers or bomb charge, runs frames and reads
 * the outcome. Gold and selectionMode are static, so they belong to no single harness: set them
 * only after building one.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The player's command: purse and income, troop buttons, deploying, the bomb, selection.</summary>
public class BattleCommandTests
{
    static readonly Vector3 Field = new(-10, 0, 2);

    [Fact]
    public void Purse_starts_at_500_earns_nothing_while_frozen_then_100_after_1_s_and_every_5_s()
    {
        var h = new BattleHarness("1");
        Assert.Equal(500, CharacterManager.gold);
        h.Seconds(20);
        Assert.Equal(500, CharacterManager.gold);
        h.Start(waitForFade: false);
        h.NoWaves();
        // Moments in seconds since the start, each just before or after an income at 1, 6 or 11 s.
        // The loop runs only the difference from the previous moment, so the third step runs 5.9 -
        // 1.1 = 4.8 s.
        float[] checks = { 0.9f, 1.1f, 5.9f, 6.1f, 11.1f };
        int[] expected = { 500, 600, 600, 700, 800 };
        float done = 0;
        for (int i = 0; i < checks.Length; i++)
        {
            h.Seconds(checks[i] - done);
            done = checks[i];
            Assert.Equal(expected[i], CharacterManager.gold);
        }
        Assert.Equal("Your Gold: 800", h.E.Find(Names.Battle.GoldText)!.GetBehaviourInChildren<Label>()!.Text);
    }

    [Fact]
    public void Buttons_show_price_and_numbers_and_the_thirteenth_troop_goes_on_the_second_row()
    {
        // The two keys must be set in the before callback, which runs ahead of the scene load.
        // They unlock indexes 11 and 12; index 13 gets no key.
        var h = new BattleHarness("1", before: e =>
        {
            e.Preferences.SetInt("unit11", 1);
            e.Preferences.SetInt("unit12", 1);
        });
        // The list is filled up to index 13 before Start, because the start press is what builds
        // the buttons.
        CharacterManager cm = h.Command;
        while (cm.troops.Count < 14) cm.troops.Add(new Troop { deployableTroops = cm.troops[0].deployableTroops, troopCosts = 75 });
        h.Start();
        SceneObject row1 = h.E.FindIncludingHidden(Names.Battle.CharacterButtons)!, row2 = h.E.FindIncludingHidden(Names.Battle.CharacterButtons2)!;
        Assert.Equal(row1, cm.troops[11].button!.Parent);
        Assert.Equal(row2, cm.troops[12].button!.Parent);
        Assert.Equal("12", cm.troops[12].button!.Name);
        // the unit shop is in the battle: a troop whose key is not 1 gets no button, and no tint either
        Assert.NotNull(h.E.FindIncludingHidden(Names.Campaign.UnitShop));
        Assert.Null(cm.troops[13].button);
        // Runs the command's update with a buttonless troop in the list. The harness sets
        // RethrowErrors, so an exception over the null button would fail the test here.
        h.Frame();
        Troop first = cm.troops[0];
        Character stats = ContentStats(first);
        Assert.Equal($"Price: {first.troopCosts}\n Damage: {stats.damage}\n Lives: {stats.lives}",
            first.button!.GetBehaviourInChildren<Label>(includeHidden: true)!.Text);
        Assert.Equal("Price: 150\n Damage: 2.5\n Lives: 12", CharacterManager.ButtonText(150, 2.5f, 12));
    }

    [Fact]
    public void A_dragged_troop_button_is_a_dead_copy_and_none_starts_when_gold_is_short()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        CharacterManager cm = h.Command;
        cm.mobileDragInput = true;
        SceneObject own = cm.troops[0].button!;
        Assert.NotNull(own.GetBehaviour<Keepfall.Campaign.buttonStats>());
        // A drag copy keeps the name of its button, here the index "0", so the objects already
        // bearing that name are remembered and only newcomers count as copies.
        var before = h.E.Objects.Where(o => o.Name == "0").ToHashSet();
        IEnumerable<SceneObject> Copies() => h.E.Objects.Where(o => o.Name == "0" && !before.Contains(o) && !o.IsDestroyed);

        // One coin short must start no drag; the exact price, set further down, must.
        CharacterManager.gold = cm.troops[0].troopCosts - 1;
        cm.selectUnit(0);
        Assert.Empty(Copies());

        CharacterManager.gold = cm.troops[0].troopCosts;
        cm.selectUnit(0);
        SceneObject preview = Assert.Single(Copies());
        Assert.Null(preview.GetBehaviour<Keepfall.Campaign.buttonStats>());
        Assert.Null(preview.GetBehaviour<Button>());
    }

    /// <summary>
    /// Takes the numbers from the troop's template through GameEngine.Current, so a harness has to
    /// exist before the call.
    /// </summary>
    static Character ContentStats(Troop t) => BattleLookups.TemplateCharacter(GameEngine.Current, t.deployableTroops!)!;

    [Fact]
    public void A_click_on_the_field_with_exactly_the_price_deploys_and_leaves_nothing()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        CharacterManager.gold = h.Command.troops[0].troopCosts;
        h.Click(Field);
        SceneObject soldier = Assert.Single(h.Tagged(Character.PlayerTag));
        Assert.Equal(0, CharacterManager.gold);
        Assert.Equal("Characters", soldier.Parent!.Name);
        // The click reaches the game as a screen point and has to be turned back into a place on
        // the field, so the position is compared with a tolerance.
        Assert.True(Vector3.Distance(Field, soldier.Transform.Position) < 0.6f);
        // too poor now: no soldier, the warning flashes for 2 s
        h.Click(Field);
        Assert.Single(h.Tagged(Character.PlayerTag));
        Assert.NotNull(h.E.Find(Names.Battle.GoldWarning));
        // Slightly longer than the 2 s of the warning, so the check doesn't fall on the very frame
        // where it goes.
        h.Seconds(2.1f);
        Assert.Null(h.E.Find(Names.Battle.GoldWarning));
    }

    [Fact]
    public void In_selection_mode_a_press_draws_a_rectangle_that_selects_the_knights_inside()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        // The rectangle drawn below spans x from -14 to -6 and z from -4 to 4, so this soldier at
        // x = -10 is inside and the one at x = 10 is outside.
        Character a = h.Place("Footman", new Vector3(-10, 0, 0));
        Character b = h.Place("Footman", new Vector3(10, 0, 0));
        h.Frame();
        h.Key(Key.Space);
        Assert.True(CharacterManager.selectionMode);
        int gold = CharacterManager.gold;
        // Click holds the pointer still, so the drag is played by hand: press at one corner, a
        // frame, move to the opposite corner, a frame, release. The selection is checked only
        // after the release frame.
        InputFrame f = h.E.Input.Frame;
        f.Pointer = h.ScreenOf(new Vector3(-14, 0, 4));
        f.Buttons[0] = true;
        h.Frame();
        f.Pointer = h.ScreenOf(new Vector3(-6, 0, -4));
        h.Frame();
        Assert.True(h.Command.RectangleVisible);
        f.Buttons[0] = false;
        h.Frame();
        Assert.True(a.selected);
        Assert.True(a.selectedObject.ActiveSelf);
        Assert.False(b.selected);
        Assert.Equal(gold, CharacterManager.gold); // no deployment in selection mode
        Assert.Equal(2, h.Tagged(Character.PlayerTag).Count);

        h.Key(Key.Space); // off again: everyone deselected
        Assert.False(a.selected);
        Assert.False(a.selectedObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0.0f, true)]
    [InlineData(11.99f, true)]
    [InlineData(12f, true)]     // exactly half of the range, measured in three dimensions
    [InlineData(12.01f, false)]
    public void The_bomb_kills_enemies_within_half_its_range(float distance, bool dies)
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        // Pins the number the cases rest on: half of 24 is 12, so an enemy at 12 dies and one at
        // 12.01 lives.
        Assert.Equal(24f, h.Command.BombRange);
        Character enemy = h.Place("Enemy footman", new Vector3(0, 0, distance));
        // Stands at the very centre of the blast, so its survival shows that the side decides and
        // not only the distance.
        Character mine = h.Place("Footman", Vector3.Zero);
        int gold = CharacterManager.gold;
        // Called directly, which skips the charge and the aiming.
        h.Command.DropBomb(Vector3.Zero);
        h.Frames(2);
        Assert.Equal(dies, enemy.Object.IsDestroyed);
        Assert.False(mine.Object.IsDestroyed);
        // A kill pays the enemy's addGold. The field can still be read after its scene object is
        // destroyed, since the Character reference is held here.
        Assert.Equal(dies ? gold + enemy.addGold : gold, CharacterManager.gold);
    }

    [Fact]
    public void The_bomb_charges_is_armed_aims_and_falls_where_the_player_clicks()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        Button bombButton = h.E.Find(Names.Battle.BombButton)!.GetBehaviour<Button>()!;
        h.Frame();
        Assert.False(bombButton.Interactable);
        // Loading speed is the share of a full charge gained per second, so 1 / speed is the full
        // time. The extra 0.1 s must not push the progress above 1.
        h.Seconds(1 / h.Command.bombLoadingSpeed + 0.1f);
        Assert.Equal(1, h.Command.BombProgress);
        Assert.True(bombButton.Interactable);
        Vector3 impact = new(5, 0, 3);
        // Two units from the impact point, well within the kill distance of 12.
        Character enemy = h.Place("Enemy footman", impact + new Vector3(2, 0, 0));
        bombButton.Click();
        Assert.True(h.Command.IsPlacingBomb);
        h.E.Input.Frame.Pointer = h.ScreenOf(impact);
        h.Frame();
        SceneObject range = h.E.Find(Names.Battle.BombRange)!;
        Assert.Equal(75, range.Transform.Position.Y);
        // The spot angle carries the same number as BombRange, so a change of the range must reach
        // this light too.
        Assert.Equal(24, range.GetBehaviour<Light>()!.SpotAngle);
        int soldiers = h.Tagged(Character.PlayerTag).Count;
        h.Click(impact);
        Assert.Equal(soldiers, h.Tagged(Character.PlayerTag).Count); // the bomb press deploys nobody
        // Compared to two decimals, which leaves room for a little charge regained during the
        // frames of the click.
        Assert.Equal(0, h.Command.BombProgress, 2);
        Assert.Null(h.E.Find(Names.Battle.BombRange));
        Assert.True(enemy.Object.IsDestroyed);
    }
}
