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
    readonly BotLoop _loop = new();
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

    public void Poll(InputFrame frame, GameEngine e) => _loop.Poll(frame, e, _strategy.ThinkEvery, () =>
    {
        BotView view = _loop.View;
        if (!view.InBattle) return;
        _strategy.Think(view, _loop.Hands);
        // Before the battle's first frame every panel is still shown: a result counts once play has begun.
        if (view.GamePanelShown && !view.StartPanelShown) _playing = true;
        SawResult = _playing && view.Over;
    });
}
