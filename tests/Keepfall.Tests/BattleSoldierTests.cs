/*
 * Plays short battles through BattleHarness and checks how a Character picks targets, fights,
 * obeys orders, casts, wanders and dies. Each test starts a battle, switches the waves off, places
 * its own soldiers and steps frames before it looks at the outcome. Targets and attacks come about
 * during frames, so a freshly placed soldier needs at least one before its state means anything.
 * Gold and kills are static counters, so tests compare them with values read just before the
 * event.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>Soldiers: targets, chasing and fighting, castles, orders, death, wizards, wandering.</summary>
public class BattleSoldierTests
{
    /// <summary>
    /// Level one would send its first enemies about a second after the start, within the running
    /// time of several tests, so the waves are turned off straight after Start.
    /// </summary>
    static BattleHarness Running(string level = "1")
    {
        var h = new BattleHarness(level);
        h.Start();
        h.NoWaves();
        return h;
    }

    /// <summary>
    /// The limit is one life, not zero: 0.99 dies and exactly 1 lives on.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.99f, true)]
    [InlineData(1f, false)]
    public void A_soldier_below_one_life_dies_once_paying_its_reward_and_counting_a_kill(float lives, bool dies)
    {
        var h = Running();
        Character enemy = h.Place("Enemy footman", new Vector3(10, 0, 10));
        h.Frame();
        int gold = CharacterManager.gold, kills = Manager.enemiesKilled;
        enemy.lives = lives;
        h.Frame();
        Assert.Equal(dies, enemy.Object.IsDestroyed);
        if (!dies) return;
        Assert.Equal(gold + enemy.addGold, CharacterManager.gold);
        Assert.Equal(kills + 1, Manager.enemiesKilled);
        Assert.Single(h.E.Objects, o => o.Name == "Enemy footman ragdoll" && !o.IsDestroyed);
        // Further frames after the death catch a reward or a kill that is counted twice.
        h.Frames(3);
        Assert.Equal(gold + enemy.addGold, CharacterManager.gold);
        Assert.Equal(kills + 1, Manager.enemiesKilled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Limbs_swing_only_where_a_window_draws_the_battle_and_the_walk_is_the_same(bool view)
    {
        // HasView is set in the before callback because the harness takes it as a step ahead of
        // the battle, not as a change during it.
        var h = new BattleHarness(before: e => e.HasView = view);
        h.Start();
        h.NoWaves();
        Character c = h.Place("Footman", new Vector3(-10, 0, 0));
        Transform leg = c.Object.FindPath("Model/legL")!.Transform;
        h.Seconds(1);
        Assert.Equal(view, leg.LocalRotation != Quaternion.Identity);
        // what no rule reads leaves the walk alone: the same place with or without the limbs posed
        Assert.Equal(WalkWithoutView.Value, c.Transform.Position);
    }

    /// <summary>
    /// The reference walk has the same start, troop and duration, but leaves HasView alone. Lazy
    /// runs it once and both cases share the result. The positions are compared without tolerance,
    /// so the simulation must repeat exactly.
    /// </summary>
    static readonly Lazy<Vector3> WalkWithoutView = new(() =>
    {
        var h = Running();
        Character c = h.Place("Footman", new Vector3(-10, 0, 0));
        h.Seconds(1);
        return c.Transform.Position;
    });

    /// <summary>
    /// The reward hangs on addGold and not on the side: the player's own soldier pays its 25 as
    /// well. Only the kill counter looks at who died.
    /// </summary>
    [Fact]
    public void A_player_soldier_with_a_reward_pays_it_too_and_counts_no_kill()
    {
        var h = Running();
        Character mine = h.Place("Footman", new Vector3(-10, 0, 10));
        mine.addGold = 25;
        h.Frame();
        int gold = CharacterManager.gold, kills = Manager.enemiesKilled;
        mine.lives = 0;
        h.Frame();
        Assert.Equal(gold + 25, CharacterManager.gold);
        Assert.Equal(kills, Manager.enemiesKilled);
    }

    [Fact]
    public void A_death_makes_everyone_search_again_and_a_target_within_two_units_is_kept()
    {
        var h = Running();
        Character a = h.Place("Footman", new Vector3(0, 0, 0));
        Character near = h.Place("Enemy footman", new Vector3(5, 0, 0));
        Character far = h.Place("Enemy footman", new Vector3(9, 0, 0));
        h.Frame();
        Assert.Same(near.Transform, a.currentTarget);
        near.lives = 0;
        h.Frame();
        // the search ran while the dying soldier was still there, so it may pick it once more
        Assert.True(near.Object.IsDestroyed);
        h.Frame();
        Assert.Same(far.Transform, a.currentTarget);

        // held within 2 units: a nearer newcomer does not take over on the next search
        var h2 = Running();
        Character b = h2.Place("Footman", new Vector3(0, 0, 0));
        Character held = h2.Place("Enemy footman", new Vector3(1.9f, 0, 0));
        h2.Frame();
        Assert.Same(held.Transform, b.currentTarget);
        // The newcomer stands about 0.71 away and the held target 1.9. Distance alone would favour
        // the newcomer, so only the rule of two units keeps the old target.
        h2.Place("Enemy footman", new Vector3(-0.5f, 0, 0.5f));
        // Called directly, so the search surely runs with the newcomer in place and the test need
        // not wait for the soldier's own next one.
        b.findCurrentTarget();
        Assert.Same(held.Transform, b.currentTarget);
    }

    [Fact]
    public void A_target_at_exactly_the_chase_radius_is_not_engaged_and_the_soldier_marches_on_the_castle()
    {
        var h = Running();
        Character a = h.Place("Footman", new Vector3(-10, 0, 20));
        Character e = h.Place("Enemy footman", new Vector3(-10 + 14, 0, 20));
        a.minAttackDistance = 14;
        // Neither side may move, or the distance would drift from exactly 14 and the edge of the
        // radius would not be tested.
        e.Object.GetBehaviour<PathAgent>()!.Enabled = false;
        a.Object.GetBehaviour<PathAgent>()!.Speed = 0;
        h.Frame();
        Assert.Same(e.Transform, a.currentTarget);
        Assert.Equal(a.castleAttackPosition, a.Agent.Destination);
        Assert.False(a.Attacking);
        // The comparison is strict: at 14 the enemy is a target but not chased, at 14.01 the
        // destination switches from the castle to the enemy.
        a.minAttackDistance = 14.01f;
        h.Frame();
        Assert.Equal(e.Transform.Position, a.Agent.Destination);
    }

    [Fact]
    public void Fighting_takes_frame_time_times_damage_from_the_victim()
    {
        var h = Running();
        Character a = h.Place("Footman", new Vector3(0, 0, 0));
        Character e = h.Place("Enemy footman", new Vector3(1.2f, 0, 0));
        // Two frames let the soldier find its target and start fighting. Only the third is
        // measured, so the loss is one step of 0.02 seconds times damage.
        h.Frame();
        h.Frame();
        Assert.True(a.Attacking);
        float before = e.lives;
        h.Frame();
        Assert.Equal(before - 0.02f * a.damage, e.lives, 3);
        Assert.True(e.Object.Find(Names.Parts.Health)!.ActiveSelf);
    }

    [Fact]
    public void A_soldier_in_reach_of_a_castle_part_stops_and_batters_it()
    {
        var h = Running();
        Castle part = h.Tagged(Castle.EnemyTag).Select(o => o.GetBehaviour<Castle>()!).First(c => c.Name == Castle.GateName);
        Vector3 gate = part.Transform.Position;
        // Placed half a unit inside the reach on the gate's negative x side, so the soldier can
        // strike without walking up first.
        Character a = h.Place("Footman", gate + new Vector3(-(a_reach(part)) + 0.5f, 0, 0));
        h.Frame();
        h.Frame();
        float before = part.lives;
        h.Frame();
        Assert.True(a.Agent.IsStopped);
        Assert.True(a.Attacking);
        Assert.Equal(before - 0.02f * a.damage, part.lives, 2);
    }

    /// <summary>
    /// Reach is the troop's stopping distance for castles plus the size of the part. The test
    /// places a Footman, so row 0 of the table has to describe that troop.
    /// </summary>
    static float a_reach(Castle part) => ContentTables.PlayerTroops[0].CastleStoppingDistance + part.size;

    [Fact]
    public void A_move_order_ends_the_fight_and_walks_to_the_point_ignoring_enemies_until_arrival()
    {
        var h = Running();
        Character a = h.Place("Footman", new Vector3(-5, 0, 0));
        Character e = h.Place("Enemy footman", new Vector3(-3.8f, 0, 0));
        h.Frames(3);
        Assert.True(a.Attacking);
        a.selected = true;
        Vector3 point = new(-20, 0, 8);
        h.Click(point, button: 1);
        Assert.True(a.IsGoingToClickedPos);
        Assert.False(a.Attacking);
        // The agent may settle on a point slightly off the click. The stored position and the
        // marker are therefore compared with the agent's destination, not with the raw click.
        Assert.True(Vector3.Distance(point, a.Agent.Destination) < 0.3f);
        Assert.Equal(a.Agent.Destination, CharacterManager.clickedPos);
        SceneObject marker = h.E.Find(Names.Battle.Target)!;
        Assert.Equal(a.Agent.Destination, marker.Transform.Position);
        float enemyLives = e.lives;
        h.Seconds(1);
        Assert.Equal(enemyLives, e.lives); // no blows on the way
        // The point is 17 units away (15 along x, 8 along z), and nine seconds in all must be
        // enough to arrive and end the order.
        h.Seconds(8);
        Assert.False(a.IsGoingToClickedPos);
    }

    [Fact]
    public void An_unselected_soldier_takes_no_order()
    {
        var h = Running();
        Character a = h.Place("Footman", new Vector3(-5, 0, 0));
        h.Frame();
        // The same click moves a selected soldier in the test above. Here selected is left unset,
        // so the click must pass this one by.
        h.Click(new Vector3(-20, 0, 8), button: 1);
        Assert.False(a.IsGoingToClickedPos);
    }

    [Fact]
    public void A_wizard_with_nothing_to_fight_stops_and_raises_its_skeletons_beside_it()
    {
        var h = Running();
        Character w = h.Place("Wizard", new Vector3(-20, 0, 20));
        // A standing wizard keeps the measured offsets between it and its skeletons meaningful.
        w.Object.GetBehaviour<PathAgent>()!.Speed = 0;
        h.Frame();
        Assert.True(w.WizardSpawns);
        Assert.True(w.Agent.IsStopped);
        // The casting flag comes first and the skeletons follow: none in the first frame, one
        // after half a second, the full number by 2.7 seconds, and the flag cleared by 3.3.
        Assert.Empty(Skeletons(h));
        h.Seconds(0.5f);
        SceneObject first = Assert.Single(Skeletons(h));
        Vector3 d = first.Transform.Position - w.Transform.Position;
        Assert.InRange(d.X, 0.9f, 2.1f); // 1 to 2 along the world's x, whatever the wizard's facing
        Assert.InRange(d.Z, -0.6f, 0.6f);
        h.Seconds(2.2f);
        Assert.Equal(w.skeletonAmount, Skeletons(h).Count); // all of them within 2 s
        h.Seconds(0.6f);
        Assert.False(w.WizardSpawns);
    }

    [Fact]
    public void A_fighting_wizard_does_not_cast()
    {
        var h = Running();
        Character w = h.Place("Wizard", new Vector3(-20, 0, 20));
        // With a wait this short a second cast would be due within the six seconds below, so an
        // unchanged count shows that the fight holds it back.
        w.newSkeletonsWaitTime = 1;
        Character e = h.Place("Enemy axeman", new Vector3(-17, 0, 20));
        // The axeman can hardly be killed, deals no damage and stays put, so the fight lasts for
        // the whole test.
        e.lives = 100000;
        e.damage = 0;
        e.Object.GetBehaviour<PathAgent>()!.Enabled = false;
        // a fresh wizard has no target yet and casts once; after that the fight holds it
        h.Seconds(3.2f);
        Assert.Equal(w.skeletonAmount, Skeletons(h).Count);
        h.Seconds(6);
        Assert.False(w.WizardSpawns);
        Assert.True(w.Attacking);
        Assert.Equal(w.skeletonAmount, Skeletons(h).Count);
    }

    /// <summary>
    /// The player's tag alone would include the wizard itself, so the name is checked too.
    /// </summary>
    static List<SceneObject> Skeletons(BattleHarness h) => h.Tagged(Character.PlayerTag).Where(o => o.Name == "Skeleton").ToList();

    [Fact]
    public void With_no_castle_part_and_no_target_a_soldier_wanders_inside_the_walk_area()
    {
        var h = Running();
        // Soldiers march on castle parts when they have no enemy to chase. The parts must fall
        // first, or the footman would never start to wander.
        foreach (SceneObject part in h.Tagged(Castle.EnemyTag)) part.GetBehaviour<Castle>()!.lives = 0;
        h.Frame();
        h.Frame();
        Character a = h.Place("Footman", new Vector3(0, 0, 0));
        h.Frames(3);
        WalkArea area = h.E.FindBehaviour<WalkArea>()!;
        Vector3 p = a.RandomTarget;
        // Zero is also the soldier's own position and may lie inside the area, so the range checks
        // alone would not show that a point was drawn.
        Assert.NotEqual(Vector3.Zero, p);
        // The area holds full widths, so half of it lies on each side of the centre.
        Assert.InRange(p.X, area.center.X - area.area.X / 2, area.center.X + area.area.X / 2);
        Assert.InRange(p.Z, area.center.Z - area.area.Z / 2, area.center.Z + area.area.Z / 2);
        Assert.Equal(p, a.Agent.Destination);
        Assert.True(a.Agent.StoppingDistance <= 2);
    }
}
