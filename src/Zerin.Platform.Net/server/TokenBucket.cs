namespace Zerin.Platform.Net.Server;

/// <summary>Rate limit: <c>rate</c> tokens per second, at most <c>burst</c> saved up.</summary>
internal struct TokenBucket
{
    private double _tokens;
    private double _last;
    private readonly double _rate;
    private readonly double _burst;

    public TokenBucket(double rate, double burst, double now)
    {
        _rate = rate;
        _burst = Math.Max(1, burst);
        _tokens = _burst;
        _last = now;
    }

    /// <summary>Takes one token; false when the peer is over its rate.</summary>
    public bool TryTake(double now)
    {
        _tokens = Math.Min(_burst, _tokens + (now - _last) * _rate);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
