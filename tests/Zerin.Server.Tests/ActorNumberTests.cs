/*
 * Checks when a room may hand out a player number again: straight away if the former player left
 * nothing behind, otherwise only after the objects that player left have been destroyed.
 */
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class ActorNumberTests
{
    [Fact]
    public void ActorNumbersAreGivenAgainOnlyOnceNothingOfTheFormerPlayerRemains()
    {
        using var server = TestServer.Start();
        // With clean-up on leave off, an object outlives the player who made it. These two players
        // hold numbers 1 and 2, so 3 is the lowest free one.
        var c = Room(server, 2, new RoomOptions { MaxPlayers = 4, CleanupCacheOnLeave = false });
        try
        {
            // Forty players come and go: numbers stay small, so view ids keep within 16 bits.
            for (int i = 0; i < 40; i++)
            {
                using var guest = server.Client($"guest{i}");
                guest.ConnectAndWait();
                Join(guest, "r");
                Assert.Equal(3, guest.Actor);
                guest.Do(x => x.LeaveRoom());
                guest.WaitFor("left");
            }

            // A player whose object stays (clean-up off) keeps its number taken until the object goes.
            using var keeper = server.Client("keeper");
            keeper.ConnectAndWait();
            Join(keeper, "r");
            keeper.Do(x => x.SendInstantiate("Tank", x.AllocateViewIds(), 1, default, System.Numerics.Quaternion.Identity, 0, []));
            // View ids run from the owner's number times 1000, so player 3's first object is 3001.
            c[0].WaitFor("instantiate Tank view=3001");
            keeper.Do(x => x.LeaveRoom());
            // Forty guests and then the keeper left as player 3, hence 41.
            c[0].WaitFor(e => e.Count("playerleft 3") == 41, "the keeper's leave");

            using var next = server.Client("next");
            next.ConnectAndWait();
            Join(next, "r");
            Assert.Equal(4, next.Actor);
            // Destroying 3001 frees number 3. Waiting for the other player to see it go keeps the
            // next join from overtaking the destruction.
            c[0].Do(x => x.SendDestroyPlayerObjects(3));
            c[1].WaitFor("destroy 3001");
            using var last = server.Client("last");
            last.ConnectAndWait();
            Join(last, "r");
            Assert.Equal(3, last.Actor);

            // The hand-over follows join order, not actor numbers.
            c[0].Dispose();
            c[1].WaitFor("master 2");
        }
        finally
        {
            DisposeAll(c.Skip(1));
        }
    }
}
