/*
 * Plays online battles on two simulated devices and checks that the master's decisions show on
 * both. Most tests call Meet on a rig to get a running battle with player A as master and B as
 * client, then act through clicks, remote calls or direct calls on a castle controller. They step
 * the rig's frames until the result has crossed the network and compare the two devices. Each
 * device has its own engine, so MakeCurrent comes before work on the other one. The two theories
 * need no rig, as they check static functions of CastleMultiplayer.
 */
using System.Numerics;
using Keepfall.Content;
using Keepfall.Content.Online;
using Keepfall.Engine;
using Keepfall.Net;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>Deploying, fighting, castle damage and the end, on two devices whose master judges.</summary>
public class OnlineBattleTests
{
    /// <summary>
    /// Each point lies on its player's own half, the master's at negative x and the client's at
    /// positive x. Both are well clear of the strip about x = 0 that belongs to nobody, so a click
    /// there is a legal deployment.
    /// </summary>
    static readonly Vector3 MasterField = new(-12, 0, 2), ClientField = new(12, 0, -2);

    /// <summary>
    /// Single makes this a check as well: it throws unless exactly one soldier on that device
    /// carries the tag.
    /// </summary>
    static Unit Spawned(OnlineTestRig.Player p, string tag) => p.Units().Single(u => u.Object.Tag == tag);

    /// <summary>
    /// The price is read from A's first troop and expected of both players, so the test relies on
    /// the first troop costing the same on either side.
    /// </summary>
    [Fact]
    public void A_deployment_on_either_device_is_spawned_by_the_master_on_both_with_the_same_side()
    {
        using var rig = new OnlineTestRig().Meet();
        var (a, b) = (rig.A, rig.B);
        rig.Seconds(5); // the master counts what the other player has earned
        a.Own!.SetGold(1000);
        b.Own!.SetGold(1000);
        int cost = a.Own.troops[0].troopCosts;

        a.Click(MasterField);
        b.Click(ClientField);
        // Soldiers reach the other device over the network, so their number is awaited, not read
        // at once. Their side arrives separately, which is why more frames pass before tags and
        // colours are checked.
        rig.Until(() => a.Units().Count == 2 && b.Units().Count == 2, what: "both soldiers on both devices");
        rig.Frames(10); // "SetLocalState" reaches the other device
        Assert.Equal(1000 - cost, a.Own.Gold);
        Assert.Equal(1000 - cost, b.Own.Gold);

        foreach (var p in new[] { a, b })
        {
            Unit m = Spawned(p, OnlineContent.MasterUnitTag), c = Spawned(p, OnlineContent.ClientUnitTag);
            // Tags and colours are absolute: the master's soldier carries the same ones on both
            // devices and hunts the client's tags on both.
            Assert.Equal(OnlineContent.ClientUnitTag, m.AttackTag);
            Assert.Equal(OnlineContent.ClientCastleTag, m.CastleAttackTag);
            Assert.Equal(OnlineContent.MasterUnitTag, c.AttackTag);
            Assert.Equal(OnlineContent.MasterColor, m.healthBar!.Color);
            Assert.Equal(OnlineContent.ClientColor, c.healthBar!.Color);
            // Unlike the tags, local depends on who is looking: the same soldier is local on its
            // player's device and not on the other.
            Assert.Equal(p == a, m.local);
            Assert.Equal(p == b, c.local);
            // Every soldier is the master's.
            Assert.All(p.Units(), u => Assert.Equal(p == a, NetIdentity.Of(u.Object)!.IsMine));
        }
        // Facing the enemy's castle.
        a.E.MakeCurrent();
        // The castles face each other along x, so the enemy lies towards +x for the master's
        // soldier and -x for the client's. A limit of 0.5 on a unit vector leaves almost 60
        // degrees of slack.
        Assert.True(Spawned(a, OnlineContent.MasterUnitTag).Transform.Forward.X > 0.5f);
        Assert.True(Spawned(a, OnlineContent.ClientUnitTag).Transform.Forward.X < -0.5f);
    }

    /// <summary>
    /// The sign of castleX picks the half, and the limit of 2 units is inclusive: a castle at -30
    /// allows -2 but not -1.99. A castle at 0 is on neither half, and there x = 1 is allowed
    /// although it lies inside the strip.
    /// </summary>
    [Theory]
    [InlineData(-30f, -2f, true)]
    [InlineData(-30f, -1.99f, false)]
    [InlineData(30f, 2f, true)]
    [InlineData(30f, 1.99f, false)]
    [InlineData(0f, 1f, true)]
    public void The_half_rule_keeps_a_strip_about_the_centre_for_nobody(float castleX, float x, bool allowed) =>
        Assert.Equal(allowed, CastleMultiplayer.OnOwnHalf(castleX, x));

