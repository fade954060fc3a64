using System.Runtime.CompilerServices;
using Keepfall.Engine;
using static Keepfall.Engine.SynthKit;

namespace Keepfall.Content.Sound;

public static partial class Synth
{
    /// <summary>Beats per minute of the music; at 80 a beat is exactly 33075 samples.</summary>
    public const int MusicTempo = 80;
    public const int MusicBars = 20;
    public const int MusicBeatSamples = Rate * 60 / MusicTempo;
    /// <summary>Samples in one pass of the music loop: 20 bars of four beats, one minute exactly.</summary>
    public const int MusicLoopSamples = MusicBars * 4 * MusicBeatSamples;

    /// <summary>Peak level of the music, well under the effects' so it stays in the background.</summary>
    public const float MusicPeak = 0.3f;

    const int Eighth = MusicBeatSamples / 2;

    // The tune, bar by bar, in D dorian: MIDI note and length in eighths (8 to a bar).
    static readonly (int Note, int Eighths)[][] Melody =
    {
        // A
        [(62, 2), (65, 1), (67, 1), (69, 3), (67, 1)],
        [(65, 2), (64, 1), (62, 1), (64, 2), (60, 2)],
        [(62, 2), (65, 1), (67, 1), (69, 2), (72, 2)],
        [(71, 1), (69, 1), (67, 2), (69, 4)],
        // A, answered
        [(74, 2), (72, 1), (69, 1), (67, 2), (69, 2)],
        [(65, 2), (67, 1), (69, 1), (64, 4)],
        [(62, 2), (65, 1), (67, 1), (69, 2), (67, 1), (65, 1)],
        [(64, 2), (60, 2), (62, 4)],
        // B, higher
        [(69, 2), (72, 2), (74, 3), (76, 1)],
        [(77, 2), (76, 1), (74, 1), (72, 2), (69, 2)],
        [(67, 2), (69, 1), (72, 1), (74, 2), (72, 1), (69, 1)],
        [(67, 2), (65, 2), (64, 4)],
        // A, closing
        [(62, 2), (65, 1), (67, 1), (69, 3), (67, 1)],
        [(65, 2), (64, 1), (62, 1), (64, 2), (67, 2)],
        [(69, 2), (67, 1), (65, 1), (64, 2), (60, 2)],
        [(62, 8)],
        // interlude: quiet arpeggios that lead back to the top
        [(57, 2), (62, 2), (65, 2), (69, 2)],
        [(55, 2), (60, 2), (64, 2), (67, 2)],
        [(57, 2), (62, 2), (65, 2), (69, 2)],
        [(60, 2), (64, 2), (67, 2), (69, 1), (72, 1)],
    };

    // Root of the lute's bass for each bar (played on beats 1 and 3, the fifth on 3).
    static readonly int[] BassRoots = [50, 48, 50, 45, 50, 48, 50, 48, 41, 50, 43, 48, 50, 48, 45, 50, 50, 48, 50, 48];

    /// <summary>
    /// One minute of calm music: a plucked tune over a drone and a soft frame drum. Notes ringing past the end are
    /// written round to the start and the drone completes whole cycles in the minute, so played in a loop it
    /// sounds exactly like one unbroken performance.
    /// </summary>
    public static AudioClip Music()
    {
        float[] b = RenderMusic(passes: 1, wrap: true);
        Normalise(b, MusicPeak);
        return new AudioClip(MusicName, b, Rate);
    }

    /// <summary>
    /// The music at its raw level, <paramref name="passes"/> times over. With <paramref name="wrap"/>, what rings on
    /// past the buffer's end is written round to its start (the loop); without, it is cut off, which is how a
    /// straight performance of several passes is rendered to check the loop against.
    /// </summary>
    [MethodImpl(Opt)]
    internal static float[] RenderMusic(int passes, bool wrap)
    {
        var b = new float[MusicLoopSamples * passes];
        Drone(b);
        for (int pass = 0; pass < passes; pass++)
        {
            // Every pass draws the same numbers, so each is the same performance.
            var n = new SynthNoise(2024);
            int offset = pass * MusicLoopSamples;
            Tune(b, offset, ref n, wrap);
            Drum(b, offset, ref n, wrap);
        }
        return b;
    }

