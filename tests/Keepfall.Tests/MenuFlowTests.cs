/*
 * Drives the menus as a player would: a MenuTestRig opens a scene, presses keys or taps boards,
 * steps frames, and the tests then read the active scene, the visible objects and the preferences.
 * Pause and flag tests use a small scene registered by Battle in place of the full one. Many
 * results hang on the engine's time scale, which is 0 while paused. The fade is started through
 * the static nowLoading.canFade, which outlives a single rig, so it matters that opening a scene
 * clears it.
 */
using System.Numerics;
using Keepfall.Campaign;
using Keepfall.Content.Menus;
using Keepfall.Engine;
using Keepfall.Menus;

namespace Keepfall.Tests;

public class MenuFlowTests
{
    /// <summary>A stand-in battle: a canvas with the pause menu and the flags, nothing else.</summary>
    static MenuTestRig Battle()
    {
        var rig = new MenuTestRig();
        // The scene is only registered here and built when a test opens it, which lets a test
        // store preferences in between.
        rig.E.Scenes.Add("pause test", e =>
        {
            SceneObject canvas = e.CreateObject("Canvas");
            canvas.AddBehaviour<Canvas>();
            MenuContent.AddPauseMenu(e, canvas);
            MenuContent.AddFlags(e, new Vector3(-20, 0, 0), 90, new Vector3(20, 0, 0), -90);
        });
        return rig;
    }

    [Fact]
    public void The_back_key_pauses_only_while_time_runs_and_continue_resumes()
    {
        var rig = Battle().Open("pause test");
        // Time is already frozen, so the press must open nothing. The key is then released and a
        // frame run, so that the next press counts as a new one.
        rig.E.Time.Scale = 0;
        rig.KeyDown(Key.Escape);
        rig.Frames(1);
        rig.KeyUp(Key.Escape);
        rig.Frames(1);
        Assert.Null(rig.E.Find(MenuContent.PausePanelName));

        rig.E.Time.Scale = 1;
        rig.KeyDown(Key.Escape);
        rig.Frames(1);
        Assert.Equal(0f, rig.E.Time.Scale);
        Assert.NotNull(rig.E.Find(MenuContent.PausePanelName));
        // Still held: only the frame the key went down counts, and the frozen game ignores it anyway.
        rig.Frames(3);
        rig.KeyUp(Key.Escape);

        // Called directly, without the button; the button's own binding has its own test.
        rig.E.FindBehaviour<levelmenu>()!.gameContinue();
        Assert.Equal(1f, rig.E.Time.Scale);
        Assert.Null(rig.E.Find(MenuContent.PausePanelName));
    }

    [Fact]
    public void The_pause_buttons_are_bound_to_the_pause_actions()
    {
        var rig = Battle().Open("pause test");
        rig.E.Time.Scale = 1;
        rig.KeyDown(Key.Escape);
        rig.Frames(1);
        rig.KeyUp(Key.Escape);
        // Only the button's click can resume here, so the test fails if the button is bound to
        // nothing or to another action.
        rig.E.Find("Pause continue")!.GetBehaviour<Button>()!.Click();
        Assert.Equal(1f, rig.E.Time.Scale);
        Assert.Null(rig.E.Find(MenuContent.PausePanelName));
    }

    [Theory]
    [InlineData("home", "menu")]
    [InlineData("nextlevel", "levelselect")]
    [InlineData("replay", "pause test")]
    public void The_pause_menu_leaves_at_once_without_touching_time(string action, string target)
    {
        var rig = Battle().Open("pause test");
        rig.E.Preferences.SetString(PrefKeys.CurrentLevel, "3");
        var menu = rig.E.FindBehaviour<levelmenu>()!;
        // The state a paused battle is in: the change of scene must come through although time
        // stands still.
        rig.E.Time.Scale = 0;
        // The action is found by its name, so renaming one of these methods means changing the
        // test data too; otherwise the lookup gives null and the call throws.
        typeof(levelmenu).GetMethod(action)!.Invoke(menu, null);
        // Kept from before the change, because a replay ends in a scene of the same name: only the
        // destroyed object proves that the scene was really loaded again.
        SceneObject before = rig.E.Find("Flags")!;
        rig.Frames(1);
        Assert.Equal(target, rig.Scene);
        Assert.True(before.IsDestroyed);
        Assert.Equal("3", rig.E.Preferences.GetString(PrefKeys.CurrentLevel));
    }

