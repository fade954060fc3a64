/*
 * Sends remote calls on networked objects and runs those meant for this device. Rpc makes its
 * checks before it writes anything, encodes the arguments once into the shared _args, queues a
 * frame when other devices are concerned, and runs or holds a local call built from the same
 * bytes. HandleRpcRelay takes calls from the server, reading the whole frame before it looks up
 * sender and object. Both ways end in Deliver.
 */
using Keepfall.Net.Protocol;

namespace Keepfall.Net;

public sealed partial class NetClient
{
    /// <summary>
    /// Calls the named operation of the same object on the target devices, with arguments of the types
    /// bool, int, float, string, Vector3, Quaternion and int[]. <see cref="RpcTarget.All"/> runs it here
    /// at once as well. Calls from one device arrive complete and in the order sent.
    /// </summary>
    public bool Rpc(NetView view, string operation, RpcTarget target, params object?[]? args)
    {
        if (!InRoom)
        {
            Log($"call {operation} refused: not in a room");
            return false;
        }
        if (view is null || !view.IsAlive || !_views.ContainsKey(view.Id))
        {
            Log($"call {operation} refused: the object is not networked here");
            return false;
        }
        if (!NameRules.IsValidName(operation))
        {
            Log("call refused: bad operation name");
            return false;
        }
        // Relies on MasterClient having the highest value in the enum; a target numbered above it
        // would be refused.
        if (target > RpcTarget.MasterClient)
        {
            Log($"call {operation} refused: unknown target");
            return false;
        }
        if (NetArgs.Check(args) is { } why)
        {
            Log($"call {operation} refused: {why}");
            return false;
        }
        if (target == RpcTarget.MasterClient && _room!.MasterActor == 0)
        {
            Log($"call {operation} dropped: the room has no master device any more");
            return false;
        }
        _args.Clear();
        NetArgs.Write(_args, args);
        // All gives local and remote; MasterClient gives local only on the master device and
        // remote only elsewhere; other targets are remote only.
        bool local = target == RpcTarget.All || (target == RpcTarget.MasterClient && IsMasterClient);
        bool remote = !(target == RpcTarget.MasterClient && IsMasterClient);
        if (remote)
        {
            int mark = _outbox.Length;
            if (!SendFrame(Kind.Rpc, w =>
                {
                    w.VarInt(view.Id);
                    w.U8((byte)target);
                    w.Str(operation);
                    w.Bytes(_args.Span);
                }))
            {
                // Cuts off whatever the failed frame left, so the outbox keeps only what was there
                // before. The local call is skipped too.
                _outbox.Truncate(mark);
                Log($"call {operation} refused: too large");
                return false;
            }
        }
        if (local)
        {
            // Decoding the sent bytes gives handlers their own values: changing a received int[]
            // does not touch the caller's array.
            var values = DecodeArgs(_args.Span);
            // Held calls still waiting also count, so a new call cannot overtake them once the
            // scene is there.
            if (_loadingScene is not null || _held.Count > 0)
                return Hold(new Held { View = view, Operation = operation, Args = values }, 64 + operation.Length + _args.Length);
            else
                InvokeLocal(view, operation, values);
        }
        return true;
    }

    static object[] DecodeArgs(ReadOnlySpan<byte> encoded)
    {
        var r = new PacketReader(encoded);
        return NetArgs.Read(ref r, build: true) ?? [];
    }

    void InvokeLocal(NetView view, string operation, object[] values)
    {
        if (!view.IsAlive) return;
        Deliver(view, operation, values, _local);
    }

    /// <summary>
    /// A problem returned by Invoke and an exception from the operation both end as a log line, so
    /// Rpc still returns true when its local handler throws.
    /// </summary>
    void Deliver(NetView view, string operation, object[] values, NetPlayer sender)
    {
        string? problem;
        try
        {
            problem = view.Invoke(operation, new RpcArgs(values), new RpcInfo(sender, view));
        }
        catch (Exception e)
        {
            problem = $"operation {operation} on object {view.Id} failed: {e}";
        }
        if (problem is not null) Log(problem);
    }

    void HandleRpcRelay(ref PacketReader r, NetRoom room)
    {
        int sender = r.VarInt();
        int id = r.VarInt();
        // Must still be read, or the operation name would start one byte early.
        r.U8(); // target, already applied by the server
        string operation = r.Str(Wire.MaxNameBytes);
        var values = NetArgs.Read(ref r, build: true);
        r.ExpectEnd();
        if (!r.Ok || values is null) return;
        if (room.Find(sender) is not { } player)
        {
            Log($"dropped call {operation}: unknown sender {sender}");
            return;
        }
        if (!_views.TryGetValue(id, out var view))
        {
            Log($"dropped call {operation}: no object {id} here");
            return;
        }
        Deliver(view, operation, values, player);
    }
}
