/*
 * Pushes a room server past its limits and into faults, and checks what is refused, counted or
 * logged. Each test builds a TestNet, sets the limit it needs, and then moves server and devices
 * forward together through Step, Until or For; on the in-memory link those seconds are simulated,
 * on UDP they are real. Device acts as an ordinary client, while RawPeer sends packets made by
 * hand. The last class turns to the client's side and sends calls to a device whose scene load is
 * held open, first below and then above its bound.
 */
using System.Numerics;
using Keepfall.Net.Protocol;
using Keepfall.Net.Server;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Tests;

/// <summary>What keeps bad peers from filling the server: idle and per-address limits, the memory budget, sizes, faults and the log.</summary>
public class ServerLimitsTests
{
    /// <summary>The in-memory server transport with every peer seen at one address, and sends that can be made to fail.</summary>
    sealed class OneAddressTransport(IServerTransport inner) : IServerTransport
    {
        /// <summary>
        /// Read again at every send, so a test can let everybody join over a working line and break
        /// one peer later.
        /// </summary>
        public Func<int, bool> FailSendTo = _ => false;
        public bool Start(string? bindAddress, int port) => inner.Start(bindAddress, port);
        public int LocalPort => inner.LocalPort;
        public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            // Thrown before the inner transport sees the data, so a failed send delivers nothing
            // to that peer.
            if (FailSendTo(peer)) throw new InvalidOperationException("the network card caught fire");
            inner.Send(peer, data, delivery);
        }
        public void Flush() => inner.Flush();
        public void Disconnect(int peer, string reason) => inner.Disconnect(peer, reason);
        public void Poll(IServerTransportEvents events) => inner.Poll(events);
        public void Stop() => inner.Stop();
        public string Describe(int peer) => $"10.0.0.7:{40000 + peer}";
        public int MaxSequencedSize => inner.MaxSequencedSize;
        public void Dispose() => inner.Dispose();
    }

    static (TestNet Net, OneAddressTransport Transport) OneAddress(Action<ServerSettings>? configure = null)
    {
        OneAddressTransport? transport = null;
        var net = new TestNet(Link.Memory, s =>
        {
            // Taken out before the factory is replaced; a lambda reading s.TransportFactory later
            // would find itself and call itself without end. It is not null here because TestNet
            // sets it for the memory link before it runs this callback.
            var inner = s.TransportFactory!;
            s.TransportFactory = () => transport = new OneAddressTransport(inner());
            configure?.Invoke(s);
        });
        // TestNet's constructor has already started the server, and the factory must have run by
        // then for this to be set.
        return (net, transport!);
    }

    [Fact]
    public void Connections_that_never_join_a_room_are_dropped_so_idle_ones_cannot_lock_players_out()
    {
        using var net = new TestNet(Link.Memory, s => s.MaxClients = 6);
        // ToList matters: without it every later pass over the sequence would build six new peers.
        var idle = Enumerable.Range(0, 6).Select(_ => new RawPeer(net)).ToList();
        foreach (var p in idle) p.Connect(RawPeer.Hello());
        net.Until(() => idle.All(p => p.Got(Kind.Welcome)), what: "the idle connections");

        var late = net.Device("Ann");
        late.Matchmake();
        net.For(1);
        Assert.False(late.Client.InRoom); // full of idle connections for now

        // All six must go within 15 simulated seconds. Only then is there room for Pair, which
        // needs two places of the six.
        net.Until(() => idle.All(p => p.Closed), seconds: 15, what: "the idle connections to be dropped");
        Assert.All(idle, p => Assert.Equal("no room joined in time", p.CloseMessage));
        var (a, b) = net.Pair();
        Assert.Equal(2, a.Client.PlayerCount);
        net.For(12); // players in a room, and one who left it, are never timed out
        b.Client.LeaveRoom();
        net.For(12);
        Assert.True(a.Client.InRoom);
        Assert.True(b.Client.IsConnected);
    }

    [Fact]
    public void One_address_gets_only_its_share_of_connections()
    {
        using var net = new TestNet(Link.Udp, s => s.MaxConnectionsPerAddress = 3);
        var peers = Enumerable.Range(0, 5).Select(_ => new RawPeer(net)).ToList();
        foreach (var p in peers) p.Connect(RawPeer.Hello());
        // Both counts have to hold at once: three welcomed and still open, two closed. Waiting for
        // the welcomes alone could end before the refusals arrive.
        net.Until(() => peers.Count(p => p.Got(Kind.Welcome) && !p.Closed) == 3 && peers.Count(p => p.Closed) == 2, what: "three in, two refused");
        Assert.All(peers.Where(p => p.Closed), p => Assert.Equal("too many connections from this address", p.CloseMessage));

        // A place frees when one of them goes.
        peers.First(p => !p.Closed).Dispose();
        net.For(0.3);
        var again = new RawPeer(net);
        again.Connect(RawPeer.Hello());
        net.Until(() => again.Got(Kind.Welcome), what: "a connection in the freed place");
    }

    [Fact]
    public void Cached_spawns_stop_at_the_servers_memory_budget_with_the_reason_told_to_the_sender()
    {
        // With only five bad messages allowed per minute, Alice still being in the room at the end
        // shows that refused spawns are not counted against her.
        using var net = new TestNet(Link.Memory, s => { s.MaxCachedBytesTotal = 4000; s.MaxBadMessagesPerMinute = 5; });
        var (a, b) = net.Pair();
        var made = new List<NetView>();
        for (int i = 0; i < 200; i++)
        {
            // Spawn returns before the next step lets the server answer, so the list can also hold
            // views whose spawn is refused later. The clean-up below goes through them all.
            if (a.Client.Spawn("Soldier", new(i, 0, 0), Quaternion.Identity) is { } v) made.Add(v);
            net.Step();
        }
        net.For(1);
        var stats = net.Server.GetStats();
        Assert.InRange(stats.CachedBytes, 1, 4000);
        Assert.Equal(4000, stats.CachedBytesBudget);
        // At most 199 of the 200 attempts may reach Bob, so at least one was refused; the lower
        // end shows that the budget was really used first.
        Assert.InRange(b.Host.Objects.Count, 10, 199);
        Assert.Contains(a.Log, l => l.Contains("the server refused a Spawn: the server has no memory left for more objects"));
        Assert.True(a.Client.InRoom); // refused, not punished

        // Destroying frees the budget again.
        foreach (var v in made) a.Client.Destroy(v);
        net.For(1);
        Assert.Equal(0, net.Server.GetStats().CachedBytes);
        Assert.NotNull(a.Client.Spawn("Soldier", Vector3.Zero, Quaternion.Identity));
        // Waits for the server's count to rise, since a non-null view only proves that the client
        // accepted the spawn.
        net.Until(() => net.Server.GetStats().CachedBytes > 0, what: "a spawn after the clean-up");
    }

    [Fact]
    public void Stream_packets_just_over_a_datagram_are_refused_as_bad_and_never_reach_the_relay()
    {
        // In memory, where a sender is not held to one datagram as the UDP library holds it.
        using var net = new TestNet(Link.Memory);
        var (a, b) = net.Pair(maxPlayers: 3);
        using var eve = new RawPeer(net);
        eve.JoinRandom(() => a.Client.PlayerCount == 3);
        int ownId = eve.Actor * Wire.IdsPerActor + 1;
        // Creates ids ownId, ownId + 1 and ownId + 2, the three that the stream records name, so
        // the packets cannot be refused for naming unknown objects.
        for (int k = 0; k < 3; k++) eve.Send(Kind.Spawn, w => Forge.Spawn(w, ownId + k, "Eves"));
        net.Until(() => b.Host.Objects.ContainsKey(ownId + 2), what: "Eve's objects");

        // Three records of Eve's own objects, each within the record limit, together a little over one datagram.
        var before = net.Server.GetStats();
        // Tries sixteen sizes, from one byte over the limit to sixteen over, so that an error of a
        // few bytes in the size check shows up.
        for (int size = Wire.MaxStreamPacketBytes + 1; size <= Wire.MaxStreamPacketBytes + 16; size++)
        {
            var w = new PacketWriter();
            w.U8((byte)Kind.Stream);
            // Fills the packet up to exactly the wanted size: 1 byte of kind, 406 for the first
            // record, 403 for the second and 3 of header for the third leave size - 813 bytes of
            // data. The first id is taken to need four bytes as a VarInt and each length two; the
            // Assert on w.Length fails if that stops being true.
            int last = size - 1 - (4 + 2 + 400) - (1 + 2 + 400) - (1 + 2);
            // Ids are sent as differences from the record before, so ownId, 1, 1 names three
            // neighbouring objects.
            foreach (var (delta, length) in new[] { (ownId, 400), (1, 400), (1, last) })
            {
                w.VarInt(delta);
                w.VarInt(length);
                w.Bytes(new byte[length]);
            }
            Assert.Equal(size, w.Length);
            eve.SendRaw(w.ToArray(), Delivery.Sequenced);
            net.Step();
        }
        net.For(0.5);
        var stats = net.Server.GetStats();
        Assert.Equal(0, stats.InternalErrors);
        Assert.True(stats.Malformed - before.Malformed >= 10, $"{stats.Malformed - before.Malformed} refused");
        // Nobody else streams here, so an unchanged count means that none of the sixteen was
        // passed on.
        Assert.Equal(before.StreamPacketsRelayed, stats.StreamPacketsRelayed);
        Assert.DoesNotContain(net.ServerLog, l => l.Contains("internal error") || l.Contains("TooBigPacket"));
    }

    [Fact]
    public void A_failing_send_to_one_peer_is_counted_and_everyone_else_is_still_served()
    {
        var (net, transport) = OneAddress();
        using (net)
        {
            var (a, b) = net.Pair(maxPlayers: 3);
            var c = net.Device("Cy");
            c.Matchmake(3);
            net.Until(() => c.Client.InRoom, what: "Cy in the room");
            // The first peer sent to from now on has a broken line.
            int broken = -1;
            // Latches onto the first peer sent to after this point and fails only that one; -1
            // means none is chosen yet. Which peer it is depends on the server's sending order, so
            // the checks below accept either Bob or Cy as the one served.
            transport.FailSendTo = peer =>
            {
                if (broken < 0) broken = peer;
                return peer == broken;
            };
            var castle = a.Client.Spawn("Castle", Vector3.Zero, Quaternion.Identity)!;
            net.Until(() => b.Host.Objects.ContainsKey(castle.Id) || c.Host.Objects.ContainsKey(castle.Id), what: "the spawn");
            for (int i = 0; i < 20; i++) a.Client.Rpc(castle, "Note", RpcTarget.Others, i);
            net.For(1);

            Assert.True(net.Server.GetStats().InternalErrors > 0);
            // Exactly 20 calls: a device that lost some, or got one twice, does not count as
            // served.
            var served = new[] { b, c }.Where(d => d.Host.Calls.Count == 20).ToList();
            Assert.NotEmpty(served);
            Assert.True(net.Server.IsRunning);
        }
    }

    [Fact]
    public void One_address_reconnecting_with_bad_messages_writes_a_bounded_log()
    {
        var (net, _) = OneAddress(s => s.MaxBadMessagesPerMinute = 3);
        using (net)
        {
            var eve = new RawPeer(net);
            for (int round = 0; round < 40; round++)
            {
                eve.Connect(RawPeer.Hello());
                net.Until(() => eve.Got(Kind.Welcome) || eve.Closed, what: "Eve connected");
                // Five messages against a limit of three, so the kick is due before the batch
                // ends.
                for (int i = 0; i < 5; i++) eve.SendRaw([0xEE, 1, 2, 3], Delivery.ReliableOrdered);
                net.Until(() => eve.Closed, what: "Eve kicked");
            }
            // 40 reconnects in a few simulated seconds: the address's share stays near its budget of ten lines per ten seconds.
            int lines = net.ServerLog.Count(l => l.Contains("10.0.0.7"));
            // The upper end lies below the 40 rounds, so even a single line for every reconnect
            // would fail; the lower end makes sure that something is logged at all.
            Assert.InRange(lines, 5, 25);
        }
    }
}

