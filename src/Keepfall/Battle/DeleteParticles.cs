using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>Removes a spawned effect after its lifetime.</summary>
public sealed class DeleteParticles : Behaviour
{
    public float lifetime = 1;

    protected override void OnStart() => Destroy(Object, lifetime);
}
