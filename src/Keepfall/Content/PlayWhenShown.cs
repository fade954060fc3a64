using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>Plays a sound each time its object is shown again (the result panels' stingers), not when it is first built.</summary>
public sealed class PlayWhenShown : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;

    SoundSource? _source;
    bool _built;

    protected override void OnCreate()
    {
        _source = GetBehaviour<SoundSource>() ?? AddBehaviour<SoundSource>();
        _built = true;
    }

    protected override void OnShown()
    {
        // The first showing is the scene being built, hidden again at once by the battle's start.
        if (_built)
        {
            _built = false;
            return;
        }
        _source?.PlayOneShot(clip, volume);
    }
}
