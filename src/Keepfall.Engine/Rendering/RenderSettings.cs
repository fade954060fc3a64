namespace Keepfall.Engine;

/// <summary>Scene-wide look: ambient light, sky and fog.</summary>
public sealed class RenderSettings
{
    public Color Ambient = new(0.55f, 0.55f, 0.6f);
}
