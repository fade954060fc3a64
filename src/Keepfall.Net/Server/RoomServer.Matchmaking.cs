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
            MatchInCluster(peer, rematches: 0);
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
            var listed = OpenRoom(peer.Version, max, Guid.NewGuid().ToString("N"));
            Join(peer, listed);
            _s.Matchmaker.StillWaiting(peer.Version, listed.Name);
            return null;
        }
        Join(peer, OpenRoom(peer.Version, max));
        return null;
    }

    /// <summary>A new room, listed for players of its game version.</summary>
    Room OpenRoom(string version, int maxPlayers, string? clusterName = null)
    {
        var created = new Room { Name = clusterName ?? $"room-{++_roomCounter}", Version = version, MaxPlayers = maxPlayers };
        if (clusterName is not null)
        {
            created.Clustered = true;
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
            if (!room.EverFull) _s.Matchmaker?.StoppedWaiting(room.Version, room.Name);
        }
    }

    Room? FindRandomRoom(string version)
    {
        if (!_roomsByVersion.TryGetValue(version, out var rooms)) return null;
        foreach (var room in rooms)
            if (room.Open && room.Master != 0 && room.Players.Count < room.MaxPlayers) return room;
        return null;
    }
}
