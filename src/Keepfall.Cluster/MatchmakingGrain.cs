using Microsoft.Extensions.Options;
using Orleans;

namespace Keepfall.Cluster;

/// <summary>
/// One per game version. Orleans runs one call of a grain at a time, so join-or-create is atomic across
/// the cluster: two players who press Battle together get one room.
/// </summary>
[KeepAlive]
public sealed class MatchmakingGrain(ClusterTime time, IOptions<ClusterSettings> settings) : Grain, IMatchmakingGrain
{
    readonly ClusterSettings _settings = settings.Value;
    // Oldest first; rooms for two, so a room leaves the list when its second player is sent to it.
    readonly LinkedList<OpenRoom> _open = new();
    readonly Dictionary<string, LinkedListNode<OpenRoom>> _byName = new();

    NodeInfo[] _nodes = [];
    readonly Dictionary<string, int> _placedSince = new();
    DateTimeOffset _nodesReadAt = DateTimeOffset.MinValue;

    public async Task<MatchResult> JoinOrCreate(string entryNodeId)
    {
        await ReadDirectoryIfOld();

        if (_open.First is { } first)
        {
            var room = first.Value;
            Remove(room.Room);
            Count(room.NodeId);
            return new MatchResult(MatchOutcome.Joined, room.Room, room.NodeId, AddressOf(room.NodeId));
        }

        string? node = Place(entryNodeId);
        if (node is null || AddressOf(entryNodeId) == "")
        {
            // The entry node is alive (it asks) but not listed: the list is older than its last report.
            await ReadDirectoryIfOld(force: true);
            node = Place(entryNodeId);
        }
        if (node is null) return new MatchResult(MatchOutcome.NoNode, "", "", "");

        // Unique across activations: a restarted grain must not hand out a name still in use on some node.
        string name = Guid.NewGuid().ToString("N");
        var open = new OpenRoom(name, node);
        _byName[name] = _open.AddLast(open);
        Count(node);
        return new MatchResult(MatchOutcome.Created, name, node, AddressOf(node));
    }

    public Task Close(string room)
    {
        Remove(room);
        return Task.CompletedTask;
    }

    public async Task Reopen(string room, string nodeId)
    {
        if (_byName.ContainsKey(room)) return;
        await ReadDirectoryIfOld();
        if (AddressOf(nodeId) == "") return;   // a node that is gone does not list rooms
        _byName[room] = _open.AddLast(new OpenRoom(room, nodeId));
    }

    public Task<OpenRoom[]> GetOpenRooms()
    {
        var rooms = new OpenRoom[_open.Count];
        _open.CopyTo(rooms, 0);
        return Task.FromResult(rooms);
    }

    string? Place(string entryNodeId)
    {
        var ids = new string[_nodes.Length];
        for (int i = 0; i < ids.Length; i++) ids[i] = _nodes[i].NodeId;
        return Placement.Pick(ids, DevicesOf, entryNodeId, _settings.EntryNodeDeviceThreshold);
    }

    async Task ReadDirectoryIfOld(bool force = false)
    {
        var now = time.Now;
        if (!force && now - _nodesReadAt < _settings.DirectoryCacheFor) return;
        _nodes = await GrainFactory.GetGrain<INodeDirectoryGrain>(0).GetNodes();
        _nodesReadAt = now;
        _placedSince.Clear();

        // A node that is gone takes its waiting rooms with it.
        var live = new HashSet<string>();
        foreach (var n in _nodes) live.Add(n.NodeId);
        for (var r = _open.First; r is not null;)
        {
            var next = r.Next;
            if (!live.Contains(r.Value.NodeId)) Remove(r.Value.Room);
            r = next;
        }
    }

    void Remove(string room)
    {
        if (!_byName.Remove(room, out var node)) return;
        _open.Remove(node);
    }

    void Count(string node) => _placedSince[node] = _placedSince.GetValueOrDefault(node) + 1;

    int DevicesOf(string node)
    {
        int reported = 0;
        foreach (var n in _nodes)
            if (n.NodeId == node) reported = n.Devices;
        return reported + _placedSince.GetValueOrDefault(node);
    }

    string AddressOf(string node)
    {
        foreach (var n in _nodes)
            if (n.NodeId == node) return n.Address;
        return "";
    }
}
