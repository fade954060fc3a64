namespace Keepfall.Net.Protocol;

/// <summary>
/// Splits a reliable packet into its frames (u16 length, then kind byte and body). Both ends use it,
/// so a broken packet is cut at the same place on either side.
/// </summary>
internal ref struct FrameReader
{
    PacketReader _packet;

    public FrameReader(ReadOnlySpan<byte> packet) => _packet = new PacketReader(packet);

    /// <summary>Why the rest of the packet was dropped; null while the framing holds.</summary>
    public string? Error { get; private set; }

    /// <summary>The next frame, kind byte first; false at the end of the packet or where its framing breaks.</summary>
    public bool Next(out ReadOnlySpan<byte> frame)
    {
        frame = default;
        if (Error is not null || _packet.AtEnd) return false;
        int length = _packet.U16();
        frame = _packet.Bytes(length);
        if (_packet.Ok && length > 0) return true;
        Error = _packet.Error ?? "empty frame";
        frame = default;
        return false;
    }
}
