using Keepfall.Net.Protocol;

namespace Keepfall.Net.Server;

public sealed partial class RoomServer
{
    string? HandleJoinRandom(Peer peer, ref PacketReader r)
    {
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (peer.Room is not null)
        {
            SendEmpty(peer, Kind.JoinRandomFailed);
            return "already in a room";
        }
        if (_s.Matchmaker is not null)
        {
            if (peer.Matching) return "already looking for a room";
            MatchInCluster(peer, new ClusterAsk(peer.Version, null, Kind.JoinRandomFailed), rematches: 0);
            return null;
        }
        var room = FindRandomRoom(peer.Version);
        if (room is null) SendEmpty(peer, Kind.JoinRandomFailed);
        else Join(peer, room);
        return null;
    }

    string? HandleCreateRoom(Peer peer, ref PacketReader r)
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
        if (_s.Matchmaker is not null && max == 2)
        {
            // In a cluster a room for two waits for a player from any server.
            var listed = OpenRoom(peer.Version, max, Guid.NewGuid().ToString("N"), peer.Version);
            Join(peer, listed);
            _s.Matchmaker.StillWaiting(listed.ClusterKey, listed.Name);
            return null;
        }
        Join(peer, OpenRoom(peer.Version, max));
        return null;
    }

    /// <summary>
    /// Join an open room that fits, or open one: one request, decided and carried out in one go, so two
    /// players asking at the same moment meet instead of each opening a room.
    /// </summary>
    string? HandleJoinOrCreate(Peer peer, ref PacketReader r)
    {
        int max = r.U8();
        var rules = r.Bool() ? RoomRules.Read(ref r) : null;
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (peer.Room is not null || max < 1 || max > _s.MaxPlayersPerRoom)
        {
            SendEmpty(peer, Kind.CreateRoomFailed);
            return peer.Room is not null ? "already in a room" : $"player limit {max} is out of range";
        }
        if (_s.Matchmaker is not null && max == 2)
        {
            // Rooms for two meet across the cluster, among players whose rules are the same.
            if (peer.Matching) return "already looking for a room";
            MatchInCluster(peer, new ClusterAsk(ClusterKey(peer.Version, rules), rules, Kind.CreateRoomFailed), rematches: 0);
            return null;
        }
        string? refusal = JoinOrCreate(peer, max, rules);
        if (refusal is not null)
        {
            SendEmpty(peer, Kind.CreateRoomFailed);
            Log($"no room for {Describe(peer)}: {refusal}");
        }
        return null;
    }

    /// <summary>Puts the peer into a room that fits or a new one; the reason when neither can be.</summary>
    string? JoinOrCreate(Peer peer, int maxPlayers, RoomRules? rules)
    {
        string key = rules?.Key ?? "";
        var open = new List<Room>();
        if (_roomsByVersion.TryGetValue(peer.Version, out var rooms))
            foreach (var room in rooms)
                if (Takes(room) && room.Listed && room.MaxPlayers == maxPlayers && room.RulesKey == key) open.Add(room);
        var request = new RoomRequest(peer.Version, maxPlayers, key, peer.Nick);
        var choice = (_s.RoomChooser ?? DefaultChooser).Choose(request, open.ConvertAll(o => new OpenRoom(o.Name, o.Players.Count, o.MaxPlayers)));
        if (choice.Refusal is { } refused) return refused;
        if (choice.Join is { } name)
        {
            if (open.Find(o => o.Name == name) is not { } chosen) return $"the room chooser chose {name}, which does not take players";
            Join(peer, chosen);
            return null;
        }
        if (_roomCount >= _s.MaxRooms) return "room limit reached";
        Join(peer, OpenRoom(peer.Version, maxPlayers, rules: rules));
        return null;
    }

    /// <summary>A room for a practice or a friend: never offered to matchmaking, joined by its name and key alone.</summary>
    string? HandleCreatePrivate(Peer peer, ref PacketReader r)
    {
        int max = r.U8();
        var rules = r.Bool() ? RoomRules.Read(ref r) : null;
        string key = r.Str(Wire.MaxJoinKeyBytes);
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (peer.Room is not null || max < 1 || max > _s.MaxPlayersPerRoom || System.Text.Encoding.UTF8.GetByteCount(key) < Wire.MinJoinKeyBytes)
        {
            SendEmpty(peer, Kind.CreateRoomFailed);
            return peer.Room is not null ? "already in a room" : "a private room needs a player limit in range and a key of at least 16 bytes";
        }
        if (_roomCount >= _s.MaxRooms)
        {
            SendEmpty(peer, Kind.CreateRoomFailed);
            Log("room limit reached");
            return null;
        }
        var made = OpenRoom(peer.Version, max);
        made.Rules = rules;
        made.RulesKey = rules?.Key ?? "";
        made.Listed = false;
        made.JoinKey = key;
        Join(peer, made);
        return null;
    }

    /// <summary>
    /// Joins one room by its name: a listed room that takes players, or a private one with its key. Whatever is
    /// wrong (no such room, full, another version, a wrong key) gets the same answer, so names cannot be probed.
    /// </summary>
    string? HandleJoinNamed(Peer peer, ref PacketReader r)
    {
        string name = r.Str(Wire.MaxRoomNameBytes);
        string key = r.Str(Wire.MaxJoinKeyBytes);
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (peer.Room is not null)
        {
            SendEmpty(peer, Kind.JoinRandomFailed);
            return "already in a room";
        }
        Room? room = null;
        if (_roomsByVersion.TryGetValue(peer.Version, out var rooms))
            room = rooms.Find(o => o.Name == name);
        bool keyOk = room is not null && (room.Listed
            ? key.Length == 0
            : System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(key), System.Text.Encoding.UTF8.GetBytes(room.JoinKey)));
        if (room is null || !keyOk || !Takes(room))
        {
            SendEmpty(peer, Kind.JoinRandomFailed);
            return null;
        }
        Join(peer, room);
        return null;
    }

    static readonly LocalRoomChooser DefaultChooser = new();

    static bool Takes(Room room) => room.Open && room.Master != 0 && room.Players.Count < room.MaxPlayers;

    /// <summary>A new room, listed for players of its game version; one the cluster placed is listed there under its key.</summary>
    Room OpenRoom(string version, int maxPlayers, string? clusterName = null, string? clusterKey = null, RoomRules? rules = null)
    {
        var created = new Room
        {
            Name = clusterName ?? $"room-{++_roomCounter}", Version = version, MaxPlayers = maxPlayers,
            Rules = rules, RulesKey = rules?.Key ?? "",
        };
        if (clusterName is not null)
        {
            created.Clustered = true;
            created.ClusterKey = clusterKey ?? version;
            created.WaitingSince = Now;
            _clusterRooms[clusterName] = created;
        }
        if (!_roomsByVersion.TryGetValue(created.Version, out var list))
            _roomsByVersion[created.Version] = list = new List<Room>();
        list.Add(created);
        _roomCount++;
        return created;
    }

    /// <summary>The last player left: the room is no longer listed.</summary>
    void CloseRoom(Room room)
    {
        _roomsByVersion[room.Version].Remove(room);
        if (_roomsByVersion[room.Version].Count == 0) _roomsByVersion.Remove(room.Version);
        _roomCount--;
        if (room.Clustered)
        {
            _clusterRooms.Remove(room.Name);
            if (!room.EverFull) _s.Matchmaker?.StoppedWaiting(room.ClusterKey, room.Name);
        }
    }

    /// <summary>A listed room that takes players; rooms the cluster placed are the cluster's matchmaking to give.</summary>
    Room? FindRandomRoom(string version)
    {
        if (!_roomsByVersion.TryGetValue(version, out var rooms)) return null;
        foreach (var room in rooms)
            if (Takes(room) && room.Listed && !room.Clustered) return room;
        return null;
    }
}
