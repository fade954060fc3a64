using System.Numerics;

namespace Keepfall.Engine;

/// <summary>
/// Scene-wide look: ambient light, the sun, the sky gradient and distance fog. A scene builder sets these; the
/// settings panel changes <see cref="Ambient"/>. A shown, enabled directional <see cref="Light"/> takes the
/// place of the sun given here.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>Light that reaches every face; multiplies the surface colour.</summary>
    public Color Ambient = new(0.55f, 0.55f, 0.6f);

    /// <summary>The way sunlight travels (from the sun towards the ground): from the upper left by default.</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(0.55f, -0.75f, 0.38f));
    public Color SunColor = Color.FromHex("#FFF0D8");
    public float SunIntensity = 0.62f;

    /// <summary>False: cameras clear to their own clear colour instead of the sky gradient.</summary>
    public bool Sky = true;
    public Color SkyTop = Color.FromHex("#5B8FD6");
    public Color SkyHorizon = Color.FromHex("#CFE2EE");

    public bool Fog = true;
    /// <summary>Usually the horizon colour, so distant things melt into the sky.</summary>
    public Color FogColor = Color.FromHex("#CFE2EE");
    /// <summary>How fast fog thickens past <see cref="FogStart"/>, per world unit (exponential).</summary>
    public float FogDensity = 0.005f;
    /// <summary>Distance from the camera at which fog begins.</summary>
    public float FogStart = 45f;

    /// <summary>Height of the ground plane on which spot-light pools are drawn.</summary>
    public float GroundHeight;

    /// <summary>Darkness of blob shadows, 0 (none) to 1.</summary>
    public float ShadowStrength = 0.55f;

    /// <summary>The sun's direction (unit) and colour times intensity, after any directional light in the scene.</summary>
    public (Vector3 Direction, Color Color) Sun(GameEngine engine)
    {
        // Asked every drawn frame: walk the behaviours in place rather than list the lights.
        IReadOnlyList<Behaviour> all = engine.Behaviours;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Light l || l.IsRemoved || !l.Object.Active) continue;
            if (l.Type != LightType.Directional || !l.Enabled) continue;
            Vector3 d = l.Transform.Forward;
            return (d.LengthSquared() < 1e-12f ? SunDirection : Vector3.Normalize(d), l.Color * l.Intensity);
        }
        Vector3 s = SunDirection.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(SunDirection);
        return (s, SunColor * SunIntensity);
    }
}
