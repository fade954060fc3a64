/*
 * Drives simulated players against three room servers in this process and checks who meets whom,
 * in which room and on which node. xUnit calls InitializeAsync before each test and DisposeAsync
 * after it, so no test sees another's rooms. A test creates players, enters them through chosen
 * nodes and calls Player.Pump, which services the clients until a condition holds or time runs
 * out. Where the order of arrival matters, the test pumps until the earlier player is in a room
 * before the next one enters. The servers work in the background, so their log is shared between
 * threads.
 */
using System.Numerics;
using Keepfall.Content.Online;
using Keepfall.Net;
using Keepfall.Net.Server;

namespace Keepfall.Cluster.Tests;

public sealed class RoomClusterTests : IAsyncLifetime
{
    RoomCluster _cluster = null!;

    /// <summary>
    /// The short times keep the node-kill test brief: its five-second wait must stay longer than
    /// DropAfter.
    /// </summary>
    public async Task InitializeAsync() =>
        _cluster = await RoomCluster.StartAsync(3, new ClusterSettings { DropAfter = TimeSpan.FromSeconds(4), RefreshEvery = TimeSpan.FromSeconds(1) });

    public async Task DisposeAsync() => await _cluster.DisposeAsync();

    static void DisposeAll(IEnumerable<Player> players)
    {
        foreach (var p in players) p.Client.Dispose();
    }

    [Fact]
    public void Two_players_entering_through_different_nodes_meet_and_talk()
    {
        var a = new Player("Ann", Player.GameRules);
        var b = new Player("Bob", Player.GameRules);
        Player[] both = [a, b];
        a.Enter(_cluster.Nodes[1].Port);
        // Ann must hold a waiting room before Bob enters; otherwise either could be the maker, and
        // the check that she is master would depend on timing.
        Assert.True(Player.Pump(both, () => a.Client.InRoom, 10));
        b.Enter(_cluster.Nodes[2].Port);
        Assert.True(Player.Pump(both, () => a.Met && b.Met, 10), string.Join("\n", _cluster.Log));

        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
        Assert.True(a.Client.IsMasterClient);
        // RpcTarget.Others leaves the sender out, so one greeting on each side shows that both
        // directions work.
        a.Client.Rpc(a.Greeter, "Greet", RpcTarget.Others, "hi");
        b.Client.Rpc(b.Greeter, "Greet", RpcTarget.Others, "hello");
        Assert.True(Player.Pump(both, () => a.Greetings == 1 && b.Greetings == 1, 10));
        DisposeAll(both);
    }

