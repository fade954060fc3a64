/*
 * Turns presses of the touch buttons into camera movement and into the deploy and selection modes
 * of an online battle. The press and release handlers only set direction flags; OnFrame moves the
 * main camera by them and matches the buttons' visibility to the open panels and to the local
 * castle's selection mode. The mode flags are static, so they are shared by all instances and keep
 * their values when this object goes.
 */
using Keepfall.CameraControls;
using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.UI;

namespace Keepfall.Online;

/// <summary>The online battle's touch layout: camera arrows, deploy mode, and selecting or moving in selection mode.</summary>
public sealed class MobileMultiplayer : Behaviour
{
    public const string ObjectName = "Mobile multiplayer";

    bool moveRight, moveLeft, moveUp, moveDown;
    SceneObject? buttons;
    SceneObject? switchSelectionModeButton;
    public static bool camEnabled = true;
    public static bool deployMode;
    public static bool selectionModeMove;
    public Picture? moveUnits;
    public Picture? selectUnits;
    CastleMultiplayer? localCastle;
    InitializeGame? gameInitializer;
    GameUI? gameUI;

    protected override void OnStart()
    {
        switchSelectionModeButton = Engine.FindIncludingHidden(Names.Touch.SwitchSelectionModeButton);
        buttons = Engine.FindIncludingHidden(Names.Touch.Buttons);
        if (CastleMultiplayer.LocalCastle is { IsDestroyed: false } own) localCastle = own.GetBehaviour<CastleMultiplayer>();
        gameInitializer = Engine.FindBehaviour<InitializeGame>();
        gameUI = Engine.FindBehaviour<GameUI>();
    }

    protected override void OnFrame()
    {
        if (camEnabled && Camera.Main(Engine) is { } cam)
        {
            Transform t = cam.Transform;
            // Scaling by the frame time keeps the speed independent of the frame rate. Opposite
            // arrows held together cancel out, while two perpendicular ones add up to a faster
            // diagonal.
            float step = CamController.movespeed * Time.Delta;
            if (moveLeft) t.Position -= t.Right * step;
            if (moveRight) t.Position += t.Right * step;
            if (moveUp) t.Position += t.Up * step;
            if (moveDown) t.Position -= t.Up * step;
        }
        if (buttons != null)
        {
            // The "is not" patterns also match null, so a missing settings menu or start panel
            // counts as closed, while a missing game panel hides the buttons.
            bool show = Settings.settingsMenu is not { Active: true }
                && gameInitializer?.startUI is not { Active: true }
                && gameUI?.gamePanel is { Active: true };
            if (buttons.ActiveSelf != show) buttons.SetActive(show);
        }
        if (localCastle != null && switchSelectionModeButton != null && switchSelectionModeButton.ActiveSelf != localCastle.selectionMode)
            switchSelectionModeButton.SetActive(localCastle.selectionMode);
    }

    public void MoveCameraButtonDown(string direction) => SetDirection(direction, true);
    public void MoveCameraButtonUp(string direction) => SetDirection(direction, false);

    void SetDirection(string direction, bool held)
    {
        switch (direction)
        {
            case "right": moveRight = held; break;
            case "left": moveLeft = held; break;
            case "up": moveUp = held; break;
            case "down": moveDown = held; break;
        }
    }

    public void ToggleDeployMode()
    {
        deployMode = !deployMode;
        if (Engine.FindIncludingHidden(Names.Touch.DeployUnitsButton)?.GetBehaviour<Image>() is { } img) img.Color = deployMode ? Color.Red : Color.White;
        // Entering deploy mode toggles the castle's selection mode only if it is on, so the two do
        // not run together; leaving deploy mode does not bring selection back.
        if (deployMode && localCastle is { selectionMode: true }) localCastle.ChangeSelectionMode();
        camEnabled = !deployMode;
    }

    public void SwitchSelectionMode()
    {
        selectionModeMove = !selectionModeMove;
        if (switchSelectionModeButton?.GetBehaviour<Image>() is { } img) img.Picture = selectionModeMove ? moveUnits : selectUnits;
    }
}
