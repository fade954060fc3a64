using Keepfall.Engine;

namespace Keepfall.Desktop.Ui;

/// <summary>Draws the interface (widgets, immediate-mode boxes, pointer image) over the 3-D picture.</summary>
public sealed class UiRenderer
{
    /// <summary>After the window exists: fonts and textures.</summary>
    public void Load() { }
    /// <summary>Inside BeginDrawing, after the 3-D pass.</summary>
    public void Draw(GameEngine engine) { }
    /// <summary>After the last EndDrawing.</summary>
    public void Unload() { }
}
