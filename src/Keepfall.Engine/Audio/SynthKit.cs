using System.Runtime.CompilerServices;
namespace Keepfall.Engine;

/// <summary>A tiny seeded noise generator (xorshift32): synthesis must give the same samples on every run.</summary>
public struct SynthNoise
{
    uint _s;

    public SynthNoise(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

    uint NextUInt()
    {
        _s ^= _s << 13;
        _s ^= _s >> 17;
        _s ^= _s << 5;
        return _s;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * ((NextUInt() >> 8) / 16777216f);
}

/// <summary>Second-order filter (low, high or band pass) after the usual cookbook formulas.</summary>
public struct Biquad
{
    float _b0, _b1, _b2, _a1, _a2;
    float _x1, _x2, _y1, _y2;

    public static Biquad LowPass(float cutoff, float q = 0.707f) => Make(cutoff, q, 0);
    public static Biquad HighPass(float cutoff, float q = 0.707f) => Make(cutoff, q, 1);
    public static Biquad BandPass(float centre, float q) => Make(centre, q, 2);

    static Biquad Make(float f, float q, int kind)
    {
        f = Math.Clamp(f, 10f, SynthKit.Rate * 0.45f);
        double w = 2 * Math.PI * f / SynthKit.Rate, cos = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double b0, b1, b2;
        switch (kind)
        {
            case 0: b0 = (1 - cos) / 2; b1 = 1 - cos; b2 = (1 - cos) / 2; break;
            case 1: b0 = (1 + cos) / 2; b1 = -(1 + cos); b2 = (1 + cos) / 2; break;
            default: b0 = alpha; b1 = 0; b2 = -alpha; break;
        }
        double a0 = 1 + alpha;
        return new Biquad
        {
            _b0 = (float)(b0 / a0), _b1 = (float)(b1 / a0), _b2 = (float)(b2 / a0),
            _a1 = (float)(-2 * cos / a0), _a2 = (float)((1 - alpha) / a0),
        };
    }

    /// <summary>Takes another filter's response and keeps this one's history, so a sweep has no seams.</summary>
    public void Retune(in Biquad other)
    {
        _b0 = other._b0; _b1 = other._b1; _b2 = other._b2; _a1 = other._a1; _a2 = other._a2;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }
}

/// <summary>Building blocks for synthesised sounds. Samples are written with <c>+=</c>, so parts mix.</summary>
public static class SynthKit
{
    /// <summary>The sample rate every piece here writes at.</summary>
    public const int Rate = 44100;

    // These run once per sound, in long loops: compile them optimised straight away.
    const MethodImplOptions Opt = MethodImplOptions.AggressiveOptimization;
    const int TableSize = 4096;
    static readonly float[] SineTable = MakeSine();

    static float[] MakeSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase counted in whole turns, from a table (the synthesis runs at start-up and must be quick).</summary>
    public static float Sin(double turns)
    {
        double f = (turns - Math.Floor(turns)) * TableSize;
        int i = (int)f;
        float frac = (float)(f - i);
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    /// <summary>A single-cycle waveform made of harmonics with the given amplitudes (index 0 is the fundamental).</summary>
    [MethodImpl(Opt)]
    public static float[] Wavetable(ReadOnlySpan<float> harmonics)
    {
        var t = new float[TableSize + 1];
        for (int h = 0; h < harmonics.Length; h++)
        {
            float a = harmonics[h];
            if (a == 0) continue;
            // Harmonic h+1 at table point i is the sine table at (h+1)·i, exactly.
            for (int i = 0; i < TableSize; i++) t[i] += a * SineTable[(h + 1) * i & (TableSize - 1)];
        }
        t[TableSize] = t[0];
        return t;
    }

    /// <summary>Reads a table at a phase already in [0, 1) (the fast path of a running oscillator).</summary>
    public static float ReadUnit(float[] table, double unitTurns)
    {
        double f = unitTurns * TableSize;
        int i = (int)f;
        float frac = (float)(f - i);
        return table[i] + (table[i + 1] - table[i]) * frac;
    }

    public static float MidiHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static int At(float seconds) => (int)MathF.Round(seconds * Rate);

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static float DecayFactor(float tau) => MathF.Exp(-1f / (Math.Max(tau, 1e-4f) * Rate));

    /// <summary>
    /// A decaying sine partial, optionally gliding from <paramref name="glideFrom"/> × its frequency down to it
    /// with time constant <paramref name="glideTau"/> (thumps and booms drop in pitch as they die).
    /// </summary>
    [MethodImpl(Opt)]
    public static void Partial(float[] b, float t0, float freq, float amp, float tau,
        float attack = 0.001f, float glideFrom = 1f, float glideTau = 0.03f)
    {
        int start = At(t0);
        int attackN = Math.Max(1, At(attack));
        float k = DecayFactor(tau), kg = DecayFactor(glideTau);
        float env = 1f, glide = glideFrom - 1f;
        double phase = 0;
        for (int i = start; i < b.Length && env > 2e-4f; i++)
        {
            int n = i - start;
            phase += freq * (1f + glide) / Rate;
            glide *= kg;
            float a = n < attackN ? n / (float)attackN : env;
            b[i] += amp * a * Sin(phase);
            if (n >= attackN) env *= k;
        }
    }

    /// <summary>A burst of filtered noise with a linear attack and an exponential decay.</summary>
    [MethodImpl(Opt)]
    public static void NoiseBurst(float[] b, ref SynthNoise noise, Biquad filter, float t0, float amp, float tau,
        float attack = 0.0005f, float maxSeconds = 4f)
    {
        int start = At(t0), end = Math.Min(b.Length, start + At(maxSeconds));
        int attackN = Math.Max(1, At(attack));
        float k = DecayFactor(tau), env = 1f;
        for (int i = start; i < end && env > 2e-4f; i++)
        {
            int n = i - start;
            float a = n < attackN ? n / (float)attackN : env;
            b[i] += amp * a * filter.Process(noise.Next());
            if (n >= attackN) env *= k;
        }
    }

    /// <summary>
    /// A plucked string (a noise burst circulating in a delay line, softened each turn). Written at
    /// <paramref name="start"/> onward; with <paramref name="wrap"/> it wraps round the buffer's end, so a note
    /// ringing past the end of a loop is heard at its start.
    /// </summary>
    [MethodImpl(Opt)]
    public static void Pluck(float[] b, int start, float freq, float amp, float tau, float brightness,
        ref SynthNoise noise, bool wrap, float maxSeconds)
    {
        int period = Math.Max(2, (int)MathF.Round(Rate / freq));
        var line = new float[period];
        // Excitation: noise softened by a one-pole low pass; brightness 1 keeps it raw.
        float y = 0, a = Math.Clamp(brightness, 0.05f, 1f), mean = 0;
        for (int i = 0; i < period; i++)
        {
            y += a * (noise.Next() - y);
            line[i] = y;
            mean += y;
        }
        mean /= period;
        float peak = 1e-6f;
        for (int i = 0; i < period; i++) { line[i] -= mean; peak = Math.Max(peak, Math.Abs(line[i])); }
        for (int i = 0; i < period; i++) line[i] /= peak;

        float loss = MathF.Exp(-period / (tau * Rate));
        int count = At(maxSeconds), fade = Math.Max(1, Math.Min(count / 4, At(0.04f))), attackN = Math.Max(1, At(0.002f));
        int p = 0;
        for (int n = 0; n < count; n++)
        {
            int next = p + 1 == period ? 0 : p + 1;
            float s = line[p];
            line[p] = loss * 0.5f * (s + line[next]);
            p = next;
            float env = Math.Min(1f, Math.Min(n / (float)attackN, (count - n) / (float)fade));
            int i = start + n;
            if (i >= b.Length)
            {
                if (!wrap) break;
                i %= b.Length;
            }
            b[i] += amp * env * s;
        }
    }

    /// <summary>A brass-like tone: harmonics that brighten as the note speaks, a soft vibrato, a release.</summary>
    [MethodImpl(Opt)]
    public static void Horn(float[] b, float t0, float seconds, float note, float amp, int harmonics = 7, float vibrato = 0.004f)
    {
        // Two spectra, dull and full; the note crossfades from one to the other as it speaks.
        Span<float> dull = stackalloc float[harmonics], full = stackalloc float[harmonics];
        for (int k = 0; k < harmonics; k++)
        {
            dull[k] = MathF.Pow(0.62f * 0.35f, k);
            full[k] = MathF.Pow(0.62f, k);
        }
        float[] dullTable = Wavetable(dull), fullTable = Wavetable(full);
        int start = At(t0), count = At(seconds);
        int attackN = At(0.045f), releaseN = Math.Max(1, Math.Min(count / 2, At(0.18f)));
        float f = MidiHz(note);
        double phase = 0, vib = 0;
        for (int n = 0; n < count && start + n < b.Length; n++)
        {
            float t = n / (float)Rate;
            // The smaller of the rise and the fall, so a note shorter than both has no step in it.
            float env = Math.Min(1f, Math.Min(n / (float)attackN, (count - n) / (float)releaseN));
            float bright = Math.Min(1f, t * 9f);
            vib += 5.2 / Rate;
            if (vib >= 1) vib -= 1;
            float depth = t > 0.2f ? vibrato : 0f;
            phase += f * (1f + depth * ReadUnit(SineTable, vib)) / Rate;
            if (phase >= 1) phase -= 1;
            float s = ReadUnit(dullTable, phase) * (1f - bright) + ReadUnit(fullTable, phase) * bright;
            b[start + n] += amp * env * s * 0.5f;
        }
    }

    /// <summary>Removes a steady offset and slow drift (booms leave some) with a gentle high pass.</summary>
    [MethodImpl(Opt)]
    public static void RemoveDc(float[] b)
    {
        var hp = Biquad.HighPass(18f);
        for (int i = 0; i < b.Length; i++) b[i] = hp.Process(b[i]);
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    [MethodImpl(Opt)]
    public static void Normalise(float[] b, float peak)
    {
        float m = 0;
        foreach (float s in b) m = Math.Max(m, Math.Abs(s));
        if (m < 1e-9f) return;
        float g = peak / m;
        for (int i = 0; i < b.Length; i++) b[i] *= g;
    }

    /// <summary>Short fades at both ends so an effect starts and stops without a click.</summary>
    [MethodImpl(Opt)]
    public static void Fades(float[] b, float inSeconds = 0.0006f, float outSeconds = 0.012f)
    {
        int fi = Math.Min(b.Length, At(inSeconds)), fo = Math.Min(b.Length, At(outSeconds));
        for (int i = 0; i < fi; i++) b[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) b[b.Length - 1 - i] *= i / (float)fo;
    }
}
