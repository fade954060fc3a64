/*
 * Points one engine at a loopback port where nothing listens, presses battle on the connect screen
 * and checks that the attempt ends with a status message and without a room server being started.
 * The port comes from FreeUdpPort, and the engine is stepped with short real sleeps until the menu
 * stops connecting.
 */
using System.Net;
using System.Net.Sockets;
using Keepfall.Content.Online;
using Keepfall.Engine;
using Keepfall.Online;

namespace Keepfall.Tests;

/// <summary>Which address gets a room server of the game's own: only the default one.</summary>
public class OnlineServerAddressTests
{
    static int FreeUdpPort()
    {
        // Binding to port 0 lets the system choose; the socket closes on return, so the number is
        // only known to be free at that moment.
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void A_named_server_that_is_not_there_is_only_tried_and_the_player_is_told()
    {
        int port = FreeUdpPort();
        var e = new GameEngine(new EngineOptions { FixedStep = 0.02f, RethrowErrors = true });
        KeepfallGame.Register(e, new LaunchOptions { Server = $"127.0.0.1:{port}" });
        e.Preferences.SetString("Username", "Alice");
        e.MakeCurrent();
        e.LoadSceneNow(OnlineContent.ConnectScene);
        var session = OnlineSession.For(e);
        try
        {
            e.Frame();
            e.FindBehaviour<MainMenu>()!.Battle();
            // The port stays free for the dedicated server to come back on.
            using (var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, port))) { }
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Bounded by real time, so an attempt that never ends fails the next assert instead of
            // hanging.
            while (e.FindBehaviour<MainMenu>()!.IsConnecting && clock.Elapsed.TotalSeconds < 15)
            {
                e.Frame();
                Thread.Sleep(5);
            }
            Assert.False(e.FindBehaviour<MainMenu>()!.IsConnecting);
            Assert.Equal("Could not reach the server. Try again.", e.Find("Status label")!.GetBehaviour<Label>()!.Text);
            Assert.DoesNotContain(e.LogLines, l => l.Contains("started a room server"));
        }
        finally
        {
            session.Client.Dispose();
        }
    }
}
