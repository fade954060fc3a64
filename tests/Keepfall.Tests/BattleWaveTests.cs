/*
 * Runs an EnemySpawner in a scene that holds little but spawn positions, and checks when, where
 * and in which order enemies appear. Scene builds it with three templates, a, b and c, whose
 * Arrival behaviour logs each spawn in a static list, and the tests read that list after running
 * the engine. Scene also empties the list, so it must be called before a run is judged, and a
 * second call discards the first run's entries. The last test watches the spawner inside a whole
 * battle instead.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The enemy spawner in a bare scene: waits, steps, waves and the spawn-position draw.</summary>
public class BattleWaveTests
{
    /// <summary>
    /// Logs at creation, so the spawner must have placed the enemy by the time OnCreate runs. The
    /// list is shared by the tests of this class, which xUnit runs one after another.
    /// </summary>
    sealed class Arrival : Behaviour
    {
        public static readonly List<(float Time, string Name, Vector3 Pos)> Seen = new();
        protected override void OnCreate() => Seen.Add((Time.Now, Name, Transform.Position));
    }

    /// <summary>
    /// A null level leaves the preference unset. The values given to the spawner are the scene's
    /// own, which a valid level row replaces. setUp comes last and can override them before the
    /// first frame.
    /// </summary>
    static GameEngine Scene(string? level, int spawnPositions, Action<EnemySpawner>? setUp = null)
    {
        Arrival.Seen.Clear();
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true, Seed = 7 });
        if (level != null) e.Preferences.SetString("CurrentLevel", level);
        Template T(string n) => new(n, root => { root.Tag = "Enemy"; root.AddBehaviour<Arrival>(); });
        e.Scenes.Add("t", engine =>
        {
            for (int i = 0; i < spawnPositions; i++)
            {
                var p = engine.CreateObject("spawn " + i);
                p.Tag = "Enemy spawn position";
                // Positions lie at x = 100, 110, 120 and so on, so the x of an arrival tells which
                // one was used.
                p.Transform.Position = new Vector3(100 + 10 * i, 0, 0);
            }
            var s = engine.CreateObject("Spawner").AddBehaviour<EnemySpawner>();
            s.enemy = T("a");
            s.enemy2 = T("b");
            s.enemy3 = T("c");
            s.startEnemyCount = 2;
            s.spawnWait = 3;
            s.waveWait = 4;
            s.startWait = 2;
            s.extraEnemiesPerWave = 0;
            setUp?.Invoke(s);
        });
        e.LoadSceneNow("t");
        return e;
    }

    // Seconds since the spawner started, in the first frame (game time 0.02).
    static float[] StepTimes() =>
        Arrival.Seen.Where(a => a.Name == "a").Select(a => MathF.Round((a.Time - 0.02f) * 50) / 50).ToArray();

    [Fact]
    public void Level_one_sends_four_steps_ten_seconds_apart_and_the_second_wave_at_47_seconds()
    {
        // Level one has four steps, 10 seconds apart, and a wave wait of 6. The step wait also
        // follows the last step, so the second wave begins at 31 + 10 + 6 = 47. The step after 57
        // would come at 67, beyond the run.
        var e = Scene("1", 3);
        e.RunFor(60);
        float[] t = StepTimes();
        Assert.Equal(new[] { 1f, 11f, 21f, 31f, 47f, 57f }, t);
        // Each step brings the three types, in order, under "Enemies".
        Assert.Equal(new[] { "a", "b", "c" }, Arrival.Seen.Take(3).Select(a => a.Name));
        Assert.All(e.FindAllWithTag("Enemy"), o => Assert.Equal("Enemies", o.Parent?.Name));
        var s = e.FindBehaviour<EnemySpawner>()!;
        Assert.Equal(5, s.startEnemyCount); // one more step from the second wave on
    }

    [Fact]
    public void Frozen_time_delays_the_waves_by_exactly_the_frozen_time()
    {
        var e = Scene("1", 3);
        // Frozen before the first frame, so the spawner starts at game time 0 and the waits cannot
        // advance during these five seconds.
        e.Time.Scale = 0;
        e.RunFor(5);
        Assert.Empty(Arrival.Seen);
        e.Time.Scale = 1;
        e.RunFor(12);
        // started while frozen, at game time 0: the steps come 1 and 11 s of running time later
        Assert.Equal(new[] { 1f, 11f }, Arrival.Seen.Where(a => a.Name == "a").Select(a => MathF.Round(a.Time * 50) / 50));
    }

    /// <summary>
    /// The columns are step count, step wait, wave wait and extra steps per wave. The start wait of
    /// 1 and the random draw are the same in each tested row.
    /// </summary>
    [Theory]
    [InlineData("1", 4, 10f, 6, 1)]
    [InlineData("13", 13, 2.85f, 3, 2)]
    [InlineData("24", 24, 1.2f, 1, 2)]
    [InlineData("25", 25, 1.0f, 1, 2)]
    public void A_level_row_replaces_the_scene_values(string level, int count, float spawnWait, int waveWait, int extra)
    {
        // Random positions are switched off in the scene, so the true expected below can only come
        // from the level row.
        var e = Scene(level, 3, s => s.randomSpawnPositions = false);
        e.Frame();
        var s = e.FindBehaviour<EnemySpawner>()!;
        Assert.Equal((count, spawnWait, waveWait, extra, 1, true),
            (s.startEnemyCount, s.spawnWait, s.waveWait, s.extraEnemiesPerWave, s.startWait, s.randomSpawnPositions));
    }

    /// <summary>
    /// No level, 0, 26 and text that is not a number all count as no level here, unlike the victory
    /// key, which falls back to level one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0")]
    [InlineData("26")]
    [InlineData("level")]
    public void No_level_keeps_the_scene_values_and_advances_the_position_after_each_wave(string? level)
    {
        var e = Scene(level, 3);
        // Start wait 2, then 3 + 3 + 4 for each of two waves gives 22. The extra half second lets
        // in the first step of the third wave but not the next at 25.
        e.RunFor(2 + 3 + 3 + 4 + 3 + 3 + 4 + 0.5f);
        float[] xs = Arrival.Seen.Where(a => a.Name == "a").Select(a => a.Pos.X).ToArray();
        // two steps per wave, the same position within a wave, the next one for the next wave
        Assert.Equal(new[] { 100f, 100f, 110f, 110f, 120f }, xs);
        Assert.Equal(new[] { 2f, 5f, 12f, 15f, 22f }, StepTimes());
    }

    /// <summary>
    /// The upper end of the draw is exclusive and set one short of the last position: three
    /// positions use the first two, two use only the first.
    /// </summary>
    [Fact]
    public void The_random_draw_never_picks_the_last_position_and_with_two_always_the_first()
    {
        var three = Scene("25", 3);
        // Both positions have to turn up within the run. The fixed seed in Scene makes that
        // repeatable, so another seed or a shorter run could miss one.
        three.RunFor(40);
        var xs = Arrival.Seen.Select(a => a.Pos.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { 100f, 110f }, xs);

        var two = Scene("25", 2);
        two.RunFor(20);
        Assert.All(Arrival.Seen, a => Assert.Equal(100f, a.Pos.X));
    }

    [Fact]
    public void No_spawn_positions_send_no_enemies()
    {
        var e = Scene("1", 0);
        // Long enough for the first wave and the start of the second at 47 seconds, so later steps
        // must cope with an empty set of positions as well.
        e.RunFor(50);
        Assert.Empty(Arrival.Seen);
    }

    [Fact]
    public void The_spare_list_holds_33_rows_and_the_lookup_reads_empty_as_level_one()
    {
        var data = new EnemySpawnData();
        Assert.Equal(Enumerable.Range(1, 33), data.enemySpawnList.Select(r => r.LevelNumber));
        Assert.All(data.enemySpawnList, r => Assert.True(r.RandomSpawnPositions));
        // Rows are in level order from 1, so index 32 is level 33.
        Assert.Equal((13, 2.0f, 2, 2, 10), (data.enemySpawnList[32].StartEnemyCount, data.enemySpawnList[32].SpawnWait,
            data.enemySpawnList[32].WaveWait, data.enemySpawnList[32].StartWait, data.enemySpawnList[32].ExtraEnemiesPerWave));

        var e = Scene(null, 1);
        var s = e.FindBehaviour<EnemySpawner>()!;
        Assert.Equal(1, s.GetCurrentLevelFromPrefs());
        // This list gives level one a start wait of 5, while the spawner in a running level one
        // waits 1 second. The two sets of values must not be mixed up.
        Assert.Equal(5, s.GetLevelProperties().StartWait);
        // 40 lies past the 33 rows. The lookup then returns a row whose level number is 0, which
        // callers can test for.
        e.Preferences.SetString("CurrentLevel", "40");
        Assert.Equal(0, s.GetLevelProperties().LevelNumber);
    }

    [Fact]
    public void In_the_battle_the_first_enemies_march_out_one_second_after_the_start()
    {
        var h = new BattleHarness("1");
        // Time before the start must not count: five seconds pass without an enemy, and the wait
        // begins only with Start.
        h.Seconds(5);
        Assert.Empty(h.Tagged("Enemy"));
        h.Start(waitForFade: false);
        // The checks at 0.96 and 1.06 seconds enclose the start wait of 1. The three enemies are
        // one step, one of each type.
        h.Seconds(0.96f);
        Assert.Empty(h.Tagged("Enemy"));
        h.Seconds(0.1f);
        Assert.Equal(3, h.Tagged("Enemy").Count);
        Assert.All(h.Tagged("Enemy"), o => Assert.Equal("Enemies", o.Parent!.Name));
    }
}
