/*
 * Tests remote calls and streamed state between two clients in a room, over UDP and over an
 * in-memory link. Each test builds a TestNet, spawns objects on a client, and sends calls or lets
 * records stream. What the other side received is checked after net.Until or net.For has given it
 * time to arrive. Calls must arrive complete and in order; records may go missing but must not
 * arrive late. FlushWatch wraps the server's transport to check that relayed records are flushed
 * without waiting.
 */
using System.Numerics;
using Keepfall.Net.Server;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Tests;

public class CallAndStreamTests
{
    public static TheoryData<Link> Links => new() { Link.Udp, Link.Memory };

    /// <summary>
    /// Builds the arguments from i alone, so a receiver can rebuild them from the first argument
    /// and compare. They mix an int, a bool, a float, a string with a non-ASCII character, a
    /// vector, a rotation and an int array.
    /// </summary>
    static object[] CallArgs(int i) =>
        [i, i % 2 == 0, i * 0.5f, $"call {i} ✓", new Vector3(i, 1, -i), Quaternion.CreateFromYawPitchRoll(i, 0, 0), new[] { i, -i, 0 }];

    /// <summary>
    /// The array has to stay last: the loop compares the items before it as plain objects, and the
    /// last one is cast to int[] and compared by content.
    /// </summary>
    static void AssertCallArgs(int i, object[] got)
    {
        var want = CallArgs(i);
        Assert.Equal(want.Length, got.Length);
        for (int k = 0; k < want.Length - 1; k++) Assert.Equal(want[k], got[k]);
        Assert.Equal((int[])want[^1], (int[])got[^1]);
    }

