using Keepfall.Content.Online;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>Matchmaking through the real connect screen and waiting scene, on the in-memory network.</summary>
public class OnlineMatchmakingTests
{
    [Fact]
    public void Two_players_pressing_battle_in_the_same_frame_meet()
    {
        using var rig = new OnlineTestRig();
        rig.A.E.MakeCurrent();
        rig.A.Find<MainMenu>()!.Battle();
        rig.B.E.MakeCurrent();
        rig.B.Find<MainMenu>()!.Battle();
        rig.Until(() => rig.A.Find<InitializeGame>() is { Started: true } && rig.B.Find<InitializeGame>() is { Started: true },
                  what: "the battle to start on both");
        Assert.NotEqual(rig.A.Client.IsMasterClient, rig.B.Client.IsMasterClient);
        Assert.Equal(rig.A.Client.Room!.Name, rig.B.Client.Room!.Name);
    }

    [Theory]
    [InlineData(0)]   // the master goes the moment the second player is in
    [InlineData(12)]  // ... or once the second player stands in the waiting scene
    public void A_player_whose_master_leaves_in_the_waiting_room_waits_again_in_a_fresh_room(int framesAfterJoin)
    {
        using var rig = new OnlineTestRig();
        rig.A.E.MakeCurrent();
        rig.A.Find<MainMenu>()!.Battle();
        rig.Until(() => rig.A.Scene == OnlineContent.WaitingScene && rig.A.Own != null, what: "Alice waiting");
        string first = rig.A.Client.Room!.Name;
        // Alice's device stalls, so Bob is let in before her leaving reaches the server.
        rig.Frozen = rig.A;
        rig.B.E.MakeCurrent();
        rig.B.Find<MainMenu>()!.Battle();
        rig.Until(() => rig.B.Client.InRoom, what: "Bob in Alice's room");
        Assert.Equal(first, rig.B.Client.Room!.Name);
        rig.Frames(framesAfterJoin);
        rig.A.E.MakeCurrent();
        rig.A.Client.LeaveRoom();
        rig.Frozen = null;

        rig.Until(() => rig.B.Scene == OnlineContent.WaitingScene && rig.B.Client.IsMasterClient && rig.B.Own != null,
                  what: "Bob waiting in a room of his own");
        Assert.NotEqual(first, rig.B.Client.Room!.Name);
        Assert.Equal(1, rig.B.Client.PlayerCount);
        Assert.Single(rig.B.E.FindBehaviours<CastleMultiplayer>());

        // Alice is back at the connect screen; pressing battle again brings them together.
        rig.Until(() => rig.A.Scene == OnlineContent.ConnectScene, what: "Alice at the connect screen");
        rig.A.E.MakeCurrent();
        rig.A.Find<MainMenu>()!.Battle();
        rig.Until(() => rig.A.Find<InitializeGame>() is { Started: true } && rig.B.Find<InitializeGame>() is { Started: true },
                  what: "the battle to start on both");
        Assert.True(rig.B.Client.IsMasterClient);
    }

    [Fact]
    public void A_forged_soldier_from_the_client_never_reaches_the_master()
    {
        using var rig = new OnlineTestRig().Meet();
        rig.B.E.MakeCurrent();
        int before = rig.A.Units().Count;
        var forged = rig.B.Client.Spawn(OnlineContent.SoldierTemplate(Content.ContentTables.PlayerTroops[0]), new System.Numerics.Vector3(10, 0, 0), System.Numerics.Quaternion.Identity);
        Assert.NotNull(forged);
        rig.Seconds(1);
        Assert.Equal(before, rig.A.Units().Count);
        Assert.Contains(rig.ServerLog, l => l.Contains("spawn refused") && l.Contains("master device only"));
        // Nor can it take its own castle off the field.
        Assert.True(rig.B.Client.Destroy(Online.NetIdentity.Of(rig.B.Own!.Object)));
        rig.Seconds(1);
        Assert.NotNull(rig.A.Other);
        Assert.Contains(rig.ServerLog, l => l.Contains("destroy refused"));
    }
}
