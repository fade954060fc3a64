/*
 * Checks the life of a room over UDP and in memory: matchmaking, leaving, disconnects, names and
 * private rooms. Most tests create a TestNet, add devices, and step the network with Until until
 * the devices' events or state show the outcome. Device events are kept as text in the order they
 * came, so comparing the whole list also proves that nothing else was reported. The name tests
 * call NameRules directly, and the server's own check uses RawPeer to get past the client's
 * cleaning.
 */
namespace Keepfall.Net.Tests;

public class RoomTests
{
    public static TheoryData<Link> Links => new() { Link.Udp, Link.Memory };

    [Theory, MemberData(nameof(Links))]
    public void Two_devices_meet_in_one_room_and_a_third_gets_a_new_one(Link link)
    {
        using var net = new TestNet(link);
        var (a, b) = net.Pair();

        // Alice finds no room, so her random join fails and she opens one; Bob's join succeeds at
        // once and so has no failure in his list.
        Assert.Equal(["connected", "join-failed", "joined", "entered:Bob"], a.Events);
        Assert.Equal(["connected", "joined"], b.Events);
        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
        Assert.Equal(2, b.Client.PlayerCount);
        Assert.Equal(2, a.Client.Room.MaxPlayers);
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
        Assert.Equal("Bob", a.Client.NextPlayer!.NickName);
        Assert.Equal("Alice", b.Client.NextPlayer!.NickName);

        var c = net.Device("Carol");
        c.Matchmake();
        net.Until(() => c.Client.InRoom, what: "Carol in a room");

        // The first room is full with two of two, so Carol goes the same way Alice did: a failed
        // join, then a room of her own.
        Assert.Equal(["connected", "join-failed", "joined"], c.Events);
        Assert.NotEqual(a.Client.Room.Name, c.Client.Room!.Name);
        Assert.Equal(1, c.Client.PlayerCount);
        Assert.True(c.Client.IsMasterClient);
        Assert.Null(c.Client.NextPlayer);
        // The master test gives the same answer however the room fills.
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
    }

    /// <summary>
    /// Manual mode is switched on each end separately, so the four cases cover every pairing of a
    /// server and clients with and without it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Udp_ends_with_or_without_library_threads_meet_and_talk(bool manualServer, bool manualClients)
    {
        using var net = new TestNet(Link.Udp, s => s.Udp.ManualMode = manualServer);
        void Mode(NetClientSettings s) => s.Udp.ManualMode = manualClients;
        var a = net.Device("Alice", configure: Mode);
        a.Matchmake();
        net.Until(() => a.Client.InRoom);
        var b = net.Device("Bob", configure: Mode);
        b.Matchmake();
        net.Until(() => b.Client.InRoom);
        var castle = a.Client.Spawn("Castle", default, System.Numerics.Quaternion.Identity)!;
        // Sent right after the spawn with no wait between, so Bob must learn of the castle before
        // the call on it reaches him. Others leaves Alice out, and one call at Bob is expected.
        a.Client.Rpc(castle, "Note", RpcTarget.Others, 1);
        net.Until(() => b.Host.Calls.Count == 1);
    }

    [Theory, MemberData(nameof(Links))]
    public void Devices_of_different_game_versions_never_meet(Link link)
    {
        using var net = new TestNet(link);
        var a = net.Device("Alice", version: "1");
        a.Matchmake();
        net.Until(() => a.Client.InRoom);

        // Alice's room still has a free seat, so the version is what sends Bob to a room of his
        // own. Carol, with Alice's version, then takes that seat.
        var b = net.Device("Bob", version: "2");
        b.Matchmake();
        net.Until(() => b.Client.InRoom);
        var c = net.Device("Carol", version: "1");
        c.Matchmake();
        // Carol hears she is in before Alice hears Carol came: wait for both.
        net.Until(() => c.Client.InRoom && a.Client.PlayerCount == 2);

        Assert.Contains("join-failed", b.Events);
        Assert.NotEqual(a.Client.Room!.Name, b.Client.Room!.Name);
        Assert.Equal(a.Client.Room.Name, c.Client.Room!.Name);
        Assert.Equal(2, a.Client.PlayerCount);
        Assert.Equal(1, b.Client.PlayerCount);
    }

