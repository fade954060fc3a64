using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>Silences a soldier's looping sounds while the battle is frozen (start, pause, result): sound runs on real time.</summary>
public sealed class QuietWhenFrozen : Behaviour
{
    SoundSource? _source;
    // Only this sets the switch: thousands of soldiers need not touch their sources every frame to keep it.
    bool? _muted;

    protected override void OnStart()
    {
        _source = GetBehaviour<SoundSource>();
        _muted = null;
    }

    protected override void OnFrame()
    {
        bool mute = Time.Scale == 0;
        if (_source == null || mute == _muted) return;
        _source.Mute = mute;
        _muted = mute;
    }
}
