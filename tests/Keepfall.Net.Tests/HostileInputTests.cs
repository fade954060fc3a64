/*
 * Sends damaged, forged and excessive traffic to a room server and to a client, and checks that
 * honest players are not disturbed. Seeds builds valid messages and Mutate or Flip damages them;
 * the long test draws from a fixed-seed Random, while the property tests let CsCheck choose the
 * input. The room tests share a shape: a pair plays on a TestNet, a RawPeer joins them and
 * misbehaves, and a normal call between the pair must still arrive. Joining has to come first,
 * because the seeds carry ids taken from the room. The argument-list test needs no network.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using CsCheck;
using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;
using LiteNetLib;

namespace Keepfall.Net.Tests;

public class HostileInputTests
{
    /// <summary>Valid messages of every kind, for mutation.</summary>
    static byte[][] Seeds(int ownId, int othersId) =>
    [
        RawPeer.Frame(Kind.SetNick, w => w.Str("Eve")),
        RawPeer.Frame(Kind.JoinRandom),
        RawPeer.Frame(Kind.CreateRoom, w => w.U8(2)),
        RawPeer.Frame(Kind.LoadScene, w => { w.VarInt(1); w.Str("Battle"); }),
        RawPeer.Frame(Kind.Spawn, w => Forge.Spawn(w, ownId, "Eves")),
        RawPeer.Frame(Kind.Spawn, w => Forge.Spawn(w, othersId + 7, "Impostor")),
        RawPeer.Frame(Kind.Destroy, w => w.VarInt(othersId)),
        RawPeer.Frame(Kind.SetPersist, w => { w.VarInt(othersId); w.Bool(true); }),
        RawPeer.Frame(Kind.Rpc, w =>
        {
            w.VarInt(othersId);
            w.U8((byte)RpcTarget.All);
            w.Str("Note");
            NetArgs.Write(w, [1, "x", Vector3.One, new[] { 1, 2 }]);
        }),
        Forge.Stream(othersId, 5),
    ];

    /// <summary>
    /// Works on a copy, because the same seed may be picked again within a step, and damages it in
    /// one of four equally likely ways.
    /// </summary>
    static byte[] Mutate(Random rng, byte[] seed)
    {
        var bytes = seed.ToArray();
        switch (rng.Next(4))
        {
            // The length drawn is 0 to one less than the seed's, so something is always cut off
            // and the result can be empty.
            case 0: return bytes[..rng.Next(bytes.Length)];                       // truncated
            case 1:
                // Changes one to three bytes. A mask of 0 is left out since it would change
                // nothing, though two hits on one byte can still cancel out.
                for (int i = rng.Next(1, 4); i > 0; i--) bytes[rng.Next(bytes.Length)] ^= (byte)rng.Next(1, 256);
                return bytes;                                                       // flipped
            case 2: return [.. bytes, .. RandomBytes(rng, rng.Next(1, 40))];       // trailing junk
            default: return RandomBytes(rng, rng.Next(0, 300));                     // noise
        }
    }

    static byte[] RandomBytes(Random rng, int n)
    {
        var b = new byte[n];
        rng.NextBytes(b);
        return b;
    }

    /// <summary>
    /// Alice and Bob exchange numbered calls while a bare socket, a peer inside the room and a
    /// LiteNetLib peer on unused channels send rubbish. The numbers make a lost, repeated or
    /// reordered call visible afterwards.
    /// </summary>
    [Fact]
    public void Thousands_of_random_truncated_and_oversized_messages_leave_a_playing_pair_undisturbed()
    {
        using var net = new TestNet(Link.Udp);
        var (a, b) = net.Pair(maxPlayers: 4);
        a.Host.Observe = b.Host.Observe = true;
        a.Client.StreamRate = 20;
        var soldiers = Enumerable.Range(0, 5).Select(i => a.Client.Spawn("Soldier", new(i, 0, 0), Quaternion.Identity)!).ToList();
        net.Until(() => soldiers.All(s => b.Host.Objects.ContainsKey(s.Id)));
        var castle = soldiers[0];
        var bobsCastle = b.Client.Find(castle.Id)!;
        int alice = a.Client.LocalPlayer.ActorNumber, bob = b.Client.LocalPlayer.ActorNumber;

        var rng = new Random(20240917);
        using var garbage = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, net.Port);

        // A connection that speaks our format but lies, and one that uses channels we never use.
        using var eve = new RawPeer(net);
        var mallory = new EventBasedNetListener();
        // LiteNetLib has one channel by default; the sends on channels 0 to 3 below need four.
        var malloryNet = new NetManager(mallory) { ChannelsCount = 4 };
        mallory.NetworkReceiveEvent += (_, reader, _, _) => reader.Recycle();
        malloryNet.Start();
        var malloryPeer = malloryNet.Connect(server, RawPeer.Hello("Mallory"));
        net.EveryStep.Add(malloryNet.PollEvents);

        eve.Connect(RawPeer.Hello());
        int sentA = 0, sentB = 0, datagrams = 0, messages = 0;
        double end = net.Elapsed + 3;
        while (net.Elapsed < end)
        {
            a.Client.Rpc(castle, "Note", RpcTarget.Others, sentA++);
            b.Client.Rpc(bobsCastle, "Note", RpcTarget.MasterClient, sentB++);

            // Three in a hundred datagrams are 2000 to 8999 bytes long, the others 0 to 1199, so
            // empty ones can occur too.
            for (int i = 0; i < 12; i++, datagrams++)
                garbage.Send(RandomBytes(rng, rng.Next(100) < 3 ? rng.Next(2000, 9000) : rng.Next(0, 1200)), server);

            // The server may cut Eve off for bad messages; coming back keeps the damage going for
            // the whole three seconds.
            if (eve.Closed) eve.Connect(RawPeer.Hello());
            if (eve.Got(Kind.Welcome) && !eve.Got(Kind.Joined)) eve.Send(Kind.JoinRandom);
            if (eve.Got(Kind.Joined))
            {
                // Eve's own ids must lie in her actor's range: actor 3 gets 3,000,001 to
                // 3,000,998. The castle is Alice's, so even undamaged seeds that destroy, stream
                // or persist it must be refused.
                var seeds = Seeds(eve.Actor * 1_000_000 + rng.Next(1, 999), castle.Id);
                for (int i = 0; i < 4; i++, messages++)
                {
                    var payload = Mutate(rng, seeds[rng.Next(seeds.Length)]);
                    // The && binds first: a payload starting with the Stream byte goes out
                    // sequenced, and so does one in four of the others, which puts framed messages
                    // on the wrong channel. The length test keeps an empty payload from being
                    // indexed.
                    var delivery = payload.Length > 0 && payload[0] == (byte)Kind.Stream || rng.Next(4) == 0
                        ? Delivery.Sequenced : Delivery.ReliableOrdered;
                    if (delivery == Delivery.Sequenced && payload.Length > 1000) payload = payload[..1000];
                    eve.SendRaw(payload, delivery);
                }
                if (rng.Next(60) == 0) eve.SendRaw(RandomBytes(rng, 70_000), Delivery.ReliableOrdered);
            }
            if (malloryPeer.ConnectionState == ConnectionState.Connected)
            {
                // 0 to 4 are LiteNetLib's five delivery methods. The payload stays under 300 bytes
                // because the unreliable ones cannot be split into fragments.
                var method = (DeliveryMethod)new[] { 0, 1, 2, 3, 4 }[rng.Next(5)];
                byte channel = (byte)rng.Next(4);
                var payload = RandomBytes(rng, rng.Next(1, 300));
                malloryPeer.Send(payload, channel, method);
                messages++;
            }
            net.Step();
        }
        // Calls may still be on their way when the storm ends, so the counts must match before the
        // contents are compared. Filtering by sender leaves out calls that Eve got through.
        net.Until(() => a.Host.Calls.Count(c => c.Sender == bob) == sentB && b.Host.Calls.Count(c => c.Sender == alice) == sentA,
            seconds: 10, what: "the pair's calls after the storm");
        malloryNet.Stop();

        // Fails a run too slow to prove anything: at 12 datagrams a step, 2000 take at least 167
        // steps.
        Assert.True(datagrams >= 2000, $"only {datagrams} raw datagrams");
        Assert.True(messages >= 500, $"only {messages} hostile messages");
        Assert.Equal(Enumerable.Range(0, sentB), a.Host.Calls.Where(c => c.Sender == bob).Select(c => (int)c.Args[0]));
        Assert.Equal(Enumerable.Range(0, sentA), b.Host.Calls.Where(c => c.Sender == alice).Select(c => (int)c.Args[0]));
        Assert.DoesNotContain(a.Events.Concat(b.Events), e => e.StartsWith("disconnected") || e == "left:Alice" || e == "left:Bob");
        foreach (var s in soldiers) Assert.True(b.Client.Find(s.Id)?.IsAlive);
        Assert.DoesNotContain(b.Host.Objects.Values, o => o.Template == "Impostor");
        Assert.All(b.Host.Objects.Values, o => Assert.True(o.View.OwnerActor == alice || o.Template == "Eves"));
        var records = b.Host.Objects[castle.Id].Telemetry!.Received;
        Assert.True(records.Count > 20);
        // Strictly rising values rule out repeated and overtaken records, and expose a forged
        // health of 5 arriving after a higher one.
        for (int i = 1; i < records.Count; i++) Assert.True(records[i] > records[i - 1]);
        Assert.DoesNotContain(net.ServerLog, l => l.Contains("internal error"));
        var stats = net.Server.GetStats();
        // Shows that the damaged input really reached the server's parsing and was not just
        // dropped on the way.
        Assert.True(stats.Malformed > 100, $"{stats.Malformed} malformed");

        // And the server still serves newcomers.
        var carol = net.Device("Carol");
        carol.Matchmake();
        net.Until(() => carol.Client.InRoom);
    }

    public enum Abuse { Flood, BadMessages }

    /// <summary>
    /// Both cases send 2000 small frames at once. Flood uses a valid target, so only the number of
    /// calls is wrong; BadMessages uses target 9, which the server counts as bad. The close message
    /// tells which limit was hit.
    /// </summary>
    [Theory]
    [InlineData(Abuse.Flood, "message rate limit")]
    [InlineData(Abuse.BadMessages, "too many bad messages")]
    public void An_abusive_client_is_cut_off_and_its_room_plays_on(Abuse abuse, string reason)
    {
        using var net = new TestNet(Link.Memory);
        var (a, b) = net.Pair(maxPlayers: 3);
        var castle = a.Client.Spawn("Castle", default, Quaternion.Identity)!;
        using var eve = new RawPeer(net);
        eve.JoinRandom(() => b.Client.Find(castle.Id) is not null);

        var w = new PacketWriter();
        for (int i = 0; i < 2000; i++)
        {
            int at = w.BeginFrame(Kind.Rpc);
            w.VarInt(castle.Id);
            w.U8((byte)(abuse == Abuse.Flood ? RpcTarget.Others : (RpcTarget)9));
            w.Str("Note");
            w.U8(0);
            w.EndFrame(at);
        }
        eve.SendRaw(w.ToArray(), Delivery.ReliableOrdered);
        net.Until(() => eve.Closed && a.Events.Contains("left:Eve"));

        Assert.Equal(reason, eve.CloseMessage);
        Assert.True(b.Host.Calls.Count < 1100, "most of the flood never reached the room");
        b.Host.Calls.Clear();
        a.Client.Rpc(castle, "Note", RpcTarget.Others, 42);
        net.Until(() => b.Host.Calls.Any(c => c.Args is [42]));
        Assert.Equal(2, b.Client.PlayerCount);
    }

    /// <summary>
    /// Generates one argument of each kind tested, including empty strings and arrays. Floats are
    /// kept finite.
    /// </summary>
    static readonly Gen<object> Arg = Gen.OneOf<object>(
        Gen.Bool.Select(x => (object)x),
        Gen.Int.Select(x => (object)x),
        Gen.Float.Where(float.IsFinite).Select(x => (object)x),
        Gen.String.Select(x => (object)x),
        Gen.Select(Gen.Float[-1e6f, 1e6f], Gen.Float[-1e6f, 1e6f], Gen.Float[-1e6f, 1e6f], (x, y, z) => (object)new Vector3(x, y, z)),
        Gen.Select(Gen.Float[-1, 1], Gen.Float[-1, 1], Gen.Float[-1, 1], Gen.Float[-1, 1], (x, y, z, w) => (object)new Quaternion(x, y, z, w)),
        Gen.Int.Array[0, 40].Select(x => (object)x));

    [Fact]
    public void Every_argument_list_that_may_travel_arrives_unchanged()
    {
        Arg.Array[0, Wire.MaxArgs].Sample(args =>
        {
            // Check returns null for a list it allows and a reason otherwise. A refusal passes
            // only if some string exceeds the UTF-8 byte limit, so refusing any other generated
            // list fails the test.
            if (NetArgs.Check(args) is { } why) return args.Any(a => a is string s && System.Text.Encoding.UTF8.GetByteCount(s) > Wire.MaxStringArgBytes);
            var w = new PacketWriter();
            NetArgs.Write(w, args);
            var r = new PacketReader(w.Span);
            var back = NetArgs.Read(ref r, build: true);
            // The reader must stop exactly at the end, or it disagrees with the writer on a
            // length. Arrays are compared by content, because Equals on an array compares
            // references.
            return r.Ok && r.AtEnd && back is not null && back.Length == args.Length &&
                   args.Zip(back).All(p => p.First is int[] x ? x.SequenceEqual((int[])p.Second) : p.First.Equals(p.Second));
        });
    }

    [Fact]
    public void Arbitrary_bytes_never_break_the_server_or_a_client()
    {
        // Raised so that Eve is not cut off for bad messages before the 2000 samples are through.
        using var net = new TestNet(Link.Memory, s => s.MaxBadMessagesPerMinute = 1_000_000);
        var (a, b) = net.Pair(maxPlayers: 3);
        var castle = a.Client.Spawn("Castle", default, Quaternion.Identity)!;
        using var eve = new RawPeer(net);
        eve.JoinRandom(() => b.Client.Find(castle.Id) is not null);
        var seeds = Seeds(eve.Actor * 1_000_000 + 1, castle.Id);

        // Toward the server: noise and damaged messages on both channels.
        Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Byte.Array[0, 64], Gen.Bool, Gen.Int[0, 3]).Sample((seed, noise, sequenced, how) =>
        {
            // Cases 2 and 3 both flip bytes, so half the samples are nearly valid messages. The
            // cut keeps at most noise.Length bytes, so long noise leaves the seed whole.
            byte[] data = how switch
            {
                0 => noise,
                1 => seeds[seed][..Math.Min(noise.Length, seeds[seed].Length)],
                _ => Flip(seeds[seed], noise),
            };
            if (eve.Closed) return;
            eve.SendRaw(data, sequenced ? Delivery.Sequenced : Delivery.ReliableOrdered);
            // The samples share Eve and the net, hence the single thread: parallel samples would
            // step both at the same time.
            net.Step();
        }, iter: 2000, threads: 1);

        // Toward a client, as a broken or hostile server would send it.
        var fakeServer = new LoopbackNetwork(() => net.Clock.Now);
        var transport = fakeServer.CreateServer();
        Assert.True(transport.Start(null, 0));
        var events = new AcceptAll();
        var victim = new NetClient(new FakeHost(), new NetClientSettings { TransportFactory = fakeServer.CreateClient, Clock = () => net.Clock.Now });
        victim.Connect("1", "127.0.0.1", transport.LocalPort);
        // The shared clock moves only when the test moves it, so the connection needs these frames
        // before events.Peer can be used.
        for (int i = 0; i < 10; i++)
        {
            net.Clock.Now += TestNet.Frame;
            transport.Poll(events);
            victim.Service();
        }
        var welcome = RawPeer.Frame(Kind.Welcome, w => w.Str("V"));
        // The body ends with a count of 2, then a number and name for each player: 1 is A and 2 is
        // V. The messages below refer to player 1 and an object in that player's range.
        var joined = RawPeer.Frame(Kind.Joined, w =>
        {
            w.Str("room-1"); w.U8(2); w.VarInt(2); w.VarInt(1); w.VarInt(0); w.Str(""); w.VarInt(2);
            w.VarInt(1); w.Str("A"); w.VarInt(2); w.Str("V");
        });
        // JoinRandom is a request meant for a server. Sent to a client behind the welcome, it must
        // not keep the victim from joining.
        transport.Send(events.Peer, [.. welcome, .. RawPeer.Frame(Kind.JoinRandom)], Delivery.ReliableOrdered);
        net.Clock.Now += 1;
        victim.Service();
        victim.JoinRandomRoom();
        transport.Send(events.Peer, joined, Delivery.ReliableOrdered);
        net.Clock.Now += 1;
        victim.Service();
        Assert.True(victim.InRoom);
        var toClient = new[]
        {
            RawPeer.Frame(Kind.Spawned, w => Forge.Spawn(w, 1_000_001, "Castle")),
            RawPeer.Frame(Kind.RpcRelay, w => { w.VarInt(1); w.VarInt(1_000_001); w.U8(0); w.Str("Note"); w.U8(0); }),
            RawPeer.Frame(Kind.PlayerLeft, w => w.VarInt(1)),
            RawPeer.Frame(Kind.SceneChanged, w => { w.VarInt(1); w.Str("Battle"); }),
            Forge.Stream(1_000_001, 3),
        };
        Gen.Select(Gen.Int[0, toClient.Length - 1], Gen.Byte.Array[0, 48], Gen.Bool).Sample((seed, noise, flip) =>
        {
            var data = flip ? Flip(toClient[seed], noise) : noise;
            transport.Send(events.Peer, data, seed == toClient.Length - 1 ? Delivery.Sequenced : Delivery.ReliableOrdered);
            net.Clock.Now += 1;
            // An exception here fails the sample. The victim's state is not checked afterwards,
            // since a damaged message can still be a valid one, such as a player leaving.
            victim.Service();
        }, iter: 2000, threads: 1);

        Assert.DoesNotContain(net.ServerLog, l => l.Contains("internal error"));
        a.Client.Rpc(castle, "Note", RpcTarget.Others, 7);
        net.Until(() => b.Host.Calls.Any(c => c.Args is [7]));
    }

    /// <summary>
    /// Reads noise as pairs of position and mask; an odd last byte is ignored. With a 10-byte seed,
    /// noise 12, 255, 3 inverts byte 2 (12 % 10) and nothing else. The seed must not be empty, or
    /// the remainder divides by zero.
    /// </summary>
    static byte[] Flip(byte[] seed, byte[] noise)
    {
        var bytes = seed.ToArray();
        for (int i = 0; i + 1 < noise.Length; i += 2) bytes[noise[i] % bytes.Length] ^= noise[i + 1];
        return bytes;
    }

    sealed class AcceptAll : IServerTransportEvents
    {
        public int Peer;
        public string? OnConnectRequest(ReadOnlySpan<byte> hello) => null;
        public void OnConnected(int peer, ReadOnlySpan<byte> hello) => Peer = peer;
        public void OnDisconnected(int peer, TransportCloseReason reason) { }
        public void OnReceived(int peer, ReadOnlySpan<byte> data, Delivery delivery) { }
    }

    /// <summary>
    /// One packet holds a whole SetNick frame and then a broken piece. The new name must take
    /// effect, and a single break must not cost the connection.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 10, 0, 1, 2, 3 })]   // a frame cut short
    [InlineData(new byte[] { 0, 0 })]             // an empty frame
    [InlineData(new byte[] { 7 })]                // half a length
    public void Frames_before_a_break_in_a_packet_are_handled_and_the_break_is_counted_once(byte[] broken)
    {
        using var net = new TestNet(Link.Memory);
        using var eve = new RawPeer(net);
        eve.Connect(RawPeer.Hello());
        net.Until(() => eve.Got(Kind.Welcome));

        eve.SendRaw([.. RawPeer.Frame(Kind.SetNick, w => w.Str("Evelyn")), .. broken], Delivery.ReliableOrdered);
        net.Until(() => eve.Got(Kind.NickChanged));

        var r = new PacketReader(eve.Frames.Single(f => f.Kind == Kind.NickChanged).Body);
        r.VarInt();
        Assert.Equal("Evelyn", r.Str(64));
        Assert.Equal(1, net.Server.GetStats().Malformed);
        Assert.False(eve.Closed);
    }
}
