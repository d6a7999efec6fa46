namespace Zerin.Platform.Net.Server;

/// <summary>
/// A room server core with its clients connected in memory: no socket, no thread, no wall time.
/// Traffic moves only in <see cref="Pump"/>, which the owner calls on the one server thread: the
/// clients' messages that are due reach the core (connection by connection, in the order they were
/// opened), the core ticks, then the core's messages that are due are handed to the clients, whose
/// own pump handles them. Clients may send from their own threads.
/// <para>
/// Lanes behave as over the socket: everything on one connection arrives in the order it was sent;
/// the reliable lane never loses a message, whatever <see cref="MemoryConnection.Loss"/> says; loss
/// applies to the stream and unreliable lanes (which the socket path does not guarantee either).
/// </para>
/// </summary>
public sealed class MemoryHub : IServerTransport
{
    private readonly object _gate = new();
    private readonly Func<double> _clock;
    private readonly List<MemoryConnection> _connections = new();
    private readonly Dictionary<int, MemoryConnection> _byPeer = new();
    private int _nextPeerId;
    private int _nextSeed = 1;

    // Copies of messages in flight, each given back once delivered or thrown away.
    internal BufferPool Buffers { get; } = new(256);

    /// <summary>Creates the hub and its server core.</summary>
    /// <param name="settings">Application id and version (checked on connect as the socket host does), limits.</param>
    /// <param name="clock">The server clock in monotonic seconds; delays are measured on it.</param>
    /// <param name="log">The core's log lines.</param>
    public MemoryHub(ServerSettings settings, Func<double> clock, Action<string>? log = null)
    {
        _clock = clock;
        Server = new RoomServer(settings, this, clock, log);
    }

    /// <summary>The server core. Call it only where <see cref="Pump"/> is called.</summary>
    public RoomServer Server { get; }

    /// <summary>Every connection opened so far (closed ones too), in the order they were opened.</summary>
    public IReadOnlyList<MemoryConnection> Connections
    {
        get { lock (_gate) return _connections.ToList(); }
    }

    /// <summary>The latest connection accepted under <paramref name="nickname"/> that is still open, or null.</summary>
    public MemoryConnection? Find(string nickname)
    {
        lock (_gate) return _connections.LastOrDefault(c => c.IsOpen && c.Nickname == nickname);
    }

    /// <summary>Moves every message that is due: to the core, a core tick, then to the clients.</summary>
    public void Pump()
    {
        lock (_gate)
        {
            double now = _clock();
            // A connection opened while the core handles a message waits for the next pump.
            int count = _connections.Count;
            for (int i = 0; i < count; i++) PumpUp(_connections[i], now);
            Server.Tick();
            for (int i = 0; i < count; i++) PumpDown(_connections[i], now);
        }
    }

    /// <summary>Disconnects every client as a shutting-down server does; they learn it at the next <see cref="Pump"/>.</summary>
    public void Shutdown()
    {
        lock (_gate) Server.DisconnectAll(DisconnectCode.ServerShutdown, "the server is shutting down");
    }

    internal MemoryConnection Open(byte[] connectData, IMemoryEndpoint endpoint)
    {
        lock (_gate)
        {
            int n = _nextSeed++;
            var connection = new MemoryConnection(this, endpoint, n) { AddressUnlocked = $"10.{n / 65536 % 256}.{n / 256 % 256}.{n % 256}" };
            _connections.Add(connection);
            connection.Up.Enqueue(new Packet(PacketKind.Connect, connectData, NetLane.Reliable, Now + connection.Delay));
            return connection;
        }
    }

    internal object Gate => _gate;

    internal double Now => _clock();

