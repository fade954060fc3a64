namespace Keepfall.Battle;

/// <summary>The per-level wave settings that shape a battle: levels 1 to 25, each with a 1 s start wait and random positions.</summary>
public static class WaveTable
{
    public const int StartWait = 1;

    // startEnemyCount, spawnWait, waveWait, extraEnemiesPerWave; index = level - 1
    static readonly (int Count, float SpawnWait, int WaveWait, int Extra)[] Rows =
    {
        (4, 10.0f, 6, 1), (5, 9.0f, 6, 1), (6, 8.0f, 6, 1), (7, 7.0f, 6, 1), (8, 6.0f, 5, 1),
        (9, 5.0f, 5, 1), (10, 4.0f, 4, 2), (10, 3.8f, 4, 2), (10, 3.6f, 4, 2), (10, 3.4f, 4, 2),
        (11, 3.2f, 3, 2), (12, 3.0f, 3, 2), (13, 2.85f, 3, 2), (14, 2.7f, 3, 2), (15, 2.55f, 3, 2),
        (16, 2.4f, 3, 2), (17, 2.3f, 3, 2), (18, 2.2f, 2, 2), (19, 2.1f, 2, 2), (20, 2.0f, 2, 2),
        (21, 1.8f, 2, 2), (22, 1.6f, 2, 2), (23, 1.4f, 2, 2), (24, 1.2f, 1, 2), (25, 1.0f, 1, 2),
    };

    public const int Levels = 25;

    /// <summary>The row of a level, or false for a level outside 1 to 25.</summary>
    public static bool TryGet(int level, out (int StartEnemyCount, float SpawnWait, int WaveWait, int ExtraEnemiesPerWave) row)
    {
        if (level < 1 || level > Levels)
        {
            row = default;
            return false;
        }
        row = Rows[level - 1];
        return true;
    }
}
