using System.Diagnostics;

namespace Zerin.Bench.Net;

/// <summary>
/// Latency samples and delivery counts, thread-safe and allocation-free while recording: samples go
/// into an array sized up front; past its end they are counted but not kept.
/// </summary>
internal sealed class LatencyLog(int capacity = 1 << 20)
{
    private readonly double[] _samples = new double[capacity];
    private long _delivered;
    private int _next;

    public volatile bool Recording;

    public long Delivered => Interlocked.Read(ref _delivered);

    /// <summary>Samples that did not fit the array.</summary>
    public long Overflow => Math.Max(0, Volatile.Read(ref _next) - _samples.Length);

    public void Add(long sentTicks, long arrivalTicks)
    {
        if (!Recording) return;
        Interlocked.Increment(ref _delivered);
        int at = Interlocked.Increment(ref _next) - 1;
        if (at < _samples.Length) _samples[at] = (arrivalTicks - sentTicks) * 1000.0 / Stopwatch.Frequency;
    }

    public double Percentile(double p)
    {
        // Read once recording has stopped.
        int count = Math.Min(Volatile.Read(ref _next), _samples.Length);
        if (count == 0) return double.NaN;
        var sorted = _samples.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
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
