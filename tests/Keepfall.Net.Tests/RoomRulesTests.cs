/*
 * Runs a test server and several devices in one process and checks who may create or destroy
 * objects, and which room a join-or-create request ends in. Most tests open rooms with the rules
 * from Battle, and Pair brings two devices into one such room with the first as master. Requests
 * take effect as the network is stepped, so tests wait with Until for a state both sides must
 * reach before they assert. The last test plugs in Scripted, which decides the room in place of
 * the default choice and records what it was asked.
 */
using System.Numerics;

namespace Keepfall.Net.Tests;

/// <summary>Template roles enforced by the server, and matchmaking in one request.</summary>
public class RoomRulesTests
{
    public static TheoryData<Link> Links => new() { Link.Udp, Link.Memory };

    /// <summary>A battle room's rules: one castle each that only leaving removes; the rest is the master's.</summary>
    static RoomRules Battle() =>
        new RoomRules { Others = new TemplateRule(NetRole.Master, NetRole.Master) }
            .Allow("Castle", new TemplateRule(NetRole.Anyone, NetRole.Nobody, PerPlayer: 1))
            .Allow("Marker", new TemplateRule(NetRole.Anyone, NetRole.Anyone));

    /// <summary>
    /// Bob asks after Alice is in, so Alice opens the room and is its master. The last wait covers
    /// both sides, since Bob can be in before Alice has heard of him.
    /// </summary>
    static (Device Master, Device Other) Pair(TestNet net, RoomRules? rules)
    {
        var a = net.Device("Alice");
        a.JoinOrCreate(rules);
        net.Until(() => a.Client.InRoom, what: "Alice in a room");
        var b = net.Device("Bob");
        b.JoinOrCreate(rules);
        net.Until(() => b.Client.InRoom && a.Client.PlayerCount == 2, what: "Bob in Alice's room");
        return (a, b);
    }

    [Theory, MemberData(nameof(Links))]
    public void A_forging_client_cannot_create_or_destroy_what_its_role_forbids(Link link)
    {
        using var net = new TestNet(link);
        var (master, forger) = Pair(net, Battle());
        var masterCastle = master.Client.Spawn("Castle", new(-30, 0, 0), Quaternion.Identity, surviveSceneLoads: true)!;
        var soldier = master.Client.Spawn("Giant", new(-20, 0, 0), Quaternion.Identity)!;
        var castle = forger.Client.Spawn("Castle", new(30, 0, 0), Quaternion.Identity, surviveSceneLoads: true)!;
        var marker = forger.Client.Spawn("Marker", new(5, 0, 0), Quaternion.Identity)!;
        net.Until(() => master.Host.Objects.ContainsKey(castle.Id) && master.Host.Objects.ContainsKey(marker.Id)
                        && forger.Host.Objects.ContainsKey(soldier.Id) && forger.Host.Objects.ContainsKey(masterCastle.Id), what: "the allowed objects on both");

        // What the modified client tries: soldiers of its own, a second castle, its castle gone, the master's soldier gone.
        var forgedGiant = forger.Client.Spawn("Giant", new(10, 0, 0), Quaternion.Identity)!;
        // Skeleton has no rule of its own in Battle, so it falls under Others, as Giant does.
        // Spawn still returns an object here: the forger has its local copy, and the refusal shows
        // at the server and the master.
        var forgedSkeleton = forger.Client.Spawn("Skeleton", new(11, 0, 0), Quaternion.Identity)!;
        var secondCastle = forger.Client.Spawn("Castle", new(40, 0, 0), Quaternion.Identity)!;
        Assert.True(forger.Client.Destroy(castle)); // gone here: the forger's own business
        Assert.True(forger.Client.Destroy(marker));
        // Refused requests change nothing at the master, so there is no state to wait for. A fixed
        // half second gives the requests time to arrive before absence is checked.
        net.For(0.5);

        Assert.DoesNotContain(forgedGiant.Id, master.Host.Objects.Keys);
        Assert.DoesNotContain(forgedSkeleton.Id, master.Host.Objects.Keys);
        Assert.DoesNotContain(secondCastle.Id, master.Host.Objects.Keys);
        Assert.Contains(castle.Id, master.Host.Objects.Keys);      // the master still has a castle to attack
        Assert.DoesNotContain(marker.Id, master.Host.Objects.Keys); // what anyone may destroy, its owner may
        string log = string.Join("\n", net.ServerLog);
        Assert.Contains("spawn refused: Giant may be created by the master device only", log);
        Assert.Contains("spawn refused: at most 1 Castle per player", log);
        Assert.Contains("destroy refused: Castle may be destroyed by nobody", log);

        // The master's own objects follow its role.
        Assert.True(master.Client.Destroy(soldier));
        net.Until(() => !forger.Host.Objects.ContainsKey(soldier.Id), what: "the master's soldier gone on the other device");

        // Leaving removes even what nobody may destroy.
        forger.Client.LeaveRoom();
        net.Until(() => !master.Host.Objects.ContainsKey(castle.Id), what: "the leaver's castle gone");
    }

    [Fact]
    public void A_room_opened_without_rules_keeps_the_old_behaviour()
    {
        using var net = new TestNet(Link.Memory);
        var (a, b) = Pair(net, null);
        // Bob is not the master, yet he may create and destroy a Giant, which Battle would refuse
        // him.
        var giant = b.Client.Spawn("Giant", default, Quaternion.Identity)!;
        net.Until(() => a.Host.Objects.ContainsKey(giant.Id), what: "Bob's giant at Alice");
        Assert.True(b.Client.Destroy(giant));
        net.Until(() => !a.Host.Objects.ContainsKey(giant.Id), what: "Bob's giant gone at Alice");
    }

