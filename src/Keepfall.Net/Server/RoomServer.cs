using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Server;

/// <summary>
/// The room server: matchmaking by game version and free place, rooms with a fixed master device,
/// relay of calls and stream records, the spawn cache for late joiners, and clean-up when players go.
/// Nothing a client sends is trusted: every message is parsed in full and checked before it has any
/// effect, and a bad one is dropped with a log line without touching anyone else's room.
/// Drive it with <see cref="Poll"/> from one thread, or let <see cref="StartInBackground"/> run it.
/// </summary>
public sealed class RoomServer : IServerTransportEvents, IDisposable
{
    const int OutFlushBytes = 32 * 1024;

    readonly ServerSettings _s;
    readonly IServerTransport _transport;
    readonly Func<double> _clock;
    readonly LogLimiter _log;
    readonly Dictionary<int, Peer> _peers = new();
    readonly Dictionary<string, List<Room>> _roomsByVersion = new(StringComparer.Ordinal);
    readonly List<Peer> _dirty = new();
    readonly PacketWriter _scratch = new(1100);
    readonly PacketWriter _frame = new(512);
    readonly byte[] _key;
    int _roomCounter;
    int _roomCount;
    bool _started;

    Thread? _thread;
    volatile bool _stopping;

    long _messages, _streamPackets, _callsRelayed, _streamPacketsRelayed, _streamRecordsRelayed, _streamBytesRelayed;
    long _malformed, _stale, _rateLimited, _kicked;

    sealed class Peer
    {
        public required int Id;
        public required string Address;
        public required string Version;
        public string Nick = "";
        public Room? Room;
        public int Actor;
        public int Objects;
        public long CachedBytes;
        public TokenBucket Messages, Streams, Bytes;
        public double BadWindowStart;
        public int BadInWindow;
        public bool Closed;
        public readonly PacketWriter Out = new(512);
        public bool Dirty;
        public required LogLimiter Log;
    }

    sealed class Room
    {
        public required string Name;
        public required string Version;
        public required int MaxPlayers;
        public int Master;
        public bool Open = true;
        public readonly List<Peer> Players = new();
        public int NextActor = 1;
        public int SceneSeq;
        public string Scene = "";
        public readonly Dictionary<int, CachedObject> Objects = new();
        public long NextOrder;
        public long CachedBytes;
    }

    sealed class CachedObject
    {
        public required int Id;
        public required int Owner;
        public required long Order;
        public required byte[] Body;      // the spawn as the owner sent it
        public required int FlagsAt;
        public bool Survives;
    }

    public RoomServer(ServerSettings? settings = null)
    {
        _s = settings ?? new ServerSettings();
        _s.Udp.Log ??= _s.Log;
        _transport = _s.TransportFactory?.Invoke() ?? new LiteNetServerTransport(_s.Udp);
        _clock = _s.Clock ?? NetClock.Monotonic;
        _log = new LogLimiter(_s.Log is { } sink ? line => sink("room-server: " + line) : null, 200);
        _key = Encoding.UTF8.GetBytes(_s.ConnectionKey);
    }

    /// <summary>The port being listened on (useful after starting on port 0).</summary>
    public int Port => _transport.LocalPort;
    public bool IsRunning => _started;

    double Now => _clock();

    void Log(string line) => _log.Write(Now, line);

    /// <summary>Starts listening; port 0 picks a free port. False when the port cannot be bound.</summary>
    public bool Start(int port)
    {
        if (_started) return false;
        _started = _transport.Start(_s.BindAddress, port);
        if (_started) Log($"listening on port {Port}");
        return _started;
    }

    /// <summary>Starts listening and runs the server on a thread of its own until <see cref="Stop"/>.</summary>
    public bool StartInBackground(int port)
    {
        if (!Start(port)) return false;
        _thread = new Thread(RunLoop) { IsBackground = true, Name = "room-server" };
        _thread.Start();
        return true;
    }

    void RunLoop()
    {
        while (!_stopping)
        {
            PollOnce();
            Thread.Sleep(1);
        }
    }

    /// <summary>Receives and handles everything that has arrived, then sends the replies.</summary>
    public void Poll()
    {
        if (_thread is not null && Thread.CurrentThread != _thread)
            throw new InvalidOperationException("this server runs on its own thread");
        PollOnce();
    }

