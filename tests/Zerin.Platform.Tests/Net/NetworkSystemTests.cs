/*
 * Runs several engine clients against one server and checks what a game sees through Network:
 * remote calls, callbacks, scene sync, change of master, transform sync and disconnects. Each test
 * connects its clients through a harness and waits for lines that probe components write to each
 * client's journal. Most waits serve as ordering points, after which a test can check at once what
 * must or must not have happened earlier. The in-memory transport is the default, and Use swaps
 * the harness for a UDP one where the transport matters.
 */
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Platform.Tests.Net;

using Engine = Zerin.Platform.Engine;

public sealed class NetworkSystemTests : IDisposable
{
    private static readonly ServerSettings Settings = new() { AppId = "zerin-engine-test", AppVersion = "3", StatsIntervalSeconds = 0 };
    private NetHarness _net = new(Transport.Memory, Settings);

    /// <summary>
    /// Call it before creating clients: a change of transport disposes the current harness and
    /// starts a new one.
    /// </summary>
    private void Use(Transport transport)
    {
        if (transport == _net.Transport) return;
        _net.Dispose();
        _net = new NetHarness(transport, Settings);
    }

    private EngineClient Connected(string name, bool syncScene = false)
    {
        var c = _net.Engine(name);
        c.Do(_ =>
        {
            // Set before connecting, so that it already holds when the client enters a room.
            Network.AutomaticallySyncScene = syncScene;
            Network.ConnectUsingSettings();
        });
        c.WaitForJournal("probe: connected");
        return c;
    }

    /// <summary>
    /// Returns when the joiner itself is in. A test that needs another player to know of the
    /// newcomer waits for that player's "entered" line as well.
    /// </summary>
    private static void Join(EngineClient c, string room = "r")
    {
        c.Do(_ => Network.JoinRoom(room));
        c.WaitForJournal("probe: joined");
    }

    public void Dispose() => _net.Dispose();

    [Fact]
    public void RemoteCallsRunByNameOnTheObjectsComponentsEvenWhileInactiveAndOnlyMarkedMethods()
    {
        var a = Connected("alice");
        a.Do(_ => Network.CreateRoom("r", new RoomOptions { MaxPlayers = 4 }));
        a.WaitForJournal("probe: joined master=True");
        var b = Connected("bob");
        Join(b);
        a.WaitForJournal("probe: entered 2");

        a.Do(_ => Network.Instantiate("Tank", new Vector3(1, 0, 2), Quaternion.Identity));
        a.WaitForJournal("awake Tank view=1001 mine=True creator=1");
        // Actor 1's first object gets view 1001 on both clients, and its child, the turret, the
        // next id, 1002.
        b.WaitForJournal("awake Tank view=1001 mine=False creator=1");
        Assert.Equal(new Vector3(1, 0, 2), b.Get(_ => Network.GetIdentity(1001)!.Transform.Position));
        Assert.Equal("Turret", b.Get(_ => Network.GetIdentity(1002)?.SceneObject.Name));

        // Only Bob's copy is switched off, so the same call must log active=False on his side and
        // active=True on Alice's.
        b.Do(_ => Network.GetIdentity(1001)!.SceneObject.SetActive(false));
        a.Do(_ =>
        {
            var tank = Network.GetIdentity(1001)!;
            tank.Rpc("Hit", RpcTarget.AllViaServer, 5);
            tank.Rpc("Shoot", RpcTarget.All, new short[] { 12, -30 }, (short)90, (short)25);
            tank.Rpc("Drop", RpcTarget.AllBuffered, new Vector3(1, 2, 3));
            tank.Rpc("Secret", RpcTarget.All);
        });
        // Drop was sent after Hit and Shoot, so once it has arrived the other two can be checked
        // without waiting.
        b.WaitForJournal("Drop 1,2,3 on Tank");
        Assert.Contains("Hit 5 on Tank active=False from=1", b.JournalLines);
        Assert.Contains("Shoot 12,-30 90 25 on Tank", b.JournalLines);
        // AllViaServer sends Alice's own call through the server as well, hence a wait. With All,
        // Shoot ran on her side directly.
        a.WaitForJournal("Hit 5 on Tank active=True from=1");
        Assert.Contains("Shoot 12,-30 90 25 on Tank", a.JournalLines);
        // Shared by all clients in the process, so zero means the unmarked method ran on neither
        // side.
        Assert.Equal(0, CallTarget.Secrets);
        b.WaitFor(_ => b.LogLines.Any(l => l.Contains("no component has a [RemoteCall] method of that name")), "the warning about the unmarked method");

        // Bob does not own the tank: his call runs at his end only and the server refuses it.
        b.Do(_ => Network.GetIdentity(1001)!.Rpc("Mark", RpcTarget.All, "bob"));
        b.WaitFor(_ => b.LogLines.Any(l => l.Contains("refused Rpc")), "the server's refusal");
        // Checked only after the refusal has been logged, when the server has already dealt with
        // the call.
        Assert.DoesNotContain(a.JournalLines, l => l.StartsWith("Mark bob"));

        b.Do(_ => Network.Destroy(Network.GetIdentity(1001)!));
        // The refusal happens locally within Destroy, so the object and the log line can be
        // checked straight away.
        Assert.NotNull(b.Get(_ => Network.GetIdentity(1001)));
        Assert.Contains(b.LogLines, l => l.Contains("not destroyed: only its owner"));
        a.Do(_ => Network.Destroy(Network.GetIdentity(1001)!));
        // Destroying the root has to take the child's identity with it.
        b.WaitFor(_ => Network.GetIdentity(1001) == null && Network.GetIdentity(1002) == null, "the tank's destruction");
        a.WaitFor(e => e.FindObject("Tank") == null, "the local destruction");
    }

