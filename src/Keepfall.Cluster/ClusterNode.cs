using System.Net;
using System.Net.Sockets;
using Keepfall.Net.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;

namespace Keepfall.Cluster;

/// <summary>A cluster node could not start; the message says why in one line.</summary>
public sealed class ClusterStartException(string message) : Exception(message);

/// <summary>A room server's load as the directory shows it.</summary>
public readonly record struct NodeLoad(int Rooms, int Devices);

public sealed class ClusterNodeOptions
{
    /// <summary>"HOST:PORT" where players reach this node's room server; also the node's id in the cluster.</summary>
    public required string PublicAddress { get; init; }
    public required ClusterSecret Secret { get; init; }
    /// <summary>"HOST:PORT" of the Redis that holds the cluster's membership.</summary>
    public string? Redis { get; init; }
    /// <summary>Instead of <see cref="Redis"/>: sets up clustering and endpoints itself (tests).</summary>
    public Action<ISiloBuilder>? Clustering { get; init; }
    /// <summary>TCP port of this node's silo; 0 picks a free one.</summary>
    public int SiloPort { get; init; }
    public string ClusterId { get; init; } = "keepfall";
    public ClusterSettings Settings { get; init; } = new();
    public ClusterTime Time { get; init; } = ClusterTime.System;
    public Action<string>? Log { get; init; }

    /// <summary>"redis://HOST:PORT" to "HOST:PORT"; a clear message for anything else.</summary>
    public static string ParseRedisUrl(string url)
    {
        const string scheme = "redis://";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"--cluster: '{url}' is not redis://HOST:PORT");
        string rest = url[scheme.Length..].TrimEnd('/');
        if (!TrySplitHostPort(rest, out _, out _))
            throw new ArgumentException($"--cluster: '{url}' is not redis://HOST:PORT");
        return rest;
    }

    public static bool TrySplitHostPort(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, null, out port)
            || port is < 1 or > 65535)
            return false;
        host = text[..colon].Trim('[', ']');
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }
}

/// <summary>
/// This room server's part in the cluster: a silo, the load reports to the directory, and matchmaking
/// through the cluster's grains with tickets for players sent elsewhere.
/// </summary>
public sealed class ClusterNode : IMatchmaker, IAsyncDisposable
{
    readonly IHost _host;
    readonly IGrainFactory _grains;
    readonly RoomTickets _tickets;
    readonly ClusterNodeOptions _options;
    readonly Func<NodeLoad> _load;
    readonly CancellationTokenSource _stop = new();
    readonly Task _reporting;
    readonly SiloAddress _silo;
    int _failedReports;

    public string NodeId => _options.PublicAddress;
    internal SiloAddress Silo => _silo;
    internal IGrainFactory Grains => _grains;

    ClusterNode(IHost host, ClusterNodeOptions options, Func<NodeLoad> load)
    {
        _host = host;
        _options = options;
        _load = load;
        _grains = host.Services.GetRequiredService<IGrainFactory>();
        _silo = host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        _tickets = new RoomTickets(options.Secret, options.Time, NodeId, options.Settings.TicketLifetime);
        _reporting = Task.Run(ReportLoop);
    }

