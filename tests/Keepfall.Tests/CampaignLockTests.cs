/*
 * Covers two separate lock schemes. The level select shows a marker on a level until the level
 * before it has been won, and those tests drive the real screen through MenuTestRig. The
 * world-level keys, named like scene2:7, are created by LockLevel and read by LevelSelectScript,
 * and WorldScreen builds a small scene with both. In either scheme the store must be filled before
 * the screen opens, as the markers are set when it starts.
 */
using Keepfall.Campaign;
using Keepfall.Content.Campaign;
using Keepfall.Engine;

namespace Keepfall.Tests;

/// <summary>The lock markers of the level select, and the world-level lock keys.</summary>
public class CampaignLockTests
{
    static MenuTestRig LevelSelect(params int[] won)
    {
        var rig = new MenuTestRig();
        // The wins go into the store before the screen opens; written afterwards they would not
        // change the markers.
        foreach (int n in won) rig.E.Preferences.SetInt(PrefKeys.SavedLevel(n), 1);
        rig.Open("levelselect");
        rig.Frames(2);
        return rig;
    }

    /// <summary>The levels 2 to 24 whose marker is shown.</summary>
    static int[] Locked(MenuTestRig rig) =>
        Enumerable.Range(2, 23).Where(l => rig.E.FindIncludingHidden(CampaignContent.LockName(l))!.ActiveSelf).ToArray();

    /// <summary>
    /// Runs up to level 24: From(5) gives 25 - 5 = 20 numbers, 5 to 24.
    /// </summary>
    static int[] From(int first) => Enumerable.Range(first, 25 - first).ToArray();

    [Fact]
    public void A_fresh_store_locks_every_level_but_the_first()
    {
        Assert.Equal(From(2), Locked(LevelSelect()));
    }

    [Fact]
    public void Winning_levels_1_to_3_opens_levels_2_to_4()
    {
        Assert.Equal(From(5), Locked(LevelSelect(1, 2, 3)));
    }

    /// <summary>
    /// With only level 5 won, level 6 opens while 2 to 5 stay locked, so a win does not open the
    /// levels below it.
    /// </summary>
    [Fact]
    public void Each_marker_depends_only_on_the_level_before_it()
    {
        Assert.Equal(From(2).Where(l => l != 6), Locked(LevelSelect(5)));
    }

    [Fact]
    public void A_locked_boards_label_is_light_on_its_veiled_wood_and_an_open_ones_stays_dark()
    {
        // With level 1 won, levels 1 and 2 are open; 3 and 24 stand for the nearest and the
        // farthest locked board.
        MenuTestRig rig = LevelSelect(1);
        Label Of(int level) => rig.E.Find(Keepfall.Menus.levelselectmanager.BoardName(level))!.GetBehaviour<Keepfall.Menus.MenuBoard>()!.label!;
        Assert.Equal(Content.Art.Palette.TextOnParchment, Of(1).Color);
        Assert.Equal(Content.Art.Palette.TextOnParchment, Of(2).Color);
        Assert.Equal(Content.Art.Palette.TextOnDark, Of(3).Color);
        Assert.Equal(Content.Art.Palette.TextOnDark, Of(24).Color);
    }

    /// <summary>
    /// The win is stored after the screen has started, and the marker of level 2 must still be
    /// shown some frames later.
    /// </summary>
    [Fact]
    public void The_marker_holds_what_the_store_said_when_the_screen_started()
    {
        MenuTestRig rig = LevelSelect();
        rig.E.Preferences.SetInt(PrefKeys.SavedLevel(1), 1);
        rig.Frames(3);
        Assert.Contains(2, Locked(rig));
    }

    [Fact]
    public void A_tap_on_a_locked_level_hits_its_marker_and_starts_nothing()
    {
        MenuTestRig rig = LevelSelect();
        rig.Tap("MenuButton_02");
        rig.Seconds(1f);
        Assert.Equal("levelselect", rig.Scene);
        Assert.Equal("", rig.E.Preferences.GetString(PrefKeys.CurrentLevel));
    }

    /// <summary>
    /// Clicks and taps on a grid of points over the whole level select, every third pixel row (the rows between
    /// two rows of markers are a pixel high), with levels 1 and 5 won: only levels 1, 2 and 6 ever start.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, true)]
    public void No_click_or_tap_anywhere_opens_a_locked_level(int width, int height, bool touch)
    {
        MenuTestRig rig = LevelSelect(1, 5);
        rig.E.Screen.Width = width;
        rig.E.Screen.Height = height;
        rig.Frames(2);
        // Collects the levels that were started over the whole scan, so repeated hits on one board
        // count once.
        var started = new HashSet<int>();
        for (int y = 0; y < height; y += 3)
            for (int x = 8; x < width; x += 24)
            {
                var at = new System.Numerics.Vector2(x, y);
                // Each point takes two queued frames, a press and a release at the same place,
                // which the two frames run below play back.
                rig.Pointer.Queue(f => { f.Pointer = at; if (touch) f.TouchPoints[0] = at; else f.Buttons[0] = true; });
                rig.Pointer.Queue(f => { f.Pointer = at; f.TouchPoints.Clear(); f.Buttons[0] = false; });
                rig.Frames(2);
                int level = rig.E.Preferences.GetInt(PrefKeys.CurrentLevelNumber);
                // No stored level and no fade means the point hit nothing that reacts. A fade
                // without a level comes from another button, and then the screen is reopened as
                // well.
                if (level == 0 && !Keepfall.Menus.nowLoading.canFade) continue;
                if (level != 0) started.Add(level);
                // Something was pressed: start the screen afresh so that no scene change cuts the scan short.
                rig.E.Preferences.DeleteKey(PrefKeys.CurrentLevelNumber);
                rig.Open("levelselect");
            }
        // The exact set is compared, so the scan must also have reached each open board; a scan
        // that hit nothing would fail.
        Assert.Equal(new[] { 1, 2, 6 }, started.Order());
    }

