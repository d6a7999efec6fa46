/*
 * Tests how servers on a local network are found, from the bytes of a request to the finder's
 * list. Some tests run a real server over UDP on loopback, stepped by the harness, with the finder
 * or a bare socket polled in the same frames. The others call the responder, the codec or the
 * target parser directly; the rate tests give the responder a clock they set by hand, so refills
 * are exact. Malformed requests and answers come from tables that spoil a valid message in one way
 * per row.
 */
using System.Net;
using LiteNetLib;
using Zerin.Platform.Net;
using Zerin.Platform.Net.Server;
using Zerin.Server.Tests.Support;
using Zerin.TestSupport.Net;
using static Zerin.Server.Tests.Support.Scenario;

namespace Zerin.Server.Tests;

public class DiscoveryTests
{
    /// <summary>
    /// These two stand only for sender addresses passed to the responder or codec; no socket uses
    /// them.
    /// </summary>
    private static readonly IPAddress A = IPAddress.Parse("127.0.0.21");
    private static readonly IPAddress B = IPAddress.Parse("127.0.0.22");

    /// <summary>
    /// Builds a fresh value per call, which tests adjust with a with-expression. The name and the
    /// 64 peers reappear in the answer a finder reads.
    /// </summary>
    private static ServerSettings Settings(string name = "Steppe Hall") => new()
    {
        AppId = TestServer.AppId,
        AppVersion = TestServer.AppVersion,
        MaxPeers = 64,
        StatsIntervalSeconds = 0,
        Name = name,
    };

    /// <summary>
    /// An explicit target keeps the search on this machine and away from the default targets.
    /// </summary>
    private static IPEndPoint[] Loopback(NetHarness server) => [new(IPAddress.Loopback, server.Port)];

    [Fact]
    public void AnInProcessServerIsFoundWithinASecondWithItsNamePortRoomsAndPlayers()
    {
        using var server = new NetHarness(Transport.Udp, Settings());
        var players = Room(server, 3);
        try
        {
            // An answer reports the published counts, so searching before they settle could return
            // fewer rooms or players.
            server.StepUntil(() => server.RoomCount == 1 && server.PeerCount == 3, "the host publishing one room of three players");
            using var finder = new LanDiscovery(TestServer.AppId);
            var found = new List<LanServerInfo>();
            finder.ServerFound += found.Add;
            server.EveryFrame(finder.Poll);

            Assert.True(finder.Search(Loopback(server), windowSeconds: 1.0));
            server.StepUntil(() => !finder.IsSearching, "the one-second search window ending");

            // Only answers inside the window are listed, so being listed is being found within a second.
            var info = Assert.Single(finder.Servers);
            Assert.Equal(new LanServerInfo("Steppe Hall", IPAddress.Loopback, server.Port, 1, 3, 64, TestServer.AppVersion, ProtocolInfo.Version), info);
            // The event must fire once, with the same value as the list holds.
            Assert.Equal([info], found);
            Assert.Equal("127.0.0.1", info.Host);
        }
        finally
        {
            DisposeAll(players);
        }
    }

    /// <summary>
    /// Rows are built from one valid request, so each is refused for its own defect and not for
    /// some other difference.
    /// </summary>
    public static TheoryData<string, byte[]> NotRequests()
    {
        var good = DiscoveryCodec.WriteRequest(TestServer.AppId, 42);
        byte[] With(Action<byte[]> change)
        {
            // The copy keeps one row's change from leaking into the next.
            var copy = (byte[])good.Clone();
            change(copy);
            return copy;
        }
        return new()
        {
            { "empty", [] },
            { "one byte short", good[..^1] },
            { "one byte long", [.. good, 0] },
            { "another magic", With(b => b[0] = (byte)'X') },
            { "a later format version", With(b => b[4] = DiscoveryCodec.Version + 1) },
            { "a stray byte in the padding", With(b => b[^1] = 1) },
            { "a string length past the datagram", With(b => b[9] = 0xFF) },
            { "another application", DiscoveryCodec.WriteRequest("other-game", 42) },
            { "random bytes of the right size", With(b => new Random(3).NextBytes(b)) },
        };
    }

