/*
 * Runs a game server on a stepped in-memory hub and sends it legal but greedy traffic: oversized
 * properties, repeated requests, unread queues, full caches, connection floods and forged text.
 * Raw MemoryPeer connections send hand-built messages and keep what they receive by opcode, while
 * real clients show what ordinary players see. A test starts a server with the limits it needs,
 * sends the traffic, steps frames and then checks who was refused or closed. Several tests also
 * hold a Bystanders watch, created before the traffic and asked at the end whether anything was
 * lost. Time moves with the frames, 60 to the second.
 */
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.MemoryPeer;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

/// <summary>
/// A hostile client using only what the protocol allows, two honest players in one room and a
/// bystander in another: the attack is refused or charged to the attacker, and the others lose nothing.
/// All on the stepped hub, so every run is the same.
/// </summary>
public class HostileTrafficTests
{
    /// <summary>
    /// Upper bound for one message; the lobby test checks each page's length against it and works
    /// out from it how many pages to expect.
    /// </summary>
    private static readonly int MaxMessage = NetLimits.Default.MaxMessageBytes;

    /// <summary>A legal value of about <paramref name="bytes"/> bytes: strings stop at 512 characters, arrays of them do not.</summary>
    private static string[] Blob(int bytes) => Enumerable.Range(0, Math.Max(1, bytes / 500)).Select(_ => new string('z', 500)).ToArray();

    private static void Until(NetHarness net, Func<bool> condition, string what, int cap = NetHarness.DefaultCap) => net.StepUntil(condition, what, cap);

    /// <summary>
    /// Properties are put into hidden rooms first and the rooms are shown together afterwards, so
    /// the lobby has to announce 140 full entries at once. Two watchers see the result: a real
    /// client proves that the list is complete, and a raw peer records message sizes.
    /// </summary>
    [Fact]
    public void HiddenRoomsStuffedWithLobbyPropertiesReachTheLobbyInSmallPages()
    {
        using var net = TestServer.Start(maxPeers: 200);
        using var watch = new Bystanders(net);
        using var lobby = net.Client("lobby");
        lobby.ConnectAndWait();
        lobby.Do(c => c.JoinLobby());
        lobby.WaitFor("roomlist");
        var spy = new MemoryPeer(net, "spy");
        Until(net, () => spy.Accepted, "the spy connecting");
        spy.Send([(byte)OpCode.JoinLobby]);

        // All 32 keys are named as lobby keys at creation, so whatever is stored under them counts
        // towards what the lobby shows.
        var keys = Enumerable.Range(0, 32).Select(i => $"k{i}").ToList();
        var attackers = Enumerable.Range(0, 140).Select(i => new MemoryPeer(net, $"a{i}")).ToList();
        Until(net, () => attackers.All(a => a.Accepted), "every attacker connecting");
        for (int i = 0; i < attackers.Count; i++) attackers[i].Send(CreateRoom($"hidden{i}", visible: false, lobbyKeys: keys));
        net.RunFrames(2);
        // 32 values of 480 bytes: one legal message of 15 KiB, far past what a room may show in the lobby.
        var stuffed = keys.Select(k => (k, (object?)new string('x', 480))).ToList();
        foreach (var a in attackers) a.Send(SetRoomProperties(stuffed));
        net.RunFrames(2);
        // Each attacker gets one refusal and keeps its connection, which the next sends rely on.
        Assert.All(attackers, a => Assert.Single(a.Of(OpCode.Refused)));
        // What fits is kept: one value just under the room's lobby share.
        foreach (var a in attackers) a.Send(SetRoomProperties([("k0", new string('y', 500)), ("k1", new string('y', 400))]));
        // The two flags are open and visible; setting both brings the hidden rooms into the lobby
        // list.
        foreach (var a in attackers) a.Send(Msg(w => { w.Byte((byte)OpCode.SetRoomFlags); w.Bool(true); w.Bool(true); }));

        Until(net, () => lobby.Get(c => c.RoomList.Count) == 142, "the lobby listing the 140 rooms beside the two honest ones");
        Until(net, () => spy.Of(OpCode.RoomListChanged).Count > 0, "the spy getting the change");
        Assert.All(spy.Received, m => Assert.True(m.Length <= MaxMessage, $"a {(OpCode)m[0]} message of {m.Length} bytes"));
        // Lower bound from the values alone: each room shows 500 + 400 = 900 characters, so 140
        // rooms make 126,000, and dividing by the message limit gives the pages they must at least
        // fill.
        Assert.True(spy.Of(OpCode.RoomListChanged).Count >= 140 * 900 / MaxMessage, "140 rooms of about 1 KiB come in several pages");

        // A newcomer to the lobby gets the whole list, in pages, once.
        using var late = net.Client("late");
        late.ConnectAndWait();
        late.Do(c => c.JoinLobby());
        Until(net, () => late.Get(c => c.RoomList.Count) == 142, "the newcomer's list");
        // The honest rooms are kept out by the name filter; 400 characters shows that the second
        // value came through whole.
        Assert.All(late.Get(c => c.RoomList).Where(r => r.Name.StartsWith("hidden")), r => Assert.Equal(400, ((string)r.Properties["k1"]!).Length));
        watch.AssertNothingLost();
    }

