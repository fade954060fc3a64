using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Content.Art;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>Archers loose arrows in step with the attack loop; arrows stick in the other side and pass their own.</summary>
public class BattleArcherTests
{
    static (BattleHarness H, Character Archer, Character Target) Duel(float distance)
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        Character archerSoldier = h.Place("Archer", new Vector3(-20, 0, 25));
        Character target = h.Place("Enemy axeman", new Vector3(-20 + distance, 0, 25));
        target.lives = 1e6f;
        target.damage = 0;
        target.Object.GetBehaviour<PathAgent>()!.Enabled = false;
        return (h, archerSoldier, target);
    }

    static List<SceneObject> Arrows(BattleHarness h) => h.E.Objects.Where(o => o.Name == SoldierContent.ArrowTemplate && !o.IsDestroyed).ToList();

    [Fact]
    public void An_archer_ten_units_from_a_target_at_its_height_launches_with_0_120_550()
    {
        Assert.Equal(new Vector3(0, 120, 550), archer.LaunchForce(10, 0));

        var (h, a, _) = Duel(10);
        archer bow = a.Object.GetBehaviour<archer>()!;
        for (int i = 0; i < 200 && bow.NewArrow == null; i++) h.Frame();
        Assert.NotNull(bow.NewArrow);
        Assert.Equal(10f, bow.ShootingForce, 2);
        h.Frame(); // one physics step turns the force into speed: force x 0.02 s / the arrow's mass
        Vector3 v = bow.NewArrow!.GetBehaviour<PhysicsBody>()!.Velocity;
        Vector3 local = a.Transform.InverseTransformDirection(v);
        Assert.Equal(11f / SoldierContent.ArrowMass, local.Z, 1);
        Assert.InRange(local.Y, 2.4f / SoldierContent.ArrowMass - 0.3f, 2.4f / SoldierContent.ArrowMass); // less the pull of gravity in that step
        Assert.Equal(0f, local.X, 1);
    }

    [Fact]
    public void One_arrow_per_attack_loop_and_one_more_every_half_second_in_a_slow_last_five_percent()
    {
        var (h, a, _) = Duel(10);
        archer bow = a.Object.GetBehaviour<archer>()!;
        Animator anim = a.Object.GetBehaviour<Animator>()!;
        var seen = new HashSet<SceneObject>();
        void Count() { if (bow.NewArrow != null) seen.Add(bow.NewArrow); }
        for (int i = 0; i < 100 && !anim.IsInState(SoldierAnimations.Attack); i++) { h.Frame(); Count(); }
        seen.Clear();
        float loop = SoldierRig.AttackLength(SoldierKind.Archer);
        for (int i = 0; i < (int)(loop * 4 / 0.02f); i++) { h.Frame(); Count(); }
        Assert.InRange(seen.Count, 3, 4);

        // a loop slowed so its last 5 % lasts 1.3 s: arrows at its start, after 0.5 s and after 1 s
        anim.Speed = 0.05f * loop / 1.3f; // the last 5 % of the loop now lasts 1.3 s
        anim.Play(SoldierAnimations.Attack, 0.95f);
        seen.Clear();
        for (int i = 0; i < 60; i++) { h.Frame(); Count(); }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void An_arrow_sticks_in_the_first_enemy_and_flies_through_its_own_side()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        Character shooter = h.Place("Footman", new Vector3(-20, 0, 20));
        Character friend = h.Place("Footman", new Vector3(-16, 0, 20));
        Character foe = h.Place("Enemy footman", new Vector3(-12, 0, 20));
        foreach (Character c in new[] { shooter, friend, foe })
        {
            c.Object.GetBehaviour<PathAgent>()!.Enabled = false;
            c.damage = 0;
        }
        SceneObject arrow = h.E.Spawn(h.E.Templates.Get(SoldierContent.ArrowTemplate)!, new Vector3(-19, 1.1f, 20), MathX.Euler(0, 90, 0));
        arrow.GetBehaviour<Arrow>()!.arrowOwner = shooter.Object;
        PhysicsBody body = arrow.GetBehaviour<PhysicsBody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(12, 0, 0);
        h.Frame();
        h.Seconds(0.4f); // through the friend at x = -16
        Assert.False(arrow.GetBehaviour<Arrow>()!.IsStuck);
        Assert.Null(arrow.Parent);
        h.Seconds(0.5f); // into the foe at x = -12
        Assert.True(arrow.GetBehaviour<Arrow>()!.IsStuck);
        Assert.Same(foe.Object, arrow.Parent);
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        foe.lives = 0;
        h.Frames(2);
        Assert.True(arrow.IsDestroyed); // gone with the soldier it stuck in
    }

    [Fact]
    public void An_arrow_reaching_the_ground_vanishes_and_one_left_flying_is_gone_after_5_seconds()
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        Template t = h.E.Templates.Get(SoldierContent.ArrowTemplate)!;
        SceneObject falling = h.E.Spawn(t, new Vector3(0, 3, 20), Quaternion.Identity);
        SceneObject drifting = h.E.Spawn(t, new Vector3(0, 40, 20), Quaternion.Identity);
        drifting.GetBehaviour<PhysicsBody>()!.UseGravity = false;
        h.Seconds(1.5f);
        Assert.True(falling.IsDestroyed);
        Assert.False(drifting.IsDestroyed);
        h.Seconds(3.6f);
        Assert.True(drifting.IsDestroyed);
    }
}

