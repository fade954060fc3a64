using System.Diagnostics;
using System.Globalization;

namespace Keepfall.Chaos;

/// <summary>
/// Reliability under abuse, in figures anyone can run again: kill -9 during preference writes, two processes on
/// one store, and a room server under malformed traffic and connection floods while an honest pair plays.
/// Prints one line per test and exits 1 when anything was lost, torn or crashed.
///   dotnet run -c Release --project bench/Keepfall.Chaos [-- --runs 1000 --stores 8 | --short] [--only prefs|server]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Child.Mode) return Child.Run(args[1..]);

        int runs = 1000, stores = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        string only = "";
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--short": runs = 40; break;
                case "--runs" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r is > 0 and <= 1_000_000: runs = r; break;
                case "--stores" when int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is > 0 and <= 64: stores = s; break;
                case "--only" when Next() is "prefs" or "server": only = args[i]; break;
                default:
                    Console.Error.WriteLine($"Keepfall.Chaos: bad option '{args[i]}'\nusage: Keepfall.Chaos [--runs N] [--stores N] [--short] [--only prefs|server]");
                    return 2;
            }
        }

        var clock = Stopwatch.StartNew();
        var results = new List<Result>();
        if (only is "" or "prefs")
        {
            results.Add(PreferenceChaos.KillDuringWrites(runs, stores));
            results.Add(PreferenceChaos.TwoWritersOneStore(Math.Max(2, runs / 50)));
        }
        if (only is "" or "server") results.AddRange(ServerChaos.All(runs));

        bool failed = results.Any(r => !r.Ok);
        Console.WriteLine($"chaos: {results.Count(r => r.Ok)} of {results.Count} tests clean in {clock.Elapsed.TotalSeconds:F0} s{(failed ? "; FAILURES above" : "")}");
        return failed ? 1 : 0;
    }
}

/// <summary>One test's outcome: its printed line and whether anything failed.</summary>
public sealed record Result(string Name, string Line, bool Ok)
{
    public static Result Of(string name, string line, bool ok)
    {
        Console.WriteLine($"{name}: {line}{(ok ? "" : "  <-- FAILED")}");
        return new Result(name, line, ok);
    }
}

/// <summary>This program started again as a helper process (a writer that gets killed, a second window).</summary>
public static class Child
{
    public const string Mode = "--child";

    public static ProcessStartInfo Start(params string[] args)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Child).Assembly.Location);
        info.ArgumentList.Add(Mode);
        foreach (string a in args) info.ArgumentList.Add(a);
        return info;
    }

    public static int Run(string[] args) => args[0] switch
    {
        "prefs-writer" => PreferenceChaos.Writer(args[1], args[2], int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture)),
        _ => 2,
    };
}
