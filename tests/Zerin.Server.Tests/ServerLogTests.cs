/*
 * Checks that a blocked log writer does not stop the server: while the host's first log line is
 * held, a client must still connect and create a room over UDP.
 */
using Zerin.Platform.Net.Server;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class ServerLogTests
{
    [Fact]
    public void AStuckLogDoesNotHoldUpTheServerLoop()
    {
        using var release = new ManualResetEventSlim(false);
        int written = 0;
        var settings = new ServerSettings { AppId = TestServer.AppId, AppVersion = TestServer.AppVersion, Bind = "127.0.0.1", Port = 0, StatsIntervalSeconds = 0 };
        // The first line blocks its writer (a console nobody reads) until the test lets it go.
        using var host = new RoomServerHost(settings, _ =>
        {
            if (Interlocked.Increment(ref written) == 1 && !release.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("never released");
        });
        host.Start();
        try
        {
            using var net = new NetHarness(Transport.Udp, settings with { Port = host.Port });
            using var c = new BareClient(net, "player");
            c.Client.Connect("127.0.0.1", host.Port, settings.AppId, settings.AppVersion);
            c.WaitFor("connected");
            Create(c, "r");
            // Still 1: the first line holds the writer and no later one has got through, so the
            // work above was done with the log stuck.
            Assert.Equal(1, Volatile.Read(ref written));
        }
        finally
        {
            // Must come before the host is disposed on leaving the method, while its writer may
            // still be waiting.
            release.Set();
        }
    }
}
