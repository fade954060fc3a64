using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Keepfall.Tests;

/// <summary>Two real processes of the game meet through a dedicated room server process, and play a battle to its end.</summary>
public class OnlineEndToEndTests : IDisposable
{
    readonly TestFiles _files = new();

    public void Dispose() => _files.Dispose();

    static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    sealed class Game(Process process, StringBuilder output, StringBuilder errors)
    {
        public readonly Process Process = process;
        public string Output { get { lock (output) return output.ToString(); } }
        public string Errors { get { lock (errors) return errors.ToString(); } }
    }

    /// <summary>The dedicated server, built beside the game (same configuration and framework).</summary>
    static string ServerDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);           // tests/X/bin/<config>/<tfm>/
        string tfm = here.Name, config = here.Parent!.Name;
        for (var d = here; d != null; d = d.Parent)
        {
            string dll = Path.Combine(d.FullName, "src", "Keepfall.Server", "bin", config, tfm, "Keepfall.Server.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException($"build the room server first (Keepfall.Server, {config})");
    }

    Game StartGame(string name, int port, string script) => Run(Path.Combine(AppContext.BaseDirectory, "Keepfall.Desktop.dll"),
        "--headless", "--fixed-step", "0.02", "--scene", "Start Menu", "--server", $"127.0.0.1:{port}",
        "--name", name, "--prefs", _files[name + ".json"], "--log", "--script", TestFiles.Script(script));

    static Game Run(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        var output = new StringBuilder();
        var errors = new StringBuilder();
        var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Game(p, output, errors);
    }

    static void WaitFor(Game g, string text, int seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!g.Output.Contains(text) && !g.Process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(seconds)) Thread.Sleep(50);
    }

    [Fact]
    public void Two_game_processes_meet_through_the_dedicated_server_and_play_until_the_master_wins()
    {
        int port = FreeUdpPort();
        Game server = Run(ServerDll(), "--port", port.ToString(), "--bind", "127.0.0.1");
        Game? master = null, client = null;
        try
        {
            WaitFor(server, $"listening on port {port}", 30);
            Assert.True(server.Output.Contains($"listening on port {port}"), "the room server did not start: " + server.Output + server.Errors);
            master = StartGame("Alice", port, "online-master.txt");
            // The second one comes once the first waits in its room (together they could both make rooms).
            WaitFor(master, "scene: Waiting room", 60);
            Assert.True(master.Output.Contains("scene: Waiting room"), "the master never reached the waiting room: " + master.Errors);
            // A named server is only ever connected to: the game starts none of its own.
            Assert.DoesNotContain("started a room server", master.Output);
            client = StartGame("Bob", port, "online-client.txt");

            Assert.True(client.Process.WaitForExit(120_000), "the second player's game did not finish");
            Assert.True(master.Process.WaitForExit(120_000), "the master's game did not finish");
            Assert.True(client.Process.ExitCode == 0, "second player: " + client.Errors + client.Output);
            Assert.True(master.Process.ExitCode == 0, "master: " + master.Errors + master.Output);
            Assert.Contains("Second player entered (Bob)", master.Output);
            Assert.Contains("scene: Online battle", client.Output);
        }
        finally
        {
            foreach (Game? g in new[] { master, client, server })
                if (g is { Process.HasExited: false }) g.Process.Kill(entireProcessTree: true);
        }
    }
}
