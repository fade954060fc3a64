using System.Diagnostics;
using System.Net;
using System.Numerics;
using Keepfall.Net;
using Keepfall.Net.Server;
using Keepfall.Net.Transport;
using Orleans.Hosting;

namespace Keepfall.Cluster.Tests;

/// <summary>Room servers on loopback UDP, each with its cluster node, all in this process.</summary>
public sealed class RoomCluster : IAsyncDisposable
{
    public sealed class Node
    {
        public required RoomServer Server;
        public required ClusterNode Cluster;
        public required ServerSettings Settings;
        public int Port => Server.Port;
        public bool Dead;
    }

    public readonly List<Node> Nodes = new();
    public readonly List<string> Log = new();

    public static async Task<RoomCluster> StartAsync(int count, ClusterSettings? settings = null)
    {
        var cluster = new RoomCluster();
        int primary = ClusterNode.FreeTcpPort(IPAddress.Loopback);
        for (int i = 0; i < count; i++)
        {
            int siloPort = i == 0 ? primary : ClusterNode.FreeTcpPort(IPAddress.Loopback);
            int gateway = ClusterNode.FreeTcpPort(IPAddress.Loopback);
            var serverSettings = new ServerSettings
            {
                BindAddress = "127.0.0.1",
                MaxConnectionsPerAddress = int.MaxValue,   // every player of the test is on this machine
                Udp = new LiteNetOptions { IPv6 = false },
                Log = cluster.Add,
            };
            var server = new RoomServer(serverSettings);
            if (!server.StartInBackground(0)) throw new InvalidOperationException("room server did not start");
            var node = await ClusterNode.StartAsync(new ClusterNodeOptions
            {
                PublicAddress = $"127.0.0.1:{server.Port}",
                Secret = ClusterSecret.FromText("a test secret of enough length"),
                Clustering = silo => silo.UseLocalhostClustering(siloPort, gateway, new IPEndPoint(IPAddress.Loopback, primary)),
                Settings = settings ?? new ClusterSettings(),
                Log = cluster.Add,
            }, () => server.GetStats() is var s ? new NodeLoad(s.Rooms, s.Clients) : default);
            serverSettings.Matchmaker = node;
            cluster.Nodes.Add(new Node { Server = server, Cluster = node, Settings = serverSettings });
        }
        // Every node is in the directory before a player comes.
        await cluster.Nodes[0].Cluster.WaitForNodesAsync(count, TimeSpan.FromSeconds(15));
        return cluster;
    }

    void Add(string line)
    {
        lock (Log) Log.Add(line);
    }

    /// <summary>A node that dies: its rooms and its silo stop, and it says nothing to anyone.</summary>
    public async Task KillAsync(int index)
    {
        var n = Nodes[index];
        n.Dead = true;
        n.Server.Stop();
        await n.Cluster.DieAsync();
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = Nodes.Count - 1; i >= 0; i--)
        {
            if (Nodes[i].Dead) continue;
            Nodes[i].Server.Stop();
            await Nodes[i].Cluster.DisposeAsync();
        }
    }
}

/// <summary>How a player asks for a room for two.</summary>
public enum Asks { JoinOrCreate, JoinRandomThenCreate, JoinRandomOnly }

/// <summary>A device with no game: it joins a battle through the client library and counts what arrives.</summary>
public sealed class Player : INetObjectHost
{
    public readonly NetClient Client;
    public readonly NetView Greeter;
    public int Greetings;
    public NetDisconnect? Lost;
    public int EntryPort;

    public bool Refused;
    /// <summary>Join-randoms refused because no room waited.</summary>
    public int RandomRefusals;

    /// <summary>The battle room's rules the game brings to its join-or-create.</summary>
    public static RoomRules GameRules => Keepfall.Content.Online.OnlineContent.RoomRules();

    /// <summary>Redirects that reached a player whose client is from before the cluster (<see cref="OldClientTransport"/>).</summary>
    public int RedirectsToOld;

    /// <summary>
    /// A player who, once connected, asks for a room for two: join-or-create with <paramref name="rules"/> as the game
    /// does, or join-random then create when null; <paramref name="asks"/> says otherwise. An <paramref name="old"/> one
    /// speaks as clients before the cluster did.
    /// </summary>
    public Player(string name, RoomRules? rules, bool old = false, Asks? asks = null)
    {
        var udp = new LiteNetOptions { ManualMode = true, IPv6 = false };
        var settings = new NetClientSettings { Udp = udp };
        if (old) settings.TransportFactory = () => new OldClientTransport(udp, () => RedirectsToOld++);
        Client = new NetClient(this, settings) { NickName = name };
        Greeter = Client.RegisterSceneView(1, null)!;
        Greeter.On("Greet", [NetArgType.String], (_, _) => Greetings++);
        asks ??= rules is null ? Asks.JoinRandomThenCreate : Asks.JoinOrCreate;
        if (asks == Asks.JoinOrCreate) Client.ConnectedToMaster += () => Client.JoinOrCreateRoom(2, rules);
        else
        {
            bool creates = asks == Asks.JoinRandomThenCreate;
            Client.ConnectedToMaster += () => Client.JoinRandomRoom();
            Client.JoinRandomFailed += () =>
            {
                RandomRefusals++;
                if (creates) Client.CreateRoom(2);
            };
        }
        Client.CreateRoomFailed += () => Refused = true;
        Client.Disconnected += d => Lost = d;
    }

    /// <summary>The game version it connects with; players without rules are matched on it alone.</summary>
    public string Version = "1";

    public void Enter(int port)
    {
        EntryPort = port;
        Client.Connect(Version, "127.0.0.1", port);
    }

    public bool Met => Client.InRoom && Client.PlayerCount == 2;

    /// <summary>Templates of the objects other devices created here.</summary>
    public readonly List<string> Created = new();

    public object? CreateObject(string template, Vector3 position, Quaternion rotation, NetView view)
    {
        Created.Add(template);
        return new object();
    }
    public void DestroyObject(NetView view) { }
    public void LoadScene(string sceneName) { }

    /// <summary>Services every player until the condition holds; false when time ran out.</summary>
    public static bool Pump(IReadOnlyList<Player> players, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var p in players) p.Client.Service();
            if (done()) return true;
            Thread.Sleep(2);
        }
        return false;
    }
}
