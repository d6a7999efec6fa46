using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using LiteNetLib;

namespace Zerin.Platform.Net;

/// <summary>
/// Finds room servers on the local network: sends a discovery request to a few endpoints (by
/// default the IPv4 broadcast address on port 5055) and collects the answers for a while. Poll
/// based: answers are taken in <see cref="Poll"/>, and the search window is read from the injected
/// clock, never from the wall clock. One thread (the caller's) at a time.
/// </summary>
public sealed class LanDiscovery : IDisposable
{
    /// <summary>The port room servers take connections and discovery requests on unless told otherwise.</summary>
    public const int DefaultPort = 5055;

    /// <summary>
    /// Environment variable that replaces the default targets: comma-separated hosts (IP addresses
    /// or "localhost"), each optionally with ":port".
    /// </summary>
    public const string TargetsVariable = "ZERIN_LAN_DISCOVERY";

    /// <summary>Seconds a search collects answers unless told otherwise.</summary>
    public const double DefaultWindowSeconds = 1.0;

    /// <summary>Most servers one search lists; answers past it are dropped.</summary>
    public const int MaxServers = 64;

    /// <summary>Most targets one search sends to.</summary>
    public const int MaxTargets = 32;

    // A request goes out at these fractions of the window: a lost datagram costs a little time, not
    // the server. Three sends stay within the server's burst for one address.
    private static readonly double[] SendAt = [0, 0.2, 0.5];

    private readonly string _appId;
    private readonly Func<double> _clock;
    private readonly Action<string> _warn;
    private readonly List<LanServerInfo> _servers = new();
    private readonly List<IPEndPoint> _targets = new();
    private readonly HashSet<IPAddress> _answered = new();
    private NetManager? _manager;
    private byte[] _request = [];
    private int _nonce;
    private double _start;
    private double _window;
    private int _sends;
    private bool _searching;
    private bool _disposed;

    /// <summary>Creates a finder; no socket is opened until the first <see cref="Search"/>.</summary>
    /// <param name="appId">Only servers of this application answer.</param>
    /// <param name="clock">Monotonic seconds; none: the machine's clock.</param>
    /// <param name="warn">Receives warnings (unusable targets, a socket that cannot open).</param>
    /// <exception cref="ArgumentException">The application id is longer than a request can carry (64 characters).</exception>
    public LanDiscovery(string appId, Func<double>? clock = null, Action<string>? warn = null)
    {
        if (appId.Length > DiscoveryCodec.MaxAppIdChars) throw new ArgumentException($"application id longer than {DiscoveryCodec.MaxAppIdChars} characters", nameof(appId));
        _appId = appId;
        _clock = clock ?? MachineClock.Source;
        _warn = warn ?? (_ => { });
    }

    /// <summary>True from <see cref="Search"/> until its window has passed (checked in <see cref="Poll"/>) or <see cref="Stop"/>.</summary>
    public bool IsSearching => _searching;

    /// <summary>Servers that answered the current (or last) search, one per address and port, in order of arrival.</summary>
    public IReadOnlyList<LanServerInfo> Servers => _servers;

    /// <summary>Raised in <see cref="Poll"/> for each server the first time it answers a search, and again when its answer changes.</summary>
    public event Action<LanServerInfo>? ServerFound;

    /// <summary>Raised in <see cref="Poll"/> once, when a search window ends.</summary>
    public event Action? SearchFinished;

    /// <summary>
    /// Starts a search: forgets earlier answers, sends the request to every target now and a few
    /// times more early in the window (a lost datagram is not the end), and collects answers until
    /// <paramref name="windowSeconds"/> have passed. A search under way is restarted.
    /// </summary>
    /// <param name="targets">Where to send; none: <see cref="DefaultTargets"/>.</param>
    /// <returns>False (with a warning) when no target is usable or the socket cannot open.</returns>
    public bool Search(IReadOnlyList<IPEndPoint>? targets = null, double windowSeconds = DefaultWindowSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _searching = false;
        _servers.Clear();
        _answered.Clear();
        _targets.Clear();
        targets ??= DefaultTargets(warn: _warn);
        foreach (var t in targets)
        {
            if (_targets.Count == MaxTargets)
            {
                _warn($"LAN search: only the first {MaxTargets} targets are used");
                break;
            }
            if (t.Port is > 0 and < 65536 && !_targets.Contains(t)) _targets.Add(t);
        }
        if (_targets.Count == 0)
        {
            _warn("LAN search not started: no target to send to");
            return false;
        }
        if (!OpenSocket()) return false;
        _nonce = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        _request = DiscoveryCodec.WriteRequest(_appId, _nonce);
        _window = Math.Max(0, windowSeconds);
        _start = _clock();
        _sends = 0;
        _searching = true;
        SendDue(_start);
        return true;
    }

