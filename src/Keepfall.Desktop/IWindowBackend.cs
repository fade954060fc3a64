using Keepfall.Engine;

namespace Keepfall.Desktop;

/// <summary>What the run loop needs from a window: its input, its renderer, its services and its frame clock.</summary>
public interface IWindowBackend : IDisposable
{
    /// <summary>True once the player closed the window.</summary>
    bool ShouldClose { get; }
    /// <summary>Real seconds the last frame took.</summary>
    float FrameSeconds { get; }
    IInputSource Input { get; }
    IRenderer Renderer { get; }
    IPlatform Platform { get; }
    /// <summary>Called once before the first frame, after the engine exists and the first scene is known.</summary>
    void Attach(GameEngine engine);
}
