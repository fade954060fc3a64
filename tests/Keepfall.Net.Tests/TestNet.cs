using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Keepfall.Net.Server;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Tests;

/// <summary>Which transport a test runs over: UDP on 127.0.0.1, or the in-memory network on a fixed step.</summary>
public enum Link
{
    Udp,
    Memory,
}

public sealed class ManualClock
{
    // Not 0: the rate limiters treat a zero time as "never used".
    public double Now = 1000;
}

/// <summary>An in-process room server with devices, driven in one loop with bounded waits.</summary>
public sealed class TestNet : IDisposable
{
    public const double Frame = 1 / 60.0;

    readonly Stopwatch _wall = Stopwatch.StartNew();
    public readonly Link Kind;
    public readonly ManualClock Clock = new();
    public readonly LoopbackNetwork? Memory;
    public readonly RoomServer Server;
    public readonly ConcurrentQueue<string> ServerLog = new();
    public readonly List<Device> Devices = new();
    public readonly List<Action> EveryStep = new();

    public TestNet(Link kind, Action<ServerSettings>? configure = null)
    {
        Kind = kind;
        var settings = new ServerSettings { BindAddress = "127.0.0.1", Log = ServerLog.Enqueue };
        if (kind == Link.Memory)
        {
            Memory = new LoopbackNetwork(() => Clock.Now) { Latency = 0.02, TimeoutSeconds = 2 };
            settings.TransportFactory = Memory.CreateServer;
            settings.Clock = () => Clock.Now;
        }
        else settings.Udp = new LiteNetOptions { DisconnectTimeoutMs = 2000 };
        configure?.Invoke(settings);
        Server = new RoomServer(settings);
        Assert.True(Server.Start(0), "the test server could not start");
    }

    public int Port => Server.Port;

    public double Elapsed => Kind == Link.Memory ? Clock.Now : _wall.Elapsed.TotalSeconds;

    public NetClientSettings ClientSettings(List<string> log)
    {
        var s = new NetClientSettings { Log = line => { lock (log) log.Add(line); } };
        if (Kind == Link.Memory)
        {
            s.TransportFactory = Memory!.CreateClient;
            s.Clock = () => Clock.Now;
        }
        else s.Udp = new LiteNetOptions { DisconnectTimeoutMs = 3000, ConnectTimeoutMs = 1000 };
        return s;
    }

    public Device Device(string nick, string version = "1", Action<NetClientSettings>? configure = null)
    {
        var device = new Device(this, nick, version, configure);
        Devices.Add(device);
        return device;
    }

    public void Step()
    {
        if (Kind == Link.Memory) Clock.Now += Frame;
        Server.Poll();
        foreach (var d in Devices.ToArray()) d.Step();
        foreach (var a in EveryStep.ToArray()) a();
        if (Kind == Link.Udp) Thread.Sleep(1);
    }

    /// <summary>Steps until the condition holds; fails the test after the given seconds (simulated on the in-memory network).</summary>
    public void Until(Func<bool> done, double seconds = 10, string what = "the expected state")
    {
        double limit = Elapsed + seconds;
        while (!done())
        {
            if (Elapsed > limit) throw new TimeoutException($"timed out waiting for {what}");
            Step();
        }
    }

    public void For(double seconds)
    {
        double end = Elapsed + seconds;
        while (Elapsed < end) Step();
    }

    /// <summary>Two devices in one room for two; the first is the master.</summary>
    public (Device Master, Device Other) Pair(int maxPlayers = 2)
    {
        var a = Device("Alice");
        a.Matchmake(maxPlayers);
        Until(() => a.Client.InRoom, what: "Alice in a room");
        var b = Device("Bob");
        b.Matchmake(maxPlayers);
        Until(() => b.Client.InRoom && a.Client.PlayerCount == 2, what: "Bob in Alice's room");
        return (a, b);
    }

    public void Dispose()
    {
        foreach (var d in Devices) d.Dispose();
        Server.Dispose();
    }
}

/// <summary>A client with a fake game: records events, objects, calls and scene loads.</summary>
public sealed class Device : IDisposable
{
    readonly TestNet _net;
    public readonly NetClient Client;
    public readonly FakeHost Host;
    public readonly List<string> Events = new();
    public readonly List<string> Log = new();
    public readonly string Version;

    public Device(TestNet net, string nick, string version, Action<NetClientSettings>? configure)
    {
        _net = net;
        Version = version;
        var settings = net.ClientSettings(Log);
        configure?.Invoke(settings);
        Host = new FakeHost();
        Client = new NetClient(Host, settings) { NickName = nick, AutoSyncScene = true };
        Host.Client = Client;
        Client.ConnectedToMaster += () => Events.Add("connected");
        Client.JoinRandomFailed += () => Events.Add("join-failed");
        Client.CreateRoomFailed += () => Events.Add("create-failed");
        Client.JoinedRoom += () => Events.Add("joined");
        Client.PlayerEntered += p => Events.Add($"entered:{p.NickName}");
        Client.PlayerLeft += p => Events.Add($"left:{p.NickName}");
        Client.LeftRoom += () => Events.Add("left-room");
        Client.Disconnected += d => Events.Add($"disconnected:{d.Cause}");
    }

