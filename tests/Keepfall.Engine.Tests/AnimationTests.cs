/*
 * Drives animator state machines by hand and through the engine, and checks the current state, its
 * time and the transitions between states. Walker builds the shared controller and Soldier puts it
 * on an object in a fresh engine. Tests that need exact steps call Advance on the animator, while
 * those about longer play or other behaviours use RunFor on the engine.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class AnimationTests
{
    // A walker's machine of the test's own: idle and run blend, attack switches at once, death plays once.
    static AnimatorController Walker(float attackLength = 1f, float moveBlend = 0.15f)
    {
        var c = new AnimatorController("walker")
            .Bool("Attacking").Float("Speed").Bool("Dead")
            .State("Idle", 2f).State("Run", 0.7f).State("Attack", attackLength).State("Death", 1.2f, loop: false);
        // Tested from any state. Dead stays true afterwards, yet Death must run on rather than be
        // entered again.
        c.AddAnyStateTransition("Death").If("Dead");
        c.AddTransition("Idle", "Attack").If("Attacking");
        c.AddTransition("Run", "Attack").If("Attacking");
        c.AddTransition("Attack", "Idle").IfNot("Attacking");
        // Only the two moves between idle and run have a blend; the transitions without one switch
        // within a single Advance.
        c.AddTransition("Idle", "Run").Greater("Speed", 0.1f).Blend(moveBlend);
        c.AddTransition("Run", "Idle").Less("Speed", 0.1f).Blend(moveBlend);
        return c;
    }

    static (GameEngine, Animator) Soldier(float attackLength = 0.5f)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        var a = e.CreateObject("soldier").AddBehaviour<Animator>();
        a.Controller = Walker(attackLength, moveBlend: 0.1f);
        return (e, a);
    }

    [Fact]
    public void Switches_are_immediate_and_blends_keep_the_old_state_current_until_done()
    {
        var (_, a) = Soldier();
        a.SetBool("Attacking", true);
        // The switch comes before the time moves, so the whole 0.02 s counts in Attack: 0.02 / 0.5
        // = 0.04.
        a.Advance(0.02f);
        Assert.Equal("Attack", a.CurrentState.Name);
        Assert.Equal(0.02f / 0.5f, a.CurrentState.NormalizedTime, 5);

        a.SetBool("Attacking", false);
        a.SetFloat("Speed", 2);
        // One Advance takes one transition here: Speed is already 2, but the run blend begins with
        // the next call.
        a.Advance(0.02f); // back to idle at once
        a.Advance(0.05f); // idle to run blends over 0.1 s
        Assert.Equal("Idle", a.CurrentState.Name);
        Assert.True(a.IsInTransition);
        Assert.Equal("Run", a.NextState?.Name);
        Assert.Equal(0.5f, a.TransitionProgress, 4);
        a.Advance(0.05f);
        Assert.False(a.IsInTransition);
        Assert.Equal("Run", a.CurrentState.Name);
        // Run's time has counted since the blend began, not since it ended: 0.05 + 0.05 = 0.1 s of
        // its 0.7.
        Assert.Equal(0.1f / 0.7f, a.CurrentState.NormalizedTime, 4);
    }

    /// <summary>
    /// Normalised time is seconds * speed / 0.5. In the second row 0.6 * 2 / 0.5 = 2.4, that is two
    /// full loops and a phase of 0.4.
    /// </summary>
    [Theory]
    [InlineData(1.3f, 1f, 2.6f, 0.6f)]
    [InlineData(0.6f, 2f, 2.4f, 0.4f)]
    [InlineData(0.1f, 1f, 0.2f, 0.2f)]
    public void Normalised_time_grows_past_one_while_a_state_loops(float seconds, float speed, float normalized, float loopPosition)
    {
        var (e, a) = Soldier(attackLength: 0.5f);
        a.SetBool("Attacking", true);
        a.Speed = speed;
        e.RunFor(seconds, 0.02f);
        AnimatorStateInfo s = a.CurrentState;
        Assert.Equal("Attack", s.Name);
        Assert.Equal(normalized, s.NormalizedTime, 3);
        Assert.Equal(loopPosition, s.Phase, 3);
        Assert.Equal(loopPosition, s.NormalizedTime % 1, 3);
    }

    [Fact]
    public void A_state_that_plays_once_holds_its_last_pose_and_frozen_time_holds_everything()
    {
        var (e, a) = Soldier();
        a.SetBool("Dead", true);
        e.RunFor(3, 0.02f);
        Assert.Equal("Death", a.CurrentState.Name);
        // Normalised time goes on to 2.5 though the state does not loop; it is Phase that stops at
        // 1.
        Assert.Equal(3f / 1.2f, a.CurrentState.NormalizedTime, 2);
        Assert.Equal(1f, a.CurrentState.Phase);

        float held = a.CurrentState.NormalizedTime;
        // With a scale of 0 the engine still runs its frames, but the animator gets no time from
        // them.
        e.Time.Scale = 0;
        e.RunFor(1, 0.02f);
        Assert.Equal(held, a.CurrentState.NormalizedTime);
    }

    [Fact]
    public void Exit_times_and_triggers_drive_a_custom_machine()
    {
        var c = new AnimatorController("door").Trigger("Open").State("Shut", 1).State("Opening", 0.5f, loop: false).State("Ajar", 2);
        c.AddTransition("Shut", "Opening").If("Open");
        // The exit time is in lengths of the state, so 1 means after 0.5 s of Opening.
        c.AddTransition("Opening", "Ajar").After(1f);
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f });
        var a = e.CreateObject("door").AddBehaviour<Animator>();
        a.Controller = c;

        a.SetTrigger("Open");
        a.Advance(0.1f);
        Assert.Equal("Opening", a.CurrentState.Name);
        a.SetTrigger("Open"); // no transition tests it now: it waits
        // 0.4 s of 0.5 is 0.8, short of the exit time.
        a.Advance(0.3f);
        Assert.Equal("Opening", a.CurrentState.Name);
        a.Advance(0.2f);
        // The step before brought the state to 0.6 s, which is 1.2 lengths; this one gives the
        // exit test a further chance to see it.
        a.Advance(0.02f);
        Assert.Equal("Ajar", a.CurrentState.Name);
        // Entering Opening used up the first setting; the second is still there because no
        // transition has taken it.
        Assert.True(a.GetTrigger("Open"));
    }

    [Fact]
    public void The_run_state_follows_the_walking_of_the_agent_above()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        SceneObject root = e.CreateObject("soldier");
        var agent = root.AddBehaviour<PathAgent>();
        // The animator sits on a child and the test sets no Speed, so the value has to come from
        // the agent on the parent.
        var a = e.CreateObject("model", root).AddBehaviour<Animator>();
        a.Controller = Walker(1f);
        agent.Destination = new Vector3(6, 0, 0);
        e.RunFor(1, 0.02f);
        Assert.Equal("Run", a.CurrentState.Name);
        // After 5 s in all the agent must have covered the 6 units and stopped, which brings Speed
        // below 0.1.
        e.RunFor(4, 0.02f);
        Assert.Equal("Idle", a.CurrentState.Name);
    }

    [Fact]
    public void Parameters_without_a_controller_are_kept_and_a_wrong_kind_is_reported_once()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f });
        var bare = e.CreateObject("bare").AddBehaviour<Animator>();
        bare.SetBool("Attacking", true);
        Assert.True(bare.GetBool("Attacking"));
        // Without a controller the current state has an empty name instead of being an error.
        Assert.Equal("", bare.CurrentState.Name);

        var a = e.CreateObject("soldier").AddBehaviour<Animator>();
        a.Controller = Walker();
        a.SetFloat("Attacking", 1);
        // The second wrong call is there to show that the log still gets one line.
        a.SetFloat("Attacking", 1);
        Assert.Single(e.LogLines, l => l.Contains("'Attacking'"));
    }
}
