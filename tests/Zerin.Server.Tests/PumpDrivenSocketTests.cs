/*
 * Plays one room over UDP with two clients, one of which moves its socket from its own pump. In
 * each of twenty rounds both send a numbered call, and the pumped client also sends a stream
 * update, before the server runs a frame. Both must receive the other's calls complete and in
 * order, and the pumped client's departure must reach the other.
 */
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class PumpDrivenSocketTests
{
    [Fact]
    public void AClientWhosePumpDrivesItsSocketPlaysBesideAThreadedOneAndLeavesCleanly()
    {
        using var server = TestServer.Start(Transport.Udp);
        using var threaded = server.Client("threaded");
        using var pumped = server.Client("pumped", pumpDrivesSocket: true);
        threaded.ConnectAndWait();
        pumped.ConnectAndWait();
        Create(threaded, "r");
        Join(pumped, "r");
        threaded.WaitFor("entered 2");

        int view = pumped.Get(x => x.AllocateViewIds());
        for (int i = 0; i < 20; i++)
        {
            // A for loop has one variable shared by its lambdas, so each round copies it; a lambda
            // that ran late would otherwise send a later number.
            int n = i;
            threaded.Do(x => x.SendRpc(1001, "Ping", RpcTarget.All, 0, [n]));
            pumped.Do(x =>
            {
                x.BeginRpc(view, "Pong", RpcTarget.All).Int(n);
                x.EndRpc();
                x.BeginStream(view).Int(n);
                x.EndStream();
            });
            server.RunFrame();
        }
        pumped.WaitFor(e => e.Rpcs.Count == 20, "twenty calls from the threaded client");
        // Calls are counted exactly, but one stream update is enough, because sequenced delivery
        // may drop older updates.
        threaded.WaitFor(e => e.Rpcs.Count == 20 && e.Streams.Count > 0, "twenty calls and a stream update from the pumped client");
        Assert.Equal(Enumerable.Range(0, 20), pumped.Events.Rpcs.Select(r => (int)r.Args[0]!));
        Assert.Equal(Enumerable.Range(0, 20), threaded.Events.Rpcs.Select(r => (int)r.Args[0]!));

        pumped.Do(x => x.Disconnect());
        threaded.WaitFor("playerleft 2");
        Assert.Contains(pumped.Events.Disconnects, d => d.Cause == DisconnectCause.ClientRequest);
    }
}
