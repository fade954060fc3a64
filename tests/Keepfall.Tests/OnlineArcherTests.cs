/*
 * Runs two players in one process and follows the arrows of a single archer on both. Player A, the
 * master, spawns the archer and a passive target; once both units exist on B, twelve seconds are
 * stepped. Watch records new arrows and their timing on each device, and Follow sorts the master's
 * arrows into flying and stuck. Since two engines share the process, a player's engine must be
 * made current before its objects are used.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Content.Art;
using Keepfall.Content.Online;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>Online archers: arrows in step with the attack loop on the master, seen on the other device too.</summary>
public class OnlineArcherTests
{
    static readonly int ArcherTroop = Array.FindIndex(ContentTables.PlayerTroops, s => s.Kind == SoldierKind.Archer);

    sealed class Shots
    {
        public readonly List<Shot> Arrows = new();
        /// <summary>
        /// Counts arrows that appeared away from the end of an attack loop; both devices must
        /// finish with zero.
        /// </summary>
        public int OffBeat;
    }

    /// <summary>Notes each new arrow of the archer, and whether it came while the attack loop stood at its end.</summary>
    static void Watch(OnlineTestRig.Player p, Archer archer, Shots shots, ref float lastPhase)
    {
        p.E.MakeCurrent();
        Animator anim = archer.GetBehaviour<Animator>()!;
        // The whole part of the normalized time counts finished loops and the fraction is the
        // position in the current one: 2.97 is the third loop at 0.97.
        float t = anim.CurrentState.NormalizedTime, phase = t - MathF.Floor(t);
        // An arrow already noted is skipped, so one that stays in NewArrow over several frames is
        // counted once.
        if (archer.NewArrow is { } a && !shots.Arrows.Exists(s => Shot.Same(s, a)))
        {
            shots.Arrows.Add(new Shot(a));
            // The previous frame's phase counts too, because the loop may wrap just as the arrow
            // leaves: 0.98 followed by 0.01 is on the beat, 0.40 followed by 0.43 is not.
            if (!anim.GetBool("Attacking") || !anim.IsInState(SoldierAnimations.Attack) || phase < 0.95f && lastPhase < 0.95f) shots.OffBeat++;
        }
        lastPhase = phase;
    }

    static void Follow(List<Shot> arrows, SceneObject target, HashSet<Shot> flying, HashSet<Shot> stuck)
    {
        foreach (Shot shot in arrows.Where(x => !x.Gone))
        {
            // An arrow that has hit hangs below the target in the scene tree. The same shot may
            // enter both sets, first flying and later stuck, and as sets they ignore repeats from
            // later frames.
            if (Within(shot.Arrow, target)) stuck.Add(shot);
            else if (shot.Arrow.GetBehaviour<PhysicsBody>()!.Velocity.Length() > 5) flying.Add(shot);
        }
    }

    static bool Within(SceneObject o, SceneObject root)
    {
        // The walk starts at the parent, so an object does not count as being within itself.
        for (SceneObject? p = o.Parent; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    [Fact]
    public void An_archer_looses_at_the_end_of_each_attack_loop_on_the_master_and_the_other_device_sees_its_arrows()
    {
        using var rig = new OnlineTestRig().Meet();
        var (a, b) = (rig.A, rig.B);
        a.E.MakeCurrent();
        SceneObject archerObject = a.Own!.SpawnUnit(new Vector3(-8, 0.25f, 0), true, ArcherTroop)!;
        // A footman in reach, made sturdy, that neither walks nor strikes back.
        SceneObject target = a.Other!.SpawnUnit(new Vector3(6, 0.25f, 0), false, 0)!;
        rig.Frames(2);
        a.E.MakeCurrent();
        target.GetBehaviour<Unit>()!.Enabled = false;
        target.GetBehaviour<PathAgent>()!.Enabled = false;
        // Enough health to outlast all the arrows, so the archer keeps its target for the whole
        // run.
        target.GetBehaviour<Unit>()!.health = 1e6f;
        rig.Until(() => b.Units().Count == 2, what: "both soldiers on the other device");

        Archer onMaster = archerObject.GetBehaviour<Archer>()!;
        Archer onClient = b.Units().Single(u => u.GetBehaviour<Archer>() != null).GetBehaviour<Archer>()!;
        var (masterShots, clientShots) = (new Shots(), new Shots());
        // Each device's animator has its own phase, so the previous value is kept separately for
        // master and client.
        float pm = 0, pc = 0;
        int loops = 0;
        float lastT = 0;
        var stuck = new HashSet<Shot>();
        var flying = new HashSet<Shot>();
        for (int i = 0; i < (int)(12 / OnlineTestRig.Step); i++)
        {
            rig.Frame();
            Watch(a, onMaster, masterShots, ref pm);
            Watch(b, onClient, clientShots, ref pc);
            a.E.MakeCurrent();
            Animator anim = onMaster.GetBehaviour<Animator>()!;
            if (anim.IsInState(SoldierAnimations.Attack))
            {
                float t = anim.CurrentState.NormalizedTime;
                // A loop ends when the whole part grows, as from 1.98 to 2.01; lastT > 0 leaves
                // out the first reading.
                if (MathF.Floor(t) > MathF.Floor(lastT) && lastT > 0) loops++;
                lastT = t;
            }
            Follow(masterShots.Arrows, target, flying, stuck);
        }
        var shot = masterShots.Arrows.ToList();
        for (int i = 0; i < 75; i++) // time for the last arrow to land
        {
            rig.Frame();
            a.E.MakeCurrent();
            Follow(shot, target, flying, stuck);
        }

        Assert.True(archerObject.GetBehaviour<Unit>()!.Attacking, "the archer fights its target");
        // About one arrow per loop, with one to spare either way for the start and the end of the
        // run: 6 loops allow 5 to 7 arrows, and fewer than 2 always fails.
        Assert.InRange(masterShots.Arrows.Count, Math.Max(2, loops - 1), loops + 1);
        Assert.Equal(0, masterShots.OffBeat);
        // Every arrow flew, and those that reached the target stayed in it.
        Assert.Equal(shot.Count, flying.Count);
        Assert.NotEmpty(stuck);
        Assert.All(stuck, s => Assert.True(s.Gone || s.Arrow.GetBehaviour<PhysicsBody>()!.Velocity == Vector3.Zero, "a stuck arrow stays put"));
        // Those that missed vanished on the ground; none lies about.
        Assert.All(shot.Where(s => !stuck.Contains(s)), s => Assert.True(s.Gone, "an arrow that missed is gone"));
        // The other device draws its own arrows from the streamed attack and aim.
        Assert.InRange(clientShots.Arrows.Count, Math.Max(2, masterShots.Arrows.Count - 2), masterShots.Arrows.Count + 1);
        Assert.Equal(0, clientShots.OffBeat);
        // Compared without tolerance, so both devices must hold the identical force.
        Assert.Equal(archerObject.GetBehaviour<Unit>()!.arrowForce, onClient.GetBehaviour<Unit>()!.arrowForce);
    }
}
