using Keepfall.Bot;
using Keepfall.Content;
using Keepfall.Content.Online;
using Keepfall.Engine;
using Keepfall.Online;
using Xunit.Abstractions;

namespace Keepfall.Tests;

/// <summary>
/// Practice against the computer: the computer joins the player's room through the room service as the second
/// device and plays the client's side through that device's input, checked by the master as anyone is.
/// </summary>
public class PracticeTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(OnlineBot.Skilled)]
    [InlineData(OnlineBot.Easier)]
    public void A_practice_battle_reaches_a_result_on_both_devices_with_no_request_of_the_computer_refused(string strategy)
    {
        using var rig = new OnlineTestRig();
        var a = rig.A;
        a.E.MakeCurrent();
        // The player's own camera speed, which the computer's device (with settings of its own) must leave alone.
        a.E.Preferences.SetFloat(Campaign.PrefKeys.CamMoveSpeed, 33);
        if (strategy == OnlineBot.Skilled) a.Find<MainMenu>()!.Practice();
        else a.Find<MainMenu>()!.Battle();
        rig.Until(() => a.Scene == OnlineContent.WaitingScene && a.Own != null, what: "the player waiting with a castle");
        if (strategy == OnlineBot.Easier)
        {
            // Nobody comes: after a while alone the offer shows, and the easier computer is asked for.
            rig.Seconds(19);
            Assert.Null(a.E.Find(PracticeOffer.OfferName));
            rig.Seconds(1.5f);
            a.Input.QueueClick(a.E.Ui.TryGetScreenCenter(a.E.Find(PracticeOffer.EasierButtonName)!, out var at) ? at : default);
        }
        rig.Until(() => OnlineSession.For(a.E).Practice is { } p && p.Device.ActiveSceneName == OnlineContent.BattleScene
                        && a.Scene == OnlineContent.BattleScene && a.Find<InitializeGame>() is { Started: true }, what: "the practice battle to start");
        PracticeOpponent computer = OnlineSession.For(a.E).Practice!;
        rig.Frames(5);
        Assert.Equal(33, CameraControls.CamController.movespeed);
        Assert.Equal(strategy, computer.Bot.Strategy);
        Assert.Equal(PracticeOpponent.ComputerName, a.Client.NextPlayer!.NickName);
        Assert.Equal(OnlineContent.ConnectScene, rig.B.Scene); // the other person never came in

        // The player's castle is made weak, so that the computer's army ends the battle in a test's time.
        a.E.MakeCurrent();
        CastlePart[] parts = a.Own!.castleParts;
        for (int i = 0; i < parts.Length; i++) parts[i].strength = Math.Min(parts[i].strength, 150);
        rig.Until(() => computer.SawResult && a.E.Find(OnlineHud.ResultPanelName) != null, seconds: 600, what: "a result on both devices");

        output.WriteLine($"{strategy}: {computer.Bot.Deployments} deployments, {computer.Bot.Orders} orders, {computer.Bot.Bombs} bombs, {computer.Refused} refused");
        Assert.True(computer.Bot.Deployments > 0);
        Assert.Equal(0, computer.Refused);
        a.E.MakeCurrent();
        Assert.DoesNotContain(a.E.LogLines, l => l.Contains("refused", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("DEFEAT", a.E.Find("Battle result title")!.GetBehaviour<Label>()!.Text);
        Assert.Equal(PracticeOpponent.PracticeLine, a.E.Find(PracticeOpponent.PracticeLineName)!.GetBehaviour<Label>()!.Text);
        computer.Device.MakeCurrent();
        Assert.Equal("VICTORY", computer.Device.Find("Battle result title")!.GetBehaviour<Label>()!.Text);
        rig.Until(() => computer.Disposed, seconds: 30, what: "the computer to go once the battle is over");
    }
}
