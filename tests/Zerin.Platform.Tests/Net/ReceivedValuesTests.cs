/*
 * Checks that values decoded from received calls and stream updates stay correct when storage is
 * reused or calls are nested. ReceivedValuesTests sends calls through an offline room to one
 * object, whose components write what they got to the journal, and compares those lines with what
 * was sent. StateStreamReadingTests needs no engine: it encodes values to bytes, loads them into a
 * StateStream and reads them back in order.
 */
using System.Globalization;
using System.Numerics;
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.TestSupport.Net;

namespace Zerin.Platform.Tests.Net;

/// <summary>Two components answering one call; the first makes a local call of its own from inside it.</summary>
public sealed class NestingCaller : NetworkBehaviour
{
    [RemoteCall]
    public void Pair(int a, short b)
    {
        // The line is written before the nested call, so the journal shows the order in which the
        // calls ran.
        Journal.Write(Engine, $"first {a} {b}");
        // The nested call passes 7, which fails this test and ends the recursion after one level.
        if (a != 7) Identity!.Rpc("Pair", RpcTarget.All, 7, (short)8);
    }

    /// <summary>Arrays received by <see cref="Note"/>, kept past the call.</summary>
    public List<short[]> Kept { get; } = new();

    [RemoteCall]
    public void Note(int index, string text, short[] cells, Vector3 at)
    {
        // The array is stored as received, without a copy, so a later call that reused it would
        // show up in Kept.
        Kept.Add(cells);
        Journal.Write(Engine, string.Create(CultureInfo.InvariantCulture, $"note {index} {text} {string.Join(",", cells)} {at.X}"));
    }

    /// <summary>
    /// With LendArrays set, the arrays are only read during the call and nothing is kept from them.
    /// </summary>
    [RemoteCall(LendArrays = true)]
    public void Glance(short[] cells, int[] more) => Journal.Write(Engine, $"glance {string.Join(",", cells)} {string.Join(",", more)}");
}

public sealed class PairListener : Component
{
    [RemoteCall] public void Pair(int a, short b) => Journal.Write(Engine, $"second {a} {b}");
}

/// <summary>Received calls and stream updates are read out of reused storage; each must still arrive whole.</summary>
public sealed class ReceivedValuesTests : IDisposable
{
    private const int View = 12;
    private readonly NetHarness _net = new(Transport.Memory, new Zerin.Platform.Net.Server.ServerSettings());
    private readonly EngineClient _client;

    public ReceivedValuesTests()
    {
        _client = _net.Engine("solo");
        _client.Do(e =>
        {
            Network.OfflineMode = true;
            Network.JoinRandomRoom();
            var target = new SceneObject("Target", e);
            target.AddComponent<NetworkIdentity>().ViewId = View;
            // NestingCaller is added before PairListener, and the nesting test expects them to be
            // called in that order.
            target.AddComponent<NestingCaller>();
            target.AddComponent<PairListener>();
        });
    }

    public void Dispose() => _net.Dispose();

    private List<string> Lines(string prefix) => _client.JournalLines.Where(l => l.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void CallsThatArriveInOnePumpEachReachTheMethodWithTheirOwnArgumentsAndKeptArraysStayIntact()
    {
        _client.Do(_ =>
        {
            var id = Network.GetIdentity(View)!;
            // All ten calls are queued in one callback, alternating between the two methods, with
            // values that differ per round. Round 3 gives "note 3 t3 3,300 3.5" and "glance -3,3
            // 3000", so an argument leaking from another round would change a line.
            for (short i = 0; i < 5; i++)
            {
                id.Rpc("Note", RpcTarget.AllViaServer, (int)i, $"t{i}", new[] { i, (short)(i * 100) }, new Vector3(i + 0.5f, 0, 0));
                id.Rpc("Glance", RpcTarget.AllViaServer, new[] { (short)-i, i }, new[] { i * 1000 });
            }
        });
        _client.WaitFor(e => Journal.Of(e).Count("note") == 5 && Journal.Of(e).Count("glance") == 5, "five notes and five glances to arrive");
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"note {i} t{i} {i},{i * 100} {i + 0.5}"), Lines("note"));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"glance {-i},{i} {i * 1000}"), Lines("glance"));
        // The arrays a method keeps are its own: later calls, lent arrays among them, leave them alone.
        var kept = _client.Get(e => e.FindObject("Target")!.GetComponent<NestingCaller>()!.Kept.Select(a => string.Join(",", a)).ToList());
        Assert.Equal(Enumerable.Range(0, 5).Select(i => $"{i},{i * 100}"), kept);
        Assert.Empty(_client.LogLines);
    }

    [Fact]
    public void ACallMadeFromInsideAReceivedCallLeavesTheOuterCallsArgumentsAndComponentsAlone()
    {
        _client.Do(_ => Network.GetIdentity(View)!.Rpc("Pair", RpcTarget.AllViaServer, 1, (short)2));
        // This is the last of the four lines to be written, so once it is there the other three
        // are too.
        _client.WaitFor(e => Journal.Of(e).Has("second 1"), "the outer call to reach the second component");
        var pairs = _client.JournalLines.Where(l => l.StartsWith("first ", StringComparison.Ordinal) || l.StartsWith("second ", StringComparison.Ordinal));
        // The nested call runs to its end, through both components, before the outer call goes on
        // to the second one. If both calls shared argument storage, the last line would read
        // "second 7 8".
        Assert.Equal(["first 1 2", "first 7 8", "second 7 8", "second 1 2"], pairs);
        Assert.Empty(_client.LogLines);
    }
}