    [Fact]
    public void CallbacksReachOnlyEnabledSubscribers()
    {
        var a = Connected("alice");
        a.Do(e =>
        {
            var off = new SceneObject("Off", e).AddComponent<CallbackProbe>();
            off.Tag = "off";
            // Disabled in the same action that adds it and before the room is created, so no room
            // event can reach it while enabled.
            off.Enabled = false;
            new SceneObject("Plain", e).AddComponent<PlainListener>();
            Network.CreateRoom("r");
        });
        a.WaitForJournal("probe: joined");
        var b = Connected("bob");
        Join(b);
        a.WaitForJournal("probe: entered 2");
        a.WaitForJournal("plain: entered 2");
        // The two waits above show that this same event was already delivered to the enabled
        // listeners, so silence here means it was withheld.
        Assert.DoesNotContain(a.JournalLines, l => l.StartsWith("off:"));
        // Enabling the component again must subscribe it again, which Bob's property change then
        // proves.
        a.Do(e => e.FindObject("Off")!.GetComponent<CallbackProbe>()!.Enabled = true);
        b.Do(_ => Network.SetPlayerProperties(Network.LocalPlayer!, new PropertyTable { ["skin"] = "red" }));
        a.WaitForJournal("off: playerprops 2 skin");
        a.WaitForJournal("probe: playerprops 2 skin");
    }

