/*
 * Turns a press on the field into a soldier or a bomb. TrySpawn casts the pointer ray, asks
 * CanSpawn about the spot and checks the price. The master then calls SpawnUnit directly, while
 * the other device sends ClientSpawn, where the master repeats the troop, place and price checks
 * against its own ledgerGold. SelectUnit sets the index of the troop that TrySpawn buys.
 */
using System.Collections;
using System.Numerics;
using Keepfall.Battle;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

// The castle controller's part for deploying: where a soldier may be placed, and the master making it for either player.
public sealed partial class CastleMultiplayer
{
    /// <summary>
    /// A shown bomb marker makes CanSpawn false, so the same press falls through to the bomb branch
    /// below instead of buying a soldier.
    /// </summary>
    public void TrySpawn()
    {
        if (Engine.Physics.PointerRay() is not Ray ray) return;
        bool hitSomething = Engine.Physics.Raycast(ray, out RaycastHit hit);
        if (hitSomething && hit.Object.Tag == GroundTag && CanSpawn(hit.Point.X))
        {
            if (troops.Length == 0) return;
            int cost = troops[selectedUnit].troopCosts;
            if (gold < cost)
            {
                StartRoutine(GoldWarning());
                return;
            }
            if (spawnCircle != null) Engine.Spawn(spawnCircle, hit.Point, MathX.LookRotation(Vector3.UnitY, Vector3.UnitZ));
            Vector3 at = hit.Point + new Vector3(0, 0.25f, 0);
            if (master) SpawnUnit(at, true, selectedUnit);
            else if (view != null) client!.Rpc(view, "ClientSpawn", RpcTarget.MasterClient, at, selectedUnit);
            // This is the purse of the pressing device; for the other player the master charges
            // ledgerGold separately in ClientSpawn.
            gold -= cost;
            UpdateUnitButtons();
            return;
        }
        if (gameUI?.bombRange is { ActiveSelf: true } range)
        {
            if (Engine.Ui.IsPointerOverInterface())
            {
                // With a mouse, a press on the interface puts the bomb marker away; in touch play
                // the marker stays.
                if (!TouchPlay(Engine)) range.SetActive(false);
            }
            else if (hitSomething && CompareTag(hit.Object.Tag)) SpawnBombMaster(hit.Point);
        }
    }

    /// <summary>
    /// More than a test: a spot on the wrong half also starts the warning, so call it only for a
    /// real attempt. The refusals before the half rule give no warning.
    /// </summary>
    public bool CanSpawn(float xPos)
    {
        if (boxSelection is { Enabled: true } || gameUI?.bombRange is { ActiveSelf: true } || Engine.Ui.IsPointerOverInterface()) return false;
        if (TouchPlay(Engine) && !MobileMultiplayer.deployMode) return false;
        if (!ownHalfOnly) return true;
        // With the castle at x = -20, a press at -2 is allowed, while one at -1.9 is refused and
        // shows warning 1; a castle at positive x shows warning 0. A castle at exactly 0 may
        // deploy anywhere.
        float x = Transform.Position.X;
        if (OnOwnHalf(x, xPos)) return true;
        StartRoutine(EnemySide(x < 0 ? 1 : 0));
        return false;
    }

    /// <summary>The half rule: the strip −2 &lt; x &lt; 2 belongs to neither side.</summary>
    public static bool OnOwnHalf(float castleX, float x) => castleX < 0 ? x <= -2 : castleX <= 0 || x >= 2;

    public IEnumerator EnemySide(int side)
    {
        SceneObject[] warnings = gameUI?.wrongSideWarnings ?? [];
        if (side < 0 || side >= warnings.Length) yield break;
        warnings[side].SetActive(true);
        yield return Wait.Seconds(1f);
        warnings[side].SetActive(false);
    }

    /// <summary>Spawns a soldier for every device; the master device only.</summary>
    public SceneObject? SpawnUnit(Vector3 position, bool masterClient, int selected)
    {
        if (!master || client == null) return null;
        Quaternion rotation = Transform.Rotation * MathX.Euler(0, -90, 0);
        // Troop -1 stands for the skeleton; any other index outside troops gives null, which is
        // logged and spawns nothing.
        Template? t = selected == -1 ? skeleton : selected >= 0 && selected < troops.Length ? troops[selected].deployableTroops : null;
        if (t == null)
        {
            Log($"online: no soldier for troop {selected}");
            return null;
        }
        NetView? v = client.Spawn(t.Name, position, rotation, 0);
        if (spawnEffect != null) client.Spawn(spawnEffect.Name, position, Quaternion.Identity, 0);
        if (v?.Handle is not SceneObject soldier) return null;
        if (masterClient && soldier.GetBehaviour<Unit>() is { } unit) unit.local = true;
        return soldier;
    }

    /// <summary>
    /// Handles the other player's order on the master. Everything is checked before the ledger is
    /// touched, so a refusal costs nothing there: with 30 in the ledger, a troop of 40 is refused
    /// and the 30 stay.
    /// </summary>
    void ClientSpawn(Vector3 position, int selected, RpcInfo info)
    {
        if (!FromOwnerToMaster(info, "ClientSpawn")) return;
        if (selected < 0 || selected >= troops.Length || !Sane(position) || (ownHalfOnly && !OnOwnHalf(Transform.Position.X, position.X)))
        {
            Log($"online: ClientSpawn of troop {selected} at {position} from {info.Sender} refused");
            return;
        }
        int cost = troops[selected].troopCosts;
        if (ledgerGold < cost)
        {
            Log($"online: ClientSpawn from {info.Sender} refused: {cost} gold asked, at most {ledgerGold} earned");
            return;
        }
        ledgerGold -= cost;
        SpawnUnit(position, false, selected);
    }

    /// <summary>
    /// An index outside troops is ignored, because TrySpawn uses the stored value to index that
    /// array. The outlines are all cleared first so that only the new choice is lit.
    /// </summary>
    public void SelectUnit(int unit)
    {
        if (unit < 0 || unit >= troops.Length) return;
        if (highlightSelectedButton)
        {
            foreach (Troop t in troops)
                if (t.button?.GetBehaviour<Outline>() is { } o) o.Enabled = false;
            if (troops[unit].button?.GetBehaviour<Outline>() is { } chosen) chosen.Enabled = true;
        }
        selectedUnit = unit;
    }
}