    [Fact]
    public void A_tap_on_an_opened_level_starts_it()
    {
        MenuTestRig rig = LevelSelect(1);
        rig.Tap("MenuButton_02");
        // Starting a level takes some time after the tap, so the scene is checked only after 0.6
        // seconds.
        rig.Seconds(0.6f);
        Assert.Equal("scene1", rig.Scene);
        Assert.Equal(2, rig.E.Preferences.GetInt(PrefKeys.CurrentLevelNumber));
    }

    // ---------------------------------------------------------------- world-level keys

    static GameEngine WorldScreen(Action<GameEngine>? before = null, params string[] markers)
    {
        // The sizes are static and must be set before the scene loads, because LockLevel makes its
        // keys from them.
        LockLevel.worlds = 4;
        LockLevel.levels = 20;
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        e.Scenes.Add("worlds", s =>
        {
            foreach (string m in markers) s.CreateObject(m);
            SceneObject screen = s.CreateObject("World select");
            screen.AddBehaviour<LockLevel>();
            screen.AddBehaviour<LevelSelectScript>();
        });
        // Runs before the scene loads, so keys stored here are already present when LockLevel
        // looks for them.
        before?.Invoke(e);
        e.LoadSceneNow("worlds");
        e.Frame();
        return e;
    }

    [Fact]
    public void Lock_keys_are_made_once_for_every_world_level_and_never_overwritten()
    {
        GameEngine e = WorldScreen(before: x => x.Preferences.SetInt("scene1:2", 1));
        string[] keys = e.Preferences.Keys.Where(k => k.StartsWith("scene", StringComparison.Ordinal)).ToArray();
        // Four worlds with levels 2 to 20 make 4 x 19 = 76 keys; the first level of a world has
        // none.
        Assert.Equal(76, keys.Length);
        Assert.Equal(1, e.Preferences.GetInt("scene1:2"));
        Assert.All(keys.Where(k => k != "scene1:2"), k => Assert.Equal(0, e.Preferences.GetInt(k)));
        Assert.True(e.Preferences.HasKey("scene4:20") && e.Preferences.HasKey("scene3:15"));
        Assert.False(e.Preferences.HasKey("scene1:1") || e.Preferences.HasKey("scene5:2") || e.Preferences.HasKey("scene1:21"));

        e.Preferences.SetInt("scene2:7", 1);
        // A second pass must keep the 1 written just before and add no further key.
        e.FindBehaviour<LockLevel>()!.LockLevels();
        Assert.Equal(1, e.Preferences.GetInt("scene2:7"));
        Assert.Equal(76, e.Preferences.Keys.Count(k => k.StartsWith("scene", StringComparison.Ordinal)));
    }

    [Fact]
    public void World_markers_stay_shown_on_a_store_written_only_by_the_game()
    {
        // Nineteen markers, lock2 to lock20, one for each level of a world that has a key.
        string[] markers = Enumerable.Range(2, 19).Select(i => "lock" + i).ToArray();
        GameEngine e = WorldScreen(null, markers);
        Assert.All(markers, m => Assert.NotNull(e.Find(m)));
        Assert.DoesNotContain("Unlocked", e.LogLines);
    }

    /// <summary>
    /// Only scene1:7 is both open and marked. Level 9 is open but has no marker in this scene, and
    /// scene2:3 belongs to another world than the one shown, so lock3 stays.
    /// </summary>
    [Fact]
    public void An_open_world_level_hides_its_marker_and_a_missing_marker_is_skipped()
    {
        GameEngine e = WorldScreen(x =>
        {
            x.Preferences.SetInt("scene1:7", 1);
            x.Preferences.SetInt("scene1:9", 1);
            x.Preferences.SetInt("scene2:3", 1);
        }, "lock3", "lock7");
        Assert.Null(e.Find("lock7"));
        Assert.NotNull(e.Find("lock3"));
        // The log line is written once, for lock7; the open level without a marker adds none.
        Assert.Equal(1, e.LogLines.Count(l => l == "Unlocked"));
        Assert.Equal(1, e.FindBehaviour<LevelSelectScript>()!.WorldIndex);
    }

    [Fact]
    public void Selecting_a_world_level_loads_its_scene()
    {
        GameEngine e = WorldScreen();
        e.Scenes.Add("scene2:5", s => s.CreateObject("World 2 level 5"));
        // The text after "scene" is passed in, so "2:5" asks for scene2:5; the frame that follows
        // carries out the change.
        e.FindBehaviour<LevelSelectScript>()!.Selectlevel("2:5");
        e.Frame();
        Assert.Equal("scene2:5", e.ActiveSceneName);
    }
}
