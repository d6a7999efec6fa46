/*
 * Covers which names are accepted, which lane or channel a message may use, who may be updated,
 * and what happens when a send fails. Name tests use ordinary clients, while lane and permission
 * tests use a MemoryPeer or RawPeer that can send any bytes on any lane. The last test drives
 * RoomServer directly through a transport of its own, with no network. Where a test expects
 * something not to happen, it first waits for a later message that shows the server got past that
 * point.
 */
using LiteNetLib;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.MemoryPeer;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

/// <summary>The protocol document's rules on lanes, channels, updates and names, as the server enforces them.</summary>
public class ProtocolRulesTests
{
    /// <summary>
    /// Spaces are kept, even at the ends or alone, while control characters, zero-width characters
    /// and marks that change text direction are refused. For example, U+202E reverses the text
    /// after it and U+200B shows nothing at all.
    /// </summary>
    public static TheoryData<string, bool> NicknameCases => new()
    {
        { "    ", true },
        { "a b c", true },
        { "Zoë", true },
        { "名前", true },
        { " lead and trail ", true },
        { "", false },
        { "ab\u202Ecd", false },
        { "\u2066left", false },
        { "\u200B\u200B\u200B", false },
        { "\u200D\uFEFF", false },
        { "tab\there", false },
        { new string('n', 33), false },
    };

    [Theory]
    [MemberData(nameof(NicknameCases))]
    public void NicknamesAreTakenAsTheyStandWhenEveryCharacterCounts(string nickname, bool accepted)
    {
        using var net = TestServer.Start();
        using var c = net.Client(nickname);
        c.Connect();
        // Waits for either answer, so a wrong decision fails at the assertions below and not as a
        // timeout.
        c.WaitFor(e => e.Has("connected") || e.Has("disconnected"), "an answer");
        if (!accepted)
        {
            Assert.Equal(DisconnectCode.BadNickname, Assert.Single(c.Events.Disconnects).Code);
            return;
        }
        Assert.True(c.Events.Has("connected"));
        // The client's own copy of its nickname is read from the room's player list, so it has to
        // be in a room first.
        Create(c, "r");
        Assert.Equal(nickname, Assert.Single(net.Hub!.Connections).Nickname);
        Assert.Equal(nickname, c.Get(x => x.Room!.Players.Single().Value.NickName));
    }

    /// <summary>
    /// A null second column means the name is refused. The no-break space U+00A0 counts as white
    /// space and is trimmed, but a zero-width space does not, so that name is refused instead of
    /// becoming empty.
    /// </summary>
    public static TheoryData<string, string?> RoomNameCases => new()
    {
        { " same ", "same" },
        { "\u00A0same\t", "same" },
        { "\u202Eemas", null },
        { "\u200B", null },
        { "a\u0001b", null },
    };

    [Theory]
    [MemberData(nameof(RoomNameCases))]
    public void RoomNamesAreTrimmedAlikeOnCreateAndJoinAndMustBeVisible(string asked, string? named)
    {
        using var net = TestServer.Start();
        using var a = net.Client("a");
        using var b = net.Client("b");
        a.ConnectAndWait();
        b.ConnectAndWait();
        a.Do(x => x.CreateRoom(asked, new RoomOptions { MaxPlayers = 4 }));
        a.WaitFor(e => e.Has("joined") || e.Has("joinfailed"), "the create answer");
        if (named == null)
        {
            Assert.True(a.Events.Has("joinfailed CreateRoom BadName"), string.Join(" | ", a.Recent(3)));
            Assert.Equal(0, net.RoomCount);
            return;
        }
        Assert.Equal([named], net.Hub!.Server.RoomNames);
        // Joined by the name as asked, and by the name as kept.
        Join(b, asked);
        // The second client leaves before it joins again, so the last join is a real one under the
        // trimmed name.
        b.Do(x => x.LeaveRoom());
        b.WaitFor("left");
        Join(b, named);
    }

    [Fact]
    public void AClockSampleOnTheReliableLaneIsAViolation()
    {
        using var net = TestServer.Start();
        var p = new MemoryPeer(net, "p");
        net.StepUntil(() => p.Accepted, "connecting");
        p.Send(Msg(w => { w.Byte((byte)OpCode.TimeRequest); w.Double(1); }), NetLane.Unreliable);
        // The answer shows the message itself is valid, so when the same bytes on the default lane
        // close the connection, the lane must be the cause.
        net.StepUntil(() => p.Of(OpCode.TimeResponse).Count == 1, "the answer on the unreliable lane");
        p.Send(Msg(w => { w.Byte((byte)OpCode.TimeRequest); w.Double(1); }));
        net.StepUntil(() => p.Closed, "the disconnect");
        Assert.Equal(DisconnectCode.ProtocolViolation, p.Code);
        Assert.Contains("unreliable", p.Reason);
    }

