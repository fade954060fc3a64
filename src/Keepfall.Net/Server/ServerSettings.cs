using Keepfall.Net.Transport;

namespace Keepfall.Net.Server;

/// <summary>Limits and settings of a room server. The defaults leave an honest game far inside every limit.</summary>
public sealed class ServerSettings
{
    /// <summary>Clients must present this key; it keeps stray programs out and is not a secret.</summary>
    public string ConnectionKey { get; set; } = NetDefaults.ConnectionKey;
    /// <summary>Address to listen on: null for every interface, "127.0.0.1" for this machine only.</summary>
    public string? BindAddress { get; set; }
    public int MaxClients { get; set; } = 4096;
    public int MaxRooms { get; set; } = 4096;
    public int MaxPlayersPerRoom { get; set; } = 16;
    public int MaxObjectsPerPlayer { get; set; } = 5000;
    public int MaxObjectsPerRoom { get; set; } = 20000;
    /// <summary>Bytes of cached spawns (kept for late joiners) per player and per room.</summary>
    public int MaxCachedBytesPerPlayer { get; set; } = 2 * 1024 * 1024;
    public int MaxCachedBytesPerRoom { get; set; } = 8 * 1024 * 1024;
    /// <summary>Bytes of cached spawns in the whole server: the per-player caps alone would grow with every player.</summary>
    public long MaxCachedBytesTotal { get; set; } = 256L * 1024 * 1024;
    /// <summary>Connections from one address (two windows on one machine need two).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;
    /// <summary>Seconds a new connection may stay without joining a room; the game joins right after connecting.</summary>
    public double FirstJoinTimeoutSeconds { get; set; } = 10;

    /// <summary>Reliable messages per second per client (with a burst of twice as many); a client beyond it is disconnected.</summary>
    public double MessagesPerSecond { get; set; } = 500;
    /// <summary>Stream packets per second per client (burst twice as many); packets beyond it are dropped.</summary>
    public double StreamPacketsPerSecond { get; set; } = 250;
    /// <summary>Bytes per second per client (burst four times as many).</summary>
    public double BytesPerSecond { get; set; } = 256 * 1024;
    /// <summary>Largest reliable packet a client may send.</summary>
    public int MaxPacketBytes { get; set; } = 64 * 1024;
    /// <summary>Malformed or refused messages tolerated per client per minute before it is disconnected.</summary>
    public int MaxBadMessagesPerMinute { get; set; } = 50;

    /// <summary>Matchmaking shared with a cluster of servers; null for a server alone. Join-random and
    /// join-or-create for rooms of two go through it.</summary>
    public IMatchmaker? Matchmaker { get; set; }

    /// <summary>Picks among this server's own open rooms for a join-or-create not sent to <see cref="Matchmaker"/>;
    /// null for the fullest open room first.</summary>
    public IRoomChooser? RoomChooser { get; set; }

    /// <summary>Receives the server's log lines.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>Settings of the UDP transport used when <see cref="TransportFactory"/> is not set.</summary>
    public LiteNetOptions Udp { get; set; } = new();
    public Func<IServerTransport>? TransportFactory { get; set; }
    /// <summary>Seconds, monotonic. Defaults to the system's monotonic clock.</summary>
    public Func<double>? Clock { get; set; }
}

/// <summary>Counters since the server started.</summary>
public readonly record struct ServerStats(
    int Clients,
    int Rooms,
    long MessagesReceived,
    long StreamPacketsReceived,
    long CallsRelayed,
    long StreamPacketsRelayed,
    long StreamRecordsRelayed,
    long StreamBytesRelayed,
    long Malformed,
    long Stale,
    long RateLimited,
    long Kicked,
    long InternalErrors = 0,
    long CachedBytes = 0,
    long CachedBytesBudget = 0);
