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

    /// <summary>Takes <paramref name="amount"/> tokens; false (nothing taken) when that is over the rate.</summary>
    public bool TryTake(double now, double amount = 1)
    {
        _tokens = Math.Min(_burst, _tokens + Math.Max(0, now - _last) * _rate);
        _last = now;
        if (_tokens < amount) return false;
        _tokens -= amount;
        return true;
    }
}
