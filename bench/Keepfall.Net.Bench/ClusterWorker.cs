/*
 * Lets the bench hand part of its simulated devices to child processes and collect what they
 * measured. Worker starts this same program again with ClusterWorker.Flag in front, writes one
 * command per line to its stdin and waits for the matching answer. In the child, ClusterWorker.Run
 * builds the devices, gives them to DeviceLoop threads and obeys the commands in turn: masters
 * before others, because second devices need rooms to join, then probes, windows and finish. A
 * window is answered with report lines that carry Histograms as text, closed by the word "window".
 * Times compare across processes only because they share one epoch.
 */
using System.Globalization;
using System.Text;

namespace Keepfall.Net.Bench;

/// <summary>
/// Delay samples kept as counts in 10 µs steps, so worker processes can hand them back in a few lines
/// and the bench can add them up before taking percentiles.
/// </summary>
sealed class Histogram
{
    const double Step = 1e-5;
    const int Steps = 200_000;
    /// <summary>Longer delays are counted in the top step.</summary>
    public const double Top = (Steps - 1) * Step;
    /// <summary>
    /// One counter per step: a delay of 0.0123456 s is 1234.56 steps, so it lands in _counts[1234]
    /// and Quantile reads it back as the middle of that step, 0.012345 s.
    /// </summary>
    readonly long[] _counts = new long[Steps];
    public long Count;
    public double Max;

    public void Add(double seconds)
    {
        // The clamp puts a slightly negative delay, which rounding of a send time can give, into
        // step 0, and anything beyond Top into the last step. Max still keeps the exact value.
        int i = Math.Clamp((int)(seconds / Step), 0, _counts.Length - 1);
        _counts[i]++;
        Count++;
        if (seconds > Max) Max = seconds;
    }

    public double Quantile(double q)
    {
        // The rank counts from zero, so the step sought is the first whose running total exceeds
        // it: with 100 samples and q = 0.99 the rank is 99 and the 100th sample decides. This
        // picks the same sample as the sorted list in Delays.Of, to within a step.
        long rank = (long)(Count * q), seen = 0;
        for (int i = 0; i < _counts.Length; i++)
            if ((seen += _counts[i]) > rank) return (i + 0.5) * Step;
        return Max;
    }

    public Delays ToDelays() => Count == 0 ? new Delays(0, double.NaN, double.NaN, double.NaN)
        : new Delays((int)Count, Quantile(0.5), Quantile(0.99), Max);

    public void Add(Histogram other)
    {
        // Works index by index because both histograms have the same Steps and Step.
        for (int i = 0; i < _counts.Length; i++) _counts[i] += other._counts[i];
        Count += other.Count;
        Max = Math.Max(Max, other.Max);
    }

    public string Write()
    {
        // The line is Max, then step:count for the steps in use, such as "0.0123456 1234:1"; an
        // empty histogram gives just "0". The invariant culture keeps the decimal point the same
        // for Read.
        var sb = new StringBuilder(Max.ToString("R", CultureInfo.InvariantCulture));
        for (int i = 0; i < _counts.Length; i++)
            if (_counts[i] > 0) sb.Append(' ').Append(i).Append(':').Append(_counts[i]);
        return sb.ToString();
    }

    public void Read(IEnumerable<string> words)
    {
        // Adds to what is already here, so the lines of several workers can be read into one
        // histogram. The first word is the maximum, and Count is rebuilt from the step counts
        // because Write does not send it.
        bool first = true;
        foreach (var w in words)
        {
            if (first)
            {
                Max = Math.Max(Max, double.Parse(w, CultureInfo.InvariantCulture));
                first = false;
                continue;
            }
            int colon = w.IndexOf(':');
            long n = long.Parse(w[(colon + 1)..], CultureInfo.InvariantCulture);
            _counts[int.Parse(w[..colon], CultureInfo.InvariantCulture)] += n;
            Count += n;
        }
    }
}

/// <summary>
/// A slice of the cluster bench's simulated devices in a process of its own, so their threads and
/// collections do not share a runtime (and its pauses) with the servers being measured. Driven by
/// lines on stdin, answers with lines starting with '@' on stdout.
/// </summary>
static class ClusterWorker
{
    public const string Flag = "cluster-worker";

    public static int Run(string[] args)
    {
        // Arguments come as name and value pairs, and a repeated name keeps its last value. An
        // option that is looked up below but was not given throws.
        var opt = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2) opt[args[i]] = args[i + 1];
        int Int(string key) => int.Parse(opt[key], CultureInfo.InvariantCulture);
        // Has to happen before any device is made or time is read: window times arrive on the
        // bench's clock, and send times are compared between processes.
        Program.UseEpoch(long.Parse(opt["--epoch"], CultureInfo.InvariantCulture));
        var ports = opt["--ports"].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        int roomFrom = Int("--room-from"), rooms = Int("--rooms"), stormFrom = Int("--storm-from"), storm = Int("--storm"),
            stormTotal = Int("--storm-total"), workers = Int("--workers"), objects = Int("--objects");
        int streamRate = Int("--stream-rate");
        double callsPerSecond = Int("--calls");