    [Fact]
    public void SceneSyncReachesEveryClientAndLaterJoinersAndWhatArrivesDuringTheLoadWaitsForIt()
    {
        var a = Connected("alice", syncScene: true);
        a.Do(_ => Network.CreateRoom("r"));
        a.WaitForJournal("probe: joined");
        var b = Connected("bob", syncScene: true);
        Join(b);
        // Alice is the master, so her load sets the room's scene and Bob has to follow.
        a.Do(_ => Network.LoadLevel(1));
        a.WaitForJournal("arena built");
        b.WaitForJournal("arena built");
        Assert.Equal("Scenes/TDM_Arena", b.Get(e => e.Scenes.ActiveScene.Path));

        a.Do(_ =>
        {
            // The spawner's identity belongs to the arena scene. A client that ran this call
            // before loading the arena would have no target for it.
            Network.GetIdentity(TestWorld.SpawnerView)!.Rpc("Mark", RpcTarget.AllBuffered, "flag");
            Network.Instantiate("Tank", Vector3.Zero, Quaternion.Identity);
        });
        b.WaitForJournal("Mark flag on Spawner");

        // Carol joins with the arena load, the buffered call and the tank's creation all behind
        // her, and has to take them in that order.
        var c = Connected("carol", syncScene: true);
        Join(c);
        c.WaitForJournal("awake Tank view=1001");
        var lines = c.JournalLines;
        int built = lines.IndexOf("arena built");
        Assert.True(built >= 0, "the late joiner loaded the room's scene");
        Assert.True(lines.IndexOf("Mark flag on Spawner") > built, "the buffered call waited for the scene that has its target");
        Assert.True(lines.FindIndex(l => l.StartsWith("awake Tank")) > built, "the creation waited for the scene");
        Assert.Contains("probe: joined master=False", lines);
    }

    [Fact]
    public void MasterHandOverReachesTheEngineAndTheNewMasterActsForSceneIdentities()
    {
        var a = Connected("alice", syncScene: true);
        a.Do(_ => Network.CreateRoom("r", new RoomOptions { CleanupCacheOnLeave = false }));
        a.WaitForJournal("probe: joined");
        a.Do(_ => Network.LoadLevel(1));
        var b = Connected("bob", syncScene: true);
        Join(b);
        var c = Connected("carol", syncScene: true);
        Join(c);
        c.WaitForJournal("arena built");
        // Scene identities belong to the master, who is still Alice at this point.
        Assert.False(b.Get(_ => Network.GetIdentity(TestWorld.SpawnerView)!.IsMine));

        // Stopping Alice's client makes her leave the room, and the role passes to Bob, actor 2.
        a.Dispose();
        b.WaitForJournal("probe: playerleft 1");
        var lines = b.JournalLines;
        // The new master is announced first, so code reacting to the departure already sees who is
        // in charge.
        Assert.True(lines.IndexOf("probe: master 2") < lines.IndexOf("probe: playerleft 1"));
        Assert.True(b.Get(_ => Network.IsMasterClient && Network.GetIdentity(TestWorld.SpawnerView)!.IsMine));
        // The server refuses calls on an identity from a player who may not act for it, so this
        // line reaching Carol shows that the server has accepted Bob too.
        b.Do(_ => Network.GetIdentity(TestWorld.SpawnerView)!.Rpc("Mark", RpcTarget.AllViaServer, "new master"));
        c.WaitForJournal("Mark new master on Spawner");
    }

