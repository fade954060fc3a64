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
        BeginJoin(null, orCreate: false);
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
        BeginJoin(null, orCreate: false);
        SendFrame(Kind.CreateRoom, w => w.U8((byte)maxPlayers));
        return true;
    }

    /// <summary>
    /// Matchmaking in one request: the server puts this device into an open room of its version, size and
    /// rules, or opens one (this device is then its master). <see cref="JoinedRoom"/> follows, or
    /// <see cref="CreateRoomFailed"/> when the server can do neither. The rules say who may create and destroy
    /// which templates; the server enforces them, and this device, as master, adopts nothing they forbid.
    /// </summary>
    public bool JoinOrCreateRoom(int maxPlayers, RoomRules? rules = null) => AskForRoom(Kind.JoinOrCreate, maxPlayers, rules, null);

    /// <summary>
    /// Opens a room that matchmaking never offers: only a device that names it with <paramref name="key"/> (at
    /// least 16 bytes, kept by the caller) can join it, through <see cref="JoinRoom"/>.
    /// </summary>
    public bool CreatePrivateRoom(int maxPlayers, RoomRules? rules, string key) => AskForRoom(Kind.CreatePrivate, maxPlayers, rules, key ?? "");

    // Matchmaking and a private room ask alike: a player limit and the rules, and a private room's key after them.
    bool AskForRoom(Kind kind, int maxPlayers, RoomRules? rules, string? key)
    {
        int keyBytes = key == null ? Wire.MinJoinKeyBytes : System.Text.Encoding.UTF8.GetByteCount(key);
        if (_state != NetClientState.ConnectedToMaster || maxPlayers is < 1 or > 255 || keyBytes < Wire.MinJoinKeyBytes || keyBytes > Wire.MaxJoinKeyBytes)
        {
            Log($"{(key == null ? "join-or-create" : "private room")} refused: not connected, already in a room, a bad player limit or key");
            return false;
        }
        // Only a join-or-create is carried on by a redirect; a private room is opened where it was asked for.
        BeginJoin(rules, orCreate: kind == Kind.JoinOrCreate);
        SendFrame(kind, w =>
        {
            w.U8((byte)maxPlayers);
            WriteRules(w, rules);
            if (key != null) w.Str(key);
        });
        return true;
    }

    /// <summary>
    /// Joins the room of that name: a listed one with no key, a private one with its key. <see cref="JoinedRoom"/>
    /// follows, or <see cref="JoinRandomFailed"/> when the room is not there, full, or the key is wrong.
    /// </summary>
    public bool JoinRoom(string name, string key = "")
    {
        if (_state != NetClientState.ConnectedToMaster || string.IsNullOrEmpty(name)
            || System.Text.Encoding.UTF8.GetByteCount(name) > Wire.MaxRoomNameBytes || System.Text.Encoding.UTF8.GetByteCount(key ?? "") > Wire.MaxJoinKeyBytes)
        {
            Log("join refused: not connected, already in a room, or a bad room name or key");
            return false;
        }
        BeginJoin(null, orCreate: false);
        SendFrame(Kind.JoinNamed, w =>
        {
            w.Str(name);
            w.Str(key ?? "");
        });
        return true;
    }

    RoomRules? _askedRules;
    bool _askedOrCreate;   // the join under way is a join-or-create: a redirect carries it on with its rules

    void BeginJoin(RoomRules? rules, bool orCreate)
    {
        _state = NetClientState.Joining;
        _askedRules = rules;
        _askedOrCreate = orCreate;
    }

    static void WriteRules(PacketWriter w, RoomRules? rules)
    {
        w.Bool(rules is not null);
        rules?.Write(w);
    }

    /// <summary>The join the game asked for, carried on at the server a redirect sent this device to.</summary>
    void SendJoinTicket(string ticket) => SendFrame(Kind.JoinTicket, w =>
    {
        w.Str(ticket);
        w.Bool(_askedOrCreate);
        if (_askedOrCreate) WriteRules(w, _askedRules);
    });

    /// <summary>The room's template roles as this device knows them: set on the master of a room it opened with rules.</summary>
    public RoomRules? Rules => InRoom ? _room!.Rules : null;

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

    /// <summary>
    /// The room matchmaking found is on another server of the cluster: go there and show the ticket.
    /// The game sees one join that took a little longer.
    /// </summary>
    void HandleRedirect(ref PacketReader r)
    {
        string address = r.Str(Wire.MaxAddressBytes);
        string ticket = r.Str(Wire.MaxTicketBytes);
        r.ExpectEnd();
        if (!r.Ok || _state != NetClientState.Joining) return;
        int colon = address.LastIndexOf(':');
        // ":PORT" is another port of the server this device reached, by the name it reached it by.
        string host = colon == 0 ? _serverHost : colon > 0 ? address[..colon].Trim('[', ']') : "";
        if (host.Length == 0 || !int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None, null, out int port)
            || port is < 1 or > 65535 || ticket.Length == 0)
        {
            r.Fail("bad redirect");
            return;
        }
        if (++_redirects > Wire.MaxRedirects)
        {
            Log("too many redirects: staying out of a room");
            _state = NetClientState.ConnectedToMaster;
            Raise(_askedOrCreate ? () => CreateRoomFailed?.Invoke() : () => JoinRandomFailed?.Invoke());
            return;
        }
        Log($"matched to a room on {address}");
        Flush();
        CloseTransport();
        _ticket = ticket;
        Open(host, port);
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
        // A room this device opened has the rules it asked for; a joined room's rules are its master's business.
        if (master == me) room.Rules = _askedRules;
        _room = room;
        _sceneSeq = seq;
        _nextSerial = 1;
        _state = NetClientState.InRoom;
        _redirects = 0;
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
