/*
 * Plays battles in an engine, lets BattleRecorder write them to files, and checks that
 * ReplayViewer or the command line plays those files back to the same outcome. Game builds an
 * engine, Level stores the campaign level, Script writes the input for a ScriptRunner, and Watch
 * runs a playback to its end; Run drives the whole program by its arguments instead. Manager's
 * result flags and the like are static and shared by the engines of the process, so class state is
 * reset before each test, before each replay of the scripted battles and in Run. The level has to
 * be stored before the battle scene loads.
 */
using System.Globalization;
using Keepfall.Battle;
using Keepfall.Campaign;
using Keepfall.Content;
using Keepfall.Desktop;
using Keepfall.Engine;
using Keepfall.Online;
using Keepfall.Replays;
using Xunit.Abstractions;

namespace Keepfall.Tests;

/// <summary>
/// Replays: battles played by scripts in one long run are recorded, and each file played in a fresh game comes out
/// the same to the last bit; bad files play nothing; watching never writes the store.
/// </summary>
public class ReplayTests(ITestOutputHelper output) : IDisposable
{
    readonly TestFiles _files = new();
    /// <summary>
    /// The value is not read; the field is there for its initializer. xUnit builds a new instance
    /// for each test and each theory row, so the static state is reset before every one of them.
    /// </summary>
    readonly bool _reset = Reset();

    static bool Reset()
    {
        KeepfallGame.ResetClassState();
        return true;
    }

    public void Dispose() => _files.Dispose();

    /// <param name="Level">Campaign level.</param>
    /// <param name="Seed">Where the deployments go and how long the battle runs.</param>
    /// <param name="Steps">Real frame lengths cycled through; empty plays with the fixed step.</param>
    /// <param name="FromMenu">Chosen on the level select by a tap, rather than loaded straight away.</param>
    public sealed record Battle(int Level, int Seed, float[] Steps, bool FromMenu = false);

    /// <summary>
    /// An empty array doubles as the mark for fixed-step play: the battle loop looks at the length
    /// to choose between Drive.Step and the listed frame lengths.
    /// </summary>
    static readonly float[] Fixed = [];
    // Uneven frames of a window, one of them a stall longer than the longest frame the clock allows.
    static readonly float[] Window = [0.016f, 0.017f, 0.0159f, 0.033f, 0.012f, 0.016f, 0.25f, 0.021f];

    /// <summary>
    /// Odd seeds play with the fixed step and even ones with the uneven window frames. Level 1
    /// comes twice, once through the level select, so its two files need different names.
    /// </summary>
    static readonly Battle[] Battles =
    [
        new(1, 1, Fixed, FromMenu: true), new(1, 2, Window), new(2, 3, Fixed), new(4, 4, Window), new(6, 5, Fixed),
        new(9, 6, Window), new(12, 7, Fixed), new(16, 8, Window), new(20, 9, Fixed), new(24, 10, Window),
    ];

