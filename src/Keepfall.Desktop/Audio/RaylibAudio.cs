using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Keepfall.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Keepfall.Desktop.Audio;

/// <summary>
/// Plays the engine's sound sources through the audio device, or stays silent without one.
/// The engine's <see cref="AudioSystem"/> decides what plays; this only mirrors it. Each clip becomes one device
/// sound the first time it plays, with aliases so one-shots overlap; looping voices (the music, a soldier's
/// fight or run sound) are fed through audio streams that wrap round the clip sample by sample, so they loop
/// without a gap. A battle can have hundreds of voices in the model; only a few of each clip are sent to the
/// device, which is what the ear can tell apart anyway.
/// </summary>
public sealed class RaylibAudio : IAudioOutput
{
    /// <summary>Frames per stream sub-buffer (two per stream): about 93 ms at 44100 Hz.</summary>
    const int StreamChunk = 4096;
    const int MaxAliasesPerClip = 6;
    const int MaxLoopsPerClip = 3;
    const int MaxStreams = 24;
    /// <summary>A voice not heard within this of its start is left silent: device sounds cannot start midway.</summary>
    const double LateStartSeconds = 0.06;

    public const string SilentMessage = "Keepfall: no audio device found; the game runs silent.";

    readonly TextWriter _messages;
    readonly Dictionary<AudioClip, ClipSound?> _sounds = new(ReferenceEqualityComparer.Instance);
    // Every live voice seen so far, with what plays it on the device (null: left silent).
    readonly Dictionary<AudioVoice, Output?> _outputs = new(ReferenceEqualityComparer.Instance);
    readonly List<LoopStream> _streams = new();
    readonly Dictionary<AudioClip, int> _loopsPerClip = new(ReferenceEqualityComparer.Instance);
    readonly List<AudioVoice> _ended = new();
    readonly short[] _chunk = new short[StreamChunk];
    bool _initialised, _ready, _disposed;
    float _appliedMaster = -1;

    public RaylibAudio() : this(Console.Error) { }

    public RaylibAudio(TextWriter messages) => _messages = messages;

    /// <summary>The device is open and playing.</summary>
    public bool IsReady => _ready;

    /// <summary>After the window exists. Prints one line and stays silent when there is no device.</summary>
    public void Init()
    {
        if (_initialised) return;
        _initialised = true;
        // Probing for a sound card makes the ALSA library print a dozen lines when there is none; the game's
        // one line below says it better.
        bool quietened = AlsaQuiet.Install();
        // The audio layer's own warning would make a second line.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = IsAudioDeviceReady();
        if (quietened && ready) AlsaQuiet.Restore();
        if (!ready)
        {
            // Sounds made without a device are invalid and crash when touched: from here on, do nothing.
            _messages.WriteLine(SilentMessage);
            return;
        }
        SetAudioStreamBufferSizeDefault(StreamChunk);
        _ready = true;
    }

    /// <summary>Once per frame after the engine's frame.</summary>
    public void Update(GameEngine engine)
    {
        if (!_ready || _disposed) return;
        AudioSystem audio = engine.Audio;

        float master = audio.Muted ? 0f : audio.MasterVolume;
        if (master != _appliedMaster)
        {
            SetMasterVolume(master);
            _appliedMaster = master;
        }

        ReleaseEnded();
        foreach (AudioVoice v in audio.Voices)
        {
            bool paused = v.IsPaused || audio.Paused;
            if (_outputs.TryGetValue(v, out Output? o))
            {
                if (o != null) o = Sync(v, o, paused);
                else if (v.Loop) o = TryStartLoop(v, paused); // a looping voice waits for a free stream
                _outputs[v] = o;
            }
            else
            {
                _outputs[v] = v.Loop ? TryStartLoop(v, paused) : TryStartOnce(v, paused);
            }
        }
    }

    // ------------------------------------------------------------ voices

    abstract class Output
    {
        public bool Paused;
        public float Volume = -1, Pitch = -1;
    }

    sealed class AliasOutput : Output
    {
        public required Alias Alias;
    }

    sealed class StreamOutput : Output
    {
        public required LoopStream Stream;
    }

