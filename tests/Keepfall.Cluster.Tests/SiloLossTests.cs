/*
 * Runs three silos in one process, kills one, and checks that the node directory drops the node
 * that reported from it while matchmaking moves on to the survivor. xUnit awaits InitializeAsync
 * before the test and DisposeAsync after it, and both work on the same cluster field.
 */
using Orleans.TestingHost;

namespace Keepfall.Cluster.Tests;

/// <summary>Its own cluster: killing a silo must not disturb the other tests.</summary>
public sealed class SiloLossTests : IAsyncLifetime
{
    InProcessTestCluster _cluster = null!;

    public async Task InitializeAsync()
    {
        var builder = new InProcessTestClusterBuilder(3);
        builder.ConfigureSilo((_, silo) => silo.AddKeepfallCluster());
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await _cluster.StopAllSilosAsync();
        await _cluster.DisposeAsync();
    }

    [Fact]
    public async Task A_node_whose_silo_died_is_dropped_before_its_refreshes_run_out()
    {
        // Its address is still read after the kill, to send reports in the dead silo's name.
        var victim = _cluster.Silos[2];
        var directory = _cluster.Client.GetGrain<INodeDirectoryGrain>(0);
        await _cluster.KillSiloAsync(victim);

        // Its last report still arrives (or a fresh directory hears it again): the silo's death decides.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        string[] live;
        // Both nodes keep reporting on each pass, so node-c cannot vanish merely for want of
        // refreshes.
        do
        {
            await directory.Refresh(new NodeReport("node-a", "127.0.0.1:5101", 0, 0, _cluster.Silos[0].SiloAddress));
            await directory.Refresh(new NodeReport("node-c", "127.0.0.1:5103", 0, 0, victim.SiloAddress));
            live = (await directory.GetNodes()).Select(n => n.NodeId).ToArray();
            // One node left ends the wait; the assertion below checks that it is the right one.
            if (live.Length == 1) break;
            await Task.Delay(200);
        } while (DateTime.UtcNow < deadline);

        Assert.Equal(["node-a"], live);
        // The call names the dropped node, yet the room must be on node-a.
        var r = await _cluster.Client.GetGrain<IMatchmakingGrain>("1").JoinOrCreate("node-c");
        Assert.Equal("node-a", r.NodeId);
    }
}
