/*
 * Registers the menu scenes and builds each one as a 3D set with wooden boards for buttons.
 * Register hands the engine one Build method per scene. Each builder calls Begin for a Stage,
 * which carries the screen object, the canvas and the tap sound, then lays out land, castle and
 * woods, adds the screen's behaviour, and places the boards. A board is tied to its action only by
 * its name: MenuEntries maps some names to a target scene, and the other names are left to the
 * screen's own behaviour. Every builder but the splash ends with Title and FadeOverlay.
 */
using System.Numerics;
using Keepfall.Content.Art;
using Keepfall.Engine;
using Keepfall.Engine.Art;
using Keepfall.Menus;
using static Keepfall.Content.Menus.MenuKit;

namespace Keepfall.Content.Menus;

/// <summary>
/// The menu scenes: the splash, the main menu, the quit screen, the level select, the flag, war-type and mode
/// selects. Every board is a scene object named as its screen's table expects.
/// </summary>
public static partial class MenuContent
{
    /// <summary>
    /// These names do double duty: Register adds the scenes under them, and the builders store them
    /// as MenuEntries targets. Using the constants in both places keeps a board from pointing at a
    /// scene name that was never added.
    /// </summary>
    public const string Splash = Names.Scenes.Splash;
    public const string Menu = Names.Scenes.Menu;
    public const string Quit = Names.Scenes.Quit;
    public const string LevelSelect = Names.Scenes.LevelSelect;
    public const string FlagSelect = Names.Scenes.FlagSelect;
    public const string WarSelect = Names.Scenes.WarSelect;
    public const string ModeSelect = Names.Scenes.ModeSelect;
    public const string OnlineConnect = Names.Scenes.OnlineConnect;

    /// <summary>
    /// Registers the menu scenes, the splash first. Call it before any other content so that the splash gets
    /// build index 0.
    /// </summary>
    public static void Register(GameEngine engine)
    {
        // A wrong order is only logged, not refused: the scenes are still added below, but the
        // splash then gets a later build index and the run starts elsewhere.
        if (engine.Scenes.Count > 0)
            engine.Log($"menus: the splash is registered after {engine.Scenes.Count} other scene(s); the game will not start at it");
        engine.Scenes.Add(Splash, BuildSplash);
        engine.Scenes.Add(Menu, BuildMenu);
        engine.Scenes.Add(Quit, BuildQuit);
        engine.Scenes.Add(LevelSelect, BuildLevelSelect);
        engine.Scenes.Add(FlagSelect, BuildFlagSelect);
        engine.Scenes.Add(WarSelect, BuildWarSelect);
        engine.Scenes.Add(ModeSelect, BuildModeSelect);
        RegisterSkirmishes(engine);
    }

    /// <summary>
    /// Camera position and aim shared by the main menu and the quit screen. Eye is also the point
    /// their boards are turned to, so moving it turns the boards as well, while their positions
    /// stay as they are.
    /// </summary>
    static readonly Vector3 Eye = new(0, 5, -20);
    static readonly Vector3 Look = new(0, 4.5f, 0);

    // ---------------------------------------------------------------- splash

