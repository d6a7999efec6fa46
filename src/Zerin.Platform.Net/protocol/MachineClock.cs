using System.Diagnostics;

namespace Zerin.Platform.Net;

/// <summary>
/// The machine's monotonic clock: the time source of clients and servers that are not handed one.
/// Everything else in the networking code reads the clock it was given.
/// </summary>
public static class MachineClock
{
    /// <summary>Seconds on the machine's monotonic clock.</summary>
    public static double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary><see cref="Seconds"/> as a time source.</summary>
    public static Func<double> Source { get; } = () => Seconds;

    /// <summary>A raw <see cref="Stopwatch"/> timestamp (arrival stamps for latency measurements).</summary>
    public static long Timestamp => Stopwatch.GetTimestamp();
}
