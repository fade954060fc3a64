/*
 * Passes datagrams both ways on a single background thread, which reads whatever has arrived,
 * queues it with a due time and sends what is due. Each client gets an upstream socket of its own,
 * so the server sees separate endpoints and a reply's socket tells which client it is for. The
 * thread owns the maps and the queue from the constructor until Dispose has joined it.
 */
using System.Net;
using System.Net.Sockets;

namespace Keepfall.Net.Tests;

/// <summary>
/// A UDP relay on 127.0.0.1 between clients and a server that delays every datagram by a random
/// time (so packets also overtake each other) and loses some: the latency the transport's own
/// simulation cannot give us.
/// </summary>
sealed class UdpLagRelay : IDisposable
{
    readonly Socket _front;
    readonly IPEndPoint _server;
    readonly Dictionary<EndPoint, Socket> _upstream = new();
    readonly Dictionary<Socket, EndPoint> _clientOf = new();
    /// <summary>
    /// Ordered by due time, not arrival, which is what lets packets overtake each other.
    /// </summary>
    readonly PriorityQueue<(Socket Via, EndPoint To, byte[] Data), double> _due = new();
    readonly Random _rng;
    readonly double _delay, _jitter, _loss;
    readonly Thread _thread;
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    volatile bool _stop;
    public int Dropped, Forwarded;

    public UdpLagRelay(int serverPort, double delaySeconds, double jitterSeconds, double loss, int seed)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _delay = delaySeconds;
        _jitter = jitterSeconds;
        _loss = loss;
        _rng = new Random(seed);
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _thread = new Thread(Run) { IsBackground = true, Name = "lag-relay" };
        // Started last, since Run uses the sockets and settings assigned above.
        _thread.Start();
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    void Schedule(Socket via, EndPoint to, byte[] data)
    {
        // NextDouble is at least 0 and below 1, so a loss of 0 drops nothing and 1 drops
        // everything. The draw is made per direction.
        if (_rng.NextDouble() < _loss)
        {
            Dropped++;
            return;
        }
        // With a delay of 0.05 and a jitter of 0.02, a packet is due 0.05 to 0.07 s from now. One
        // that draws 0.068 is overtaken by one sent 0.005 s later that draws 0.051, due at 0.056.
        _due.Enqueue((via, to, data), _clock.Elapsed.TotalSeconds + _delay + _rng.NextDouble() * _jitter);
    }

    void Run()
    {
        var buffer = new byte[65536];
        while (!_stop)
        {
            // Rebuilt every round, because Select removes the sockets that have nothing to read
            // and new clients add sockets.
            var readable = new List<Socket> { _front };
            readable.AddRange(_upstream.Values);
            // The limit is in microseconds: after 1 ms without traffic the loop goes on, so queued
            // packets leave on time.
            Socket.Select(readable, null, null, 1000);
            foreach (var socket in readable)
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n;
                try
                {
                    n = socket.ReceiveFrom(buffer, ref from);
                }
                catch (SocketException)
                {
                    continue;
                }
                // Copied, because the buffer is overwritten by the next receive while this
                // datagram still waits in the queue.
                var data = buffer.AsSpan(0, n).ToArray();
                if (socket == _front)
                {
                    if (!_upstream.TryGetValue(from, out var up))
                    {
                        up = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                        up.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                        _upstream[from] = up;
                        _clientOf[up] = from;
                    }
                    Schedule(up, _server, data);
                }
                else Schedule(_front, _clientOf[socket], data);
            }
            double now = _clock.Elapsed.TotalSeconds;
            while (_due.TryPeek(out var item, out double at) && at <= now)
            {
                _due.Dequeue();
                try
                {
                    item.Via.SendTo(item.Data, item.To);
                    Forwarded++;
                }
                catch (SocketException) { }
            }
        }
    }

    public void Dispose()
    {
        _stop = true;
        // The thread must have ended before its sockets are disposed. Datagrams still queued are
        // dropped.
        _thread.Join();
        _front.Dispose();
        foreach (var s in _upstream.Values) s.Dispose();
    }
}
