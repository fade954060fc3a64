using System.Diagnostics;

/// <summary>Times repeated runs of an action and reports median and 99th percentile in milliseconds.</summary>
public static class Measure
{
    public static (double Median, double P99) Ms(Action a, int warmup, int runs)
    {
        for (int i = 0; i < warmup; i++) a();
        var t = new double[runs];
        var sw = new Stopwatch();
        for (int i = 0; i < runs; i++)
        {
            sw.Restart();
            a();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(t);
        return (t[runs / 2], t[Math.Min(runs - 1, (int)(runs * 0.99))]);
    }

    public static void Report(string what, (double Median, double P99) r) =>
        Console.WriteLine($"{what,-60} median {r.Median,8:F3} ms   p99 {r.P99,8:F3} ms");
}