    /// <summary>Starts the battle, deploys the first troop in a row the seed picks, orders them, drops a bomb, then fights on.</summary>
    static string Script(Battle b)
    {
        // The seed alone decides the script. The draws are taken in the order of the lines, so
        // adding or moving a NextDouble call changes the numbers of all the lines after it.
        var r = new System.Random(b.Seed);
        // The script needs a dot as decimal sign whatever the machine's culture, and two decimals
        // at most: -17.256 becomes -17.26 and 3.0 becomes 3.
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        var lines = new List<string> { "wait 0.3", "tap \"Start button\"", "wait 1.2", "tap \"0\"" };
        // These go in front of the waiting and the start button, because the script must first get
        // from the level select to the battle. D2 pads the level, so level 1 taps MenuButton_01.
        if (b.FromMenu) lines.InsertRange(0, [$"tap \"MenuButton_{b.Level:D2}\"", $"wait-for scene {Names.Scenes.Battle} 10"]);
        // The row starts between -3 and 3 and its taps lie 1.2 apart: from z0 = -3 they fall at
        // -3, -1.8, -0.6, 0.6 and 1.8.
        double z0 = r.NextDouble() * 6 - 3;
        for (int i = 0; i < 5; i++) lines.Add($"tap-world {F(-20 + r.NextDouble() * 4)} 0 {F(z0 + i * 1.2)}");
        lines.Add($"wait {F(2 + r.NextDouble() * 3)}");
        lines.Add("tap \"0\"");
        for (int i = 0; i < 3; i++) lines.Add($"tap-world {F(-18 + r.NextDouble() * 3)} 0 {F(r.NextDouble() * 8 - 4)}");
        lines.Add("key Space");
        lines.Add("drag 200 200 1100 600");
        lines.Add($"right-click-world {F(-6 + r.NextDouble() * 4)} 0 {F(r.NextDouble() * 6 - 3)}");
        lines.Add("key Space");
        lines.Add("hold D 0.4");
        lines.Add("wheel -1");
        lines.Add($"wait {F(6 + r.NextDouble() * 4)}");
        lines.Add("tap \"Bomb button\"");
        lines.Add($"tap-world {F(r.NextDouble() * 10 - 5)} 0 {F(r.NextDouble() * 4 - 2)}");
        // The last wait is 14 to 24 seconds. A battle still undecided when it runs out is left
        // without a result, which is how the long run gets its unfinished battles.
        lines.Add($"wait {F(14 + r.NextDouble() * 10)}");
        return string.Join('\n', lines);
    }

    static GameEngine Game(string? replayFolder, int seed, float? fixedStep = Drive.Step)
    {
        // A null fixedStep leaves the length of a frame to the caller of Frame; otherwise each
        // frame advances by the fixed step.
        var e = new GameEngine(new EngineOptions { Seed = seed, FixedStep = fixedStep });
        KeepfallGame.Register(e, new LaunchOptions { ReplayFolder = replayFolder, EmbeddedServer = false });
        return e;
    }

    static void Level(GameEngine e, int level)
    {
        // The level is kept twice, as text and as a number, and the two must agree. The text is
        // written with the invariant culture so that it reads the same everywhere.
        e.Preferences.SetString(PrefKeys.CurrentLevel, level.ToString(CultureInfo.InvariantCulture));
        e.Preferences.SetInt(PrefKeys.CurrentLevelNumber, level);
    }

    /// <summary>Plays a replay in <paramref name="e"/> to its end; the real frame lengths given are the playback's to ignore.</summary>
    static ReplayViewer.ReplaySession Watch(GameEngine e, Replay replay)
    {
        ReplayViewer.ReplaySession s = ReplayViewer.Play(e, replay, _ => { });
        // The cap turns a playback that never ends into a failed assertion below instead of a test
        // that hangs.
        for (int i = 0; i < 1_000_000 && !s.Playback.Ended; i++) e.Frame(0.5f);
        Assert.True(s.Playback.Ended);
        return s;
    }