    [Theory, MemberData(nameof(Links))]
    public void Calls_arrive_complete_and_in_order_and_all_also_runs_on_the_sender(Link link)
    {
        using var net = new TestNet(link);
        var (a, b) = net.Pair();
        int alice = a.Client.LocalPlayer.ActorNumber, bob = b.Client.LocalPlayer.ActorNumber;
        var castle = a.Client.Spawn("Castle", default, Quaternion.Identity)!;
        // Find gives Bob's copy only once the spawn has reached him, so this wait must come first.
        net.Until(() => b.Host.Objects.ContainsKey(castle.Id));
        var bobsCastle = b.Client.Find(castle.Id)!;

        var targets = new[] { RpcTarget.All, RpcTarget.Others, RpcTarget.MasterClient };
        for (int i = 0; i < 300; i++)
        {
            // Targets repeat in threes: remainder 0 is All, 1 is Others, 2 is MasterClient. Alice,
            // the master, runs remainders 0 and 2 and Bob gets 0 and 1, so each ends with 200
            // calls.
            Assert.True(a.Client.Rpc(castle, "Note", targets[i % 3], CallArgs(i)));
            // Stepping at only one call in 25 leaves bursts queued together, so order must hold
            // within a burst and from one burst to the next.
            if (i % 25 == 0) net.Step();
        }
        // Sent by the master: "All" and "MasterClient" ran here at once, in order.
        Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 3 != 1), a.Host.Calls.Select(c => (int)c.Args[0]));
        Assert.All(a.Host.Calls, c => Assert.Equal(alice, c.Sender));

        net.Until(() => b.Host.Calls.Count == 200, what: "Bob's 200 calls");
        var atBob = b.Host.Calls.Select(c => (int)c.Args[0]).ToList();
        Assert.Equal(Enumerable.Range(0, 300).Where(i => i % 3 != 2), atBob);
        foreach (var call in b.Host.Calls)
        {
            Assert.Equal((alice, castle.Id), (call.Sender, call.View));
            AssertCallArgs((int)call.Args[0], call.Args);
        }

        // From the other device: "MasterClient" reaches only the master, "All" runs on the sender too.
        a.Host.Calls.Clear();
        b.Host.Calls.Clear();
        Assert.True(b.Client.Rpc(bobsCastle, "Note", RpcTarget.MasterClient, 1));
        Assert.True(b.Client.Rpc(bobsCastle, "Note", RpcTarget.All, 2));
        // Checked before the net is stepped again, so the call to All must have run on Bob's side
        // at once.
        Assert.Equal([2], b.Host.Calls.Select(c => (int)c.Args[0]));
        net.Until(() => a.Host.Calls.Count == 2);
        Assert.Equal([(1, bob), (2, bob)], a.Host.Calls.Select(c => ((int)c.Args[0], c.Sender)));
        // Time for an echo to show: if All were also sent back to its sender, Bob would have a
        // second call.
        net.For(0.2);
        Assert.Single(b.Host.Calls);
    }

    [Fact]
    public void Calls_that_cannot_travel_are_refused_and_checked_operations_drop_mistyped_calls()
    {
        using var net = new TestNet(Link.Memory);
        var (a, b) = net.Pair();
        var castle = a.Client.Spawn("Castle", default, Quaternion.Identity)!;
        net.Until(() => b.Host.Objects.ContainsKey(castle.Id));
        var got = new List<int>();
        // Naming the types makes this a checked operation, whose handler runs only for a Vector3
        // followed by an int. It keeps the int, at index 1.
        b.Client.Find(castle.Id)!.On("ClientSpawn", [NetArgType.Vector3, NetArgType.Int], (args, _) => got.Add(args.Int(1)));

        // These four are refused on the sending side, where Rpc returns false: a double, a null, a
        // NaN and a name with a line break.
        Assert.False(a.Client.Rpc(castle, "ClientSpawn", RpcTarget.Others, 1.5));          // double
        Assert.False(a.Client.Rpc(castle, "ClientSpawn", RpcTarget.Others, [null]));
        Assert.False(a.Client.Rpc(castle, "ClientSpawn", RpcTarget.Others, float.NaN));
        Assert.False(a.Client.Rpc(castle, "Bad\nName", RpcTarget.Others));
        // The sender does not check against the types Bob declared, so swapped arguments still
        // return true and are dropped, with a log line, on his side.
        Assert.True(a.Client.Rpc(castle, "ClientSpawn", RpcTarget.Others, 3, Vector3.One)); // wrong order
        Assert.True(a.Client.Rpc(castle, "ClientSpawn", RpcTarget.Others, Vector3.One, 4));
        // Calls arrive in order, so once the good call is in, the mistyped one before it has been
        // dealt with too.
        net.Until(() => got.Count == 1);
        net.For(0.2);

        Assert.Equal([4], got);
        Assert.Contains(b.Log, l => l.Contains("wrong types"));
    }

    [Theory, MemberData(nameof(Links))]
    public void Stream_records_arrive_in_order_and_only_the_owner_writes(Link link)
    {
        using var net = new TestNet(link);
        var (a, b) = net.Pair();
        a.Host.Observe = b.Host.Observe = true;
        a.Client.StreamRate = b.Client.StreamRate = 10;
        var soldier = a.Client.Spawn("Soldier", default, Quaternion.Identity)!;
        var quiet = a.Client.Spawn("Quiet", default, Quaternion.Identity)!;
        // Set before the net is stepped again, so Quiet has no chance to send a record first.
        a.Host.Objects[quiet.Id].Telemetry!.Silent = true;
        var scout = b.Client.Spawn("Scout", default, Quaternion.Identity)!;

        // Waits for both directions: eight records of Alice's soldier at Bob, and eight of Bob's
        // scout at Alice.
        net.Until(() => b.Host.Objects.TryGetValue(soldier.Id, out var s) && s.Telemetry!.Received.Count >= 8 &&
                        a.Host.Objects.TryGetValue(scout.Id, out var c) && c.Telemetry!.Received.Count >= 8);

        var original = a.Host.Objects[soldier.Id].Telemetry!;
        var copy = b.Host.Objects[soldier.Id].Telemetry!;
        // Ownership decides the direction: the owner's object writes and receives nothing, and the
        // copy reads and never writes.
        Assert.All(original.WritingFlags, Assert.True);
        Assert.All(copy.WritingFlags, Assert.False);
        Assert.Empty(original.Received);
        Assert.Equal(0, copy.Writes);
        // Strictly rising values rule out repeats as well as late records.
        for (int i = 1; i < copy.Received.Count; i++) Assert.True(copy.Received[i] > copy.Received[i - 1]);
        // The other three values are worked out again from Health, so a copy holding a mix of two
        // records would fail.
        Assert.Equal(Telemetry.Expected(copy.Health), (copy.Position, copy.Rotation, copy.Flag));
        Assert.Empty(b.Host.Objects[quiet.Id].Telemetry!.Received);
        Assert.DoesNotContain(b.Log, l => l.Contains("stream"));
    }

    [Fact]
    public void Calls_stay_complete_and_in_order_and_records_in_order_over_a_lossy_laggy_link()
    {
        using var net = new TestNet(Link.Udp);
        // Both clients connect to the relay's port instead of the server's, so their traffic
        // passes through its delay, jitter and 10% loss.
        using var relay = new UdpLagRelay(net.Port, delaySeconds: 0.02, jitterSeconds: 0.04, loss: 0.1, seed: 9);
        // Each client also drops packets itself, with its own seed so that the two do not share
        // one loss pattern.
        void Lossy(Keepfall.Net.NetClientSettings s, int seed) =>
            s.Udp = new Transport.LiteNetOptions { SimulatedLoss = 0.1, LossSeed = seed, DisconnectTimeoutMs = 5000, ConnectTimeoutMs = 5000 };
        var a = net.Device("Alice", configure: s => Lossy(s, 1));
        var b = net.Device("Bob", configure: s => Lossy(s, 2));
        a.Host.Observe = b.Host.Observe = true;
        // Alice has to be in the room before Bob joins, because his calls go to MasterClient and
        // are expected at her.
        a.Matchmake(port: relay.Port);
        net.Until(() => a.Client.InRoom, seconds: 20);
        b.Matchmake(port: relay.Port);
        net.Until(() => b.Client.InRoom, seconds: 20);
        a.Client.StreamRate = 20;
        var castle = a.Client.Spawn("Castle", default, Quaternion.Identity)!;
        net.Until(() => b.Client.Find(castle.Id) is not null, seconds: 20);
        var bobsCastle = b.Client.Find(castle.Id)!;

        const int N = 300;
        int sentA = 0, sentB = 0;
        // The condition also does the sending: each time it is evaluated, up to three more calls
        // leave from each side. Sending and receiving thus overlap, and sentA and sentB number the
        // calls from 0 to 299.
        net.Until(() =>
        {
            for (int k = 0; k < 3; k++)
            {
                if (sentA < N) a.Client.Rpc(castle, "Note", RpcTarget.Others, CallArgs(sentA++));
                if (sentB < N) b.Client.Rpc(bobsCastle, "Note", RpcTarget.MasterClient, CallArgs(sentB++));
            }
            return a.Host.Calls.Count == N && b.Host.Calls.Count == N;
        }, seconds: 40, what: "every call through the lossy link");

        Assert.Equal(Enumerable.Range(0, N), b.Host.Calls.Select(c => (int)c.Args[0]));
        Assert.Equal(Enumerable.Range(0, N), a.Host.Calls.Select(c => (int)c.Args[0]));
        foreach (var call in b.Host.Calls) AssertCallArgs((int)call.Args[0], call.Args);
        var records = b.Host.Objects[castle.Id].Telemetry!.Received;
        // The wait relies on records being the list that is still being filled. Gaps in it are
        // allowed; only a value not above the one before it fails.
        net.Until(() => records.Count > 20, seconds: 20, what: "stream records through the lossy link");
        for (int i = 1; i < records.Count; i++) Assert.True(records[i] > records[i - 1], "a late record was delivered");
        // Guards the test itself: without real losses the checks above would prove little.
        Assert.True(relay.Dropped > 20, "the relay lost packets");
        Assert.DoesNotContain(a.Events.Concat(b.Events), e => e.StartsWith("disconnected"));
    }

    /// <summary>Counts sequenced sends the server left for the transport's own next tick when a poll ended.</summary>
    sealed class FlushWatch(IServerTransport inner) : IServerTransport
    {
        /// <summary>
        /// Sequenced sends since the last Flush or since the current poll began, whichever is
        /// later.
        /// </summary>
        int _unflushed;
        public int Sequenced, LeftUnflushed;
        public bool Start(string? bindAddress, int port) => inner.Start(bindAddress, port);
        public int LocalPort => inner.LocalPort;
        public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            // Other kinds of delivery are passed on uncounted.
            if (delivery == Delivery.Sequenced)
            {
                Sequenced++;
                _unflushed++;
            }
            inner.Send(peer, data, delivery);
        }
        public void Flush()
        {
            _unflushed = 0;
            inner.Flush();
        }
        public void Disconnect(int peer, string reason) => inner.Disconnect(peer, reason);
        /// <summary>
        /// Tallies before handing over, because sends made inside inner.Poll belong to this poll.
        /// Three sequenced sends with no Flush after them add 3 to LeftUnflushed when the next poll
        /// begins, so what the very last poll leaves is not counted.
        /// </summary>
        public void Poll(IServerTransportEvents events)
        {
            // A new poll: whatever the last one sent and did not flush waited.
            LeftUnflushed += _unflushed;
            _unflushed = 0;
            inner.Poll(events);
        }
        public void Stop() => inner.Stop();
        public string Describe(int peer) => inner.Describe(peer);
        public int MaxSequencedSize => inner.MaxSequencedSize;
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void Relayed_records_are_sent_on_by_the_poll_that_received_them()
    {
        FlushWatch? watch = null;
        using var net = new TestNet(Link.Memory, s =>
        {
            // The old factory is read out before it is replaced; a lambda that called
            // s.TransportFactory would end up calling itself.
            var inner = s.TransportFactory!;
            s.TransportFactory = () => watch = new FlushWatch(inner());
        });
        var (a, b) = net.Pair();
        a.Host.Observe = b.Host.Observe = true;
        a.Client.StreamRate = 10;
        var soldier = a.Client.Spawn("Soldier", default, Quaternion.Identity)!;
        net.Until(() => b.Host.Objects.TryGetValue(soldier.Id, out var s) && s.Telemetry!.Received.Count >= 8);

        // Only records travel now: no reliable message makes the server flush for its own sake.
        Assert.True(watch!.Sequenced >= 8);
        // Zero means that no poll began with relayed records still waiting from the one before.
        // The check for at least 8 sends keeps this from passing when nothing was relayed.
        Assert.Equal(0, watch.LeftUnflushed);
    }
}
