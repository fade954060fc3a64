/*
 * Tests that a preference store keeps its values when its writers are killed and when two
 * processes save to it together. Both tests start this program again as child processes running
 * Writer, whose keys are a prefix and a number; the parent then opens the store itself and looks
 * the keys up. In the kill test the children report each finished save on standard output, and
 * OneKillRun turns the reports into the next start number per prefix, so later runs also check
 * what earlier ones wrote. In the other test the children run to their end and the keys to expect
 * are known beforehand.
 */
using System.Diagnostics;
using System.Globalization;
using Keepfall.Engine;

namespace Keepfall.Chaos;

/// <summary>The preference store under kill -9 and under two writers at once.</summary>
public static class PreferenceChaos
{
    /// <summary>
    /// A child's loop: each step marks one more key as won and saves; "ack N" is printed only once the save returned,
    /// so every acknowledged key must survive any kill. Bounded: stops after <paramref name="count"/> steps.
    /// </summary>
    public static int Writer(string path, string prefix, int start, int count)
    {
        // The "log " prefix keeps the store's own messages apart from the "ack " lines the parent
        // parses.
        var store = new PreferenceStore(path, line => Console.WriteLine("log " + line));
        Console.WriteLine("ready");
        for (int i = start; i < start + count; i++)
        {
            store.SetInt(prefix + i.ToString(CultureInfo.InvariantCulture), 1);
            store.SetInt(prefix + "counter", i);
            store.Save();
            // A save that left changes behind ends the child before the acknowledgement; exit code
            // 3 then counts as a failed writer in TwoWritersOneStore.
            if (store.HasUnsavedChanges) return 3;
            Console.WriteLine("ack " + i.ToString(CultureInfo.InvariantCulture));
        }
        return 0;
    }

    /// <summary>
    /// Carries one store's progress from run to run. Each parallel index works on its own instance,
    /// so nothing here is locked.
    /// </summary>
    sealed class StoreState(string path)
    {
        public readonly string Path = path;
        /// <summary>
        /// One past the highest acknowledged number per prefix: with 43 here, keys 0 to 42 must be
        /// in the store.
        /// </summary>
        public readonly Dictionary<string, int> NextKey = new() { ["a"] = 0, ["b"] = 0 };
        public int Acked;
    }