    [Fact]
    public void Ten_scripted_battles_replayed_in_fresh_games_end_the_same_to_the_last_bit()
    {
        string folder = _files["replays"];
        // One engine plays all the battles in turn, so later ones start with whatever the earlier
        // ones left in its store and its random state. The replays start in new engines without
        // that past, so they can match only if the file carries what the battle depended on. The
        // step is null here because each battle sets its own.
        GameEngine e = Game(folder, seed: 17, fixedStep: null);
        var live = new List<(Battle Battle, string File, List<ReplayValue> Outcome)>();
        var recorder = BattleRecorder.Of(e)!;
        foreach (Battle b in Battles)
        {
            // Must agree with the argument of Frame below: a fixed battle passes null and uses
            // this step, a window battle passes real lengths and needs this to be null.
            e.FixedStep = b.Steps.Length == 0 ? Drive.Step : null;
            Level(e, b.Level);
            e.LoadSceneNow(b.FromMenu ? Names.Scenes.LevelSelect : Names.Scenes.Battle);
            ScriptRunner script = ScriptRunner.Parse(Script(b), $"battle-{b.Level}-{b.Seed}");
            // Lets the script tap a widget by name: it gets the centre of the widget on screen, or
            // null when the widget has no place there.
            script.WidgetCenter = o => e.Ui.TryGetScreenCenter(o, out var p) ? p : null;
            e.InputSource = script;
            // The result flags of the battle before stay up until this one's start step.
            int i = 0;
            // The window lengths repeat after eight frames: frame 6 takes the 0.25 stall, and
            // frame 8 takes 0.016 again. The loop ends when the script is through or the battle is
            // decided, whichever comes first, so a quick result may leave script lines unplayed.
            do e.Frame(b.Steps.Length == 0 ? null : b.Steps[i++ % b.Steps.Length]);
            while (!script.Finished && !Manager.victory && !Manager.gameOver);
            Assert.False(script.Failed, script.FailureMessage);
            // Taken while the battle scene is still loaded, as the next step replaces it. LastFile
            // is read after that step, so these lines cannot change places.
            List<ReplayValue> outcome = BattleOutcome.Now(e);
            // Leaving the battle writes the file of one that has no result yet.
            e.LoadSceneNow(Names.Scenes.LevelSelect);
            live.Add((b, recorder.LastFile!, outcome));
        }
        // Ten battles must give ten files. If a battle wrote none and LastFile still named the one
        // before, the distinct count would come out lower.
        Assert.Equal(Battles.Length, live.Select(l => l.File).Distinct().Count());
        // These checks are about the set of battles, not the replays: it must hold a victory, a
        // battle left undecided and one where either number at places 1 and 2 of the outcome fell
        // below 10100. A change of seeds or of game balance can break them while recording still
        // works.
        Assert.Contains(live, l => l.Outcome[0].Text == BattleRecorder.ResultVictory);
        Assert.Contains(live, l => l.Outcome[0].Text == BattleRecorder.ResultLeft);
        Assert.Contains(live, l => l.Outcome[2].Float < 10100 || l.Outcome[1].Float < 10100);

        foreach (var (b, file, outcome) in live)
        {
            Replay replay = Replay.Load(file);
            // Checks the recording by itself first, so a failure here points to what was written
            // and one further down to the playback.
            Assert.True(BattleOutcome.Same(outcome, replay.Outcome), $"{file}: the file says {BattleOutcome.Describe(replay.Outcome)}, the battle ended {BattleOutcome.Describe(outcome)}");
            // The game before this one left its static state behind, and the new engine would
            // otherwise start with it.
            KeepfallGame.ResetClassState();
            // The seeds run from 1001 to 1010 and differ from the 17 of the recording engine, so
            // an equal outcome cannot come from equal engine seeds.
            GameEngine fresh = Game(null, seed: 1000 + b.Seed);
            ReplayViewer.ReplaySession s = Watch(fresh, replay);
            output.WriteLine($"level {b.Level}, seed {b.Seed}: {BattleOutcome.Describe(outcome)}; {replay.Frames.Count} frames, {new FileInfo(file).Length} bytes");
            Assert.True(BattleOutcome.Same(outcome, s.Outcome!), $"level {b.Level} seed {b.Seed}: played {BattleOutcome.Describe(outcome)}, replayed {BattleOutcome.Describe(s.Outcome!)}");
        }
    }

    string Prefs(string name)
    {
        // Writes a store that already has level 1 chosen, so a run can open the battle scene
        // directly. The folder of the path must exist before the call.
        string path = _files[name];
        var p = new PreferenceStore(path);
        Level(p, 1);
        p.Save();
        return path;
    }

    static void Level(PreferenceStore p, int level)
    {
        p.SetString(PrefKeys.CurrentLevel, level.ToString(CultureInfo.InvariantCulture));
        p.SetInt(PrefKeys.CurrentLevelNumber, level);
    }

    static (int Code, string Out) Run(params string[] args)
    {
        // Each run starts a whole new game in the same process, so what an earlier run left in
        // static fields has to go first.
        KeepfallGame.ResetClassState();
        var output = new StringWriter();
        // Output and errors go to the same writer, so the returned text holds both and a test that
        // counts its lines counts all of them.
        int code = GameRunner.Run(args, output, output);
        return (code, output.ToString());
    }

