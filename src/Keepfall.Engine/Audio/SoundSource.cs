namespace Keepfall.Engine;

/// <summary>
/// Plays sound from a scene object: its own clip (looping or not) and any number of one-shots laid over it.
/// Hiding the object or disabling the source stops it; showing it again plays the clip again when
/// <see cref="PlayOnStart"/> is set, so a music player that is switched back on picks its music up again.
/// </summary>
public sealed class SoundSource : Behaviour
{
    AudioClip? _clip;
    AudioVoice? _voice;
    // voices are used again once ended: the one playing the clip is ours only while it keeps this id
    long _voiceId;
    float _volume = 1f;
    float _pitch = 1f;

    /// <summary>The source's own clip. Putting a different clip in stops the one playing; <see cref="Play"/> starts the new one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            _clip = value;
            StopOwnVoice();
        }
    }

    /// <summary>Read while playing, so switching it off lets the clip run to its end.</summary>
    public bool Loop { get; set; }

    /// <summary>0 to 1; applies to the clip and the one-shots at once.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed factor (1 = as recorded); a clip at pitch 2 ends in half its length.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, AudioLimits.MinPitch, AudioLimits.MaxPitch);
    }

    /// <summary>Plays the clip whenever the source becomes active: on creation and when shown or enabled again.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Silences the source; its voices go on playing, unheard.</summary>
    public bool Mute { get; set; }

    /// <summary>Each one-shot plays at a pitch drawn within ±this fraction, so repeated effects do not sound identical.</summary>
    public float OneShotPitchJitter { get; set; } = 0.06f;

    /// <summary>The source's own clip is playing (not paused, not ended). One-shots do not count.</summary>
    public bool IsPlaying => Own is { IsLive: true, IsPaused: false };

    /// <summary>The source's own clip is held by <see cref="Pause"/>.</summary>
    public bool IsPaused => Own is { IsLive: true, IsPaused: true };

    /// <summary>Seconds into the source's own clip; 0 when it is not playing.</summary>
    public float PlaybackTime => Own is { IsLive: true } v ? (float)v.Time : 0f;

    AudioVoice? Own => _voice != null && _voice.Id == _voiceId && _voice.Source == this ? _voice : null;

    AudioSystem Audio => Engine.Audio;

    /// <summary>Starts the clip from its beginning (restarting it if it plays already). Nothing without a clip, or on a hidden or disabled source.</summary>
    public void Play()
    {
        StopOwnVoice();
        if (_clip == null || _clip.FrameCount == 0 || !IsActiveAndEnabled) return;
        _voice = Audio.Start(this, _clip, oneShot: false, volumeScale: 1f, pitchJitter: 0f);
        _voiceId = _voice.Id;
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source is playing; one-shots overlap freely. Nothing on a hidden or disabled source.</summary>
    public void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null || clip.FrameCount == 0 || IsRemoved || !IsActiveAndEnabled) return;
        float v = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0f, 1f);
        Audio.Start(this, clip, oneShot: true, volumeScale: v, pitchJitter: Math.Clamp(OneShotPitchJitter, 0f, 0.5f));
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _voice = null;
        Audio.StopAll(this);
    }

    /// <summary>Holds the clip and the one-shots where they are.</summary>
    public void Pause() => Audio.SetPaused(this, true);

    /// <summary>Resumes what <see cref="Pause"/> held.</summary>
    public void UnPause() => Audio.SetPaused(this, false);

    void StopOwnVoice()
    {
        if (Own is { } v) Audio.Stop(v);
        _voice = null;
    }

    protected override void OnCreate()
    {
        // A cloned source starts with the original's voice in its copied fields; that voice is not ours.
        if (Own == null) _voice = null;
    }

    protected override void OnShown()
    {
        if (PlayOnStart && !IsPlaying) Play();
    }

    protected override void OnHidden() => Stop();

    protected override void OnRemoved() => Stop();
}
