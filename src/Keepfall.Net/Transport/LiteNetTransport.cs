using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Keepfall.Net.Transport;

/// <summary>Settings of the UDP transport.</summary>
public sealed class LiteNetOptions
{
    /// <summary>A connection silent for this long is closed as timed out.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>How long a client keeps trying to reach the server.</summary>
    public int ConnectTimeoutMs { get; set; } = 5000;
    /// <summary>Share of incoming datagrams thrown away on purpose (tests of lossy networks); 0 in play.</summary>
    public double SimulatedLoss { get; set; }
    public int LossSeed { get; set; } = 1;
    /// <summary>No library threads: <c>Poll</c> reads the socket and sends (many clients in one process).</summary>
    public bool ManualMode { get; set; }
    /// <summary>Also open an IPv6 socket.</summary>
    public bool IPv6 { get; set; } = true;
    /// <summary>Receives a line when the transport drops something on its own.</summary>
    public Action<string>? Log { get; set; }

    // waking: the events go through a WakingNetManager (a server with library threads).
    internal NetManager CreateManager(INetEventListener listener, bool waking = false)
    {
        QuietLibraryLog.Install();
        // A packet layer costs a copy of every datagram sent: only when a test asks for loss.
        PacketLayerBase? layer = SimulatedLoss > 0 ? new LossLayer(SimulatedLoss, LossSeed) : null;
        var net = waking ? new WakingNetManager(listener, layer) : new NetManager(listener, layer);
        net.ChannelsCount = 2;
        net.AutoRecycle = false;
        net.DisconnectTimeout = Math.Max(100, DisconnectTimeoutMs);
        net.PingInterval = Math.Clamp(DisconnectTimeoutMs / 4, 50, 1000);
        net.ReconnectDelay = 250;
        net.MaxConnectAttempts = Math.Max(1, ConnectTimeoutMs / 250);
        net.UnconnectedMessagesEnabled = false;
        net.IPv6Enabled = IPv6;
        // Bounds what one reliable packet may grow to while the library reassembles it.
        net.MaxFragmentsCount = 96;
        return net;
    }

    internal static byte ChannelOf(Delivery d) => d == Delivery.Sequenced ? (byte)1 : (byte)0;
    internal static DeliveryMethod MethodOf(Delivery d) =>
        d == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;

    /// <summary>Only the two ways our own ends send are accepted; anything else is dropped.</summary>
    internal static Delivery? DeliveryOf(byte channel, DeliveryMethod method) => (channel, method) switch
    {
        (0, DeliveryMethod.ReliableOrdered) => Delivery.ReliableOrdered,
        (1, DeliveryMethod.Sequenced) => Delivery.Sequenced,
        _ => null,
    };
}

/// <summary>
/// The library writes its own errors to the console when no logger is set (a port already taken, for
/// one, which the embedded server expects). Our transports report every failure themselves.
/// </summary>
sealed class QuietLibraryLog : INetLogger
{
    public static void Install() => NetDebug.Logger ??= new QuietLibraryLog();
    public void WriteNet(NetLogLevel level, string str, params object[] args) { }
}

/// <summary>Drops incoming datagrams at random. The library's own simulation is compiled out of its package.</summary>
sealed class LossLayer : PacketLayerBase
{
    readonly Random _rng;
    readonly double _loss;

    public LossLayer(double loss, int seed) : base(0)
    {
        _loss = loss;
        _rng = new Random(seed);
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        lock (_rng)
            if (_rng.NextDouble() < _loss) length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
}

/// <summary>
/// The library's manager with its event queue kept here: its threads hand over each event as they make
/// it, the server loop takes them on its own thread in the same order, as from the library's own queue,
/// and a loop asleep waiting for traffic is woken by the first one.
/// </summary>
sealed class WakingNetManager : NetManager
{
    readonly object _gate = new();
    readonly ManualResetEventSlim _signal = new(false, spinCount: 0);
    List<NetEvent> _queued = new(), _taking = new();
    int _waiting;