    /// <summary>
    /// The number is the most full room lists the peer may get for its 400 requests.
    /// </summary>
    public static TheoryData<string, int> LobbyRequestCases => new()
    {
        // 400 requests over 13 s of stepped time, inside the rate limit.
        { "join again and again", 1 },
        { "leave and join again", 15 },
    };

    [Theory]
    [MemberData(nameof(LobbyRequestCases))]
    public void AskingForTheLobbyAgainDoesNotResendTheWholeList(string how, int maxLists)
    {
        using var net = TestServer.Start();
        using var watch = new Bystanders(net);
        var a = new MemoryPeer(net, "asker");
        Until(net, () => a.Accepted, "connecting");
        // Each round steps 2 frames, so 400 rounds take 800 frames, about 13.3 s. With the 90
        // frames after the loop that makes 14.8 s, so 15 lists is about one a second.
        for (int i = 0; i < 400; i++)
        {
            if (how == "leave and join again") a.Send([(byte)OpCode.LeaveLobby]);
            a.Send([(byte)OpCode.JoinLobby]);
            net.RunFrames(2);
        }
        // A list that was held back gets 1.5 s to arrive before the count.
        net.RunFrames(90);
        Assert.False(a.Closed, a.Reason);
        Assert.InRange(a.Of(OpCode.RoomList).Count, 1, maxLists);
        // Each request is still answered; it is the repeated list that is held down.
        Assert.Equal(400, a.Of(OpCode.LobbyJoined).Count);
        watch.AssertNothingLost();
    }

    [Fact]
    public void APeerThatTakesNothingIsDroppedWithAReasonOnceItsQueuePassesTheLimit()
    {
        using var net = TestServer.Start(settings: s => s with { MaxSendQueueBytes = 64 * 1024 });
        using var watch = new Bystanders(net);
        var stuck = new MemoryPeer(net, "stuck");
        Until(net, () => stuck.Accepted, "connecting");
        stuck.Send(JoinRoom("honest"));
        Until(net, () => stuck.Of(OpCode.JoinedRoom).Count == 1, "joining the honest room");
        // Stalling starts after the join answer is in, because a stalled peer would not receive
        // it.
        stuck.Connection.Stalled = true;
        // The honest room's traffic piles up for it: 64 KiB of calls of about 40 bytes is some 1600 frames.
        Until(net, () => stuck.Closed, "the stuck peer being dropped", cap: 3000);
        Assert.Equal(DisconnectCode.SlowPeer, stuck.Code);
        Assert.Contains("does not take its messages", stuck.Reason);
        watch.AssertNothingLost();
    }

