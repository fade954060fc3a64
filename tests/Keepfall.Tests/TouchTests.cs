/*
 * Tests the touch controls: the deploy and selection switches, the held pan buttons, the on-screen
 * stick and the four-way mover. The smaller tests build a scene by hand, run it for some frames or
 * seconds and read positions, axes and pictures. The stick writes its value to two named input
 * axes and the mover reads those axes, so a test can drive the mover alone or through the stick.
 * The switches keep their state in static fields, which TouchTests resets before each case. The
 * last tests run a whole battle in touch mode, with clicks, calls on the controls or a script of
 * taps and drags.
 */
using System.Globalization;
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Campaign;
using Keepfall.CameraControls;
using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.UI;
using static Keepfall.Tests.CameraTestKit;

namespace Keepfall.Tests;

public class TouchTests
{
    /// <summary>
    /// xunit makes a new instance for each test and each data row, so this reset runs before all of
    /// them. Without it a deploy mode or camera speed left by one case would decide the next.
    /// </summary>
    public TouchTests() => KeepfallGame.ResetClassState();

    /// <summary>A "Mobile" object with its named buttons, and a main camera looking along +z.</summary>
    sealed class Rig
    {
        public GameEngine E = null!;
        public Mobile Mobile = null!;
        public SceneObject Cam = null!, Buttons = null!, Deploy = null!, Switch = null!;
        /// <summary>
        /// The two pictures have the same size and pixels, so only their references tell them
        /// apart, which is what Assert.Same compares.
        /// </summary>
        public readonly Picture Move = Picture.Create("m", 2, 2, (_, _) => Color.White), Select = Picture.Create("s", 2, 2, (_, _) => Color.White);

        public Rig()
        {
            E = NewEngine(e =>
            {
                Cam = MainCamera(e, new Vector3(0, 10, 0), Vector3.UnitZ);
                SceneObject canvas = Canvas(e, "Mobile");
                Mobile = canvas.AddBehaviour<Mobile>();
                Mobile.moveUnits = Move;
                Mobile.selectUnits = Select;
                // The buttons get their names from the constants on Mobile, so a renamed constant
                // carries over to this scene.
                Buttons = e.CreateObject(Mobile.ButtonsName, canvas);
                Buttons.AddBehaviour<UiRect>();
                Deploy = e.CreateObject(Mobile.DeployUnitsButtonName, Buttons);
                Deploy.AddBehaviour<Image>().Color = Color.Red;
                Switch = e.CreateObject(Mobile.SwitchSelectionModeButtonName, Buttons);
                Switch.AddBehaviour<Image>().Picture = Select;
            });
            E.Frame();
        }
    }

    /// <summary>
    /// The first switch must turn deploying off, which shows that a reset leaves it on. camEnabled
    /// is set to false beforehand so that the true found afterwards can only come from the switch.
    /// </summary>
    [Fact]
    public void Two_deploy_switches_from_the_start_state_turn_deploying_off_then_on()
    {
        var r = new Rig();
        Mobile.camEnabled = false;
        r.Mobile.toggleDeployMode();
        Assert.False(Mobile.deployMode);
        Assert.True(Mobile.camEnabled);
        Assert.Equal(Color.White, r.Deploy.GetBehaviour<Image>()!.Color);
        r.Mobile.toggleDeployMode();
        Assert.True(Mobile.deployMode);
        Assert.Equal(Color.Red, r.Deploy.GetBehaviour<Image>()!.Color);
    }

    [Fact]
    public void The_selection_switch_shows_the_move_picture_then_the_select_picture()
    {
        var r = new Rig();
        Image img = r.Switch.GetBehaviour<Image>()!;
        r.Mobile.switchSelectionMode();
        Assert.True(Mobile.selectionModeMove);
        Assert.Same(r.Move, img.Picture);
        r.Mobile.switchSelectionMode();
        Assert.False(Mobile.selectionModeMove);
        Assert.Same(r.Select, img.Picture);
    }