    public static void BuildSplash(GameEngine e)
    {
        // A lower eye than in the other menus, aimed upwards from height 4 to 6, which leaves sky
        // at the top for the title.
        Stage s = Begin(e, new Vector3(0, 4, -22), new Vector3(0, 6, 0), 46f);
        Sky(e, Ground.Dusk);

        SceneObject splash = s.Screen;
        splash.AddBehaviour<SplashScreen>();
        // Kept in a local because the delegate below assigns its loadingspinner. Until that
        // delegate runs, this method has given it no spinner.
        SplashScreen1 spin = splash.AddBehaviour<SplashScreen1>();
        // The title on its sky is the first frame of a run; the scenery follows in the next, built and drawn for
        // the first time while the title is already up.
        splash.AddBehaviour<SplashScenery>().build = () => spin.loadingspinner = BuildSplashScenery(e);

        SceneObject title = e.CreateObject("Splash title", s.Canvas);
        // Title and line in the sky above the towers; the word beside the spinner, not across it.
        title.AddBehaviour<UiRect>().Place(UiAnchor.StretchTop, new Vector2(0, 56), new Vector2(0, 130));
        var t = title.AddBehaviour<Label>();
        t.Text = "KEEPFALL";
        t.Serif = true;
        t.FontSize = 118;
        t.Alignment = UiAlign.Center;
        t.WordWrap = false;
        t.Color = Palette.TextOnDark;
        // Only the distance is set here; the next line fetches the same Outline again for its
        // colour, and the null-forgiving mark holds because the behaviour has just been added.
        title.AddBehaviour<Outline>().EffectDistance = new Vector2(3, 3);
        title.GetBehaviour<Outline>()!.EffectColor = Color.FromHex("#2B1D0E").WithAlpha(0.85f);

        SceneObject tag = e.CreateObject("Splash line", s.Canvas);
        // The offset follows from the title's box: 56 + 130 = 186, so 184 puts this line directly
        // under it. Change the title's offset or height and this number has to move too.
        tag.AddBehaviour<UiRect>().Place(UiAnchor.StretchTop, new Vector2(0, 184), new Vector2(0, 36));
        var tl = tag.AddBehaviour<Label>();
        tl.Text = "Hold your keep. Break theirs.";
        tl.FontSize = 26;
        tl.Alignment = UiAlign.Center;
        tl.Color = Palette.TextOnDark;
        tag.AddBehaviour<Outline>().EffectColor = Color.FromHex("#2B1D0E").WithAlpha(0.7f);

        SceneObject loading = e.CreateObject("Loading text", s.Canvas);
        // The text is on the canvas while the spinner is an object in the world, so nothing links
        // them. They sit side by side only through these numbers, the spinner's position and the
        // splash camera; a change to one needs a look at the others.
        loading.AddBehaviour<UiRect>().Place(UiAnchor.Bottom, new Vector2(150, -55), new Vector2(160, 30));
        var ll = loading.AddBehaviour<Label>();
        ll.Text = "Loading";
        ll.FontSize = 20;
        ll.Bold = true;
        ll.Alignment = UiAlign.Left;
        ll.Color = Palette.TextOnDark;
        loading.AddBehaviour<Outline>().EffectColor = Color.FromHex("#2B1D0E").WithAlpha(0.7f);
    }

    /// <summary>The splash's land, castle, woods, banners and loading spinner; returns the spinner.</summary>
    static SceneObject BuildSplashScenery(GameEngine e)
    {
        Land(e, Ground.Dusk, new Vector3(0, 0, -14), new Vector3(0, 0, 20), 11);
        Castle(e, new Vector3(0, 0, 26), 180, true, 1.05f);
        // The predicate marks the ground to keep free of trees: 13 units to either side of the
        // middle and out to z 40, which takes in the castle at z 26 and the two banners at z 12.
        Woods(e, 5, 60, new Vector2(-60, 60), new Vector2(6, 80), p => MathF.Abs(p.X) < 13 && p.Z < 40);
        Banner(e, new Vector3(-7, 0, 12), true, 20);
        Banner(e, new Vector3(7, 0, 12), true, -20);
        // At z -14 the spinner is 8 units in front of the splash camera at z -22, far nearer than
        // the castle. It is returned so that the caller can hand it to SplashScreen1.
        SceneObject spinner = Prop(e, "Loading spinner", Spinner(), new Vector3(0, 2.05f, -14f), Quaternion.Identity, 0.55f);
        // Unlit, so the dusk light of the scene does not darken it.
        spinner.GetBehaviour<MeshRenderer>()!.Unlit = true;
        return spinner;
    }

    /// <summary>A ring of gold segments, one of them bright, in the x-y plane: it spins about its own z.</summary>
    static Mesh Spinner()
    {
        var b = new MeshBuilder("spinner");
        // Ten segments stand 36 degrees apart. Colour and width change step by step round the
        // ring: segment 0 is pure gold and 0.26 wide, segment 5 is halfway to parchment and 0.21
        // wide, segment 9 is 0.17 wide. The jump from 9 back to 0 is what makes the turning
        // visible.
        const int n = 10;
        for (int i = 0; i < n; i++)
        {
            float a = 360f / n * i;
            Color c = Color.Lerp(Palette.Gold, Palette.Parchment, i / (float)n);
            // The box is drawn 0.62 above the centre and the pushed rotation carries it round the
            // ring. The using ends the rotation on each pass, so the angles do not add up. The
            // float casts matter: whole-number division would give 0 for every segment.
            using (b.Push(Vector3.Zero, new Vector3(0, 0, a)))
                b.Box(new Vector3(0, 0.62f, 0), new Vector3(0.16f + 0.1f * (1 - i / (float)n), 0.34f, 0.08f), c);
        }
        return b.Build();
    }

