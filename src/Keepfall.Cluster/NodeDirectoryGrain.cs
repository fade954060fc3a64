using Microsoft.Extensions.Options;
using Orleans;
using Orleans.Runtime;

namespace Keepfall.Cluster;

/// <summary>
/// Keeps the last report of every node. Its state is only what the nodes keep re-sending, so a fresh
/// activation (after its silo died) is whole again within one refresh period.
/// </summary>
[KeepAlive]
public sealed class NodeDirectoryGrain(IClusterMembershipService membership, ClusterTime time, IOptions<ClusterSettings> settings)
    : Grain, INodeDirectoryGrain
{
    readonly Dictionary<string, (NodeReport Report, DateTimeOffset At)> _nodes = new();
    readonly ClusterSettings _settings = settings.Value;
    readonly DateTimeOffset _activatedAt = time.Now;

    // Nodes known gone, until they report again; bounded so that a churning cluster cannot grow it.
    readonly Dictionary<string, DateTimeOffset> _gone = new();
    const int MaxGone = 1000;

    public async Task<DirectoryView> GetView()
    {
        var nodes = await GetNodes();
        return new DirectoryView(nodes, time.Now - _activatedAt >= _settings.RefreshEvery * 1.5, [.. _gone.Keys]);
    }

    void MarkGone(string id)
    {
        if (_gone.Count >= MaxGone)
        {
            var oldest = _gone.MinBy(g => g.Value).Key;
            _gone.Remove(oldest);
        }
        _gone[id] = time.Now;
    }

    public Task Refresh(NodeReport report)
    {
        ArgumentException.ThrowIfNullOrEmpty(report.NodeId);
        _nodes[report.NodeId] = (report, time.Now);
        _gone.Remove(report.NodeId);
        return Task.CompletedTask;
    }

    public Task Leave(string nodeId)
    {
        if (_nodes.Remove(nodeId)) MarkGone(nodeId);
        return Task.CompletedTask;
    }

    public Task<NodeInfo[]> GetNodes()
    {
        var now = time.Now;
        var snapshot = membership.CurrentSnapshot;
        var gone = new List<string>();
        foreach (var (id, (report, at)) in _nodes)
        {
            bool stale = now - at > _settings.DropAfter;
            // Membership notices a killed silo sooner than a missed refresh does.
            bool siloDead = report.Silo is { } silo && snapshot.GetSiloStatus(silo) == SiloStatus.Dead;
            if (stale || siloDead) gone.Add(id);
        }
        foreach (string id in gone)
        {
            _nodes.Remove(id);
            MarkGone(id);
        }

        var live = new NodeInfo[_nodes.Count];
        int i = 0;
        foreach (var (report, at) in _nodes.Values)
            live[i++] = new NodeInfo(report.NodeId, report.Address, report.Rooms, report.Devices, at, report.SecretFingerprint);
        Array.Sort(live, (a, b) => string.CompareOrdinal(a.NodeId, b.NodeId));
        return Task.FromResult(live);
    }
}
