/*
 * Records three battles on one level with scripted input, prints what each replay file costs per
 * minute, then times opening two of them and playing one to its end. Record drives a battle
 * through Hands and returns the path of the file, which Run passes to Replay.Load and
 * ReplayViewer. Part of the game's state is static, so ResetClassState comes before each new
 * engine. The files sit in a temporary folder that is deleted when Run ends, also after an
 * exception.
 */
using System.Diagnostics;
using System.Numerics;
using Keepfall;
using Keepfall.Battle;
using Keepfall.Content;
using Keepfall.Engine;
using Keepfall.Replays;

/// <summary>
/// What a recorded battle costs on disk, per minute of battle, for three kinds of play; and how long a replay takes
/// to open: reading and checking the file, then building its battle up to the first recorded frame.
/// </summary>
[Bench("replay")]
public static class ReplayBench
{
    /// <summary>A player's hands: a tap on the field every few seconds, the pointer still or always moving.</summary>
    sealed class Hands(bool restless) : IInputSource
    {
        /// <summary>
        /// Counts polls, so the script follows frames and not seconds: 180 polls are 3.6 s at a
        /// step of 0.02 and about 3 s at 60 frames a second.
        /// </summary>
        int _frame;

        public void Poll(InputFrame f, GameEngine e)
        {
            _frame++;
            // The start button is pressed as a person would, so the replay starts the battle too.
            if (_frame is 5 or 6 && e.Find(Names.Battle.StartButton) is { } start && e.Ui.TryGetScreenCenter(start, out Vector2 at))
            {
                // Down on poll 5 and up on poll 6 makes one click; returning here keeps the field
                // script below from moving the pointer off the button.
                f.Pointer = at;
                f.Buttons[0] = _frame == 5;
                return;
            }
            var centre = new Vector2(e.Screen.Width / 2f, e.Screen.Height / 2f);
            // The restless pointer changes on every poll. The still one jumps only when the count
            // divides by 180, one poll before the button goes down: poll 180 has 180 % 7 = 5, an x
            // offset of -300 + 100 = -200.
            if (restless) f.Pointer = centre + 200 * new Vector2(MathF.Cos(_frame * 0.05f), MathF.Sin(_frame * 0.031f));
            else if (_frame % 180 == 0) f.Pointer = centre + new Vector2(-300 + _frame % 7 * 20, -60);
            f.Buttons[0] = _frame % 180 is 1 or 2;
            if (_frame == 30) f.KeysDown.Add(Key.Enter);
            if (_frame == 32) f.KeysDown.Remove(Key.Enter);
        }
    }

    static string Record(string folder, string name, bool restless, float[]? steps, double minutes)
    {
        // The loop below ends on the static flags Manager.victory and Manager.gameOver, so
        // leftovers of an earlier battle must be cleared first.
        KeepfallGame.ResetClassState();
        var e = new GameEngine(new EngineOptions { Seed = 5, FixedStep = steps == null ? 0.02f : null });
        KeepfallGame.Register(e, new LaunchOptions { ReplayFolder = Path.Combine(folder, name), EmbeddedServer = false });
        e.Preferences.SetString("CurrentLevel", "25");
        e.Preferences.SetInt("CurrentLevell", 25);
        e.InputSource = new Hands(restless);
        e.LoadSceneNow(Names.Scenes.Battle);
        int i = 0;
        while (e.Time.UnscaledNowPrecise < minutes * 60 && !Manager.victory && !Manager.gameOver)
            e.Frame(steps?[i++ % steps.Length]);
        // Read before the scene changes, while the battle's Manager can still be found.
        double battleMinutes = (e.FindBehaviour<Manager>()?.BattleTime ?? 0) / 60.0;
        e.LoadSceneNow(Names.Scenes.LevelSelect);
        string file = BattleRecorder.Of(e)!.LastFile!;
        long bytes = new FileInfo(file).Length;
        Replay r = Replay.Load(file);
        // The rate uses the recorded seconds: 60,000 bytes over 180 s print as 20000. The lower
        // bound of 1e-9 keeps an empty recording from dividing by zero.
        Console.WriteLine($"{name,-44} {r.Frames.Count,7} frames {bytes,9} bytes  {bytes / Math.Max(1e-9, r.RecordedSeconds / 60.0),9:F0} bytes per minute ({battleMinutes:F2} min of battle, {r.Outcome[0].Text})");
        return file;
    }

    public static void Run(string[] args)
    {
        double minutes = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out double m) ? m : 3;
        string folder = Directory.CreateTempSubdirectory("keepfall-replay-bench").FullName;
        try
        {
            // Steps around 1/60 s, shifted by -1.4 to +1.4 ms in a cycle of five: k = 0 gives
            // about 15.3 ms, k = 2 gives 16.7 and k = 4 gives 18.1. Record starts over after the
            // 61st.
            float[] window = Enumerable.Range(0, 61).Select(k => 1f / 60 + (k % 5 - 2) * 0.0007f).ToArray();
            string fixedFile = Record(folder, "fixed step, a tap every 3.6 s", restless: false, null, minutes);
            Record(folder, "60 fps uneven frames, a tap every 3 s", restless: false, window, minutes);
            string worst = Record(folder, "60 fps uneven frames, pointer moving always", restless: true, window, minutes);

            foreach (string file in new[] { fixedFile, worst })
            {
                Measure.Report($"open {Path.GetFileName(Path.GetDirectoryName(file))}: read and check", Measure.Ms(() => Replay.Load(file), 3, 30));
                Measure.Report($"open {Path.GetFileName(Path.GetDirectoryName(file))}: read, check, build the battle", Measure.Ms(() =>
                {
                    KeepfallGame.ResetClassState();
                    var e = new GameEngine(new EngineOptions { Seed = 1 });
                    KeepfallGame.Register(e, new LaunchOptions { EmbeddedServer = false });
                    ReplayViewer.Play(e, Replay.Load(file), _ => { });
                    e.Frame(); // takes over and plays the first recorded frame
                }, 2, 10));
            }

            // Started before the engine is made, so the time printed includes setting up the game
            // and loading the file.
            var sw = Stopwatch.StartNew();
            KeepfallGame.ResetClassState();
            var pe = new GameEngine(new EngineOptions { Seed = 1 });
            KeepfallGame.Register(pe, new LaunchOptions { EmbeddedServer = false });
            var session = ReplayViewer.Play(pe, Replay.Load(fixedFile), _ => { });
            session.Playback.SetSpeed(4);
            while (!session.Playback.Ended) pe.Frame(0.016f);
            Console.WriteLine($"play the fixed-step replay to its end at 4x, headless: {sw.Elapsed.TotalSeconds:F2} s ({BattleOutcome.Describe(session.Outcome!)})");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
