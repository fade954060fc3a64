using System.Globalization;
using System.Net;
using System.Numerics;
using Keepfall.Cluster;
using Keepfall.Net.Server;
using Keepfall.Net.Transport;
using Orleans.Hosting;

namespace Keepfall.Net.Bench;

/// <summary>
/// Three room server nodes of one cluster on this machine (each with its silo, localhost clustering),
/// carrying the load of the single-server benchmark on every room, then a matchmaking storm: players
/// pressing Battle through the three nodes within one second.
///   dotnet run -c Release --project bench/Keepfall.Net.Bench -- cluster [--rooms 1500 --storm 1000 --seconds 15]
/// </summary>
static class ClusterBench
{
    const int Nodes = 3, Objects = 100, StreamRate = 3, CallsPerSecond = 30;

    sealed class Node
    {
        public required RoomServer Server;
        public required ClusterNode Cluster;
        public double Busy;
        public string Address => Cluster.NodeId;
    }

    public static int Run(string[] args)
    {
        int rooms = 1500, storm = 1000;
        double seconds = 15;
        int processes = Math.Clamp(Environment.ProcessorCount / 4, 2, 4), workers = 2;
        int probes = 18;
        bool result = false;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--rooms": rooms = value; break;
                case "--storm": storm = value; break;
                case "--seconds": seconds = value; break;
                case "--workers": workers = value; break;
                case "--processes": processes = value; break;
                case "--probes": probes = value; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        Console.WriteLine($"Keepfall cluster of {Nodes} room servers on loopback, {Environment.ProcessorCount} cores, {processes} device processes of {workers} threads");
        // Delays on a shared machine say as much about its other work as about ours: show how busy it was.
        if (File.Exists("/proc/loadavg")) Console.WriteLine($"machine load average at start: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"load: {rooms} rooms of 2 devices, {Objects} streamed objects at {StreamRate} records/s, {CallsPerSecond} calls/s; storm: {storm} players in 1 s");
        Console.WriteLine();
        // A record waits from its write to the sender's next send tick, a fixed share per room: one room's p99
        // is just its own share (seen from 2 to 10 ms). The baseline has as many rooms as the probes, each
        // on a thread of its own, so both p99s are taken over a like spread of rooms.
        var baseline = Scenario.Run(probes, Objects, StreamRate, CallsPerSecond, seconds: 10, workers: probes);
        baseline.Print($"unloaded single server ({probes} rooms, a client thread each)");
        Console.WriteLine();

        double started = Program.Now();
        var nodes = StartNodes(rooms);
        Console.WriteLine($"  cluster up in {Program.Now() - started:F1} s");
        bool stop = false;
        double busyFrom = double.MaxValue;
        // How long a datagram may wait for the server loop: the time between two polls.
        var serverGaps = nodes.Select(_ => new Histogram()).ToArray();
        var serverThreads = nodes.Select((n, i) => new Thread(() =>
        {
            double last = Program.Now();
            while (!Volatile.Read(ref stop))
            {
                double t0 = Program.Now();
                if (t0 >= Volatile.Read(ref busyFrom)) serverGaps[i].Add(t0 - last);
                last = t0;
                n.Server.Poll();
                double t1 = Program.Now();
                if (t0 >= Volatile.Read(ref busyFrom)) n.Busy += t1 - t0;
                n.Server.WaitForTraffic();
            }
        }) { IsBackground = true, Name = "server" }).ToList();
        foreach (var t in serverThreads) t.Start();

        // The load: masters make their rooms on the node they enter through, second devices are matched
        // by the cluster to any waiting room, so many of them are redirected. The devices run in worker
        // processes of their own: in this one their threads and collections would pause the servers.
        var ports = string.Join(',', nodes.Select(n => n.Server.Port.ToString(CultureInfo.InvariantCulture)));
        // The probe rooms get a process of their own, away from the load devices' busy threads and collections.
        int Slice(int total, int p) => total * Math.Min(p, processes) / processes;
        Worker Start(int p, int probeRooms) => Worker.Start(
            "--epoch", Program.Epoch.ToString(CultureInfo.InvariantCulture), "--ports", ports,
            "--room-from", $"{Slice(rooms, p)}", "--rooms", $"{Slice(rooms, p + 1) - Slice(rooms, p)}",
            "--storm-from", $"{Slice(storm, p)}", "--storm", $"{Slice(storm, p + 1) - Slice(storm, p)}",
            "--storm-total", $"{storm}", "--workers", $"{workers}", "--objects", $"{Objects}",
            "--probes", $"{probeRooms}", "--stream-rate", $"{StreamRate}", "--calls", $"{CallsPerSecond}");
        var procs = Enumerable.Range(0, processes).Select(p => Start(p, 0)).ToList();
        procs.Add(Start(processes, probes));
        try
        {
            foreach (var w in procs) w.Expect("up", 60);
            foreach (var w in procs) w.Send("masters");
            foreach (var w in procs) w.Expect("masters", 100);
            foreach (var w in procs) w.Send("others");
            foreach (var w in procs) w.Expect("others", 200);
            foreach (var w in procs) w.Send("probes");
            foreach (var w in procs) w.Expect("probe-masters", 100);
            foreach (var w in procs) w.Send("probe-others");
            foreach (var w in procs) w.Expect("probes", 100);
            Console.WriteLine($"  load set up in {Program.Now() - started:F1} s");
            Thread.Sleep(2000);

            double from = Program.Now() + 0.5;
            // The storm comes in the middle of the measured span, on top of the load.
            double stormAt = from + seconds / 3, to = from + seconds;
            foreach (var w in procs) w.Send(FormattableString.Invariant($"measure {from:R} {stormAt:R} {to:R}"));
            while (Program.Now() < from) Thread.Sleep(10);
            Volatile.Write(ref busyFrom, from);
            var dropsBefore = UdpReceiveDrops();
            while (Program.Now() < to) Thread.Sleep(10);
            var drops = UdpReceiveDrops() - dropsBefore;
            var busy = nodes.Select(n => n.Busy).ToArray();
            var gaps = serverGaps.Select(g => g.Quantile(0.99)).ToArray();
            var lines = procs.SelectMany(w => w.ReadUntil("measured", 120)).ToList();
            foreach (var w in procs) w.Send("finish");
            lines.AddRange(procs.SelectMany(w => w.ReadUntil("done", 120)));
            Volatile.Write(ref stop, true);
            foreach (var t in serverThreads) t.Join();

            double span = to - from;
            int roomsPlaying = lines.Where(l => l.StartsWith("playing ")).Sum(l => int.Parse(l[8..], CultureInfo.InvariantCulture));
            Histogram Merged(string kind, string address)
            {
                var h = new Histogram();
                foreach (var l in lines.Select(l => l.Split(' ')).Where(w => w[0] == kind && w[1] == address)) h.Read(l.Skip(2));
                return h;
            }
            var clientGap = new Histogram();
            foreach (var l in lines.Where(l => l.StartsWith("gap "))) clientGap.Read(l.Split(' ').Skip(1));
            var probeGap = new Histogram();
            foreach (var l in lines.Where(l => l.StartsWith("probe-gap "))) probeGap.Read(l.Split(' ').Skip(1));
            Console.WriteLine($"== loaded cluster ({rooms} rooms, {2 * rooms} devices in {processes} worker processes of {workers} threads), " +
                              $"measured {span:F1} s, {roomsPlaying} rooms playing");
            Console.WriteLine($"  client threads: p99 time between two services of a device {1000 * clientGap.Quantile(0.99):F2} ms, max {1000 * clientGap.Max:F1} ms");
            Console.WriteLine($"  probe devices ({probes} rooms in a process of their own, a thread each): p99 time between two services {1000 * probeGap.Quantile(0.99):F2} ms, max {1000 * probeGap.Max:F1} ms");
            Console.WriteLine("  per node: the load's devices (their client threads' queuing included), then the probe rooms (what the servers add)");
            // Whole machine (other work too): a dropped datagram holds its reliable channel until it is sent again.
            if (drops >= 0) Console.WriteLine($"  UDP datagrams dropped by the kernel for full receive buffers while measuring (whole machine): {drops:N0}");
            bool ok = roomsPlaying == rooms;
            for (int n = 0; n < Nodes; n++)
            {
                string address = nodes[n].Address;
                int count = lines.Where(l => l.StartsWith($"devices {address} ")).Sum(l => int.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture));
                var streams = Merged("stream", address).ToDelays();
                var calls = Merged("call", address).ToDelays();
                double addedStream = streams.P99 - baseline.Streams.P99, addedCall = calls.P99 - baseline.Calls.P99;
                Console.WriteLine($"  node {address}: {count} devices, server thread busy {100 * busy[n] / span:F1} %, p99 time between two polls {1000 * gaps[n]:F2} ms");
                Console.WriteLine($"    stream record delay: {streams}; added p99 {1000 * addedStream:F2} ms");
                Console.WriteLine($"    call delay: {calls}; added p99 {1000 * addedCall:F2} ms");
                var probeStreams = Merged("probe-stream", address).ToDelays();
                var probeCalls = Merged("probe-call", address).ToDelays();
                double probeStream = probeStreams.P99 - baseline.Streams.P99, probeCall = probeCalls.P99 - baseline.Calls.P99;
                Console.WriteLine($"    probe record delay: {probeStreams}; added p99 {1000 * probeStream:F2} ms");
                Console.WriteLine($"    probe call delay: {probeCalls}; added p99 {1000 * probeCall:F2} ms");
                // The goal is on what the servers add; the load's own figures are bound by how fast this
                // machine can service thousands of simulated devices.
                // A baseline above the loaded figure says the baseline is off (its rooms' send-tick timing), not that
                // the servers took delay away: then there is no verdict, and the goal is not counted as met.
                bool sound = probeStream >= 0 && probeCall >= 0;
                if (!sound) Console.WriteLine("    the unloaded baseline is above the loaded figure: no verdict on what the servers add");
                ok &= sound && probeStream <= 0.005 && probeCall <= 0.005;
            }

            var stormLine = lines.Where(l => l.StartsWith("storm ")).Select(l => l.Split(' ')).ToList();
            var matched = stormLine.SelectMany(w => w.Skip(3)).Where(x => x.Length > 0).Select(x => (float)double.Parse(x, CultureInfo.InvariantCulture)).ToList();
            var toFull = Delays.Of(matched);
            int redirected = stormLine.Sum(w => int.Parse(w[1], CultureInfo.InvariantCulture));
            int failed = stormLine.Sum(w => int.Parse(w[2], CultureInfo.InvariantCulture));
            Console.WriteLine($"== storm: {storm} players over 1 s through {Nodes} nodes");
            Console.WriteLine($"  in a full room: {matched.Count} of {storm}; {redirected} redirected to another node; {failed} failed");
            Console.WriteLine($"  time from pressing Battle to a full room: {toFull}");
            ok &= matched.Count == storm && toFull.P99 <= 0.5;
            result = ok;
        }
        finally
        {
            foreach (var w in procs) w.Dispose();
            Volatile.Write(ref stop, true);
        }

        // The first node holds the membership of localhost clustering: it goes last.
        foreach (var n in Enumerable.Reverse(nodes))
        {
            n.Server.Stop();
            n.Cluster.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        Console.WriteLine($"goals met: {(result ? "yes" : "NO")}");
        return result ? 0 : 1;
    }

    static List<Node> StartNodes(int rooms)
    {
        var nodes = new List<Node>();
        int primary = ClusterNode.FreeTcpPort(IPAddress.Loopback);
        var secret = ClusterSecret.FromText(Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)));
        for (int i = 0; i < Nodes; i++)
        {
            int siloPort = i == 0 ? primary : ClusterNode.FreeTcpPort(IPAddress.Loopback);
            int gateway = ClusterNode.FreeTcpPort(IPAddress.Loopback);
            var settings = new ServerSettings
            {
                BindAddress = "127.0.0.1",
                MaxClients = 2 * rooms + 2048,
                MaxRooms = rooms + 2048,
                MaxConnectionsPerAddress = int.MaxValue,
                Udp = new LiteNetOptions { DisconnectTimeoutMs = 15000, IPv6 = false },
                Clock = Program.Now,
                Log = line => { if (!line.Contains("listening")) Console.WriteLine("  " + line); },
            };
            var server = new RoomServer(settings);
            if (!server.Start(0)) throw new InvalidOperationException("room server did not start");
            var cluster = ClusterNode.StartAsync(new ClusterNodeOptions
            {
                PublicAddress = $"127.0.0.1:{server.Port}",
                Secret = secret,
                Clustering = silo => silo.UseLocalhostClustering(siloPort, gateway, new IPEndPoint(IPAddress.Loopback, primary)),
                Log = line => Console.WriteLine("  " + line),
            }, () => server.GetStats() is var s ? new NodeLoad(s.Rooms, s.Clients) : default).GetAwaiter().GetResult();
            settings.Matchmaker = cluster;
            nodes.Add(new Node { Server = server, Cluster = cluster });
        }
        if (!nodes[0].Cluster.WaitForNodesAsync(Nodes, TimeSpan.FromSeconds(20)).GetAwaiter().GetResult())
            throw new TimeoutException("bench set-up: the directory does not list every node");
        return nodes;
    }

    static long UdpReceiveDrops()
    {
        if (!File.Exists("/proc/net/snmp")) return long.MinValue;
        var udp = File.ReadAllLines("/proc/net/snmp").Where(l => l.StartsWith("Udp: ")).Select(l => l.Split(' ')).ToList();
        int at = Array.IndexOf(udp[0], "RcvbufErrors");
        return at < 0 ? long.MinValue : long.Parse(udp[1][at], CultureInfo.InvariantCulture);
    }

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
    internal sealed class StormPlayer : INetObjectHost
    {
        public readonly NetClient Client;
        readonly int _port;
        public volatile bool Failed;
        public double StartAt = double.MaxValue, FullAt;
        bool _started;
        string? _firstServer;

        static readonly RoomRules BattleRules = new RoomRules { Others = new TemplateRule(NetRole.Master, NetRole.Master) }
            .Allow("Castle", new TemplateRule(NetRole.Anyone, NetRole.Nobody, PerPlayer: 1));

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

        public bool Redirected => _firstServer is not null && Client.ServerAddress != _firstServer;

        public void Step(double now)
        {
            if (!_started && now >= StartAt)
            {
                _started = true;
                Client.Connect("bench", "127.0.0.1", _port);
                _firstServer = Client.ServerAddress;
            }
            if (!_started) return;
            Client.Service();
            if (FullAt == 0 && Client.InRoom && Client.PlayerCount == 2) FullAt = Program.Now();
        }

        public object? CreateObject(string template, Vector3 position, Quaternion rotation, NetView view) => new object();
        public void DestroyObject(NetView view) { }
        public void LoadScene(string sceneName) => Client.NotifySceneLoaded(sceneName);
    }
}
