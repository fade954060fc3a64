/*
 * Removes a fallen soldier and credits the kill to the other side. DestroyUnit leads to
 * UnitKilled, which decides by tag: a fallen clientUnit counts for the master and is announced on
 * this device, any other tag counts for the client and is announced through ClientKillNotification
 * on the other one.
 */
using System.Numerics;
using Keepfall.Engine;
using Keepfall.Net;

namespace Keepfall.Online;

// The castle controller's part for kills: removing a fallen soldier, counting it and telling the players.
public sealed partial class CastleMultiplayer
{
    public void DestroyUnit(SceneObject unit, string type, Template? dieEffect)
    {
        // A soldier without a live view owned by this device is neither removed nor counted here.
        NetView? v = NetIdentity.Of(unit);
        if (v is not { IsAlive: true, IsMine: true } || client == null) return;
        if (dieEffect != null) client.Spawn(dieEffect.Name, unit.Transform.Position + new Vector3(0, 2, 0), unit.Transform.Rotation, 0);
        UnitKilled(unit.Tag, type);
        client.Destroy(v);
    }

    public void UnitKilled(string tag, string type)
    {
        if (tag == clientUnit)
        {
            if (LocalCastle?.GetBehaviour<CastleMultiplayer>() is { } own) own.masterKills++;
            KillNotification(type);
        }
        else
        {
            clientKills++;
            if (view != null) client!.Rpc(view, "ClientKillNotification", RpcTarget.Others, type);
        }
    }

    public void KillNotification(string unitType)
    {
        GameUI? ui = gameUI ?? Engine.FindBehaviour<GameUI>();
        if (ui?.killLabel == null || ui.killList == null) return;
        SceneObject label = Engine.Spawn(ui.killLabel, Vector3.Zero, Quaternion.Identity, ui.killList);
        if (label.GetBehaviourInChildren<Label>(includeHidden: true) is { } text)
            text.Text = "ENEMY " + unitType.ToUpperInvariant() + " KILLED";
    }

    public void ClientKillNotification(string type)
    {
        // The text comes from the other device, so its length is capped before it reaches the kill
        // list.
        if (type.Length > 64) type = type[..64];
        KillNotification(type);
    }
}
