using Keepfall.Net.Protocol;

namespace Keepfall.Net;

public sealed partial class NetClient
{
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
        _heldBytes = 0;
        _room = null;
        _local.ActorNumber = 0;
        _local.IsMasterClient = false;
        if (_state is NetClientState.InRoom or NetClientState.Joining) _state = NetClientState.ConnectedToMaster;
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

    void HandlePlayerEntered(ref PacketReader r, NetRoom room)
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
    }

    void HandlePlayerLeft(ref PacketReader r, NetRoom room)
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
    }
}
