/*
 * Tests the preference store against real files: merging between stores, refusing foreign files,
 * setting damaged ones aside, backups, number checks and write timing. Each test has a fresh
 * temporary folder and log list, and Open makes stores that share both, so two Open calls act like
 * two windows on one file. A value set in a store reaches the file through Flush, FlushIfDue or
 * Save, and another store sees it after Sync or when newly opened. One last test covers the
 * engine's limit on kept errors.
 */
using System.Diagnostics;
using Keepfall.Engine;

namespace Keepfall.Engine.Tests;

/// <summary>The store shared by two windows, files that are not ours, the backup, refused numbers and the write throttle.</summary>
public sealed class PreferenceMergeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so neither the folder nor the log carries over,
    /// and Dispose removes whatever the test left behind.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("keepfall-merge").FullName;
    readonly List<string> _log = new();

    string File1 => Path.Combine(_dir, "preferences.json");

    /// <summary>
    /// The clock is fixed so that the time in the name of a set-aside file can be predicted.
    /// </summary>
    PreferenceStore Open(string? path = null) => new(path ?? File1, _log.Add, () => new DateTime(2026, 12, 24, 9, 0, 0));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Two_stores_on_one_file_keep_each_others_keys_the_later_write_wins_and_a_scene_start_sees_the_other()
    {
        // Both are opened before anything is written, so neither starts out knowing the other's
        // keys.
        var first = Open();
        var second = Open();

        first.SetInt("SavedLevel1", 1);
        first.SetInt("gems", 10);
        first.Flush();
        second.SetInt("SavedLevel2", 1);   // second never read SavedLevel1, and must not wipe it
        second.SetInt("gems", 12);         // the same key: the later write wins
        second.Flush();
        // first still holds gems 10 from its earlier write. Flushing the name must send only what
        // changed since then, or it would put 10 back over second's 12.
        first.SetString("Username", "Ann");
        first.Flush();

        var after = Open();
        Assert.Equal(1, after.GetInt("SavedLevel1"));
        Assert.Equal(1, after.GetInt("SavedLevel2"));
        Assert.Equal(12, after.GetInt("gems"));
        Assert.Equal("Ann", after.GetString("Username"));

        // A scene change re-reads the file: second now sees what first wrote.
        Assert.Equal("", second.GetString("Username"));
        // A store does not follow the file by itself; the other's name shows up only after this
        // call.
        second.Sync();
        Assert.Equal("Ann", second.GetString("Username"));

        // A clear in one store empties the file, keys set after it stay.
        first.DeleteAll();
        // Set after the clear and flushed together with it, so the clear has to be applied first,
        // also to the key that second wrote.
        first.SetInt("camera", 1);
        first.Flush();
        var cleared = Open();
        Assert.Equal(1, cleared.Count);
        Assert.Equal(1, cleared.GetInt("camera"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Each flush has to read, merge and write as one unit. If two writers read the same state, the
    /// later write would drop the other's new key and the count would fall short of 240.
    /// </summary>
    [Fact]
    public void Writers_racing_on_one_file_under_the_lock_lose_no_key()
    {
        const int writers = 4, keys = 60;
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            var s = Open();
            for (int k = 0; k < keys; k++)
            {
                s.SetInt($"w{w}:{k}", k + 1);
                // After a thread's last key no later flush could make up for a skipped one, so
                // Flush must wait for the lock.
                s.Flush();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var after = Open();
        Assert.Equal(writers * keys, after.Count);
        for (int w = 0; w < writers; w++)
            for (int k = 0; k < keys; k++)
                Assert.Equal(k + 1, after.GetInt($"w{w}:{k}"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Plain text, a JSON object of another shape and a JSON array: being valid JSON is not enough
    /// to be taken for a store.
    /// </summary>
    public static TheoryData<string, string> NotOurs => new()
    {
        { "notes.txt", "shopping: bread, milk\n" },
        { "settings.json", "{\"theme\":\"dark\"}" },
        { "list.json", "[1,2,3]" },
    };

    [Theory]
    [MemberData(nameof(NotOurs))]
    public void A_regular_file_that_is_not_a_store_of_ours_is_refused_and_left_as_it_was(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        DateTime stamp = File.GetLastWriteTimeUtc(path);

        var ex = Assert.Throws<PreferenceFileRefusedException>(() => Open(path));
        Assert.Contains(path, ex.Message);
        Assert.Equal(text, File.ReadAllText(path));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
        // The folder still holds just that one file, so no lock, backup or set-aside copy was made
        // before the refusal.
        Assert.Equal(new[] { name }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Folders_devices_pipes_and_huge_files_are_refused_without_being_read()
    {
        string folder = Path.Combine(_dir, "folder");
        Directory.CreateDirectory(folder);
        string huge = Path.Combine(_dir, "huge.json");
        // Sets the length to one byte over the limit without writing any content.
        using (var fs = File.Create(huge)) fs.SetLength(PreferenceStore.MaxFileBytes + 1);
        var refused = new List<string> { folder, huge };
        if (OperatingSystem.IsLinux())
        {
            string fifo = Path.Combine(_dir, "pipe");
            // Opening a pipe that has no writer blocks, so a store that tried to read it would
            // hang the test. /dev/zero in turn never ends, and /dev/null would read as an empty
            // store.
            Process.Start("mkfifo", fifo).WaitForExit();
            refused.AddRange(new[] { fifo, "/dev/zero", "/dev/null" });
        }

        foreach (string path in refused)
        {
            Assert.Throws<PreferenceFileRefusedException>(() => Open(path));
            Assert.True(Path.Exists(path), path);
        }
        // Unchanged length and no "corrupt" file show that a refused path is not treated as a
        // damaged store.
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(huge).Length);
        Assert.Empty(Directory.GetFiles(_dir, "*corrupt*"));
    }

    /// <summary>
    /// The counterpart to the refused files: here opening succeeds with no values, the old text is
    /// kept under a new name and one line is logged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("{\"version\":1,\"values\":{\"gems\":{\"t\":\"i\",")]
    [InlineData("{\"version\":7}")]
    public void An_empty_or_damaged_store_of_ours_is_still_kept_aside(string text)
    {
        File.WriteAllText(File1, text);
        var s = Open();
        Assert.Equal(0, s.Count);
        Assert.Equal(text, File.ReadAllText(File1 + ".corrupt-20261224-090000"));
        Assert.Single(_log);
    }

    [Fact]
    public void At_every_step_of_a_write_a_backup_exists_and_temporaries_of_dead_runs_are_removed_at_start()
    {
        // Two flushes are needed first: the second turns the state with gems 1 into the backup
        // while the main file gets 2.
        var s = Open();
        s.SetInt("gems", 1);
        s.Flush();
        s.SetInt("gems", 2);
        s.Flush();
        // What a kill at each step would leave: a readable main file and a readable backup, old or new.
        var steps = new List<string>();
        // Called in the middle of the write. Both files are opened there as a restarted program
        // would, so a moment with either one missing or half written fails.
        s.WriteStep = step =>
        {
            steps.Add(step);
            Assert.InRange(new PreferenceStore(File1 + ".bak").GetInt("gems"), 1, 2);
            Assert.InRange(new PreferenceStore(File1).GetInt("gems"), 2, 3);
        };
        s.SetInt("gems", 3);
        s.Flush();
        Assert.Equal(4, steps.Count);
        // The backup trails the main file by one write: 3 in the main file, 2 here.
        Assert.Equal(2, Open(File1 + ".bak").GetInt("gems"));

        // Leftovers of killed runs: a pid that cannot be alive, and this process's own, which is kept.
        int dead = Enumerable.Range(4_000_000, 100_000).First(p => !Directory.Exists($"/proc/{p}"));
        string[] stale = { File1 + ".tmp-" + dead, File1 + ".bak.tmp-" + dead };
        string own = File1 + ".tmp-" + Environment.ProcessId;
        // Has a dead process number too, but belongs to another file's store, so the cleanup must
        // go by the full file name.
        string foreign = Path.Combine(_dir, "other.json.tmp-" + dead);
        foreach (string f in stale.Append(own).Append(foreign)) File.WriteAllText(f, "{");

        // Opening is what triggers the cleanup.
        var again = Open();
        Assert.Equal(3, again.GetInt("gems"));
        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(own));
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public void Not_a_number_and_infinities_are_refused_on_write_and_on_read()
    {
        var s = Open();
        s.SetFloat("volume", 0.5f);
        foreach (float bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            s.SetFloat("volume", bad);
        s.SetFloat("ambientLight", float.NaN);
        Assert.Equal(0.5f, s.GetFloat("volume"));
        Assert.False(s.HasKey("ambientLight"));
        // Four refused calls over two keys give two lines, so a value refused every frame cannot
        // flood the log.
        Assert.Equal(2, _log.Count); // once per key
        s.Flush();
        Assert.Equal(0.5f, Open().GetFloat("volume"));

        _log.Clear();
        // 1e39 is valid JSON but beyond the largest float, about 3.4e38, so it must be refused
        // like the two written as text. The good key in the same file survives.
        File.WriteAllText(File1, """
            { "version": 1, "values": {
              "a": { "t": "f", "v": "NaN" }, "b": { "t": "f", "v": "-Infinity" },
              "c": { "t": "f", "v": 1e39 }, "gems": { "t": "i", "v": 4 } } }
            """);
        var read = Open();
        Assert.Equal(4, read.GetInt("gems"));
        Assert.Equal(1, read.Count);
        Assert.Contains("not finite", Assert.Single(_log));
        Assert.Empty(Directory.GetFiles(_dir, "*corrupt*"));
    }

    /// <summary>
    /// The slider changes the value every frame, while FlushIfDue writes only when FlushInterval
    /// has passed.
    /// </summary>
    [Fact]
    public void A_dragged_slider_writes_a_few_times_a_second_and_nothing_is_lost_at_a_clean_exit()
    {
        var s = Open();
        for (int frame = 0; frame < 120; frame++) // two seconds at 60 frames a second
        {
            s.SetFloat("volume", frame / 120f);
            s.FlushIfDue(frame / 60.0);
        }
        // The extra one allows for a write right at the start: an interval of 0.5 s would permit
        // at most 5 writes in the two seconds.
        Assert.InRange(s.WriteCount, 2, (int)(2 / s.FlushInterval) + 1);
        Assert.True(s.HasUnsavedChanges);

        // Save does not wait for the interval, so the last value, 119 / 120, reaches the file.
        s.Save();
        Assert.Equal(119 / 120f, Open().GetFloat("volume"));
    }

    [Fact]
    public void While_another_process_writes_a_frame_does_not_wait_and_the_next_frame_writes()
    {
        var other = Open();
        other.SetString("Username", "Bob");
        other.Flush();
        var s = Open();
        s.SetInt("gems", 5);

        // Holding the lock file open with no sharing plays the part of another process in the
        // middle of its write.
        using (new FileStream(File1 + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            s.FlushIfDue(1.0);
            Assert.True(s.HasUnsavedChanges);
            other.SetString("Username", "Bo");
            // Written straight to the file, because a flush by the other store would need the lock
            // held here.
            File.WriteAllText(File1, File.ReadAllText(File1).Replace("Bob", "Bo")); // the other window's write
            s.Sync(); // a scene change while locked: sees the other's key, keeps its own
            Assert.Equal("Bo", s.GetString("Username"));
            Assert.Equal(5, s.GetInt("gems"));
        }
        // The change kept back at 1.0 goes out now that the lock is free. The empty log shows that
        // a busy lock is not reported as an error.
        s.FlushIfDue(2.0);
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(5, Open().GetInt("gems"));
        Assert.Empty(_log);
    }

    sealed class Thrower : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_behaviour_that_throws_every_frame_does_not_grow_the_error_list_without_end()
    {
        // RethrowErrors is left unset here, so the engine catches the exceptions and goes on.
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f });
        e.Scenes.Add("s", g => g.CreateObject("bad").AddBehaviour<Thrower>());
        e.LoadSceneNow("s");
        e.RunFrames(1000);
        // The count reaching 1000 shows that the behaviour keeps being called after it throws;
        // only the list of kept errors is capped.
        Assert.Equal(1000, e.ErrorCount);
        Assert.InRange(e.Errors.Count, 1, GameEngine.MaxErrorsKept);
    }
}
