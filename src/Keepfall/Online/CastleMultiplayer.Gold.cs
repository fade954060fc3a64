using System.Collections;
using Keepfall.Battle;
using Keepfall.Engine;

namespace Keepfall.Online;

// The castle controller's part for the purse: income, the price check on the troop buttons and the warning when it is short.
public sealed partial class CastleMultiplayer
{
    public IEnumerator GoldWarning()
    {
        SceneObject? w = gameUI?.goldWarning;
        if (w == null || w.ActiveSelf) yield break;
        w.SetActive(true);
        yield return Wait.Seconds(2f);
        w.SetActive(false);
    }

    public void AddGold()
    {
        if (gold >= maxGold) return;
        gold = MathF.Min(maxGold, gold + goldAmount);
        UpdateUnitButtons();
    }

    public void LedgerIncome() => ledgerGold = MathF.Min(maxGold, ledgerGold + goldAmount);

    public void UpdateUnitButtons()
    {
        var dim = new Color(0.7f, 0.7f, 0.7f, 1);
        foreach (Troop t in troops)
            if (t.button?.GetBehaviour<Image>() is { } img) img.Color = gold >= t.troopCosts ? Color.White : dim;
    }
}
