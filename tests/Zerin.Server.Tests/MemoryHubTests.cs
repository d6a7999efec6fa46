/*
 * Checks the in-memory transport that the server tests run on. A room is set up, a fault (loss,
 * delay or a drop) is put on a link found by its client's name, and frames are stepped to see what
 * arrives and when. Calls take the reliable lane and must come through complete and in order,
 * whereas stream updates and clock samples may be lost. The last test sends from one reused buffer
 * to show that a message is copied when it is sent.
 */
using System.Numerics;
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.MemoryPeer;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

/// <summary>The in-memory transport keeps the socket path's lane rules and takes the faults a test puts on it.</summary>
public class MemoryHubTests
{
    [Fact]
    public void UnderTotalLossTheReliableLaneStillDeliversEverythingInOrderWhileStreamAndClockSamplesVanish()
    {
        using var server = TestServer.Start();
        var c = Room(server, 2);
        foreach (var x in c) server.Hub!.Find(x.Name)!.Loss = 1;
        // Read after the loss is set, so a sample that still got through would raise the count.
        int samples = c[1].Get(x => x.ClockSamples);
        int mine = c[0].Get(x => x.AllocateViewIds());
        for (int i = 0; i < 50; i++)
        {
            int n = i;
            c[0].Do(x => x.SendRpc(mine, "Seq", RpcTarget.AllViaServer, 0, [n]));
            c[0].Do(x => x.SendStream([(mine, [new Vector3(n, 0, 0)])]));
            // A frame in every seventh round makes several calls travel together.
            if (i % 7 == 0) server.RunFrame();
        }
        c[1].WaitFor(e => e.Rpcs.Count(r => r.Method == "Seq") == 50, "fifty calls");
        // Three more seconds, in which a stray update or clock sample would show.
        server.RunFrames(180);
        Assert.Equal(Enumerable.Range(0, 50), c[1].Events.Rpcs.Where(r => r.Method == "Seq").Select(r => (int)r.Args[0]!));
        Assert.Empty(c[1].Events.Streams);
        Assert.Equal(samples, c[1].Get(x => x.ClockSamples));
    }

    [Fact]
    public void UnderPartialLossSomeStreamUpdatesArriveInTheOrderSent()
    {
        using var server = TestServer.Start();
        var c = Room(server, 2);
        server.Hub!.Find("p1")!.Loss = 0.5;
        int mine = c[0].Get(x => x.AllocateViewIds());
        for (int i = 0; i < 60; i++)
        {
            int n = i;
            c[0].Do(x => x.SendStream([(mine, [n])]));
            server.RunFrame();
        }
        server.RunFrames(2);
        var got = c[1].Events.Streams.Select(s => (int)s.Values[0]!).ToList();
        // Half of 60 is 30 on average; the wide range proves that some are lost and some arrive
        // without resting on an exact number.
        Assert.InRange(got.Count, 10, 50);
        Assert.Equal(got.Order(), got);
    }

    /// <summary>
    /// With a delay of d frames, the call down takes d + 1, the call up takes d but at least 1, and
    /// the echo 2d but at least 1. For 6 that gives 7, 6 and 12.
    /// </summary>
    [Theory]
    // delay of the second player's link in frames; frames until: the second sees the first's call,
    // the first sees the second's call, the second sees its own call come back
    [InlineData(0, 1, 1, 1)]
    [InlineData(3, 4, 3, 6)]
    [InlineData(6, 7, 6, 12)]
    public void ADelay_HoldsEachMessageForItsTime_EachWay(int delayFrames, int toSecond, int toFirst, int ownEcho)
    {
        using var server = TestServer.Start();
        var c = Room(server, 2);
        // The delay is set in seconds, so 3 frames become 0.05.
        server.Hub!.Find("p2")!.Delay = delayFrames / 60.0;
        server.RunFrames(20);

        c[0].Do(x => x.SendRpc(5, "Down", RpcTarget.AllViaServer, 0, []));
        Assert.Equal(toSecond, server.StepUntil(() => c[1].Events.Has("rpc Down"), "the first player's call at the second"));

        int own2 = c[1].Get(x => x.AllocateViewIds());
        c[1].Do(x => x.SendRpc(own2, "Up", RpcTarget.AllViaServer, 0, []));
        // Both arrivals of one call are timed in a single loop, since waiting for one and then the
        // other could miss the frame of the first to come. -1 means not seen yet.
        int first = -1, own = -1;
        for (int frame = 1; frame <= 30 && (first < 0 || own < 0); frame++)
        {
            server.RunFrame();
            if (first < 0 && c[0].Events.Has("rpc Up")) first = frame;
            if (own < 0 && c[1].Events.Has("rpc Up")) own = frame;
        }
        Assert.Equal((toFirst, ownEcho), (first, own));
    }

