using System.Numerics;
using Keepfall.Content;
using Keepfall.Content.Online;
using Keepfall.Engine;

namespace Keepfall.Bot;

/// <summary>
/// The automated player on the other device of an online battle: it plays the client's side through that
/// device's input, as a person would (troop buttons, a click on its own half, box selection and a right click,
/// the bomb), reading only what that device shows. The skilled way saves for strong troops, sends them together
/// and aims its bombs at the enemy's crowds; the easier way sends the cheapest soldier wherever it likes.
/// </summary>
public sealed class OnlineBot : IInputSource
{
    public const string Skilled = "skilled", Easier = "newcomer";
    public static readonly string[] StrategyNames = { Skilled, Easier };

    readonly bool _skilled;
    readonly Rng _random;
    readonly BotLoop _loop = new();
    double _nextOrder;
    int _chosen = -1;

    public OnlineBot(string strategy, int seed = 1)
    {
        _skilled = strategy != Easier;
        _random = new Rng(seed);
    }

    public string Strategy => _skilled ? Skilled : Easier;
    public int Deployments { get; private set; }
    public int Orders { get; private set; }
    public int Bombs { get; private set; }

    // The client's castle stands on the right (x = 30), its half is x >= 2; the master's gate is near x = -24.
    const float OwnFrontX = 9, EnemyGateX = -22;

    public void Poll(InputFrame frame, GameEngine e) =>
        _loop.Poll(frame, e, _skilled ? 0.5f : 1.4f, () => Think(_loop.View, _loop.Hands));

    void Think(BotView view, BotHands hands)
    {
        GameEngine e = view.Engine;
        if (e.ActiveSceneName != OnlineContent.BattleScene || e.IsSceneChangePending) return;
        if (e.Find(Names.Battle.GamePanel) == null || e.Find(OnlineHud.ResultPanelName) != null) return;
        if (view.Text(OnlineHud.GoldTextName) is not { } goldText || BotView.TrailingNumber(goldText) is not int gold) return;
        // Selection mode left on would turn every click on the field into a rectangle.
        if (e.Find(OnlineHud.SelectionModeLabelName) != null)
        {
            hands.Key(Key.Space);
            return;
        }
        if (BombReady(e) && Bomb(view, hands)) return;
        if (_skilled && view.Now >= _nextOrder && view.Soldiers(OnlineContent.ClientUnitTag).Count >= 4)
        {
            _nextOrder = view.Now + 12;
            Charge(view, hands);
            return;
        }
        var troops = Troops(e);
        var affordable = troops.Where(t => t.Price <= gold).ToList();
        if (affordable.Count == 0) return;
        // The skilled way keeps some gold back for the dearer soldiers once it has a few in the field.
        var (button, index, price) = _skilled
            ? affordable.OrderByDescending(t => t.Price).First()
            : affordable.OrderBy(t => t.Price).First();
        if (_skilled && price < troops.Max(t => t.Price) && gold < troops.Max(t => t.Price) && view.Soldiers(OnlineContent.ClientUnitTag).Count >= 3
            && _random.Value < 0.5f)
            return;
        if (_chosen != index)
        {
            if (!hands.Tap(button)) return;
            _chosen = index;
            return;
        }
        float x = _skilled ? OwnFrontX + _random.Range(-2f, 3f) : _random.Range(4f, 20f);
        for (int i = 0; i < 6; i++)
            if (hands.TapWorld(new Vector3(x, 0, _random.Range(-9f, 9f))))
            {
                Deployments++;
                return;
            }
    }

    /// <summary>The troop buttons the screen shows, with the price on each.</summary>
    static List<(SceneObject Button, int Index, int Price)> Troops(GameEngine e)
    {
        var list = new List<(SceneObject, int, int)>();
        if (e.Find(OnlineHud.CharacterListName) is not { } row) return list;
        foreach (SceneObject b in row.Children)
        {
            if (!b.Active || !int.TryParse(b.Name, out int index)) continue;
            string? priceLine = b.GetBehavioursInChildren<Label>(true).SelectMany(l => l.Text.Split('\n'))
                .FirstOrDefault(l => l.TrimStart().StartsWith("Price", StringComparison.Ordinal));
            if (BotView.TrailingNumber(priceLine?.Trim()) is int price) list.Add((b, index, price));
        }
        return list;
    }

    // The bar under the bomb shows its charge; it turns from red when full.
    static bool BombReady(GameEngine e) =>
        e.Find(OnlineHud.BombBarName)?.GetBehaviour<Image>() is { } bar && bar.FillAmount >= 1 && bar.Color != Color.Red;

    bool Bomb(BotView view, BotHands hands)
    {
        List<SoldierView> theirs = view.Soldiers(OnlineContent.MasterUnitTag);
        Vector3 target;
        if (_skilled && theirs.Count > 0)
        {
            // Where the enemy stands thickest, and nearest to its own castle's gate is no use: the crowd is the aim.
            target = theirs.OrderByDescending(s => theirs.Count(o => Vector3.DistanceSquared(o.Position, s.Position) < 16)).First().Position;
        }
        else if (!_skilled && _random.Value < 0.3f) target = new Vector3(EnemyGateX, 0, _random.Range(-4f, 4f));
        else return false;
        if (!hands.Tap(Names.Battle.BombButton)) return false;
        hands.Pause(2);
        if (!hands.TapWorld(new Vector3(target.X, 0, target.Z))) return false;
        Bombs++;
        return true;
    }

    /// <summary>Selection mode, a rectangle over the field above the troop bar, a right click at the enemy's gate, and out again.</summary>
    void Charge(BotView view, BotHands hands)
    {
        Screen s = view.Engine.Screen;
        hands.Key(Key.Space);
        hands.Drag(new Vector2(8, 160), new Vector2(s.Width - 8, s.Height - 90));
        if (hands.RightClickWorld(new Vector3(EnemyGateX, 0, _random.Range(-3f, 3f)))) Orders++;
        hands.Key(Key.Space);
    }
}
