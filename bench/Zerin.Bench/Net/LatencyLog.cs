using System.Diagnostics;

namespace Zerin.Bench.Net;

/// <summary>Latency samples and delivery counts, thread-safe.</summary>
internal sealed class LatencyLog
{
    private readonly object _gate = new();
    private readonly List<double> _samples = new();
    private long _delivered;

    public volatile bool Recording;

    public long Delivered => Interlocked.Read(ref _delivered);

    public void Add(long sentTicks, long arrivalTicks)
    {
        if (!Recording) return;
        Interlocked.Increment(ref _delivered);
        double ms = (arrivalTicks - sentTicks) * 1000.0 / Stopwatch.Frequency;
        lock (_gate) _samples.Add(ms);
    }

    public double Percentile(double p)
    {
        lock (_gate)
        {
            if (_samples.Count == 0) return double.NaN;
            var sorted = _samples.Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }
}

/// <summary>Per-sender sequence checks of the reliable calls one receiver sees.</summary>
internal sealed class SequenceCheck
{
    private readonly Dictionary<int, int> _last = new();

    public long Received;
    public long OrderViolations;

    public void See(int sender, int seq)
    {
        Received++;
        int last = _last.GetValueOrDefault(sender, -1);
        if (seq != last + 1) OrderViolations++;
        _last[sender] = seq;
    }
}
