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
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--rooms": rooms = value; break;
                case "--storm": storm = value; break;
                case "--seconds": seconds = value; break;
                case "--workers": workers = value; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        Console.WriteLine($"Keepfall cluster of {Nodes} room servers on loopback, {Environment.ProcessorCount} cores, {workers} client threads");
        // Delays on a shared machine say as much about its other work as about ours: show how busy it was.
        if (File.Exists("/proc/loadavg")) Console.WriteLine($"machine load average at start: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine($"load: {rooms} rooms of 2 devices, {Objects} streamed objects at {StreamRate} records/s, {CallsPerSecond} calls/s; storm: {storm} players in 1 s");
        Console.WriteLine();
        var baseline = Scenario.Run(1, Objects, StreamRate, CallsPerSecond, seconds: 5, workers: 1);
        baseline.Print("unloaded single server (1 room)");
        Console.WriteLine();

        double started = Program.Now();
        var nodes = StartNodes(rooms);
        Console.WriteLine($"  cluster up in {Program.Now() - started:F1} s");
        bool stop = false;
        double busyFrom = double.MaxValue;
        var serverThreads = nodes.Select(n => new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                double t0 = Program.Now();
                n.Server.Poll();
                double t1 = Program.Now();
                if (t0 >= Volatile.Read(ref busyFrom)) n.Busy += t1 - t0;
                Thread.Sleep(1);
            }
        }) { IsBackground = true, Name = "server" }).ToList();
        foreach (var t in serverThreads) t.Start();

        // The load: masters make their rooms on the node they enter through, second devices are matched
        // by the cluster to any waiting room, so many of them are redirected.
        var devices = new List<BenchDevice>();
        for (int r = 0; r < rooms; r++)
            devices.Add(new BenchDevice(master: true, nodes[r % Nodes].Server.Port, Objects, StreamRate, CallsPerSecond / 2.0));
        for (int r = 0; r < rooms; r++)
            devices.Add(new BenchDevice(master: false, nodes[(r + 1) % Nodes].Server.Port, Objects, StreamRate, CallsPerSecond / 2.0));
        var stormers = Enumerable.Range(0, storm).Select(i => new StormPlayer(nodes[i % Nodes].Server.Port)).ToList();

        var threads = new List<Thread>();
        for (int w = 0; w < workers; w++)
        {
            var mine = devices.Where((_, i) => i % workers == w).ToArray();
            var mineStorm = stormers.Where((_, i) => i % workers == w).ToArray();
            var t = new Thread(() =>
            {
                while (!Volatile.Read(ref stop))
                {
                    double now = Program.Now();
                    foreach (var d in mine) d.Step(now);
                    foreach (var s in mineStorm) s.Step(now);
                    Thread.Sleep(1);
                }
                foreach (var d in mine) d.Client.Dispose();
                foreach (var s in mineStorm) s.Client.Dispose();
            }) { Name = $"clients-{w}", IsBackground = true };
            threads.Add(t);
            t.Start();
        }

        var masters = devices.Where(d => d.Master).ToList();
        var others = devices.Where(d => !d.Master).ToList();
        foreach (var m in masters) m.Go();
        WaitFor(() => masters.All(d => d.InRoom), 90, "masters in their rooms");
        foreach (var o in others) o.Go();
        WaitFor(() => others.All(d => d.InRoom), 90, "second devices in rooms");
        WaitFor(() => others.All(d => d.CopiesSeen >= Objects), 90, "objects on every second device",
            () => $"masters with an opponent {masters.Count(d => d.Client.PlayerCount == 2)}, " +
                  $"second devices with one {others.Count(d => d.Client.PlayerCount == 2)}, as room master {others.Count(d => d.Client.IsMasterClient)}, " +
                  $"with all objects {others.Count(d => d.CopiesSeen >= Objects)}");
        Console.WriteLine($"  load set up in {Program.Now() - started:F1} s");
        Thread.Sleep(2000);

        double from = Program.Now();
        Volatile.Write(ref busyFrom, from);
        foreach (var d in devices) d.MeasureFrom = from;
        // The storm comes in the middle of the measured span, on top of the load.
        Thread.Sleep(TimeSpan.FromSeconds(seconds / 3));
        double stormAt = Program.Now();
        for (int i = 0; i < stormers.Count; i++) stormers[i].StartAt = stormAt + (double)i / stormers.Count;
        Thread.Sleep(TimeSpan.FromSeconds(seconds - seconds / 3));
        double to = Program.Now();
        foreach (var d in devices) d.MeasureTo = to;
        var busy = nodes.Select(n => n.Busy).ToArray();
        Thread.Sleep(300);
        int roomsPlaying = others.Count(d => d.InRoom && d.Client.PlayerCount == 2);
        var perNode = nodes.Select(n => devices.Where(d => d.Client.ServerAddress == n.Address).ToList()).ToList();
        Volatile.Write(ref stop, true);
        foreach (var t in threads) t.Join();
        foreach (var t in serverThreads) t.Join();

        double span = to - from;
        Console.WriteLine($"== loaded cluster ({rooms} rooms, {2 * rooms} devices), measured {span:F1} s, {roomsPlaying} rooms playing");
        bool ok = roomsPlaying == rooms;
        for (int n = 0; n < Nodes; n++)
        {
            var streams = Delays.Of(perNode[n].SelectMany(d => d.StreamDelays).ToList());
            var calls = Delays.Of(perNode[n].SelectMany(d => d.CallDelays).ToList());
            double addedStream = streams.P99 - baseline.Streams.P99, addedCall = calls.P99 - baseline.Calls.P99;
            Console.WriteLine($"  node {nodes[n].Address}: {perNode[n].Count} devices, server thread busy {100 * busy[n] / span:F1} %");
            Console.WriteLine($"    stream record delay: {streams}; added p99 {1000 * addedStream:F2} ms");
            Console.WriteLine($"    call delay: {calls}; added p99 {1000 * addedCall:F2} ms");
            ok &= addedStream <= 0.005 && addedCall <= 0.005;
        }

        var matched = stormers.Where(s => s.FullAt > 0).Select(s => (float)(s.FullAt - s.StartAt)).ToList();
        var toFull = Delays.Of(matched);
        int redirected = stormers.Count(s => s.Redirected);
        Console.WriteLine($"== storm: {storm} players over 1 s through {Nodes} nodes");
        Console.WriteLine($"  in a full room: {matched.Count} of {storm}; {redirected} redirected to another node; {stormers.Count(s => s.Failed)} failed");
        Console.WriteLine($"  time from pressing Battle to a full room: {toFull}");
        ok &= matched.Count == storm && toFull.P99 <= 0.5;

        // The first node holds the membership of localhost clustering: it goes last.
        foreach (var n in Enumerable.Reverse(nodes))
        {
            n.Server.Stop();
            n.Cluster.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        Console.WriteLine($"goals met: {(ok ? "yes" : "NO")}");
        return ok ? 0 : 1;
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

    static void WaitFor(Func<bool> done, double limit, string what, Func<string>? state = null)
    {
        double until = Program.Now() + limit;
        while (!done())
        {
            if (Program.Now() > until) throw new TimeoutException($"bench set-up: {what} ({state?.Invoke()})");
            Thread.Sleep(20);
        }
    }

    /// <summary>A player who presses Battle once and waits for an opponent.</summary>
    sealed class StormPlayer : INetObjectHost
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
