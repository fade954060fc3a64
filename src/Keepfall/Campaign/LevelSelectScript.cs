using System.Globalization;
using Keepfall.Content;
using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>The world-level select: hides the "lock" + level markers of open levels and loads world-level scenes.</summary>
public sealed class LevelSelectScript : Behaviour
{
    int worldIndex;
    int levelIndex;

    public int WorldIndex => worldIndex;

    protected override void OnStart()
    {
        worldIndex = 1;
        CheckLockedLevels();
    }

    public void CheckLockedLevels()
    {
        for (levelIndex = 2; levelIndex <= LockLevel.levels; levelIndex++)
        {
            if (Engine.Preferences.GetInt(PrefKeys.WorldLevel(worldIndex, levelIndex)) != 1) continue;
            SceneObject? marker = Engine.Find(Names.Parts.Lock + levelIndex.ToString(CultureInfo.InvariantCulture));
            if (marker == null) continue;
            marker.SetActive(false);
            Engine.Log("Unlocked");
        }
    }

    /// <summary>Loads the scene "scene" + <paramref name="worldLevel"/> (bound to a world screen's level buttons).</summary>
    public void Selectlevel(string worldLevel) => Engine.LoadScene(Names.Scenes.WorldLevelPrefix + worldLevel);
}
