using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Content.Sound;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.Menus;

namespace Keepfall.Content.Menus;

/// <summary>
/// The pieces every menu scene is made of: the camera, the meadow and its castle, the signboards with their
/// labels, the title scroll, the tap sound, the fade overlay and the music starter.
/// </summary>
public static class MenuKit
{
    /// <summary>
    /// Rest scale of every board: a press squashes y (the screens' pressed scale keeps x and z). Resting at ten
    /// times the pressed depth, a pressed board keeps a tenth of its thickness, so its faces never collapse into
    /// one plane and flicker.
    /// </summary>
    public static readonly Vector3 BoardScale = new(TapScreen.PressedScale.X, TapScreen.PressedScale.Y * 10f, TapScreen.PressedScale.Z);

    public const string CanvasName = "Menu canvas";
    public const string OverlayName = "Loading overlay";
    public const string ScreenName = "Screen";

    static Mesh Cached(string key, Func<Mesh> build) => Meshes.Get("menu." + key, build);

    /// <summary>The template of the one music player: a looping source of the music, kept switched on.</summary>
    public static readonly Template MusicPlayer = new("musicPlayer", root =>
    {
        var source = root.AddBehaviour<SoundSource>();
        source.Clip = SoundLibrary.Music;
        source.Loop = true;
        source.Volume = 0.5f;
        source.PlayOnStart = true;
        root.AddBehaviour<musicPlayer>();
    });

    /// <summary>What a menu scene builder works with.</summary>
    public sealed class Stage
    {
        public required GameEngine Engine;
        public required SceneObject Screen;
        public required SceneObject Canvas;
        public required Camera Camera;
        public AudioClip Tap => SoundLibrary.Get("tap");
    }

    // ---------------------------------------------------------------- the stage

    /// <summary>Camera, light, canvas, the screen object with its tap sound, the music starter and the hover.</summary>
    public static Stage Begin(GameEngine e, Vector3 cameraAt, Vector3 lookAt, float fieldOfView = 50f)
    {
        ResetLook(e);
        SceneObject camObj = e.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddBehaviour<Camera>();
        cam.FieldOfView = fieldOfView;
        camObj.AddBehaviour<MenuCameraFit>().designFieldOfView = fieldOfView;
        cam.Far = 400f;
        camObj.Transform.Position = cameraAt;
        camObj.Transform.LookAt(lookAt);

        // The sun from over the viewer's left shoulder, so the board faces catch the light.
        SceneObject sun = e.CreateObject("Sun");
        var light = sun.AddBehaviour<Light>();
        light.Type = LightType.Directional;
        light.Color = e.RenderSettings.SunColor;
        light.Intensity = 0.68f;
        sun.Transform.Rotation = MathX.LookRotation(Vector3.Normalize(new Vector3(0.5f, -0.6f, 0.62f)), Vector3.UnitY);

        SceneObject canvasObj = e.CreateObject(CanvasName);
        Keepfall.UI.CanvasFit.AddTo(canvasObj);

        SceneObject screen = e.CreateObject(ScreenName);
        var src = screen.AddBehaviour<SoundSource>();
        src.Volume = 0.8f;
        screen.AddBehaviour<BoardHover>();

        SceneObject music = e.CreateObject("Music starter");
        music.AddBehaviour<musicPlayerAlwaysAlive>().musicPlayerObject = MusicPlayer;

        return new Stage { Engine = e, Screen = screen, Canvas = canvasObj, Camera = cam };
    }

