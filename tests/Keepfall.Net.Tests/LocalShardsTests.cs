using Keepfall.Net.Server;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Tests;

/// <summary>One server over three room servers of this process: players all enter through the first.</summary>
public class LocalShardsTests
{
    [Fact]
    public void Players_entering_through_one_port_fill_rooms_of_two_spread_over_the_shards()
    {
        ServerSettings first = null!;
        using var net = new TestNet(Link.Udp, s =>
        {
            first = s;
            s.MaxConnectionsPerAddress = 1000;
        });
        var others = new List<RoomServer>();
        var all = new List<ServerSettings> { first };
        for (int i = 0; i < 2; i++)
        {
            var s = new ServerSettings { BindAddress = "127.0.0.1", Udp = new LiteNetOptions { DisconnectTimeoutMs = 2000 }, MaxConnectionsPerAddress = 1000 };
            var server = new RoomServer(s);
            Assert.True(server.Start(0));
            others.Add(server);
            all.Add(s);
            net.EveryStep.Add(server.Poll);
        }
        var servers = new[] { net.Server }.Concat(others).ToArray();
        var shards = new LocalShards(servers.Select(s => s.Port).ToList(), i => servers[i].GetStats().Clients);
        for (int i = 0; i < all.Count; i++) all[i].Matchmaker = shards.For(i);
        try
        {
            var players = Enumerable.Range(0, 40).Select(i => net.Device($"p{i}")).ToList();
            // The game's one request: players pressing Battle together meet rather than each opening a room.
            foreach (var p in players) p.JoinOrCreate();
            net.Until(() => players.All(p => p.Client.InRoom && p.Client.PlayerCount == 2), 20, "40 players in rooms of two");

            var rooms = players.GroupBy(p => (p.Client.ServerAddress, p.Client.Room!.Name)).ToList();
            Assert.Equal(20, rooms.Count);
            Assert.All(rooms, r => Assert.Equal(2, r.Count()));
            Assert.Equal(20, servers.Sum(s => s.GetStats().Rooms));
            // The entry port is busy with everyone connecting, so the rooms go to the others.
            Assert.True(servers.Count(s => s.GetStats().Rooms > 0) >= 2, "rooms spread over the shards");
        }
        finally
        {
            foreach (var s in others) s.Dispose();
        }
    }

    [Theory]
    [InlineData("unknown")]
    [InlineData("used")]
    [InlineData("other port")]
    [InlineData("other version")]
    public async Task A_ticket_opens_its_room_on_its_shard_once(string misuse)
    {
        var shards = new LocalShards([5001, 5002], _ => 0);
        shards.For(1).StillWaiting("1", "waiting");   // shard 1 holds a waiting room
        var d = await shards.For(0).JoinOrCreateAsync("1");
        Assert.Equal(":5002", d.RedirectAddress);
        string ticket = misuse == "unknown" ? "00" : d.Ticket!;
        if (misuse == "used") Assert.Equal("waiting", shards.For(1).Redeem(ticket, "1", out _));
        int at = misuse == "other port" ? 0 : 1;
        string version = misuse == "other version" ? "2" : "1";
        Assert.Null(shards.For(at).Redeem(ticket, version, out string why));
        Assert.NotEmpty(why);
    }

    [Fact]
    public async Task A_client_that_cannot_follow_a_redirect_gets_a_room_on_its_own_shard_which_others_can_join()
    {
        var shards = new LocalShards([5001, 5002], shard => shard == 0 ? 50 : 0);   // shard 0 is the busier
        shards.For(1).StillWaiting("1", "waiting");
        var here = await shards.For(0).JoinOrCreateAsync("1", hereOnly: true);
        Assert.False(here.IsRedirect);
        Assert.NotEqual("waiting", here.Room);

        var joining = await shards.For(0).JoinOrCreateAsync("1", hereOnly: true);
        Assert.Equal(here.Room, joining.Room);
        // Today's clients are still sent wherever rooms wait.
        var sent = await shards.For(0).JoinOrCreateAsync("1");
        Assert.Equal(":5002", sent.RedirectAddress);
    }

    [Fact]
    public async Task Join_random_takes_only_a_room_someone_waits_in()
    {
        var shards = new LocalShards([5001, 5002], _ => 0);
        Assert.True((await shards.For(0).JoinWaitingAsync("1")).NoneWaiting);
        // A room only named for a player on the way is not one anybody waits in.
        var named = await shards.For(1).JoinOrCreateAsync("1");
        Assert.True((await shards.For(0).JoinWaitingAsync("1")).NoneWaiting);

        shards.For(1).StillWaiting("1", named.Room);   // its player is in
        Assert.True((await shards.For(0).JoinWaitingAsync("1", hereOnly: true)).NoneWaiting);
        var sent = await shards.For(0).JoinWaitingAsync("1");
        Assert.Equal(":5002", sent.RedirectAddress);
        Assert.Equal(named.Room, shards.For(1).Redeem(sent.Ticket!, "1", out _));
        // Taken: its shard's next listing, still seeing one player, does not offer it again.
        shards.For(1).StillWaiting("1", named.Room);
        Assert.True((await shards.For(0).JoinWaitingAsync("1")).NoneWaiting);
    }
}
