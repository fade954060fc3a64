using Keepfall.Net.Transport;

namespace Keepfall.Net;

/// <summary>Defaults shared by clients, the embedded server and the dedicated server.</summary>
public static class NetDefaults
{
    public const int Port = 5055;
    /// <summary>Keeps other programs' traffic out; not a secret (anyone can read it here).</summary>
    public const string ConnectionKey = "keepfall";
}

public sealed class NetClientSettings
{
    /// <summary>Must match the server's key.</summary>
    public string ConnectionKey { get; set; } = NetDefaults.ConnectionKey;
    /// <summary>Receives the service's diagnostic lines.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>Settings of the UDP transport used when <see cref="TransportFactory"/> is not set.</summary>
    public LiteNetOptions Udp { get; set; } = new();
    /// <summary>Makes the transport for each connection (tests use the in-memory one).</summary>
    public Func<IClientTransport>? TransportFactory { get; set; }
    /// <summary>Seconds, monotonic. Defaults to the system's monotonic clock.</summary>
    public Func<double>? Clock { get; set; }
    /// <summary>Stream packets kept while a scene loads; further ones are dropped (calls never are).</summary>
    public int MaxHeldStreamPackets { get; set; } = 2048;
    /// <summary>
    /// Bytes of messages and calls kept while a scene loads. Dropping one would break the room's state, so passing
    /// this leaves the room and disconnects with <see cref="DisconnectCause.Overflow"/>.
    /// </summary>
    public long MaxHeldBytes { get; set; } = 32L * 1024 * 1024;
}
