using Keepfall.Engine;

namespace Keepfall.Campaign;

/// <summary>Makes sure every level of every world has its lock key ("scene" + world + ":" + level), 0 = locked.</summary>
public sealed class LockLevel : Behaviour
{
    public static int worlds = 4;
    public static int levels = 20;
    int worldIndex;
    int levelIndex;

    protected override void OnStart() => LockLevels();

    /// <summary>Writes 0 under every missing key of worlds 1 to <see cref="worlds"/>, levels 2 to <see cref="levels"/>.</summary>
    public void LockLevels()
    {
        PreferenceStore store = Engine.Preferences;
        for (worldIndex = 1; worldIndex <= worlds; worldIndex++)
        {
            for (levelIndex = 2; levelIndex <= levels; levelIndex++)
            {
                string key = PrefKeys.WorldLevel(worldIndex, levelIndex);
                if (!store.HasKey(key)) store.SetInt(key, 0);
            }
        }
    }
}
