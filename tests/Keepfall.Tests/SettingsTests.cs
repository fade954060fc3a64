/*
 * Checks that a choice in the settings window reaches the preference store, the engine's quality,
 * light and sound, and CamController's static values. Panel builds the real window in a new engine
 * and plays one frame so that it starts; the tests then set control values or call the window's
 * methods and read the results. Restart does the same with the earlier engine's store, which
 * stands for the next launch. A stored number need not equal the option number or the engine's
 * value: anti-aliasing is stored as a sample count, and shadow cascades as half their count.
 */
using System.Numerics;
using Keepfall.Campaign;
using Keepfall.CameraControls;
using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.UI;
using static Keepfall.Tests.CameraTestKit;

namespace Keepfall.Tests;

public class SettingsTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one. The tests read
    /// static members such as CamController.movespeed and Settings.settingsMenu, which would
    /// otherwise carry over from the case before.
    /// </summary>
    public SettingsTests() => KeepfallGame.ResetClassState();

    /// <summary>The real settings window in a scene of its own, started; <paramref name="setup"/> runs before it is built.</summary>
    static (GameEngine E, Settings S) Panel(PreferenceStore? prefs = null, Action<GameEngine>? setup = null, bool reset = false, bool multiplayer = false)
    {
        // Assigned inside the setup lambda below, which has to run before the window can be
        // returned.
        Settings s = null!;
        GameEngine e = NewEngine(e =>
        {
            // The caller's setup goes first, so the window meets engine values such as the quality
            // level already changed.
            setup?.Invoke(e);
            s = SettingsContent.AddSettingsMenu(e, Canvas(e), multiplayer);
            // Set while the scene is still being built, so the flag is in place when the panel
            // starts.
            s.deletePreferenceStore = reset;
        }, prefs: prefs);
        e.Frame();
        return (e, s);
    }

    /// <summary>The same store in a new scene: the panel starts again.</summary>
    static (GameEngine E, Settings S) Restart(GameEngine before) => Panel(before.Preferences);

    static Dropdown Drop(SceneObject? o) => o!.GetBehaviour<Dropdown>()!;

    /// <summary>
    /// A store with three campaign entries and no settings. The tests use it to see whether those
    /// entries survive a start, and the count of three is part of their sums.
    /// </summary>
    static PreferenceStore CampaignStore()
    {
        var prefs = new PreferenceStore();
        prefs.SetInt(PrefKeys.SavedLevel(3), 1);
        prefs.SetString(PrefKeys.Username, "Ada");
        prefs.SetInt(PrefKeys.UserFlag, 1);
        return prefs;
    }

    [Fact]
    public void A_first_run_writes_the_fifteen_settings_from_the_engine_and_the_controls_and_touches_nothing_else()
    {
        // The ambient colour has three different channels on purpose: the setting holds a single
        // number, so the test can tell which channel was taken.
        var (e, s) = Panel(CampaignStore(), e =>
        {
            e.RenderSettings.Ambient = new Color(0.5f, 0.4f, 0.3f);
            e.Quality.SetLevel(2);
        });
        PreferenceStore p = e.Preferences;
        // The three campaign entries plus the fifteen settings make 18; a stray extra key would
        // fail here even if all the expected ones were present.
        Assert.Equal(3 + 15, p.Count);
        Assert.All(PrefKeys.SettingsKeys, k => Assert.True(p.HasKey(k), k));
        Assert.Equal(1, p.GetInt(PrefKeys.SavedLevel(3)));
        Assert.Equal("Ada", p.GetString(PrefKeys.Username));
        Assert.Equal(1, p.GetInt(PrefKeys.UserFlag));

        // the engine's "High" level and the controls' start positions; High's 2x request is the window's 4x
        (string Key, int Value)[] ints =
        {
            (PrefKeys.QualityLevel, 2), (PrefKeys.AntiAliasing, 4), (PrefKeys.Vsync, 1), (PrefKeys.TextureQuality, 0),
            (PrefKeys.ShadowDistance, 100), (PrefKeys.ShadowCascades, 1), (PrefKeys.BlendWeights, 1),
            (PrefKeys.AnisotropicFiltering, 1), (PrefKeys.ShadowProjection, 1),
        };
        foreach (var (key, value) in ints) Assert.True(value == p.GetInt(key), $"{key} = {p.GetInt(key)}");
        // The red channel of (0.5, 0.4, 0.3) is what gets stored as the brightness.
        Assert.Equal(0.5f, p.GetFloat(PrefKeys.AmbientLight));
        Assert.Equal(SettingsContent.Volume.Start, p.GetFloat(PrefKeys.Volume));
        Assert.Equal(SettingsContent.MoveSpeed.Start, p.GetFloat(PrefKeys.CamMoveSpeed));
        Assert.Equal(SettingsContent.ZoomSpeed.Start, p.GetFloat(PrefKeys.CamZoomSpeed));
        Assert.Equal(SettingsContent.Sensitivity.Start, p.GetFloat(PrefKeys.CamMouseSensitivity));
        Assert.Equal(SettingsContent.ClampAngle.Start, p.GetFloat(PrefKeys.CamClampAngle));

        // and loaded back into the camera, the engine and the controls
        Assert.Equal(SettingsContent.MoveSpeed.Start, CamController.movespeed);
        Assert.Equal(SettingsContent.ZoomSpeed.Start, CamController.zoomSpeed);
        Assert.Equal(SettingsContent.Sensitivity.Start, CamController.mouseSensitivity);
        Assert.Equal(SettingsContent.ClampAngle.Start, CamController.clampAngle);
        // The one stored number comes back as all three channels, so the tinted ambient light has
        // turned into the grey (0.5, 0.5, 0.5).
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), e.RenderSettings.Ambient);
        Assert.Equal(2, e.Quality.Level);
        Assert.Equal(2, Drop(s.qualityDropdown).Value);
        // The dropdown holds an option number and the store a sample count: option 1 stands for
        // the stored 4.
        Assert.Equal(1, Drop(s.antiAliasingDropdown).Value);
        Assert.Equal(100, s.shadowDistanceSlider!.Value);
        Assert.Equal(SettingsContent.MoveSpeed.Start, s.camMoveSpeedSlider!.Value);
        Assert.False(Settings.settingsMenu!.ActiveSelf);
        // A hidden panel has to be looked up with FindIncludingHidden. The general panel counts as
        // active itself even though the window around it is closed.
        Assert.False(e.FindIncludingHidden(Settings.MusicPanelName)!.ActiveSelf);
        Assert.True(e.FindIncludingHidden(Settings.GeneralPanelName)!.ActiveSelf);
    }

    [Fact]
    public void Stored_settings_are_loaded_and_not_overwritten()
    {
        var (first, s) = Panel();
        // Setting a control's Value is enough to store the choice; there is no separate save step
        // before the restart.
        s.camMoveSpeedSlider!.Value = 55;
        s.volumeSlider!.Value = 0.25f;
        Drop(s.VsyncDropdown).Value = 0;
        var (e, again) = Restart(first);
        Assert.Equal(55, CamController.movespeed);
        Assert.Equal(55, again.camMoveSpeedSlider!.Value);
        Assert.Equal(0.25f, e.Audio.MasterVolume);
        Assert.Equal(0, e.Quality.VSyncCount);
        Assert.Equal(0, Drop(again.VsyncDropdown).Value);
    }

    [Fact]
    public void The_reset_empties_the_whole_store_before_writing_the_fifteen_settings()
    {
        // The three campaign entries go too, so the count is 15 here where the first-run test
        // finds 18.
        var (e, _) = Panel(CampaignStore(), reset: true);
        Assert.Equal(15, e.Preferences.Count);
        Assert.False(e.Preferences.HasKey(PrefKeys.SavedLevel(3)));
        Assert.Equal(SettingsContent.MoveSpeed.Start, e.Preferences.GetFloat(PrefKeys.CamMoveSpeed));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 4, 1)]
    [InlineData(7, 4, 1)] // outside the list: nothing stored, the earlier 4 stays in force
    public void Anti_aliasing_offers_off_and_the_windows_4x_and_the_next_start_shows_the_option(int option, int stored, int shownNextStart)
    {
        var (first, s) = Panel();
        Assert.Equal(Settings.Samples.Length, Drop(s.antiAliasingDropdown).Options.Count); // off, and the one the window gives
        // Puts 4 samples in force first, so that option 0 has something to switch off and option 7
        // has an earlier value to leave alone.
        s.AntiAliasing(1);
        s.AntiAliasing(option);
        Assert.Equal(stored, first.Preferences.GetInt(PrefKeys.AntiAliasing));
        Assert.Equal(stored, first.Quality.AntiAliasing);
        // The new panel must turn the sample count back into an option: a stored 4 shows as option
        // 1, a stored 0 as option 0.
        var (e, again) = Restart(first);
        Assert.Equal(stored, e.Quality.AntiAliasing);
        Assert.Equal(shownNextStart, Drop(again.antiAliasingDropdown).Value);
    }

    [Theory]
    [InlineData(2, 4, 1)]
    [InlineData(3, 4, 1)]
    [InlineData(8, 4, 1)]
    [InlineData(-1, 0, 0)]
    public void A_stored_sample_count_reads_as_what_the_window_gives(int given, int read, int shown)
    {
        var p = new PreferenceStore();
        // With a camera speed already stored, this is no first run, so the panel loads the sample
        // count below instead of writing the engine's own over it.
        p.SetFloat(PrefKeys.CamMoveSpeed, 20);
        p.SetInt(PrefKeys.AntiAliasing, given);
        var (e, s) = Panel(p);
        // The store itself is corrected as well: a stored 8 reads back as 4 and a stored -1 as 0.
        Assert.Equal(read, e.Preferences.GetInt(PrefKeys.AntiAliasing));
        Assert.Equal(read, e.Quality.AntiAliasing);
        Assert.Equal(shown, Drop(s.antiAliasingDropdown).Value);
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(2, 1)]
    [InlineData(0, 0)]
    public void The_reset_stores_half_the_cascade_count(int cascades, int stored)
    {
        // The reset makes the panel write its settings from the engine, so the count set here is
        // what gets stored. Four cascades become option 2, which loads back as 2 * 2 = 4; zero
        // stays zero.
        var (e, _) = Panel(setup: e => e.Quality.ShadowCascades = cascades, reset: true);
        Assert.Equal(stored, e.Preferences.GetInt(PrefKeys.ShadowCascades));
        Assert.Equal(2 * stored, e.Quality.ShadowCascades);
    }

    [Fact]
    public void Cascade_option_2_gives_four_cascades()
    {
        var (e, s) = Panel();
        // The engine's count is twice the option, so option 2 gives 4 cascades while the store
        // keeps the 2.
        Drop(s.shadowCascadesDropdown).Value = 2;
        Assert.Equal(4, e.Quality.ShadowCascades);
        Assert.Equal(2, e.Preferences.GetInt(PrefKeys.ShadowCascades));
    }

    [Fact]
    public void A_shadow_distance_of_37_9_is_used_as_is_and_stored_as_37()
    {
        var (e, s) = Panel();
        s.shadowDistanceSlider!.Value = 37.9f;
        Assert.Equal(37.9f, e.Quality.ShadowDistance, 4);
        // The fraction is cut off and not rounded, as rounding would give 38. The next start
        // therefore loads 37, slightly less than the distance in force now.
        Assert.Equal(37, e.Preferences.GetInt(PrefKeys.ShadowDistance));
    }

    [Fact]
    public void Mute_silences_and_stores_0_until_the_next_menu_screen()
    {
        var (first, s) = Panel();
        s.Mute();
        Assert.Equal(0, first.Audio.MasterVolume);
        Assert.Equal(0, s.volumeSlider!.Value);
        Assert.Equal(0, first.Preferences.GetFloat(PrefKeys.Volume));
        // Shows that the 0 read above is a stored value and not just the answer for a missing key.
        Assert.True(first.Preferences.HasKey(PrefKeys.Volume));

        // This needs the game's registered scenes, not the lone settings window, because the
        // volume comes back through the menu scene. The muted store is handed to the new engine.
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true, Preferences = first.Preferences });
        GameContent.Register(e);
        e.LoadSceneNow("scene1");
        e.Frame();
        // Loading a battle scene keeps the mute; the menu scene loaded next is what brings the
        // volume back to 1.
        Assert.Equal(0, e.Audio.MasterVolume);
        e.LoadSceneNow(Content.Menus.MenuContent.Menu);
        e.Frame();
        Assert.Equal(1, e.Audio.MasterVolume);
    }

    [Fact]
    public void A_new_quality_level_re_applies_the_stored_choices_on_top_and_leaves_light_sound_and_camera()
    {
        var (e, s) = Panel();
        // These values are picked to differ from what level 3 brings, so each check below can tell
        // a re-applied choice from the level's own value.
        Drop(s.antiAliasingDropdown).Value = 0;
        Drop(s.VsyncDropdown).Value = 2;
        Drop(s.textureQualityDropdown).Value = 1;
        Drop(s.anisotropicFilteringDropdown).Value = 0;
        s.shadowDistanceSlider!.Value = 33;
        s.brightnessSlider!.Value = 0.9f;
        s.volumeSlider!.Value = 0.3f;
        s.camMoveSpeedSlider!.Value = 12;

        Drop(s.qualityDropdown).Value = 3; // "Ultra" would bring 4x, full textures, 150 shadows, 4 cascades...
        QualitySettings q = e.Quality;
        Assert.Equal(3, e.Preferences.GetInt(PrefKeys.QualityLevel));
        Assert.Equal(3, q.Level);
        // The LOD bias has no setting of its own, so nothing stored replaces the level's value.
        Assert.Equal(2f, q.LodBias);          // ...and the level's own extras are in force
        Assert.Equal(0, q.AntiAliasing);
        Assert.Equal(2, q.VSyncCount);
        Assert.Equal(1, q.MasterTextureLimit);
        Assert.Equal(AnisotropicFiltering.Disable, q.AnisotropicFiltering);
        Assert.Equal(33, q.ShadowDistance);
        // Cascades and blend weights were not touched in this test. Their stored options from the
        // first start win over the new level: option 1 gives 2 * 1 = 2 cascades, and option 1
        // gives two bones.
        Assert.Equal(2, q.ShadowCascades);
        Assert.Equal(SkinWeights.TwoBones, q.SkinWeights);
        Assert.Equal(2, Drop(s.VsyncDropdown).Value);
        Assert.Equal(0.9f, e.RenderSettings.Ambient.R, 4);
        Assert.Equal(0.3f, e.Audio.MasterVolume, 4);
        Assert.Equal(12, CamController.movespeed);
    }

    [Theory]
    [InlineData(7, SkinWeights.TwoBones, AnisotropicFiltering.Enable, ShadowProjection.StableFit)]
    [InlineData(0, SkinWeights.OneBone, AnisotropicFiltering.Disable, ShadowProjection.CloseFit)]
    [InlineData(2, SkinWeights.FourBones, AnisotropicFiltering.ForceEnable, ShadowProjection.StableFit)]
    public void Options_off_the_lists_are_stored_but_change_no_engine_setting(int option, SkinWeights weights, AnisotropicFiltering filter, ShadowProjection fit)
    {
        // The window's methods are called directly so that a number off the list reaches them.
        // With 7, the engine keeps the values from the first start: two bones, Enable and
        // StableFit. With 2, the weights and the filter change, while the projection stays
        // StableFit as it does for 7.
        var (e, s) = Panel();
        s.SetBlendWeights(option);
        s.SetAnisotropicFiltering(option);
        s.SetShadowProjection(option);
        Assert.Equal(option, e.Preferences.GetInt(PrefKeys.BlendWeights));
        Assert.Equal(weights, e.Quality.SkinWeights);
        Assert.Equal(filter, e.Quality.AnisotropicFiltering);
        Assert.Equal(fit, e.Quality.ShadowProjection);
    }

    [Theory]
    [InlineData(false, 1f, 0f, 1f)]
    [InlineData(true, 1f, 1f, 1f)]
    [InlineData(false, 0f, 0f, 0f)] // opened over the pause menu: time stays frozen for it
    public void Opening_freezes_a_single_player_battle_and_closing_runs_it_the_online_battle_runs_on(bool multiplayer, float before, float open, float closed)
    {
        var (e, s) = Panel(multiplayer: multiplayer);
        // Set after the panel has started and before it opens, because the scale found at opening
        // decides what closing does: a 0 here must still be 0 at the end.
        e.Time.Scale = before;
        s.openSettingsMenu();
        Assert.True(Settings.settingsMenu!.Active);
        Assert.Equal(open, e.Time.Scale);
        // Reached by the first row alone. The scale is disturbed while the window is open, so
        // closing has to set 1 itself; leaving the scale as it stands would give 0.5.
        if (!multiplayer && before > 0) e.Time.Scale = 0.5f;
        s.closeSettingsMenu();
        Assert.False(Settings.settingsMenu.Active);
        Assert.Equal(closed, e.Time.Scale);
    }

    [Fact]
    public void Each_tab_shows_its_panel_and_hides_the_other_three()
    {
        var (e, s) = Panel();
        // Names and tabs are matched by index, so both arrays must keep the same order.
        string[] names = { Settings.GeneralPanelName, Settings.MusicPanelName, Settings.LightingPanelName, Settings.CameraPanelName };
        Action[] tabs = { s.GeneralPanelActive, s.MusicPanelActive, s.LightningPanelActive, s.CameraPanelActive };
        // Runs backwards because the general panel is already showing at the start. Beginning with
        // the camera tab makes every press change the panel, the general tab's included.
        for (int i = tabs.Length - 1; i >= 0; i--)
        {
            tabs[i]();
            for (int j = 0; j < names.Length; j++) Assert.Equal(i == j, e.FindIncludingHidden(names[j])!.ActiveSelf);
        }
    }

    [Fact]
    public void The_window_shows_what_is_in_force_and_says_when_a_choice_waits_for_the_next_start()
    {
        var (e, s) = Panel();
        s.openSettingsMenu();
        s.volumeSlider!.Value = 0.4f;
        Drop(s.antiAliasingDropdown).Value = 2;
        e.Frame();
        Assert.Equal("Medium", e.Find("Quality in force")!.GetBehaviour<Label>()!.Text);
        Assert.Equal(QualitySettings.RestartNote, e.Find("Restart note")!.GetBehaviour<Label>()!.Text);
        // The volume labels are looked up after switching to the music tab, since that panel is
        // hidden until then.
        s.MusicPanelActive();
        // Another frame is played so the labels can take up the change before they are read.
        e.Frame();
        Assert.Equal("40%", e.Find("Volume in force")!.GetBehaviour<Label>()!.Text);
        Assert.Equal("40%", e.Find("Volume slider value")!.GetBehaviour<Label>()!.Text);
    }

    [Fact]
    public void The_title_bar_drags_the_whole_window()
    {
        var (e, s) = Panel();
        s.openSettingsMenu();
        e.Frame();
        UiRect window = e.Find(SettingsContent.WindowName)!.GetBehaviour<UiRect>()!;
        Vector2 before = window.ScreenPosition;
        InputFrame f = e.Input.Frame;
        var bar = new Vector2(640, 720 - 120); // on the title, near the window's top
        f.Pointer = bar;
        // One frame with the button up puts the pointer on the title first, so that the press in
        // the next frame begins there.
        e.Frame();
        f.Buttons[0] = true;
        e.Frame();
        for (int i = 1; i <= 4; i++)
        {
            // Each position is reckoned from the starting point, not from the last one: the
            // pointer goes from (640, 600) through (620, 590) to (560, 560), a total of (-80,
            // -40).
            f.Pointer = bar + new Vector2(-20 * i, -10 * i);
            e.Frame();
        }
        f.Buttons[0] = false;
        e.Frame();
        Assert.Equal(before + new Vector2(-80, -40), window.ScreenPosition);
    }

    [Theory]
    [InlineData(-3000, 0)]
    [InlineData(3000, 0)]
    [InlineData(0, -3000)]
    [InlineData(0, 3000)]
    [InlineData(-3000, 3000)]
    public void The_window_dragged_far_away_keeps_its_title_strip_on_screen(float dx, float dy)
    {
        var (e, s) = Panel();
        s.openSettingsMenu();
        e.Frame();
        InputFrame f = e.Input.Frame;
        var bar = new Vector2(640, 720 - 120);
        f.Pointer = bar;
        e.Frame();
        f.Buttons[0] = true;
        e.Frame();
        for (int i = 1; i <= 10; i++)
        {
            // Ten even steps, so a drag of -3000 moves 300 pixels a frame and ends at x = 640 -
            // 3000 = -2360, far outside the screen.
            f.Pointer = bar + new Vector2(dx, dy) * i / 10;
            e.Frame();
        }
        f.Buttons[0] = false;
        e.Frame();
        Rect strip = e.Find("Settings title bar")!.GetBehaviour<UiRect>()!.PixelRect;
        Assert.True(strip.Left >= 0 && strip.Right <= e.Screen.Width && strip.Top >= 0 && strip.Bottom <= e.Screen.Height, $"title strip at {strip}");
        // A strip of no size at the origin would pass the check above, so its width is checked
        // too.
        Assert.True(strip.Width > 0, "the strip is laid out");
    }

    // ---------------------------------------------------------------- odd stored values

    /// <summary>What each setting may read as: the range of its control (a slider's ends, a dropdown's options).</summary>
    static readonly Dictionary<string, (float Min, float Max)> Ranges = new()
    {
        [PrefKeys.CamMoveSpeed] = (SettingsContent.MoveSpeed.Min, SettingsContent.MoveSpeed.Max),
        [PrefKeys.CamZoomSpeed] = (SettingsContent.ZoomSpeed.Min, SettingsContent.ZoomSpeed.Max),
        [PrefKeys.CamMouseSensitivity] = (SettingsContent.Sensitivity.Min, SettingsContent.Sensitivity.Max),
        [PrefKeys.CamClampAngle] = (SettingsContent.ClampAngle.Min, SettingsContent.ClampAngle.Max),
        [PrefKeys.AmbientLight] = (SettingsContent.Brightness.Min, SettingsContent.Brightness.Max),
        [PrefKeys.Volume] = (SettingsContent.Volume.Min, SettingsContent.Volume.Max),
        [PrefKeys.ShadowDistance] = (SettingsContent.ShadowDistance.Min, SettingsContent.ShadowDistance.Max),
        [PrefKeys.QualityLevel] = (0, 3),
        [PrefKeys.AntiAliasing] = (0, 4),
        [PrefKeys.Vsync] = (0, SettingsContent.VsyncOptions.Length - 1),
        [PrefKeys.TextureQuality] = (0, SettingsContent.TextureOptions.Length - 1),
        [PrefKeys.BlendWeights] = (0, SettingsContent.BlendWeightOptions.Length - 1),
        [PrefKeys.AnisotropicFiltering] = (0, SettingsContent.AnisotropicOptions.Length - 1),
        [PrefKeys.ShadowCascades] = (0, SettingsContent.CascadeOptions.Length - 1),
        [PrefKeys.ShadowProjection] = (0, SettingsContent.ProjectionOptions.Length - 1),
    };

    /// <summary>
    /// Kept as objects because the type matters as much as the number: it decides below which
    /// setter stores the value. -5f goes in as a float, -1_000_000 as an int and "fast" as a
    /// string.
    /// </summary>
    static readonly object[] OddValues = [float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1e9f, 1e9f, -5f, -1_000_000, 1_000_000, "fast"];

    /// <summary>
    /// Pairs each settings key with each position in OddValues, nine cases a key. The test receives
    /// the position, not the value, so index 8 means "fast".
    /// </summary>
    public static TheoryData<string, int> OddCases()
    {
        var data = new TheoryData<string, int>();
        foreach (string key in PrefKeys.SettingsKeys)
            for (int i = 0; i < OddValues.Length; i++) data.Add(key, i);
        return data;
    }

    /// <summary>
    /// One odd value under one setting of a store that has run before: every setting reads into its control's
    /// range, the store holds it so, and the camera, light and sound take finite values within it.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddCases))]
    public void An_odd_stored_value_reads_into_its_controls_range(string key, int odd)
    {
        // The first start fills the store with ordinary settings, so the odd value is the single
        // bad one among them when the panel starts again.
        var (first, _) = Panel();
        PreferenceStore p = first.Preferences;
        switch (OddValues[odd])
        {
            case float f: p.SetFloat(key, f); break;
            case int n: p.SetInt(key, n); break;
            case string t: p.SetString(key, t); break;
        }
        var (e, s) = Restart(first);

        // Checks all the settings and not just the damaged one, so a bad value that spoils its
        // neighbours is caught. A key added to SettingsKeys needs a row in Ranges too, or the
        // lookup throws.
        foreach (string k in PrefKeys.SettingsKeys)
        {
            var (min, max) = Ranges[k];
            // Reads a setting without knowing its type. int.MinValue means no int was found, and
            // the float is tried instead; if that is missing too, NaN comes back and fails the
            // finite check. The "is var n" part matches whatever it gets and just names the
            // result.
            float v = e.Preferences.GetInt(k, int.MinValue) is var n && n != int.MinValue ? n : e.Preferences.GetFloat(k, float.NaN);
            Assert.True(float.IsFinite(v) && v >= min && v <= max, $"{k} reads {v} after {key} = {OddValues[odd]}");
        }
        (float Value, string Key)[] inForce =
        {
            (CamController.movespeed, PrefKeys.CamMoveSpeed), (CamController.zoomSpeed, PrefKeys.CamZoomSpeed),
            (CamController.mouseSensitivity, PrefKeys.CamMouseSensitivity), (CamController.clampAngle, PrefKeys.CamClampAngle),
            (e.RenderSettings.Ambient.R, PrefKeys.AmbientLight), (e.Audio.MasterVolume, PrefKeys.Volume),
            (e.Quality.ShadowDistance, PrefKeys.ShadowDistance),
        };
        // The store may be in range while the game still runs on the odd value, so the values in
        // use are checked apart from the stored ones.
        foreach (var (value, k) in inForce)
            Assert.True(float.IsFinite(value) && value >= Ranges[k].Min && value <= Ranges[k].Max, $"{k} in force is {value}");
        // The slider must show the corrected value that the store now holds.
        Assert.Equal(e.Preferences.GetFloat(PrefKeys.CamMoveSpeed), s.camMoveSpeedSlider!.Value);
    }
}
