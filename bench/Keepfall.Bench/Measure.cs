using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// Times repeated runs of an action: median and 99th percentile in milliseconds, the median of the thread's own
/// processor time (steadier than the clock on a shared machine, which also counts waiting for a core), and bytes
/// allocated per run.
/// </summary>
public static class Measure
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    const int ThreadCpuClock = 3;

    static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out TimeSpec t) != 0) return double.NaN;
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    public static (double Median, double P99, double CpuMedian, long Bytes) Ms(Action a, int warmup, int runs)
    {
        for (int i = 0; i < warmup; i++) a();
        var t = new double[runs];
        var cpu = new double[runs];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++)
        {
            double c0 = ThreadCpuMs();
            sw.Restart();
            a();
            t[i] = sw.Elapsed.TotalMilliseconds;
            cpu[i] = ThreadCpuMs() - c0;
        }
        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
        Array.Sort(t);
        Array.Sort(cpu);
        return (t[runs / 2], t[Math.Min(runs - 1, (int)(runs * 0.99))], cpu[runs / 2], bytes);
    }

    public static void Report(string what, (double Median, double P99, double CpuMedian, long Bytes) r) =>
        Console.WriteLine($"{what,-60} median {r.Median,8:F3} ms   p99 {r.P99,8:F3} ms   cpu {r.CpuMedian,7:F3} ms   {r.Bytes,7} B/run");
}