    [Theory, MemberData(nameof(Links))]
    public void Leaving_removes_this_devices_copies_and_the_others_lose_the_leavers_objects(Link link)
    {
        using var net = new TestNet(link);
        var (a, b) = net.Pair();
        var castle = a.Client.Spawn("Castle", new(-10, 0, 0), System.Numerics.Quaternion.Identity, surviveSceneLoads: true)!;
        var flag = b.Client.Spawn("Flag", new(10, 0, 0), System.Numerics.Quaternion.Identity)!;
        net.Until(() => a.Host.Objects.ContainsKey(flag.Id) && b.Host.Objects.ContainsKey(castle.Id));

        Assert.True(b.Client.LeaveRoom());
        // Checked without a step in between: the local copies are gone as soon as LeaveRoom
        // returns, not when the server answers.
        Assert.Empty(b.Host.Objects);
        net.Until(() => a.Events.Contains("left:Bob") && b.Events.Contains("left-room"));

        // The castle is Alice's and stays; the flag was Bob's and goes with him.
        Assert.Equal([castle.Id], a.Host.Objects.Keys);
        Assert.Contains(flag.Id, a.Host.Destroyed);
        Assert.False(flag.IsAlive);
        Assert.Equal(NetClientState.ConnectedToMaster, b.Client.State);
        Assert.Equal(1, a.Client.PlayerCount);

        // Back in, the leaver gets the room's objects again.
        Assert.True(b.Client.JoinRandomRoom());
        net.Until(() => b.Client.InRoom && b.Host.Objects.ContainsKey(castle.Id));
        Assert.Equal(a.Client.Room!.Name, b.Client.Room!.Name);
    }

    [Theory, MemberData(nameof(Links))]
    public void The_master_leaving_closes_the_room_and_nobody_takes_over(Link link)
    {
        using var net = new TestNet(link);
        // With three seats the room is far from full after Alice leaves, so Carol being sent
        // elsewhere below comes from the missing master.
        var (a, b) = net.Pair(maxPlayers: 3);
        a.Client.LeaveRoom();
        net.Until(() => b.Events.Contains("left:Alice"));

        Assert.False(b.Client.IsMasterClient);
        Assert.Null(b.Client.MasterClient);
        // A call meant for the master has no receiver now, so Rpc returns false. The scene view is
        // registered here if the host has none yet.
        Assert.False(b.Client.Rpc(b.Host.SceneView ?? b.Client.RegisterSceneView(1, null)!, "Note", RpcTarget.MasterClient));

        var c = net.Device("Carol");
        c.Matchmake();
        net.Until(() => c.Client.InRoom);
        Assert.NotEqual(b.Client.Room!.Name, c.Client.Room!.Name);
    }

    /// <summary>
    /// The first and last are announced by the side that ends the connection. With DeviceVanishes
    /// the server gets no word and has to notice the silence.
    /// </summary>
    public enum Ending { DeviceDisconnects, DeviceVanishes, ServerStops }

    /// <summary>
    /// Crosses two links with three endings, which makes six cases; a new Ending value is picked up
    /// here by itself but needs its own branch in the switch.
    /// </summary>
    public static TheoryData<Link, Ending> Endings()
    {
        var data = new TheoryData<Link, Ending>();
        foreach (var link in new[] { Link.Udp, Link.Memory })
        foreach (var ending in Enum.GetValues<Ending>())
            data.Add(link, ending);
        return data;
    }