    void PollOnce()
    {
        if (!_started) return;
        try
        {
            _transport.Poll(this);
        }
        catch (Exception e)
        {
            Log($"internal error while receiving: {e}");
        }
        FlushAll();
    }

    public void Stop()
    {
        if (_thread is not null)
        {
            _stopping = true;
            if (Thread.CurrentThread != _thread) _thread.Join();
            _thread = null;
        }
        if (!_started) return;
        _started = false;
        _transport.Stop();
        _peers.Clear();
        _roomsByVersion.Clear();
        _roomCount = 0;
    }

    public void Dispose() => Stop();

    public ServerStats GetStats() => new(
        Volatile.Read(ref _clientCount), Volatile.Read(ref _roomCount),
        Interlocked.Read(ref _messages), Interlocked.Read(ref _streamPackets), Interlocked.Read(ref _callsRelayed),
        Interlocked.Read(ref _streamPacketsRelayed), Interlocked.Read(ref _streamRecordsRelayed),
        Interlocked.Read(ref _streamBytesRelayed), Interlocked.Read(ref _malformed), Interlocked.Read(ref _stale),
        Interlocked.Read(ref _rateLimited), Interlocked.Read(ref _kicked));

    int _clientCount;

    // ---- connections ----

    record struct Hello(string Key, string Version, string Nick);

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
        if (refusal is null && !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(hello.Key), _key))
            refusal = "wrong connection key";
        if (refusal is null && _peers.Count >= _s.MaxClients) refusal = "server full";
        if (refusal is not null) Log($"refused a connection: {refusal}");
        return refusal;
    }

    void IServerTransportEvents.OnConnected(int peerId, ReadOnlySpan<byte> data)
    {
        if (ParseHello(data, out var hello) is not null || _peers.ContainsKey(peerId))
        {
            _transport.Disconnect(peerId, "bad request");
            return;
        }
        var peer = new Peer
        {
            Id = peerId,
            Address = _transport.Describe(peerId),
            Version = hello.Version,
            Nick = hello.Nick,
            Log = new LogLimiter(_s.Log is { } sink ? line => sink("room-server: " + line) : null, 10),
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

    void RemovePeer(Peer peer)
    {
        if (peer.Closed) return;
        peer.Closed = true;
        if (peer.Room is not null) RemoveFromRoom(peer);
        _peers.Remove(peer.Id);
        _clientCount = _peers.Count;
    }

    void Kick(Peer peer, string reason)
    {
        if (peer.Closed) return;
        Interlocked.Increment(ref _kicked);
        Log($"disconnected {Describe(peer)}: {reason}");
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
        if (Interlocked.Read(ref _stale) % 100 == 1) peer.Log.Write(Now, $"ignored {kind} from {Describe(peer)}: {reason}");
    }

    /// <summary>The sender's room; a message that needs one from a peer without one is stale, not malformed.</summary>
    bool InRoom(Peer peer, Kind kind, [NotNullWhen(true)] out Room? room)
    {
        room = peer.Room;
        if (room is null) Stale(peer, kind, "not in a room");
        return room is not null;
    }

    // ---- receiving ----

    void IServerTransportEvents.OnReceived(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(peerId, out var peer) || peer.Closed) return;
        try
        {
            Receive(peer, data, delivery);
        }
        catch (Exception e)
        {
            // Never expected; the one message is lost, the server and every other room go on.
            Log($"internal error on a message from {Describe(peer)}: {e}");
        }
    }

    void Receive(Peer peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        double now = Now;
        if (!peer.Bytes.Take(now, data.Length, _s.BytesPerSecond, _s.BytesPerSecond * 4))
        {
            Interlocked.Increment(ref _rateLimited);
            if (delivery == Delivery.ReliableOrdered) Kick(peer, "byte rate limit");
            return;
        }
        if (delivery == Delivery.Sequenced)
        {
            Interlocked.Increment(ref _streamPackets);
            if (!peer.Streams.Take(now, 1, _s.StreamPacketsPerSecond, _s.StreamPacketsPerSecond * 2))
            {
                Interlocked.Increment(ref _rateLimited);
                return;
            }
            HandleStream(peer, data);
            return;
        }
        if (data.Length > _s.MaxPacketBytes)
        {
            Bad(peer, Kind.Unknown, $"packet of {data.Length} bytes is over the limit");
            return;
        }
        var r = new PacketReader(data);
        while (!r.AtEnd && !peer.Closed)
        {
            int length = r.U16();
            var frame = r.Bytes(length);
            if (!r.Ok || length == 0)
            {
                Bad(peer, Kind.Unknown, "broken framing");
                return;
            }
            Interlocked.Increment(ref _messages);
            if (!peer.Messages.Take(now, 1, _s.MessagesPerSecond, _s.MessagesPerSecond * 2))
            {
                Interlocked.Increment(ref _rateLimited);
                Kick(peer, "message rate limit");
                return;
            }
            var kind = (Kind)frame[0];
            if (length > Wire.MaxMessageBytes)
            {
                Bad(peer, kind, $"message of {length} bytes is over the limit");
                continue;
            }
            var body = new PacketReader(frame[1..]);
            string? problem = Handle(peer, kind, frame[1..], ref body);
            if (problem is null && !body.Ok) problem = body.Error;
            if (problem is not null) Bad(peer, kind, problem);
        }
    }

    /// <summary>Handles one message; returns why it was refused, or null. Handlers parse everything before acting.</summary>
    string? Handle(Peer peer, Kind kind, ReadOnlySpan<byte> raw, ref PacketReader r)
    {
        switch (kind)
        {
            case Kind.SetNick:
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
            case Kind.JoinRandom:
            {
                r.ExpectEnd();
                if (!r.Ok) return null;
                if (peer.Room is not null)
                {
                    SendEmpty(peer, Kind.JoinRandomFailed);
                    return "already in a room";
                }
                var room = FindRandomRoom(peer.Version);
                if (room is null) SendEmpty(peer, Kind.JoinRandomFailed);
                else Join(peer, room);
                return null;
            }
            case Kind.CreateRoom:
            {
                int max = r.U8();
                r.ExpectEnd();
                if (!r.Ok) return null;
                if (peer.Room is not null || max < 1 || max > _s.MaxPlayersPerRoom)
                {
                    SendEmpty(peer, Kind.CreateRoomFailed);
                    return peer.Room is not null ? "already in a room" : $"player limit {max} is out of range";
                }
                if (_roomCount >= _s.MaxRooms)
                {
                    SendEmpty(peer, Kind.CreateRoomFailed);
                    Log("room limit reached");
                    return null;
                }
                var created = new Room { Name = $"room-{++_roomCounter}", Version = peer.Version, MaxPlayers = max };
                if (!_roomsByVersion.TryGetValue(created.Version, out var list))
                    _roomsByVersion[created.Version] = list = new List<Room>();
                list.Add(created);
                _roomCount++;
                Join(peer, created);
                return null;
            }
            case Kind.LeaveRoom:
            {
                r.ExpectEnd();
                if (!r.Ok) return null;
                if (peer.Room is null) Stale(peer, kind, "not in a room");
                else RemoveFromRoom(peer);
                return null;
            }
            case Kind.LoadScene:
                return HandleLoadScene(peer, ref r);
            case Kind.Spawn:
                return HandleSpawn(peer, raw, ref r);
            case Kind.Destroy:
                return HandleDestroy(peer, ref r);
            case Kind.SetPersist:
                return HandlePersist(peer, ref r);
            case Kind.Rpc:
                return HandleRpc(peer, raw, ref r);
            default:
                return "unknown message kind";
        }
    }

    Room? FindRandomRoom(string version)
    {
        if (!_roomsByVersion.TryGetValue(version, out var rooms)) return null;
        foreach (var room in rooms)
            if (room.Open && room.Master != 0 && room.Players.Count < room.MaxPlayers) return room;
        return null;
    }

    void Join(Peer peer, Room room)
    {
        int actor = room.NextActor++;
        if (room.NextActor > Wire.MaxActor) room.Open = false; // ids would run out
        peer.Room = room;
        peer.Actor = actor;
        peer.Objects = 0;
        peer.CachedBytes = 0;
        room.Players.Add(peer);
        if (room.Players.Count == 1) room.Master = actor;

        var w = peer.Out;
        int at = w.BeginFrame(Kind.Joined);
        w.Str(room.Name);
        w.U8((byte)room.MaxPlayers);
        w.VarInt(actor);
        w.VarInt(room.Master);
        w.VarInt(room.SceneSeq);
        w.Str(room.Scene);
        w.VarInt(room.Players.Count);
        foreach (var p in room.Players)
        {
            w.VarInt(p.Actor);
            w.Str(p.Nick);
        }
        w.EndFrame(at);
        // Objects spawned before this player came, in the order they were made.
        foreach (var obj in room.Objects.Values.OrderBy(o => o.Order))
        {
            at = w.BeginFrame(Kind.Spawned);
            w.Bytes(obj.Body);
            w.EndFrame(at);
            if (w.Length >= OutFlushBytes) FlushPeer(peer);
        }
        MarkDirty(peer);

        var entered = Frame(Kind.PlayerEntered);
        entered.VarInt(actor);
        entered.Str(peer.Nick);
        SendFrame(room, except: peer);
    }

    void RemoveFromRoom(Peer peer)
    {
        var room = peer.Room!;
        int actor = peer.Actor;
        room.Players.Remove(peer);
        foreach (var obj in room.Objects.Values.Where(o => o.Owner == actor).ToList())
            Uncache(room, obj);
        if (room.Master == actor)
        {
            // The master's answer must stay the same for the whole battle: nobody takes over, and
            // the room takes no newcomers without a master.
            room.Master = 0;
            room.Open = false;
        }
        Frame(Kind.PlayerLeft).VarInt(actor);
        SendFrame(room, except: null);
        if (room.Players.Count == 0)
        {
            _roomsByVersion[room.Version].Remove(room);
            if (_roomsByVersion[room.Version].Count == 0) _roomsByVersion.Remove(room.Version);
            _roomCount--;
        }
        peer.Room = null;
        peer.Actor = 0;
        peer.Objects = 0;
        peer.CachedBytes = 0;
    }

    void Uncache(Room room, CachedObject obj)
    {
        if (!room.Objects.Remove(obj.Id)) return;
        room.CachedBytes -= obj.Body.Length;
        if (room.Players.Find(p => p.Actor == obj.Owner) is { } owner)
        {
            owner.Objects--;
            owner.CachedBytes -= obj.Body.Length;
        }
    }

    string? HandleLoadScene(Peer peer, ref PacketReader r)
    {
        int seq = r.VarInt();
        string scene = r.Str(Wire.MaxNameBytes);
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (!InRoom(peer, Kind.LoadScene, out var room)) return null;
        if (room.Master != peer.Actor) return "only the master device changes the room's scene";
        if (!NameRules.IsValidName(scene)) return "bad scene name";
        if (seq != room.SceneSeq + 1) return "scene sequence out of step";
        room.SceneSeq = seq;
        room.Scene = scene;
        // Objects of the old scene go with it on every device; later joiners must not get them.
        foreach (var obj in room.Objects.Values.Where(o => !o.Survives).ToList())
            Uncache(room, obj);
        var changed = Frame(Kind.SceneChanged);
        changed.VarInt(seq);
        changed.Str(scene);
        SendFrame(room, except: peer);
        return null;
    }

    string? HandleSpawn(Peer peer, ReadOnlySpan<byte> raw, ref PacketReader r)
    {
        int id = r.VarInt();
        string template = r.Str(Wire.MaxNameBytes);
        r.Vec3();
        r.Quat();
        r.U8(); // group
        int flagsAt = r.Position;
        int flags = r.U8();
        int seq = r.VarInt();
        NetArgs.Read(ref r, build: false);
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (!InRoom(peer, Kind.Spawn, out var room)) return null;
        if (Wire.IsSceneId(id) || Wire.ActorOf(id) != peer.Actor) return $"object id {id} is not in the sender's range";
        if (!NameRules.IsValidName(template)) return "bad template name";
        if (flags > Wire.FlagSurvives) return "unknown flags";
        if (room.Objects.ContainsKey(id)) return $"object id {id} is in use";
        bool survives = (flags & Wire.FlagSurvives) != 0;
        if (!survives && seq != room.SceneSeq)
        {
            Stale(peer, Kind.Spawn, "spawned in a scene the room has left");
            return null;
        }
        if (peer.Objects >= _s.MaxObjectsPerPlayer || room.Objects.Count >= _s.MaxObjectsPerRoom ||
            peer.CachedBytes + raw.Length > _s.MaxCachedBytesPerPlayer || room.CachedBytes + raw.Length > _s.MaxCachedBytesPerRoom)
            return "too many objects";
        room.Objects[id] = new CachedObject
        {
            Id = id, Owner = peer.Actor, Order = room.NextOrder++, Body = raw.ToArray(), FlagsAt = flagsAt, Survives = survives,
        };
        peer.Objects++;
        peer.CachedBytes += raw.Length;
        room.CachedBytes += raw.Length;
        Frame(Kind.Spawned).Bytes(raw);
        SendFrame(room, except: peer);
        return null;
    }

    string? HandleDestroy(Peer peer, ref PacketReader r)
    {
        int id = r.VarInt();
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (!InRoom(peer, Kind.Destroy, out var room)) return null;
        if (!room.Objects.TryGetValue(id, out var obj))
        {
            if (Wire.IsSceneId(id)) return "scene objects cannot be destroyed";
            Stale(peer, Kind.Destroy, $"no object {id}");
            return null;
        }
        if (obj.Owner != peer.Actor) return $"object {id} belongs to #{obj.Owner}: only its owner may destroy it";
        Uncache(room, obj);
        Frame(Kind.Destroyed).VarInt(id);
        SendFrame(room, except: peer);
        return null;
    }

    string? HandlePersist(Peer peer, ref PacketReader r)
    {
        int id = r.VarInt();
        bool survives = r.Bool();
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (peer.Room is not { } room || !room.Objects.TryGetValue(id, out var obj))
        {
            Stale(peer, Kind.SetPersist, $"no object {id}");
            return null;
        }
        if (obj.Owner != peer.Actor) return $"object {id} belongs to #{obj.Owner}";
        obj.Survives = survives;
        obj.Body[obj.FlagsAt] = survives ? (byte)Wire.FlagSurvives : (byte)0;
        var persist = Frame(Kind.PersistChanged);
        persist.VarInt(id);
        persist.Bool(survives);
        SendFrame(room, except: peer);
        return null;
    }

    string? HandleRpc(Peer peer, ReadOnlySpan<byte> raw, ref PacketReader r)
    {
        int id = r.VarInt();
        int target = r.U8();
        string operation = r.Str(Wire.MaxNameBytes);
        NetArgs.Read(ref r, build: false);
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (!InRoom(peer, Kind.Rpc, out var room)) return null;
        if (target > (int)RpcTarget.MasterClient) return "unknown target";
        if (!NameRules.IsValidName(operation)) return "bad operation name";
        if (id <= 0 || (!Wire.IsSceneId(id) && !room.Objects.ContainsKey(id)))
        {
            Stale(peer, Kind.Rpc, $"no object {id}");
            return null;
        }
        if ((RpcTarget)target == RpcTarget.MasterClient)
        {
            var master = room.Master == 0 ? null : room.Players.Find(p => p.Actor == room.Master);
            if (master is null || master == peer)
            {
                Stale(peer, Kind.Rpc, "no master device to call");
                return null;
            }
            RelayRpc(master, peer.Actor, raw);
            return null;
        }
        foreach (var p in room.Players)
            if (p != peer) RelayRpc(p, peer.Actor, raw);
        return null;
    }

    void RelayRpc(Peer to, int sender, ReadOnlySpan<byte> raw)
    {
        int at = to.Out.BeginFrame(Kind.RpcRelay);
        to.Out.VarInt(sender);
        to.Out.Bytes(raw);
        to.Out.EndFrame(at);
        MarkDirty(to);
        Interlocked.Increment(ref _callsRelayed);
    }

    void HandleStream(Peer peer, ReadOnlySpan<byte> data)
    {
        if (data.Length > Wire.MaxStreamPacketBytes + 16)
        {
            Bad(peer, Kind.Stream, "stream packet too large");
            return;
        }
        if (!InRoom(peer, Kind.Stream, out var room)) return;
        var r = new PacketReader(data);
        if (r.U8() != (byte)Kind.Stream)
        {
            Bad(peer, Kind.Stream, "not a stream packet");
            return;
        }
        // First pass: the whole packet must be well formed, or none of it goes on.
        long id = 0;
        int entries = 0, accepted = 0;
        string? refusal = null;
        while (!r.AtEnd && r.Ok)
        {
            int delta = r.VarInt();
            int length = r.VarInt();
            if (r.Ok && length > Wire.MaxStreamRecordBytes) r.Fail("record too long");
            r.Bytes(length);
            if (!r.Ok) break;
            if (delta == 0 || (id += delta) > int.MaxValue)
            {
                r.Fail("object ids out of order");
                break;
            }
            entries++;
            var verdict = StreamPermission(peer, room, (int)id);
            if (verdict is null) accepted++;
            else if (verdict.Length > 0) refusal ??= verdict;
        }
        if (!r.Ok)
        {
            Bad(peer, Kind.Stream, r.Error!);
            return;
        }
        if (refusal is not null) Bad(peer, Kind.Stream, refusal);
        if (peer.Closed || accepted == 0 || room.Players.Count < 2) return;

        ReadOnlySpan<byte> relay = data;
        if (accepted != entries)
        {
            // Rebuild with the records this sender may stream.
            _scratch.Clear();
            _scratch.U8((byte)Kind.Stream);
            var again = new PacketReader(data);
            again.U8();
            id = 0;
            int previous = 0;
            while (!again.AtEnd)
            {
                id += again.VarInt();
                int length = again.VarInt();
                var record = again.Bytes(length);
                if (StreamPermission(peer, room, (int)id) is not null) continue;
                _scratch.VarInt((int)id - previous);
                _scratch.VarInt(length);
                _scratch.Bytes(record);
                previous = (int)id;
            }
            relay = _scratch.Span;
        }
        foreach (var p in room.Players)
        {
            if (p == peer) continue;
            _transport.Send(p.Id, relay, Delivery.Sequenced);
            Interlocked.Increment(ref _streamPacketsRelayed);
            Interlocked.Add(ref _streamRecordsRelayed, accepted);
            Interlocked.Add(ref _streamBytesRelayed, relay.Length);
        }
    }

    /// <summary>Null when the sender may stream this object; "" for a stale id; otherwise the refusal.</summary>
    static string? StreamPermission(Peer peer, Room room, int id)
    {
        if (Wire.IsSceneId(id)) return room.Master == peer.Actor ? null : $"scene object {id} is streamed by the master device only";
        if (!room.Objects.TryGetValue(id, out var obj)) return "";
        return obj.Owner == peer.Actor ? null : $"object {id} belongs to #{obj.Owner}: only its owner may stream it";
    }

    // ---- sending ----

    void SendNick(Peer to, int actor, string nick)
    {
        int at = to.Out.BeginFrame(Kind.NickChanged);
        to.Out.VarInt(actor);
        to.Out.Str(nick);
        to.Out.EndFrame(at);
        MarkDirty(to);
    }

    /// <summary>Starts a frame for several players in <see cref="_frame"/>; write its body, then <see cref="SendFrame"/>.</summary>
    PacketWriter Frame(Kind kind)
    {
        _frame.Clear();
        _frame.BeginFrame(kind);
        return _frame;
    }

    /// <summary>Sends the frame begun by <see cref="Frame"/> to everyone in the room but <paramref name="except"/>.</summary>
    void SendFrame(Room room, Peer? except)
    {
        _frame.EndFrame(0); // the frame is all the buffer holds
        foreach (var p in room.Players)
        {
            if (p == except) continue;
            p.Out.Bytes(_frame.Span);
            MarkDirty(p);
        }
    }

    void SendEmpty(Peer to, Kind kind)
    {
        int at = to.Out.BeginFrame(kind);
        to.Out.EndFrame(at);
        MarkDirty(to);
    }

    void MarkDirty(Peer peer)
    {
        if (peer.Out.Length >= OutFlushBytes)
        {
            FlushPeer(peer);
            return;
        }
        if (peer.Dirty) return;
        peer.Dirty = true;
        _dirty.Add(peer);
    }

    void FlushPeer(Peer peer)
    {
        if (peer.Out.Length > 0 && !peer.Closed) _transport.Send(peer.Id, peer.Out.Span, Delivery.ReliableOrdered);
        peer.Out.Clear();
    }

    void FlushAll()
    {
        if (_dirty.Count == 0) return;
        foreach (var peer in _dirty)
        {
            peer.Dirty = false;
            FlushPeer(peer);
        }
        _dirty.Clear();
        _transport.Flush();
    }
}
