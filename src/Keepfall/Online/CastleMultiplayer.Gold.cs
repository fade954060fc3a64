using System.Collections;
using Keepfall.Battle;
using Keepfall.Engine;

namespace Keepfall.Online;

// The castle controller's part for the purse: income, the price check on the troop buttons and the warning when it is short.
public sealed partial class CastleMultiplayer
{
    public IEnumerator GoldWarning() => GoldWarning(null);

    /// <summary>The gold warning for 2 s, saying <paramref name="why"/> instead of its own text when given.</summary>
    IEnumerator GoldWarning(string? why)
    {
        SceneObject? w = gameUI?.goldWarning;
        if (w == null || (why == null && w.ActiveSelf)) yield break;
        Label? label = w.GetBehaviourInChildren<Label>(includeHidden: true);
        warningText ??= label?.Text;
        if (label != null) label.Text = why ?? warningText ?? "";
        w.SetActive(true);
        int shown = ++warningsShown;
        yield return Wait.Seconds(2f);
        if (shown != warningsShown) yield break; // a newer warning holds the panel
        w.SetActive(false);
        if (label != null) label.Text = warningText ?? "";
    }

    int warningsShown;
    string? warningText;

    public void AddGold()
    {
        if (gold >= maxGold) return;
        gold = MathF.Min(maxGold, gold + goldAmount);
        UpdateUnitButtons();
    }

    // ---- the master's account of the other player's purse and bomb charge, so its requests can be checked.
    // It runs on the battle's clock: real time since the start, or game time where that is ahead (a fixed step),
    // so a master whose frames are cut short never falls behind an honest player; a little slack covers the
    // start reaching the other device a moment later and its own timers' rounding.

    const float LedgerSlack = 0.5f;
    double ledgerStartReal, ledgerStartGame, ledgerBombFrom;
    int ledgerPayments;
    bool ledgerOpen;

    void OpenLedger()
    {
        ledgerOpen = true;
        ledgerStartReal = Time.UnscaledNowPrecise;
        ledgerStartGame = Time.NowPrecise;
        ledgerPayments = 0;
        ledgerGold = 0;
        ledgerBombFrom = 0;
    }

    double LedgerClock => Math.Max(Time.UnscaledNowPrecise - ledgerStartReal, Time.NowPrecise - ledgerStartGame) + LedgerSlack;

    /// <summary>What the other player can have earned by now: the same payments as its own purse, capped alike.</summary>
    float LedgerGold()
    {
        if (!ledgerOpen) return 0;
        double t = LedgerClock;
        int due = t < 1 || goldDelay <= 0 ? 0 : (int)((t - 1) / goldDelay) + 1;
        for (; ledgerPayments < due; ledgerPayments++) ledgerGold = MathF.Min(maxGold, ledgerGold + goldAmount);
        return ledgerGold;
    }

    float LedgerBomb() => ledgerOpen ? (float)Math.Min(1, (LedgerClock - ledgerBombFrom) * bombLoadingSpeed) : 0;

    /// <summary>On the other device: the master did not make the soldier, so the gold comes back, with the reason shown.</summary>
    void ClientSpawnRefused(int troop, string why)
    {
        if (!owned || troop < 0 || troop >= troops.Length) return;
        gold = MathF.Min(maxGold, gold + troops[troop].troopCosts);
        UpdateUnitButtons();
        Log($"online: the master refused troop {troop}: {why}");
        StartRoutine(GoldWarning(why));
    }

    void BombRefused(string why)
    {
        if (!owned) return;
        bombProgress = 1;
        Log($"online: the master refused the bomb: {why}");
        StartRoutine(GoldWarning(why));
    }

    public void UpdateUnitButtons()
    {
        var dim = new Color(0.7f, 0.7f, 0.7f, 1);
        foreach (Troop t in troops)
            if (t.button?.GetBehaviour<Image>() is { } img) img.Color = gold >= t.troopCosts ? Color.White : dim;
    }
}
