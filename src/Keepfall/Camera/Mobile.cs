/*
 * Turns on-screen button presses into camera movement and mode changes. The press and release
 * handlers only record which directions are held; the frame step then moves the main camera for as
 * long as a flag stays set, so each press needs its matching release. The same step shows or hides
 * the panel looked up at start. The mode flags are static, so the toggles and the IMobileControls
 * properties work on one shared set of values.
 */
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Engine;
using Keepfall.UI;

namespace Keepfall.CameraControls;

/// <summary>
/// The single-player battle's touch controls, on the object named "Mobile" (its presence switches the battle to
/// touch rules): four held pan buttons, the deploy switch, the selection-mode switch, and the "Buttons" panel
/// shown only while the battle is actually running.
/// </summary>
public sealed class Mobile : Behaviour, IMobileControls
{
    bool moveRight;
    bool moveLeft;
    bool moveUp;
    bool moveDown;
    SceneObject? buttons;
    SceneObject? switchSelectionModeButton;
    public Picture? moveUnits;
    public Picture? selectUnits;

    // Class-wide: they start like this once per run and carry over from one battle to the next.
    public static bool camEnabled = true;
    public static bool deployMode = true;
    public static bool selectionModeMove;

    public const string ButtonsName = "Buttons";
    public const string SwitchSelectionModeButtonName = "Switch selection mode button";
    public const string DeployUnitsButtonName = "Deploy units button";

    Transform? camera;

    bool IMobileControls.DeployMode => deployMode;
    bool IMobileControls.SelectionModeMove => selectionModeMove;
    bool IMobileControls.CamEnabled { get => camEnabled; set => camEnabled = value; }

    /// <summary>The held pan directions (tests read them).</summary>
    internal (bool Left, bool Right, bool Up, bool Down) Held => (moveLeft, moveRight, moveUp, moveDown);

    protected override void OnStart()
    {
        switchSelectionModeButton = Engine.Find(SwitchSelectionModeButtonName);
        buttons = Engine.Find(ButtonsName);
    }

    public void moveCameraButtonDown(string direction) => SetHeld(direction, true);

    public void moveCameraButtonUp(string direction) => SetHeld(direction, false);

    /// <summary>
    /// Matches the exact lower-case word; any other string changes nothing. Each direction has its
    /// own flag, so two buttons can be held together.
    /// </summary>
    void SetHeld(string direction, bool held)
    {
        switch (direction)
        {
            case "right": moveRight = held; break;
            case "left": moveLeft = held; break;
            case "up": moveUp = held; break;
            case "down": moveDown = held; break;
        }
    }

    protected override void OnFrame()
    {
        Transform? cam = MainCamera();
        if (cam != null)
        {
            // Shares the keyboard's pan speed, so the buttons move nothing while that is 0. At
            // speed 20 and a frame of 0.05 s the step is 1 unit; opposite directions held together
            // cancel out.
            float step = CamController.movespeed * Time.Delta;
            if (moveLeft) cam.Translate(new Vector3(-step, 0, 0));
            if (moveRight) cam.Translate(new Vector3(step, 0, 0));
            if (moveUp) cam.Translate(new Vector3(0, step, 0));
            if (moveDown) cam.Translate(new Vector3(0, -step, 0));
        }

        if (buttons is { IsDestroyed: false })
        {
            // A missing or destroyed start menu or settings menu counts as closed, so it does not
            // keep the panel hidden.
            bool show = !(Manager.StartMenu is { IsDestroyed: false, Active: true })
                        && !Manager.victory && !Manager.gameOver
                        && !(Settings.settingsMenu is { IsDestroyed: false, Active: true });
            if (buttons.ActiveSelf != show) buttons.SetActive(show);
        }
    }

    Transform? MainCamera()
    {
        // The cached transform serves only while its object is alive and active; otherwise the
        // camera is looked up again, and a null result skips panning for that frame.
        if (camera is { Object.IsDestroyed: false, Object.Active: true }) return camera;
        camera = Camera.Main(Engine)?.Transform;
        return camera;
    }

    public void toggleDeployMode()
    {
        deployMode = !deployMode;
        SceneObject? button = Engine.Find(DeployUnitsButtonName) ?? Engine.FindIncludingHidden(DeployUnitsButtonName);
        Image? image = button?.GetBehaviour<Image>();
        if (deployMode)
        {
            if (image != null) image.Color = Color.Red;
            if (CharacterManager.selectionMode)
                BattleLookups.Manager(Engine)?.GetBehaviour<CharacterManager>()?.selectCharacters();
        }
        else
        {
            if (image != null) image.Color = Color.White;
            // Pinch zoom is ignored while this flag is false, so leaving deploy mode always allows
            // it again; entering deploy mode does not set the flag here.
            camEnabled = true;
        }
    }

    public void switchSelectionMode()
    {
        selectionModeMove = !selectionModeMove;
        Image? image = switchSelectionModeButton?.GetBehaviour<Image>();
        // The flag has already flipped, so the picture shows the mode just entered; without a
        // button the mode still changes.
        if (image != null) image.Picture = selectionModeMove ? moveUnits : selectUnits;
    }
}
