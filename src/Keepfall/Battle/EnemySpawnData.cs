namespace Keepfall.Battle;

/// <summary>
/// A second, 33-row list of wave settings kept beside the spawner. The wave routine shapes battles from
/// <see cref="WaveTable"/> instead; this list is only looked up by <see cref="EnemySpawner.GetLevelProperties"/>.
/// </summary>
public sealed class EnemySpawnData
{
    public readonly List<EnemySpawnProperties> enemySpawnList = new();

    // LevelNumber, StartEnemyCount, SpawnWait, WaveWait, StartWait, ExtraEnemiesPerWave
    static readonly (int Level, int Count, float SpawnWait, int WaveWait, int StartWait, int Extra)[] Rows =
    {
        (1, 1, 10.0f, 10, 5, 0), (2, 2, 10.0f, 10, 5, 0), (3, 3, 9.0f, 10, 2, 0), (4, 3, 9.0f, 9, 2, 0),
        (5, 5, 8.0f, 9, 2, 0), (6, 6, 8.0f, 8, 2, 0), (7, 7, 7.0f, 8, 2, 0), (8, 8, 7.0f, 7, 2, 0),
        (9, 9, 6.0f, 7, 2, 0), (10, 10, 6.0f, 6, 2, 0), (11, 10, 6.0f, 6, 2, 1), (12, 10, 6.0f, 6, 2, 1),
        (13, 10, 6.0f, 6, 2, 2), (14, 10, 6.0f, 6, 2, 3), (15, 10, 6.0f, 6, 2, 3), (16, 10, 6.0f, 6, 2, 4),
        (17, 10, 6.0f, 6, 2, 5), (18, 10, 5.0f, 6, 2, 5), (19, 10, 5.0f, 5, 2, 5), (20, 10, 5.0f, 5, 2, 6),
        (21, 10, 5.0f, 5, 2, 6), (22, 10, 4.0f, 5, 2, 6), (23, 10, 4.0f, 5, 2, 7), (24, 11, 4.0f, 5, 2, 7),
        (25, 11, 4.0f, 5, 2, 7), (26, 11, 4.0f, 4, 2, 7), (27, 11, 4.0f, 4, 2, 7), (28, 12, 4.0f, 4, 2, 7),
        (29, 12, 4.0f, 4, 2, 8), (30, 13, 3.0f, 3, 2, 9), (31, 13, 3.0f, 3, 2, 10), (32, 13, 2.0f, 3, 2, 10),
        (33, 13, 2.0f, 2, 2, 10),
    };

    public EnemySpawnData()
    {
        foreach (var r in Rows)
        {
            enemySpawnList.Add(new EnemySpawnProperties
            {
                LevelNumber = r.Level,
                StartEnemyCount = r.Count,
                SpawnWait = r.SpawnWait,
                WaveWait = r.WaveWait,
                StartWait = r.StartWait,
                ExtraEnemiesPerWave = r.Extra,
                RandomSpawnPositions = true,
            });
        }
    }
}