    /// <summary>Two writers on each store, both killed at random instants; the store is checked after every run.</summary>
    public static Result KillDuringWrites(int runs, int stores)
    {
        string root = Directory.CreateTempSubdirectory("keepfall-chaos-prefs").FullName;
        int torn = 0, lost = 0, missingBackup = 0, staleTemps = 0, acked = 0, done = 0, leftByKills = 0;
        try
        {
            var states = Enumerable.Range(0, stores).Select(i => new StoreState(System.IO.Path.Combine(root, $"s{i}", "preferences.json"))).ToArray();
            Parallel.For(0, stores, new ParallelOptions { MaxDegreeOfParallelism = stores }, si =>
            {
                var st = states[si];
                var rng = new Random(1000 + si);
                // Shares the runs out evenly and gives the remainder to the first stores: 40 runs
                // over 3 stores become 14, 13 and 13.
                int mine = runs / stores + (si < runs % stores ? 1 : 0);
                for (int run = 0; run < mine; run++)
                {
                    var (t, l, b, s, a, k) = OneKillRun(st, rng);
                    Interlocked.Add(ref leftByKills, k);
                    Interlocked.Add(ref torn, t);
                    Interlocked.Add(ref lost, l);
                    Interlocked.Add(ref missingBackup, b);
                    Interlocked.Add(ref staleTemps, s);
                    Interlocked.Add(ref acked, a);
                    Interlocked.Increment(ref done);
                }
            });
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        bool ok = torn == 0 && lost == 0 && missingBackup == 0 && staleTemps == 0;
        return Result.Of("kill -9 during preference writes",
            $"torn {torn} of {done}, lost values {lost} of {acked} acknowledged, missing backup {missingBackup}, temporaries left by kills {leftByKills} of which {staleTemps} survived the next start ({stores} stores, 2 writers each)", ok);
    }

    /// <summary>
    /// Starts both writers, kills them, then judges the store they left. The whole key range is
    /// checked each time, so a key that stays missing is counted again by later runs on that store.
    /// </summary>
    static (int Torn, int Lost, int MissingBackup, int Stale, int Acked, int LeftByKills) OneKillRun(StoreState st, Random rng)
    {
        var writers = new[] { "a", "b" }.Select(prefix =>
        {
            var p = Process.Start(Child.Start("prefs-writer", st.Path, prefix, st.NextKey[prefix].ToString(CultureInfo.InvariantCulture), "100000"))!;
            return (Prefix: prefix, Process: p, Acks: new List<int>(), Ready: new ManualResetEventSlim());
        }).ToArray();
        foreach (var w in writers)
        {
            var (acks, ready) = (w.Acks, w.Ready);
            // The handler runs on another thread, hence the lock on the list. A null line marks
            // the end of the output, and the first acknowledgement releases the wait before the
            // kill.
            w.Process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (e.Data.StartsWith("ack ", StringComparison.Ordinal))
                {
                    lock (acks) acks.Add(int.Parse(e.Data[4..], CultureInfo.InvariantCulture));
                    ready.Set();
                }
            };
            w.Process.BeginOutputReadLine();
            // Drains standard error so that a child can't block on a full pipe; the text itself
            // isn't used.
            w.Process.StandardError.ReadToEndAsync();
        }
        // Kill each at a random instant after its first save, well inside its stream of writes.
        foreach (var w in writers)
        {
            w.Ready.Wait(TimeSpan.FromSeconds(20));
            Thread.Sleep(rng.Next(0, 25));
            try { w.Process.Kill(); } catch (InvalidOperationException) { }
        }
        foreach (var w in writers)
        {
            // Without a timeout this also waits until the redirected output has been read to its
            // end, so the lists are complete and can be read below without the lock.
            w.Process.WaitForExit();
            w.Process.Dispose();
        }

        int acked = 0;
        foreach (var w in writers)
        {
            // With no acknowledgement the start number stays, and the next run writes the same
            // keys again.
            if (w.Acks.Count == 0) continue;
            acked += w.Acks.Count;
            st.NextKey[w.Prefix] = w.Acks.Max() + 1;
        }
        st.Acked += acked;

        string dir = System.IO.Path.GetDirectoryName(st.Path)!;
        // Counted before the store is opened, because opening it is expected to remove these
        // temporaries; the second count, further down, shows what survived.
        int leftByKills = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.tmp-*").Length : 0;
        var log = new List<string>();
        var store = new PreferenceStore(st.Path, log.Add);
        // Recognised by the wording of the store's log message, so the two texts have to change
        // together.
        int torn = log.Any(l => l.Contains("could not be read", StringComparison.Ordinal)) ? 1 : 0;
        int lost = 0;
        foreach (var (prefix, next) in st.NextKey)
            for (int k = 0; k < next; k++)
                if (store.GetInt(prefix + k.ToString(CultureInfo.InvariantCulture)) != 1) lost++;

        int missingBackup = 0;
        // Asked for only after two acknowledged saves, since before that there may be no earlier
        // version to keep. The backup passes if it exists, opens as a store without any log line
        // and holds at least one key.
        if (st.Acked >= 2)
        {
            var backupLog = new List<string>();
            string bak = st.Path + ".bak";
            if (!File.Exists(bak) || new PreferenceStore(bak, backupLog.Add).Count == 0 || backupLog.Count > 0) missingBackup = 1;
        }
        int stale = Directory.GetFiles(dir, "*.tmp-*").Length;
        return (torn, lost, missingBackup, stale, acked, leftByKills);
    }

    /// <summary>Two windows saving different keys and one shared key at the same time, then exiting cleanly.</summary>
    public static Result TwoWritersOneStore(int rounds)
    {
        const int keys = 150;
        string root = Directory.CreateTempSubdirectory("keepfall-chaos-pair").FullName;
        int lost = 0, failedExits = 0;
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                string path = Path.Combine(root, $"r{round}", "preferences.json");
                var pair = new[] { "a", "b" }.Select(prefix => Process.Start(Child.Start("prefs-writer", path, prefix, "0", keys.ToString(CultureInfo.InvariantCulture)))!).ToArray();
                foreach (var p in pair)
                {
                    // Standard error is drained in the background while standard output is read to
                    // its end; waiting for the exit first could hang on a full pipe.
                    p.StandardError.ReadToEndAsync();
                    p.StandardOutput.ReadToEnd();
                    p.WaitForExit();
                    if (p.ExitCode != 0) failedExits++;
                    p.Dispose();
                }
                var store = new PreferenceStore(path, _ => { });
                foreach (string prefix in new[] { "a", "b" })
                {
                    for (int k = 0; k < keys; k++)
                        if (store.GetInt(prefix + k.ToString(CultureInfo.InvariantCulture)) != 1) lost++;
                    // Writer overwrites this key on each step, so after a full run it holds the
                    // last index, 149.
                    if (store.GetInt(prefix + "counter") != keys - 1) lost++;
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        // Each writer has 150 keys and its counter, so a round checks 2 * 151 = 302 values and 20
        // rounds check 6,040.
        int total = rounds * 2 * (keys + 1);
        return Result.Of("two processes on one store", $"lost values {lost} of {total}, failed writers {failedExits} ({rounds} rounds)", lost == 0 && failedExits == 0);
    }
}
