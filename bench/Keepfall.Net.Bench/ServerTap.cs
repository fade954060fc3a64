using Keepfall.Net.Transport;

namespace Keepfall.Net.Bench;

/// <summary>
/// The server's own UDP transport with a tap: for every stream packet the server relays it notes how long
/// after its first record was written the server's poll handed it on (the first half of the record's trip:
/// the sender's socket, the loopback, the server's receive thread and the wait for its poll). The rest of
/// the trip is the transport's send, the loopback back and the receiving device.
/// With --flush-relays a poll that relayed stream packets also sends them at once: the server asks its
/// transport to send now only when a reliable frame is waiting, so in a quiet room a relayed record
/// waits for the transport's own update (every 15 ms); this shows how much of the delay that wait is.
/// </summary>
sealed class ServerTap(IServerTransport inner, bool flushRelays) : IServerTransport
{
    bool _relayed;
    double _from = double.MaxValue, _to = double.MaxValue;
    Histogram _handedOn = new();

    /// <summary>Measures from now to the given time; what was measured before is returned.</summary>
    public Histogram Measure(double from, double to)
    {
        var last = Interlocked.Exchange(ref _handedOn, new Histogram());
        Volatile.Write(ref _to, to);
        Volatile.Write(ref _from, from);
        return last;
    }

    public bool Start(string? bindAddress, int port) => inner.Start(bindAddress, port);
    public int LocalPort => inner.LocalPort;
    public int MaxSequencedSize => inner.MaxSequencedSize;

    public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (delivery == Delivery.Sequenced)
        {
            _relayed = true;
            if (FirstWritten(data) is { } written && written >= Volatile.Read(ref _from) && written < Volatile.Read(ref _to))
                _handedOn.Add(Program.Now() - written);
        }
        inner.Send(peer, data, delivery);
    }

    /// <summary>The bench's records start with their write time: kind, id step, length, then that float.</summary>
    static double? FirstWritten(ReadOnlySpan<byte> packet)
    {
        int at = 1;
        for (int varints = 0; varints < 2; varints++)
        {
            while (at < packet.Length && (packet[at] & 0x80) != 0) at++;
            at++;
        }
        return at + 4 <= packet.Length ? BitConverter.ToSingle(packet.Slice(at, 4)) : null;
    }

    public void Poll(IServerTransportEvents events)
    {
        inner.Poll(events);
        if (!flushRelays || !_relayed) return;
        _relayed = false;
        inner.Flush();
    }

    public void Flush()
    {
        _relayed = false;
        inner.Flush();
    }

    // Without this the servers would fall back to a plain sleep and never wake on arriving data.
    public bool WaitForTraffic(int timeoutMs) => inner.WaitForTraffic(timeoutMs);
    public void Disconnect(int peer, string reason) => inner.Disconnect(peer, reason);
    public void Stop() => inner.Stop();
    public string Describe(int peer) => inner.Describe(peer);
    public void Dispose() => inner.Dispose();
}
