/*
 * Sends the server broken or unwelcome input and checks the code and reason it answers with, and
 * that nobody else is harmed. Offend turns a case name into bytes built with Msg and Rpc and sends
 * them through a RawPeer, which can write what a normal client would not. Those cases act after
 * the peer has joined a room; the later tests cover connections refused at the door for bad
 * connect data or a full server.
 */
using LiteNetLib;
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class ProtocolAbuseTests
{
    private static byte[] Msg(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Writes a well-formed call up to its arguments. The callback must write the argument count as
    /// well as the values, which lets a case give a count or type that does not fit what follows.
    /// </summary>
    private static byte[] Rpc(Action<PacketWriter> args) => Msg(w =>
    {
        w.Byte((byte)OpCode.Rpc);
        w.Int(3001);
        w.String("Hit");
        w.Byte((byte)RpcTarget.AllViaServer);
        args(w);
    });

    /// <summary>
    /// Each name must have a branch in Offend, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string, DisconnectCode> Cases => new()
    {
        { "unknown operation", DisconnectCode.ProtocolViolation },
        { "truncated call", DisconnectCode.ProtocolViolation },
        { "trailing bytes", DisconnectCode.ProtocolViolation },
        { "unknown value type", DisconnectCode.ProtocolViolation },
        { "string over the limit", DisconnectCode.ProtocolViolation },
        { "invalid UTF-8", DisconnectCode.ProtocolViolation },
        { "array over the limit", DisconnectCode.ProtocolViolation },
        { "array count beyond the data", DisconnectCode.ProtocolViolation },
        { "too many arguments", DisconnectCode.ProtocolViolation },
        { "too many properties", DisconnectCode.ProtocolViolation },
        { "bool that is not 0 or 1", DisconnectCode.ProtocolViolation },
        { "oversized message", DisconnectCode.LimitExceeded },
        { "oversized stream message", DisconnectCode.LimitExceeded },
        { "operation on the stream channel", DisconnectCode.ProtocolViolation },
        { "stream on the reliable channel", DisconnectCode.ProtocolViolation },
        { "stream entry longer than the message", DisconnectCode.ProtocolViolation },
        { "operation flood", DisconnectCode.RateLimited },
    };

    private static void Offend(string name, RawPeer o)
    {
        switch (name)
        {
            case "unknown operation": o.Send([200, 1, 2]); break;
            // The callback writes no argument count, and the slice then cuts off the target byte
            // too, so the message ends inside the call's header.
            case "truncated call": o.Send(Rpc(w => { })[..^1]); break;
            // A count of 0 completes the call, so the extra byte is left over after a message that
            // would otherwise be valid.
            case "trailing bytes": o.Send([.. Rpc(w => w.Byte(0)), 0]); break;
            case "unknown value type": o.Send(Rpc(w => { w.Byte(1); w.Byte(99); })); break;
            // The codec writes this string correctly; only its 600 characters are at fault.
            case "string over the limit": o.Send(Rpc(w => { w.Byte(1); ValueCodec.Write(w, new string('x', 600)); })); break;
            // In UTF-8, 0xC3 opens a two-byte character whose second byte must lie between 0x80
            // and 0xBF, and 0x28 does not. The length of 2 is right, so only the text is wrong.
            case "invalid UTF-8": o.Send(Rpc(w => { w.Byte(1); w.Byte((byte)WireType.String); w.UShort(2); w.Byte(0xC3); w.Byte(0x28); })); break;
            case "array over the limit": o.Send(Rpc(w => { w.Byte(1); ValueCodec.Write(w, new int[300]); })); break;
            // The count promises 200 ints, which is 800 bytes, but a single int of 4 bytes
            // follows.
            case "array count beyond the data": o.Send(Rpc(w => { w.Byte(1); w.Byte((byte)WireType.IntArray); w.UShort(200); w.Int(1); })); break;
            case "too many arguments": o.Send(Rpc(w => { w.Byte(17); for (int i = 0; i < 17; i++) ValueCodec.Write(w, i); })); break;
            // The keys k0 to k32 are all different, and the update is for player 3, the offender
            // itself, so the number of properties is the only thing wrong.
            case "too many properties":
                o.Send(Msg(w =>
                {
                    w.Byte((byte)OpCode.SetPlayerProperties);
                    w.Int(3);
                    w.Byte(33);
                    for (int i = 0; i < 33; i++) { w.String($"k{i}"); ValueCodec.Write(w, i); }
                }));
                break;
            case "bool that is not 0 or 1": o.Send([(byte)OpCode.SetRoomFlags, 2, 0]); break;
            // The padding would also count as trailing bytes, yet LimitExceeded is expected, so
            // the size has to be judged before the content.
            case "oversized message": o.Send(Rpc(w => { w.Byte(1); ValueCodec.Write(w, new byte[200]); for (int i = 0; i < 17000; i++) w.Byte(0); })); break;
            case "oversized stream message": o.Send(new byte[1000], DeliveryMethod.Sequenced); break;
            case "operation on the stream channel": o.Send([(byte)OpCode.LeaveLobby], DeliveryMethod.Sequenced); break;
            case "stream on the reliable channel": o.Send([(byte)OpCode.Stream, 0]); break;
            // The one entry claims 50 bytes, but only a single encoded float follows, so reading
            // the entry by its length would run past the end.
            case "stream entry longer than the message":
                o.Send(Msg(w => { w.Byte((byte)OpCode.Stream); w.Byte(1); w.Int(3001); w.UShort(50); ValueCodec.Write(w, 1f); }), DeliveryMethod.Sequenced);
                break;
            // The operation is harmless one at a time; the number of them is the offence. They are
            // queued straight on the connection and pushed out by one Update, so they arrive as a
            // burst.
            case "operation flood":
                for (int i = 0; i < 400; i++) o.Server!.Send([(byte)OpCode.LeaveLobby], 0, DeliveryMethod.ReliableOrdered);
                o.Update();
                break;
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Two players share room r with the offender, and a third client sits in a room of its own, so
    /// harm can be noticed both next to the offender and elsewhere on the server.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ABadMessageDisconnectsOnlyItsSenderWithAReadableReason(string name, DisconnectCode expected)
    {
        using var server = TestServer.Start(Transport.Udp);
        var c = Room(server, 2);
        using var elsewhere = server.Client("elsewhere");
        elsewhere.ConnectAndWait();
        Create(elsewhere, "other");
        using var o = new RawPeer(server, RawPeer.ConnectData("offender"));
        try
        {
            o.Until(() => o.Server != null, "connecting");
            var join = Msg(w => { w.Byte((byte)OpCode.JoinRoom); w.String("r"); });
            o.Send(join);
            // The offender must be seen as player 3 before it misbehaves, or there would be no
            // departure to wait for later.
            c[0].WaitFor("entered 3");

            Offend(name, o);
            o.Until(() => o.Disconnected != null, "the disconnect");
            Assert.Equal(DisconnectReason.RemoteConnectionClose, o.Disconnected);
            Assert.Equal(expected, o.Code);
            Assert.False(string.IsNullOrWhiteSpace(o.Reason));

            foreach (var x in c) x.WaitFor("playerleft 3");
            // The marker goes through the server after the offender has gone. Once it arrives, a
            // relayed Hit or a change of master caused by the offence would already be in the
            // event lines, so their absence means something.
            c[0].Do(x => x.SendRpc(5, "Marker", RpcTarget.AllViaServer, 0, []));
            c[0].WaitFor("rpc Marker");
            c[1].WaitFor("rpc Marker");
            foreach (var x in c) Assert.DoesNotContain(x.Events.Lines, l => l.StartsWith("rpc Hit") || l.StartsWith("disconnected") || l.StartsWith("master"));
            Assert.Equal(ClientState.InRoom, elsewhere.Get(x => x.State));
            // Room r survives the loss of its third player, and the room named other is untouched,
            // which makes two.
            Assert.Equal(2, server.RoomCount);
        }
        finally
        {
            DisposeAll(c);
        }
    }

    /// <summary>
    /// Each row spoils one field and leaves the others valid, so the expected code points at one
    /// check. In the first two rows the nickname is a valid one that merely describes the case.
    /// </summary>
    private static readonly (string Nick, string AppId, string Version, DisconnectCode Expected)[] ClientConnectCases =
    [
        ("wrong application", "someone", "7.1", DisconnectCode.WrongApplication),
        ("wrong version", TestServer.AppId, "7.0", DisconnectCode.WrongVersion),
        ("", TestServer.AppId, TestServer.AppVersion, DisconnectCode.BadNickname),
        ("name\u0007bell", TestServer.AppId, TestServer.AppVersion, DisconnectCode.BadNickname),
        (new string('n', 40), TestServer.AppId, TestServer.AppVersion, DisconnectCode.BadNickname),
    ];

    /// <summary>Every client-side case over the socket and over the in-memory hub: both reuse the core's check.</summary>
    public static TheoryData<string, string, string, DisconnectCode, Transport> ConnectCases()
    {
        // Crosses the five cases with the two transports, giving ten rows.
        var data = new TheoryData<string, string, string, DisconnectCode, Transport>();
        foreach (var transport in new[] { Transport.Udp, Transport.Memory })
            foreach (var (nick, appId, version, expected) in ClientConnectCases) data.Add(nick, appId, version, expected, transport);
        return data;
    }

    [Theory]
    [MemberData(nameof(ConnectCases))]
    public void AConnectionThatFailsTheChecksIsRejectedWithAReason(string nick, string appId, string version, DisconnectCode expected, Transport transport)
    {
        using var server = TestServer.Start(transport);
        using var client = server.Client(nick);
        client.Connect(appId, version);
        client.WaitFor("disconnected");
        // Single also makes sure the refusal is reported once, not once for the rejection and
        // again for the closed connection.
        var info = Assert.Single(client.Events.Disconnects);
        Assert.Equal((DisconnectCause.Rejected, expected), (info.Cause, info.Code));
        Assert.False(string.IsNullOrWhiteSpace(info.Reason));
        Assert.False(client.Events.Has("connected"));
        Assert.Equal(0, server.PeerCount);
    }

    /// <summary>
    /// Connect on the ordinary client takes an application and a version but no protocol number, so
    /// these cases hand their connect data to a RawPeer.
    /// </summary>
    public static TheoryData<string, byte[], DisconnectCode> RawConnectCases => new()
    {
        { "wrong protocol", RawPeer.ConnectData("x", protocol: ProtocolInfo.Version + 1), DisconnectCode.WrongProtocol },
        { "malformed connection data", [1, 0, 5], DisconnectCode.MalformedConnect },
    };

    [Theory]
    [MemberData(nameof(RawConnectCases))]
    public void ARawConnectionThatFailsTheChecksIsRejectedWithAReason(string why, byte[] connectData, DisconnectCode expected)
    {
        using var server = TestServer.Start(Transport.Udp);
        using var raw = new RawPeer(server, connectData);
        raw.Until(() => raw.Disconnected != null, $"the rejection ({why})");
        // ConnectionRejected means the request was turned down before a connection existed, unlike
        // the RemoteConnectionClose expected for a peer that was already connected.
        Assert.Equal((DisconnectReason.ConnectionRejected, expected), (raw.Disconnected!.Value, raw.Code));
        Assert.Equal(0, server.PeerCount);
    }

    [Theory]
    [InlineData(Transport.Udp)]
    [InlineData(Transport.Memory)]
    public void AFullServerRejectsWithAReason(Transport transport)
    {
        using var server = TestServer.Start(transport, maxPeers: 1);
        using var a = server.Client("a");
        // The first client must be fully connected before the second tries, or the second could
        // take the only place.
        a.ConnectAndWait();
        using var b = server.Client("b");
        b.Connect();
        b.WaitFor("disconnected");
        Assert.Equal(DisconnectCode.ServerFull, b.Events.Disconnects[0].Code);
    }
}
