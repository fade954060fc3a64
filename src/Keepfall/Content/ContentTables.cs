using Keepfall.Content.Art;
using Keepfall.Engine.Art;

namespace Keepfall.Content;

/// <summary>The numbers of one soldier type. Chase radius, reach and speed shape how it fights.</summary>
public sealed record SoldierStats(
    string Name,
    SoldierKind Kind,
    int Price,
    int GemPrice,
    float Lives,
    float Damage,
    float MinAttackDistance,
    float CastleStoppingDistance,
    int AddGold,
    float Speed,
    float StoppingDistance,
    bool Ranged = false,
    bool Wizard = false,
    int SkeletonAmount = 0,
    float NewSkeletonsWaitTime = 0);

/// <summary>What a level asks of the player.</summary>
public readonly record struct Mission(bool DestroyCastle, int KillEnemies, int TimeSeconds);

/// <summary>All balance numbers of the battle in one place; the scene and template builders read them.</summary>
public static class ContentTables
{
    /// <summary>The player's troops in button order (index = troop button name).</summary>
    public static readonly SoldierStats[] PlayerTroops =
    {
        new("Footman", SoldierKind.Footman, Price: 100, GemPrice: 0, Lives: 100, Damage: 10, MinAttackDistance: 14, CastleStoppingDistance: 1.5f, AddGold: 0, Speed: 3.6f, StoppingDistance: 1.6f),
        new("Spearman", SoldierKind.Spearman, Price: 150, GemPrice: 0, Lives: 110, Damage: 13, MinAttackDistance: 15, CastleStoppingDistance: 2.0f, AddGold: 0, Speed: 3.4f, StoppingDistance: 2.2f),
        new("Archer", SoldierKind.Archer, Price: 200, GemPrice: 0, Lives: 70, Damage: 8, MinAttackDistance: 22, CastleStoppingDistance: 12f, AddGold: 0, Speed: 3.4f, StoppingDistance: 13f, Ranged: true),
        new("Axeman", SoldierKind.Axeman, Price: 250, GemPrice: 5, Lives: 140, Damage: 19, MinAttackDistance: 14, CastleStoppingDistance: 1.8f, AddGold: 0, Speed: 3.3f, StoppingDistance: 1.9f),
        new("Crossbowman", SoldierKind.Crossbowman, Price: 300, GemPrice: 10, Lives: 95, Damage: 13, MinAttackDistance: 25, CastleStoppingDistance: 14f, AddGold: 0, Speed: 3.0f, StoppingDistance: 15f, Ranged: true),
        new("Knight", SoldierKind.Knight, Price: 400, GemPrice: 15, Lives: 280, Damage: 22, MinAttackDistance: 16, CastleStoppingDistance: 1.8f, AddGold: 0, Speed: 3.0f, StoppingDistance: 2.0f),
        new("Wizard", SoldierKind.Wizard, Price: 450, GemPrice: 25, Lives: 110, Damage: 9, MinAttackDistance: 16, CastleStoppingDistance: 8f, AddGold: 0, Speed: 3.0f, StoppingDistance: 8f, Wizard: true, SkeletonAmount: 3, NewSkeletonsWaitTime: 10),
        new("Giant", SoldierKind.Giant, Price: 650, GemPrice: 40, Lives: 700, Damage: 45, MinAttackDistance: 14, CastleStoppingDistance: 2.6f, AddGold: 0, Speed: 2.3f, StoppingDistance: 2.8f),
    };

    /// <summary>The enemy's three soldier types: the spawner's enemy, enemy2 and enemy3.</summary>
    public static readonly SoldierStats[] EnemyTroops =
    {
        new("Enemy footman", SoldierKind.Footman, Price: 0, GemPrice: 0, Lives: 80, Damage: 8, MinAttackDistance: 14, CastleStoppingDistance: 1.5f, AddGold: 30, Speed: 3.2f, StoppingDistance: 1.6f),
        new("Enemy archer", SoldierKind.Archer, Price: 0, GemPrice: 0, Lives: 55, Damage: 6, MinAttackDistance: 20, CastleStoppingDistance: 12f, AddGold: 40, Speed: 3.1f, StoppingDistance: 12f, Ranged: true),
        new("Enemy axeman", SoldierKind.Axeman, Price: 0, GemPrice: 0, Lives: 105, Damage: 12, MinAttackDistance: 14, CastleStoppingDistance: 1.8f, AddGold: 50, Speed: 3.0f, StoppingDistance: 1.9f),
    };

    /// <summary>Raised by wizards: weak, quick, one per side.</summary>
    public static readonly SoldierStats PlayerSkeleton =
        new("Skeleton", SoldierKind.Skeleton, Price: 0, GemPrice: 0, Lives: 35, Damage: 6, MinAttackDistance: 14, CastleStoppingDistance: 1.5f, AddGold: 0, Speed: 3.8f, StoppingDistance: 1.5f);

    public static readonly SoldierStats EnemySkeleton = PlayerSkeleton with { Name = "Enemy skeleton", AddGold = 10 };

    /// <summary>The first level whose waves bring the enemy wizard in place of the axeman.</summary>
    public const int EnemyWizardFromLevel = 6;

    /// <summary>The enemy wizard of the later levels (each side's wizard raises its own skeletons).</summary>
    public static readonly SoldierStats EnemyWizard =
        new("Enemy wizard", SoldierKind.Wizard, Price: 0, GemPrice: 0, Lives: 100, Damage: 8, MinAttackDistance: 16, CastleStoppingDistance: 8f, AddGold: 60, Speed: 2.9f, StoppingDistance: 8f, Wizard: true, SkeletonAmount: 2, NewSkeletonsWaitTime: 14);

    /// <summary>Castle parts: lives and the radius soldiers stop at.</summary>
    public static class CastleParts
    {
        public const float WallLives = 600, WallSize = 3.2f;
        public const float TowerLives = 900, TowerSize = 2.6f;
        public const float GateLives = 700, GateSize = 2.8f;
        public const float KeepLives = 1600, KeepSize = 4.2f;
    }

    public const float BombLoadingSpeed = 1f / 30f;
    public const float BombRange = 24f;
    public const float StartPanelFadeSpeed = 1.6f;

    /// <summary>Mission of each campaign level 1 to 25: destroy-the-castle, kill-N and hold-out-for-T, harder as it goes.</summary>
    static readonly Mission[] Missions =
    {
        new(false, 5, 0), new(false, 0, 60), new(true, 0, 0), new(false, 12, 0), new(false, 0, 90),
        new(true, 0, 0), new(false, 20, 0), new(false, 10, 100), new(true, 0, 0), new(false, 30, 0),
        new(false, 0, 150), new(true, 0, 0), new(false, 40, 0), new(false, 25, 150), new(true, 0, 0),
        new(false, 50, 0), new(false, 0, 200), new(true, 0, 0), new(false, 60, 0), new(false, 40, 200),
        new(true, 0, 0), new(false, 80, 0), new(false, 0, 240), new(true, 0, 0), new(false, 100, 300),
    };

    /// <summary>The battle scene played with no level chosen: destroy the castle.</summary>
    public static readonly Mission DefaultMission = new(true, 0, 0);

    public static Mission MissionFor(int level) =>
        level >= 1 && level <= Missions.Length ? Missions[level - 1] : DefaultMission;
}
