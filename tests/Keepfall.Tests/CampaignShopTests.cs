/*
 * Exercises the unit shop inside a real battle scene: what its entries show, what a purchase
 * stores, how gems are awarded at the end, and which troop buttons appear afterwards. The troop's
 * index ties it together, as it picks the price, names the entry and the troop button, and forms
 * the unlock key. Battle fills the store before the scene is built, because the shop reads gems
 * and unlocked types when it starts. The last two tests cover the statistics shown on the troop
 * buttons.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Campaign;
using Keepfall.Content.Campaign;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The unit shop of the battle scene: entries, states and colours, buying, awards, troop buttons.</summary>
public class CampaignShopTests
{
    /// <summary>
    /// Indexed by troop, so Prices[3] is the price of troop 3.
    /// </summary>
    static readonly List<int> Prices = CampaignTables.GemCounts();

    /// <summary>The cheapest troop that costs gems.</summary>
    static int Priced => Enumerable.Range(1, Prices.Count - 1).Where(i => Prices[i] > 0).OrderBy(i => Prices[i]).First();

    /// <summary>
    /// The callback runs before the battle scene exists, so its values are what the shop finds on
    /// starting.
    /// </summary>
    static BattleHarness Battle(Action<PreferenceStore>? store = null) => new("1", before: e => store?.Invoke(e.Preferences));

    static Shop ShopOf(BattleHarness h) => h.E.FindBehaviour<Shop>()!;
    /// <summary>
    /// Entries are named after the troop's index; Single throws if one is missing or appears twice.
    /// </summary>
    static SceneObject Entry(Shop s, int i) => s.buttonPanel!.Children.Single(c => c.Name == i.ToString());
    static Color Tint(SceneObject entry) => entry.GetBehaviour<Image>()!.Color;
    static string ButtonText(Shop s) => s.unlockButton!.Object.GetBehaviourInChildren<Label>(true)!.Text;
    static Color ButtonColor(Shop s) => s.unlockButton!.GetBehaviour<Image>()!.Color;

    [Fact]
    public void On_a_fresh_store_free_types_are_unlocked_and_priced_ones_locked()
    {
        var h = Battle();
        Shop shop = ShopOf(h);
        PreferenceStore p = h.E.Preferences;
        shop.openPanel();

        Assert.Equal("0", shop.gemsLabel!.Text);
        Assert.Equal(h.Command.troops.Count, shop.buttonPanel!.Children.Count);
        Assert.False(shop.gemLabel!.ActiveSelf);
        // Entry 0 is left out and checked on its own below.
        for (int i = 1; i < Prices.Count; i++)
        {
            // A price below 1 means free: the key is stored as 1 and the entry stays white.
            // Otherwise the key is 0 and the entry has the locked tint.
            Assert.Equal(Prices[i] < 1 ? 1 : 0, p.GetInt(PrefKeys.Unit(i)));
            Assert.Equal(Prices[i] < 1 ? Color.White : Shop.LockedTint, Tint(Entry(shop, i)));
        }

        // troop 0 is shown first: unlocked, no price
        Assert.Equal(0, shop.Selected);
        Assert.Equal("Unlocked", ButtonText(shop));
        Assert.Equal(shop.unlockedColor, ButtonColor(shop));
        Assert.False(shop.unlockButton!.Interactable);
        Assert.False(shop.unitPrice!.ActiveSelf);
        Assert.Equal("Footman", shop.unitNameLabel!.Text);
        Assert.Equal(("10", "100", "14", "3.6"), (shop.damageLabel!.Text, shop.healthLabel!.Text, shop.rangeLabel!.Text, shop.speedLabel!.Text));
        Assert.True(Entry(shop, 0).GetBehaviour<Outline>()!.Enabled);

        // a priced type, too dear
        Entry(shop, Priced).GetBehaviour<Button>()!.Click();
        // A fresh store holds 0 gems, so a priced type cannot be bought and the button stays
        // disabled.
        Assert.Equal("Locked", ButtonText(shop));
        Assert.Equal(shop.lockedColor, ButtonColor(shop));
        Assert.False(shop.unlockButton.Interactable);
        Assert.True(shop.unitPrice.ActiveSelf);
        Assert.Equal(Prices[Priced].ToString(), shop.unitPrice.GetBehaviourInChildren<Label>()!.Text);
        // Only the chosen entry may have its outline on, so the one of troop 0 must have gone off
        // again.
        Assert.Equal(new[] { Priced.ToString() }, shop.buttonPanel.Children.Where(c => c.GetBehaviour<Outline>()!.Enabled).Select(c => c.Name));
    }

    [Fact]
    public void Exactly_enough_gems_buy_a_type_and_leave_none()
    {
        int unit = Priced;
        // Gems equal to the price test the boundary: an equal amount must be enough.
        var h = Battle(p => p.SetInt(PrefKeys.Gems, Prices[unit]));
        Shop shop = ShopOf(h);
        Assert.Equal(Prices[unit].ToString(), shop.gemsLabel!.Text);
        shop.openPanel();

        shop.changeSelection(unit, Entry(shop, unit));
        Assert.Equal("Unlock unit", ButtonText(shop));
        Assert.Equal(shop.unlockableColor, ButtonColor(shop));
        // Selecting an affordable type makes the button usable, but nothing is spent until it is
        // clicked.
        Assert.True(shop.unlockButton!.IsInteractable);

        shop.unlockButton.Click();
        Assert.Equal(0, h.E.Preferences.GetInt(PrefKeys.Gems));
        Assert.Equal(1, h.E.Preferences.GetInt(PrefKeys.Unit(unit)));
        Assert.Equal("0", shop.gemsLabel.Text);
        Assert.Equal("Unlocked", ButtonText(shop));
        Assert.Equal(shop.unlockedColor, ButtonColor(shop));
        Assert.False(shop.unlockButton.Interactable);
        Assert.False(shop.unitPrice!.ActiveSelf);
        Assert.Equal(Color.White, Tint(Entry(shop, unit)));

        // a second purchase of the same type spends nothing
        shop.unlock();
        Assert.Equal(0, h.E.Preferences.GetInt(PrefKeys.Gems));
    }

    [Fact]
    public void A_bought_type_gets_its_troop_button_in_the_same_battle_and_locked_ones_none()
    {
        int unit = Priced;
        var h = Battle(p => p.SetInt(PrefKeys.Gems, Prices[unit]));
        Shop shop = ShopOf(h);
        // The type is bought before the battle starts, so its troop button must be among those
        // shown once it has begun.
        shop.changeSelection(unit, Entry(shop, unit));
        shop.unlock();
        h.Start();

        // Troop 0, the free types and the bought one, in rising order; the comparison covers the
        // order of the buttons too.
        string[] expected = Enumerable.Range(0, Prices.Count).Where(i => i == 0 || Prices[i] < 1 || i == unit).Select(i => i.ToString()).ToArray();
        Assert.Equal(expected, h.E.Find(Names.Battle.CharacterButtons)!.Children.Select(c => c.Name));
        Assert.False(shop.unitsButton!.ActiveSelf);
    }

    /// <summary>
    /// No gems are stored, so the type can only count as unlocked because of its key.
    /// </summary>
    [Fact]
    public void A_store_that_says_a_type_is_unlocked_is_honoured_by_the_shop_and_the_buttons()
    {
        int last = Prices.Count - 1;
        var h = Battle(p => p.SetInt(PrefKeys.Unit(last), 1));
        Shop shop = ShopOf(h);
        Assert.Equal(Color.White, Tint(Entry(shop, last)));
        shop.changeSelection(last, Entry(shop, last));
        Assert.Equal("Unlocked", ButtonText(shop));
        h.Start();
        Assert.NotNull(h.E.Find(Names.Battle.CharacterButtons)!.Find(last.ToString()));
    }

    [Theory]
    [InlineData(50, 37)]
    [InlineData(20, 20)]
    public void A_defeat_pays_a_gem_a_second_of_battle_up_to_the_cap(int cap, int award)
    {
        var h = Battle();
        h.NoWaves();
        Shop shop = ShopOf(h);
        shop.gemAmount = 1;
        shop.maxDefeatGems = cap;
        // Time spent before the battle starts must not earn gems.
        h.Seconds(5);
        Assert.Equal(0, shop.BattleGems);

        // The paid time runs from here. 37.9 seconds count as 37 whole ones, and at one gem a
        // second that pays 37, or 20 where the cap is 20.
        h.Manager.startGame();
        h.E.RunFor(37.9f);
        h.Manager.surrender();
        h.Frames(3);

        Assert.Equal(award, h.E.Preferences.GetInt(PrefKeys.Gems));
        Assert.True(shop.gemLabel!.Active);
        Assert.Equal(award.ToString(), shop.gemLabel.GetBehaviourInChildren<Label>()!.Text);
        // The running count is back at 0 after the payout, though the award stays on the label.
        Assert.Equal(0, shop.BattleGems);
    }

    [Fact]
    public void Victory_and_defeat_in_one_frame_pay_the_victory_award_once()
    {
        // Starting with 2 gems shows that the award is added to the store and does not replace it.
        var h = Battle(p => p.SetInt(PrefKeys.Gems, 2));
        h.NoWaves();
        Shop shop = ShopOf(h);
        h.Start();
        h.Seconds(30);
        // Both flags are set between two frames, so the shop meets them together. Half a minute of
        // battle has passed by then, so an added defeat award would show in the sum, and the
        // frames that follow would reveal a second payout.
        Manager.victory = true;
        Manager.gameOver = true;
        h.Frames(5);
        Assert.Equal(2 + shop.gemsVictory, h.E.Preferences.GetInt(PrefKeys.Gems));
        Assert.Equal(shop.gemsVictory.ToString(), shop.gemLabel!.GetBehaviourInChildren<Label>()!.Text);
        Assert.True(shop.AssignedGems);
    }

    [Fact]
    public void The_units_button_opens_the_shop_while_the_start_panel_is_up_and_goes_with_it()
    {
        var h = Battle();
        Shop shop = ShopOf(h);
        SceneObject panel = shop.Object.Find(Shop.PanelName)!;
        Assert.False(panel.Active);
        Assert.True(shop.unitsButton!.Active);
        shop.unitsButton.GetBehaviour<Button>()!.Click();
        Assert.True(panel.Active);
        h.E.Find("Shop close button")!.GetBehaviour<Button>()!.Click();
        Assert.False(panel.Active);

        // Starting the battle must hide the units button itself, not only a parent, hence the
        // check of its own flag.
        h.Start();
        h.Frames(2);
        Assert.False(shop.unitsButton.ActiveSelf);
    }

    [Fact]
    public void A_troop_whose_template_has_no_soldier_shows_its_first_childs_numbers()
    {
        var h = Battle();
        Shop shop = ShopOf(h);
        // The root has no Character; the figures sit on the child, so the shop has to look one
        // step further down.
        var mounted = new Template("Mounted captain", root =>
        {
            SceneObject rider = root.Engine.CreateObject("Rider", root);
            rider.AddBehaviour<PathAgent>().Speed = 2.5f;
            var c = rider.AddBehaviour<Character>();
            (c.damage, c.lives, c.minAttackDistance) = (7, 55, 9.5f);
        });
        h.Command.troops.Add(new Troop { deployableTroops = mounted, troopCosts = 10 });
        // Prices are looked up by the troop's index, so a troop added to the list needs an entry
        // here as well.
        shop.gemCounts.Add(0);
        // The troop was added after the shop had built its entries, so there is no entry object to
        // pass.
        shop.changeSelection(h.Command.troops.Count - 1, null);
        Assert.Equal(("Mounted captain", "7", "55", "9.5", "2.5"),
                     (shop.unitNameLabel!.Text, shop.damageLabel!.Text, shop.healthLabel!.Text, shop.rangeLabel!.Text, shop.speedLabel!.Text));
    }

    /// <summary>
    /// This engine is built without the battle harness, so the scene holds only the shop and no
    /// player command.
    /// </summary>
    [Fact]
    public void Without_a_player_command_the_shop_removes_itself()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        e.Scenes.Add("bare", s => s.CreateObject(CampaignContent.ShopName).AddBehaviour<Shop>().shopButton = CampaignContent.ShopEntry);
        e.LoadSceneNow("bare");
        e.RunFrames(3);
        // The search includes hidden objects, so the shop must be gone and not merely switched
        // off.
        Assert.Null(e.FindIncludingHidden(CampaignContent.ShopName));
        // The shop must not have written any unlock keys before it removed itself.
        Assert.Equal(0, e.Preferences.Count);
    }

    // ---------------------------------------------------------------- troop button statistics

    [Fact]
    public void A_troop_buttons_numbers_show_while_the_pointer_rests_on_it()
    {
        var h = Battle();
        h.Start();
        h.Frames(2);
        SceneObject button = h.E.Find(Names.Battle.CharacterButtons)!.Find("2")!;
        SceneObject stats = button.Find(buttonStats.StatsName)!;
        Assert.False(stats.ActiveSelf);

        Vector2 at = button.GetBehaviour<UiRect>()!.PixelRect.Center;
        // The rectangle counts y from the bottom and the pointer from the top, so y is flipped: on
        // a screen 720 pixels high, a centre at 60 becomes 660.
        var over = new Vector2(at.X, h.E.Screen.Height - at.Y);
        h.E.Input.Frame.Pointer = over;
        h.Frames(2);
        Assert.True(stats.ActiveSelf);
        Assert.StartsWith("Price: ", stats.GetBehaviour<Label>()!.Text);

        // A point away from the button ends the hover, and the numbers must disappear again.
        h.E.Input.Frame.Pointer = new Vector2(640, 500);
        h.Frames(2);
        Assert.False(stats.ActiveSelf);
    }

    [Fact]
    public void Pressing_a_troop_button_hides_its_numbers_and_can_select_its_troop()
    {
        var h = Battle();
        // Not waiting for the fade leaves time to set the flag on the button before its start step
        // runs.
        h.Start(waitForFade: false);
        SceneObject button = h.E.FindIncludingHidden(Names.Battle.CharacterButtons)!.Find("2")!;
        // before its start step, which looks for the player command when the flag is set
        button.GetBehaviour<buttonStats>()!.selectUnitOnClick = true;
        // Lets the start step run and the screen settle before the button's position is measured.
        h.Frames(60);

        Vector2 at = button.GetBehaviour<UiRect>()!.PixelRect.Center;
        InputFrame f = h.E.Input.Frame;
        f.Pointer = new Vector2(at.X, h.E.Screen.Height - at.Y);
        // The pointer rests on the button first, so the numbers are shown and the press has
        // something to hide.
        h.Frames(2);
        Assert.True(button.Find(buttonStats.StatsName)!.ActiveSelf);
        f.Buttons[0] = true;
        h.Frame();
        Assert.False(button.Find(buttonStats.StatsName)!.ActiveSelf);
        // With the flag set, the press also selects the troop whose index is the button's name.
        Assert.Equal(2, h.Command.SelectedUnit);
        f.Buttons[0] = false;
        h.Frame();
    }
}
