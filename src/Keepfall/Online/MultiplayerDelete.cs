using System.Collections;
using Keepfall.Engine;

namespace Keepfall.Online;

/// <summary>Removes a networked effect from every device after its lifetime; only the master device does it.</summary>
public sealed class MultiplayerDelete : Behaviour
{
    public float lifetime = 3f;

    protected override void OnStart() => StartRoutine(Remove());

    IEnumerator Remove()
    {
        yield return Wait.Seconds(lifetime);
        OnlineSession session = OnlineSession.For(Engine);
        if (!session.Client.IsMasterClient) yield break;
        if (NetIdentity.Of(Object) is { IsAlive: true } v) session.Client.Destroy(v);
        else if (NetIdentity.Of(Object) == null) Destroy(Object);
    }
}
