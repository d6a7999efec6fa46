/*
 * Checks which room operations the server reserves for the master client or for an object's owner.
 * One test has player 2 try each forbidden operation and then looks for side effects in three
 * places: the master's event log, player 2's own connection and the state given to a late joiner.
 * The other test has the master perform such operations on player 2's object and properties and
 * expects no refusal. Both rely on player 1 being the master, because it joined first.
 */
using System.Numerics;
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class AuthorityTests
{
    /// <summary>
    /// An id below 1000 belongs to the scene and not to a player, as player ids start at the
    /// player's number times 1000.
    /// </summary>
    private const int SceneView = 5;
    /// <summary>
    /// The first object player 1 creates gets this id (1 * 1000 + 1); in the refusal test that is
    /// the Flag.
    /// </summary>
    private const int MastersObject = 1001;

    /// <summary>
    /// Each name selects a case in Attempt, and the code is the operation the server must name in
    /// its refusal. Several names share a code because the same operation is forbidden for
    /// different reasons.
    /// </summary>
    public static TheoryData<string, OpCode> Refusals => new()
    {
        { "room property by a non-master", OpCode.SetRoomProperties },
        { "own master-only player key", OpCode.SetPlayerProperties },
        { "another player's own key", OpCode.SetPlayerProperties },
        { "call through a scene identity", OpCode.Rpc },
        { "call through another player's object", OpCode.Rpc },
        { "buffered call through another player's object", OpCode.Rpc },
        { "creation with another player's view ids", OpCode.Instantiate },
        { "creation with a scene view id", OpCode.Instantiate },
        { "remove a scene identity's buffered calls", OpCode.RemoveBufferedRpcs },
        { "destroy another player's object", OpCode.Destroy },
        { "destroy another player's objects", OpCode.DestroyPlayerObjects },
        { "close the room", OpCode.SetRoomFlags },
        { "choose the scene", OpCode.SetScene },
    };

    /// <summary>
    /// Runs on player 2's client. A name without a case throws, so a new row in Refusals needs a
    /// matching case here.
    /// </summary>
    private static void Attempt(string name, RoomClient b)
    {
        switch (name)
        {
            case "room property by a non-master": b.SetRoomProperties(Props(("score", new[] { 9, 9 }))); break;
            case "own master-only player key": b.SetPlayerProperties(2, Props(("team", (byte)3))); break;
            case "another player's own key": b.SetPlayerProperties(1, Props(("skin", "pink"))); break;
            case "call through a scene identity": b.SendRpc(SceneView, "Return", RpcTarget.All, 0, []); break;
            case "call through another player's object": b.SendRpc(MastersObject, "RpcRespawn", RpcTarget.AllViaServer, 0, [(short)0]); break;
            case "buffered call through another player's object": b.SendRpc(MastersObject, "Drop", RpcTarget.AllBuffered, 0, [Vector3.Zero]); break;
            // 1500 lies in player 1's range of ids, which player 2 may not use.
            case "creation with another player's view ids": b.SendInstantiate("Tank", 1500, 1, default, Quaternion.Identity, 0, []); break;
            case "creation with a scene view id": b.SendInstantiate("Tank", 7, 1, default, Quaternion.Identity, 0, []); break;
            case "remove a scene identity's buffered calls": b.RemoveBufferedRpcs(SceneView); break;
            case "destroy another player's object": b.SendDestroy(MastersObject); break;
            case "destroy another player's objects": b.SendDestroyPlayerObjects(1); break;
            case "close the room": b.SetRoomFlags(false, false); break;
            case "choose the scene": b.SetScene(3, "Scenes/CTF_Fortress"); break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Passes only if the server both reports the refusal to the sender and leaves the room as it
    /// was, for those present and for those who join later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnOperationWithoutAuthorityIsRefusedAndChangesNothing(string name, OpCode op)
    {
        using var server = TestServer.Start();
        var c = Room(server, 2, new RoomOptions { MaxPlayers = 8, CleanupCacheOnLeave = false, MasterOnlyPlayerKeys = ["team"] });
        var (a, b) = (c[0], c[1]);
        try
        {
            a.Do(x =>
            {
                // This becomes 1001, the object that the attempts on MastersObject aim at.
                x.SendInstantiate("Flag", x.AllocateViewIds(), 1, default, Quaternion.Identity, 0, []);
                x.SendRpc(SceneView, "Pickup", RpcTarget.AllBuffered, 0, [(short)1001]);
                x.SetRoomProperties(Props(("score", new[] { 0, 0 })));
            });
            // The room property was sent last, so once it arrives the object and the buffered call
            // are in place as well.
            b.WaitFor("roomprops");

            b.Do(x => Attempt(name, x));
            b.WaitFor($"refused {op}");

            // The marker follows the refused attempt through the server. When it reaches the
            // master, anything relayed from the attempt would already be in the log, so absence
            // can be checked without a timed wait.
            a.Do(x => x.SendRpc(SceneView, "Marker", RpcTarget.AllViaServer, 0, []));
            b.WaitFor("rpc Marker");
            a.WaitFor("rpc Marker");
            var seenByMaster = a.Events.Lines.Where(l => !l.StartsWith("rpc Marker")).ToList();
            Assert.DoesNotContain(seenByMaster, l => l.Contains("from=2") || l.StartsWith("destroy") || l.StartsWith("flags")
                || l.StartsWith("scene") || l.StartsWith("instantiate") || l.StartsWith("playerprops"));
            // The one event is the master's own score change; a second would mean player 2's write
            // got through.
            Assert.Equal(1, a.Events.Count("roomprops"));
            Assert.True(b.Get(x => x.InRoomAndConnected()), "a refusal does not disconnect");

            using var late = server.Client("late");
            late.ConnectAndWait();
            Join(late, "r");
            late.WaitFor("rpc Pickup");
            // A late joiner is sent what the server has stored. The marker was not buffered, so
            // just the Flag and the Pickup call may appear, which also shows that the attempt
            // removed or added nothing.
            Assert.Equal(["instantiate Flag view=1001 by=1", "rpc Pickup view=5 from=1"],
                late.Events.Lines.Where(l => l.StartsWith("instantiate") || l.StartsWith("rpc")));
            Assert.Equal(new[] { 0, 0 }, late.Get(x => (int[])x.Room!.Properties["score"]!));
            Assert.True(late.Get(x => x.Room!.IsOpen));
            Assert.False(late.Events.Has("scene"));
            Assert.False(late.Get(x => x.Room!.GetPlayer(2)!.Properties.ContainsKey("team")));
        }
        finally
        {
            DisposeAll(c);
        }
    }

    [Fact]
    public void TheMasterClientMayActForEveryIdentityAndWriteMasterOnlyKeys()
    {
        using var server = TestServer.Start();
        var c = Room(server, 2, new RoomOptions { MaxPlayers = 8, CleanupCacheOnLeave = false, MasterOnlyPlayerKeys = ["team"] });
        var (a, b) = (c[0], c[1]);
        try
        {
            b.Do(x => x.SendInstantiate("Tank", x.AllocateViewIds(), 1, default, Quaternion.Identity, 0, []));
            a.WaitFor("instantiate Tank");
            // Player 2 owns 2001, so this call needs no master rights.
            b.Do(x => x.SendRpc(2001, "CmdShoot", RpcTarget.AllViaServer, 0, [new short[] { 10, 20 }, (short)90, (short)30]));
            a.Do(x =>
            {
                x.SendRpc(2001, "RpcRespawn", RpcTarget.All, 0, [(short)0]);
                x.SendRpc(SceneView, "Instantiate", RpcTarget.All, 0, []);
                x.SetPlayerProperties(2, Props(("team", (byte)1)));
                x.RemoveBufferedRpcs(2001);
            });
            b.WaitFor("rpc RpcRespawn view=2001 from=1");
            b.WaitFor("rpc Instantiate view=5 from=1");
            b.WaitFor("playerprops 2 team=1");
            // The master destroys 2001 only after the owner's call has come through; otherwise
            // that call could reach the server with its object already gone.
            a.WaitFor("rpc CmdShoot view=2001 from=2");
            a.Do(x => x.SendDestroy(2001));
            b.WaitFor("destroy 2001");
            Assert.False(a.Events.Has("refused"));
            Assert.False(b.Events.Has("refused"));
        }
        finally
        {
            DisposeAll(c);
        }
    }
}

internal static class ClientChecks
{
    /// <summary>
    /// Being in the room is not enough by itself: the connection must be ready too.
    /// </summary>
    public static bool InRoomAndConnected(this RoomClient c) => c.State == ClientState.InRoom && c.IsConnectedAndReady;
}
