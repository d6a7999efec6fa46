#pragma warning disable CS0067 // skeleton: raised once implemented
using System.Net;

namespace Zerin.Platform.Net;

/// <summary>
/// The engine side of LAN discovery: a <see cref="LanDiscovery"/> on the engine's clock, with the
/// application id of the networking service's settings, polled in the network phase so its events
/// arrive on the engine thread. Reach it through <see cref="Network.LanDiscovery"/>.
/// </summary>
public sealed class LanDiscoverySystem : EngineSystem
{
    /// <summary>True while a search collects answers.</summary>
    public bool IsSearching => throw new NotImplementedException();

    /// <summary>Servers that answered the current (or last) search, in order of arrival.</summary>
    public IReadOnlyList<LanServerInfo> Servers => throw new NotImplementedException();

    /// <summary>Raised on the engine thread for each server that answers (again when its answer changes).</summary>
    public event Action<LanServerInfo>? ServerFound;

    /// <summary>Raised on the engine thread when a search window ends.</summary>
    public event Action? SearchFinished;

    /// <summary>
    /// Starts a search (restarting one under way): to <paramref name="targets"/>, else to
    /// <see cref="LanDiscovery.DefaultTargets"/> (the broadcast address, or ZERIN_LAN_DISCOVERY).
    /// </summary>
    public bool Search(IReadOnlyList<IPEndPoint>? targets = null, double windowSeconds = LanDiscovery.DefaultWindowSeconds) =>
        throw new NotImplementedException();

    /// <summary>Ends the search; the answers so far stay.</summary>
    public void Stop() => throw new NotImplementedException();
}