    /// <summary>
    /// The second rig is built without a reset in between, so it must find deploying off and the
    /// move mode on, as the first rig left them. The interface properties reach the same static
    /// fields: writing CamEnabled through the second object changes Mobile.camEnabled.
    /// </summary>
    [Fact]
    public void The_flags_are_class_wide_and_carry_over_to_the_next_battle()
    {
        var first = new Rig();
        first.Mobile.toggleDeployMode();
        first.Mobile.switchSelectionMode();
        var second = new Rig();
        Assert.False(Mobile.deployMode);
        Assert.True(Mobile.selectionModeMove);
        Assert.True(((IMobileControls)second.Mobile).SelectionModeMove);
        ((IMobileControls)second.Mobile).CamEnabled = false;
        Assert.False(Mobile.camEnabled);
    }

    /// <summary>
    /// The camera looks along +z, so its own right is +x and its own up is +y. A button held for
    /// one second at speed 10 moves it 10 units: "down" with "right" takes it from (0, 10, 0) to
    /// (10, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(new[] { "right" }, 10f, 1f, 10f, 0f)]
    [InlineData(new[] { "left" }, 10f, 1f, -10f, 0f)]
    [InlineData(new[] { "up" }, 10f, 1f, 0f, 10f)]
    [InlineData(new[] { "down", "right" }, 10f, 1f, 10f, -10f)]
    [InlineData(new[] { "left", "right" }, 10f, 1f, 0f, 0f)]     // opposite buttons cancel
    [InlineData(new[] { "right" }, 0f, 1f, 0f, 0f)]             // no settings panel yet: movespeed 0
    [InlineData(new[] { "right" }, 10f, 0f, 0f, 0f)]            // a frozen battle does not pan
    [InlineData(new[] { "Right", "upward", "" }, 10f, 1f, 0f, 0f)] // other texts are ignored
    public void Held_pan_buttons_move_the_camera_along_its_own_axes(string[] held, float speed, float timeScale, float dx, float dy)
    {
        var r = new Rig();
        CamController.movespeed = speed;
        r.E.Time.Scale = timeScale;
        foreach (string d in held) r.Mobile.moveCameraButtonDown(d);
        r.E.RunFor(1f);
        foreach (string d in held) r.Mobile.moveCameraButtonUp(d);
        // Runs on after the release: a button still counted as held would add 5 more units at
        // speed 10 and fail the position check.
        r.E.RunFor(0.5f);
        AssertNear(new Vector3(dx, 10 + dy, 0), r.Cam.Transform.Position, 0.01f);
        Assert.Equal((false, false, false, false), r.Mobile.Held);
    }

    /// <summary>
    /// Each of the four conditions alone is enough to hide the panel. The second half clears them
    /// all on the same rig and expects the panel back, so hiding must not stop Mobile from checking
    /// again.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, true)]
    [InlineData(true, false, false, false, false)]  // start panel shown
    [InlineData(false, true, false, false, false)]  // won
    [InlineData(false, false, true, false, false)]  // lost
    [InlineData(false, false, false, true, false)]  // settings menu open
    public void The_buttons_panel_shows_only_while_the_battle_runs(bool startPanel, bool victory, bool gameOver, bool settingsOpen, bool shown)
    {
        var r = new Rig();
        SceneObject start = r.E.CreateObject(Names.Battle.StartPanel);
        start.SetActive(startPanel);
        SceneObject menu = r.E.CreateObject(Settings.MenuContentName);
        menu.SetActive(settingsOpen);
        Manager.StartMenu = start;
        Settings.settingsMenu = menu;
        Manager.victory = victory;
        Manager.gameOver = gameOver;
        r.E.Frame();
        Assert.Equal(shown, r.Buttons.ActiveSelf);
        Manager.victory = Manager.gameOver = false;
        start.SetActive(false);
        menu.SetActive(false);
        r.E.Frame();
        Assert.True(r.Buttons.ActiveSelf);
    }

    /// <summary>
    /// Runs from 0.2 at no push to 0.6 at full push, so a push of 0.5 gives 0.4 and one of 0.25
    /// gives 0.3.
    /// </summary>
    static readonly StickCurve Soft = new(new Vector2(0, 0.2f), new Vector2(1, 0.6f));

