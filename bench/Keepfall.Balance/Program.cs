/*
 * Plays the campaign once per seed, each in a child process running this same executable, and
 * boils the battles down to one table row per level. The parent reads its options, starts workers
 * through `RunWorker`, gathers the result lines they print, then writes the medians to the console
 * and to a CSV file. Given `--worker`, the same program plays a single seed and stops before any
 * of that. Exit code 0 means every expected battle reported, 1 that some are missing, 2 that an
 * option was bad.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Keepfall.Balance;
using Keepfall.Bot;
using Keepfall.Content;

// The balance benchmark: the bot plays the campaign headless, many seeds, and a table shows how each level went.
// usage: Keepfall.Balance [--levels 1-24] [--seeds 10] [--strategy skilled] [--jobs 6] [--csv FILE] [--max-seconds 900]
// environment: KEEPFALL_BALANCE_UNLOCK=1 (every soldier open), KEEPFALL_BALANCE_SCREEN=WxH, KEEPFALL_BALANCE_FRAME=S or A-B
// (frame seconds, fixed or random between A and B), KEEPFALL_BALANCE_TRACE=1

var levels = Enumerable.Range(1, 24).ToList();
int seeds = 10, jobs = Math.Min(6, Environment.ProcessorCount);
string strategy = "skilled";
string? csv = null;
float maxSeconds = 900;
int? workerSeed = null;

for (int i = 0; i < args.Length; i++)
{
    // Moves the loop's own `i` on, so a value taken here is not read again as an option. At the
    // end of the arguments it gives null, which the parsers below reject, so a trailing `--seeds`
    // ends in the usage text.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--levels":
            if (ParseLevels(Next()) is not { } l) return Usage("--levels takes N or A-B within 1-25, e.g. 1-24");
            levels = l;
            break;
        case "--seeds":
            if (!int.TryParse(Next(), out seeds) || seeds < 1) return Usage("--seeds takes a whole number of at least 1");
            break;
        case "--jobs":
            if (!int.TryParse(Next(), out jobs) || jobs < 1) return Usage("--jobs takes a whole number of at least 1");
            break;
        case "--strategy":
            strategy = Next() ?? "";
            if (!BattleBot.StrategyNames.Contains(strategy)) return Usage($"--strategy takes one of {string.Join(", ", BattleBot.StrategyNames)}");
            break;
        case "--csv":
            if ((csv = Next()) == null) return Usage("--csv takes a file");
            break;
        case "--max-seconds":
            if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out maxSeconds) || maxSeconds < 10) return Usage("--max-seconds takes at least 10");
            break;
        case "--worker":
            if (!int.TryParse(Next(), out int ws)) return Usage("--worker takes a seed");
            workerSeed = ws;
            break;
        default:
            return Usage($"unknown option '{args[i]}'");
    }
}

// A worker plays one seed's campaign and prints one line per battle; the game's class-wide state allows one battle per process at a time.
if (workerSeed is int seed)
{
    // The prefix lets the parent tell results from anything else on standard output. `Play` is
    // lazy, so each line goes out as its battle ends, not when the campaign does.
    foreach (BattleResult r in CampaignRun.Play(strategy, seed, levels, maxSeconds)) Console.WriteLine("ROW " + r.ToLine());
    return 0;
}

var clock = Stopwatch.StartNew();
var results = new List<BattleResult>();
string self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find this program's path");
// `ParseLevels` and the default both give an unbroken range, so its two ends describe it fully; a
// single level 7 travels as `7-7`.
string levelArg = $"{levels.Min()}-{levels.Max()}";
using (var gate = new SemaphoreSlim(jobs))
{
    // `ToList` starts every task at once, and each then waits at the gate, so no more than `jobs`
    // workers run together.
    var tasks = Enumerable.Range(1, seeds).Select(async s =>
    {
        await gate.WaitAsync();
        // The await inside the `try` holds the slot until the worker has ended; returning the bare
        // task would release it straight away.
        try { return await RunWorker(self, strategy, s, levelArg, maxSeconds); }
        finally { gate.Release(); }
    }).ToList();
    // Awaiting in list order keeps the results sorted by seed, whichever worker finishes first.
    foreach (var t in tasks) results.AddRange(await t);
}
results = results.Where(r => levels.Contains(r.Level)).ToList();

var table = new StringBuilder();
var rows = new StringBuilder("level,mission,wins,seeds,median_win_seconds,median_castle_left,median_deployed,median_gems_after\n");
// A run that starts after level 1 has no gems or soldier types won before it: say so, its table is not the campaign's.
string carried = levels.Min() == 1 ? "campaign run (gems and unlocks carried)"
    : $"from level {levels.Min()} with a fresh store (no gems or unlocks from earlier levels; carried from there on)";
table.AppendLine($"strategy {strategy}, {seeds} seed(s), {carried}, cap {maxSeconds:0} s");
table.AppendLine("level | mission                  | wins  | median win s | castle left | deployed | gems after");
table.AppendLine("------|--------------------------|-------|--------------|-------------|----------|-----------");
foreach (int level in levels)
{
    var of = results.Where(r => r.Level == level).ToList();
    // Time and castle medians cover won battles only, while deployed and gems cover all of them.
    // With 7 wins in 10, the first two rest on 7 values and the others on 10.
    var wins = of.Where(r => r.Won).ToList();
    string time = wins.Count > 0 ? Median(wins.Select(r => r.Seconds)).ToString("0.0", CultureInfo.InvariantCulture) : "-";
    string left = wins.Count > 0 ? (Median(wins.Select(r => r.CastleLeft)) * 100).ToString("0", CultureInfo.InvariantCulture) + "%" : "-";
    string dep = of.Count > 0 ? Median(of.Select(r => (float)r.Deployed)).ToString("0", CultureInfo.InvariantCulture) : "-";
    string gems = of.Count > 0 ? Median(of.Select(r => (float)r.Gems)).ToString("0", CultureInfo.InvariantCulture) : "-";
    string mission = MissionName(ContentTables.MissionFor(level));
    table.AppendLine($"{level,5} | {mission,-24} | {wins.Count,2}/{of.Count,-2} | {time,12} | {left,11} | {dep,8} | {gems,9}");
    // Where the table shows a dash, the CSV holds NaN for the win medians and 0 for deployed and
    // gems. Mission names contain no comma, so the fields need no quoting.
    rows.AppendLine(string.Create(CultureInfo.InvariantCulture,
        $"{level},{mission},{wins.Count},{of.Count},{(wins.Count > 0 ? Median(wins.Select(r => r.Seconds)) : float.NaN):0.0},{(wins.Count > 0 ? Median(wins.Select(r => r.CastleLeft)) : float.NaN):0.000},{(of.Count > 0 ? Median(of.Select(r => (float)r.Deployed)) : 0):0},{(of.Count > 0 ? Median(of.Select(r => (float)r.Gems)) : 0):0}"));
}
int loosed = results.Sum(r => r.Arrows), stuck = results.Sum(r => r.ArrowsStuck);
table.AppendLine(string.Create(CultureInfo.InvariantCulture,
    $"arrows: {loosed} loosed, {stuck} stuck in a soldier ({(loosed > 0 ? 100.0 * stuck / loosed : 0):0.0}%)"));
table.AppendLine($"({results.Count} battles in {clock.Elapsed.TotalSeconds:0} s)");
Console.Write(table);
csv ??= $"balance-{strategy}.csv";
File.WriteAllText(csv, rows.ToString());
Console.WriteLine($"written {csv}");
// 24 levels and 10 seeds must yield 240 rows. The table and CSV are written even when some are
// missing; only the exit code tells a script.
return results.Count == levels.Count * seeds ? 0 : 1;

static async Task<List<BattleResult>> RunWorker(string self, string strategy, int seed, string levels, float maxSeconds)
{
    // The child inherits this process's environment, which is how the KEEPFALL_BALANCE settings
    // reach the battles without being passed as arguments.
    var psi = new ProcessStartInfo(self)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (string a in new[] { "--worker", seed.ToString(CultureInfo.InvariantCulture), "--strategy", strategy, "--levels", levels,
                                 "--max-seconds", maxSeconds.ToString(CultureInfo.InvariantCulture) })
        psi.ArgumentList.Add(a);
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start a worker");
    var list = new List<BattleResult>();
    // Read alongside standard output: a worker that filled the error pipe while nobody drained it
    // would block, and the loop below would wait for ever.
    Task<string> err = p.StandardError.ReadToEndAsync();
    while (await p.StandardOutput.ReadLineAsync() is { } line)
    {
        if (!line.StartsWith("ROW ", StringComparison.Ordinal) || BattleResult.Parse(line[4..]) is not { } r) continue;
        list.Add(r);
        // Progress goes to the error stream so that standard output carries just the table and the
        // CSV's name.
        Console.Error.WriteLine($"  seed {seed} level {r.Level}: {(r.Won ? "won" : r.TimedOut ? "timed out" : "lost")} in {r.Seconds:0} s");
    }
    await p.WaitForExitAsync();
    // Rows read before a failure are kept, and the shortfall shows in the final count. The
    // worker's error text is printed only here, so trace output from a successful worker is not
    // seen.
    if (p.ExitCode != 0) Console.Error.WriteLine($"worker for seed {seed} failed ({p.ExitCode}): {await err}");
    return list;
}

static float Median(IEnumerable<float> values)
{
    float[] v = values.OrderBy(x => x).ToArray();
    if (v.Length == 0) return float.NaN;
    // An even count averages the middle pair: 1, 2, 4, 9 gives (2 + 4) / 2 = 3.
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

static string MissionName(Mission m)
{
    var parts = new List<string>();
    if (m.DestroyCastle) parts.Add("castle");
    if (m.KillEnemies > 0) parts.Add($"kill {m.KillEnemies}");
    if (m.TimeSeconds > 0) parts.Add($"hold {m.TimeSeconds}s");
    // A mission with several goals lists them together, such as `castle + kill 30`.
    return parts.Count == 0 ? "none" : string.Join(" + ", parts);
}

static List<int>? ParseLevels(string? s)
{
    if (s == null) return null;
    string[] ab = s.Split('-');
    if (!int.TryParse(ab[0], out int a)) return null;
    // A lone number is a range of one, so `5` gives just level 5, and `3-6` gives 6 - 3 + 1 = 4
    // levels. `-3` splits into an empty first part and is refused.
    int b = a;
    if (ab.Length == 2 && !int.TryParse(ab[1], out b)) return null;
    if (ab.Length > 2 || a < 1 || b > 25 || b < a) return null;
    return Enumerable.Range(a, b - a + 1).ToList();
}

static int Usage(string why)
{
    Console.Error.WriteLine($"Keepfall.Balance: {why}");
    Console.Error.WriteLine("usage: Keepfall.Balance [--levels 1-24] [--seeds 10] [--strategy newcomer|skilled] [--jobs 6] [--csv FILE] [--max-seconds 900]");
    return 2;
}
