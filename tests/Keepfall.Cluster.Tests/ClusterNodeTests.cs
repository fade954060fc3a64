/*
 * Runs three cluster nodes on loopback ports and checks where they send players, which tickets
 * they redeem and that a node with another secret is kept out. xUnit makes a new instance for each
 * test, so InitializeAsync and DisposeAsync give each test its own three nodes. A test sets a
 * node's load through _devices, which the node's load callback reads, and then waits for refreshes
 * in real time.
 */
using System.Net;
using Keepfall.Net.Server;
using Orleans.Hosting;

namespace Keepfall.Cluster.Tests;

/// <summary>Three room server nodes' cluster parts in this process, on localhost clustering.</summary>
public sealed class ClusterNodeTests : IAsyncLifetime
{
    readonly ClusterNode[] _nodes = new ClusterNode[3];
    readonly int[] _devices = new int[3];
    int _primary;

    public static async Task<ClusterNode> StartNode(string publicAddress, int primaryPort, int siloPort, Func<NodeLoad> load,
        string secret = "a test secret of enough length")
    {
        int gateway = ClusterNode.FreeTcpPort(IPAddress.Loopback);
        return await ClusterNode.StartAsync(new ClusterNodeOptions
        {
            PublicAddress = publicAddress,
            Secret = ClusterSecret.FromText(secret),
            Clustering = silo => silo.UseLocalhostClustering(siloPort, gateway, new IPEndPoint(IPAddress.Loopback, primaryPort)),
            Settings = new ClusterSettings { EntryNodeDeviceThreshold = 10, DirectoryCacheFor = TimeSpan.Zero },
        }, load);
    }

    public async Task InitializeAsync()
    {
        int primary = _primary = ClusterNode.FreeTcpPort(IPAddress.Loopback);
        for (int i = 0; i < 3; i++)
        {
            // Each callback needs its own copy: the loop variable is shared, so after the loop it
            // would be 3 and index past the end of _devices.
            int n = i;
            int port = i == 0 ? primary : ClusterNode.FreeTcpPort(IPAddress.Loopback);
            _nodes[i] = await StartNode($"127.0.0.1:{6001 + i}", primary, port, () => new NodeLoad(_devices[n] / 2, _devices[n]));
        }
        await _nodes[0].WaitForNodesAsync(3, TimeSpan.FromSeconds(15));
    }

    public async Task DisposeAsync()
    {
        // Node 0 goes last because the others cluster through its silo port. A test may already
        // have disposed of node 1, so disposal has to bear a second call.
        for (int i = 2; i >= 0; i--) await _nodes[i].DisposeAsync();
    }

    [Fact]
    public async Task Players_entering_through_two_nodes_meet_through_a_redirect()
    {
        var first = await _nodes[1].JoinOrCreateAsync("1");
        var second = await _nodes[2].JoinOrCreateAsync("1");

        Assert.False(first.IsRedirect);   // node 1 is below its threshold: the room stays with it
        Assert.Equal("127.0.0.1:6002", second.RedirectAddress);
        // The order counts: a redeem at the wrong node must leave the ticket usable, the first one
        // at node 1 uses it up, and the next is a replay.
        Assert.Null(_nodes[2].Redeem(second.Ticket!, "1", out string wrongNode));
        Assert.Equal("ticket wrongnode", wrongNode);
        Assert.Equal(first.Room, _nodes[1].Redeem(second.Ticket!, "1", out _));
        Assert.Null(_nodes[1].Redeem(second.Ticket!, "1", out string again));
        Assert.Equal("ticket replayed", again);
    }

    [Fact]
    public async Task A_ticket_is_for_its_game_version_and_rules_only()
    {
        _devices[0] = 50;   // node 0 is busy: its players' new rooms go elsewhere
        // 50 devices is over StartNode's threshold of 10, but the other nodes learn of it only
        // through a refresh.
        await Task.Delay(new ClusterSettings().RefreshEvery * 2);
        // Each pair is the key the ticket is issued for and the key shown with it: another
        // version, then the rules left out, then rules added.
        foreach (var (key, shown) in new[] { ("2", "3"), ("2#0123456789abcdef", "2"), ("2", "2#0123456789abcdef") })
        {
            var d = await _nodes[0].JoinOrCreateAsync(key);
            Assert.True(d.IsRedirect);
            int target = d.RedirectAddress == "127.0.0.1:6002" ? 1 : 2;
            Assert.Null(_nodes[target].Redeem(d.Ticket!, shown, out string why));
            Assert.Equal("ticket for another game version or other room rules", why);
        }
    }

    [Fact]
    public async Task A_node_given_another_secret_does_not_join()
    {
        // It aims at the running primary's port, so it reaches this cluster and differs from the
        // other nodes by its secret.
        var e = await Assert.ThrowsAsync<ClusterStartException>(() => StartNode("127.0.0.1:6009", _primary,
            ClusterNode.FreeTcpPort(IPAddress.Loopback), () => default, secret: "another secret, long enough too"));
        Assert.Equal("the cluster's servers 127.0.0.1:6001, 127.0.0.1:6002, 127.0.0.1:6003 have another cluster secret: " +
            "every server of a cluster needs the same one", e.Message);
        // A silo joining and leaving may move the directory's activation; the others are listed again within a refresh.
        var directory = _nodes[0].Grains.GetGrain<INodeDirectoryGrain>(0);
        var until = DateTime.UtcNow + new ClusterSettings().RefreshEvery * 3;
        int listed;
        while ((listed = (await directory.GetNodes()).Length) != 3 && DateTime.UtcNow < until) await Task.Delay(100);
        Assert.Equal(3, listed);
    }

    [Fact]
    public async Task A_node_that_stops_gets_no_more_players()
    {
        await _nodes[1].JoinOrCreateAsync("4");   // a room waiting on node 1
        await _nodes[1].DisposeAsync();
        // The first join would be sent to the room left on node 1 if that were still open; the
        // later ones also cover the placing of new rooms.
        for (int i = 0; i < 5; i++)
        {
            var d = await _nodes[2].JoinOrCreateAsync("4");
            Assert.NotEqual("127.0.0.1:6002", d.RedirectAddress);
            Assert.Null(d.Failure);
        }
    }
}
