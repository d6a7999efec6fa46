namespace Zerin.Platform.Net.Server;

/// <summary>The kinds of server log line; each kind has its own rate limit.</summary>
public enum LogKind : byte
{
    /// <summary>Start, stop, settings: never limited.</summary>
    Server,
    Connect,
    Reject,
    Disconnect,
    Room,
    Kick,
    Error,
    Stats,
}

/// <summary>
/// The core's log with a rate limit per kind of line, on the server clock: past the limit lines are
/// counted, and one summary line per kind says how many were dropped. Client-given text must reach
/// it through <see cref="TextRules.ForLog"/> already, so a line cannot be forged.
/// </summary>
internal sealed class ServerLog
{
    private const double SummarySeconds = 10;
    private readonly Action<string> _sink;
    private readonly Func<double> _clock;
    private readonly TokenBucket[] _buckets;
    private readonly long[] _dropped;
    private readonly double _linesPerSecond;
    private double _nextSummary;

    public ServerLog(Action<string> sink, Func<double> clock, double linesPerSecond)
    {
        _sink = sink;
        _linesPerSecond = linesPerSecond;
        _clock = clock;
        int kinds = Enum.GetValues<LogKind>().Length;
        _buckets = new TokenBucket[kinds];
        _dropped = new long[kinds];
        double now = clock();
        double rate = linesPerSecond > 0 ? linesPerSecond : double.MaxValue / 4;
        for (int i = 0; i < kinds; i++) _buckets[i] = new TokenBucket(rate, rate * 2, now);
        _nextSummary = now + SummarySeconds;
    }

    /// <summary>Lines dropped so far, every kind together.</summary>
    public long Dropped { get; private set; }

    public void Line(LogKind kind, string text)
    {
        if (kind != LogKind.Server && !_buckets[(int)kind].TryTake(_clock()))
        {
            _dropped[(int)kind]++;
            Dropped++;
            return;
        }
        _sink(text);
    }

    /// <summary>Writes the summary lines that are due.</summary>
    public void Tick(double now)
    {
        if (now < _nextSummary) return;
        _nextSummary = now + SummarySeconds;
        for (int i = 0; i < _dropped.Length; i++)
        {
            if (_dropped[i] == 0) continue;
            _sink($"log: {_dropped[i]} {((LogKind)i).ToString().ToLowerInvariant()} lines dropped in the last {SummarySeconds:0} s (over {_linesPerSecond:0.#} lines/s)");
            _dropped[i] = 0;
        }
    }
}
