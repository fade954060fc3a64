/*
 * Runs the game from its arguments to an exit code. GameRunner.Run parses the command line, loads
 * the script, replay and preferences, then builds the engine and a backend, side by side when
 * there is a window. Once the replay, scene and display are accepted, it wires input and platform
 * into the engine, loads the first scene and alternates engine frames with drawing until something
 * ends the loop. The picture and preferences are saved while the backend is still open, and the
 * exit code is decided after it is closed.
 */
using Keepfall;
using Keepfall.Desktop;
using Keepfall.Desktop.Raylib;
using Keepfall.Engine;

return GameRunner.Run(args, Console.Out, Console.Error);

namespace Keepfall.Desktop
{
    /// <summary>What a host plugs into a run besides its command line.</summary>
    public sealed class RunOptions
    {
        /// <summary>Makes the window backend; null when there is no display.</summary>
        public Func<CommandLine, PreferenceStore, IWindowBackend?> WindowFactory =
            (cl, prefs) => RaylibBackend.TryCreate(DesktopWindowOptions.From(cl, prefs));
    }

    /// <summary>The run loop shared by the window and headless runs.</summary>
    public static class GameRunner
    {
        /// <summary>
        /// ExitScriptFailed also covers a replay whose outcome differs from the recorded one;
        /// ExitUsage also covers unreadable script, replay or preference files and unknown scenes.
        /// </summary>
        public const int ExitOk = 0, ExitScriptFailed = 1, ExitUsage = 2, ExitNoDisplay = 3;

        /// <summary>
        /// The writers and the window factory are passed in, so a host can capture the output or
        /// supply its own backend. Problems go to stderr, results and logs to stdout.
        /// </summary>
        public static int Run(string[] args, TextWriter stdout, TextWriter stderr, RunOptions? options = null)
        {
            options ??= new RunOptions();
            var (cl, error) = CommandLine.Parse(args);
            if (cl == null)
            {
                stderr.WriteLine($"Keepfall: {error}");
                stderr.WriteLine(CommandLine.Usage);
                return ExitUsage;
            }
            if (cl.Help)
            {
                stdout.WriteLine(CommandLine.Usage);
                return ExitOk;
            }
            // The benchmark gets the remaining arguments, --soldiers among them, and returns its
            // own exit code; no script, replay or preference file is opened for it.
            if (cl.BenchRender) return RenderBench.Run(args.Where(a => a != "--bench-render").ToArray(), stdout);
            // The splash starts the music, whose synthesis takes as long as opening the window: it runs meanwhile.
            if (!cl.Headless) _ = Task.Run(() => Keepfall.Content.Sound.SoundLibrary.Music);

            ScriptRunner? script = null;
            if (cl.Script != null)
            {
                // A script that loads badly counts as a failed script (exit 1), while a file that
                // cannot be read counts as wrong usage (exit 2).
                try { script = ScriptRunner.Load(cl.Script); }
                catch (ScriptException ex)
                {
                    stderr.WriteLine($"Keepfall: script failed: {ex.Message}");
                    return ExitScriptFailed;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"Keepfall: cannot run script: {ScriptRunner.Printable(ex.Message)}");
                    return ExitUsage;
                }
            }

            Replay? replay = null;
            if (cl.Replay != null)
            {
                try { replay = Replay.Load(cl.Replay); }
                catch (ReplayFormatException ex)
                {
                    stderr.WriteLine($"Keepfall: {ex.Message}");
                    return ExitUsage;
                }
            }

