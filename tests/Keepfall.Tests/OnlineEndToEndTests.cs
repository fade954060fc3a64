/*
 * Starts the desktop game twice as separate headless processes that meet over a loopback UDP port,
 * then judges them by exit code and logged output. The first process hosts the room server, and
 * the second is started only once the first logs its waiting room, so the roles are settled. Start
 * gathers output in the background and Game lets the test read it while the process runs. Each
 * wait has a time limit, and whatever still runs at the end is killed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Keepfall.Tests;

/// <summary>Two real processes of the game meet through the room server one of them hosts, and play a battle to its end.</summary>
public class OnlineEndToEndTests : IDisposable
{
    readonly TestFiles _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The socket is closed on return so
    /// that the game's server can bind the same number.
    /// </summary>
    static int FreeUdpPort()
    {
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    /// <summary>
    /// The builders are filled by reader callbacks on other threads, so a read takes the same lock
    /// as the callbacks do.
    /// </summary>
    sealed class Game(Process process, StringBuilder output, StringBuilder errors)
    {
        public readonly Process Process = process;
        public string Output { get { lock (output) return output.ToString(); } }
        public string Errors { get { lock (errors) return errors.ToString(); } }
    }

    Game Start(string name, int port, string script)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Keepfall.Desktop.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--headless", "--fixed-step", "0.02", "--scene", "Start Menu", "--server", $"127.0.0.1:{port}",
                     "--name", name, "--prefs", _files[name + ".json"], "--log", "--script", TestFiles.Script(script) })
            info.ArgumentList.Add(a);
        var output = new StringBuilder();
        var errors = new StringBuilder();
        var p = new Process { StartInfo = info };
        // A null line marks the end of the stream. Reading both streams as they come keeps the
        // child from blocking on a full pipe.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Game(p, output, errors);
    }

    [Fact]
    public void Two_game_processes_meet_on_this_machine_and_play_until_the_master_wins()
    {
        int port = FreeUdpPort();
        Game master = Start("Alice", port, "online-master.txt");
        Game? client = null;
        try
        {
            // The second one comes once the first waits in its room (together they could both make rooms).
            var clock = Stopwatch.StartNew();
            while (!master.Output.Contains("scene: Waiting room") && !master.Process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(50);
            // The loop also ends when the process exits or 60 s run out, so the output is checked
            // once more.
            Assert.True(master.Output.Contains("scene: Waiting room"), "the master never reached the waiting room: " + master.Errors);
            Assert.Contains($"started a room server on 127.0.0.1:{port}", master.Output);
            client = Start("Bob", port, "online-client.txt");

            Assert.True(client.Process.WaitForExit(120_000), "the second player's game did not finish");
            Assert.True(master.Process.WaitForExit(120_000), "the master's game did not finish");
            Assert.True(client.Process.ExitCode == 0, "second player: " + client.Errors + client.Output);
            Assert.True(master.Process.ExitCode == 0, "master: " + master.Errors + master.Output);
            Assert.Contains("Second player entered (Bob)", master.Output);
            Assert.Contains("scene: Online battle", client.Output);
        }
        finally
        {
            // The client is still null if the master never got to its waiting room; the pattern
            // skips that case and finished processes.
            foreach (Game? g in new[] { master, client })
                if (g is { Process.HasExited: false }) g.Process.Kill(entireProcessTree: true);
        }
    }
}
