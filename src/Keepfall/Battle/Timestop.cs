using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>Holds the game frozen for as long as its object is shown.</summary>
public sealed class Timestop : Behaviour
{
    protected override void OnFrame() => Time.Scale = 0;
}