    /// <summary>
    /// The curve is read at the size of the push and the sign is put back afterwards: -0.25 gives
    /// 0.3, then -0.3. A camera key other than 1 then negates both axes, so the last row turns 0
    /// and 1 into -0.2 and -0.6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -0.25f, 1, 0.4f, -0.3f)]
    [InlineData(0.5f, -0.25f, 0, -0.4f, 0.3f)]  // a turned view negates both
    [InlineData(0f, -1f, 1, 0.2f, -0.6f)]       // 0 keeps the plus sign
    [InlineData(0f, 1f, 7, -0.2f, -0.6f)]       // any key but 1 negates
    public void The_stick_shapes_each_axis_by_its_curve_keeping_the_sign(float h, float v, int cameraKey, float wantH, float wantV)
    {
        Vector2 shaped = TouchStick.Shape(new Vector2(h, v), Soft, cameraKey);
        Assert.Equal(wantH, shaped.X, 4);
        Assert.Equal(wantV, shaped.Y, 4);
    }

    /// <summary>
    /// The smallest dot product belongs to the direction most opposed to the push, so the mover
    /// goes against it. For (-0.6, 0, 0.8), back gives -0.8 and right gives -0.6, so back wins.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 0, -1)]   // pushed up: back has dot -1
    [InlineData(0, 0, -1, 0, 0, 1)]
    [InlineData(1, 0, 0, -1, 0, 0)]
    [InlineData(-1, 0, 0, 1, 0, 0)]
    [InlineData(1, 0, 1, 0, 0, -1)]   // back and left tie at -1: the earlier stays
    [InlineData(-0.6, 0, 0.8, 0, 0, -1)]
    public void The_four_way_mover_picks_the_direction_with_the_smallest_dot_product(float mx, float my, float mz, float px, float py, float pz)
    {
        var f = new FourWayController();
        Assert.Equal(new Vector3(px, py, pz), f.Pick(new Vector3(mx, my, mz)));
    }

    (GameEngine E, SceneObject Mover) FourWayRig(Quaternion cameraRotation)
    {
        SceneObject mover = null!;
        GameEngine e = NewEngine(e =>
        {
            SceneObject cam = MainCamera(e, new Vector3(0, 20, 0), Vector3.UnitZ);
            // Replaces the +z view, since the tests differ in how the camera is turned. With the
            // identity rotation the camera's axes are the world's.
            cam.Transform.Rotation = cameraRotation;
            mover = e.CreateObject("Rig");
            mover.AddBehaviour<FourWayController>();
        });
        e.Frame();
        return (e, mover);
    }

    /// <summary>
    /// The push only decides whether the mover goes and which way, not how fast: 0.32 and 0.9 both
    /// cover the full 30 units in one second.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0f, 0f)]      // squared length 0.09: below 0.1
    [InlineData(0.32f, 0f, -30f, 0f)]   // 0.1024: moves, along left
    [InlineData(0f, 0.9f, 0f, -30f)]
    public void The_four_way_mover_moves_at_30_per_second_from_a_squared_push_of_one_tenth(float h, float v, float wantX, float wantZ)
    {
        var (e, mover) = FourWayRig(Quaternion.Identity);
        e.Input.SetAxis(TouchStick.HorizontalAxis, h);
        e.Input.SetAxis(TouchStick.VerticalAxis, v);
        e.RunFor(1f);
        AssertNear(new Vector3(wantX, 0, wantZ), mover.Transform.Position, 0.01f);
    }

    /// <summary>
    /// Runs the whole chain from stick to axis to mover. With key 1 the push arrives as 1 and the
    /// mover goes back to z -30; with key 0 it arrives as -1 and the mover ends at z 30.
    /// </summary>
    [Theory]
    [InlineData(1, -30f)]  // pushed up: back
    [InlineData(0, 30f)]   // the view turned: the same push arrives negated and picks forward
    public void A_full_push_up_moves_by_the_camera_key(int cameraKey, float wantZ)
    {
        var (e, mover) = FourWayRig(Quaternion.Identity);
        e.Preferences.SetInt(PrefKeys.Camera, cameraKey);
        SceneObject canvas = Canvas(e);
        var stick = e.CreateObject("Stick", canvas).AddBehaviour<TouchStick>();
        stick.Object.AddBehaviour<UiRect>();
        e.Frame();
        // One call is enough for the full second below: the axis keeps its value until the stick
        // changes or clears it.
        stick.Drag(new Vector2(0, 1));
        Assert.Equal(cameraKey == 1 ? 1 : -1, e.Input.GetAxis(TouchStick.VerticalAxis));
        e.RunFor(1f);
        Assert.Equal(wantZ, mover.Transform.Position.Z, 1);
        // Hiding the stick must clear its axis, or the mover would go on with no finger on the
        // screen.
        stick.Object.SetActive(false);
        Assert.Equal(0, e.Input.GetAxis(TouchStick.VerticalAxis));
    }

