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
        Assert.Null(EmbeddedServer.StartIfNeeded("203.0.113.7", FreeUdpPort()));   // elsewhere: never ours to start

        // A free port can be taken by another test before we bind it: try a few.
        int port = 0;
        RoomServer? started = null;
        for (int i = 0; i < 5 && started == null; i++) started = EmbeddedServer.StartIfNeeded("127.0.0.1", port = FreeUdpPort());
        using var server = started;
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
        // Port 0: the server takes a free port itself, so no other test can take it first.
        using var dedicated = new RoomServer();
        Assert.True(dedicated.Start(0));
        Assert.Null(EmbeddedServer.StartIfNeeded("127.0.0.1", dedicated.Port));
    }
}
