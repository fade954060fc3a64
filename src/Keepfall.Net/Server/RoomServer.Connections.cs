/*
 * Admits connections, keeps the table of connected peers and takes them out again. A hello is
 * parsed twice: OnConnectRequest only answers yes or a refusal, and OnConnected parses it again to
 * build the Peer. From then on _peers, _clientCount and the per-host counts must change together,
 * which is why leaving goes through RemovePeer, whether the transport reports it or Kick forces
 * it. Bad and Stale sort unusable messages into those that count toward a kick and those that do
 * not.
 */
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Server;

public sealed partial class RoomServer
{
    sealed class Peer
    {
        public required int Id;
        public required string Address;
        /// <summary>
        /// The key this peer was counted under in _connectionsByAddress; RemovePeer lowers the same
        /// entry.
        /// </summary>
        public required string Host;
        public double ConnectedAt;
        public bool EverJoined;
        public required string Version;
        public string Nick = "";
        public Room? Room;
        public int Actor;
        public int Objects;
        /// <summary>
        /// Sum of the body lengths of the cached objects this peer owns: HandleSpawn raises it,
        /// Uncache lowers it.
        /// </summary>
        public long CachedBytes;
        public TokenBucket Messages, Streams, Bytes;
        public double BadWindowStart;
        public int BadInWindow;
        /// <summary>
        /// Set once by RemovePeer; code still holding the reference can tell that the peer is gone.
        /// </summary>
        public bool Closed;
        public readonly PacketWriter Out = new(512);
        public bool Dirty;
        public bool Matching;       // the cluster's matchmaking is looking for this peer's room
        public bool FollowsRedirects;   // said so before joining; older clients never do
        public required LogLimiter Log;
    }

    record struct Hello(string Key, string Version, string Nick);

    /// <summary>
    /// Returns null on success, otherwise the refusal. Magic and protocol version are checked
    /// before the strings, so a client speaking another version is told to update and the rest of
    /// its hello is not interpreted.
    /// </summary>
    static string? ParseHello(ReadOnlySpan<byte> data, out Hello hello)
    {
        hello = default;
        var r = new PacketReader(data);
        if (r.U8() != Wire.Magic0 || r.U8() != Wire.Magic1) return "bad request";
        if (r.U8() != Wire.ProtocolVersion) return "protocol version mismatch: update the game";
        string key = r.Str(Wire.MaxKeyBytes);
        string version = r.Str(Wire.MaxVersionBytes);
        string nick = r.Str(Wire.MaxNickInputBytes);
        r.ExpectEnd();
        if (!r.Ok || !NameRules.IsValidVersion(version)) return "bad request";
        hello = new Hello(key, version, NameRules.SanitizeNick(nick));
        return null;
    }

