/*
 * Starts a room server inside this process for each test, loads it with broken or excessive
 * traffic from local sockets and measures whether a well-behaved pair of clients notices.
 * Malformed, IdleFlood and ConnectFlood pass their traffic to PlayDuring, which runs it on another
 * thread while the calling thread services the pair; SpawnFlood does both in one loop, since its
 * flooders are ordinary clients. Each test then settles the pair's outstanding calls with
 * Pair.Lost and reads the server's statistics. Clients need Service to be called regularly, so the
 * waits on them keep calling it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Keepfall.Net;
using Keepfall.Net.Server;
using Keepfall.Net.Transport;
using LiteNetLib;

namespace Keepfall.Chaos;

/// <summary>
/// The room server on this machine only (127.0.0.1), with an honest pair playing throughout: malformed datagrams
/// and messages, an idle-connection flood, a connect-and-leave flood and a spawn flood against the memory budget.
/// Every loop is bounded by a count or a deadline.
/// </summary>
public static class ServerChaos
{
    const string Loopback = "127.0.0.1";

    /// <summary>
    /// A lazy iterator: each test starts only when the caller asks for the next result, so they
    /// don't overlap.
    /// </summary>
    public static IEnumerable<Result> All(int runs)
    {
        // 1000 runs give a scale of 1. The short mode's 40 give 0.04: about 16,000 datagrams, the
        // minimum of 50 connections, and 4 flooders for 4 s against 1 MB, a budget small enough
        // for so short a flood.
        double scale = runs / 1000.0;
        yield return Malformed(datagrams: (int)(400_000 * scale), messages: (int)(400_000 * scale));
        yield return IdleFlood(connections: Math.Max(50, (int)(500 * scale)));
        yield return ConnectFlood(connections: Math.Max(50, (int)(1000 * scale)));
        yield return SpawnFlood(flooders: Math.Max(4, (int)(24 * scale)), seconds: Math.Max(4, 12 * scale),
            budget: scale >= 0.5 ? 16L * 1024 * 1024 : 1024 * 1024);
    }

    // ---------------------------------------------------------------- the honest pair

    sealed class Host : INetObjectHost
    {
        /// <summary>
        /// Numbers in order of arrival. The sender counts up from 0, so an intact list reads 0, 1,
        /// 2 and so on.
        /// </summary>
        public readonly List<int> Notes = new();
        public NetView? Castle;
        public object? CreateObject(string template, Vector3 position, Quaternion rotation, NetView view)
        {
            // Registered while the view is being created, so the handler is there before the first
            // call to it.
            view.On("Note", (args, _) => Notes.Add((int)args[0]!));
            if (template == "Castle") Castle = view;
            return new object();
        }
        public void DestroyObject(NetView view) { }
        public void LoadScene(string sceneName) { }
    }

    sealed class Device
    {
        public readonly Host Host = new();
        public readonly NetClient Client;
        /// <summary>
        /// Any entry here is added to the losses in Pair.Lost, so a disconnect fails a test even if
        /// all calls arrived.
        /// </summary>
        public readonly List<string> Trouble = new();
        public int Sent;

        public Device(string nick, int port, int roomSize = 2)
        {
            Client = new NetClient(Host, new NetClientSettings { Udp = new LiteNetOptions { DisconnectTimeoutMs = 5000, ConnectTimeoutMs = 2000 } })
            {
                NickName = nick,
            };
            // The handlers are attached before Connect, so no early event is missed. The first
            // device finds no room and makes one; the next joins it.
            Client.ConnectedToMaster += () => Client.JoinRandomRoom();
            Client.JoinRandomFailed += () => Client.CreateRoom(roomSize);
            Client.CreateRoomFailed += () => Trouble.Add("no room could be made");
            Client.Disconnected += d => Trouble.Add($"disconnected: {d.Cause} {d.Message}");
            Client.Connect("1", Loopback, port);
        }
    }

    /// <summary>Two devices in a room for two, calling each other ~60 times a second, numbered so a loss shows.</summary>
    sealed class Pair
    {
        public readonly Device A, B;
        NetView? _castle;

        public Pair(int port, string names = "")
        {
            A = new Device("Alice" + names, port);
            // A must be in its room before B connects, or each could end up making a room of its
            // own.
            Until(() => A.Client.InRoom, 10);
            B = new Device("Bob" + names, port);
            Until(() => B.Client.InRoom && A.Client.PlayerCount == 2, 10);
            _castle = A.Client.Spawn("Castle", Vector3.Zero, Quaternion.Identity);
            // Spawn returns the view to the caller directly, whereas B gets its copy through
            // CreateObject, which the next wait looks for.
            A.Host.Castle = _castle;
            Until(() => B.Host.Castle is not null, 10);
        }

        public bool Ok => A.Client.InRoom && B.Client.InRoom && B.Host.Castle is not null;

        public void Service()
        {
            A.Client.Service();
            B.Client.Service();
        }

        public void Play()
        {
            // Nothing is sent or counted once the pair is apart; the break shows up through
            // Trouble instead.
            if (!Ok) return;
            // The number sent is the old value of Sent, which afterwards equals the count of calls
            // made. A made the room, so B's call to the master client goes to A.
            A.Client.Rpc(_castle!, "Note", RpcTarget.Others, A.Sent++);
            B.Client.Rpc(B.Host.Castle!, "Note", RpcTarget.MasterClient, B.Sent++);
        }

        /// <summary>Calls lost or out of order in both directions, after waiting for the last ones to arrive.</summary>
        public int Lost()
        {
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed.TotalSeconds < 10 && (B.Host.Notes.Count < A.Sent || A.Host.Notes.Count < B.Sent))
            {
                Service();
                Thread.Sleep(2);
            }
            // If A sent 100 and B noted 98, with nothing missing the other way, this gives 2. A
            // gap or a swap adds one more per direction below, because 0, 1, 3 differs from 0, 1,
            // 2.
            int lost = A.Sent - B.Host.Notes.Count + B.Sent - A.Host.Notes.Count;
            if (!B.Host.Notes.SequenceEqual(Enumerable.Range(0, B.Host.Notes.Count))) lost++;
            if (!A.Host.Notes.SequenceEqual(Enumerable.Range(0, A.Host.Notes.Count))) lost++;
            return lost + A.Trouble.Count + B.Trouble.Count;
        }

        public string Trouble => string.Join("; ", A.Trouble.Concat(B.Trouble));

        void Until(Func<bool> done, double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (!done())
            {
                if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the honest pair could not meet");
                // The constructor calls this before B exists, hence the null checks.
                A?.Client.Service();
                B?.Client.Service();
                Thread.Sleep(2);
            }
        }
    }

    /// <summary>Runs the pair for as long as <paramref name="attack"/> runs on its own thread.</summary>
    static int PlayDuring(Pair pair, Action attack)
    {
        // Only the calling thread touches the pair's clients; the traffic has this task to itself.
        var task = Task.Run(attack);
        var frame = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            pair.Service();
            if (frame.Elapsed.TotalMilliseconds >= 16)
            {
                frame.Restart();
                pair.Play();
            }
            Thread.Sleep(1);
        }
        // Rethrows an exception from the task with its own type, so a broken test isn't taken for
        // a passed one.
        task.GetAwaiter().GetResult();
        return pair.Lost();
    }

    static RoomServer StartServer(Action<ServerSettings>? configure = null)
    {
        var settings = new ServerSettings { BindAddress = Loopback, Udp = new LiteNetOptions { DisconnectTimeoutMs = 5000 } };
        configure?.Invoke(settings);
        var server = new RoomServer(settings);
        // Port 0 lets the system choose a free port, which the tests then read from server.Port.
        if (!server.StartInBackground(0)) throw new InvalidOperationException("the chaos server could not start");
        return server;
    }

    // ---------------------------------------------------------------- hostile connections

    /// <summary>The hello a client sends inside the connection request (see the wire format).</summary>
    static byte[] Hello(string nick)
    {
        var w = new MemoryStream();
        w.WriteByte((byte)'K');
        w.WriteByte((byte)'F');
        w.WriteByte(1);
        foreach (string s in new[] { NetDefaults.ConnectionKey, "1", nick })
        {
            byte[] b = Encoding.UTF8.GetBytes(s);
            // One length byte per string, so each must stay within 255 bytes of UTF-8; "Eve"
            // becomes 3, E, v, e. The "1" matches what Device passes to Connect.
            w.WriteByte((byte)b.Length);
            w.Write(b);
        }
        return w.ToArray();
    }

    static byte[] Frame(byte kind, ReadOnlySpan<byte> body)
    {
        var f = new byte[3 + body.Length];
        // The length covers the kind byte and the body but not its own two bytes: a body of 5
        // gives length 6 in an array of 8.
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)(1 + body.Length));
        f[2] = kind;
        body.CopyTo(f.AsSpan(3));
        return f;
    }

    /// <summary>
    /// A LiteNetLib endpoint of its own (one socket, so one connection per server), polled by whoever uses it.
    /// Manual ones have no thread of their own, so a flood can hold hundreds.
    /// </summary>
    sealed class Raw : IDisposable
    {
        public readonly EventBasedNetListener Events = new();
        public readonly NetManager Net;
        readonly bool _manual;
        readonly Stopwatch _clock = Stopwatch.StartNew();
        long _last;
        /// <summary>
        /// Changed by the disconnect handler, which runs inside PollEvents and so on the thread
        /// that polls.
        /// </summary>
        public int Refused, Closed;

        public Raw(bool manual = false)
        {
            _manual = manual;
            Net = new NetManager(Events) { DisconnectTimeout = 5000 };
            // Whatever the server answers is dropped unread, and its buffer goes back to the
            // library's pool.
            Events.NetworkReceiveEvent += (_, reader, _, _) => reader.Recycle();
            Events.PeerDisconnectedEvent += (_, info) =>
            {
                if (info.Reason == DisconnectReason.ConnectionRejected) Refused++;
                else Closed++;
            };
            if (manual) Net.StartInManualMode(0);
            else Net.Start();
        }

        public NetPeer Connect(int port, string nick) => Net.Connect(new IPEndPoint(IPAddress.Loopback, port), Hello(nick));

        public void Tick()
        {
            Net.PollEvents();
            if (!_manual) return;
            long now = _clock.ElapsedMilliseconds;
            // In manual mode the library's timers advance only by the time passed in here, so a
            // socket that isn't ticked makes no progress.
            Net.ManualUpdate(now - _last);
            _last = now;
        }

        public void Dispose() => Net.Stop();
    }

    // ---------------------------------------------------------------- the tests

    static Result Malformed(int datagrams, int messages)
    {
        using var server = StartServer();
        var pair = new Pair(server.Port);
        // Written on the task's thread and read only after PlayDuring has waited for it to end, so
        // they need no lock.
        int sentDatagrams = 0, sentMessages = 0, reconnects = 0;
        int lost = PlayDuring(pair, () =>
        {
            var rng = new Random(16);
            using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            var target = new IPEndPoint(IPAddress.Loopback, server.Port);
            using var raw = new Raw();
            NetPeer? peer = null;
            var buffer = new byte[1500];
            var deadline = Stopwatch.StartNew();
            // Ends when both quotas are used up or after ten minutes, as a server that keeps
            // dropping the peer would slow the messages down.
            while ((sentDatagrams < datagrams || sentMessages < messages) && deadline.Elapsed.TotalMinutes < 10)
            {
                for (int i = 0; i < 40 && sentDatagrams < datagrams; i++, sentDatagrams++)
                {
                    // Three in a hundred are 1200 to 1499 bytes long; the others run from 0 to
                    // 1199, so empty datagrams occur too.
                    int n = rng.Next(100) < 3 ? rng.Next(1200, 1500) : rng.Next(0, 1200);
                    rng.NextBytes(buffer.AsSpan(0, n));
                    // Some look like the library's own packet kinds, to reach deeper than the first byte.
                    if (n > 0 && rng.Next(2) == 0) buffer[0] = (byte)rng.Next(0, 20);
                    udp.Send(buffer, n, target);
                }
                raw.Net.PollEvents();
                // Bad messages can get the peer dropped, so it connects again to keep the messages
                // coming. The first connection is counted as a reconnect as well, and while one is
                // pending no messages are sent.
                if (peer is null || peer.ConnectionState == ConnectionState.Disconnected)
                {
                    peer = raw.Connect(server.Port, "Eve");
                    reconnects++;
                }
                else if (peer.ConnectionState == ConnectionState.Connected)
                {
                    if (rng.Next(50) == 0) peer.Send(Frame(2, []), DeliveryMethod.ReliableOrdered); // into a room of its own
                    for (int i = 0; i < 8 && sentMessages < messages; i++, sentMessages++)
                    {
                        // One kind in four is any byte at all; the others fall between 1 and 9.
                        byte kind = (byte)(rng.Next(4) == 0 ? rng.Next(256) : rng.Next(1, 10));
                        var body = new byte[rng.Next(0, 120)];
                        rng.NextBytes(body);
                        var frame = Frame(kind, body);
                        if (rng.Next(10) == 0) frame = frame[..rng.Next(1, frame.Length)];    // torn
                        // Writes a random value over the length field; a frame cut to a single
                        // byte has no room for one and is left alone.
                        if (rng.Next(10) == 0 && frame.Length >= 2) BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)rng.Next()); // lying length
                        if (rng.Next(6) == 0) peer.Send(frame.Length > 1000 ? frame[..1000] : frame, DeliveryMethod.Sequenced);
                        else peer.Send(frame, DeliveryMethod.ReliableOrdered);
                    }
                }
                Thread.Sleep(rng.Next(2) == 0 ? 1 : 0);
            }
        });
        var stats = server.GetStats();
        // The number of refused messages is printed but not judged; a pass needs a running server,
        // no internal errors and no lost calls.
        bool ok = lost == 0 && server.IsRunning && stats.InternalErrors == 0;
        return Result.Of("malformed traffic with an honest pair",
            $"{sentDatagrams} datagrams and {sentMessages} messages, {stats.Malformed} refused, {reconnects} reconnects; " +
            $"honest calls lost {lost} of {pair.A.Sent + pair.B.Sent}, server crashes {(server.IsRunning ? 0 : 1)}, internal errors {stats.InternalErrors}" +
            (pair.Trouble.Length > 0 ? $" ({pair.Trouble})" : ""), ok);
    }

    static Result IdleFlood(int connections)
    {
        const double timeout = 2;
        using var server = StartServer(s => s.FirstJoinTimeoutSeconds = timeout);
        var pair = new Pair(server.Port);
        int mostHeld = 0, refused = 0;
        int lost = PlayDuring(pair, () =>
        {
            var raws = new List<Raw>();
            try
            {
                var deadline = Stopwatch.StartNew();
                for (int i = 0; i < connections && deadline.Elapsed.TotalSeconds < 60; i++)
                {
                    var raw = new Raw(manual: true);
                    // Added before it connects, so the finally block also closes a socket whose
                    // connection attempt threw.
                    raws.Add(raw);
                    raw.Connect(server.Port, "Idle" + i);
                    foreach (var r in raws) r.Tick();
                    // The honest pair makes up the 2 subtracted here.
                    mostHeld = Math.Max(mostHeld, server.GetStats().Clients - 2);
                    Thread.Sleep(2);
                }
                var settle = Stopwatch.StartNew();
                // Waits two seconds beyond the join timeout, so the server has time to drop even
                // the last idle connection.
                while (settle.Elapsed.TotalSeconds < timeout + 2)
                {
                    foreach (var r in raws) r.Tick();
                    mostHeld = Math.Max(mostHeld, server.GetStats().Clients - 2);
                    Thread.Sleep(5);
                }
                refused = raws.Sum(r => r.Refused + r.Closed);
            }
            finally
            {
                foreach (var r in raws) r.Dispose();
            }
        });
        int left = server.GetStats().Clients - 2;
        var late = LateJoin(server.Port);
        // StartServer leaves the limit per address alone, so a fresh ServerSettings shows the
        // value this server uses.
        bool ok = lost == 0 && left == 0 && late.Length == 0 && mostHeld <= new ServerSettings().MaxConnectionsPerAddress;
        return Result.Of("idle-connection flood",
            $"{connections} idle connections tried, at most {mostHeld} held at once, {refused} refused or dropped, {left} left after {timeout + 2} s; " +
            $"honest calls lost {lost}, honest clients refused {(late.Length == 0 ? 0 : 1)}{(late.Length > 0 ? $" ({late})" : "")}", ok);
    }

    static Result ConnectFlood(int connections)
    {
        using var server = StartServer();
        var pair = new Pair(server.Port);
        int done = 0;
        int lost = PlayDuring(pair, () =>
        {
            var deadline = Stopwatch.StartNew();
            var open = new Queue<Raw>();
            for (int i = 0; i < connections && deadline.Elapsed.TotalSeconds < 60; i++, done++)
            {
                var raw = new Raw(manual: true);
                raw.Connect(server.Port, "Churn" + i);
                open.Enqueue(raw);
                // Each is let in, then leaves (some politely, some by vanishing) while the next ones come.
                if (open.Count > 16)
                {
                    var old = open.Dequeue();
                    if (i % 2 == 0) old.Net.DisconnectAll();
                    old.Tick();
                    old.Dispose();
                }
                foreach (var r in open) r.Tick();
                Thread.Sleep(1);
            }
            while (open.Count > 0)
            {
                var old = open.Dequeue();
                old.Net.DisconnectAll();
                old.Tick();
                old.Dispose();
            }
            // Longer than the 5000 ms disconnect timeout set in StartServer. It's part of the
            // task, so the pair plays on meanwhile.
            Thread.Sleep(6000); // vanished ones time out on the server
        });
        var late = LateJoin(server.Port);
        int left = server.GetStats().Clients - 2;
        bool ok = lost == 0 && late.Length == 0 && server.IsRunning;
        return Result.Of("connect-and-leave flood",
            $"{done} connections opened and closed, {left} left; honest calls lost {lost}, honest clients refused {(late.Length == 0 ? 0 : 1)}" +
            (late.Length > 0 ? $" ({late})" : ""), ok);
    }

    static Result SpawnFlood(int flooders, double seconds, long budget)
    {
        using var server = StartServer(s => s.MaxCachedBytesTotal = budget);
        var pair = new Pair(server.Port);
        GC.Collect();
        // Taken with the server and the pair already running, so the later growth comes from the
        // flood. The flooders live in this process too, and their memory counts in the peak.
        long heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        long peak = 0, spawned = 0, heapPeak = heapBefore;
        var floods = new List<Device>();
        string payload = new('x', 900);
        var clock = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        // The pair's room holds two and is full, so the flooders gather in rooms of their own.
        for (int i = 0; i < flooders; i++) floods.Add(new Device("Flood" + i, server.Port));
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            pair.Service();
            foreach (var f in floods)
            {
                f.Client.Service();
                // About 180 spawns a second each: inside the rate limits, so only the memory budgets stop them.
                if (f.Client.InRoom && frame.ElapsedMilliseconds >= 16)
                    for (int k = 0; k < 3; k++)
                        if (f.Client.Spawn("Crate", Vector3.Zero, Quaternion.Identity, data: [payload]) is not null) spawned++;
            }
            if (frame.ElapsedMilliseconds >= 16)
            {
                // Restarted only after all flooders had their turn, so each of them sees the same
                // tick.
                frame.Restart();
                pair.Play();
                peak = Math.Max(peak, server.GetStats().CachedBytes);
                heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
            }
            Thread.Sleep(1);
        }
        // One more sample, for spawns that reached the server after the last tick.
        peak = Math.Max(peak, server.GetStats().CachedBytes);
        int lost = pair.Lost();
        foreach (var f in floods) f.Client.Disconnect();
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 1)
        {
            // A second of servicing lets the disconnects go out before the heap is measured again.
            foreach (var f in floods) f.Client.Service();
            pair.Service();
            Thread.Sleep(5);
        }
        // Drops the references to the flooders, so the full collection on the next line can free
        // them.
        floods.Clear();
        long heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        // An estimate of 950 bytes per spawn, of which the payload is 900, capped at what the
        // limit per player allows: 10,000 spawns are 9.5 million bytes, printed as 9 MB. The cast
        // to long keeps the product from overflowing an int.
        long unbounded = Math.Min(spawned * 950, flooders * (long)new ServerSettings().MaxCachedBytesPerPlayer);
        bool ok = lost == 0 && peak <= budget && server.IsRunning;
        return Result.Of("spawn flood against the memory budget",
            $"{flooders} flooders spawned {spawned} objects (about {unbounded / (1024 * 1024)} MB without a budget); cached at most {peak / (1024 * 1024.0):F1} of {budget / (1024 * 1024)} MB; " +
            $"process heap {heapBefore / (1024 * 1024.0):F1} MB before, at most {heapPeak / (1024 * 1024.0):F1} MB during, {heapAfter / (1024 * 1024.0):F1} MB after; honest calls lost {lost}", ok);
    }

    /// <summary>A pair that arrives after a flood must get in; "" when it did, else what went wrong.</summary>
    static string LateJoin(int port)
    {
        try
        {
            var late = new Pair(port, "Late");
            // A single call each way is enough to show that the newcomers are in and connected.
            late.Play();
            return late.Lost() == 0 ? "" : late.Trouble + " (calls lost)";
        }
        catch (TimeoutException e)
        {
            // Only a failed meeting becomes text here; any other exception goes up to the caller.
            return e.Message;
        }
    }
}