    /// <summary>
    /// An update without properties changes nothing, but the check on who may be updated still
    /// applies to it.
    /// </summary>
    [Fact]
    public void AnEmptyUpdateToAnotherPlayerIsRefusedAndNotRelayed()
    {
        using var net = TestServer.Start();
        var c = Room(net, 2);
        var p = new MemoryPeer(net, "p");
        net.StepUntil(() => p.Accepted, "connecting");
        p.Send(JoinRoom("r"));
        c[0].WaitFor("entered 3");
        p.Send(SetPlayerProperties(1, []));
        // The peer is player 3, so this second update is allowed. Its echo shows that the first
        // one has been handled, so the refusals can be counted at that point.
        p.Send(SetPlayerProperties(3, []));
        net.StepUntil(() => p.Of(OpCode.PlayerPropertiesChanged).Count == 1, "the echo of its own empty update");
        var refused = Assert.Single(p.Of(OpCode.Refused));
        // The whole message is read as text just to search it; bytes ahead of the reason do not
        // matter.
        Assert.Contains("only player 1", System.Text.Encoding.UTF8.GetString(refused));
        c[0].WaitFor("playerprops 3");
        Assert.False(c[0].Events.Has("playerprops 1"));
        DisposeAll(c);
    }

    /// <summary>
    /// The first two rows swap the channels of two valid lanes, so method and channel are each fine
    /// alone and wrong only as a pair. The last two use other reliable methods on the reliable
    /// channel.
    /// </summary>
    public static TheoryData<DeliveryMethod, byte> WrongDeliveryCases => new()
    {
        { DeliveryMethod.ReliableOrdered, ProtocolInfo.StreamChannel },
        { DeliveryMethod.Sequenced, ProtocolInfo.ReliableChannel },
        { DeliveryMethod.ReliableUnordered, ProtocolInfo.ReliableChannel },
        { DeliveryMethod.ReliableSequenced, ProtocolInfo.ReliableChannel },
    };

    [Theory]
    [MemberData(nameof(WrongDeliveryCases))]
    public void AMessageOnAnotherDeliveryOrChannelIsAViolation(DeliveryMethod method, byte channel)
    {
        using var net = TestServer.Start(Transport.Udp);
        using var o = new RawPeer(net, RawPeer.ConnectData("offender"));
        o.Until(() => o.Server != null, "connecting");
        // A message that would be fine on its own lane.
        var message = method is DeliveryMethod.Sequenced ? [(byte)OpCode.Stream, 0] : new byte[] { (byte)OpCode.JoinLobby };
        // Sent straight on the connection because the channel must be chosen along with the
        // method.
        o.Server!.Send(message, channel, method);
        o.Update();
        o.Until(() => o.Disconnected != null, $"the disconnect for {method} on channel {channel}");
        Assert.Equal(DisconnectCode.ProtocolViolation, o.Code);
        Assert.Contains("not a lane of the protocol", o.Reason);
        // The join is valid apart from its lane, so an answer to it would mean the server acted on
        // the message before refusing it.
        Assert.DoesNotContain(o.Received, m => m[0] == (byte)OpCode.LobbyJoined);
    }

    /// <summary>
    /// Throws on each send to one chosen peer, counts the sends to others, and records disconnects
    /// without telling the core about them.
    /// </summary>
    private sealed class ThrowingTransport(int failing) : IServerTransport
    {
        public List<(int Peer, DisconnectCode Code)> Kicked { get; } = new();
        public int Delivered { get; private set; }

        public void Send(int peerId, ReadOnlySpan<byte> message, NetLane lane)
        {
            // As LiteNetLib does for a message of too many fragments.
            if (peerId == failing) throw new InvalidOperationException("Data was split in 70000 fragments, which exceeds 65535");
            Delivered++;
        }

        public void Disconnect(int peerId, DisconnectCode code, string reason) => Kicked.Add((peerId, code));
    }

    /// <summary>
    /// The core is called directly on one thread with a clock fixed at 0, so the events happen in
    /// exactly this order.
    /// </summary>
    [Fact]
    public void ASendThatThrowsDropsThatPeerAndNothingElse()
    {
        var transport = new ThrowingTransport(failing: 2);
        var log = new List<string>();
        var core = new RoomServer(new ServerSettings(), transport, () => 0, log.Add);
        core.OnConnected(1, "a");
        core.OnConnected(2, "b");
        core.OnConnected(3, "c");
        core.OnMessage(1, CreateRoom("r"), NetLane.Reliable);
        core.OnMessage(3, JoinRoom("r"), NetLane.Reliable);
        // The failing peer joins last, so the call from peer 1 has a healthy receiver and a
        // failing one in the same room.
        core.OnMessage(2, JoinRoom("r"), NetLane.Reliable);
        core.OnMessage(1, Rpc(5, "Ping", RpcTarget.AllViaServer), NetLane.Reliable);
        core.Tick();
        // Exactly one disconnect is expected, so further sends to the failing peer must not kick
        // it again. Two of the three peers remain.
        Assert.Equal([(2, DisconnectCode.LimitExceeded)], transport.Kicked);
        Assert.Equal(2, core.PeerCount);
        Assert.Contains(log, l => l.StartsWith("sending to peer 2 failed"));
    }
}
