using System.Diagnostics;
using Keepfall.Net.Server;

namespace Keepfall.Net.Tests;

public class EmbeddedServerTests
{
    static int FreeUdpPort()
    {
        using var s = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void The_game_starts_its_own_server_only_for_this_machine_and_only_when_none_is_there()
    {
        int port = FreeUdpPort();
        Assert.Null(EmbeddedServer.StartIfNeeded("203.0.113.7", port));   // elsewhere: never ours to start

        using var server = EmbeddedServer.StartIfNeeded("127.0.0.1", port);
        Assert.NotNull(server);
        Assert.Null(EmbeddedServer.StartIfNeeded("localhost", port));      // it is there now
        Assert.Equal(port, server.Port);

        // A game connects to it as to any server; the embedded one runs on its own thread.
        var host = new FakeHost();
        using var client = new NetClient(host);
        host.Client = client;
        client.ConnectedToMaster += () => client.CreateRoom(2);
        Assert.True(client.Connect("1", "localhost", port));
        var clock = Stopwatch.StartNew();
        while (!client.InRoom && clock.Elapsed.TotalSeconds < 10)
        {
            client.Service();
            Thread.Sleep(2);
        }
        Assert.True(client.InRoom);
        Assert.Equal(1, server.GetStats().Rooms);
    }

    [Fact]
    public void A_dedicated_server_on_every_interface_keeps_the_game_from_starting_a_second_one()
    {
        int port = FreeUdpPort();
        using var dedicated = new RoomServer();
        Assert.True(dedicated.Start(port));
        Assert.Null(EmbeddedServer.StartIfNeeded("127.0.0.1", port));
    }
}
