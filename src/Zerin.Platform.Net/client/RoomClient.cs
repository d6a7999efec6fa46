using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Zerin.Platform.Net;

/// <summary>
/// The client side of the room protocol, without the engine: connection, matchmaking, room state,
/// properties, calls, networked objects and the state stream. One owning thread calls every member;
/// the network's own threads only fill a queue that <see cref="Pump"/> empties. What arrives is
/// reported to <see cref="Listener"/> during <see cref="Pump"/>. In offline mode (see
/// <see cref="ConnectOffline"/>) there is no socket and every operation is answered before it returns.
/// </summary>
public sealed partial class RoomClient : IDisposable
{
    private readonly ConcurrentQueue<Arrival> _queue = new();
    // A client's own: a burst on one connection is not held by the others.
    private readonly BufferPool _buffers = new(keep: 64);
    private readonly ClockSync _clock;
    private readonly PacketWriter _w = new(1024);
    private readonly Action<string> _warn;
    private IClientLink? _link;
    private int _generation;
    private bool _connectionOpen;
    private bool _pumping;
    private bool _sentSinceFlush;
    private double _nextTimeRequest;
    private int _timeRequests;

    /// <summary>Creates an idle client.</summary>
    /// <param name="limits">The limits the server enforces; the client refuses to send beyond them.</param>
    /// <param name="warn">Receives one line per operation the client could not send, and similar warnings.</param>
    /// <param name="clock">This client's monotonic seconds (read on the network thread too); none: the machine's clock.</param>
    public RoomClient(NetLimits? limits = null, Action<string>? warn = null, Func<double>? clock = null)
    {
        Limits = limits ?? NetLimits.Default;
        _decoder = new PropertyDecoder(Limits);
        _warn = warn ?? (_ => { });
        _clock = new ClockSync(clock ?? MachineClock.Source);
    }

    /// <summary>
    /// When true, a socket connection opens no threads of its own: <see cref="Pump"/> receives, keeps the
    /// connection alive and sends, so it must run every few milliseconds, and the arrival time of a
    /// message is when a pump took it off the socket. For processes that run hundreds of clients.
    /// </summary>
    public bool PumpDrivesSocket { get; init; }

    /// <summary>The limits this client keeps to.</summary>
    public NetLimits Limits { get; }

    /// <summary>Receives what arrives, during <see cref="Pump"/>.</summary>
    public IRoomClientListener? Listener { get; set; }

    /// <summary>
    /// While this returns true, <see cref="Pump"/> leaves messages queued (used to hold messages
    /// during a pending scene load). Null delivers always.
    /// </summary>
    public Func<bool>? HoldWhile { get; set; }

    /// <summary>Where the connection stands.</summary>
    public ClientState State { get; private set; }

    /// <summary>True in offline mode (no socket; one local room).</summary>
    public bool IsOffline { get; private set; }

    /// <summary>The nickname sent when connecting; the player's name in rooms.</summary>
    public string NickName { get; set; } = "Player";

    /// <summary>True from the server's acceptance to the end of the connection.</summary>
    public bool IsConnectedAndReady => State is ClientState.ConnectedToServer or ClientState.Joining or ClientState.InRoom or ClientState.Leaving;

    /// <summary>True while connecting or connected.</summary>
    public bool IsConnected => State != ClientState.Disconnected;

    /// <summary>True while in the lobby.</summary>
    public bool InLobby { get; private set; }

    /// <summary>The current room, or null.</summary>
    public NetRoom? Room { get; private set; }

    /// <summary>This client's player in the current room, or null.</summary>
    public NetPlayer? LocalPlayer { get; private set; }

    /// <summary>True when in a room and this client is its master client.</summary>
    public bool IsMasterClient => Room != null && LocalPlayer != null && Room.MasterClientActor == LocalPlayer.ActorNumber;

