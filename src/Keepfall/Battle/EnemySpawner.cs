using System.Collections;
using Keepfall.Campaign;
using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>Sends the enemy army as an endless series of waves, shaped by the level's row of the wave table.</summary>
public sealed class EnemySpawner : Behaviour
{
    public Template? enemy;
    public Template? enemy2;
    public Template? enemy3;
    public int startEnemyCount;
    public float spawnWait;
    public int waveWait;
    public int startWait;
    public int extraEnemiesPerWave;
    public bool randomSpawnPositions;

    SceneObject? enemyParent;
    List<SceneObject> spawnObjects = new();
    int currentSpawnPosition;
    EnemySpawnData? enemySpawnData;
    string unlockedLevell = "";
    int nextLevell;

    public const string EnemiesName = "Enemies";
    public const string SpawnPositionTag = "Enemy spawn position";

    /// <summary>The level number read on creation (0 = none: the scene's own wave values stay).</summary>
    public int Level => nextLevell;
    public int CurrentSpawnPosition => currentSpawnPosition;
    public IReadOnlyList<SceneObject> SpawnObjects => spawnObjects;

    protected override void OnCreate()
    {
        enemyParent = Engine.CreateObject(EnemiesName);
        spawnObjects = Engine.FindAllWithTag(SpawnPositionTag);
        enemySpawnData = new EnemySpawnData();
        unlockedLevell = Engine.Preferences.GetString(PrefKeys.CurrentLevel);
        nextLevell = LevelNumber.Parse(unlockedLevell, 0);
    }

    protected override void OnStart()
    {
        SetEnemySpawnPropertiesForCurrentLevel();
        currentSpawnPosition = 0;
        StartRoutine(SpawnWaves());
    }

    public void SetEnemySpawnPropertiesForCurrentLevel()
    {
        if (!WaveTable.TryGet(nextLevell, out var row)) return;
        startEnemyCount = row.StartEnemyCount;
        spawnWait = row.SpawnWait;
        waveWait = row.WaveWait;
        extraEnemiesPerWave = row.ExtraEnemiesPerWave;
        startWait = WaveTable.StartWait;
        randomSpawnPositions = true;
    }

    public IEnumerator SpawnWaves()
    {
        yield return Wait.Seconds(startWait);
        while (true)
        {
            for (int step = 0; step < startEnemyCount; step++)
            {
                if (spawnObjects.Count > 0)
                {
                    SpawnStep();
                    if (randomSpawnPositions) currentSpawnPosition = Random.Range(0, spawnObjects.Count - 1);
                }
                yield return Wait.Seconds(spawnWait);
            }
            if (!randomSpawnPositions && spawnObjects.Count > 0)
                currentSpawnPosition = (currentSpawnPosition + 1) % spawnObjects.Count;
            startEnemyCount += extraEnemiesPerWave;
            yield return Wait.Seconds(waveWait);
        }
    }

    void SpawnStep()
    {
        Transform at = spawnObjects[currentSpawnPosition].Transform;
        foreach (Template? t in new[] { enemy, enemy2, enemy3 })
        {
            if (t == null) continue; // a scene fault: the other two still come
            Engine.Spawn(t, at.Position, at.Rotation, enemyParent);
        }
    }

    /// <summary>"CurrentLevel" as a number, with an empty key read as level 1.</summary>
    public int GetCurrentLevelFromPrefs()
    {
        string s = Engine.Preferences.GetString(PrefKeys.CurrentLevel);
        return LevelNumber.Parse(s.Length == 0 ? "1" : s, 1);
    }

    /// <summary>The 33-row list's entry for the current level; an empty record when the level is not in it.</summary>
    public EnemySpawnProperties GetLevelProperties()
    {
        enemySpawnData ??= new EnemySpawnData();
        int i = GetCurrentLevelFromPrefs() - 1;
        return i >= 0 && i < enemySpawnData.enemySpawnList.Count ? enemySpawnData.enemySpawnList[i] : new EnemySpawnProperties();
    }
}