    /// <summary>Takes the answers that arrived, sends due repeats and ends the window when it has passed.</summary>
    public void Poll()
    {
        if (_disposed || _manager == null) return;
        _manager.PollEvents();
        if (!_searching) return;
        double now = _clock();
        if (now - _start >= _window)
        {
            _searching = false;
            SearchFinished?.Invoke();
            return;
        }
        SendDue(now);
    }

    /// <summary>Ends the search; the answers so far stay in <see cref="Servers"/>.</summary>
    public void Stop() => _searching = false;

    private bool OpenSocket()
    {
        bool v6 = _targets.Exists(t => t.AddressFamily == AddressFamily.InterNetworkV6);
        if (_manager != null && (_manager.IPv6Enabled || !v6)) return true;
        _manager?.Stop();
        _manager = null;
        LiteNetLogSink.Install();
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += (remote, reader, type) => OnAnswer(remote, reader.GetRemainingBytesSpan());
        var manager = new NetManager(listener)
        {
            UnconnectedMessagesEnabled = true,
            AutoRecycle = true,
            IPv6Enabled = v6,
        };
        if (!manager.Start())
        {
            _warn("LAN search not started: cannot open a UDP socket");
            return false;
        }
        _manager = manager;
        return true;
    }

    private void SendDue(double now)
    {
        while (_sends < SendAt.Length && now - _start >= SendAt[_sends] * _window)
        {
            _sends++;
            foreach (var target in _targets)
            {
                // A unicast target that answered has been heard; only broadcasts keep asking.
                if (_answered.Contains(target.Address)) continue;
                try
                {
                    if (target.Address.Equals(IPAddress.Broadcast)) _manager!.SendBroadcast(_request, target.Port);
                    else _manager!.SendUnconnectedMessage(_request, target);
                }
                catch (Exception e) when (e is SocketException or InvalidOperationException)
                {
                    _warn($"LAN search: cannot send to {target}: {e.Message}");
                }
            }
        }
    }

    private void OnAnswer(IPEndPoint remote, ReadOnlySpan<byte> data)
    {
        if (!_searching) return;
        var from = remote.Address.IsIPv4MappedToIPv6 ? remote.Address.MapToIPv4() : remote.Address;
        if (!DiscoveryCodec.TryReadAnswer(data, _nonce, from, out var info)) return;
        _answered.Add(from);
        int index = _servers.FindIndex(s => s.Address.Equals(from) && s.Port == info.Port);
        if (index >= 0)
        {
            if (_servers[index] == info) return;
            _servers[index] = info;
        }
        else
        {
            if (_servers.Count >= MaxServers) return;
            _servers.Add(info);
        }
        ServerFound?.Invoke(info);
    }

    /// <summary>
    /// The targets a search uses by default: those of <see cref="TargetsVariable"/> when it is set,
    /// else the IPv4 broadcast address on <paramref name="port"/>. A variable that is set but names
    /// nothing usable gives no targets, never the broadcast.
    /// </summary>
    public static IReadOnlyList<IPEndPoint> DefaultTargets(int port = DefaultPort, Func<string, string?>? environment = null, Action<string>? warn = null)
    {
        var text = (environment ?? Environment.GetEnvironmentVariable)(TargetsVariable);
        if (text == null) return [new IPEndPoint(IPAddress.Broadcast, port)];
        return ParseTargets(text, port, warn);
    }

    /// <summary>
    /// Reads comma-separated targets ("127.0.0.1", "10.0.0.5:5056", "[::1]:5055", "::1", "localhost");
    /// entries that are not an address (or "localhost") are skipped with a warning.
    /// </summary>
    public static IReadOnlyList<IPEndPoint> ParseTargets(string text, int defaultPort = DefaultPort, Action<string>? warn = null)
    {
        var list = new List<IPEndPoint>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (TryParseTarget(raw, defaultPort, out var endPoint)) list.Add(endPoint);
            else warn?.Invoke($"LAN search target \"{raw}\" ignored: not an address, \"localhost\" or address:port");
        }
        return list;
    }

    private static bool TryParseTarget(string text, int defaultPort, out IPEndPoint endPoint)
    {
        endPoint = null!;
        string host = text;
        int port = defaultPort;
        int colon = text.LastIndexOf(':');
        bool bracketed = text.StartsWith('[');
        // One colon is host:port; several without brackets are a bare IPv6 address.
        if (colon > 0 && (bracketed || text.IndexOf(':') == colon))
        {
            if (bracketed && text[colon - 1] != ']') return false;
            if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
            host = text[..colon];
        }
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (bracketed) return false;
        IPAddress? address;
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) address = IPAddress.Loopback;
        else if (!IPAddress.TryParse(host, out address)) return false;
        endPoint = new IPEndPoint(address, port);
        return true;
    }

    /// <summary>Closes the socket.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _searching = false;
        _manager?.Stop();
        _manager = null;
    }
}
