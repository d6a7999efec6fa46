/*
 * Checks that what the core stores for a room comes back exactly as last sent, even after its
 * storage held something else. Core wraps a RoomServer, a recording transport and peer numbering;
 * tests send through it and read the answers from the transport. One test runs a table of property
 * updates, the other fills, frees and refills the event cache. Both end with LateJoin, because the
 * messages sent to a new peer show what the room holds at that moment.
 */
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;

namespace Zerin.Server.Tests;

/// <summary>
/// The core keeps property values and cached events in storage it reuses (values rewritten in place,
/// cache entries refilled): what a write or a later joiner sees must be exactly what was sent last.
/// </summary>
public class StoredStateReuseTests
{
    private sealed class FakeTransport : IServerTransport
    {
        public List<(int Peer, byte[] Data)> Sent { get; } = new();
        public void Send(int peerId, ReadOnlySpan<byte> message, NetLane lane) => Sent.Add((peerId, message.ToArray()));
        /// <summary>
        /// No test here expects a drop, so one throws with the peer and reason instead of being
        /// recorded for later.
        /// </summary>
        public void Disconnect(int peerId, DisconnectCode code, string reason) => throw new InvalidOperationException($"peer {peerId} dropped: {reason}");
        /// <summary>
        /// Keeps the order of sending, so Last() on the result is the newest message of that kind.
        /// </summary>
        public List<byte[]> To(int peer, OpCode op) => Sent.Where(s => s.Peer == peer && s.Data[0] == (byte)op).Select(s => s.Data).ToList();
    }

    private sealed class Core
    {
        public readonly FakeTransport Transport = new();
        public readonly RoomServer Server;
        private int _nextPeer = 1;

        public Core(NetLimits? limits = null)
        {
            // The clock stays at 0, so nothing in these tests depends on time passing.
            Server = new RoomServer(new ServerSettings { Limits = limits ?? NetLimits.Default }, Transport, () => 0);
        }

        public int Connect()
        {
            int id = _nextPeer++;
            Server.OnConnected(id, $"p{id}");
            return id;
        }

        public void Send(int peer, Action<PacketWriter> write)
        {
            var w = new PacketWriter();
            write(w);
            Server.OnMessage(peer, w.Span, NetLane.Reliable);
        }

        /// <summary>A new peer joins room "r"; what it was sent on joining, from the answer on.</summary>
        public List<byte[]> LateJoin()
        {
            // Each call adds one more peer to a room made for four, so a test can only use this
            // while there is a place left.
            int peer = Connect();
            Send(peer, w => { w.Byte((byte)OpCode.JoinRoom); w.String("r"); });
            var all = Transport.Sent.Where(s => s.Peer == peer).Select(s => s.Data).ToList();
            // Messages sent to the peer before the join answer are cut off, which puts the answer
            // at index 0 and the replayed events after it.
            int at = all.FindIndex(d => d[0] == (byte)OpCode.JoinedRoom);
            Assert.True(at >= 0, "the late joiner got no join answer");
            return all.Skip(at).ToList();
        }
    }

    private static void CreateRoom(Core c, int peer) =>
        c.Send(peer, w => { w.Byte((byte)OpCode.CreateRoom); w.String("r"); w.Byte(4); w.Bool(true); w.Bool(true); w.Bool(true); w.Byte(0); w.Byte(0); w.Byte(0); });

    /// <summary>
    /// Takes an array of pairs, not a dictionary, because the tests need to write the same key
    /// twice in a chosen order. The count goes out as one byte, so 255 entries is the limit.
    /// </summary>
    private static void Table(PacketWriter w, (string Key, object? Value)[] entries)
    {
        w.Byte((byte)entries.Length);
        foreach (var (k, v) in entries)
        {
            w.String(k);
            ValueCodec.Write(w, v);
        }
    }

    /// <summary>The room's properties in a join answer.</summary>
    private static Dictionary<string, object?> RoomTable(byte[] joined)
    {
        // The fields before the room table are read only to move past them: op byte, bool, string,
        // two ints, byte, two bools. A change to the layout of the join answer must be followed
        // here.
        var r = new PacketReader(joined);
        bool read = r.TryByte(out _) && r.TryBool(out _) && r.TryString(100, out _) && r.TryInt(out _) && r.TryInt(out _)
            && r.TryByte(out _) && r.TryBool(out _) && r.TryBool(out _);
        byte count = 0;
        Assert.True(read && r.TryByte(out count), "the join answer ends before its room table");
        var table = new Dictionary<string, object?>();
        for (int i = 0; i < count; i++)
        {
            Assert.True(r.TryString(100, out var key), "a key of the room table");
            Assert.True(ValueCodec.TryRead(ref r, NetLimits.Default, out var value), $"the value of \"{key}\"");
            // Add throws on a key that is already there, so a key stored twice fails the test
            // instead of hiding behind its last value.
            table.Add(key, value);
        }
        return table;
    }

