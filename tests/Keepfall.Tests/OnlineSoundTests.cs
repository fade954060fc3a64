/*
 * Checks which clips sound on both devices of a meeting in OnlineTestRig. The tests change state
 * on A, the master, and Until steps both games until B shows it too; the clips are then read from
 * each engine's own objects after making that engine current.
 */
using System.Numerics;
using Keepfall.Content;
using Keepfall.Content.Online;
using Keepfall.Engine;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>The online battle sounds like the single-player one: footsteps, clashes, and the result's fanfare.</summary>
public class OnlineSoundTests
{
    /// <summary>
    /// Null stands for a silent source, so a soldier that has gone quiet fails Assert.Same just as
    /// one with the wrong clip does.
    /// </summary>
    static AudioClip? Loop(OnlineTestRig.Player p, Unit u)
    {
        p.E.MakeCurrent();
        SoundSource s = u.GetBehaviour<SoundSource>()!;
        return s.IsPlaying ? s.Clip : null;
    }

    [Fact]
    public void Soldiers_march_with_footsteps_and_fight_with_clashes_on_both_devices()
    {
        using var rig = new OnlineTestRig().Meet();
        var (a, b) = (rig.A, rig.B);
        a.E.MakeCurrent();
        a.Own!.SpawnUnit(new Vector3(-6, 0.25f, 0), true, 5);
        a.Other!.SpawnUnit(new Vector3(6, 0.25f, 0), false, 5);
        rig.Until(() => b.Units().Count == 2, what: "the soldiers on the other device");
        // Until stops at the first frame that shows both soldiers; a few more run before the
        // sounds are read.
        rig.Frames(5);
        foreach (var p in new[] { a, b })
            Assert.All(p.Units(), u => Assert.Same(BattleSounds.Footsteps, Loop(p, u)));

        rig.Until(() => a.Units().All(u => u.Attacking) && b.Units().All(u => u.Attacking), what: "both fighting on both devices");
        foreach (var p in new[] { a, b })
            Assert.All(p.Units(), u => Assert.Same(BattleSounds.Clash, Loop(p, u)));
    }

    [Fact]
    public void The_result_plays_victory_for_the_winner_and_defeat_for_the_loser()
    {
        using var rig = new OnlineTestRig().Meet();
        rig.A.E.MakeCurrent();
        CastleMultiplayer clientOnMaster = rig.A.Other!;
        // Emptying Bob's castle on the master ends the battle in Alice's favour, hence Victory on
        // A and Defeat on B.
        for (int i = 0; i < clientOnMaster.castleParts.Length; i++) clientOnMaster.castleParts[i].strength = 0;
        rig.Until(() => !rig.A.Client.InRoom && !rig.B.Client.InRoom, what: "the end on both");
        foreach (var (p, clip) in new[] { (rig.A, BattleSounds.Victory), (rig.B, BattleSounds.Defeat) })
        {
            p.E.MakeCurrent();
            SoundSource panel = p.E.Find("Battle result panel")!.GetBehaviour<SoundSource>()!;
            Assert.Contains(p.E.Audio.Voices, v => v.Source == panel && v.Clip == clip);
        }
    }
}
