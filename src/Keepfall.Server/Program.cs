/*
 * Turns the command line into Options and then either serves rooms until told to stop or plays one
 * short client session. Serve runs a single room server, which may be a member of a cluster, or
 * hands over to ServeShards for several servers on consecutive ports. Both finish in Run, which
 * blocks the main thread, logs changed figures once a minute and shuts down on Ctrl+C or SIGTERM.
 * RunClient works by polling: its loop services the client while event handlers set the flags that
 * end it. The exit code is 0 for success, 1 for a failure while running and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Keepfall.Cluster;
using Keepfall.Net;
using Keepfall.Net.Server;

namespace Keepfall.Server;

/// <summary>
/// The dedicated room server: <c>dotnet run --project src/Keepfall.Server -- --port 5055</c>.
/// <c>--client HOST:PORT</c> instead runs a small device that joins a room for two, greets the other
/// player and exits: a quick check that a server serves, also used by the tests.
/// </summary>
public static class Program
{
    const string Usage = """
        usage: Keepfall.Server [--port N] [--bind ADDRESS] [--key KEY] [--max-clients N] [--max-rooms N]
                               [--max-per-address N] [--object-memory-mb N] [--threads N]
                               [--cluster redis://HOST:PORT --public HOST:PORT [--silo-port N] [--cluster-id NAME]
                                [--cluster-secret-file FILE]]
               Keepfall.Server --client HOST:PORT [--name NAME] [--game-version V] [--timeout SECONDS] [--key KEY]

          --port N          UDP port to serve on (default 5055; 0 picks a free one)
          --bind ADDRESS    listen on this address only (default: every interface)
          --key KEY         connection key clients must present (default "keepfall")
          --max-clients N   most connected clients (default 1000)
          --max-rooms N     most rooms (default 4096)
          --max-per-address N  most connections from one address (default 32)
          --object-memory-mb N  memory for cached objects in the whole server (default 256)
          --threads N|auto  N room servers in this process on ports PORT to PORT+N-1, one matchmaking;
                            players enter through PORT and are sent on. auto (the default): one per
                            1000 of --max-clients, at most one per two cores; 1 in a cluster
          --cluster URL     join the cluster whose membership is in that Redis (redis://HOST:PORT)
          --public H:P      where players reach this server; the cluster sends players here by it
          --silo-port N     TCP port between the cluster's servers (default: a free one)
          --cluster-id NAME servers with the same Redis and name form one cluster (default "keepfall")
          --cluster-secret-file FILE
                            first line: the secret the cluster signs its tickets with (default: the
                            KEEPFALL_CLUSTER_SECRET environment variable); every server of a cluster needs it
          --client H:P      join a room for two on that server, greet the other player, exit 0
          --name NAME       player name in client mode (default "probe")
          --game-version V  game version in client mode (default "1")
          --timeout S       give up after S seconds in client mode (default 20)
        """;

    /// <summary>
    /// Parsing finishes before Help is looked at, so an invalid option next to --help still gives
    /// the error and exit code 2.
    /// </summary>
    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Keepfall.Server: {e.Message} (--help lists the options)");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        return options.ClientHost is null ? Serve(options) : RunClient(options);
    }

    /// <summary>
    /// The parsed command line. Field initialisers are the defaults; Parse overwrites what was
    /// given and then settles the values that depend on one another.
    /// </summary>
    sealed class Options
    {
        public int Port = NetDefaults.Port;
        public string? Bind;
        public string Key = NetDefaults.ConnectionKey;
        // What one room server loop keeps up with under battle load (the bench's figure); more clients
        // get more loops by default.
        public const int ClientsPerThread = 1000;
        public int MaxClients = ClientsPerThread;
        public int MaxRooms = 4096;
        public int MaxPerAddress = new ServerSettings().MaxConnectionsPerAddress;
        /// <summary>
        /// The library's limit is in bytes and the option in whole megabytes, so 268435456 bytes
        /// become 256.
        /// </summary>
        public int MaxObjectMemoryMb = (int)(new ServerSettings().MaxCachedBytesTotal / (1024 * 1024));
        public string? ClientHost;
        public int ClientPort;
        public string Name = "probe";
        public string GameVersion = "1";
        public double Timeout = 20;
        public bool Help;
        /// <summary>
        /// Tells an explicit --port 5055 from the untouched default, since only the latter may be
        /// replaced by the port of --public.
        /// </summary>
        public bool PortGiven;
        public string? Redis;
        public string? Public;
        public int SiloPort;
        public string ClusterId = "keepfall";
        public string? SecretFile;
        /// <summary>
        /// The 0 exists only during parsing. Parse replaces it with 1 or more before returning, and
        /// Serve relies on that when it divides limits by it.
        /// </summary>
        public int Threads; // 0: auto

        /// <summary>
        /// Reads the arguments from left to right; a repeated option overwrites the earlier one.
        /// Rules that involve two options are checked after the loop, so their order on the command
        /// line does not matter. Problems found here are thrown as ArgumentException, which Main
        /// turns into a message and exit code 2.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string arg = args[i];
                // Advances the loop's own index, so the value is not read again as an option. The
                // next argument is taken as it stands, even if it begins with dashes.
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value");
                switch (arg)
                {
                    case "--help" or "-h":
                        o.Help = true;
                        break;
                    case "--port":
                        o.Port = Int(arg, Value(), 0, 65535);
                        o.PortGiven = true;
                        break;
                    case "--bind":
                        o.Bind = Value();
                        break;
                    case "--key":
                        o.Key = Value();
                        if (o.Key.Length is 0 or > 64) throw new ArgumentException("--key must be 1 to 64 characters");
                        break;
                    case "--max-clients":
                        o.MaxClients = Int(arg, Value(), 1, 100_000);
                        break;
                    case "--max-rooms":
                        o.MaxRooms = Int(arg, Value(), 1, 100_000);
                        break;
                    case "--max-per-address":
                        o.MaxPerAddress = Int(arg, Value(), 1, 100_000);
                        break;
                    case "--object-memory-mb":
                        o.MaxObjectMemoryMb = Int(arg, Value(), 1, 1_000_000);
                        break;
                    case "--threads":
                        string n = Value();
                        // An explicit number must be 1 to 64, so a typed 0 is refused and cannot
                        // be mistaken for auto.
                        o.Threads = n == "auto" ? 0 : Int(arg, n, 1, 64);
                        break;
                    case "--cluster":
                        o.Redis = ClusterNodeOptions.ParseRedisUrl(Value());
                        break;
                    case "--public":
                        o.Public = Value();
                        // Checked here only for its form; the string is kept whole because the
                        // cluster is given it as this server's address. The port is split off
                        // again below.
                        if (!ClusterNodeOptions.TrySplitHostPort(o.Public, out _, out _))
                            throw new ArgumentException($"--public: '{o.Public}' is not HOST:PORT");
                        break;
                    case "--silo-port":
                        o.SiloPort = Int(arg, Value(), 0, 65535);
                        break;
                    case "--cluster-id":
                        o.ClusterId = Value();
                        if (o.ClusterId.Length is 0 or > 64 || !o.ClusterId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
                            throw new ArgumentException("--cluster-id: 1 to 64 letters, digits, '-' or '_'");
                        break;
                    case "--cluster-secret-file":
                        o.SecretFile = Value();
                        break;
                    case "--client":
                        string target = Value();
                        // The last colon separates the port, which lets a bracketed IPv6 address
                        // through: in [::1]:5055 it is at index 5, giving host ::1 and port 5055.
                        // A missing colon (-1) or an empty host (0) is refused.
                        int colon = target.LastIndexOf(':');
                        if (colon <= 0) throw new ArgumentException("--client needs HOST:PORT");
                        o.ClientHost = target[..colon].Trim('[', ']');
                        o.ClientPort = Int(arg, target[(colon + 1)..], 1, 65535);
                        break;
                    case "--name":
                        o.Name = Value();
                        break;
                    case "--game-version":
                        o.GameVersion = Value();
                        if (!NameRules.IsValidVersion(o.GameVersion)) throw new ArgumentException("bad --game-version");
                        break;
                    case "--timeout":
                        string t = Value();
                        // The invariant culture makes 0.5 mean half a second whatever the
                        // machine's locale. Zero is refused, 3600 is accepted.
                        if (!double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out o.Timeout) || o.Timeout is <= 0 or > 3600)
                            throw new ArgumentException($"--timeout: '{t}' is not a number of seconds from 0 to 3600");
                        break;
                    default:
                        throw new ArgumentException($"unknown option '{arg}'");
                }
            }
            // Auto is still 0 at this point, so only an explicit number above 1 conflicts with a
            // cluster.
            if (o.Threads > 1 && o.Redis is not null)
                throw new ArgumentException("--threads is for a server alone; in a cluster, run more servers");
            // True when exactly one of the two was given: a member needs both the place to find
            // the others and the address to be reached at.
            if ((o.Redis is null) != (o.Public is null))
                throw new ArgumentException("--cluster and --public go together");
            if (o.Redis is null && (o.SecretFile is not null || o.SiloPort != 0))
                throw new ArgumentException("--silo-port and --cluster-secret-file need --cluster");
            // Runs after the loop because it needs the final MaxClients. With 2500 clients, the
            // rounded-up need is 3 servers: 8 cores allow 4, so 3 are used; 4 cores allow 2, so 2
            // are used. The result lies between 1 and 8.
            if (o.Threads == 0) o.Threads = o.Redis is null ? AutoThreads(o.MaxClients, Environment.ProcessorCount) : 1;
            // A cluster member without --port listens on the port it is announced under: --public
            // with port 6000 makes Port 6000. Give --port when the two differ, for example behind
            // port forwarding.
            if (o.Public is not null && ClusterNodeOptions.TrySplitHostPort(o.Public, out _, out int publicPort) && !o.PortGiven)
                o.Port = publicPort;
            return o;
        }

        /// <summary>One room server per <see cref="ClientsPerThread"/> clients, leaving half the cores to the transport's threads.</summary>
        public static int AutoThreads(int maxClients, int cores) =>
            Math.Clamp((maxClients + ClientsPerThread - 1) / ClientsPerThread, 1, Math.Clamp(cores / 2, 1, 8));

        /// <summary>
        /// Both bounds are inclusive. Text that is no number, or too large for an int, gets the
        /// same message as a value out of range.
        /// </summary>
        static int Int(string option, string text, int min, int max)
        {
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
                throw new ArgumentException($"{option}: '{text}' is not a whole number from {min} to {max}");
            return v;
        }
    }

    /// <summary>
    /// Also handed to the room servers and the cluster node as their log. Console output is
    /// synchronized, so lines written by different threads do not get mixed up.
    /// </summary>
    static void Log(string line) =>
        Console.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {line}");

    /// <summary>
    /// Rounds up, so no server ends up with a limit of 0 and the sum may slightly exceed the total:
    /// 1000 over 3 gives 334 each, 1002 together.
    /// </summary>
    static int Share(int total, int parts) => (total + parts - 1) / parts;

    static int Serve(Options o)
    {
        // Makes a new object per call, which ServeShards needs because each of its servers gets a
        // different Matchmaker. The memory sum is done in long, as large megabyte values would
        // overflow an int; 256 MB over 4 servers is 64 MB each. The limit per address is not
        // divided.
        ServerSettings Settings() => new()
        {
            BindAddress = o.Bind,
            ConnectionKey = o.Key,
            // The limits are the process's: each room server gets its share.
            MaxClients = Share(o.MaxClients, o.Threads),
            MaxRooms = Share(o.MaxRooms, o.Threads),
            MaxConnectionsPerAddress = o.MaxPerAddress,
            MaxCachedBytesTotal = o.MaxObjectMemoryMb * 1024L * 1024 / o.Threads,
            Log = Log,
        };
        if (o.Threads > 1) return ServeShards(o, Settings);
        var settings = Settings();
        RoomServer? server = null;
        ClusterNode? node = null;
        if (o.Redis is not null)
        {
            // A server that cannot take players never shows itself to the cluster.
            if (!UdpPortFree(o)) return CannotListen(o.Port, o);
            // The node has to exist before the server, whose settings take it as Matchmaker. The
            // load callback therefore captures the variable, not its value, and reports an empty
            // load until the server has been assigned.
            node = JoinCluster(o, () => server?.GetStats() is { } s ? new NodeLoad(s.Rooms, s.Clients) : default);
            // JoinCluster has already printed the reason.
            if (node is null) return 1;
            settings.Matchmaker = node;
        }
        server = new RoomServer(settings);
        try
        {
            // The earlier probe does not reserve the port, so the start can still fail; the
            // finally block then also takes the node out of the cluster.
            if (!server.StartInBackground(o.Port)) return CannotListen(o.Port, o);
            return Run([server], node);
        }
        finally
        {
            server.Dispose();
            // After a normal stop Run has disposed of the node already, so this depends on a
            // second disposal being harmless. It matters when the server could not start or Run
            // threw.
            node?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Several room servers in this process, one a thread, on consecutive ports (the first is the one
    /// players are given); they share one matchmaking and send players to each other's ports.
    /// </summary>
    static int ServeShards(Options o, Func<ServerSettings> settings)
    {
        // The list must be built here and once: a lazy query would call settings again at each
        // enumeration, and the Matchmaker set below would land on objects no server was built
        // from.
        var all = Enumerable.Range(0, o.Threads).Select(_ => settings()).ToList();
        var servers = all.Select(s => new RoomServer(s)).ToList();
        try
        {
            // Servers start before the matchmaking is set up, because with port 0 the real ports
            // are known only afterwards. Port 5055 with 3 threads gives 5055 to 5057; with port 0
            // each server picks its own.
            for (int i = 0; i < servers.Count; i++)
            {
                int port = o.Port == 0 ? 0 : o.Port + i;
                // The upper end can be passed even though --port was in range: 65534 with 3
                // threads asks for 65536 in the third step. The finally block then disposes of the
                // servers already running.
                if (port > 65535 || !servers[i].StartInBackground(port)) return CannotListen(port, o);
            }
            // Built from the ports in use, in the order of the servers, so index i means the same
            // server in the port list, the client count callback and For.
            var shards = new LocalShards(servers.Select(s => s.Port).ToList(), i => servers[i].GetStats().Clients);
            for (int i = 0; i < all.Count; i++) all[i].Matchmaker = shards.For(i);
            Log($"{servers.Count} room servers on ports {string.Join(", ", servers.Select(s => s.Port))}; players enter through {servers[0].Port}");
            return Run(servers, null);
        }
        finally
        {
            // Reached on failure too, so servers that were built but not started are disposed of
            // as well.
            foreach (var s in servers) s.Dispose();
        }
    }

    /// <summary>
    /// Tries the port by binding a socket and releasing it, so that a busy port is noticed before
    /// the cluster is joined. Port 0 passes because there is no particular port to try. Without
    /// --bind, every IPv4 interface is tried.
    /// </summary>
    static bool UdpPortFree(Options o)
    {
        // Anything but a plain address is left to the server's own start to judge.
        var at = System.Net.IPAddress.Any;
        if (o.Port == 0 || (o.Bind is not null && !System.Net.IPAddress.TryParse(o.Bind, out at))) return true;
        try
        {
            // Closed on return, which frees the port for the server that is about to bind it.
            using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(at, o.Port));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns the exit code, so callers can print and leave in one statement. The port is passed
    /// separately because with several servers the failing one need not be o.Port.
    /// </summary>
    static int CannotListen(int port, Options o)
    {
        Console.Error.WriteLine($"Keepfall.Server: cannot listen on port {port}{(o.Bind is null ? "" : $" at {o.Bind}")} (in use, or a bad address)");
        return 1;
    }

    /// <summary>
    /// Blocks until this process is a member. A null result means that the reason has been written
    /// to standard error, so the caller just exits with 1.
    /// </summary>
    static ClusterNode? JoinCluster(Options o, Func<NodeLoad> load)
    {
        ClusterSecret? secret;
        try
        {
            secret = ClusterSecret.FromSetting(o.SecretFile);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Keepfall.Server: {e.Message}");
            return null;
        }
        // Differs from the exception above: no secret was found at all, so the message names the
        // two ways to supply one.
        if (secret is null)
        {
            Console.Error.WriteLine($"Keepfall.Server: a cluster needs its secret: set {ClusterSecret.EnvironmentVariable} or --cluster-secret-file");
            return null;
        }
        Log($"joining cluster '{o.ClusterId}' at redis {o.Redis} as {o.Public}");
        try
        {
            // Main is synchronous, so the start is waited for here. A console program has no
            // synchronization context by default, so blocking does not hold up the continuations.
            var node = ClusterNode.StartAsync(new ClusterNodeOptions
            {
                PublicAddress = o.Public!,
                Secret = secret,
                Redis = o.Redis,
                SiloPort = o.SiloPort,
                ClusterId = o.ClusterId,
                Log = Log,
            }, load).GetAwaiter().GetResult();
            Log("joined the cluster");
            return node;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The two listed exception types are shown by message alone; others also get their
            // type name, as their message may say little without it.
            Console.Error.WriteLine(e is ClusterStartException or ArgumentException
                ? $"Keepfall.Server: {e.Message}"
                : $"Keepfall.Server: cannot join the cluster: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Expects servers that are already started and stays here until a stop signal. It stops them
    /// but leaves disposal to the caller's finally block.
    /// </summary>
    static int Run(IReadOnlyList<RoomServer> servers, ClusterNode? node)
    {
        using var stop = new ManualResetEventSlim();
        // Without Cancel the runtime would end the process as soon as the handler returns, and the
        // orderly stop below would not run. The handler merely wakes the main thread, which does
        // the work.
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        // The same for SIGTERM, which service managers and containers commonly send. The
        // registration holds until term is disposed of at the end of the method.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Set();
        });
        var last = Totals(servers);
        // Wait returns false when a minute has passed and true as soon as a signal sets the event,
        // so a stop does not wait for the minute to end.
        while (!stop.Wait(TimeSpan.FromMinutes(1)))
        {
            var now = Totals(servers);
            // Prints nothing while the figures stay the same, so an idle server leaves the log
            // quiet. Malformed and InternalErrors are running totals, so the line shows
            // differences: 12 a minute ago and 15 now is reported as 3.
            if (now.Clients != last.Clients || now.Rooms != last.Rooms || now.Malformed != last.Malformed
                || now.CachedBytes != last.CachedBytes || now.InternalErrors != last.InternalErrors)
                Log($"{now.Clients} clients, {now.Rooms} rooms, {now.CachedBytes / (1024 * 1024)} of {now.CachedBytesBudget / (1024 * 1024)} MB of cached objects, " +
                    $"{now.Malformed - last.Malformed} bad messages dropped and {now.InternalErrors - last.InternalErrors} internal errors in the last minute");
            // Updated even when nothing was printed, which keeps the differences to one minute.
            last = now;
        }
        Log("stopping");
        // Out of the cluster first, so that no one is sent here while the rooms close.
        node?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var s in servers) s.Stop();
        return 0;
    }

    /// <summary>The figures the stats line shows, added up over the room servers of this process.</summary>
    static (int Clients, int Rooms, long Malformed, long CachedBytes, long CachedBytesBudget, long InternalErrors) Totals(IReadOnlyList<RoomServer> servers)
    {
        var t = (Clients: 0, Rooms: 0, Malformed: 0L, CachedBytes: 0L, CachedBytesBudget: 0L, InternalErrors: 0L);
        foreach (var s in servers)
        {
            // One snapshot per server, so its figures come from the same call. The servers are
            // read one after another, so the sum is not of a single instant.
            var x = s.GetStats();
            t = (t.Clients + x.Clients, t.Rooms + x.Rooms, t.Malformed + x.Malformed, t.CachedBytes + x.CachedBytes,
                t.CachedBytesBudget + x.CachedBytesBudget, t.InternalErrors + x.InternalErrors);
        }
        return t;
    }

    /// <summary>A device with no scenes: any template makes a plain object.</summary>
    sealed class ProbeHost : INetObjectHost
    {
        public object? CreateObject(string template, Vector3 position, Quaternion rotation, NetView view) => new object();
        /// <summary>
        /// Nothing to release, as CreateObject keeps no reference to what it makes.
        /// </summary>
        public void DestroyObject(NetView view) { }
        public void LoadScene(string sceneName) { }
    }

    /// <summary>A battle room's shape: one castle each that only leaving removes, the rest the master's.</summary>
    static readonly RoomRules ProbeRules = new RoomRules { Others = new TemplateRule(NetRole.Master, NetRole.Master) }
        .Allow("Castle", new TemplateRule(NetRole.Anyone, NetRole.Nobody, PerPlayer: 1));

    /// <summary>
    /// Success means having received the other player's greeting. The steps chain through events:
    /// connected, join or create, Meet sends a greeting, the other's greeting sets greetedAt, the
    /// loop leaves the room, LeftRoom disconnects and Disconnected sets done. Two such clients are
    /// enough to complete each other's run.
    /// </summary>
    static int RunClient(Options o)
    {
        // The client's log goes to standard error, which leaves standard output to the JOINED,
        // MET, GREETED and FAILED lines that a test can read.
        var client = new NetClient(new ProbeHost(), new NetClientSettings { ConnectionKey = o.Key, Log = Console.Error.WriteLine });
        // Both devices register the same view number, 1, so a call made on one finds its
        // counterpart on the other.
        var greeter = client.RegisterSceneView(1, null)!;
        bool met = false, done = false, failed = false;
        // Negative means not greeted yet; the clock gives 0 or more.
        double greetedAt = -1;
        var clock = Stopwatch.StartNew();

        // Called from two events because the order of arrival differs: the second player finds the
        // other on joining, while the first has to wait for PlayerEntered. The flag keeps it to
        // one greeting.
        void Meet()
        {
            if (met || client.NextPlayer is not { } other) return;
            met = true;
            Console.WriteLine($"MET room={client.Room!.Name} other={other.NickName} master={client.IsMasterClient}");
            client.Rpc(greeter, "Greet", RpcTarget.Others, client.NickName);
        }

        // Set by the other player's call alone, since Meet sends to Others and not to itself.
        greeter.On("Greet", [NetArgType.String], (a, info) =>
        {
            Console.WriteLine($"GREETED by={a.String(0)} sender={info.Sender.NickName}");
            greetedAt = clock.Elapsed.TotalSeconds;
        });
        // The request a game sends: one join-or-create with the rules of a battle room.
        client.ConnectedToMaster += () => client.JoinOrCreateRoom(2, ProbeRules);
        client.CreateRoomFailed += () =>
        {
            Console.WriteLine("FAILED could not create a room");
            failed = true;
        };
        client.JoinedRoom += () =>
        {
            Console.WriteLine($"JOINED room={client.Room!.Name} players={client.PlayerCount}");
            Meet();
        };
        client.PlayerEntered += _ => Meet();
        client.LeftRoom += client.Disconnect;
        // The same event ends a good run and a bad one. Without a greeting it counts as a failure;
        // after one it is the expected last step.
        client.Disconnected += d =>
        {
            if (greetedAt < 0)
            {
                Console.WriteLine($"FAILED disconnected: {d.Cause} {d.Message}");
                failed = true;
            }
            done = true;
        };

        client.NickName = o.Name;
        if (!client.Connect(o.GameVersion, o.ClientHost!, o.ClientPort)) return 1;
        while (!done && !failed)
        {
            client.Service();
            // Linger a moment after the greeting so that ours is surely through before we go.
            if (greetedAt >= 0 && client.InRoom && clock.Elapsed.TotalSeconds - greetedAt > 0.3) client.LeaveRoom();
            // Measured from before the connection attempt and covering the leaving as well: with a
            // limit of 20, a greeting at 19.9 is too late, because the lingering lasts until 20.2.
            if (clock.Elapsed.TotalSeconds > o.Timeout)
            {
                Console.WriteLine("FAILED timed out");
                failed = true;
            }
            // Keeps the polling from occupying a whole core while adding about two milliseconds of
            // delay or a little more.
            Thread.Sleep(2);
        }
        client.Dispose();
        return failed ? 1 : 0;
    }
}