    [Theory]
    [MemberData(nameof(NotRequests))]
    public void WhatIsNoRequestOfThisApplicationGetsNoAnswer(string what, byte[] datagram)
    {
        var responder = new DiscoveryResponder(Settings(), () => 0);
        Assert.True(responder.Answer(datagram, A, 5055, 0, 0) == null, $"{what} was answered");
        // A bad request counts as ignored and not as limited, so the two counters stay distinct.
        Assert.Equal((0, 1, 0), (responder.Answered, responder.Ignored, responder.Limited));
    }

    [Fact]
    public void MalformedRequestsOverUdpAreIgnoredAndTheServerStillAnswers()
    {
        using var server = new NetHarness(Transport.Udp, Settings());
        using var raw = new RawSender(server);
        var bad = NotRequests().Select(row => (byte[])row[1]).ToList();
        foreach (var datagram in bad) raw.Send(datagram);
        raw.Send(DiscoveryCodec.WriteRequest(TestServer.AppId, 7));

        // Datagrams from one socket are handled in order: the answer to the last one means all were seen.
        server.StepUntil(() => raw.Answers.Count > 0, "an answer to the well-formed request after the malformed ones");
        // Nine bad datagrams go in and nine must be counted, which also shows that the empty one
        // was handled.
        Assert.Equal(bad.Count, server.Host!.DiscoveryIgnored);
        Assert.Equal(1, server.Host.DiscoveryAnswers);
        Assert.True(server.Host.IsRunning);
        // The answer must carry id 7, the id of the valid request.
        Assert.True(DiscoveryCodec.TryReadAnswer(Assert.Single(raw.Answers), 7, IPAddress.Loopback, out var info));
        Assert.Equal("Steppe Hall", info.Name);
    }

    /// <summary>
    /// Each address has an allowance of 4 that refills at 2 per second. At 0.49 s only 0.98 of an
    /// answer has been regained, so none is given; at 0.5 s it is exactly 1.
    /// </summary>
    [Fact]
    public void AnswersToOneAddressStopAtItsBurstAndComeBackAtItsRate()
    {
        double now = 0;
        var responder = new DiscoveryResponder(Settings() with { DiscoveryRatePerAddress = 2, DiscoveryBurstPerAddress = 4 }, () => now);
        var request = DiscoveryCodec.WriteRequest(TestServer.AppId, 1);
        int Burst(IPAddress from, int count) => Enumerable.Range(0, count).Count(_ => responder.Answer(request, from, 5055, 0, 0) != null);

        Assert.Equal(4, Burst(A, 10));
        Assert.Equal(4, Burst(B, 10)); // another address has its own allowance
        now = 0.49;
        Assert.Equal(0, Burst(A, 5));
        now = 0.5;
        Assert.Equal(1, Burst(A, 5));
        now = 100;
        Assert.Equal(4, Burst(A, 10)); // refilled to the burst, never beyond
        // Answered is 4 + 4 + 0 + 1 + 4 = 13 of the 40 requests, and the other 27 were limited.
        Assert.Equal((13L, 27L), (responder.Answered, responder.Limited));
    }

    [Fact]
    public void ManyAddressesTogetherAreHeldToTheTotalRateAndATableOfBoundedSize()
    {
        double now = 0;
        var responder = new DiscoveryResponder(Settings() with { DiscoveryRateTotal = 50, DiscoveryRatePerAddress = 2, DiscoveryBurstPerAddress = 4 }, () => now);
        var request = DiscoveryCodec.WriteRequest(TestServer.AppId, 1);
        // Gives a distinct address for each number. On a little-endian machine the low byte comes
        // first, so 1 becomes 1.0.0.10.
        IPAddress Spoofed(int i) => new(BitConverter.GetBytes(0x0A000000 + i));

        // Spoofed sources one request each: only the total allowance is answered.
        Assert.Equal(50, Enumerable.Range(0, 200).Count(i => responder.Answer(request, Spoofed(i), 5055, 0, 0) != null));

        // Past the table's size a new address waits until tracked ones have gone idle.
        now = 1000;
        // Fills the table with new addresses, one request each.
        for (int i = 0; i < DiscoveryResponder.MaxTrackedAddresses; i++) responder.Answer(request, Spoofed(i), 5055, 0, 0);
        now = 1000.1;
        // In 0.1 s the total rate of 50 has already regained 5 answers, so it is the full table
        // that turns this address away.
        Assert.Null(responder.Answer(request, A, 5055, 0, 0));
        now = 1002;
        // Two seconds restore even a fully spent allowance of 4 at 2 per second, so tracked
        // addresses can make room by now.
        Assert.NotNull(responder.Answer(request, A, 5055, 0, 0));
    }

