/*
 * Receives each packet the transport hands over during a poll, charges it to the sender's budgets
 * and turns it into handler calls. OnReceived finds the peer, Receive applies the limits, and
 * Handle picks the handler by the first byte of each framed message. A handler's refusal comes
 * back as a string, which Receive passes to Bad. Sequenced packets are not split into frames and
 * go whole to HandleStream.
 */
using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Server;

public sealed partial class RoomServer
{
    void IServerTransportEvents.OnReceived(int peerId, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Counted even when the packet is then dropped: any arrival makes WaitForTraffic sleep its
        // full time instead of waiting on the transport.
        _receivedInPoll++;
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
            // The transport has already delivered this packet, so a reliable one dropped here is
            // lost for good and its sender is cut off; an over-budget stream packet is only
            // dropped.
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
        var frames = new FrameReader(data);
        // A handler or Bad can close the peer halfway through a packet; the frames after that are
        // left unread.
        while (!peer.Closed && frames.Next(out var frame))
        {
            int length = frame.Length;
            Interlocked.Increment(ref _messages);
            // The frames of a packet share one clock reading, so nothing refills between them:
            // with the default burst of 1000, the 1001st message in a packet gets the sender
            // kicked at the latest.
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
            // Handlers return null when parsing fails and leave the error in the reader, which is
            // why it goes by ref; here that error becomes the refusal.
            if (problem is null && !body.Ok) problem = body.Error;
            if (problem is not null) Bad(peer, kind, problem);
        }
        // Checked last, so messages ahead of the break have already been handled.
        if (frames.Error is not null) Bad(peer, Kind.Unknown, "broken framing");
    }

    /// <summary>Handles one message; returns why it was refused, or null. Handlers parse everything before acting.</summary>
    string? Handle(Peer peer, Kind kind, ReadOnlySpan<byte> raw, ref PacketReader r)
    {
        switch (kind)
        {
            case Kind.SetNick:
                return HandleSetNick(peer, ref r);
            case Kind.JoinRandom:
                return HandleJoinRandom(peer, ref r);
            case Kind.CreateRoom:
                return HandleCreateRoom(peer, ref r);
            case Kind.JoinOrCreate:
                return HandleJoinOrCreate(peer, ref r);
            case Kind.CreatePrivate:
                return HandleCreatePrivate(peer, ref r);
            case Kind.JoinNamed:
                return HandleJoinNamed(peer, ref r);
            case Kind.JoinTicket:
                return HandleJoinTicket(peer, ref r);
            case Kind.ClientFeatures:
                return HandleClientFeatures(peer, ref r);
            case Kind.LeaveRoom:
                return HandleLeaveRoom(peer, ref r);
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
}