    [Fact]
    public void Players_meet_only_with_equal_rules_and_the_room_keeps_them_wherever_it_is_made()
    {
        var ann = new Player("Ann", Player.GameRules);
        var cid = new Player("Cid", rules: null);
        // One extra allowed template is enough to make Dan's rules differ from Ann's and Bob's.
        var dan = new Player("Dan", Player.GameRules.Allow("Marker", new TemplateRule(NetRole.Anyone, NetRole.Anyone)));
        var bob = new Player("Bob", Player.GameRules);
        Player[] all = [ann, cid, dan, bob];
        ann.Enter(_cluster.Nodes[1].Port);
        Assert.True(Player.Pump(all, () => ann.Client.InRoom, 10));
        cid.Enter(_cluster.Nodes[2].Port);
        dan.Enter(_cluster.Nodes[0].Port);
        Assert.True(Player.Pump(all, () => cid.Client.InRoom && dan.Client.InRoom, 10), string.Join("\n", _cluster.Log));
        // Bob enters through Cid's node, so he must pass over a waiting room close by to reach the
        // one with equal rules.
        bob.Enter(_cluster.Nodes[2].Port);
        Assert.True(Player.Pump(all, () => ann.Met && bob.Met, 10), string.Join("\n", _cluster.Log));

        Assert.Equal(ann.Client.Room!.Name, bob.Client.Room!.Name);
        // Four players, three names: Ann and Bob share a room, Cid and Dan each wait in their own.
        Assert.Equal(3, all.Select(p => p.Client.Room!.Name).Distinct().Count());
        Assert.All([cid, dan], p => Assert.Equal(1, p.Client.PlayerCount));

        // The server holding the room enforces the rules Ann brought: Bob's castle goes through, a soldier of his does not.
        var (master, other) = ann.Client.IsMasterClient ? (ann, bob) : (bob, ann);
        Assert.NotNull(other.Client.Spawn(OnlineContent.CastleTemplate, new Vector3(30, 0, 0), Quaternion.Identity, surviveSceneLoads: true));
        // Spawn returns a view on the spawning client even for the object the server refuses; the
        // refusal shows only in the server's log and in what the master never receives.
        Assert.NotNull(other.Client.Spawn("Online Giant", new Vector3(10, 0, 0), Quaternion.Identity));
        Assert.True(Player.Pump(all, () => master.Created.Contains(OnlineContent.CastleTemplate), 10));
        // The condition never holds, so this services everyone for the full half second, giving a
        // wrongly relayed Giant time to arrive before its absence is checked.
        Player.Pump(all, () => false, 0.5);
        Assert.DoesNotContain("Online Giant", master.Created);
        // The same lock that RoomCluster takes when a server or node adds a line; reading without
        // it could meet a list being changed.
        lock (_cluster.Log) Assert.Contains(_cluster.Log, l => l.Contains("spawn refused: Online Giant may be created by the master device only"));
        foreach (var p in all) p.Client.Dispose();
    }

