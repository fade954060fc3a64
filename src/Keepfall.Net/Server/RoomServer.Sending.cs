using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Server;

public sealed partial class RoomServer
{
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

    /// <summary>Tells the sender why the server would not do what it asked.</summary>
    void Refuse(Peer to, Kind what, string reason)
    {
        to.Log.Write(Now, $"refused {what} from {Describe(to)}: {reason}");
        int at = to.Out.BeginFrame(Kind.Refused);
        to.Out.U8((byte)what);
        to.Out.Str(reason.Length * 3 > Wire.MaxReasonBytes ? reason[..(Wire.MaxReasonBytes / 3)] : reason);
        to.Out.EndFrame(at);
        MarkDirty(to);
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

    // Stream packets relayed since the last flush: they too wait for the transport's next send otherwise.
    bool _relayedUnflushed;

    void FlushAll()
    {
        if (_dirty.Count == 0)
        {
            if (_relayedUnflushed) _transport.Flush();
            _relayedUnflushed = false;
            return;
        }
        foreach (var peer in _dirty)
        {
            peer.Dirty = false;
            try
            {
                FlushPeer(peer);
            }
            catch (Exception e)
            {
                // One peer's send must not cost the others theirs.
                peer.Out.Clear();
                InternalError($"sending to {Describe(peer)}", e);
            }
        }
        _dirty.Clear();
        _relayedUnflushed = false;
        _transport.Flush();
    }
}
