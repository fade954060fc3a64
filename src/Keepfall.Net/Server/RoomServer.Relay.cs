/*
 * Passes calls and object stream records from one player to others in the room, after checking
 * them. HandleRpc appends a call to each receiver's Out buffer through RelayRpc, and FlushAll or a
 * full buffer sends it. HandleStream hands its packet straight to the transport instead, reading
 * it once to validate it and, if StreamPermission turned some records down, a second time to copy
 * out the rest.
 */
using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Server;

public sealed partial class RoomServer
{
    string? HandleRpc(Peer peer, ReadOnlySpan<byte> raw, ref PacketReader r)
    {
        int id = r.VarInt();
        int target = r.U8();
        var operation = r.Utf8Str(Wire.MaxNameBytes);
        // Parsed only to prove the arguments well formed; receivers get the sender's raw bytes.
        NetArgs.Read(ref r, build: false);
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (!InRoom(peer, Kind.Rpc, out var room)) return null;
        if (target > (int)RpcTarget.MasterClient) return "unknown target";
        if (!NameRules.IsValidName(operation)) return "bad operation name";
        // Scene ids pass without a lookup; any other id must be in Objects. A missing one goes to
        // Stale and is not returned as a refusal, so Receive does not call Bad for it.
        if (id <= 0 || (!Wire.IsSceneId(id) && !room.Objects.ContainsKey(id)))
        {
            Stale(peer, Kind.Rpc, $"no object {id}");
            return null;
        }
        if ((RpcTarget)target == RpcTarget.MasterClient)
        {
            var master = room.Master == 0 ? null : PlayerOf(room, room.Master);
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

    /// <summary>
    /// The sender number comes from the server's own record, not from the packet. MarkDirty must
    /// follow EndFrame, as it may send the buffer at once.
    /// </summary>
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
        // It is relayed as it came, so it must fit what the transport sends as one datagram.
        if (data.Length > _transport.MaxSequencedSize)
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
            // Ids arrive as steps from the previous one: 3, 2, 5 means objects 3, 5, 10. A zero
            // step would repeat an id, and the sum is a long so that passing int.MaxValue shows
            // here instead of wrapping.
            if (delta == 0 || (id += delta) > int.MaxValue)
            {
                r.Fail("object ids out of order");
                break;
            }
            entries++;
            var verdict = StreamPermission(peer, room, (int)id);
            // An empty verdict counts as neither accepted nor refused, and only the first refusal
            // is kept, so a packet leads to at most one Bad.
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
            var again = new PacketReader(data);
            again.U8();
            id = 0;
            while (!again.AtEnd)
            {
                // Steps of skipped records still count: with steps 3, 2, 5 and object 5 refused, 3
                // and 10 are kept.
                id += again.VarInt();
                int length = again.VarInt();
                var record = again.Bytes(length);
                if (StreamPermission(peer, room, (int)id) is not null) continue;
                _scratch.Add((int)id, record);
            }
            relay = _scratch.Span;
        }
        int sent = 0;
        foreach (var p in room.Players)
        {
            if (p == peer) continue;
            _transport.Send(p.Id, relay, Delivery.Sequenced);
            sent++;
        }
        // Streams mark no peer dirty, so without this FlushAll could skip the transport's flush.
        _relayedUnflushed = true;
        Interlocked.Add(ref _streamPacketsRelayed, sent);
        Interlocked.Add(ref _streamRecordsRelayed, (long)accepted * sent);
        Interlocked.Add(ref _streamBytesRelayed, (long)relay.Length * sent);
    }

    /// <summary>Null when the sender may stream this object; "" for a stale id; otherwise the refusal.</summary>
    static string? StreamPermission(Peer peer, Room room, int id)
    {
        // Once Master is 0 nobody passes, since actor numbers start at 1.
        if (Wire.IsSceneId(id)) return room.Master == peer.Actor ? null : $"scene object {id} is streamed by the master device only";
        if (!room.Objects.TryGetValue(id, out var obj)) return "";
        return obj.Owner == peer.Actor ? null : $"object {id} belongs to #{obj.Owner}: only its owner may stream it";
    }
}
