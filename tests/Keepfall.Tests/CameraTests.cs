/*
 * Checks how the camera is moved and held: the border clamp, quarter turns, and the desktop
 * camera's keys, wheel, middle button and pinch. Bordered and Desktop each build a scene, run one
 * frame so the behaviours have started and clamped once, and hand back the objects to steer.
 * Speeds and switches such as movespeed, zoomSpeed and camEnabled are static, so tests share them;
 * the constructor resets them, and a test sets the ones it needs afterwards. Input is written into
 * the engine's input frame, a frame is run, and the camera transform is compared with
 * hand-computed positions. The last test repeats the pan in the real battle scene.
 */
using System.Numerics;
using Keepfall.Campaign;
using Keepfall.CameraControls;
using Keepfall.Content;
using Keepfall.Engine;
using static Keepfall.Tests.CameraTestKit;

namespace Keepfall.Tests;

public class CameraTests
{
    /// <summary>
    /// The test framework creates a new instance for each test and each data row, so static values
    /// left by one case do not reach the next.
    /// </summary>
    public CameraTests() => KeepfallGame.ResetClassState();

    static (GameEngine E, SceneObject Cam, CameraBorderRestrict Border) Bordered(Vector3 at, float x1, float x2, float z1, float z2)
    {
        // The build callback fills these two locals while NewEngine runs, so they are set by the
        // time it returns.
        CameraBorderRestrict border = null!;
        SceneObject cam = null!;
        GameEngine e = NewEngine(e =>
        {
            cam = MainCamera(e, at, Vector3.UnitZ);
            border = cam.AddBehaviour<CameraBorderRestrict>();
            SceneObject M(string n, float x, float z)
            {
                SceneObject m = e.CreateObject(n);
                // The markers sit at height 99, far from the camera's 17, so a clamp that also
                // copied the height would be noticed.
                m.Transform.Position = new Vector3(x, 99, z);
                return m;
            }
            border.X1 = M("X1", x1, 0);
            border.X2 = M("X2", x2, 0);
            border.Z1 = M("Z1", 0, z1);
            border.Z2 = M("Z2", 0, z2);
        });
        // The clamp is applied in this frame, so the returned camera already stands inside the
        // border.
        e.Frame();
        return (e, cam, border);
    }

    [Theory]
    // inside: untouched; on a border exactly: set to the same value; beyond: onto the border
    [InlineData(0, 0, -10, 10, -20, 20, 0, 0)]
    [InlineData(-10, 5, -10, 10, -20, 20, -10, 5)]
    [InlineData(-30, 5, -10, 10, -20, 20, -10, 5)]
    [InlineData(15, 25, -10, 10, -20, 20, 10, 20)]
    [InlineData(3, -40, -10, 10, -20, 20, 3, -20)]
    // swapped markers: both steps of an axis fire and the second wins
    [InlineData(0, 0, 10, -10, -20, 20, -10, 0)]
    [InlineData(0, 0, -10, 10, 20, -20, 0, -20)]
    public void The_border_clamp_keeps_x_and_z_between_the_markers_and_never_the_height(
        float x, float z, float x1, float x2, float z1, float z2, float wantX, float wantZ)
    {
        // With x 15 and z 25 against borders 10 and 20 the camera lands on (10, 20). With swapped
        // x markers, 0 is first raised to 10 and then lowered to -10.
        var (_, cam, _) = Bordered(new Vector3(x, 17, z), x1, x2, z1, z2);
        AssertNear(new Vector3(wantX, 17, wantZ), cam.Transform.Position);
    }

    /// <summary>
    /// The camera starts inside at x 8. After the marker moves from 10 to 5, one frame must bring
    /// it to 5, which works only if marker positions are read again while the game runs.
    /// </summary>
    [Fact]
    public void Moving_a_marker_moves_the_border()
    {
        var (e, cam, border) = Bordered(new Vector3(8, 17, 0), -10, 10, -20, 20);
        border.X2!.Transform.Position = new Vector3(5, 0, 0);
        e.Frame();
        Assert.Equal(5, cam.Transform.Position.X, 4);
    }

