namespace Zerin.TestSupport.Net;

/// <summary>
/// A monotonic clock that moves only when told: whole frames (kept as a count, so frame 600 of a
/// 60 Hz clock reads exactly 10 s) plus any odd seconds. Read from any thread.
/// </summary>
public sealed class ManualClock(int framesPerSecond = 60)
{
    private readonly object _gate = new();
    private long _frames;
    private double _extra;

    /// <summary>Length of one frame in seconds.</summary>
    public double FrameSeconds => 1.0 / framesPerSecond;

    /// <summary>Seconds since the clock was made.</summary>
    public double Now
    {
        get { lock (_gate) return _extra + _frames / (double)framesPerSecond; }
    }

    /// <summary>Moves on by whole frames.</summary>
    public void Step(int frames = 1)
    {
        lock (_gate) _frames += frames;
    }

    /// <summary>Moves on by any number of seconds.</summary>
    public void Advance(double seconds)
    {
        lock (_gate) _extra += seconds;
    }

    /// <summary>This clock shifted by <paramref name="offset"/> seconds: a machine whose clock started elsewhere.</summary>
    public Func<double> Shifted(double offset) => () => Now + offset;
}
