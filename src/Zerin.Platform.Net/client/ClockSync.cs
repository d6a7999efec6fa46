namespace Zerin.Platform.Net;

/// <summary>
/// Estimates the server clock from request/response samples: of the last 16, the one with the
/// smallest round trip gives the offset (its delay is the most likely to be symmetric).
/// Thread-safe: samples arrive on the network thread, reads come from the engine thread.
/// </summary>
internal sealed class ClockSync
{
    private const int Window = 16;
    private readonly object _gate = new();
    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[Window];
    private int _count;
    private int _next;
    private double _offset;
    private bool _hasCoarse;

    /// <summary>Creates a clock estimate over <paramref name="local"/>, this client's monotonic seconds.</summary>
    public ClockSync(Func<double> local) => Local = local;

    /// <summary>This client's monotonic clock in seconds (read from any thread).</summary>
    public Func<double> Local { get; }

    private double LocalTime => Local();

    /// <summary>Samples taken so far (capped at the window).</summary>
    public int SampleCount
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>Best round trip of the window, in seconds.</summary>
    public double BestRoundTrip
    {
        get
        {
            lock (_gate)
            {
                double best = double.PositiveInfinity;
                for (int i = 0; i < _count; i++) best = Math.Min(best, _samples[i].Rtt);
                return best;
            }
        }
    }

    /// <summary>The estimated server time in seconds.</summary>
    public double ServerTime
    {
        get { lock (_gate) return LocalTime + _offset; }
    }

    /// <summary>Forgets every sample (a new connection).</summary>
    public void Reset(double offset = 0)
    {
        lock (_gate)
        {
            _count = 0;
            _next = 0;
            _offset = offset;
            _hasCoarse = false;
        }
    }

    /// <summary>A first guess from a one-way message (before any round trip was measured).</summary>
    public void Coarse(double serverTime)
    {
        lock (_gate)
        {
            if (_count > 0 || _hasCoarse) return;
            _offset = serverTime - LocalTime;
            _hasCoarse = true;
        }
    }

    /// <summary>Adds a sample: the request left at <paramref name="sentLocal"/> and came back now.</summary>
    public void AddSample(double sentLocal, double serverTime)
    {
        double now = LocalTime;
        double rtt = now - sentLocal;
        if (rtt < 0 || rtt > 10) return;
        lock (_gate)
        {
            _samples[_next] = (rtt, serverTime + rtt / 2 - now);
            _next = (_next + 1) % Window;
            if (_count < Window) _count++;
            int best = 0;
            for (int i = 1; i < _count; i++) if (_samples[i].Rtt < _samples[best].Rtt) best = i;
            _offset = _samples[best].Offset;
        }
    }
}