    // ---------------------------------------------------------------- main menu

    public static void BuildMenu(GameEngine e)
    {
        Stage s = Begin(e, Eye, Look);
        Land(e, Ground.Meadow, new Vector3(-5, 0, -12), new Vector3(9, 0, 20), 1);
        Castle(e, new Vector3(10, 0, 26), 200, true, 0.95f);
        // Three areas are kept clear: the ground around the board stand, a block of 12 by 10 units
        // to each side of the castle's centre at (10, 26), and the foreground on the right,
        // through which the castle is seen. Move the castle or the stand and these numbers must
        // follow.
        Woods(e, 2, 70, new Vector2(-70, 70), new Vector2(4, 90), p => (p.X > -12 && p.X < 1 && p.Z < 12) || (MathF.Abs(p.X - 10) < 12 && MathF.Abs(p.Z - 26) < 10) || (p.X > 1 && p.Z < 14));
        Tent(e, new Vector3(-15, 0, 9), true, 30);
        Tent(e, new Vector3(-19, 0, 14), true, 10);

        var menu = s.Screen.AddBehaviour<menuManager>();
        menu.menuTapSfx = s.Tap;
        // Two behaviours share this screen and its tap sound: menuManager, and MenuEntries for the
        // boards that only open another scene.
        var entries = s.Screen.AddBehaviour<MenuEntries>();
        entries.menuTapSfx = s.Tap;

        var standAt = new Vector3(-5.5f, 0, 0);
        // One direction, taken from a point 6 up the stand to the camera, serves the stand and all
        // three boards, so they stay parallel.
        Vector3 n = Toward(standAt + new Vector3(0, 6, 0), Eye);
        var size = new Vector2(6.2f, 1.35f);
        float[] ys = { 8.5f, 6.6f, 4.7f };
        // The stand is given heights half a board above the boards' own: 8.5 + 0.675 = 9.175 for
        // the first. The boards are 1.9 apart and 1.35 high, which leaves gaps of 0.55 between
        // them.
        HangingStand(s, "Board stand", standAt, 7.4f, 10.6f, n, ys.Select(y => y + size.Y / 2), size);
        Board(s, "MenuButton_01", "Campaign", standAt + new Vector3(0, ys[0], 0), size, n, BoardLook.Gold);
        Board(s, "Mode select", "Online or Offline", standAt + new Vector3(0, ys[1], 0), size, n);
        Board(s, "Flag select", "Choose Your Banner", standAt + new Vector3(0, ys[2], 0), size, n);
        // The key must be exactly the name given to Board above; a differing spelling compiles but
        // leaves the board without its target.
        entries.entries["Mode select"] = ModeSelect;
        entries.entries["Flag select"] = FlagSelect;
        Banner(e, standAt + new Vector3(-4.8f, 0, -0.6f), true, 15, 1.9f);
        Banner(e, standAt + new Vector3(4.8f, 0, -0.6f), false, -15, 1.9f);
        Guard(e, SoldierKind.Spearman, new Vector3(6.2f, 0, 19.2f), 195);
        Guard(e, SoldierKind.Spearman, new Vector3(10.4f, 0, 18.6f), 205);
        Guard(e, SoldierKind.Knight, new Vector3(5.2f, 0, 9f), 200);
        Guard(e, SoldierKind.Archer, new Vector3(12.5f, 0, 15f), 215);

        var small = new Vector2(3.1f, 0.88f);
        (string Name, string Text)[] row =
        {
            ("MenuButton_02", "Rate Keepfall"), ("MenuButton_03", "More Games"), ("MenuButton_06", "Share"),
            ("MenuButton_05", "Privacy"), ("Quit entry", "Quit"),
        };
        for (int i = 0; i < row.Length; i++)
        {
            // Five signs at x -8.4, -4.2, 0, 4.2 and 8.4, centred on the view and in front of the
            // stand. With a board width of 3.1 the gaps are 1.1, so a sixth sign needs a new start
            // and step.
            var foot = new Vector3(-8.4f + 4.2f * i, 0, -4.5f);
            // Unlike the boards on the stand, each sign gets its own direction, since the outer
            // ones must turn further to face the camera.
            Vector3 nn = Toward(PostSignFace(foot, small), Eye);
            Posts(e, foot, small, nn);
            Board(s, row[i].Name, row[i].Text, PostSignFace(foot, small), small, nn, row[i].Name == "Quit entry" ? BoardLook.Red : BoardLook.Plank, 0.5f);
        }
        entries.entries["Quit entry"] = Quit;

        Title(s, "KEEPFALL", "Hold your keep. Break theirs.");
        // The notice is built with the scene and handed to menuManager, which needs the reference
        // to show it.
        SceneObject notice = Note(s, "Share notice", "Link copied");
        menu.shareNotice = notice;
        FadeOverlay(e);
    }