    /// <summary>
    /// The border behaviour is added before the controller, so this holds only if the clamp still
    /// has the last word within a frame. The camera starts 0.1 inside both borders, where a small
    /// step is enough to cross them.
    /// </summary>
    [Fact]
    public void The_border_holds_after_the_touch_pan_and_the_stick_of_the_same_frame()
    {
        CamController.movespeed = 10;
        var (e, cam, _) = Bordered(new Vector3(9.9f, 17, 19.9f), -10, 10, -20, 20);
        cam.AddBehaviour<FourWayController>();
        Mobile mobile = e.CreateObject(Names.Touch.Mobile).AddBehaviour<Mobile>();
        e.Frame();
        mobile.moveCameraButtonDown("right");
        e.Input.SetAxis(TouchStick.VerticalAxis, -1); // picks forward
        for (int i = 0; i < 5; i++)
        {
            e.Frame();
            Assert.True(cam.Transform.Position.X <= 10 && cam.Transform.Position.Z <= 20, $"outside the border: {cam.Transform.Position}");
        }
    }

    /// <summary>
    /// The first frame already flips the stored key from 0 to 1, so the four turns that follow must
    /// leave 0, 1, 0, 1.
    /// </summary>
    [Fact]
    public void Four_quarter_turns_come_back_and_the_camera_key_alternates()
    {
        camrotate turn = null!;
        SceneObject cam = null!;
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.Camera, 0);
        GameEngine e = NewEngine(e =>
        {
            cam = MainCamera(e, new Vector3(0, 10, 0), Vector3.UnitZ);
            turn = e.CreateObject("Rotate").AddBehaviour<camrotate>();
        }, prefs: prefs);
        e.Frame();
        Assert.Equal(1, e.Preferences.GetInt(PrefKeys.Camera));
        Quaternion start = cam.Transform.Rotation;

