using System.Numerics;
using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net;

/// <summary>
/// The room service as one device sees it. Single-threaded: the game calls <see cref="Service"/> once
/// per frame on its main thread, and every event, remote call and stream record is delivered there.
/// Failures are reported through return values, events and log lines, never exceptions.
/// </summary>
public sealed class NetClient : IDisposable, IClientTransportEvents
{
    const int OutboxFlushBytes = 16 * 1024;

    readonly INetObjectHost _host;
    readonly NetClientSettings _settings;
    readonly Func<double> _clock;
    readonly LogLimiter _log;

    IClientTransport? _transport;
    int _connection;                 // bumps on every connect and close, so stale input is recognised
    NetClientState _state;
    string _nick = "";
    string _gameVersion = "";
    NetRoom? _room;
    NetPlayer _local = new(0, "", isLocal: true);
    int _sceneSeq;

    readonly Dictionary<int, NetView> _views = new();
    readonly List<NetView> _observed = new();
    bool _observedDirty;
    int _nextSerial = 1;

    string? _loadingScene;
    bool _loadingSynced;
    int _loadEpoch;
    readonly Queue<Held> _held = new();
    int _heldStreams;

    readonly List<Inbound> _inbound = new();
    readonly Queue<Action> _pendingEvents = new();
    readonly PacketWriter _outbox = new(2048);
    readonly PacketWriter _args = new(256);
    readonly PacketWriter _streamPacket = new(1100);
    readonly StreamBuffer _stream = new();
    double _nextFlush, _nextStream;
    int _sendRate = 30, _streamRate = 10;

    sealed record Inbound(int Connection, byte[]? Data, Delivery Delivery, TransportCloseReason? Closed, string Message, bool Connected);

    sealed class Held
    {
        public byte[]? Frame;        // a reliable frame: kind byte then body
        public byte[]? Stream;       // a sequenced stream packet
        public NetView? View;        // a call to this device's own copy
        public string Operation = "";
        public object[] Args = [];
    }

