using System.Numerics;

namespace Keepfall.Bot;

/// <summary>
/// A first-time player: presses start, picks the cheapest troop and keeps sending it out in front of its own
/// castle whenever the gold allows. It never selects soldiers, never gives orders and never drops the bomb.
/// </summary>
public sealed class NewcomerStrategy(int seed) : BattleStrategy(seed)
{
    int _chosen = -1;

    public override string Name => "newcomer";
    public override float ThinkEvery => 0.6f;

    protected override void NewBattle(BotView view) => _chosen = 0; // the first button starts chosen

    protected override void Play(BotView view, BotHands hands)
    {
        List<TroopButtonView> buttons = view.TroopButtons();
        if (buttons.Count == 0) return;
        TroopButtonView cheapest = buttons.MinBy(b => b.Price)!;
        if (!Choose(hands, cheapest, ref _chosen)) return;
        if (view.Gold >= cheapest.Price) Deploy(view, hands, new Vector3(OwnGateX + 8, 0, 0), 6);
    }
}
