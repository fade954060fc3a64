using System.Buffers.Binary;
using Keepfall.Net.Transport;

namespace Keepfall.Cluster.Tests;

/// <summary>
/// What a client from before the cluster puts on the wire: today's messages less the one it did not know,
/// the features it can follow (kind 13). Tells of each redirect (kind 90) that reaches it, which it could not follow.
/// </summary>
public sealed class OldClientTransport(LiteNetOptions options, Action redirected) : IClientTransport, IClientTransportEvents
{
    const byte Features = 13, Redirect = 90;
    readonly LiteNetClientTransport _inner = new(options);
    IClientTransportEvents? _events;

    public void Connect(string host, int port, ReadOnlySpan<byte> hello) => _inner.Connect(host, port, hello);

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (delivery != Delivery.ReliableOrdered)
        {
            _inner.Send(data, delivery);
            return;
        }
        var kept = new List<byte>(data.Length);
        foreach (var (start, length, kind) in Frames(data))
            if (kind != Features) kept.AddRange(data.Slice(start, length).ToArray());
        if (kept.Count > 0) _inner.Send(kept.ToArray(), delivery);
    }

    /// <summary>Each frame of a reliable packet: where it starts, its whole length, and its kind.</summary>
    static List<(int Start, int Length, byte Kind)> Frames(ReadOnlySpan<byte> data)
    {
        var frames = new List<(int, int, byte)>();
        for (int at = 0; at + 3 <= data.Length;)
        {
            int body = BinaryPrimitives.ReadUInt16LittleEndian(data[at..]);
            frames.Add((at, 2 + body, data[at + 2]));
            at += 2 + body;
        }
        return frames;
    }

    public void Flush() => _inner.Flush();
    public void Disconnect() => _inner.Disconnect();
    public int MaxSequencedSize => _inner.MaxSequencedSize;
    public double RoundTripSeconds => _inner.RoundTripSeconds;
    public void Dispose() => _inner.Dispose();

    public void Poll(IClientTransportEvents events)
    {
        _events = events;
        _inner.Poll(this);
    }

    void IClientTransportEvents.OnConnected() => _events!.OnConnected();
    void IClientTransportEvents.OnDisconnected(TransportCloseReason reason, string message) => _events!.OnDisconnected(reason, message);

    void IClientTransportEvents.OnReceived(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (delivery == Delivery.ReliableOrdered)
            foreach (var (_, _, kind) in Frames(data))
                if (kind == Redirect) redirected();
        _events!.OnReceived(data, delivery);
    }
}
