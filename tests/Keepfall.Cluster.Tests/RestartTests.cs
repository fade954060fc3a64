using Orleans.Runtime;

namespace Keepfall.Cluster.Tests;

/// <summary>The silo holding the cluster's shared state dies: what it held is rebuilt, and players still meet meanwhile.</summary>
public sealed class RestartTests : IAsyncLifetime
{
    RoomCluster _cluster = null!;

    public async Task InitializeAsync() => _cluster = await RoomCluster.StartAsync(3);
    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    string Log()
    {
        lock (_cluster.Log) return string.Join("\n", _cluster.Log);
    }

    async Task<int> NodeHolding(IAddressable grain)
    {
        var silo = await _cluster.Nodes[0].Cluster.Grains.GetGrain<IManagementGrain>(0).GetActivationAddress(grain);
        return _cluster.Nodes.FindIndex(n => n.Cluster.Silo.Equals(silo));
    }

    [Theory]
    [InlineData("directory and matchmaking")]   // both on the silo that dies
    [InlineData("directory")]
    [InlineData("matchmaking")]
    public async Task Players_arriving_together_meet_right_after_the_silo_holding_the_state_dies(string dies)
    {
        var grains = _cluster.Nodes[0].Cluster.Grains;
        var directory = grains.GetGrain<INodeDirectoryGrain>(0);
        await directory.GetNodes();
        int dirAt = await NodeHolding(directory);
        // Players without rules are matched on their game version: pick one whose matchmaking sits where the case needs it.
        // They ask as the game does, in one request: two join-randoms arriving together may each be refused, anywhere.
        bool together = dies == "directory and matchmaking";
        string? version = null;
        int mmAt = -1;
        for (int i = 0; i < 40 && version is null; i++)
        {
            string v = $"{dies.Length}.{i}";
            await _cluster.Nodes[i % 3].Cluster.Grains.GetGrain<IMatchmakingGrain>(v).GetOpenRooms();
            mmAt = await NodeHolding(grains.GetGrain<IMatchmakingGrain>(v));
            if ((mmAt == dirAt) == together) version = v;
        }
        Assert.NotNull(version);
        int victim = dies == "matchmaking" ? mmAt : dirAt;
        var alive = Enumerable.Range(0, 3).Where(i => i != victim).ToArray();

        // A player already waits on a node that lives on.
        var wes = new Player("Wes", rules: null, asks: Asks.JoinOrCreate) { Version = version };
        wes.Enter(_cluster.Nodes[alive[0]].Port);
        Assert.True(Player.Pump([wes], () => wes.Client.InRoom, 10), Log());

        await _cluster.KillAsync(victim);
        var ann = new Player("Ann", rules: null, asks: Asks.JoinOrCreate) { Version = version };
        var bob = new Player("Bob", rules: null, asks: Asks.JoinOrCreate) { Version = version };
        List<Player> all = [wes, ann, bob];
        ann.Enter(_cluster.Nodes[alive[0]].Port);
        bob.Enter(_cluster.Nodes[alive[1]].Port);
        string Where() => string.Join("; ", all.Select(p => $"{p.Client.NickName}: {p.Client.PlayerCount} in {p.Client.Room?.Name} on {p.Client.ServerAddress}"));
        Assert.True(Player.Pump(all, () => all.Count(p => p.Met) == 2, 10), $"{Where()}\n{Log()}");

        // Whoever is left alone is listed again within moments, wherever matchmaking lives now.
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        var cy = new Player("Cy", rules: null, asks: Asks.JoinOrCreate) { Version = version };
        all.Add(cy);
        cy.Enter(_cluster.Nodes[alive[1]].Port);
        Assert.True(Player.Pump(all, () => all.All(p => p.Met), 10), $"{Where()}\n{Log()}");
        foreach (var p in all) p.Client.Dispose();
    }
}