    /// <summary>
    /// Twenty writers and the master each try to store more than their share, then a late joiner
    /// shows how large the room's full state can get in one answer.
    /// </summary>
    [Fact]
    public void PropertiesPastThePlayersOrTheRoomsShareAreRefusedAndAJoinAnswerStaysSmall()
    {
        using var net = TestServer.Start();
        using var watch = new Bystanders(net);
        var master = new MemoryPeer(net, "master");
        Until(net, () => master.Accepted, "connecting");
        // 24 places hold the master, the 20 writers and the late joiner; the same 24 goes into the
        // size bound below.
        master.Send(CreateRoom("big", maxPlayers: 24));
        var writers = Enumerable.Range(0, 20).Select(i => new MemoryPeer(net, $"w{i}")).ToList();
        Until(net, () => writers.All(w => w.Accepted), "the writers connecting");
        foreach (var w in writers) w.Send(JoinRoom("big"));
        Until(net, () => writers.All(w => w.Of(OpCode.JoinedRoom).Count == 1), "the writers joining");
        // The creator is actor 1, so the writers, whose joins were sent in list order, are 2 to
        // 21.
        int actor = 2;
        foreach (var w in writers)
        {
            // A legal 15 KiB write, and a second key that would take the player past its share.
            w.Send(SetPlayerProperties(actor, [("blob", Blob(15_000))]));
            w.Send(SetPlayerProperties(actor, [("a", Blob(3000))]));
            w.Send(SetPlayerProperties(actor, [("b", Blob(3000))]));
            actor++;
        }
        master.Send(SetRoomProperties([("r1", Blob(10_000))]));
        master.Send(SetRoomProperties([("r2", Blob(10_000))]));
        net.RunFrames(3);
        // Of a writer's three writes one is kept and two are refused. Whichever is kept holds at
        // least 3,000 characters, which gives the lower bound of 20 * 3000 = 60,000 bytes for the
        // join answer.
        Assert.All(writers, w => Assert.Equal(2, w.Of(OpCode.Refused).Count));
        // The two room writes of 10,000 do not fit together, so the master loses one.
        Assert.Single(master.Of(OpCode.Refused));
        Assert.All(writers.Append(master), w => Assert.False(w.Closed, w.Reason));

        var late = new MemoryPeer(net, "late");
        Until(net, () => late.Accepted, "the late joiner connecting");
        late.Send(JoinRoom("big"));
        Until(net, () => late.Of(OpCode.JoinedRoom).Count == 1, "the late join");
        var limits = NetLimits.Default;
        // Worst case for a join answer: the room's share, a full share for each of the 24 places
        // with 64 bytes of overhead, and 4,096 bytes for the rest.
        int bound = limits.MaxRoomPropertyBytes + 24 * (limits.MaxPlayerPropertyBytes + 64) + 4096;
        Assert.InRange(late.Of(OpCode.JoinedRoom)[0].Length, 20 * 3000, bound);
        watch.AssertNothingLost();
    }

    [Fact]
    public void AFullCacheShareRefusesOnlyTheOneWhoFilledIt()
    {
        // A room of 8 with 80 cached entries: each player's share is 10.
        using var net = TestServer.Start(limits: NetLimits.Default with { MaxCachedEntriesPerRoom = 80 });
        // The two clients are actors 1 and 2 of room r, so the filler joins as actor 3 and uses
        // view id 3001 from its own range.
        var c = Room(net, 2);
        var filler = new MemoryPeer(net, "filler");
        Until(net, () => filler.Accepted, "connecting");
        filler.Send(JoinRoom("r"));
        Until(net, () => filler.Of(OpCode.JoinedRoom).Count == 1, "the filler joining");
        for (int i = 0; i < 100; i++) filler.Send(Rpc(3001, "Junk", RpcTarget.AllBuffered, i));
        net.RunFrames(3);
        // 100 buffered calls against a share of 10 leave 90 refused, and being refused does not
        // close the connection.
        Assert.Equal(90, filler.Of(OpCode.Refused).Count);
        Assert.False(filler.Closed, filler.Reason);

        // The honest master still buffers its calls and creates its objects.
        c[0].Do(x => x.SendRpc(5, "Keep", RpcTarget.AllBuffered, 0, []));
        int view = c[0].Get(x => x.AllocateViewIds(1));
        c[0].Do(x => x.SendInstantiate("Tank", view, 1, default, System.Numerics.Quaternion.Identity, 0, []));
        c[1].WaitFor("rpc Keep");
        c[1].WaitFor("instantiate Tank");
        net.RunFrames(3);
        // Neither honest player may see a refusal: the filler's overflow must not be charged to
        // them.
        foreach (var x in c)
        {
            Assert.False(x.Events.Has("disconnected"));
            Assert.False(x.Events.Has("refused"), string.Join(" | ", x.Recent(5)));
        }
        using var joiner = net.Client("joiner");
        joiner.ConnectAndWait();
        Join(joiner, "r");
        joiner.WaitFor("rpc Keep");
        // Keep was buffered after the junk, so having waited for it, the ten junk calls that were
        // kept should be in already.
        Assert.Equal(10, joiner.Events.Count("rpc Junk"));
        DisposeAll(c);
    }

