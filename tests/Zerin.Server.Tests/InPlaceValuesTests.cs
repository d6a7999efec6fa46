/*
 * Checks the calls and stream updates that a client writes straight into a message between a Begin
 * and an End, instead of passing an object array. The first test sends the same values both ways
 * and compares what arrives, the second goes over the limits, and the third reads values in a
 * listener while further messages come in. Each test opens a room of two clients, the first
 * sending and the second receiving.
 */
using System.Numerics;
using Zerin.Platform.Net;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

/// <summary>The allocation-free forms of calls and stream updates: written in place, read from the pooled message.</summary>
public class InPlaceValuesTests
{
    /// <summary>
    /// Holds the same values, in the same order and types, as WriteSample. Change both together, or
    /// the two forms no longer carry the same thing.
    /// </summary>
    private static readonly object?[] Sample =
        [7, 2.5, "x", new Vector3(1, 2, 3), new Quaternion(0, 0, 0.6f, 0.8f), new short[] { 1, -2 }, (byte)3, true, 1.5f, (short)-4, new[] { 5, 6 }, null];

    private static void WriteSample(NetValueWriter w) =>
        w.Int(7).Double(2.5).String("x").Vector3(new Vector3(1, 2, 3)).Quaternion(new Quaternion(0, 0, 0.6f, 0.8f)).Shorts([1, -2])
            .Byte(3).Bool(true).Float(1.5f).Short(-4).Ints([5, 6]).Null();

    [Fact]
    public void CallsAndUpdatesWrittenInPlaceArriveAsTheirObjectFormsDo()
    {
        using var server = TestServer.Start();
        var c = Room(server, 2);
        try
        {
            int view = c[0].Get(x => x.AllocateViewIds());
            c[0].Do(x => x.SendRpc(view, "Obj", RpcTarget.All, 0, Sample));
            c[0].Do(x =>
            {
                WriteSample(x.BeginRpc(view, "InPlace", RpcTarget.All));
                Assert.True(x.EndRpc());
                x.SendStream([(view, Sample)]);
                WriteSample(x.BeginStream(view));
                Assert.True(x.EndStream());
            });
            // The recorder has only the object methods: the in-place hooks' defaults decode for it.
            c[1].WaitFor(e => e.Rpcs.Count == 2 && e.Streams.Count == 2, "two calls and two updates");
            var rpcs = c[1].Events.Rpcs;
            // Both forms share one order, so Obj, sent first, arrives first.
            Assert.Equal(["Obj", "InPlace"], rpcs.Select(r => r.Method));
            Assert.All(rpcs, r => Assert.Equal(Sample, r.Args));
            Assert.All(c[1].Events.Streams, s => Assert.Equal(Sample, s.Values));
        }
        finally
        {
            DisposeAll(c);
        }
    }

    /// <summary>
    /// A refusal is reported by the End call, not by the write that goes too far, so a caller has
    /// to look at its result.
    /// </summary>
    [Fact]
    public void InPlaceWritesOverTheLimitsAreRefusedWithAWarning()
    {
        using var server = TestServer.Start();
        var c = Room(server, 2);
        try
        {
            int view = c[0].Get(x => x.AllocateViewIds());
            c[0].Do(x =>
            {
                var many = x.BeginRpc(view, "Many", RpcTarget.All);
                // The <= writes MaxArguments + 1 values, one too many.
                for (int i = 0; i <= x.Limits.MaxArguments; i++) many.Int(i);
                Assert.False(x.EndRpc());
                // The refused call is already closed, so a second End has nothing to send. It too
                // returns false and makes one of the four warnings counted below.
                Assert.False(x.EndRpc());
                x.BeginRpc(view, "Long", RpcTarget.All).Ints(new int[x.Limits.MaxArrayLength + 1]);
                Assert.False(x.EndRpc());
                x.BeginStream(view).Ints(new int[250]);
                Assert.False(x.EndStream());
                // A refused write must leave nothing behind that spoils the next one.
                x.BeginRpc(view, "Fine", RpcTarget.All).Int(1);
                Assert.True(x.EndRpc());
            });
            c[1].WaitFor("rpc Fine");
            // Fine was sent last, so an earlier call that slipped through would be here as well.
            Assert.Single(c[1].Events.Rpcs);
            Assert.Empty(c[1].Events.Streams);
            Assert.Equal(4, c[0].Events.Count("refused 0: warn"));
        }
        finally
        {
            DisposeAll(c);
        }
    }

    /// <summary>Reads one update in place and, between its first and last reads, lets many more messages in.</summary>
    private sealed class SlowReader(Action letMoreIn) : IRoomClientListener
    {
        public List<(int First, double Second, Vector3 Third)> Seen { get; } = new();
        /// <summary>
        /// Collected here and checked by the test after the stepping, because a failed read is
        /// found inside the client's callback.
        /// </summary>
        public List<string> Problems { get; } = new();

        public void OnStreamValues(int senderActor, double serverTime, int viewId, NetValues values)
        {
            if (!values.TryInt(out var first)) { Problems.Add("no int first"); return; }
            // Seen is filled at the end of a read, so it is empty for the first update, and the
            // extra messages come in between its first and second values.
            if (Seen.Count == 0) letMoreIn();
            // A read of the wrong type must fail without moving on, or the double that follows
            // would be lost.
            if (values.TryInt(out _)) Problems.Add("a double read as an int");
            if (!values.TryDouble(out var second) || !values.TryVector3(out var third) || !values.AtEnd)
            {
                Problems.Add($"update {first} no longer reads back");
                return;
            }
            Seen.Add((first, second, third));
        }
    }

    [Fact]
    public void AMessageBufferIsNotReusedWhileItsListenerStillReadsIt()
    {
        using var server = TestServer.Start();
        var c = Room(server, 2);
        try
        {
            int view = c[0].Get(x => x.AllocateViewIds());
            // Runs inside the second client's callback: Flush sends the 40 updates off at once,
            // and the pumps carry them on while the first update is half read.
            var reader = new SlowReader(() =>
            {
                // New arrivals take pooled buffers now; the one being read must not be among them.
                c[0].Do(x =>
                {
                    for (int i = 1; i <= 40; i++)
                    {
                        // Each value follows from i, so update 5 carries 5, -5 and (-5, -5, -5),
                        // and a mix of two messages would show.
                        x.BeginStream(view).Int(i).Double(-i).Vector3(new Vector3(-i));
                        x.EndStream();
                    }
                    x.Flush();
                });
                for (int i = 0; i < 3; i++) server.Hub!.Pump();
            });
            c[1].Do(x => x.Listener = reader);
            c[0].Do(x =>
            {
                x.BeginStream(view).Int(0).Double(0.5).Vector3(new Vector3(9, 8, 7));
                x.EndStream();
            });
            server.StepUntil(() => reader.Seen.Count >= 41 || reader.Problems.Count > 0, "the first update and the 40 let in while it was read");
            Assert.Empty(reader.Problems);
            Assert.Equal((0, 0.5, new Vector3(9, 8, 7)), reader.Seen[0]);
            // The new arrivals wait their turn: update 0 is finished first, then 1 to 40 follow in
            // order.
            Assert.Equal(Enumerable.Range(0, 41), reader.Seen.Select(s => s.First));
            Assert.All(reader.Seen.Skip(1), s => Assert.Equal((-(double)s.First, new Vector3(-s.First)), (s.Second, s.Third)));
        }
        finally
        {
            DisposeAll(c);
        }
    }
}
