/*
 * Starts the room server as a child process, puts it under a series of abusive loads and checks
 * that well-behaved players hardly notice. The phases run one after another on the calling thread,
 * and those that need connected peers own a Crowd that moves only while the phase pumps it. Honest
 * runs three normal clients on a thread of its own for the whole time, and a sampler thread
 * records the server's peak memory until Honest stops. Honest must be ready before the memory
 * baseline is taken, and stopped before its results are read. The exit code sums up the verdict.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zerin.Platform.Net;

namespace Zerin.Bench.Net;

/// <summary>
/// The room server (its own process) under one hostile run after another, each bounded in count and
/// time, all on loopback: garbage datagrams, hidden rooms stuffed with lobby properties and made
/// visible, a lobby-request flood, twenty players writing 15 KiB properties, a cache filler in the
/// honest room, a half-open flood (1 100 peers from one address and 300 from twenty), fuzzed messages
/// after a proper connect. Meanwhile two honest players in one room and a bystander in another trade
/// 30 numbered calls a second, and ten honest players connect during the half-open flood. Attackers
/// use source addresses 127.0.0.2 and up (all loopback), so the per-address limit sees them apart
/// from the honest ones on 127.0.0.1. Figures: the server's memory before, at its peak and after
/// (once the attack is over and the server has had its trim), the honest players' loss and latency.
/// Options: --smoke (smaller runs).
/// </summary>
public sealed class AttackBenchmark : IBenchmark
{
    public string Name => "net-attack";

    private const string App = "zerin-bench";
    private const string Version = "1";
    /// <summary>
    /// Limits the sending loops of the garbage, cache and fuzz phases, and many of the waits for
    /// connections. Each wait gets the full cap, so a phase with several waits can last longer than
    /// 20 s.
    /// </summary>
    private static readonly TimeSpan PhaseCap = TimeSpan.FromSeconds(20);

    public int Run(string[] args)
    {
        bool smoke = args.Contains("--smoke");
        string serverDll = Path.Combine(AppContext.BaseDirectory, "Zerin.Server.dll");
        // The process id in the name keeps two benchmark runs at the same time from sharing a
        // settings file.
        string settings = Path.Combine(Path.GetTempPath(), $"zerin-attack-server-{Environment.ProcessId}.json");
        // AppId and AppVersion are the same constants that Connect and the RoomClients send, so
        // the server and its clients agree on the application.
        File.WriteAllText(settings, new Zerin.Platform.Net.Server.ServerSettings { AppId = App, AppVersion = Version, StatsIntervalSeconds = 5 }.ToJson());
        try
        {
            // Port 0 lets the system pick a free port, which is read back from server.Port. The
            // using scope ends before the finally block, so the child is disposed before its
            // settings file is deleted.
            using var server = ChildServer.Start(serverDll, $"--port 0 --bind 127.0.0.1 --settings \"{settings}\"");
            return Attack(server, smoke);
        }
        finally
        {
            File.Delete(settings);
        }
    }

    /// <summary>
    /// Runs the phases and prints the figures. Returns 0 when all the limits at the end hold,
    /// otherwise 1; it also returns 1 at once, with no figures, if the honest players are not in
    /// their rooms within 10 s.
    /// </summary>
    private static int Attack(ChildServer server, bool smoke)
    {
        var target = new IPEndPoint(IPAddress.Loopback, server.Port);
        using var honest = new Honest(server.Port);
        if (!honest.Ready(TimeSpan.FromSeconds(10)))
        {
            Console.Error.WriteLine("net-attack: the honest players did not get into their rooms");
            return 1;
        }
        // Lets the server settle after the joins, so the baseline holds the honest rooms but not
        // the work of setting them up.
        Pause(2);
        long before = server.ResidentBytes;
        long peak = before;
        // Polls memory every 100 ms and ends when Honest sets Stopping. It is a background thread,
        // so it cannot keep the process alive.
        var sampler = new Thread(() =>
        {
            while (!honest.Stopping)
            {
                peak = Math.Max(peak, server.ResidentBytes);
                Thread.Sleep(100);
            }
        }) { IsBackground = true };
        sampler.Start();
        var clock = Stopwatch.StartNew();
        // Smoke runs divide most counts by 10: garbage drops from 1,000,000 to 100,000 datagrams
        // and fuzz from 120,000 to 12,000 messages. The stuffed lobby divides by 7 instead, giving
        // 20 rooms; the lobby requests, the property writers and the ten honest connects keep
        // their full counts.
        int scale = smoke ? 10 : 1;

        Phase("garbage", () => Garbage(target, 1_000_000 / scale));
        Phase("stuffed lobby", () => StuffedLobby(target, 140 / (smoke ? 7 : 1)));
        Phase("lobby requests", () => LobbyRequests(target, 488));
        Phase("large properties", () => LargeProperties(target, 20));
        Phase("cache filler", () => CacheFiller(target, 6000 / scale));
        int connects = 0;
        Phase("half-open flood", () => connects = HalfOpen(target, 1100 / scale, 300 / scale, honestConnects: 10));
        Phase("fuzz", () => Fuzz(target, 120_000 / scale));
        // Includes the one-second pause after each phase, but not the settling time that follows.
        double attackSeconds = clock.Elapsed.TotalSeconds;

        // The host checks its heap every 5 s and compacts after a peak.
        Pause(12);
        long after = server.ResidentBytes;
        // Stop comes before Results so that calls still on their way can land and are not counted
        // as lost.
        honest.Stop();
        var (lost, p50, p99, sent) = honest.Results();
        // Read while the child is still owned by the caller, so a dead process here means it fell
        // over during the run and was not shut down by the benchmark.
        bool alive = server.Alive;

        Figures.Print("attack.duration_s", attackSeconds, "s");
        Figures.Print("attack.server.alive", alive ? 1 : 0, "bool");
        Figures.Print("attack.server.rss_before_mib", before / 1048576.0, "MiB");
        Figures.Print("attack.server.rss_peak_mib", peak / 1048576.0, "MiB");
        Figures.Print("attack.server.rss_after_mib", after / 1048576.0, "MiB");
        Figures.Print("attack.honest.calls_sent", sent, "msgs");
        Figures.Print("attack.honest.lost", lost, "msgs");
        Figures.Print("attack.honest.p50_ms", p50, "ms");
        Figures.Print("attack.honest.p99_ms", p99, "ms");
        Figures.Print("attack.honest.disconnects", honest.Disconnects, "clients");
        Figures.Print("attack.honest.connects_during_flood", connects, "of 10");
        // One lost call, one disconnect or one failed connect is enough to fail. If no call
        // arrived, p99 is NaN, and NaN < 50 is false, so a run that sent nothing fails too,
        // although its lost count would be 0.
        return alive && lost == 0 && honest.Disconnects == 0 && connects == 10 && p99 < 50 ? 0 : 1;
    }

    /// <summary>
    /// Progress goes to standard error, which leaves standard output to the figure lines. The
    /// closing pause lets the server work off one load before the next begins, and is not part of
    /// the printed time.
    /// </summary>
    private static void Phase(string name, Action run)
    {
        var t = Stopwatch.StartNew();
        run();
        Console.Error.WriteLine($"net-attack: {name} done in {t.Elapsed.TotalSeconds:0.0} s");
        Pause(1);
    }

    private static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    private static IPAddress Source(int n) => new([127, 0, (byte)(n / 250), (byte)(2 + n % 250)]);

    /// <summary>
    /// Builds the data sent with the connection request. The order of the fields is the wire
    /// layout: protocol version, app id, app version, nickname.
    /// </summary>
    private static byte[] Connect(string nick) => Msg(w =>
    {
        w.UShort(ProtocolInfo.Version);
        w.String(App);
        w.String(Version);
        w.String(nick);
    });

    private static byte[] Msg(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Writes a count byte and then the key and value pairs. The count is cast to a byte, so a
    /// table must stay at 255 entries or fewer for count and content to agree; the callers here
    /// pass 32 and 1.
    /// </summary>
    private static void Table(PacketWriter w, IReadOnlyList<(string Key, object? Value)> props)
    {
        w.Byte((byte)props.Count);
        foreach (var (k, v) in props)
        {
            w.String(k);
            ValueCodec.Write(w, v);
        }
    }

    /// <summary>
    /// Writes the create message by hand, field by field, so it has to change together with the
    /// protocol's layout. The visible argument is the second of the three flags; the other two are
    /// fixed to true.
    /// </summary>
    private static byte[] Create(string name, byte max, bool visible, IReadOnlyList<string> lobbyKeys) => Msg(w =>
    {
        w.Byte((byte)OpCode.CreateRoom);
        w.String(name);
        w.Byte(max);
        w.Bool(true);
        w.Bool(visible);
        w.Bool(true);
        w.Byte(0);
        w.Byte((byte)lobbyKeys.Count);
        foreach (var k in lobbyKeys) w.String(k);
        w.Byte(0);
    });

    /// <summary>
    /// Makes an array of 500-character strings: 15,000 gives 30 of them, 1,000 gives 2, and
    /// anything below 500 still gives one.
    /// </summary>
    private static string[] Blob(int bytes) => Enumerable.Range(0, Math.Max(1, bytes / 500)).Select(_ => new string('z', 500)).ToArray();

    private static void Garbage(IPEndPoint target, int count)
    {
        using var udp = new UdpClient(new IPEndPoint(Source(0), 0));
        // The fixed seed sends the same bytes and lengths on each run, so figures from two runs
        // can be compared.
        var rng = new Random(7);
        var junk = new byte[1200];
        var deadline = Stopwatch.StartNew();
        for (int i = 0; i < count && deadline.Elapsed < PhaseCap; i++)
        {
            rng.NextBytes(junk);
            // Lengths run from 1 to 1,199 bytes, as the upper bound is exclusive. These are plain
            // datagrams with no connection behind them.
            udp.Send(junk, rng.Next(1, junk.Length), target);
            if (i % 2000 == 0) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Builds rooms out of the lobby's sight, fills them, then shows them all at once while a
    /// watcher sits in the lobby. Each room carries 32 values of 480 characters, 15,360 in all, so
    /// 140 rooms hold about 2.15 million characters.
    /// </summary>
    private static void StuffedLobby(IPEndPoint target, int rooms)
    {
        using var crowd = new Crowd();
        var watcher = crowd.Add(target, "watcher", Source(100));
        // Puts 14 peers on each address, so 140 peers use Source(1) to Source(10) and stay apart
        // from the watcher on Source(100).
        var peers = Enumerable.Range(0, rooms).Select(i => crowd.Add(target, $"stuff{i}", Source(1 + i / 14))).ToList();
        // A peer that was refused counts as settled, so one refusal does not hold the phase until
        // the cap. Send ignores such peers later.
        crowd.Until(() => watcher.Peer != null && peers.All(p => p.Peer != null || p.Gone), PhaseCap);
        watcher.Send([(byte)OpCode.JoinLobby]);
        var keys = Enumerable.Range(0, 32).Select(i => $"k{i}").ToList();
        for (int i = 0; i < peers.Count; i++) peers[i].Send(Create($"hidden{i}", 8, false, keys));
        crowd.Run(TimeSpan.FromMilliseconds(300));
        var stuffed = Msg(w => { w.Byte((byte)OpCode.SetRoomProperties); Table(w, keys.Select(k => (k, (object?)new string('x', 480))).ToList()); });
        // Each peer sends create, properties and flags on the same reliable ordered channel, so
        // its room is filled before it turns visible.
        foreach (var p in peers) p.Send(stuffed);
        var visible = Msg(w => { w.Byte((byte)OpCode.SetRoomFlags); w.Bool(true); w.Bool(true); });
        foreach (var p in peers) p.Send(visible);
        crowd.Run(TimeSpan.FromSeconds(3));
    }

    private static void LobbyRequests(IPEndPoint target, int count)
    {
        using var crowd = new Crowd();
        var p = crowd.Add(target, "asker", Source(110));
        crowd.Until(() => p.Peer != null, PhaseCap);
        for (int i = 0; i < count; i++)
        {
            // Odd turns leave before joining again, while even turns join on top of the earlier
            // join. The sequence is join, leave, join, join, leave, join, and 488 turns give 488
            // joins and 244 leaves.
            if (i % 2 == 1) p.Send([(byte)OpCode.LeaveLobby]);
            p.Send([(byte)OpCode.JoinLobby]);
            crowd.Run(TimeSpan.FromMilliseconds(10));
        }
        crowd.Run(TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Twenty players write ever more properties into one room, then a late player joins and has to
    /// be brought up to date. The room takes 24, enough for the creator, the writers and the late
    /// player, 22 in all.
    /// </summary>
    private static void LargeProperties(IPEndPoint target, int writers)
    {
        using var crowd = new Crowd();
        var master = crowd.Add(target, "propmaster", Source(120));
        var ws = Enumerable.Range(0, writers).Select(i => crowd.Add(target, $"w{i}", Source(121 + i / 14))).ToList();
        crowd.Until(() => master.Peer != null && ws.All(w => w.Peer != null), PhaseCap);
        master.Send(Create("props", 24, true, []));
        crowd.Run(TimeSpan.FromMilliseconds(200));
        foreach (var w in ws) w.Send(Msg(x => { x.Byte((byte)OpCode.JoinRoom); x.String("props"); }));
        crowd.Run(TimeSpan.FromMilliseconds(500));
        for (int round = 0; round < 10; round++)
        {
            for (int i = 0; i < ws.Count; i++)
            {
                // Each writer names its own actor number, counting on the creator being 1 and the
                // writers following in order: writer 0 sends 2 and writer 19 sends 21.
                int actor = i + 2;
                // The key changes with the round, so the values add up instead of replacing each
                // other: 20 writers, 10 rounds and 15,000 characters make 3 million in the room.
                ws[i].Send(Msg(x => { x.Byte((byte)OpCode.SetPlayerProperties); x.Int(actor); Table(x, [($"blob{round}", Blob(15_000))]); }));
            }
            crowd.Run(TimeSpan.FromMilliseconds(250));
        }
        var late = crowd.Add(target, "late", Source(130));
        crowd.Until(() => late.Peer != null, PhaseCap);
        late.Send(Msg(x => { x.Byte((byte)OpCode.JoinRoom); x.String("props"); }));
        crowd.Run(TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Joins the honest players' own room and fills its buffer of kept calls. The method name is
    /// "Junk", which Honest.Got skips, so these calls do not touch the honest figures.
    /// </summary>
    private static void CacheFiller(IPEndPoint target, int calls)
    {
        using var crowd = new Crowd();
        var p = crowd.Add(target, "filler", Source(140));
        crowd.Until(() => p.Peer != null, PhaseCap);
        p.Send(Msg(x => { x.Byte((byte)OpCode.JoinRoom); x.String("honest"); }));
        crowd.Run(TimeSpan.FromMilliseconds(300));
        // Inside the rate limit: 100 buffered calls a second.
        for (int i = 0; i < calls / 10 && !p.Gone; i++)
        {
            for (int k = 0; k < 10; k++)
                p.Send(Msg(x => { x.Byte((byte)OpCode.Rpc); x.Int(3001); x.String("Junk"); x.Byte((byte)RpcTarget.AllBuffered); x.Byte(1); ValueCodec.Write(x, Blob(1000)); }));
            crowd.Run(TimeSpan.FromMilliseconds(100));
            // Time is counted in batches of 100 ms, not by a clock. A full run asks for 600
            // batches but stops after number 201, which is 2,020 calls; a smoke run ends by itself
            // after 60 batches.
            if (i * 100 > PhaseCap.TotalMilliseconds) break;
        }
    }

    /// <summary>
    /// Opens many connections without waiting for them to be accepted, then returns how many of the
    /// normal clients still get in and create a room, one after another, from 127.0.0.1.
    /// </summary>
    private static int HalfOpen(IPEndPoint target, int fromOne, int fromMany, int honestConnects)
    {
        using var crowd = new Crowd();
        for (int i = 0; i < fromOne; i++) crowd.Add(target, $"one{i}", Source(150));
        // Spreads these over twenty addresses, Source(151) to Source(170), so 300 of them put 15
        // on each.
        for (int i = 0; i < fromMany; i++) crowd.Add(target, $"many{i}", Source(151 + i % 20));
        crowd.Run(TimeSpan.FromSeconds(1));
        int ok = 0;
        for (int i = 0; i < honestConnects; i++)
        {
            using var c = new RoomClient();
            c.Connect("127.0.0.1", target.Port, App, Version);
            // One clock covers both connecting and creating the room, so a client has 5 s for the
            // two together.
            var t = Stopwatch.StartNew();
            while (c.State != ClientState.ConnectedToServer && c.State != ClientState.Disconnected && t.Elapsed < TimeSpan.FromSeconds(5))
            {
                c.Pump();
                // The flood moves only when pumped, so it has to run inside the waiting loops;
                // otherwise the client would be connecting to a server left in peace.
                crowd.Run(TimeSpan.FromMilliseconds(5));
            }
            if (c.State == ClientState.ConnectedToServer && c.CreateRoom($"flood-honest{i}", new RoomOptions { MaxPlayers = 4 }))
            {
                while (c.State == ClientState.Joining && t.Elapsed < TimeSpan.FromSeconds(5))
                {
                    c.Pump();
                    crowd.Run(TimeSpan.FromMilliseconds(5));
                }
                if (c.State == ClientState.InRoom) ok++;
            }
            c.Disconnect();
            crowd.Run(TimeSpan.FromMilliseconds(200));
        }
        return ok;
    }

    /// <summary>
    /// Sends random messages from a properly connected peer. When the server drops the peer, the
    /// outer loop opens a new one, up to 200 times.
    /// </summary>
    private static void Fuzz(IPEndPoint target, int messages)
    {
        using var crowd = new Crowd();
        var rng = new Random(99);
        int sent = 0, round = 0;
        var t = Stopwatch.StartNew();
        while (sent < messages && t.Elapsed < PhaseCap && round < 200)
        {
            var p = crowd.Add(target, $"fuzz{round}", Source(180 + round % 10));
            round++;
            crowd.Until(() => p.Peer != null || p.Gone, TimeSpan.FromSeconds(3));
            if (p.Peer == null) continue;
            // Joining a room first lets the random messages arrive from a player inside one.
            p.Send(Msg(x => { x.Byte((byte)OpCode.JoinRoom); x.String("honest"); }));
            while (!p.Gone && sent < messages && t.Elapsed < PhaseCap)
            {
                for (int k = 0; k < 20; k++)
                {
                    var body = new byte[rng.Next(1, 64)];
                    rng.NextBytes(body);
                    // Forces the first byte, where the messages built here carry their OpCode,
                    // into 1 to 17, so the random part falls on the fields behind it.
                    body[0] = (byte)rng.Next(1, 18);
                    p.Send(body);
                    // Counts attempts, including those Send ignores once the peer is gone. With 20
                    // messages per 20 ms the rate is at most 1,000 a second, so a full run ends at
                    // the 20 s cap and not at 120,000.
                    sent++;
                }
                crowd.Run(TimeSpan.FromMilliseconds(20));
            }
            p.Dispose();
        }
    }

    /// <summary>Raw LiteNetLib peers in manual mode, updated from the attack thread only.</summary>
    private sealed class Crowd : IDisposable
    {
        private readonly List<Raw> _raws = new();

        public Raw Add(IPEndPoint target, string nick, IPAddress source)
        {
            var r = new Raw(target, Connect(nick), source);
            _raws.Add(r);
            return r;
        }

        /// <summary>
        /// Pumps all peers for at least the given time. The body runs before the clock is checked,
        /// so even a zero time gives one pass.
        /// </summary>
        public void Run(TimeSpan time)
        {
            var t = Stopwatch.StartNew();
            do
            {
                foreach (var r in _raws) r.Update();
                Thread.Sleep(1);
            }
            while (t.Elapsed < time);
        }

        /// <summary>
        /// Pumps in slices of 5 ms until the condition holds or the cap is reached. It does not
        /// report which of the two happened, so callers that care look at Peer or Gone afterwards.
        /// </summary>
        public void Until(Func<bool> condition, TimeSpan cap)
        {
            var t = Stopwatch.StartNew();
            while (!condition() && t.Elapsed < cap) Run(TimeSpan.FromMilliseconds(5));
        }

        public void Dispose()
        {
            foreach (var r in _raws) r.Dispose();
        }
    }

    private sealed class Raw : IDisposable
    {
        private readonly NetManager _manager;
        private long _last = Stopwatch.GetTimestamp();
        private bool _disposed;

        /// <summary>
        /// Each peer has its own manager, and so its own socket and source address. Manual mode
        /// starts no library threads, which keeps 1,400 peers affordable, but nothing is sent or
        /// received until Update runs.
        /// </summary>
        public Raw(IPEndPoint target, byte[] connectData, IPAddress source)
        {
            var listener = new EventBasedNetListener();
            listener.PeerConnectedEvent += p => Peer = p;
            listener.PeerDisconnectedEvent += (_, _) => Gone = true;
            _manager = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, ChannelsCount = ProtocolInfo.ChannelCount };
            _manager.StartInManualMode(source, IPAddress.IPv6None, 0);
            _manager.Connect(target, connectData);
        }

        public NetPeer? Peer { get; private set; }
        /// <summary>
        /// Also set when the connection is refused or times out; Peer is then still null. It is not
        /// cleared again.
        /// </summary>
        public bool Gone { get; private set; }

        public void Send(byte[] data)
        {
            // Does nothing before the connection is up or after it has ended, so phases can send
            // to all their peers without checking.
            if (Peer != null && !Gone) Peer.Send(data, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered);
        }

        public void Update()
        {
            if (_disposed) return;
            long now = Stopwatch.GetTimestamp();
            // Without threads of its own the manager has to be told how much time has passed, in
            // milliseconds, for its resends and timeouts to work. PollEvents then raises the
            // events that set Peer and Gone.
            _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
            _last = now;
            _manager.PollEvents();
        }

        public void Dispose()
        {
            // Fuzz disposes its peers early and the Crowd disposes them again at the end, so a
            // second call must do nothing. Update skips disposed peers for the same reason.
            if (_disposed) return;
            _disposed = true;
            _manager.Stop(true);
        }
    }

    /// <summary>Two players in "honest", a bystander in "aside", pumped on their own thread; 30 numbered calls a second each way.</summary>
    private sealed class Honest : IDisposable, IRoomClientListener
    {
        private readonly RoomClient[] _clients = [new(), new(), new()];
        private readonly Thread _thread;
        private readonly object _gate = new();
        private readonly List<double> _latencies = new();
        /// <summary>
        /// Pairs of receiver and call number. As a set it counts a call once per receiver, even if
        /// it were delivered twice.
        /// </summary>
        private readonly HashSet<(int, int)> _received = new();
        private int _sent;
        private volatile bool _ready;

        public Honest(int port)
        {
            foreach (var c in _clients) c.Listener = this;
            // Client 0 keeps the outer object as its listener, which handles disconnects but
            // records no calls. Clients 1 and 2 get receivers that say who heard the call. All
            // listeners are in place before the first Connect, and the thread starts last.
            _clients[1].Listener = new Receiver(this, 1);
            _clients[2].Listener = new Receiver(this, 2);
            for (int i = 0; i < 3; i++)
            {
                _clients[i].NickName = $"honest{i}";
                _clients[i].Connect("127.0.0.1", port, App, Version);
            }
            _thread = new Thread(Loop) { IsBackground = true, Name = "honest players" };
            _thread.Start();
        }

        /// <summary>
        /// Ends the pump loop and also the memory sampler in Attack.
        /// </summary>
        public volatile bool Stopping;
        public int Disconnects;

        public bool Ready(TimeSpan cap)
        {
            var t = Stopwatch.StartNew();
            while (!_ready && t.Elapsed < cap) Thread.Sleep(10);
            return _ready;
        }

        /// <summary>
        /// Pumps the three clients and walks them into their rooms: step 0 waits until all are
        /// connected and creates both rooms, step 1 waits for these and lets client 1 join
        /// "honest", step 2 waits for that join and reports ready. From then on it sends the
        /// numbered calls. The five-minute limit ends the loop even if nobody stops it.
        /// </summary>
        private void Loop()
        {
            var pace = Stopwatch.StartNew();
            double nextBeat = 0;
            int step = 0;
            var deadline = Stopwatch.StartNew();
            while (!Stopping && deadline.Elapsed < TimeSpan.FromMinutes(5))
            {
                foreach (var c in _clients) c.Pump();
                if (!_ready)
                {
                    if (step == 0 && _clients.All(c => c.State == ClientState.ConnectedToServer))
                    {
                        _clients[0].CreateRoom("honest", new RoomOptions { MaxPlayers = 8 });
                        _clients[2].CreateRoom("aside", new RoomOptions { MaxPlayers = 8 });
                        step = 1;
                    }
                    else if (step == 1 && _clients[0].State == ClientState.InRoom && _clients[2].State == ClientState.InRoom)
                    {
                        _clients[1].JoinRoom("honest");
                        step = 2;
                    }
                    else if (step == 2 && _clients[1].State == ClientState.InRoom) _ready = true;
                }
                else if (pace.Elapsed.TotalSeconds >= nextBeat)
                {
                    // Adding a fixed step instead of starting from the present time keeps the
                    // average at 30 a second. After a delay the missed beats go out one per pass
                    // until the schedule has caught up.
                    nextBeat += 1.0 / 30;
                    int n = ++_sent;
                    double stamp = MachineClock.Seconds;
                    _clients[0].SendRpc(5, "Beat", RpcTarget.AllViaServer, 0, [n, stamp]);
                    // Client 2 is alone in "aside" and hears its own call back through the server,
                    // while the call of client 0 is recorded at client 1. So each number should be
                    // received twice.
                    _clients[2].SendRpc(5, "Beat", RpcTarget.AllViaServer, 0, [n, stamp]);
                }
                foreach (var c in _clients) c.Flush();
                Thread.Sleep(1);
            }
        }

        private void Got(int who, RpcMessage call)
        {
            if (call.Method != "Beat") return;
            // Sender and receivers live in one process and read the same clock, so the difference
            // is the true delay: 0.004 s becomes 4 ms.
            double ms = (MachineClock.Seconds - (double)call.Args[1]!) * 1000;
            lock (_gate)
            {
                _received.Add((who, (int)call.Args[0]!));
                _latencies.Add(ms);
            }
        }

        /// <summary>
        /// Waits up to 5 s until two receipts per call have arrived. Stopping stays false
        /// meanwhile, since the loop must keep pumping for them to come in.
        /// </summary>
        public void Stop()
        {
            // Let the last calls land first.
            int sent = _sent;
            var t = Stopwatch.StartNew();
            while (t.Elapsed < TimeSpan.FromSeconds(5))
            {
                lock (_gate) if (_received.Count >= sent * 2) break;
                Thread.Sleep(10);
            }
            Stopping = true;
            _thread.Join(TimeSpan.FromSeconds(5));
        }

        /// <summary>
        /// Lost is two receipts per call minus the distinct ones: 900 calls expect 1,800, so 1,799
        /// received means 1 lost. A percentile takes the sorted value at q times the count, so p99
        /// of 200 samples is index 198; with no samples it is NaN.
        /// </summary>
        public (long Lost, double P50, double P99, int Sent) Results()
        {
            lock (_gate)
            {
                var s = _latencies.Order().ToList();
                double P(double q) => s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)(q * s.Count))];
                return (_sent * 2L - _received.Count, P(0.5), P(0.99), _sent);
            }
        }

        public void OnDisconnected(NetDisconnect info) => Interlocked.Increment(ref Disconnects);

        private sealed class Receiver(Honest owner, int who) : IRoomClientListener
        {
            public void OnRpc(RpcMessage call) => owner.Got(who, call);

            public void OnDisconnected(NetDisconnect info) => Interlocked.Increment(ref owner.Disconnects);
        }

        public void Dispose()
        {
            Stopping = true;
            // The thread has to be out of the clients before they are disposed. After Stop it has
            // normally ended already, and the join returns at once.
            _thread.Join(TimeSpan.FromSeconds(5));
            foreach (var c in _clients) c.Dispose();
        }
    }
}