public class BattleArrowRangeTests
{
    /// <summary>An archer of one side and a standing target of the other, at a distance along x.</summary>
    static (BattleHarness H, archer Bow, Character Target) Standoff(string shooter, string targetTemplate, float distance)
    {
        var h = new BattleHarness("1");
        h.Start();
        h.NoWaves();
        Character a = h.Place(shooter, new Vector3(-10, 0, 25));
        Character t = h.Place(targetTemplate, new Vector3(-10 + distance, 0, 25));
        foreach (Character c in new[] { a, t })
        {
            c.lives = 1e6f;
            c.damage = 0;
        }
        t.Object.GetBehaviour<PathAgent>()!.Enabled = false;
        // the archer shoots from where it stands: its range is the distance of this case
        a.Object.GetBehaviour<PathAgent>()!.StoppingDistance = distance + 0.5f;
        return (h, a.Object.GetBehaviour<archer>()!, t);
    }

    [Theory]
    [InlineData("Archer", "Enemy axeman", 3f)]
    [InlineData("Archer", "Enemy axeman", 6f)]
    [InlineData("Archer", "Enemy footman", 9f)]
    [InlineData("Archer", "Enemy footman", 13f)]
    [InlineData("Crossbowman", "Enemy axeman", 14f)]
    [InlineData("Crossbowman", "Enemy archer", 15f)]
    [InlineData("Enemy archer", "Footman", 4f)]
    [InlineData("Enemy archer", "Footman", 12f)]
    [InlineData("Enemy archer", "Skeleton", 10f)]
    [InlineData("Enemy archer", "Giant", 12f)]
    public void A_shot_at_a_standing_target_sticks_in_it_at_any_range_an_archer_fires_from(string shooter, string target, float distance)
    {
        var (h, bow, t) = Standoff(shooter, target, distance);
        var arrows = new List<Shot>();
        var stuck = new HashSet<Shot>();
        var last = new Dictionary<Shot, Vector3>();
        Shot? first = null;
        for (int i = 0; i < Drive.FramesIn(10); i++)
        {
            h.Frame();
            if (bow.NewArrow is not { } a) continue;
            first ??= new Shot(a);
            // from the second arrow on: the first may leave while the archer still turns to its target
            if (arrows.Count < 3 && !Shot.Same(first, a) && !arrows.Exists(s => Shot.Same(s, a))) arrows.Add(new Shot(a));
            foreach (Shot o in arrows)
            {
                if (o.Gone) continue;
                last[o] = o.Arrow.Transform.Position;
                if (o.Arrow.Parent == t.Object) stuck.Add(o);
            }
        }
        Assert.True(arrows.Count == 3, $"only {arrows.Count} arrows loosed");
        string where = string.Join(", ", arrows.Select(o => stuck.Contains(o) ? "stuck" : $"missed, last seen at {last.GetValueOrDefault(o)}"));
        Assert.True(stuck.Count == 3, $"target at {t.Transform.Position}: {where}");
    }
}

/// <summary>One arrow loosed: arrows are reused after they go, so the object alone does not tell two shots apart; its serial does.</summary>
readonly record struct Shot(SceneObject Arrow, long Serial)
{
    public Shot(SceneObject arrow) : this(arrow, arrow.Serial) { }

    /// <summary>Removed, or out again as a later shot.</summary>
    public bool Gone => Arrow.IsDestroyed || Arrow.Serial != Serial;

    public static bool Same(Shot? s, SceneObject o) => s is { } x && x.Arrow == o && x.Serial == o.Serial;
}