    // ---------------------------------------------------------------- quit

    public static void BuildQuit(GameEngine e)
    {
        Stage s = Begin(e, Eye, Look);
        Land(e, Ground.Dusk, new Vector3(-4, 0, -12), new Vector3(8, 0, 22), 3);
        Castle(e, new Vector3(9, 0, 27), 200, true, 1.0f);
        Woods(e, 3, 70, new Vector2(-70, 70), new Vector2(2, 90), p => (p.X > -12 && p.X < 2 && p.Z < 10) || (MathF.Abs(p.X - 9) < 12 && MathF.Abs(p.Z - 27) < 10) || (p.X > 1 && p.Z < 14));
        Tent(e, new Vector3(-15, 0, 8), true, 30);

        // There is no MenuEntries on this screen. The board names are the same as in the main menu
        // but mean other things: MenuButton_01 is Quit here and Campaign there, so a name counts
        // only together with its screen's behaviour.
        s.Screen.AddBehaviour<quitmenu>().menuTapSfx = s.Tap;
        var standAt = new Vector3(-5, 0, 0);
        Vector3 n = Toward(standAt + new Vector3(0, 5, 0), Eye);
        var size = new Vector2(6.4f, 1.4f);
        float[] ys = { 7.6f, 5.7f, 3.8f };
        HangingStand(s, "Board stand", standAt, 7.6f, 9.8f, n, ys.Select(y => y + size.Y / 2), size);
        Board(s, "MenuButton_01", "Quit the Game", standAt + new Vector3(0, ys[0], 0), size, n, BoardLook.Red);
        Board(s, "MenuButton_02", "Stay a While", standAt + new Vector3(0, ys[1], 0), size, n, BoardLook.Gold);
        Board(s, "MenuButton_03", "Rate Keepfall", standAt + new Vector3(0, ys[2], 0), size, n);
        Banner(e, standAt + new Vector3(-4.9f, 0, -0.6f), true, 15, 1.9f);
        Banner(e, standAt + new Vector3(4.9f, 0, -0.6f), true, -15, 1.9f);
        Title(s, "Leave the Keep?", "The walls will wait for your return.");
        FadeOverlay(e);
    }

    // ---------------------------------------------------------------- level select

    public const int LevelColumns = 6;
    static readonly Vector3 LevelEye = new(0, 5.6f, -18.5f);
    static readonly Vector3 LevelLook = new(0, 5.1f, 0);
    /// <summary>
    /// The grid in LevelBoardFace steps by 3.3 across and 1.5 down, so this size leaves gaps of
    /// 0.35 and 0.38. A larger board needs larger steps there.
    /// </summary>
    static readonly Vector2 LevelBoardSize = new(2.95f, 1.12f);

    /// <summary>Where the face of level <paramref name="level"/>'s board is (lock markers go just in front of it).</summary>
    public static (Vector3 Face, Vector3 Normal, Vector2 Size) LevelBoardFace(int level)
    {
        // Out-of-range levels are clamped, so 0 gives the place of level 1 and anything too high
        // that of the last level. Example: level 8 has index 7, so column 1 and row 1, which gives
        // x = (1 - 2.5) * 3.3 = -4.95 and y = 8.75 - 1.5 = 7.25.
        int i = Math.Clamp(level, 1, levelselectmanager.Levels) - 1;
        int col = i % LevelColumns, row = i / LevelColumns;
        float x = (col - (LevelColumns - 1) / 2f) * 3.3f;
        float y = 8.75f - row * 1.5f;
        return (new Vector3(x, y, 0), new Vector3(0, 0, -1), LevelBoardSize);
    }

