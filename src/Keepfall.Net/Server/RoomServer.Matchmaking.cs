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
        Join(peer, OpenRoom(peer.Version, max));
        return null;
    }

    /// <summary>A new room, listed for players of its game version.</summary>
    Room OpenRoom(string version, int maxPlayers)
    {
        var created = new Room { Name = $"room-{++_roomCounter}", Version = version, MaxPlayers = maxPlayers };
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
    }

    Room? FindRandomRoom(string version)
    {
        if (!_roomsByVersion.TryGetValue(version, out var rooms)) return null;
        foreach (var room in rooms)
            if (room.Open && room.Master != 0 && room.Players.Count < room.MaxPlayers) return room;
        return null;
    }
}
