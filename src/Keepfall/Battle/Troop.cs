using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>One deployable troop of the player: its soldier, its price, its button picture and (once built) its button.</summary>
public sealed class Troop
{
    public Template? deployableTroops;
    public int troopCosts;
    /// <summary>The picture its button shows (the soldier's portrait).</summary>
    public Picture? buttonImage;
    public SceneObject? button;
}
