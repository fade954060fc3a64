using System.Numerics;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Bot;

/// <summary>
/// A practised player: reads the mission, spends its gems in the shop before the battle, mixes troop types by
/// cost and by what the enemy sends, keeps archers behind the front, calls its soldiers back to defend the castle
/// as a selected group, and drops the bomb on the densest enemy cluster when it is charged.
/// </summary>
public sealed class SkilledStrategy(int seed) : BattleStrategy(seed)
{
    enum Goal { Castle, Kills, Hold }

    Goal _goal;
    bool _missionRead, _shopDone;
    int _shopEntry = -1;
    bool _shopOpen;
    int _chosen;
    double _lastOrder;
    int _castleStart;

    public override string Name => "skilled";
    public override float ThinkEvery => 0.3f;

    // The bomb kills within half its range; the bot aims at clusters it can see well inside that.
    const float BombKillRadius = 11f;

    // The first group sent to the enemy gate: fewer only die there one by one.
    const int GroupSize = 3;

    // Against a castle the army stays at the enemy's gate while the own castle keeps this share of its strength.
    const float CampWhileCastleAbove = 0.75f;

    protected override void NewBattle(BotView view)
    {
        _missionRead = _shopDone = _shopOpen = false;
        _shopEntry = -1;
        _chosen = 0;
        _lastOrder = 0;
        _castleStart = 0;
    }

    protected override bool BeforeStart(BotView view, BotHands hands)
    {
        if (!_missionRead)
        {
            if (!view.MissionShown) return hands.Tap(Names.Battle.MissionButton) || Skip(ref _missionRead);
            string m = view.MissionText;
            _goal = m.StartsWith("Destroy", StringComparison.Ordinal) ? Goal.Castle
                : m.Contains("Kill", StringComparison.Ordinal) ? Goal.Kills
                : Goal.Hold;
            _missionRead = true;
            hands.Tap(Names.Battle.MissionCloseButton);
            return true;
        }
        if (!_shopDone) return Shop(view, hands);
        return false;
    }

    static bool Skip(ref bool flag)
    {
        flag = true;
        return true;
    }

    /// <summary>Opens the shop, looks at every entry in turn and unlocks each one the gems pay for, cheapest first.</summary>
    bool Shop(BotView view, BotHands hands)
    {
        if (!view.ShopShown)
        {
            if (_shopOpen || !hands.Tap(Content.Campaign.CampaignContent.UnitsButtonName)) _shopDone = true;
            _shopOpen = true;
            return true;
        }
        if (_shopEntry >= 0 && view.Text(Names.Campaign.UnlockButtonText) == Campaign.Shop.UnlockText && view.Engine.Find(Names.Campaign.UnlockButton) is { } unlock
            && unlock.GetBehaviour<Button>() is { Interactable: true })
        {
            hands.Tap(unlock);
            return true;
        }
        SceneObject? entries = view.Engine.Find(Names.Campaign.ShopEntries);
        _shopEntry++;
        if (entries == null || _shopEntry >= entries.Children.Count)
        {
            hands.Tap(Names.Campaign.ShopCloseButton);
            _shopDone = true;
            return true;
        }
        hands.Tap(entries.Children[_shopEntry]);
        return true;
    }

    protected override void Play(BotView view, BotHands hands)
    {
        List<SoldierView> mine = view.Mine, theirs = view.Theirs;
        if (Bomb(view, hands, theirs)) return;
        if (Recall(view, hands, mine, theirs)) return;
        Buy(view, hands, mine, theirs);
    }

    /// <summary>The charged bomb goes onto the densest enemy cluster, when it is worth it.</summary>
    bool Bomb(BotView view, BotHands hands, List<SoldierView> theirs)
    {
        if (!view.BombReady || theirs.Count < 3) return false;
        Vector3 best = default;
        int bestCount = 0;
        foreach (SoldierView s in theirs)
        {
            Vector3 centre = Vector3.Zero;
            int n = 0;
            foreach (SoldierView o in theirs)
                if (Vector3.Distance(o.Position, s.Position) <= BombKillRadius) { centre += o.Position; n++; }
            centre /= n;
            int inside = theirs.Count(o => Vector3.Distance(o.Position, centre) <= BombKillRadius);
            if (inside > bestCount) { bestCount = inside; best = centre; }
        }
        // Near the castle even a small group is worth it; far away only a crowd.
        bool near = best.X < OwnGateX + 14;
        if (bestCount < (near ? 3 : 6)) return false;
        if (view.ScreenOf(best) is not Vector2 p || view.OverInterface(p)) return false;
        if (!hands.Tap(Names.Battle.BombButton)) return false;
        hands.Pause(2);
        hands.TapWorld(new Vector3(best.X, 0, best.Z));
        return true;
    }

