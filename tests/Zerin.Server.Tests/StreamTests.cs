/*
 * Checks which stream updates the server passes on: in a room of three, c[1] sends for its own
 * view, for scene view 5 and for view 1001, and only the first may reach the others, while c[0] as
 * master may send for view 5.
 */
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class StreamTests
{
    [Fact]
    public void TheStreamReachesTheOthersOnlyForIdentitiesTheSenderActsFor()
    {
        using var server = TestServer.Start();
        var c = Room(server, 3);
        try
        {
            int mine = c[1].Get(x => x.AllocateViewIds());
            c[1].Do(x => x.SendStream([(mine, [new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity]), (5, [1f]), (1001, [2f])]));
            c[0].Do(x => x.SendStream([(5, ["scene by master"])]));
            c[2].WaitFor(e => e.Streams.Count >= 2, "two stream updates");
            var got = c[2].Events.Streams;
            // Four entries were sent and two may arrive. The value check on view 5 below shows
            // that the master's entry came through, not the 1f from c[1].
            Assert.Equal([5, mine], got.Select(s => s.ViewId).Order());
            Assert.Equal(new System.Numerics.Vector3(1, 2, 3), got.Single(s => s.ViewId == mine).Values[0]);
            Assert.Equal("scene by master", got.Single(s => s.ViewId == 5).Values[0]);
            c[0].WaitFor(e => e.Streams.Count >= 1, "the other's update");
            Assert.Equal([mine], c[0].Events.Streams.Select(s => s.ViewId));
            Assert.DoesNotContain(c[1].Events.Streams, s => s.ViewId == mine);
            // Sending for views it does not act for costs the sender those entries, not its place
            // in the room.
            Assert.Equal(ClientState.InRoom, c[1].Get(x => x.State));
        }
        finally
        {
            DisposeAll(c);
        }
    }
}
