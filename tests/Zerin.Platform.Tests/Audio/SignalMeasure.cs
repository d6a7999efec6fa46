/*
 * Reduces a sample buffer to one number, a peak, an RMS level or a frequency, so that tests can
 * compare sound within a tolerance.
 */
namespace Zerin.Platform.Tests.Audio;

/// <summary>Measurements of sample buffers shared by the audio tests.</summary>
internal static class SignalMeasure
{
    public static float Peak(ReadOnlySpan<float> s)
    {
        float m = 0;
        foreach (var v in s) m = Math.Max(m, Math.Abs(v));
        return m;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>Frequency estimated from upward zero crossings.</summary>
    public static double Frequency(ReadOnlySpan<float> s, int sampleRate)
    {
        int ups = 0;
        // A zero sample counts as up only after a negative one, so -1, 0, 1 is a single crossing.
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) ups++;
        return ups * (double)sampleRate / s.Length;
    }
}
