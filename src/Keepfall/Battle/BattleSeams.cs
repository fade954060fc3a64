using Keepfall.Engine;

namespace Keepfall.Battle;

/// <summary>
/// The touch controls of a single-player battle, on the object named "Mobile" (touch play only). Its component
/// exposes its class-wide flags through this, so the battle can read them without knowing the touch code.
/// </summary>
public interface IMobileControls
{
    bool DeployMode { get; }
    bool SelectionModeMove { get; }
    bool CamEnabled { get; set; }
    void toggleDeployMode();
}

/// <summary>The scene's settings component: its menu panel (hides the minimap while shown) and the canvas it sits on.</summary>
public interface ISettingsMenu
{
    SceneObject? SettingsMenu { get; }
}
