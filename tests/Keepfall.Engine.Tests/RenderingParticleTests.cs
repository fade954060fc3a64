/*
 * Runs one ParticleEffect in a small GameEngine and checks counts, motion and state after a known
 * number of frames. The engine's step is fixed at 0.02 s, so frame counts stand for time and 50
 * frames make one second. Effect applies a test's settings while the scene is being built and
 * returns before the first frame, so a test can still turn the object or call Play by hand. Long
 * lifetimes in many tests keep deaths from blurring the number emitted.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class RenderingParticleTests
{
    /// <summary>
    /// The setup runs between BeginBuild and EndBuild, so its values are in place before the effect
    /// starts. Without a position the object stands at the origin.
    /// </summary>
    static (GameEngine Engine, ParticleEffect Fx) Effect(Action<ParticleEffect> setup, Vector3? at = null, bool view = true)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true }) { HasView = view };
        e.BeginBuild();
        SceneObject o = e.CreateObject("fx");
        o.Transform.Position = at ?? Vector3.Zero;
        var fx = o.AddBehaviour<ParticleEffect>();
        setup(fx);
        e.EndBuild();
        return (e, fx);
    }

    [Fact]
    public void A_burst_appears_on_start_and_every_particle_dies_after_its_lifetime()
    {
        // The lifetime lies between two steps, 0.50 and 0.52 s, so float rounding cannot shift the
        // frame in which the particles die.
        var (e, fx) = Effect(f => { f.Burst = 12; f.Lifetime = 0.51f; f.Duration = 0.1f; });
        e.Frame();
        Assert.Equal(12, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        e.RunFrames(24); // 0.5 s old: still alive
        Assert.Equal(12, fx.ParticleCount);
        e.RunFrames(1);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Without_a_view_nothing_is_emitted_but_the_cycle_still_plays_and_ends()
    {
        var (e, fx) = Effect(f => { f.Burst = 12; f.Rate = 50; f.Lifetime = 1f; f.Duration = 0.1f; }, view: false);
        e.Frame();
        Assert.Equal(0, fx.ParticleCount);
        Assert.True(fx.IsEmitting);
        // The 0.1 s cycle is five steps long. Particles living 1 s would still keep IsPlaying true
        // here, so false also shows that none were made.
        e.RunFrames(5);
        Assert.False(fx.IsPlaying);
        fx.Play();
        Assert.True(fx.IsPlaying);
        fx.Stop();
        Assert.False(fx.IsPlaying);
    }

    [Theory]
    [InlineData(false, 1f, 20)]   // one cycle of 1 s at 20 per second
    [InlineData(true, 1f, 60)]    // three cycles
    public void Rate_emits_per_second_of_the_cycle_and_looping_repeats_it(bool looping, float duration, int expected)
    {
        // Nothing dies within 3 s and the cap is out of reach, so the count equals all that was
        // emitted: 20 × 1 s, or 20 × 3 s when looping.
        var (e, fx) = Effect(f => { f.Rate = 20; f.Duration = duration; f.Looping = looping; f.Lifetime = 100f; f.MaxParticles = 1000; });
        e.RunFrames(150); // 3 s
        // One particle either way allows for rounding where a step meets an emission time.
        Assert.InRange(fx.ParticleCount, expected - 1, expected + 1);
        Assert.Equal(looping, fx.IsEmitting);
    }

    [Fact]
    public void Looping_bursts_again_each_cycle_and_stop_ends_emission_but_lets_particles_live()
    {
        var (e, fx) = Effect(f => { f.Burst = 5; f.Duration = 0.5f; f.Looping = true; f.Lifetime = 10f; });
        e.RunFrames(51); // cycles start at 0, 0.5 and 1.0 s
        Assert.Equal(15, fx.ParticleCount);
        fx.Stop();
        e.RunFrames(50);
        Assert.Equal(15, fx.ParticleCount);
        // IsPlaying covers living particles as well as emission, so it stays true after a plain
        // Stop and turns false only once they are cleared.
        Assert.True(fx.IsPlaying);
        fx.Stop(clear: true);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void Max_particles_caps_every_way_of_emitting()
    {
        // The burst alone exceeds the cap of 30. The 10 s lifetime frees no places, so the rate
        // and the later Emit find it full.
        var (e, fx) = Effect(f => { f.Burst = 50; f.Rate = 100; f.MaxParticles = 30; f.Lifetime = 10f; f.Duration = 5f; });
        e.RunFrames(20);
        Assert.Equal(30, fx.ParticleCount);
        fx.Emit(10);
        Assert.Equal(30, fx.ParticleCount);
    }

    [Fact]
    public void Particles_fly_within_the_spread_from_the_object_and_gravity_pulls_them_down()
    {
        var (e, fx) = Effect(f => { f.PlayOnStart = false; f.Burst = 200; f.MaxParticles = 200; f.Speed = 4f; f.Spread = 30f; f.Lifetime = 10f; f.Gravity = 1f; },
            at: new Vector3(5, 1, 2));
        // Play emits the burst at once, before any frame, so each particle is still exactly at the
        // object's position.
        fx.Play();
        float cos30 = MathF.Cos(30f * MathX.Deg2Rad);
        foreach (Particle p in fx.Particles)
        {
            Assert.Equal(new Vector3(5, 1, 2), p.Position);
            // Y of the unit velocity is the cosine of its angle from straight up, so within 30
            // degrees it is at least about 0.866.
            Assert.True(Vector3.Normalize(p.Velocity).Y >= cos30 - 1e-4f);
            Assert.Equal(4f, p.Velocity.Length(), 3);
        }
        float vy0 = fx.Particles[0].Velocity.Y;
        e.RunFrames(50); // 1 s
        // Gravity 1 means 9.81 per second squared: 50 steps of 0.02 s take 9.81 off the upward
        // speed.
        Assert.Equal(vy0 - 9.81f, fx.Particles[0].Velocity.Y, 1);
    }

    [Fact]
    public void The_effect_turns_with_its_object_and_outside_world_space_follows_it()
    {
        var (e, fx) = Effect(f => { f.Burst = 1; f.Spread = 0f; f.Speed = 1f; f.Lifetime = 10f; f.WorldSpace = false; });
        // Turned before the first frame, because the burst takes its direction from the object
        // when it is emitted.
        fx.Transform.Rotation = MathX.Euler(90, 0, 0); // up turns towards forward
        e.Frame();
        fx.Transform.Position = new Vector3(10, 0, 0);
        e.RunFrames(50);
        // X is 10 from moving the object after the burst, and Z is about 1 from one second of
        // flight at speed 1. Abs leaves the sign of forward open.
        Vector3 p = fx.WorldPosition(0);
        Assert.Equal(10f, p.X, 2);
        Assert.Equal(1f, MathF.Abs(p.Z), 1);
    }

    [Fact]
    public void Frozen_game_time_freezes_particles()
    {
        var (e, fx) = Effect(f => { f.Burst = 3; f.Lifetime = 0.5f; f.Speed = 1f; });
        e.Frame();
        Vector3 before = fx.Particles[0].Position;
        e.Time.Scale = 0f;
        // 100 frames would be 2 s, four times the lifetime, if game time were running.
        e.RunFrames(100);
        Assert.Equal(3, fx.ParticleCount);
        Assert.Equal(before, fx.Particles[0].Position);
    }

    [Fact]
    public void Same_scene_gives_the_same_particles_and_leaves_the_game_generator_alone()
    {
        float[] Run(out uint nextGameDraw)
        {
            var (e, fx) = Effect(f => { f.Burst = 20; f.Spread = 180f; f.LifetimeRandom = 0.5f; f.SpeedRandom = 0.5f; f.Lifetime = 5f; });
            e.RunFrames(10);
            nextGameDraw = e.Random.NextUInt();
            return fx.Particles.ToArray().SelectMany(p => new[] { p.Position.X, p.Position.Y, p.Position.Z, p.Lifetime }).ToArray();
        }
        Assert.Equal(Run(out uint a), Run(out uint b));
        Assert.Equal(a, b);
        // The engine's generator still gives the very first draw of Rng(1), so the random spread,
        // speed and lifetime took nothing from it.
        Assert.Equal(new Rng(1).NextUInt(), a);
    }

    [Fact]
    public void Size_and_colour_follow_the_life_and_fade_in_softens_the_birth()
    {
        var (_, fx) = Effect(f =>
        {
            f.StartSize = 1f; f.EndSize = 3f;
            f.StartColor = new Color(1, 0, 0, 1); f.EndColor = new Color(0, 0, 1, 0);
            f.FadeIn = 0.2f;
        });
        Assert.Equal(2f, fx.SizeAt(0.5f), 5);
        // Half of life is past the 0.2 fade-in, so alpha is simply midway between 1 and 0.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), fx.ColorAt(0.5f));
        Assert.Equal(0.45f, fx.ColorAt(0.1f).A, 4); // half-way through the fade-in of an alpha of 0.9
    }
}
