/*
 * Decodes frames from the server and turns them into state changes, handler calls or events. The
 * outer HandleFrame splits off the kind byte and contains failures, so a bad frame costs a log
 * line and not the connection's other frames. The inner one first treats kinds that are valid
 * without a room, then those that need one. The reader is passed by ref, so an error met in a
 * handler is still visible to the outer method, which reports it.
 */
using Keepfall.Net.Protocol;

namespace Keepfall.Net;

public sealed partial class NetClient
{
    /// <summary>
    /// The frame must hold at least the kind byte, which is read before the try. After an exception
    /// it returns early, so one frame is not logged twice.
    /// </summary>
    void HandleFrame(ReadOnlySpan<byte> frame)
    {
        var kind = (Kind)frame[0];
        var r = new PacketReader(frame[1..]);
        try
        {
            HandleFrame(kind, ref r);
        }
        catch (Exception e)
        {
            Log($"handling {kind} from the server failed: {e}");
            return;
        }
        if (!r.Ok) Log($"dropped a malformed {kind} from the server: {r.Error}");
    }

    void HandleFrame(Kind kind, ref PacketReader r)
    {
        switch (kind)
        {
            case Kind.Welcome:
            {
                string nick = r.Str(Wire.MaxNickInputBytes);
                r.ExpectEnd();
                if (!r.Ok || _state != NetClientState.Connecting) return;
                _state = NetClientState.ConnectedToMaster;
                _fallbacks.Clear();
                // Before any join: a server of a cluster sends a client that does not say this nowhere else.
                SendFrame(Kind.ClientFeatures, w => w.VarU32(Wire.FeatureRedirects));
                // A name set while connecting is newer than the one the server got with the hello.
                if (NameRules.SanitizeNick(nick) != _nick) SendFrame(Kind.SetNick, w => w.Str(_nick));
                // A ticket is spent by the first Welcome that finds it; with none waiting, the
                // game gets ConnectedToMaster instead.
                if (_ticket is { } ticket)
                {
                    // Sent here by a redirect: the join the game asked for goes on, with no new event.
                    _ticket = null;
                    _state = NetClientState.Joining;
                    SendJoinTicket(ticket);
                    return;
                }
                Raise(() => ConnectedToMaster?.Invoke());
                return;
            }
            case Kind.Redirect:
                HandleRedirect(ref r);
                return;
            case Kind.JoinRandomFailed or Kind.CreateRoomFailed:
            {
                r.ExpectEnd();
                if (!r.Ok || _state != NetClientState.Joining) return;
                // Set before the event is raised, so a handler finds the client out of Joining and
                // can try another room.
                _state = NetClientState.ConnectedToMaster;
                Raise(kind == Kind.JoinRandomFailed ? () => JoinRandomFailed?.Invoke() : () => CreateRoomFailed?.Invoke());
                return;
            }
            case Kind.Joined:
                HandleJoined(ref r);
                return;
            case Kind.Refused:
            {
                // Only logged, with no change of state. A byte that matches no Kind is printed as
                // its number.
                var what = (Kind)r.U8();
                string reason = r.Str(Wire.MaxReasonBytes);
                r.ExpectEnd();
                if (r.Ok) Log($"the server refused a {what}: {reason}");
                return;
            }
            case Kind.NickChanged:
                HandleNickChanged(ref r);
                return;
        }

        if (!InRoom) return; // room traffic that was on its way when this device left
        var room = _room!;
        switch (kind)
        {
            case Kind.PlayerEntered:
                HandlePlayerEntered(ref r, room);
                return;
            case Kind.PlayerLeft:
                HandlePlayerLeft(ref r, room);
                return;
            case Kind.SceneChanged:
                HandleSceneChanged(ref r, room);
                return;
            case Kind.Spawned:
                HandleSpawned(ref r, room);
                return;
            case Kind.Destroyed:
                HandleDestroyed(ref r);
                return;
            case Kind.PersistChanged:
                HandlePersistChanged(ref r);
                return;
            case Kind.RpcRelay:
                HandleRpcRelay(ref r, room);
                return;
            default:
                // Marks the reader as failed, which makes the outer HandleFrame log the frame.
                // Outside a room an unknown kind has already been dropped silently.
                r.Fail("unknown message kind");
                return;
        }
    }

    void HandleNickChanged(ref PacketReader r)
    {
        int actor = r.VarInt();
        string nick = NameRules.SanitizeNick(r.Str(Wire.MaxNickInputBytes));
        r.ExpectEnd();
        if (!r.Ok) return;
        // Actor 0 also means this device, so a rename works without a room. _nick changes along
        // with the player because Welcome compares against it. For another actor, a missing room
        // or unknown number is ignored.
        if (actor == 0 || actor == _local.ActorNumber)
        {
            _nick = nick;
            _local.NickName = nick;
        }
        else if (Room?.Find(actor) is { } p) p.NickName = nick;
    }
}