public sealed class StateStreamReadingTests
{
    /// <summary>
    /// ToArray gives the test its own array, which it can overwrite without touching the writer.
    /// </summary>
    private static byte[] Encode(params object?[] values)
    {
        var w = new PacketWriter();
        foreach (var v in values) ValueCodec.Write(w, v);
        return w.Span.ToArray();
    }

    private static StateStream Load(StateStream stream, byte[] wire)
    {
        stream.ResetForReading(new NetValues(wire, NetLimits.Default));
        return stream;
    }

    [Fact]
    public void TypedReadsTakeEachValueInOrderAndAMismatchGivesTheFallbackAndMovesOn()
    {
        var packed = Enumerable.Range(1, 15).Select(i => (byte)i).ToArray();
        var s = Load(new StateStream(), Encode(new Vector3(1, 2, 3), 2.5f, (short)-4, "x", packed, 9, Quaternion.Identity));
        Assert.True(s.IsReading);
        Assert.Equal(7, s.Count);
        Assert.Equal(new Vector3(1, 2, 3), s.ReceiveNext<Vector3>());
        // The mismatched 2.5f is still consumed: the next read returns -4, not the float.
        Assert.Equal(-1, s.ReceiveNext(-1)); // a float is no int
        Assert.Equal((short)-4, s.ReceiveNext<short>());
        Assert.Equal("x", s.ReceiveNext());
        // Asking for the wrong length fails without moving on, unlike a mismatched ReceiveNext, so
        // the same 15 bytes can still be read by the next call.
        Assert.False(s.TryReceiveBytes(14, out _));
        Assert.True(s.TryReceiveBytes(15, out var bytes));
        Assert.Equal(packed, bytes.ToArray());
        Assert.Equal(9, s.ReceiveNext<int>());
        Assert.Equal(Quaternion.Identity, s.ReceiveNext<Quaternion>());
        Assert.Equal(0, s.Remaining);
        // Past the end, a typed read gives its fallback and an untyped one gives null; neither
        // throws.
        Assert.Equal(7, s.ReceiveNext(7));
        Assert.Null(s.ReceiveNext());
    }

    [Fact]
    public void AnUpdateKeepsItsValuesWhenTheReceiveBufferIsReusedAndWhatWasReadSurvivesTheNextUpdate()
    {
        var stream = new StateStream();
        var wire = Encode(new[] { 1, 2 }, 5f);
        Load(stream, wire);
        // Nothing has been read yet, so the values can only survive if loading took them out of
        // the wire array.
        Array.Fill(wire, (byte)0xEE); // the client reuses its buffer once the listener returns
        var kept = stream.ReceiveNext();
        Assert.Equal(new[] { 1, 2 }, kept);
        Assert.Equal(5f, stream.ReceiveNext<float>());

        // Loading a new update into the same stream must not write into the array handed out
        // earlier; the different length and contents would reveal it.
        Load(stream, Encode(new[] { 8, 9, 10 }, 6f));
        Assert.Equal(new[] { 1, 2 }, kept);
        Assert.Equal(new[] { 8, 9, 10 }, stream.ReceiveNext());
        Assert.Equal(6f, stream.ReceiveNext<float>());
    }
}
