using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Keepfall.Net.Protocol;

/// <summary>
/// Strict reader over received bytes. It never throws: a read past the end or a bad value marks the
/// reader failed and returns a default, so a parser checks <see cref="Ok"/> once at the end.
/// </summary>
internal ref struct PacketReader
{
    readonly ReadOnlySpan<byte> _data;
    int _pos;
    public string? Error { get; private set; }

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
        Error = null;
    }

    public readonly bool Ok => Error is null;
    public readonly int Position => _pos;
    public readonly int Remaining => _data.Length - _pos;
    public readonly bool AtEnd => _pos == _data.Length;

    public void Fail(string why) => Error ??= why;

    bool Need(int count)
    {
        if (Error is not null) return false;
        if (count < 0 || _data.Length - _pos < count)
        {
            Fail("truncated");
            return false;
        }
        return true;
    }

    public byte U8()
    {
        if (!Need(1)) return 0;
        return _data[_pos++];
    }

    public bool Bool()
    {
        byte b = U8();
        if (b > 1) Fail("bad bool");
        return b == 1;
    }

    public ushort U16()
    {
        if (!Need(2)) return 0;
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(_data.Slice(_pos, 2));
        _pos += 2;
        return v;
    }

    public int I32()
    {
        if (!Need(4)) return 0;
        int v = BinaryPrimitives.ReadInt32LittleEndian(_data.Slice(_pos, 4));
        _pos += 4;
        return v;
    }

    public float F32()
    {
        if (!Need(4)) return 0;
        float v = BinaryPrimitives.ReadSingleLittleEndian(_data.Slice(_pos, 4));
        _pos += 4;
        return v;
    }

    /// <summary>A float that must be finite: other devices must never receive NaN or infinity.</summary>
    public float Finite()
    {
        float v = F32();
        if (!float.IsFinite(v))
        {
            Fail("non-finite number");
            return 0;
        }
        return v;
    }

    public uint VarU32()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = U8();
            if (Error is not null) return 0;
            if (shift == 28 && b > 0x0F)
            {
                Fail("varint overflow");
                return 0;
            }
            result |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return result;
        }
        Fail("varint overflow");
        return 0;
    }

    /// <summary>A non-negative 31-bit varint.</summary>
    public int VarInt()
    {
        uint v = VarU32();
        if (v > int.MaxValue)
        {
            Fail("number out of range");
            return 0;
        }
        return (int)v;
    }

    public string Str(int maxBytes)
    {
        int count = VarInt();
        if (Error is not null) return "";
        if (count > maxBytes)
        {
            Fail("string too long");
            return "";
        }
        if (!Need(count)) return "";
        var bytes = _data.Slice(_pos, count);
        _pos += count;
        if (!Utf8.IsValid(bytes))
        {
            Fail("invalid UTF-8");
            return "";
        }
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Checks a string without building it (server-side validation of relayed data).</summary>
    public void SkipStr(int maxBytes) => Utf8Str(maxBytes);

    /// <summary>A string's valid UTF-8 bytes, without building the string; empty on an error.</summary>
    public ReadOnlySpan<byte> Utf8Str(int maxBytes)
    {
        int count = VarInt();
        if (Error is not null) return default;
        if (count > maxBytes)
        {
            Fail("string too long");
            return default;
        }
        if (!Need(count)) return default;
        var bytes = _data.Slice(_pos, count);
        _pos += count;
        if (Utf8.IsValid(bytes)) return bytes;
        Fail("invalid UTF-8");
        return default;
    }

    public Vector3 Vec3() => new(Finite(), Finite(), Finite());
    public Quaternion Quat() => new(Finite(), Finite(), Finite(), Finite());

    public ReadOnlySpan<byte> Bytes(int count)
    {
        if (!Need(count)) return default;
        var s = _data.Slice(_pos, count);
        _pos += count;
        return s;
    }

    /// <summary>Reports failure unless every byte has been consumed.</summary>
    public void ExpectEnd()
    {
        if (Error is null && _pos != _data.Length) Fail("trailing bytes");
    }
}
