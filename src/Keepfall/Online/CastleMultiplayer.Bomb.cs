/*
 * Takes the bomb from full charge to blast: PlaceBomb shows the range marker once bombProgress
 * reaches 1, UpdateBombRange moves it with the pointer, and SpawnBombMaster spends the charge. The
 * master then calls SpawnBomb itself, while the other device asks through BombRPC, which checks
 * ledgerBomb, a charge counted apart from bombProgress.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

// The castle controller's part for the bomb: charging, aiming and the master setting it off.
public sealed partial class CastleMultiplayer
{
    public void PlaceBomb()
    {
        if (bombProgress >= 1) gameUI?.bombRange?.SetActive(true);
    }

    /// <summary>
    /// A zero vector from MousePositionInWorld means no usable hit, so the marker then stays where
    /// it was.
    /// </summary>
    public void UpdateBombRange()
    {
        Vector3 p = MousePositionInWorld(false);
        if (p != Vector3.Zero && gameUI?.bombRange != null) gameUI.bombRange.Transform.Position = new Vector3(p.X, 75, p.Z);
    }

    public void SpawnBombMaster(Vector3 position)
    {
        bombProgress = 0;
        gameUI?.bombRange?.SetActive(false);
        if (master) SpawnBomb(position, clientUnit);
        else if (view != null) client!.Rpc(view, "BombRPC", RpcTarget.MasterClient, position);
    }

    void BombRPC(Vector3 position, RpcInfo info)
    {
        if (!FromOwnerToMaster(info, "BombRPC")) return;
        // The charge is counted here too; a little slack for the start arriving later over there.
        if (!Sane(position) || ledgerBomb < 0.9f)
        {
            Log($"online: BombRPC from {info.Sender} refused (charge {ledgerBomb:0.00})");
            return;
        }
        ledgerBomb = 0;
        // The asker is the other player, so the victims are the master's soldiers.
        SpawnBomb(position, masterClientUnit);
    }

    public void SpawnBomb(Vector3 spawnPosition, string targetTag)
    {
        if (!master || client == null) return;
        if (bombExplosion != null) client.Spawn(bombExplosion.Name, spawnPosition, Quaternion.Identity, 0);
        // bombRange is a diameter: at 30, a soldier 15 away falls and one 15.1 away lives.
        float reach = bombRange * 0.5f;
        foreach (SceneObject o in Engine.FindAllWithTag(targetTag))
            if (Vector3.Distance(o.Transform.Position, spawnPosition) <= reach) o.GetBehaviour<Unit>()?.Die();
    }

    /// <summary>
    /// Returns zero both for a miss and for a hit on anything but ground or soldiers; groundOnly
    /// rules out the soldiers too.
    /// </summary>
    public Vector3 MousePositionInWorld(bool groundOnly)
    {
        if (Engine.Physics.PointerRay() is not Ray ray || !Engine.Physics.Raycast(ray, out RaycastHit hit)) return Vector3.Zero;
        string tag = hit.Object.Tag;
        if (!CompareTag(tag) || (groundOnly && tag != GroundTag)) return Vector3.Zero;
        return hit.Point;
    }

    public bool CompareTag(string tag) => tag == GroundTag || tag == clientUnit || tag == masterClientUnit;
}