    [Fact]
    public void The_pick_is_taken_into_the_camera_frame_and_laid_flat()
    {
        // Camera turned a quarter to the right: world back (0, 0, -1) is its right, so the mover goes +x.
        var (e, mover) = FourWayRig(MathX.Euler(40, 90, 0));
        e.Input.SetAxis(TouchStick.VerticalAxis, 1);
        e.RunFor(1f);
        // World back has the coordinates (1, 0, 0) in this camera's frame, and one second at 30
        // per second gives x 30. Without the conversion the mover would end at z -30.
        AssertNear(new Vector3(30, 0, 0), mover.Transform.Position, 0.05f);
    }

    /// <summary>
    /// The finger first lands on the centre of the stick, then moves in a later frame, so the drag
    /// passes through the interface. Offsets are divided by the radius of 50: 25 gives 0.5 and 40
    /// gives 0.8. Camera key 1 keeps both signs, and taking the touch point away is the release.
    /// </summary>
    [Fact]
    public void Dragging_the_stick_through_the_interface_publishes_both_axes_and_releasing_clears_them()
    {
        TouchStick stick = null!;
        GameEngine e = NewEngine(e =>
        {
            SceneObject canvas = Canvas(e);
            SceneObject o = e.CreateObject("Stick", canvas);
            o.AddBehaviour<UiRect>().Place(UiAnchor.Center, Vector2.Zero, new Vector2(120, 120));
            o.AddBehaviour<Image>();
            stick = o.AddBehaviour<TouchStick>();
            stick.radius = 50;
        });
        e.Preferences.SetInt(PrefKeys.Camera, 1);
        InputFrame f = e.Input.Frame;
        f.TouchPoints[0] = new Vector2(640, 360);
        e.Frame();
        f.TouchPoints[0] = new Vector2(665, 400); // 25 right, 40 up of the centre (screen y up)
        e.Frame();
        Assert.Equal(0.5f, e.Input.GetAxis(TouchStick.HorizontalAxis), 3);
        Assert.Equal(0.8f, e.Input.GetAxis(TouchStick.VerticalAxis), 3);
        f.TouchPoints.Remove(0);
        e.Frame();
        Assert.Equal(0, e.Input.GetAxis(TouchStick.HorizontalAxis));
        Assert.Equal(0, e.Input.GetAxis(TouchStick.VerticalAxis));
    }

    // ---- the touch variant of the battle

    sealed class TouchBattle
    {
        public readonly BattleHarness H;

        public TouchBattle(Action<GameEngine>? before = null)
        {
            H = new BattleHarness(before: e =>
            {
                // The touch option is set before the caller's own preparation, which can then add
                // preferences for the same engine.
                KeepfallGame.SetOptions(e, new LaunchOptions { Touch = true });
                before?.Invoke(e);
            });
        }
    }

    /// <summary>
    /// The saved value for level 1 means the campaign is not fresh, so the how-to-play pages are
    /// not even present as hidden objects and time runs at once after the start. Find skips hidden
    /// objects, which is why the buttons are null until the start panel has gone.
    /// </summary>
    [Fact]
    public void The_touch_battle_has_its_controls_hidden_behind_the_start_panel_and_shown_once_it_runs()
    {
        var t = new TouchBattle(e => e.Preferences.SetInt(PrefKeys.SavedLevel(1), 1));
        GameEngine e = t.H.E;
        Assert.NotNull(e.Find(Names.Touch.Mobile));
        Assert.Null(e.Find(Mobile.ButtonsName));
        Assert.True(t.H.Command.mobileDragInput);
        Assert.Null(e.FindIncludingHidden(HowToPlayContent.RootName));
        t.H.Start();
        e.Frame();
        Assert.NotNull(e.Find(Mobile.ButtonsName));
        Assert.NotNull(e.Find(TouchContent.DragHintName));
        Assert.Equal(1, e.Time.Scale);

        // the deploy switch turns tapping off; starting selection turns it off too, and deploying on ends selection
        Mobile mobile = e.Find(Names.Touch.Mobile)!.GetBehaviour<Mobile>()!;
        t.H.Command.selectCharacters();
        Assert.False(Mobile.deployMode);
        Assert.False(Mobile.camEnabled);
        mobile.toggleDeployMode();
        Assert.True(Mobile.deployMode);
        Assert.False(CharacterManager.selectionMode);
        Assert.True(Mobile.camEnabled);
        Assert.Equal(Color.Red, e.Find(Mobile.DeployUnitsButtonName)!.GetBehaviour<Image>()!.Color);
    }