        // Masters make their rooms where they enter; second devices enter through the next server, so with
        // several servers many of them are matched to a room elsewhere and sent on.
        List<BenchDevice> Pairs(int from, int count, bool master) => Enumerable.Range(from, count)
            .Select(r => new BenchDevice(master, ports[(r + (master ? 0 : 1)) % ports.Length], objects, streamRate, callsPerSecond / 2)).ToList();
        // With three ports, room 4 has its master enter at ports[1] and its second device at
        // ports[2]; with one port both enter at the same server.
        var masters = Pairs(roomFrom, rooms, true);
        var others = Pairs(roomFrom, rooms, false);
        var devices = masters.Concat(others).ToList();
        // Index is the number within the whole storm, not within this worker, so that the start
        // times of all workers interleave.
        var stormers = Enumerable.Range(stormFrom, storm).Select(i => (Index: i, Player: new ClusterBench.StormPlayer(ports[i % ports.Length]))).ToList();

        // Probe rooms: every probe device has a loop of its own, so nothing waits behind another device and
        // its delays show what the servers add.
        int probes = Int("--probes");
        var probeMasters = Pairs(roomFrom, probes, true);
        var probeOthers = Pairs(roomFrom, probes, false);
        var probeDevices = probeMasters.Concat(probeOthers).ToList();

        bool stop = false;
        // With both at MaxValue no time passes Measuring, so the loops record no queueing until a
        // window is set.
        double measureFrom = double.MaxValue, measureTo = double.MaxValue;
        bool Measuring(double t) => t >= Volatile.Read(ref measureFrom) && t < Volatile.Read(ref measureTo);
        var loops = new List<DeviceLoop>();
        var threads = new List<Thread>();
        void Loop(IEnumerable<ILoopDevice> mine, string name)
        {
            var loop = new DeviceLoop(mine);
            var t = new Thread(() => loop.Run(() => Volatile.Read(ref stop), Measuring)) { Name = name, IsBackground = true };
            loops.Add(loop);
            threads.Add(t);
            t.Start();
        }
        if (devices.Count + stormers.Count > 0)
            for (int w = 0; w < workers; w++)
                Loop(devices.Where((_, i) => i % workers == w).Cast<ILoopDevice>()
                    .Concat(stormers.Where((_, i) => i % workers == w).Select(s => s.Player)), $"clients-{w}");
        // Loops before this index carry load and those after it carry probes; the queued report
        // covers the first group.
        int loadLoops = loops.Count;
        foreach (var d in probeDevices) Loop([d], "probe");

