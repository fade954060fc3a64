/*
 * Covers a meeting from both sides: castle placement and tags, names in the start banner, the
 * rhythm of income, leaving mid-battle and a start request from the wrong device.
 * OnlineTestRig.Meet brings both games to a started battle, where Alice on A entered first and is
 * the master; each test then steps the shared clock or sends a call and checks what the engines
 * hold or logged.
 */
using System.Numerics;
using Keepfall.Content.Online;
using Keepfall.Engine;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>From the connect screen to a started battle on two devices, and leaving.</summary>
public class OnlineStartTests
{
    [Fact]
    public void Two_players_meet_and_each_device_holds_both_castles_mirrored_and_tagged_alike()
    {
        using var rig = new OnlineTestRig().Meet();
        var (a, b) = (rig.A, rig.B);
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);

        CastleMultiplayer masterOwn = a.Own!, clientOwn = b.Own!;
        a.E.MakeCurrent();
        Assert.Equal(OnlineContent.CastlePosition, masterOwn.Transform.Position);
        // Mirroring changes only the sign of X; Y and Z are expected to be 0.
        Assert.Equal(new Vector3(-OnlineContent.CastlePosition.X, 0, 0), clientOwn.Transform.Position);
        Vector3 masterFacing = Vector3.Transform(Vector3.UnitZ, masterOwn.Transform.Rotation);
        Vector3 clientFacing = Vector3.Transform(Vector3.UnitZ, clientOwn.Transform.Rotation);
        // Both are unit vectors, so exactly opposite gives -1; -0.99 allows about 8 degrees of
        // deviation.
        Assert.True(Vector3.Dot(masterFacing, clientFacing) < -0.99f, "the castles face opposite ways");

        foreach (var p in new[] { a, b })
        {
            p.E.MakeCurrent();
            List<CastleMultiplayer> castles = p.E.FindBehaviours<CastleMultiplayer>();
            Assert.Equal(2, castles.Count);
            // Single throws unless exactly one castle is the master's and one is not, so this also
            // checks ownership on each device.
            CastleMultiplayer master = castles.Single(c => c.OwnedByMaster), client = castles.Single(c => !c.OwnedByMaster);
            Assert.All(master.castleParts, part => Assert.Equal(OnlineContent.MasterCastleTag, part.castlePart!.Tag));
            Assert.All(client.castleParts, part => Assert.Equal(OnlineContent.ClientCastleTag, part.castlePart!.Tag));
            Assert.True(master.Transform.Position.X < 0);
            // Only the own castle's camera runs.
            Assert.Same(p.Session.LocalCastle, Camera.Main(p.E)!.Object.Parent);
        }
        Assert.Contains("Second player entered (Bob)", a.E.LogLines);

        // The banner names both players, each from its own side.
        a.E.MakeCurrent();
        Assert.Equal("Alice", a.E.FindIncludingHidden("Local player name")!.GetBehaviour<Label>()!.Text);
        Assert.Equal("Bob", a.E.FindIncludingHidden("Enemy player name")!.GetBehaviour<Label>()!.Text);
        b.E.MakeCurrent();
        Assert.Equal("Bob", b.E.FindIncludingHidden("Local player name")!.GetBehaviour<Label>()!.Text);
        Assert.Equal("Alice", b.E.FindIncludingHidden("Enemy player name")!.GetBehaviour<Label>()!.Text);
        rig.Seconds(3.1f);
        Assert.Null(a.E.Find("Start banner"));
        Assert.Null(b.E.Find("Start banner"));
    }

    [Fact]
    public void The_first_income_comes_a_second_after_the_start_and_then_every_gold_delay()
    {
        using var rig = new OnlineTestRig().Meet();
        CastleMultiplayer own = rig.B.Own!;
        float before = own.Gold;
        // The extra 0.1 s puts each check just after a payment: the first is due at 1 s and the
        // second at 1 + goldDelay, while the checks fall at about 1.1 s and 1.1 + goldDelay.
        rig.Seconds(1.1f);
        Assert.Equal(before + own.goldAmount, own.Gold);
        rig.Seconds(own.goldDelay);
        Assert.Equal(before + 2 * own.goldAmount, own.Gold);
    }

    [Fact]
    public void When_the_opponent_leaves_mid_battle_the_other_device_leaves_and_returns_to_the_menu()
    {
        using var rig = new OnlineTestRig().Meet();
        rig.B.E.MakeCurrent();
        rig.B.Client.LeaveRoom();
        // B leaves by its own call; A must notice over the network and leave by itself, so both
        // scenes are awaited together.
        rig.Until(() => rig.A.Scene == OnlineContent.MenuScene && rig.B.Scene == OnlineContent.MenuScene, what: "both back at the connect screen");
        Assert.Contains("OnPlayerLeftRoom() Bob", rig.A.E.LogLines);
        Assert.False(rig.A.Client.InRoom);
        Assert.Null(rig.A.Own);
    }

    [Fact]
    public void StartGame_from_a_device_that_is_not_the_master_is_dropped()
    {
        using var rig = new OnlineTestRig().Meet();
        rig.B.E.MakeCurrent();
        var start = rig.B.E.Find("Battle start")!;
        // Others, sent from B, is aimed at A alone, so the refusal has to appear in A's log, not
        // in the sender's.
        rig.B.Client.Rpc(NetIdentity.Of(start)!, "StartGame", Net.RpcTarget.Others);
        rig.Frames(5);
        Assert.Contains(rig.A.E.LogLines, l => l.Contains("StartGame from") && l.Contains("not the master"));
    }
}
