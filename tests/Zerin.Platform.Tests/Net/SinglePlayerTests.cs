/*
 * Takes a lone player through connecting, joining, properties, a level load, remote calls,
 * spawning and disconnecting, and expects the same results from a memory-transport server and from
 * offline mode. Start picks the mode, Do and Get run code against the client's engine, and the
 * waits hold the test until a journal line or condition appears. The components in TestWorld write
 * those lines, so their wording is shared between the two.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Platform.Tests.Net;

using Engine = Zerin.Platform.Engine;

/// <summary>What one player does alone, run online against a server and in offline mode.</summary>
public sealed class SinglePlayerTests : IDisposable
{
    private readonly NetHarness _net = new(Transport.Memory, new ServerSettings { AppId = "solo", AppVersion = "1", StatsIntervalSeconds = 0 });

    public void Dispose() => _net.Dispose();

    private EngineClient Start(bool offline)
    {
        var client = _net.Engine("solo");
        client.Do(_ =>
        {
            Network.AutomaticallySyncScene = true;
            if (offline) Network.OfflineMode = true;
            else Network.ConnectUsingSettings();
        });
        return client;
    }

    private static PropertyTable Mode => new() { ["mode"] = (byte)1 };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSessionFlowOfOnePlayerWorksOnlineAndOffline(bool offline)
    {
        var c = Start(offline);
        c.WaitForJournal("probe: connected");
        c.Do(_ => Network.JoinRandomRoom(Mode, 12));
        // The server has no room yet, so an online random join fails with NoMatch and the test
        // creates one itself. Offline, the same join call must lead to a room with no create call.
        if (!offline)
        {
            c.WaitForJournal("probe: random failed NoMatch");
            c.Do(_ => Network.CreateRoom(null, new RoomOptions { MaxPlayers = 12, CustomRoomProperties = Mode, CustomRoomPropertiesForLobby = ["mode"], MasterOnlyPlayerKeys = ["team"] }));
        }
        c.WaitForJournal("probe: joined master=True");
        var lines = c.JournalLines;
        Assert.True(lines.IndexOf("probe: created") < lines.IndexOf("probe: joined master=True"));
        // Both routes must end in the same room: actor 1, mode 1 and 12 places. The unboxing cast
        // throws unless the property is still a byte, so its type is checked along with its value.
        Assert.Equal((1, (byte)1, 12), c.Get(_ => (Network.LocalPlayer!.ActorNumber, (byte)Network.CurrentRoom!.Properties["mode"]!, Network.CurrentRoom.MaxPlayers)));

        c.Do(_ =>
        {
            Network.SetRoomProperties(new PropertyTable { ["size"] = new[] { 0, 0 }, ["score"] = new[] { 0, 0 } });
            Network.SetPlayerProperties(Network.LocalPlayer!, new PropertyTable { ["team"] = (byte)1, ["health"] = (byte)99 });
            // Level 1 is the second scene in TestWorld.Build, whose builder writes "arena built"
            // once the spawner exists. The calls below need that spawner.
            Network.LoadLevel(1);
        });
        c.WaitForJournal("arena built");
        // The line goes on with the changed keys; waiting for this much leaves their order open.
        c.WaitForJournal("probe: playerprops 1 ");
        Assert.Equal((byte)99, c.Get(_ => Network.LocalPlayer!.Properties["health"]));
        Assert.Equal(new[] { 0, 0 }, c.Get(_ => (int[])Network.CurrentRoom!.Properties["score"]!));

        c.Do(_ =>
        {
            var spawner = Network.GetIdentity(TestWorld.SpawnerView)!;
            Assert.True(spawner.IsMine);
            spawner.Rpc("Mark", RpcTarget.AllViaServer, "via server");
            spawner.Rpc("Mark", Network.LocalPlayer!, "to me");
            spawner.Rpc("Mark", RpcTarget.AllBuffered, "buffered");
        });
        c.WaitForJournal("Mark to me on Spawner");
        // The call through the server must run before the direct one sent after it. The buffered
        // call is left out because its place in the order is not fixed; the next check wants it to
        // run exactly once.
        Assert.Equal(["Mark via server on Spawner", "Mark to me on Spawner"], c.JournalLines.Where(l => l.StartsWith("Mark") && !l.Contains("buffered")));
        Assert.Equal(1, c.Get(e => Journal.Of(e).Count("Mark buffered")));

        c.Do(_ => Network.Instantiate("Tank", new Vector3(3, 0, 0), Quaternion.Identity));
        // The first object actor 1 spawns gets view 1001, and the id given to Bare below must lie
        // in the same range, 1001 to 1999.
        c.WaitForJournal("awake Tank view=1001 mine=True creator=1");
        c.Do(_ => Network.Destroy(Network.GetIdentity(1001)!));
        c.WaitFor(e => e.FindObject("Tank") == null, "the tank's destruction");
        // A template without an identity gets one, so the room can refer to the object.
        var bare = c.Get(_ => Network.Instantiate("Bare", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkIdentity>()!.ViewId);
        Assert.Equal("Bare", c.Get(_ => Network.GetIdentity(bare)?.SceneObject.Name));
        Assert.InRange(bare, 1001, 1999);

        c.Do(_ => Network.Disconnect());
        c.WaitForJournal("probe: disconnected ClientRequest");
        // Goes through the client once more before counting, so that a repeated disconnect
        // notification could still show up.
        c.Do(_ => { });
        Assert.Equal(1, c.Get(e => Journal.Of(e).Count("probe: disconnected")));
        // Disconnecting must end offline mode too, not just leave the room.
        Assert.False(c.Get(_ => Network.IsConnected || Network.OfflineMode || Network.InRoom));
    }

    [Fact]
    public void OfflineModeAnswersEveryOperationBeforeItReturns()
    {
        var c = Start(offline: true);
        // The whole sequence runs inside one Get with no waits, so each logged value shows that
        // the state and callbacks were in place when the call before it returned.
        var seen = c.Get(e =>
        {
            var log = new List<string>();
            log.Add($"connected={Journal.Of(e).Has("probe: connected")}");
            Network.JoinRandomRoom(Mode, 4);
            log.Add($"joined={Network.InRoom} master={Network.IsMasterClient} created={Journal.Of(e).Has("probe: created")}");
            Network.SetPlayerProperties(Network.LocalPlayer!, new PropertyTable { ["health"] = (byte)42 });
            log.Add($"health={Network.LocalPlayer!.Properties["health"]}");
            Network.GetIdentity(TestWorld.SpawnerView);
            // Exact equality: offline, the network time must be the engine's time source, unscaled
            // and without offset.
            log.Add($"time={Network.Time == e.TimeSource()}");
            return log;
        });
        Assert.Equal(["connected=True", "joined=True master=True created=True", "health=42", "time=True"], seen);
    }

    [Fact]
    public void OfflineModeCannotStartWhileConnectedOnline()
    {
        var c = Start(offline: false);
        c.WaitForJournal("probe: connected");
        // The refusal does not throw: the property stays false and a log line gives the reason.
        c.Do(_ => Network.OfflineMode = true);
        Assert.False(c.Get(_ => Network.OfflineMode));
        Assert.Contains(c.LogLines, l => l.Contains("offline mode ignored"));
    }
}
