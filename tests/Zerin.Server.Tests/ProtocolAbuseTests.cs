using LiteNetLib;
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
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

    private static byte[] Rpc(Action<PacketWriter> args) => Msg(w =>
    {
        w.Byte((byte)OpCode.Rpc);
        w.Int(3001);
        w.String("Hit");
        w.Byte((byte)RpcTarget.AllViaServer);
        args(w);
    });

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
            case "truncated call": o.Send(Rpc(w => { })[..^1]); break;
            case "trailing bytes": o.Send([.. Rpc(w => w.Byte(0)), 0]); break;
            case "unknown value type": o.Send(Rpc(w => { w.Byte(1); w.Byte(99); })); break;
            case "string over the limit": o.Send(Rpc(w => { w.Byte(1); ValueCodec.Write(w, new string('x', 600)); })); break;
            case "invalid UTF-8": o.Send(Rpc(w => { w.Byte(1); w.Byte((byte)WireType.String); w.UShort(2); w.Byte(0xC3); w.Byte(0x28); })); break;
            case "array over the limit": o.Send(Rpc(w => { w.Byte(1); ValueCodec.Write(w, new int[300]); })); break;
            case "array count beyond the data": o.Send(Rpc(w => { w.Byte(1); w.Byte((byte)WireType.IntArray); w.UShort(200); w.Int(1); })); break;
            case "too many arguments": o.Send(Rpc(w => { w.Byte(17); for (int i = 0; i < 17; i++) ValueCodec.Write(w, i); })); break;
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
            case "oversized message": o.Send(Rpc(w => { w.Byte(1); ValueCodec.Write(w, new byte[200]); for (int i = 0; i < 17000; i++) w.Byte(0); })); break;
            case "oversized stream message": o.Send(new byte[1000], DeliveryMethod.Sequenced); break;
            case "operation on the stream channel": o.Send([(byte)OpCode.LeaveLobby], DeliveryMethod.Sequenced); break;
            case "stream on the reliable channel": o.Send([(byte)OpCode.Stream, 0]); break;
            case "stream entry longer than the message":
                o.Send(Msg(w => { w.Byte((byte)OpCode.Stream); w.Byte(1); w.Int(3001); w.UShort(50); ValueCodec.Write(w, 1f); }), DeliveryMethod.Sequenced);
                break;
            case "operation flood":
                for (int i = 0; i < 400; i++) o.Server!.Send([(byte)OpCode.LeaveLobby], 0, DeliveryMethod.ReliableOrdered);
                o.Update();
                break;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ABadMessage_DisconnectsOnlyItsSender_WithAReadableReason(string name, DisconnectCode expected)
    {
        using var server = new TestServer();
        var c = Room(server, 2);
        using var elsewhere = server.Client("elsewhere");
        elsewhere.ConnectAndWait();
        Create(elsewhere, "other");
        using var o = new RawPeer(server.Port, RawPeer.ConnectData("offender"));
        try
        {
            o.Until(() => o.Server != null, "connecting");
            var join = Msg(w => { w.Byte((byte)OpCode.JoinRoom); w.String("r"); });
            o.Send(join);
            c[0].WaitFor("entered 3");

            Offend(name, o);
            o.Until(() => o.Disconnected != null, "the disconnect");
            Assert.Equal(DisconnectReason.RemoteConnectionClose, o.Disconnected);
            Assert.Equal(expected, o.Code);
            Assert.False(string.IsNullOrWhiteSpace(o.Reason));

            foreach (var x in c) x.WaitFor("playerleft 3");
            c[0].Do(x => x.SendRpc(5, "Marker", RpcTarget.AllViaServer, 0, []));
            c[0].WaitFor("rpc Marker");
            c[1].WaitFor("rpc Marker");
            foreach (var x in c) Assert.DoesNotContain(x.Events.Lines, l => l.StartsWith("rpc Hit") || l.StartsWith("disconnected") || l.StartsWith("master"));
            Assert.Equal(ClientState.InRoom, elsewhere.Get(x => x.State));
            Assert.Equal(2, server.Host.RoomCount);
        }
        finally
        {
            DisposeAll(c);
        }
    }

    public static TheoryData<string, string, string, ushort, DisconnectCode> ConnectCases => new()
    {
        { "wrong application", "someone", "7.1", ProtocolInfo.Version, DisconnectCode.WrongApplication },
        { "wrong version", TestServer.AppId, "7.0", ProtocolInfo.Version, DisconnectCode.WrongVersion },
        { "wrong protocol", TestServer.AppId, TestServer.AppVersion, ProtocolInfo.Version + 1, DisconnectCode.WrongProtocol },
        { "", TestServer.AppId, TestServer.AppVersion, ProtocolInfo.Version, DisconnectCode.BadNickname },
        { "name\u0007bell", TestServer.AppId, TestServer.AppVersion, ProtocolInfo.Version, DisconnectCode.BadNickname },
        { new string('n', 40), TestServer.AppId, TestServer.AppVersion, ProtocolInfo.Version, DisconnectCode.BadNickname },
    };

    [Theory]
    [MemberData(nameof(ConnectCases))]
    public void AConnectionThatFailsTheChecks_IsRejectedWithAReason(string nick, string appId, string version, ushort protocol, DisconnectCode expected)
    {
        using var server = new TestServer();
        if (protocol == ProtocolInfo.Version)
        {
            using var client = server.Client(nick);
            client.Connect(appId, version);
            client.WaitFor("disconnected");
            var info = Assert.Single(client.Events.Disconnects);
            Assert.Equal((DisconnectCause.Rejected, expected), (info.Cause, info.Code));
            Assert.False(string.IsNullOrWhiteSpace(info.Reason));
            Assert.False(client.Events.Has("connected"));
        }
        else
        {
            using var raw = new RawPeer(server.Port, RawPeer.ConnectData("x", protocol: protocol));
            raw.Until(() => raw.Disconnected != null, "the rejection");
            Assert.Equal((DisconnectReason.ConnectionRejected, expected), (raw.Disconnected!.Value, raw.Code));
        }
        Assert.Equal(0, server.Host.PeerCount);
    }

    [Fact]
    public void MalformedConnectionData_IsRejected()
    {
        using var server = new TestServer();
        using var raw = new RawPeer(server.Port, [1, 0, 5]);
        raw.Until(() => raw.Disconnected != null, "the rejection");
        Assert.Equal((DisconnectReason.ConnectionRejected, DisconnectCode.MalformedConnect), (raw.Disconnected!.Value, raw.Code));
    }

    [Fact]
    public void AFullServer_RejectsWithAReason()
    {
        using var server = new TestServer(maxPeers: 1);
        using var a = server.Client("a");
        a.ConnectAndWait();
        using var b = server.Client("b");
        b.Connect();
        b.WaitFor("disconnected");
        Assert.Equal(DisconnectCode.ServerFull, b.Events.Disconnects[0].Code);
    }
}
