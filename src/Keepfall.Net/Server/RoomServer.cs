using System.Text;
using Keepfall.Net.Protocol;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Server;

/// <summary>
/// The room server: matchmaking by game version and free place, rooms with a fixed master device,
/// relay of calls and stream records, the spawn cache for late joiners, and clean-up when players go.
/// Nothing a client sends is trusted: every message is parsed in full and checked before it has any
/// effect, and a bad one is dropped with a log line without touching anyone else's room.
/// Drive it with <see cref="Poll"/> from one thread, or let <see cref="StartInBackground"/> run it.
/// </summary>
public sealed partial class RoomServer : IServerTransportEvents, IDisposable
{
    const int OutFlushBytes = 32 * 1024;

    readonly ServerSettings _s;
    readonly IServerTransport _transport;
    readonly Func<double> _clock;
    readonly LogLimiter _log;
    readonly Dictionary<int, Peer> _peers = new();
    readonly Dictionary<string, List<Room>> _roomsByVersion = new(StringComparer.Ordinal);
    readonly List<Peer> _dirty = new();
    readonly StreamPacketWriter _scratch = new(1100);
    readonly PacketWriter _frame = new(512);
    readonly byte[] _key;
    int _roomCounter;
    int _roomCount;
    bool _started;

    Thread? _thread;
    volatile bool _stopping;

    long _messages, _streamPackets, _callsRelayed, _streamPacketsRelayed, _streamRecordsRelayed, _streamBytesRelayed;
    long _malformed, _stale, _rateLimited, _kicked, _internalErrors, _cachedBytes;
    double _nextSweep;

    public RoomServer(ServerSettings? settings = null)
    {
        _s = settings ?? new ServerSettings();
        _s.Udp.Log ??= _s.Log;
        _transport = _s.TransportFactory?.Invoke() ?? new LiteNetServerTransport(_s.Udp);
        _clock = _s.Clock ?? NetClock.Monotonic;
        _log = NewLog(200);
        _key = Encoding.UTF8.GetBytes(_s.ConnectionKey);
    }

    /// <summary>The port being listened on (useful after starting on port 0).</summary>
    public int Port => _transport.LocalPort;
    public bool IsRunning => _started;

    double Now => _clock();

    void Log(string line) => _log.Write(Now, line);

    /// <summary>The server's log, with its flood limit for everything together.</summary>
    LogLimiter NewLog(int linesPerWindow) =>
        new(_s.Log is { } sink ? line => sink("room-server: " + line) : null, linesPerWindow);

    const int MaxAddressLogs = 4096;
    readonly Dictionary<string, LogLimiter> _addressLogs = new(StringComparer.Ordinal);

    /// <summary>
    /// One address's share of the log: it survives reconnects, so reconnecting does not buy a fresh budget, and its
    /// lines still pass the server's total budget.
    /// </summary>
    LogLimiter AddressLog(string address)
    {
        if (_addressLogs.TryGetValue(address, out var log)) return log;
        if (_addressLogs.Count >= MaxAddressLogs) _addressLogs.Clear();
        log = new LogLimiter(_s.Log is null ? null : line => _log.Write(Now, line), 10);
        _addressLogs[address] = log;
        return log;
    }

    /// <summary>Starts listening; port 0 picks a free port. False when the port cannot be bound.</summary>
    public bool Start(int port)
    {
        if (_started) return false;
        _started = _transport.Start(_s.BindAddress, port);
        if (_started) Log($"listening on port {Port}");
        return _started;
    }

    /// <summary>Starts listening and runs the server on a thread of its own until <see cref="Stop"/>.</summary>
    public bool StartInBackground(int port)
    {
        if (!Start(port)) return false;
        _thread = new Thread(RunLoop) { IsBackground = true, Name = "room-server" };
        _thread.Start();
        return true;
    }

    void RunLoop()
    {
        while (!_stopping)
        {
            PollOnce();
            WaitForTraffic();
        }
    }

    // The loop's timers (sweeps, the cluster's steps) need no finer step than this when nothing arrives.
    const int IdleWaitMs = 1;

    /// <summary>
    /// For a caller that drives <see cref="Poll"/> itself: waits until data has arrived, or at most
    /// <paramref name="timeoutMs"/>, rather than polling on a fixed sleep.
    /// </summary>
    public bool WaitForTraffic(int timeoutMs = IdleWaitMs) =>
        // Under load data is always there: waking for each datagram would poll back to back, each poll
        // asking the transport for a send pass over every peer. A full wait gathers the next batch.
        _started && _receivedInPoll == 0 ? _transport.WaitForTraffic(timeoutMs) : Sleep(timeoutMs);

    int _receivedInPoll;

    static bool Sleep(int ms)
    {
        Thread.Sleep(ms);
        return false;
    }

    /// <summary>Receives and handles everything that has arrived, then sends the replies.</summary>
    public void Poll()
    {
        if (_thread is not null && Thread.CurrentThread != _thread)
            throw new InvalidOperationException("this server runs on its own thread");
        PollOnce();
    }

    void PollOnce()
    {
        if (!_started) return;
        _receivedInPoll = 0;
        try
        {
            _transport.Poll(this);
            if (_s.Matchmaker is not null) ClusterStep();
        }
        catch (Exception e)
        {
            InternalError("while receiving", e);
        }
        try
        {
            FlushAll();
            if (Now >= _nextSweep) DropLateJoiners();
        }
        catch (Exception e)
        {
            InternalError("while sending", e);
        }
    }

    /// <summary>Never expected: counted, logged (within the log's budget), and the loop goes on.</summary>
    void InternalError(string where, Exception e)
    {
        Interlocked.Increment(ref _internalErrors);
        Log($"internal error {where}: {e}");
    }

    public void Stop()
    {
        if (_thread is not null)
        {
            _stopping = true;
            if (Thread.CurrentThread != _thread) _thread.Join();
            _thread = null;
        }
        if (!_started) return;
        _started = false;
        _transport.Stop();
        _peers.Clear();
        _connectionsByAddress.Clear();
        _roomsByVersion.Clear();
        _roomCount = 0;
        _cachedBytes = 0;
    }

    public void Dispose() => Stop();

    public ServerStats GetStats() => new(
        Volatile.Read(ref _clientCount), Volatile.Read(ref _roomCount),
        Interlocked.Read(ref _messages), Interlocked.Read(ref _streamPackets), Interlocked.Read(ref _callsRelayed),
        Interlocked.Read(ref _streamPacketsRelayed), Interlocked.Read(ref _streamRecordsRelayed),
        Interlocked.Read(ref _streamBytesRelayed), Interlocked.Read(ref _malformed), Interlocked.Read(ref _stale),
        Interlocked.Read(ref _rateLimited), Interlocked.Read(ref _kicked), Interlocked.Read(ref _internalErrors),
        Interlocked.Read(ref _cachedBytes), _s.MaxCachedBytesTotal);

    int _clientCount;
}
