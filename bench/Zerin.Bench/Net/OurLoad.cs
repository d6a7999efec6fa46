/*
 * Puts a room server under load and tells how much of the traffic arrived, in what order and how
 * late. Setup connects the clients, fills the rooms and pumps on the caller's thread; StartPumping
 * then splits the clients among threads, and setting Sending starts the timed streams and calls.
 * Receivers log latency from the timestamp each message carries, and check the call numbers. For
 * settled totals, call StopSending first, then give late calls time to arrive before StopPumping.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Zerin.Platform.Net;

namespace Zerin.Bench.Net;

/// <summary>Rooms of room clients on our protocol, each streaming its transform and sending calls.</summary>
internal sealed class OurLoad : IDisposable
{
    /// <summary>
    /// Ordered by room: room r fills the indices from r * _perRoom, and the client at that first
    /// index creates the room. Setup relies on this order.
    /// </summary>
    private readonly List<Bot> _bots = new();
    private readonly LatencyLog _log;
    private readonly int _rooms;
    private readonly int _perRoom;
    private readonly List<Thread> _threads = new();
    private readonly ConcurrentQueue<SlowCall> _slow = new();
    /// <summary>
    /// One counter of finished passes per pumping thread, sized in StartPumping before any thread
    /// starts; StopSending waits on them.
    /// </summary>
    private long[] _passes = [];
    private volatile bool _stop;
    private volatile bool _sending;

    /// <param name="socketThreads">Each client's socket runs on LiteNetLib's threads (two per client) instead of its pumps.</param>
    public OurLoad(string host, int port, int rooms, int perRoom, LatencyLog log, int seed, bool socketThreads = false)
    {
        _log = log;
        _rooms = rooms;
        _perRoom = perRoom;
        // Seeded, so the same seed gives each client the same send phase in every run.
        var rng = new Random(seed);
        for (int r = 0; r < rooms; r++)
            for (int i = 0; i < perRoom; i++)
                _bots.Add(new Bot(this, r, host, port, rng.NextDouble(), socketThreads));
    }

    public int Count => _bots.Count;

    public long CallsSent => _bots.Sum(b => (long)Volatile.Read(ref b.Sent));

    /// <summary>
    /// A call is expected once at each other member of the sender's room. With 4 clients in a room
    /// that sent 10 calls each, that is 40 * 3 = 120.
    /// </summary>
    public long CallsExpected => _bots.GroupBy(b => b.Room).Sum(g => g.Sum(b => (long)Volatile.Read(ref b.Sent)) * (g.Count() - 1));

    public long CallsReceived => _bots.Sum(b => b.Check.Received);

    public long OrderViolations => _bots.Sum(b => b.Check.OrderViolations);

    public long Disconnects => _bots.Count(b => b.Disconnected != null);

    public string? FirstDisconnect => _bots.Select(b => b.Disconnected).FirstOrDefault(d => d != null);

    public long TransportBytes => _bots.Sum(b => b.Client.TransportBytes.Sent + b.Client.TransportBytes.Received);

    /// <summary>Connects everyone and fills the rooms; false (with a reason) past the time limit.</summary>
    public bool Setup(TimeSpan limit, out string failure)
    {
        failure = "";
        // One deadline covers connecting, creating and filling together, so a slow first stage
        // leaves less time for the others.
        var deadline = DateTime.UtcNow + limit;
        foreach (var b in _bots) b.Client.Connect(b.Host, b.Port, "zerin-bench", "1");
        if (!PumpUntil(() => _bots.All(b => b.Client.State == ClientState.ConnectedToServer), deadline))
        {
            failure = $"{_bots.Count(b => b.Client.State != ClientState.ConnectedToServer)} clients did not connect ({FirstDisconnect})";
            return false;
        }
        for (int r = 0; r < _rooms; r++)
            _bots[r * _perRoom].Client.CreateRoom($"bench-{r}", new RoomOptions { MaxPlayers = (byte)_perRoom });
        if (!PumpUntil(() => Enumerable.Range(0, _rooms).All(r => _bots[r * _perRoom].Client.State == ClientState.InRoom), deadline))
        {
            failure = "rooms were not created";
            return false;
        }
        // Joins go out only once every room's creator is inside, because joining needs a room that
        // exists.
        foreach (var b in _bots.Where((_, i) => i % _perRoom != 0)) b.Client.JoinRoom($"bench-{b.Room}");
        if (!PumpUntil(() => _bots.All(b => b.Client.State == ClientState.InRoom && b.Client.Room!.PlayerCount == _perRoom), deadline))
        {
            failure = "rooms did not fill";
            return false;
        }
        // Runs after the rooms are full, since LocalPlayer's actor number is read here and Missing
        // later uses it to look up senders.
        foreach (var b in _bots)
        {
            b.ViewId = b.Client.AllocateViewIds();
            b.Actor = b.Client.LocalPlayer!.ActorNumber;
        }
        return true;
    }

    private bool PumpUntil(Func<bool> done, DateTime deadline)
    {
        // The condition is tested before the clock, so a goal reached during the last pump still
        // counts after the deadline.
        while (!done())
        {
            if (DateTime.UtcNow > deadline) return false;
            foreach (var b in _bots) b.Client.Pump();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Hands the clients to pumping threads (the setup thread stops touching them).</summary>
    public void StartPumping(int threads)
    {
        _passes = new long[threads];
        for (int t = 0; t < threads; t++)
        {
            // Deals the clients out in turn, so each belongs to exactly one thread: with 2
            // threads, one gets indices 0, 2, 4 and the other 1, 3, 5. ToArray fixes the selection
            // now, while t still has this value.
            var mine = _bots.Where((_, i) => i % threads == t).ToArray();
            // The lambda would otherwise share the loop variable t, which moves on before the
            // thread may read it.
            int slot = t;
            var thread = new Thread(() => Pump(mine, slot)) { IsBackground = true, Name = $"bench-pump-{t}" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    public bool Sending
    {
        set
        {
            if (value)
            {
                double now = Now;
                // Schedules are set before the volatile flag is raised, so a pumping thread that
                // sees the flag also sees its clients' new due times.
                foreach (var b in _bots) b.Arm(now);
            }
            _sending = value;
        }
    }

    private static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private void Pump(Bot[] bots, int slot)
    {
        while (!_stop)
        {
            double now = Now;
            foreach (var b in bots)
            {
                b.Client.Pump();
                if (_sending) b.SendDue(now);
                b.Client.Flush();
            }
            // Counted only after every client of this thread was served. A pass that read _sending
            // as true may still send after the flag drops, which is why StopSending needs a later,
            // full pass.
            Interlocked.Increment(ref _passes[slot]);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Stops sending and returns once every pumping thread has finished a pass begun after that, so
    /// <see cref="CallsExpected"/> no longer moves. False if a thread made no pass within the limit.
    /// </summary>
    public bool StopSending(TimeSpan limit)
    {
        Sending = false;
        return PumpPasses.WaitForPass(_passes, limit);
    }

    /// <summary>
    /// One line per receiver and sender whose calls did not all arrive: the last sequence number seen
    /// against the number sent. Read after <see cref="StopPumping"/>.
    /// </summary>
    public IEnumerable<string> Missing()
    {
        foreach (var to in _bots)
            foreach (var from in _bots)
            {
                if (from == to || from.Room != to.Room) continue;
                int last = to.Check.Last(from.Actor);
                // Numbers start at 0, so the last one expected is Sent - 1. With 10 sent, a last
                // of 9 gives 10 < 10 and no line, while a last of 7 gives 8 < 10 and is reported.
                if (last + 1 < from.Sent)
                    yield return $"room {to.Room}: actor {to.Actor} has calls of actor {from.Actor} up to {last} of {from.Sent}";
            }
    }

    /// <summary>Calls that took longer than a second from send to arrival, in arrival order.</summary>
    public IReadOnlyCollection<SlowCall> SlowCalls => _slow;

    /// <summary>Stops the pumping threads and records the transport byte counts.</summary>
    public void StopPumping()
    {
        _stop = true;
        foreach (var t in _threads) t.Join();
        // Leaves nothing to join when Dispose calls this again after an explicit stop.
        _threads.Clear();
    }

    public void Dispose()
    {
        // The threads must have ended before the clients they pump are disposed.
        StopPumping();
        foreach (var b in _bots) b.Client.Dispose();
    }

    private sealed class Bot : IRoomClientListener
    {
        private readonly OurLoad _load;
        private readonly double _phase;
        private double _nextStream, _nextCall;
        private Vector3 _position;

        public Bot(OurLoad load, int room, string host, int port, double phase, bool socketThreads)
        {
            _load = load;
            Room = room;
            Host = host;
            Port = port;
            _phase = phase;
            Client = new RoomClient { NickName = $"bench{room}", Listener = this, PumpDrivesSocket = !socketThreads };
        }

        public RoomClient Client { get; }
        public int Room { get; }
        public string Host { get; }
        public int Port { get; }
        public int ViewId { get; set; }
        public int Actor { get; set; }
        /// <summary>
        /// Both the count of calls sent and the next sequence number. The client's pumping thread
        /// writes it while the totals read it from outside.
        /// </summary>
        public int Sent;
        public string? Disconnected;
        public SequenceCheck Check { get; } = new();

        public void Arm(double now)
        {
            // Spreads the clients over one interval so they don't all send at once: a phase of 0.4
            // puts the first stream 20 ms and the first call 200 ms after now.
            _nextStream = now + _phase * 0.05;
            _nextCall = now + _phase * 0.5;
        }

        public void SendDue(double now)
        {
            if (now >= _nextStream)
            {
                // Advances from the due time, not from now, so late passes don't lower the average
                // of 20 streams a second. Due at 1.00 but served at 1.12, the next is due at 1.05
                // and goes out on the following pass.
                _nextStream += 0.05;
                _position += Step;
                Client.BeginStream(ViewId).Double(Stopwatch.GetTimestamp()).Vector3(_position).Vector3(Step).Quaternion(Quaternion.Identity);
                Client.EndStream();
            }
            if (now >= _nextCall)
            {
                _nextCall += 0.5;
                int seq = Sent++;
                // OnRpcValues reads the number and then the timestamp, so these two must stay
                // first and in this order.
                Client.BeginRpc(ViewId, "CmdShoot", RpcTarget.All).Int(seq).Double(Stopwatch.GetTimestamp()).Shorts(Aim).Short(90).Short(25);
                Client.EndRpc();
            }
        }

        private static readonly Vector3 Step = new(0.1f, 0, 0.05f);
        private static readonly short[] Aim = [120, -40];

        // The allocation-free listener forms: nothing is decoded beyond the stamps read here.
        public void OnStreamValues(int senderActor, double serverTime, int viewId, NetValues values)
        {
            // The timestamp is the first value SendDue writes. Sender and receiver share one
            // process, so their Stopwatch ticks can be subtracted directly.
            if (values.TryDouble(out var sent)) _load._log.Add((long)sent, Client.CurrentArrivalTicks);
        }

        public void OnRpcValues(int senderActor, int viewId, string method, double serverTime, NetValues args)
        {
            // Arguments that can't be read reach neither the sequence check nor the latency log.
            if (!args.TryInt(out var seq) || !args.TryDouble(out var sent)) return;
            Check.See(senderActor, seq);
            long arrival = Client.CurrentArrivalTicks;
            _load._log.Add((long)sent, arrival);
            double seconds = (arrival - (long)sent) / (double)Stopwatch.Frequency;
            // The bound of about 1000 entries keeps a badly delayed run from filling memory with
            // records.
            if (seconds > 1 && _load._slow.Count < 1000)
                _load._slow.Enqueue(new SlowCall(Room, Actor, senderActor, seq, seconds, Client.ServerTime - serverTime));
        }

        /// <summary>
        /// Keeps the first reason only; later disconnects of the same client don't replace it.
        /// </summary>
        public void OnDisconnected(NetDisconnect info) => Disconnected ??= info.ToString();
    }
}

/// <summary>A call that arrived late: total time from send to arrival, and the part after the server relayed it.</summary>
internal readonly record struct SlowCall(int Room, int Receiver, int Sender, int Seq, double Seconds, double AfterRelay);
