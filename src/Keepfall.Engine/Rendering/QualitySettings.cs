namespace Keepfall.Engine;

/// <summary>Renderer settings that the settings panel changes.</summary>
public sealed class QualitySettings
{
}
