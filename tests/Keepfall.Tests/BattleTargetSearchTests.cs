using System.Numerics;
using Keepfall.Battle;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The spatial index answers exactly what the plain scan in engine order does.</summary>
public class BattleTargetSearchTests
{
    /// <summary>The search as written: scan in engine order, keep the strictly nearer, never give up a target within 2.</summary>
    static SceneObject? Scan(IReadOnlyList<SceneObject> candidates, Vector3 from, SceneObject? current)
    {
        float best = float.PositiveInfinity;
        foreach (SceneObject c in candidates)
        {
            float d = Vector3.Distance(from, c.Transform.Position);
            if (d < best)
            {
                best = d;
                bool keep = current != null && Vector3.Distance(from, current.Transform.Position) <= 2f;
                if (!keep) current = c;
            }
        }
        return current;
    }

    static SceneObject? Indexed(NearestTagQuery index, Vector3 from, SceneObject? current)
    {
        if (index.Count == 0) return current;
        if (current != null && Vector3.Distance(from, current.Transform.Position) <= 2f) return current;
        return index.Search(from, 2f);
    }

    [Theory]
    [InlineData(1, 40, 30f)]
    [InlineData(2, 500, 120f)]
    [InlineData(3, 300, 8f)]     // crowded: many within 2 units
    [InlineData(4, 60, 2000f)]   // wider than the grid: the plain scan takes over
    public void Index_and_scan_choose_the_same_target(int seed, int count, float spread)
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, Seed = seed });
        var rng = new Rng(seed);
        var all = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            SceneObject o = e.CreateObject("enemy " + i);
            o.Tag = "Enemy";
            // snapped to a lattice now and then, so that equal distances (ties) occur
            float x = rng.Range(-spread, spread), z = rng.Range(-spread, spread);
            if (i % 4 == 0) { x = MathF.Round(x); z = MathF.Round(z); }
            o.Transform.Position = new Vector3(x, i % 7 == 0 ? 1.5f : 0, z);
            all.Add(o);
        }
        all[count / 2].SetActive(false); // hidden objects are no candidates
        NearestTagQuery index = e.NearestQuery("Enemy");
        void Compare()
        {
            var shown = all.Where(o => o.Active && o.Tag == "Enemy" && !o.IsDestroyed).ToList();
            for (int q = 0; q < 400; q++)
            {
                var from = new Vector3(rng.Range(-spread * 1.2f, spread * 1.2f), 0, rng.Range(-spread * 1.2f, spread * 1.2f));
                if (q % 5 == 0) from = new Vector3(MathF.Round(from.X), 0, MathF.Round(from.Z));
                SceneObject? current = q % 3 == 0 ? shown[rng.Range(0, shown.Count)] : null;
                Assert.Same(Scan(shown, from, current), Indexed(index, from, current));
                // the plain nearest (the first among equals), as the online soldier asks for it
                Assert.Same(shown.MinBy(o => Vector3.Distance(from, o.Transform.Position)), index.Nearest(from));
            }
        }
        Compare();
        // Nobody tells the query: moves (also through a parent), hiding, showing, retagging, new and removed objects.
        SceneObject group = e.CreateObject("group");
        for (int i = 0; i < count; i += 3) all[i].Transform.Position += new Vector3(rng.Range(-5f, 5f), 0, rng.Range(-5f, 5f));
        all[1].SetParent(group);
        group.Transform.Position = new Vector3(spread / 2, 0, -spread / 3);
        all[count / 2].SetActive(true);
        all[2].SetActive(false);
        all[3].Tag = "Knight";
        SceneObject late = e.CreateObject("late");
        late.Tag = "Enemy";
        late.Transform.Position = new Vector3(rng.Range(-spread, spread), 0, rng.Range(-spread, spread));
        all.Add(late);
        e.Destroy(all[4]);
        e.Frame();
        Compare();
    }

    [Fact]
    public void A_target_within_two_units_is_kept_and_the_first_within_two_wins_over_a_nearer_later_one()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f });
        SceneObject Make(string n, float x)
        {
            SceneObject o = e.CreateObject(n);
            o.Tag = "Enemy";
            o.Transform.Position = new Vector3(x, 0, 0);
            return o;
        }
        SceneObject far = Make("far", 5), within = Make("within", 1.8f), nearer = Make("nearer", 1f);
        NearestTagQuery index = e.NearestQuery("Enemy");
        Assert.Same(within, Indexed(index, Vector3.Zero, null));
        Assert.Same(within, Scan(new[] { far, within, nearer }, Vector3.Zero, null));
        // a held target at exactly 2 units stays; at 2.01 the nearest (first within 2) replaces it
        SceneObject held = Make("held", 0);
        held.Transform.Position = new Vector3(0, 0, 2);
        Assert.Same(held, Indexed(index, Vector3.Zero, held));
        held.Transform.Position = new Vector3(0, 0, 2.01f);
        Assert.Same(within, Indexed(e.NearestQuery("Enemy"), Vector3.Zero, held));
    }

    /// <summary>Checks, in the frame step after the soldiers', that the index gives what a scan of live positions would.</summary>
    sealed class Probe : Behaviour
    {
        public int Checks, Mismatches;

        protected override void OnFrame()
        {
            foreach (Character c in Engine.FindBehaviours<Character>())
            {
                NearestTagQuery index = Engine.NearestQuery(c.attackTag);
                SceneObject? current = c.currentTarget is { Object.IsDestroyed: false } t ? t.Object : null;
                List<SceneObject> live = Engine.FindAllWithTag(c.attackTag);
                if (live.Count == 0) continue;
                Checks++;
                if (Scan(live, c.Transform.Position, current) != Indexed(index, c.Transform.Position, current)) Mismatches++;
            }
        }
    }

    [Fact]
    public void In_a_running_battle_the_index_always_sees_where_the_soldiers_are_now()
    {
        var h = new BattleHarness("1", seed: 9);
        h.Start();
        h.NoWaves();
        var rng = new Rng(4);
        string[] mine = { "Footman", "Spearman", "Archer", "Knight", "Wizard" };
        string[] theirs = { "Enemy footman", "Enemy archer", "Enemy axeman" };
        for (int i = 0; i < 30; i++)
        {
            h.Place(mine[i % mine.Length], new Vector3(-14 + rng.Range(-4f, 4f), 0, rng.Range(-10f, 10f)));
            h.Place(theirs[i % theirs.Length], new Vector3(14 + rng.Range(-4f, 4f), 0, rng.Range(-10f, 10f)));
        }
        var probe = h.E.CreateObject("probe").AddBehaviour<Probe>();
        h.Seconds(12);
        Assert.True(Manager.enemiesKilled > 0 || h.Tagged(Character.PlayerTag).Count < 30, "the armies met");
        Assert.True(probe.Checks > 10000);
        Assert.Equal(0, probe.Mismatches);
    }
}
