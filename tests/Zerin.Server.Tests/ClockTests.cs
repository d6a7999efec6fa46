using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;

namespace Zerin.Server.Tests;

public class ClockTests
{
    [Fact]
    public void ClientsAgreeWithTheServerClockWithinAMillisecondOnLoopback()
    {
        using var server = TestServer.Start(Transport.Udp);
        using var a = server.Client("a");
        using var b = server.Client("b");
        a.ConnectAndWait();
        b.ConnectAndWait();
        a.WaitFor(_ => a.Get(x => x.ClockSamples) >= 16, "sixteen clock samples");
        b.WaitFor(_ => b.Get(x => x.ClockSamples) >= 16, "sixteen clock samples");

        foreach (var client in new[] { a, b })
        {
            // Read both clocks back to back on the test thread; the server clock is in-process.
            var (estimate, truth) = client.Get(x => (x.ServerTime, server.ServerTime));
            Assert.True(Math.Abs(estimate - truth) < 0.001, $"{client.Name}: estimate {estimate:F6} s, server {truth:F6} s");
        }
    }

    [Theory]
    // No delay: a request waits for the next frame's pump and the answer comes back in it, so the
    // round trip is one frame, all of it on the way out, and the estimate runs half a frame ahead.
    [InlineData(0, 1.0 / 120)]
    [InlineData(3, 0)]
    [InlineData(7, 0)]
    public void OnStepTime_EveryClientReadsTheServerClock_ThroughItsOwnShiftedClock(int delayFrames, double ahead)
    {
        using var server = TestServer.Start();
        var clients = new[] { server.Client("a"), server.Client("b") };
        foreach (var c in clients)
        {
            c.Connect();
            server.Hub!.Connections[^1].Delay = delayFrames / 60.0;
        }
        foreach (var c in clients) c.WaitFor(_ => c.Get(x => x.ClockSamples) >= 16, "sixteen clock samples");
        server.RunFrames(200);
        foreach (var c in clients)
        {
            Assert.Equal(2.0 * delayFrames / 60 + (delayFrames == 0 ? 1.0 / 60 : 0), c.Get(x => x.RoundTripTime), 9);
            Assert.Equal(server.ServerTime + ahead, c.Get(x => x.ServerTime), 9);
        }
    }
}
