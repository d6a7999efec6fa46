using System.Diagnostics;
using System.Globalization;

namespace Zerin.Bench;

/// <summary>Measurement helpers shared by the benchmarks.</summary>
public static class Figures
{
    /// <summary>Prints one `name value unit` line.</summary>
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}"));

    public static double Median(List<double> samples)
    {
        var s = samples.Order().ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>Times <paramref name="count"/> calls one by one; returns microseconds per call.</summary>
    public static List<double> TimeEach(int count, Action action)
    {
        var list = new List<double>(count);
        long freq = Stopwatch.Frequency;
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            list.Add((Stopwatch.GetTimestamp() - t0) * 1e6 / freq);
        }
        return list;
    }

    /// <summary>Bytes allocated on this thread per call, over <paramref name="count"/> warm calls.</summary>
    public static double AllocatedPerCall(int count, Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
    }
}
