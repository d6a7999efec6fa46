/*
 * Follows a room of three through the loss of its master and checks that the rights move with the
 * role. Player 2 is first refused a call on scene view id 5; once the master is gone the same call
 * goes through, and player 2 may write the room properties while player 3 is refused.
 */
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class MasterHandOverTests
{
    [Fact]
    public void WhenTheMasterDisconnectsTheNextJoinerBecomesMasterAndMayActForSceneIdentities()
    {
        using var server = TestServer.Start();
        var c = Room(server, 3, new RoomOptions { MaxPlayers = 8, CleanupCacheOnLeave = false });
        try
        {
            // Before the hand-over player 2 may not call through a scene identity.
            c[1].Do(x => x.SendRpc(5, "Return", RpcTarget.AllViaServer, 0, []));
            c[1].WaitFor("refused Rpc");

            c[0].Dispose();
            foreach (var x in c.Skip(1))
            {
                x.WaitFor("playerleft 1");
                // The events are kept in order, so comparing positions shows that clients know the
                // new master before the old one is reported gone.
                var lines = x.Events.Lines;
                int master = lines.IndexOf("master 2");
                Assert.True(master >= 0 && master < lines.IndexOf("playerleft 1"), "the hand-over is announced before the leave");
                Assert.Equal(2, x.Get(r => r.Room!.MasterClientActor));
            }
            Assert.True(c[1].Get(x => x.IsMasterClient));
            Assert.False(c[2].Get(x => x.IsMasterClient));

            c[1].Do(x => x.SendRpc(5, "Return", RpcTarget.AllViaServer, 0, []));
            c[2].WaitFor("rpc Return view=5 from=2");
            c[1].Do(x => x.SetRoomProperties(Props(("score", new[] { 1, 2 }))));
            c[2].WaitFor("roomprops score=[1,2]");
            c[2].Do(x => x.SetRoomProperties(Props(("score", new[] { 0, 0 }))));
            c[2].WaitFor("refused SetRoomProperties");
        }
        finally
        {
            // The first client was already disposed as part of the test.
            DisposeAll(c.Skip(1));
        }
    }
}