    [Fact]
    public void OneAddressCannotTakeEverySlotNorCanAFloodOfIdleConnections()
    {
        using var net = TestServer.Start(maxPeers: 120, settings: s => s with { MaxPeersPerAddress = 16, MaxPendingPeers = 32 });
        var one = Enumerable.Range(0, 60).Select(i => new MemoryPeer(net, $"one{i}", address: "127.6.6.6")).ToList();
        Until(net, () => one.All(p => p.Accepted || p.Closed), "an answer to every connection from one address");
        // 60 tries from one address against a limit of 16 leave 16 open and 44 turned away, each
        // with the address code.
        Assert.Equal(16, one.Count(p => p.Accepted && !p.Closed));
        Assert.All(one.Where(p => !p.Accepted), p => Assert.Equal(DisconnectCode.TooManyFromAddress, p.Code));

        // Idle connections from many addresses, more than the server has slots, while honest players keep coming.
        var idle = new List<MemoryPeer>();
        var honest = new List<BareClient>();
        // Ten rounds of 20 make 200 idle connections for 120 slots. One honest client arrives
        // after each batch has had a second to settle.
        for (int round = 0; round < 10; round++)
        {
            for (int i = 0; i < 20; i++) idle.Add(new MemoryPeer(net, $"idle{round}-{i}"));
            net.RunFrames(60);
            var h = net.Client($"h{round}");
            honest.Add(h);
            h.ConnectAndWait();
            // Either answer shows that the client is being served. The first finds no room and so
            // creates one, which later ones may join.
            h.Do(x => x.JoinRandomRoom());
            h.WaitFor(e => e.Has("joined") || e.Has("joinfailed"), "the honest player's join answer");
            if (h.Events.Has("joinfailed")) Create(h, $"room{round}");
        }
        Assert.All(honest, h => Assert.False(h.Events.Has("disconnected"), string.Join(" | ", h.Recent(3))));
        Assert.True(idle.Count(p => p.Closed) > 0, "some idle connections made room");
        // This 32 is the MaxPendingPeers set at the start and has to change with it.
        Assert.True(net.Hub!.Server.PendingPeerCount <= 32);
        DisposeAll(honest);
    }

    /// <summary>
    /// View ids follow the actor number, 2001 belonging to actor 2, so a newcomer who is given that
    /// number would take a cached call about them as meant for its own views.
    /// </summary>
    [Fact]
    public void ANewcomerGivenAFormerActorsNumberGetsNothingAboutItsViews()
    {
        using var net = TestServer.Start();
        var c = Room(net, 2);
        // The master buffers a call about player 2's view ids (as it may), then player 2 leaves.
        c[0].Do(x => x.SendRpc(2001, "AboutTwo", RpcTarget.AllBuffered, 0, []));
        c[1].WaitFor("rpc AboutTwo");
        c[1].Do(x => x.LeaveRoom());
        c[0].WaitFor("playerleft 2");
        using var newcomer = net.Client("new");
        newcomer.ConnectAndWait();
        Join(newcomer, "r");
        // The test means nothing unless the number was really given again.
        Assert.Equal(2, newcomer.Actor);
        // The marker is sent after the join, so anything replayed at the join has come in before
        // it, and the absence of the old call can be checked without a fixed wait.
        c[0].Do(x => x.SendRpc(5, "Marker", RpcTarget.AllViaServer, 0, []));
        newcomer.WaitFor("rpc Marker");
        Assert.False(newcomer.Events.Has("rpc AboutTwo"));
        DisposeAll(c);
    }

