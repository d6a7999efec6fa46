using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Server.Tests.Support;

/// <summary>The room server the tests talk to: in memory and stepped unless the test proves the socket path.</summary>
public static class TestServer
{
    public const string AppId = "zerin-test";
    public const string AppVersion = "7.1";

    /// <param name="settings">Changes to the test settings (slot limits and such).</param>
    public static NetHarness Start(Transport transport = Transport.Memory, NetLimits? limits = null, int maxPeers = 64,
        Func<ServerSettings, ServerSettings>? settings = null)
    {
        var s = new ServerSettings
        {
            AppId = AppId,
            AppVersion = AppVersion,
            MaxPeers = maxPeers,
            // Every test client over UDP comes from 127.0.0.1: the per-address limit is for the tests that mean it.
            MaxPeersPerAddress = maxPeers,
            MaxPendingPeers = maxPeers,
            StatsIntervalSeconds = 0,
            Limits = limits ?? NetLimits.Default,
        };
        return new NetHarness(transport, settings?.Invoke(s) ?? s);
    }
}