    [Fact]
    public void A_deployment_on_the_wrong_half_or_without_gold_flashes_its_warning_and_spends_nothing()
    {
        using var rig = new OnlineTestRig().Meet();
        var b = rig.B;
        CastleMultiplayer own = b.Own!;
        own.SetGold(1000);
        // This spot is on the master's half. Gold is ample, so only the side rule can refuse, and
        // the gold warning must stay away.
        b.Click(new Vector3(-10, 0, 0));
        rig.Frames(4);
        b.E.MakeCurrent();
        Assert.NotNull(b.E.Find("Wrong side warning right"));
        Assert.Null(b.E.Find("Gold warning"));
        Assert.Equal(1000, own.Gold);

        // One coin short on a legal spot leaves gold as the only ground for refusal.
        own.SetGold(own.troops[0].troopCosts - 1);
        b.Click(ClientField);
        rig.Frames(4);
        b.E.MakeCurrent();
        Assert.NotNull(b.E.Find("Gold warning"));
        // The warning has to be gone after 2.1 s. By then a soldier from either click would also
        // have had time to appear on the master, so the empty field below covers both.
        rig.Seconds(2.1f);
        Assert.Null(b.E.Find("Gold warning"));
        Assert.Empty(rig.A.Units());
    }

    [Fact]
    public void The_wrong_side_warning_names_the_side_of_the_screen_the_own_castle_shows_on()
    {
        using var rig = new OnlineTestRig().Meet();
        // Each player clicks on the other's half: A at x = 12, B at x = -12.
        foreach (var (p, enemyHalf) in new[] { (rig.A, new Vector3(12, 0, 0)), (rig.B, new Vector3(-12, 0, 0)) })
        {
            p.Own!.SetGold(1000);
            p.Click(enemyHalf);
            rig.Frames(4);
            p.E.MakeCurrent();
            // The object's full name ends in a side, as in "Wrong side warning right", so it is
            // matched by its beginning. Single also demands that no second warning is active at
            // the same time.
            SceneObject shown = p.E.Objects.Single(o => o.Name.StartsWith("Wrong side warning") && o.Active);
            // The expected word comes from where the castle appears on this player's screen, not
            // from its world x, so the test holds even if the two devices look at the field from
            // opposite ends.
            string side = p.ScreenOf(p.Own.Transform.Position).X < p.E.Screen.Width / 2f ? "left" : "right";
            Assert.Equal("Deploy on your own side: " + side + " of the road", shown.GetBehaviourInChildren<Label>()!.Text);
        }
    }

    [Fact]
    public void Requests_the_master_cannot_trust_are_refused()
    {
        using var rig = new OnlineTestRig().Meet();
        var (a, b) = (rig.A, rig.B);
        rig.Seconds(6); // the client has earned 150 gold by the master's count
        b.E.MakeCurrent();
        // Both views are B's: ownView belongs to its own castle, mastersView to its copy of A's
        // castle. Calling through them directly skips the click handling on B's device, so the
        // refusal has to come from beyond it.
        NetView ownView = b.Own!.View!, mastersView = b.Other!.View!;
        (NetView View, object[] Args)[] bad =
        {
            (ownView, [ClientField, 99]),                          // no such troop
            (ownView, [ClientField, -1]),                          // skeletons only come from wizards
            (ownView, [new Vector3(-12, 0, 0), 0]),                // the master's half
            (ownView, [new Vector3(12, 0, 5000), 0]),              // off the field
            (ownView, [ClientField, 7]),                           // far more gold than earned
            (mastersView, [ClientField, 0]),                       // through the other player's castle
        };
        foreach (var (view, args) in bad) b.Client.Rpc(view, "ClientSpawn", RpcTarget.MasterClient, args);
        b.Client.Rpc(ownView, "BombRPC", RpcTarget.MasterClient, ClientField); // not charged yet
        rig.Frames(10);
        // The field must still be empty here, or the single soldier awaited below could stem from
        // one of the bad requests.
        Assert.Empty(a.Units());

        // Same view and same spot as several refused requests, now with troop 0. Its success shows
        // that the others failed for their arguments and not because calls through this view get
        // lost.
        b.Client.Rpc(ownView, "ClientSpawn", RpcTarget.MasterClient, ClientField, 0);
        rig.Until(() => a.Units().Count == 1, what: "an honest request to be served");
    }

