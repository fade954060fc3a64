using Keepfall.Net.Protocol;

namespace Keepfall.Net;

public sealed partial class NetClient
{
    /// <summary>
    /// Loads a scene. On the master device in a room, every device with <see cref="AutoSyncScene"/>
    /// follows, and later joiners load it too.
    /// </summary>
    public bool LoadScene(string sceneName)
    {
        if (!NameRules.IsValidName(sceneName))
        {
            Log("scene load refused: bad scene name");
            return false;
        }
        bool synced = IsMasterClient;
        if (synced)
        {
            _sceneSeq++;
            _room!.SceneName = sceneName;
            int seq = _sceneSeq;
            SendFrame(Kind.LoadScene, w =>
            {
                w.VarInt(seq);
                w.Str(sceneName);
            });
        }
        BeginLoad(sceneName, synced);
        return true;
    }

    void BeginLoad(string sceneName, bool synced)
    {
        _loadingScene = sceneName;
        _loadingSynced = synced;
        _loadEpoch++;
        try
        {
            _host.LoadScene(sceneName);
        }
        catch (Exception e)
        {
            Log($"the game failed to load scene {sceneName}: {e}");
            NotifySceneLoaded(sceneName);
        }
    }

    /// <summary>
    /// The game reports that the scene asked for by <see cref="INetObjectHost.LoadScene"/> now exists
    /// (its scene objects have registered their views). Held calls and records follow at the next
    /// <see cref="Service"/>. A report for a scene that has since been superseded is ignored.
    /// </summary>
    public void NotifySceneLoaded(string sceneName)
    {
        if (_loadingScene is null || sceneName != _loadingScene) return;
        _loadingScene = null;
        // The old scene took its objects with it, except those marked to survive.
        foreach (var view in _views.Values.Where(v => v.Epoch < _loadEpoch && !v.SurvivesSceneLoads).ToList())
        {
            // A device that changes scene on its own leaves the others with copies; take them away.
            if (!_loadingSynced && InRoom && view.IsMine && !view.IsSceneView)
                SendFrame(Kind.Destroy, w => w.VarInt(view.Id));
            RemoveView(view, destroyLocal: false);
        }
    }

    /// <summary>
    /// Gives a scene's own object a networked identity, with an id fixed by the scene (1 to 999,999)
    /// and the same on every device. The master device drives such objects.
    /// </summary>
    public NetView? RegisterSceneView(int id, object? handle)
    {
        if (!Wire.IsSceneId(id))
        {
            Log($"scene object id {id} is outside 1..{Wire.IdsPerActor - 1}");
            return null;
        }
        // The same id in a newer scene replaces the old scene's object.
        if (_views.TryGetValue(id, out var old)) RemoveView(old, destroyLocal: false);
        var view = new NetView(this, id, 0, null, 0, [], _loadEpoch) { Handle = handle };
        _views[id] = view;
        return view;
    }

    /// <summary>The game removed the object by itself (for example with its scene): forget it here.</summary>
    public void Forget(NetView view)
    {
        if (view is { IsAlive: true } && _views.TryGetValue(view.Id, out var known) && known == view)
            RemoveView(view, destroyLocal: false);
    }

    void HandleSceneChanged(ref PacketReader r, NetRoom room)
    {
        int seq = r.VarInt();
        string scene = r.Str(Wire.MaxNameBytes);
        r.ExpectEnd();
        if (!r.Ok || !NameRules.IsValidName(scene)) return;
        _sceneSeq = seq;
        room.SceneName = scene;
        if (AutoSyncScene) BeginLoad(scene, synced: true);
    }
}
