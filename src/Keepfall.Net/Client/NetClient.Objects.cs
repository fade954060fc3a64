/*
 * Creates and removes the networked objects of a room, for this device's own requests and for
 * frames from the server. Spawn and HandleSpawned meet in CreateObject, which enters the view in
 * _views and asks the host for the object; Destroy and HandleDestroyed meet in RemoveView, which
 * undoes that. The host can run game code inside these calls, so a view may die or change before
 * they return, and SpawnSent marks the point from which such changes are sent as frames of their
 * own. Leaving a room, a departing player and a finished scene load also drop their views through
 * RemoveView.
 */
using System.Numerics;
using Keepfall.Net.Protocol;

namespace Keepfall.Net;

public sealed partial class NetClient
{
    /// <summary>
    /// Spawns a networked object from a template: created here at once (the returned view's
    /// <see cref="NetView.Handle"/> is the game's object) and on every device of the room, owned by
    /// this device. Null when not in a room, the template is unknown, or the data cannot travel.
    /// </summary>
    public NetView? Spawn(string template, Vector3 position, Quaternion rotation, byte group = 0,
        object?[]? data = null, bool surviveSceneLoads = false)
    {
        if (!InRoom)
        {
            Log($"spawn of {template} refused: not in a room");
            return null;
        }
        if (!NameRules.IsValidName(template))
        {
            Log("spawn refused: bad template name");
            return null;
        }
        if (!IsFinite(position) || !IsFinite(rotation))
        {
            Log($"spawn of {template} refused: placement is not finite");
            return null;
        }
        if (NetArgs.Check(data) is { } why)
        {
            Log($"spawn of {template} refused: {why}");
            return null;
        }
        _args.Clear();
        NetArgs.Write(_args, data);
        // The view gets its data decoded from the bytes just written, so it holds what a remote
        // device will read and not the caller's own array.
        var dataCopy = DecodeArgs(_args.Span);
        int id = AllocateId();
        if (id == 0)
        {
            Log("spawn refused: no free object id");
            return null;
        }
        // The epoch ties the view to a scene load: a view made at epoch 4 goes when load 5 is
        // reported done, unless it survives loads, while one made during load 5 already carries 5
        // and stays.
        var view = new NetView(this, id, _local.ActorNumber, template, group, dataCopy, _loadEpoch);
        if (!CreateObject(view, template, surviveSceneLoads, position, rotation))
        {
            Log($"spawn refused: the game has no template {template}");
            return null;
        }
        // Nothing was announced yet, so no frame is needed; the caller gets a view that is already
        // dead.
        if (!view.IsAlive) return view; // destroyed while being created
        var args = _args.ToArray();
        int seq = _sceneSeq;
        // The order of fields must match the reads in HandleSpawned.
        SendFrame(Kind.Spawn, w =>
        {
            w.VarInt(id);
            w.Str(template);
            w.Vec3(position);
            w.Quat(rotation);
            w.U8(group);
            // Read from the view, not from the parameter: the game may have changed it during
            // creation, and OnSurvivalChanged sends nothing before SpawnSent is set.
            w.U8(view.SurvivesSceneLoads ? (byte)Wire.FlagSurvives : (byte)0);
            w.VarInt(seq);
            w.Bytes(args);
        });
        view.SpawnSent = true;
        return view;
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Ids are the actor number times IdsPerActor plus a serial that runs from 1 and wraps back to
    /// 1, so with 1,000,000 ids per actor, actor 3 and serial 7 give 3,000,007. Ids still in use
    /// are skipped; 0 means that none was free.
    /// </summary>
    int AllocateId()
    {
        int actor = _local.ActorNumber;
        for (int attempt = 0; attempt < Wire.IdsPerActor; attempt++)
        {
            int serial = _nextSerial++;
            if (_nextSerial >= Wire.IdsPerActor) _nextSerial = 1;
            int id = actor * Wire.IdsPerActor + serial;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>Destroys the object on every device. Only its owner may; scene objects cannot be.</summary>
    public bool Destroy(NetView? view)
    {
        if (view is null || !view.IsAlive || !_views.ContainsKey(view.Id)) return false;
        if (view.IsSceneView)
        {
            Log($"destroy of scene object {view.Id} refused");
            return false;
        }
        if (!view.IsMine)
        {
            Log($"destroy of object {view.Id} refused: only its owner may destroy it");
            return false;
        }
        RemoveView(view, destroyLocal: true);
        // An object destroyed while still being created was never announced, so the others have
        // nothing to remove.
        if (view.SpawnSent) SendFrame(Kind.Destroy, w => w.VarInt(view.Id));
        return true;
    }

    /// <summary>
    /// Does nothing for a dead view. IsAlive is cleared before the host is called, so a Destroy or
    /// Forget that the game makes from its own teardown stops at its first check.
    /// </summary>
    void RemoveView(NetView view, bool destroyLocal)
    {
        if (!view.IsAlive) return;
        view.IsAlive = false;
        _views.Remove(view.Id);
        // The view stays in _observed until the next due StreamTick prunes the list.
        if (view.Observers.Count > 0) _observedDirty = true;
        if (!destroyLocal) return;
        try
        {
            _host.DestroyObject(view);
        }
        catch (Exception e)
        {
            Log($"the game failed to destroy object {view.Id}: {e}");
        }
    }

    internal void OnSurvivalChanged(NetView view)
    {
        if (view.SpawnSent && view.IsAlive && view.IsMine && !view.IsSceneView)
            SendFrame(Kind.SetPersist, w =>
            {
                w.VarInt(view.Id);
                w.Bool(view.SurvivesSceneLoads);
            });
    }

    internal void OnObserved(NetView view)
    {
        if (!_observed.Contains(view)) _observed.Add(view);
        _observedDirty = true;
    }

    /// <summary>
    /// All fields are read and checked before any is used. The owner is not sent but derived from
    /// the id, and must be another player listed in the room.
    /// </summary>
    void HandleSpawned(ref PacketReader r, NetRoom room)
    {
        int id = r.VarInt();
        string template = r.Str(Wire.MaxNameBytes);
        var position = r.Vec3();
        var rotation = r.Quat();
        byte group = r.U8();
        byte flags = r.U8();
        r.VarInt(); // scene sequence, the server's business
        var data = NetArgs.Read(ref r, build: true);
        r.ExpectEnd();
        if (!r.Ok || data is null) return;
        int owner = Wire.ActorOf(id);
        if (Wire.IsSceneId(id) || room.Find(owner) is null || owner == _local.ActorNumber)
        {
            r.Fail($"object {id} has no owner in the room");
            return;
        }
        if (_views.ContainsKey(id))
        {
            r.Fail($"object {id} exists already");
            return;
        }
        // A quaternion shorter than about 0.001 gives no usable direction, so it becomes no
        // rotation.
        if (rotation.LengthSquared() < 1e-6f) rotation = Quaternion.Identity;
        var view = new NetView(this, id, owner, template, group, data, _loadEpoch);
        if (!CreateObject(view, template, (flags & Wire.FlagSurvives) != 0, position, rotation))
            Log($"object {id} not created here: the game has no template {template}");
    }

    /// <summary>
    /// Registers the view and has the game create its object. False, with the view forgotten again, when the
    /// game has no such template or failed to create it.
    /// </summary>
    bool CreateObject(NetView view, string template, bool survives, Vector3 position, Quaternion rotation)
    {
        view.SetSurvivesQuietly(survives);
        // Registered before the host call, because Destroy and Forget look the view up in _views
        // and the game may call them during creation.
        _views[view.Id] = view;
        object? handle;
        try
        {
            handle = _host.CreateObject(template, position, rotation, view);
        }
        catch (Exception e)
        {
            Log($"the game failed to create {template}: {e}");
            handle = null;
        }
        if (handle is null)
        {
            if (view.IsAlive) RemoveView(view, destroyLocal: false);
            return false;
        }
        view.Handle = handle;
        return true;
    }

    void HandleDestroyed(ref PacketReader r)
    {
        int id = r.VarInt();
        r.ExpectEnd();
        // An unknown id is ignored without an error, since this device may have dropped the object
        // already, for example with its scene.
        if (r.Ok && _views.TryGetValue(id, out var view) && !view.IsSceneView && !view.IsMine)
            RemoveView(view, destroyLocal: true);
    }

    void HandlePersistChanged(ref PacketReader r)
    {
        int id = r.VarInt();
        bool survives = r.Bool();
        r.ExpectEnd();
        if (r.Ok && _views.TryGetValue(id, out var view) && !view.IsMine) view.SetSurvivesQuietly(survives);
    }
}
