using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Keepfall.Net.Tests;

public class ServerProcessTests
{
    /// <summary>The dedicated server built beside this test assembly (same configuration).</summary>
    static string ServerDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);           // tests/X/bin/<config>/<tfm>/
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Keepfall.sln"))) root = root.Parent;
        Assert.NotNull(root);
        string dll = Path.Combine(root.FullName, "src", "Keepfall.Server", "bin", config, tfm, "Keepfall.Server.dll");
        Assert.True(File.Exists(dll), $"build the server first: {dll} is missing");
        return dll;
    }

    /// <summary>A child process whose output lines are collected as they come.</summary>
    sealed class Child : IDisposable
    {
        readonly Process _p;
        readonly List<string> _lines = new();
        readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Child(params string[] args)
        {
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(ServerDll());
            foreach (var a in args) info.ArgumentList.Add(a);
            _p = new Process { StartInfo = info, EnableRaisingEvents = true };
            _p.OutputDataReceived += (_, e) => Add(e.Data);
            _p.ErrorDataReceived += (_, e) => Add(e.Data);
            _p.Exited += (_, _) => _exited.TrySetResult();
            _p.Start();
            _p.BeginOutputReadLine();
            _p.BeginErrorReadLine();
        }

        void Add(string? line)
        {
            if (line is null) return;
            lock (_lines) _lines.Add(line);
        }

        public string Output
        {
            get
            {
                lock (_lines) return string.Join("\n", _lines);
            }
        }

        /// <summary>Waits for an output line matching the pattern; fails with the output so far.</summary>
        public async Task<Match> Line(string pattern, int seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                lock (_lines)
                    foreach (var line in _lines)
                        if (Regex.Match(line, pattern) is { Success: true } m) return m;
                if (_p.HasExited && clock.Elapsed.TotalSeconds > 1) break;
                await Task.Delay(20);
            }
            throw new TimeoutException($"no line like '{pattern}'; output:\n{Output}");
        }

        public async Task<int> Exit(int seconds)
        {
            try
            {
                await _exited.Task.WaitAsync(TimeSpan.FromSeconds(seconds));
            }
            catch (TimeoutException)
            {
                throw new TimeoutException($"process did not finish; output:\n{Output}");
            }
            _p.WaitForExit(); // the last output lines
            return _p.ExitCode;
        }

        public void Dispose()
        {
            if (!_p.HasExited) _p.Kill(entireProcessTree: true);
            _p.Dispose();
        }
    }

    [Fact]
    public async Task Two_client_processes_meet_in_one_room_through_the_dedicated_server()
    {
        using var server = new Child("--port", "0", "--bind", "127.0.0.1");
        int port = int.Parse((await server.Line(@"listening on port (\d+)", 30)).Groups[1].Value);

        using var alice = new Child("--client", $"127.0.0.1:{port}", "--name", "Alice", "--timeout", "30");
        // Two devices asking at the very same moment would each find no room and make one; as in
        // play, the second comes once the first is waiting.
        await alice.Line("JOINED room=", 30);
        using var bob = new Child("--client", $"127.0.0.1:{port}", "--name", "Bob", "--timeout", "30");
        int aliceCode = await alice.Exit(40), bobCode = await bob.Exit(40);

        Assert.True(aliceCode == 0, alice.Output);
        Assert.True(bobCode == 0, bob.Output);
        var aliceMet = Regex.Match(alice.Output, @"MET room=(\S+) other=Bob master=True");
        var bobMet = Regex.Match(bob.Output, @"MET room=(\S+) other=Alice master=False");
        Assert.True(aliceMet.Success && bobMet.Success, alice.Output + "\n" + bob.Output);
        Assert.Equal(aliceMet.Groups[1].Value, bobMet.Groups[1].Value);
        Assert.Contains("GREETED by=Bob sender=Bob", alice.Output);
        Assert.Contains("GREETED by=Alice sender=Alice", bob.Output);
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--frobnicate")]
    [InlineData("--client", "nowhere")]
    [InlineData("--client", "127.0.0.1:1", "--timeout", "-3")]
    public async Task Bad_options_print_the_usage_and_exit_with_2(params string[] args)
    {
        using var p = new Child(args);
        Assert.Equal(2, await p.Exit(30));
        Assert.Contains("usage: Keepfall.Server", p.Output);
    }
}
