using Keepfall.Engine;

namespace Keepfall.Menus;

/// <summary>Spawns the one music player of the run, the first time any scene holding this starts.</summary>
public sealed class musicPlayerAlwaysAlive : Behaviour
{
    public const string PlayerName = "musicPlayerStatic";

    public Template? musicPlayerObject;
    public static bool initFirstInstance;

    protected override void OnCreate()
    {
        if (initFirstInstance || musicPlayerObject == null) return;
        initFirstInstance = true;
        SceneObject copy = Engine.Spawn(musicPlayerObject, Transform.Position, Transform.Rotation);
        copy.Name = PlayerName;
        copy.SurvivesSceneLoad = true;
    }
}
