using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content.Art;
using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>The battle's particle effects, built into a given object.</summary>
public static class Effects
{
    static ParticleEffect Add(SceneObject o)
    {
        var fx = o.AddBehaviour<ParticleEffect>();
        fx.WorldSpace = true;
        return fx;
    }

    /// <summary>Dust kicked up at a soldier's feet while it moves (started and stopped by the soldier).</summary>
    public static ParticleEffect Dust(SceneObject o)
    {
        var fx = Add(o);
        fx.PlayOnStart = false;
        fx.Looping = true;
        fx.Duration = 1f;
        fx.Rate = 5f;
        fx.Lifetime = 0.7f;
        fx.LifetimeRandom = 0.3f;
        fx.Speed = 0.6f;
        fx.SpeedRandom = 0.5f;
        fx.Spread = 70;
        fx.EmitRadius = 0.2f;
        fx.Gravity = -0.02f;
        fx.Drag = 1.5f;
        fx.StartSize = 0.25f;
        fx.EndSize = 0.7f;
        fx.StartColor = Color.FromHex("#C7AE88").WithAlpha(0.45f);
        fx.EndColor = Color.FromHex("#D8C7A8").WithAlpha(0f);
        fx.FadeIn = 0.2f;
        fx.MaxParticles = 6;
        return fx;
    }

    /// <summary>A soft puff: smoke at death, dust at a fall.</summary>
    public static ParticleEffect Puff(SceneObject o, Color color, int count, float size)
    {
        var fx = Add(o);
        fx.Burst = count;
        fx.Duration = 0.1f;
        fx.Lifetime = 1.1f;
        fx.LifetimeRandom = 0.4f;
        fx.Speed = 1.4f;
        fx.SpeedRandom = 0.6f;
        fx.Spread = 120;
        fx.EmitRadius = 0.3f;
        fx.Gravity = -0.08f;
        fx.Drag = 2f;
        fx.StartSize = size * 0.5f;
        fx.EndSize = size * 1.3f;
        fx.StartColor = color.WithAlpha(0.75f);
        fx.EndColor = color.WithAlpha(0f);
        fx.FadeIn = 0.1f;
        fx.MaxParticles = count;
        return fx;
    }

    static ParticleEffect Sparks(SceneObject o, Color color, int count, float speed, float life)
    {
        var fx = Add(o);
        fx.Burst = count;
        fx.Duration = 0.1f;
        fx.Lifetime = life;
        fx.LifetimeRandom = 0.5f;
        fx.Speed = speed;
        fx.SpeedRandom = 0.6f;
        fx.Spread = 60;
        fx.EmitRadius = 0.4f;
        fx.Gravity = 0.3f;
        fx.Drag = 1f;
        fx.StartSize = 0.18f;
        fx.EndSize = 0.05f;
        fx.StartColor = color;
        fx.EndColor = color.WithAlpha(0f);
        fx.Additive = true;
        fx.MaxParticles = count;
        return fx;
    }

    static SceneObject GroundRing(GameEngine e, SceneObject parent, Color color, float from, float to, float duration)
    {
        SceneObject ring = e.CreateObject("Ring", parent);
        var r = ring.AddBehaviour<MeshRenderer>();
        r.Mesh = Meshes.Ring(Color.White);
        r.Color = color;
        r.Unlit = true;
        var g = ring.AddBehaviour<GrowFade>();
        g.from = from;
        g.to = to;
        g.duration = duration;
        return ring;
    }

    /// <summary>
    /// Where a soldier is deployed: a ring in the side colour and rising sparkles. Spawned with its forward on the
    /// ground's normal, so its pieces lie in the root's x-y plane and rise along its z.
    /// </summary>
    public static void NewUnit(SceneObject root)
    {
        GameEngine e = root.Engine;
        SceneObject flat = e.CreateObject("Flat", root);
        flat.Transform.LocalRotation = MathX.Euler(90, 0, 0); // its up is the root's forward
        GroundRing(e, flat, Palette.Player, 0.3f, 2.2f, 0.7f);
        SceneObject sparkles = e.CreateObject("Sparkles", flat);
        var fx = Sparks(sparkles, Palette.Gold, 24, 3.5f, 0.9f);
        fx.Spread = 25;
        fx.Gravity = -0.1f;
        BattleSounds.AddOneShot(root, BattleSounds.Deploy, 0.6f);
        root.AddBehaviour<DeleteParticles>().lifetime = 1.5f;
    }

