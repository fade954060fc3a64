/*
 * Exercises the touch controls on B, the client, whose deployments and orders are checked on the
 * master, A. Touch adds the controls and waits out the start banner; the tests then call the
 * button handlers directly or queue screen touches, and step the rig so that the devices respond.
 * Deploy mode, selection mode and the free camera exclude each other, and the tests follow that
 * state through its changes.
 */
using System.Numerics;
using Keepfall.CameraControls;
using Keepfall.Content.Online;
using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.Online;
using Keepfall.UI;

namespace Keepfall.Tests;

/// <summary>The online battle's touch layout on the other device: deploy mode, selection mode and moving, the camera arrows.</summary>
public class OnlineTouchTests
{
    static MobileMultiplayer Touch(OnlineTestRig rig)
    {
        rig.B.E.MakeCurrent();
        MobileMultiplayer m = OnlineHud.AddTouchControls(rig.B.E);
        rig.Seconds(4); // the start banner has gone
        return m;
    }

    /// <summary>
    /// The world point is turned into a screen point at once, so the camera must not move before
    /// the touch is handled.
    /// </summary>
    static void Tap(OnlineTestRig.Player p, Vector3 world) => p.Input.QueueTouch(p.ScreenOf(world));

    [Fact]
    public void Deploying_and_selecting_are_never_both_on_and_the_camera_stands_while_either_is()
    {
        using var rig = new OnlineTestRig().Meet();
        MobileMultiplayer mobile = Touch(rig);
        GameEngine e = rig.B.E;
        CastleMultiplayer own = rig.B.Own!;
        // Filled in by the third step, which selects a soldier while selection mode is on and then
        // turns deploy mode on.
        Unit? anyone = null;
        (string Step, Action Act, bool Deploy, bool Select, bool Cam)[] steps =
        {
            ("deploy on", mobile.ToggleDeployMode, true, false, false),
            ("selection on", own.ChangeSelectionMode, false, true, false),
            ("deploy on again", () => { anyone = Mark(rig); mobile.ToggleDeployMode(); }, true, false, false),
            ("deploy off", mobile.ToggleDeployMode, false, false, true),
            ("selection on from free camera", own.ChangeSelectionMode, false, true, false),
            ("selection off", own.ChangeSelectionMode, false, false, true),
        };
        // The order matters: each step starts from the modes the one before left. Turning
        // selection on while deploy is on, for example, must give (false, true, false) for deploy,
        // selection and camera.
        foreach (var (step, act, deploy, select, cam) in steps)
        {
            e.MakeCurrent();
            act();
            rig.Frames(2);
            e.MakeCurrent();
            Assert.True((deploy, select, cam) == (MobileMultiplayer.deployMode, own.selectionMode, MobileMultiplayer.camEnabled),
                $"{step}: deploy {MobileMultiplayer.deployMode}, selection {own.selectionMode}, camera {MobileMultiplayer.camEnabled}");
            Assert.Equal(deploy ? Color.Red : Color.White, e.Find(Names.Touch.DeployUnitsButton)!.GetBehaviour<Image>()!.Color);
            Assert.Equal(select, e.Find(Names.Touch.SwitchSelectionModeButton) != null);
        }
        Assert.False(anyone!.selected, "turning deploy mode on left selection mode and cleared the selection");
    }

    /// <summary>A soldier of the other device's side, selected there.</summary>
    static Unit Mark(OnlineTestRig rig)
    {
        // The master spawns the soldier; it is selected on B's own copy, once that has arrived.
        rig.A.E.MakeCurrent();
        rig.A.Other!.SpawnUnit(new Vector3(20, 0.25f, 0), false, 0);
        rig.Until(() => rig.B.Units().Count == 1);
        Unit u = rig.B.Units()[0];
        u.selected = true;
        rig.B.E.MakeCurrent();
        return u;
    }