    [Theory, MemberData(nameof(Endings))]
    public void Disconnects_are_reported_to_both_sides(Link link, Ending ending)
    {
        using var net = new TestNet(link);
        var (a, b) = net.Pair();
        var castle = b.Client.Spawn("Castle", default, System.Numerics.Quaternion.Identity)!;
        net.Until(() => a.Host.Objects.ContainsKey(castle.Id));

        // Two branches return because they end in another state: Bob is back in the room, or Alice
        // is disconnected too. Only the vanished device goes on to the checks after the switch,
        // where Alice is alone and still master.
        switch (ending)
        {
            case Ending.DeviceDisconnects:
                b.Client.Disconnect();
                net.Until(() => a.Events.Contains("left:Bob"));
                net.Until(() => b.Events.Contains("disconnected:ClientRequest"));
                // The order matters: a device is told it left the room before it is told the
                // connection is gone.
                Assert.Equal(["left-room", "disconnected:ClientRequest"], b.Events[^2..]);
                Assert.Empty(a.Host.Objects);
                // A device can connect again after a disconnect and play on.
                b.Connect();
                net.Until(() => b.Client.InRoom && a.Client.PlayerCount == 2, what: "Bob back in the room");
                return;
            case Ending.DeviceVanishes:
                Vanish(b);
                net.Until(() => a.Events.Contains("left:Bob"), what: "the server to time Bob out");
                break;
            case Ending.ServerStops:
                net.Server.Stop();
                net.Until(() => a.Events.Contains("disconnected:ServerClosed") && b.Events.Contains("disconnected:ServerClosed"));
                Assert.Equal(["left-room", "disconnected:ServerClosed"], a.Events[^2..]);
                Assert.False(a.Client.IsConnected);
                Assert.Empty(a.Host.Objects);
                return;
        }
        Assert.Empty(a.Host.Objects);
        Assert.Equal(1, a.Client.PlayerCount);
        Assert.True(a.Client.IsMasterClient);
    }

