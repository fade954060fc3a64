using Microsoft.Extensions.Options;
using Orleans;
using Orleans.Runtime;

namespace Keepfall.Cluster;

/// <summary>
/// One per game version. Orleans runs one call of a grain at a time, so join-or-create is atomic across
/// the cluster: two players who press Battle together get one room.
/// </summary>
[KeepAlive]
public sealed class MatchmakingGrain(IClusterMembershipService membership, ClusterTime time, IOptions<ClusterSettings> settings)
    : Grain, IMatchmakingGrain
{
    readonly ClusterSettings _settings = settings.Value;
    // Oldest first; rooms for two, so a room leaves the list when its second player is sent to it.
    readonly LinkedList<OpenRoom> _open = new();
    readonly Dictionary<string, LinkedListNode<OpenRoom>> _byName = new();
    // Open rooms whose node said their first player is in: a room only named for a player still on the way is
    // not one that join-random may take (that player might never come, or come after its second).
    readonly HashSet<string> _occupied = new();
    // Rooms whose second player is on the way: their node, still seeing one player, must not list them again.
    readonly Dictionary<string, DateTimeOffset> _taken = new();
    const int MaxTaken = 100_000;

    NodeInfo[] _nodes = [];
    HashSet<string> _gone = new();
    readonly Dictionary<string, int> _placedSince = new();
    DateTimeOffset _nodesReadAt = DateTimeOffset.MinValue;

    public async Task<MatchResult> JoinOrCreate(string entryNodeId)
    {
        await ReadDirectoryIfOld();

        // The oldest room on a node known alive; rooms of a node that a directory restarted moments ago has
        // not heard from, and membership does not vouch for, wait, neither given away nor dropped.
        for (var r = _open.First; r is not null; r = r.Next)
            if (Alive(r.Value.NodeId, entryNodeId)) return Take(r.Value);

        string? node = Place(entryNodeId);
        if (node is null || AddressOf(entryNodeId) == "")
        {
            // The entry node is alive (it asks) but not listed: the list is older than its last report.
            await ReadDirectoryIfOld(force: true);
            node = Place(entryNodeId);
            // Still not listed (a directory that restarted moments ago): its load is unknown, so the room
            // stays where the player already is.
            if (AddressOf(entryNodeId) == "" && entryNodeId.Length > 0 && !_gone.Contains(entryNodeId)) node = entryNodeId;
        }
        if (node is null) return new MatchResult(MatchOutcome.NoNode, "", "", "");
        return Create(node);
    }

    public async Task<MatchResult> JoinOrCreateOn(string nodeId)
    {
        ArgumentException.ThrowIfNullOrEmpty(nodeId);
        await ReadDirectoryIfOld();
        // The node asks, so it is alive whatever the directory says.
        for (var r = _open.First; r is not null; r = r.Next)
            if (r.Value.NodeId == nodeId) return Take(r.Value);
        return Create(nodeId);
    }

    public async Task<MatchResult> JoinWaiting(string entryNodeId, string? onNode)
    {
        await ReadDirectoryIfOld();
        for (var r = _open.First; r is not null; r = r.Next)
            if (_occupied.Contains(r.Value.Room) && (onNode is null ? Alive(r.Value.NodeId, entryNodeId) : r.Value.NodeId == onNode))
                return Take(r.Value);
        return new MatchResult(MatchOutcome.NoneWaiting, "", "", "");
    }

    MatchResult Take(OpenRoom room)
    {
        Remove(room.Room);
        Count(room.NodeId);
        var now = time.Now;
        if (_taken.Count >= MaxTaken)
            foreach (var (name, at) in _taken)
                if (now - at > _settings.TicketLifetime) _taken.Remove(name);
        _taken[room.Room] = now;
        return new MatchResult(MatchOutcome.Joined, room.Room, room.NodeId, ReachOf(room.NodeId));
    }

    MatchResult Create(string node)
    {
        // Unique across activations: a restarted grain must not hand out a name still in use on some node.
        string name = Guid.NewGuid().ToString("N");
        _byName[name] = _open.AddLast(new OpenRoom(name, node));
        Count(node);
        return new MatchResult(MatchOutcome.Created, name, node, ReachOf(node));
    }

    public Task Close(string room)
    {
        Remove(room);
        return Task.CompletedTask;
    }

    public async Task Reopen(string room, string nodeId)
    {
        // The node asking is alive, even if the directory has not heard from it yet. A room whose second
        // player was sent there lately is not listed again: that player may still be on the way.
        if (_byName.ContainsKey(room))
        {
            _occupied.Add(room);
            return;
        }
        if (_taken.TryGetValue(room, out var taken))
        {
            if (time.Now - taken <= _settings.TicketLifetime) return;
            _taken.Remove(room);
        }
        await ReadDirectoryIfOld();
        _byName[room] = _open.AddLast(new OpenRoom(room, nodeId));
        _occupied.Add(room);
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
        DirectoryView view;
        try
        {
            view = await GrainFactory.GetGrain<INodeDirectoryGrain>(0).GetView();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The directory's silo died and the cluster has not noticed yet: match on what was last read
            // rather than not at all, and ask again after the usual while.
            _nodesReadAt = now;
            return;
        }
        _nodes = view.Nodes;
        _nodesReadAt = now;
        _placedSince.Clear();
        // A node that is gone takes its waiting rooms with it. A node merely missing from a directory
        // that restarted moments ago is no news of a loss: it has not reported since.
        var live = new HashSet<string>();
        foreach (var n in _nodes) live.Add(n.NodeId);
        var gone = _gone = new HashSet<string>(view.Gone);
        for (var r = _open.First; r is not null;)
        {
            var next = r.Next;
            string node = r.Value.NodeId;
            if (gone.Contains(node) || (view.Settled && !live.Contains(node))) Remove(r.Value.Room);
            r = next;
        }
    }

    void Remove(string room)
    {
        if (!_byName.Remove(room, out var node)) return;
        _open.Remove(node);
        _occupied.Remove(room);
    }

    void Count(string node) => _placedSince[node] = _placedSince.GetValueOrDefault(node) + 1;

    int DevicesOf(string node)
    {
        int reported = 0;
        foreach (var n in _nodes)
            if (n.NodeId == node) reported = n.Devices;
        return reported + _placedSince.GetValueOrDefault(node);
    }

    /// <summary>
    /// The entry node (it asks), a node the directory lists, or, while a restarted directory has not heard
    /// from every node yet, one whose silo membership counts as active and that is not known gone.
    /// </summary>
    bool Alive(string node, string entryNodeId)
    {
        if (node == entryNodeId || AddressOf(node) != "") return true;
        if (_gone.Contains(node)) return false;
        foreach (var member in membership.CurrentSnapshot.Members.Values)
            if (member.Status == SiloStatus.Active && member.Name == node) return true;
        return false;
    }

    string AddressOf(string node)
    {
        foreach (var n in _nodes)
            if (n.NodeId == node) return n.Address;
        return "";
    }

    /// <summary>Where players reach a node; a node's id is its public address when the directory does not know it yet.</summary>
    string ReachOf(string node) => AddressOf(node) is { Length: > 0 } a ? a : node;
}
