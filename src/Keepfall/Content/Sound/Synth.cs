using System.Runtime.CompilerServices;
using Keepfall.Engine;
using static Keepfall.Engine.SynthKit;

namespace Keepfall.Content.Sound;

/// <summary>
/// The game's sounds, made in code at 44100 Hz from fixed seeds, so every run hears the same samples.
/// Effects are peak-normalised near full scale; the music sits well below them. Use <see cref="SoundLibrary"/>
/// for cached copies; these methods synthesise afresh.
/// </summary>
public static partial class Synth
{
    public const int Rate = SynthKit.Rate;

    /// <summary>Every effect name <see cref="Effect"/> knows.</summary>
    public static readonly IReadOnlyList<string> EffectNames = new[]
    {
        "tap", "clash", "footstep", "bow", "arrowHit", "bomb", "coins", "collapse", "skeletonRise", "victory", "defeat", "deploy",
    };

    /// <summary>The name of the looping music clip.</summary>
    public const string MusicName = "music";

    const float EffectPeak = 0.85f;
    // Each synthesis routine runs once, in long loops: compile it optimised straight away.
    const MethodImplOptions Opt = MethodImplOptions.AggressiveOptimization;
    const float StingerPeak = 0.8f;

    /// <summary>Synthesises the effect of that name; throws for a name not in <see cref="EffectNames"/>.</summary>
    public static AudioClip Effect(string name) => name switch
    {
        "tap" => Tap(),
        "clash" => Clash(),
        "footstep" => Footstep(),
        "bow" => Bow(),
        "arrowHit" => ArrowHit(),
        "bomb" => Bomb(),
        "coins" => Coins(),
        "collapse" => Collapse(),
        "skeletonRise" => SkeletonRise(),
        "victory" => Victory(),
        "defeat" => Defeat(),
        "deploy" => Deploy(),
        _ => throw new ArgumentException($"no synthesised sound named '{name}' (known: {string.Join(", ", EffectNames)}, {MusicName})", nameof(name)),
    };

    static float[] Seconds(float s) => new float[At(s)];

    [MethodImpl(Opt)]
    static AudioClip Done(string name, float[] b, float peak = EffectPeak)
    {
        RemoveDc(b);
        Normalise(b, peak);
        Fades(b);
        return new AudioClip(name, b, Rate);
    }

    /// <summary>A wooden click: two short knocks of a hollow block and a tick of noise.</summary>
    [MethodImpl(Opt)]
    static AudioClip Tap()
    {
        var b = Seconds(0.09f);
        var n = new SynthNoise(101);
        Partial(b, 0, 1850f, 0.7f, 0.011f, glideFrom: 1.04f, glideTau: 0.004f);
        Partial(b, 0, 930f, 0.5f, 0.018f);
        Partial(b, 0, 3400f, 0.15f, 0.004f);
        NoiseBurst(b, ref n, Biquad.BandPass(3000f, 1.2f), 0, 0.6f, 0.0025f);
        return Done("tap", b);
    }

    /// <summary>Steel on steel: a noisy strike, inharmonic ringing partials that beat against each other, a scrape.</summary>
    [MethodImpl(Opt)]
    static AudioClip Clash()
    {
        var b = Seconds(0.7f);
        var n = new SynthNoise(202);
        ReadOnlySpan<float> freqs = [1870f, 2960f, 3830f, 5110f, 6420f, 7730f];
        ReadOnlySpan<float> amps = [1f, 0.8f, 0.6f, 0.5f, 0.35f, 0.25f];
        for (int i = 0; i < freqs.Length; i++)
        {
            float tau = 0.16f / (1f + i * 0.35f);
            Partial(b, 0, freqs[i], amps[i] * 0.3f, tau);
            Partial(b, 0, freqs[i] + 3.5f + i, amps[i] * 0.22f, tau * 0.9f);
        }
        NoiseBurst(b, ref n, Biquad.HighPass(2500f), 0, 0.9f, 0.006f);
        NoiseBurst(b, ref n, Biquad.BandPass(4200f, 2.5f), 0.004f, 0.35f, 0.06f, attack: 0.01f);
        return Done("clash", b);
    }

