namespace Keepfall.Net;

/// <summary>
/// The networked identity of one object: its id, owner, remote operations and stream observers.
/// Spawned objects get theirs from <see cref="NetClient.Spawn"/> (or from the owner's spawn on other
/// devices); objects built with a scene get theirs from <see cref="NetClient.RegisterSceneView"/>.
/// </summary>
public sealed class NetView
{
    readonly Dictionary<string, (RpcHandler Handler, NetArgType[]? Signature)> _operations = new(StringComparer.Ordinal);
    readonly List<IStreamObserver> _observers = new();
    bool _survives;

    internal NetView(NetClient client, int id, int ownerActor, string? template, byte group, object[] data, int epoch)
    {
        Client = client;
        Id = id;
        OwnerActor = ownerActor;
        TemplateName = template;
        Group = group;
        InstantiationData = data;
        Epoch = epoch;
    }

    public NetClient Client { get; }
    /// <summary>Unique in the room: owner actor × 1,000,000 + serial for spawned objects, 1..999,999 for scene objects.</summary>
    public int Id { get; }
    /// <summary>Actor number of the spawning device; 0 for scene objects (which the master device drives).</summary>
    public int OwnerActor { get; }
    public NetPlayer? Owner => IsSceneView ? Client.MasterClient : Client.Room?.Find(OwnerActor);
    public bool IsSceneView => OwnerActor == 0;
    /// <summary>Owned by this device: it streams, and only it may destroy the object.</summary>
    public bool IsMine => Client.InRoom && (IsSceneView ? Client.IsMasterClient : OwnerActor == Client.LocalPlayer.ActorNumber);
    /// <summary>Template the object was spawned from; null for scene objects.</summary>
    public string? TemplateName { get; }
    public byte Group { get; }
    public object[] InstantiationData { get; }
    /// <summary>The game's object, as returned by <see cref="INetObjectHost.CreateObject"/>.</summary>
    public object? Handle { get; internal set; }
    /// <summary>False once the object has been destroyed or forgotten.</summary>
    public bool IsAlive { get; internal set; } = true;
    internal int Epoch { get; set; }
    internal bool SpawnSent { get; set; }

    /// <summary>
    /// The object stays when a scene is loaded. Set by the owner, it travels to every device and to
    /// later joiners; set elsewhere it only affects this device.
    /// </summary>
    public bool SurvivesSceneLoads
    {
        get => _survives;
        set
        {
            if (_survives == value) return;
            _survives = value;
            Client.OnSurvivalChanged(this);
        }
    }

    internal void SetSurvivesQuietly(bool value) => _survives = value;

    /// <summary>Registers a remote operation by name; a later registration replaces an earlier one.</summary>
    public void On(string operation, RpcHandler handler) => _operations[operation] = (handler, null);

    /// <summary>
    /// Registers a remote operation that only accepts calls whose arguments have exactly these types;
    /// other calls are dropped with a log line.
    /// </summary>
    public void On(string operation, NetArgType[] signature, RpcHandler handler) =>
        _operations[operation] = (handler, signature.ToArray());

    public void Off(string operation) => _operations.Remove(operation);

    public bool HasOperation(string operation) => _operations.ContainsKey(operation);

    /// <summary>Adds a behaviour to the state stream; observers write and read in the order added.</summary>
    public void Observe(IStreamObserver observer)
    {
        if (_observers.Contains(observer)) return;
        _observers.Add(observer);
        Client.OnObserved(this);
    }

    public void StopObserving(IStreamObserver observer) => _observers.Remove(observer);

    public IReadOnlyList<IStreamObserver> Observers => _observers;

    internal string? Invoke(string operation, RpcArgs args, RpcInfo info)
    {
        if (!_operations.TryGetValue(operation, out var entry)) return $"object {Id} has no operation {operation}";
        if (entry.Signature is { } signature && !args.Matches(signature))
            return $"call {operation} on object {Id} has arguments of the wrong types";
        entry.Handler(args, info);
        return null;
    }

    public override string ToString() => $"NetView {Id} ({TemplateName ?? "scene"}, owner {OwnerActor})";
}
