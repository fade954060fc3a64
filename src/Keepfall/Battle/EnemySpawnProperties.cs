namespace Keepfall.Battle;

/// <summary>One row of wave settings for a level.</summary>
public sealed class EnemySpawnProperties
{
    public int LevelNumber;
    public int StartEnemyCount;
    public float SpawnWait;
    public int WaveWait;
    public int StartWait;
    public int ExtraEnemiesPerWave;
    public bool RandomSpawnPositions;
}