    /// <summary>
    /// Sorting by key makes the text independent of the order in which the server lists its
    /// entries. A table with a = [7, 8] becomes "a=7,8", and an empty table becomes "".
    /// </summary>
    private static string Show(Dictionary<string, object?> table) =>
        string.Join(";", table.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={(kv.Value is int[] a ? string.Join(",", a) : kv.Value ?? "null")}"));

    // Room properties hold at most 40 bytes here: a key of one letter costs 3, an int 5, a 20-char string 26.
    private static readonly string Long = new('x', 20);

    /// <summary>
    /// Columns are the reason, the table before, the update, whether it is accepted and the table
    /// afterwards; a null value deletes its key. By the costs above, the third case ends with a=3
    /// (8) and b=Long (29), 37 in all, and fits, though its three writes add up to 66. The fourth
    /// ends with two long values, 58, and is refused. In the fifth, a=2 would fit over the old
    /// value in place, so storing it before the whole update is checked would leave a=2 behind.
    /// </summary>
    public static TheoryData<string, (string, object?)[], (string, object?)[], bool, string> Writes => new()
    {
        { "a rewrite of the same length", [("a", 1)], [("a", 2)], true, "a=2" },
        { "a rewrite of another length", [("a", 1)], [("a", new[] { 7, 8 })], true, "a=7,8" },
        { "a key written twice counts only its last value", [("a", 1)], [("a", Long), ("b", Long), ("a", 3)], true, "a=3;b=" + Long },
        { "a key written twice is refused by its last value", [("a", 1)], [("a", 3), ("b", Long), ("a", Long)], false, "a=1" },
        { "a refused write leaves a same-length value as it was", [("a", 1)], [("a", 2), ("b", Long), ("c", Long)], false, "a=1" },
        { "deleted and written again in one update", [("a", 1)], [("a", null), ("a", 5)], true, "a=5" },
        { "written and deleted in one update", [("a", 1)], [("a", 5), ("a", null)], true, "" },
        { "deleting a missing key", [("a", 1)], [("z", null)], true, "a=1" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void AnUpdateIsCheckedAsAWholeByItsLastWritesThenStoredAndRelayedAsSent(string why, (string, object?)[] before, (string, object?)[] update, bool accepted, string stored)
    {
        var c = new Core(NetLimits.Default with { MaxRoomPropertyBytes = 40 });
        int master = c.Connect();
        CreateRoom(c, master);
        c.Send(master, w => { w.Byte((byte)OpCode.SetRoomProperties); Table(w, before); });
        // Forgets the answers to the setup, so the counts below concern the update alone.
        c.Transport.Sent.Clear();

        // The update is built in its own writer so that its exact bytes are at hand for comparison
        // with what is relayed.
        var sent = new PacketWriter();
        Table(sent, update);
        c.Send(master, w => { w.Byte((byte)OpCode.SetRoomProperties); w.Raw(sent.Span); });

        var changed = c.Transport.To(master, OpCode.RoomPropertiesChanged);
        Assert.True(accepted ? changed.Count == 1 : changed.Count == 0, why);
        Assert.Equal(accepted ? 0 : 1, c.Transport.To(master, OpCode.Refused).Count);
        // The update goes out byte for byte as it came in, after [op][sender actor].
        if (accepted) Assert.Equal(sent.Span.ToArray(), changed[0][5..]);
        Assert.Equal(stored, Show(RoomTable(c.LateJoin()[0])));
    }

    [Fact]
    public void ALateJoinerIsReplayedExactlyTheEventsCachedNowWhateverTheirEntriesHeldBefore()
    {
        var c = new Core();
        int a = c.Connect();
        CreateRoom(c, a);
        int b = c.Connect();
        c.Send(b, w => { w.Byte((byte)OpCode.JoinRoom); w.String("r"); });

        // Sends a creation of "Tank" under the given view id; the caller picks the id, so the test
        // knows which object to destroy later.
        void Instantiate(int peer, int view) => c.Send(peer, w =>
        {
            w.Byte((byte)OpCode.Instantiate); w.String("Tank"); w.Int(view); w.Byte(1);
            w.Vector3(default); w.Quaternion(System.Numerics.Quaternion.Identity); w.Byte(0); w.Byte(0);
        });
        void Buffer(int peer, int view, string method, params object?[] args) => c.Send(peer, w =>
        {
            w.Byte((byte)OpCode.Rpc); w.Int(view); w.String(method); w.Byte((byte)RpcTarget.AllBuffered);
            w.Byte((byte)args.Length);
            foreach (var x in args) ValueCodec.Write(w, x);
        });

        // A's object and a long call about it, then both gone: their entries are free for others.
        Instantiate(a, 1001);
        Buffer(a, 1001, "LongNameWithManyArguments", new string('q', 40), new[] { 1, 2, 3, 4, 5, 6 });
        // Destroying the object must also drop the buffered call about it, or the late joiner
        // would be sent that call.
        c.Send(a, w => { w.Byte((byte)OpCode.Destroy); w.Int(1001); });
        Buffer(b, 2001, "Hit", 1);
        Buffer(b, 2001, "Drop", 2.5f);
        // Takes out both "Hit" and "Drop", which leaves B with nothing cached until "Respawn".
        c.Send(b, w => { w.Byte((byte)OpCode.RemoveBufferedRpcs); w.Int(2001); });
        // This call and the creation after it are shorter than the call cached first, so bytes
        // left over from an earlier entry would show in the replay.
        Buffer(b, 2001, "Respawn", (short)7);
        Instantiate(a, 1002);

        // What A was relayed from B, and what B was relayed from A, in the order the cache holds them.
        var respawn = c.Transport.To(a, OpCode.RpcEvent).Last();
        var created = c.Transport.To(b, OpCode.InstantiateEvent).Last();
        // Skip(1) leaves out the join answer. The rest must be these two messages and no others,
        // byte for byte as they were relayed live.
        var replay = c.LateJoin().Skip(1).ToList();
        Assert.Equal(new List<byte[]> { respawn, created }, replay);
    }
}