    [Fact]
    public void ABurstOverUdpIsAnsweredOnlyUpToTheAddresssAllowance()
    {
        using var server = new NetHarness(Transport.Udp, Settings() with { DiscoveryRatePerAddress = 2, DiscoveryBurstPerAddress = 4 });
        using var raw = new RawSender(server);
        // Read before the first send, so the elapsed time covers every refill the server could
        // have granted.
        double start = server.ServerTime;
        for (int i = 0; i < 40; i++) raw.Send(DiscoveryCodec.WriteRequest(TestServer.AppId, i));
        raw.Send([1, 2, 3]); // a marker: once it is ignored, every request before it was handled
        server.StepUntil(() => server.Host!.DiscoveryIgnored == 1, "the server handling the whole burst");
        double elapsed = server.ServerTime - start;
        long answered = server.Host!.DiscoveryAnswers;
        // Waits for the answers to arrive, proving that the counted ones were really sent.
        server.StepUntil(() => raw.Answers.Count == answered, $"the {answered} answers arriving");

        Assert.Equal(40, answered + server.Host.DiscoveryLimited);
        // The burst of 4 is certain; beyond it come at most 2 answers per elapsed second, rounded
        // up.
        Assert.InRange(answered, 4, 4 + (long)Math.Ceiling(2 * elapsed));
    }

    /// <summary>
    /// Keeping an answer within the request's size means a server never sends back more than it was
    /// sent.
    /// </summary>
    [Fact]
    public void AnAnswerNeverOutgrowsTheRequestAndCutsTheNameAtWholeCharacters()
    {
        // Each repeat is 3 chars but 6 bytes in UTF-8, giving 90 chars and 180 bytes, so the name
        // has to be cut and a careless cut could split the emoji.
        var name = string.Concat(Enumerable.Repeat("Ä🙂", 30));
        var answer = DiscoveryCodec.WriteAnswer(5, name + "\u0007", new string('v', 100), 70000, 65536, 3, 1000);
        Assert.True(answer.Length <= DiscoveryCodec.RequestSize, $"an answer of {answer.Length} bytes to a request of {DiscoveryCodec.RequestSize}");
        Assert.True(DiscoveryCodec.TryReadAnswer(answer, 5, A, out var info));
        // The name read back is the expected prefix here and the full name is the text searched.
        Assert.StartsWith(info.Name, name);
        Assert.True(info.Name.Length <= DiscoveryCodec.MaxNameChars && !char.IsHighSurrogate(info.Name[^1]), $"name cut to \"{info.Name}\"");
        // 70000 and 65536 do not fit in 16 bits and are held at 65535 instead of wrapping round.
        Assert.Equal((65535, 65535), (info.Port, info.Rooms));
    }

    /// <summary>
    /// The rows are read as answers to request 5, so the first fails on its id alone and the rest
    /// on their form.
    /// </summary>
    public static TheoryData<string, byte[]> NotAnswers()
    {
        var good = DiscoveryCodec.WriteAnswer(5, "Hall", "1.0", 5055, 1, 2, 8);
        return new()
        {
            { "an answer to another request", DiscoveryCodec.WriteAnswer(6, "Hall", "1.0", 5055, 1, 2, 8) },
            { "a trailing byte", [.. good, 0] },
            { "a truncated answer", good[..^1] },
            { "a port of 0", DiscoveryCodec.WriteAnswer(5, "Hall", "1.0", 0, 1, 2, 8) },
            { "a request", DiscoveryCodec.WriteRequest(TestServer.AppId, 5) },
            { "a control character in the name", Patched(good, "Hall", "Ha\nl") },
        };
    }

