using System.Buffers.Binary;

namespace Keepfall.Engine;

/// <summary>
/// A mono sound held in memory as float samples in [-1, 1]. Clips never change once made, so one clip can be
/// shared by any number of sources and converted once by the audio backend.
/// </summary>
public sealed class AudioClip
{
    readonly float[] _samples;
    short[]? _pcm16;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate must be positive");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Number of samples (one channel, so also the number of frames).</summary>
    public int FrameCount => _samples.Length;
    /// <summary>Seconds at pitch 1.</summary>
    public float Length => (float)LengthPrecise;
    public double LengthPrecise => _samples.Length / (double)SampleRate;
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The samples as signed 16-bit PCM, clamped and rounded; made on first use and kept.</summary>
    public ReadOnlySpan<short> Pcm16
    {
        get
        {
            if (_pcm16 != null) return _pcm16;
            var p = new short[_samples.Length];
            for (int i = 0; i < p.Length; i++)
            {
                float s = _samples[i];
                if (float.IsNaN(s)) s = 0;
                p[i] = (short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f);
            }
            return _pcm16 = p;
        }
    }

    /// <summary>
    /// Fills <paramref name="dest"/> with 16-bit samples from frame <paramref name="cursor"/> on and returns the frame
    /// after the last one read. With <paramref name="loop"/> reading wraps from the last frame straight to the
    /// first, so a stream fed this way repeats the clip with an exact period; without it, past the end is silence.
    /// </summary>
    public int ReadPcm16(int cursor, Span<short> dest, bool loop)
    {
        ReadOnlySpan<short> pcm = Pcm16;
        if (pcm.Length == 0) { dest.Clear(); return 0; }
        if (cursor < 0 || cursor > pcm.Length) cursor = loop ? ((cursor % pcm.Length) + pcm.Length) % pcm.Length : pcm.Length;
        int written = 0;
        while (written < dest.Length)
        {
            if (cursor == pcm.Length)
            {
                if (!loop) { dest[written..].Clear(); break; }
                cursor = 0;
            }
            int n = Math.Min(dest.Length - written, pcm.Length - cursor);
            pcm.Slice(cursor, n).CopyTo(dest[written..]);
            written += n;
            cursor += n;
        }
        return loop && cursor == pcm.Length ? 0 : cursor;
    }

    /// <summary>Largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float m = 0;
            foreach (float s in _samples) m = Math.Max(m, Math.Abs(s));
            return m;
        }
    }

    /// <summary>Root-mean-square level over the whole clip.</summary>
    public float Rms
    {
        get
        {
            if (_samples.Length == 0) return 0;
            double sum = 0;
            foreach (float s in _samples) sum += s * (double)s;
            return (float)Math.Sqrt(sum / _samples.Length);
        }
    }

    /// <summary>Writes the clip as a 16-bit mono WAV file (for listening to and checking the synthesised sounds).</summary>
    public void WriteWav(Stream output)
    {
        ReadOnlySpan<short> pcm = Pcm16;
        int dataBytes = pcm.Length * 2;
        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);             // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], 1);             // mono
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        output.Write(header);
        var buf = new byte[8192];
        for (int i = 0; i < pcm.Length;)
        {
            int n = Math.Min(buf.Length / 2, pcm.Length - i);
            for (int k = 0; k < n; k++) BinaryPrimitives.WriteInt16LittleEndian(buf.AsSpan(k * 2), pcm[i + k]);
            output.Write(buf, 0, n * 2);
            i += n;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