    /// <summary>
    /// With nothing stored the outcome is that of 0, and an unknown value such as 7 also falls back
    /// to it; only 1 swaps the sides.
    /// </summary>
    [Theory]
    [InlineData(null, true, false, false, true)]
    [InlineData(0, true, false, false, true)]
    [InlineData(1, false, true, true, false)]
    [InlineData(7, true, false, false, true)]
    public void The_battle_flies_the_chosen_flag_and_the_enemy_the_other(int? stored, bool crescentPlayer, bool crestPlayer, bool crescentEnemy, bool crestEnemy)
    {
        var rig = Battle();
        // Stored before the scene opens, so the value is already there when the flags are set up.
        if (stored is int v) rig.E.Preferences.SetInt(PrefKeys.UserFlag, v);
        rig.Open("pause test");
        Assert.Equal(crescentPlayer, rig.E.Find(MenuContent.CrescentFlagPlayer) != null);
        Assert.Equal(crestPlayer, rig.E.Find(MenuContent.CrestFlagPlayer) != null);
        Assert.Equal(crescentEnemy, rig.E.Find(MenuContent.CrescentFlagEnemy) != null);
        Assert.Equal(crestEnemy, rig.E.Find(MenuContent.CrestFlagEnemy) != null);
    }

    /// <summary>
    /// Both flags start visible. 0 and 1 each leave one showing, while 5 hides neither, unlike in
    /// the battle, where an unknown value counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(5, true, true)]
    public void The_single_flag_display_shows_the_players_flag_and_leaves_other_values_alone(int stored, bool crescent, bool crest)
    {
        var rig = new MenuTestRig();
        rig.E.Preferences.SetInt(PrefKeys.UserFlag, stored);
        rig.E.Scenes.Add("one flag", e =>
        {
            var f = e.CreateObject("Flag").AddBehaviour<flagActivate1>();
            f.crescentFlag = e.CreateObject("crescent");
            f.crestFlag = e.CreateObject("crest");
        });
        rig.Open("one flag");
        Assert.Equal(stored, rig.E.FindBehaviour<flagActivate1>()!.flag);
        Assert.Equal(crescent, rig.E.Find("crescent") != null);
        Assert.Equal(crest, rig.E.Find("crest") != null);
    }

    [Fact]
    public void The_fade_turns_opaque_in_half_a_second_once_and_the_next_overlay_starts_clear()
    {
        var rig = new MenuTestRig();
        // At 60 frames a second the half-second fade takes 30 frames, which the expected values
        // below count on.
        rig.E.FixedStep = 1f / 60f;
        rig.Open("menu");
        var overlay = rig.E.FindBehaviour<nowLoading>()!;
        Assert.Equal(nowLoading.HiddenPosition, overlay.Transform.Position);
        Assert.Equal(0f, overlay.Alpha);

        nowLoading.canFade = true;
        var alphas = new List<float>();
        // Ten frames more than the fade needs, to see that it holds its last value.
        for (int i = 0; i < 40; i++)
        {
            rig.Frames(1);
            alphas.Add(overlay.Alpha);
        }
        Assert.Equal(nowLoading.ShownPosition, overlay.Transform.Position);
        // Alpha grows by 2 a second, or 1/30 a frame: about 0.033 after the first, 0.5 after the
        // fifteenth and 1 after the thirtieth.
        for (int i = 0; i < 30; i++) Assert.Equal(2f * (i + 1) / 60f, alphas[i], 3);
        Assert.All(alphas.Skip(30), a => Assert.Equal(alphas[29], a));
        Assert.True(alphas[29] >= 1f);

        // Raised again: the overlay has faded once and stays as it is.
        nowLoading.canFade = true;
        rig.Frames(3);
        Assert.Equal(alphas[29], overlay.Alpha);

        // The flag is still raised here, so the new scene has to lower it, or its own overlay
        // would start fading at once.
        rig.Open("quit");
        Assert.False(nowLoading.canFade);
        Assert.Equal(0f, rig.E.FindBehaviour<nowLoading>()!.Alpha);
    }

    [Theory]
    [InlineData("menu", "MenuButton_01")]
    [InlineData("modeselect", "MenuButton_01")]
    [InlineData("modeselect", "MenuButton_02")]
    public void A_long_wait_before_the_next_scene_shows_the_fade_with_a_turning_spinner_and_the_word(string scene, string board)
    {
        var rig = new MenuTestRig().Open(scene);
        rig.Tap(board);
        // After a full second the old scene must still be active, with the fade long since opaque.
        rig.Seconds(1f);
        Assert.Equal(scene, rig.Scene);
        var mark = rig.E.FindBehaviour<LoadingMark>()!;
        Assert.True(mark.word!.Color.A >= 1f);
        float[] before = mark.dots.Select(d => d.Color.A).ToArray();
        Assert.True(before.Max() >= 0.99f && before.Min() < 0.5f, "one bright dot, the rest dimmer");
        rig.Frames(10);
        // Compares the index of the brightest dot before and ten frames later: the bright spot
        // must have moved on to another dot.
        Assert.NotEqual(Array.IndexOf(before, before.Max()), Array.FindIndex(mark.dots, d => d.Color.A == mark.dots.Max(x => x.Color.A)));
    }

