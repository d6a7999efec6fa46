using System.Collections.Concurrent;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;

namespace Zerin.Server.Tests.Support;

/// <summary>An in-process room server on a free loopback port, with its log kept for failure messages.</summary>
public sealed class TestServer : IDisposable
{
    public const string AppId = "zerin-test";
    public const string AppVersion = "7.1";

    private readonly ConcurrentQueue<string> _log = new();

    public TestServer(NetLimits? limits = null, int maxPeers = 64)
    {
        Settings = new ServerSettings
        {
            AppId = AppId,
            AppVersion = AppVersion,
            Bind = "127.0.0.1",
            Port = 0,
            MaxPeers = maxPeers,
            StatsIntervalSeconds = 0,
            Limits = limits ?? NetLimits.Default,
        };
        Host = new RoomServerHost(Settings, line => _log.Enqueue(line));
        Host.Start();
    }

    public ServerSettings Settings { get; }
    public RoomServerHost Host { get; }
    public int Port => Host.Port;
    public string Log => string.Join("\n", _log);

    public TestClient Client(string nickname) => new(this, nickname);

    public void Dispose() => Host.Dispose();
}
