using Keepfall.Engine;

namespace Keepfall.Content.Campaign;

/// <summary>The campaign's economy: what a battle pays in gems, what a soldier type costs, how the shop looks.</summary>
public static class CampaignTables
{
    /// <summary>
    /// Gems for a victory at a level: 4 + the level (5 for level 1, 28 for level 24; 5 with no level). Won in
    /// order, the axeman opens after level 1, the knight after 5 and the giant after 10, so that a player who
    /// spends them meets the later waves with the heavier soldiers.
    /// </summary>
    public static int GemsForVictory(int level) => 4 + Math.Clamp(level, 1, 25);

    /// <summary>Gems per second of battle toward a defeat's award: one for every twenty seconds held.</summary>
    public const float GemAmount = 0.05f;

    /// <summary>A defeat never pays more than this, so that losing is not a way to farm.</summary>
    public const int MaxDefeatGems = 3;

    /// <summary>
    /// Gem price of each troop by index, from the troop table (the first types are free, the best cost most),
    /// so that a type added there gets its price with it.
    /// </summary>
    public static List<int> GemCounts() => ContentTables.PlayerTroops.Select(t => t.GemPrice).ToList();

    /// <summary>Tints of the unlock button's gold face for its three states.</summary>
    public static readonly Color UnlockedColor = new(0.62f, 0.86f, 0.55f, 1f);
    public static readonly Color UnlockableColor = Color.White;
    public static readonly Color LockedColor = new(0.66f, 0.62f, 0.6f, 1f);
}
