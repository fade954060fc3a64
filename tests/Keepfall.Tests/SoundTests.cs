/*
 * Checks the synthesized effects and music as sample data, without playing them. SoundLibrary
 * hands out cached clips and Synth makes new ones, so the tests use the library to look at a clip
 * and call Synth directly to see whether a second synthesis gives the same samples. The music
 * tests look mostly at the loop point, where the last sample is followed by the first.
 */
using Keepfall.Content.Sound;
using Keepfall.Engine;

namespace Keepfall.Tests;

public class SoundTests
{
    public static TheoryData<string> Effects => new(Synth.EffectNames);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_short_audible_unclipped_and_starts_and_ends_quietly(string name)
    {
        AudioClip c = SoundLibrary.Get(name);
        ReadOnlySpan<float> s = c.Samples;
        Assert.Equal(44100, c.SampleRate);
        Assert.InRange(c.Length, 0.05f, 3f);
        Assert.InRange(c.Peak, 0.5f, 0.95f);
        Assert.True(c.Rms > 0.01f, $"{name} is nearly silent (rms {c.Rms})");
        foreach (float x in s) Assert.True(float.IsFinite(x));
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f, $"{name} would click at an end");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_synthesis_is_deterministic(string name)
    {
        // Both clips come from Synth, because the library's cache would compare a clip with
        // itself.
        Assert.True(Synth.Effect(name).Samples.SequenceEqual(Synth.Effect(name).Samples));
    }

    [Fact]
    public void Effects_are_all_different_sounds()
    {
        var clips = Synth.EffectNames.Select(SoundLibrary.Get).ToList();
        // Starting j at i + 1 compares each pair once and keeps a clip from being compared with
        // itself.
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
                Assert.False(clips[i].Samples.SequenceEqual(clips[j].Samples), $"{clips[i].Name} = {clips[j].Name}");
    }

    [Fact]
    public void Music_loop_is_one_exact_minute_of_whole_beats()
    {
        AudioClip m = SoundLibrary.Music;
        Assert.Equal(60 * 44100, m.FrameCount);
        // A remainder would cut the last beat short and make the rhythm stumble at each repeat.
        Assert.Equal(0, m.FrameCount % Synth.MusicBeatSamples);
        Assert.Equal(60.0, m.LengthPrecise, 9);
    }

    [Fact]
    public void Music_looped_sounds_exactly_like_one_unbroken_performance()
    {
        // Three passes played straight through; the middle one hears the first pass ringing into it, as a loop
        // hears its own end ringing into its start, and the drone carried on from before.
        int n = Synth.MusicLoopSamples;
        float[] straight = Synth.RenderMusic(passes: 3, wrap: false);
        float[] loop = Synth.RenderMusic(passes: 1, wrap: true);
        float worst = 0;
        // Offset n is the start of the second pass, so sample i of the loop is held against sample
        // n + i of the long performance.
        for (int i = 0; i < n; i++) worst = MathF.Max(worst, MathF.Abs(straight[n + i] - loop[i]));
        Assert.True(worst < 1e-5f, $"the loop differs from a straight performance by {worst}");
    }

    [Fact]
    public void Music_clip_seam_step_is_no_bigger_than_steps_within_it()
    {
        ReadOnlySpan<float> s = SoundLibrary.Music.Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        float seam = MathF.Abs(s[0] - s[^1]);
        // The median step stands for ordinary movement in the music, and up to ten times that is
        // allowed at the seam. Sorting is what puts the median in the middle of the array.
        Assert.True(seam <= steps[steps.Length / 2] * 10, $"seam step {seam}, median step {steps[steps.Length / 2]}");
    }

    [Fact]
    public void Music_is_deterministic_present_and_quieter_than_every_effect()
    {
        AudioClip m = SoundLibrary.Music;
        Assert.True(Synth.Music().Samples.SequenceEqual(m.Samples));
        Assert.True(m.Rms > 0.02f, $"music rms {m.Rms}");
        Assert.Equal(Synth.MusicPeak, m.Peak, 4);
        foreach (string name in Synth.EffectNames)
            Assert.True(SoundLibrary.Get(name).Peak > 2 * m.Peak, $"{name} is not clearly louder than the music");

        // Music fills the whole minute: no second of it is silent.
        ReadOnlySpan<float> s = m.Samples;
        for (int sec = 0; sec < 60; sec++)
        {
            double e = 0;
            // Sums the squares of one second in double, since adding 44100 small floats would lose
            // precision; the root of their mean is that second's loudness.
            foreach (float x in s.Slice(sec * 44100, 44100)) e += x * (double)x;
            Assert.True(Math.Sqrt(e / 44100) > 0.01, $"second {sec} is nearly silent");
        }
    }

    [Fact]
    public void Library_caches_each_clip_and_names_the_known_ones_for_an_unknown_name()
    {
        Assert.Same(SoundLibrary.Get("bomb"), SoundLibrary.Get("bomb"));
        Assert.Null(SoundLibrary.TryGet("kazoo"));
        var ex = Assert.Throws<ArgumentException>(() => SoundLibrary.Get("kazoo"));
        Assert.Contains("kazoo", ex.Message);
        // "clash" was not asked for, so finding it in the message shows that the known names are
        // listed.
        Assert.Contains("clash", ex.Message);
    }
}
