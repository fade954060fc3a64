namespace Keepfall.Engine;

/// <summary>
/// The engine's sound: the master volume, a global pause and mute, and every voice that is playing with how far
/// into its clip it is. Voices advance in real (unscaled) time, so a frozen battle still sounds; the desktop
/// backend plays what this model says, and headless runs keep the same state without a device.
/// </summary>
public sealed class AudioSystem
{
    // Stopped voices stay here, ended, until the list is next read or swept: a stop in a battle of a thousand
    // sources must not shift the whole list.
    readonly List<AudioVoice> _voices = new();
    bool _hasEnded;
    // Pitch variation has its own generator so that sounds never shift the game's random sequence.
    readonly Rng _pitchRandom = new(0x50D);
    GameEngine? _attached;
    float _master = 1f;
    long _nextId;
    // Voices that left the list, oldest first, kept for later sounds: a battle starts sounds every frame. A device
    // keys what it plays by the voice and lets go of ended ones when it next reads the list, so one is used again
    // only after such a read (or at once while nothing has ever read the list).
    readonly Queue<AudioVoice> _spare = new();
    long _reads;

    /// <summary>Overall loudness, 0 to 1.</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every voice where it is; new voices wait too.</summary>
    public bool Paused { get; set; }

    /// <summary>Silences everything without changing the master volume.</summary>
    public bool Muted { get; set; }

    /// <summary>The voices playing or paused, in the order they started.</summary>
    public IReadOnlyList<AudioVoice> Voices
    {
        get
        {
            SweepEnded();
            _reads++;
            return _voices;
        }
    }

    void SweepEnded()
    {
        if (!_hasEnded) return;
        _hasEnded = false;
        int kept = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].IsLive) _voices[kept++] = _voices[i];
            else Retire(_voices[i]);
        }
        if (kept < _voices.Count) _voices.RemoveRange(kept, _voices.Count - kept);
    }

    void Retire(AudioVoice v)
    {
        v.RetiredAtRead = _reads;
        _spare.Enqueue(v);
    }

    /// <summary>The loudness a device should give the voice: its own volume times the master volume, 0 when muted.</summary>
    public float GainOf(AudioVoice v) => Muted ? 0f : v.Volume * _master;

    /// <summary>Moves every voice on by <paramref name="realSeconds"/>; finished voices leave the list.</summary>
    public void Advance(float realSeconds)
    {
        if (Paused || !(realSeconds > 0)) return;
        int kept = 0;
        _hasEnded = false;
        for (int i = 0; i < _voices.Count; i++)
        {
            AudioVoice v = _voices[i];
            if (!v.IsLive) { Retire(v); continue; }
            if (!v.IsPaused && !v.AdvanceBy(realSeconds))
            {
                v.End(stoppedEarly: false);
                Retire(v);
                continue;
            }
            _voices[kept++] = v;
        }
        if (kept < _voices.Count) _voices.RemoveRange(kept, _voices.Count - kept);
    }

    internal AudioVoice Start(SoundSource source, AudioClip clip, bool oneShot, float volumeScale, float pitchJitter)
    {
        Attach(source.Engine);
        float pitchScale = pitchJitter > 0 ? _pitchRandom.Range(1f - pitchJitter, 1f + pitchJitter) : 1f;
        AudioVoice v;
        if (_spare.Count > 0 && (_reads == 0 || _spare.Peek().RetiredAtRead < _reads))
        {
            v = _spare.Dequeue();
            v.Begin(++_nextId, clip, source, oneShot, volumeScale, pitchScale);
        }
        else v = new AudioVoice(++_nextId, clip, source, oneShot, volumeScale, pitchScale);
        _voices.Add(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (!v.IsLive) return;
        v.End(stoppedEarly: true);
        _hasEnded = true;
    }

    internal void StopAll(SoundSource source)
    {
        // in place, without a lambda that would capture the source on every stop
        int kept = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            AudioVoice v = _voices[i];
            if (!v.IsLive) { Retire(v); continue; }
            if (v.Source == source)
            {
                v.End(stoppedEarly: true);
                Retire(v);
            }
            else _voices[kept++] = v;
        }
        if (kept < _voices.Count) _voices.RemoveRange(kept, _voices.Count - kept);
        _hasEnded = false;
    }

    internal void SetPaused(SoundSource source, bool paused)
    {
        foreach (AudioVoice v in _voices)
            if (v.Source == source) v.IsPaused = paused;
    }

    /// <summary>Hooks the advance into the engine's frame the first time a sound plays there.</summary>
    void Attach(GameEngine engine)
    {
        if (_attached != null) return;
        _attached = engine;
        engine.FrameStartHooks.Add(() => Advance(engine.Time.UnscaledDelta));
    }
}

/// <summary>One playing instance of a clip: the source's own clip, or a one-shot laid over it.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(long id, AudioClip clip, SoundSource source, bool oneShot, float volumeScale, float pitchScale) =>
        Begin(id, clip, source, oneShot, volumeScale, pitchScale);

    /// <summary>Starts this voice afresh: new, or one that left the list and is used again.</summary>
    internal void Begin(long id, AudioClip clip, SoundSource source, bool oneShot, float volumeScale, float pitchScale)
    {
        Id = id;
        Clip = clip;
        Source = source;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
        PitchScale = pitchScale;
        Time = 0;
        IsPaused = WasStopped = false;
        IsLive = true;
    }

    /// <summary>How many reads of the list there had been when it left the list.</summary>
    internal long RetiredAtRead;

    /// <summary>Unique within its audio system, increasing in start order (a voice used again gets a new one).</summary>
    public long Id { get; private set; }
    public AudioClip Clip { get; private set; } = null!;
    public SoundSource Source { get; private set; } = null!;
    public bool IsOneShot { get; private set; }
    /// <summary>The one-shot's own volume factor (1 for the source's clip).</summary>
    public float VolumeScale { get; private set; }
    /// <summary>The small random pitch factor of a one-shot (1 for the source's clip).</summary>
    public float PitchScale { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; private set; }
    public bool IsPaused { get; internal set; }
    /// <summary>In the audio system's list: playing or paused.</summary>
    public bool IsLive { get; private set; }
    /// <summary>Ended by a stop rather than by reaching its end; a device cuts it off instead of letting it ring out.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>One-shots never loop; the source's clip follows the source's loop flag as it changes.</summary>
    public bool Loop => !IsOneShot && Source.Loop;

    public float Pitch => Math.Clamp(Source.Pitch * PitchScale, AudioLimits.MinPitch, AudioLimits.MaxPitch);

    /// <summary>Source volume times the one-shot factor, 0 when the source is muted; before the master volume.</summary>
    public float Volume => Source.Mute ? 0f : Math.Clamp(Source.Volume * VolumeScale, 0f, 1f);

    /// <summary>False once the voice has played to its end.</summary>
    internal bool AdvanceBy(float realSeconds)
    {
        double length = Clip.LengthPrecise;
        Time += realSeconds * (double)Pitch;
        if (Time < length) return true;
        if (!Loop || length <= 0) return false;
        Time %= length;
        return true;
    }

    internal void End(bool stoppedEarly)
    {
        IsLive = false;
        WasStopped = stoppedEarly;
    }

    public override string ToString() => $"voice {Id}: {Clip.Name} at {Time:0.###} s{(Loop ? " looping" : "")}{(IsPaused ? " paused" : "")}";
}

internal static class AudioLimits
{
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;
}
