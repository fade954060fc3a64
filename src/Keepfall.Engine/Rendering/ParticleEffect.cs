using System.Numerics;

namespace Keepfall.Engine;

/// <summary>One live particle; positions are in the world, or in the effect's frame when it is not in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}

/// <summary>
/// CPU particles, simulated on game time by the engine (so they freeze with the game) and drawn as camera-facing
/// soft quads. No rule reads them, so without a view (<see cref="GameEngine.HasView"/>) none are emitted or moved;
/// playing and stopping still answer as before. A cycle of <see cref="Duration"/> seconds emits
/// <see cref="Burst"/> particles at its start and <see cref="Rate"/> per second during it; a looping effect
/// starts a new cycle at the end of each.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    const float G = 9.81f;

    public bool PlayOnStart = true;
    public bool Looping;
    public float Duration = 1f;
    public int Burst;
    public float Rate;
    public int MaxParticles = 200;

    public float Lifetime = 1f;
    /// <summary>Each lifetime is shortened by up to this fraction, at random.</summary>
    public float LifetimeRandom;
    public float Speed = 2f;
    /// <summary>Each speed is lowered by up to this fraction, at random.</summary>
    public float SpeedRandom;
    /// <summary>Degrees off the object's up: 0 a jet, 90 a hemisphere, 180 every way.</summary>
    public float Spread = 25f;
    /// <summary>Particles start anywhere within this distance of the object.</summary>
    public float EmitRadius;
    /// <summary>Multiples of the earth's pull downwards; negative rises (smoke).</summary>
    public float Gravity;
    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag;

    public float StartSize = 0.3f;
    public float EndSize = 0.3f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    /// <summary>Fraction of the life over which a particle fades in, so none pops into view.</summary>
    public float FadeIn;
    /// <summary>Adds light (sparks, flashes, glows) instead of covering what is behind (smoke, dust).</summary>
    public bool Additive;
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    public bool WorldSpace = true;

    [KeepOnReuse] Particle[] _particles = [];
    int _count;
    bool _emitting;
    float _cycleTime, _emitDebt;
    [KeepOnReuse] Rng? _rng;
    long _rngSerial;

    /// <summary>Emitting, or with particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;
    public bool IsEmitting => _emitting;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    // Its own generator, seeded by creation order: particles never shift the game's random sequence.
    // A reused copy has a new serial: the same generator object starts that serial's sequence.
    Rng Rng
    {
        get
        {
            if (_rng != null && _rngSerial == Serial) return _rng;
            int seed = unchecked((int)(Serial * 2654435761L) ^ 0x5EED);
            if (_rng == null) _rng = new Rng(seed); else _rng.Reseed(seed);
            _rngSerial = Serial;
            return _rng;
        }
    }

    protected override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Starts a new cycle (its burst comes at once).</summary>
    public void Play()
    {
        _emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="n"/> particles now (as many as fit under <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        if (!Engine.HasView) return;
        int cap = Math.Max(0, MaxParticles);
        n = Math.Min(n, cap - _count);
        if (n <= 0) return;
        if (_particles.Length < _count + n) Array.Resize(ref _particles, Math.Min(cap, Math.Max(_count + n, _particles.Length * 2)));
        Rng r = Rng;
        Quaternion rot = WorldSpace ? Transform.Rotation : Quaternion.Identity;
        Vector3 origin = WorldSpace ? Transform.Position : Vector3.Zero;
        for (int i = 0; i < n; i++)
        {
            Vector3 dir = Vector3.Transform(ConeDirection(r, Spread), rot);
            float speed = Speed * (1f - SpeedRandom * r.Value);
            Vector3 offset = EmitRadius > 0 ? InBall(r) * EmitRadius : Vector3.Zero;
            _particles[_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * speed,
                Age = 0f,
                Lifetime = MathF.Max(0.01f, Lifetime * (1f - LifetimeRandom * r.Value)),
            };
        }
    }

    protected override void OnFrame()
    {
        // Headless battles carry a dust effect on every soldier: its cycle's end is all it would work out.
        if (Engine.HasView) Simulate(Time.Delta);
        else if (_emitting && !Looping) EndCycle(Time.Delta);
    }

    void EndCycle(float dt)
    {
        if (dt <= 0) return;
        _cycleTime += dt;
        if (_cycleTime >= Duration) _emitting = false;
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds: emission, motion, ageing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        Vector3 pull = new(0, -Gravity * G * dt, 0);
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + pull) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }

        if (!_emitting) return;
        float inCycle = MathF.Min(dt, MathF.Max(0f, Duration - _cycleTime));
        _emitDebt += Rate * inCycle;
        int due = (int)_emitDebt;
        _emitDebt -= due;
        Emit(due);
        _cycleTime += dt;
        if (_cycleTime < Duration) return;
        if (Looping)
        {
            _cycleTime -= MathF.Max(Duration, 1e-3f) * MathF.Floor(_cycleTime / MathF.Max(Duration, 1e-3f));
            Emit(Burst);
        }
        else _emitting = false;
    }

    public float SizeAt(float life) => StartSize + (EndSize - StartSize) * life;

    public Color ColorAt(float life)
    {
        Color c = Color.Lerp(StartColor, EndColor, life);
        if (FadeIn > 0 && life < FadeIn) c = c.WithAlpha(c.A * life / FadeIn);
        return c;
    }

    /// <summary>Where particle <paramref name="i"/> is in the world.</summary>
    public Vector3 WorldPosition(int i) =>
        WorldSpace ? _particles[i].Position : Transform.TransformPoint(_particles[i].Position);

    // A unit vector within `spread` degrees of +y, evenly over the cap's area.
    static Vector3 ConeDirection(Rng r, float spread)
    {
        float maxAngle = Math.Clamp(spread, 0f, 180f) * MathX.Deg2Rad;
        float cosMin = MathF.Cos(maxAngle);
        float y = 1f - r.Value * (1f - cosMin);
        float ring = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float a = r.Value * MathF.Tau;
        return new Vector3(ring * MathF.Cos(a), y, ring * MathF.Sin(a));
    }

    static Vector3 InBall(Rng r)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            var v = new Vector3(r.Value * 2 - 1, r.Value * 2 - 1, r.Value * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vector3.Zero;
    }
}