    [Theory]
    [InlineData(true)]    // the game's join-or-create with its rules
    [InlineData(false)]   // join-random, then a room for two
    public void Clients_from_before_the_cluster_are_never_redirected_yet_meet_players_from_any_node(bool withRules)
    {
        // The rules also choose the request: with them a player asks join-or-create, with null it
        // asks join-random and creates a room once refused.
        var rules = withRules ? Player.GameRules : null;
        var ann = new Player("Ann", rules, old: true);
        var cid = new Player("Cid", rules, old: true);
        var bob = new Player("Bob", rules);
        var dan = new Player("Dan", rules, old: true);
        Player[] all = [ann, cid, bob, dan];
        string Log() => string.Join("\n", _cluster.Log);

        ann.Enter(_cluster.Nodes[1].Port);
        Assert.True(Player.Pump(all, () => ann.Client.InRoom, 10), Log());
        // Ann's room waits on another node: Cid cannot be sent there, so he gets a room where he is.
        cid.Enter(_cluster.Nodes[2].Port);
        Assert.True(Player.Pump(all, () => cid.Client.InRoom, 10), Log());
        Assert.NotEqual(ann.Client.Room!.Name, cid.Client.Room!.Name);
        // Today's client is sent to the oldest waiting room, Ann's; another old one joins Cid where both are.
        bob.Enter(_cluster.Nodes[0].Port);
        Assert.True(Player.Pump(all, () => ann.Met && bob.Met, 10), Log());
        dan.Enter(_cluster.Nodes[2].Port);
        Assert.True(Player.Pump(all, () => cid.Met && dan.Met, 10), Log());

        Assert.Equal(ann.Client.Room!.Name, bob.Client.Room!.Name);
        Assert.Equal(cid.Client.Room!.Name, dan.Client.Room!.Name);
        Assert.Equal(ann.Client.ServerAddress, bob.Client.ServerAddress);
        // Bob is left out because he runs today's client and may be redirected. The old ones must
        // see no redirect and still be on the server they entered through.
        foreach (var old in new[] { ann, cid, dan })
        {
            Assert.Equal(0, old.RedirectsToOld);
            Assert.Equal($"127.0.0.1:{old.EntryPort}", old.Client.ServerAddress);
        }
        DisposeAll(all);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // a client from before the cluster, matched on its node only
    public void Join_random_with_nobody_waiting_is_refused_on_every_node_as_on_a_server_alone(bool old)
    {
        // JoinRandomOnly creates nothing after a refusal, so any room found later would be the
        // server's doing.
        var players = _cluster.Nodes.Select((n, i) => new Player($"P{i}", rules: null, old, Asks.JoinRandomOnly)).ToArray();
        for (int i = 0; i < players.Length; i++) players[i].Enter(_cluster.Nodes[i].Port);
        // The refusal handler does not ask again, so the count goes up by one per request: exactly
        // 1 here, and 2 after the second round.
        Assert.True(Player.Pump(players, () => players.All(p => p.RandomRefusals == 1), 10), string.Join("\n", _cluster.Log));
        // Asking again after the others' refusals: still nobody to join, and nobody was given a room of their own.
        foreach (var p in players) p.Client.JoinRandomRoom();
        Assert.True(Player.Pump(players, () => players.All(p => p.RandomRefusals == 2), 10), string.Join("\n", _cluster.Log));

        Assert.All(players, p => Assert.False(p.Client.InRoom));
        // Asked of the servers as well, since a room made with nobody in it would not show on any
        // client.
        Assert.All(_cluster.Nodes, n => Assert.Equal(0, n.Server.GetStats().Rooms));
        DisposeAll(players);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]    // the room's maker is a client from before the cluster
    public void Join_random_finds_a_room_waiting_on_another_node_and_is_its_second_player(bool makerOld)
    {
        var ann = new Player("Ann", rules: null, old: makerOld);
        var bob = new Player("Bob", rules: null);
        Player[] both = [ann, bob];
        ann.Enter(_cluster.Nodes[1].Port);
        Assert.True(Player.Pump(both, () => ann.Client.InRoom, 10), string.Join("\n", _cluster.Log));
        bob.Enter(_cluster.Nodes[2].Port);
        Assert.True(Player.Pump(both, () => ann.Met && bob.Met, 10), string.Join("\n", _cluster.Log));

        // Ann was refused and made the room she is master of; Bob was sent to it on her node.
        Assert.Equal((1, 0), (ann.RandomRefusals, bob.RandomRefusals));
        Assert.Equal(ann.Client.Room!.Name, bob.Client.Room!.Name);
        Assert.Equal(ann.Client.ServerAddress, bob.Client.ServerAddress);
        Assert.True(ann.Client.IsMasterClient);
        Assert.False(bob.Client.IsMasterClient);
        // A single room in the whole cluster shows that Bob's request did not leave a second one
        // behind on his entry node.
        Assert.Equal(1, _cluster.Nodes.Sum(n => n.Server.GetStats().Rooms));
        DisposeAll(both);
    }

    /// <summary>A node's way to matchmaking, cut while <see cref="Down"/>: every call fails as one to a dead silo does.</summary>
    sealed class OutOfReach(IMatchmaker inner) : IMatchmaker
    {
        /// <summary>
        /// Written by the test while the servers' background work reads it; volatile makes the
        /// change visible there without a lock.
        /// </summary>
        public volatile bool Down = true;
        /// <summary>
        /// The failure comes back as a finished decision, not as an exception, so the caller takes
        /// its path for a failed match at once.
        /// </summary>
        public Task<MatchDecision> JoinOrCreateAsync(string matchKey, bool hereOnly) =>
            Down ? Task.FromResult(MatchDecision.Failed("matchmaking is not reachable")) : inner.JoinOrCreateAsync(matchKey, hereOnly);
        public Task<MatchDecision> JoinWaitingAsync(string matchKey, bool hereOnly) =>
            Down ? Task.FromResult(MatchDecision.Failed("matchmaking is not reachable")) : inner.JoinWaitingAsync(matchKey, hereOnly);
        /// <summary>
        /// Passed on in both states: only matching and the waiting notices are cut.
        /// </summary>
        public string? Redeem(string ticket, string matchKey, out string refusal) => inner.Redeem(ticket, matchKey, out refusal);
        public void StoppedWaiting(string matchKey, string room)
        {
            if (!Down) inner.StoppedWaiting(matchKey, room);
        }
        public void StillWaiting(string matchKey, string room)
        {
            // Notices are dropped while cut, not queued. A room made in that time can be listed
            // only by a notice sent after Down is cleared.
            if (!Down) inner.StillWaiting(matchKey, room);
        }
    }

    [Fact]
    public void While_matchmaking_is_out_of_reach_players_meet_on_their_node_and_rooms_are_listed_once_it_is_back()
    {
        var cuts = _cluster.Nodes.Select(n => new OutOfReach(n.Cluster)).ToList();
        // Swapped on servers already running, which works because the settings object is shared
        // with the server, just as RoomCluster sets the matchmaker after the start.
        for (int i = 0; i < cuts.Count; i++) _cluster.Nodes[i].Settings.Matchmaker = cuts[i];
        var ann = new Player("Ann", Player.GameRules);
        var bob = new Player("Bob", Player.GameRules);
        var cid = new Player("Cid", Player.GameRules);
        var dan = new Player("Dan", Player.GameRules);
        Player[] all = [ann, bob, cid, dan];
        ann.Enter(_cluster.Nodes[1].Port);
        bob.Enter(_cluster.Nodes[1].Port);
        cid.Enter(_cluster.Nodes[2].Port);
        // Ann and Bob share node 1 and can meet without matchmaking; Cid, alone on node 2, gets a
        // room and waits.
        Assert.True(Player.Pump(all, () => ann.Met && bob.Met && cid.Client.InRoom, 10), string.Join("\n", _cluster.Log));
        Assert.Equal(1, cid.Client.PlayerCount);

        // Back: Cid's room is listed again within a second or two, and a player from another node is sent to it.
        foreach (var cut in cuts) cut.Down = false;
        // Runs the whole 2.5 seconds, keeping Cid's client serviced while his room gets listed.
        // Dan must not enter earlier, or he could be given a room of his own.
        Player.Pump(all, () => false, 2.5);
        dan.Enter(_cluster.Nodes[0].Port);
        Assert.True(Player.Pump(all, () => cid.Met && dan.Met, 10), string.Join("\n", _cluster.Log));
        Assert.Equal(cid.Client.Room!.Name, dan.Client.Room!.Name);
        DisposeAll(all);
    }

    [Fact]
    public void A_player_given_several_servers_goes_past_one_that_does_not_answer()
    {
        // Binding and closing a UDP socket yields a loopback port number with no listener behind
        // it.
        var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int nobody = ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port;
        silent.Dispose();
        var a = new Player("Ann", Player.GameRules);
        var b = new Player("Bob", Player.GameRules);
        Player[] both = [a, b];
        a.Client.Connect("1", [("127.0.0.1", nobody), ("127.0.0.1", _cluster.Nodes[0].Port)]);
        // The dead address comes first for both players, and their live ones lie on different
        // nodes, so they still have to be matched across the cluster.
        b.Client.Connect("1", [("127.0.0.1", nobody), ("127.0.0.1", _cluster.Nodes[2].Port), ("127.0.0.1", _cluster.Nodes[1].Port)]);
        // Twice the usual limit, to leave time for the first address to be given up.
        Assert.True(Player.Pump(both, () => a.Met && b.Met, 20), string.Join("\n", _cluster.Log));
        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
        DisposeAll(both);
    }

    [Fact]
    public void Two_hundred_players_through_three_nodes_at_once_make_one_hundred_rooms_of_two()
    {
        var players = Enumerable.Range(0, 200).Select(i => new Player($"p{i}", Player.GameRules)).ToList();
        // Nobody is serviced between these calls, so the requests come in together: 67 players
        // each through nodes 0 and 1, and 66 through node 2.
        for (int i = 0; i < players.Count; i++) players[i].Enter(_cluster.Nodes[i % 3].Port);

        // Kept in a variable so that the failure message below can count players as they stand
        // after the wait.
        bool settled = Player.Pump(players, () => players.All(p => p.Met), 30);
        var rooms = players.Where(p => p.Client.InRoom).GroupBy(p => p.Client.Room!.Name).ToList();
        Assert.True(settled, $"{players.Count(p => p.Met)} of 200 in full rooms; {players.Count(p => p.Lost is not null)} lost");
        Assert.Equal(100, rooms.Count);
        Assert.All(rooms, r => Assert.Equal(2, r.Count()));
        // Rooms of two on whichever node each was placed; the players' own count and the servers' agree.
        Assert.Equal(100, _cluster.Nodes.Sum(n => n.Server.GetStats().Rooms));
        // This must hold when every room is full: the 67 players of node 0 cannot split into
        // pairs, so at least one player plays away from the entry node.
        Assert.Contains(players, p => p.Client.ServerAddress != $"127.0.0.1:{p.EntryPort}");   // some were sent across
        DisposeAll(players);
    }

    [Fact]
    public async Task A_node_killed_mid_battle_loses_its_players_and_no_one_else()
    {
        // One battle on each node: both players enter through the node, so its room stays there.
        var battles = new List<Player[]>();
        // Each pair is complete before the next begins, so no earlier room is still waiting and
        // could draw a player to another node. The index in battles therefore equals the node's
        // index, which the checks on battles[1] rely on.
        for (int n = 0; n < 3; n++)
        {
            var pair = new[] { new Player($"a{n}", Player.GameRules), new Player($"b{n}", Player.GameRules) };
            pair[0].Enter(_cluster.Nodes[n].Port);
            Assert.True(Player.Pump(pair, () => pair[0].Client.InRoom, 10));
            pair[1].Enter(_cluster.Nodes[n].Port);
            Assert.True(Player.Pump(pair, () => pair.All(p => p.Met), 10));
            battles.Add(pair);
        }
        var all = battles.SelectMany(b => b).ToList();

        await _cluster.KillAsync(1);
        // Pumps the survivors too, so that their connections stay serviced while the dead node's
        // players run into their timeout.
        Assert.True(Player.Pump(all, () => battles[1].All(p => p.Lost is not null), 15));
        // ClientRequest would mean the client itself had asked to leave, not that it lost its
        // server.
        Assert.All(battles[1], p => Assert.NotEqual(DisconnectCause.ClientRequest, p.Lost!.Value.Cause));

        foreach (int n in new[] { 0, 2 })
        {
            var pair = battles[n];
            Assert.All(pair, p => Assert.True(p.Met && p.Lost is null));
            // Being in a room is only the client's own view; a greeting that arrives shows the
            // surviving server still relays.
            pair[0].Client.Rpc(pair[0].Greeter, "Greet", RpcTarget.Others, "still here");
        }
        Assert.True(Player.Pump(all, () => battles[0][1].Greetings == 1 && battles[2][1].Greetings == 1, 10));

        // Once the directory has dropped it, nobody is sent to the dead node.
        await Task.Delay(TimeSpan.FromSeconds(5));
        var newcomers = Enumerable.Range(0, 20).Select(i => new Player($"n{i}", Player.GameRules)).ToList();
        // Ten enter through node 0 and ten through node 2, so only a redirect could lead one of
        // them to the dead node 1.
        for (int i = 0; i < newcomers.Count; i++) newcomers[i].Enter(_cluster.Nodes[i % 2 == 0 ? 0 : 2].Port);
        Assert.True(Player.Pump(newcomers, () => newcomers.All(p => p.Met), 20),
            $"{newcomers.Count(p => p.Met)} of 20 met; lost: {string.Join(", ", newcomers.Where(p => p.Lost is not null).Select(p => p.Lost!.Value.Message))}");
        DisposeAll(all.Concat(newcomers));
    }
}
