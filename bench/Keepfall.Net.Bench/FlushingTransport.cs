using Keepfall.Net.Transport;

namespace Keepfall.Net.Bench;

/// <summary>
/// The server's own UDP transport, but a poll that relayed stream packets sends them at once. The server
/// asks its transport to send now only when a reliable frame is waiting, so in a quiet room a relayed
/// record waits for the transport's own update (every 15 ms). Only for the bench's --flush-relays,
/// which shows how much of the quiet servers' record delay that wait is.
/// </summary>
sealed class FlushingTransport(IServerTransport inner) : IServerTransport
{
    bool _relayed;

    public bool Start(string? bindAddress, int port) => inner.Start(bindAddress, port);
    public int LocalPort => inner.LocalPort;
    public int MaxSequencedSize => inner.MaxSequencedSize;

    public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (delivery == Delivery.Sequenced) _relayed = true;
        inner.Send(peer, data, delivery);
    }

    public void Poll(IServerTransportEvents events)
    {
        inner.Poll(events);
        if (!_relayed) return;
        _relayed = false;
        inner.Flush();
    }

    public void Flush()
    {
        _relayed = false;
        inner.Flush();
    }

    public void Disconnect(int peer, string reason) => inner.Disconnect(peer, reason);
    public void Stop() => inner.Stop();
    public string Describe(int peer) => inner.Describe(peer);
    public void Dispose() => inner.Dispose();
}