    [Fact]
    public void A_won_level_watched_from_the_victory_panel_ends_the_same_and_writes_nothing()
    {
        // The same battle alone, for what one victory leaves in the store.
        Directory.CreateDirectory(_files["once"]);
        // The control run keeps its store in a folder of its own. The single replay expected
        // further down belongs to the second run, so a recording of this one must not land beside
        // it.
        string once = Prefs(Path.Combine("once", "prefs.json"));
        var (code, text) = Run("--headless", "--fixed-step", "0.02", "--seed", "4", "--scene", Names.Scenes.Battle, "--prefs", once,
                               "--script", TestFiles.Script("battle-level1.txt"));
        Assert.True(code == GameRunner.ExitOk, text);

        // The second run has the same seed, step, scene and starting store, and only the script
        // differs. What the two stores do not share therefore comes from the extra steps of
        // watching and leaving.
        string prefs = Prefs("prefs.json");
        (code, text) = Run("--headless", "--fixed-step", "0.02", "--seed", "4", "--scene", Names.Scenes.Battle, "--prefs", prefs,
                           "--script", TestFiles.Script("battle-watch-replay.txt"));
        Assert.True(code == GameRunner.ExitOk, text);
        // One victory's gems and progress; besides them only the locks the level select writes when it opens.
        PreferenceStore a = new(once), b = new(prefs);
        // If watching the victory paid out again, the values here would be higher than those of
        // the control store.
        foreach (string key in a.Keys) Assert.Equal(a.GetValue(key), b.GetValue(key));
        // Keys that only the second store has must carry the world level prefix or be the sound
        // setting; the key is the failure message, so a stray one is named.
        Assert.All(b.Keys.Except(a.Keys), k => Assert.True(k.StartsWith(Names.Scenes.WorldLevelPrefix, StringComparison.Ordinal) || k == PrefKeys.SoundEnabled, k));
        string[] files = Directory.GetFiles(_files["replays"]);
        // The battle gave one file, and watching it did not record a second.
        Assert.Single(files);
        Assert.Contains("_level1_victory", files[0]);

        // The same file from the command line, with no store of its own written either.
        string before = File.ReadAllText(prefs);
        (code, text) = Run("--headless", "--replay", files[0], "--prefs", prefs);
        Assert.True(code == GameRunner.ExitOk, text);
        Assert.Contains("replay: victory", text);
        // The notice must be missing for the unchanged file, so that finding it after the build
        // name is replaced below shows that the name caused it.
        Assert.DoesNotContain("another build", text);
        Assert.Equal(before, File.ReadAllText(prefs));
        Assert.Single(Directory.GetFiles(_files["replays"]));

        // From another build it still plays, and says that it may not end the same way.
        Replay other = Replay.Load(files[0]);
        other.Build = "an-older-build";
        // ToBytes writes the file anew and whole. Patching the name into the old bytes could get
        // it refused as damaged, as the bad files below are.
        File.WriteAllBytes(files[0], other.ToBytes());
        (code, text) = Run("--headless", "--replay", files[0], "--prefs", prefs);
        Assert.True(code == GameRunner.ExitOk, text);
        Assert.Contains("recorded by another build of the game", text);
    }

