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
    private long _received;
    private long _violations;

    /// <summary>Calls seen; safe to read from any thread while another one calls <see cref="See"/>.</summary>
    public long Received => Volatile.Read(ref _received);

    public long OrderViolations => Volatile.Read(ref _violations);

    public void See(int sender, int seq)
    {
        Volatile.Write(ref _received, _received + 1);
        int last = _last.GetValueOrDefault(sender, -1);
        if (seq != last + 1) Volatile.Write(ref _violations, _violations + 1);
        _last[sender] = seq;
    }

    /// <summary>Last sequence number seen from a sender (-1 for none); read only once the receiver is quiet.</summary>
    public int Last(int sender) => _last.GetValueOrDefault(sender, -1);
}
