/*
 * Follows remote calls and networked objects from the sender through the server to the other
 * clients, including those who join later. The tests pin down who receives a call for each target,
 * in what order, what is stored for late joiners and what clears that store. Clients are numbered
 * in joining order, so c[0] is player 1 and the master, and view ids carry the owner's number:
 * player 2 starts at 2001. To show that something did not arrive, a test often sends a marker call
 * afterwards and waits for it first.
 */
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class RemoteCallTests
{
    /// <summary>
    /// Lies below 1001, where the ids handed to the first player start, so it belongs to no
    /// player's range.
    /// </summary>
    private const int SceneView = 5;

    [Fact]
    public void AllViaServerReachesEveryoneInOneOrderAllSkipsTheSender()
    {
        using var server = TestServer.Start();
        var c = Room(server, 3);
        try
        {
            // Two senders interleave in bursts across frames; the server's order is the only order anyone may see.
            var rng = new Random(3);
            int n1 = 0, n2 = 0;
            // The guard keeps an unlucky sequence from looping for ever, and the assertion after
            // the loop catches a run that stopped short of 30 calls each.
            for (int guard = 0; guard < 1000 && (n1 < 30 || n2 < 30); guard++)
            {
                // The number is copied into a local before the lambda captures it, since n1 goes
                // on changing.
                if (n1 < 30 && rng.Next(2) == 0) { int i = n1++; c[0].Do(x => x.SendRpc(1001, "V", RpcTarget.AllViaServer, 0, [1, i])); }
                if (n2 < 30 && rng.Next(2) == 0) { int i = n2++; c[1].Do(x => x.SendRpc(2001, "V", RpcTarget.AllViaServer, 0, [2, i])); }
                if (rng.Next(3) == 0) server.RunFrame();
            }
            Assert.Equal((30, 30), (n1, n2));
            c[2].Do(x => x.SendRpc(3001, "A", RpcTarget.All, 0, [7]));

            foreach (var x in c) x.WaitFor(e => e.Rpcs.Count(r => r.Method == "V") == 60, "60 calls via the server");
            // Each client's calls become one string such as "1:0 2:0 1:1", sender then number, so
            // comparing two strings compares the whole merged order.
            var orders = c.Select(x => string.Join(" ", x.Events.Rpcs.Where(r => r.Method == "V").Select(r => $"{r.Args[0]}:{r.Args[1]}"))).ToList();
            Assert.Equal(orders[0], orders[1]);
            Assert.Equal(orders[0], orders[2]);
            // Each sender's own calls keep their order inside the merged one.
            var seq = c[0].Events.Rpcs.Where(r => r.Method == "V" && (int)r.Args[0]! == 2).Select(r => (int)r.Args[1]!).ToList();
            Assert.Equal(Enumerable.Range(0, 30), seq);

            c[0].WaitFor("rpc A view=3001 from=3");
            c[1].WaitFor("rpc A view=3001 from=3");
            Assert.False(c[2].Events.Has("rpc A"), "a call to all is run by its sender itself, not sent back");
        }
        finally
        {
            DisposeAll(c);
        }
    }

    [Fact]
    public void PlayerTargetReachesOnlyThatPlayerAfterThePropertyUpdatesSentBeforeIt()
    {
        using var server = TestServer.Start();
        var c = Room(server, 3, new RoomOptions { MaxPlayers = 4, MasterOnlyPlayerKeys = ["team"] });
        try
        {
            c[0].Do(x =>
            {
                x.SetPlayerProperties(2, Props(("team", (byte)3)));
                // With the Player target, the argument after it is the number of the receiving
                // player: first player 2, then the sender itself.
                x.SendRpc(999, "AddPlayer", RpcTarget.Player, 2, []);
                x.SendRpc(999, "AddPlayer", RpcTarget.Player, 1, []);
            });
            c[1].WaitFor("rpc AddPlayer");
            // Event lines are kept in order of arrival, so a smaller index means an earlier event.
            var lines = c[1].Events.Lines;
            Assert.True(lines.FindIndex(l => l.StartsWith("playerprops 2 team=3")) < lines.FindIndex(l => l.StartsWith("rpc AddPlayer")));
            // A call to oneself goes through the server too, so it also comes after the property update.
            c[0].WaitFor("rpc AddPlayer");
            lines = c[0].Events.Lines;
            Assert.True(lines.FindIndex(l => l.StartsWith("playerprops 2 team=3")) < lines.FindIndex(l => l.StartsWith("rpc AddPlayer")));
            // Player 3 was never addressed. The ping is sent after the two targeted calls, so a
            // stray copy would have shown up before it.
            c[0].Do(x => x.SendRpc(999, "Ping", RpcTarget.AllViaServer, 0, []));
            c[2].WaitFor("rpc Ping");
            Assert.False(c[2].Events.Has("rpc AddPlayer"));
        }
        finally
        {
            DisposeAll(c);
        }
    }

    [Fact]
    public void BufferedCallsReplayToALateJoinerInOrderAndNotAfterRemoval()
    {
        using var server = TestServer.Start();
        var c = Room(server, 2);
        try
        {
            c[0].Do(x =>
            {
                x.SendRpc(SceneView, "Pickup", RpcTarget.AllBuffered, 0, [(short)2001]);
                x.SendRpc(SceneView + 1, "Other", RpcTarget.AllBuffered, 0, ["keep"]);
                x.SendRpc(SceneView, "Drop", RpcTarget.AllBuffered, 0, [new System.Numerics.Vector3(1, 2, 3)]);
                x.SendRpc(SceneView, "Unbuffered", RpcTarget.All, 0, []);
            });
            // The unbuffered call was sent last, so its arrival shows that the server already
            // holds the three buffered ones when the late client joins.
            c[1].WaitFor("rpc Unbuffered");

            using var late = server.Client("late");
            late.ConnectAndWait();
            Join(late, "r");
            late.WaitFor("rpc Drop");
            Assert.Equal(["Pickup", "Other", "Drop"], late.Events.Rpcs.Select(r => r.Method));
            Assert.Equal((short)2001, late.Events.Rpcs[0].Args[0]);

            // Removal goes by view: Pickup and the first Drop go, while Other stays because it
            // belongs to the next view.
            c[0].Do(x => x.RemoveBufferedRpcs(SceneView));
            c[0].Do(x => x.SendRpc(SceneView, "Drop", RpcTarget.AllBuffered, 0, [System.Numerics.Vector3.Zero]));
            // This client saw the first Drop live, so a count of 2 means the new one has passed
            // through the server, and the removal sent before it as well.
            c[1].WaitFor(e => e.Count("rpc Drop") == 2, "the second drop");

            using var later = server.Client("later");
            later.ConnectAndWait();
            Join(later, "r");
            later.WaitFor("rpc Drop");
            Assert.Equal(["Other", "Drop"], later.Events.Rpcs.Select(r => r.Method));
            // The zero vector tells the new Drop from the removed one, which carried (1, 2, 3).
            Assert.Equal(System.Numerics.Vector3.Zero, later.Events.Rpcs[1].Args[0]);
        }
        finally
        {
            DisposeAll(c);
        }
    }

    [Fact]
    public void NetworkedCreationIsSeenByALateJoinerUntilDestroyed()
    {
        using var server = TestServer.Start();
        var c = Room(server, 2, new RoomOptions { MaxPlayers = 8, CleanupCacheOnLeave = false });
        try
        {
            // Reserves two ids in a row and returns the first, so the tank owns 2001 and 2002.
            int tank = c[1].Get(x => x.AllocateViewIds(2));
            Assert.Equal(2001, tank);
            c[1].Do(x => x.SendInstantiate("Tank", tank, 2, new(1, 0, 2), System.Numerics.Quaternion.Identity, 0, ["blue"]));
            c[1].Do(x => x.SendRpc(tank, "Paint", RpcTarget.AllBuffered, 0, [3]));
            server.RunFrame(); // the tank reaches the server before the flag
            int other = c[0].Get(x => x.AllocateViewIds());
            c[0].Do(x => x.SendInstantiate("Flag", other, 1, default, System.Numerics.Quaternion.Identity, 0, []));
            c[0].WaitFor("rpc Paint");
            // Only the tank is expected, since the creator of the flag does not get its own
            // creation sent back.
            var seen = Assert.Single(c[0].Events.Instantiations);
            Assert.Equal(("Tank", 2001, 2, 2, "blue"), (seen.Template, seen.FirstViewId, seen.ViewCount, seen.CreatorActor, (string)seen.Data[0]!));

            using var late = server.Client("late");
            late.ConnectAndWait();
            Join(late, "r");
            late.WaitFor("rpc Paint");
            // The replay mixes creations and buffered calls in the order the server took them in,
            // so Paint comes after the tank it refers to.
            Assert.Equal(["instantiate Tank view=2001 by=2", "rpc Paint view=2001 from=2", "instantiate Flag view=1001 by=1"],
                late.Events.Lines.Where(l => l.StartsWith("instantiate") || l.StartsWith("rpc")));
            Assert.Equal(new System.Numerics.Vector3(1, 0, 2), late.Events.Instantiations[0].Position);

            c[1].Do(x => x.SendDestroy(tank));
            c[0].WaitFor("destroy 2001");
            late.WaitFor("destroy 2001");
            Assert.False(c[1].Events.Has("destroy"), "the destroyer removed its object itself");

            using var later = server.Client("later");
            later.ConnectAndWait();
            Join(later, "r");
            // Sent once the last client has joined, so when it arrives the replay is over and what
            // is missing from it will not come.
            c[0].Do(x => x.SendRpc(other, "Marker", RpcTarget.AllViaServer, 0, []));
            later.WaitFor("rpc Marker");
            Assert.Equal(["instantiate Flag view=1001 by=1"], later.Events.Lines.Where(l => l.StartsWith("instantiate")));
            Assert.False(later.Events.Has("rpc Paint"), "the destroyed object's buffered call went with it");
        }
        finally
        {
            DisposeAll(c);
        }
    }

    [Fact]
    public void DestroyPlayerObjectsByTheMasterRemovesALeaversObjectsEverywhere()
    {
        using var server = TestServer.Start();
        var c = Room(server, 3, new RoomOptions { MaxPlayers = 8, CleanupCacheOnLeave = false });
        try
        {
            c[2].Do(x => x.SendInstantiate("Tank", x.AllocateViewIds(), 1, default, System.Numerics.Quaternion.Identity, 0, []));
            c[2].Do(x => x.SendInstantiate("Mine", x.AllocateViewIds(), 1, default, System.Numerics.Quaternion.Identity, 0, []));
            c[0].WaitFor("instantiate Mine");
            // Disposing the client drops it without a leave request, yet the others must still see
            // player 3 go.
            c[2].Dispose();
            c[0].WaitFor("playerleft 3");
            // Clean-up is off: the objects stay until the master removes them.
            Assert.False(c[0].Events.Has("destroy"));
            c[0].Do(x => x.SendDestroyPlayerObjects(3));
            // The two allocations gave 3001 and 3002, and the master's single request removes both
            // in one event.
            c[1].WaitFor("destroy 3001,3002");
            c[0].WaitFor("destroy 3001,3002");
        }
        finally
        {
            DisposeAll(c);
        }
    }

    /// <summary>
    /// The counterpart of the test above: with clean-up on, leaving alone is enough and the master
    /// sends nothing.
    /// </summary>
    [Fact]
    public void CleanupOnLeaveDestroysTheLeaversObjectsAndDropsItsBufferedCalls()
    {
        using var server = TestServer.Start();
        var c = Room(server, 3, new RoomOptions { MaxPlayers = 8, CleanupCacheOnLeave = true });
        try
        {
            c[2].Do(x => x.SendInstantiate("Tank", x.AllocateViewIds(), 1, default, System.Numerics.Quaternion.Identity, 0, []));
            c[2].Do(x => x.SendRpc(3001, "Hello", RpcTarget.AllBuffered, 0, []));
            // The call was sent after the creation, so once it is seen the server has stored both
            // and there is something to clean up.
            c[0].WaitFor("rpc Hello");
            c[2].Do(x => x.LeaveRoom());
            c[0].WaitFor("destroy 3001");
            c[1].WaitFor("playerleft 3");
            using var late = server.Client("late");
            late.ConnectAndWait();
            Join(late, "r");
            c[0].Do(x => x.SendRpc(SceneView, "Marker", RpcTarget.AllViaServer, 0, []));
            late.WaitFor("rpc Marker");
            Assert.False(late.Events.Has("instantiate"));
            Assert.False(late.Events.Has("rpc Hello"));
        }
        finally
        {
            DisposeAll(c);
        }
    }

    [Fact]
    public void ACallNameMadeKnownBeforehandArrivesAsThatStringAndAnUnknownOneIsMadeOnceThenKept()
    {
        using var server = TestServer.Start();
        var c = Room(server, 2);
        try
        {
            string known = new('K', 3); // its own instance, not an interned literal the decoder could share by chance
            // Registered on the receiver only, and before the first call is sent, so the name is
            // known when that call is decoded.
            c[1].Do(x => x.AddKnownMethodName(known));
            c[0].Do(x =>
            {
                x.SendRpc(SceneView, "KKK", RpcTarget.AllViaServer, 0, [1]);
                x.SendRpc(SceneView, "Other", RpcTarget.AllViaServer, 0, [1]);
                x.SendRpc(SceneView, "Other", RpcTarget.AllViaServer, 0, [2]);
            });
            c[1].WaitFor(e => e.Rpcs.Count == 3, "the three calls");
            var rpcs = c[1].Events.Rpcs;
            // Same compares references: equal text in a newly built string would fail here.
            Assert.Same(known, rpcs[0].Method);
            Assert.Equal("Other", rpcs[1].Method);
            // The name Other was never registered, so the string made for the first call has to be
            // kept and used again for the second.
            Assert.Same(rpcs[1].Method, rpcs[2].Method);
        }
        finally
        {
            DisposeAll(c);
        }
    }
}
