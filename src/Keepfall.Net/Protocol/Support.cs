using System.Diagnostics;

namespace Keepfall.Net.Protocol;

/// <summary>Keeps a flood of bad input from turning into a flood of log lines.</summary>
internal sealed class LogLimiter
{
    readonly Action<string>? _sink;
    readonly int _maxPerWindow;
    readonly double _window;
    double _windowStart = double.NegativeInfinity;
    int _count;

    public LogLimiter(Action<string>? sink, int maxPerWindow = 20, double windowSeconds = 10)
    {
        _sink = sink;
        _maxPerWindow = maxPerWindow;
        _window = windowSeconds;
    }

    public void Write(double now, string line)
    {
        if (_sink is null) return;
        if (now - _windowStart >= _window)
        {
            if (_count > _maxPerWindow) _sink($"({_count - _maxPerWindow} similar lines suppressed)");
            _windowStart = now;
            _count = 0;
        }
        _count++;
        if (_count <= _maxPerWindow) _sink(line);
    }
}

/// <summary>Refills at a steady rate up to a burst size; a message spends one token or its size.</summary>
internal struct TokenBucket
{
    double _tokens;
    double _last;

    public bool Take(double now, double amount, double ratePerSecond, double burst)
    {
        if (_last == 0)
        {
            _last = now;
            _tokens = burst;
        }
        _tokens = Math.Min(burst, _tokens + (now - _last) * ratePerSecond);
        _last = now;
        if (_tokens < amount) return false;
        _tokens -= amount;
        return true;
    }
}

internal static class NetClock
{
    public static double Monotonic() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