    /// <summary>
    /// Each row pairs a kind of bad file with the text its error must hold. The kind has to match a
    /// case in the test's switch: without one no file is written and the row tests a missing file
    /// instead.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "another version", $"is a replay of version 9; this game plays version {Replay.Version}" },
        { "damaged", "is damaged or truncated" },
        { "truncated", "is damaged or truncated" },
        { "not a replay", "is not a replay of this game" },
        { "empty", "is not a replay of this game" },
        { "too large", "larger than 32 MB" },
        { "a folder", "it is a folder" },
        { "a scene this game lacks", "is a battle in a scene this game does not have ('no such field')" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_replay_that_is_not_whole_gives_one_line_and_plays_nothing(string kind, string message)
    {
        // The smallest useful replay, a single frame; the version, damage and truncation cases
        // start from its bytes and each spoil one thing.
        byte[] good = new Replay { Scene = Names.Scenes.Battle, Level = 1, Frames = { new ReplayFrame { Step = 0.02f } } }.ToBytes();
        string path = _files["bad" + BattleRecorder.Extension];
        switch (kind)
        {
            // Byte 4 holds the version. The expected message names version 9 rather than damage,
            // so the version has to be looked at before the content is checked.
            case "another version": good[4] = 9; File.WriteAllBytes(path, good); break;
            // Flips a single bit in the middle, which leaves the length and the first bytes as
            // they were, so only a check of the content can notice it.
            case "damaged": good[good.Length / 2] ^= 0x40; File.WriteAllBytes(path, good); break;
            case "truncated": File.WriteAllBytes(path, good[..(good.Length - 7)]); break;
            case "not a replay": File.WriteAllText(path, "wait 1\ntap \"Start button\"\n"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "too large":
                // SetLength makes the file one byte longer than the limit without the test having
                // to build that much data.
                using (var fs = File.Create(path)) fs.SetLength(Replay.MaxFileBytes + 1);
                break;
            case "a folder": Directory.CreateDirectory(path); break;
            // This file is whole and of the right version, so it passes the reading and is refused
            // only for its scene.
            case "a scene this game lacks": File.WriteAllBytes(path, new Replay { Scene = "no such field" }.ToBytes()); break;
        }
        // With --log the log lines would show up in the text as well, so the single line asked for
        // below also means that no battle got going and logged.
        var (code, text) = Run("--headless", "--replay", path, "--prefs", _files["prefs.json"], "--log");
        Assert.Equal(GameRunner.ExitUsage, code);
        Assert.Contains(message, text);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.False(File.Exists(_files["prefs.json"]));
    }

    [Fact]
    public void Only_the_latest_twenty_battles_are_kept()
    {
        string folder = _files["replays"];
        GameEngine e = Game(folder, seed: 3);
        BattleRecorder recorder = BattleRecorder.Of(e)!;
        var written = new List<string>();
        // Three more battles than are kept, so the three oldest files must be gone at the end.
        for (int i = 0; i < BattleRecorder.Keep + 3; i++)
        {
            Level(e, 1);
            e.LoadSceneNow(Names.Scenes.Battle);
            // One frame is enough to give the battle something to record before it is left.
            e.Frame();
            e.LoadSceneNow(Names.Scenes.LevelSelect);
            written.Add(recorder.LastFile!);
            // These battles end within moments of each other. Write times a minute apart give the
            // files a clear order of age that does not hang on the resolution of the file system's
            // clock.
            File.SetLastWriteTimeUtc(recorder.LastFile!, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i));
        }
        // Both sides are sorted because Directory.GetFiles promises no order.
        Assert.Equal(written.Skip(3).OrderBy(f => f), Directory.GetFiles(folder).OrderBy(f => f));
    }

    [Fact]
    public void The_master_records_its_view_of_an_online_battle_with_every_call_it_received()
    {
        using var rig = new OnlineTestRig();
        // Both sides get a recorder before they meet, so the one on the client has its chance to
        // write; the test later requires that it did not.
        BattleRecorder recorder = BattleRecorder.Attach(rig.A.E, _files["master"]);
        BattleRecorder.Attach(rig.B.E, _files["client"]);
        rig.Meet();
        var (a, b) = (rig.A, rig.B);
        // Read while the client is in the room, for comparison with the sender of the recorded
        // calls after both have left.
        int bob = b.Client.LocalPlayer.ActorNumber;
        rig.Seconds(5);
        b.Own!.SetGold(1000);
        b.Click(new System.Numerics.Vector3(12, 0, -2));
        rig.Until(() => a.Units().Count == 1, what: "the client's soldier on the master");
        // Two engines share this thread, and the master's has to be the current one before its
        // objects are touched.
        a.E.MakeCurrent();
        CastlePart[] parts = a.Other!.castleParts;
        // Bringing every part of the other side's castle to zero on the master ends the battle,
        // which makes both leave the room and the record complete.
        for (int i = 0; i < parts.Length; i++) parts[i].strength = 0;
        rig.Until(() => !a.Client.InRoom && !b.Client.InRoom, what: "both to leave the room");

        Replay replay = Replay.Load(recorder.LastOnlineFile!);
        Assert.Equal(BattleRecorder.KindOnlineMaster, replay.Kind);
        Assert.Equal(BattleRecorder.ResultEnded, replay.Outcome[0].Text);
        // Only a lower bound: the five seconds alone give this many frames, and the waits before
        // and after add a number that is not fixed.
        Assert.InRange(replay.Frames.Count, (int)(5 / Drive.Step), int.MaxValue);
        var calls = replay.Events.Select(ev => BattleRecorder.ReadCall(ev.Data)).ToList();
        Assert.Contains(calls, c => c.Operation == "ClientSpawn" && c.Sender == bob);
        // An event refers to a recorded frame by its index from 0, so an index equal to the frame
        // count would already point past the end.
        Assert.All(replay.Events, ev => Assert.InRange(ev.Frame, 0, replay.Frames.Count - 1));
        // Only the master keeps a record; watching one is not offered.
        Assert.False(Directory.Exists(_files["client"]));
        var (code, text) = Run("--headless", "--replay", recorder.LastOnlineFile!, "--prefs", _files["prefs.json"]);
        Assert.Equal(GameRunner.ExitUsage, code);
        Assert.Contains("online battle", text);
    }

    [Fact]
    public void The_viewer_pauses_plays_at_two_and_four_times_and_hands_the_game_back_on_escape()
    {
        GameEngine rec = Game(_files["replays"], seed: 2);
        Level(rec, 1);
        rec.LoadSceneNow(Names.Scenes.Battle);
        // The recording must outlast the test: the stretches counted below play 10 + 20 + 40 + 40
        // = 110 frames, and the key presses take some more.
        rec.RunFrames(200);
        rec.LoadSceneNow(Names.Scenes.LevelSelect);
        Replay replay = Replay.Load(BattleRecorder.Of(rec)!.LastFile!);

        GameEngine e = Game(null, seed: 9);
        // Moves the clock well away from zero, so the comparison at the end can tell a restored
        // clock from a restarted one.
        e.RunFrames(500);
        double before = e.Time.NowPrecise;
        PreferenceStore own = e.Preferences;
        var hands = new ManualInput();
        e.InputSource = hands;
        bool left = false;
        ReplayViewer.ReplaySession s = ReplayViewer.Play(e, replay, _ => left = true);
        Label bar() => e.Find(ReplayViewer.BarTextName)!.GetBehaviour<Label>()!;
        // Holds the key for one frame and then lets go, so the next press of the same key counts
        // as new. Playback may advance during that frame, which is why Played takes its own
        // starting count.
        void Press(Key k)
        {
            hands.Held.Add(k);
            e.Frame();
            hands.Held.Remove(k);
        }
        // Counts the recorded frames played during the given engine frames: ten ticks give 10, 20
        // or 40 by speed. Its local before hides the outer one, which holds the clock.
        int Played(int ticks)
        {
            int before = s.Playback.FramePlayed;
            for (int i = 0; i < ticks; i++) e.Frame();
            return s.Playback.FramePlayed - before;
        }

        e.Frame();
        // The replay runs on a store of its own, so nothing it does can reach the player's.
        Assert.NotSame(own, e.Preferences);
        Assert.Equal(10, Played(10));
        Press(Key.Alpha2);
        Assert.Equal(20, Played(10));
        Press(Key.Alpha4);
        Assert.Contains("4x", bar().Text);
        Assert.Equal(40, Played(10));
        Press(Key.Space);
        Assert.True(s.Playback.Paused);
        Assert.Contains("paused", bar().Text);
        Assert.Equal(0, Played(10));
        Press(Key.Space);
        // Going on after a pause keeps the speed chosen before it, so ten ticks give 40 again and
        // not 10.
        Assert.Equal(40, Played(10));
        Press(Key.Escape);
        Assert.True(left);
        // Escape has to give back all that the replay took over: the playback is gone, and the
        // store and the input source are the very same objects as before.
        Assert.Null(e.Playback);
        Assert.Same(own, e.Preferences);
        Assert.Same(hands, e.InputSource);
        // The game's clock is where it was before the replay, so timers of what outlives scenes still hold.
        Assert.Equal(before, e.Time.NowPrecise);
    }
}