    public NetClient(INetObjectHost host, NetClientSettings? settings = null)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _settings = settings ?? new NetClientSettings();
        _clock = _settings.Clock ?? NetClock.Monotonic;
        _log = new LogLimiter(_settings.Log is { } sink ? line => sink("net: " + line) : null, 40);
    }

    // ---- events (raised only inside Service) ----

    /// <summary>Connected to the server; rooms can now be joined.</summary>
    public event Action? ConnectedToMaster;
    public event Action? JoinRandomFailed;
    public event Action? CreateRoomFailed;
    public event Action<NetDisconnect>? Disconnected;
    /// <summary>This device is in a room (also after creating one).</summary>
    public event Action? JoinedRoom;
    public event Action<NetPlayer>? PlayerEntered;
    /// <summary>Another player left; their objects are already gone.</summary>
    public event Action<NetPlayer>? PlayerLeft;
    /// <summary>This device left the room; its copies of the room's objects are already gone.</summary>
    public event Action? LeftRoom;

    // ---- state ----

    public NetClientState State => _state;
    /// <summary>Connected to the server (in a room or not).</summary>
    public bool IsConnected => _state is NetClientState.ConnectedToMaster or NetClientState.Joining or NetClientState.InRoom;
    public bool InRoom => _state == NetClientState.InRoom;
    public NetRoom? Room => InRoom ? _room : null;
    public int PlayerCount => Room?.PlayerCount ?? 0;
    public NetPlayer LocalPlayer => _local;
    /// <summary>The room's creator. Stays the same while it is in the room; nobody takes over when it leaves.</summary>
    public bool IsMasterClient => InRoom && _room!.MasterActor == _local.ActorNumber;
    public NetPlayer? MasterClient => Room?.Find(_room!.MasterActor);
    public string GameVersion => _gameVersion;
    /// <summary>When set, the master device's scene loads through the service are followed by this device.</summary>
    public bool AutoSyncScene { get; set; }
    /// <summary>A scene load asked of the game has not been reported finished yet.</summary>
    public bool IsLoadingScene => _loadingScene is not null;

    /// <summary>The local player's name: at most 24 characters, control characters removed (the server checks again).</summary>
    public string NickName
    {
        get => _nick;
        set
        {
            _nick = NameRules.SanitizeNick(value);
            _local.NickName = _nick;
            if (IsConnected) SendFrame(Kind.SetNick, w => w.Str(_nick));
        }
    }

    /// <summary>The next player in the room after this one, by order of arrival (with two players: the other one).</summary>
    public NetPlayer? NextPlayer
    {
        get
        {
            if (Room is not { } room || room.PlayerCount < 2) return null;
            var players = room.PlayerList;
            int me = players.IndexOf(_local);
            return players[(me + 1) % players.Count];
        }
    }

    /// <summary>Reliable messages go out at most this many times per second.</summary>
    public int SendRate
    {
        get => _sendRate;
        set => _sendRate = Math.Clamp(value, 1, 120);
    }

    /// <summary>Owned objects write their stream records this many times per second.</summary>
    public int StreamRate
    {
        get => _streamRate;
        set => _streamRate = Math.Clamp(value, 1, 60);
    }

    public NetView? Find(int id) => _views.TryGetValue(id, out var v) ? v : null;
    public IEnumerable<NetView> Views => _views.Values;

    double Now => _clock();

    void Log(string line) => _log.Write(Now, line);

    // ---- connection ----

    /// <summary>Starts connecting; <see cref="ConnectedToMaster"/> or <see cref="Disconnected"/> follows.</summary>
    public bool Connect(string gameVersion, string host, int port)
    {
        if (_state != NetClientState.Disconnected)
        {
            Log("connect ignored: already connecting or connected");
            return false;
        }
        if (!NameRules.IsValidVersion(gameVersion) || string.IsNullOrWhiteSpace(host) || port is < 1 or > 65535)
        {
            Log("connect refused: bad game version, host or port");
            return false;
        }
        _gameVersion = gameVersion;
        var hello = new PacketWriter(128);
        hello.U8(Wire.Magic0);
        hello.U8(Wire.Magic1);
        hello.U8(Wire.ProtocolVersion);
        hello.Str(_settings.ConnectionKey);
        hello.Str(gameVersion);
        hello.Str(_nick);
        _transport = _settings.TransportFactory?.Invoke() ?? new LiteNetClientTransport(_settings.Udp);
        _connection++;
        _state = NetClientState.Connecting;
        _outbox.Clear();
        _transport.Connect(host, port, hello.Span);
        return true;
    }

    /// <summary>Closes the connection; leaving the room first if in one. Events follow at the next <see cref="Service"/>.</summary>
    public void Disconnect()
    {
        if (_state == NetClientState.Disconnected) return;
        bool wasInRoom = InRoom;
        if (wasInRoom) LeaveRoomLocally();
        Flush();
        CloseTransport();
        if (wasInRoom) _pendingEvents.Enqueue(() => LeftRoom?.Invoke());
        _pendingEvents.Enqueue(() => Disconnected?.Invoke(new NetDisconnect(DisconnectCause.ClientRequest, "disconnected by this device")));
    }

    void CloseTransport()
    {
        _transport?.Disconnect();
        _transport?.Dispose();
        _transport = null;
        _connection++;
        _state = NetClientState.Disconnected;
        _outbox.Clear();
        _held.Clear();
        _heldStreams = 0;
    }

    public void Dispose()
    {
        if (_state == NetClientState.Disconnected) return;
        if (InRoom) LeaveRoomLocally();
        Flush();
        CloseTransport();
    }

    // ---- rooms ----

    public bool JoinRandomRoom()
    {
        if (_state != NetClientState.ConnectedToMaster)
        {
            Log("join refused: not connected, or already in or joining a room");
            return false;
        }
        _state = NetClientState.Joining;
        SendFrame(Kind.JoinRandom, _ => { });
        return true;
    }

    /// <summary>Creates a room that the server names, for at most <paramref name="maxPlayers"/> players.</summary>
    public bool CreateRoom(int maxPlayers)
    {
        if (_state != NetClientState.ConnectedToMaster || maxPlayers is < 1 or > 255)
        {
            Log("create room refused: not connected, already in a room, or a bad player limit");
            return false;
        }
        _state = NetClientState.Joining;
        SendFrame(Kind.CreateRoom, w => w.U8((byte)maxPlayers));
        return true;
    }

    /// <summary>Leaves the room: this device's copies of its objects are removed, then <see cref="LeftRoom"/> follows.</summary>
    public bool LeaveRoom()
    {
        if (_state == NetClientState.Joining)
        {
            SendFrame(Kind.LeaveRoom, _ => { });
            _state = NetClientState.ConnectedToMaster;
            return true;
        }
        if (!InRoom) return false;
        SendFrame(Kind.LeaveRoom, _ => { });
        LeaveRoomLocally();
        _pendingEvents.Enqueue(() => LeftRoom?.Invoke());
        return true;
    }

    void LeaveRoomLocally()
    {
        foreach (var view in _views.Values.Where(v => !v.IsSceneView).OrderBy(v => v.Id).ToList())
            RemoveView(view, destroyLocal: true);
        _held.Clear();
        _heldStreams = 0;
        _room = null;
        _local.ActorNumber = 0;
        _local.IsMasterClient = false;
        if (_state is NetClientState.InRoom or NetClientState.Joining) _state = NetClientState.ConnectedToMaster;
    }

    // ---- scenes ----

    /// <summary>
    /// Loads a scene. On the master device in a room, every device with <see cref="AutoSyncScene"/>
    /// follows, and later joiners load it too.
    /// </summary>
    public bool LoadScene(string sceneName)
    {
        if (!NameRules.IsValidName(sceneName))
        {
            Log("scene load refused: bad scene name");
            return false;
        }
        bool synced = IsMasterClient;
        if (synced)
        {
            _sceneSeq++;
            _room!.SceneName = sceneName;
            int seq = _sceneSeq;
            SendFrame(Kind.LoadScene, w =>
            {
                w.VarInt(seq);
                w.Str(sceneName);
            });
        }
        BeginLoad(sceneName, synced);
        return true;
    }

    void BeginLoad(string sceneName, bool synced)
    {
        _loadingScene = sceneName;
        _loadingSynced = synced;
        _loadEpoch++;
        try
        {
            _host.LoadScene(sceneName);
        }
        catch (Exception e)
        {
            Log($"the game failed to load scene {sceneName}: {e}");
            NotifySceneLoaded(sceneName);
        }
    }

    /// <summary>
    /// The game reports that the scene asked for by <see cref="INetObjectHost.LoadScene"/> now exists
    /// (its scene objects have registered their views). Held calls and records follow at the next
    /// <see cref="Service"/>. A report for a scene that has since been superseded is ignored.
    /// </summary>
    public void NotifySceneLoaded(string sceneName)
    {
        if (_loadingScene is null || sceneName != _loadingScene) return;
        _loadingScene = null;
        // The old scene took its objects with it, except those marked to survive.
        foreach (var view in _views.Values.Where(v => v.Epoch < _loadEpoch && !v.SurvivesSceneLoads).ToList())
        {
            // A device that changes scene on its own leaves the others with copies; take them away.
            if (!_loadingSynced && InRoom && view.IsMine && !view.IsSceneView)
                SendFrame(Kind.Destroy, w => w.VarInt(view.Id));
            RemoveView(view, destroyLocal: false);
        }
    }

    /// <summary>
    /// Gives a scene's own object a networked identity, with an id fixed by the scene (1 to 999,999)
    /// and the same on every device. The master device drives such objects.
    /// </summary>
    public NetView? RegisterSceneView(int id, object? handle)
    {
        if (!Wire.IsSceneId(id))
        {
            Log($"scene object id {id} is outside 1..{Wire.IdsPerActor - 1}");
            return null;
        }
        // The same id in a newer scene replaces the old scene's object.
        if (_views.TryGetValue(id, out var old)) RemoveView(old, destroyLocal: false);
        var view = new NetView(this, id, 0, null, 0, [], _loadEpoch) { Handle = handle };
        _views[id] = view;
        return view;
    }

    /// <summary>The game removed the object by itself (for example with its scene): forget it here.</summary>
    public void Forget(NetView view)
    {
        if (view is { IsAlive: true } && _views.TryGetValue(view.Id, out var known) && known == view)
            RemoveView(view, destroyLocal: false);
    }

    // ---- networked objects ----

    /// <summary>
    /// Spawns a networked object from a template: created here at once (the returned view's
    /// <see cref="NetView.Handle"/> is the game's object) and on every device of the room, owned by
    /// this device. Null when not in a room, the template is unknown, or the data cannot travel.
    /// </summary>
    public NetView? Spawn(string template, Vector3 position, Quaternion rotation, byte group = 0,
        object?[]? data = null, bool surviveSceneLoads = false)
    {
        if (!InRoom)
        {
            Log($"spawn of {template} refused: not in a room");
            return null;
        }
        if (!NameRules.IsValidName(template))
        {
            Log("spawn refused: bad template name");
            return null;
        }
        if (!IsFinite(position) || !IsFinite(rotation))
        {
            Log($"spawn of {template} refused: placement is not finite");
            return null;
        }
        if (NetArgs.Check(data) is { } why)
        {
            Log($"spawn of {template} refused: {why}");
            return null;
        }
        _args.Clear();
        NetArgs.Write(_args, data);
        var dataCopy = DecodeArgs(_args.Span);
        int id = AllocateId();
        if (id == 0)
        {
            Log("spawn refused: no free object id");
            return null;
        }
        var view = new NetView(this, id, _local.ActorNumber, template, group, dataCopy, _loadEpoch);
        if (!CreateObject(view, template, surviveSceneLoads, position, rotation))
        {
            Log($"spawn refused: the game has no template {template}");
            return null;
        }
        if (!view.IsAlive) return view; // destroyed while being created
        var args = _args.ToArray();
        int seq = _sceneSeq;
        SendFrame(Kind.Spawn, w =>
        {
            w.VarInt(id);
            w.Str(template);
            w.Vec3(position);
            w.Quat(rotation);
            w.U8(group);
            w.U8(view.SurvivesSceneLoads ? (byte)Wire.FlagSurvives : (byte)0);
            w.VarInt(seq);
            w.Bytes(args);
        });
        view.SpawnSent = true;
        return view;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    int AllocateId()
    {
        int actor = _local.ActorNumber;
        for (int attempt = 0; attempt < Wire.IdsPerActor; attempt++)
        {
            int serial = _nextSerial++;
            if (_nextSerial >= Wire.IdsPerActor) _nextSerial = 1;
            int id = actor * Wire.IdsPerActor + serial;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>Destroys the object on every device. Only its owner may; scene objects cannot be.</summary>
    public bool Destroy(NetView? view)
    {
        if (view is null || !view.IsAlive || !_views.ContainsKey(view.Id)) return false;
        if (view.IsSceneView)
        {
            Log($"destroy of scene object {view.Id} refused");
            return false;
        }
        if (!view.IsMine)
        {
            Log($"destroy of object {view.Id} refused: only its owner may destroy it");
            return false;
        }
        RemoveView(view, destroyLocal: true);
        if (view.SpawnSent) SendFrame(Kind.Destroy, w => w.VarInt(view.Id));
        return true;
    }

    void RemoveView(NetView view, bool destroyLocal)
    {
        if (!view.IsAlive) return;
        view.IsAlive = false;
        _views.Remove(view.Id);
        if (view.Observers.Count > 0) _observedDirty = true;
        if (!destroyLocal) return;
        try
        {
            _host.DestroyObject(view);
        }
        catch (Exception e)
        {
            Log($"the game failed to destroy object {view.Id}: {e}");
        }
    }

    internal void OnSurvivalChanged(NetView view)
    {
        if (view.SpawnSent && view.IsAlive && view.IsMine && !view.IsSceneView)
            SendFrame(Kind.SetPersist, w =>
            {
                w.VarInt(view.Id);
                w.Bool(view.SurvivesSceneLoads);
            });
    }

    internal void OnObserved(NetView view)
    {
        if (!_observed.Contains(view)) _observed.Add(view);
        _observedDirty = true;
    }

    // ---- remote calls ----

    /// <summary>
    /// Calls the named operation of the same object on the target devices, with arguments of the types
    /// bool, int, float, string, Vector3, Quaternion and int[]. <see cref="RpcTarget.All"/> runs it here
    /// at once as well. Calls from one device arrive complete and in the order sent.
    /// </summary>
    public bool Rpc(NetView view, string operation, RpcTarget target, params object?[]? args)
    {
        if (!InRoom)
        {
            Log($"call {operation} refused: not in a room");
            return false;
        }
        if (view is null || !view.IsAlive || !_views.ContainsKey(view.Id))
        {
            Log($"call {operation} refused: the object is not networked here");
            return false;
        }
        if (!NameRules.IsValidName(operation))
        {
            Log("call refused: bad operation name");
            return false;
        }
        if (target > RpcTarget.MasterClient)
        {
            Log($"call {operation} refused: unknown target");
            return false;
        }
        if (NetArgs.Check(args) is { } why)
        {
            Log($"call {operation} refused: {why}");
            return false;
        }
        if (target == RpcTarget.MasterClient && _room!.MasterActor == 0)
        {
            Log($"call {operation} dropped: the room has no master device any more");
            return false;
        }
        _args.Clear();
        NetArgs.Write(_args, args);
        bool local = target == RpcTarget.All || (target == RpcTarget.MasterClient && IsMasterClient);
        bool remote = !(target == RpcTarget.MasterClient && IsMasterClient);
        if (remote)
        {
            int mark = _outbox.Length;
            if (!SendFrame(Kind.Rpc, w =>
                {
                    w.VarInt(view.Id);
                    w.U8((byte)target);
                    w.Str(operation);
                    w.Bytes(_args.Span);
                }))
            {
                _outbox.Truncate(mark);
                Log($"call {operation} refused: too large");
                return false;
            }
        }
        if (local)
        {
            var values = DecodeArgs(_args.Span);
            if (_loadingScene is not null || _held.Count > 0)
                _held.Enqueue(new Held { View = view, Operation = operation, Args = values });
            else
                InvokeLocal(view, operation, values);
        }
        return true;
    }

    static object[] DecodeArgs(ReadOnlySpan<byte> encoded)
    {
        var r = new PacketReader(encoded);
        return NetArgs.Read(ref r, build: true) ?? [];
    }

    void InvokeLocal(NetView view, string operation, object[] values)
    {
        if (!view.IsAlive) return;
        Deliver(view, operation, values, _local);
    }

    void Deliver(NetView view, string operation, object[] values, NetPlayer sender)
    {
        string? problem;
        try
        {
            problem = view.Invoke(operation, new RpcArgs(values), new RpcInfo(sender, view));
        }
        catch (Exception e)
        {
            problem = $"operation {operation} on object {view.Id} failed: {e}";
        }
        if (problem is not null) Log(problem);
    }

    // ---- the frame loop ----

    /// <summary>
    /// Call once per frame on the main thread: receives, delivers events, calls and stream records,
    /// writes this device's stream records when due and sends what is queued.
    /// </summary>
    public void Service()
    {
        RaisePending();
        if (_transport is not null)
        {
            _transport.Poll(this);
            for (int i = 0; i < _inbound.Count; i++)
            {
                var item = _inbound[i];
                if (item.Connection != _connection) continue;
                Process(item);
            }
            _inbound.Clear();
        }
        DrainHeld();
        RaisePending();
        if (InRoom && _loadingScene is null) StreamTick();
        FlushIfDue();
    }

    void RaisePending()
    {
        while (_pendingEvents.TryDequeue(out var raise)) Raise(raise);
    }

    void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log($"an event handler failed: {e}");
        }
    }

    void IClientTransportEvents.OnConnected() =>
        _inbound.Add(new Inbound(_connection, null, default, null, "", true));

    void IClientTransportEvents.OnDisconnected(TransportCloseReason reason, string message) =>
        _inbound.Add(new Inbound(_connection, null, default, reason, message, false));

    void IClientTransportEvents.OnReceived(ReadOnlySpan<byte> data, Delivery delivery) =>
        _inbound.Add(new Inbound(_connection, data.ToArray(), delivery, null, "", false));

    void Process(Inbound item)
    {
        if (item.Closed is { } reason)
        {
            OnTransportClosed(reason, item.Message);
            return;
        }
        if (item.Data is null) return;
        if (item.Delivery == Delivery.Sequenced)
        {
            if (!InRoom) return;
            if (_loadingScene is not null || _held.Count > 0)
            {
                if (_heldStreams >= _settings.MaxHeldStreamPackets) return;
                _heldStreams++;
                _held.Enqueue(new Held { Stream = item.Data });
            }
            else HandleStream(item.Data);
            return;
        }
        int connection = _connection;
        var r = new PacketReader(item.Data);
        while (!r.AtEnd && connection == _connection)
        {
            int length = r.U16();
            var frame = r.Bytes(length);
            if (!r.Ok || length == 0)
            {
                Log($"dropped a malformed packet from the server: {r.Error ?? "empty frame"}");
                return;
            }
            if (_loadingScene is not null || _held.Count > 0) _held.Enqueue(new Held { Frame = frame.ToArray() });
            else HandleFrame(frame);
        }
    }

    void DrainHeld()
    {
        int connection = _connection;
        while (_loadingScene is null && connection == _connection && _held.TryDequeue(out var held))
        {
            if (held.Stream is { } packet)
            {
                _heldStreams--;
                if (InRoom) HandleStream(packet);
            }
            else if (held.Frame is { } frame) HandleFrame(frame);
            else if (held.View is { } view) InvokeLocal(view, held.Operation, held.Args);
        }
    }

    void OnTransportClosed(TransportCloseReason reason, string message)
    {
        if (_state == NetClientState.Disconnected) return;
        bool wasInRoom = InRoom;
        bool wasConnecting = _state == NetClientState.Connecting;
        if (wasInRoom) LeaveRoomLocally();
        CloseTransport();
        var cause = reason switch
        {
            TransportCloseReason.Rejected => DisconnectCause.Rejected,
            TransportCloseReason.Timeout => DisconnectCause.Timeout,
            TransportCloseReason.Unreachable => DisconnectCause.ServerUnreachable,
            TransportCloseReason.Local => DisconnectCause.ClientRequest,
            _ when wasConnecting => DisconnectCause.ServerUnreachable,
            _ => DisconnectCause.ServerClosed,
        };
        if (wasInRoom) Raise(() => LeftRoom?.Invoke());
        Raise(() => Disconnected?.Invoke(new NetDisconnect(cause, message)));
    }

    void HandleFrame(ReadOnlySpan<byte> frame)
    {
        var kind = (Kind)frame[0];
        var r = new PacketReader(frame[1..]);
        try
        {
            HandleFrame(kind, ref r);
        }
        catch (Exception e)
        {
            Log($"handling {kind} from the server failed: {e}");
            return;
        }
        if (!r.Ok) Log($"dropped a malformed {kind} from the server: {r.Error}");
    }

    void HandleFrame(Kind kind, ref PacketReader r)
    {
        switch (kind)
        {
            case Kind.Welcome:
            {
                string nick = r.Str(Wire.MaxNickInputBytes);
                r.ExpectEnd();
                if (!r.Ok || _state != NetClientState.Connecting) return;
                _state = NetClientState.ConnectedToMaster;
                // A name set while connecting is newer than the one the server got with the hello.
                if (NameRules.SanitizeNick(nick) != _nick) SendFrame(Kind.SetNick, w => w.Str(_nick));
                Raise(() => ConnectedToMaster?.Invoke());
                return;
            }
            case Kind.JoinRandomFailed or Kind.CreateRoomFailed:
            {
                r.ExpectEnd();
                if (!r.Ok || _state != NetClientState.Joining) return;
                _state = NetClientState.ConnectedToMaster;
                Raise(kind == Kind.JoinRandomFailed ? () => JoinRandomFailed?.Invoke() : () => CreateRoomFailed?.Invoke());
                return;
            }
            case Kind.Joined:
                HandleJoined(ref r);
                return;
            case Kind.NickChanged:
            {
                int actor = r.VarInt();
                string nick = NameRules.SanitizeNick(r.Str(Wire.MaxNickInputBytes));
                r.ExpectEnd();
                if (!r.Ok) return;
                if (actor == 0 || actor == _local.ActorNumber)
                {
                    _nick = nick;
                    _local.NickName = nick;
                }
                else if (Room?.Find(actor) is { } p) p.NickName = nick;
                return;
            }
        }

        if (!InRoom) return; // room traffic that was on its way when this device left
        var room = _room!;
        switch (kind)
        {
            case Kind.PlayerEntered:
            {
                int actor = r.VarInt();
                string nick = NameRules.SanitizeNick(r.Str(Wire.MaxNickInputBytes));
                r.ExpectEnd();
                if (!r.Ok) return;
                if (actor == 0 || room.Find(actor) is not null)
                {
                    r.Fail("player already in the room");
                    return;
                }
                var player = new NetPlayer(actor, nick, isLocal: false);
                room.PlayerList.Add(player);
                Raise(() => PlayerEntered?.Invoke(player));
                return;
            }
            case Kind.PlayerLeft:
            {
                int actor = r.VarInt();
                r.ExpectEnd();
                if (!r.Ok) return;
                if (room.Find(actor) is not { IsLocal: false } player)
                {
                    r.Fail("unknown player");
                    return;
                }
                foreach (var view in _views.Values.Where(v => v.OwnerActor == actor).OrderBy(v => v.Id).ToList())
                    RemoveView(view, destroyLocal: true);
                room.PlayerList.Remove(player);
                if (room.MasterActor == actor) room.MasterActor = 0;
                player.IsMasterClient = false;
                Raise(() => PlayerLeft?.Invoke(player));
                return;
            }
            case Kind.SceneChanged:
            {
                int seq = r.VarInt();
                string scene = r.Str(Wire.MaxNameBytes);
                r.ExpectEnd();
                if (!r.Ok || !NameRules.IsValidName(scene)) return;
                _sceneSeq = seq;
                room.SceneName = scene;
                if (AutoSyncScene) BeginLoad(scene, synced: true);
                return;
            }
            case Kind.Spawned:
                HandleSpawned(ref r, room);
                return;
            case Kind.Destroyed:
            {
                int id = r.VarInt();
                r.ExpectEnd();
                if (r.Ok && _views.TryGetValue(id, out var view) && !view.IsSceneView && !view.IsMine)
                    RemoveView(view, destroyLocal: true);
                return;
            }
            case Kind.PersistChanged:
            {
                int id = r.VarInt();
                bool survives = r.Bool();
                r.ExpectEnd();
                if (r.Ok && _views.TryGetValue(id, out var view) && !view.IsMine) view.SetSurvivesQuietly(survives);
                return;
            }
            case Kind.RpcRelay:
            {
                int sender = r.VarInt();
                int id = r.VarInt();
                r.U8(); // target, already applied by the server
                string operation = r.Str(Wire.MaxNameBytes);
                var values = NetArgs.Read(ref r, build: true);
                r.ExpectEnd();
                if (!r.Ok || values is null) return;
                if (room.Find(sender) is not { } player)
                {
                    Log($"dropped call {operation}: unknown sender {sender}");
                    return;
                }
                if (!_views.TryGetValue(id, out var view))
                {
                    Log($"dropped call {operation}: no object {id} here");
                    return;
                }
                Deliver(view, operation, values, player);
                return;
            }
            default:
                r.Fail("unknown message kind");
                return;
        }
    }

    void HandleJoined(ref PacketReader r)
    {
        string name = r.Str(Wire.MaxRoomNameBytes);
        int max = r.U8();
        int me = r.VarInt();
        int master = r.VarInt();
        int seq = r.VarInt();
        string scene = r.Str(Wire.MaxNameBytes);
        int count = r.VarInt();
        if (count > 255) r.Fail("too many players");
        var room = new NetRoom(name, max) { MasterActor = master, SceneName = scene };
        for (int i = 0; i < count && r.Ok; i++)
        {
            int actor = r.VarInt();
            string nick = NameRules.SanitizeNick(r.Str(Wire.MaxNickInputBytes));
            if (actor == me)
            {
                _local.ActorNumber = me;
                _nick = nick;
                _local.NickName = nick;
                room.PlayerList.Add(_local);
            }
            else room.PlayerList.Add(new NetPlayer(actor, nick, isLocal: false));
        }
        r.ExpectEnd();
        if (!r.Ok) return;
        if (_state != NetClientState.Joining) return; // this device gave up joining; its leave is on the way
        if (me == 0 || room.Find(me) is null)
        {
            r.Fail("the room does not list this device");
            return;
        }
        foreach (var p in room.PlayerList) p.IsMasterClient = p.ActorNumber == master;
        _room = room;
        _sceneSeq = seq;
        _nextSerial = 1;
        _state = NetClientState.InRoom;
        Raise(() => JoinedRoom?.Invoke());
        if (InRoom && AutoSyncScene && scene.Length > 0 && !IsMasterClient) BeginLoad(scene, synced: true);
    }

    void HandleSpawned(ref PacketReader r, NetRoom room)
    {
        int id = r.VarInt();
        string template = r.Str(Wire.MaxNameBytes);
        var position = r.Vec3();
        var rotation = r.Quat();
        byte group = r.U8();
        byte flags = r.U8();
        r.VarInt(); // scene sequence, the server's business
        var data = NetArgs.Read(ref r, build: true);
        r.ExpectEnd();
        if (!r.Ok || data is null) return;
        int owner = Wire.ActorOf(id);
        if (Wire.IsSceneId(id) || room.Find(owner) is null || owner == _local.ActorNumber)
        {
            r.Fail($"object {id} has no owner in the room");
            return;
        }
        if (_views.ContainsKey(id))
        {
            r.Fail($"object {id} exists already");
            return;
        }
        if (rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        var view = new NetView(this, id, owner, template, group, data, _loadEpoch);
        if (!CreateObject(view, template, (flags & Wire.FlagSurvives) != 0, position, rotation))
            Log($"object {id} not created here: the game has no template {template}");
    }

    /// <summary>
    /// Registers the view and has the game create its object. False, with the view forgotten again, when the
    /// game has no such template or failed to create it.
    /// </summary>
    bool CreateObject(NetView view, string template, bool survives, Vector3 position, Quaternion rotation)
    {
        view.SetSurvivesQuietly(survives);
        _views[view.Id] = view;
        object? handle;
        try
        {
            handle = _host.CreateObject(template, position, rotation, view);
        }
        catch (Exception e)
        {
            Log($"the game failed to create {template}: {e}");
            handle = null;
        }
        if (handle is null)
        {
            if (view.IsAlive) RemoveView(view, destroyLocal: false);
            return false;
        }
        view.Handle = handle;
        return true;
    }

    // ---- state streams ----

    void StreamTick()
    {
        double now = Now;
        if (now < _nextStream) return;
        double interval = 1.0 / _streamRate;
        _nextStream = Math.Max(_nextStream + interval, now + interval * 0.5);
        if (_observedDirty)
        {
            _observed.RemoveAll(v => !v.IsAlive || v.Observers.Count == 0);
            _observed.Sort((a, b) => a.Id.CompareTo(b.Id));
            _observedDirty = false;
        }
        if (_observed.Count == 0 || _transport is null) return;
        // Spawns go first, so that the records of a new object do not arrive before it does.
        Flush();
        int maxPacket = _transport.MaxSequencedSize;
        _streamPacket.Clear();
        int previous = 0;
        foreach (var view in _observed)
        {
            if (!view.IsAlive || !view.IsMine) continue;
            _stream.BeginWrite();
            try
            {
                foreach (var observer in view.Observers) observer.OnStream(_stream, true);
            }
            catch (Exception e)
            {
                Log($"stream writer of object {view.Id} failed: {e}");
                continue;
            }
            if (_stream.Overrun)
            {
                Log($"stream record of object {view.Id} is over {Wire.MaxStreamRecordBytes} bytes; not sent");
                continue;
            }
            var record = _stream.Written;
            if (record.Length == 0) continue;
            int entry = VarSize(view.Id - previous) + VarSize(record.Length) + record.Length;
            if (_streamPacket.Length > 0 && _streamPacket.Length + entry > maxPacket)
            {
                _transport.Send(_streamPacket.Span, Delivery.Sequenced);
                _streamPacket.Clear();
                previous = 0;
            }
            if (_streamPacket.Length == 0) _streamPacket.U8((byte)Kind.Stream);
            _streamPacket.VarInt(view.Id - previous);
            _streamPacket.VarInt(record.Length);
            _streamPacket.Bytes(record);
            previous = view.Id;
        }
        if (_streamPacket.Length > 0) _transport.Send(_streamPacket.Span, Delivery.Sequenced);
        _transport.Flush();
    }

    static int VarSize(int value)
    {
        int size = 1;
        for (uint v = (uint)value; v >= 0x80; v >>= 7) size++;
        return size;
    }

    void HandleStream(byte[] packet)
    {
        var r = new PacketReader(packet);
        if (r.U8() != (byte)Kind.Stream)
        {
            Log("dropped a malformed stream packet from the server");
            return;
        }
        int id = 0;
        while (!r.AtEnd && r.Ok)
        {
            id += r.VarInt();
            int length = r.VarInt();
            int offset = r.Position;
            r.Bytes(length);
            if (!r.Ok || id <= 0) break;
            // Records may outrun a spawn or trail a destroy; those are simply skipped.
            if (!_views.TryGetValue(id, out var view) || view.IsMine || view.Observers.Count == 0) continue;
            _stream.BeginRead(packet, offset, length);
            try
            {
                foreach (var observer in view.Observers) observer.OnStream(_stream, false);
            }
            catch (Exception e)
            {
                Log($"stream reader of object {id} failed: {e}");
                continue;
            }
            if (_stream.Overrun || _stream.ReadConsumed != length)
                Log($"stream record of object {id} did not match its readers ({length} bytes, {_stream.ReadConsumed} read)");
        }
        if (!r.Ok) Log($"dropped the rest of a malformed stream packet: {r.Error}");
    }

    // ---- sending ----

    bool SendFrame(Kind kind, Action<PacketWriter> body)
    {
        if (_transport is null || !IsConnected) return false;
        int start = _outbox.Length;
        int at = _outbox.ReserveU16();
        _outbox.U8((byte)kind);
        body(_outbox);
        int length = _outbox.Length - at - 2;
        if (length > Wire.MaxMessageBytes)
        {
            _outbox.Truncate(start);
            return false;
        }
        _outbox.PatchU16(at, (ushort)length);
        if (_outbox.Length >= OutboxFlushBytes) Flush();
        return true;
    }

    void FlushIfDue()
    {
        if (_outbox.Length == 0) return;
        double now = Now;
        if (now < _nextFlush) return;
        Flush();
        _nextFlush = now + 1.0 / _sendRate;
    }

    void Flush()
    {
        if (_outbox.Length == 0 || _transport is null) return;
        _transport.Send(_outbox.Span, Delivery.ReliableOrdered);
        _outbox.Clear();
        _transport.Flush();
    }
}
