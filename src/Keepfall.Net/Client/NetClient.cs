using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net;

/// <summary>
/// The room service as one device sees it. Single-threaded: the game calls <see cref="Service"/> once
/// per frame on its main thread, and every event, remote call and stream record is delivered there.
/// Failures are reported through return values, events and log lines, never exceptions.
/// </summary>
public sealed partial class NetClient : IDisposable, IClientTransportEvents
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
    string? _ticket;                 // shown to the server a redirect sent this device to
    readonly Queue<(string Host, int Port)> _fallbacks = new();   // servers of the cluster still to try
    int _redirects;
    string _serverHost = "";

    readonly Dictionary<int, NetView> _views = new();
    readonly List<NetView> _observed = new();
    bool _observedDirty;
    int _nextSerial = 1;

    string? _loadingScene;
    bool _loadingSynced;
    int _loadEpoch;
    readonly Queue<Held> _held = new();
    int _heldStreams;
    long _heldBytes;

    readonly List<Inbound> _inbound = new();
    readonly Queue<Action> _pendingEvents = new();
    readonly PacketWriter _outbox = new(2048);
    readonly PacketWriter _args = new(256);
    readonly StreamPacketWriter _streamPacket = new(1100);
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
        public long Bytes;           // counted against the bound on what is held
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
    /// <summary>"HOST:PORT" of the server this device is connected or connecting to (a redirect changes it).</summary>
    public string? ServerAddress { get; private set; }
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

    /// <summary>Time to the server and back as the transport measures it, in seconds; 0 when unknown or not connected.</summary>
    public double RoundTripSeconds => IsConnected ? _transport?.RoundTripSeconds ?? 0 : 0;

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
        _ticket = null;
        _redirects = 0;
        _fallbacks.Clear();
        Open(host, port);
        return true;
    }

    /// <summary>
    /// Connects to the first of several servers of one cluster that answers, trying them in order; any
    /// of them finds a room anywhere in the cluster.
    /// </summary>
    public bool Connect(string gameVersion, IReadOnlyList<(string Host, int Port)> servers)
    {
        if (servers.Count == 0 || servers.Any(s => string.IsNullOrWhiteSpace(s.Host) || s.Port is < 1 or > 65535))
        {
            Log("connect refused: no servers, or a bad host or port among them");
            return false;
        }
        if (!Connect(gameVersion, servers[0].Host, servers[0].Port)) return false;
        for (int i = 1; i < servers.Count; i++) _fallbacks.Enqueue(servers[i]);
        return true;
    }

    void Open(string host, int port)
    {
        ServerAddress = $"{host}:{port}";
        _serverHost = host;
        var hello = new PacketWriter(128);
        hello.U8(Wire.Magic0);
        hello.U8(Wire.Magic1);
        hello.U8(Wire.ProtocolVersion);
        hello.Str(_settings.ConnectionKey);
        hello.Str(_gameVersion);
        hello.Str(_nick);
        _transport = _settings.TransportFactory?.Invoke() ?? new LiteNetClientTransport(_settings.Udp);
        _connection++;
        _state = NetClientState.Connecting;
        _outbox.Clear();
        _transport.Connect(host, port, hello.Span);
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
        _heldBytes = 0;
    }

    /// <summary>Keeps a message or call until the scene has loaded; false (and the connection closed) past the bound.</summary>
    bool Hold(Held held, long bytes)
    {
        if (_heldBytes + bytes > _settings.MaxHeldBytes)
        {
            Log($"more than {_settings.MaxHeldBytes} bytes arrived while a scene loaded; leaving the room");
            bool wasInRoom = InRoom;
            if (wasInRoom) LeaveRoomLocally();
            CloseTransport();
            if (wasInRoom) _pendingEvents.Enqueue(() => LeftRoom?.Invoke());
            _pendingEvents.Enqueue(() => Disconnected?.Invoke(new NetDisconnect(DisconnectCause.Overflow, "too much arrived while the scene loaded")));
            return false;
        }
        held.Bytes = bytes;
        _heldBytes += bytes;
        _held.Enqueue(held);
        return true;
    }

    public void Dispose()
    {
        if (_state == NetClientState.Disconnected) return;
        if (InRoom) LeaveRoomLocally();
        Flush();
        CloseTransport();
    }
}
