using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>Keeps the music player's sound source switched on, so the music cannot stay silenced by disabling it.</summary>
public sealed class musicPlayer : Behaviour
{
    SoundSource? _source;

    protected override void OnCreate() => _source = GetBehaviour<SoundSource>();

    protected override void OnFrame()
    {
        if (_source != null) _source.Enabled = true;
    }
}