    string? IServerTransportEvents.OnConnectRequest(ReadOnlySpan<byte> data)
    {
        string? refusal = ParseHello(data, out var hello);
        // Checked before the player count, so a caller without the key learns nothing about how
        // full the server is. The comparison takes the same time wherever equally long keys
        // differ.
        if (refusal is null && !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(hello.Key), _key))
            refusal = "wrong connection key";
        if (refusal is null && _peers.Count >= _s.MaxClients) refusal = "server full";
        if (refusal is not null) Log($"refused a connection: {refusal}");
        return refusal;
    }

    void IServerTransportEvents.OnConnected(int peerId, ReadOnlySpan<byte> data)
    {
        // An id still in the table must not be overwritten: the earlier peer would drop out of
        // _peers while still holding its room and its host count.
        if (ParseHello(data, out var hello) is not null || _peers.ContainsKey(peerId))
        {
            Log(_peers.ContainsKey(peerId) ? $"closed connection #{peerId} at once: the id is still in use" : "closed a connection at once: bad hello");
            _transport.Disconnect(peerId, "bad request");
            return;
        }
        string address = _transport.Describe(peerId);
        string host = HostOf(address);
        int fromHost = _connectionsByAddress.GetValueOrDefault(host);
        // Refused before it is counted, so no decrement is owed. With a limit of 4, the fifth
        // connection finds fromHost at 4 and is turned away.
        if (fromHost >= _s.MaxConnectionsPerAddress)
        {
            Interlocked.Increment(ref _kicked);
            AddressLog(host).Write(Now, $"refused a connection from {address}: too many connections from this address");
            _transport.Disconnect(peerId, "too many connections from this address");
            return;
        }
        _connectionsByAddress[host] = fromHost + 1;
        var peer = new Peer
        {
            Id = peerId,
            Address = address,
            Host = host,
            ConnectedAt = Now,
            Version = hello.Version,
            Nick = hello.Nick,
            Log = AddressLog(host),
        };
        _peers[peerId] = peer;
        _clientCount = _peers.Count;
        int at = peer.Out.BeginFrame(Kind.Welcome);
        peer.Out.Str(peer.Nick);
        peer.Out.EndFrame(at);
        MarkDirty(peer);
    }

    void IServerTransportEvents.OnDisconnected(int peerId, TransportCloseReason reason)
    {
        if (_peers.TryGetValue(peerId, out var peer)) RemovePeer(peer);
    }

    /// <summary>
    /// Safe to reach twice: Closed is set before anything else happens, so a second call, or one
    /// made while the room is being left, returns at once and the host count drops only once.
    /// </summary>
    void RemovePeer(Peer peer)
    {
        if (peer.Closed) return;
        peer.Closed = true;
        if (peer.Room is not null) RemoveFromRoom(peer);
        _peers.Remove(peer.Id);
        _clientCount = _peers.Count;
        if (_connectionsByAddress.TryGetValue(peer.Host, out int n))
        {
            // The last connection takes the entry with it, so the dictionary does not grow with
            // hosts that have left.
            if (n <= 1) _connectionsByAddress.Remove(peer.Host);
            else _connectionsByAddress[peer.Host] = n - 1;
        }
    }

    readonly Dictionary<string, int> _connectionsByAddress = new(StringComparer.Ordinal);

    /// <summary>"1.2.3.4:5678" or "[::1]:5678" without its port.</summary>
    static string HostOf(string address)
    {
        // The last colon is the one before the port: in "[::1]:5678" it is at index 5, leaving
        // "[::1]". Without a colon past the first character the address is returned whole.
        int colon = address.LastIndexOf(':');
        return colon > 0 ? address[..colon] : address;
    }

    /// <summary>A connection that never joins a room only holds a place: it goes after a few seconds.</summary>
    void DropLateJoiners()
    {
        double now = Now;
        _nextSweep = now + 0.5;
        // Kick takes peers out of _peers, so the late ones are gathered first and kicked after the
        // loop. The list is only allocated when someone is late.
        List<Peer>? late = null;
        foreach (var p in _peers.Values)
            if (!p.EverJoined && now - p.ConnectedAt > _s.FirstJoinTimeoutSeconds) (late ??= new()).Add(p);
        if (late is null) return;
        foreach (var p in late) Kick(p, "no room joined in time");
    }

    void Kick(Peer peer, string reason)
    {
        if (peer.Closed) return;
        Interlocked.Increment(ref _kicked);
        // Logged before RemovePeer, while Describe can still name the room and actor. The peer is
        // removed before the transport disconnects it, so a resulting OnDisconnected finds nothing
        // left to do.
        peer.Log.Write(Now, $"disconnected {Describe(peer)}: {reason}");
        RemovePeer(peer);
        _transport.Disconnect(peer.Id, reason);
    }

    static string Describe(Peer p) => p.Room is { } room ? $"{p.Address} ({room.Name} #{p.Actor})" : p.Address;

    /// <summary>A message that breaks the format or the rules: dropped, logged, and counted toward a disconnect.</summary>
    void Bad(Peer peer, Kind kind, string reason)
    {
        Interlocked.Increment(ref _malformed);
        peer.Log.Write(Now, $"dropped {kind} from {Describe(peer)}: {reason}");
        double now = Now;
        // The window starts at a bad message, not on the clock: the first one more than 60 seconds
        // after the last start opens a new window. With a limit of 20, the 21st in one window
        // disconnects the peer.
        if (now - peer.BadWindowStart > 60)
        {
            peer.BadWindowStart = now;
            peer.BadInWindow = 0;
        }
        if (++peer.BadInWindow > _s.MaxBadMessagesPerMinute) Kick(peer, "too many bad messages");
    }

    /// <summary>A message overtaken by events (its object just went, its sender just left): dropped quietly.</summary>
    void Stale(Peer peer, Kind kind, string reason)
    {
        Interlocked.Increment(ref _stale);
        // The count is shared by the whole server, so the 1st, 101st and 201st stale messages are
        // logged, whoever sent them.
        if (Interlocked.Read(ref _stale) % 100 == 1) peer.Log.Write(Now, $"ignored {kind} from {Describe(peer)}: {reason}");
    }

    /// <summary>The sender's room; a message that needs one from a peer without one is stale, not malformed.</summary>
    bool InRoom(Peer peer, Kind kind, [NotNullWhen(true)] out Room? room)
    {
        room = peer.Room;
        if (room is null) Stale(peer, kind, "not in a room");
        return room is not null;
    }

    /// <summary>
    /// In a room every player, the sender included, hears the new nick under the sender's actor
    /// number; outside one only the sender does, with actor 0. A message that fails to parse leaves
    /// the old nick in place.
    /// </summary>
    string? HandleSetNick(Peer peer, ref PacketReader r)
    {
        string nick = NameRules.SanitizeNick(r.Str(Wire.MaxNickInputBytes));
        r.ExpectEnd();
        if (!r.Ok) return null;
        peer.Nick = nick;
        if (peer.Room is { } room)
            foreach (var p in room.Players) SendNick(p, peer.Actor, nick);
        else SendNick(peer, 0, nick);
        return null;
    }
}