    public static void BuildLevelSelect(GameEngine e)
    {
        Stage s = Begin(e, LevelEye, LevelLook);
        Land(e, Ground.Meadow, new Vector3(0, 0, -12), new Vector3(0, 0, 30), 4);
        Castle(e, new Vector3(-30, 0, 36), 125, true, 1.1f);
        Castle(e, new Vector3(30, 0, 36), 235, false, 1.1f);
        // The inner Abs folds left onto right, so one test covers both castles at x -30 and 30: a
        // point at x -25 gives |25 - 30| = 5 and counts as castle ground.
        Woods(e, 4, 80, new Vector2(-80, 80), new Vector2(3, 95), p => (MathF.Abs(p.X) < 13 && p.Z < 12) || (MathF.Abs(MathF.Abs(p.X) - 30) < 13 && MathF.Abs(p.Z - 36) < 11));

        var screen = s.Screen.AddBehaviour<levelselectmanager>();
        screen.menuTapSfx = s.Tap;
        var entries = s.Screen.AddBehaviour<MenuEntries>();
        entries.menuTapSfx = s.Tap;

        // The wall's planks begin at its own z 0, so they stand 0.25 behind the board faces, which
        // lie at z 0. Moved forward, the wall would swallow the boards.
        Prop(e, "Notice wall", NoticeWall(), new Vector3(0, 0, 0.25f), 0);
        for (int level = 1; level <= levelselectmanager.Levels; level++)
        {
            var (face, normal, size) = LevelBoardFace(level);
            // Every sixth level gets a gold board. With six columns that is the right-hand column;
            // the 6 here is a separate number and does not follow LevelColumns.
            Board(s, levelselectmanager.BoardName(level), "Level " + level, face, size, normal, level % 6 == 0 ? BoardLook.Gold : BoardLook.Plank, 0.5f);
        }
        Banner(e, new Vector3(-11.8f, 0, -0.4f), true, 15, 2.2f);
        Banner(e, new Vector3(11.8f, 0, -0.4f), false, -15, 2.2f);

        var small = new Vector2(3.6f, 0.95f);
        (string Name, string Text, BoardLook Look)[] row =
        {
            ("Back entry", "Main Menu", BoardLook.Plank), ("War select", "Skirmish", BoardLook.Red), ("MULTIPLAYER", "Multiplayer", BoardLook.Blue),
        };
        for (int i = 0; i < row.Length; i++)
        {
            var foot = new Vector3(-6.5f + 6.5f * i, 0, -6.5f);
            // Turned to LevelEye, this scene's own camera, and not to the Eye of the main menu.
            Vector3 nn = Toward(PostSignFace(foot, small), LevelEye);
            Posts(e, foot, small, nn);
            Board(s, row[i].Name, row[i].Text, PostSignFace(foot, small), small, nn, row[i].Look, 0.5f);
        }
        entries.entries["Back entry"] = Menu;
        entries.entries["War select"] = WarSelect;

        Title(s, "Choose Your Battle", "Win a level to open the next.", 600);
        // The campaign's lock markers, just in front of the boards' faces: a marker's collider takes the tap instead of the board.
        Campaign.CampaignContent.AddLevelLocks(e);
        FadeOverlay(e);
    }

