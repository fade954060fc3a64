/*
 * Ends the battle on both devices. EndBattle shows the result here, sends the same figures to the
 * other device as EndBattleClient, and only then tells everyone to leave the room, since the
 * result has to travel while the room is still joined. EndBattleLocally fills the panel from the
 * viewpoint of the device it runs on.
 */
using System.Globalization;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

// The castle controller's part for the result: the end of the battle on both devices.
public sealed partial class CastleMultiplayer
{
    public void EndBattle(bool masterWon)
    {
        EndBattleLocally(battleDuration, masterWon, masterKills, clientKills);
        if (view == null) return;
        client!.Rpc(view, "EndBattleClient", RpcTarget.Others, battleDuration, masterWon, masterKills, clientKills);
        client.Rpc(view, "Disconnect", RpcTarget.All);
    }

    void EndBattleClient(float duration, bool masterWon, int mKills, int cKills)
    {
        // One negative or non-finite figure drops the whole result, so the panel is not shown with
        // it.
        if (!float.IsFinite(duration) || duration < 0 || mKills < 0 || cKills < 0) return;
        EndBattleLocally(duration, masterWon, mKills, cKills);
    }

    public void EndBattleLocally(float duration, bool masterWon, int mKills, int cKills)
    {
        GameUI? ui = gameUI ?? Engine.FindBehaviour<GameUI>();
        // True on the master when masterWon is false, and on the other device when masterWon is
        // true.
        bool lost = master == !masterWon;
        if (ui != null)
        {
            if (ui.battleResultPanel?.GetBehaviour<Image>() is { } img) img.Color = lost ? loseColor : victoryColor;
            if (ui.battleResultTitle?.GetBehaviourInChildren<Label>(includeHidden: true) is { } title) title.Text = lost ? "DEFEAT" : "VICTORY";
            if (ui.battleResultKilledEnemies != null) ui.battleResultKilledEnemies.Text = (master ? mKills : cKills).ToString(CultureInfo.InvariantCulture);
            if (ui.battleResultKilledAllies != null) ui.battleResultKilledAllies.Text = (master ? cKills : mKills).ToString(CultureInfo.InvariantCulture);
            if (ui.battleResultDuration != null) ui.battleResultDuration.Text = FormatDuration(duration);
            ui.gamePanel?.SetActive(false);
            ui.battleResultPanel?.SetActive(true);
        }
        // Every castle on this device is marked, not just this one: the flag stops UIUpdate from
        // refreshing the bars and CollectCastleStrengths from ending the battle again.
        foreach (CastleMultiplayer c in Engine.FindBehaviours<CastleMultiplayer>()) c.battleEnded = true;
        // Leaving the room next takes the castles away; the view of the field stays for the result.
        if (owned && Object.GetBehaviourInChildren<Camera>() is { } cam) cam.Object.SetParent(null, true);
        else if (LocalCastle is { IsDestroyed: false } own && own.GetBehaviourInChildren<Camera>() is { } ownCam) ownCam.Object.SetParent(null, true);
    }

    /// <summary>Minutes and seconds: 65.3 s is 01:05, 600 s is 10:00, 6000 s is 100:00.</summary>
    public static string FormatDuration(float d)
    {
        // Both casts cut the fraction off, so 59.9 s reads 00:59 and the seconds never round up to
        // 60.
        int m = (int)(d / 60);
        float s = d % 60;
        return (m < 10 ? "0" : "") + m.ToString(CultureInfo.InvariantCulture) + (s < 10 ? ":0" : ":") + ((int)s).ToString(CultureInfo.InvariantCulture);
    }

    public void Disconnect() => client?.LeaveRoom();
}
