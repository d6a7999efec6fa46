/*
 * Feeds hand-built messages straight into a RoomServer and checks what it sends, whom it drops and
 * what it logs. Each protocol test makes a FakeTransport and a core, connects a peer with
 * OnConnected, creates room "r" through OnMessage, then sends the message under test and reads the
 * lists the transport filled. The clock is a delegate supplied by the test, so time moves only
 * when the test moves it. The last test stands apart: it reads and writes ServerSettings through a
 * temporary file.
 */
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;

namespace Zerin.Server.Tests;

/// <summary>The server core driven directly, without sockets.</summary>
public class RoomServerCoreTests
{
    /// <summary>
    /// Records instead of acting: a kick is only noted and the core is told nothing more, so a peer
    /// listed in Kicked can still have messages fed in under its id.
    /// </summary>
    private sealed class FakeTransport : IServerTransport
    {
        public List<(int Peer, byte[] Data, NetLane Lane)> Sent { get; } = new();
        public List<(int Peer, DisconnectCode Code, string Reason)> Kicked { get; } = new();
        /// <summary>
        /// The span cannot outlive the call, so the bytes are copied before they are kept.
        /// </summary>
        public void Send(int peerId, ReadOnlySpan<byte> message, NetLane lane) => Sent.Add((peerId, message.ToArray(), lane));
        public void Disconnect(int peerId, DisconnectCode code, string reason) => Kicked.Add((peerId, code, reason));
    }

    private static byte[] Msg(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.ToArray();
    }

    [Fact]
    public void RandomBytesNeverThrowInsideTheServerAndLeaveHonestPeersAlone()
    {
        var transport = new FakeTransport();
        var log = new List<string>();
        double now = 0;
        // With the rates out of reach, the random messages get to the parsers instead of being
        // held back by the call and stream limits.
        var limits = NetLimits.Default with { CallsPerSecond = 1e9, CallBurst = 1e9, StreamsPerSecond = 1e9, StreamBurst = 1e9 };
        var core = new RoomServer(new ServerSettings { Limits = limits }, transport, () => now, log.Add);
        core.OnConnected(1, "honest");
        core.OnConnected(2, "other");
        core.OnMessage(1, Msg(w => { w.Byte((byte)OpCode.CreateRoom); w.String("r"); w.Byte(8); w.Bool(true); w.Bool(true); w.Bool(true); w.Byte(0); w.Byte(0); w.Byte(0); }), NetLane.Reliable);

        // A fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        var rng = new Random(12345);
        int peer = 100;
        for (int i = 0; i < 20000; i++)
        {
            // Peers 101 to 500 take turns of 50 messages each, so input that gets one peer dropped
            // does not end the run for the rest.
            if (i % 50 == 0)
            {
                core.OnConnected(++peer, $"fuzz{peer}");
                core.OnMessage(peer, Msg(w => { w.Byte((byte)OpCode.JoinRoom); w.String("r"); }), NetLane.Reliable);
            }
            // Valid op bytes with random bodies reach deep into the parsers.
            var body = new byte[rng.Next(0, 64)];
            rng.NextBytes(body);
            // Bodies are 0 to 63 bytes long. About two in three of the non-empty ones get a first
            // byte from 1 to 17, the others keep a random one, and an empty body has no first byte
            // to set.
            if (body.Length > 0 && rng.Next(3) > 0) body[0] = (byte)rng.Next(1, 18);
            core.OnMessage(peer, body, (NetLane)rng.Next(3));
            now += 0.001;
        }
        // This matches on the wording of the log line, so the two must change together.
        Assert.DoesNotContain(log, l => l.Contains("error handling"));
        Assert.DoesNotContain(transport.Kicked, k => k.Peer == 1 || k.Peer == 2);
        Assert.Equal(1, core.RoomCount);

        // The honest master can still work the room.
        transport.Sent.Clear();
        core.OnMessage(1, Msg(w => { w.Byte((byte)OpCode.Rpc); w.Int(5); w.String("Ping"); w.Byte((byte)RpcTarget.AllViaServer); w.Byte(0); }), NetLane.Reliable);
        Assert.Contains(transport.Sent, s => s.Peer == 1 && s.Data[0] == (byte)OpCode.RpcEvent);
    }

