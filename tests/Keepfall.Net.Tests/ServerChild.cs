/*
 * Starts the server program under the dotnet host and gathers its output and error lines in one
 * list, so a test can wait for a line or for the end of the process. The constructor starts the
 * process at once; Line then polls the list and Exit awaits the Exited event. Output arrives on
 * other threads, so access to the list is under its lock. Dispose kills a process that is still
 * running.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Keepfall.Net.Tests;

/// <summary>The dedicated server as a child process whose output lines are collected as they come.</summary>
internal sealed class ServerChild : IDisposable
{
    /// <summary>The dedicated server built beside this test assembly (same configuration).</summary>
    public static string ServerDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);           // tests/X/bin/<config>/<tfm>/
        // The last two folder names are reused in the server's path below, so a Debug test run
        // starts a Debug server.
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Keepfall.sln"))) root = root.Parent;
        Assert.NotNull(root);
        string dll = Path.Combine(root.FullName, "src", "Keepfall.Server", "bin", config, tfm, "Keepfall.Server.dll");
        Assert.True(File.Exists(dll), $"build the server first: {dll} is missing");
        return dll;
    }

    readonly Process _p;
    readonly List<string> _lines = new();
    /// <summary>
    /// Continuations run elsewhere, so a waiting test does not go on inside the Exited handler.
    /// </summary>
    readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ServerChild(params string[] args) : this(null, args) { }

    public ServerChild(IDictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ServerDll());
        if (environment is not null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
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
        // A null line marks the end of a stream, not an empty line.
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
        // Each round searches from the first line, so a line printed before the call matches too,
        // and asking twice for one pattern gives the same line.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            lock (_lines)
                foreach (var line in _lines)
                    if (Regex.Match(line, pattern) is { Success: true } m) return m;
            // A process that has ended may still have lines on the way, so the search goes on for
            // the first second.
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
        // Exited can be raised before the redirected output is read to its end; WaitForExit
        // without a timeout waits for that as well.
        _p.WaitForExit(); // the last output lines
        return _p.ExitCode;
    }

    public void Dispose()
    {
        if (!_p.HasExited) _p.Kill(entireProcessTree: true);
        _p.Dispose();
    }
}