    private void PumpUp(MemoryConnection c, double now)
    {
        if (c.DropPending)
        {
            c.DropPending = false;
            c.Up.Clear();
            c.Down.Clear();
            if (c.PeerId != 0 && _byPeer.Remove(c.PeerId)) Server.OnDisconnected(c.PeerId, "the connection broke");
            c.Close();
            c.Endpoint.OnClosed(MemoryClose.Dropped, DisconnectCode.None, "the server stopped answering");
            return;
        }
        while (c.Up.TryPeek(out var p) && Due(p, now))
        {
            c.Up.Dequeue();
            switch (p.Kind)
            {
                case PacketKind.Connect:
                {
                    var decision = Server.CheckConnect(p.Data, c.AddressUnlocked);
                    if (!decision.Accepted)
                    {
                        Server.Log(LogKind.Reject, $"rejected {c.AddressUnlocked}: {TextRules.ForLog(decision.Reason, 200)}");
                        c.Close();
                        c.Down.Enqueue(new Packet(PacketKind.Reject, [], NetLane.Reliable, now + c.Delay, decision.Code, decision.Reason));
                        return;
                    }
                    c.PeerId = ++_nextPeerId;
                    c.Nickname = decision.Nickname;
                    _byPeer[c.PeerId] = c;
                    // The acceptance travels ahead of the core's welcome.
                    c.Down.Enqueue(new Packet(PacketKind.Accept, [], NetLane.Reliable, now + c.Delay));
                    Server.OnConnected(c.PeerId, decision.Nickname, c.AddressUnlocked);
                    break;
                }
                case PacketKind.Message:
                    try
                    {
                        if (c.PeerId != 0 && _byPeer.ContainsKey(c.PeerId)) Server.OnMessage(c.PeerId, p.Bytes, p.Lane);
                    }
                    finally
                    {
                        Buffers.Return(p.Data);
                    }
                    break;
                case PacketKind.Close:
                    if (c.PeerId != 0 && _byPeer.Remove(c.PeerId)) Server.OnDisconnected(c.PeerId, "the client disconnected");
                    c.Up.Clear();
                    return;
            }
        }
    }

    private void PumpDown(MemoryConnection c, double now)
    {
        while (c.Down.TryPeek(out var p) && Due(p, now))
        {
            // A stalled client takes nothing: its messages wait, as in a send queue nobody acknowledges.
            if (c.StalledUnlocked && p.Kind == PacketKind.Message) return;
            c.Down.Dequeue();
            c.QueuedBytes -= p.Length;
            switch (p.Kind)
            {
                case PacketKind.Accept: c.Endpoint.OnAccepted(); break;
                case PacketKind.Message:
                    try
                    {
                        c.Endpoint.OnMessage(p.Bytes, p.Lane);
                    }
                    finally
                    {
                        Buffers.Return(p.Data);
                    }
                    break;
                case PacketKind.Reject: c.Endpoint.OnClosed(MemoryClose.Rejected, p.Code, p.Reason); break;
                case PacketKind.Kick: c.Endpoint.OnClosed(MemoryClose.Kicked, p.Code, p.Reason); break;
            }
        }
    }

    // Clock values are sums of frame lengths: allow for their rounding.
    private static bool Due(Packet p, double now) => p.Due <= now + 1e-9;

    void IServerTransport.Send(int peerId, ReadOnlySpan<byte> message, NetLane lane)
    {
        if (!_byPeer.TryGetValue(peerId, out var c) || c.Lost(lane)) return;
        c.BytesReceived += message.Length;
        c.QueuedBytes += message.Length;
        c.Down.Enqueue(Packet.Message(Buffers, message, lane, Now + c.Delay));
    }

    long IServerTransport.QueuedBytes(int peerId) => _byPeer.TryGetValue(peerId, out var c) ? c.QueuedBytes : 0;

    void IServerTransport.Disconnect(int peerId, DisconnectCode code, string reason)
    {
        if (!_byPeer.Remove(peerId, out var c)) return;
        c.Up.Clear();
        c.Close();
        // What the client never took is gone with the connection; the kick itself still reaches it.
        if (c.StalledUnlocked)
        {
            c.Down.Clear();
            c.QueuedBytes = 0;
            c.StalledUnlocked = false;
        }
        c.Down.Enqueue(new Packet(PacketKind.Kick, [], NetLane.Reliable, Now + c.Delay, code, reason));
    }

    internal enum PacketKind : byte { Connect, Accept, Reject, Message, Close, Kick }

    internal readonly record struct Packet(PacketKind Kind, byte[] Data, NetLane Lane, double Due, DisconnectCode Code = DisconnectCode.None, string Reason = "")
    {
        /// <summary>Bytes of <see cref="Data"/> in use: a pooled buffer is longer than its message.</summary>
        public int Length { get; init; } = Data.Length;

        public ReadOnlySpan<byte> Bytes => Data.AsSpan(0, Length);

        /// <summary>A message copied into a buffer of <paramref name="pool"/>: the sender may reuse its own at once.</summary>
        public static Packet Message(BufferPool pool, ReadOnlySpan<byte> message, NetLane lane, double due)
        {
            var data = pool.Rent(message.Length);
            message.CopyTo(data);
            return new Packet(PacketKind.Message, data, lane, due) { Length = message.Length };
        }
    }
}

