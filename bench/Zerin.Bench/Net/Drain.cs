using System.Diagnostics;

namespace Zerin.Bench.Net;

/// <summary>How the reliable calls of a phase ended up once sending stopped.</summary>
/// <param name="Late">Arrived after the mark (a fixed drain of that length would have counted them lost).</param>
/// <param name="Lost">Had not arrived when the cap passed.</param>
/// <param name="Milliseconds">From the end of sending to the last expected call, or to the cap.</param>
internal readonly record struct DrainResult(long Late, long Lost, double Milliseconds);

internal static class Drain
{
    /// <summary>
    /// Waits until <paramref name="received"/> reaches <paramref name="expected"/> or <paramref name="cap"/>
    /// has passed since <paramref name="clock"/> started, noting how many had arrived at <paramref name="mark"/>.
    /// </summary>
    public static DrainResult Run(Stopwatch clock, long expected, Func<long> received, TimeSpan mark, TimeSpan cap)
    {
        long atMark = -1;
        long got = received();
        while (got < expected && clock.Elapsed < cap)
        {
            if (atMark < 0 && clock.Elapsed >= mark) atMark = got;
            Thread.Sleep(5);
            got = received();
        }
        double ms = clock.Elapsed.TotalMilliseconds;
        if (atMark < 0 && clock.Elapsed >= mark) atMark = Math.Min(got, expected);
        long late = atMark < 0 ? 0 : Math.Min(got, expected) - atMark;
        return new DrainResult(late, Math.Max(0, expected - got), ms);
    }
}

/// <summary>Pass counters of pumping threads: one slot per thread, bumped after each pass.</summary>
internal static class PumpPasses
{
    /// <summary>Returns once every slot has finished a pass begun after this call (false past the limit).</summary>
    public static bool WaitForPass(long[] passes, TimeSpan limit)
    {
        var start = new long[passes.Length];
        for (int t = 0; t < passes.Length; t++) start[t] = Interlocked.Read(ref passes[t]);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            bool all = true;
            for (int t = 0; t < passes.Length; t++)
                if (Interlocked.Read(ref passes[t]) < start[t] + 2) all = false;
            if (all) return true;
            Thread.Sleep(1);
        }
        return false;
    }
}
