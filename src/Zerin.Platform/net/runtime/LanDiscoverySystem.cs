using System.Net;

namespace Zerin.Platform.Net;

/// <summary>
/// The engine side of LAN discovery: a <see cref="LanDiscovery"/> on the engine's clock, with the
/// application id of the networking service's settings, polled in the network phase so its events
/// arrive on the engine thread. Reach it through <see cref="Network.LanDiscovery"/>.
/// </summary>
public sealed class LanDiscoverySystem : EngineSystem
{
    private LanDiscovery? _finder;
    private string? _appId;

    /// <summary>True while a search collects answers.</summary>
    public bool IsSearching => _finder?.IsSearching ?? false;

    /// <summary>Servers that answered the current (or last) search, in order of arrival.</summary>
    public IReadOnlyList<LanServerInfo> Servers => _finder?.Servers ?? [];

    /// <summary>Raised on the engine thread for each server that answers (again when its answer changes).</summary>
    public event Action<LanServerInfo>? ServerFound;

    /// <summary>Raised on the engine thread when a search window ends.</summary>
    public event Action? SearchFinished;

    /// <summary>
    /// Starts a search (restarting one under way): to <paramref name="targets"/>, else to
    /// <see cref="LanDiscovery.DefaultTargets"/> (the broadcast address, or ZERIN_LAN_DISCOVERY).
    /// </summary>
    public bool Search(IReadOnlyList<IPEndPoint>? targets = null, double windowSeconds = LanDiscovery.DefaultWindowSeconds)
    {
        // The application id LAN mode connects with: the networking service's, when it exists.
        var appId = Engine.GetSystem<NetworkSystem>()?.Settings.AppId ?? ServiceSettings.Load(warn: w => Engine.Log.Warning(w)).AppId;
        if (appId.Length > 64)
        {
            Engine.Log.Warning("LAN search not started: the application id is too long for a discovery request");
            return false;
        }
        if (_finder == null || appId != _appId)
        {
            _finder?.Dispose();
            _appId = appId;
            _finder = new LanDiscovery(appId, Engine.TimeSource, w => Engine.Log.Warning(w));
            _finder.ServerFound += info => ServerFound?.Invoke(info);
            _finder.SearchFinished += () => SearchFinished?.Invoke();
        }
        return _finder.Search(targets, windowSeconds);
    }

    /// <summary>Ends the search; the answers so far stay.</summary>
    public void Stop() => _finder?.Stop();

    protected internal override void OnNetwork() => _finder?.Poll();

    protected internal override void Shutdown() => _finder?.Dispose();
}
