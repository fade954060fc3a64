/*
 * Runs real server and client processes against Redis and judges them by exit code and printed
 * output. The test class constructor settles the Redis address first: the one from the environment
 * if given, otherwise that of a redis-server it starts on a free loopback port. The attribute
 * makes the same search on its own, so a test that cannot have Redis is skipped before the class
 * is built. xUnit builds a new instance for each test, so a private Redis serves a single test and
 * Dispose ends it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Keepfall.Net.Tests;

namespace Keepfall.Cluster.Tests;

/// <summary>
/// Three <c>Keepfall.Server</c> processes on real Redis membership. Uses the Redis at
/// KEEPFALL_TEST_REDIS (HOST:PORT, as CI starts it) or starts a private redis-server.
/// </summary>
/// <summary>A test that needs Redis: skipped, not failed, where neither KEEPFALL_TEST_REDIS nor redis-server is there.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("KEEPFALL_TEST_REDIS"))) return;
        // An unset PATH counts as empty and gives no directories, so the search answers false
        // instead of throwing.
        bool installed = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, "redis-server")));
        if (!installed) Skip = "no Redis: apt-get install -y redis-server (bash .ci/run does), or set KEEPFALL_TEST_REDIS=HOST:PORT";
    }
}

public sealed class RedisClusterProcessTests : IDisposable
{
    /// <summary>
    /// All three servers get this through their environment, and the test later searches their
    /// output for it.
    /// </summary>
    const string Secret = "process test secret, long enough";
    /// <summary>
    /// Stays null when the address was given from outside, so Dispose kills only a Redis this
    /// instance started.
    /// </summary>
    readonly Process? _redis;
    readonly string _redisAddress;

    public RedisClusterProcessTests()
    {
        string? given = Environment.GetEnvironmentVariable("KEEPFALL_TEST_REDIS");
        if (!string.IsNullOrEmpty(given))
        {
            _redisAddress = given;
            return;
        }
        int port = FreePort(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // UseShellExecute must be false for the output to be redirected. A missing executable
            // surfaces as the Win32Exception caught below.
            _redis = Process.Start(new ProcessStartInfo("redis-server")
            {
                ArgumentList = { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" },
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No redis-server here: the test that needs it reports itself skipped (see RedisFact).
            _redisAddress = "";
            return;
        }
        _redisAddress = $"127.0.0.1:{port}";
        // The redirected output has to be read, or redis-server could block once the pipe is full.
        _redis!.BeginOutputReadLine();
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !Answers(port)) Thread.Sleep(50);
    }

    /// <summary>
    /// A completed TCP connect is the sign of life, with no Redis command sent; a refused one
    /// raises SocketException and means "not yet".
    /// </summary>
    static bool Answers(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose, and the socket closes on return so the child
    /// process can bind the number. TCP and UDP ports are separate, so the caller asks for the kind
    /// it will use.
    /// </summary>
    static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var s = new Socket(AddressFamily.InterNetwork, type, protocol);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        if (_redis is { HasExited: false }) _redis.Kill();
        _redis?.Dispose();
    }

    [RedisFact]
    public async Task Two_players_entering_through_two_of_three_server_processes_meet()
    {
        // "t" and the first 19 hex digits of a new GUID, 20 characters: runs that share one Redis
        // keep to their own cluster.
        string clusterId = $"t{Guid.NewGuid():N}"[..20];
        var env = new Dictionary<string, string> { [ClusterSecret.EnvironmentVariable] = Secret };
        var ports = new int[3];
        var servers = new List<ServerChild>();
        try
        {
            for (int i = 0; i < 3; i++)
            {
                // Chosen before the start because the number goes into --public, and the clients
                // connect to it.
                ports[i] = FreePort(SocketType.Dgram, ProtocolType.Udp);
                servers.Add(new ServerChild(env, "--bind", "127.0.0.1", "--cluster", $"redis://{_redisAddress}",
                    "--public", $"127.0.0.1:{ports[i]}", "--cluster-id", clusterId));
            }
            foreach (var s in servers) await s.Line(@"listening on port", 60);

            using var alice = new ServerChild("--client", $"127.0.0.1:{ports[1]}", "--name", "Alice", "--timeout", "30");
            using var bob = new ServerChild("--client", $"127.0.0.1:{ports[2]}", "--name", "Bob", "--timeout", "30");
            // The limit of 40 outlasts the clients' own --timeout of 30, so a client that meets
            // nobody can still end by itself and leave its output for the failure message.
            int aliceCode = await alice.Exit(40), bobCode = await bob.Exit(40);

            string both = alice.Output + "\n" + bob.Output;
            Assert.True(aliceCode == 0 && bobCode == 0, both);
            var met = Regex.Matches(both, @"MET room=(\S+)");
            Assert.Equal(2, met.Count);
            Assert.Equal(met[0].Groups[1].Value, met[1].Groups[1].Value);
            Assert.Contains("matched to a room on 127.0.0.1:", both);   // one of them was sent across
            Assert.Contains("GREETED by=Bob", alice.Output);
            Assert.Contains("GREETED by=Alice", bob.Output);
            foreach (var s in servers) Assert.DoesNotContain(Secret, s.Output);
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
        }
    }

    /// <summary>
    /// A plain Fact, so it also runs where Redis is missing.
    /// </summary>
    [Fact]
    public async Task A_server_without_the_cluster_secret_does_not_start()
    {
        using var s = new ServerChild(new Dictionary<string, string> { [ClusterSecret.EnvironmentVariable] = "" },
            // the secret is checked before Redis is ever asked, so any address will do when there is none
            "--cluster", $"redis://{(_redisAddress == "" ? "127.0.0.1:6379" : _redisAddress)}", "--public", "127.0.0.1:5999");
        Assert.Equal(1, await s.Exit(30));
        Assert.Contains("a cluster needs its secret", s.Output);
    }
}