    [Fact]
    public void A_tap_deploys_only_in_deploy_mode_and_orders_a_move_once_selection_is_switched_to_moving()
    {
        using var rig = new OnlineTestRig().Meet();
        var (a, b) = (rig.A, rig.B);
        rig.Seconds(5);
        MobileMultiplayer mobile = Touch(rig);
        // A known, ample sum: a missing deployment cannot be put down to lack of gold, and the
        // cost can be measured against it at the end.
        b.Own!.SetGold(1000);
        var field = new Vector3(18, 0, 2);

        Tap(b, field);
        rig.Frames(10);
        Assert.Empty(a.Units()); // the free camera: a tap moves nothing onto the field

        b.E.MakeCurrent();
        mobile.ToggleDeployMode();
        Tap(b, field);
        rig.Until(() => a.Units().Count == 1, what: "the tapped deployment on the master");

        // Selection mode, switched to moving: the tap is an order for the selected soldier, not a deployment.
        rig.Until(() => b.Units().Count == 1 && b.Units()[0].Object.Tag == OnlineContent.ClientUnitTag);
        b.E.MakeCurrent();
        b.Own.ChangeSelectionMode();
        mobile.SwitchSelectionMode();
        Assert.Same(mobile.moveUnits, b.E.FindIncludingHidden(Names.Touch.SwitchSelectionModeButton)!.GetBehaviour<Image>()!.Picture);
        b.Units()[0].selected = true;
        // Not the origin, because a clickedPosition of zero is read below as no order yet.
        var point = new Vector3(26, 0, -12);
        Tap(b, point);
        rig.Until(() => a.Units()[0].clickedPosition != Vector3.Zero, what: "the order on the master");
        rig.Frames(10);
        // Still one soldier, and below one troop's cost: the last tap gave an order and deployed
        // nothing.
        Assert.Single(a.Units());
        Assert.InRange(Vector3.Distance(a.Units()[0].clickedPosition, point), 0, 0.1f);
        Assert.Equal(1000 - b.Own.troops[0].troopCosts, b.Own.Gold);

        b.E.MakeCurrent();
        mobile.SwitchSelectionMode();
        Assert.Same(mobile.selectUnits, b.E.FindIncludingHidden(Names.Touch.SwitchSelectionModeButton)!.GetBehaviour<Image>()!.Picture);
    }

    [Theory]
    [InlineData("left", -1, 0)]
    [InlineData("right", 1, 0)]
    [InlineData("up", 0, 1)]
    [InlineData("down", 0, -1)]
    [InlineData("sideways", 0, 0)]
    public void A_held_arrow_moves_the_camera_along_its_own_axes_while_the_camera_is_free(string direction, int right, int up)
    {
        using var rig = new OnlineTestRig().Meet();
        MobileMultiplayer mobile = Touch(rig);
        GameEngine e = rig.B.E;
        e.MakeCurrent();
        Transform cam = Camera.Main(e)!.Transform;
        // The axes are stored before moving, and the displacement is projected on them. For
        // "left", right is -1 and up is 0: the camera must go half of movespeed backwards along r,
        // within 0.5, and stay within 0.5 of zero along u. The word "sideways" names no arrow and
        // expects no movement on either axis.
        Vector3 start = cam.Position, r = cam.Right, u = cam.Up;
        mobile.MoveCameraButtonDown(direction);
        rig.Seconds(0.5f);
        e.MakeCurrent();
        Vector3 moved = cam.Position - start;
        float expected = CamController.movespeed * 0.5f;
        Assert.InRange(Vector3.Dot(moved, r), right * expected - 0.5f, right * expected + 0.5f);
        Assert.InRange(Vector3.Dot(moved, u), up * expected - 0.5f, up * expected + 0.5f);

        // Released, or in deploy mode, the camera stands.
        mobile.MoveCameraButtonUp(direction);
        Vector3 held = cam.Position;
        rig.Seconds(0.2f);
        e.MakeCurrent();
        mobile.MoveCameraButtonDown(direction);
        // No frame runs between pressing the arrow and turning deploy mode on, so the held arrow
        // never meets a free camera. The distance below covers both pauses.
        mobile.ToggleDeployMode();
        rig.Seconds(0.2f);
        Assert.True(Vector3.Distance(held, cam.Position) < 0.01f);
    }

    [Fact]
    public void The_touch_buttons_show_only_over_the_running_battle()
    {
        using var rig = new OnlineTestRig().Meet();
        Touch(rig);
        GameEngine e = rig.B.E;
        e.MakeCurrent();
        SceneObject buttons = e.FindIncludingHidden(Names.Touch.Buttons)!;
        Assert.True(buttons.ActiveSelf);
        // settingsMenu is static and outlives this test, so the earlier value is put back even
        // when an assert fails.
        SceneObject? before = Settings.settingsMenu;
        var open = e.CreateObject("Open settings");
        try
        {
            Settings.settingsMenu = open;
            rig.Frames(2);
            Assert.False(buttons.ActiveSelf);
        }
        finally { Settings.settingsMenu = before; }
        rig.Frames(2);
        Assert.True(buttons.ActiveSelf);
        e.MakeCurrent();
        // Showing the start UI again must hide the buttons although the battle has started.
        e.FindBehaviour<InitializeGame>()!.startUI!.SetActive(true);
        rig.Frames(2);
        Assert.False(buttons.ActiveSelf);
    }
}
