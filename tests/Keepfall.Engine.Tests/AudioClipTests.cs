/*
 * Checks how an audio clip turns float samples into 16-bit PCM, writes them as a WAV stream and
 * hands them out in chunks. A reader passes its cursor to ReadPcm16 and keeps the returned one for
 * the next call, with or without looping.
 */
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class AudioClipTests
{
    [Fact]
    public void Clip_converts_to_clamped_pcm_and_writes_a_wav()
    {
        var c = new AudioClip("t", [0f, 0.5f, -0.5f, 1.5f, -2f, float.NaN], 22050);
        // The scale is 32768, so 0.5 gives 16384; values past either end are held to the short
        // range and NaN becomes 0.
        Assert.Equal([0, 16384, -16384, 32767, -32768, 0], c.Pcm16.ToArray().Select(x => (int)x).ToArray());

        using var ms = new MemoryStream();
        c.WriteWav(ms);
        byte[] w = ms.ToArray();
        // A 44-byte header and two bytes a sample. The rate is read at offset 24, the data size at
        // 40 and the second sample at 46.
        Assert.Equal(44 + 2 * 6, w.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(w, 0, 4));
        Assert.Equal(22050, BitConverter.ToInt32(w, 24));
        Assert.Equal(12, BitConverter.ToInt32(w, 40));
        Assert.Equal(16384, BitConverter.ToInt16(w, 46));
    }

    [Theory]
    [InlineData(1000, 4096)] // chunks longer than the clip
    [InlineData(4410, 1440)] // shorter, not dividing it
    [InlineData(7, 7)]
    public void Looped_reading_repeats_the_clip_with_an_exact_period(int frames, int chunk)
    {
        var samples = new float[frames];
        // Steps of 1/128 are exact in PCM, each being 256, and stay inside the range.
        for (int i = 0; i < frames; i++) samples[i] = (i % 200 - 100) / 128f;
        var c = new AudioClip("loop", samples);
        ReadOnlySpan<short> pcm = c.Pcm16;

        var buf = new short[chunk];
        int cursor = 0;
        long at = 0;
        for (int k = 0; k < 12; k++)
        {
            cursor = c.ReadPcm16(cursor, buf, loop: true);
            for (int j = 0; j < chunk; j++, at++) Assert.Equal(pcm[(int)(at % frames)], buf[j]);
        }
        // A chunk that ends exactly at the clip's end must give cursor 0, not the length: 12
        // chunks of 7 over 7 frames do so.
        Assert.Equal((int)(at % frames), cursor);
    }

    [Fact]
    public void Reading_without_loop_gives_silence_past_the_end()
    {
        var c = new AudioClip("once", [0.5f, 0.5f, 0.5f]);
        var buf = new short[5];
        int cursor = c.ReadPcm16(1, buf, loop: false);
        Assert.Equal([16384, 16384, 0, 0, 0], buf.Select(x => (int)x).ToArray());
        Assert.Equal(3, cursor);
        // Without looping the cursor stays at the end, and further reads overwrite the buffer with
        // silence.
        Assert.Equal(3, c.ReadPcm16(cursor, buf, loop: false));
        Assert.All(buf, x => Assert.Equal(0, x));
    }
}