    /// <summary>A soldier that leaves no body: a flash and a cloud of smoke.</summary>
    public static void DeathSmoke(SceneObject root)
    {
        Puff(root, Color.FromHex("#E3DBC3"), 18, 1.3f).Gravity = 0.05f;
        SceneObject flash = root.Engine.CreateObject("Flash", root);
        Sparks(flash, Color.FromHex("#FFE4A8"), 12, 3f, 0.35f);
        root.AddBehaviour<DeleteParticles>().lifetime = 2f;
    }

    /// <summary>The bomb: a fireball, smoke, a shock ring along the ground, a flash of light and a boom.</summary>
    public static void Bomb(SceneObject root)
    {
        GameEngine e = root.Engine;
        SceneObject fire = e.CreateObject("Fireball", root);
        fire.Transform.LocalPosition = new Vector3(0, 1, 0);
        var f = Add(fire);
        f.Burst = 60;
        f.Duration = 0.1f;
        f.Lifetime = 0.7f;
        f.LifetimeRandom = 0.4f;
        f.Speed = 9f;
        f.SpeedRandom = 0.7f;
        f.Spread = 100;
        f.EmitRadius = 1f;
        f.Drag = 3f;
        f.Gravity = -0.1f;
        f.StartSize = 2.2f;
        f.EndSize = 3.5f;
        f.StartColor = Color.FromHex("#FFD27A");
        f.EndColor = Color.FromHex("#D0451B").WithAlpha(0f);
        f.Additive = true;
        f.MaxParticles = 60;

        SceneObject smoke = e.CreateObject("Smoke", root);
        smoke.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        var s = Puff(smoke, Color.FromHex("#6E625A"), 40, 4f);
        s.Speed = 5f;
        s.Lifetime = 2.4f;
        s.EmitRadius = 2f;

        GroundRing(e, root, Color.FromHex("#FFE2A0"), 1f, 14f, 0.6f);
        SceneObject sparks = e.CreateObject("Sparks", root);
        Sparks(sparks, Color.FromHex("#FFB347"), 40, 14f, 1.1f);

        SceneObject light = e.CreateObject("Flash light", root);
        light.Transform.LocalPosition = new Vector3(0, 3, 0);
        var l = light.AddBehaviour<Light>();
        l.Type = LightType.Point;
        l.Color = Color.FromHex("#FFB85C");
        l.Intensity = 3f;
        l.Range = 30f;
        light.AddBehaviour<DeleteParticles>().lifetime = 0.35f;

        BattleSounds.AddOneShot(root, BattleSounds.Bomb);
        root.AddBehaviour<DeleteParticles>().lifetime = 3f;
    }

    /// <summary>The swirl on its own child beside a wizard, where its skeletons rise.</summary>
    public static ParticleEffect WizardSummon(SceneObject wizard)
    {
        SceneObject fx = wizard.Engine.CreateObject("Spawn effect", wizard);
        fx.Transform.LocalPosition = new Vector3(1.5f, 0.2f, 0);
        return Summon(fx);
    }

    /// <summary>The wizard's purple swirl while skeletons rise (played and stopped by the wizard).</summary>
    public static ParticleEffect Summon(SceneObject o)
    {
        var fx = Add(o);
        fx.PlayOnStart = false;
        fx.Looping = true;
        fx.Duration = 0.5f;
        fx.Rate = 50;
        fx.Burst = 10;
        fx.Lifetime = 1f;
        fx.LifetimeRandom = 0.3f;
        fx.Speed = 1.6f;
        fx.Spread = 35;
        fx.EmitRadius = 0.9f;
        fx.Gravity = -0.15f;
        fx.Drag = 0.8f;
        fx.StartSize = 0.35f;
        fx.EndSize = 0.1f;
        fx.StartColor = Palette.MagicGlow;
        fx.EndColor = Palette.Magic.WithAlpha(0f);
        fx.FadeIn = 0.15f;
        fx.Additive = true;
        fx.MaxParticles = 80;
        return fx;
    }
}
