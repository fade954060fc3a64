namespace Keepfall.Cluster;

/// <summary>How the cluster's shared parts behave. Every node of a cluster uses the same values.</summary>
public sealed class ClusterSettings
{
    /// <summary>Nodes report their load this often.</summary>
    public TimeSpan RefreshEvery { get; set; } = TimeSpan.FromSeconds(2);
    /// <summary>A node not heard from for this long is taken for gone, with its open rooms.</summary>
    public TimeSpan DropAfter { get; set; } = TimeSpan.FromSeconds(7);
    /// <summary>Matchmaking reads the directory at most this often and counts its own placements in between.</summary>
    public TimeSpan DirectoryCacheFor { get; set; } = TimeSpan.FromSeconds(1);
    /// <summary>New rooms stay on the node the player came in through while it holds fewer devices than this.</summary>
    public int EntryNodeDeviceThreshold { get; set; } = 200;
    /// <summary>How long a redirected player has to reach the other node.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromSeconds(15);
}
