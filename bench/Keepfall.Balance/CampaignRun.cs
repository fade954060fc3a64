using System.Globalization;
using Keepfall.Battle;
using Keepfall.Bot;
using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Balance;

/// <summary>The outcome of one battle played by the bot.</summary>
public sealed record BattleResult(int Level, int Seed, bool Won, bool TimedOut, float Seconds, float CastleLeft, int Deployed, int Gems,
                                  int Arrows, int ArrowsStuck)
{
    public string ToLine() => string.Create(CultureInfo.InvariantCulture,
        $"{Level} {Seed} {(Won ? 1 : 0)} {(TimedOut ? 1 : 0)} {Seconds:0.00} {CastleLeft:0.000} {Deployed} {Gems} {Arrows} {ArrowsStuck}");

    public static BattleResult? Parse(string line)
    {
        string[] w = line.Split(' ');
        if (w.Length != 10) return null;
        CultureInfo c = CultureInfo.InvariantCulture;
        return new BattleResult(int.Parse(w[0], c), int.Parse(w[1], c), w[2] == "1", w[3] == "1",
            float.Parse(w[4], c), float.Parse(w[5], c), int.Parse(w[6], c), int.Parse(w[7], c), int.Parse(w[8], c), int.Parse(w[9], c));
    }
}

/// <summary>
/// One player's campaign: the levels in order in one preference store, so that gems won and soldier types
/// unlocked carry from level to level. Each battle runs headless with a fixed step and the bot's hands.
/// </summary>
public static class CampaignRun
{
    public const float Step = 0.02f;

    /// <summary>
    /// Seconds a frame advances (KEEPFALL_BALANCE_FRAME, default the physics step): S for every frame, or A-B for frames
    /// of random length between the two, as a slow window's frames are.
    /// </summary>
    static readonly (float From, float To) Frame = ParseFrame(Environment.GetEnvironmentVariable("KEEPFALL_BALANCE_FRAME"));

    static (float, float) ParseFrame(string? s)
    {
        string[] p = s?.Split('-') ?? [];
        static bool Ok(string t, out float v) => float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v is >= 0.005f and <= 0.5f;
        if (p.Length == 1 && Ok(p[0], out float one)) return (one, one);
        if (p.Length == 2 && Ok(p[0], out float a) && Ok(p[1], out float b) && a <= b) return (a, b);
        return (Step, Step);
    }

    /// <summary>Prints the battle's course every ten seconds (KEEPFALL_BALANCE_TRACE=1), to see how the bot plays.</summary>
    static readonly bool Trace = Environment.GetEnvironmentVariable("KEEPFALL_BALANCE_TRACE") == "1";

    /// <summary>The screen the bot looks at (KEEPFALL_BALANCE_SCREEN=WxH, e.g. 700x1000): a window of another shape lays the field out otherwise.</summary>
    static readonly (int W, int H)? Screen = ParseScreen(Environment.GetEnvironmentVariable("KEEPFALL_BALANCE_SCREEN"));

    static (int, int)? ParseScreen(string? s)
    {
        string[] p = s?.Split('x') ?? [];
        return p.Length == 2 && int.TryParse(p[0], out int w) && int.TryParse(p[1], out int h) && w >= 320 && h >= 240 ? (w, h) : null;
    }

    public static IEnumerable<BattleResult> Play(string strategy, int seed, IReadOnlyList<int> levels, float maxSeconds)
    {
        var store = new PreferenceStore();
        // what-if runs: every soldier type already open
        if (Environment.GetEnvironmentVariable("KEEPFALL_BALANCE_UNLOCK") == "1")
            for (int i = 1; i < ContentTables.PlayerTroops.Length; i++) store.SetInt(PrefKeys.Unit(i), 1);
        foreach (int level in levels) yield return PlayLevel(strategy, seed, level, store, maxSeconds);
    }

    public static BattleResult PlayLevel(string strategy, int seed, int level, PreferenceStore store, float maxSeconds)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = Frame.From == Frame.To ? Frame.From : null, Seed = seed * 7919 + level, Preferences = store });
        if (Screen is var (w, h)) (e.Screen.Width, e.Screen.Height) = (w, h);
        GameContent.RegisterBattle(e);
        store.SetString(PrefKeys.CurrentLevel, level.ToString(CultureInfo.InvariantCulture));
        store.SetInt(PrefKeys.CurrentLevelNumber, level);
        e.InputSource = BattleBot.Create(strategy, seed * 31 + level) ?? throw new ArgumentException($"unknown strategy '{strategy}'");
        e.LoadSceneNow(Names.Scenes.Battle);

        Manager manager = e.FindBehaviour<Manager>()!;
        CharacterManager command = e.FindBehaviour<CharacterManager>()!;
        var deployed = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        // every arrow loosed, and whether it was seen stuck in a soldier (looked at every other frame: an arrow
        // lives at least until it lands, and a stuck one until its soldier falls)
        var arrows = new Dictionary<Arrow, bool>(ReferenceEqualityComparer.Instance);
        float castleStart = 0;
        // a cap in frames as well, in case the bot never gets the battle going
        int maxFrames = (int)((maxSeconds + 120) / Frame.From);
        var lengths = new Rng(seed * 131 + level);
        for (int frame = 0; frame < maxFrames; frame++)
        {
            e.Frame(Frame.From == Frame.To ? null : lengths.Range(Frame.From, Frame.To));
            if (castleStart <= 0) castleStart = manager.PlayerCastleStrength;
            foreach (SceneObject s in command.CharacterParent.Children) deployed.Add(s);
            if (frame % 2 == 0)
                foreach (Arrow a in e.FindBehaviours<Arrow>())
                    arrows[a] = (arrows.TryGetValue(a, out bool was) && was) || a.IsStuck;
            if (Trace && frame % 500 == 0)
            {
                var mine = e.FindAllWithTag("Knight");
                var theirs = e.FindAllWithTag("Enemy");
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"t={manager.BattleTime:0} gold={CharacterManager.gold} castles {manager.PlayerCastleStrength:0}/{manager.EnemyCastleStrength:0} mine {mine.Count} (x {(mine.Count > 0 ? mine.Average(o => o.Transform.Position.X) : 0):0}) theirs {theirs.Count} (x {(theirs.Count > 0 ? theirs.Average(o => o.Transform.Position.X) : 0):0}) kills {Manager.enemiesKilled}"));
            }
            if (Manager.victory || Manager.gameOver || manager.BattleTime > maxSeconds) break;
        }
        bool won = Manager.victory && !Manager.gameOver;
        bool timedOut = !Manager.victory && !Manager.gameOver;
        // the shop pays its award in the frame after the result
        e.Frame();
        float left = castleStart > 0 ? manager.PlayerCastleStrength / castleStart : 0;
        return new BattleResult(level, seed, won, timedOut, manager.BattleTime, left, deployed.Count, store.GetInt(PrefKeys.Gems),
            arrows.Count, arrows.Values.Count(stuck => stuck));
    }
}
