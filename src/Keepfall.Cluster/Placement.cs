namespace Keepfall.Cluster;

/// <summary>Where a new room goes.</summary>
public static class Placement
{
    /// <summary>
    /// The entry node while it is below the threshold (no redirect needed), otherwise the node with the
    /// fewest devices; ties go to the entry node, then to the lowest id so that every caller agrees.
    /// <paramref name="devices"/> gives each node's devices as the caller counts them (reported plus placed since).
    /// </summary>
    public static string? Pick(IReadOnlyList<string> nodes, Func<string, int> devices, string entryNodeId, int threshold)
    {
        bool entryLive = false;
        foreach (string n in nodes)
            if (n == entryNodeId) entryLive = true;
        if (entryLive && devices(entryNodeId) < threshold) return entryNodeId;

        string? best = null;
        int bestDevices = int.MaxValue;
        foreach (string n in nodes)
        {
            int d = devices(n);
            bool better = d < bestDevices
                || (d == bestDevices && best is not null && n == entryNodeId)
                || (d == bestDevices && best is not null && best != entryNodeId && string.CompareOrdinal(n, best) < 0);
            if (best is null || better)
            {
                best = n;
                bestDevices = d;
            }
        }
        return best;
    }
}