        var keys = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            turn.camrotation();
            keys.Add(e.Preferences.GetInt(PrefKeys.Camera));
            // A single turn takes the view from +z to +x, which fixes the direction; the round
            // trip alone would pass for either direction.
            if (i == 0) AssertNear(Vector3.UnitX, cam.Transform.Forward);
        }
        Assert.Equal(new[] { 0, 1, 0, 1 }, keys);
        // Four quarter turns may end on the negated quaternion, so the comparison has to ignore
        // the sign.
        AssertSameRotation(start, cam.Transform.Rotation);
    }

    /// <summary>
    /// From (0, 27, -40) along (0, -27, 45) the view meets the ground at (0, 0, 5), 45 units ahead.
    /// A quarter turn about that point faces the camera along +x and so puts it 45 units to the -x
    /// side, at (-45, 27, 5).
    /// </summary>
    [Fact]
    public void A_camera_looking_down_turns_a_quarter_about_the_ground_point_it_looks_at_without_rolling()
    {
        SceneObject cam = null!;
        camrotate turn = null!;
        GameEngine e = NewEngine(e =>
        {
            cam = MainCamera(e, new Vector3(0, 27, -40), new Vector3(0, -27, 45));
            turn = e.CreateObject("Rotate").AddBehaviour<camrotate>();
        });
        e.Frame();
        Vector3 before = cam.Transform.Forward;
        turn.camrotation();
        Vector3 after = cam.Transform.Forward;
        Assert.Equal(before.Y, after.Y, 4);
        // Swapping to (z, -x) is a quarter turn on the ground plane from +z toward +x; the height
        // part is compared separately above.
        AssertNear(Vector3.Normalize(new Vector3(before.Z, 0, -before.X)), Vector3.Normalize(new Vector3(after.X, 0, after.Z)));
        // A right axis without any height means the horizon is level, so the turn has added no
        // roll.
        Assert.Equal(0, cam.Transform.Right.Y, 4);
        AssertNear(new Vector3(-45, 27, 5), cam.Transform.Position);
        for (int i = 0; i < 3; i++) turn.camrotation();
        AssertNear(new Vector3(0, 27, -40), cam.Transform.Position);
        AssertNear(before, cam.Transform.Forward);
    }

    [Theory]
    [InlineData(90, 1f, -90)]   // a quarter turn per second of game time, in the negative sense about up
    [InlineData(90, 0f, 0)]     // frozen time holds it
    [InlineData(-45, 1f, 45)]
    public void SimpleRotation_turns_about_its_own_up_axis_by_minus_speed_per_second(float speed, float timeScale, float wantDegrees)
    {
        SceneObject spinner = null!;
        GameEngine e = NewEngine(e =>
        {
            spinner = e.CreateObject("Sails");
            spinner.Transform.Rotation = MathX.Euler(90, 0, 0); // its up axis points along +z
            spinner.AddBehaviour<SimpleRotation>().speed = speed;
        });
        e.Time.Scale = timeScale;
        Vector3 forward0 = spinner.Transform.Forward, up0 = spinner.Transform.Up;
        e.RunFor(1f);
        Vector3 f = spinner.Transform.Forward;
        // The tilted up axis must stay where it was; a turn about the world's up axis would have
        // carried it away from +z.
        AssertNear(up0, spinner.Transform.Up);
        // positive angles turn forward toward right about up (the game's left-handed frame)
        float angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(up0, forward0), f), Vector3.Dot(forward0, f)) * MathX.Rad2Deg;
        // The arctangent of the sideways and forward parts keeps the sign, so a turn of -90 is
        // told apart from one of 90.
        Assert.Equal(wantDegrees, angle, 1);
    }

    // ---- the desktop camera

    static (GameEngine E, SceneObject Cam, CamController C) Desktop(Vector3 at, Vector3 look)
    {
        SceneObject cam = null!;
        CamController c = null!;
        GameEngine e = NewEngine(e =>
        {
            cam = MainCamera(e, at, look);
            c = cam.AddBehaviour<CamController>();
            // These limits are pinned here because later tests rely on them: the wheel test stops
            // at height 8 and the middle-button test at a pitch of 10.
            c.minHeight = 8;
            c.maxHeight = 70;
            c.minPitch = 10;
        });
        e.Frame();
        return (e, cam, c);
    }

    /// <summary>
    /// Holding a key for 50 frames of 0.02 s is one second, so movespeed 10 gives 10 units. The
    /// view points downward, yet W must move the camera along the ground only.
    /// </summary>
    [Theory]
    [InlineData(Key.W, 0, 10)]
    [InlineData(Key.Up, 0, 10)]
    [InlineData(Key.S, 0, -10)]
    [InlineData(Key.A, -10, 0)]
    [InlineData(Key.Right, 10, 0)]
    public void Keys_pan_over_the_ground_at_movespeed_keeping_the_height(Key key, float dx, float dz)
    {
        CamController.movespeed = 10;
        var (e, cam, _) = Desktop(new Vector3(0, 27, -40), new Vector3(0, -27, 45));
        Hold(e, 50, key);
        AssertNear(new Vector3(dx, 27, -40 + dz), cam.Transform.Position, 0.05f);
    }

    /// <summary>
    /// No limits are set on the behaviour here, so this pins its default ones: 100 comes down to
    /// 70, 2 goes up to 8, and 30 is left alone.
    /// </summary>
    [Theory]
    [InlineData(100f, 70f)]
    [InlineData(2f, 8f)]
    [InlineData(30f, 30f)]
    public void Out_of_the_box_the_camera_height_is_held_between_8_and_70(float y, float want)
    {
        SceneObject cam = null!;
        GameEngine e = NewEngine(e =>
        {
            cam = MainCamera(e, new Vector3(0, y, 0), new Vector3(0, -1, 1));
            cam.AddBehaviour<CamController>();
        });
        e.Frame();
        Assert.Equal(want, cam.Transform.Position.Y, 4);
    }

    /// <summary>
    /// movespeed is deliberately not assigned, so the value left by the class-state reset applies,
    /// and with it a second of W and D must not move the camera.
    /// </summary>
    [Fact]
    public void Without_a_settings_panel_started_the_keys_move_nothing()
    {
        var (e, cam, _) = Desktop(new Vector3(0, 27, -40), new Vector3(0, -27, 45));
        Hold(e, 50, Key.W, Key.D);
        AssertNear(new Vector3(0, 27, -40), cam.Transform.Position);
    }

    [Fact]
    public void The_wheel_zooms_along_the_view_and_stops_at_the_lowest_height()
    {
        CamController.zoomSpeed = 5;
        var (e, cam, _) = Desktop(new Vector3(0, 30, -40), new Vector3(0, -1, 1));
        Vector3 f = cam.Transform.Forward;
        e.Input.Frame.Wheel = 2;
        e.Frame();
        // Two notches at zoomSpeed 5 are 10 units along the view, which brings the height from 30
        // to about 22.9.
        AssertNear(new Vector3(0, 30, -40) + f * 10, cam.Transform.Position, 0.01f);
        // Twenty notches would be 100 units, a drop of about 71, so the lowest height must cut the
        // move short.
        e.Input.Frame.Wheel = 20;
        e.Frame();
        Assert.Equal(8, cam.Transform.Position.Y, 3);
        AssertNear(f, cam.Transform.Forward);
    }

    [Fact]
    public void The_middle_button_turns_about_the_ground_point_in_view_with_the_pitch_held_by_the_clamp_angle()
    {
        CamController.mouseSensitivity = 5; // half a degree per pixel
        CamController.clampAngle = 60;
        // Looking down at 45 degrees from (0, 20, -20), the view meets the ground at the origin,
        // which is the pivot the turn must keep.
        var (e, cam, _) = Desktop(new Vector3(0, 20, -20), new Vector3(0, -1, 1));
        Vector3 pivot = new(0, 0, 0);
        float distance = Vector3.Distance(pivot, cam.Transform.Position);

        // The pointer is placed one frame before the button goes down, and the press gets a frame
        // without movement, so only the later 180 pixels count as a drag.
        e.Input.Frame.Pointer = new Vector2(600, 300);
        e.Frame();
        e.Input.Frame.Buttons[(int)MouseButton.Middle] = true;
        e.Frame();
        e.Input.Frame.Pointer = new Vector2(780, 300); // 180 px right: 90 degrees
        e.Frame();
        Vector3 f = cam.Transform.Forward;
        AssertNear(Vector3.Normalize(new Vector3(1, -1, 0)), f);
        // Going the starting distance along the new view must end at the pivot again, which shows
        // that the camera circled the point and kept its distance.
        AssertNear(pivot, cam.Transform.Position + f * distance, 0.01f);

        e.Input.Frame.Pointer = new Vector2(780, 0); // far down: pitch stops at 60
        e.Frame();
        // Forward points down when its Y is negative, so the negated arcsine gives a pitch that is
        // positive when looking down.
        float pitch = MathF.Asin(-cam.Transform.Forward.Y) * MathX.Rad2Deg;
        Assert.Equal(60, pitch, 2);
        e.Input.Frame.Pointer = new Vector2(780, 2000); // far up: stops at the flattest view
        e.Frame();
        // 10 is the minPitch set in Desktop.
        Assert.Equal(10, MathF.Asin(-cam.Transform.Forward.Y) * MathX.Rad2Deg, 2);
        Assert.Equal(0, cam.Transform.Right.Y, 4);
    }

    /// <summary>
    /// The fingers go from 200 to 300 pixels apart; 100 pixels at 0.01 notches each is one notch,
    /// and zoomSpeed 5 makes that 5 units. Their midpoint stays at (600, 300), so the gesture is a
    /// pure pinch.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_pinch_zooms_while_the_touch_camera_is_enabled(bool camEnabled, bool moves)
    {
        CamController.zoomSpeed = 5;
        Mobile.camEnabled = camEnabled;
        var (e, cam, c) = Desktop(new Vector3(0, 30, -40), new Vector3(0, -1, 1));
        c.pinchNotchesPerPixel = 0.01f;
        InputFrame f = e.Input.Frame;
        f.TouchPoints[0] = new Vector2(500, 300);
        f.TouchPoints[1] = new Vector2(700, 300);
        // Two frames with the fingers at rest give the pinch a starting distance before they move
        // apart.
        e.Frame();
        e.Frame();
        f.TouchPoints[0] = new Vector2(450, 300);
        f.TouchPoints[1] = new Vector2(750, 300); // 100 px further apart: one notch in
        e.Frame();
        float moved = Vector3.Distance(new Vector3(0, 30, -40), cam.Transform.Position);
        Assert.Equal(moves ? 5 : 0, moved, 2);
    }

    [Fact]
    public void In_the_battle_the_camera_pans_by_keys_and_stops_at_the_border_markers()
    {
        var h = new BattleHarness();
        Camera cam = h.Camera;
        // Loading the battle scene must already have given movespeed its starting value, before
        // the battle itself is started.
        Assert.Equal(SettingsContent.MoveSpeed.Start, CamController.movespeed);
        Assert.NotNull(h.E.Find("X1"));
        Assert.NotNull(h.E.Find("Z2"));
        h.Start();
        Vector3 before = cam.Transform.Position;
        Hold(h.E, 25, Key.D);
        // 25 frames count as half a second, hence half of movespeed.
        Assert.Equal(before.X + CamController.movespeed * 0.5f, cam.Transform.Position.X, 1);
        // Holding both keys for 400 more frames runs the camera into the far corner, so both
        // borders are reached in one go.
        Hold(h.E, 400, Key.D, Key.W);
        Assert.Equal(CameraContent.BorderMax.X, cam.Transform.Position.X, 3);
        Assert.Equal(CameraContent.BorderMax.Z, cam.Transform.Position.Z, 3);
        Assert.Equal(before.Y, cam.Transform.Position.Y, 3);
    }
}
