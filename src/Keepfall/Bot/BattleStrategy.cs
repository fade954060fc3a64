using System.Numerics;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Bot;

/// <summary>What both strategies share: noticing a new battle, the start panel, and where the two castles stand.</summary>
public abstract class BattleStrategy : IBotStrategy
{
    protected readonly Rng Random;
    SceneObject? _battle;
    protected bool StartPressed;
    protected double StartedAt;

    protected BattleStrategy(int seed) => Random = new Rng(seed);

    public abstract string Name { get; }
    public virtual float ThinkEvery => 0.4f;

    // The player's castle stands on the left of the field, the enemy's on the right; their gates face each other.
    protected const float OwnGateX = -30, EnemyGateX = 30;

    public void Think(BotView view, BotHands hands)
    {
        SceneObject? manager = view.Engine.Find(Names.Battle.Manager);
        if (manager != _battle)
        {
            _battle = manager;
            StartPressed = false;
            NewBattle(view);
        }
        if (view.Over) return;
        if (view.StartPanelShown)
        {
            if (StartPressed) return; // the panel is fading
            if (BeforeStart(view, hands)) return;
            if (hands.Tap(Names.Battle.StartButton))
            {
                StartPressed = true;
                StartedAt = view.Now;
            }
            return;
        }
        if (!view.GamePanelShown) return;
        // A selection mode left on (the select button lit red) would turn every click on the field into a rectangle.
        if (view.SelectionModeOn)
        {
            hands.Key(Key.Space);
            return;
        }
        Play(view, hands);
    }

    /// <summary>A new battle scene has started; forget the last one.</summary>
    protected virtual void NewBattle(BotView view) { }

    /// <summary>Things to do behind the start panel; true while there is more to do before pressing start.</summary>
    protected virtual bool BeforeStart(BotView view, BotHands hands) => false;

    protected abstract void Play(BotView view, BotHands hands);

    /// <summary>Clicks a troop button unless it is the one already chosen.</summary>
    protected bool Choose(BotHands hands, TroopButtonView troop, ref int chosen)
    {
        if (chosen == troop.Index) return true;
        if (!hands.Tap(troop.Button)) return false;
        chosen = troop.Index;
        return true;
    }

    /// <summary>Clicks the field near a point, trying a few spots when soldiers or the interface are in the way.</summary>
    protected bool Deploy(BotView view, BotHands hands, Vector3 around, float spread)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = new Vector3(around.X + Random.Range(-spread, spread) * 0.4f, 0, around.Z + Random.Range(-spread, spread));
            if (hands.TapWorld(p)) return true;
        }
        return false;
    }
}
