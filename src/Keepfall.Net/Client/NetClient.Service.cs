/*
 * Runs the client's frame loop: it takes in what the transport delivers, dispatches it, and sends
 * what is queued. Transport callbacks only append to _inbound; Service then hands each item to
 * Process, which handles it or, during a scene load, puts it in _held for DrainHeld to release in
 * order. Outgoing frames collect in _outbox through SendFrame and leave by Flush. The connection
 * number guards the whole path, because handling one item can replace the connection.
 */
using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net;

public sealed partial class NetClient
{
    /// <summary>
    /// Call once per frame on the main thread: receives, delivers events, calls and stream records,
    /// writes this device's stream records when due and sends what is queued.
    /// </summary>
    public void Service()
    {
        RaisePending();
        if (_transport is not null)
        {
            _transport.Poll(this);
            for (int i = 0; i < _inbound.Count; i++)
            {
                var item = _inbound[i];
                // A redirect or a fallback server may have replaced the connection while an
                // earlier item was processed; what the old one delivered no longer counts.
                if (item.Connection != _connection) continue;
                Process(item);
            }
            _inbound.Clear();
        }
        // Runs after the new arrivals, which queue behind anything still held, so the order of
        // receipt is kept.
        DrainHeld();
        RaisePending();
        if (InRoom && _loadingScene is null) StreamTick();
        FlushIfDue();
    }

    /// <summary>
    /// Events that a handler queues while this runs are raised in the same pass.
    /// </summary>
    void RaisePending()
    {
        while (_pendingEvents.TryDequeue(out var raise)) Raise(raise);
    }

    void Raise(Action raise)
    {
        try
        {
            raise();
        }
        catch (Exception e)
        {
            Log($"an event handler failed: {e}");
        }
    }

    void IClientTransportEvents.OnConnected() =>
        _inbound.Add(new Inbound(_connection, null, default, null, "", true));

    void IClientTransportEvents.OnDisconnected(TransportCloseReason reason, string message) =>
        _inbound.Add(new Inbound(_connection, null, default, reason, message, false));

    /// <summary>
    /// The span cannot be stored in the list, so the bytes are copied.
    /// </summary>
    void IClientTransportEvents.OnReceived(ReadOnlySpan<byte> data, Delivery delivery) =>
        _inbound.Add(new Inbound(_connection, data.ToArray(), delivery, null, "", false));

    void Process(Inbound item)
    {
        if (item.Closed is { } reason)
        {
            OnTransportClosed(reason, item.Message);
            return;
        }
        if (item.Data is null) return;
        if (item.Delivery == Delivery.Sequenced)
        {
            if (!InRoom) return;
            // A finished load is not enough to handle a packet directly: while older items wait,
            // it must queue behind them or it would overtake them.
            if (_loadingScene is not null || _held.Count > 0)
            {
                // Stream packets over the limit are dropped, as later records bring newer state;
                // frames go through Hold instead.
                if (_heldStreams >= _settings.MaxHeldStreamPackets) return;
                _heldStreams++;
                _held.Enqueue(new Held { Stream = item.Data });
            }
            else HandleStream(item.Data);
            return;
        }
        int connection = _connection;
        var frames = new FrameReader(item.Data);
        // A frame such as a redirect can open another connection; the rest of this packet then
        // belongs to the old one and is left unread.
        while (connection == _connection && frames.Next(out var frame))
        {
            if (_loadingScene is not null || _held.Count > 0)
            {
                if (!Hold(new Held { Frame = frame.ToArray() }, frame.Length)) return;
            }
            else HandleFrame(frame);
        }
        if (frames.Error is { } error) Log($"dropped a malformed packet from the server: {error}");
    }

    void DrainHeld()
    {
        int connection = _connection;
        // The scene is checked on each pass because a released frame may start another load, and
        // the remaining items must then wait for that one.
        while (_loadingScene is null && connection == _connection && _held.TryDequeue(out var held))
        {
            // The counters go down before the item is handled: handling may leave the room, which
            // resets them to 0, and a later subtraction would make them negative.
            _heldBytes -= held.Bytes;
            if (held.Stream is { } packet)
            {
                _heldStreams--;
                if (InRoom) HandleStream(packet);
            }
            else if (held.Frame is { } frame) HandleFrame(frame);
            else if (held.View is { } view) InvokeLocal(view, held.Operation, held.Args);
        }
    }

    void OnTransportClosed(TransportCloseReason reason, string message)
    {
        if (_state == NetClientState.Disconnected) return;
        // A redirect's ticket is good on its own server only; a plain first connection has others to try.
        if (_state == NetClientState.Connecting && _ticket is null && _fallbacks.TryDequeue(out var next))
        {
            Log($"{ServerAddress} did not take the connection ({message}): trying {next.Host}:{next.Port}");
            CloseTransport();
            Open(next.Host, next.Port);
            return;
        }
        // Both are noted before LeaveRoomLocally clears the room and changes the state that they
        // are read from.
        bool wasInRoom = InRoom;
        bool wasConnecting = _state == NetClientState.Connecting;
        if (wasInRoom) LeaveRoomLocally();
        CloseTransport();
        var cause = reason switch
        {
            TransportCloseReason.Rejected => DisconnectCause.Rejected,
            TransportCloseReason.Timeout => DisconnectCause.Timeout,
            TransportCloseReason.Unreachable => DisconnectCause.ServerUnreachable,
            TransportCloseReason.Local => DisconnectCause.ClientRequest,
            _ when wasConnecting => DisconnectCause.ServerUnreachable,
            _ => DisconnectCause.ServerClosed,
        };
        // Handlers run last, so they see the client already out of the room and its transport
        // closed.
        if (wasInRoom) Raise(() => LeftRoom?.Invoke());
        Raise(() => Disconnected?.Invoke(new NetDisconnect(cause, message)));
    }

    // ---- sending ----

    bool SendFrame(Kind kind, Action<PacketWriter> body)
    {
        if (_transport is null || !IsConnected) return false;
        int start = _outbox.Length;
        int at = _outbox.BeginFrame(kind);
        body(_outbox);
        // The length field takes two bytes at that position and does not count itself: with the
        // field at 11 and the outbox ending at 20, the body is 7 bytes.
        int length = _outbox.Length - at - 2;
        if (length > Wire.MaxMessageBytes)
        {
            // Cuts off only this frame; those queued before it stay.
            _outbox.Truncate(start);
            return false;
        }
        _outbox.PatchU16(at, (ushort)length);
        if (_outbox.Length >= OutboxFlushBytes) Flush();
        return true;
    }

    /// <summary>
    /// Limits regular sending to _sendRate flushes a second; at 20, they are at least 0.05 seconds
    /// apart. Direct calls to Flush do not wait for this.
    /// </summary>
    void FlushIfDue()
    {
        if (_outbox.Length == 0) return;
        double now = Now;
        if (now < _nextFlush) return;
        Flush();
        _nextFlush = now + 1.0 / _sendRate;
    }

    void Flush()
    {
        if (_outbox.Length == 0 || _transport is null) return;
        _transport.Send(_outbox.Span, Delivery.ReliableOrdered);
        _outbox.Clear();
        _transport.Flush();
    }
}