    public WakingNetManager(INetEventListener listener, PacketLayerBase? layer) : base(listener, layer)
    {
        UnsyncedEvents = true;
    }

    /// <summary>Called by the library's threads (and by ours, inside a call into the library) for each new event.</summary>
    protected override void ProcessEvent(NetEvent evt)
    {
        lock (_gate) _queued.Add(evt);
        // A set costs a system call: only when the loop is asleep.
        if (Volatile.Read(ref _waiting) == 1 && Interlocked.Exchange(ref _waiting, 0) == 1) _signal.Set();
    }

    /// <summary>Delivers the queued events to the listener; the server loop's thread only.</summary>
    public void Deliver()
    {
        lock (_gate) (_queued, _taking) = (_taking, _queued);
        try
        {
            foreach (var evt in _taking) base.ProcessEvent(evt);
        }
        finally
        {
            _taking.Clear();
        }
    }

    /// <summary>After a stop: the library drops its own queue then too.</summary>
    public void Forget()
    {
        lock (_gate) _queued.Clear();
    }

    /// <summary>Waits until an event is queued, or at most <paramref name="timeoutMs"/>; the server loop's thread only.</summary>
    public bool Wait(int timeoutMs)
    {
        _signal.Reset();
        Interlocked.Exchange(ref _waiting, 1);
        bool queued;
        lock (_gate) queued = _queued.Count > 0;
        bool woken = queued || _signal.Wait(timeoutMs);
        Interlocked.Exchange(ref _waiting, 0);
        return woken;
    }
}

/// <summary>Client side of the UDP transport.</summary>
public sealed class LiteNetClientTransport : IClientTransport, INetEventListener
{
    readonly LiteNetOptions _options;
    readonly NetManager _net;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _lastUpdateMs;
    NetPeer? _peer;
    bool _everConnected;
    IClientTransportEvents? _sink;
    (TransportCloseReason, string)? _pendingFailure;

    public LiteNetClientTransport(LiteNetOptions? options = null)
    {
        _options = options ?? new LiteNetOptions();
        _net = _options.CreateManager(this);
        _net.DisconnectOnUnreachable = true;
    }

    public int MaxSequencedSize => Math.Min(Protocol.Wire.MaxStreamPacketBytes,
        _peer?.GetMaxSinglePacketSize(DeliveryMethod.Sequenced) ?? Protocol.Wire.MaxStreamPacketBytes);

    public double RoundTripSeconds => _peer is { ConnectionState: ConnectionState.Connected } p ? p.RoundTripTime / 1000.0 : 0;

    public void Connect(string host, int port, ReadOnlySpan<byte> hello)
    {
        IPEndPoint? endPoint = Resolve(host, port);
        if (endPoint is null)
        {
            _pendingFailure = (TransportCloseReason.Unreachable, $"unknown host {host}");
            return;
        }
        bool started = _options.ManualMode ? _net.StartInManualMode(0) : _net.Start();
        if (!started)
        {
            _pendingFailure = (TransportCloseReason.Unreachable, "could not open a UDP socket");
            return;
        }
        _peer = _net.Connect(endPoint, hello);
        if (_peer is null) _pendingFailure = (TransportCloseReason.Unreachable, "could not start connecting");
    }

    static IPEndPoint? Resolve(string host, int port)
    {
        if (port is < 1 or > 65535) return null;
        if (IPAddress.TryParse(host, out var ip)) return new IPEndPoint(ip, port);
        try
        {
            var addresses = Dns.GetHostAddresses(host);
            var pick = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
            return pick is null ? null : new IPEndPoint(pick, port);
        }
        catch (SocketException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_peer is { ConnectionState: ConnectionState.Connected } peer)
            peer.Send(data, LiteNetOptions.ChannelOf(delivery), LiteNetOptions.MethodOf(delivery));
    }

    public void Flush()
    {
        if (!_net.IsRunning) return;
        if (_options.ManualMode) ManualUpdate();
        else _net.TriggerUpdate();
    }

