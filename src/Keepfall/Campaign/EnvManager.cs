using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>
/// Dresses the one battle scene for the level being played: a growing set of scenery groups and a
/// level-specific choice of armies and heroes. Applied once, on creation, before anything starts.
/// </summary>
public sealed class EnvManager : Behaviour
{
    public SceneObject? env1;
    public SceneObject? env2;
    public SceneObject? env3;
    public SceneObject? env4;
    public SceneObject? env5;
    public SceneObject? env6;
    public SceneObject? env7;
    public SceneObject? env8;
    public SceneObject? env9;
    string unlockedLevell = "";
    public static int nextlevel;
    int nextLevell;
    public SceneObject? WarLord;
    public SceneObject? EnemyArmy1;
    public SceneObject? EnemyArmy2;
    public SceneObject? EnemyArmy3;
    public SceneObject? Morthane;
    public SceneObject? Eldwin;
    public SceneObject? Sylvarenn;
    public SceneObject? King;
    public SceneObject? Army1;
    public SceneObject? Army2;
    public SceneObject? Army3;

    /// <summary>The level read on creation (0 when none was stored).</summary>
    public int Level => nextLevell;
    public string StoredLevel => unlockedLevell;

    // Shown (true) or hidden for each group: WarLord, EnemyArmy1, EnemyArmy2, EnemyArmy3, Morthane, Eldwin,
    // Sylvarenn, King, Army1, Army2, Army3.
    static readonly bool[,] Armies =
    {
        { false, true,  false, false, true,  true,  false, false, true,  false, false },
        { true,  false, true,  false, false, false, false, true,  false, true,  false },
        { false, false, false, true,  false, false, true,  false, false, false, true  },
        { true,  true,  true,  false, true,  true,  true,  false, true,  false, true  },
        { true,  true,  false, true,  true,  true,  false, true,  true,  true,  false },
        { false, false, true,  true,  true,  false, true,  true,  false, true,  true  },
        { false, true,  true,  true,  true,  true,  true,  true,  true,  true,  false },
        { true,  true,  true,  true,  true,  true,  true,  true,  true,  false, true  },
        { true,  true,  true,  true,  true,  true,  true,  true,  true,  true,  true  },
    };

    /// <summary>Whether group <paramref name="group"/> (1 to 9) shows army or hero <paramref name="column"/> (0 to 10).</summary>
    public static bool GroupShows(int group, int column) => Armies[group - 1, column];

    /// <summary>The scenery group a level applies, 0 for none (level 1, 19 and above, and anything else).</summary>
    public static int GroupFor(int level) => level switch
    {
        2 => 1,
        3 or 4 => 2,
        5 or 6 => 3,
        7 or 8 => 4,
        9 or 10 => 5,
        11 or 12 => 6,
        13 or 14 => 7,
        15 or 16 => 8,
        17 or 18 => 9,
        _ => 0,
    };

    protected override void OnCreate()
    {
        unlockedLevell = Engine.Preferences.GetString(PrefKeys.CurrentLevel);
        nextLevell = LevelNumber.Parse(unlockedLevell, 0);
        switch (GroupFor(nextLevell))
        {
            case 1: Group1active(); break;
            case 2: Group2active(); break;
            case 3: Group3active(); break;
            case 4: Group4active(); break;
            case 5: Group5active(); break;
            case 6: Group6active(); break;
            case 7: Group7active(); break;
            case 8: Group8active(); break;
            case 9: Group9active(); break;
        }
    }

    protected override void OnStart() { }

    public void Group1active() => Apply(1);
    public void Group2active() => Apply(2);
    public void Group3active() => Apply(3);
    public void Group4active() => Apply(4);
    public void Group5active() => Apply(5);
    public void Group6active() => Apply(6);
    public void Group7active() => Apply(7);
    public void Group8active() => Apply(8);
    public void Group9active() => Apply(9);

    /// <summary>The twenty objects in the order the group operations set them.</summary>
    public SceneObject?[] Objects => new[]
    {
        env1, env2, env3, env4, env5, env6, env7, env8, env9,
        WarLord, EnemyArmy1, EnemyArmy2, EnemyArmy3, Morthane, Eldwin, Sylvarenn, King, Army1, Army2, Army3,
    };

    void Apply(int group)
    {
        SceneObject?[] all = Objects;
        for (int i = 0; i < 9; i++) all[i]?.SetActive(i < group);
        for (int c = 0; c < 11; c++) all[9 + c]?.SetActive(Armies[group - 1, c]);
    }
}
