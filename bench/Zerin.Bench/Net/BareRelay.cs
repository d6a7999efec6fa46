/*
 * Gives the baseline for the room server: a relay that runs as its own benchmark mode, and a
 * client load to drive it. In the relay, library callbacks put connects, messages and departures
 * into one queue, and a single loop thread empties it, so the room tables need no lock. The load
 * is used in a fixed order: construct, Setup, StartPumping, set Sending, StopSending, read the
 * counts, Dispose. Its bots stamp messages with the send time, and the receiving bots log the
 * delay.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using LiteNetLib;

namespace Zerin.Bench.Net;

/// <summary>
/// The yardstick: a bare LiteNetLib relay with the same threading as our server (receive threads
/// queue, one loop thread relays and flushes) but no protocol: every message goes as it is to the
/// others of the sender's room, given once in the connection data.
/// </summary>
public sealed class BareRelayServer : IBenchmark
{
    public string Name => "net-relay-server";

    public int Run(string[] args)
    {
        // One queue for three kinds of event, so their order is kept: an entry with a Request is a
        // new connection, one with Gone set is a departure, and the rest carry data.
        var inbound = new ConcurrentQueue<(NetPeer? Peer, byte[]? Data, DeliveryMethod Method, ConnectionRequest? Request, bool Gone)>();
        // Several signals may merge into one. Nothing is lost by that, because the loop empties
        // the whole queue each time it wakes.
        var wake = new AutoResetEvent(false);
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += r => { inbound.Enqueue((null, null, default, r, false)); wake.Set(); };
        listener.PeerDisconnectedEvent += (p, _) => { inbound.Enqueue((p, null, default, null, true)); wake.Set(); };
        // The bytes are copied out because AutoRecycle takes the reader back once the callback
        // returns, while the loop thread uses the data later.
        listener.NetworkReceiveEvent += (p, r, ch, m) => { inbound.Enqueue((p, r.GetRemainingBytesSpan().ToArray(), m, null, false)); wake.Set(); };
        var manager = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, ChannelsCount = 2, PacketPoolSize = 10000 };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        // The system picks the port, so this line is where a starting process can learn it.
        Console.WriteLine($"bare relay listening on 127.0.0.1:{manager.LocalPort}");
        var stop = new ManualResetEventSlim();
        // Cancelling the default action keeps the process alive long enough for the loop to end
        // and the manager to stop properly.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Set(); });
        var rooms = new Dictionary<int, List<NetPeer>>();
        // Compares peers by identity, so an equality defined by the class itself cannot make two
        // connections look like one.
        var roomOf = new Dictionary<NetPeer, int>(ReferenceEqualityComparer.Instance);
        // Bounded: a relay left behind stops by itself.
        var deadline = Stopwatch.StartNew();
        while (!stop.IsSet && deadline.Elapsed < TimeSpan.FromMinutes(10))
        {
            // The 5 ms timeout makes the loop look at the stop flag and the deadline even when no
            // traffic comes in.
            wake.WaitOne(5);
            bool sent = false;
            while (inbound.TryDequeue(out var e))
            {
                if (e.Request != null)
                {
                    // The room number is the first integer of the connection data; a request
                    // without one is refused.
                    if (!e.Request.Data.TryGetInt(out var room)) { e.Request.Reject(); continue; }
                    // Accepting on the loop thread means the peer is in the tables before any of
                    // its messages can be taken from the queue.
                    var peer = e.Request.Accept();
                    roomOf[peer] = room;
                    if (!rooms.TryGetValue(room, out var list)) rooms[room] = list = new List<NetPeer>();
                    list.Add(peer);
                }
                else if (e.Gone)
                {
                    if (roomOf.Remove(e.Peer!, out var room)) rooms[room].Remove(e.Peer!);
                }
                else if (roomOf.TryGetValue(e.Peer!, out var room))
                {
                    // Matches the bots: sequenced stream messages use channel 1, reliable calls
                    // channel 0.
                    byte channel = e.Method == DeliveryMethod.Sequenced ? (byte)1 : (byte)0;
                    foreach (var other in rooms[room])
                    {
                        if (other == e.Peer) continue;
                        other.Send(e.Data!, channel, e.Method);
                        sent = true;
                    }
                }
            }
            // One flush after the whole queue is empty lets messages to the same peer share
            // packets. Without it they would wait for the library's own update timer.
            if (sent) manager.TriggerUpdate();
        }
        manager.Stop(true);
        return 0;
    }
}

/// <summary>Rooms of bare LiteNetLib clients doing the same work as <see cref="OurLoad"/>.</summary>
internal sealed class BareLoad : IDisposable
{
    private readonly List<Bot> _bots = new();
    private readonly LatencyLog _log;
    private readonly List<Thread> _threads = new();
    private long[] _passes = [];
    private volatile bool _stop;
    private volatile bool _sending;

    /// <param name="socketThreads">As <see cref="OurLoad"/>: LiteNetLib's threads per client instead of the pumps.</param>
    public BareLoad(int port, int rooms, int perRoom, LatencyLog log, int seed, bool socketThreads = false)
    {
        _log = log;
        // The seed fixes the bots' phases, so two runs spread their sends in the same way.
        var rng = new Random(seed);
        for (int r = 0; r < rooms; r++)
            for (int i = 0; i < perRoom; i++)
                _bots.Add(new Bot(this, _bots.Count, r, port, rng.NextDouble(), !socketThreads));
    }

    /// <summary>
    /// Each call should reach everybody else in the room. Three bots that sent 10 calls each give
    /// 30 × 2 = 60. Stream messages are not counted here, nor in CallsReceived.
    /// </summary>
    public long CallsExpected => _bots.GroupBy(b => b.Room).Sum(g => g.Sum(b => (long)Volatile.Read(ref b.Sent)) * (g.Count() - 1));

    public long CallsReceived => _bots.Sum(b => Interlocked.Read(ref b.Received));

    /// <summary>
    /// Waits until all bots are connected and returns false past the limit. It pumps the bots on
    /// the calling thread, so it must be done before StartPumping hands them to other threads.
    /// </summary>
    public bool Setup(TimeSpan limit, int perRoom)
    {
        var deadline = DateTime.UtcNow + limit;
        while (_bots.Any(b => b.Server == null))
        {
            if (DateTime.UtcNow > deadline) return false;
            foreach (var b in _bots) b.Update();
            Thread.Sleep(1);
        }
        return true;
    }

    public bool Sending
    {
        set
        {
            double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            // The bots are armed before the flag is set, so a pump that sees the flag also sees
            // the new send times. With the old times everything would be due at once.
            if (value) foreach (var b in _bots) b.Arm(now);
            _sending = value;
        }
    }

    public void StartPumping(int threads)
    {
        _passes = new long[threads];
        for (int t = 0; t < threads; t++)
        {
            // Deals the bots out in turn, so with 4 threads the first gets bots 0, 4, 8 and so on.
            // A bot belongs to one pump, which is why its send state needs no lock.
            var mine = _bots.Where((_, i) => i % threads == t).ToArray();
            int slot = t;
            var thread = new Thread(() =>
            {
                while (!_stop)
                {
                    double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
                    foreach (var b in mine)
                    {
                        b.Update();
                        if (_sending) b.SendDue(now);
                    }
                    // Counted after a full pass over the bots. StopSending clears the flag first
                    // and then waits on these counters, so that no pump is left inside a send
                    // begun earlier.
                    Interlocked.Increment(ref _passes[slot]);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true };
            _threads.Add(thread);
            thread.Start();
        }
    }

    /// <summary>Stops sending; returns once no thread can still be inside a send (false past the limit).</summary>
    public bool StopSending(TimeSpan limit)
    {
        Sending = false;
        return PumpPasses.WaitForPass(_passes, limit);
    }

    public void StopPumping()
    {
        _stop = true;
        foreach (var t in _threads) t.Join();
        // Emptying the list makes a second call harmless, as when Dispose follows an explicit
        // StopPumping.
        _threads.Clear();
    }

    public void Dispose()
    {
        StopPumping();
        // Managers are stopped after the pumps have ended, so no thread updates a stopped one.
        foreach (var b in _bots) b.Manager.Stop(true);
    }

    private sealed class Bot
    {
        private readonly BareLoad _load;
        private readonly int _index;
        private readonly double _phase;
        private readonly Dictionary<int, int> _last = new();
        /// <summary>
        /// Both message kinds begin with the 17-byte header written by Stamp; the remaining 40 and
        /// 24 bytes are padding that gives the message its size.
        /// </summary>
        private readonly byte[] _stream = new byte[57];
        private readonly byte[] _call = new byte[41];
        private readonly bool _manual;
        private double _nextStream, _nextCall;
        private long _lastUpdate;

        public Bot(BareLoad load, int index, int room, int port, double phase, bool manual)
        {
            _manual = manual;
            _load = load;
            _index = index;
            Room = room;
            _phase = phase;
            var listener = new EventBasedNetListener();
            listener.PeerConnectedEvent += p => Server = p;
            listener.NetworkReceiveEvent += (p, r, ch, m) =>
            {
                long now = Stopwatch.GetTimestamp();
                var span = r.GetRemainingBytesSpan();
                // Shorter data cannot hold the header: kind at 0, sender at 1, sequence at 5, send
                // time at 9, together 1 + 4 + 4 + 8 = 17 bytes.
                if (span.Length < 17) return;
                int sender = BitConverter.ToInt32(span[1..]);
                int seq = BitConverter.ToInt32(span[5..]);
                long sent = BitConverter.ToInt64(span[9..]);
                // Delays are logged for both kinds of message, but only calls (kind 2) add to
                // Received. All bots share one process, so the two timestamps come from the same
                // clock.
                _load._log.Add(sent, now);
                if (span[0] == 2)
                {
                    Interlocked.Increment(ref Received);
                    lock (_last) _last[sender] = seq;
                }
            };
            Manager = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false, ChannelsCount = 2 };
            if (manual) Manager.StartInManualMode(0);
            else Manager.Start();
            _lastUpdate = Stopwatch.GetTimestamp();
            var w = new LiteNetLib.Utils.NetDataWriter();
            w.Put(room);
            Manager.Connect(new IPEndPoint(IPAddress.Loopback, port), w);
        }

        public NetManager Manager { get; }
        public volatile NetPeer? Server;
        public int Room { get; }
        public int Sent;
        public long Received;

        /// <summary>
        /// Spreads the first sends over one period, so the bots do not all fire together. A phase
        /// of 0.5 puts the first stream message 25 ms and the first call 250 ms after now.
        /// </summary>
        public void Arm(double now)
        {
            _nextStream = now + _phase * 0.05;
            _nextCall = now + _phase * 0.5;
        }

        /// <summary>In manual mode: receive, keep the connection, send (the pump's part of what LiteNetLib's threads do).</summary>
        public void Update()
        {
            if (!_manual) return;
            long now = Stopwatch.GetTimestamp();
            Manager.PollEvents();
            Manager.ManualUpdate((float)((now - _lastUpdate) * 1000.0 / Stopwatch.Frequency));
            _lastUpdate = now;
        }

        /// <summary>
        /// Sends what is due: a stream message every 50 ms and a call every 500 ms. At most one of
        /// each goes out per pass, so a late bot catches up over the following passes.
        /// </summary>
        public void SendDue(double now)
        {
            var server = Server;
            if (server == null) return;
            bool any = false;
            if (now >= _nextStream)
            {
                _nextStream += 0.05;
                Stamp(_stream, 1, 0);
                server.Send(_stream, 1, DeliveryMethod.Sequenced);
                any = true;
            }
            if (now >= _nextCall)
            {
                _nextCall += 0.5;
                // The number sent is the count before the increment, so sequences start at 0 and
                // Sent equals the number of calls made.
                Stamp(_call, 2, Sent++);
                server.Send(_call, 0, DeliveryMethod.ReliableOrdered);
                any = true;
            }
            // Flushes right away when something was sent, so the measured delay does not include
            // waiting for the next pass or the library's timer.
            if (!any) return;
            if (_manual) Update();
            else Manager.TriggerUpdate();
        }

        private void Stamp(byte[] buffer, byte kind, int seq)
        {
            buffer[0] = kind;
            BitConverter.TryWriteBytes(buffer.AsSpan(1), _index);
            BitConverter.TryWriteBytes(buffer.AsSpan(5), seq);
            BitConverter.TryWriteBytes(buffer.AsSpan(9), Stopwatch.GetTimestamp());
        }
    }
}
