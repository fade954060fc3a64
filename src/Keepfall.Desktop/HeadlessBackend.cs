/*
 * Stands in for a window by answering the run loop with fixed values and empty actions.
 */
using Keepfall.Engine;

namespace Keepfall.Desktop;

/// <summary>No window, no device: the engine runs on its own; pictures cannot be taken.</summary>
public sealed class HeadlessBackend : IWindowBackend
{
    sealed class NoInput : IInputSource { public void Poll(InputFrame frame, GameEngine engine) { } }
    sealed class NoRenderer : IRenderer
    {
        public void Render(GameEngine engine) { }
        public bool Screenshot(string path) => false;
    }

    /// <summary>
    /// Never ends the loop, so a headless run stops through its other conditions, such as a frame
    /// limit, a finished script or a quit request.
    /// </summary>
    public bool ShouldClose => false;
    public float FrameSeconds => 1f / 60f;
    public IInputSource Input { get; } = new NoInput();
    public IRenderer Renderer { get; } = new NoRenderer();
    public IPlatform Platform { get; } = new NullPlatform();
    public void Attach(GameEngine engine) { }
    public void Dispose() { }
}
