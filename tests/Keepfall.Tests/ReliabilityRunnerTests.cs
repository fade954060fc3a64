/*
 * Runs the desktop program with bad input or an unusable display and checks its exit code, its
 * message and, for prefs paths, what it leaves on disk. The first class goes through
 * RunnerTests.Run with headless options, so cases differ mainly in the option, path or script line
 * under test. The second starts a private X server without GLX and launches the program against it
 * as a separate process. Each class keeps its files in a TestFiles that is disposed after the
 * test.
 */
using System.Diagnostics;
using Keepfall.Desktop;

namespace Keepfall.Tests;

/// <summary>Bad option values, files that are not ours, bad script numbers and a display without OpenGL, through the real runner.</summary>
public class ReliabilityRunnerTests : IDisposable
{
    readonly TestFiles _files = new();
    string Dir => _files.Dir;
    public void Dispose() => _files.Dispose();

    static (int Code, string Out, string Err) Run(params string[] args) => RunnerTests.Run(args);

    string Prefs => _files["p.json"];

    /// <summary>
    /// A lone check for zero or less would let several of these steps through: NaN is neither
    /// below, equal to nor above zero, while 1e-45 and Infinity are both positive. The name holding
    /// an escape sequence must be refused and must not be printed raw either.
    /// </summary>
    [Theory]
    [InlineData("--prefs", "")]
    [InlineData("--script", "")]
    [InlineData("--scene", "")]
    [InlineData("--screenshot", "")]
    [InlineData("--name", "")]
    [InlineData("--name", "Ann\u001b[2J")]
    [InlineData("--fixed-step", "1e-45")]
    [InlineData("--fixed-step", "NaN")]
    [InlineData("--fixed-step", "Infinity")]
    [InlineData("--fixed-step", "0.0009")]
    public void An_empty_or_out_of_range_option_value_prints_the_usage_and_exits_2(string option, string value)
    {
        var (code, _, err) = Run("--headless", "--frames", "1", option, value);
        Assert.Equal(GameRunner.ExitUsage, code);
        Assert.Contains("usage: Keepfall.Desktop", err);
        Assert.DoesNotContain("\u001b", err);
    }

