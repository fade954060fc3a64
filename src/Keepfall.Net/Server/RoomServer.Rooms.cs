using Keepfall.Net.Protocol;

namespace Keepfall.Net.Server;

public sealed partial class RoomServer
{
    sealed class Room
    {
        public required string Name;
        public required string Version;
        public required int MaxPlayers;
        /// <summary>Template roles set by the room's creator; null for a room made without (anything goes).</summary>
        public RoomRules? Rules;
        public string RulesKey = "";
        public int Master;
        public bool Open = true;
        /// <summary>Offered to matchmaking; a private room is joined only by its name and key.</summary>
        public bool Listed = true;
        public string JoinKey = "";
        public readonly List<Peer> Players = new();
        public int NextActor = 1;
        public int SceneSeq;
        public string Scene = "";
        public readonly Dictionary<int, CachedObject> Objects = new();
        public long NextOrder;
        public long CachedBytes;
        // Rooms placed by the cluster's matchmaking: they hold two and say when they stop waiting.
        public bool Clustered;
        public string ClusterKey = "";   // what the cluster's matchmaking lists it under: version and rules
        public bool EverFull;
        public double WaitingSince;
    }

    /// <summary>The room's player with that actor number, or null; a loop, as it runs for every call to the master.</summary>
    static Peer? PlayerOf(Room room, int actor)
    {
        foreach (var p in room.Players)
            if (p.Actor == actor) return p;
        return null;
    }

    void Join(Peer peer, Room room)
    {
        int actor = room.NextActor++;
        if (room.NextActor > Wire.MaxActor) room.Open = false; // ids would run out
        peer.Room = room;
        peer.EverJoined = true;
        peer.Actor = actor;
        peer.Objects = 0;
        peer.CachedBytes = 0;
        room.Players.Add(peer);
        if (room.Players.Count == 1) room.Master = actor;
        if (room.Clustered && !room.EverFull && room.Players.Count >= room.MaxPlayers)
        {
            room.EverFull = true;
            _s.Matchmaker?.StoppedWaiting(room.ClusterKey, room.Name);
        }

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
        SendCachedObjects(peer, room);
        MarkDirty(peer);

        var entered = Frame(Kind.PlayerEntered);
        entered.VarInt(actor);
        entered.Str(peer.Nick);
        SendFrame(room, except: peer);
    }

    string? HandleLeaveRoom(Peer peer, ref PacketReader r)
    {
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (peer.Matching) peer.Matching = false;   // gave up while the cluster looked: its answer is dropped
        else if (peer.Room is null) Stale(peer, Kind.LeaveRoom, "not in a room");
        else RemoveFromRoom(peer);
        return null;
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
        if (room.Players.Count == 0) CloseRoom(room);
        peer.Room = null;
        peer.Actor = 0;
        peer.Objects = 0;
        peer.CachedBytes = 0;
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
}
