/*
 * Hands a remote operation's handler the argument values of one call together with its sender and
 * target view; NetView.Invoke compares the values with the registered signature, if there is one,
 * before it runs the handler.
 */
using System.Numerics;

namespace Keepfall.Net;

/// <summary>The arguments of a received remote call, in the order sent.</summary>
public readonly struct RpcArgs
{
    /// <summary>
    /// Null in a default instance, which then counts as an empty list.
    /// </summary>
    readonly object[]? _values;

    internal RpcArgs(object[] values) => _values = values;

    public int Count => _values?.Length ?? 0;
    public object this[int index] => (_values ?? [])[index];

    public NetArgType TypeAt(int index) => Protocol.NetArgs.TypeOf(this[index]) ?? throw new InvalidOperationException();
    /// <summary>
    /// These getters cast without converting, so Float on an int argument throws
    /// InvalidCastException; a registered signature stops mismatched calls before the handler.
    /// </summary>
    public bool Bool(int index) => (bool)this[index];
    public int Int(int index) => (int)this[index];
    public float Float(int index) => (float)this[index];
    public string String(int index) => (string)this[index];
    public Vector3 Vector3(int index) => (Vector3)this[index];
    public Quaternion Quaternion(int index) => (Quaternion)this[index];
    public int[] IntArray(int index) => (int[])this[index];

    /// <summary>A copy of the values.</summary>
    public object[] ToArray() => (_values ?? []).ToArray();

    internal bool Matches(NetArgType[] signature)
    {
        // Equal lengths keep the index below in range for both lists.
        if (Count != signature.Length) return false;
        for (int i = 0; i < signature.Length; i++)
            if (Protocol.NetArgs.TypeOf(this[i]) != signature[i]) return false;
        return true;
    }
}

/// <summary>Who sent a remote call and to which object.</summary>
public readonly record struct RpcInfo(NetPlayer Sender, NetView View);

public delegate void RpcHandler(RpcArgs args, RpcInfo info);
