using System.Buffers.Binary;
using System.Numerics;
using Keepfall.Net.Protocol;

namespace Keepfall.Net;

/// <summary>
/// One object's state-stream record. The owner sends values and the other copies receive them in
/// the same order. Values carry no type marks (records stay small), so a reader that reads past the
/// record gets defaults; received numbers are always finite.
/// </summary>
public sealed class StreamBuffer
{
    readonly byte[] _write = new byte[Wire.MaxStreamRecordBytes];
    byte[] _read = [];
    int _start, _end, _pos;

    internal StreamBuffer() { }

    public bool IsWriting { get; private set; }
    /// <summary>Bytes written so far, or left to read.</summary>
    public int Count => IsWriting ? _pos : _end - _pos;
    /// <summary>A write went past the record's limit, or a read past its end.</summary>
    public bool Overrun { get; private set; }

    internal void BeginWrite()
    {
        IsWriting = true;
        Overrun = false;
        _pos = 0;
    }

    internal ReadOnlySpan<byte> Written => _write.AsSpan(0, _pos);

    internal void BeginRead(byte[] source, int offset, int count)
    {
        IsWriting = false;
        Overrun = false;
        _read = source;
        _start = offset;
        _pos = offset;
        _end = offset + count;
    }

    internal int ReadConsumed => _pos - _start;

    Span<byte> Take(int count)
    {
        if (!IsWriting || _pos + count > _write.Length)
        {
            Overrun = true;
            return default;
        }
        var s = _write.AsSpan(_pos, count);
        _pos += count;
        return s;
    }

    ReadOnlySpan<byte> Next(int count)
    {
        if (IsWriting || _pos + count > _end)
        {
            Overrun = true;
            return default;
        }
        var s = _read.AsSpan(_pos, count);
        _pos += count;
        return s;
    }

    public void Send(bool value)
    {
        var s = Take(1);
        if (!s.IsEmpty) s[0] = value ? (byte)1 : (byte)0;
    }

    public void Send(float value)
    {
        var s = Take(4);
        if (!s.IsEmpty) BinaryPrimitives.WriteSingleLittleEndian(s, value);
    }

    public void Send(Vector3 value)
    {
        Send(value.X); Send(value.Y); Send(value.Z);
    }

    public void Send(Quaternion value)
    {
        Send(value.X); Send(value.Y); Send(value.Z); Send(value.W);
    }

    public bool ReceiveBool()
    {
        var s = Next(1);
        return !s.IsEmpty && s[0] != 0;
    }

    public float ReceiveFloat()
    {
        var s = Next(4);
        if (s.IsEmpty) return 0;
        float v = BinaryPrimitives.ReadSingleLittleEndian(s);
        return float.IsFinite(v) ? v : 0;
    }

    public Vector3 ReceiveVector3() => new(ReceiveFloat(), ReceiveFloat(), ReceiveFloat());

    /// <summary>A rotation; a zero or broken one reads as no rotation.</summary>
    public Quaternion ReceiveQuaternion()
    {
        var q = new Quaternion(ReceiveFloat(), ReceiveFloat(), ReceiveFloat(), ReceiveFloat());
        return q.LengthSquared() < 1e-6f ? Quaternion.Identity : q;
    }
}
