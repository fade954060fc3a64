using Keepfall.Engine;

namespace Keepfall.Bot;

/// <summary>A way of playing: looks at the screen now and then and puts actions into the hands.</summary>
public interface IBotStrategy
{
    string Name { get; }
    /// <summary>Seconds between two looks at the screen (a player's reaction time).</summary>
    float ThinkEvery { get; }
    void Think(BotView view, BotHands hands);
}

/// <summary>
/// An automated player: an input source that plays the single-player battle through the engine's input model,
/// deciding from what is on screen. It serves the balance benchmark, the window's demo mode and tests.
/// </summary>
public sealed class BattleBot : IInputSource
{
    readonly IBotStrategy _strategy;
    BotView? _view;
    BotHands? _hands;
    GameEngine? _engine;
    double _nextThink;
    bool _playing;

    public BattleBot(IBotStrategy strategy) => _strategy = strategy;

    public IBotStrategy Strategy => _strategy;

    /// <summary>The last battle it played shows its result (victory or defeat panel).</summary>
    public bool SawResult { get; private set; }

    /// <summary>The strategy names <see cref="Create"/> knows.</summary>
    public static readonly string[] StrategyNames = { "newcomer", "skilled" };

    /// <summary>A bot playing by the named strategy; null for a name it does not know.</summary>
    public static BattleBot? Create(string strategy, int seed = 1) => strategy.ToLowerInvariant() switch
    {
        "newcomer" => new BattleBot(new NewcomerStrategy(seed)),
        "skilled" => new BattleBot(new SkilledStrategy(seed)),
        _ => null,
    };

    public void Poll(InputFrame frame, GameEngine e)
    {
        if (_engine != e)
        {
            _engine = e;
            _view = new BotView(e);
            _hands = new BotHands(_view);
        }
        if (!_hands!.Busy && _view!.Now >= _nextThink)
        {
            _nextThink = _view.Now + _strategy.ThinkEvery;
            if (_view.InBattle)
            {
                _strategy.Think(_view, _hands);
                // Before the battle's first frame every panel is still shown: a result counts once play has begun.
                if (_view.GamePanelShown && !_view.StartPanelShown) _playing = true;
                SawResult = _playing && _view.Over;
            }
        }
        _hands.Play(frame);
    }
}
