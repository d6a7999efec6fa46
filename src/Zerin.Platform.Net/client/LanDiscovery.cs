#pragma warning disable CS0067 // skeleton: raised once implemented
using System.Net;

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

    /// <summary>Creates a finder; no socket is opened until the first <see cref="Search"/>.</summary>
    /// <param name="appId">Only servers of this application answer.</param>
    /// <param name="clock">Monotonic seconds; none: the machine's clock.</param>
    /// <param name="warn">Receives warnings (unusable targets, a socket that cannot open).</param>
    public LanDiscovery(string appId, Func<double>? clock = null, Action<string>? warn = null) => throw new NotImplementedException();

    /// <summary>True from <see cref="Search"/> until its window has passed (checked in <see cref="Poll"/>) or <see cref="Stop"/>.</summary>
    public bool IsSearching => throw new NotImplementedException();

    /// <summary>Servers that answered the current (or last) search, one per address and port, in order of arrival.</summary>
    public IReadOnlyList<LanServerInfo> Servers => throw new NotImplementedException();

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
    public bool Search(IReadOnlyList<IPEndPoint>? targets = null, double windowSeconds = DefaultWindowSeconds) => throw new NotImplementedException();

    /// <summary>Takes the answers that arrived, sends due repeats and ends the window when it has passed.</summary>
    public void Poll() => throw new NotImplementedException();

    /// <summary>Ends the search; the answers so far stay in <see cref="Servers"/>.</summary>
    public void Stop() => throw new NotImplementedException();

    /// <summary>
    /// The targets a search uses by default: those of <see cref="TargetsVariable"/> when it is set,
    /// else the IPv4 broadcast address on <paramref name="port"/>.
    /// </summary>
    public static IReadOnlyList<IPEndPoint> DefaultTargets(int port = DefaultPort, Func<string, string?>? environment = null, Action<string>? warn = null) =>
        throw new NotImplementedException();

    /// <summary>
    /// Reads comma-separated targets ("127.0.0.1", "10.0.0.5:5056", "[::1]:5055", "localhost");
    /// entries that are not an address (or "localhost") are skipped with a warning.
    /// </summary>
    public static IReadOnlyList<IPEndPoint> ParseTargets(string text, int defaultPort = DefaultPort, Action<string>? warn = null) =>
        throw new NotImplementedException();

    /// <summary>Closes the socket.</summary>
    public void Dispose() => throw new NotImplementedException();
}