    /// <summary>
    /// Swaps the first occurrence of a text. The text must be present, as an index of -1 makes the
    /// range throw. Use a replacement of equal byte length, as with Hall, to keep any stored length
    /// true.
    /// </summary>
    private static byte[] Patched(byte[] data, string from, string to)
    {
        var f = System.Text.Encoding.UTF8.GetBytes(from);
        var t = System.Text.Encoding.UTF8.GetBytes(to);
        int at = data.AsSpan().IndexOf(f);
        return [.. data[..at], .. t, .. data[(at + f.Length)..]];
    }

    [Theory]
    [MemberData(nameof(NotAnswers))]
    public void TheFinderTakesOnlyWellFormedAnswersToItsOwnRequest(string what, byte[] datagram)
    {
        // A valid answer is accepted first, so the refusal below cannot come from a reader that
        // rejects everything.
        Assert.True(DiscoveryCodec.TryReadAnswer(DiscoveryCodec.WriteAnswer(5, "Hall", "1.0", 5055, 1, 2, 8), 5, A, out _));
        Assert.False(DiscoveryCodec.TryReadAnswer(datagram, 5, A, out _), $"{what} was taken");
    }

    /// <summary>
    /// Entries are split at commas and trimmed, and one without a port gets 5055. In the fourth row
    /// the repeated address is listed once, and the unknown host, port 0, unclosed bracket and
    /// non-numeric port are dropped.
    /// </summary>
    public static TheoryData<string?, string[]> Targets() => new()
    {
        { null, ["255.255.255.255:5055"] },
        { "127.0.0.1", ["127.0.0.1:5055"] },
        { " 127.0.0.1:6000 , ::1, [::1]:7000,localhost ", ["127.0.0.1:6000", "[::1]:5055", "[::1]:7000", "127.0.0.1:5055"] },
        { "127.0.0.1, game-host, 127.0.0.1:0, [::1, 127.0.0.9:x", ["127.0.0.1:5055"] },
        // Set but naming nothing usable: no targets at all, never the broadcast.
        { "nonsense", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void TheVariableReplacesTheBroadcastTarget(string? variable, string[] expected)
    {
        var warnings = new List<string>();
        // The lookup is passed in, so a row supplies the value without changing anything outside
        // the test.
        var targets = LanDiscovery.DefaultTargets(5055, name => name == LanDiscovery.TargetsVariable ? variable : null, warnings.Add);
        Assert.Equal(expected, targets.Select(t => t.ToString()));
    }

    /// <summary>
    /// An empty target list must be reported through the return value and a warning, and must not
    /// open a search window.
    /// </summary>
    [Fact]
    public void ASearchWithNoUsableTargetSendsNothing()
    {
        var warnings = new List<string>();
        using var quiet = new LanDiscovery(TestServer.AppId, warn: warnings.Add);
        Assert.False(quiet.Search([]));
        Assert.False(quiet.IsSearching);
        Assert.Contains(warnings, w => w.Contains("no target"));
    }

    /// <summary>A bare socket that sends any bytes as unconnected messages and keeps what comes back.</summary>
    private sealed class RawSender : IDisposable
    {
        private readonly NetManager _manager;
        private readonly IPEndPoint _target;

        public RawSender(NetHarness server)
        {
            var listener = new EventBasedNetListener();
            // The bytes are copied out because AutoRecycle takes the reader back once the handler
            // returns.
            listener.NetworkReceiveUnconnectedEvent += (remote, reader, type) => Answers.Add(reader.GetRemainingBytesSpan().ToArray());
            _manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, AutoRecycle = true, IPv6Enabled = false };
            _manager.Start();
            _target = new IPEndPoint(IPAddress.Loopback, server.Port);
            // Events are delivered by polling, so Answers grows only while the harness steps
            // frames.
            server.EveryFrame(_manager.PollEvents);
        }

        public List<byte[]> Answers { get; } = new();

        public void Send(byte[] datagram) => _manager.SendUnconnectedMessage(datagram, _target);

        public void Dispose() => _manager.Stop();
    }
}
