using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>A small piece of rubble that removes itself shortly after it falls.</summary>
public sealed class stone : Behaviour
{
    protected override void OnStart() => Destroy(Object, 0.8f);
}