    /// <summary>The dark plank wall with a roof on which the level boards hang.</summary>
    static Mesh NoticeWall()
    {
        var b = new MeshBuilder("notice-wall");
        // The width follows LevelColumns: 6 * 3.3 + 0.9 = 20.7, just over the 19.45 the boards
        // span. Top and bottom are fixed numbers and must be kept in step with the row heights in
        // LevelBoardFace.
        float w = LevelColumns * 3.3f + 0.9f, top = 9.75f, bottom = 3.2f;
        Color dark = Color.Lerp(Palette.Wood, Palette.Shadow, 0.45f);
        b.Box(new Vector3(0, (top + bottom) / 2, 0.15f), new Vector3(w, top - bottom, 0.3f), dark);
        b.Box(new Vector3(0, top + 0.1f, 0), new Vector3(w + 0.5f, 0.3f, 0.5f), Palette.Wood);
        b.Box(new Vector3(0, bottom - 0.1f, 0), new Vector3(w + 0.5f, 0.3f, 0.5f), Palette.Wood);
        foreach (float x in new[] { -w / 2 - 0.1f, w / 2 + 0.1f })
        {
            // Centred at half its height so that the post reaches from the ground to 1.2 above the
            // planks. The underside is left out because it rests on the ground and cannot be seen.
            b.Box(new Vector3(x, (top + 1.2f) / 2, 0.1f), new Vector3(0.5f, top + 1.2f, 0.5f), Palette.Wood, BoxFaces.NoBottom);
            b.Box(new Vector3(x, 0.3f, 0.1f), new Vector3(0.9f, 0.6f, 0.9f), Palette.StoneDark, BoxFaces.NoBottom);
        }
        // The quarter turn about x swaps the wedge's last two sizes: 1.6 becomes the roof's depth
        // and 1.1 its height. It overhangs the planks by 0.7 at each end, enough to cover the
        // posts and their feet.
        using (b.Push(new Vector3(0, top + 0.75f, 0.3f), new Vector3(-90, 0, 0)))
            b.Wedge(Vector3.Zero, new Vector3(w + 1.4f, 1.6f, 1.1f), Palette.Player);
        return b.Build();
    }

    // ---------------------------------------------------------------- flag select

    public static void BuildFlagSelect(GameEngine e)
    {
        // A local camera point, because Begin, Toward and BackSign must all get the same one;
        // otherwise the signs would face away from the real camera.
        var eye = new Vector3(0, 4.2f, -15);
        Stage s = Begin(e, eye, new Vector3(0, 4f, 0));
        Land(e, Ground.Meadow, new Vector3(0, 0, -10), new Vector3(0, 0, 30), 6);
        Castle(e, new Vector3(0, 0, 40), 180, true, 1.1f);
        Woods(e, 6, 70, new Vector2(-70, 70), new Vector2(4, 90), p => MathF.Abs(p.X) < 11 && p.Z < 50);

        s.Screen.AddBehaviour<flagselect>().menuTapSfx = s.Tap;
        var entries = s.Screen.AddBehaviour<MenuEntries>();
        entries.menuTapSfx = s.Tap;

        var size = new Vector2(4.6f, 1.25f);
        (string Name, string Text, Emblem Emblem)[] flags = { ("MenuButton_01", "Crescent", Emblem.Crescent), ("MenuButton_02", "Crest", Emblem.Crest) };
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -4.4f : 4.4f;
            var foot = new Vector3(x, 0, 0);
            Vector3 n = Toward(PostSignFace(foot, size), eye);
            Posts(e, foot, size, n);
            Board(s, flags[i].Name, flags[i].Text, PostSignFace(foot, size), size, n, BoardLook.Blue);
            // The flag stands a little left of its sign and 1.4 behind it. Both flags are made in
            // the player's version, as the choice is for the player's own castle.
            Prop(e, flags[i].Text + " flag", Flag(flags[i].Emblem, true), new Vector3(x - 1.0f, 0, 1.4f), 0, 1.35f, shadow: true);
        }
        BackSign(s, entries, "Main Menu", Menu, eye);

