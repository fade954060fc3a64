/*
 * Starts a real server process with arguments that must make it fail, then checks its exit code
 * and its output. The constructor sets up the ports, one theory fills their numbers into each
 * command and expected reason, and Dispose lets the two busy ports go. xUnit builds a new instance
 * for each row, so no row sees another's sockets.
 */
using System.Net;
using System.Net.Sockets;
using Keepfall.Net.Tests;

namespace Keepfall.Cluster.Tests;

/// <summary>A cluster server that cannot start says why in one line and exits with 1; none of these needs Redis.</summary>
public sealed class ServerStartTests : IDisposable
{
    // Held for the test's length: a UDP port and a TCP port in use, and a TCP port where nothing listens.
    readonly UdpClient _udpBusy = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly TcpListener _tcpBusy = new(IPAddress.Loopback, 0);
    readonly int _nobody;

    public ServerStartTests()
    {
        // The listener has no real port until it starts; before that LocalEndpoint still says port
        // 0.
        _tcpBusy.Start();
        // Binding to port 0 lets the system pick a number; stopping the probe leaves that number
        // with no listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _nobody = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public void Dispose()
    {
        _udpBusy.Dispose();
        _tcpBusy.Stop();
    }

    [Theory]
    [InlineData("--cluster redis://127.0.0.1:{nobody} --public 127.0.0.1:{free}", "cannot reach Redis at 127.0.0.1:{nobody}")]
    [InlineData("--cluster redis://127.0.0.1:{nobody} --public 127.0.0.1:{udp-busy}", "cannot listen on port {udp-busy}")]
    [InlineData("--cluster redis://127.0.0.1:{nobody} --public 127.0.0.1:{free} --silo-port {tcp-busy}", "the cluster's TCP port {tcp-busy} is in use")]
    [InlineData("--cluster redis://127.0.0.1:{nobody} --public 192.0.2.10:{free}", "--public: 192.0.2.10:{free} is not an address of this machine")]
    [InlineData("--cluster redis://127.0.0.1:{nobody} --public no-such-host.invalid:{free}", "--public: cannot resolve 'no-such-host.invalid'")]
    [InlineData("--cluster redis://127.0.0.1:{nobody} --public 127.0.0.1:{free} --cluster-secret-file /nonexistent/secret", "cannot read the cluster secret file '/nonexistent/secret': no such file")]
    public async Task A_server_that_cannot_join_says_why_in_one_line(string command, string why)
    {
        // UDP, like the busy one, because --public is tested against a UDP port; it is released so
        // that the server can bind it.
        var free = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int freePort = ((IPEndPoint)free.Client.LocalEndPoint!).Port;
        free.Dispose();
        string Fill(string text) => text
            .Replace("{nobody}", _nobody.ToString())
            .Replace("{free}", freePort.ToString())
            .Replace("{udp-busy}", ((IPEndPoint)_udpBusy.Client.LocalEndPoint!).Port.ToString())
            .Replace("{tcp-busy}", ((IPEndPoint)_tcpBusy.LocalEndpoint).Port.ToString());

        // A usable secret in the environment keeps a missing secret from being the failure. The
        // row with an unreadable secret file must still fail despite it.
        var env = new Dictionary<string, string> { [ClusterSecret.EnvironmentVariable] = "a start test secret, long enough" };
        // Splitting at spaces means that no argument in a row may contain one.
        using var s = new ServerChild(env, ["--bind", "127.0.0.1", .. Fill(command).Split(' ')]);
        Assert.Equal(1, await s.Exit(60));

        var lines = s.Output.Split('\n');
        // Redis is unreachable in all the rows, so the single error line also shows that a local
        // fault is named in its place.
        var errors = lines.Where(l => l.StartsWith("Keepfall.Server: ", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 1, s.Output);
        Assert.Contains(Fill(why), errors[0]);
        Assert.DoesNotContain(lines, l => l.StartsWith("   at ", StringComparison.Ordinal) || l.Contains("orleans Error"));
    }
}
