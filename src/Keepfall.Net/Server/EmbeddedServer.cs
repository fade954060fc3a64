using System.Net;

namespace Keepfall.Net.Server;

/// <summary>
/// Lets the game host its own room server when the configured one is on this machine and not
/// running, so that two windows on one machine can play with no set-up.
/// </summary>
public static class EmbeddedServer
{
    /// <summary>True for "localhost" and loopback addresses (127.0.0.0/8, ::1).</summary>
    public static bool IsLoopback(string host)
    {
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>
    /// If <paramref name="host"/> is this machine and nothing holds the port, starts a room server on
    /// the loopback addresses in a background thread of this process and returns it (stop it at exit).
    /// Returns null when the address is elsewhere or the port is taken (a server is already there:
    /// connect to it). Binding the port is the test, so two games starting at once cannot both win.
    /// </summary>
    public static RoomServer? StartIfNeeded(string host, int port, ServerSettings? settings = null)
    {
        if (!IsLoopback(host) || port is < 1 or > 65535) return null;
        settings ??= new ServerSettings();
        settings.BindAddress = "127.0.0.1";
        var server = new RoomServer(settings);
        if (server.StartInBackground(port)) return server;
        server.Dispose();
        return null;
    }
}
