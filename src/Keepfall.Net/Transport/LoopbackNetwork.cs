/*
 * Simulates a client-server transport inside one process by passing timed items between queues.
 * Each send is copied into an Item stamped with the current clock plus Latency and put in the
 * other end's queue; nothing is handed over until that end calls Poll and the stamp has come due.
 * Connect finds a Server by port in the shared table and creates a Link, which both ends then hold
 * and which carries the peer number and the cut time. A server must have been started before a
 * client connects to its port. The server's Poll decides on the request and numbers the link, and
 * its answer takes another Latency to reach the client's Poll.
 */
namespace Keepfall.Net.Transport;

/// <summary>
/// An in-memory network for deterministic tests of room rules: no sockets, no threads. Everything
/// moves when the ends poll, after a fixed latency on the given clock; sequenced packets can be
/// dropped with a seeded chance, and a link can be cut to provoke time-outs.
/// </summary>
public sealed class LoopbackNetwork
{
    readonly Func<double> _clock;
    readonly Random _rng;
    /// <summary>
    /// Started servers by port. Start adds an entry and Stop removes it, so a port can be used
    /// again after a stop.
    /// </summary>
    readonly Dictionary<int, Server> _servers = new();
    int _nextPort = 40000;
    /// <summary>
    /// Shared by the servers of this network, so two of them do not give out the same number. It
    /// starts at 1 because Link.Peer is 0 until a server accepts.
    /// </summary>
    int _nextPeer = 1;

    public LoopbackNetwork(Func<double> clock, int seed = 1)
    {
        _clock = clock;
        _rng = new Random(seed);
    }

    /// <summary>One-way delay in seconds.</summary>
    public double Latency { get; set; }
    /// <summary>Chance that a sequenced packet is lost.</summary>
    public double SequencedLoss { get; set; }
    /// <summary>How long a cut link takes to be noticed by both ends.</summary>
    public double TimeoutSeconds { get; set; } = 5;

    double Now => _clock();

    public IServerTransport CreateServer() => new Server(this);
    public Client CreateClient() => new Client(this);

    internal enum Ev { Request, Accepted, Rejected, Data, Closed }

    /// <summary>
    /// At is the due time on the network's clock. Link tells the receiver which connection the item
    /// belongs to, so leftovers of an earlier connection can be recognised.
    /// </summary>
    internal sealed record Item(double At, Link Link, Ev Kind, byte[] Data, Delivery Delivery, string Text);

    /// <summary>
    /// The state of one connection, a single object referenced by both ends and by the items in
    /// flight. A change made by one end is seen by the other at once, without latency.
    /// </summary>
    internal sealed class Link
    {
        public required Client Client;
        public required Server Server;
        /// <summary>
        /// 0 until the server accepts the request; Client.Send drops data while it is 0.
        /// </summary>
        public int Peer;
        /// <summary>
        /// Cleared by the client's side when it disconnects, is refused, is closed or times out.
        /// The server tracks its own side by membership in _links instead.
        /// </summary>
        public bool Open = true;
        /// <summary>
        /// Clock time of the cut, null while the link is whole. With a cut at 10 and a
        /// TimeoutSeconds of 5, each end reports the time-out at its first Poll from 15 on.
        /// </summary>
        public double? CutAt;
    }

    /// <summary>
    /// The random generator is advanced only for sequenced packets while loss is switched on, so
    /// reliable traffic does not shift which packets a given seed drops.
    /// </summary>
    bool Lost(Delivery delivery) => delivery == Delivery.Sequenced && SequencedLoss > 0 && _rng.NextDouble() < SequencedLoss;

    public sealed class Client : IClientTransport
    {
        readonly LoopbackNetwork _net;
        readonly Queue<Item> _inbox = new();
        Link? _link;
        /// <summary>
        /// Set by a Connect that found no server and reported by the next Poll, so the caller gets
        /// no event from inside Connect.
        /// </summary>
        string? _failure;

