/*
 * Breaks off a running battle in several ways and checks that whoever is left behind returns to
 * the connect screen with a note giving the reason. Each test waits for the scene to change and
 * then reads the note through StatusOf. The note must vanish by itself after some seconds, or at
 * once on a click.
 */
using Keepfall.Content.Online;
using Keepfall.Engine;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>Every way out of a running battle lands the player on the connect screen told why.</summary>
public class OnlineExitTests
{
    public enum Way { OpponentLeaves, OpponentVanishes, ServerStops }

    /// <summary>
    /// An absent or inactive panel gives an empty string, so "" means that no note is shown.
    /// </summary>
    static string StatusOf(OnlineTestRig.Player p)
    {
        p.E.MakeCurrent();
        return p.E.Find("Status") is { ActiveSelf: true } panel ? panel.GetBehaviourInChildren<Label>()!.Text : "";
    }

    /// <summary>
    /// A null toldB skips the check on B, who in those rows is the one that left or froze. Only a
    /// stopped server strands both players.
    /// </summary>
    [Theory]
    [InlineData(Way.OpponentLeaves, OnlineSession.OpponentLeft, null)]
    [InlineData(Way.OpponentVanishes, OnlineSession.OpponentLeft, null)]
    [InlineData(Way.ServerStops, OnlineSession.ConnectionLost, OnlineSession.ConnectionLost)]
    public void The_player_left_behind_lands_on_the_connect_screen_told_why(Way way, string toldA, string? toldB)
    {
        using var rig = new OnlineTestRig().Meet();
        rig.Seconds(1);
        switch (way)
        {
            case Way.OpponentLeaves:
                rig.B.E.MakeCurrent();
                rig.B.Client.LeaveRoom();
                break;
            case Way.OpponentVanishes:
                // With its link cut and its device frozen, B says no goodbye, unlike in the case
                // above.
                rig.Links[rig.B.E].Cut();
                rig.Frozen = rig.B;
                break;
            case Way.ServerStops:
                rig.Server.Stop();
                break;
        }
        rig.Until(() => rig.A.Scene == OnlineContent.ConnectScene, what: "Alice at the connect screen");
        rig.Frames(2);
        Assert.Equal(toldA, StatusOf(rig.A));
        // The menu must be idle again, not stuck in a connection attempt.
        Assert.True(rig.A.Find<MainMenu>() is { IsConnecting: false });
        if (toldB != null)
        {
            rig.Until(() => rig.B.Scene == OnlineContent.ConnectScene, what: "Bob at the connect screen");
            rig.Frames(2);
            Assert.Equal(toldB, StatusOf(rig.B));
        }

        // A few seconds later the note is gone and the screen is as the player knows it.
        rig.Seconds(7);
        Assert.Equal("", StatusOf(rig.A));
    }

    [Fact]
    public void A_click_dismisses_the_note_at_once()
    {
        using var rig = new OnlineTestRig().Meet();
        rig.B.E.MakeCurrent();
        rig.B.Client.LeaveRoom();
        rig.Until(() => rig.A.Scene == OnlineContent.ConnectScene, what: "Alice at the connect screen");
        rig.Frames(2);
        Assert.Equal(OnlineSession.OpponentLeft, StatusOf(rig.A));
        rig.A.ClickAt(new System.Numerics.Vector2(5, 5));
        // Four frames are far fewer than the wait in the other test, so the click must be what
        // removed the note.
        rig.Frames(4);
        Assert.Equal("", StatusOf(rig.A));
    }
}