            string prefsPath = cl.Prefs ?? PreferenceStore.DefaultPath();
            PreferenceStore prefs;
            try { prefs = new PreferenceStore(prefsPath, line => stderr.WriteLine($"Keepfall: {line}"), () => DateTime.Now); }
            catch (PreferenceFileRefusedException ex)
            {
                stderr.WriteLine($"Keepfall: {ex.Message}");
                return ExitUsage;
            }
            // Runs on the calling thread when headless and on the set-up thread otherwise. It
            // reads cl, prefs, prefsPath and replay, so all of them must be final before it is
            // called.
            GameEngine SetUp()
            {
                var made = new GameEngine(new EngineOptions
                {
                    Seed = cl.Seed ?? Environment.TickCount,
                    FixedStep = cl.FixedStep,
                    Preferences = prefs,
                    LogSink = cl.Log ? stdout.WriteLine : null,
                });
                made.HasView = !cl.Headless;
                KeepfallGame.Register(made, new LaunchOptions
                {
                    Touch = cl.Touch, Server = cl.Server, Name = cl.Name,
                    // Watching a replay records nothing; a store of its own gets its replays beside it.
                    ReplayFolder = replay == null ? Keepfall.Replays.BattleRecorder.FolderBeside(prefsPath) : null,
                    ReplayClock = () => DateTime.Now,
                });
                return made;
            }

