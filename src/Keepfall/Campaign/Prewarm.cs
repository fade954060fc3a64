using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>
/// Starts the particle effect on its object already running for a while, so that fires and smoke stand in
/// the air when the battle opens behind its frozen start panel.
/// </summary>
public sealed class Prewarm : Behaviour
{
    public float seconds = 3f;

    protected override void OnStart()
    {
        ParticleEffect? fx = GetBehaviour<ParticleEffect>();
        if (fx == null) return;
        if (!fx.IsPlaying) fx.Play();
        for (float t = 0; t < seconds; t += Time.PhysicsStep) fx.Simulate(Time.PhysicsStep);
    }
}
