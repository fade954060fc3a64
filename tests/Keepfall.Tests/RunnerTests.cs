/*
 * Runs the whole game through GameRunner.Run inside the test process and judges it by its exit
 * code and the text it printed. The tests pass arguments as a command line would and cover bad
 * options, an unreadable store, unknown scenes and failing scripts. Stores and scripts live in a
 * temporary folder made for each test and deleted after it. For runs with a window,
 * RecordingWindow is handed in through RunOptions and notes how the runner treated it.
 */
using Keepfall.Desktop;
using Keepfall.Engine;

namespace Keepfall.Tests;

public class RunnerTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("keepfall-runner").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The game's whole run in this process, with its output caught.</summary>
    internal static (int Code, string Out, string Err) Run(params string[] args)
    {
        // Output and errors have separate writers here, so a test can require that a message went
        // to the error side.
        var o = new StringWriter();
        var e = new StringWriter();
        int code = GameRunner.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// The rows take in an unknown option, values that are missing, out of range or not of the
    /// right form, and in the last one two options given together. Each must end with the same code
    /// and the usage text.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "0")]
    [InlineData("--frames")]
    [InlineData("--fixed-step", "fast")]
    [InlineData("--window", "12x9")]
    [InlineData("--server", "nowhere")]
    [InlineData("--autoplay", "cheater")]
    [InlineData("--autoplay")]
    [InlineData("--autoplay", "skilled", "--script", "s.txt")]
    public void A_bad_option_prints_the_usage_and_exits_2(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(GameRunner.ExitUsage, code);
        Assert.Contains("usage: Keepfall.Desktop", err);
        // An option from the list is looked for as well, which shows that the list of options is
        // printed and not just the heading.
        Assert.Contains("--screenshot FILE", err);
    }

    [Fact]
    public void A_headless_run_stops_after_its_frames_and_a_corrupt_store_is_kept_aside()
    {
        string prefs = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(prefs, "{ this is not json");
        // Nobody can close a headless run, so --frames is what ends it. The store is not valid
        // JSON, yet the run must exit as a good one.
        var (code, _, err) = Run("--headless", "--frames", "10", "--fixed-step", "0.02", "--log", "--prefs", prefs);
        Assert.Equal(GameRunner.ExitOk, code);
        // The unreadable file must survive under a name with the suffix, exactly once, so the
        // player's data can still be looked at.
        Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        // Other log lines are allowed; just one of them may report the store.
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("could not be read"));
    }

    [Fact]
    public void An_unknown_scene_names_the_known_ones()
    {
        var (code, _, err) = Run("--headless", "--scene", "nowhere", "--prefs", Path.Combine(_dir, "p.json"));
        Assert.Equal(GameRunner.ExitUsage, code);
        Assert.Contains("unknown scene 'nowhere'; known scenes:", err);
    }

    [Fact]
    public void A_failing_script_exits_1_naming_its_line()
    {
        string script = Path.Combine(_dir, "s.txt");
        // The first line passes and the second cannot, so the 2 in the expected message shows that
        // lines are counted from 1 and that the failing one is named.
        File.WriteAllText(script, "wait 0.1\nexpect scene elsewhere\n");
        var (code, _, err) = Run("--headless", "--fixed-step", "0.05", "--script", script, "--prefs", Path.Combine(_dir, "p.json"));
        Assert.Equal(GameRunner.ExitScriptFailed, code);
        Assert.Contains("s.txt:2: expected scene 'elsewhere'", err);
    }

    [Fact]
    public void A_script_with_a_bad_line_exits_1_and_one_that_cannot_be_read_exits_2()
    {
        string script = Path.Combine(_dir, "s.txt");
        File.WriteAllText(script, "fly away\n");
        // A line that cannot be understood counts as a failed script, while a script file that is
        // not there counts as a wrong use of the program.
        Assert.Equal(GameRunner.ExitScriptFailed, Run("--headless", "--script", script).Code);
        Assert.Equal(GameRunner.ExitUsage, Run("--headless", "--script", Path.Combine(_dir, "missing.txt")).Code);
    }

    /// <summary>A window that draws nothing and says what the run did with it.</summary>
    sealed class RecordingWindow : IWindowBackend
    {
        readonly HeadlessBackend _inner = new();
        public bool Disposed, EngineCurrentAtAttach;
        public int Frames;
        /// <summary>
        /// The window never asks to close, so a run has to end by --frames or by an error.
        /// </summary>
        public bool ShouldClose => false;
        /// <summary>
        /// Reading this property counts a frame, so the 3 expected below holds only while the
        /// runner reads it once per frame.
        /// </summary>
        public float FrameSeconds { get { Frames++; return 1f / 60f; } }
        public IInputSource Input => _inner.Input;
        public IRenderer Renderer => _inner.Renderer;
        public IPlatform Platform => _inner.Platform;
        /// <summary>
        /// Notes at the moment of attaching whether the engine is the current one of the calling
        /// thread; asking later would not show the order.
        /// </summary>
        public void Attach(GameEngine engine) => EngineCurrentAtAttach = GameEngine.CurrentOrNull == engine;
        public void Dispose() => Disposed = true;
    }

    [Theory]
    [InlineData(GameRunner.ExitOk, "--frames", "3")]
    [InlineData(GameRunner.ExitUsage, "--scene", "nowhere")]
    public void A_window_run_sets_the_game_up_while_the_window_opens_and_closes_a_window_it_cannot_use(int exit, params string[] args)
    {
        var window = new RecordingWindow();
        var o = new StringWriter();
        var e = new StringWriter();
        string[] all = [.. args, "--prefs", Path.Combine(_dir, "preferences.json")];
        // There is no --headless among the arguments, so the runner asks the factory for its
        // window and gets this one.
        int code = GameRunner.Run(all, o, e, new RunOptions { WindowFactory = (_, _) => window });
        Assert.Equal(exit, code);
        // Holds for both rows: the window is closed after a normal run and also when the scene
        // turns out to be unknown.
        Assert.True(window.Disposed);
        if (exit == GameRunner.ExitOk)
        {
            // The engine made on the set-up thread is the running thread's own before the first scene is built.
            Assert.True(window.EngineCurrentAtAttach);
            Assert.Equal(3, window.Frames);
        }
        else Assert.Contains("unknown scene 'nowhere'", e.ToString());
    }
}