    /// <summary>
    /// One visitor joins, leaves a buffered call and goes, again and again. With cache cleanup off
    /// the call stays, so each visit gets the next number until the room has none left to give.
    /// </summary>
    [Fact]
    public void ActorNumbersStopWhereViewIdsStillFitSixteenBits()
    {
        using var net = TestServer.Start();
        using var master = net.Client("master");
        master.ConnectAndWait();
        Create(master, "keep", new RoomOptions { MaxPlayers = 8, CleanupCacheOnLeave = false });
        using var visitor = net.Client("visitor");
        visitor.ConnectAndWait();
        var actors = new List<int>();
        // 60 only bounds the loop; the expected end is the break on the first failed join.
        for (int i = 0; i < 60; i++)
        {
            // Events pile up over the visits, so the answer to this join is known by the total
            // rising.
            int before = visitor.Events.Count("joined") + visitor.Events.Count("joinfailed");
            visitor.Do(x => x.JoinRoom("keep"));
            visitor.WaitFor(e => e.Count("joined") + e.Count("joinfailed") > before, $"join answer {i + 1}");
            if (visitor.Events.Count("joinfailed") > 0) break;
            actors.Add(visitor.Actor);
            int view = visitor.Get(x => x.AllocateViewIds(1));
            Assert.InRange(view, 1, ProtocolInfo.MaxViewId);
            visitor.Do(x => x.SendRpc(view, "Left", RpcTarget.AllBuffered, 0, []));
            visitor.Do(x => x.LeaveRoom());
            visitor.WaitFor(e => e.Count("left") == i + 1, "leaving");
        }
        // The creator holds 1, so the visitor gets 2 up to MaxActor in order, which is MaxActor -
        // 1 numbers.
        Assert.Equal(Enumerable.Range(2, ProtocolInfo.MaxActor - 1), actors);
        Assert.True(visitor.Events.Has("joinfailed JoinRoom NoActorNumber"), string.Join(" | ", visitor.Recent(3)));
        Assert.Equal(ClientState.ConnectedToServer, visitor.Get(x => x.State));
    }

    /// <summary>
    /// The second value is sent as the client's version, which the server rejects and mentions in
    /// its log.
    /// </summary>
    public static TheoryData<string, string> ForgedTextCases => new()
    {
        { "a forged line", "7.0\n12:00:00 room server stopped" },
        { "console escapes", "\u001b[2J\u001b[31mred" },
        { "a direction override", "7.0\u202Etxt.exe" },
        { "a long text", new string('v', 60) },
    };

    [Theory]
    [MemberData(nameof(ForgedTextCases))]
    public void ClientTextReachesTheLogEscapedAndCut(string why, string version)
    {
        using var net = TestServer.Start();
        var p = new MemoryPeer(net, "forger", version: version);
        Until(net, () => p.Closed, $"the rejection ({why})");
        Assert.Equal(DisconnectCode.WrongVersion, p.Code);
        // The log is split at line breaks, so one let through from the version would put the
        // forged part on a line of its own, which the last check looks for.
        var line = Assert.Single(net.ServerLog.Split('\n'), l => l.StartsWith("rejected"));
        // Besides control characters, U+202A to U+202E are barred, since they change the direction
        // in which text is displayed.
        Assert.DoesNotContain(line, ch => char.IsControl(ch) || ch is >= '\u202A' and <= '\u202E');
        Assert.True(line.Length < 200, line);
        Assert.DoesNotContain(net.ServerLog.Split('\n'), l => l.StartsWith("12:00:00"));
    }

    [Fact]
    public void ALogFloodIsCutToARatePerKindAndSummedUp()
    {
        // The peer, pending and address limits are all 400, above the 300 connects, so that the
        // log rate is the one limit at work.
        using var net = TestServer.Start(maxPeers: 400, settings: s => s with { LogLinesPerSecond = 20, MaxPendingPeers = 400, MaxPeersPerAddress = 400 });
        var peers = Enumerable.Range(0, 300).Select(i => new MemoryPeer(net, $"p{i}")).ToList();
        net.RunFrames(60);
        Assert.All(peers, p => Assert.True(p.Accepted));
        // Ten more seconds without connects give the summary line time to be written.
        net.RunFrames(600);
        var lines = net.ServerLog.Split('\n');
        int shown = lines.Count(l => l.StartsWith("connect peer"));
        // A burst of 40, then 20 a second for the one second the connects took.
        Assert.InRange(shown, 40, 70);
        var summary = Assert.Single(lines, l => l.StartsWith("log:") && l.Contains("connect lines dropped"));
        // Shown and dropped lines must add up: with 60 shown, the summary has to say 240.
        Assert.Contains($"log: {300 - shown} connect lines", summary);
    }
}
