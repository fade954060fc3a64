using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>The soldiers' animation machine and the names of its states.</summary>
public static class SoldierAnimations
{
    public const string Idle = "Idle", Run = "Run", Attack = "Attack", Spawn = "Spawn", Death = "Death";

    /// <summary>
    /// The soldiers' machine: "Idle", "Run" (while the float "Speed" is above 0.1), "Attack" (while the bool
    /// "Attacking"), "Spawn" (while the bool "Spawning") and "Death" (the trigger "Die" or the bool "Dead"; it
    /// plays once and stays). Attack, spawn and death start at once; idle and run blend over
    /// <paramref name="moveBlend"/> seconds.
    /// </summary>
    public static AnimatorController Machine(float attackLength = 1f, float runLength = 0.7f, float idleLength = 2f,
        float spawnLength = 1f, float deathLength = 1.2f, float moveBlend = 0.15f)
    {
        var c = new AnimatorController("Soldier")
            .Bool("Attacking").Bool("Spawning").Float("Speed").Trigger("Die").Bool("Dead")
            .State(Idle, idleLength)
            .State(Run, runLength)
            .State(Attack, attackLength)
            .State(Spawn, spawnLength)
            .State(Death, deathLength, loop: false);
        c.AddAnyStateTransition(Death).If("Die");
        c.AddAnyStateTransition(Death).If("Dead");
        foreach (string s in new[] { Idle, Run, Attack })
            c.AddTransition(s, Spawn).If("Spawning");
        c.AddTransition(Spawn, Idle).IfNot("Spawning");
        c.AddTransition(Idle, Attack).If("Attacking");
        c.AddTransition(Run, Attack).If("Attacking");
        c.AddTransition(Attack, Idle).IfNot("Attacking");
        c.AddTransition(Idle, Run).Greater("Speed", 0.1f).Blend(moveBlend);
        c.AddTransition(Run, Idle).Less("Speed", 0.1f).Blend(moveBlend);
        return c;
    }
}
