/*
 * Plays the menu scenes headless through MenuTestRig and checks what a tap, a touch or the Escape
 * key leads to. A test builds a new rig, whose constructor resets the class state, opens a scene
 * and sends input through ManualInput. The outcome is then read from the preferences, the calls
 * recorded by the platform, the active scene name and the static nowLoading.canFade. The
 * Transitions and BackKeys tables feed the theories on scene changes, and AssertFadesTo times the
 * changes that have a delay.
 */
using System.Numerics;
using Keepfall.Campaign;
using Keepfall.Content.Menus;
using Keepfall.Engine;
using Keepfall.Menus;

namespace Keepfall.Tests;

public class MenuScreenTests
{
    /// <summary>
    /// Each row holds the scene opened, the board tapped, the scene that must load and the delay in
    /// seconds. AssertFadesTo checks that delay as a window: for 0.5 the old scene must still be
    /// open after 0.44 s, and the target must be open four frames of 0.02 s later, at 0.52 s.
    /// </summary>
    public static TheoryData<string, string, string, float> Transitions => new()
    {
        { "menu", "MenuButton_01", "levelselect", 2.5f },
        { "levelselect", "MenuButton_24", "scene1", 0.5f },
        { "levelselect", "MenuButton_01", "scene1", 0.5f },
        { "levelselect", "MULTIPLAYER", "Start Menu", 0.5f },
        { "flagselect", "MenuButton_01", "levelselect", 0.5f },
        { "flagselect", "MenuButton_02", "levelselect", 0.5f },
        { "warselect", "MenuButton_01", "MEYDAN", 0.5f },
        { "warselect", "MenuButton_02", "MEYDAN1", 0.5f },
        { "warselect", "MenuButton_03", "MEYDAN2", 0.5f },
        { "modeselect", "MenuButton_01", "Start Menu", 2.5f },
        { "modeselect", "MenuButton_02", "levelselect", 2.5f },
        { "quit", "MenuButton_02", "menu", 0.5f },
        // The entries of our own to the screens no fixed transition reaches, and the ways back.
        { "menu", "Flag select", "flagselect", 0.5f },
        { "menu", "Mode select", "modeselect", 0.5f },
        { "menu", "Quit entry", "quit", 0.5f },
        { "levelselect", "War select", "warselect", 0.5f },
        { "levelselect", "Back entry", "menu", 0.5f },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void A_tapped_board_is_pressed_raises_the_fade_and_loads_its_scene_after_the_delay(string scene, string board, string target, float delay)
    {
        var rig = new MenuTestRig().Won(23).Open(scene); // every level open: a locked board is covered by its lock
        rig.Tap(board);

        // The tap takes three frames and the shortest delay in the table is 25, so the old scene
        // and its board are still there to inspect.
        SceneObject pressed = rig.E.Find(board)!;
        // A pressed board is squashed in height only: Y drops to 0.001 while X keeps the normal
        // board width.
        Assert.Equal(0.001f, pressed.Transform.LocalScale.Y, 5);
        Assert.Equal(MenuKit.BoardScale.X, pressed.Transform.LocalScale.X, 4);
        // This has to follow the tap directly, because the delay is counted from the frame that
        // saw the release; extra frames in between would shift the window.
        rig.AssertFadesTo(scene, target, delay);
    }

    /// <summary>
    /// The stored text is the plain number without the padding of the board name, so MenuButton_09
    /// must give "9" and not "09".
    /// </summary>
    [Theory]
    [InlineData("MenuButton_01", 1)]
    [InlineData("MenuButton_09", 9)]
    [InlineData("MenuButton_24", 24)]
    public void A_level_board_stores_the_level_as_text_and_as_a_number(string board, int level)
    {
        var rig = new MenuTestRig().Won(23).Open("levelselect");
        // The seeded 7 belongs to none of the tested boards, so a tap that wrote nothing would be
        // noticed.
        rig.E.Preferences.SetString(PrefKeys.CurrentLevel, "7");
        rig.Tap(board);
        Assert.Equal(level.ToString(), rig.E.Preferences.GetString(PrefKeys.CurrentLevel));
        Assert.Equal(level, rig.E.Preferences.GetInt(PrefKeys.CurrentLevelNumber));
        Assert.Equal(TapScreen.PressedScale, rig.E.Find(board)!.Transform.LocalScale);
    }

    [Fact]
    public void Multiplayer_writes_no_level()
    {
        var rig = new MenuTestRig().Open("levelselect");
        rig.E.Preferences.SetString(PrefKeys.CurrentLevel, "7");
        rig.Tap("MULTIPLAYER");
        // Multiplayer has a 0.5 s delay in Transitions, so 0.6 s is enough to be in the next
        // scene.
        rig.Seconds(0.6f);
        Assert.Equal("Start Menu", rig.Scene);
        Assert.Equal("7", rig.E.Preferences.GetString(PrefKeys.CurrentLevel));
        // Only the text key was seeded, so the absence of the number key shows that the tap did
        // not write it either.
        Assert.False(rig.E.Preferences.HasKey(PrefKeys.CurrentLevelNumber));
    }

    /// <summary>
    /// Flags are stored counting from zero, one below the number in the board name.
    /// </summary>
    [Theory]
    [InlineData("MenuButton_01", 0)]
    [InlineData("MenuButton_02", 1)]
    public void The_flag_boards_store_the_chosen_flag(string board, int flag)
    {
        var rig = new MenuTestRig().Open("flagselect");
        rig.Tap(board);
        Assert.Equal(flag, rig.E.Preferences.GetInt(PrefKeys.UserFlag));
    }

    [Fact]
    public void The_flag_handlers_do_what_the_boards_do()
    {
        var rig = new MenuTestRig().Open("flagselect");
        // The handler is called directly, without any pointer input. The flag must be stored
        // before another frame runs, while the scene change still takes its usual delay: 0.52 s is
        // one step beyond 0.5.
        rig.E.FindBehaviour<flagselect>()!.crest();
        Assert.Equal(1, rig.E.Preferences.GetInt(PrefKeys.UserFlag));
        rig.Seconds(0.52f);
        Assert.Equal("levelselect", rig.Scene);
    }

    /// <summary>
    /// The last value is an index into the array of links built below: 0 the game page, 1 the
    /// publisher page, 2 the privacy page.
    /// </summary>
    [Theory]
    [InlineData("menu", "MenuButton_02", 0)]
    [InlineData("menu", "MenuButton_03", 1)]
    [InlineData("menu", "MenuButton_05", 2)]
    [InlineData("quit", "MenuButton_03", 0)]
    public void Address_boards_open_their_page_at_once_and_stay(string scene, string board, int which)
    {
        var rig = new MenuTestRig().Open(scene);
        rig.Tap(board);
        MenuLinks l = MenuLinks.Of(rig.E);
        // Assert.Single returns the one element it finds, so this line checks both that exactly
        // one page was opened and which one it was.
        Assert.Equal(new[] { l.GamePage, l.PublisherPage, l.PrivacyPage }[which], Assert.Single(rig.Platform.OpenedUrls));
        // Three seconds outlast the longest delay in Transitions, 2.5 s, so a scene change started
        // by mistake would have happened by now.
        rig.Seconds(3f);
        Assert.Equal(scene, rig.Scene);
        Assert.False(nowLoading.canFade);
    }

    /// <summary>
    /// Fails in two ways, since callers must cope with both: the opener throws, while the clipboard
    /// reports failure by returning false.
    /// </summary>
    sealed class BrokenPlatform : IPlatform
    {
        public bool OpenUrl(string url) => throw new IOException("no opener");
        public void Quit() { }
        public bool SetClipboard(string text) => false;
        public int SleepTimeout { get; set; }
    }

    [Fact]
    public void A_failing_opener_or_clipboard_leaves_the_game_where_it_was_and_claims_nothing()
    {
        // The engine gets the broken platform here and the rig's own NullPlatform records nothing,
        // so the test reads the engine log. The rig also sets RethrowErrors, so the opener's
        // exception has to be caught by the game for the test to get past the tap.
        var rig = new MenuTestRig(new BrokenPlatform()).Open("menu");
        rig.Tap("MenuButton_02");
        rig.Tap("MenuButton_06");
        rig.Frames(5);
        Assert.Equal("menu", rig.Scene);
        // The notice may appear only after a copy that succeeded.
        Assert.Null(rig.E.Find("Share notice"));
        Assert.Contains(rig.E.LogLines, l => l.Contains("could not open"));
        Assert.Contains(rig.E.LogLines, l => l.Contains("could not copy the link"));
    }

    /// <summary>
    /// Both web schemes pass. Other schemes, an address followed by a space and an option, and an
    /// empty text must never reach the platform.
    /// </summary>
    [Theory]
    [InlineData("https://keepfall.example/", true)]
    [InlineData("http://keepfall.example/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://keepfall.example/ --new-window", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_handed_to_the_opener(string url, bool opened)
    {
        // Only the game page is replaced, as that is the link MenuButton_02 opens; the other links
        // keep their defaults.
        var rig = new MenuTestRig(links: MenuLinks.Default with { GamePage = url });
        rig.Open("menu").Tap("MenuButton_02");
        Assert.Equal(opened, rig.Platform.OpenedUrls.Count == 1);
    }

    [Fact]
    public void Share_copies_the_link_and_shows_a_short_notice()
    {
        var rig = new MenuTestRig().Open("menu");
        // Checked before the tap, so that the notice found afterwards must come from the tap
        // itself.
        Assert.Null(rig.E.Find("Share notice"));
        rig.Tap("MenuButton_06");
        var menu = rig.E.FindBehaviour<menuManager>()!;
        Assert.Equal(menu.Body, rig.Platform.Clipboard);
        Assert.DoesNotContain(menu.Subject, rig.Platform.Clipboard);
        Assert.Equal(MenuLinks.Default.GamePage, menu.Body);
        Assert.Equal("Link copied", rig.E.Find("Share notice text")!.GetBehaviour<Label>()!.Text);
        rig.Seconds(menuManager.NoticeSeconds + 0.1f);
        // Find passes over hidden objects, so this holds whether the notice was removed or merely
        // hidden.
        Assert.Null(rig.E.Find("Share notice"));
        Assert.Equal("menu", rig.Scene);
    }

    [Fact]
    public void Quit_ends_the_run_at_once_and_the_quit_screen_ignores_the_back_key()
    {
        var rig = new MenuTestRig().Open("quit");
        // The key stays in the held set until KeyUp, so the screen sees it down for the whole
        // second, 50 frames.
        rig.KeyDown(Key.Escape);
        rig.Seconds(1f);
        Assert.Equal("quit", rig.Scene);
        Assert.False(rig.E.QuitRequested);
        rig.KeyUp(Key.Escape);
        rig.Tap("MenuButton_01");
        // Quitting has no fade to wait for: the three frames of the tap must be enough to set the
        // flag on the engine and to reach the platform.
        Assert.True(rig.E.QuitRequested);
        Assert.True(rig.Platform.QuitRequested);
    }

    /// <summary>
    /// Each row holds the scene, the scene Escape leads to and the delay in seconds. A delay of 0
    /// means that the scene changes within the frame that first sees the key, without a fade.
    /// </summary>
    public static TheoryData<string, string, float> BackKeys => new()
    {
        { "menu", "quit", 0.5f },
        { "levelselect", "menu", 0.5f },
        { "modeselect", "menu", 0.5f },
        { "flagselect", "menu", 0f },
        { "warselect", "levelselect", 0f },
    };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void A_held_back_key_leaves_each_screen_as_its_table_says(string scene, string target, float delay)
    {
        var rig = new MenuTestRig().Open(scene);
        rig.KeyDown(Key.Escape);
        rig.Frames(1);
        // These rows cannot go through AssertFadesTo, which needs the fade to be up and the old
        // scene still open.
        if (delay == 0)
        {
            Assert.Equal(target, rig.Scene);
            return;
        }
        rig.AssertFadesTo(scene, target, delay);
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("quit")]
    [InlineData("levelselect")]
    [InlineData("flagselect")]
    [InlineData("warselect")]
    [InlineData("modeselect")]
    public void Every_screen_resumes_time_at_full_volume_and_records_sound_on(string scene)
    {
        var rig = new MenuTestRig();
        // Time scale, volume and sleep timeout are set to values the screen must overwrite, and
        // before Open, because the checks run after just one frame of the scene.
        rig.E.Time.Scale = 0;
        rig.E.Audio.MasterVolume = 0.2f;
        rig.Platform.SleepTimeout = 30;
        rig.Open(scene);
        Assert.Equal(1f, rig.E.Time.Scale);
        Assert.Equal(1f, rig.E.Audio.MasterVolume);
        Assert.Equal(1, rig.E.Preferences.GetInt(PrefKeys.SoundEnabled));
        Assert.Equal(TapScreen.NeverSleep, rig.Platform.SleepTimeout);
    }

    [Fact]
    public void A_tap_on_nothing_or_on_an_unlisted_object_does_nothing()
    {
        var rig = new MenuTestRig().Open("menu");
        // Two pixels from the bottom left corner, where no board lies.
        rig.TapAt(new Vector2(2, 2));
        // This object exists and can be seen, or ScreenPointOf would throw, but no action is
        // listed for it.
        rig.Tap("Posts");
        rig.Seconds(3f);
        Assert.Equal("menu", rig.Scene);
        Assert.False(nowLoading.canFade);
        Assert.Empty(rig.Platform.OpenedUrls);
    }

    [Fact]
    public void Only_the_first_finger_lifting_counts_as_a_tap()
    {
        var rig = new MenuTestRig().Open("menu");
        // This board opens a page at once and keeps the scene, so the number of opened pages
        // serves as a count of accepted taps.
        Vector2 board = rig.ScreenPointOf("MenuButton_02");
        Vector2 elsewhere = new(3, 3);
        // Finger 0 stays down on empty sky while finger 1 lifts over a board: nothing.
        rig.Pointer.Queue(f => { f.TouchPoints[0] = elsewhere; f.TouchPoints[1] = board; });
        rig.Pointer.Queue(f => { f.TouchPoints.Remove(1); });
        // The queued changes are applied one per frame: both fingers down in the first, finger 1
        // up in the second.
        rig.Frames(2);
        Assert.Empty(rig.Platform.OpenedUrls);
        // Finger 0 lifts over the board: the tap counts.
        rig.Pointer.Queue(f => { f.TouchPoints[0] = board; });
        // Finger 0 has been down since the first half, so it slid onto the board instead of being
        // pressed there. What counts is where it lifts.
        rig.Pointer.Queue(f => { f.TouchPoints.Remove(0); });
        rig.Frames(2);
        Assert.Single(rig.Platform.OpenedUrls);
    }

    [Fact]
    public void Every_board_a_table_names_exists_with_a_collider_and_a_label()
    {
        (string Scene, string[] Boards)[] screens =
        {
            ("menu", new[] { "MenuButton_01", "MenuButton_02", "MenuButton_03", "MenuButton_05", "MenuButton_06", "Flag select", "Mode select", "Quit entry" }),
            ("quit", new[] { "MenuButton_01", "MenuButton_02", "MenuButton_03" }),
            ("levelselect", Enumerable.Range(1, 24).Select(levelselectmanager.BoardName).Append("MULTIPLAYER").Append("War select").Append("Back entry").ToArray()),
            ("flagselect", new[] { "MenuButton_01", "MenuButton_02", "Back entry" }),
            ("warselect", new[] { "MenuButton_01", "MenuButton_02", "MenuButton_03", "Back entry" }),
            ("modeselect", new[] { "MenuButton_01", "MenuButton_02", "Back entry" }),
        };
        foreach (var (scene, boards) in screens)
        {
            // No level is won here, so the level select must show all 24 boards even while most
            // are locked.
            var rig = new MenuTestRig().Open(scene);
            foreach (string b in boards)
            {
                SceneObject o = rig.E.Find(b) ?? throw new Xunit.Sdk.XunitException($"{scene}: no board '{b}'");
                Assert.NotNull(o.GetBehaviour<BoxCollider>());
                // The chain of null checks makes a missing MenuBoard, a missing label and an empty
                // text fail alike, with the same message.
                Assert.False(string.IsNullOrEmpty(o.GetBehaviour<MenuBoard>()?.label?.Text), $"{scene}: '{b}' has no label");
                // Called for its own assertion that the board lies within the screen; the returned
                // point is not needed.
                rig.ScreenPointOf(b);
            }
            // Each screen needs the overlay too, as it carries the nowLoading behaviour.
            Assert.NotNull(rig.E.Find(MenuKit.OverlayName)?.GetBehaviour<nowLoading>());
        }
    }
}