    /// <summary>The lobby's room list as last received.</summary>
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];

    /// <summary>The synchronised server clock in seconds (this machine's clock in offline mode).</summary>
    public double ServerTime => IsOffline ? _clock.Local() : _clock.ServerTime;

    /// <summary>Clock samples taken on this connection (at most 16 are kept).</summary>
    public int ClockSamples => _clock.SampleCount;

    /// <summary>Best measured round trip to the server in seconds (infinity before the first sample).</summary>
    public double RoundTripTime => _clock.BestRoundTrip;

    /// <summary>
    /// While a listener runs: the <see cref="System.Diagnostics.Stopwatch"/> timestamp at which the message
    /// being handled reached the socket (0 offline). For latency measurements.
    /// </summary>
    public long CurrentArrivalTicks { get; private set; }

    /// <summary>UDP bytes this connection sent and received (0 offline). Safe to read from any thread.</summary>
    public (long Sent, long Received) TransportBytes => _link?.TransportBytes ?? (0, 0);

    /// <summary>Messages received on this connection.</summary>
    public long MessagesReceived { get; private set; }

    /// <summary>
    /// Connects to a server. Progress is reported through <see cref="IRoomClientListener.OnConnectedToServer"/>
    /// or <see cref="IRoomClientListener.OnDisconnected"/>.
    /// </summary>
    /// <returns>False (with a warning) if already connected or the host name does not resolve.</returns>
    public bool Connect(string host, int port, string appId, string appVersion, int disconnectTimeoutMs = 5000)
    {
        if (State != ClientState.Disconnected)
        {
            _warn("connect ignored: already connected or connecting");
            return false;
        }
        IPAddress? address = ResolveHost(host);
        if (address == null)
        {
            _warn($"connect failed: cannot resolve \"{host}\"");
            return false;
        }
        var data = ConnectData(appId, appVersion);
        BeginConnection(offline: false);
        int gen = _generation;
        try
        {
            _link = new SocketLink(new IPEndPoint(address, port), data, _clock, new Inbox(_queue, _buffers, gen), disconnectTimeoutMs, PumpDrivesSocket);
        }
        catch (Exception e) when (e is InvalidOperationException or SocketException)
        {
            _queue.Enqueue(Arrival.Closed(gen, new NetDisconnect(DisconnectCause.NetworkError, DisconnectCode.None, e.Message)));
        }
        return true;
    }

    /// <summary>
    /// Connects to a server core in memory (see <see cref="Server.MemoryHub"/>): the same checks and
    /// reports as <see cref="Connect"/>, with traffic moving only when the hub is pumped.
    /// </summary>
    /// <returns>False (with a warning) if already connected or connecting.</returns>
    public bool ConnectInMemory(Server.MemoryHub hub, string appId, string appVersion)
    {
        if (State != ClientState.Disconnected)
        {
            _warn("connect ignored: already connected or connecting");
            return false;
        }
        var data = ConnectData(appId, appVersion);
        BeginConnection(offline: false);
        int gen = _generation;
        _link = new MemoryLink(hub, data, _clock, new Inbox(_queue, _buffers, gen));
        return true;
    }

    private byte[] ConnectData(string appId, string appVersion)
    {
        var w = new PacketWriter(64);
        w.UShort(ProtocolInfo.Version);
        w.String(appId);
        w.String(appVersion);
        w.String(NickName);
        return w.ToArray();
    }

    private static IPAddress? ResolveHost(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip;
        try
        {
            var all = Dns.GetHostAddresses(host);
            return all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? all.FirstOrDefault();
        }
        catch (SocketException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Enters offline mode: no socket, one local room in which this client is the master client. The
    /// connection is reported at once (before this returns, unless messages are held).
    /// </summary>
    public bool ConnectOffline()
    {
        if (State != ClientState.Disconnected)
        {
            _warn("offline mode ignored: already connected or connecting");
            return false;
        }
        BeginConnection(offline: true);
        int gen = _generation;
        _link = new LocalLink(NickName, _clock.Local, new Inbox(_queue, _buffers, gen));
        Pump();
        return true;
    }

    private void BeginConnection(bool offline)
    {
        _link?.Dispose();
        _link = null;
        _generation++;
        _connectionOpen = true;
        IsOffline = offline;
        State = ClientState.Connecting;
        MessagesReceived = 0;
        _clock.Reset();
        _timeRequests = 0;
        _nextTimeRequest = 0;
        ResetRoom();
    }

    private void ResetRoom()
    {
        Room = null;
        LocalPlayer = null;
        InLobby = false;
        _nextViewSuffix = 1;
        _viewIdsInUse.Clear();
        ResetWrites();
    }

    /// <summary>Ends the connection (or offline mode). Reported once through <see cref="IRoomClientListener.OnDisconnected"/>.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected || _link == null) return;
        _link.Disconnect();
        _link.Dispose();
        _link = null;
        _generation++;
        State = ClientState.Disconnected;
        ResetRoom();
        _queue.Enqueue(Arrival.Closed(_generation, new NetDisconnect(DisconnectCause.ClientRequest, DisconnectCode.None, "disconnected by this client")));
        if (IsOffline) Pump();
    }

    /// <summary>
    /// Handles what has arrived, in order, reporting it to <see cref="Listener"/>; stops early while
    /// <see cref="HoldWhile"/> is true. Also sends clock samples and flushes queued sends. Re-entrant
    /// calls (from a listener) return 0 at once: the outer call carries on.
    /// </summary>
    /// <returns>Number of events handled.</returns>
    public int Pump()
    {
        if (_pumping) return 0;
        _pumping = true;
        int handled = 0;
        try
        {
            _link?.Poll();
            while (!(HoldWhile?.Invoke() ?? false) && _queue.TryDequeue(out var item))
            {
                try
                {
                    if (item.Generation != _generation) continue;
                    handled++;
                    if (item.Data != null)
                    {
                        MessagesReceived++;
                        CurrentArrivalTicks = item.ArrivalTicks;
                        HandleMessage(item.Data.AsSpan(0, item.Length));
                    }
                    else if (item.Info != null)
                    {
                        HandleDisconnected(item.Info);
                    }
                }
                finally
                {
                    // Only now, with every listener of this message returned, may the buffer be filled again.
                    if (item.Data != null) _buffers.Return(item.Data);
                }
            }
            if (!IsOffline && IsConnectedAndReady) SampleClock();
            Flush();
        }
        finally
        {
            _pumping = false;
        }
        return handled;
    }

    private void SampleClock()
    {
        double now = _clock.Local();
        if (now < _nextTimeRequest) return;
        // A quick burst that fills the sample window, then one sample every two seconds.
        _nextTimeRequest = now + (_timeRequests < 16 ? 0.05 : 2.0);
        _timeRequests++;
        _w.Reset();
        _w.Byte((byte)OpCode.TimeRequest);
        _w.Double(now);
        _link?.Send(_w.Span, NetLane.Unreliable);
        _link?.Flush();
    }

    /// <summary>Pushes queued sends to the network now.</summary>
    public void Flush()
    {
        if (!_sentSinceFlush) return;
        _sentSinceFlush = false;
        _link?.Flush();
    }

    private void HandleDisconnected(NetDisconnect info)
    {
        if (!_connectionOpen) return;
        _connectionOpen = false;
        _link?.Dispose();
        _link = null;
        _generation++;
        State = ClientState.Disconnected;
        ResetRoom();
        Listener?.OnDisconnected(info);
    }

    /// <summary>
    /// One queued event: a message in a pooled buffer (<see cref="Data"/>, <see cref="Length"/> bytes),
    /// the end of the connection (<see cref="Info"/>), or neither (connected).
    /// </summary>
    private readonly record struct Arrival(int Generation, byte[]? Data, int Length, long ArrivalTicks, NetDisconnect? Info)
    {
        public static Arrival Closed(int generation, NetDisconnect info) => new(generation, null, 0, 0, info);
    }

    /// <summary>A connection's way into the queue, stamped with its generation; called from the link's threads.</summary>
    private sealed class Inbox(ConcurrentQueue<Arrival> queue, BufferPool buffers, int generation) : ILinkSink
    {
        public void Connected() => queue.Enqueue(new Arrival(generation, null, 0, 0, null));

        public void Message(ReadOnlySpan<byte> data, long arrivalTicks)
        {
            var buffer = buffers.Rent(data.Length);
            data.CopyTo(buffer);
            queue.Enqueue(new Arrival(generation, buffer, data.Length, arrivalTicks, null));
        }

        public void Disconnected(NetDisconnect info) => queue.Enqueue(Arrival.Closed(generation, info));
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _link?.Dispose();
        _link = null;
        _generation++;
        State = ClientState.Disconnected;
    }
}