            GameEngine engine;
            IWindowBackend? backend;
            if (cl.Headless)
            {
                engine = SetUp();
                backend = new HeadlessBackend();
            }
            else
            {
                // Opening the window takes longest and needs only the preferences: the engine and the game's content
                // are set up meanwhile, on a thread of their own (whose engine-of-this-thread ends with it).
                GameEngine? made = null;
                // An exception that escaped the thread would end the process, so it is carried
                // over and thrown again on the calling thread with its original stack trace.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
                var setUp = new Thread(() =>
                {
                    try { made = SetUp(); }
                    catch (Exception ex) { failed = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
                }) { IsBackground = true, Name = "Keepfall set-up" };
                setUp.Start();
                // The join sits in a finally so that the set-up thread has ended even if opening
                // the window throws. Only after it may made and failed be read.
                try { backend = options.WindowFactory(cl, prefs); }
                finally { setUp.Join(); }
                if (failed != null)
                {
                    backend?.Dispose();
                    failed.Throw();
                }
                engine = made!;
                // The set-up thread that built the engine is gone, so the engine is made current
                // again for this thread, which runs the frames.
                engine.MakeCurrent();
            }

            // The replay and the scene are checked before the missing display, so a wrong argument
            // is reported as such on a machine without a screen too. The checks need the finished
            // engine, so a window may already be open and is closed again below.
            int? refused = null;
            if (replay != null && Keepfall.Replays.BattleRecorder.CannotWatch(replay, ScriptRunner.Printable(Path.GetFileName(cl.Replay!)), engine) is { } why)
            {
                stderr.WriteLine($"Keepfall: {why}");
                refused = ExitUsage;
            }
            else if (cl.Scene != null && engine.Scenes.Get(cl.Scene) == null)
            {
                stderr.WriteLine($"Keepfall: {new UnknownSceneException(cl.Scene, engine.Scenes.Names).Message}");
                refused = ExitUsage;
            }
            else if (backend == null)
            {
                stderr.WriteLine(RaylibBackend.NoDisplayMessage);
                refused = ExitNoDisplay;
            }
            if (refused != null || backend == null)
            {
                backend?.Dispose();
                return refused ?? ExitNoDisplay;
            }
            if (replay != null && Keepfall.Replays.BattleRecorder.OtherBuild(replay) is { } other) stderr.WriteLine($"Keepfall: {other}");
            // Without --scene the run starts at the scene with index 0; a replay does not use this
            // value.
            string? first = cl.Scene ?? engine.Scenes.Get(0)?.Name;

            Keepfall.Replays.ReplayViewer.ReplaySession? playback = null;
            using (backend)
            {
                engine.Platform = backend.Platform;
                // Without --seed the automated player is seeded with 1, whereas the engine takes
                // the tick count.
                IInputSource? bot = cl.Autoplay != null ? Keepfall.Bot.BattleBot.Create(cl.Autoplay, cl.Seed ?? 1) : null;
                // A script takes precedence over the automated player, and either one replaces the
                // backend's own input.
                engine.InputSource = (IInputSource?)script ?? bot ?? backend.Input;
                if (script != null)
                {
                    script.TouchMode = cl.Touch;
                    script.Output = stdout.WriteLine;
                    if (!cl.Headless) script.Screenshot = backend.Renderer.Screenshot;
                    script.WidgetCenter = o => engine.Ui.TryGetScreenCenter(o, out var p) ? p : null;
                }
                backend.Attach(engine);
                // How long start-up takes, as a player waits for it: from the process's start.
                DateTime started = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();
                string Since() => $"{(DateTime.UtcNow - started).TotalMilliseconds:F0} ms after the process started";
                // Subscribed before the first scene is loaded, so that load is reported as well.
                if (cl.Log) engine.SceneLoaded += name => stdout.WriteLine($"scene '{name}' loaded {Since()}");
                if (replay != null) playback = Keepfall.Replays.ReplayViewer.Play(engine, replay, e => e.Quit());
                else if (first != null) engine.LoadSceneNow(first);

                long frames = 0;
                SceneDefinition? drawnScene = null;
                // The end conditions are tested before each frame. An explicit --frames switches
                // off the early ends for a finished script, replay or demo, but not closing the
                // window or quitting.
                while (!backend.ShouldClose && !engine.QuitRequested)
                {
                    // With --frames 3, the frames counted 0, 1 and 2 run and the fourth pass stops
                    // here.
                    if (cl.Frames is int max && frames >= max) break;
                    if (script is { Finished: true } && cl.Frames == null) break;
                    // Without a window nobody watches the end: the run ends with the replay.
                    if (cl.Headless && playback is { Playback.Ended: true } && script == null && cl.Frames == null) break;
                    // A headless demo ends with its battle; in a window it stays up to be looked at.
                    if (cl.Headless && cl.Frames == null && bot is Keepfall.Bot.BattleBot { SawResult: true }) break;
                    engine.Frame(backend.FrameSeconds);
                    backend.Renderer.Render(engine);
                    if (frames++ == 0 && cl.Log) stdout.WriteLine($"first frame drawn {Since()}");
                    // A scene is there for the player once its first frame is drawn, not when it is built.
                    if (cl.Log && engine.ActiveScene != drawnScene && (drawnScene = engine.ActiveScene) != null)
                        stdout.WriteLine($"scene '{drawnScene.Name}' first drawn {Since()}");
                }

                // Must stay inside the using block, because the picture comes from the backend's
                // renderer, which is disposed at its end.
                if (cl.Screenshot != null)
                {
                    if (cl.Headless) stderr.WriteLine("Keepfall: no picture to save in a headless run");
                    else if (!backend.Renderer.Screenshot(cl.Screenshot)) stderr.WriteLine($"Keepfall: could not save a picture to '{cl.Screenshot}'");
                }
                // Comes before the script and replay results are judged, so a run that exits with
                // a failure code still saves its preferences.
                prefs.Save();
            }

            // A replay stopped before it has an outcome is not compared. A differing outcome
            // returns at once, ahead of the script's own result.
            if (replay != null && playback is { Outcome: { } now })
            {
                stdout.WriteLine($"replay: {Keepfall.Replays.BattleOutcome.Describe(now)}");
                if (!Keepfall.Replays.BattleOutcome.Same(now, replay.Outcome))
                {
                    stderr.WriteLine($"Keepfall: the replay came out otherwise than the battle it recorded ({Keepfall.Replays.BattleOutcome.Describe(replay.Outcome)})");
                    return ExitScriptFailed;
                }
            }

            // Tested before the unfinished case, so a failed script is reported with its own
            // message.
            if (script is { Failed: true })
            {
                stderr.WriteLine($"Keepfall: script failed: {script.FailureMessage}");
                return ExitScriptFailed;
            }
            // Quitting from the game (the quit screen) ends a script early by design.
            if (script is { Finished: false } && !engine.QuitRequested)
            {
                stderr.WriteLine("Keepfall: the run ended before the script did");
                return ExitScriptFailed;
            }
            return ExitOk;
        }
    }
}
