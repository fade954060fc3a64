/*
 * Tests matchmaking and the node directory on the shared cluster, where node-a, node-b and node-c
 * are just names reported to the directory grain. A test reports loads, then asks a matchmaking
 * grain for rooms and checks the outcome and the node. The directory and the clock outlive a test,
 * so one that changes loads or drops a node ends by reporting all three idle again. Matchmaking
 * may work from a cached node list, so such a test also moves the clock on before it asks.
 */
namespace Keepfall.Cluster.Tests;

[Collection(ClusterCollection.Name)]
public sealed class MatchmakingTests(ClusterFixture fx)
{
    static readonly string[] Nodes = ["node-a", "node-b", "node-c"];
    INodeDirectoryGrain Directory => fx.Grains.GetGrain<INodeDirectoryGrain>(0);

    async Task Report(string node, int devices) =>
        await Directory.Refresh(new NodeReport(node, $"127.0.0.1:{5100 + node[^1]}", devices / 2, devices, null));

    async Task ReportAll(int devices = 0)
    {
        foreach (string n in Nodes) await Report(n, devices);
    }

    /// <summary>Each test its own game version, so its matchmaking grain starts empty.</summary>
    IMatchmakingGrain Matchmaking(string version) => fx.Grains.GetGrain<IMatchmakingGrain>(version);

    [Fact]
    public async Task Two_hundred_players_at_once_make_one_hundred_rooms_of_two()
    {
        await ReportAll();
        var mm = Matchmaking("storm");
        var calls = new Task<MatchResult>[200];
        // Holds the started tasks back until all 200 are queued, so that the calls reach the grain
        // as close together as possible.
        using var go = new ManualResetEventSlim();
        for (int i = 0; i < calls.Length; i++)
        {
            // Declared inside the loop so that each task keeps its own entry node; the entries
            // rotate, so players of one room often come in through different nodes.
            string entry = Nodes[i % 3];
            calls[i] = Task.Run(() =>
            {
                go.Wait();
                return mm.JoinOrCreate(entry);
            });
        }
        go.Set();
        var results = await Task.WhenAll(calls);

        var rooms = results.GroupBy(r => r.Room).ToList();
        Assert.Equal(100, rooms.Count);
        foreach (var room in rooms)
        {
            // Order sorts by the enum's numeric value, so this expects one of each outcome and
            // relies on Joined being lower than Created.
            Assert.Equal([MatchOutcome.Joined, MatchOutcome.Created], room.Select(r => r.Outcome).Order());
            Assert.Single(room.Select(r => r.NodeId).Distinct());
            Assert.Contains(room.First().NodeId, Nodes);
        }
        Assert.Empty(await mm.GetOpenRooms());
    }

    [Fact]
    public async Task Players_entering_through_different_nodes_meet_on_the_node_of_the_room()
    {
        await ReportAll();
        var mm = Matchmaking("meet");
        var first = await mm.JoinOrCreate("node-b");
        var second = await mm.JoinOrCreate("node-c");

        Assert.Equal((MatchOutcome.Created, "node-b"), (first.Outcome, first.NodeId));
        Assert.Equal((MatchOutcome.Joined, first.Room, "node-b"), (second.Outcome, second.Room, second.NodeId));
        Assert.Equal($"127.0.0.1:{5100 + 'b'}", second.NodeAddress);
    }

    [Fact]
    public async Task A_closed_room_gets_no_second_player()
    {
        await ReportAll();
        var mm = Matchmaking("closed");
        var gone = await mm.JoinOrCreate("node-a");
        // Without this the next call would join the waiting room, as the second player does in the
        // test above.
        await mm.Close(gone.Room);

        var next = await mm.JoinOrCreate("node-a");
        Assert.Equal(MatchOutcome.Created, next.Outcome);
        Assert.NotEqual(gone.Room, next.Room);
    }

    [Fact]
    public async Task A_room_whose_second_player_is_on_the_way_is_not_listed_again_until_the_ticket_runs_out()
    {
        await ReportAll();
        var mm = Matchmaking("on-the-way");
        var waiting = await mm.JoinOrCreate("node-a");
        var sent = await mm.JoinOrCreate("node-b");
        Assert.Equal(waiting.Room, sent.Room);

        // Its node still sees one player there until the second arrives.
        await mm.Reopen(waiting.Room, "node-a");
        // The reopen is ignored here because the seat is held for the player who was sent; listing
        // the room would let a third player in.
        Assert.Empty(await mm.GetOpenRooms());

        // One second past the lifetime, so the held seat has surely lapsed. The jump also ages the
        // nodes' reports, hence the new round of reports before the room is offered again.
        fx.Clock.Advance(ClusterFixture.Settings.TicketLifetime + TimeSpan.FromSeconds(1));
        await ReportAll();
        await mm.Reopen(waiting.Room, "node-a");
        Assert.Equal([waiting.Room], (await mm.GetOpenRooms()).Select(r => r.Room));
    }

