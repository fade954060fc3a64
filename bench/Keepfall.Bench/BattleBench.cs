using System.Numerics;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Engine;

/// <summary>
/// The battle's simulation step, headless with a fixed step: a level-25 battle after ten waves, and a synthetic
/// battle of 1,000 soldiers; plus what a death costs (every soldier searches again) as the army grows.
/// </summary>
[Bench("battle")]
public static class BattleBench
{
    const float Step = 0.02f;

    static GameEngine Battle(string level, int seed = 11)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = Step, Seed = seed });
        GameContent.RegisterBattle(e);
        e.Preferences.SetString("CurrentLevel", level);
        e.LoadSceneNow(BattleScene.Name);
        e.Frame();
        e.FindBehaviour<Manager>()!.startGame();
        e.Frame();
        // The bench wants a long fight, not a result: castles hold and the clock never stops.
        foreach (Castle c in e.FindBehaviours<Castle>()) c.lives = 1e9f;
        return e;
    }

    static void Hold(GameEngine e) => e.Time.Scale = 1;

    // The last battle's heap must not be collected inside the next one's measurement.
    static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    // "runs=N" measures N steps instead of 300: long enough to attach a profiler to the steady battle.
    static int _runs = 300;

    public static void Run(string[] args)
    {
        foreach (string a in args)
            if (a.StartsWith("runs=") && int.TryParse(a[5..], out int n) && n > 0) _runs = n;
        WarmUp();
        if (args.Contains("profile")) { Profile(1000); return; }
        if (args.Contains("scene")) { EmptyScene(); return; }
        if (args.Contains("level25")) { Level25(); return; }
        if (args.Contains("synthetic")) { Synthetic(1000); return; }
        Level25();
        Settle();
        Synthetic(1000);
        Settle();
        DeathCost();
    }

    static void Level25()
    {
        GameEngine e = Battle("25");
        CharacterManager command = e.FindBehaviour<CharacterManager>()!;
        Template[] army = command.troops.Select(t => t.deployableTroops!).ToArray();
        // ten waves: 25, 27, ... 43 steps, each a second apart, a second between waves
        int steps = Enumerable.Range(0, 10).Sum(k => 25 + 2 * k);
        float seconds = 1 + steps * 1f + 10 * 1f;
        int frames = (int)(seconds / Step);
        var rng = new Rng(5);
        for (int i = 0; i < frames; i++)
        {
            if (i % 50 == 0)
                e.Spawn(army[rng.Range(0, army.Length)], new Vector3(-20 + rng.Range(-3f, 3f), 0, rng.Range(-12f, 12f)), Quaternion.Identity);
            Hold(e);
            e.Frame();
        }
        int knights = e.FindAllWithTag("Knight").Count, enemies = e.FindAllWithTag("Enemy").Count;
        if (_runs != 300) Console.WriteLine("  measuring");
        var r = Measure.Ms(() => { Hold(e); e.Frame(); }, warmup: 20, runs: _runs);
        Measure.Report($"level 25 after ten waves ({knights} + {enemies} soldiers, {Manager.enemiesKilled} kills)", r);
        Fingerprint(e);
        Pools(e);
        // What is left once no soldier comes: a new soldier is a new object tree (soldiers are not reused).
        foreach (EnemySpawner s in e.FindBehaviours<EnemySpawner>()) s.StopAllRoutines();
        foreach (Character c in e.FindBehaviours<Character>()) if (c.wizard) c.StopAllRoutines();
        Measure.Report("  the same battle with no soldiers arriving (waves and skeletons stopped)", Measure.Ms(() => { Hold(e); e.Frame(); }, warmup: 20, runs: 300));
    }

    /// <summary>Two armies of n/2 facing each other across the middle of the field.</summary>
    static GameEngine Armies(int n)
    {
        GameEngine e = Battle("1");
        foreach (EnemySpawner s in e.FindBehaviours<EnemySpawner>()) s.StopAllRoutines();
        Template[] mine = ContentTables.PlayerTroops.Where(s => !s.Wizard).Select(s => e.Templates.Get(s.Name)!).ToArray();
        Template[] theirs = ContentTables.EnemyTroops.Select(s => e.Templates.Get(s.Name)!).ToArray();
        int side = n / 2, cols = 20;
        for (int i = 0; i < side; i++)
        {
            float x = 4 + (i / cols) * 1.3f, z = -13 + (i % cols) * 1.35f;
            e.Spawn(mine[i % mine.Length], new Vector3(-x, 0, z), MathX.Euler(0, 90, 0));
            e.Spawn(theirs[i % theirs.Length], new Vector3(x, 0, z), MathX.Euler(0, -90, 0));
        }
        e.Frame();
        foreach (Character c in e.FindBehaviours<Character>()) c.lives *= 50; // a long fight at full size
        return e;
    }

    static void Synthetic(int n)
    {
        GameEngine e = Armies(n);
        for (int i = 0; i < 150; i++) { Hold(e); e.Frame(); } // close in and engage
        int fighting = e.FindBehaviours<Character>().Count(c => c.Attacking);
        if (_runs != 300) Console.WriteLine("  measuring");
        var r = Measure.Ms(() => { Hold(e); e.Frame(); }, warmup: 30, runs: _runs);
        Measure.Report($"synthetic battle, {n} soldiers ({fighting} fighting), whole step", r);
        Fingerprint(e);
        Pools(e);
        // Working lists still grow to the size this fight needs in its first seconds; later the step settles.
        for (int i = 0; i < 300; i++) { Hold(e); e.Frame(); }
        Measure.Report("  the same fight 300 frames on", Measure.Ms(() => { Hold(e); e.Frame(); }, warmup: 0, runs: 300));
    }

    /// <summary>A hash of every soldier's place, turn and lives: the same battle must end the same after a speed-up.</summary>
    static void Fingerprint(GameEngine e)
    {
        ulong h = 14695981039346656037;
        void Mix(float f) { h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211; }
        foreach (Character c in e.FindBehaviours<Character>())
        {
            Vector3 p = c.Transform.Position;
            Quaternion q = c.Transform.Rotation;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, c.lives]) Mix(f);
        }
        Console.WriteLine($"  state fingerprint {h:x16} ({e.FindBehaviours<Character>().Count} soldiers, frame {e.Time.FrameCount})");
    }

    /// <summary>How the reusable templates were served over the whole battle: built (warm-up included) or reused.</summary>
    static void Pools(GameEngine e)
    {
        foreach (string name in e.Templates.Names)
            if (e.Templates.Get(name) is { Reusable: true, Built: > 0 } t)
                Console.WriteLine($"  {t.Name}: {t.Built} built, {t.Reused} reused");
    }

    // The first few hundred frames run code the JIT has not optimised yet: spend them on a throwaway battle.
    static void WarmUp()
    {
        GameEngine e = Armies(400);
        for (int i = 0; i < 600; i++)
        {
            if (i % 20 == 0) e.FindBehaviours<Character>()[i % 300].lives = 0;
            Hold(e);
            e.Frame();
        }
    }

    static void EmptyScene()
    {
        GameEngine e = Battle("1");
        foreach (EnemySpawner s in e.FindBehaviours<EnemySpawner>()) s.StopAllRoutines();
        Measure.Report("the battle scene with no soldiers", Measure.Ms(() => { Hold(e); e.Frame(); }, 50, 300));
        var byType = e.FindBehaviours<Behaviour>().GroupBy(b => b.GetType()).OrderByDescending(g => g.Count());
        foreach (var g in byType.Take(12)) Console.WriteLine($"  {g.Count(),6} {g.Key.FullName}");
        foreach (var g in byType)
        {
            if (g.Key.Namespace == "Keepfall.Battle") continue;
            if (g.Key.Assembly != typeof(Manager).Assembly) continue;
            foreach (Behaviour b in g) b.Enabled = false;
            Measure.Report($"  without {g.Key.Name}", Measure.Ms(() => { Hold(e); e.Frame(); }, 20, 200));
            foreach (Behaviour b in g) b.Enabled = true;
        }
    }

    static void Profile(int n)
    {
        void Case(string what, Action<GameEngine> off)
        {
            Settle();
            GameEngine e = Armies(n);
            for (int i = 0; i < 150; i++) { Hold(e); e.Frame(); }
            off(e);
            Measure.Report(what, Measure.Ms(() => { Hold(e); e.Frame(); }, 10, 200));
        }
        void Off<T>(GameEngine e) where T : Behaviour { foreach (T b in e.FindBehaviours<T>()) b.Enabled = false; }
        Case("all", _ => { });
        Case("no pose", Off<SoldierPose>);
        Case("no animator", Off<Animator>);
        Case("no particles", Off<ParticleEffect>);
        Case("no health bars", Off<HealthBar>);
        Case("no sound", Off<SoundSource>);
        Case("no colliders", Off<Collider>);
        Case("all, again", _ => { });
    }

    static void DeathCost()
    {
        foreach (int n in new[] { 250, 500, 1000, 2000 })
        {
            Settle();
            GameEngine e = Armies(n);
            for (int i = 0; i < 50; i++) { Hold(e); e.Frame(); }
            var all = e.FindBehaviours<Character>();
            int next = 0;
            // distance checks of the re-search that one death sets off
            NearestTagQuery knights = e.NearestQuery("Knight"), enemies = e.NearestQuery("Enemy");
            long before = knights.DistanceChecks + enemies.DistanceChecks;
            all[0].lives = 0;
            Hold(e);
            e.Frame();
            long checks = knights.DistanceChecks + enemies.DistanceChecks - before;
            Console.WriteLine($"{n} soldiers: one death's re-search made {checks} distance checks ({checks / (double)n:0.0} per soldier; a plain scan makes {n / 2 * (n - 1)})");
            next = 1;
            // One death per frame: the frame pays the dying soldier's re-search by everyone else.
            var withDeath = Measure.Ms(() => { all[next++ % all.Count].lives = 0; Hold(e); e.Frame(); }, warmup: 5, runs: 60);
            long rebuilds = knights.Rebuilds + enemies.Rebuilds;
            var without = Measure.Ms(() => { Hold(e); e.Frame(); }, warmup: 5, runs: 60);
            Console.WriteLine($"{n} soldiers: {(knights.Rebuilds + enemies.Rebuilds - rebuilds) / 65.0:0.0} index rebuilds a frame without deaths");
            // The same re-search done as the plain scan of every candidate would do it.
            var scan = Measure.Ms(() => PlainResearch(e), warmup: 2, runs: 10);
            Measure.Report($"{n} soldiers: frame with a death", withDeath);
            Measure.Report($"{n} soldiers: frame without", without);
            Measure.Report($"{n} soldiers: one re-search by plain scan (for scale)", scan);
        }
    }

    static void PlainResearch(GameEngine e)
    {
        float sink = 0;
        foreach (Character c in e.FindBehaviours<Character>())
        {
            Vector3 p = c.Transform.Position;
            float best = float.PositiveInfinity;
            foreach (SceneObject o in e.FindAllWithTag(c.attackTag))
            {
                float d = Vector3.Distance(p, o.Transform.Position);
                if (d < best) best = d;
            }
            sink += best;
        }
        if (sink < 0) Console.WriteLine(sink);
    }
}