    [Fact]
    public void TransformSyncFollowsTheOwnerSmoothlyNeverBackwardsAndTakesAnInjectedState()
    {
        var a = Connected("alice");
        a.Do(_ => Network.CreateRoom("r"));
        a.WaitForJournal("probe: joined");
        var b = Connected("bob");
        Join(b);
        a.Do(_ => Network.Instantiate("Tank", Vector3.Zero, Quaternion.Identity));
        b.WaitForJournal("awake Tank");

        // The owner drives at 4 units per second of stepped time; Bob samples his copy each frame as it follows.
        var seen = new List<float>();
        for (int frame = 1; frame <= 60; frame++)
        {
            // Frame 15 puts the tank at 1 and frame 60 at 4, one second of stepped time in all.
            float x = frame / 60f * 4;
            a.Do(_ => Network.GetIdentity(1001)!.Transform.Position = new Vector3(x, 0, 0));
            _net.RunFrame();
            seen.Add(b.Get(_ => Network.GetIdentity(1001)!.Transform.Position.X));
        }
        // Equal neighbours are allowed, because the copy may stand still until it has states to
        // follow.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"moved back from {seen[i - 1]} to {seen[i]} at frame {i + 1}");
        float final = seen[^1];
        // The upper limit is 3.92, so the copy must trail the owner by at least 0.08 units, or
        // 0.02 s at this speed.
        Assert.InRange(final, 1f, 4 * 0.98f); // it followed, and stays behind the owner by the interpolation delay
        Assert.True(seen.Distinct().Count() > 5, "the copy moved in many small steps, not a few jumps");

        // With the owner silent, a state handed in locally is taken as if it came from the network.
        a.Do(_ => Network.System.SendRate = 0);
        b.Do(_ =>
        {
            var sync = Network.GetIdentity(1001)!.SceneObject.GetComponent<TransformSync>()!;
            sync.OnSerializeState(StateStream.ForReading(new Vector3(-5, 0, 9), Vector3.Zero, Quaternion.Identity), default);
        });
        b.WaitFor(_ => Vector3.Distance(Network.GetIdentity(1001)!.Transform.Position, new Vector3(-5, 0, 9)) < 1e-3f, "the injected state");

        // The same without a stream, rotation included.
        var turned = Rotations.FromYaw(90);
        b.Do(_ => Network.GetIdentity(1001)!.SceneObject.GetComponent<TransformSync>()!.ReceiveLocal(new Vector3(3, 0, -4), turned));
        // A quaternion and its negative describe the same rotation, so the dot product may come
        // out near 1 or -1; hence the absolute value.
        b.WaitFor(_ => Network.GetIdentity(1001)!.Transform is var t
            && Vector3.Distance(t.Position, new Vector3(3, 0, -4)) < 1e-3f && MathF.Abs(Quaternion.Dot(t.Rotation, turned)) > 0.9999f,
            "the state handed in directly");
    }

    [Theory]
    [InlineData(Transport.Memory)]
    [InlineData(Transport.Udp)]
    public void ADisconnectFromAnyCauseIsReportedOnceWithItsReason(Transport transport)
    {
        // Has to come before the first client, which would otherwise belong to the discarded
        // harness.
        Use(transport);
        var a = Connected("alice");
        a.Do(_ => Network.CreateRoom("r"));
        a.WaitForJournal("probe: joined");
        a.Do(_ => Network.Instantiate("Tank", Vector3.Zero, Quaternion.Identity));
        var b = Connected("bob");
        // Bob leaves by his own wish and Alice is cut off by the server, so one run covers both
        // causes and their different reasons.
        b.Do(_ => Network.Disconnect());
        b.WaitForJournal("probe: disconnected ClientRequest");

        // The harness has a hub for the memory transport and a host for UDP, and each is stopped
        // in its own way.
        if (_net.Hub != null) _net.Hub.Shutdown();
        else _net.Host!.Stop();
        a.WaitForJournal("probe: disconnected ServerDisconnect ServerShutdown");
        a.WaitFor(e => e.FindObject("Tank") == null, "the room's objects to go with the room");
        // Extra frames give a second report the chance to appear before the count.
        _net.RunFrames(5);
        Assert.Equal(1, a.Get(e => Journal.Of(e).Count("probe: disconnected")));
        Assert.Equal(1, b.Get(e => Journal.Of(e).Count("probe: disconnected")));
        Assert.False(a.Get(_ => Network.IsConnected));
    }

    [Fact]
    public void ConnectingToNoServerReportsConnectFailed()
    {
        Use(Transport.Udp);
        var a = _net.Engine("alice");
        int freePort;
        // Closing the probe frees the port again, so nothing listens where the client tries to
        // connect.
        using (var probe = new System.Net.Sockets.UdpClient(0)) freePort = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        a.Do(_ => Network.ConnectToServer("127.0.0.1", freePort));
        a.WaitForJournal("probe: disconnected");
        // The second word is the server's reason, which stays None because no server ever
        // answered.
        Assert.Contains("probe: disconnected ConnectFailed None", a.JournalLines);
    }
}