        Say("up");
        string? line;
        // A null line means the bench closed the pipe or went away. Run then returns 1, and the
        // background threads do not keep the process alive.
        while ((line = Console.ReadLine()) is not null)
        {
            var words = line.Split(' ');
            switch (words[0])
            {
                case "masters":
                    foreach (var m in masters) m.Go();
                    ClusterBench.WaitFor(() => masters.All(d => d.InRoom), 90, "masters in their rooms");
                    Say("masters");
                    break;
                case "others":
                    // Being in a room is not enough: the master spawns its objects only once a
                    // second player is there, so the second wait is for their copies to arrive.
                    foreach (var o in others) o.Go();
                    ClusterBench.WaitFor(() => others.All(d => d.InRoom), 90, "second devices in rooms");
                    ClusterBench.WaitFor(() => others.All(d => d.CopiesSeen >= objects), 90, "objects on every second device",
                        () => $"{others.Count(d => d.CopiesSeen >= objects)} of {others.Count}");
                    Say("others");
                    break;
                case "probes":
                    foreach (var m in probeMasters) m.Go();
                    ClusterBench.WaitFor(() => probeMasters.All(d => d.InRoom), 90, "probe masters in their rooms");
                    foreach (var o in probeOthers) o.Go();
                    ClusterBench.WaitFor(() => probeOthers.All(d => d.InRoom), 90, "probe devices in rooms");
                    ClusterBench.WaitFor(() => probeOthers.All(d => d.CopiesSeen >= objects), 90, "objects on every probe device",
                        () => string.Join(", ", probeOthers.Select(d => d.CopiesSeen)));
                    Say("probes");
                    break;
                case "window":
                    // The words are the start, the end and the storm's start, or "none" for no
                    // storm in this window. All are seconds on the shared clock.
                    double from = Parse(words[1]), to = Parse(words[2]);
                    bool stormHere = words[3] != "none";
                    foreach (var d in devices.Concat(probeDevices)) { d.MeasureFrom = from; d.MeasureTo = to; }
                    if (stormHere)
                        foreach (var (i, p) in stormers) p.StartAt = Parse(words[3]) + (double)i / stormTotal;
                    Volatile.Write(ref measureTo, to);
                    Volatile.Write(ref measureFrom, from);
                    // Let the last measured messages land.
                    while (Program.Now() < to + 0.3) Thread.Sleep(50);
                    Say($"playing {others.Count(d => d.InRoom && d.Client.PlayerCount == 2)} {probeOthers.Count(d => d.InRoom && d.Client.PlayerCount == 2)}");
                    Report("", devices);
                    Report("probe-", probeDevices);
                    var queued = new Histogram();
                    // TakeQueued swaps in an empty histogram, so the next window does not count
                    // these waits again.
                    for (int l = 0; l < loadLoops; l++) queued.Add(loops[l].TakeQueued());
                    Say($"queued {queued.Write()}");
                    if (stormHere)
                        Say($"storm {stormers.Count(s => s.Player.Redirected)} {stormers.Count(s => s.Player.Failed)} " +
                            string.Join(' ', stormers.Where(s => s.Player.FullAt > 0)
                                .Select(s => (s.Player.FullAt - s.Player.StartAt).ToString("R", CultureInfo.InvariantCulture))));
                    // Must come last, because the bench collects every answer before this word as
                    // the window's report.
                    Say("window");
                    break;
                case "finish":
                    Volatile.Write(ref stop, true);
                    // The loops dispose their clients on their own threads as they end. Only after
                    // the join may the epoll handle be closed, since a running loop still waits on
                    // it.
                    foreach (var t in threads) t.Join();
                    foreach (var l in loops) l.Dispose();
                    Say("done");
                    return 0;
            }
        }
        return 1;
    }

    /// <summary>The delays measured since the last report, per server the devices are on; they start afresh.</summary>
    static void Report(string prefix, List<BenchDevice> devices)
    {
        // A device's samples go to the server it is on now, even if it changed servers during the
        // span.
        foreach (var node in devices.GroupBy(d => d.Client.ServerAddress ?? "none"))
        {
            Say($"{prefix}devices {node.Key} {node.Count()}");
            Say($"{prefix}stream {node.Key} {Take(node.Select(d => d.StreamDelays)).Write()}");
            Say($"{prefix}call {node.Key} {Take(node.Select(d => d.CallDelays)).Write()}");
        }
    }

    static Histogram Take(IEnumerable<List<float>> lists)
    {
        // Takes the same lock as the device does when it adds a sample, so clearing loses none
        // that arrive meanwhile.
        var h = new Histogram();
        foreach (var list in lists)
            lock (list)
            {
                foreach (var x in list) h.Add(x);
                list.Clear();
            }
        return h;
    }

    static double Parse(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    static void Say(string line)
    {
        // The '@' tells answers from the log lines that devices write to the same stdout.
        Console.Out.WriteLine("@" + line);
        Console.Out.Flush();
    }
}

/// <summary>The bench's handle on one worker process: lines to it, its '@' answers back, the rest shown.</summary>
sealed class Worker : IDisposable
{
    readonly System.Diagnostics.Process _process;
    readonly System.Collections.Concurrent.BlockingCollection<string> _answers = new();

    Worker(System.Diagnostics.Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the child's output. Completing the collection makes a waiting
            // ReadUntil fail at once instead of sitting out its limit.
            if (e.Data is null) _answers.CompleteAdding();
            else if (e.Data.StartsWith('@')) _answers.Add(e.Data[1..]);
            else Console.WriteLine(e.Data);
        };
        // Also keeps the error pipe drained; a child blocks once a full pipe is not read.
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static Worker Start(params string[] args)
    {
        // Re-run this bench: through its app host, or through the dotnet host with its assembly.
        string host = Environment.ProcessPath ?? "dotnet";
        var info = new System.Diagnostics.ProcessStartInfo(host)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(typeof(Program).Assembly.Location);
        // Program.Main looks for the flag in its first argument, so it goes before the options.
        // The assembly path above is consumed by the dotnet host and does not reach Main.
        info.ArgumentList.Add(ClusterWorker.Flag);
        foreach (var a in args) info.ArgumentList.Add(a);
        return new Worker(System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("worker process did not start"));
    }

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>
    /// Drops any answers that come before the expected one.
    /// </summary>
    public void Expect(string answer, double limit) => ReadUntil(answer, limit);

    /// <summary>The answers up to the one given (not included).</summary>
    public List<string> ReadUntil(string answer, double limit)
    {
        var lines = new List<string>();
        // One deadline for the whole reply: time left shrinks with each line, so a steady flow of
        // other answers cannot extend it.
        var until = DateTime.UtcNow.AddSeconds(limit);
        while (true)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_answers.TryTake(out var line, left))
                throw new TimeoutException($"bench: a worker process did not answer \"{answer}\" in {limit} s" +
                                           (_answers.IsCompleted ? " (it ended)" : ""));
            if (line == answer) return lines;
            lines.Add(line);
        }
    }

    bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Nothing is sent here, so a worker that was not told to finish uses up the five seconds
        // and is killed.
        if (!_process.HasExited && !_process.WaitForExit(5000)) _process.Kill();
        _process.Dispose();
    }
}
