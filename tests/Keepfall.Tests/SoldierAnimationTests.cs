/*
 * Drives the soldier's animation state machine by hand: Soldier builds an Animator with the real
 * machine, and the test changes parameters, advances time and reads the current state. The rows
 * form one continuous story, each starting from the state the row before it left, so their order
 * matters.
 */
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Tests;

public class SoldierAnimationTests
{
    static (GameEngine, Animator) Soldier()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        var a = e.CreateObject("soldier").AddBehaviour<Animator>();
        a.Controller = SoldierAnimations.Machine(0.5f, moveBlend: 0.1f);
        return (e, a);
    }

    [Fact]
    public void The_soldier_machine_follows_its_parameters()
    {
        var (_, a) = Soldier();
        // each row: a change, then 0.2 s of play, then the state expected
        var rows = new (Action Change, string State)[]
        {
            (() => { }, "Idle"),
            (() => a.SetFloat("Speed", 3), "Run"),
            (() => a.SetBool("Attacking", true), "Attack"),
            (() => { a.SetBool("Attacking", false); a.SetFloat("Speed", 0); }, "Idle"),
            (() => a.SetBool("Spawning", true), "Spawn"),
            (() => a.SetBool("Spawning", false), "Idle"),
            (() => a.SetTrigger("Die"), "Death"),
            (() => a.SetBool("Attacking", true), "Death"),
        };
        foreach (var (change, state) in rows)
        {
            change();
            // Ten steps of 0.02 make 0.2, twice the move blend of 0.1 given to the machine, so a
            // blend has time to finish.
            for (int i = 0; i < 10; i++) a.Advance(0.02f);
            Assert.Equal(state, a.CurrentState.Name);
            Assert.True(a.IsInState(state));
        }
        Assert.False(a.GetTrigger("Die")); // used up by the transition
        // The flag was set after death and stays set, so Death held against a live attack request.
        Assert.True(a.GetBool("Attacking"));
    }
}
