/*
 * Exchanges the frequent state records of observed objects, which travel in sequenced packets
 * apart from the reliable frames. StreamTick has the observers of each object this device owns
 * write a record and packs the records together; HandleStream splits such a packet and gives each
 * record to the observers of its view. Both directions share the one _stream buffer, so a record
 * must be finished with before the next begins.
 */
using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net;

public sealed partial class NetClient
{
    void StreamTick()
    {
        double now = Now;
        if (now < _nextStream) return;
        double interval = 1.0 / _streamRate;
        // Keeps a steady beat but does not catch up in a burst. At 10 a second with a tick due at
        // 5.00, running at 5.02 sets the next to 5.10; running late at 5.30 sets it to 5.35.
        _nextStream = Math.Max(_nextStream + interval, now + interval * 0.5);
        if (_observedDirty)
        {
            _observed.RemoveAll(v => !v.IsAlive || v.Observers.Count == 0);
            // HandleStream adds each id to the one before, so records are written in ascending
            // order of id.
            _observed.Sort((a, b) => a.Id.CompareTo(b.Id));
            _observedDirty = false;
        }
        if (_observed.Count == 0 || _transport is null) return;
        // Spawns go first, so that the records of a new object do not arrive before it does.
        Flush();
        int maxPacket = _transport.MaxSequencedSize;
        _streamPacket.Clear();
        foreach (var view in _observed)
        {
            if (!view.IsAlive || !view.IsMine) continue;
            _stream.BeginWrite();
            try
            {
                foreach (var observer in view.Observers) observer.OnStream(_stream, true);
            }
            catch (Exception e)
            {
                Log($"stream writer of object {view.Id} failed: {e}");
                // Leaves out this object's record only; the others still go.
                continue;
            }
            if (_stream.Overrun)
            {
                Log($"stream record of object {view.Id} is over {Wire.MaxStreamRecordBytes} bytes; not sent");
                continue;
            }
            var record = _stream.Written;
            if (record.Length == 0) continue;
            // Sends the packet before a record that would overfill it; the first test keeps an
            // empty packet from being sent.
            if (_streamPacket.Length > 0 && _streamPacket.Length + _streamPacket.SizeOf(view.Id, record.Length) > maxPacket)
            {
                _transport.Send(_streamPacket.Span, Delivery.Sequenced);
                _streamPacket.Clear();
            }
            _streamPacket.Add(view.Id, record);
        }
        if (_streamPacket.Length > 0) _transport.Send(_streamPacket.Span, Delivery.Sequenced);
        _transport.Flush();
    }

    void HandleStream(byte[] packet)
    {
        var r = new PacketReader(packet);
        if (r.U8() != (byte)Kind.Stream)
        {
            Log("dropped a malformed stream packet from the server");
            return;
        }
        int id = 0;
        while (!r.AtEnd && r.Ok)
        {
            // Ids arrive as differences: 5 and then 3 mean objects 5 and 8.
            id += r.VarInt();
            int length = r.VarInt();
            int offset = r.Position;
            // Moves past the record before its observers see it, so one that fails or reads too
            // little does not shift the records after it.
            r.Bytes(length);
            if (!r.Ok || id <= 0) break;
            // Records may outrun a spawn or trail a destroy; those are simply skipped.
            if (!_views.TryGetValue(id, out var view) || view.IsMine || view.Observers.Count == 0) continue;
            _stream.BeginRead(packet, offset, length);
            try
            {
                foreach (var observer in view.Observers) observer.OnStream(_stream, false);
            }
            catch (Exception e)
            {
                Log($"stream reader of object {id} failed: {e}");
                continue;
            }
            if (_stream.Overrun || _stream.ReadConsumed != length)
                Log($"stream record of object {id} did not match its readers ({length} bytes, {_stream.ReadConsumed} read)");
        }
        if (!r.Ok) Log($"dropped the rest of a malformed stream packet: {r.Error}");
    }
}
