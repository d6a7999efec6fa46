using Zerin.Server.Tests.Support;

namespace Zerin.Server.Tests;

public class ClockTests
{
    [Fact]
    public void ClientsAgreeWithTheServerClock_WithinAMillisecondOnLoopback()
    {
        using var server = new TestServer();
        using var a = server.Client("a");
        using var b = server.Client("b");
        a.ConnectAndWait();
        b.ConnectAndWait();
        a.WaitFor(_ => a.Get(x => x.ClockSamples) >= 16, "sixteen clock samples");
        b.WaitFor(_ => b.Get(x => x.ClockSamples) >= 16, "sixteen clock samples");

        foreach (var client in new[] { a, b })
        {
            // Read both clocks back to back on the client's thread; the server clock is in-process.
            var (estimate, truth) = client.Get(x => (x.ServerTime, server.Host.Time));
            Assert.True(Math.Abs(estimate - truth) < 0.001, $"{client.Client.NickName}: estimate {estimate:F6} s, server {truth:F6} s");
        }
    }
}