    /// <summary>Starts the silo, joins the cluster and reports this node once before returning.</summary>
    public static async Task<ClusterNode> StartAsync(ClusterNodeOptions options, Func<NodeLoad> load, CancellationToken cancel = default)
    {
        if (!ClusterNodeOptions.TrySplitHostPort(options.PublicAddress, out string publicHost, out _))
            throw new ArgumentException($"--public: '{options.PublicAddress}' is not HOST:PORT");
        if (options.Redis is null && options.Clustering is null)
            throw new ArgumentException("a cluster node needs Redis or its own clustering");

        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var lines = new LineLogger(options.Log);
        builder.Logging.AddProvider(lines);
        int siloPort = options.SiloPort;
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = options.ClusterId;
                o.ServiceId = "keepfall";
            });
            // Named after the node: membership then tells whether a node is alive before the directory does.
            silo.Configure<SiloOptions>(o => o.SiloName = options.PublicAddress);
            if (options.Clustering is { } own)
            {
                own(silo);
            }
            else
            {
                IPAddress ip = AdvertisedAddress(publicHost);
                if (siloPort == 0) siloPort = FreeSiloPort(ip, options.PublicAddress);
                silo.UseRedisClustering(options.Redis!);
                // No gateway: players never talk to Orleans, only room servers do, from inside their silo.
                // The silo listens on that one address only: its traffic is not authenticated.
                silo.ConfigureEndpoints(ip, siloPort, gatewayPort: 0, listenOnAnyHostAddress: false);
            }
            silo.AddKeepfallCluster(options.Settings, options.Time);
        });
        var host = builder.Build();
        try
        {
            await host.StartAsync(cancel);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
        {
            // The silo's own account of a failed start is many lines about its lifecycle: one line says it.
            lines.Drop();
            host.Dispose();
            throw new ClusterStartException(WhyNotStarted(e, options, siloPort));
        }
        lines.Release();
        // Servers with different secrets refuse each other's tickets: every player sent between them would fail.
        string[] differ;
        try
        {
            var others = await host.Services.GetRequiredService<IGrainFactory>().GetGrain<INodeDirectoryGrain>(0).GetNodes();
            string mine = options.Secret.Fingerprint();
            differ = [.. others.Where(n => n.NodeId != options.PublicAddress && n.SecretFingerprint is { } f && f != mine).Select(n => n.NodeId)];
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            differ = [];   // a directory moving between silos is no reason not to start
            options.Log?.Invoke($"cluster: could not compare secrets with the other servers: {e.GetType().Name}");
        }
        if (differ.Length > 0)
        {
            await host.StopAsync(CancellationToken.None);
            host.Dispose();
            throw new ClusterStartException(differ.Length == 1
                ? $"the cluster's server {differ[0]} has another cluster secret: every server of a cluster needs the same one"
                : $"the cluster's servers {string.Join(", ", differ)} have another cluster secret: every server of a cluster needs the same one");
        }
        var node = new ClusterNode(host, options, load);
        await node.ReportOnce();
        return node;
    }

    static string WhyNotStarted(Exception e, ClusterNodeOptions options, int siloPort)
    {
        for (var x = e; x is not null; x = x.InnerException ?? (x as AggregateException)?.InnerExceptions.FirstOrDefault())
        {
            if (x is StackExchange.Redis.RedisConnectionException or StackExchange.Redis.RedisTimeoutException)
                return $"cannot reach Redis at {options.Redis} for the cluster's membership (is redis-server running there?)";
            if ((x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || x.GetType().Name == "AddressInUseException"))
                return $"the cluster's TCP port {siloPort} is in use (choose another with --silo-port)";
            if (x is SocketException { SocketErrorCode: SocketError.AddressNotAvailable })
                return NotHere(options.PublicAddress);
        }
        return $"cannot join the cluster: {e.GetType().Name}: {e.Message}";
    }

    public async Task<MatchDecision> JoinOrCreateAsync(string matchKey, bool hereOnly = false)
    {
        MatchResult r;
        try
        {
            var matchmaking = _grains.GetGrain<IMatchmakingGrain>(matchKey);
            if (hereOnly) return MatchDecision.Local((await matchmaking.JoinOrCreateOn(NodeId)).Room);
            r = await matchmaking.JoinOrCreate(NodeId);
            if (r.Outcome == MatchOutcome.NoNode)
            {
                // The directory lost its silo and has not heard from anyone yet; this node is alive, so say so.
                await ReportOnce();
                r = await matchmaking.JoinOrCreate(NodeId);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Unreachable(e);
            return MatchDecision.Failed("matchmaking is not reachable");
        }
        Reachable();
        if (r.Outcome == MatchOutcome.NoNode) return MatchDecision.Failed("no room server can take a room");
        return Send(r, matchKey);
    }

    public async Task<MatchDecision> JoinWaitingAsync(string matchKey, bool hereOnly = false)
    {
        MatchResult r;
        try
        {
            r = await _grains.GetGrain<IMatchmakingGrain>(matchKey).JoinWaiting(NodeId, hereOnly ? NodeId : null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Unreachable(e);
            return MatchDecision.Failed("matchmaking is not reachable");
        }
        Reachable();
        return r.Outcome == MatchOutcome.Joined ? Send(r, matchKey) : MatchDecision.Nothing;
    }

    /// <summary>A room here, or a redirect to its node with a ticket for it.</summary>
    MatchDecision Send(MatchResult r, string matchKey) =>
        r.NodeId == NodeId ? MatchDecision.Local(r.Room) : MatchDecision.Redirect(r.NodeAddress, _tickets.Issue(r.Room, r.NodeId, matchKey));

    public string? Redeem(string ticket, string matchKey, out string refusal)
    {
        var check = _tickets.Redeem(ticket, out var grant);
        refusal = check switch
        {
            TicketCheck.Valid when grant.GameVersion != matchKey => "ticket for another game version or other room rules",
            TicketCheck.Valid => "",
            _ => $"ticket {check.ToString().ToLowerInvariant()}",
        };
        return refusal.Length == 0 ? grant.Room : null;
    }

    public void StoppedWaiting(string matchKey, string room) =>
        _ = Quietly(_grains.GetGrain<IMatchmakingGrain>(matchKey).Close(room));

    public void StillWaiting(string matchKey, string room) =>
        _ = Quietly(_grains.GetGrain<IMatchmakingGrain>(matchKey).Reopen(room, NodeId));

    async Task Quietly(Task call)
    {
        try
        {
            await call;
            Reachable();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Unreachable(e);
        }
    }

    // Matchmaking out of reach: one line when it starts and one when it ends, not one a call.
    int _unreachable;

    void Unreachable(Exception e)
    {
        if (Interlocked.Exchange(ref _unreachable, 1) == 0)
            _options.Log?.Invoke($"cluster: matchmaking is not reachable ({e.GetType().Name}: {FirstLine(e.Message)}); players are matched on this node meanwhile");
    }

    void Reachable()
    {
        if (Interlocked.Exchange(ref _unreachable, 0) == 1) _options.Log?.Invoke("cluster: matchmaking is reachable again");
    }

    /// <summary>Orleans puts inner exceptions with their stack traces into a message: the log gets the first line.</summary>
    static string FirstLine(string text) => text.AsSpan().IndexOfAny('\r', '\n') is var at and >= 0 ? text[..at] : text;

    Task ReportOnce()
    {
        var load = _load();
        return _grains.GetGrain<INodeDirectoryGrain>(0).Refresh(
            new NodeReport(NodeId, _options.PublicAddress, load.Rooms, load.Devices, _silo, _options.Secret.Fingerprint()));
    }

    async Task ReportLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(_options.Settings.RefreshEvery, _stop.Token);
                await ReportOnce();
                _failedReports = 0;
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // One line when it starts failing, not one every few seconds.
                if (_failedReports++ == 0) _options.Log?.Invoke($"cluster: load report failed: {e.GetType().Name}: {FirstLine(e.Message)}");
            }
        }
    }

    /// <summary>Waits until the directory lists at least this many nodes (it converges within a refresh or two).</summary>
    public async Task<bool> WaitForNodesAsync(int count, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        while (!timeout.IsCancellationRequested)
        {
            if ((await _grains.GetGrain<INodeDirectoryGrain>(0).GetNodes()).Length >= count) return true;
            try
            {
                await Task.Delay(100, timeout.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return false;
    }

    /// <summary>Stops without a word to the cluster, as a node that dies does (tests).</summary>
    internal async Task DieAsync()
    {
        _stop.Cancel();
        await _reporting;
        await _host.StopAsync(CancellationToken.None);
        _host.Dispose();
    }

    /// <summary>Leaves the directory first, so that no new player is sent here while the silo stops.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        await _reporting;
        try
        {
            await _grains.GetGrain<INodeDirectoryGrain>(0).Leave(NodeId).WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _options.Log?.Invoke($"cluster: could not leave the directory: {e.GetType().Name}");
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await _host.StopAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
        }
        _host.Dispose();
        _stop.Dispose();
    }

    static IPAddress AdvertisedAddress(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        IPAddress[] found;
        try
        {
            found = Dns.GetHostAddresses(host);
        }
        catch (SocketException)
        {
            found = [];
        }
        foreach (var a in found)
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
        throw new ArgumentException($"--public: cannot resolve '{host}' to an IPv4 address");
    }

    static int FreeSiloPort(IPAddress ip, string publicAddress)
    {
        try
        {
            return FreeTcpPort(ip);
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressNotAvailable)
        {
            throw new ArgumentException(NotHere(publicAddress));
        }
    }

    static string NotHere(string publicAddress) =>
        $"--public: {publicAddress} is not an address of this machine (the cluster's servers also reach each other at it)";

    public static int FreeTcpPort(IPAddress ip)
    {
        var probe = new TcpListener(ip, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>The silo's warnings as lines of the server's log; held back while the silo starts.</summary>
    sealed class LineLogger(Action<string>? log) : ILoggerProvider, ILogger
    {
        List<string>? _held = new();
        bool _dropped;

        public ILogger CreateLogger(string categoryName) => this;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel level) => level >= LogLevel.Warning && log is not null;
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            if (!IsEnabled(level)) return;
            string text = format(state, e);
            // Advice about the garbage collector mode, not a fault: room servers run the workstation one.
            if (text.Contains("ServerGC", StringComparison.Ordinal)) return;
            string line = $"orleans {level}: {text}";
            lock (this)
                if (_dropped) return;
                else if (_held is not null)
                {
                    _held.Add(line);
                    return;
                }
            log!(line);
        }

        /// <summary>The silo started: what it said meanwhile is worth reading.</summary>
        public void Release()
        {
            List<string>? held;
            lock (this)
            {
                held = _held;
                _held = null;
            }
            foreach (string line in held ?? []) log!(line);
        }

        /// <summary>The start failed and is told in one line instead.</summary>
        public void Drop()
        {
            lock (this) _dropped = true;
        }

        public void Dispose() { }
    }
}