/// <summary>What a device keeps while its scene loads is bounded.</summary>
public class HeldWhileLoadingTests
{
    [Fact]
    public void Calls_held_during_a_scene_load_are_delivered_after_it_and_past_the_bound_the_device_leaves_with_the_reason()
    {
        using var net = new TestNet(Link.Memory);
        var a = net.Device("Alice");
        a.Matchmake();
        net.Until(() => a.Client.InRoom);
        var b = net.Device("Bob", configure: s => s.MaxHeldBytes = 20_000);
        b.Matchmake();
        net.Until(() => b.Client.InRoom && a.Client.PlayerCount == 2, what: "Bob in Alice's room");

        // Set before the load starts, because FakeHost otherwise finishes a load after two ticks
        // and nothing would be held.
        b.Host.HoldLoads = true;
        Assert.True(a.Client.LoadScene("Battle"));
        // Alice must have finished her own load first: her SceneView, which the calls go through,
        // is registered only then.
        net.Until(() => a.Host.Scene == "Battle" && b.Host.Loading, what: "Bob loading the battle");
        string text = new('x', 400);
        for (int i = 0; i < 20; i++) a.Client.Rpc(a.Host.SceneView!, "Note", RpcTarget.Others, i, text); // about 8 KB
        net.For(0.5);
        Assert.Empty(b.Host.Calls);
        b.Host.CompleteLoad();
        // CompleteLoad only reports the scene as loaded; this step gives Bob's client a chance to
        // deliver what it held.
        net.Step();
        // The first argument is the loop counter, so this one comparison covers loss, duplicates
        // and order.
        Assert.Equal(Enumerable.Range(0, 20), b.Host.Calls.Select(c => (int)c.Args[0]));

        b.Host.HoldLoads = true;
        Assert.True(a.Client.LoadScene("Waiting"));
        net.Until(() => a.Host.Scene == "Waiting" && b.Host.Loading, what: "Bob loading again");
        // 100 texts of 400 characters make 40,000, twice Bob's bound of 20,000, where the first
        // batch's 8,000 stayed under it.
        for (int i = 0; i < 100; i++) a.Client.Rpc(a.Host.SceneView!, "Note", RpcTarget.Others, i, text); // about 40 KB
        net.Until(() => !b.Client.IsConnected, what: "Bob to give up");
        Assert.Contains("disconnected:Overflow", b.Events);
        Assert.Contains(b.Log, l => l.Contains("arrived while a scene loaded"));
    }
}