    [Fact]
    public void TheRoomCacheIsBounded()
    {
        var transport = new FakeTransport();
        // The clock stands still at 0, so the call limits are raised to leave the cache bound of
        // 10 as the one that eleven calls run into.
        var limits = NetLimits.Default with { MaxCachedEntriesPerRoom = 10, CallsPerSecond = 1e9, CallBurst = 1e9 };
        var core = new RoomServer(new ServerSettings { Limits = limits }, transport, () => 0);
        core.OnConnected(1, "a");
        // A room of one: its only player's share is the whole cache.
        core.OnMessage(1, Msg(w => { w.Byte((byte)OpCode.CreateRoom); w.String("r"); w.Byte(1); w.Bool(true); w.Bool(true); w.Bool(true); w.Byte(0); w.Byte(0); w.Byte(0); }), NetLane.Reliable);
        // The é takes two bytes in UTF-8, so a name turned into text byte by byte would come back
        // garbled in the refusal.
        var buffered = Msg(w => { w.Byte((byte)OpCode.Rpc); w.Int(5); w.String("Keepé"); w.Byte((byte)RpcTarget.AllBuffered); w.Byte(0); });
        // Ten calls fill the cache exactly and none may be refused; the eleventh below is the
        // first over the bound.
        for (int i = 0; i < 10; i++) core.OnMessage(1, buffered, NetLane.Reliable);
        Assert.DoesNotContain(transport.Sent, s => s.Data[0] == (byte)OpCode.Refused);
        core.OnMessage(1, buffered, NetLane.Reliable);
        // The one who filled it is refused with a reason and stays.
        var refusal = Assert.Single(transport.Sent, s => s.Data[0] == (byte)OpCode.Refused);
        var reason = System.Text.Encoding.UTF8.GetString(refusal.Data);
        Assert.Contains("cache is full", reason);
        // The call is named as it was sent, though the server relays names without decoding them.
        Assert.Contains("\"Keepé\" was not buffered", reason, StringComparison.Ordinal);
        // So is a creation's template.
        transport.Sent.Clear();
        // Nothing has been removed since, so the cache is still full when the creation arrives.
        core.OnMessage(1, Msg(w => { w.Byte((byte)OpCode.Instantiate); w.String("Tankü"); w.Int(1001); w.Byte(1); w.Vector3(default); w.Quaternion(default); w.Byte(0); w.Byte(0); }), NetLane.Reliable);
        refusal = Assert.Single(transport.Sent, s => s.Data[0] == (byte)OpCode.Refused);
        Assert.Contains("\"Tankü\" was not created", System.Text.Encoding.UTF8.GetString(refusal.Data), StringComparison.Ordinal);
        Assert.Empty(transport.Kicked);
        Assert.Equal(1, core.RoomCount);
    }

    [Theory]
    [InlineData(OpCode.Rpc, OpCode.RpcEvent)]
    [InlineData(OpCode.Instantiate, OpCode.InstantiateEvent)]
    public void ACallOrCreationWithAnEmptyNameIsMalformedAndNotRelayed(OpCode op, OpCode relayed)
    {
        var transport = new FakeTransport();
        var core = new RoomServer(new ServerSettings(), transport, () => 0);
        core.OnConnected(1, "a");
        core.OnMessage(1, Msg(w => { w.Byte((byte)OpCode.CreateRoom); w.String("r"); w.Byte(2); w.Bool(true); w.Bool(true); w.Bool(true); w.Byte(0); w.Byte(0); w.Byte(0); }), NetLane.Reliable);
        transport.Sent.Clear();
        core.OnMessage(1, Msg(w =>
        {
            w.Byte((byte)op);
            // Apart from the empty name, both bodies keep the layout used in the other tests, so
            // the name is what gets the peer dropped.
            if (op == OpCode.Rpc) { w.Int(5); w.String(""); w.Byte((byte)RpcTarget.AllViaServer); w.Byte(0); }
            else { w.String(""); w.Int(1001); w.Byte(1); w.Vector3(default); w.Quaternion(default); w.Byte(0); w.Byte(0); }
        }), NetLane.Reliable);
        Assert.DoesNotContain(transport.Sent, s => s.Data[0] == (byte)relayed);
        Assert.Contains(transport.Kicked, k => k.Peer == 1 && k.Code == DisconnectCode.ProtocolViolation);
    }

    [Fact]
    public void SettingsReadFromJsonKeepDefaultsForMissingKeys()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, """{ "appId": "tanks", "port": 6000, "limits": { "callsPerSecond": 50 } }""");
            var s = ServerSettings.Load(path);
            Assert.Equal(("tanks", "1.0", 6000, "0.0.0.0", 1000), (s.AppId, s.AppVersion, s.Port, s.Bind, s.MaxPeers));
            Assert.Equal(50, s.Limits.CallsPerSecond);
            Assert.Equal(NetLimits.Default.MaxArrayLength, s.Limits.MaxArrayLength);
            File.WriteAllText(path, s.ToJson());
            // Writing the loaded settings out and reading them back must give an equal value,
            // filled-in defaults included.
            Assert.Equal(s, ServerSettings.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
