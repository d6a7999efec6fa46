using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Server.Tests.Support;

/// <summary>The room server the tests talk to: in memory and stepped unless the test proves the socket path.</summary>
public static class TestServer
{
    public const string AppId = "zerin-test";
    public const string AppVersion = "7.1";

    public static NetHarness Start(Transport transport = Transport.Memory, NetLimits? limits = null, int maxPeers = 64) => new(transport, new ServerSettings
    {
        AppId = AppId,
        AppVersion = AppVersion,
        MaxPeers = maxPeers,
        StatsIntervalSeconds = 0,
        Limits = limits ?? NetLimits.Default,
    });
}
