using System.Net;

namespace Zerin.Platform.Net.Server;

/// <summary>
/// Decides which LAN discovery requests the server answers and builds the answers. No socket: the
/// host hands it each datagram with its source address. Requests that are not well-formed requests
/// for this application are ignored; well-formed ones are answered at most at the settings' rate per
/// source address and in total, so a spoofed source cannot turn the server into a traffic pump.
/// Thread-safe (the host calls it from LiteNetLib's receive thread).
/// </summary>
internal sealed class DiscoveryResponder
{
    /// <summary>Most source addresses tracked at once; past it, idle ones are forgotten, else new ones wait.</summary>
    public const int MaxTrackedAddresses = 1024;

    private readonly object _gate = new();
    private readonly ServerSettings _settings;
    private readonly Func<double> _clock;
    private readonly string _name;
    private readonly Dictionary<IPAddress, (TokenBucket Bucket, double Last)> _perAddress = new();
    private TokenBucket _total;

    public DiscoveryResponder(ServerSettings settings, Func<double> clock)
    {
        _settings = settings;
        _clock = clock;
        _name = settings.EffectiveName;
        _total = new TokenBucket(settings.DiscoveryRateTotal, settings.DiscoveryRateTotal, clock());
    }

    /// <summary>Answers sent.</summary>
    public long Answered { get; private set; }

    /// <summary>Datagrams that were no request of this application (malformed, another version or application).</summary>
    public long Ignored { get; private set; }

    /// <summary>Well-formed requests left unanswered because their address, or everyone, was over the rate.</summary>
    public long Limited { get; private set; }

    /// <summary>The answer to <paramref name="request"/> from <paramref name="from"/>, or null when it gets none.</summary>
    public byte[]? Answer(ReadOnlySpan<byte> request, IPAddress from, int port, int rooms, int players)
    {
        bool ok = DiscoveryCodec.TryReadRequest(request, out var appId, out var nonce) && appId == _settings.AppId;
        lock (_gate)
        {
            if (!ok)
            {
                Ignored++;
                return null;
            }
            if (!Admit(from, _clock()))
            {
                Limited++;
                return null;
            }
            Answered++;
        }
        return DiscoveryCodec.WriteAnswer(nonce, _name, _settings.AppVersion, port, rooms, players, _settings.MaxPeers);
    }

    private bool Admit(IPAddress from, double now)
    {
        if (from.IsIPv4MappedToIPv6) from = from.MapToIPv4();
        TokenBucket bucket;
        if (_perAddress.TryGetValue(from, out var entry)) bucket = entry.Bucket;
        else if (_perAddress.Count < MaxTrackedAddresses || ForgetIdle(now)) bucket = new TokenBucket(_settings.DiscoveryRatePerAddress, _settings.DiscoveryBurstPerAddress, now);
        else return false;
        // The address's own limit first: one address over its rate must not use up everyone's share.
        bool admitted = bucket.TryTake(now) && _total.TryTake(now);
        _perAddress[from] = (bucket, now);
        return admitted;
    }

    /// <summary>Forgets addresses whose bucket has refilled (they would start full anyway); true when room was made.</summary>
    private bool ForgetIdle(double now)
    {
        double refill = _settings.DiscoveryRatePerAddress > 0 ? _settings.DiscoveryBurstPerAddress / _settings.DiscoveryRatePerAddress : double.PositiveInfinity;
        var idle = _perAddress.Where(e => now - e.Value.Last >= refill).Select(e => e.Key).ToList();
        foreach (var key in idle) _perAddress.Remove(key);
        return _perAddress.Count < MaxTrackedAddresses;
    }
}
