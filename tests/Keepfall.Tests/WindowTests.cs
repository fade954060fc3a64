/*
 * Tests the desktop window in two ways. WindowTests opens a real Raylib window, attaches an engine
 * to it, alternates engine frames with rendering, then checks the render figures and the pixels of
 * a saved picture. DesktopBackendTests needs no display and checks the conversions between engine
 * and window space, keys, pointers and web addresses. Tests marked WindowFact are skipped where no
 * display opens, and the "Window" collection keeps them from running in parallel. Each window test
 * disposes its backend in a finally block, so the next one can open its own.
 */
using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Desktop;
using Keepfall.Desktop.Raylib;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using static Raylib_cs.Raylib;
using Color = Keepfall.Engine.Color;

namespace Keepfall.Tests;

/// <summary>A test that needs a real window: reported as skipped, not passed, where no display can be opened.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xunit runs a fact whose Skip is null and reports one with a text as skipped, so the display
    /// check decides this when the attribute is read.
    /// </summary>
    public WindowFactAttribute()
    {
        if (!DisplayCheck.CanOpenWindow()) Skip = "no display: run the window tests under xvfb-run -a -s \"-screen 0 1280x720x24\"";
    }
}

/// <summary>The window's state is global to the process, so these never run alongside each other.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>
/// The test that clears DISPLAY is a plain Fact but belongs here too: the variable is shared by the
/// whole process, and a window test running beside it would lose its display.
/// </summary>
[Collection("Window")]
public class WindowTests
{
    /// <summary>
    /// The mesh is built around its own origin and the object is then moved, so the position is the
    /// middle of the box. The ground, 1 high at y -0.5, has its top at 0, and the boxes 2 high at y
    /// 1 stand on it.
    /// </summary>
    static SceneObject Box(GameEngine e, string name, Vector3 at, Vector3 size, Color color, bool shadow = false)
    {
        SceneObject o = e.CreateObject(name);
        o.Transform.Position = at;
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = new MeshBuilder(name).Box(Vector3.Zero, size, color).Build();
        r.Shadow = shadow;
        return o;
    }

