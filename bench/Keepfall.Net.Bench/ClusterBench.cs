/*
 * Runs a load benchmark from option parsing to exit code. Run starts the servers in this process,
 * with one polling thread for each, and steers worker processes through text commands and replies.
 * Measure is called three times, before, under and after the load; each call publishes a Span that
 * the polling threads fill, then pairs it with the lines the workers report. Print sets the three
 * results against each other and decides whether the goals were met. Servers and workers place a
 * window by the same absolute times, so the workers receive this process's clock epoch when they
 * start. StormPlayer is a client stepped from outside that notes when its room became full.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using Keepfall.Cluster;
using Keepfall.Net.Server;
using Keepfall.Net.Transport;
using Orleans.Hosting;

namespace Keepfall.Net.Bench;

/// <summary>
/// Room servers under the single-server benchmark's load on every room, measured the same way whether
/// they are three nodes of one cluster (each with its silo, localhost clustering; plus a matchmaking
/// storm: players pressing Battle through the three nodes within one second) or one node alone:
///   dotnet run -c Release --project bench/Keepfall.Net.Bench -- cluster [--rooms 1500 --storm 1000 --seconds 15]
///   dotnet run -c Release --project bench/Keepfall.Net.Bench -- single [--rooms 2000 --threads 1]
/// What the servers add is read off probe rooms: the same rooms on the same servers are measured
/// before the load arrives, under it, and after it has gone. Their devices are serviced the moment a
/// datagram reaches them, so their delays are the servers' and the loopback's, not the harness's.
/// </summary>
static class ClusterBench
{
    /// <summary>
    /// All three are per room. With 1500 rooms and 18 probe rooms the offered load is 1518 x 100 x
    /// 3 = 455,400 records/s and 1518 x 30 = 45,540 calls/s.
    /// </summary>
    const int Objects = 100, StreamRate = 3, CallsPerSecond = 30;
    /// <summary>
    /// In seconds, like the clock and the histograms: 5 ms of added p99 delay per node, and 500 ms
    /// from the press to a full room.
    /// </summary>
    const double Goal = 0.005, StormGoal = 0.5;

    /// <summary>
    /// One server with what measures it. Cluster stays null for single-server runs, which is why
    /// teardown disposes it conditionally.
    /// </summary>
    sealed class Node
    {
        public required RoomServer Server;
        public required ServerTap Tap;
        public ClusterNode? Cluster;
        /// <summary>
        /// Also the key by which Print finds a node's figures: worker lines carry this text as
        /// their second word, so the two spellings must match exactly.
        /// </summary>
        public string Address => $"127.0.0.1:{Server.Port}";
    }

    /// <summary>A measured span: what the server loops did in it.</summary>
    sealed class Span(int nodes, double from, double to)
    {
        /// <summary>
        /// Absolute times on Program.Now's clock, fixed before the span begins so that servers and
        /// workers can be told of it in advance.
        /// </summary>
        public readonly double From = from, To = to;
        /// <summary>
        /// Seconds spent inside Poll, indexed by node. Each server thread adds only to its own
        /// slot, so no lock is needed; Print divides by the span's length to get a share.
        /// </summary>
        public readonly double[] Busy = new double[nodes];
        // How long a datagram may wait for the server loop: the time between two polls.
        public readonly Histogram[] PollGaps = Enumerable.Range(0, nodes).Select(_ => new Histogram()).ToArray();
        // From a record's write to the server's poll handing it on (see ServerTap).
        public readonly Histogram[] HandedOn = new Histogram[nodes];
        /// <summary>
        /// Differences between two readings of running totals, filled in by Measure once the span
        /// has ended.
        /// </summary>
        public long Records, Packets, Calls, GcCount, Allocated;
        public List<(string Name, double Busiest, int Count)> Threads = new();
        public TimeSpan GcPause;
        /// <summary>
        /// The end is excluded, so a moment can't belong to two adjoining spans.
        /// </summary>
        public bool Holds(double t) => t >= From && t < To;
    }

    /// <summary>What the devices of every worker said about one span, with lookups per server.</summary>
    sealed class Answers(List<string> lines)
    {
        /// <summary>
        /// Expects lines of the form kind, address, then the histogram's words. Every matching line
        /// is read into one histogram, so quantiles come from the pooled samples and not from an
        /// average of per-worker quantiles.
        /// </summary>
        public Histogram Merged(string kind, string address)
        {
            var h = new Histogram();
            foreach (var w in lines.Select(l => l.Split(' ')).Where(w => w[0] == kind && w[1] == address)) h.Read(w.Skip(2));
            return h;
        }

        /// <summary>
        /// For kinds whose lines carry no address: the histogram's words start right after the
        /// kind, hence one skipped word instead of two.
        /// </summary>
        public Histogram All(string kind)
        {
            var h = new Histogram();
            foreach (var w in lines.Select(l => l.Split(' ')).Where(w => w[0] == kind)) h.Read(w.Skip(1));
            return h;
        }

        /// <summary>
        /// The word index counts the kind itself as 0, so the first number is word 1. With no line
        /// of that kind the sum is 0.
        /// </summary>
        public int Sum(string kind, int word) => lines.Select(l => l.Split(' ')).Where(w => w[0] == kind)
            .Sum(w => int.Parse(w[word], CultureInfo.InvariantCulture));

        /// <summary>
        /// Here the count is word 2, because the address comes between it and the kind.
        /// </summary>
        public int Devices(string kind, string address) => lines.Select(l => l.Split(' ')).Where(w => w[0] == kind && w[1] == address)
            .Sum(w => int.Parse(w[2], CultureInfo.InvariantCulture));

        public List<string[]> Lines(string kind) => lines.Select(l => l.Split(' ')).Where(w => w[0] == kind).ToList();
    }

    /// <summary>
    /// Returns 0 when all goals are met, 1 when one is missed and 2 for bad options. A set-up
    /// failure leaves as an exception, after the finally block if the workers had already been
    /// started.
    /// </summary>
    public static int Run(string[] args, bool cluster)
    {
        int rooms = cluster ? 1500 : 2000, storm = cluster ? 1000 : 0, threads = 1;
        double seconds = 15, idleSeconds = 10;
        // A quarter of the cores, kept within 2 to 4, so that the load leaves cores for the
        // servers: 8 cores give 2 processes, 12 give 3, 64 give 4.
        int processes = Math.Clamp(Environment.ProcessorCount / 4, 2, 4), workers = 4;
        int probes = 18;
        bool flushRelays = false;
        // Options come as name and value pairs, hence the step of two.
        for (int i = 0; i < args.Length; i += 2)
        {
            if (args[i] == "--flush-relays")
            {
                flushRelays = true;
                // This flag has no value: stepping back one turns the loop's step of two into a
                // step of one, so the next option isn't skipped.
                i--;
                continue;
            }
            // The integer style accepts a leading minus sign, so negative numbers need a test of
            // their own. Zero passes here; options that can't work with it are raised to 1 below.
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < 0)
            {
                Console.Error.WriteLine($"option {args[i]} needs a whole number of 0 or more");
                return 2;
            }
            switch (args[i])
            {
                case "--rooms": rooms = value; break;
                case "--storm": storm = value; break;
                case "--seconds": seconds = Math.Max(1, value); break;
                case "--idle-seconds": idleSeconds = Math.Max(1, value); break;
                case "--workers": workers = Math.Max(1, value); break;
                case "--processes": processes = Math.Max(1, value); break;
                case "--probes": probes = Math.Max(1, value); break;
                // Only for single runs: in a cluster run the guard fails and the option is
                // reported as unknown.
                case "--threads" when !cluster: threads = Math.Max(1, value); break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        // The cluster's 3 is only used for the printed text here; StartCluster has its own
        // constant, and the two must be kept equal.
        int nodeCount = cluster ? 3 : threads;
        string what = cluster ? $"cluster of {nodeCount} room servers" : threads > 1 ? $"single node of {threads} room server threads" : "single room server";
        Console.WriteLine($"Keepfall {what} on loopback, {Environment.ProcessorCount} cores; {processes} device processes of {workers} threads " +
                          $"({(DeviceLoop.Blocking ? "woken by their sockets" : "polled every millisecond")})");
        // Delays on a shared machine say as much about its other work as about ours: show how busy it was.
        Console.WriteLine($"machine load average at start: {LoadAverage()}");
        Console.WriteLine($"load: {rooms} rooms of 2 devices, {Objects} streamed objects at {StreamRate} records/s, {CallsPerSecond} calls/s" +
                          (storm > 0 ? $"; storm: {storm} players in 1 s" : "") + $"; {probes} probe rooms");
        Console.WriteLine();

        double started = Program.Now();
        if (flushRelays) Console.WriteLine("  --flush-relays: an extra flush after every poll that relayed a stream packet");
        // Every server is sized for all rooms, not for its share, so no node runs out however the
        // rooms spread.
        var nodes = cluster ? StartCluster(rooms + probes, flushRelays) : StartSingle(rooms + probes, threads, flushRelays);
        Console.WriteLine($"  {(cluster ? "cluster" : "server")} up in {Program.Now() - started:F1} s");
        // Both locals are captured by the server threads and by this one, so they are read and
        // written through Volatile to make a change visible to the loops.
        bool stop = false;
        Span? span = null;
        var serverThreads = nodes.Select((n, i) => new Thread(() =>
        {
            // As the server's own loop runs: poll, then wait for traffic.
            double last = Program.Now();
            while (!Volatile.Read(ref stop))
            {
                double t0 = Program.Now();
                // Read once per turn, so the gap and the busy time of one poll go to the same span
                // even if Measure publishes a new one meanwhile.
                var s = Volatile.Read(ref span);
                bool measured = s is not null && s.Holds(t0);
                if (measured) s!.PollGaps[i].Add(t0 - last);
                last = t0;
                n.Server.Poll();
                // Only Poll counts as busy; the wait for traffic below is idle time. A poll that
                // starts inside the span counts whole, even if it ends after it.
                if (measured) s!.Busy[i] += Program.Now() - t0;
                n.Server.WaitForTraffic();
            }
        }) { IsBackground = true, Name = "server" }).ToList();
        foreach (var t in serverThreads) t.Start();

        // The devices run in worker processes of their own: in this one their threads and collections would
        // pause the servers. The probe rooms get a process of their own.
        var ports = string.Join(',', nodes.Select(n => n.Server.Port.ToString(CultureInfo.InvariantCulture)));
        // Cuts a total into consecutive ranges without losing a remainder: 10 over 4 processes
        // gives the bounds 0, 2, 5, 7, 10. Capping p at the process count makes every range past
        // the last one empty.
        int Slice(int total, int p) => total * Math.Min(p, processes) / processes;
        Worker Start(int p, int probeRooms) => Worker.Start(
            "--epoch", Program.Epoch.ToString(CultureInfo.InvariantCulture), "--ports", ports,
            "--room-from", $"{Slice(rooms, p)}", "--rooms", $"{Slice(rooms, p + 1) - Slice(rooms, p)}",
            "--storm-from", $"{Slice(storm, p)}", "--storm", $"{Slice(storm, p + 1) - Slice(storm, p)}",
            "--storm-total", $"{storm}", "--workers", $"{workers}", "--objects", $"{Objects}",
            "--probes", $"{probeRooms}", "--stream-rate", $"{StreamRate}", "--calls", $"{CallsPerSecond}");
        var load = Enumerable.Range(0, processes).Select(p => Start(p, 0)).ToList();
        // Index processes lies past the last slice, so this worker gets no load rooms and no storm
        // players, only the probe rooms.
        var probe = Start(processes, probes);
        var all = load.Append(probe).ToList();
        bool result;
        try
        {
            // The phases run in lockstep: no worker gets a new command until every worker
            // addressed has answered the last one.
            foreach (var w in all) w.Expect("up", 60);
            probe.Send("probes");
            probe.Expect("probes", 100);
            Thread.Sleep(1000);

            // Before the load: the probe rooms alone on the same servers.
            var before = Measure(nodes, [probe], idleSeconds, stormAt: null, s => Volatile.Write(ref span, s));

            // The command goes to all workers before any answer is awaited, so they set up in
            // parallel. The masters are ready everywhere before the others are sent for.
            foreach (var w in load) w.Send("masters");
            foreach (var w in load) w.Expect("masters", 100);
            foreach (var w in load) w.Send("others");
            foreach (var w in load) w.Expect("others", 200);
            Console.WriteLine($"  load set up in {Program.Now() - started:F1} s");
            Thread.Sleep(2000);
            // The storm comes in the middle of the measured span, on top of the load.
            var loaded = Measure(nodes, all, seconds, stormAt: storm > 0 ? seconds / 3 : null, s => Volatile.Write(ref span, s));

            // The load must be gone before the last measurement, or the probe rooms would not be
            // alone again.
            foreach (var w in load) w.Send("finish");
            foreach (var w in load) w.Expect("done", 60);
            // On a normal run the finally block disposes these workers a second time, so
            // Worker.Dispose has to bear repeated calls.
            foreach (var w in load) w.Dispose();
            Thread.Sleep(2000);
            // After the load has gone: the same probe rooms again, so the baseline's own spread shows.
            var after = Measure(nodes, [probe], idleSeconds, stormAt: null, s => Volatile.Write(ref span, s));
            probe.Send("finish");
            probe.Expect("done", 60);

            result = Print(nodes, rooms, processes, workers, probes, storm, before, loaded, after);
        }
        finally
        {
            // The order matters: first the workers, then the polling threads, and only when those
            // have been joined the servers, so that no thread polls a server while it is being
            // stopped.
            foreach (var w in all) w.Dispose();
            Volatile.Write(ref stop, true);
            foreach (var t in serverThreads) t.Join();
            // The first node holds the membership of localhost clustering: it goes last.
            foreach (var n in Enumerable.Reverse(nodes))
            {
                n.Server.Stop();
                n.Cluster?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        Console.WriteLine($"goals met: {(result ? "yes" : "NO")}");
        return result ? 0 : 1;
    }

    sealed record Measured(Span Span, Answers Answers, long Drops, string Load);

    /// <summary>
    /// Measures one window from start to end and blocks for its whole length. The caller passes in
    /// how to publish the span, because the variable the server threads read is a local of Run.
    /// </summary>
    static Measured Measure(List<Node> nodes, List<Worker> workers, double seconds, double? stormAt, Action<Span> use)
    {
        // The half second of lead lets the span, the taps and the workers all be set before the
        // window opens.
        double from = Program.Now() + 0.5, to = from + seconds;
        var span = new Span(nodes.Count, from, to);
        use(span);
        foreach (var n in nodes) n.Tap.Measure(from, to);
        // An absolute time for the storm, or the word none. With 15 s measured the storm starts 5
        // s after the window opens. The R format and the invariant culture let a worker parse back
        // exactly this number.
        string storm = stormAt is { } s ? (from + s).ToString("R", CultureInfo.InvariantCulture) : "none";
        foreach (var w in workers) w.Send(FormattableString.Invariant($"window {from:R} {to:R} {storm}"));
        while (Program.Now() < from) Thread.Sleep(10);
        // From here on, running totals are noted at the window's start and subtracted at its end,
        // since they count from long before it.
        var dropsBefore = UdpReceiveDrops();
        (long Records, long Packets, long Calls) Relayed()
        {
            var stats = nodes.Select(n => n.Server.GetStats()).ToList();
            return (stats.Sum(s => s.StreamRecordsRelayed), stats.Sum(s => s.StreamPacketsRelayed), stats.Sum(s => s.CallsRelayed));
        }
        var relayed = Relayed();
        // The servers share this process's collector: its pauses stop their threads.
        var pause = GC.GetTotalPauseDuration();
        // A collection of an older generation also raises generation 0's count, so this one number
        // covers all collections.
        int collections = GC.CollectionCount(0);
        long allocated = GC.GetTotalAllocatedBytes();
        var cpu = ThreadTimes();
        while (Program.Now() < to) Thread.Sleep(10);
        span.Threads = Busiest(cpu, ThreadTimes(), to - from);
        long drops = UdpReceiveDrops() - dropsBefore;
        span.GcPause = GC.GetTotalPauseDuration() - pause;
        span.GcCount = GC.CollectionCount(0) - collections;
        span.Allocated = GC.GetTotalAllocatedBytes() - allocated;
        var now = Relayed();
        (span.Records, span.Packets, span.Calls) = (now.Records - relayed.Records, now.Packets - relayed.Packets, now.Calls - relayed.Calls);
        Thread.Sleep(300); // the last measured records reach the servers
        // The tap hands back the histogram it kept for the window just ended. The new window
        // starts at a time the clock won't reach, so nothing more is recorded until the next
        // Measure.
        for (int n = 0; n < nodes.Count; n++) span.HandedOn[n] = nodes[n].Tap.Measure(double.MaxValue, double.MaxValue);
        // Taken before the workers are waited for, so that the work of writing and reading their
        // reports doesn't count as load.
        string loadAverage = LoadAverage();
        // Each worker's lines are gathered up to its window marker. The workers are read one after
        // another, which loses no time because they all report on the same window.
        var lines = workers.SelectMany(w => w.ReadUntil("window", 120)).ToList();
        return new Measured(span, new Answers(lines), drops, loadAverage);
    }

    /// <summary>
    /// Writes the report and returns the verdict: true only if all rooms were playing, the servers
    /// kept up, every node met the delay goal and the storm, if there was one, met its own.
    /// </summary>
    static bool Print(List<Node> nodes, int rooms, int processes, int workers, int probes, int storm,
        Measured before, Measured loaded, Measured after)
    {
        var a = loaded.Answers;
        double span = loaded.Span.To - loaded.Span.From;
        int playing = a.Sum("playing", 1), probesPlaying = a.Sum("playing", 2);
        Console.WriteLine();
        Console.WriteLine($"== loaded ({rooms} rooms, {2 * rooms} devices in {processes} worker processes of {workers} threads), " +
                          $"measured {span:F1} s, {playing} of {rooms} rooms and {probesPlaying} of {probes} probe rooms playing");
        Console.WriteLine($"  load average at its end: {loaded.Load}");
        // The probe rooms send the same load as the others, so they count here too. This is what
        // the devices should send, not what they did: devices that fall behind also show as not
        // kept up.
        double offered = (rooms + probes) * (double)Objects * StreamRate, offeredCalls = (rooms + probes) * (double)CallsPerSecond;
        // Three per cent of leeway covers records in flight at the window's edges: of 455,400
        // offered records/s, more than 441,738 must have been relayed.
        bool keptUp = loaded.Span.Records / span > 0.97 * offered && loaded.Span.Calls / span > 0.97 * offeredCalls;
        Console.WriteLine($"  relayed {loaded.Span.Records / span:N0} records/s of {offered:N0} offered, {loaded.Span.Calls / span:N0} calls/s of {offeredCalls:N0}: " +
                          $"kept up {(keptUp ? "yes" : "NO")}");
        // The divisor in the last figure is at least 1, so a span without any traffic still prints
        // a number.
        Console.WriteLine($"  collections in the servers' process: {before.Span.GcCount} / {loaded.Span.GcCount} / {after.Span.GcCount} (before / loaded / after), " +
                          $"paused {before.Span.GcPause.TotalMilliseconds:F0} / {loaded.Span.GcPause.TotalMilliseconds:F0} / {after.Span.GcPause.TotalMilliseconds:F0} ms; " +
                          $"allocated {loaded.Span.Allocated / span / 1e6:F1} MB/s under load, " +
                          $"{loaded.Span.Allocated / (double)Math.Max(1, loaded.Span.Packets + loaded.Span.Calls):F0} bytes per relayed stream packet or call");
        // Which of the servers' threads ran out of time: the poll loops ("server"), the transport's receive
        // and send threads, the collector's.
        Console.WriteLine("  busiest threads of the servers' process under load (share of one core, the busiest of each name): " +
                          string.Join(", ", loaded.Span.Threads.Take(6).Select(t => $"{t.Name} x{t.Count} {Pct(t.Busiest)} %")));
        var queued = a.All("queued");
        Console.WriteLine($"  load devices: p99 wait behind the other devices of their thread once a datagram is there {Ms(queued.Quantile(0.99))} ms, max {Ms(queued.Max)} ms");
        // Whole machine (other work too): a dropped datagram holds its reliable channel until it is sent again.
        if (loaded.Drops >= 0) Console.WriteLine($"  UDP datagrams dropped by the kernel for full receive buffers (whole machine): " +
                                                 $"{before.Drops:N0} before, {loaded.Drops:N0} loaded, {after.Drops:N0} after");
        Console.WriteLine($"  probe rooms measured before the load ({before.Span.To - before.Span.From:F0} s, load average {before.Load}) " +
                          $"and after it ({after.Span.To - after.Span.From:F0} s, load average {after.Load})");
        // Records and calls take the same hops. A quiet server, though, leaves a relayed record to its transport's
        // next update (up to 15 ms) unless a reliable frame goes out in the same poll, while a loaded one always has
        // one: the records' own quiet figure is not a floor for the loaded one. A call is always sent at once.
        Console.WriteLine("  baseline = the lower of the probe calls' p99 before and after the load, the same hops on the same servers");
        Console.WriteLine("  (quiet servers hold relayed records up to 15 ms, loaded ones do not: the records' own quiet figure is no floor);");
        Console.WriteLine("  added = probe p99 under load - baseline; goal: at most 5 ms for records and for calls on every node");
        bool ok = playing == rooms && probesPlaying == probes && keptUp;
        // Busy seconds over the span's length: 3 s of polling in a 15 s window gives 0.2, printed
        // as 20 %.
        double Share(Measured m, int n) => m.Span.Busy[n] / (m.Span.To - m.Span.From);
        string Three(Func<Measured, double> f) => $"{f(before)} / {f(loaded)} / {f(after)}";
        for (int n = 0; n < nodes.Count; n++)
        {
            string address = nodes[n].Address;
            Console.WriteLine($"  node {address}: {a.Devices("devices", address)} load devices, {a.Devices("probe-devices", address)} probe devices " +
                              "(figures before / loaded / after)");
            Console.WriteLine($"    server thread busy {Three(m => Math.Round(100 * Share(m, n), 1))} %; p99 time between two polls " +
                              $"{Three(m => Math.Round(1000 * m.Span.PollGaps[n].Quantile(0.99), 2))} ms; " +
                              $"p99 from a record's write to the server's poll handing it on {Three(m => Math.Round(1000 * m.Span.HandedOn[n].Quantile(0.99), 2))} ms");
            Console.WriteLine($"    load records: {a.Merged("stream", address).ToDelays()}");
            Console.WriteLine($"    load calls:   {a.Merged("call", address).ToDelays()}");
            Delays Of(Measured m, string kind) => m.Answers.Merged(kind, address).ToDelays();
            var records = (Of(before, "probe-stream"), Of(loaded, "probe-stream"), Of(after, "probe-stream"));
            var calls = (Of(before, "probe-call"), Of(loaded, "probe-call"), Of(after, "probe-call"));
            foreach (var (name, d) in new[] { ("records", records), ("calls", calls) })
                Console.WriteLine($"    probe {name,-7}: p99 {Ms(d.Item1.P99)} / {Ms(d.Item2.P99)} / {Ms(d.Item3.P99)} ms, " +
                                  $"median {Ms(d.Item1.Median)} / {Ms(d.Item2.Median)} / {Ms(d.Item3.Median)} ms");
            // Taking the lower of the two quiet figures makes the test stricter. With 0.8 ms
            // before, 1.1 ms after and 3.4 ms under load, the baseline is 0.8 and the added delay
            // 2.6 ms, within the goal of 5.
            double baseline = Math.Min(calls.Item1.P99, calls.Item3.P99);
            double addedRecords = records.Item2.P99 - baseline, addedCalls = calls.Item2.P99 - baseline;
            // A histogram without samples would say nothing about delay, so each figure the
            // verdict rests on needs some. The quiet record figures are left out because the
            // baseline doesn't use them.
            bool measured = new[] { records.Item2, calls.Item1, calls.Item2, calls.Item3 }.All(d => d.Count > 0);
            bool nodeOk = measured && addedRecords <= Goal && addedCalls <= Goal;
            Console.WriteLine($"    baseline {Ms(baseline)} ms; added p99: records {Ms(addedRecords)} ms ({(measured && addedRecords <= Goal ? "met" : "NOT met")}), " +
                              $"calls {Ms(addedCalls)} ms ({(measured && addedCalls <= Goal ? "met" : "NOT met")})");
            Console.WriteLine($"    verdict for node {address}: {(nodeOk ? "delay goal met" : "delay goal NOT met")}");
            // Collected without leaving the loop, so that every node is still reported after one
            // has failed.
            ok &= nodeOk;
        }

        if (storm > 0)
        {
            // A storm line holds the redirected count, the failed count and then one time per
            // player who got a full room.
            var lines = a.Lines("storm");
            // Splitting a line that ends in a space leaves an empty last word, which would not
            // parse; it is dropped here.
            var times = lines.SelectMany(w => w.Skip(3)).Where(x => x.Length > 0).Select(x => (float)double.Parse(x, CultureInfo.InvariantCulture)).ToList();
            var toFull = Delays.Of(times);
            int redirected = lines.Sum(w => int.Parse(w[1], CultureInfo.InvariantCulture));
            int failed = lines.Sum(w => int.Parse(w[2], CultureInfo.InvariantCulture));
            // Players who never reached a full room have no time and so can't raise the p99;
            // requiring one time per player makes them count against the goal.
            bool met = times.Count == storm && toFull.P99 <= StormGoal;
            Console.WriteLine($"== storm: {storm} players over 1 s through {nodes.Count} nodes");
            Console.WriteLine($"  in a full room: {times.Count} of {storm}; {redirected} redirected to another node; {failed} failed");
            Console.WriteLine($"  time from pressing Battle to a full room: {toFull}; goal p99 at most 500 ms: {(met ? "met" : "NOT met")}");
            ok &= met;
        }
        return ok;
    }

    static string Ms(double seconds) => (1000 * seconds).ToString("F2", CultureInfo.InvariantCulture);
    static string Pct(double share) => (100 * share).ToString("F1", CultureInfo.InvariantCulture);
    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes. Systems without this file
    /// report unknown, which only affects the text.
    /// </summary>
    static string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>A room server on the bench's settings, its transport tapped.</summary>
    static (RoomServer Server, ServerTap Tap, ServerSettings Settings) NewServer(int rooms, bool flushRelays)
    {
        // Each room takes two clients; the 2048 spare places leave room for the storm on top. For
        // 1518 rooms that makes 5084 clients. The settings are returned as well, because the
        // matchmaker can only be assigned once the server has its port.
        var settings = new ServerSettings
        {
            BindAddress = "127.0.0.1",
            MaxClients = 2 * rooms + 2048,
            MaxRooms = rooms + 2048,
            // Every simulated device comes from this machine.
            MaxConnectionsPerAddress = int.MaxValue,
            Udp = new LiteNetOptions { DisconnectTimeoutMs = 15000, IPv6 = false },
            Clock = Program.Now,
            Log = line => { if (!line.Contains("listening")) Console.WriteLine("  " + line); },
        };
        // Set when the factory runs. The return below relies on RoomServer calling the factory in
        // its constructor, since the tap is handed out straight after.
        ServerTap? tap = null;
        settings.TransportFactory = () => tap = new ServerTap(new LiteNetServerTransport(settings.Udp), flushRelays);
        var server = new RoomServer(settings);
        return (server, tap!, settings);
    }

    /// <summary>One node: a room server, or several sharing one matchmaking as Keepfall.Server --threads runs them.</summary>
    static List<Node> StartSingle(int rooms, int threads, bool flushRelays)
    {
        // Turned into a list at once: the lazy query would build new servers each time it is
        // enumerated, and the settings and nodes below would then belong to different ones.
        var made = Enumerable.Range(0, threads).Select(_ => NewServer(rooms, flushRelays)).ToList();
        var settings = made.Select(m => m.Settings).ToList();
        var nodes = made.Select(m => new Node { Server = m.Server, Tap = m.Tap }).ToList();
        // Every server is started on port 0 before the shards are built, because they are given
        // the ports actually in use.
        foreach (var n in nodes)
            if (!n.Server.Start(0)) throw new InvalidOperationException("room server did not start");
        if (threads > 1)
        {
            // Shard i, port i and the client count for i all refer to the same server, so these
            // lists must keep one order.
            var shards = new LocalShards(nodes.Select(n => n.Server.Port).ToList(), i => nodes[i].Server.GetStats().Clients, Program.Now);
            // Assigned after Start but before Run starts the polling threads, so no client is
            // handled without it.
            for (int i = 0; i < threads; i++) settings[i].Matchmaker = shards.For(i);
        }
        return nodes;
    }

    static List<Node> StartCluster(int rooms, bool flushRelays)
    {
        const int Nodes = 3;
        var nodes = new List<Node>();
        // The first silo listens on this port and every silo is pointed at it, which is how the
        // three find each other.
        int primary = ClusterNode.FreeTcpPort(IPAddress.Loopback);
        // Made anew for each run and given to all three nodes, so that they share it.
        var secret = ClusterSecret.FromText(Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
        for (int i = 0; i < Nodes; i++)
        {
            int siloPort = i == 0 ? primary : ClusterNode.FreeTcpPort(IPAddress.Loopback);
            int gateway = ClusterNode.FreeTcpPort(IPAddress.Loopback);
            var (server, tap, settings) = NewServer(rooms, flushRelays);
            // The server starts before its cluster node, because the address the node makes public
            // contains the port.
            if (!server.Start(0)) throw new InvalidOperationException("room server did not start");
            var cluster = ClusterNode.StartAsync(new ClusterNodeOptions
            {
                PublicAddress = $"127.0.0.1:{server.Port}",
                Secret = secret,
                Clustering = silo => silo.UseLocalhostClustering(siloPort, gateway, new IPEndPoint(IPAddress.Loopback, primary)),
                Log = line => Console.WriteLine("  " + line),
            }, () => server.GetStats() is var s ? new NodeLoad(s.Rooms, s.Clients) : default).GetAwaiter().GetResult();
            // From here on the server's matchmaking goes through the cluster. No thread polls yet,
            // so no player can arrive before this.
            settings.Matchmaker = cluster;
            nodes.Add(new Node { Server = server, Tap = tap, Cluster = cluster });
        }
        // Without this wait the load could arrive while some nodes are still unknown to the
        // directory. Only the first node is asked.
        if (!nodes[0].Cluster!.WaitForNodesAsync(Nodes, TimeSpan.FromSeconds(20)).GetAwaiter().GetResult())
            throw new TimeoutException("bench set-up: the directory does not list every node");
        return nodes;
    }

    /// <summary>CPU seconds of each thread of this process, by thread id, with its name (Linux; else none).</summary>
    static Dictionary<string, (string Name, double Seconds)> ThreadTimes()
    {
        var times = new Dictionary<string, (string, double)>();
        if (!Directory.Exists("/proc/self/task")) return times;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // A thread's name may itself hold spaces and parentheses, so the name ends at the
                // last closing one in the line, not at the first.
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                // Skips the parenthesis and the space after it, so index 0 is the line's 3rd
                // field. The 14th and 15th are then at 11 and 12; 250 and 50 there make 3.0 s.
                var fields = stat[(close + 2)..].Split(' ');
                // After the name: state is the 3rd field of the line, user and system time the 14th and 15th, in 1/100 s.
                double seconds = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
                // Keyed by thread id, as several threads can share a name.
                times[Path.GetFileName(dir)] = (stat[(open + 1)..close], seconds);
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return times;
    }

    /// <summary>
    /// Subtracts two ThreadTimes readings and groups by name without digits and parentheses, so
    /// that numbered threads of one pool fall together. A thread that went from 1.5 to 13.5 s in a
    /// 15 s span has a share of 0.8. One started in between counts from 0; one that ended isn't in
    /// the second reading and is left out.
    /// </summary>
    static List<(string Name, double Busiest, int Count)> Busiest(Dictionary<string, (string Name, double Seconds)> from,
        Dictionary<string, (string Name, double Seconds)> to, double seconds) =>
        to.Select(t => (Name: new string(t.Value.Name.Where(c => !char.IsDigit(c) && c != '(' && c != ')').ToArray()).Trim(),
                Share: (t.Value.Seconds - (from.TryGetValue(t.Key, out var f) ? f.Seconds : 0)) / seconds))
            .GroupBy(t => t.Name)
            .Select(g => (g.Key, g.Max(t => t.Share), g.Count()))
            .OrderByDescending(t => t.Item2)
            .ToList();

    static long UdpReceiveDrops()
    {
        if (!File.Exists("/proc/net/snmp")) return long.MinValue;
        // The file gives UDP two lines with the same prefix, first the column names and then the
        // values, so udp[0] is the header and udp[1] the numbers.
        var udp = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp: ")).Select(l => l.Split(' ')).ToList();
        // The column is looked up by name because its position isn't the same on every kernel.
        int at = Array.IndexOf(udp[0], "RcvbufErrors");
        return at < 0 ? long.MinValue : long.Parse(udp[1][at], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Polls a condition every 20 ms, with the limit in seconds. The condition is tested before the
    /// time, so one that holds at last passes even if the limit is over. The state text is only
    /// built for the error.
    /// </summary>
    public static void WaitFor(Func<bool> done, double limit, string what, Func<string>? state = null)
    {
        double until = Program.Now() + limit;
        while (!done())
        {
            if (Program.Now() > until) throw new TimeoutException($"bench set-up: {what} ({state?.Invoke()})");
            Thread.Sleep(20);
        }
    }

    /// <summary>A player who presses Battle once and waits for an opponent.</summary>
    internal sealed class StormPlayer : INetObjectHost, ILoopDevice
    {
        public NetClient Client { get; }
        readonly int _port;
        /// <summary>
        /// Set by a failed room creation or by any disconnect, and never reset, so a player who is
        /// dropped after reaching a full room counts as failed too.
        /// </summary>
        public volatile bool Failed;
        /// <summary>
        /// The largest value means no start has been set yet, so Step does nothing. FullAt stays 0
        /// until the room is full.
        /// </summary>
        public double StartAt = double.MaxValue, FullAt;
        bool _started;
        string? _firstServer;

        static readonly RoomRules BattleRules = new RoomRules { Others = new TemplateRule(NetRole.Master, NetRole.Master) }
            .Allow("Castle", new TemplateRule(NetRole.Anyone, NetRole.Nobody, PerPlayer: 1));

        /// <summary>
        /// Only prepares the client; nothing is sent before Step connects. The handlers are
        /// attached here so that no event of the connection can be missed. In manual mode the
        /// transport has no thread of its own and moves on only when Step services it.
        /// </summary>
        public StormPlayer(int port)
        {
            _port = port;
            Client = new NetClient(this, new NetClientSettings
            {
                Clock = Program.Now,
                Udp = new LiteNetOptions { ManualMode = true, IPv6 = false, DisconnectTimeoutMs = 15000, ConnectTimeoutMs = 10000 },
            }) { NickName = "storm" };
            // Battle as the game asks for it: one join-or-create with a battle room's rules.
            Client.ConnectedToMaster += () => Client.JoinOrCreateRoom(2, BattleRules);
            Client.CreateRoomFailed += () => Failed = true;
            Client.Disconnected += _ => Failed = true;
        }

        /// <summary>
        /// The press is the only step due at a set time; once started, the player asks for no
        /// further one.
        /// </summary>
        public double NextDue => _started ? double.MaxValue : StartAt;

        /// <summary>
        /// Compares the present server with the one noted right after Connect, so it is false
        /// before the start and turns true once the client has been sent to another address.
        /// </summary>
        public bool Redirected => _firstServer is not null && Client.ServerAddress != _firstServer;

        public void Step(double now)
        {
            if (!_started && now >= StartAt)
            {
                _started = true;
                Client.Connect("bench", "127.0.0.1", _port);
                // Must follow Connect, which sets the address, and come before Service, which
                // could already act on a redirect.
                _firstServer = Client.ServerAddress;
            }
            if (!_started) return;
            Client.Service();
            // Noted once and not moved if players come or go later. Both players of a room reach
            // this on their own, so each has a time measured from its own press.
            if (FullAt == 0 && Client.InRoom && Client.PlayerCount == 2) FullAt = Program.Now();
        }

        /// <summary>
        /// The player draws nothing, so a bare object stands for whatever the room creates.
        /// </summary>
        public object? CreateObject(string template, Vector3 position, Quaternion rotation, NetView view) => new object();
        public void DestroyObject(NetView view) { }
        /// <summary>
        /// There is no scene to load, so it is reported as loaded at once and the client isn't kept
        /// waiting for it.
        /// </summary>
        public void LoadScene(string sceneName) => Client.NotifySceneLoaded(sceneName);
    }
}
