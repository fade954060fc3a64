namespace Keepfall.Net.Protocol;

/// <summary>
/// Builds a stream packet: the kind byte, then per record the step from the previous record's object
/// id, the record's length and its bytes. Ids must rise within a packet.
/// </summary>
internal sealed class StreamPacketWriter
{
    readonly PacketWriter _w;
    int _previous;

    public StreamPacketWriter(int capacity) => _w = new PacketWriter(capacity);

    public int Length => _w.Length;
    public ReadOnlySpan<byte> Span => _w.Span;

    public void Clear()
    {
        _w.Clear();
        _previous = 0;
    }

    /// <summary>What <see cref="Add"/> would write for this record, the packet's kind byte aside.</summary>
    public int SizeOf(int id, int recordLength) => VarSize(id - _previous) + VarSize(recordLength) + recordLength;

    public void Add(int id, ReadOnlySpan<byte> record)
    {
        if (_w.Length == 0) _w.U8((byte)Kind.Stream);
        _w.VarInt(id - _previous);
        _w.VarInt(record.Length);
        _w.Bytes(record);
        _previous = id;
    }

    static int VarSize(int value)
    {
        int size = 1;
        for (uint v = (uint)value; v >= 0x80; v >>= 7) size++;
        return size;
    }
}