    [Fact]
    public void A_prefs_path_that_is_not_a_store_of_ours_exits_2_and_is_left_exactly_as_it_was()
    {
        string notes = Path.Combine(Dir, "notes.txt");
        File.WriteAllText(notes, "remember the milk");
        string folder = Path.Combine(Dir, "folder");
        Directory.CreateDirectory(folder);
        string fifo = Path.Combine(Dir, "pipe");
        // Opening a pipe for reading normally blocks until a writer comes, and /dev/zero never
        // ends, so a program that read the path before checking its kind would hang. The test
        // needs mkfifo on the machine.
        Process.Start("mkfifo", fifo).WaitForExit();

        foreach (string path in new[] { notes, folder, fifo, "/dev/zero" })
        {
            var (code, _, err) = Run("--headless", "--frames", "3", "--prefs", path);
            Assert.Equal(GameRunner.ExitUsage, code);
            // Single asks for exactly one line naming the path, so neither silence nor repetition
            // passes.
            Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(path));
        }
        Assert.Equal("remember the milk", File.ReadAllText(notes));
        // The exact listing shows that no new store or temporary file was left beside them.
        Assert.Equal(new[] { "folder", "notes.txt", "pipe" }, Directory.GetFileSystemEntries(Dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// 1e39 exceeds the largest float, about 3.4e38, while 1e30 fits in one and must still be
    /// refused as out of range.
    /// </summary>
    [Theory]
    [InlineData("wait NaN")]
    [InlineData("wait Infinity")]
    [InlineData("wait 1e39")]
    [InlineData("wait -1")]
    [InlineData("hold Space 1e39")]
    [InlineData("wheel NaN")]
    [InlineData("wheel 1e30")]
    [InlineData("tap-at NaN 10")]
    [InlineData("drag 0 0 1e39 0")]
    [InlineData("tap-world 0 Infinity 0")]
    [InlineData("wait-for \"Victory panel\" 1e39")]
    [InlineData("wait-for scene menu NaN")]
    [InlineData("expect time-scale NaN")]
    public void A_script_number_that_is_not_finite_or_in_range_is_refused_with_its_line_and_exit_1(string line)
    {
        string script = Path.Combine(Dir, "s.txt");
        File.WriteAllText(script, "wait 0.1\n" + line + "\n");
        var (code, _, err) = Run("--headless", "--fixed-step", "0.05", "--script", script, "--prefs", Prefs);
        Assert.Equal(GameRunner.ExitScriptFailed, code);
        Assert.Contains("s.txt:2: ", err);
    }

    [Fact]
    public void A_bad_script_line_is_echoed_with_its_control_characters_escaped()
    {
        string script = Path.Combine(Dir, "s.txt");
        File.WriteAllText(script, "\u001b[2Jjump\u0007 3\n");
        var (code, _, err) = Run("--headless", "--script", script, "--prefs", Prefs);
        Assert.Equal(GameRunner.ExitScriptFailed, code);
        Assert.Contains("s.txt:1: unknown verb '\\x1b[2Jjump\\x07'", err);
        // Line ends are the only control characters allowed, so they are removed before the
        // search; ESC must show as \x1b and BEL as \x07.
        Assert.DoesNotContain(err.Replace("\n", "").Replace("\r", ""), char.IsControl);
    }

    [Fact]
    public void A_script_too_large_or_not_a_regular_file_is_refused_before_it_is_read()
    {
        string big = Path.Combine(Dir, "big.txt");
        // One byte over the limit; SetLength gives the file its size without the test writing any
        // content.
        using (var fs = File.Create(big)) fs.SetLength(Keepfall.Engine.ScriptRunner.MaxScriptBytes + 1);
        string fifo = Path.Combine(Dir, "pipe");
        Process.Start("mkfifo", fifo).WaitForExit();

        foreach (string path in new[] { big, fifo, Dir })
        {
            var (code, _, err) = Run("--headless", "--script", path, "--prefs", Prefs);
            Assert.Equal(GameRunner.ExitUsage, code);
            Assert.Contains("cannot run script", err);
        }
    }
}

/// <summary>Starts an X server of its own, so it runs apart from the window tests.</summary>
[Collection("Window")]
public class NoOpenGlDisplayTests : IDisposable
{
    readonly TestFiles _files = new();
    public void Dispose() => _files.Dispose();

    string Prefs => _files["p.json"];

    [Fact]
    public async Task A_display_without_opengl_gives_the_no_display_message_and_exit_3_instead_of_a_crash()
    {
        // Without Linux and Xvfb the test returns early and counts as passed.
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return;
        // An X server of our own without GLX; it picks a free display number and tells it on its standard output.
        var xInfo = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { "-displayfd", "1", "-extension", "GLX", "-nolisten", "tcp", "-screen", "0", "640x480x24" })
            xInfo.ArgumentList.Add(a);
        using var x = Process.Start(xInfo)!;
        try
        {
            // Drained in the background so that a full pipe cannot stall the X server.
            _ = x.StandardError.ReadToEndAsync();
            using var ready = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            string? display = await x.StandardOutput.ReadLineAsync(ready.Token);
            Assert.True(int.TryParse(display, out _), $"Xvfb gave no display number: {display}");

            string dll = Path.Combine(AppContext.BaseDirectory, "Keepfall.Desktop.dll");
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in new[] { dll, "--frames", "2", "--prefs", Prefs }) info.ArgumentList.Add(a);
            // Only the child process is pointed at the new display, and it does not inherit the
            // session's own authority file setting.
            info.Environment["DISPLAY"] = ":" + display;
            info.Environment.Remove("XAUTHORITY");
            using var p = Process.Start(info)!;
            // Both streams are read while the process runs; waiting for its exit first could
            // deadlock once either pipe fills.
            Task<string> err = p.StandardError.ReadToEndAsync();
            Task<string> output = p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            await p.WaitForExitAsync(limit.Token);
            string said = await output + await err;
            Assert.True(p.ExitCode == GameRunner.ExitNoDisplay, $"exit {p.ExitCode}: {said}");
            Assert.Contains("no display to open a window on", said);
        }
        finally
        {
            // Reached after a failed assert or a timeout too, so the X server does not outlive the
            // test.
            x.Kill();
            await x.WaitForExitAsync();
        }
    }
}