    [Fact]
    public void Soldiers_fight_on_the_master_and_a_death_vanishes_on_both_with_the_kill_told_to_the_killer_only()
    {
        using var rig = new OnlineTestRig().Meet();
        var (a, b) = (rig.A, rig.B);
        a.E.MakeCurrent();
        // Spawning straight on the master's controllers needs neither gold nor a click. The flag
        // is true for the master's side and false for the client's.
        a.Own!.SpawnUnit(new Vector3(-3, 0.25f, 0), true, 5);     // a knight
        a.Other!.SpawnUnit(new Vector3(3, 0.25f, 0), false, 0);   // a footman of the client's side
        rig.Until(() => b.Units().Count == 2, what: "the soldiers on the other device");
        // The count alone does not tell who won; the tag checked below shows that the knight
        // survived.
        rig.Until(() => a.Units().Count == 1, seconds: 40, what: "the footman to fall");
        rig.Frames(10);
        Assert.Single(b.Units());
        Assert.Equal(OnlineContent.MasterUnitTag, Spawned(b, OnlineContent.MasterUnitTag).Object.Tag);
        Assert.Equal(1, a.Own.MasterKills);
        a.E.MakeCurrent();
        Assert.Contains(a.E.Objects, o => o.Name == "Kill text" && o.GetBehaviour<Label>()!.Text == "ENEMY FOOTMAN KILLED");
        b.E.MakeCurrent();
        Assert.DoesNotContain(b.E.Objects, o => o.Name == "Kill text");
        // The follower on the other device took its health from the stream.
        Unit knight = Spawned(b, OnlineContent.MasterUnitTag);
        Assert.True(knight.clientStarted);
        // A copy that lags behind still shows the health from before the latest hits, so up to 50
        // more than the master's value is accepted. The lower bound rules out a dead soldier.
        Assert.InRange(knight.health, 0.01f, Spawned(a, OnlineContent.MasterUnitTag).health + 50);
    }

    [Fact]
    public void A_wizard_stands_while_it_raises_its_skeletons_and_marches_on_afterwards()
    {
        using var rig = new OnlineTestRig().Meet();
        var a = rig.A;
        a.E.MakeCurrent();
        // SpawnUnit takes an index into troops, so the wizard's place is looked up by its template
        // name and the test does not depend on the order of the table.
        int wizard = Array.FindIndex(a.Own!.troops, t => t.deployableTroops!.Name == OnlineContent.SoldierTemplate(ContentTables.PlayerTroops.Single(s => s.Wizard)));
        // Starting at x = 20 leaves a long march towards the master's castle at negative x, so
        // standing still cannot be mistaken for having arrived.
        SceneObject w = a.Other!.SpawnUnit(new Vector3(20, 0.25f, 0), false, wizard)!;
        rig.Seconds(0.3f);
        Vector3 raising = w.Transform.Position;
        Assert.True(w.GetBehaviour<Unit>()!.WizardSpawns);
        rig.Seconds(2.5f); // three skeletons over 2 s, after half a second
        Assert.True(Vector3.Distance(raising, w.Transform.Position) < 0.01f, $"moved from {raising} to {w.Transform.Position}");
        Assert.Equal(3, a.Units().Count(u => u.Object.Name == OnlineContent.SkeletonTemplate));
        // So far 2.8 s have passed. At 4.3 s the raising must be over and the wizard more than one
        // unit further on.
        rig.Seconds(1.5f);
        Assert.False(w.GetBehaviour<Unit>()!.WizardSpawns);
        Assert.True(w.Transform.Position.X < raising.X - 1, "marching again on the master's castle");
    }

    [Fact]
    public void A_bomb_kills_the_opposite_side_within_half_its_range_and_resets_the_charge()
    {
        using var rig = new OnlineTestRig().Meet();
        var a = rig.A;
        a.E.MakeCurrent();
        CastleMultiplayer own = a.Own!;
        float reach = own.bombRange * 0.5f;
        var at = new Vector3(10, 0, 0);
        // The height cancels out, so this soldier stands exactly at reach from the bomb. The
        // second is half a unit beyond it and the third is close by but on the bomber's side. Only
        // the first should fall, which leaves two of three.
        own.Other().SpawnUnit(at + new Vector3(reach, 0.25f, 0) - new Vector3(0, 0.25f, 0), false, 0);
        own.Other().SpawnUnit(at + new Vector3(reach + 0.5f, 0, 0), false, 0);
        own.SpawnUnit(at + new Vector3(1, 0, 0), true, 0);
        rig.Frames(2);
        a.E.MakeCurrent();
        foreach (Unit u in a.Units()) u.Enabled = false; // hold them where they stand
        own.SpawnBombMaster(at);
        rig.Frames(3);
        Assert.True(2 == a.Units().Count, string.Join(", ", a.Units().Select(u => u.Object.Tag + " " + u.Transform.Position)));
        // The limit is just above zero, not zero itself, which leaves room for a little new charge
        // during the three frames since the bomb.
        Assert.True(own.BombProgress < 0.01f);
    }