    [Fact]
    public async Task Join_random_takes_only_a_room_its_first_player_is_in_and_never_opens_one()
    {
        await ReportAll();
        var mm = Matchmaking("join-random");
        Assert.Equal(MatchOutcome.NoneWaiting, (await mm.JoinWaiting("node-a", null)).Outcome);
        // A room named for a player still on the way: join-or-create may take it, join-random may not.
        var named = await mm.JoinOrCreate("node-b");
        Assert.Equal(MatchOutcome.NoneWaiting, (await mm.JoinWaiting("node-a", null)).Outcome);

        await mm.Reopen(named.Room, "node-b");   // its player is in
        // The room is on node-b, so asking with node-a as the second argument finds nothing and
        // must leave the room open; the next call passes null and gets it.
        Assert.Equal(MatchOutcome.NoneWaiting, (await mm.JoinWaiting("node-a", "node-a")).Outcome);
        var joined = await mm.JoinWaiting("node-a", null);
        Assert.Equal((MatchOutcome.Joined, named.Room, "node-b"), (joined.Outcome, joined.Room, joined.NodeId));
        Assert.Empty(await mm.GetOpenRooms());
        Assert.Equal(MatchOutcome.NoneWaiting, (await mm.JoinWaiting("node-c", null)).Outcome);
    }

    [Fact]
    public async Task A_busy_entry_node_sends_new_rooms_to_the_least_loaded_node()
    {
        // 150 is over the fixture's threshold of 100, so node-a passes on new rooms even though
        // the players enter there.
        await Report("node-a", 150);
        await Report("node-b", 40);
        await Report("node-c", 20);
        fx.Clock.Advance(ClusterFixture.Settings.DirectoryCacheFor);   // let matchmaking read the loads just reported
        var mm = Matchmaking("busy");

        var placed = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            var r = await mm.JoinOrCreate("node-a");
            Assert.Equal(MatchOutcome.Created, r.Outcome);
            // Closing the room keeps the next call from joining it, so each of the 30 calls has to
            // place a new one.
            await mm.Close(r.Room);
            placed.Add(r.NodeId);
        }
        // node-c takes rooms until it holds as many devices as node-b, then they share.
        Assert.Equal(Enumerable.Repeat("node-c", 20), placed.Take(20));
        Assert.DoesNotContain("node-a", placed);
        // No node reports during the loop, so matchmaking has to count its own placements, one
        // device each: node-c goes from 20 to 40 in 20 rooms, and the last 10 split 5 and 5.
        Assert.Equal(5, placed.Skip(20).Count(n => n == "node-b"));
        await ReportAll();
    }

    [Fact]
    public async Task A_node_that_stops_refreshing_is_dropped_with_its_open_rooms()
    {
        await ReportAll();
        fx.Clock.Advance(ClusterFixture.Settings.DirectoryCacheFor);
        var mm = Matchmaking("silent");
        var waiting = await mm.JoinOrCreate("node-c");
        Assert.Equal("node-c", waiting.NodeId);

        // node-a and node-b keep refreshing; node-c falls silent.
        for (var t = TimeSpan.Zero; t <= ClusterFixture.Settings.DropAfter; t += ClusterFixture.Settings.RefreshEvery)
        {
            // The loop runs once more than DropAfter holds whole refreshes, so node-c's silence
            // ends up longer than DropAfter: with 10 s and 3 s it would be four steps, 12 s. Each
            // single step is short enough for the other two to stay listed.
            fx.Clock.Advance(ClusterFixture.Settings.RefreshEvery);
            await Report("node-a", 0);
            await Report("node-b", 0);
        }

        Assert.Equal(["node-a", "node-b"], (await Directory.GetNodes()).Select(n => n.NodeId));
        var next = await mm.JoinOrCreate("node-c");
        // Created, not Joined: the room that was waiting on node-c went with its node, though
        // nobody closed it.
        Assert.Equal(MatchOutcome.Created, next.Outcome);
        Assert.NotEqual("node-c", next.NodeId);
        Assert.DoesNotContain(await mm.GetOpenRooms(), r => r.NodeId == "node-c");
        await mm.Close(next.Room);
        // Lists node-c again for the tests that follow.
        await ReportAll();
    }

    [Fact]
    public async Task A_node_that_leaves_gets_no_new_rooms()
    {
        await ReportAll();
        await Directory.Leave("node-a");
        fx.Clock.Advance(ClusterFixture.Settings.DirectoryCacheFor);
        var mm = Matchmaking("left");

        // The player still enters through the node that left, so matchmaking must not prefer the
        // entry node without checking that it is listed.
        var r = await mm.JoinOrCreate("node-a");
        Assert.Equal(MatchOutcome.Created, r.Outcome);
        Assert.NotEqual("node-a", r.NodeId);
        await ReportAll();
    }

    [Fact]
    public async Task With_no_node_alive_matchmaking_says_so()
    {
        foreach (string n in Nodes) await Directory.Leave(n);
        fx.Clock.Advance(ClusterFixture.Settings.DirectoryCacheFor);
        var r = await Matchmaking("empty").JoinOrCreate("node-a");
        Assert.Equal(MatchOutcome.NoNode, r.Outcome);
        await ReportAll();
        // Lets a cached empty node list run out, so that a later test does not get NoNode.
        fx.Clock.Advance(ClusterFixture.Settings.DirectoryCacheFor);
    }
}