    /// <summary>Voices that left the model: cut off what was stopped, let what ended ring out its last samples.</summary>
    void ReleaseEnded()
    {
        _ended.Clear();
        foreach ((AudioVoice v, Output? o) in _outputs)
        {
            if (v.IsLive) continue;
            _ended.Add(v);
            switch (o)
            {
                case AliasOutput a:
                    if (v.WasStopped || a.Paused) StopSound(a.Alias.Sound);
                    a.Alias.Owner = null;
                    break;
                case StreamOutput s:
                    ReleaseStream(s.Stream);
                    break;
            }
        }
        foreach (AudioVoice v in _ended) _outputs.Remove(v);
    }

    Output? Sync(AudioVoice v, Output o, bool paused)
    {
        if (o is AliasOutput a)
        {
            if (!paused && !a.Paused && !IsSoundPlaying(a.Alias.Sound))
            {
                // The device finished first; a voice switched to looping meanwhile carries on in a stream.
                a.Alias.Owner = null;
                return v.Loop ? TryStartLoop(v, paused) : null;
            }
            Apply(v, o, paused, a.Alias.Sound);
            return o;
        }
        var s = (StreamOutput)o;
        Apply(v, o, paused, s.Stream.Stream);
        if (!paused) Feed(s.Stream);
        return o;
    }

    Output? TryStartOnce(AudioVoice v, bool paused)
    {
        if (v.Time > LateStartSeconds) return null;
        ClipSound? clip = SoundOf(v.Clip);
        Alias? alias = clip?.TakeFree();
        if (alias == null) return null;
        alias.Owner = v;
        var o = new AliasOutput { Alias = alias };
        Apply(v, o, paused: false, alias.Sound, force: true);
        PlaySound(alias.Sound);
        if (paused)
        {
            PauseSound(alias.Sound);
            o.Paused = true;
        }
        return o;
    }

    Output? TryStartLoop(AudioVoice v, bool paused)
    {
        if (v.Clip.FrameCount == 0) return null;
        _loopsPerClip.TryGetValue(v.Clip, out int n);
        if (n >= MaxLoopsPerClip) return null;
        LoopStream? s = TakeStream(v.Clip.SampleRate);
        if (s == null) return null;
        _loopsPerClip[v.Clip] = n + 1;
        s.Voice = v;
        // A voice that was playing unheard joins at the place the model has reached.
        s.Cursor = (int)(v.Time * v.Clip.SampleRate % v.Clip.FrameCount);
        Feed(s);
        var o = new StreamOutput { Stream = s };
        Apply(v, o, paused: false, s.Stream, force: true);
        PlayAudioStream(s.Stream);
        if (paused)
        {
            PauseAudioStream(s.Stream);
            o.Paused = true;
        }
        return o;
    }

    static void Apply(AudioVoice v, Output o, bool paused, Sound sound, bool force = false)
    {
        float vol = v.Volume, pitch = v.Pitch;
        if (force || vol != o.Volume) { SetSoundVolume(sound, vol); o.Volume = vol; }
        if (force || pitch != o.Pitch) { SetSoundPitch(sound, pitch); o.Pitch = pitch; }
        if (paused == o.Paused) return;
        if (paused) PauseSound(sound); else ResumeSound(sound);
        o.Paused = paused;
    }

    static void Apply(AudioVoice v, Output o, bool paused, AudioStream stream, bool force = false)
    {
        float vol = v.Volume, pitch = v.Pitch;
        if (force || vol != o.Volume) { SetAudioStreamVolume(stream, vol); o.Volume = vol; }
        if (force || pitch != o.Pitch) { SetAudioStreamPitch(stream, pitch); o.Pitch = pitch; }
        if (paused == o.Paused) return;
        if (paused) PauseAudioStream(stream); else ResumeAudioStream(stream);
        o.Paused = paused;
    }

    // ------------------------------------------------------------ clips and aliases

    sealed class Alias
    {
        public Sound Sound;
        public AudioVoice? Owner;
    }

    sealed class ClipSound
    {
        public Sound Sound;
        public readonly List<Alias> Aliases = new();