    [MethodImpl(Opt)]
    static void Tune(float[] b, int offset, ref SynthNoise n, bool wrap)
    {
        for (int bar = 0; bar < MusicBars; bar++)
        {
            bool interlude = bar >= 16;
            int barStart = offset + bar * 8 * Eighth, slot = 0;
            foreach ((int note, int eighths) in Melody[bar])
            {
                int start = barStart + slot * Eighth + (int)n.Range(0f, 0.012f * Rate);
                float vel = (interlude ? 0.3f : 0.5f) * n.Range(0.85f, 1.05f);
                float ring = Math.Min(1.6f, 0.35f + eighths * 0.22f);
                Pluck(b, start, MidiHz(note), vel, ring * 0.6f, 0.4f, ref n, wrap, maxSeconds: ring + 0.3f);
                slot += eighths;
            }

            int root = BassRoots[bar];
            Pluck(b, barStart, MidiHz(root), 0.32f, 1.2f, 0.3f, ref n, wrap, maxSeconds: 1.6f);
            Pluck(b, barStart + 4 * Eighth, MidiHz(root + 7), 0.22f, 1.0f, 0.3f, ref n, wrap, maxSeconds: 1.4f);
        }
    }

    /// <summary>A soft reedy drone on D and A that swells and settles four times a loop; it runs on unbroken over every pass.</summary>
    [MethodImpl(Opt)]
    static void Drone(float[] b)
    {
        // D2, A2 and D3 are harmonics 2, 3 and 4 of one low D, so one waveform holds the whole drone.
        ReadOnlySpan<float> reed = [1f, 0.45f, 0.22f, 0.12f, 0.06f, 0.03f];
        var spectrum = new float[24];
        foreach ((int h, float level) in new[] { (2, 0.5f), (3, 0.3f), (4, 0.15f) })
            for (int k = 1; k <= reed.Length && h * k <= spectrum.Length; k++) spectrum[h * k - 1] += level * reed[k - 1];
        float[] table = Wavetable(spectrum);

        // In sixtieths of a hertz, so each completes whole cycles in the minute and the drone ends as it began;
        // the second, a hair sharper, beats slowly against the first.
        const double Low = 2202 / 60.0, LowBeat = 2203 / 60.0;
        double p1 = 0, p2 = 0.37, i1 = Low / Rate, i2 = LowBeat / Rate;
        const int Block = 256;
        float swellFrom = Swell(0);
        for (int s0 = 0; s0 < b.Length; s0 += Block)
        {
            int end = Math.Min(b.Length, s0 + Block);
            float swellTo = Swell(end), ds = (swellTo - swellFrom) / (end - s0), swell = swellFrom;
            for (int i = s0; i < end; i++)
            {
                b[i] += 0.075f * swell * (ReadUnit(table, p1) + 0.7f * ReadUnit(table, p2));
                p1 += i1; if (p1 >= 1) p1 -= 1;
                p2 += i2; if (p2 >= 1) p2 -= 1;
                swell += ds;
            }
            swellFrom = swellTo;
        }
    }

    static float Swell(int i) => 0.75f + 0.25f * Sin(4.0 * i / MusicLoopSamples);

    /// <summary>A frame drum: a deep stroke on beats 1 and 3, light rim taps between.</summary>
    [MethodImpl(Opt)]
    static void Drum(float[] b, int offset, ref SynthNoise n, bool wrap)
    {
        var deep = new float[At(0.6f)];
        Partial(deep, 0, 62f, 0.9f, 0.16f, attack: 0.002f, glideFrom: 1.6f, glideTau: 0.03f);
        NoiseBurst(deep, ref n, Biquad.LowPass(900f), 0, 0.4f, 0.025f);
        var tap = new float[At(0.2f)];
        Partial(tap, 0, 330f, 0.3f, 0.03f);
        NoiseBurst(tap, ref n, Biquad.BandPass(2100f, 1.4f), 0, 0.5f, 0.012f);

        // Eighth slots of each bar and how hard each is struck.
        ReadOnlySpan<(int Slot, bool Deep, float Gain)> pattern = [(0, true, 1f), (3, false, 0.6f), (4, true, 0.7f), (6, false, 0.5f), (7, false, 0.35f)];
        for (int bar = 0; bar < MusicBars; bar++)
        {
            foreach (var (slot, isDeep, gain) in pattern)
            {
                float[] hit = isDeep ? deep : tap;
                float g = 0.22f * gain * n.Range(0.85f, 1.1f);
                int start = offset + bar * 8 * Eighth + slot * Eighth;
                for (int i = 0; i < hit.Length; i++)
                {
                    int at = start + i;
                    if (at >= b.Length)
                    {
                        if (!wrap) break;
                        at -= b.Length;
                    }
                    b[at] += g * hit[i];
                }
            }
        }
    }
}