    [Fact]
    public void ADroppedConnectionLosesWhatIsInFlightAndEachEndLearnsItOnce()
    {
        using var server = TestServer.Start();
        var c = Room(server, 3);
        c[1].Do(x => x.SendRpc(5, "Lost", RpcTarget.AllViaServer, 0, []));
        // No frame is stepped here between the call and the drop, so the call is still under way.
        server.Hub!.Find("p2")!.Drop();
        c[1].WaitFor("disconnected Timeout");
        c[0].WaitFor("playerleft 2");
        c[2].WaitFor("playerleft 2");
        // Half a second in which a second notice would turn up.
        server.RunFrames(30);
        Assert.Equal(1, c[1].Events.Count("disconnected"));
        Assert.All(c, x => Assert.False(x.Events.Has("rpc Lost")));
        Assert.Equal(2, server.PeerCount);
        Assert.Null(server.Hub.Find("p2"));

        // The dropped client may connect again and is a new peer.
        c[1].Connect();
        c[1].WaitFor(e => e.Count("connected") == 2, "the second connection");
        Join(c[1], "r");
        // The drop freed number 2, so it is given again.
        Assert.Equal(2, c[1].Actor);
    }

    [Fact]
    public void AMessageItsSenderOverwritesAtOnceArrivesAsSent_AndPooledCopiesAreNotShared()
    {
        using var net = TestServer.Start();
        var master = new MemoryPeer(net, "master");
        var other = new MemoryPeer(net, "other");
        net.StepUntil(() => master.Accepted && other.Accepted, "both peers connecting");
        master.Send(CreateRoom("r"));
        net.StepUntil(() => master.Of(OpCode.JoinedRoom).Count == 1, "the room being created");
        other.Send(JoinRoom("r"));
        net.StepUntil(() => other.Of(OpCode.JoinedRoom).Count == 1, "the second peer joining");

        // One buffer, rewritten right after each send, as the client's writer does.
        var buffer = SetRoomProperties([("k", "v00")]);
        for (int i = 0; i < 40; i++)
        {
            // The values v00 to v39 are all three characters long, so each new message fits the
            // buffer exactly.
            SetRoomProperties([("k", $"v{i:00}")]).CopyTo(buffer, 0);
            master.Connection.SendUp(buffer, NetLane.Reliable);
            // Were the buffer itself queued, the receiver would find these bytes instead of the
            // message.
            Array.Fill(buffer, (byte)0xEE);
            // Frames run in every third round, so several copies are in flight together and must
            // stay apart.
            if (i % 3 == 0) net.RunFrame();
        }
        net.StepUntil(() => other.Of(OpCode.RoomPropertiesChanged).Count == 40, "forty property changes");
        var values = other.Of(OpCode.RoomPropertiesChanged).Select(m =>
        {
            // Reading starts past the opcode byte; then come an int that is not checked, the count
            // of properties, the key and the value.
            var r = new PacketReader(m.AsSpan(1));
            Assert.True(r.TryInt(out _) && r.TryByte(out var count) && count == 1 && r.TryString(64, out var key) && key == "k");
            Assert.True(ValueCodec.TryRead(ref r, NetLimits.Default, out var value));
            return (string)value!;
        });
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"v{i:00}"), values);
        Assert.Empty(master.Of(OpCode.Refused));
    }
}