    // Looking along +z from behind the origin: red on the right (+x) and near, yellow on the left and far,
    // magenta behind the camera. A minimap camera draws the same scene from above into a texture.
    static (GameEngine Engine, RenderTarget Map) BuildScene()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 1f / 60f, RethrowErrors = true });
        e.Scenes.Add("window-test", g =>
        {
            Box(g, "ground", new Vector3(0, -0.5f, 10), new Vector3(60, 1, 60), Palette.GrassLight);
            Box(g, "near-right", new Vector3(2.5f, 1, 4), new Vector3(1.5f, 2, 1.5f), new Color(0.95f, 0.1f, 0.1f), shadow: true);
            Box(g, "far-left", new Vector3(-2.5f, 1, 14), new Vector3(1.5f, 2, 1.5f), new Color(0.95f, 0.9f, 0.1f), shadow: true);
            Box(g, "behind", new Vector3(0, 2, -14), new Vector3(4, 4, 4), new Color(0.9f, 0.1f, 0.9f));

            SceneObject cam = g.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            // Along z the near box is 8 units from this camera and the far one 18. Both are the
            // same size, so the near one should cover about (18 / 8)², or 5 times, as many pixels.
            // The magenta box lies wholly behind.
            cam.Transform.Position = new Vector3(0, 2.5f, -4);
            cam.Transform.Rotation = MathX.Euler(10, 0, 0);
            cam.AddBehaviour<Camera>().FieldOfView = 50f;

            SceneObject fx = g.CreateObject("sparks");
            fx.Transform.Position = new Vector3(0, 0.2f, 8);
            var p = fx.AddBehaviour<ParticleEffect>();
            p.Looping = true; p.Rate = 40; p.Speed = 2f; p.Spread = 40; p.Lifetime = 1f; p.Additive = true;
            p.StartColor = Palette.MagicGlow; p.EndColor = Palette.Magic.WithAlpha(0);

            SceneObject spot = g.CreateObject("aim");
            spot.Transform.Position = new Vector3(0, 10, 8);
            // A pitch of 90 degrees points the light straight down from height 10, and its range
            // of 20 is enough to reach the grass.
            spot.Transform.Rotation = MathX.Euler(90, 0, 0);
            var l = spot.AddBehaviour<Light>();
            l.Type = LightType.Spot; l.SpotAngle = 20; l.Range = 20; l.Color = Palette.MagicGlow;

            SceneObject map = g.CreateObject("Minimap Camera");
            map.Transform.Position = new Vector3(0, 40, 8);
            map.Transform.Rotation = MathX.Euler(90, 0, 0);
            var mc = map.AddBehaviour<Camera>();
            mc.Orthographic = true; mc.OrthographicSize = 16; mc.Depth = -1;
            mc.TargetTexture = new RenderTarget(128, 128);
        });
        e.LoadSceneNow("window-test");
        // The objects are made by the scene's callback when it loads, so the texture is fetched
        // back from the camera by name.
        RenderTarget target = e.Find("Minimap Camera")!.GetBehaviour<Camera>()!.TargetTexture!;
        return (e, target);
    }

    enum Kind { Other, Red, Yellow, Magenta }

    /// <summary>
    /// Sorts a pixel by wide limits, since light and shadow change the boxes' colours. Yellow also
    /// needs red and green to be close: (200, 190, 30) counts, while a greener (120, 180, 60) is 60
    /// apart and falls to Other.
    /// </summary>
    static Kind Classify(Raylib_cs.Color c) => (c.R, c.G, c.B) switch
    {
        ( > 110, < 80, < 80) => Kind.Red,
        ( > 110, > 110, < 80) when Math.Abs(c.R - c.G) < 40 => Kind.Yellow, // not the grass
        ( > 110, < 80, > 110) => Kind.Magenta,
        _ => Kind.Other,
    };

    [WindowFact]
    public void The_window_draws_the_scene_with_x_to_the_right_and_z_away_and_saves_it()
    {
        var (engine, map) = BuildScene();
        // TryCreate gives null when no window can be opened. The attribute has already checked the
        // display, so a null here is an error and not a reason to skip.
        RaylibBackend backend = RaylibBackend.TryCreate(new DesktopWindowOptions { Width = 640, Height = 360, Resizable = false })
            ?? throw new InvalidOperationException("the display went away");
        // The process id keeps two test runs on one machine out of each other's folder.
        string path = Path.Combine(Path.GetTempPath(), $"keepfall-window-{Environment.ProcessId}", "shot.png");
        try
        {
            engine.Platform = backend.Platform;
            engine.InputSource = backend.Input;
            backend.Attach(engine);
            // the minimap redrawn every frame, so the last frame's figures count both cameras
            backend.RaylibRenderer.TargetInterval = 1;
            Assert.Equal((640, 360), (engine.Screen.Width, engine.Screen.Height));
            // Several frames let the effect emit particles before the last frame's figures are
            // read.
            for (int i = 0; i < 8; i++)
            {
                engine.Frame(backend.FrameSeconds);
                backend.Renderer.Render(engine);
            }
            RenderStats stats = backend.RaylibRenderer.LastFrame;
            Assert.Equal(2, stats.Cameras);
            Assert.True(stats.Particles > 0 && stats.Shadows == 4, $"{stats}"); // two boxes seen by two cameras

            Assert.True(backend.Renderer.Screenshot(path));
            Raylib_cs.Image shot = LoadImage(path);
            // Holds the number of pixels of each kind and the sum of their x, which together give
            // the average column of a box.
            var count = new Dictionary<Kind, (int N, long SumX)>();
            int distinct = 0, glow = 0;
            var seen = new HashSet<int>();
            try
            {
                Assert.Equal((640, 360), (shot.Width, shot.Height));
                // Every second pixel in both directions is enough, which leaves 320 × 180 samples
                // of the 640 × 360 picture.
                for (int y = 0; y < shot.Height; y += 2)
                for (int x = 0; x < shot.Width; x += 2)
                {
                    Raylib_cs.Color c = GetImageColor(shot, x, y);
                    // Packs the three colour bytes into one number, so that each colour is counted
                    // once.
                    if (seen.Add(c.R << 16 | c.G << 8 | c.B)) distinct++;
                    // Picture rows run downwards, so a y above half the height is the lower half,
                    // where the grass lies.
                    if (y > shot.Height / 2 && c.R > 200 && c.G > 200 && c.B > 200) glow++; // light on the grass
                    Kind k = Classify(c);
                    // For a kind not seen yet this leaves s at (0, 0), so the sums start from
                    // zero.
                    count.TryGetValue(k, out var s);
                    count[k] = (s.N + 1, s.SumX + x);
                }
            }
            finally { UnloadImage(shot); }

            Assert.True(distinct > 50, $"only {distinct} colours: a blank picture");
            Assert.True(count.ContainsKey(Kind.Red) && count.ContainsKey(Kind.Yellow), "both boxes in front are drawn");
            Assert.False(count.ContainsKey(Kind.Magenta), "the box behind the camera is not drawn");
            // 320 is the middle column of the picture. Comparing average columns shows whether the
            // view is mirrored, which finding the colours alone would not.
            Assert.True(count[Kind.Red].SumX / count[Kind.Red].N > 320, "+x is on the right");
            Assert.True(count[Kind.Yellow].SumX / count[Kind.Yellow].N < 320, "-x is on the left");
            Assert.True(glow > 20, $"the spot light's pool is drawn ({glow} pixels)");
            // A ratio of about 5 is expected from the distances, so 3 leaves room for shading and
            // for edges that fall outside the colour limits.
            Assert.True(count[Kind.Red].N > 3 * count[Kind.Yellow].N, $"+z is away: the far box looks smaller ({count[Kind.Red].N} against {count[Kind.Yellow].N} pixels)");

            // The minimap camera drew into its texture, which the interface can show.
            var rt = Assert.IsType<Raylib_cs.RenderTexture2D>(map.BackendHandle);
            // Copies the texture back from the graphics card. Only colours are counted, so it does
            // not matter which way up the rows arrive.
            Raylib_cs.Image mini = LoadImageFromTexture(rt.Texture);
            try
            {
                int boxes = 0;
                for (int y = 0; y < mini.Height; y++)
                for (int x = 0; x < mini.Width; x++)
                    if (Classify(GetImageColor(mini, x, y)) is Kind.Red or Kind.Yellow) boxes++;
                Assert.True(boxes > 4, "both boxes seen from above");
            }
            finally { UnloadImage(mini); }
        }
        finally
        {
            backend.Dispose();
            // When this variable names a file, the picture is copied there before its folder is
            // deleted, so that it can be looked at afterwards.
            if (Environment.GetEnvironmentVariable("KEEPFALL_KEEP_SHOT") is { Length: > 0 } keep) File.Copy(path, keep, true);
            // A missing folder also raises an IOException. Catching it keeps an earlier failure,
            // from before the picture was saved, from being hidden by this clean-up.
            try { Directory.Delete(Path.GetDirectoryName(path)!, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Moves one soldier far away and back, and checks both that the chosen form changes on the
    /// first frame and that the two forms overlap only for the length of the fade.
    /// </summary>
    [WindowFact]
    public void A_soldier_crossing_between_its_forms_shows_both_for_a_quarter_second_then_only_the_new_one()
    {
        GameEngine engine = RenderBench.BuildBattle(1);
        // full size: at the battle camera a soldier is only tall enough for its full form this close in a tall window
        RaylibBackend backend = RaylibBackend.TryCreate(new DesktopWindowOptions { Width = 1280, Height = 720, Resizable = false })
            ?? throw new InvalidOperationException("the display went away");
        try
        {
            engine.Platform = backend.Platform;
            backend.Attach(engine);
            RaylibRenderer renderer = backend.RaylibRenderer;
            SceneObject soldier = engine.Find("Footman")!;
            MeshRenderer body = soldier.Transform.Find("body")!.Object.GetBehaviour<MeshRenderer>()!;
            Transform cam = engine.Find("Main Camera")!.Transform;
            // The camera's forward direction laid flat and brought back to length 1, so that the
            // distances below are measured along the ground from the point under the camera.
            Vector3 ahead = Vector3.Normalize(new Vector3(cam.Forward.X, 0, cam.Forward.Z));
            Vector3 ground = new(cam.Position.X, 0, cam.Position.Z);
            void Run(float distance, int count)
            {
                for (int i = 0; i < count; i++)
                {
                    soldier.Transform.Position = ground + ahead * distance; // the marcher walks: keep it where put
                    engine.Frame(1f / 60f);
                    backend.Renderer.Render(engine);
                }
            }
            // Five frames close by settle the soldier in its full form with no fade running, which
            // gives the first move a known start.
            Run(20f, 5);
            Assert.Equal(false, body.ShowsFarForm);
            Assert.Equal(0, renderer.CrossFading);

            // The fade in frames, rounded up: a quarter second at 60 frames a second is 15. The
            // checks then fall on frames 1, 13 and 17, two frames clear of the end on either side.
            int fade = (int)MathF.Ceiling(RaylibRenderer.FadeSeconds * 60f);
            // The second move starts after the first fade has ended, so each direction is tested
            // on its own.
            foreach (var (distance, far) in new[] { (150f, true), (20f, false) })
            {
                // fixed steps of 1/60 s: (frames after the move, whether it shows in both forms)
                int done = 0;
                foreach (var (after, fading) in new[] { (1, true), (fade - 2, true), (fade + 2, false) })
                {
                    // The frame numbers count from the move, so only the difference is run: 1,
                    // then 12, then 4 frames for a fade of 15.
                    Run(distance, after - done);
                    done = after;
                    Assert.Equal(far, body.ShowsFarForm);
                    // The > binds tighter than ==, so this compares the expected flag with whether
                    // anything is crossing.
                    Assert.True(fading == renderer.CrossFading > 0, $"{after} frames after moving to {distance}: {renderer.CrossFading} crossing");
                }
            }
        }
        finally { backend.Dispose(); }
    }

    [Fact]
    public void Without_a_display_no_window_is_opened_and_the_game_says_how_to_run_instead()
    {
        if (!OperatingSystem.IsLinux()) return; // the display probe is the X server's
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string prefs = Path.Combine(Path.GetTempPath(), $"keepfall-nodisplay-{Environment.ProcessId}.json");
        try
        {
            // A null value removes the variable, so the probe finds no X server even on a machine
            // that has one.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Assert.False(DisplayCheck.CanOpenWindow());
            Assert.Null(RaylibBackend.TryCreate(new DesktopWindowOptions()));

            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = GameRunner.Run(["--frames", "1", "--prefs", prefs], stdout, stderr);
            Assert.Equal(GameRunner.ExitNoDisplay, code);
            // Empty entries are dropped so that the line break at the end does not count as a
            // second line: the message must be exactly one line.
            string[] lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("--headless", lines[0]);
            Assert.Contains("xvfb-run", lines[0]);
        }
        finally
        {
            // Puts the variable back even after a failure, since later window tests in this
            // process need it.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            File.Delete(prefs);
        }
    }
}

/// <summary>The desktop backend's pure parts, which need no window.</summary>
public class DesktopBackendTests
{
    static Camera MakeCamera(GameEngine e, Vector3 at, Quaternion rotation, bool ortho = false)
    {
        SceneObject o = e.CreateObject("cam");
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        var c = o.AddBehaviour<Camera>();
        c.FieldOfView = 55f;
        c.Orthographic = ortho;
        c.OrthographicSize = 7f;
        return c;
    }

    /// <summary>
    /// Projects points by the engine's own camera and by the matrices the window draws with, and
    /// expects the same place on the screen. If they differed, a click would pick something other
    /// than what is drawn under the pointer.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_window_draws_lands_where_the_engine_camera_says_so_picking_matches(bool ortho)
    {
        var e = new GameEngine();
        Camera cam = MakeCamera(e, new Vector3(3, 12, -9), MathX.Euler(38, -20, 4), ortho);
        var rect = cam.PixelRect;
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second.
        Matrix4x4 vp = RaylibSpace.View(cam) * RaylibSpace.Projection(cam, cam.Aspect);
        // The fixed seed gives the same 50 points in each run, so a failure can be repeated.
        var rng = new Rng(5);
        for (int i = 0; i < 50; i++)
        {
            var world = new Vector3(rng.Range(-15f, 15f), rng.Range(0f, 4f), rng.Range(-5f, 25f));
            Vector3 expected = cam.WorldToScreenPoint(world);
            // Z is the depth before the camera. Points not beyond the near plane are left out, and
            // all others must project, since Value throws on null.
            if (expected.Z <= cam.Near) continue;
            Vector2 drawn = RaylibSpace.Project(world, vp, rect)!.Value;
            // Agreement to one decimal, about a tenth of a pixel, for both the perspective and the
            // orthographic camera.
            Assert.Equal(expected.X, drawn.X, 1);
            Assert.Equal(expected.Y, drawn.Y, 1);
        }
    }

    [Fact]
    public void Plus_x_is_on_the_right_plus_z_is_away_and_behind_is_not_drawn()
    {
        var e = new GameEngine();
        Camera cam = MakeCamera(e, Vector3.Zero, Quaternion.Identity);
        var rect = cam.PixelRect;
        Matrix4x4 vp = RaylibSpace.View(cam) * RaylibSpace.Projection(cam, cam.Aspect);
        Vector2 right = RaylibSpace.Project(new Vector3(2, 0, 5), vp, rect)!.Value;
        // The sideways offset shrinks with depth: 2 / 5 is 0.4 and 2 / 20 is 0.1, so this point
        // lies a quarter as far from the centre as the one before.
        Vector2 farther = RaylibSpace.Project(new Vector3(2, 0, 20), vp, rect)!.Value;
        Vector2 up = RaylibSpace.Project(new Vector3(0, 2, 5), vp, rect)!.Value;
        Assert.True(right.X > rect.W / 2);
        Assert.True(farther.X > rect.W / 2 && farther.X < right.X, "farther along +z is nearer the centre");
        Assert.True(up.Y > rect.H / 2, "+y is up (screen origin bottom left)");
        Assert.Null(RaylibSpace.Project(new Vector3(0, 0, -5), vp, rect));

        Span<Vector4> planes = stackalloc Vector4[6];
        // The planes come from the window's matrix, so the centres tested against them must first
        // pass through RaylibSpace.Point.
        RaylibSpace.FrustumPlanes(vp, planes);
        Assert.True(RaylibSpace.SphereVisible(planes, RaylibSpace.Point(new Vector3(0, 0, 10)), 0.5f));
        Assert.False(RaylibSpace.SphereVisible(planes, RaylibSpace.Point(new Vector3(0, 0, -10)), 0.5f));
        // A point 60 to the side at depth 10 is about 80 degrees off the view direction, well
        // outside the picture.
        Assert.False(RaylibSpace.SphereVisible(planes, RaylibSpace.Point(new Vector3(60, 0, 10)), 0.5f));
    }

    /// <summary>
    /// A determinant that changed sign would mean a mirrored placement, with front faces turned
    /// into back faces. The second check takes one point both ways, placed then converted and
    /// converted then placed, and both must meet.
    /// </summary>
    [Fact]
    public void Placements_keep_their_handedness_so_faces_keep_their_winding()
    {
        Matrix4x4 m = Xf.Trs(new Vector3(1, 2, 3), new Vector3(10, 70, -20), new Vector3(1, 2, 0.5f));
        Matrix4x4 converted = RaylibSpace.Placement(m);
        Assert.Equal(MathF.Sign(m.GetDeterminant()), MathF.Sign(converted.GetDeterminant()));
        var local = new Vector3(0.3f, -0.2f, 0.9f);
        Vector3 viaEngine = RaylibSpace.Point(Vector3.Transform(local, m));
        Vector3 viaWindow = Vector3.Transform(RaylibSpace.Point(local), converted);
        Assert.True(Vector3.Distance(viaEngine, viaWindow) < 1e-5f);
    }

    /// <summary>
    /// Only http and https pass, with spaces around the address allowed. Text without a scheme is
    /// refused, and so is one that reads like a command option.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/keepfall", true)]
    [InlineData("http://example.org", true)]
    [InlineData("  https://example.org/a?b=c  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("--help", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_browser(string url, bool allowed)
    {
        Assert.Equal(allowed, DesktopPlatform.IsWebAddress(url, out _));
        // OpenUrl is called only for refused addresses, so the test never starts a browser.
        if (!allowed) Assert.False(new DesktopPlatform().OpenUrl(url));
    }

    [Fact]
    public void Every_engine_key_has_a_window_key_and_pointers_turn_to_a_bottom_left_origin()
    {
        // Goes through the whole enum, so a key added to the engine without a window key fails
        // here by name.
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None) Assert.True(RaylibInput.ToRaylib(k).HasValue, $"{k} has no window key");
        // Only y is turned over: 20 down from the top of a window 720 high is 700 up from the
        // bottom.
        Assert.Equal(new Vector2(10, 700), RaylibInput.ToEngine(new Vector2(10, 20), 720));
    }
}