        internal Client(LoopbackNetwork net) => _net = net;

        public int MaxSequencedSize => Protocol.Wire.MaxStreamPacketBytes;

        public double RoundTripSeconds => _link is { Open: true } ? 2 * _net.Latency : 0;

        /// <summary>
        /// The port alone selects the server; host is not looked at. The hello is copied because
        /// the span is valid only during the call.
        /// </summary>
        public void Connect(string host, int port, ReadOnlySpan<byte> hello)
        {
            if (!_net._servers.TryGetValue(port, out var server))
            {
                _failure = "nothing answers at that address";
                return;
            }
            _link = new Link { Client = this, Server = server };
            server.Inbox.Enqueue(new Item(_net.Now + _net.Latency, _link, Ev.Request, hello.ToArray(), Delivery.ReliableOrdered, ""));
        }

        public void Send(ReadOnlySpan<byte> data, Delivery delivery)
        {
            // Data is dropped silently before acceptance, after closing and after a cut. The link
            // is tested before Lost, so such sends use up no random number.
            if (_link is not { Open: true, Peer: > 0, CutAt: null } link || _net.Lost(delivery)) return;
            link.Server.Inbox.Enqueue(new Item(_net.Now + _net.Latency, link, Ev.Data, data.ToArray(), delivery, ""));
        }

        public void Flush() { }

        /// <summary>
        /// Raises no event on this side. The server is told one latency later, unless the link is
        /// cut, in which case it finds out by its own time-out.
        /// </summary>
        public void Disconnect()
        {
            if (_link is { Open: true } link)
            {
                link.Open = false;
                if (link.CutAt is null)
                    link.Server.Inbox.Enqueue(new Item(_net.Now + _net.Latency, link, Ev.Closed, [], default, "closed by client"));
            }
            _link = null;
        }

        /// <summary>The device vanishes: nothing more gets through, and both ends time out later.</summary>
        public void Cut()
        {
            // A second call keeps the first cut time, so it cannot postpone the time-out. Items
            // queued before the cut are still delivered when due.
            if (_link is not null) _link.CutAt ??= _net.Now;
        }

        public void Poll(IClientTransportEvents events)
        {
            if (_failure is { } failure)
            {
                _failure = null;
                events.OnDisconnected(TransportCloseReason.Unreachable, failure);
                return;
            }
            // Checked ahead of the inbox, so whatever is still queued when the time-out is reached
            // is discarded rather than delivered.
            if (_link is { Open: true, CutAt: { } cut } link && _net.Now >= cut + _net.TimeoutSeconds)
            {
                link.Open = false;
                _link = null;
                _inbox.Clear();
                events.OnDisconnected(TransportCloseReason.Timeout, "timed out");
                return;
            }
            // The link is read again on each turn because a handler may disconnect. Only the front
            // item is examined, so order holds even if Latency is lowered meanwhile: a later item
            // waits behind an earlier one.
            while (_link is { } current && _inbox.TryPeek(out var item) && item.At <= _net.Now)
            {
                _inbox.Dequeue();
                // Items of an earlier connection may remain in the queue after a reconnect; they
                // are skipped here.
                if (item.Link != current) continue;
                switch (item.Kind)
                {
                    case Ev.Accepted:
                        events.OnConnected();
                        break;
                    case Ev.Rejected:
                    case Ev.Closed:
                        // The state is cleared before the event, so the handler can call Connect
                        // again without its new link being overwritten.
                        current.Open = false;
                        _link = null;
                        events.OnDisconnected(item.Kind == Ev.Rejected ? TransportCloseReason.Rejected : TransportCloseReason.Remote, item.Text);
                        break;
                    case Ev.Data:
                        events.OnReceived(item.Data, item.Delivery);
                        break;
                }
            }
        }

        internal void Deliver(Item item) => _inbox.Enqueue(item);

        public void Dispose() => Disconnect();
    }

