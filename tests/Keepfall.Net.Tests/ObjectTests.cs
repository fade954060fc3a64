/*
 * Checks how spawned objects behave across the devices of a room: what a late joiner receives,
 * what a scene change holds back or removes, and what is refused to a player who is not the owner
 * or master. Each test runs over UDP and in memory, acts on one device, and steps the TestNet
 * until another device's host shows the result. Forge writes messages by hand, so that a RawPeer
 * can send what a NetClient would refuse to.
 */
using System.Numerics;

namespace Keepfall.Net.Tests;

public class ObjectTests
{
    public static TheoryData<Link> Links => new() { Link.Udp, Link.Memory };

    /// <summary>
    /// Differs from the identity, so a copy that lost its rotation fails the comparison.
    /// </summary>
    static readonly Quaternion Turned = Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0);

    [Theory, MemberData(nameof(Links))]
    public void A_late_joiner_gets_the_objects_spawned_before_it_in_spawn_order(Link link)
    {
        using var net = new TestNet(link);
        var a = net.Device("Alice");
        a.Matchmake();
        net.Until(() => a.Client.InRoom);
        var castle = a.Client.Spawn("Castle", new(-10, 0, 5), Turned, group: 0,
            data: [7, "blue", new Vector3(1, 2, 3), new[] { 4, 5 }], surviveSceneLoads: true)!;
        var tree = a.Client.Spawn("Tree", new(3, 0, 3), Quaternion.Identity, group: 3)!;
        var rock = a.Client.Spawn("Rock", default, Quaternion.Identity)!;
        Assert.True(a.Client.Destroy(rock));
        Assert.Null(a.Client.Spawn("Missing", default, Quaternion.Identity));
        Assert.True(castle.IsMine);
        Assert.Same(castle, a.Client.Find(castle.Id));
        // Lets the spawns and the destroy reach the server first, so that Bob gets the room's
        // state and not live traffic.
        net.For(0.2);

        var b = net.Device("Bob");
        b.Matchmake();
        net.Until(() => b.Host.Objects.Count == 2, what: "Bob's copies");

        // Created lists creations in order, so this also shows that the destroyed rock never
        // appeared on Bob's device, even briefly.
        Assert.Equal([castle.Id, tree.Id], b.Host.Created);
        var copy = b.Host.Objects[castle.Id];
        Assert.Equal(("Castle", new Vector3(-10, 0, 5), Turned), (copy.Template, copy.Position, copy.Rotation));
        Assert.False(copy.View.IsMine);
        Assert.Equal("Alice", copy.View.Owner!.NickName);
        Assert.True(copy.View.SurvivesSceneLoads);
        Assert.Equal(7, copy.View.InstantiationData[0]);
        Assert.Equal("blue", copy.View.InstantiationData[1]);
        Assert.Equal(new Vector3(1, 2, 3), copy.View.InstantiationData[2]);
        Assert.Equal([4, 5], (int[])copy.View.InstantiationData[3]);
        Assert.Equal(3, b.Host.Objects[tree.Id].View.Group);
        Assert.Same(copy.View, b.Client.Find(castle.Id));
        Assert.Null(b.Client.Find(rock.Id));
        // Ids come from the owner's own range, so the two devices can never clash.
        var flag = b.Client.Spawn("Flag", default, Quaternion.Identity)!;
        // Integer division leaves the owner's actor number: 2,000,001 / 1,000,000 is 2.
        Assert.Equal(b.Client.LocalPlayer.ActorNumber, flag.Id / 1_000_000);
        Assert.Equal(a.Client.LocalPlayer.ActorNumber, castle.Id / 1_000_000);
    }

    [Theory, MemberData(nameof(Links))]
    public void Scene_sync_holds_calls_and_records_until_the_new_scene_exists(Link link)
    {
        using var net = new TestNet(link);
        var a = net.Device("Alice");
        a.Host.Observe = true;
        a.Matchmake(maxPlayers: 3);
        net.Until(() => a.Client.InRoom);
        a.Client.StreamRate = 10;
        a.Client.LoadScene("Waiting");
        net.Until(() => a.Host.Scene == "Waiting");
        var castle = a.Client.Spawn("Castle", new(-10, 0, 0), Turned, surviveSceneLoads: true)!;
        // Unlike the castle, the banner is not marked to survive scene loads, so the change to
        // Battle must remove it.
        var banner = a.Client.Spawn("Banner", new(-8, 0, 0), Quaternion.Identity)!;

        var b = net.Device("Bob");
        b.Host.Observe = true;
        b.Matchmake(maxPlayers: 3);
        net.Until(() => b.Host.Scene == "Waiting" && b.Host.Objects.Count == 2, what: "Bob in the waiting scene");
        Assert.Equal(["Waiting"], b.Host.Loads);

        // Bob's load stays open until CompleteLoad, leaving time for a call and records to arrive
        // for a scene he does not have yet.
        b.Host.HoldLoads = true;
        Assert.True(a.Client.LoadScene("Battle"));
        net.Until(() => a.Host.Scene == "Battle" && b.Host.Loading, what: "both devices loading the battle");
        Assert.True(a.Client.Rpc(a.Host.SceneView!, "StartGame", RpcTarget.All));
        Assert.Single(a.Host.Calls); // "All" runs on the sender at once
        // Counted once the load has begun, so the same number a second later shows that records
        // are being held.
        int before = b.Host.Objects[castle.Id].Telemetry!.Received.Count;
        net.For(1.0);
        Assert.Empty(b.Host.Calls);
        Assert.Equal(before, b.Host.Objects[castle.Id].Telemetry!.Received.Count);
        Assert.True(b.Client.IsLoadingScene);

        b.Host.CompleteLoad();
        net.Step();
        var start = Assert.Single(b.Host.Calls);
        Assert.Equal(("StartGame", 1, a.Client.LocalPlayer.ActorNumber), (start.Operation, start.View, start.Sender));
        var records = b.Host.Objects[castle.Id].Telemetry!.Received;
        Assert.True(records.Count > before + 5, "the held records were delivered");
        // Sorting must change nothing: held records are delivered in the order they were sent.
        Assert.Equal(records.OrderBy(x => x), records);
        Assert.Null(b.Client.Find(banner.Id));
        Assert.False(banner.IsAlive);
        Assert.True(b.Client.Find(castle.Id)!.IsAlive);

        // A later joiner goes straight to the master's scene and never sees the old scene's objects.
        var c = net.Device("Carol");
        c.Matchmake(maxPlayers: 3);
        net.Until(() => c.Host.Scene == "Battle" && c.Host.Objects.ContainsKey(castle.Id));
        net.For(0.2);
        Assert.Equal(["Battle"], c.Host.Loads);
        Assert.Equal([castle.Id], c.Host.Objects.Keys);
    }

    /// <summary>
    /// Tests the rules at two levels: Bob's NetClient refuses by itself, while the raw peer skips
    /// the client's checks, so the server has to refuse.
    /// </summary>
    [Theory, MemberData(nameof(Links))]
    public void Only_the_owner_may_destroy_or_stream_an_object_and_ids_cannot_be_borrowed(Link link)
    {
        using var net = new TestNet(link);
        var (a, b) = net.Pair(maxPlayers: 3);
        a.Host.Observe = b.Host.Observe = true;
        var castle = a.Client.Spawn("Castle", default, Quaternion.Identity)!;
        net.Until(() => b.Host.Objects.ContainsKey(castle.Id));
        var bobsCopy = b.Client.Find(castle.Id)!;

        Assert.False(b.Client.Destroy(bobsCopy));
        Assert.Contains(b.Log, l => l.Contains("only its owner"));

        using var eve = new RawPeer(net);
        eve.JoinRandom(() => b.Client.PlayerCount == 3);
        int eveActor = eve.Actor;

        eve.Send(Protocol.Kind.Destroy, w => w.VarInt(castle.Id));
        eve.Send(Protocol.Kind.Spawn, w => Forge.Spawn(w, castle.Id + 1, "Impostor"));
        // 5 / 1,000,000 is 0, which is no player's range; the id above lies in Alice's.
        eve.Send(Protocol.Kind.Spawn, w => Forge.Spawn(w, 5, "Impostor"));
        eve.SendRaw(Forge.Stream(castle.Id, health: -999), Transport.Delivery.Sequenced);
        // Id 1 is the scene's own view, which the master alone may stream.
        eve.SendRaw(Forge.Stream(1, health: -999), Transport.Delivery.Sequenced);
        eve.Send(Protocol.Kind.LoadScene, w =>
        {
            w.VarInt(1);
            w.Str("Hijack");
        });
        eve.Send(Protocol.Kind.SetPersist, w =>
        {
            w.VarInt(castle.Id);
            w.Bool(true);
        });
        // And one she may do: spawn in her own range.
        eve.Send(Protocol.Kind.Spawn, w => Forge.Spawn(w, eveActor * 1_000_000 + 1, "Eves"));
        net.Until(() => b.Host.Objects.Values.Any(o => o.Template == "Eves"));
        // The allowed spawn went out last; the extra half second gives any forgery that got
        // through time to show up.
        net.For(0.5);

        foreach (var d in new[] { a, b })
        {
            Assert.NotNull(d.Client.Find(castle.Id));
            Assert.DoesNotContain(d.Host.Objects.Values, o => o.Template == "Impostor");
            Assert.DoesNotContain("Hijack", d.Host.Loads);
        }
        Assert.DoesNotContain(-999f, b.Host.Objects[castle.Id].Telemetry!.Received);
        Assert.False(bobsCopy.SurvivesSceneLoads);
        // The log proves that the server refused these for the right reasons. Without it, messages
        // that were merely lost would pass the checks above.
        string log = string.Join("\n", net.ServerLog);
        Assert.Contains("only its owner may destroy it", log);
        Assert.Contains("is not in the sender's range", log);
        Assert.Contains("only its owner may stream it", log);
        Assert.Contains("streamed by the master device only", log);
        Assert.Contains("only the master device changes the room's scene", log);
    }
}

/// <summary>Hand-made messages, as a modified client would send them.</summary>
static class Forge
{
    /// <summary>
    /// Writes the body only; the caller frames it with a kind. The fields must stay in the order
    /// the receiver reads them, or the message counts as damaged and no longer tests the id.
    /// </summary>
    internal static void Spawn(Protocol.PacketWriter w, int id, string template)
    {
        w.VarInt(id);
        w.Str(template);
        w.Vec3(default);
        w.Quat(Quaternion.Identity);
        w.U8(0);
        w.U8(0);
        w.VarInt(0);
        w.U8(0);
    }

    /// <summary>
    /// Returns a whole message that begins with its own kind byte and has no frame around it,
    /// because stream records go out through SendRaw.
    /// </summary>
    internal static byte[] Stream(int id, float health)
    {
        var w = new Protocol.PacketWriter();
        w.U8((byte)Protocol.Kind.Stream);
        w.VarInt(id);
        w.VarInt(33);
        w.F32(health);
        w.Vec3(default);
        w.Quat(Quaternion.Identity);
        w.Bool(true);
        return w.ToArray();
    }
}
