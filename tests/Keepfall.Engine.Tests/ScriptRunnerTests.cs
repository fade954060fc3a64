/*
 * Drives a GameEngine with short text scripts and checks both the input they produce and the
 * messages they fail with. ScriptRunner.Parse turns the text into a runner or throws, and Run
 * installs that runner as the engine's input source and steps frames until it finishes. World
 * builds the one scene the scripts act on, where ClickLog writes down the input it sees each
 * frame. Each frame is 0.05 s.
 */
using System.Numerics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

public class ScriptRunnerTests
{
    /// <summary>
    /// Notes input in the order the checks below run, so several events in one frame still give a
    /// fixed sequence. Positions are rounded to whole pixels to make them comparable as text.
    /// </summary>
    sealed class ClickLog : Behaviour
    {
        public readonly List<string> Events = new();
        protected override void OnFrame()
        {
            if (Input.GetMouseButtonDown(0)) Events.Add($"down {Input.PointerPosition.X:F0},{Input.PointerPosition.Y:F0}");
            if (Input.GetMouseButtonUp(0)) Events.Add($"up {Input.PointerPosition.X:F0},{Input.PointerPosition.Y:F0}");
            if (Input.GetMouseButtonDown(1)) Events.Add("right");
            if (Input.GetKeyDown(Key.Escape)) Events.Add("esc");
            if (Input.TypedText.Length > 0) Events.Add("typed " + Input.TypedText);
        }
    }

    /// <summary>
    /// Holds a Text field and nothing else, which is enough for "expect text" to find "500" on the
    /// object.
    /// </summary>
    sealed class Shows : Behaviour
    {
        public string Text = "";
    }

    static (GameEngine, ClickLog) World()
    {
        var e = new GameEngine(new EngineOptions { FixedStep = 0.05f, RethrowErrors = true });
        e.Scenes.Add("test", en =>
        {
            // The camera stands at z -10 and sees the board at z 0, so the point at z -20 used by
            // a failing script lies behind it.
            var cam = en.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddBehaviour<Camera>();
            en.CreateObject("Board").Transform.Position = new Vector3(2, 1, 0);
            en.CreateObject("gold text").AddBehaviour<Shows>().Text = "500";
            en.CreateObject("Log").AddBehaviour<ClickLog>();
        });
        // Loads the scene without waiting for a frame, so ClickLog can be found on the next line.
        e.LoadSceneNow("test");
        return (e, e.FindBehaviour<ClickLog>()!);
    }

    static void Run(GameEngine e, ScriptRunner s, int maxFrames = 2000)
    {
        e.InputSource = s;
        // The limit ends a script that never finishes: 2000 frames are 100 s of unscaled time, far
        // longer than any script here needs.
        for (int i = 0; i < maxFrames && !s.Finished; i++) e.Frame();
    }

    [Fact]
    public void Taps_press_and_release_where_the_object_is_seen_and_keys_and_text_arrive()
    {
        var (e, log) = World();
        var s = ScriptRunner.Parse("""
            # a comment
            tap "Board"
            tap-at 640 360
            right-click-world 0 0 0
            key Escape
            type "Sir Lance"
            expect text "gold text" "500"
            expect scene test
            """);
        Run(e, s);
        Assert.False(s.Failed, s.FailureMessage);
        // The expected pixel comes from the same camera projection, so the test does not depend on
        // the window size. The camera has not moved since the tap.
        Vector3 board = Camera.Main(e)!.WorldToScreenPoint(new Vector3(2, 1, 0));
        string at = $"{board.X:F0},{board.Y:F0}";
        // A tap gives a press and then a release at the same spot. The right click shows as one
        // entry because only its press is logged.
        Assert.Equal(new[] { $"down {at}", $"up {at}", "down 640,360", "up 640,360", "right", "esc", "typed Sir Lance" }, log.Events);
    }

    [Fact]
    public void Wait_counts_real_seconds_even_with_time_frozen()
    {
        var (e, _) = World();
        // Set before the run: a wait measured in game time would never end, and the loop would
        // stop at its limit with Finished false.
        e.Time.Scale = 0;
        var s = ScriptRunner.Parse("wait 2.5");
        Run(e, s);
        Assert.True(s.Finished);
        // The wait may overshoot by up to one frame of 0.05 s; the last term absorbs float error.
        Assert.InRange(e.Time.UnscaledNowPrecise, 2.5, 2.5 + 0.05 + 1e-6); // starts on the first frame, lasts 2.5 s
    }

    [Theory]
    [InlineData("expect text \"gold text\" \"400\"", "line.txt:2: expected 'gold text' to show \"400\", but it shows \"500\"")]
    [InlineData("tap \"Nowhere\"", "line.txt:2: no shown object named 'Nowhere'")]
    [InlineData("expect scene menu", "line.txt:2: expected scene 'menu', but it is 'test'")]
    [InlineData("expect pref SavedLevel1 1", "line.txt:2: expected preference 'SavedLevel1' = 1, but it is absent")]
    [InlineData("tap-world 0 0 -20", "line.txt:2: tap-world 0 0 -20 is not on screen")]
    [InlineData("wait-for \"Victory panel\" 0.5", "line.txt:2: timed out waiting for 'Victory panel' to be shown")]
    public void A_failed_expectation_names_its_line(string line, string message)
    {
        var (e, _) = World();
        // The leading wait puts the tested line second, so the "line.txt:2" prefix proves that
        // lines are counted and not assumed.
        var s = ScriptRunner.Parse("wait 0.1\n" + line + "\nwait 1", "line.txt");
        Run(e, s);
        Assert.True(s.Failed);
        Assert.StartsWith(message, s.FailureMessage);
    }

    [Theory]
    [InlineData("jump 3", "s:1: unknown verb 'jump'")]
    [InlineData("wait soon", "s:1: 'wait' needs seconds")]
    [InlineData("tap", "s:1: 'tap' takes 1 argument(s), got 0")]
    [InlineData("key Hyper", "s:1: unknown key 'Hyper'")]
    [InlineData("tap \"open", "s:1: unclosed quote")]
    [InlineData("expect colour red", "s:1: 'expect' takes one of")]
    public void A_script_that_cannot_be_read_is_refused_with_its_line(string text, string message)
    {
        // Bad text is refused by Parse itself, before an engine exists, with the given name and
        // line number in front of the message.
        var ex = Assert.Throws<ScriptException>(() => ScriptRunner.Parse(text, "s"));
        Assert.StartsWith(message, ex.Message);
    }

    [Fact]
    public void Preferences_are_compared_by_their_stored_value()
    {
        var (e, _) = World();
        e.Preferences.SetInt("SavedLevel1", 1);
        e.Preferences.SetString("CurrentLevel", "3");
        e.Preferences.SetFloat("Volume", 0.5f);
        // The script's argument is plain text, yet it matches an int, a string and a float alike;
        // the line does not have to name the stored type.
        var s = ScriptRunner.Parse("expect pref SavedLevel1 1\nexpect pref CurrentLevel 3\nexpect pref Volume 0.5");
        Run(e, s);
        Assert.False(s.Failed, s.FailureMessage);
    }
}
