/*
 * Checks that WaitForTraffic returns early when a datagram arrives and otherwise runs out with
 * false. The wait runs on a task while the test connects a client, and Poll is called only after
 * that task has ended.
 */
using Keepfall.Net.Transport;

namespace Keepfall.Net.Tests;

public class ServerWakeTests
{
    sealed class Refuse : IServerTransportEvents
    {
        public int Requests;
        public string? OnConnectRequest(ReadOnlySpan<byte> hello)
        {
            Requests++;
            // Returning a reason turns the connection down, so the test ends without a connected
            // peer to look after.
            return "not today";
        }
        public void OnConnected(int peer, ReadOnlySpan<byte> hello) { }
        public void OnDisconnected(int peer, TransportCloseReason reason) { }
        public void OnReceived(int peer, ReadOnlySpan<byte> data, Delivery delivery) { }
    }

    [Fact]
    public async Task A_waiting_server_loop_is_woken_by_arriving_traffic_and_otherwise_waits_out_its_time()
    {
        using var server = new LiteNetServerTransport(new LiteNetOptions { IPv6 = false });
        Assert.True(server.Start("127.0.0.1", 0));
        Assert.False(server.WaitForTraffic(20));

        // Waits up to 60,000 ms, far longer than a local request needs, so true can only come from
        // the traffic.
        var waiting = Task.Run(() => server.WaitForTraffic(60_000));
        using var client = new LiteNetClientTransport(new LiteNetOptions { IPv6 = false });
        client.Connect("127.0.0.1", server.LocalPort, [1, 2, 3]);
        Assert.True(await waiting.WaitAsync(TimeSpan.FromSeconds(60)), "the loop slept through the request");

        var sink = new Refuse();
        server.Poll(sink);
        Assert.Equal(1, sink.Requests); // what woke it is delivered by the next poll
    }
}
