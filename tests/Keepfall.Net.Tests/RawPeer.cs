/*
 * Drives a client transport directly, with hello and frame bytes written by hand, and keeps what
 * the server answers. The constructor adds Poll to the network's step list, so answers reach
 * Frames while a test steps the network. A test calls Connect or JoinRandom first, then Send or
 * SendRaw, and waits with Got on the kinds it expects.
 */
using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Tests;

/// <summary>A connection that speaks the wire format by hand, to send what no honest client would.</summary>
internal sealed class RawPeer : IClientTransportEvents, IDisposable
{
    readonly TestNet _net;
    public IClientTransport Transport { get; private set; }
    public readonly List<(Kind Kind, byte[] Body)> Frames = new();
    public int StreamPackets;
    public bool Connected, Closed;
    public string CloseMessage = "";

    public RawPeer(TestNet net)
    {
        _net = net;
        Transport = MakeTransport();
        net.EveryStep.Add(Poll);
    }

    IClientTransport MakeTransport() => _net.Kind == Link.Memory
        ? _net.Memory!.CreateClient()
        : new LiteNetClientTransport(new LiteNetOptions { DisconnectTimeoutMs = 1000, ConnectTimeoutMs = 1000 });

    internal static byte[] Hello(string nick = "Eve", string key = NetDefaults.ConnectionKey, string version = "1")
    {
        var w = new PacketWriter();
        w.U8(Wire.Magic0);
        w.U8(Wire.Magic1);
        w.U8(Wire.ProtocolVersion);
        w.Str(key);
        w.Str(version);
        w.Str(nick);
        return w.ToArray();
    }

    public void Connect(byte[] hello)
    {
        // A transport that has connected or closed is replaced by a fresh one. Frames is cleared
        // below so that a wait cannot be met by an answer from the earlier connection;
        // StreamPackets and CloseMessage carry over.
        if (Connected || Closed)
        {
            Transport.Dispose();
            Transport = MakeTransport();
        }
        Connected = Closed = false;
        Frames.Clear();
        Transport.Connect("127.0.0.1", _net.Port, hello);
    }

    /// <summary>Connects and joins a random room, stepping the network until it is in and <paramref name="settled"/> holds.</summary>
    public void JoinRandom(Func<bool> settled, byte[]? hello = null)
    {
        Connect(hello ?? Hello());
        _net.Until(() => Got(Kind.Welcome));
        Send(Kind.JoinRandom);
        _net.Until(() => Got(Kind.Joined) && settled());
    }

    internal static byte[] Frame(Kind kind, Action<PacketWriter>? body = null)
    {
        var w = new PacketWriter();
        int at = w.BeginFrame(kind);
        body?.Invoke(w);
        w.EndFrame(at);
        return w.ToArray();
    }

    internal void Send(Kind kind, Action<PacketWriter>? body = null) => SendRaw(Frame(kind, body), Delivery.ReliableOrdered);

    public void SendRaw(byte[] data, Delivery delivery)
    {
        Transport.Send(data, delivery);
        Transport.Flush();
    }

    public void Poll()
    {
        if (!Closed) Transport.Poll(this);
    }

    internal bool Got(Kind kind) => Frames.Any(f => f.Kind == kind);

    /// <summary>This connection's actor number, from the last room it joined.</summary>
    public int Actor
    {
        get
        {
            // OnReceived has already cut off the kind byte, so the body starts with a string, then
            // one byte, then the number. Throws when no Joined frame has arrived.
            var joined = Frames.Last(f => f.Kind == Kind.Joined).Body;
            var r = new PacketReader(joined);
            r.Str(64);
            r.U8();
            return r.VarInt();
        }
    }

    public void OnConnected() => Connected = true;

    public void OnDisconnected(TransportCloseReason reason, string message)
    {
        Closed = true;
        CloseMessage = message;
    }

    public void OnReceived(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (delivery == Delivery.Sequenced)
        {
            StreamPackets++;
            return;
        }
        var r = new PacketReader(data);
        while (!r.AtEnd && r.Ok)
        {
            // The length covers the kind byte and the body: 5 means one kind byte and four body
            // bytes. A frame cut short turns Ok false, which drops it and ends the loop.
            int length = r.U16();
            var frame = r.Bytes(length);
            if (r.Ok && length > 0) Frames.Add(((Kind)frame[0], frame[1..].ToArray()));
        }
    }

    public void Dispose()
    {
        // Delegates to the same method of the same object are equal, so this finds the entry the
        // constructor added. It goes first, so no later step polls a disposed transport.
        _net.EveryStep.Remove(Poll);
        Transport.Dispose();
    }
}