    [Theory, MemberData(nameof(Links))]
    public void Two_players_asking_at_the_same_moment_meet_in_one_room(Link link)
    {
        using var net = new TestNet(link);
        var devices = Enumerable.Range(0, 4).Select(i => net.Device("P" + i)).ToList();
        // Everyone connected first, then all four ask in the very same step.
        foreach (var d in devices) d.Connect();
        net.Until(() => devices.All(d => d.Client.State == NetClientState.ConnectedToMaster), what: "all connected");
        // No step runs between these calls, so all four requests are out before any device can see
        // a room. With two seats a room, four devices must make two rooms with one master each; a
        // race would show as a device waiting alone.
        foreach (var d in devices) Assert.True(d.Client.JoinOrCreateRoom(2, Battle()));
        net.Until(() => devices.All(d => d.Client.InRoom && d.Client.PlayerCount == 2), what: "two full rooms");

        Assert.Equal(2, devices.Select(d => d.Client.Room!.Name).Distinct().Count());
        Assert.Equal(2, devices.Count(d => d.Client.IsMasterClient));
        Assert.Equal(2, net.Server.GetStats().Rooms);
    }

    [Fact]
    public void Rooms_of_other_rules_or_sizes_are_not_joined()
    {
        using var net = new TestNet(Link.Memory);
        var a = net.Device("Alice");
        a.JoinOrCreate(Battle());
        net.Until(() => a.Client.InRoom);
        var b = net.Device("Bob");
        b.JoinOrCreate(new RoomRules()); // another build's rules
        var c = net.Device("Carol");
        // Same rules as Alice's room but three seats instead of two, so Carol opens her own as
        // well. Each of the three ends up as master of a room.
        c.JoinOrCreate(Battle(), maxPlayers: 3);
        net.Until(() => b.Client.InRoom && c.Client.InRoom);
        Assert.Equal(1, a.Client.PlayerCount);
        Assert.True(b.Client.IsMasterClient && c.Client.IsMasterClient);
    }

    [Fact]
    public void A_room_whose_master_left_is_not_joined_and_its_last_player_learns_it()
    {
        using var net = new TestNet(Link.Memory);
        var (a, b) = Pair(net, Battle());
        a.Client.LeaveRoom();
        net.Until(() => b.Events.Contains("left:Alice"), what: "Bob told that Alice left");
        // The room lives on with Bob in it, but the master role does not pass to him.
        Assert.Null(b.Client.MasterClient);

        var c = net.Device("Carol");
        c.JoinOrCreate(Battle());
        net.Until(() => c.Client.InRoom);
        Assert.True(c.Client.IsMasterClient);
        // Bob's room has a free seat and the same rules, so the missing master is what keeps Carol
        // out of it.
        Assert.NotEqual(b.Client.Room!.Name, c.Client.Room!.Name);

        // Bob goes back to looking, and meets Carol.
        b.Client.LeaveRoom();
        // The next request is asserted to be accepted, so wait until leaving has finished.
        net.Until(() => b.Client.State == NetClientState.ConnectedToMaster);
        Assert.True(b.Client.JoinOrCreateRoom(2, Battle()));
        net.Until(() => b.Client.InRoom && c.Client.PlayerCount == 2, what: "Bob in Carol's room");
    }

    [Fact]
    public void A_room_chooser_can_choose_the_room_or_refuse_with_a_reason()
    {
        var chooser = new Scripted();
        using var net = new TestNet(Link.Memory, s => s.RoomChooser = chooser);
        var a = net.Device("Alice");
        a.JoinOrCreate(Battle());
        net.Until(() => a.Client.InRoom);
        // Version "1", two seats and no open room, since Alice is the first to ask. Records
        // compare by value, so a new one can be matched against the one seen.
        Assert.Equal(new MatchRequestSeen("1", 2, 0), chooser.Seen[^1]);

        chooser.RefuseNext = "servers are full";
        var b = net.Device("Bob");
        b.JoinOrCreate(Battle());
        net.Until(() => b.Events.Contains("create-failed"), what: "Bob refused");
        // Alice's room, with one of its two seats free, was on offer when Bob was refused. The
        // reason itself is looked for in the server's log.
        Assert.Equal(1, chooser.Seen[^1].Open);
        Assert.Contains(net.ServerLog, l => l.Contains("servers are full"));
    }

    /// <summary>
    /// Keeps the number of open rooms rather than the list, so a test can compare a whole request
    /// in one assertion.
    /// </summary>
    sealed record MatchRequestSeen(string Version, int MaxPlayers, int Open);

    sealed class Scripted : Server.IRoomChooser
    {
        public readonly List<MatchRequestSeen> Seen = new();
        public string? RefuseNext;

        public Server.RoomChoice Choose(Server.RoomRequest request, IReadOnlyList<Server.OpenRoom> open)
        {
            // Recorded before the refusal below, so a refused request is the last one in Seen too.
            Seen.Add(new MatchRequestSeen(request.Version, request.MaxPlayers, open.Count));
            // The reason stays set after use, so later requests are refused as well until a test
            // puts null back.
            if (RefuseNext is { } why) return Server.RoomChoice.Refuse(why);
            return open.Count > 0 ? Server.RoomChoice.JoinRoom(open[0].Name) : Server.RoomChoice.Open;
        }
    }
}
