namespace Keepfall.Engine;

/// <summary>A device that plays the engine's voices. Headless runs have none: the model keeps its state alone.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Opens the device; without one the output stays silent and says so once.</summary>
    void Init();

    /// <summary>Once per frame after the engine's frame: starts, stops and adjusts what the device plays.</summary>
    void Update(GameEngine engine);
}