    [Fact]
    public void A_castle_part_taken_to_zero_breaks_on_both_and_a_fallen_castle_ends_the_battle_for_both()
    {
        using var rig = new OnlineTestRig().Meet();
        var (a, b) = (rig.A, rig.B);
        a.E.MakeCurrent();
        CastleMultiplayer clientOnMaster = a.Other!;
        SceneObject part = clientOnMaster.castleParts[0].castlePart!;
        clientOnMaster.castleParts[0].strength = 0.5f;
        // Damage is given per second, so one call takes 100 times the frame time. That exceeds the
        // 0.5 left, and the exact 0 expected below shows that strength stops there and does not go
        // negative.
        clientOnMaster.AttackCastle(part, 100); // a frame's damage, more than is left
        Assert.Equal(0, clientOnMaster.castleParts[0].strength);
        rig.Frames(5);
        Assert.True(clientOnMaster.castleParts[0].destroyed);
        Assert.True(b.Own!.castleParts[0].destroyed);
        Assert.True(b.Own.castleParts[0].castlePart!.IsDestroyed);

        a.E.MakeCurrent();
        // All parts are emptied without another hit, so the battle's end has to follow from the
        // strengths themselves while the frames run.
        for (int i = 0; i < clientOnMaster.castleParts.Length; i++) clientOnMaster.castleParts[i].strength = 0;
        rig.Until(() => !a.Client.InRoom && !b.Client.InRoom, what: "both to leave the room");
        rig.Frames(10);
        // Leaving the room must not leave the scene: the result is shown over the battle, with
        // opposite titles on the two devices.
        Assert.Equal(OnlineContent.BattleScene, a.Scene);
        Assert.Equal(OnlineContent.BattleScene, b.Scene);
        a.E.MakeCurrent();
        Assert.Equal("VICTORY", a.E.Find("Battle result title")!.GetBehaviour<Label>()!.Text);
        Assert.Null(a.E.Find(Names.Battle.GamePanel));
        b.E.MakeCurrent();
        Assert.Equal("DEFEAT", b.E.Find("Battle result title")!.GetBehaviour<Label>()!.Text);
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 65.3 counts as 65 seconds, one minute and five, and 59.9
    /// stays at 00:59. Minutes have at least two digits and do not roll over into hours, so 6000
    /// seconds give 100:00.
    /// </summary>
    [Theory]
    [InlineData(65.3f, "01:05")]
    [InlineData(9.5f, "00:09")]
    [InlineData(59.9f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(125f, "02:05")]
    [InlineData(600f, "10:00")]
    [InlineData(6000f, "100:00")]
    public void Durations_show_as_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, CastleMultiplayer.FormatDuration(seconds));

    [Fact]
    public void The_other_device_starts_its_bars_full_and_lowers_them_at_the_measured_rate()
    {
        using var rig = new OnlineTestRig().Meet();
        var (a, b) = (rig.A, rig.B);
        rig.Seconds(1);
        // The client's copy of the master's controller holds the bars of both castles, which is
        // why the client castle's strength is read from it further down.
        CastleMultiplayer masterOnClient = b.Other!;
        Assert.Equal(masterOnClient.MasterCastleStrengthStart, masterOnClient.MasterCastleStrength);
        Assert.Equal(0, masterOnClient.StrengthbarSpeedClient);

        // The master's copy of the client castle loses 100 a second.
        a.E.MakeCurrent();
        CastleMultiplayer clientOnMaster = a.Other!;
        SceneObject keep = clientOnMaster.castleParts[^1].castlePart!;
        for (int i = 0; i < 150; i++)
        {
            // One call covers one frame of damage, so a steady attack repeats it each frame. The
            // engine is selected anew each time because stepping the rig also runs the other
            // device.
            a.E.MakeCurrent();
            clientOnMaster.AttackCastle(keep, 100);
            rig.Frame();
        }
        // The rate is measured from what arrives over the network, hence the margin about 100. A
        // loss of 200 to 400 at 100 a second means 2 to 4 s of damage spread over the 150 frames.
        Assert.InRange(masterOnClient.StrengthbarSpeedClient, 70, 130);
        Assert.InRange(masterOnClient.ClientCastleStrength, masterOnClient.ClientCastleStrengthStart - 400, masterOnClient.ClientCastleStrengthStart - 200);
    }
}

/// <summary>
/// Lets a test get from one controller to its opponent's. Single throws unless there is exactly one
/// other, so both castles must already be on the field.
/// </summary>
static class CastleTestExtensions
{
    /// <summary>The other controller in the same engine.</summary>
    public static CastleMultiplayer Other(this CastleMultiplayer c) =>
        c.Engine.FindBehaviours<CastleMultiplayer>().Single(x => x != c);
}