    void ManualUpdate()
    {
        long now = _clock.ElapsedMilliseconds;
        _net.ManualUpdate(now - _lastUpdateMs);
        _lastUpdateMs = now;
    }

    public void Disconnect()
    {
        _peer = null;
        if (_net.IsRunning) _net.Stop(true);
    }

    /// <summary>Vanishes without a word, as a crashed device would (tests of time-outs).</summary>
    internal void StopSilently()
    {
        _peer = null;
        if (_net.IsRunning) _net.Stop(false);
    }

    public void Poll(IClientTransportEvents events)
    {
        if (_pendingFailure is { } failure)
        {
            _pendingFailure = null;
            events.OnDisconnected(failure.Item1, failure.Item2);
            return;
        }
        if (!_net.IsRunning) return;
        _sink = events;
        try
        {
            _net.PollEvents();
            if (_options.ManualMode) ManualUpdate();
        }
        finally
        {
            _sink = null;
        }
    }

    public void Dispose() => Disconnect();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _everConnected = true;
        _sink?.OnConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        string message = "";
        if (info.AdditionalData is { AvailableBytes: > 0 and <= 512 } extra)
            message = Encoding.UTF8.GetString(extra.GetRemainingBytesSpan());
        var reason = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => TransportCloseReason.Rejected,
            DisconnectReason.Timeout when _everConnected => TransportCloseReason.Timeout,
            DisconnectReason.Timeout or DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or
                DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost => TransportCloseReason.Unreachable,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Local,
            _ => TransportCloseReason.Remote,
        };
        if (message.Length == 0) message = info.Reason.ToString();
        _peer = null;
        _sink?.OnDisconnected(reason, message);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var delivery = LiteNetOptions.DeliveryOf(channel, method);
        if (delivery is { } d) _sink?.OnReceived(reader.GetRemainingBytesSpan(), d);
        reader.Recycle();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}

/// <summary>Server side of the UDP transport.</summary>
public sealed class LiteNetServerTransport : IServerTransport, INetEventListener
{
    const int MaxHelloBytes = 1024;
    readonly LiteNetOptions _options;
    readonly NetManager _net;
    readonly Dictionary<int, NetPeer> _peers = new();
    // By peer object, not id: an id is reused as soon as a peer goes, while its disconnect event may
    // still be queued behind the accept of the next peer with that id.
    readonly Dictionary<NetPeer, byte[]> _hellos = new(ReferenceEqualityComparer.Instance);
    IServerTransportEvents? _sink;
    byte[]? _accepting;
    long _misdelivered;

    public LiteNetServerTransport(LiteNetOptions? options = null)
    {
        _options = options ?? new LiteNetOptions();
        // Without library threads nothing receives while the loop waits, so there is nothing to wake it.
        _net = _options.CreateManager(this, waking: !_options.ManualMode);
    }

    public bool WaitForTraffic(int timeoutMs)
    {
        if (_net is WakingNetManager waking && _net.IsRunning) return waking.Wait(timeoutMs);
        Thread.Sleep(timeoutMs);
        return false;
    }

    public int LocalPort => _net.IsRunning ? _net.LocalPort : 0;
    public int MaxSequencedSize => Protocol.Wire.MaxStreamPacketBytes;
    /// <summary>Packets that came on a channel or delivery our own ends never use.</summary>
    public long Misdelivered => Interlocked.Read(ref _misdelivered);

