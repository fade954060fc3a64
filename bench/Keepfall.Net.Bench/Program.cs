/*
 * Runs room servers and simulated devices in one process and measures how much delay load adds.
 * Main runs a one-room Scenario as the baseline, then the loaded one, and prints the difference.
 * Scenario.Run starts a polling thread per server and a few client threads that step BenchDevices,
 * brings masters and then second devices into rooms, opens a measured span, and turns counters and
 * samples into figures. Each record and call carries its send time from Program.Now, which the
 * receiving BenchDevice subtracts from its own reading. BenchDevice also serves ClusterWorker,
 * whose other threads collect its samples, hence the locks.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Keepfall.Net;
using Keepfall.Net.Server;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Bench;

/// <summary>
/// Room-server load on loopback: rooms of two devices, the master streaming soldier-like records
/// (health, position, rotation, a flag) for its objects and both sending calls. Reports the delay
/// from a record's write (or a call's send) to its delivery on the other device, the server
/// thread's busy share, and the bytes per streamed object per record.
///   dotnet run -c Release --project bench/Keepfall.Net.Bench [-- --rooms 500 --objects 100 --seconds 20]
/// With "cluster" first it runs three nodes of a cluster instead, with "single" one node of 2,000 rooms,
/// both measured with probe rooms (see ClusterBench).
/// </summary>
public static class Program
{
    // One clock for the bench and its worker processes: the monotonic clock read from a shared start.
    static long _epoch = Stopwatch.GetTimestamp();
    public static long Epoch => _epoch;
    /// <summary>
    /// Shifts what Now returns, so it belongs before the first time is read; times taken earlier
    /// would no longer compare with later ones.
    /// </summary>
    public static void UseEpoch(long epoch) => _epoch = epoch;
    /// <summary>
    /// Subtracts as whole ticks before converting, so no precision is lost on a large raw
    /// timestamp. At 10,000,000 ticks a second, 25,000 ticks give 0.0025 s.
    /// </summary>
    public static double Now() => (Stopwatch.GetTimestamp() - _epoch) / (double)Stopwatch.Frequency;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "cluster" or "single") return ClusterBench.Run(args[1..], cluster: args[0] == "cluster");
        // This is how a child started by Worker.Start ends up in the command loop instead of
        // running a bench.
        if (args.Length > 0 && args[0] == ClusterWorker.Flag) return ClusterWorker.Run(args[1..]);
        int rooms = 500, objects = 100, streamRate = 3, callsPerSecond = 30;
        double seconds = 20;
        // The simulated devices share the machine with the server; too many client threads starve
        // its receive thread and the kernel drops datagrams on loopback.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        int threads = 1;
        for (int i = 0; i < args.Length; i += 2)
        {
            // Each name needs a value after it. Zero and negatives are refused because the worker
            // and thread counts are used as divisors in Scenario.Run and the other values have to
            // describe some load. Bad usage exits with 2, apart from the 1 of a server that did
            // not keep up.
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < 1)
            {
                Console.Error.WriteLine($"option {args[i]} needs a whole number of 1 or more");
                return 2;
            }
            switch (args[i])
            {
                case "--rooms": rooms = value; break;
                case "--objects": objects = value; break;
                case "--seconds": seconds = value; break;
                case "--workers": workers = value; break;
                case "--threads": threads = value; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        Console.WriteLine($"Keepfall room server on loopback, {Environment.ProcessorCount} cores, {workers} client threads");
        Console.WriteLine($"each room: 2 devices, {objects} streamed objects at {streamRate} records/s, {callsPerSecond} calls/s, send rate 30/s");
        Console.WriteLine();
        // Always one room, one client thread and one server thread, whatever the options say, but
        // with the same objects and rates. What the bench itself adds to a delay, such as
        // send-rate batching, is then largely in both runs and drops out of the difference.
        var baseline = Scenario.Run(1, objects, streamRate, callsPerSecond, seconds: 5, workers: 1);
        baseline.Print("unloaded (1 room)");
        var load = Scenario.Run(rooms, objects, streamRate, callsPerSecond, seconds, workers, threads);
        load.Print($"loaded ({rooms} rooms, {2 * rooms} devices{(threads > 1 ? $", {threads} server threads" : "")})");
        Console.WriteLine();
        // Times are held in seconds, so medians of 0.016 and 0.018 print as 2.00 ms added. A run
        // without samples makes its differences NaN.
        Console.WriteLine($"added by load: stream median {1000 * (load.Streams.Median - baseline.Streams.Median):F2} ms, " +
                          $"p99 {1000 * (load.Streams.P99 - baseline.Streams.P99):F2} ms; " +
                          $"call median {1000 * (load.Calls.Median - baseline.Calls.Median):F2} ms, p99 {1000 * (load.Calls.P99 - baseline.Calls.P99):F2} ms");
        // The exit code lets a script tell whether the loaded run kept up; the baseline has no say
        // in it.
        return load.KeptUp ? 0 : 1;
    }
}

/// <summary>
/// All three figures are in seconds. Without samples they are NaN, for which comparisons such as
/// P99 &lt; 0.1 are false, so an empty run cannot pass as a fast one.
/// </summary>
sealed record Delays(int Count, double Median, double P99, double Max)
{
    /// <summary>
    /// Sorts the caller's list in place, so pass a list whose order no longer matters.
    /// </summary>
    public static Delays Of(List<float> samples)
    {
        if (samples.Count == 0) return new Delays(0, double.NaN, double.NaN, double.NaN);
        samples.Sort();
        // With 200 samples these are elements 100, 198 and 199. The p99 index stays below Count,
        // and a single sample serves as all three.
        return new Delays(samples.Count, samples[samples.Count / 2], samples[(int)(samples.Count * 0.99)], samples[^1]);
    }

    /// <summary>
    /// The closing remark matters for figures from a Histogram, whose top step reads back as
    /// 1.999995 s however long the delay really was.
    /// </summary>
    public override string ToString() =>
        $"median {1000 * Median:F2} ms, p99 {1000 * P99:F2} ms, max {1000 * Max:F1} ms ({Count:N0} samples)" +
        (P99 >= Histogram.Top ? $"; a p99 of {1000 * Histogram.Top:F0} ms means that or more" : "");
}

sealed class Scenario
{
    /// <summary>
    /// Null until the end of Run, which fills the result only after all threads have stopped.
    /// </summary>
    public Delays Streams = null!, Calls = null!;
    /// <summary>
    /// The expected rates are what the devices are set to offer; the others come from the servers'
    /// relay counters over the measured span.
    /// </summary>
    public double RecordsPerSecond, ExpectedRecordsPerSecond, CallsPerSecond, ExpectedCallsPerSecond;
    public double PayloadPerRecord, WirePerRecord, UdpPerRecord, RecordsPerPacket;
    public double ServerBusy, SetupSeconds, MeasuredSeconds;
    public int RoomsPlaying, Threads = 1;

    /// <summary>The relay counters added up over the servers.</summary>
    static (long Records, long Packets, long Bytes, long Calls) Totals(List<RoomServer> servers)
    {
        // The counters keep running, so Run reads them at both ends of the span and uses the
        // differences.
        var all = servers.Select(s => s.GetStats()).ToList();
        return (all.Sum(s => s.StreamRecordsRelayed), all.Sum(s => s.StreamPacketsRelayed), all.Sum(s => s.StreamBytesRelayed), all.Sum(s => s.CallsRelayed));
    }
    public bool KeptUp;

    public void Print(string title)
    {
        Console.WriteLine($"== {title}");
        Console.WriteLine($"  set-up {SetupSeconds:F1} s; measured {MeasuredSeconds:F1} s; {RoomsPlaying} rooms playing");
        Console.WriteLine($"  {(Threads > 1 ? $"busiest of {Threads} server threads" : "server thread")} busy {100 * ServerBusy:F1} % of the time");
        Console.WriteLine($"  records relayed {RecordsPerSecond:N0}/s (offered {ExpectedRecordsPerSecond:N0}/s), calls relayed {CallsPerSecond:N0}/s (offered {ExpectedCallsPerSecond:N0}/s)");
        Console.WriteLine($"  stream record delay: {Streams}");
        Console.WriteLine($"  call delay (incl. send-rate batching): {Calls}");
        Console.WriteLine($"  bytes per streamed object per record: {PayloadPerRecord:F2} payload, {WirePerRecord:F2} with transport header, " +
                          $"{UdpPerRecord:F2} with UDP/IP ({RecordsPerPacket:F1} records per datagram; record body 33 bytes)");
        Console.WriteLine($"  kept up: {(KeptUp ? "yes" : "NO")}");
    }

    /// <summary>
    /// The order of the phases matters: servers get their ports, then matchmaking, then polling
    /// threads, then clients. Measuring begins only when each second device holds its objects, and
    /// results are computed after everything has stopped.
    /// </summary>
    public static Scenario Run(int rooms, int objects, int streamRate, int callsPerSecond, double seconds, int workers, int serverThreads = 1)
    {
        var result = new Scenario();
        double started = Program.Now();
        // Makes a new object per server, because each one is given a Matchmaker of its own below.
        ServerSettings Settings() => new()
        {
            BindAddress = "127.0.0.1",
            MaxClients = 2 * rooms + 16,
            // Every simulated device comes from this machine.
            MaxConnectionsPerAddress = int.MaxValue,
            MaxRooms = rooms + 16,
            Udp = new LiteNetOptions { DisconnectTimeoutMs = 15000, IPv6 = false },
            Clock = Program.Now,
            Log = line => { if (!line.Contains("listening")) Console.WriteLine("  " + line); },
        };
        // With several threads: that many room servers sharing one matchmaking, as Keepfall.Server --threads runs them.
        var settings = Enumerable.Range(0, serverThreads).Select(_ => Settings()).ToList();
        var servers = settings.Select(s => new RoomServer(s)).ToList();
        // Port 0 lets the system pick a free port, which is read back from s.Port once the server
        // has started.
        foreach (var s in servers)
            if (!s.Start(0)) throw new InvalidOperationException("server did not start");
        if (serverThreads > 1)
        {
            // Has to come after Start, since the ports are known only then, and before the polling
            // threads run, so that no client is handled without the shared matchmaking.
            var shards = new LocalShards(servers.Select(s => s.Port).ToList(), i => servers[i].GetStats().Clients, Program.Now);
            for (int i = 0; i < serverThreads; i++) settings[i].Matchmaker = shards.For(i);
        }

        bool stop = false;
        double busyFrom = 0;
        var busy = new double[serverThreads];
        // One thread per server, which polls and then waits until there is traffic. The threads
        // run until stop is set, through set-up as well as the measured span.
        var pollers = Enumerable.Range(0, serverThreads).Select(i => new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                double t0 = Program.Now();
                servers[i].Poll();
                double t1 = Program.Now();
                if (t0 >= Volatile.Read(ref busyFrom)) busy[i] += t1 - t0;
                servers[i].WaitForTraffic();
            }
        }) { Name = "server", IsBackground = true }).ToList();
        foreach (var t in pollers) t.Start();

        // Masters make their rooms where they enter (spread over the servers); second devices enter
        // through the first server and are matched, and sent on, from there.
        var devices = new List<BenchDevice>();
        for (int r = 0; r < rooms; r++)
        {
            // The two devices of a room sit next to each other in the list, at 2r and 2r + 1, and
            // each makes half of the room's calls.
            devices.Add(new BenchDevice(master: true, servers[r % serverThreads].Port, objects, streamRate, callsPerSecond / 2.0));
            devices.Add(new BenchDevice(master: false, servers[0].Port, objects, streamRate, callsPerSecond / 2.0));
        }
        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            // Dividing by two first keeps both devices of a pair on one thread: with four workers,
            // devices 10 and 11 both give 5 % 4 = 1.
            var mine = devices.Where((_, i) => i / 2 % workers == w).ToArray();
            var t = new Thread(() =>
            {
                while (!Volatile.Read(ref stop))
                {
                    double now = Program.Now();
                    // Devices are stepped in turn with a 1 ms sleep per round, not woken by their
                    // sockets as in DeviceLoop, so a datagram can wait for a round. That wait is
                    // part of the reported delay.
                    foreach (var d in mine) d.Step(now);
                    Thread.Sleep(1);
                }
                foreach (var d in mine) d.Client.Dispose();
            }) { Name = $"clients-{w}", IsBackground = true };
            threads.Add(t);
            t.Start();
        }

        void WaitFor(Func<bool> done, double limit, string what)
        {
            // Runs on the set-up thread and checks every 20 ms. A phase that does not finish
            // within its limit ends the bench with an exception that names it.
            double until = Program.Now() + limit;
            while (!done())
            {
                if (Program.Now() > until) throw new TimeoutException($"bench set-up: {what}");
                Thread.Sleep(20);
            }
        }

        var masters = devices.Where(d => d.Master).ToList();
        var others = devices.Where(d => !d.Master).ToList();
        // Masters go first so that rooms are there to be matched; a second device refused for want
        // of one has to try again 0.2 s later.
        foreach (var m in masters) m.Go();
        WaitFor(() => masters.All(d => d.InRoom), 60, "masters in their rooms");
        foreach (var o in others) o.Go();
        WaitFor(() => others.All(d => d.InRoom), 60, "second devices in rooms");
        // Masters spawn only once their room has two players, so copies arriving shows that
        // streaming can begin.
        WaitFor(() => others.All(d => d.CopiesSeen >= objects), 60, "objects on every second device");
        result.SetupSeconds = Program.Now() - started;
        Thread.Sleep(2000); // warm-up

        var before = Totals(servers);
        double from = Program.Now();
        Volatile.Write(ref busyFrom, from);
        // MeasureTo is still MaxValue, so this opens the span and the assignment after the sleep
        // closes it.
        foreach (var d in devices) d.MeasureFrom = from;
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double to = Program.Now();
        foreach (var d in devices) d.MeasureTo = to;
        // Read right at the end of the span, before the wait for late messages, so that the
        // counters cover the same time as span.
        var after = Totals(servers);
        double busyTotal = busy.Max();
        Thread.Sleep(300); // let the last measured messages land
        Volatile.Write(ref stop, true);
        // Client threads dispose their clients as they leave, and polling threads must be gone
        // before their servers are disposed. After these joins the sample lists can be read
        // without a lock.
        foreach (var t in threads) t.Join();
        foreach (var t in pollers) t.Join();
        foreach (var s in servers) s.Dispose();

        double span = to - from;
        result.MeasuredSeconds = span;
        result.ServerBusy = busyTotal / span;
        result.RoomsPlaying = others.Count(d => d.InRoom);
        long records = after.Records - before.Records;
        long packets = after.Packets - before.Packets;
        long bytes = after.Bytes - before.Bytes;
        result.RecordsPerSecond = records / span;
        // With the defaults that is 500 × 100 × 3 = 150,000 records a second, and 500 × 30 =
        // 15,000 calls a second below. Only the master streams, so records are not doubled for the
        // second device.
        result.ExpectedRecordsPerSecond = (double)rooms * objects * streamRate;
        result.CallsPerSecond = (after.Calls - before.Calls) / span;
        result.ExpectedCallsPerSecond = rooms * (double)callsPerSecond;
        result.PayloadPerRecord = bytes / (double)records;
        // Header bytes are per datagram and are shared by the records in it: 30 records with 1,000
        // payload bytes in one packet come to 1,004 / 30 = 33.5 bytes each with the transport
        // header and 1,032 / 30 = 34.4 with UDP/IP.
        const int TransportHeader = 4, UdpIp = 28;
        result.WirePerRecord = (bytes + packets * TransportHeader) / (double)records;
        result.UdpPerRecord = (bytes + packets * (TransportHeader + UdpIp)) / (double)records;
        result.RecordsPerPacket = records / (double)packets;
        result.Streams = Delays.Of(devices.SelectMany(d => d.StreamDelays).ToList());
        result.Calls = Delays.Of(devices.SelectMany(d => d.CallDelays).ToList());
        result.Threads = serverThreads;
        // All four conditions must hold: with the defaults more than 145,500 records and 14,550
        // calls a second, each room still playing, and a stream p99 under 100 ms. Call delay is
        // not judged, as it includes waiting for the send rate.
        result.KeptUp = result.RecordsPerSecond > 0.97 * result.ExpectedRecordsPerSecond &&
                        result.CallsPerSecond > 0.97 * result.ExpectedCallsPerSecond &&
                        result.RoomsPlaying == rooms && result.Streams.P99 < 0.1;
        return result;
    }
}

/// <summary>One device: its client, a stand-in game, and what it measured.</summary>
sealed class BenchDevice : INetObjectHost, ILoopDevice
{
    public readonly bool Master;
    public NetClient Client { get; }
    readonly int _port, _objects, _streamRate;
    readonly double _callInterval;
    /// <summary>
    /// The fixed seed gives each device the same sequence in each run, so spawn positions repeat
    /// and runs can be compared.
    /// </summary>
    readonly Random _rng = new(7);
    /// <summary>
    /// On the master these are the objects it spawned, on a second device its copies of them.
    /// Either way _units[0] is the object its calls go to.
    /// </summary>
    readonly List<NetView> _units = new();
    /// <summary>
    /// MaxValue means that no join is pending, and -1 that the device is not waiting alone in a
    /// room.
    /// </summary>
    double _nextCall, _retryJoin = double.MaxValue, _aloneSince = -1;
    /// <summary>
    /// Volatile because two threads meet here: Go is called by the set-up thread and read in Step,
    /// while _inRoom and _copies are written during servicing and read by the waits.
    /// </summary>
    volatile bool _go;
    volatile bool _inRoom;
    volatile int _copies;
    bool _started, _spawned;
    public double MeasureFrom = double.MaxValue, MeasureTo = double.MaxValue;
    /// <summary>
    /// Guarded by a lock on the list itself, both when a sample is added and when ClusterWorker
    /// takes them out.
    /// </summary>
    public readonly List<float> StreamDelays = new(), CallDelays = new();

    public BenchDevice(bool master, int port, int objects, int streamRate, double callsPerSecond)
    {
        Master = master;
        _port = port;
        _objects = objects;
        _streamRate = streamRate;
        _callInterval = 1 / callsPerSecond;
        Client = new NetClient(this, new NetClientSettings
        {
            Clock = Program.Now,
            Udp = new LiteNetOptions { ManualMode = true, IPv6 = false, DisconnectTimeoutMs = 15000, ConnectTimeoutMs = 10000 },
            Log = line => { if (!line.Contains("matched to a room on")) Console.WriteLine("  " + line); },
        })
        {
            NickName = master ? "master" : "other",
            SendRate = 30,
            StreamRate = streamRate,
        };
        // Runs once the connection is ready: a master opens a room for two, a second device asks
        // for any room with a place.
        Client.ConnectedToMaster += () =>
        {
            if (Master) Client.CreateRoom(2);
            else Client.JoinRandomRoom();
        };
        // Only notes the time; Step makes the new attempt, and NextDue makes a DeviceLoop wake for
        // it.
        Client.JoinRandomFailed += () => _retryJoin = Program.Now() + 0.2;
        Client.JoinedRoom += () => _inRoom = true;
        Client.Disconnected += d => Console.WriteLine($"  a device was disconnected: {d.Cause} {d.Message}");
    }

    public bool InRoom => _inRoom;
    public int CopiesSeen => _copies;

    /// <summary>
    /// Just sets a flag, so that connecting happens on the thread that services the device.
    /// </summary>
    public void Go() => _go = true;

    /// <summary>
    /// With objects, the earlier of the next call and a pending join; told to go but not started, 0
    /// for at once; otherwise only the pending join, or MaxValue for nothing. DeviceLoop caps this
    /// with its own period.
    /// </summary>
    public double NextDue => _units.Count > 0 ? Math.Min(_nextCall, _retryJoin) : _go && !_started ? 0 : _retryJoin;

    /// <summary>
    /// Takes the time a message was sent, not when it arrived. One sent just before MeasureTo
    /// therefore counts although it lands later, which is why both benches wait a moment before
    /// they read the samples.
    /// </summary>
    bool Measuring(double now) => now >= MeasureFrom && now < MeasureTo;

    public void Step(double now)
    {
        if (_go && !_started)
        {
            _started = true;
            Client.Connect("bench", "127.0.0.1", _port);
        }
        // The call is made before the service that sends it, so no frame's wait is counted as the server's.
        Call(now);
        // Connection and room events and incoming records and calls are handled from here, so the
        // state checked below is up to date for this step.
        Client.Service();
        if (now >= _retryJoin)
        {
            _retryJoin = double.MaxValue;
            Client.JoinRandomRoom();
        }
        // Ends the step after leaving, since the room checks below no longer apply.
        if (!Master && LeftAlone(now)) return;
        if (!Client.InRoom || Client.PlayerCount < 2) return;
        // Waits for the second player and happens once, even if the player count changes later.
        if (Master && !_spawned)
        {
            _spawned = true;
            for (int i = 0; i < _objects; i++)
            {
                var pos = new Vector3(_rng.Next(-40, 40), 0, _rng.Next(-20, 20));
                var view = Client.Spawn("Soldier", pos, Quaternion.Identity);
                if (view is not null) _units.Add(view);
            }
            // Puts the first call at some point within one interval of spawning: at 15 calls a
            // second, within 66.7 ms.
            _nextCall = now + _rng.NextDouble() * _callInterval;
        }
    }

    /// <summary>
    /// In a cluster a join-random that reaches matchmaking before any waiting room is listed is given a new
    /// room rather than a refusal, and the next join-random is sent to that one: two second devices meet,
    /// the first of them the room's master, with no bench master to stream to them. A second device that
    /// finds itself master of its room, or in a room whose master has gone, leaves it and joins again.
    /// </summary>
    bool LeftAlone(double now)
    {
        // Holding objects proves there was a bench master, so such a device stays. Otherwise it
        // counts as alone when it is the master itself or its room has none; any other state
        // resets the timer.
        if (!Client.InRoom || _units.Count > 0 || (!Client.IsMasterClient && Client.MasterClient is not null))
        {
            _aloneSince = -1;
            return false;
        }
        // A moment's grace: a redirect may still be on its way.
        if (_aloneSince < 0) _aloneSince = now;
        if (now - _aloneSince < 0.5) return false;
        Console.WriteLine($"  a second device is in a room with no bench master ({Client.PlayerCount} in it): it leaves and joins again");
        _aloneSince = -1;
        // Cleared so that the set-up waits on InRoom count this device again only after its next
        // join.
        _inRoom = false;
        Client.LeaveRoom();
        _retryJoin = now + 0.2;
        return true;
    }

    void Call(double now)
    {
        // Five objects are needed because an "Order" goes to the first and names the next four.
        // With fewer, no calls are made.
        if (_units.Count < 5 || now < _nextCall || !Client.InRoom || Client.PlayerCount < 2) return;
        // Advancing from the planned time keeps the average rate when a step comes late. With a
        // 0.1 s interval and a call planned for 1.0, a step at 1.03 plans 1.1, but one at 1.25
        // plans 1.35, so missed calls are dropped and not sent in a burst.
        _nextCall += _callInterval;
        if (_nextCall < now) _nextCall = now + _callInterval;
        // Each side calls the other, with the send time as first argument, where RecordCall's
        // handlers look for it. The clock is read anew because now may date from the start of a
        // round over many devices.
        if (Master)
            Client.Rpc(_units[0], "Hit", RpcTarget.Others, (float)Program.Now(), _rng.Next(100), new Vector3(1, 2, 3));
        else
            Client.Rpc(_units[0], "Order", RpcTarget.MasterClient, (float)Program.Now(), new Vector3(5, 0, 5),
                new[] { _units[1].Id, _units[2].Id, _units[3].Id, _units[4].Id });
    }

    public object? CreateObject(string template, Vector3 position, Quaternion rotation, NetView view)
    {
        var unit = new Unit(this, position);
        view.Observe(unit);
        view.On("Hit", (a, _) => RecordCall(a.Float(0)));
        view.On("Order", (a, _) => RecordCall(a.Float(0)));
        // A master's own objects are added in Step from what Spawn returns, so adding them here
        // too would list them twice.
        if (!view.IsMine)
        {
            _units.Add(view);
            _copies++;
        }
        return unit;
    }

    void RecordCall(float sentAt)
    {
        double now = Program.Now();
        // Sender and receiver may be in different processes, which works because both read the
        // shared clock. The sender's time decides whether the call counts.
        if (Measuring(sentAt)) lock (CallDelays) CallDelays.Add((float)(now - sentAt));
    }

    public void DestroyObject(NetView view) { }
    /// <summary>
    /// There is no scene to load, so it is reported as loaded at once.
    /// </summary>
    public void LoadScene(string sceneName) => Client.NotifySceneLoaded(sceneName);

    /// <summary>A soldier's stream: health (here the write time), position, rotation, attacking.</summary>
    sealed class Unit(BenchDevice device, Vector3 position) : IStreamObserver
    {
        Vector3 _position = position;
        float _yaw;

        /// <summary>
        /// Both branches must keep the same four values in the same order. Their plain sizes, 4 +
        /// 12 + 16 + 1, make the 33 bytes that Print gives as the record body.
        /// </summary>
        public void OnStream(StreamBuffer stream, bool isWriting)
        {
            if (isWriting)
            {
                // Moving and turning at each write gives every record new values; the flag turns
                // true after about 20 writes.
                _position.X += 0.1f;
                _yaw += 0.05f;
                stream.Send((float)Program.Now());
                stream.Send(_position);
                stream.Send(Quaternion.CreateFromYawPitchRoll(_yaw, 0, 0));
                stream.Send(_yaw > 1);
                return;
            }
            float written = stream.ReceiveFloat();
            _position = stream.ReceiveVector3();
            // Read and dropped: the values are not used, but taking them keeps the reader in step
            // with what was written.
            stream.ReceiveQuaternion();
            stream.ReceiveBool();
            double now = Program.Now();
            if (device.Measuring(written)) lock (device.StreamDelays) device.StreamDelays.Add((float)(now - written));
        }
    }
}
