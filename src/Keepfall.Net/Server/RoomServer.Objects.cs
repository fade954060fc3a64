/*
 * Keeps the spawned objects of each room so that players who come later can be sent them.
 * HandleSpawn checks a spawn, stores its raw bytes and relays them; SendCachedObjects replays
 * those bytes, and HandlePersist and HandleDestroy change or drop the entry. Byte totals are held
 * for the owner, the room and the server, and HandleSpawn and Uncache must move all three by the
 * same amount. Handlers return a reason when the message breaks a rule, and null when it was
 * handled, was stale or could not be read.
 */
using Keepfall.Net.Protocol;

namespace Keepfall.Net.Server;

public sealed partial class RoomServer
{
    sealed class CachedObject
    {
        public required int Id;
        public required int Owner;
        public required string Template;
        public required long Order;
        public required byte[] Body;      // the spawn as the owner sent it
        /// <summary>
        /// Offset of the flags byte within Body, so HandlePersist can change it without parsing the
        /// spawn again.
        /// </summary>
        public required int FlagsAt;
        public bool Survives;
    }

    /// <summary>Objects spawned before this player came, in the order they were made.</summary>
    void SendCachedObjects(Peer peer, Room room)
    {
        var w = peer.Out;
        // A dictionary promises no order, so the objects are sorted by the number each got at its
        // spawn.
        foreach (var obj in room.Objects.Values.OrderBy(o => o.Order))
        {
            int at = w.BeginFrame(Kind.Spawned);
            w.Bytes(obj.Body);
            w.EndFrame(at);
            // Flushed along the way, so a room with many objects does not pile up in one buffer.
            if (w.Length >= OutFlushBytes) FlushPeer(peer);
        }
    }

    /// <summary>
    /// Undoes the bookkeeping of HandleSpawn. An object already gone changes nothing, so totals are
    /// not lowered twice; when the owner is no longer in the room, only the room and server totals
    /// are left to correct.
    /// </summary>
    void Uncache(Room room, CachedObject obj)
    {
        if (!room.Objects.Remove(obj.Id)) return;
        room.CachedBytes -= obj.Body.Length;
        Interlocked.Add(ref _cachedBytes, -obj.Body.Length);
        if (PlayerOf(room, obj.Owner) is { } owner)
        {
            owner.Objects--;
            owner.CachedBytes -= obj.Body.Length;
        }
    }

    /// <summary>
    /// raw must be the same bytes r reads, from their start: the position noted for the flags is
    /// later used as an index into the stored copy.
    /// </summary>
    string? HandleSpawn(Peer peer, ReadOnlySpan<byte> raw, ref PacketReader r)
    {
        int id = r.VarInt();
        string template = r.Str(Wire.MaxNameBytes);
        r.Vec3();
        r.Quat();
        r.U8(); // group
        int flagsAt = r.Position;
        int flags = r.U8();
        int seq = r.VarInt();
        NetArgs.Read(ref r, build: false);
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (!InRoom(peer, Kind.Spawn, out var room)) return null;
        if (Wire.IsSceneId(id) || Wire.ActorOf(id) != peer.Actor) return $"object id {id} is not in the sender's range";
        if (!NameRules.IsValidName(template)) return "bad template name";
        if (flags > Wire.FlagSurvives) return "unknown flags";
        if (room.Objects.ContainsKey(id)) return $"object id {id} is in use";
        // The count walks all objects of the room, so it is passed as a function and only runs if
        // the rules ask for it.
        if (room.Rules?.SpawnRefusal(template, peer.Actor == room.Master, () => room.Objects.Values.Count(o => o.Owner == peer.Actor && o.Template == template)) is { } refused)
            return $"spawn refused: {refused}";
        bool survives = (flags & Wire.FlagSurvives) != 0;
        // The scene number matters only for objects that end with their scene; a surviving one is
        // accepted from any scene.
        if (!survives && seq != room.SceneSeq)
        {
            Stale(peer, Kind.Spawn, "spawned in a scene the room has left");
            return null;
        }
        // Counts are compared before adding, bytes after: with a limit of 1000 and 900 cached, a
        // spawn of 100 bytes fits and one of 101 does not.
        if (peer.Objects >= _s.MaxObjectsPerPlayer || room.Objects.Count >= _s.MaxObjectsPerRoom ||
            peer.CachedBytes + raw.Length > _s.MaxCachedBytesPerPlayer || room.CachedBytes + raw.Length > _s.MaxCachedBytesPerRoom)
            return "too many objects";
        if (Interlocked.Read(ref _cachedBytes) + raw.Length > _s.MaxCachedBytesTotal)
        {
            // Not the sender's fault: refused with the reason, not counted as a bad message.
            Refuse(peer, Kind.Spawn, "the server has no memory left for more objects");
            return null;
        }
        // The span is only valid during this call, so the object keeps its own copy.
        room.Objects[id] = new CachedObject
        {
            Id = id, Owner = peer.Actor, Template = template, Order = room.NextOrder++, Body = raw.ToArray(), FlagsAt = flagsAt, Survives = survives,
        };
        peer.Objects++;
        peer.CachedBytes += raw.Length;
        room.CachedBytes += raw.Length;
        Interlocked.Add(ref _cachedBytes, raw.Length);
        Frame(Kind.Spawned).Bytes(raw);
        SendFrame(room, except: peer);
        return null;
    }

    string? HandleDestroy(Peer peer, ref PacketReader r)
    {
        int id = r.VarInt();
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (!InRoom(peer, Kind.Destroy, out var room)) return null;
        if (!room.Objects.TryGetValue(id, out var obj))
        {
            // HandleSpawn refuses scene ids, so one can never be found in Objects; asking to
            // destroy it breaks a rule, while another missing id may just have been destroyed
            // already.
            if (Wire.IsSceneId(id)) return "scene objects cannot be destroyed";
            Stale(peer, Kind.Destroy, $"no object {id}");
            return null;
        }
        if (obj.Owner != peer.Actor) return $"object {id} belongs to #{obj.Owner}: only its owner may destroy it";
        if (room.Rules?.DestroyRefusal(obj.Template, peer.Actor == room.Master) is { } refused) return $"destroy refused: {refused}";
        Uncache(room, obj);
        Frame(Kind.Destroyed).VarInt(id);
        SendFrame(room, except: peer);
        return null;
    }

    string? HandlePersist(Peer peer, ref PacketReader r)
    {
        int id = r.VarInt();
        bool survives = r.Bool();
        r.ExpectEnd();
        if (!r.Ok) return null;
        if (peer.Room is not { } room || !room.Objects.TryGetValue(id, out var obj))
        {
            Stale(peer, Kind.SetPersist, $"no object {id}");
            return null;
        }
        if (obj.Owner != peer.Actor) return $"object {id} belongs to #{obj.Owner}";
        obj.Survives = survives;
        // Patched in the stored spawn, so players who join later get the current flag. The length
        // stays the same, so no byte total changes.
        obj.Body[obj.FlagsAt] = survives ? (byte)Wire.FlagSurvives : (byte)0;
        var persist = Frame(Kind.PersistChanged);
        persist.VarInt(id);
        persist.Bool(survives);
        SendFrame(room, except: peer);
        return null;
    }
}
