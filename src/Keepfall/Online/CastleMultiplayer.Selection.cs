/*
 * Switches selection mode and passes move orders to the chosen soldiers. ChangeSelectionMode turns
 * the BoxSelectUnits behaviour on or off; that behaviour sets the selected flags which
 * SelectedUnits gathers and ClearSelection resets. MoveSelected writes the target into each
 * soldier, and MoveSelectedRPC does so on the master for the other player.
 */
using System.Collections;
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

// The castle controller's part for selecting soldiers and sending them to a point.
public sealed partial class CastleMultiplayer
{
    public void ChangeSelectionMode()
    {
        if (boxSelection == null) return;
        boxSelection.Enabled = !boxSelection.Enabled;
        // CanSpawn reads the same Enabled flag, so no soldier can be deployed while selection mode
        // is on.
        selectionMode = boxSelection.Enabled;
        if (gameUI?.selectionButton != null) gameUI.selectionButton.Color = selectionMode ? Color.Red : Color.White;
        if (!selectionMode)
        {
            ClearSelection();
            gameUI?.boxSelectTarget?.SetActive(false);
        }
        if (Engine.Find(MobileMultiplayer.ObjectName) is { } mobile)
        {
            // Deploy mode is toggled only when it is on, because a toggle from off would turn it
            // on just as selecting begins.
            if (selectionMode && MobileMultiplayer.deployMode) mobile.GetBehaviour<MobileMultiplayer>()?.ToggleDeployMode();
            MobileMultiplayer.camEnabled = !selectionMode;
        }
    }

    public void ClearSelection()
    {
        foreach (Unit u in Engine.FindBehaviours<Unit>()) u.selected = false;
    }

    public List<Unit> SelectedUnits()
    {
        var list = new List<Unit>();
        foreach (Unit u in Engine.FindBehaviours<Unit>())
            if (u.selected) list.Add(u);
        return list;
    }

    public void MoveSelected(Vector3 targetPosition, List<Unit> units)
    {
        foreach (Unit u in units) u.clickedPosition = targetPosition;
    }

    void MoveSelectedRPC(Vector3 targetPosition, int[] ids, RpcInfo info)
    {
        if (!FromOwnerToMaster(info, "MoveSelectedRPC")) return;
        // A bad position or more than 1000 ids refuses the whole order; a single id that finds no
        // living soldier is merely skipped below.
        if (!Sane(targetPosition) || ids.Length > 1000)
        {
            Log($"online: MoveSelectedRPC from {info.Sender} refused");
            return;
        }
        var units = new List<Unit>();
        foreach (int id in ids)
        {
            // Only the asking player's own soldiers take its orders.
            if (client!.Find(id)?.Handle is SceneObject { IsDestroyed: false } o && o.Tag == clientUnit && o.GetBehaviour<Unit>() is { } u)
                units.Add(u);
        }
        MoveSelected(targetPosition, units);
    }

    public void CheckSelectionModeLabel()
    {
        if (boxSelection is { Enabled: true })
        {
            // A release less than 0.3 s after the press is a tap: 0.2 s shows the label, 0.4 s
            // does not. While the label is visible, another tap starts nothing.
            if (PrimaryPress) clickTime = 0;
            else if (clickTime < 0.3f && PrimaryRelease && gameUI?.selectionModeLabel is { ActiveSelf: false }) StartRoutine(SelectionModeLabel());
        }
        clickTime += Time.Delta;
    }

    public IEnumerator SelectionModeLabel()
    {
        SceneObject? l = gameUI?.selectionModeLabel;
        if (l == null) yield break;
        l.SetActive(true);
        yield return Wait.Seconds(1f);
        l.SetActive(false);
    }
}
