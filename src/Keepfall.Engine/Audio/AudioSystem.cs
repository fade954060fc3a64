namespace Keepfall.Engine;

/// <summary>The engine's sound: the master volume and the sources that are playing.</summary>
public sealed class AudioSystem
{
    public float MasterVolume { get; set; } = 1f;
}