    internal sealed class Server : IServerTransport
    {
        readonly LoopbackNetwork _net;
        readonly Dictionary<int, Link> _links = new();
        public readonly Queue<Item> Inbox = new();
        int _port;

        public Server(LoopbackNetwork net) => _net = net;

        public int LocalPort => _port;
        public int MaxSequencedSize => Protocol.Wire.MaxStreamPacketBytes;

        public bool Start(string? bindAddress, int port)
        {
            // The first server asking for port 0 gets 40000, the next 40001. If that number is
            // already taken, TryAdd fails and Start returns false.
            if (port == 0) port = _net._nextPort++;
            if (!_net._servers.TryAdd(port, this)) return false;
            _port = port;
            return true;
        }

        void ToClient(Link link, Ev kind, byte[] data, Delivery delivery, string text) =>
            link.Client.Deliver(new Item(_net.Now + _net.Latency, link, kind, data, delivery, text));

        public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            if (_links.TryGetValue(peer, out var link) && link.CutAt is null && !_net.Lost(delivery))
                ToClient(link, Ev.Data, data.ToArray(), delivery, "");
        }

        public void Flush() { }

        /// <summary>
        /// Removing the link first means that data still on its way from this peer is ignored by
        /// Poll. The server gets no OnDisconnected for a close it asked for itself.
        /// </summary>
        public void Disconnect(int peer, string reason)
        {
            if (!_links.Remove(peer, out var link)) return;
            if (link.CutAt is null) ToClient(link, Ev.Closed, [], default, reason);
        }

        public void Poll(IServerTransportEvents events)
        {
            // Works on a copy because entries are removed on the way and handlers may change
            // _links too.
            foreach (var (peer, link) in _links.ToArray())
                if (link.CutAt is { } cut && _net.Now >= cut + _net.TimeoutSeconds)
                {
                    _links.Remove(peer);
                    events.OnDisconnected(peer, TransportCloseReason.Timeout);
                }
            while (Inbox.TryPeek(out var item) && item.At <= _net.Now)
            {
                Inbox.Dequeue();
                var link = item.Link;
                switch (item.Kind)
                {
                    case Ev.Request:
                        // The client may have given up while its request was travelling, or this
                        // server may not be listening; the request is then dropped without an
                        // answer.
                        if (!link.Open || _port == 0) break;
                        string? refusal = events.OnConnectRequest(item.Data);
                        if (refusal is not null)
                        {
                            ToClient(link, Ev.Rejected, [], default, refusal);
                            break;
                        }
                        link.Peer = _net._nextPeer++;
                        _links[link.Peer] = link;
                        // Queued before OnConnected runs, so anything the handler sends to the new
                        // peer arrives after the acceptance. The link is already in _links by
                        // then, which Send needs.
                        ToClient(link, Ev.Accepted, [], default, "");
                        events.OnConnected(link.Peer, item.Data);
                        break;
                    case Ev.Data:
                        if (_links.ContainsKey(link.Peer)) events.OnReceived(link.Peer, item.Data, item.Delivery);
                        break;
                    case Ev.Closed:
                        // Remove is false for a peer never accepted or already removed, so no
                        // disconnect is reported for it.
                        if (_links.Remove(link.Peer)) events.OnDisconnected(link.Peer, TransportCloseReason.Remote);
                        break;
                }
            }
        }

        /// <summary>
        /// Clients learn of the stop one latency later, those on a cut link by time-out. A repeated
        /// call finds no links and port 0, so Dispose may follow Stop.
        /// </summary>
        public void Stop()
        {
            foreach (var link in _links.Values)
                if (link.CutAt is null) ToClient(link, Ev.Closed, [], default, "server stopped");
            _links.Clear();
            Inbox.Clear();
            if (_port != 0) _net._servers.Remove(_port);
            _port = 0;
        }

        public string Describe(int peer) => $"loopback#{peer}";

        public void Dispose() => Stop();
    }
}