    /// <summary>
    /// Cuts the device's transport without a goodbye, which the client's own Disconnect would send.
    /// The transport is private, so it is found by its field name: renaming _transport in NetClient
    /// makes GetField return null and this throw. A transport of any other type would be left
    /// running.
    /// </summary>
    static void Vanish(Device device)
    {
        var field = typeof(NetClient).GetField("_transport", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        switch (field.GetValue(device.Client))
        {
            case Transport.LoopbackNetwork.Client memory: memory.Cut(); break;
            case Transport.LiteNetClientTransport udp: udp.StopSilently(); break;
        }
    }

    [Theory, MemberData(nameof(Links))]
    public void Connecting_where_nothing_answers_or_with_the_wrong_key_ends_in_disconnected(Link link)
    {
        using var net = new TestNet(link);
        var lost = net.Device("Lost");
        lost.Connect(port: FreeUdpPort());
        var wrongKey = net.Device("Mallory", configure: s => s.ConnectionKey = "not-the-key");
        wrongKey.Connect();

        net.Until(() => lost.Events.Count > 0 && wrongKey.Events.Count > 0, seconds: 15);

        // A single event each: neither device was told it had connected first, and the two causes
        // are kept apart.
        Assert.Equal(["disconnected:ServerUnreachable"], lost.Events);
        Assert.Equal(["disconnected:Rejected"], wrongKey.Events);
        Assert.False(lost.Client.IsConnected);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The socket is closed on return, so
    /// nothing of ours answers there.
    /// </summary>
    static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Traced cases: the bell, the line break and the direction mark are dropped, outer spaces are
    /// trimmed, and 26 letters are cut after the 24th, X. Spaces inside a name, accents and emoji
    /// stay.
    /// </summary>
    [Theory]
    [InlineData("Alice", "Alice")]
    [InlineData("  Bob  ", "Bob")]
    [InlineData("Ev\u0007e\r\n", "Eve")]
    [InlineData("\u202Eevil", "evil")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRSTUVWX")]
    [InlineData("Zoë 🏰 knight", "Zoë 🏰 knight")]
    [InlineData("", "")]
    public void Nicknames_lose_control_characters_and_keep_at_most_24_characters(string raw, string expected)
    {
        Assert.Equal(expected, NameRules.SanitizeNick(raw));
        // The client's NickName setter must clean in the same way as the rule itself.
        var client = new NetClient(new FakeHost()) { NickName = raw };
        Assert.Equal(expected, client.NickName);
    }

    [Theory]
    [InlineData("Hit", true)]
    [InlineData("Héllo✓", true)]
    [InlineData("", false)]
    [InlineData("a\u0001b", false)]     // control character
    [InlineData("\u200Bx", false)]      // invisible format character
    [InlineData("\uFFFD", false)]       // what a broken character decodes to
    public void Names_are_judged_alike_as_text_and_as_the_bytes_the_relay_checks(string name, bool valid)
    {
        Assert.Equal(valid, NameRules.IsValidName(name));
        Assert.Equal(valid, NameRules.IsValidName(System.Text.Encoding.UTF8.GetBytes(name)));
        // The letter n is one byte in UTF-8, so this name has exactly the longest length allowed
        // and one more letter must fail.
        string longest = new('n', Protocol.Wire.MaxNameBytes);
        Assert.True(NameRules.IsValidName(System.Text.Encoding.UTF8.GetBytes(longest)));
        Assert.False(NameRules.IsValidName(System.Text.Encoding.UTF8.GetBytes(longest + "n")));
    }

    [Theory, MemberData(nameof(Links))]
    public void The_server_checks_nicknames_again(Link link)
    {
        using var net = new TestNet(link);
        var a = net.Device("Alice");
        a.Matchmake(3);
        net.Until(() => a.Client.InRoom);
        using var eve = new RawPeer(net);
        // The hello is built by hand, so the nickname reaches the server without passing through
        // NetClient's setter. Alice's room has three seats, which leaves one for Eve.
        eve.JoinRandom(() => a.Events.Any(e => e.StartsWith("entered:")), RawPeer.Hello(nick: "E\u0000ve\u001b[31m" + new string('x', 100)));

        string seen = a.Events.Last()["entered:".Length..];
        // Dropping the two control characters leaves Eve[31m, which is 7 characters, so 17 of the
        // 100 x's fit into 24.
        Assert.Equal("Eve[31m" + new string('x', 17), seen);
    }

    [Fact]
    public void A_private_room_is_never_matched_and_is_joined_by_its_name_and_key_alone()
    {
        using var net = new TestNet(Link.Memory);
        const string key = "0123456789abcdef-practice";
        var a = net.Device("Alice");
        a.Client.ConnectedToMaster += () => Assert.True(a.Client.CreatePrivateRoom(2, null, key));
        a.Connect();
        net.Until(() => a.Client.InRoom, what: "Alice in her private room");
        string name = a.Client.Room!.Name;

        // Matchmaking opens a room of its own rather than offer the private one.
        var b = net.Device("Bob");
        b.JoinOrCreate();
        net.Until(() => b.Client.InRoom, what: "Bob in a room");
        Assert.NotEqual(name, b.Client.Room!.Name);

        // Every wrong way in gets the same answer; the right key gets in.
        var c = net.Device("Carol");
        // The four wrong ways are a wrong key, no key, a room that does not exist, and the right
        // key for Bob's listed room. They give the four join-failed events below; the fifth entry
        // is right.
        var tries = new Queue<(string Name, string Key)>([(name, "0123456789abcdef-guessed"), (name, ""), ("room-999", key), (b.Client.Room.Name, key), (name, key)]);
        // Arguments are evaluated from left to right, so Peek reads the name and Dequeue then
        // takes the key of the same entry. Each failure starts the next try.
        c.Client.ConnectedToMaster += () => c.Client.JoinRoom(tries.Peek().Name, tries.Dequeue().Key);
        c.Client.JoinRandomFailed += () => c.Client.JoinRoom(tries.Peek().Name, tries.Dequeue().Key);
        c.Connect();
        net.Until(() => c.Client.InRoom, what: "Carol in Alice's room");
        Assert.Equal(name, c.Client.Room!.Name);
        Assert.Equal(["connected", "join-failed", "join-failed", "join-failed", "join-failed", "joined"], c.Events);
        net.Until(() => a.Events.Contains("entered:Carol"), what: "Alice told");

        // A listed room is joined by its name with no key.
        var d = net.Device("Dave");
        d.Client.ConnectedToMaster += () => d.Client.JoinRoom(b.Client.Room.Name);
        d.Connect();
        net.Until(() => d.Client.InRoom, what: "Dave in Bob's room");
        // Carol and Dave are both in rooms by now, and their calls are turned down at once, even
        // though Dave has the right name and key.
        Assert.False(c.Client.CreatePrivateRoom(2, null, key));
        Assert.False(d.Client.JoinRoom(name, key));
    }
}
