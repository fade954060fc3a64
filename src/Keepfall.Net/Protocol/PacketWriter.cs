/*
 * Appends numbers, strings and vectors to one growing array, in the little-endian layout that
 * PacketReader reads back. Writes get their space from Grow, which advances the length before the
 * bytes are filled in. A reliable message is BeginFrame, the body, then EndFrame with the offset
 * BeginFrame returned, since the length is known only at the end. Clear and Truncate just move the
 * length, so the array is reused.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Keepfall.Net.Protocol;

/// <summary>Growable little-endian byte buffer for building packets.</summary>
internal sealed class PacketWriter
{
    byte[] _buffer;
    int _length;

    public PacketWriter(int capacity = 256) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length => _length;
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, _length);
    public byte[] ToArray() => Span.ToArray();
    public void Clear() => _length = 0;

    /// <summary>Cuts the buffer back to an earlier length (undo a partly written message).</summary>
    public void Truncate(int length) => _length = Math.Clamp(length, 0, _length);

    /// <summary>
    /// The span points into the current array: fill it before the next Grow, which may move the
    /// data to a new one.
    /// </summary>
    Span<byte> Grow(int count)
    {
        if (_length + count > _buffer.Length)
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
        var span = _buffer.AsSpan(_length, count);
        _length += count;
        return span;
    }

    public void U8(byte value) => Grow(1)[0] = value;
    public void Bool(bool value) => U8(value ? (byte)1 : (byte)0);
    public void U16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value);
    public void I32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value);
    public void F32(float value) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value);

    public void VarU32(uint value)
    {
        while (value >= 0x80)
        {
            // Low seven bits first, with the top bit meaning more follow: 300 becomes AC 02.
            U8((byte)(value | 0x80));
            value >>= 7;
        }
        U8((byte)value);
    }

    /// <summary>
    /// A negative value would take five bytes and be refused by PacketReader.VarInt.
    /// </summary>
    public void VarInt(int value) => VarU32((uint)value);

    public void Str(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        VarInt(count);
        Encoding.UTF8.GetBytes(value, Grow(count));
    }

    public void Vec3(Vector3 v)
    {
        F32(v.X); F32(v.Y); F32(v.Z);
    }

    public void Quat(Quaternion q)
    {
        F32(q.X); F32(q.Y); F32(q.Z); F32(q.W);
    }

    public void Bytes(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));

    /// <summary>Reserves a 16-bit slot to be filled later by <see cref="PatchU16"/>.</summary>
    public int ReserveU16()
    {
        Grow(2);
        return _length - 2;
    }

    /// <summary>Starts a reliable frame (16-bit length, kind); returns where to patch the length.</summary>
    public int BeginFrame(Kind kind)
    {
        int at = ReserveU16();
        U8((byte)kind);
        return at;
    }

    /// <summary>
    /// Counts the kind byte but not the length slot: a three-byte body gives 4.
    /// </summary>
    public void EndFrame(int at) => PatchU16(at, (ushort)(_length - at - 2));

    public void PatchU16(int at, ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(at, 2), value);

    public void PatchU8(int at, byte value) => _buffer[at] = value;
}
