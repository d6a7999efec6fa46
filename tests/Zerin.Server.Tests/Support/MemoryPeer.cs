/*
 * Provides the two sides of an attack test on the server: a peer that sends arbitrary bytes, and
 * honest players who show whether they were disturbed. MemoryPeer opens a connection on the
 * harness's in-memory hub, which calls back through IMemoryEndpoint; its static builders make
 * message bodies to send or to spoil. Bystanders hooks into the harness's frames and sends
 * numbered calls from then on. A test creates both on one harness, runs its attack, then calls
 * AssertNothingLost.
 */
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.TestSupport.Net;

namespace Zerin.Server.Tests.Support;

/// <summary>
/// A hostile client on the in-memory hub: sends whatever bytes a test gives it on any lane, keeps
/// what it receives. Stepped with its harness, so every attack runs the same on every machine.
/// </summary>
public sealed class MemoryPeer : IMemoryEndpoint
{
    private readonly object _gate = new();
    private readonly List<byte[]> _received = new();

    public MemoryPeer(NetHarness net, string nickname, string? address = null, string? version = null)
    {
        // Needs a harness that has a hub. The hub is handed this object while the constructor is
        // still running, which works because the field initialisers, the received list among them,
        // have already run.
        Connection = net.Hub!.Open(RawPeer.ConnectData(nickname, version: version ?? TestServer.AppVersion), this);
        if (address != null) Connection.Address = address;
    }

    public MemoryConnection Connection { get; }
    public bool Accepted { get; private set; }
    public bool Closed { get; private set; }
    public DisconnectCode Code { get; private set; }
    public string Reason { get; private set; } = "";

    public List<byte[]> Received
    {
        // Returns a copy made under the lock, so a test can go through it while more messages are
        // added.
        get { lock (_gate) return _received.ToList(); }
    }

    /// <summary>Messages received whose first byte is <paramref name="op"/>.</summary>
    public List<byte[]> Of(OpCode op) => Received.Where(m => m.Length > 0 && m[0] == (byte)op).ToList();

    public void Send(byte[] message, NetLane lane = NetLane.Reliable) => Connection.SendUp(message, lane);

    public void ClearReceived()
    {
        lock (_gate) _received.Clear();
    }

    void IMemoryEndpoint.OnAccepted() => Accepted = true;

    void IMemoryEndpoint.OnMessage(ReadOnlySpan<byte> data, NetLane lane)
    {
        // The span is valid only during the call, so the bytes are copied before they are kept.
        lock (_gate) _received.Add(data.ToArray());
    }

    void IMemoryEndpoint.OnClosed(MemoryClose how, DisconnectCode code, string reason)
    {
        Closed = true;
        Code = code;
        Reason = reason;
    }

    public static byte[] Msg(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.ToArray();
    }

    public static byte[] JoinRoom(string name) => Msg(w => { w.Byte((byte)OpCode.JoinRoom); w.String(name); });

    /// <summary>
    /// Null props or lobbyKeys are sent as a count of zero, not left out, so the fields after them
    /// stay in place.
    /// </summary>
    public static byte[] CreateRoom(string name, byte maxPlayers = 8, bool visible = true, bool cleanup = true,
        IReadOnlyList<(string Key, object? Value)>? props = null, IReadOnlyList<string>? lobbyKeys = null) => Msg(w =>
    {
        w.Byte((byte)OpCode.CreateRoom);
        w.String(name);
        w.Byte(maxPlayers);
        w.Bool(true);
        w.Bool(visible);
        w.Bool(cleanup);
        WriteTable(w, props ?? []);
        w.Byte((byte)(lobbyKeys?.Count ?? 0));
        foreach (var k in lobbyKeys ?? []) w.String(k);
        w.Byte(0);
    });

    public static byte[] SetRoomProperties(IReadOnlyList<(string Key, object? Value)> props) => Msg(w =>
    {
        w.Byte((byte)OpCode.SetRoomProperties);
        WriteTable(w, props);
    });

    /// <summary>
    /// The actor number is written as given, so a test can name a player other than the sender.
    /// </summary>
    public static byte[] SetPlayerProperties(int actor, IReadOnlyList<(string Key, object? Value)> props) => Msg(w =>
    {
        w.Byte((byte)OpCode.SetPlayerProperties);
        w.Int(actor);
        WriteTable(w, props);
    });

