using System.Net.Sockets;
using Keepfall.Net.Transport;

namespace Keepfall.Net.Tests;

public class ServerWakeTests
{
    [Fact]
    public async Task A_waiting_server_loop_is_woken_by_an_arriving_datagram_and_otherwise_waits_out_its_time()
    {
        using var transport = new LiteNetServerTransport(new LiteNetOptions { IPv6 = false });
        Assert.True(transport.Start("127.0.0.1", 0));
        Assert.False(transport.WaitForTraffic(20));

        var waiting = Task.Run(() => transport.WaitForTraffic(60_000));
        using var udp = new UdpClient();
        udp.Send([1, 2, 3], 3, "127.0.0.1", transport.LocalPort);
        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(60)), "the loop slept through the datagram");
        Assert.False(transport.WaitForTraffic(20)); // that datagram is not counted twice
    }
}