    [Fact]
    public void The_fade_stands_still_while_time_is_frozen()
    {
        var rig = new MenuTestRig().Open("menu");
        var overlay = rig.E.FindBehaviour<nowLoading>()!;
        rig.E.Time.Scale = 0;
        nowLoading.canFade = true;
        rig.Frames(10);
        // The flag is raised but no time passes, so ten frames add nothing. Once time runs, a
        // single frame adds exactly one step's worth, with no catching up.
        Assert.Equal(0f, overlay.Alpha);
        rig.E.Time.Scale = 1;
        rig.Frames(1);
        Assert.Equal(2f * MenuTestRig.Step, overlay.Alpha, 4);
    }

    [Fact]
    public void One_music_player_is_spawned_per_run_and_plays_on_across_scenes()
    {
        var rig = new MenuTestRig().Open("splash");
        SceneObject player = Assert.Single(rig.E.Objects, o => o.Name == musicPlayerAlwaysAlive.PlayerName);
        Assert.True(player.SurvivesSceneLoad);
        SoundSource source = player.GetBehaviour<SoundSource>()!;
        Assert.True(source.IsPlaying && source.Loop);

        // The splash comes round again on purpose: it is where the player first appeared, and a
        // second visit must not add another.
        foreach (string scene in new[] { "menu", "levelselect", "splash", "quit", "menu" })
        {
            rig.Open(scene);
            Assert.Same(player, Assert.Single(rig.E.Objects, o => o.Name == musicPlayerAlwaysAlive.PlayerName && !o.IsDestroyed));
        }
        Assert.True(source.IsPlaying);

        // Switched off by someone else: on again in the next frame.
        source.Enabled = false;
        rig.Frames(1);
        Assert.True(source.Enabled);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_splash_hands_over_to_the_menu_after_three_seconds_and_spins_its_mark_per_frame()
    {
        var rig = new MenuTestRig();
        rig.E.LoadSceneNow("splash");
        Assert.Equal(0, rig.E.ActiveSceneIndex);
        // The first frame shows the title alone; the scenery and its spinner are built in the second.
        Assert.NotNull(rig.E.Find("Splash title"));
        Assert.Null(rig.E.Find("Loading spinner"));
        rig.Frames(2);
        SceneObject spinner = rig.E.Find("Loading spinner")!;
        rig.Frames(10);
        // Turns the spinner's up direction back into an angle about Z: a turn by a gives (-sin a,
        // cos a), hence the minus sign. Ten frames must give 50 degrees, so 5 a frame.
        Vector3 up = Vector3.Transform(Vector3.UnitY, spinner.Transform.LocalRotation);
        float degrees = MathF.Atan2(-up.X, up.Y) * MathX.Rad2Deg;
        Assert.Equal(50f, degrees, 2);
        // The twelve frames already run use up part of the 0.3 seconds held back, so the splash is
        // still showing; another 0.4 seconds must carry it past its limit.
        rig.Seconds(SplashScreen.Seconds - 0.3f);
        Assert.Equal("splash", rig.Scene);
        rig.Seconds(0.4f);
        Assert.Equal("menu", rig.Scene);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void A_menu_keeps_its_whole_width_in_view_on_any_screen(int w, int h)
    {
        var rig = new MenuTestRig();
        // The size is set before the scene opens, so that the camera is fitted to it from the
        // start.
        rig.E.Screen.Width = w;
        rig.E.Screen.Height = h;
        rig.Open("menu");
        foreach (string board in new[] { "Quit entry", "MenuButton_02", "MenuButton_01" })
            rig.ScreenPointOf(board);
        Camera cam = Camera.Main(rig.E)!;
        float aspect = w / (float)h;
        // From 16:9 upwards the view angle stays at 50: 2560 by 1080 is about 2.37. 1024 by 768 is
        // only 1.33, so it must widen to keep the boards at the sides in view. The small tolerance
        // absorbs rounding at exactly 16:9.
        if (aspect >= 16f / 9f - 1e-3f) Assert.Equal(50f, cam.FieldOfView, 3);
        else Assert.True(cam.FieldOfView > 50f);
    }

    [Fact]
    public void The_menu_registers_its_scenes_with_the_splash_first()
    {
        var e = new GameEngine();
        Content.GameContent.Register(e);
        // Order counts as well as presence: the splash must come first, which gives it the scene
        // index 0 that the splash test expects.
        Assert.Equal(new[] { "splash", "menu", "quit", "levelselect", "flagselect", "warselect", "modeselect" }, e.Scenes.Names.Take(7));
        Assert.Single(e.Scenes.Names, n => n == "Start Menu");
    }
}