    /// <summary>
    /// With no saved level the pages open and hold time at 0. Five "next" clicks lead from page 1
    /// to page 6, and only "done" sets time going again. The root object must still exist after
    /// that click and carry no DESTROY behaviour.
    /// </summary>
    [Fact]
    public void A_fresh_campaign_shows_the_six_pages_when_the_first_battle_begins()
    {
        var t = new TouchBattle();
        GameEngine e = t.H.E;
        t.H.Start();
        e.Frame();
        Assert.Equal(0, e.Time.Scale);
        Assert.NotNull(e.Find(HowToPlayContent.RootName + " page 1"));
        for (int n = 1; n <= 5; n++) e.Find(HowToPlayContent.RootName + " next " + n)!.GetBehaviour<Button>()!.Click();
        Assert.Equal(0, e.Time.Scale);
        e.Find(HowToPlayContent.RootName + " done")!.GetBehaviour<Button>()!.Click();
        Assert.Equal(1, e.Time.Scale);
        Assert.Null(e.FindIncludingHidden(HowToPlayContent.RootName)!.GetBehaviour<DESTROY>());
    }
}

/// <summary>
/// Deploys soldiers in a full touch battle through scripted fingers, and counts the objects tagged
/// "Knight" after each gesture.
/// </summary>
public class TouchDeployTests
{
    static int Knights(GameEngine e) => e.FindAllWithTag("Knight").Count;

    /// <summary>
    /// Makes the script the engine's input source and runs frames until it finishes, with a limit
    /// of 600 so that a stuck script cannot hang the test. WidgetCenter lets a script name a
    /// widget, as in tap "0", by looking up its centre on the screen.
    /// </summary>
    static void RunScript(GameEngine e, string text)
    {
        var s = ScriptRunner.Parse(text);
        s.TouchMode = true;
        s.WidgetCenter = o => e.Ui.TryGetScreenCenter(o, out var p) ? p : null;
        e.InputSource = s;
        for (int i = 0; i < 600 && !s.Finished; i++) e.Frame();
        Assert.False(s.Failed, s.FailureMessage);
    }

    [Fact]
    public void A_tap_deploys_one_soldier_and_a_drag_from_a_troop_button_deploys_one_where_the_finger_lifts()
    {
        var h = new BattleHarness(before: e =>
        {
            KeepfallGame.SetOptions(e, new LaunchOptions { Touch = true });
            e.Preferences.SetInt(PrefKeys.SavedLevel(1), 1);
        });
        GameEngine e = h.E;
        h.Start();
        e.Frame();
        // Enough gold for both soldiers, so the counts depend on the gestures alone.
        CharacterManager.gold = 10_000;
        Vector3 field = Camera.Main(e)!.WorldToScreenPoint(new Vector3(-18, 0, 0));
        // The engine measures screen y up from the bottom and the script measures it down from the
        // top, so y is turned over here and again for the button below.
        float fx = field.X, fy = e.Screen.Height - field.Y;
        // The invariant culture keeps a point as the decimal mark. Under a culture that writes a
        // comma, the script would get different text for the same number.
        string at = $"{fx.ToString(CultureInfo.InvariantCulture)} {fy.ToString(CultureInfo.InvariantCulture)}";

        RunScript(e, $"tap \"0\"\ntap-at {at}\nwait 0.1");
        Assert.Equal(1, Knights(e));

        Assert.True(e.Ui.TryGetScreenCenter(e.Find("1")!, out Vector2 button));
        string from = $"{button.X.ToString(CultureInfo.InvariantCulture)} {(e.Screen.Height - button.Y).ToString(CultureInfo.InvariantCulture)}";
        RunScript(e, $"drag {from} {at}\nwait 0.1");
        // Exactly one more than before: neither pressing the button nor lifting the finger may
        // deploy an extra soldier.
        Assert.Equal(2, Knights(e));
    }
}