        /// <summary>An alias that plays nothing (a finished voice may still be ringing out), or a new one.</summary>
        public Alias? TakeFree()
        {
            foreach (Alias a in Aliases)
                if (a.Owner == null && !IsSoundPlaying(a.Sound)) return a;
            if (Aliases.Count >= MaxAliasesPerClip) return null;
            var alias = new Alias { Sound = LoadSoundAlias(Sound) };
            Aliases.Add(alias);
            return alias;
        }
    }

    /// <summary>The clip's device sound, converted from its PCM once; null if the device refused it.</summary>
    ClipSound? SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out ClipSound? cs)) return cs;
        cs = null;
        if (clip.FrameCount > 0)
        {
            Sound sound;
            unsafe
            {
                fixed (short* pcm = clip.Pcm16)
                {
                    // LoadSoundFromWave copies the samples into the device's format, so the wave is only borrowed.
                    var wave = new Wave
                    {
                        SampleCount = (uint)clip.FrameCount, // frames, one channel
                        SampleRate = (uint)clip.SampleRate,
                        SampleSize = 16,
                        Channels = 1,
                        Data = pcm,
                    };
                    sound = LoadSoundFromWave(wave);
                }
            }
            if (IsSoundValid(sound)) cs = new ClipSound { Sound = sound };
            else _messages.WriteLine($"Keepfall: the sound '{clip.Name}' could not be loaded; it stays silent.");
        }
        _sounds[clip] = cs;
        return cs;
    }

    // ------------------------------------------------------------ looping streams

    sealed class LoopStream
    {
        public AudioStream Stream;
        public int SampleRate;
        public AudioVoice? Voice;
        public int Cursor;
    }

    LoopStream? TakeStream(int sampleRate)
    {
        foreach (LoopStream s in _streams)
            if (s.Voice == null && s.SampleRate == sampleRate) return s;
        if (_streams.Count >= MaxStreams) return null;
        AudioStream stream = LoadAudioStream((uint)sampleRate, 16, 1);
        if (!IsAudioStreamValid(stream)) return null;
        var ls = new LoopStream { Stream = stream, SampleRate = sampleRate };
        _streams.Add(ls);
        return ls;
    }

    void ReleaseStream(LoopStream s)
    {
        StopAudioStream(s.Stream);
        if (s.Voice != null && _loopsPerClip.TryGetValue(s.Voice.Clip, out int n))
            _loopsPerClip[s.Voice.Clip] = Math.Max(0, n - 1);
        s.Voice = null;
    }

    /// <summary>Refills whichever sub-buffers the device has played, wrapping round the clip's end.</summary>
    unsafe void Feed(LoopStream s)
    {
        AudioVoice? v = s.Voice;
        if (v == null) return;
        // Two sub-buffers at most; a refused write would otherwise leave the buffer "processed" for ever.
        for (int fills = 0; fills < 2 && IsAudioStreamProcessed(s.Stream); fills++)
        {
            // A voice switched off looping reads silence past its end until the model ends it.
            s.Cursor = v.Clip.ReadPcm16(s.Cursor, _chunk, v.Loop);
            fixed (short* p = _chunk) UpdateAudioStream(s.Stream, p, StreamChunk);
        }
    }

    // ------------------------------------------------------------ shutdown

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_ready) return;
        foreach (LoopStream s in _streams) UnloadAudioStream(s.Stream);
        foreach (ClipSound? cs in _sounds.Values)
        {
            if (cs == null) continue;
            foreach (Alias a in cs.Aliases) UnloadSoundAlias(a.Sound);
            UnloadSound(cs.Sound);
        }
        _streams.Clear();
        _sounds.Clear();
        _outputs.Clear();
        CloseAudioDevice();
        _ready = false;
    }

    /// <summary>Swaps the ALSA library's error printer for a silent one while the device is probed (Linux only).</summary>
    static unsafe class AlsaQuiet
    {
        [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
        static extern int SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

        // The C handler is variadic; its extra arguments are simply not read.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

        public static bool Install()
        {
            if (!OperatingSystem.IsLinux()) return false;
            try { return SetHandler(&Ignore) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        }

        /// <summary>Back to ALSA's own printer (a null handler means the default).</summary>
        public static void Restore()
        {
            try { SetHandler(null); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
    }
}