    /// <summary>
    /// When enemies reach the castle while most of the army is away, select the ones that are away with a
    /// rectangle and order them back in front of the gate.
    /// </summary>
    bool Recall(BotView view, BotHands hands, List<SoldierView> mine, List<SoldierView> theirs)
    {
        if (view.Now - _lastOrder < 6) return false;
        List<SoldierView> attackers = theirs.Where(s => s.Position.X < OwnGateX + 12).ToList();
        if (attackers.Count < 2) return false;
        List<SoldierView> away = mine.Where(s => s.Position.X > OwnGateX + 26
            && !theirs.Any(t => Vector3.DistanceSquared(t.Position, s.Position) < 14 * 14)).ToList();
        if (away.Count < 2) return false;
        var corners = away.Select(s => view.ScreenOf(s.Position)).OfType<Vector2>().ToList();
        if (corners.Count < 2) return false;
        Vector2 lo = corners.Aggregate(Vector2.Min) - new Vector2(30, 30), hi = corners.Aggregate(Vector2.Max) + new Vector2(30, 40);
        lo = Vector2.Max(lo, new Vector2(2, 2));
        hi = Vector2.Min(hi, new Vector2(view.Engine.Screen.Width - 2, view.Engine.Screen.Height - 2));
        // The drag starts at a corner over the field, where the press cannot hit a button.
        Vector2 from = new(lo.X, hi.Y), to = new(hi.X, lo.Y);
        if (view.OverInterface(from)) (from, to) = (to, from);
        if (view.OverInterface(from)) return false;
        Vector3 rally = attackers.Aggregate(Vector3.Zero, (a, s) => a + s.Position) / attackers.Count;
        rally = new Vector3(MathF.Max(rally.X, OwnGateX + 6), 0, Math.Clamp(rally.Z, -8, 8));
        if (view.ScreenOf(rally) is not Vector2 r || view.OverInterface(r)) return false;
        hands.Key(Key.Space);
        hands.Drag(from, to);
        hands.Click(r, 1);
        hands.Key(Key.Space);
        _lastOrder = view.Now;
        return true;
    }

    /// <summary>Spends the gold: a third of the army shoots, the rest fights in front; saves for better soldiers when it can.</summary>
    void Buy(BotView view, BotHands hands, List<SoldierView> mine, List<SoldierView> theirs)
    {
        List<TroopButtonView> buttons = view.TroopButtons();
        if (buttons.Count == 0) return;
        int gold = view.Gold;
        List<SoldierView> threats = theirs.Where(s => s.Position.X < OwnGateX + 18).ToList();
        bool danger = threats.Count > 0 && threats.Count >= mine.Count(m => m.Position.X < OwnGateX + 22);

        int ranged = mine.Count(s => s.BackLine), melee = mine.Count - ranged;
        int enemyRanged = theirs.Count(s => s.BackLine);
        // Against many archers the answer is a quick melee rush; otherwise a third of the army shoots.
        float rangedShare = enemyRanged * 2 > theirs.Count ? 0.2f : 0.34f;
        bool wantRanged = buttons.Any(b => b.BackLine) && ranged < (ranged + melee + 1) * rangedShare && !danger;
        List<TroopButtonView> kind = buttons.Where(b => b.BackLine == wantRanged).ToList();
        if (kind.Count == 0) kind = buttons;

        // Against a castle, with home safe, the dearest soldiers hold the ground just before the enemy's gate: they
        // meet each new wave as it appears, a few at a time, and batter the gate in between.
        // the castle itself can take some blows while the army is at the enemy's gate
        if (_castleStart <= 0) _castleStart = view.PlayerCastle;
        bool homeSafe = theirs.Count(s => s.Position.X < OwnGateX + 8) < 3 || view.PlayerCastle > _castleStart * CampWhileCastleAbove;
        if (_goal == Goal.Castle && homeSafe && view.EnemyCastle > 0)
        {
            // One soldier alone there only dies: the first group of the dearest soldiers goes together, later
            // ones join it one by one.
            TroopButtonView heavy = buttons.Where(b => !b.BackLine).MaxBy(b => b.Price) ?? buttons.MaxBy(b => b.Price)!;
            int there = mine.Count(m => m.Position.X > EnemyGateX - 16);
            int batch = there >= 3 ? 1 : Math.Min(5, gold / heavy.Price);
            if (batch < (there >= 3 ? 1 : GroupSize) || !Choose(hands, heavy, ref _chosen)) return;
            for (int i = 0; i < batch; i++) Deploy(view, hands, new Vector3(EnemyGateX - 10, 0, 0), 4);
            return;
        }

        // The best soldier of the kind is the dearest one; save for it unless the castle is under attack.
        TroopButtonView best = kind.MaxBy(b => b.Price)!;
        TroopButtonView? pick = gold >= best.Price ? best
            : danger || theirs.Count > mine.Count + 4 ? kind.Where(b => b.Price <= gold).MaxBy(b => b.Price) ?? buttons.Where(b => b.Price <= gold).MaxBy(b => b.Price)
            : null;
        if (pick == null) return;
        if (!Choose(hands, pick, ref _chosen)) return;

        Vector3 front = new(OwnGateX + 9, 0, 0);
        if (threats.Count > 0)
        {
            Vector3 t = threats.MinBy(s => s.Position.X).Position;
            front = new Vector3(Math.Clamp(t.X - 3, OwnGateX + 5, OwnGateX + 12), 0, Math.Clamp(t.Z, -9, 9));
        }
        else if (theirs.Count > 0)
        {
            float z = theirs.Average(s => s.Position.Z);
            front = new Vector3(OwnGateX + 10, 0, Math.Clamp(z, -8, 8));
        }
        // Archers stand behind the front line, by the walls.
        Vector3 at = pick.BackLine ? new Vector3(OwnGateX + 4, 0, front.Z * 0.6f) : front;
        Deploy(view, hands, at, pick.BackLine ? 5 : 4);
    }
}
