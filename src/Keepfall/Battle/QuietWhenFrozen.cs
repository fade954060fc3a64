using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>Silences a soldier's looping sounds while the battle is frozen (start, pause, result): sound runs on real time.</summary>
public sealed class QuietWhenFrozen : Behaviour
{
    SoundSource? _source;

    protected override void OnStart() => _source = GetBehaviour<SoundSource>();

    protected override void OnFrame()
    {
        if (_source != null) _source.Mute = Time.Scale == 0;
    }
}