    /// <summary>One running step on packed earth: a low thud and a little grit, then quiet, so the clip loops as a stride.</summary>
    [MethodImpl(Opt)]
    static AudioClip Footstep()
    {
        var b = Seconds(0.34f);
        var n = new SynthNoise(303);
        Partial(b, 0, 62f, 0.8f, 0.035f, attack: 0.003f, glideFrom: 1.5f, glideTau: 0.015f);
        NoiseBurst(b, ref n, Biquad.LowPass(520f), 0, 1.4f, 0.028f, attack: 0.002f);
        NoiseBurst(b, ref n, Biquad.BandPass(2200f, 1.5f), 0.006f, 0.25f, 0.012f);
        NoiseBurst(b, ref n, Biquad.BandPass(1400f, 2f), 0.035f, 0.12f, 0.01f);
        return Done("footstep", b);
    }

    /// <summary>A bowstring twang dropping onto its pitch, a wooden knock of the limbs and the arrow's whoosh.</summary>
    [MethodImpl(Opt)]
    static AudioClip Bow()
    {
        var b = Seconds(0.5f);
        var n = new SynthNoise(404);
        for (int h = 1; h <= 6; h++)
            Partial(b, 0, 165f * h, 0.55f / h, 0.13f / (1f + 0.5f * (h - 1)), attack: 0.0015f, glideFrom: 1.07f, glideTau: 0.02f);
        Partial(b, 0, 420f, 0.25f, 0.02f);
        NoiseBurst(b, ref n, Biquad.LowPass(900f), 0, 0.6f, 0.01f);
        // The whoosh: band-passed noise that swells and falls as the arrow leaves.
        var bp = Biquad.BandPass(1600f, 0.9f);
        int s0 = At(0.02f), len = At(0.3f);
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            float t = i / (float)len;
            b[s0 + i] += 0.35f * MathF.Sin(MathF.PI * t) * MathF.Sin(MathF.PI * t) * bp.Process(n.Next());
        }
        return Done("bow", b);
    }

    /// <summary>An arrow striking home: a dull thunk, a crack of wood, the shaft's short quiver.</summary>
    [MethodImpl(Opt)]
    static AudioClip ArrowHit()
    {
        var b = Seconds(0.26f);
        var n = new SynthNoise(505);
        Partial(b, 0, 210f, 0.7f, 0.04f, glideFrom: 1.3f, glideTau: 0.01f);
        Partial(b, 0, 430f, 0.35f, 0.02f);
        NoiseBurst(b, ref n, Biquad.BandPass(1500f, 1.5f), 0, 0.9f, 0.007f);
        NoiseBurst(b, ref n, Biquad.LowPass(400f), 0, 0.8f, 0.02f);
        // The quiver: a soft buzz that shakes in amplitude.
        int s0 = At(0.01f), len = At(0.2f);
        double ph = 0;
        for (int i = 0; i < len && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            ph += 95.0 / Rate;
            b[s0 + i] += 0.18f * MathF.Exp(-t / 0.05f) * (0.6f + 0.4f * Sin(t * 23.0)) * Sin(ph);
        }
        return Done("arrowHit", b);
    }

    /// <summary>A low boom falling in pitch, a crack of noise, and a rumbling tail that darkens as it fades.</summary>
    [MethodImpl(Opt)]
    static AudioClip Bomb()
    {
        var b = Seconds(2.2f);
        var n = new SynthNoise(606);
        Partial(b, 0, 34f, 1f, 0.45f, attack: 0.004f, glideFrom: 2.8f, glideTau: 0.09f);
        Partial(b, 0, 68f, 0.35f, 0.2f, attack: 0.004f, glideFrom: 2.2f, glideTau: 0.06f);
        NoiseBurst(b, ref n, Biquad.LowPass(3000f), 0, 0.9f, 0.05f);
        // Tail: noise through a low pass that closes over time.
        float env = 1f, k = DecayFactor(0.55f);
        int attackN = At(0.02f);
        var lp = Biquad.LowPass(2360f);
        for (int i = 0; i < b.Length; i += 64)
        {
            float t = i / (float)Rate;
            lp.Retune(Biquad.LowPass(160f + 2200f * MathF.Exp(-t / 0.25f)));
            for (int j = i; j < Math.Min(b.Length, i + 64); j++)
            {
                float a = j < attackN ? j / (float)attackN : env;
                b[j] += 0.9f * a * lp.Process(n.Next());
                if (j >= attackN) env *= k;
            }
        }
        Normalise(b, 1f);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * 1.4f);
        return Done("bomb", b);
    }

    /// <summary>A handful of coins: bright clinks with bell-like partials, tumbling closer together.</summary>
    [MethodImpl(Opt)]
    static AudioClip Coins()
    {
        var b = Seconds(0.7f);
        var n = new SynthNoise(707);
        ReadOnlySpan<float> times = [0f, 0.075f, 0.135f, 0.21f, 0.255f, 0.33f];
        for (int c = 0; c < times.Length; c++)
        {
            float t0 = times[c] + n.Range(0f, 0.012f);
            float f0 = n.Range(2300f, 3300f), amp = 1f - c * 0.11f, tau = n.Range(0.06f, 0.12f);
            Partial(b, t0, f0, 0.5f * amp, tau);
            Partial(b, t0, f0 * 2.76f, 0.3f * amp, tau * 0.6f);
            Partial(b, t0, f0 * 5.4f, 0.15f * amp, tau * 0.35f);
            NoiseBurst(b, ref n, Biquad.HighPass(5000f), t0, 0.25f * amp, 0.002f);
        }
        return Done("coins", b);
    }

    /// <summary>A piece of castle coming down: a heavy thump, crashes of stone, rumble, trickling debris.</summary>
    [MethodImpl(Opt)]
    static AudioClip Collapse()
    {
        var b = Seconds(1.8f);
        var n = new SynthNoise(808);
        Partial(b, 0, 48f, 0.9f, 0.22f, attack: 0.006f, glideFrom: 1.8f, glideTau: 0.05f);
        NoiseBurst(b, ref n, Biquad.LowPass(220f), 0, 2.2f, 0.55f, attack: 0.02f);
        for (int c = 0; c < 9; c++)
        {
            float t0 = c == 0 ? 0f : n.Range(0.05f, 0.95f);
            float amp = c == 0 ? 1f : n.Range(0.3f, 0.7f);
            NoiseBurst(b, ref n, Biquad.BandPass(n.Range(350f, 1400f), 1.1f), t0, amp, n.Range(0.04f, 0.09f), attack: 0.002f);
        }
        for (int c = 0; c < 22; c++)
        {
            float t0 = n.Range(0.2f, 1.5f);
            NoiseBurst(b, ref n, Biquad.BandPass(n.Range(2000f, 4200f), 3f), t0, n.Range(0.1f, 0.3f) * (1.6f - t0) / 1.4f, 0.005f);
        }
        Normalise(b, 1f);
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Tanh(b[i] * 1.2f);
        return Done("collapse", b);
    }

    /// <summary>A skeleton climbing out of the ground: a hollow rising moan, a breath of wind and rattling bones.</summary>
    [MethodImpl(Opt)]
    static AudioClip SkeletonRise()
    {
        var b = Seconds(1.3f);
        var n = new SynthNoise(909);
        int len = b.Length;
        double p1 = 0, p2 = 0;
        float[] hollow = Wavetable([1f, 0.5f, 1f / 3, 0.25f]);
        var lp = Biquad.LowPass(900f);
        var hp = Biquad.HighPass(3000f);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate, u = i / (float)len;
            float f = 110f * MathF.Pow(2f, u * 1.1f);
            p1 += f / Rate; if (p1 >= 1) p1 -= 1;
            p2 += f * 1.012f / Rate; if (p2 >= 1) p2 -= 1;
            float env = Math.Min(1f, t / 0.3f) * (1f - u) * (1f - u);
            float trem = 0.75f + 0.25f * Sin(t * 7.0);
            float tone = ReadUnit(hollow, p1) + ReadUnit(hollow, p2);
            b[i] += 0.22f * env * trem * lp.Process(tone);
            b[i] += 0.05f * env * hp.Process(n.Next());
        }
        for (int c = 0; c < 26; c++)
        {
            // Rattles bunch up in the middle of the rise.
            float u = (n.Next() + n.Next() + 2f) / 4f;
            float t0 = 0.1f + u * 0.95f;
            NoiseBurst(b, ref n, Biquad.BandPass(n.Range(1100f, 2600f), 4f), t0, n.Range(0.25f, 0.55f), n.Range(0.004f, 0.009f));
            Partial(b, t0, n.Range(700f, 1300f), 0.12f, 0.01f);
        }
        return Done("skeletonRise", b);
    }

    /// <summary>A short fanfare rising to the home note, with a kettle-drum stroke and a held chord.</summary>
    [MethodImpl(Opt)]
    static AudioClip Victory()
    {
        var b = Seconds(2.3f);
        // D major, rising: D4 F#4 A4 then D5 held over the chord.
        Horn(b, 0.00f, 0.2f, 62, 0.5f);
        Horn(b, 0.16f, 0.2f, 66, 0.5f);
        Horn(b, 0.32f, 0.2f, 69, 0.5f);
        Horn(b, 0.48f, 1.7f, 74, 0.6f, vibrato: 0.006f);
        Horn(b, 0.48f, 1.7f, 66, 0.3f);
        Horn(b, 0.48f, 1.7f, 57, 0.3f);
        Partial(b, 0.48f, 73f, 0.7f, 0.4f, attack: 0.003f, glideFrom: 1.15f, glideTau: 0.04f);
        Partial(b, 0.0f, 73f, 0.35f, 0.15f, attack: 0.003f, glideFrom: 1.15f, glideTau: 0.04f);
        return Done("victory", b, StingerPeak);
    }

    /// <summary>A slow falling horn line that settles below the home note, over two muffled drum strokes.</summary>
    [MethodImpl(Opt)]
    static AudioClip Defeat()
    {
        var b = Seconds(2.6f);
        // D minor, falling: A4 F4 E4 then C#4 resolving to a low D.
        Horn(b, 0.00f, 0.45f, 69, 0.5f, harmonics: 5);
        Horn(b, 0.40f, 0.45f, 65, 0.5f, harmonics: 5);
        Horn(b, 0.80f, 0.45f, 64, 0.5f, harmonics: 5);
        Horn(b, 1.20f, 0.40f, 61, 0.45f, harmonics: 5);
        Horn(b, 1.55f, 1.0f, 62, 0.5f, harmonics: 5, vibrato: 0.005f);
        Horn(b, 1.55f, 1.0f, 50, 0.35f, harmonics: 4);
        Partial(b, 0.0f, 55f, 0.7f, 0.35f, attack: 0.004f, glideFrom: 1.2f, glideTau: 0.04f);
        Partial(b, 1.55f, 49f, 0.8f, 0.5f, attack: 0.004f, glideFrom: 1.2f, glideTau: 0.04f);
        return Done("defeat", b, StingerPeak);
    }

    /// <summary>A troop set down: a soft thump of boots landing and a bright pluck to confirm it.</summary>
    [MethodImpl(Opt)]
    static AudioClip Deploy()
    {
        var b = Seconds(0.45f);
        var n = new SynthNoise(1111);
        Partial(b, 0, 95f, 0.7f, 0.06f, attack: 0.004f, glideFrom: 1.5f, glideTau: 0.02f);
        NoiseBurst(b, ref n, Biquad.LowPass(700f), 0, 0.9f, 0.04f, attack: 0.006f);
        Pluck(b, At(0.03f), MidiHz(74), 0.45f, 0.18f, 0.6f, ref n, wrap: false, maxSeconds: 0.4f);
        Pluck(b, At(0.07f), MidiHz(81), 0.3f, 0.15f, 0.6f, ref n, wrap: false, maxSeconds: 0.35f);
        return Done("deploy", b);
    }
}