    public static byte[] Rpc(int viewId, string method, RpcTarget target, params object?[] args) => Msg(w =>
    {
        w.Byte((byte)OpCode.Rpc);
        w.Int(viewId);
        w.String(method);
        w.Byte((byte)target);
        w.Byte((byte)args.Length);
        foreach (var a in args) ValueCodec.Write(w, a);
    });

    private static void WriteTable(PacketWriter w, IReadOnlyList<(string Key, object? Value)> props)
    {
        // The count is cast to one byte: 255 entries is the most it can state, and 256 would go
        // out as 0.
        w.Byte((byte)props.Count);
        foreach (var (k, v) in props)
        {
            w.String(k);
            ValueCodec.Write(w, v);
        }
    }
}

/// <summary>
/// Two honest players in a room and a bystander in another, trading numbered calls while an attack
/// runs: what they lose, and how late it arrives in frames, is what the attack cost them.
/// </summary>
public sealed class Bystanders : IDisposable
{
    private readonly NetHarness _net;
    private readonly BareClient[] _pair;
    private readonly BareClient _aside;
    private readonly Dictionary<int, long> _sentAt = new();
    private int _sent;

    /// <summary>
    /// The beat is hooked up last, once both players are in the room. Started earlier, the first
    /// numbers would go out before honest2 could receive them, and the check for an unbroken run
    /// from 1 would fail.
    /// </summary>
    public Bystanders(NetHarness net)
    {
        _net = net;
        _pair = [net.Client("honest1"), net.Client("honest2")];
        _aside = net.Client("aside");
        foreach (var c in _pair.Append(_aside)) c.ConnectAndWait();
        Scenario.Create(_pair[0], "honest");
        Scenario.Join(_pair[1], "honest");
        Scenario.Create(_aside, "aside");
        net.EveryFrame(Beat);
    }

    private void Beat()
    {
        // Frames in which the first player is not in its room use up no number, so the sequence
        // has no gaps of its own making.
        if (_pair[0].Get(c => c.State) != ClientState.InRoom) return;
        int n = ++_sent;
        _sentAt[n] = _net.FrameCount;
        // AllViaServer brings a call back to its sender too, which is how the bystander, alone in
        // its room, receives its own. Both senders use the same number, so one counter serves for
        // both checks.
        _pair[0].Do(c => c.SendRpc(5, "Beat", RpcTarget.AllViaServer, 0, [n]));
        _aside.Do(c => c.SendRpc(5, "Beat", RpcTarget.AllViaServer, 0, [n]));
    }

    /// <summary>Lets every call in flight land, then checks that nobody lost one, saw one out of order or was disconnected.</summary>
    public void AssertNothingLost()
    {
        // Taken once, because the frames run while waiting send further calls. With 120 sent at
        // this point, calls 121 and on may arrive as well, and Take(120) leaves them out.
        int sent = _sent;
        _net.StepUntil(() => _pair[1].Events.Rpcs.Count(r => r.Method == "Beat") >= sent && _aside.Events.Rpcs.Count(r => r.Method == "Beat") >= sent,
            $"the honest players receiving all {sent} numbered calls");
        foreach (var c in _pair.Append(_aside))
        {
            Assert.False(c.Events.Has("disconnected"), $"{c.Name} was disconnected: {string.Join(" | ", c.Recent(5))}");
            Assert.Equal(ClientState.InRoom, c.Get(x => x.State));
        }
        var got = _pair[1].Events.Rpcs.Where(r => r.Method == "Beat").Select(r => (int)r.Args[0]!).Take(sent).ToList();
        // Comparing with 1 to sent in order catches a loss (1, 2, 4), a repeat (1, 2, 2) and a
        // swap (1, 3, 2) alike.
        Assert.Equal(Enumerable.Range(1, sent), got);
        Assert.Equal(Enumerable.Range(1, sent), _aside.Events.Rpcs.Where(r => r.Method == "Beat").Select(r => (int)r.Args[0]!).Take(sent));
        // With nothing sent, both comparisons would match empty lists and pass without proving
        // anything.
        Assert.True(sent > 0, "no call was sent while the attack ran");
    }

    public void Dispose()
    {
        // Closes only the three clients made here; the harness belongs to the caller.
        foreach (var c in _pair.Append(_aside)) c.Dispose();
    }
}
