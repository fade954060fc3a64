using Keepfall.Engine;

namespace Keepfall.Content;

/// <summary>
/// The sound of a soldier that has no single-player soldier behaviour to switch it (the online soldier): the
/// clash while its animator says it attacks, footsteps otherwise, as a single-player soldier sounds.
/// </summary>
public sealed class SoldierSound : Behaviour
{
    public AudioClip? attackAudio;
    public AudioClip? runAudio;
    SoundSource? _source;
    Animator? _animator;

    protected override void OnStart()
    {
        _source = GetBehaviour<SoundSource>() ?? AddBehaviour<SoundSource>();
        _source.Loop = true;
        _animator = Object.GetBehaviourInChildren<Animator>(true);
    }

    protected override void OnFrame()
    {
        if (_source == null) return;
        AudioClip? want = _animator != null && _animator.GetBool("Attacking") ? attackAudio : runAudio;
        if (want == null || (_source.Clip == want && _source.IsPlaying)) return;
        _source.Clip = want;
        _source.Play();
    }
}

/// <summary>The online result panel's stinger: the single-player victory or defeat sound, by the result its title shows.</summary>
public sealed class ResultSting : Behaviour
{
    public Label? title;
    public string defeatText = "DEFEAT";
    SoundSource? _source;

    protected override void OnShown()
    {
        if (title == null || string.IsNullOrEmpty(title.Text)) return;
        // the panel's own source, put there with it (no behaviour may be added while the panel is being shown)
        _source ??= GetBehaviour<SoundSource>();
        _source?.PlayOneShot(title.Text == defeatText ? BattleSounds.Defeat : BattleSounds.Victory);
    }
}