/// <summary>How an in-memory connection ended, as its client end learns it.</summary>
internal enum MemoryClose : byte { Rejected, Kicked, Dropped }

/// <summary>The client end of an in-memory connection; called inside <see cref="MemoryHub.Pump"/>.</summary>
internal interface IMemoryEndpoint
{
    void OnAccepted();

    /// <summary>One message; the bytes are valid only during the call.</summary>
    void OnMessage(ReadOnlySpan<byte> data, NetLane lane);

    void OnClosed(MemoryClose how, DisconnectCode code, string reason);
}

/// <summary>
/// One client's connection to a <see cref="MemoryHub"/>, with the faults a test may put on it. Safe
/// to change from any thread; changes apply to messages sent from then on.
/// </summary>
public sealed class MemoryConnection
{
    private readonly MemoryHub _hub;
    private readonly Random _loss;
    private double _delay;
    private double _lossRate;
    private bool _open = true;

    internal MemoryConnection(MemoryHub hub, IMemoryEndpoint endpoint, int seed)
    {
        _hub = hub;
        Endpoint = endpoint;
        _loss = new Random(seed);
    }

    internal IMemoryEndpoint Endpoint { get; }
    internal Queue<MemoryHub.Packet> Up { get; } = new();
    internal Queue<MemoryHub.Packet> Down { get; } = new();
    internal bool DropPending { get; set; }

    internal string AddressUnlocked { get; set; } = "";

    /// <summary>
    /// The address the server counts this connection under (its per-address slots). Each connection
    /// gets one of its own; give several the same one to play one machine. Set it before the connect is pumped.
    /// </summary>
    public string Address
    {
        get { lock (_hub.Gate) return AddressUnlocked; }
        set { lock (_hub.Gate) AddressUnlocked = value; }
    }

    /// <summary>The client stops taking messages (a peer that never acknowledges): the server's messages pile up for it.</summary>
    public bool Stalled
    {
        get { lock (_hub.Gate) return StalledUnlocked; }
        set { lock (_hub.Gate) StalledUnlocked = value; }
    }

    internal bool StalledUnlocked { get; set; }

    /// <summary>Bytes the server sent that the client has not taken yet.</summary>
    public long QueuedBytes { get; internal set; }

    /// <summary>The server's peer id, 0 until accepted.</summary>
    public int PeerId { get; internal set; }

    /// <summary>The nickname the server accepted, "" until then.</summary>
    public string Nickname { get; internal set; } = "";

    /// <summary>True from opening until either end closes it (or it is dropped).</summary>
    public bool IsOpen
    {
        get { lock (_hub.Gate) return _open; }
    }

    /// <summary>Payload bytes the client sent and received on this connection.</summary>
    public long BytesSent { get; internal set; }

    /// <inheritdoc cref="BytesSent"/>
    public long BytesReceived { get; internal set; }

    /// <summary>One-way delay in seconds of the hub's clock, each direction (0: the next pump).</summary>
    public double Delay
    {
        get { lock (_hub.Gate) return _delay; }
        set { lock (_hub.Gate) _delay = Math.Max(0, value); }
    }

    /// <summary>Share (0 to 1) of stream and unreliable messages lost, each direction; never reliable ones. Seeded per connection.</summary>
    public double Loss
    {
        get { lock (_hub.Gate) return _lossRate; }
        set { lock (_hub.Gate) _lossRate = Math.Clamp(value, 0, 1); }
    }

    /// <summary>Breaks the connection as a dead network would: what is in flight is lost; at the next pump the
    /// server sees the peer go and the client learns that the server stopped answering.</summary>
    public void Drop()
    {
        lock (_hub.Gate)
        {
            if (_open) DropPending = true;
        }
    }

    internal void Close() => _open = false;

    internal bool Lost(NetLane lane) => lane != NetLane.Reliable && _lossRate > 0 && _loss.NextDouble() < _lossRate;

    internal void SendUp(ReadOnlySpan<byte> message, NetLane lane)
    {
        lock (_hub.Gate)
        {
            if (!_open || DropPending || Lost(lane)) return;
            BytesSent += message.Length;
            Up.Enqueue(MemoryHub.Packet.Message(_hub.Buffers, message, lane, _hub.Now + _delay));
        }
    }

    internal void CloseFromClient()
    {
        lock (_hub.Gate)
        {
            if (!_open) return;
            _open = false;
            Up.Enqueue(new MemoryHub.Packet(MemoryHub.PacketKind.Close, [], NetLane.Reliable, _hub.Now + _delay));
            Down.Clear();
        }
    }
}