    static readonly System.Reflection.FieldInfo[] LookFields =
        typeof(RenderSettings).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);

    /// <summary>The engine keeps its look from scene to scene: each scene starts from the default sky, sun and fog.</summary>
    public static void ResetLook(GameEngine e)
    {
        var fresh = new RenderSettings();
        foreach (var f in LookFields) f.SetValue(e.RenderSettings, f.GetValue(fresh));
    }

    /// <summary>The fade overlay: a dark sheet over everything, on its own canvas above the menu's.</summary>
    public static SceneObject FadeOverlay(GameEngine e)
    {
        SceneObject fadeCanvas = e.CreateObject("Fade canvas");
        Keepfall.UI.CanvasFit.AddTo(fadeCanvas).SortOrder = 100;
        SceneObject overlay = e.CreateObject(OverlayName, fadeCanvas);
        overlay.AddBehaviour<UiRect>().Stretch();
        var img = overlay.AddBehaviour<Image>();
        img.Color = Color.FromHex("#1E150C").WithAlpha(0);
        img.RaycastTarget = false;
        overlay.AddBehaviour<nowLoading>();
        LoadingMark(e, overlay);
        return overlay;
    }

    public const string LoadingMarkName = "Loading mark";

    /// <summary>A ring of dots and the word "Loading" in the middle of the fade, as opaque as the fade.</summary>
    static void LoadingMark(GameEngine e, SceneObject overlay)
    {
        SceneObject mark = e.CreateObject(LoadingMarkName, overlay);
        mark.AddBehaviour<UiRect>().Place(UiAnchor.Center, new Vector2(0, -10), new Vector2(96, 96));
        var spin = mark.AddBehaviour<LoadingMark>();
        spin.overlay = overlay;
        const int n = 10;
        spin.dots = new Image[n];
        for (int i = 0; i < n; i++)
        {
            float angle = MathF.PI * 2 * i / n;
            SceneObject dot = e.CreateObject("Loading dot", mark);
            dot.AddBehaviour<UiRect>().Place(UiAnchor.Center, new Vector2(MathF.Sin(angle) * 38, -MathF.Cos(angle) * 38), new Vector2(14, 14));
            Image d = dot.AddBehaviour<Image>();
            d.Picture = Picture.Circle;
            d.Color = Palette.Gold.WithAlpha(0);
            d.RaycastTarget = false;
            spin.dots[i] = d;
        }
        SceneObject word = e.CreateObject("Loading word", mark);
        word.AddBehaviour<UiRect>().Place(UiAnchor.Bottom, new Vector2(0, 40), new Vector2(240, 30));
        Label l = word.AddBehaviour<Label>();
        l.Text = "Loading";
        l.FontSize = 20;
        l.Bold = true;
        l.Alignment = UiAlign.Center;
        l.Color = Palette.TextOnDark.WithAlpha(0);
        spin.word = l;
    }

    /// <summary>The title on a parchment scroll at the top of the screen, with an optional line under it.</summary>
    public static void Title(Stage s, string title, string? subtitle = null, float width = 560)
    {
        GameEngine e = s.Engine;
        float h = subtitle == null ? 92 : 118;
        SceneObject panel = e.CreateObject("Title panel", s.Canvas);
        panel.AddBehaviour<UiRect>().Place(UiAnchor.Top, new Vector2(0, 22), new Vector2(width, h));
        panel.AddBehaviour<Image>().Picture = Picture.Panel;

        SceneObject t = e.CreateObject("Title", panel);
        t.AddBehaviour<UiRect>().Place(UiAnchor.StretchTop, new Vector2(0, 10), new Vector2(-32, 70));
        var label = t.AddBehaviour<Label>();
        label.Text = title;
        label.Serif = true;
        label.FontSize = 54;
        label.MinFontSize = 30;
        label.WordWrap = false;
        label.Alignment = UiAlign.Center;

        if (subtitle == null) return;
        SceneObject sub = e.CreateObject("Subtitle", panel);
        sub.AddBehaviour<UiRect>().Place(UiAnchor.StretchTop, new Vector2(0, 78), new Vector2(-32, 28));
        var sl = sub.AddBehaviour<Label>();
        sl.Text = subtitle;
        sl.FontSize = 19;
        sl.Alignment = UiAlign.Center;
        sl.Color = Palette.ParchmentBorder;
    }

    /// <summary>A line of text on a small parchment strip at the bottom of the screen (hints, notices).</summary>
    public static SceneObject Note(Stage s, string name, string text, float y = -26, float width = 520)
    {
        SceneObject panel = s.Engine.CreateObject(name, s.Canvas);
        panel.AddBehaviour<UiRect>().Place(UiAnchor.Bottom, new Vector2(0, y), new Vector2(width, 40));
        panel.AddBehaviour<Image>().Picture = Picture.Panel;
        SceneObject t = s.Engine.CreateObject(name + " text", panel);
        t.AddBehaviour<UiRect>().Stretch(12, 4, 12, 4);
        var l = t.AddBehaviour<Label>();
        l.Text = text;
        l.FontSize = 18;
        l.Alignment = UiAlign.Center;
        l.WordWrap = false;
        l.MinFontSize = 12;
        return panel;
    }

    // ---------------------------------------------------------------- boards

    /// <summary>
    /// A signboard button named <paramref name="name"/> whose face centre is <paramref name="face"/>, facing
    /// <paramref name="normal"/>, with <paramref name="text"/> written on it.
    /// </summary>
    public static SceneObject Board(Stage s, string name, string text, Vector3 face, Vector2 size, Vector3 normal,
                                    BoardLook look = BoardLook.Plank, float letters = 0.46f)
    {
        GameEngine e = s.Engine;
        SceneObject b = e.CreateObject(name);
        b.Transform.Position = face;
        b.Transform.Rotation = FaceRotation(normal);
        b.Transform.LocalScale = BoardScale;
        Mesh mesh = BoardMesh(size, look);
        var r = b.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        var col = b.AddBehaviour<BoxCollider>();
        col.Center = mesh.Center;
        col.Size = mesh.Size;

        SceneObject labelObj = e.CreateObject(name + " label", s.Canvas);
        labelObj.AddBehaviour<UiRect>();
        var label = labelObj.AddBehaviour<Label>();
        label.Text = text;
        label.Bold = true;
        label.WordWrap = false;
        label.Alignment = UiAlign.Center;
        label.Color = look == BoardLook.Dark ? Palette.TextOnDark : Palette.TextOnParchment;

        var board = b.AddBehaviour<MenuBoard>();
        board.faceSize = size;
        board.label = label;
        board.letterShare = letters;
        return b;
    }

    public enum BoardLook { Plank, Gold, Blue, Red, Dark }

    /// <summary>Turns a board's own frame (x across, y out of the face, z up) to face <paramref name="normal"/>.</summary>
    public static Quaternion FaceRotation(Vector3 normal)
    {
        Vector3 n = Vector3.Normalize(normal);
        Vector3 view = -n;
        Vector3 right = Vector3.Cross(Vector3.UnitY, view);
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(right);
        Vector3 up = Vector3.Normalize(Vector3.Cross(view, right));
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, n.X, n.Y, n.Z, 0, up.X, up.Y, up.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The normal from a face point towards the camera, kept level so boards stand upright.</summary>
    public static Vector3 Toward(Vector3 from, Vector3 camera)
    {
        Vector3 d = camera - from;
        d.Y *= 0.25f;
        return Vector3.Normalize(d);
    }

    /// <summary>
    /// A board in its object's frame: a plank face whose centre is the origin, in a dark frame, with nails.
    /// Built face-forward, then turned into the board frame and divided by the rest scale.
    /// </summary>
    public static Mesh BoardMesh(Vector2 size, BoardLook look) => Cached($"board.{size.X:0.00}x{size.Y:0.00}.{look}", () =>
    {
        float w = size.X, h = size.Y;
        Color face = look switch
        {
            BoardLook.Gold => Color.Lerp(Palette.Gold, Palette.Parchment, 0.35f),
            BoardLook.Blue => Color.Lerp(Palette.Player, Palette.Parchment, 0.55f),
            BoardLook.Red => Color.Lerp(Palette.Enemy, Palette.Parchment, 0.55f),
            BoardLook.Dark => Color.Lerp(Palette.Wood, Palette.Shadow, 0.35f),
            _ => Color.Lerp(Palette.Wood, Palette.Parchment, 0.62f),
        };
        Color groove = Color.Lerp(face, Palette.Wood, 0.45f);
        var b = new MeshBuilder("menu-board");
        b.Box(new Vector3(0, 0, -0.11f), new Vector3(w, h, 0.22f), face, BoxFaces.All & ~BoxFaces.Back);
        b.Box(new Vector3(0, 0, -0.17f), new Vector3(w + 0.26f, h + 0.26f, 0.22f), Palette.ParchmentBorder);
        int planks = h > 1.6f ? 3 : 2;
        for (int i = 1; i < planks; i++)
            b.Box(new Vector3(0, -h / 2 + h * i / planks, 0.004f), new Vector3(w - 0.06f, 0.035f, 0.01f), groove, BoxFaces.Front | BoxFaces.Top | BoxFaces.Bottom);
        foreach (float x in new[] { -1f, 1f })
            foreach (float y in new[] { -1f, 1f })
                b.Sphere(new Vector3(x * (w / 2 - 0.16f), y * (h / 2 - 0.14f), 0.01f), 0.055f, Palette.SteelDark, detail: 0);
        Mesh built = b.Build();
        // Face forward (+z) becomes the board's +y, up becomes +z; x turns round to keep it a rotation.
        var turn = new Matrix4x4(-1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        Matrix4x4 unscale = Matrix4x4.CreateScale(1f / BoardScale.X, 1f / BoardScale.Y, 1f / BoardScale.Z);
        return built.Transformed(turn * unscale, "menu-board");
    });

    /// <summary>A stand of two posts and a beam from which boards hang by ropes.</summary>
    public static void HangingStand(Stage s, string name, Vector3 baseCentre, float width, float height, Vector3 normal, IEnumerable<float> boardTops, Vector2 boardSize)
    {
        var b = new MeshBuilder("stand");
        float half = width / 2;
        foreach (float x in new[] { -half, half })
        {
            b.Box(new Vector3(x, height / 2, 0), new Vector3(0.34f, height, 0.34f), Palette.Wood, BoxFaces.NoBottom);
            b.Box(new Vector3(x, 0.25f, 0), new Vector3(0.7f, 0.5f, 0.7f), Palette.StoneDark, BoxFaces.NoBottom);
            b.Cone(new Vector3(x, height, 0), 0.26f, 0.3f, Palette.Gold, sides: 4);
        }
        b.Box(new Vector3(0, height - 0.45f, 0), new Vector3(width + 0.9f, 0.3f, 0.36f), Palette.Wood);
        var ropes = boardTops.ToList();
        float top = height - 0.6f;
        // Each board hangs from the one above it, the top one from the beam.
        foreach (float x in new[] { -boardSize.X * 0.36f, boardSize.X * 0.36f })
        {
            float y0 = top;
            foreach (float y in ropes)
            {
                if (y0 - y > 0.02f) b.Box(new Vector3(x, (y0 + y) / 2, -0.05f), new Vector3(0.05f, y0 - y, 0.05f), Palette.Leather);
                y0 = y - boardSize.Y;
            }
        }
        Prop(s.Engine, name, b.Build(), baseCentre, FaceRotationUpright(normal));
    }

    /// <summary>The rotation that turns a model's front (+z) towards <paramref name="normal"/> about the vertical.</summary>
    public static Quaternion FaceRotationUpright(Vector3 normal)
    {
        float yaw = MathF.Atan2(normal.X, normal.Z) * MathX.Rad2Deg;
        return MathX.Euler(0, yaw, 0);
    }

    // ---------------------------------------------------------------- scenery

    public static SceneObject Prop(GameEngine e, string name, Mesh mesh, Vector3 at, Quaternion rotation, float scale = 1f, bool shadow = false, SceneObject? parent = null)
    {
        SceneObject o = e.CreateObject(name, parent);
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        if (scale != 1f) o.Transform.LocalScale = new Vector3(scale);
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        r.Shadow = shadow;
        return o;
    }

    public static SceneObject Prop(GameEngine e, string name, Mesh mesh, Vector3 at, float yaw = 0, float scale = 1f, bool shadow = false) =>
        Prop(e, name, mesh, at, MathX.Euler(0, yaw, 0), scale, shadow);

    public enum Ground { Meadow, Autumn, Snow, Dusk }

    /// <summary>The ground, a path towards the castle and patches of a second tone, with sky and fog to match.</summary>
    public static void Land(GameEngine e, Ground kind, Vector3 pathFrom, Vector3 pathTo, int seed)
    {
        (Color a, Color b) = kind switch
        {
            Ground.Autumn => (Color.FromHex("#9A9A3E"), Color.FromHex("#86803A")),
            Ground.Snow => (Color.FromHex("#E6E9EC"), Color.FromHex("#CDD5DC")),
            _ => (Palette.GrassLight, Palette.GrassDark),
        };
        Sky(e, kind);
        Prop(e, Names.Battle.Ground, Cached($"ground.{kind}", () =>
            new MeshBuilder("ground").Box(new Vector3(0, -0.5f, 0), new Vector3(420, 1, 420), a, BoxFaces.Top).Build()), Vector3.Zero);

        var rng = new Rng(seed);
        Mesh patch = Cached($"patch.{kind}", () => new MeshBuilder("patch").Cylinder(Vector3.Zero, 1f, 0.02f, b, sides: 9, capBottom: false).Build());
        for (int i = 0; i < 40; i++)
        {
            var at = new Vector3(rng.Range(-70f, 70f), 0.005f, rng.Range(3f, 90f));
            SceneObject p = Prop(e, "Patch", patch, at, rng.Range(0f, 360f));
            p.Transform.LocalScale = new Vector3(rng.Range(2.5f, 7f), 1, rng.Range(2f, 5f));
        }

        Vector3 d = pathTo - pathFrom;
        float len = new Vector2(d.X, d.Z).Length();
        Color earth = kind == Ground.Snow ? Color.FromHex("#B9AB98") : Palette.Earth;
        Mesh path = Cached($"path.{kind}", () => new MeshBuilder("path").Box(new Vector3(0, 0.02f, 0.5f), new Vector3(1, 0.04f, 1), earth, BoxFaces.Top).Build());
        SceneObject po = Prop(e, "Path", path, pathFrom, MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg);
        po.Transform.LocalScale = new Vector3(3.2f, 1, len);
    }

    /// <summary>The sky, fog and light of a ground's scenes (part of <see cref="Land"/>, also alone).</summary>
    public static void Sky(GameEngine e, Ground kind)
    {
        RenderSettings rs = e.RenderSettings;
        switch (kind)
        {
            case Ground.Dusk:
                rs.SkyTop = Color.FromHex("#3D4F8F");
                rs.SkyHorizon = Color.FromHex("#F0B483");
                rs.FogColor = Color.FromHex("#E9B08A");
                rs.SunColor = Color.FromHex("#FFD2A0");
                rs.Ambient = new Color(0.5f, 0.46f, 0.5f);
                break;
            case Ground.Snow:
                rs.SkyTop = Color.FromHex("#7F9CC4");
                rs.SkyHorizon = Color.FromHex("#E3EAF0");
                rs.FogColor = Color.FromHex("#E3EAF0");
                rs.FogDensity = 0.016f;
                break;
            case Ground.Autumn:
                rs.SkyHorizon = Color.FromHex("#EAD9B8");
                rs.FogColor = Color.FromHex("#EAD9B8");
                break;
        }
        if (e.FindBehaviour<Light>() is { Type: LightType.Directional } sun) sun.Color = rs.SunColor;
    }

    /// <summary>A small castle: keep, four towers, walls and a gate facing <paramref name="facing"/>.</summary>
    public static void Castle(GameEngine e, Vector3 centre, float facing, bool player = true, float scale = 1f)
    {
        Mesh tower = Meshes.Tower(player);
        Mesh keep = Meshes.Keep(player);
        Mesh gate = Meshes.Gate(player);
        Mesh wall = Cached("wall.5", () => Models.WallSegment(5f));
        Mesh sideWall = Cached("wall.10", () => Models.WallSegment(10f));
        Quaternion turn = MathX.Euler(0, facing, 0);
        Vector3 P(float x, float z) => centre + Vector3.Transform(new Vector3(x, 0, z) * scale, turn);
        SceneObject root = e.CreateObject("Castle");
        void Part(string n, Mesh m, float x, float z, float yaw) =>
            Prop(e, n, m, P(x, z), MathX.Euler(0, facing + yaw, 0), scale, true, root);
        Part("Keep", keep, 0, -1.5f, 0);
        Part("Gate", gate, 0, 5.5f, 0);
        Part("Wall", wall, -5.5f, 5.5f, 0);
        Part("Wall", wall, 5.5f, 5.5f, 0);
        Part("Wall", sideWall, -8f, 0, 90);
        Part("Wall", sideWall, 8f, 0, -90);
        Part("Wall", wall, -5.5f, -5.5f, 180);
        Part("Wall", wall, 5.5f, -5.5f, 180);
        Part("Wall", gate, 0, -5.5f, 180);
        foreach (float x in new[] { -8f, 8f })
            foreach (float z in new[] { -5.5f, 5.5f })
                Part("Tower", tower, x, z, 0);
    }

    /// <summary>Trees and rocks scattered in a band, kept out of a clear rectangle.</summary>
    public static void Woods(GameEngine e, int seed, int count, Vector2 xRange, Vector2 zRange, Func<Vector3, bool>? keepClear = null)
    {
        var rng = new Rng(seed);
        int placed = 0;
        for (int tries = 0; placed < count && tries < count * 20; tries++)
        {
            var at = new Vector3(rng.Range(xRange.X, xRange.Y), 0, rng.Range(zRange.X, zRange.Y));
            if (keepClear?.Invoke(at) == true) continue;
            placed++;
            if (rng.Value < 0.82f)
            {
                int v = rng.Range(0, 8);
                Prop(e, "Tree", Meshes.Tree(v), at, rng.Range(0f, 360f), rng.Range(1.0f, 1.6f), shadow: true);
            }
            else
            {
                int v = rng.Range(0, 6);
                Prop(e, "Rock", Meshes.Rock(v), at, rng.Range(0f, 360f), rng.Range(0.8f, 1.5f), shadow: true);
            }
        }
    }

    public static SceneObject Banner(GameEngine e, Vector3 at, bool player, float yaw = 0, float scale = 1.4f) =>
        Prop(e, "Banner", Meshes.Banner(player), at, yaw, scale, shadow: true);

    public static SceneObject Tent(GameEngine e, Vector3 at, bool player, float yaw = 0) =>
        Prop(e, "Tent", Meshes.Tent(player), at, yaw, 1f, shadow: true);

    /// <summary>A plain sign on two posts standing on the ground; its face centre for a board of that size.</summary>
    public static Vector3 PostSignFace(Vector3 foot, Vector2 size) => foot + new Vector3(0, Models.SignboardLift + 0.35f + size.Y / 2, 0);

    /// <summary>The two posts under a standing board (the board itself is a <see cref="Board"/>).</summary>
    public static void Posts(GameEngine e, Vector3 foot, Vector2 size, Vector3 normal)
    {
        float top = Models.SignboardLift + 0.35f + size.Y;
        Mesh m = Cached($"posts.{size.X:0.00}.{top:0.00}", () =>
        {
            var b = new MeshBuilder("posts");
            foreach (float x in new[] { -1f, 1f })
            {
                float px = x * (size.X / 2 - 0.35f);
                b.Box(new Vector3(px, top / 2, -0.3f), new Vector3(0.18f, top, 0.16f), Palette.Wood, BoxFaces.NoBottom);
            }
            return b.Build();
        });
        Prop(e, "Posts", m, foot, FaceRotationUpright(normal));
    }

    // ---------------------------------------------------------------- flags

    public enum Emblem { Crescent, Crest }

    /// <summary>A flag on a pole in a side colour with a gold crescent or crest on both faces.</summary>
    public static Mesh Flag(Emblem emblem, bool player) => Cached($"flag.{emblem}.{player}", () =>
    {
        Color side = player ? Palette.Player : Palette.Enemy;
        var b = new MeshBuilder("flag");
        const float pole = 4.2f;
        b.Cylinder(Vector3.Zero, 0.07f, pole, Palette.Wood, sides: 6, capBottom: false);
        b.Sphere(new Vector3(0, pole + 0.08f, 0), 0.12f, Palette.Gold, detail: 0);
        b.Prism([new(0f, 0f), new(1.9f, -0.08f), new(1.75f, -0.65f), new(1.9f, -1.2f), new(0f, -1.25f)], 0.05f,
                new Vector3(0.05f, pole - 0.1f, 0), side, Color.Lerp(side, Palette.Shadow, 0.3f));
        var mid = new Vector3(0.9f, pole - 0.72f, 0);
        foreach (float f in new[] { 1f, -1f })
        {
            Vector3 c = mid + new Vector3(0, 0, f * 0.035f);
            if (emblem == Emblem.Crescent)
            {
                // Outer edge out, inner edge back: a thick arc that reads as a crescent.
                var outline = new Vector2[12];
                for (int i = 0; i < 6; i++)
                {
                    float t = 0.35f * MathF.PI + 1.3f * MathF.PI * i / 5f;
                    outline[i] = new Vector2(MathF.Cos(t), MathF.Sin(t)) * 0.42f;
                    float ti = 0.35f * MathF.PI + 1.3f * MathF.PI * (5 - i) / 5f;
                    outline[6 + i] = new Vector2(MathF.Cos(ti) * 0.3f + 0.12f, MathF.Sin(ti) * 0.3f);
                }
                AddStrip(b, outline, c, f, Palette.Gold);
                b.Prism([new(0f, 0.11f), new(0.08f, 0f), new(0f, -0.11f), new(-0.08f, 0f)], 0.02f, c + new Vector3(0.3f, 0, f * 0.01f), Palette.Gold);
            }
            else
            {
                b.Prism([new(-0.36f, 0.38f), new(0.36f, 0.38f), new(0.36f, 0f), new(0f, -0.42f), new(-0.36f, 0f)], 0.02f, c, Palette.Gold);
                b.Prism([new(-0.2f, 0.24f), new(0.2f, 0.24f), new(0.2f, 0.02f), new(0f, -0.24f), new(-0.2f, 0.02f)], 0.02f, c + new Vector3(0, 0, f * 0.012f),
                        Color.Lerp(side, Palette.Shadow, 0.15f));
                b.Box(new Vector3(0, 0.0f, f * 0.03f) + c, new Vector3(0.07f, 0.5f, 0.02f), Palette.Gold);
                b.Box(new Vector3(0, 0.08f, f * 0.03f) + c, new Vector3(0.36f, 0.07f, 0.02f), Palette.Gold);
            }
        }
        return b.Build();
    });

    /// <summary>A band between the two halves of an outline, as thin convex plates (the crescent is not convex).</summary>
    static void AddStrip(MeshBuilder b, Vector2[] outline, Vector3 centre, float side, Color color)
    {
        int n = outline.Length / 2;
        for (int i = 0; i < n - 1; i++)
        {
            Vector2 a = outline[i], c = outline[i + 1], d = outline[outline.Length - 1 - i], e = outline[outline.Length - 2 - i];
            Vector2 mid = (a + c + d + e) / 4;
            b.Prism([a - mid, c - mid, e - mid, d - mid], 0.02f, centre + new Vector3(mid.X, mid.Y, side * 0.005f), color);
        }
    }
}