        Title(s, "Choose Your Banner", "Your castle flies it; the enemy flies the other.", 620);
        FadeOverlay(e);
    }

    // ---------------------------------------------------------------- war-type select

    public static void BuildWarSelect(GameEngine e)
    {
        var eye = new Vector3(0, 5f, -16);
        Stage s = Begin(e, eye, new Vector3(0, 3.8f, 0));
        Land(e, Ground.Autumn, new Vector3(0, 0, -10), new Vector3(0, 0, 30), 7);
        Castle(e, new Vector3(-22, 0, 38), 150, true, 1.0f);
        Castle(e, new Vector3(22, 0, 38), 210, false, 1.0f);
        // And binds tighter than or, so this reads as the open ground in front, or either castle
        // at x -22 and 22.
        Woods(e, 7, 70, new Vector2(-70, 70), new Vector2(6, 90), p => MathF.Abs(p.X) < 14 && p.Z < 20 || (MathF.Abs(MathF.Abs(p.X) - 22) < 12 && MathF.Abs(p.Z - 38) < 10));

        s.Screen.AddBehaviour<warselect>().menuTapSfx = s.Tap;
        var entries = s.Screen.AddBehaviour<MenuEntries>();
        entries.menuTapSfx = s.Tap;

        var size = new Vector2(4.2f, 1.2f);
        (string Name, string Text, Ground G)[] fields =
        {
            ("MenuButton_01", TitleOf(MeadowField), Ground.Meadow), ("MenuButton_02", TitleOf(AutumnField), Ground.Autumn),
            ("MenuButton_03", TitleOf(WinterField), Ground.Snow),
        };
        for (int i = 0; i < 3; i++)
        {
            var foot = new Vector3(-6.2f + 6.2f * i, 0, 0);
            Vector3 n = Toward(PostSignFace(foot, size), eye);
            Posts(e, foot, size, n);
            Board(s, fields[i].Name, fields[i].Text, PostSignFace(foot, size), size, n, BoardLook.Plank);
            // The index doubles as the preview's seed, so reordering the fields also changes their
            // trees and which tile gets the enemy's tower.
            Preview(e, fields[i].G, foot + new Vector3(0, 0, 2.6f), i);
        }
        BackSign(s, entries, "Level Select", LevelSelect, eye);

        Title(s, "Choose a Battlefield", "A skirmish on open ground, no campaign at stake.", 640);
        FadeOverlay(e);
    }

    /// <summary>A small raised tile showing a battlefield's ground with a tower and trees on it.</summary>
    static void Preview(GameEngine e, Ground g, Vector3 at, int seed)
    {
        (Color top, Color side) = g switch
        {
            Ground.Autumn => (Color.FromHex("#9A9A3E"), Palette.Earth),
            Ground.Snow => (Color.FromHex("#E6E9EC"), Palette.StoneDark),
            _ => (Palette.GrassLight, Palette.Earth),
        };
        // Height of the stone pedestal. The slab above it spans 2.3 to 2.8, and the thin coloured
        // layer lies from 2.8 to 2.82, just clear of the slab's top so that the two surfaces do
        // not flicker.
        const float lift = 2.3f;
        var b = new MeshBuilder("preview");
        b.Box(new Vector3(0, lift / 2, 0), new Vector3(1.6f, lift, 1.2f), Palette.StoneDark, BoxFaces.NoBottom);
        b.Box(new Vector3(0, lift + 0.25f, 0), new Vector3(3.8f, 0.5f, 2.8f), side, BoxFaces.NoBottom);
        b.Box(new Vector3(0, lift + 0.51f, 0), new Vector3(3.8f, 0.02f, 2.8f), top, BoxFaces.Top);
        Prop(e, "Preview", b.Build(), at, 0);
        // Must come after the tile is placed: its mesh already contains the lift, while the tower
        // and trees do not. From here on a local height of 0.5 is the top of the slab.
        at += new Vector3(0, lift, 0);
        Prop(e, "Preview tower", Models.Tower(seed == 1 ? Palette.Enemy : Palette.Player), at + new Vector3(1.0f, 0.5f, 0.5f), 0, 0.26f);
        // A fixed seed for each tile, so its trees look the same each time the scene is built.
        var rng = new Rng(seed + 30);
        for (int i = 0; i < 3; i++)
        {
            // Tree 0 is used only on snow. Snow also skips this draw, so its later random numbers
            // fall differently than on the other grounds.
            int v = g == Ground.Snow ? 0 : rng.Range(1, 8);
            // Trees stand at x -1.2, -0.65 and -0.1, clear of the tower at 1.0. The depth is drawn
            // before the turn, so swapping these arguments' draws would change the picture.
            Prop(e, "Preview tree", Models.Tree(v), at + new Vector3(-1.2f + 0.55f * i, 0.5f, rng.Range(-0.8f, 0.8f)), rng.Range(0f, 360f), 0.28f);
        }
    }

    // ---------------------------------------------------------------- mode select

    public static void BuildModeSelect(GameEngine e)
    {
        var eye = new Vector3(0, 4.6f, -15);
        Stage s = Begin(e, eye, new Vector3(0, 4f, 0));
        Land(e, Ground.Meadow, new Vector3(0, 0, -10), new Vector3(0, 0, 30), 8);
        Castle(e, new Vector3(-18, 0, 34), 150, true, 1.0f);
        Castle(e, new Vector3(18, 0, 34), 210, false, 1.0f);
        Woods(e, 8, 70, new Vector2(-70, 70), new Vector2(6, 90), p => MathF.Abs(p.X) < 12 && p.Z < 20 || (MathF.Abs(MathF.Abs(p.X) - 18) < 12 && MathF.Abs(p.Z - 34) < 10));

        s.Screen.AddBehaviour<ONOFFSELECT>().menuTapSfx = s.Tap;
        var entries = s.Screen.AddBehaviour<MenuEntries>();
        entries.menuTapSfx = s.Tap;

        var size = new Vector2(4.8f, 1.3f);
        (string Name, string Text, BoardLook Look, bool Player)[] modes =
        {
            ("MenuButton_01", "Online", BoardLook.Blue, true), ("MenuButton_02", "Offline", BoardLook.Gold, false),
        };
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -4.2f : 4.2f;
            var foot = new Vector3(x, 0, 0);
            Vector3 n = Toward(PostSignFace(foot, size), eye);
            Posts(e, foot, size, n);
            Board(s, modes[i].Name, modes[i].Text, PostSignFace(foot, size), size, n, modes[i].Look);
            // Banners go on the outer side of each sign, at x -7.3 and 7.3, leaving the middle
            // open.
            Banner(e, new Vector3(x + (i == 0 ? -3.1f : 3.1f), 0, 0.6f), modes[i].Player, 0, 1.7f);
        }
        // These hints are placed in canvas units and do not follow the signs at x -4.2 and 4.2 in
        // the world; if a sign or the camera moves, adjust them by eye.
        Label(s, "Online hint", "Battle another player", new Vector2(-230, 250));
        Label(s, "Offline hint", "The campaign", new Vector2(230, 250));
        BackSign(s, entries, "Main Menu", Menu, eye);

        Title(s, "How Will You Fight?", null, 620);
        FadeOverlay(e);
    }

    /// <summary>The small way-back sign in the lower left corner, close to the camera.</summary>
    static void BackSign(Stage s, MenuEntries entries, string text, string target, Vector3 eye)
    {
        var size = new Vector2(2.6f, 0.75f);
        // Measured from the camera, always 10 units in front of it: z -5 for an eye at -15, z -6
        // for one at -16. This keeps the sign about the same size on each screen that uses it.
        var foot = new Vector3(-6.0f, 0, eye.Z + 10f);
        var n = new Vector3(0, 0, -1);
        Posts(s.Engine, foot, size, n);
        Board(s, "Back entry", text, PostSignFace(foot, size), size, n, BoardLook.Plank, 0.5f);
        // Board name and key are the same fixed text, so a screen can have one such sign; a second
        // call would replace the first one's target.
        entries.entries["Back entry"] = target;
    }

    /// <summary>A soldier of the player's side standing about the scene.</summary>
    static void Guard(GameEngine e, SoldierKind kind, Vector3 at, float yaw) =>
        Prop(e, kind + " guard", Meshes.SoldierLow(kind, true), at, yaw, 1f, shadow: true);

    static void Label(Stage s, string name, string text, Vector2 offsetFromCentre)
    {
        SceneObject o = s.Engine.CreateObject(name, s.Canvas);
        o.AddBehaviour<UiRect>().Place(UiAnchor.Center, offsetFromCentre, new Vector2(360, 32));
        // As a type argument, Label means the behaviour and not this method, because C# looks only
        // for types there. The calls in BuildModeSelect reach the method.
        var l = o.AddBehaviour<Label>();
        l.Text = text;
        l.FontSize = 22;
        l.Bold = true;
        l.Alignment = UiAlign.Center;
        l.Color = Palette.TextOnDark;
        o.AddBehaviour<Outline>().EffectColor = Color.FromHex("#2B1D0E").WithAlpha(0.8f);
    }
}
