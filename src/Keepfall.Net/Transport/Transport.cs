namespace Keepfall.Net.Transport;

/// <summary>How a packet travels.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives once, complete and in order: calls, spawns, room events.</summary>
    ReliableOrdered = 0,
    /// <summary>May be lost; late or duplicate packets are dropped: state-stream records.</summary>
    Sequenced = 1,
}

/// <summary>Why a transport connection ended, as far as the transport knows.</summary>
public enum TransportCloseReason
{
    /// <summary>This side asked to close.</summary>
    Local,
    /// <summary>The other side closed the connection.</summary>
    Remote,
    /// <summary>The server refused the connection; the message says why.</summary>
    Rejected,
    /// <summary>Nothing answered at that address.</summary>
    Unreachable,
    /// <summary>The other side fell silent for longer than the time-out.</summary>
    Timeout,
}

/// <summary>Events of a client-side connection, delivered during <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientTransportEvents
{
    void OnConnected();
    void OnDisconnected(TransportCloseReason reason, string message);
    void OnReceived(ReadOnlySpan<byte> data, Delivery delivery);
}

/// <summary>One client's connection to a room server.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome arrives as an event. <paramref name="hello"/> reaches the server's request check.</summary>
    void Connect(string host, int port, ReadOnlySpan<byte> hello);
    void Send(ReadOnlySpan<byte> data, Delivery delivery);
    /// <summary>Sends what was queued now rather than at the transport's next tick.</summary>
    void Flush();
    void Disconnect();
    /// <summary>Delivers pending events on the calling thread.</summary>
    void Poll(IClientTransportEvents events);
    /// <summary>Largest sequenced packet that travels as one datagram.</summary>
    int MaxSequencedSize { get; }
    /// <summary>The transport's current estimate of the time to the server and back, in seconds; 0 when unknown.</summary>
    double RoundTripSeconds => 0;
}

/// <summary>Events of a server transport, delivered during <see cref="IServerTransport.Poll"/>.</summary>
public interface IServerTransportEvents
{
    /// <summary>A new connection asks to be let in; return null to accept, or the reason to refuse.</summary>
    string? OnConnectRequest(ReadOnlySpan<byte> hello);
    void OnConnected(int peer, ReadOnlySpan<byte> hello);
    void OnDisconnected(int peer, TransportCloseReason reason);
    void OnReceived(int peer, ReadOnlySpan<byte> data, Delivery delivery);
}

/// <summary>The listening side of a room server.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts listening; port 0 picks a free one. False when the port cannot be bound.</summary>
    bool Start(string? bindAddress, int port);
    int LocalPort { get; }
    void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery);
    void Flush();
    void Disconnect(int peer, string reason);
    void Poll(IServerTransportEvents events);
    /// <summary>
    /// Blocks until data may have arrived since the last call, or for at most <paramref name="timeoutMs"/>;
    /// true when it was woken by arriving data.
    /// </summary>
    bool WaitForTraffic(int timeoutMs)
    {
        Thread.Sleep(timeoutMs);
        return false;
    }
    void Stop();
    /// <summary>The peer's address, for log lines.</summary>
    string Describe(int peer);
    int MaxSequencedSize { get; }
}
