using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>
/// The lock markers of the campaign level select: a marker covers every level whose previous level has not
/// been won yet, and goes once it has. The store is read when the screen starts.
/// </summary>
public sealed class MenuLevelLock : Behaviour
{
    // The lock marker over each level's board, levels 2 to 24; shown means locked.
    public SceneObject? level2Unlocked;
    public SceneObject? level3Unlocked;
    public SceneObject? level4Unlocked;
    public SceneObject? level5Unlocked;
    public SceneObject? level6Unlocked;
    public SceneObject? level7Unlocked;
    public SceneObject? level8Unlocked;
    public SceneObject? level9Unlocked;
    public SceneObject? level10Unlocked;
    public SceneObject? level11Unlocked;
    public SceneObject? level12Unlocked;
    public SceneObject? level13Unlocked;
    public SceneObject? level14Unlocked;
    public SceneObject? level15Unlocked;
    public SceneObject? level16Unlocked;
    public SceneObject? level17Unlocked;
    public SceneObject? level18Unlocked;
    public SceneObject? level19Unlocked;
    public SceneObject? level20Unlocked;
    public SceneObject? level21Unlocked;
    public SceneObject? level22Unlocked;
    public SceneObject? level23Unlocked;
    public SceneObject? level24Unlocked;
    // "SavedLevel1" to "SavedLevel24" as read on start; the 24th opens nothing (there is no level 25 to open).
    public int levelReached1;
    public int levelReached2;
    public int levelReached3;
    public int levelReached4;
    public int levelReached5;
    public int levelReached6;
    public int levelReached7;
    public int levelReached8;
    public int levelReached9;
    public int levelReached10;
    public int levelReached11;
    public int levelReached12;
    public int levelReached13;
    public int levelReached14;
    public int levelReached15;
    public int levelReached16;
    public int levelReached17;
    public int levelReached18;
    public int levelReached19;
    public int levelReached20;
    public int levelReached21;
    public int levelReached22;
    public int levelReached23;
    public int levelReached24;

    public const int Levels = 24;

    /// <summary>The marker of level <paramref name="level"/> (2 to 24); level 1 has none.</summary>
    public SceneObject? Marker(int level) => level switch
    {
        2 => level2Unlocked,
        3 => level3Unlocked,
        4 => level4Unlocked,
        5 => level5Unlocked,
        6 => level6Unlocked,
        7 => level7Unlocked,
        8 => level8Unlocked,
        9 => level9Unlocked,
        10 => level10Unlocked,
        11 => level11Unlocked,
        12 => level12Unlocked,
        13 => level13Unlocked,
        14 => level14Unlocked,
        15 => level15Unlocked,
        16 => level16Unlocked,
        17 => level17Unlocked,
        18 => level18Unlocked,
        19 => level19Unlocked,
        20 => level20Unlocked,
        21 => level21Unlocked,
        22 => level22Unlocked,
        23 => level23Unlocked,
        24 => level24Unlocked,
        _ => null,
    };

    /// <summary>
    /// Whether <paramref name="level"/> is locked: the level before it had not been won when the screen started,
    /// which is exactly when its marker shows. Level 1 never is.
    /// </summary>
    public bool Locks(int level) => level is >= 2 and <= Levels && Reached(level - 1) != 1;

    /// <summary>"SavedLevel" + <paramref name="level"/> as read on start (1 to 24).</summary>
    public int Reached(int level) => level switch
    {
        1 => levelReached1,
        2 => levelReached2,
        3 => levelReached3,
        4 => levelReached4,
        5 => levelReached5,
        6 => levelReached6,
        7 => levelReached7,
        8 => levelReached8,
        9 => levelReached9,
        10 => levelReached10,
        11 => levelReached11,
        12 => levelReached12,
        13 => levelReached13,
        14 => levelReached14,
        15 => levelReached15,
        16 => levelReached16,
        17 => levelReached17,
        18 => levelReached18,
        19 => levelReached19,
        20 => levelReached20,
        21 => levelReached21,
        22 => levelReached22,
        23 => levelReached23,
        24 => levelReached24,
        _ => 0,
    };

    void SetReached(int level, int value)
    {
        switch (level)
        {
            case 1: levelReached1 = value; break;
            case 2: levelReached2 = value; break;
            case 3: levelReached3 = value; break;
            case 4: levelReached4 = value; break;
            case 5: levelReached5 = value; break;
            case 6: levelReached6 = value; break;
            case 7: levelReached7 = value; break;
            case 8: levelReached8 = value; break;
            case 9: levelReached9 = value; break;
            case 10: levelReached10 = value; break;
            case 11: levelReached11 = value; break;
            case 12: levelReached12 = value; break;
            case 13: levelReached13 = value; break;
            case 14: levelReached14 = value; break;
            case 15: levelReached15 = value; break;
            case 16: levelReached16 = value; break;
            case 17: levelReached17 = value; break;
            case 18: levelReached18 = value; break;
            case 19: levelReached19 = value; break;
            case 20: levelReached20 = value; break;
            case 21: levelReached21 = value; break;
            case 22: levelReached22 = value; break;
            case 23: levelReached23 = value; break;
            case 24: levelReached24 = value; break;
        }
    }

    /// <summary>The board labels of levels 1 to 24 (index 0 unused); a locked level's is written in <see cref="lockedLabelColor"/>.</summary>
    public readonly Label?[] boardLabels = new Label?[Levels + 1];
    /// <summary>Light letters, readable on the veiled wood of a locked board.</summary>
    public Color lockedLabelColor = Color.White;

    protected override void OnStart()
    {
        for (int n = 1; n <= Levels; n++) SetReached(n, Engine.Preferences.GetInt(PrefKeys.SavedLevel(n)));
        for (int n = 2; n <= Levels; n++)
            if (Locks(n) && boardLabels[n] is { } label) label.Color = lockedLabelColor;
    }

    protected override void OnFrame()
    {
        // Each marker depends only on the level just before it; none is ever shown again from here.
        for (int n = 1; n < Levels; n++)
            if (Reached(n) == 1) Marker(n + 1)?.SetActive(false);
    }

    /// <summary>Sets the marker of level <paramref name="level"/> (2 to 24), for scene builders.</summary>
    public void SetMarker(int level, SceneObject marker)
    {
        switch (level)
        {
            case 2: level2Unlocked = marker; break;
            case 3: level3Unlocked = marker; break;
            case 4: level4Unlocked = marker; break;
            case 5: level5Unlocked = marker; break;
            case 6: level6Unlocked = marker; break;
            case 7: level7Unlocked = marker; break;
            case 8: level8Unlocked = marker; break;
            case 9: level9Unlocked = marker; break;
            case 10: level10Unlocked = marker; break;
            case 11: level11Unlocked = marker; break;
            case 12: level12Unlocked = marker; break;
            case 13: level13Unlocked = marker; break;
            case 14: level14Unlocked = marker; break;
            case 15: level15Unlocked = marker; break;
            case 16: level16Unlocked = marker; break;
            case 17: level17Unlocked = marker; break;
            case 18: level18Unlocked = marker; break;
            case 19: level19Unlocked = marker; break;
            case 20: level20Unlocked = marker; break;
            case 21: level21Unlocked = marker; break;
            case 22: level22Unlocked = marker; break;
            case 23: level23Unlocked = marker; break;
            case 24: level24Unlocked = marker; break;
            default: throw new ArgumentOutOfRangeException(nameof(level), level, "lock markers cover levels 2 to 24");
        }
    }
}
