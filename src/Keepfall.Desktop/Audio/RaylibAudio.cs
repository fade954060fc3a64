using Keepfall.Engine;

namespace Keepfall.Desktop.Audio;

/// <summary>Plays the engine's sound sources through the audio device, or stays silent without one.</summary>
public sealed class RaylibAudio : IDisposable
{
    /// <summary>After the window exists. Prints one line and stays silent when there is no device.</summary>
    public void Init() { }
    /// <summary>Once per frame after the engine's frame.</summary>
    public void Update(GameEngine engine) { }
    public void Dispose() { }
}
