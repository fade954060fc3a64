namespace Keepfall.Engine;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light along its object's forward. The first shown directional light is the scene's sun; point lights
/// light what is near them; a spot light is drawn as a pool of light where its cone meets the ground.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float SpotAngle = 30f;
    /// <summary>How far a point or spot light reaches.</summary>
    public float Range = 10f;
}