    public void Connect(int? port = null) => Assert.True(Client.Connect(Version, "127.0.0.1", port ?? _net.Port));

    /// <summary>What the connect screen does: join a random room, or create one when none is free.</summary>
    public void Matchmake(int maxPlayers = 2, int? port = null)
    {
        Client.ConnectedToMaster += () => Client.JoinRandomRoom();
        Client.JoinRandomFailed += () => Client.CreateRoom(maxPlayers);
        Connect(port);
    }

    /// <summary>Matchmaking in one request, with the room's template roles when it opens one.</summary>
    public void JoinOrCreate(RoomRules? rules = null, int maxPlayers = 2, int? port = null)
    {
        Client.ConnectedToMaster += () => Client.JoinOrCreateRoom(maxPlayers, rules);
        Connect(port);
    }

    public void Step()
    {
        Client.Service();
        Host.Tick();
    }

    public void Dispose() => Client.Dispose();
}

public sealed record Call(string Operation, int View, int Sender, object[] Args);

public sealed class FakeObject
{
    public required string Template;
    public required Vector3 Position;
    public required Quaternion Rotation;
    public required NetView View;
    public Telemetry? Telemetry;
}

/// <summary>
/// Stands in for the engine: templates make plain objects ("Missing" does not exist), scene loads
/// finish a couple of frames later unless held, and every scene has an object with scene id 1.
/// Every object answers the operations "Note" and "StartGame" by recording the call.
/// </summary>
public sealed class FakeHost : INetObjectHost
{
    public NetClient Client = null!;
    public readonly Dictionary<int, FakeObject> Objects = new();
    public readonly List<int> Created = new();
    public readonly List<int> Destroyed = new();
    public readonly List<string> Loads = new();
    public readonly List<Call> Calls = new();
    public string Scene = "";
    public NetView? SceneView;
    public bool HoldLoads;
    /// <summary>Give every new object a stream observer.</summary>
    public bool Observe;
    string? _pending;
    int _pendingFrames;

    public bool Loading => _pending is not null;

    public object? CreateObject(string template, Vector3 position, Quaternion rotation, NetView view)
    {
        if (template == "Missing") return null;
        var obj = new FakeObject { Template = template, Position = position, Rotation = rotation, View = view };
        Objects[view.Id] = obj;
        Created.Add(view.Id);
        Answer(view);
        if (Observe)
        {
            obj.Telemetry = new Telemetry();
            view.Observe(obj.Telemetry);
        }
        return obj;
    }

    void Answer(NetView view)
    {
        foreach (var op in new[] { "Note", "StartGame" })
            view.On(op, (a, info) => Calls.Add(new Call(op, view.Id, info.Sender.ActorNumber, a.ToArray())));
    }

    public void DestroyObject(NetView view)
    {
        Objects.Remove(view.Id);
        Destroyed.Add(view.Id);
    }

    public void LoadScene(string sceneName)
    {
        Loads.Add(sceneName);
        _pending = sceneName;
        _pendingFrames = 2;
    }

    public void Tick()
    {
        if (_pending is not null && !HoldLoads && --_pendingFrames <= 0) CompleteLoad();
    }

    /// <summary>What the engine does at a scene change: everything not marked to survive goes.</summary>
    public void CompleteLoad()
    {
        if (_pending is not { } scene) return;
        _pending = null;
        foreach (var (id, obj) in Objects.ToList())
            if (!obj.View.SurvivesSceneLoads) Objects.Remove(id);
        Scene = scene;
        SceneView = Client.RegisterSceneView(1, scene);
        Answer(SceneView!);
        Client.NotifySceneLoaded(scene);
    }

    public IEnumerable<FakeObject> OwnedBy(int actor) => Objects.Values.Where(o => o.View.OwnerActor == actor);
}

/// <summary>Streams a soldier-like record: health, position, rotation and a flag.</summary>
public sealed class Telemetry : IStreamObserver
{
    public float Health;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public bool Flag;
    public bool Silent;
    public int Writes;
    public readonly List<float> Received = new();
    public readonly List<bool> WritingFlags = new();

    public void OnStream(StreamBuffer stream, bool isWriting)
    {
        WritingFlags.Add(isWriting);
        if (isWriting)
        {
            if (Silent) return;
            Writes++;
            Health = Writes;
            Position = new Vector3(Writes, -Writes, 0.5f);
            Rotation = Quaternion.CreateFromYawPitchRoll(Writes * 0.1f, 0, 0);
            Flag = Writes % 2 == 0;
            stream.Send(Health);
            stream.Send(Position);
            stream.Send(Rotation);
            stream.Send(Flag);
        }
        else
        {
            Health = stream.ReceiveFloat();
            Position = stream.ReceiveVector3();
            Rotation = stream.ReceiveQuaternion();
            Flag = stream.ReceiveBool();
            Received.Add(Health);
        }
    }

    /// <summary>What the reader must see for the record with this health (the writer's counter).</summary>
    public static (Vector3, Quaternion, bool) Expected(float health) =>
        (new Vector3(health, -health, 0.5f), Quaternion.CreateFromYawPitchRoll(health * 0.1f, 0, 0), (int)health % 2 == 0);
}