    public bool Start(string? bindAddress, int port)
    {
        if (port is < 0 or > 65535) return false;
        IPAddress v4, v6;
        if (string.IsNullOrWhiteSpace(bindAddress) || bindAddress is "*" or "0.0.0.0" or "::")
        {
            v4 = IPAddress.Any;
            v6 = IPAddress.IPv6Any;
        }
        else if (bindAddress is "localhost" || (IPAddress.TryParse(bindAddress, out var a) && IPAddress.IsLoopback(a)))
        {
            v4 = IPAddress.Loopback;
            v6 = IPAddress.IPv6Loopback;
        }
        else if (IPAddress.TryParse(bindAddress, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork)
        {
            v4 = ip;
            v6 = IPAddress.IPv6Any;
            _net.IPv6Enabled = false;
        }
        else return false;
        return _options.ManualMode ? _net.StartInManualMode(v4, v6, port) : _net.Start(v4, v6, port);
    }

    public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var p)) return;
        // A sequenced packet travels as one datagram; the library throws rather than split it.
        if (delivery == Delivery.Sequenced && data.Length > p.GetMaxSinglePacketSize(DeliveryMethod.Sequenced))
        {
            Interlocked.Increment(ref _tooLarge);
            return;
        }
        p.Send(data, LiteNetOptions.ChannelOf(delivery), LiteNetOptions.MethodOf(delivery));
    }

    long _tooLarge;
    /// <summary>Sequenced packets not sent because they did not fit one datagram to that peer.</summary>
    public long TooLarge => Interlocked.Read(ref _tooLarge);

    public void Flush()
    {
        if (_net.IsRunning && !_options.ManualMode) _net.TriggerUpdate();
    }

    public void Disconnect(int peer, string reason)
    {
        if (_peers.Remove(peer, out var p)) p.Disconnect(Encoding.UTF8.GetBytes(reason));
    }

    long _lastManualMs;
    readonly Stopwatch _clock = Stopwatch.StartNew();

    public void Poll(IServerTransportEvents events)
    {
        if (!_net.IsRunning) return;
        _sink = events;
        try
        {
            if (_net is WakingNetManager waking) waking.Deliver();
            else _net.PollEvents();
            if (_options.ManualMode)
            {
                long now = _clock.ElapsedMilliseconds;
                _net.ManualUpdate(now - _lastManualMs);
                _lastManualMs = now;
            }
        }
        finally
        {
            _sink = null;
        }
    }

    public void Stop()
    {
        _peers.Clear();
        _hellos.Clear();
        if (_net.IsRunning) _net.Stop(true);
        (_net as WakingNetManager)?.Forget();
    }

    public string Describe(int peer) => _peers.TryGetValue(peer, out var p) ? p.ToString() : $"#{peer}";

    public void Dispose() => Stop();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        if (_sink is null)
        {
            request.Reject();
            return;
        }
        var data = request.Data.GetRemainingBytesSpan();
        string? refusal = data.Length > MaxHelloBytes ? "bad request" : _sink.OnConnectRequest(data);
        if (refusal is null)
        {
            // Without library threads the peer may count as connected inside Accept itself.
            _accepting = data.ToArray();
            var peer = request.Accept();
            if (peer is not null && _accepting is not null) _hellos[peer] = _accepting;
            _accepting = null;
        }
        else request.Reject(Encoding.UTF8.GetBytes(refusal));
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (!_hellos.Remove(peer, out var hello))
        {
            if (_accepting is null)
            {
                peer.Disconnect();
                return;
            }
            hello = _accepting;
            _accepting = null;
        }
        _peers[peer.Id] = peer;
        _sink?.OnConnected(peer.Id, hello);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _hellos.Remove(peer);
        // A peer we closed ourselves was already forgotten; the server has cleaned it up. A newer
        // peer under the same id stays.
        if (!_peers.TryGetValue(peer.Id, out var known) || !ReferenceEquals(known, peer)) return;
        _peers.Remove(peer.Id);
        var reason = info.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.Local,
            _ => TransportCloseReason.Remote,
        };
        _sink?.OnDisconnected(peer.Id, reason);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var delivery = LiteNetOptions.DeliveryOf(channel, method);
        if (delivery is { } d && _peers.ContainsKey(peer.Id)) _sink?.OnReceived(peer.Id, reader.GetRemainingBytesSpan(), d);
        else if (delivery is null)
        {
            if (Interlocked.Increment(ref _misdelivered) % 1000 == 1)
                _options.Log?.Invoke($"transport: dropped a packet from {peer} on channel {channel} by {method}");
        }
        reader.Recycle();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
