using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;

namespace Zerin.Platform.Net.Server;

/// <summary>
/// Runs a <see cref="RoomServer"/> over LiteNetLib. The room logic runs on one loop thread that this
/// host owns; LiteNetLib's own threads only copy received messages into a queue for it. Embeddable:
/// tests start one on port 0 and read <see cref="Port"/> back.
/// </summary>
public sealed partial class RoomServerHost : IDisposable
{
    private readonly ServerSettings _settings;
    private readonly LogWriter _logWriter;
    private readonly Action<string> _log;
    private readonly ConcurrentQueue<Inbound> _inbound = new();
    private readonly BufferPool _buffers = new(keep: 16384);
    private readonly AutoResetEvent _wake = new(false);
    private readonly Dictionary<NetPeer, int> _peerIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Func<double> _clock;
    private readonly Transport _transport;
    private NetManager? _manager;
    private Thread? _thread;
    private volatile bool _stopping;
    private int _nextPeerId;
    private RoomServer? _core;

    private long _statPeers, _statRooms, _statReceived, _statKicks, _statRefusals;

    /// <summary>Creates a host; nothing is bound until <see cref="Start"/>.</summary>
    /// <param name="log">Receives the server's log lines (any thread: the loop thread).</param>
    /// <param name="clock">The server clock in monotonic seconds; none: the machine's clock, from 0 at creation.</param>
    public RoomServerHost(ServerSettings settings, Action<string>? log = null, Func<double>? clock = null)
    {
        _settings = settings;
        if (clock == null)
        {
            double start = MachineClock.Seconds;
            clock = () => MachineClock.Seconds - start;
        }
        _clock = clock;
        _logWriter = new LogWriter(log ?? (_ => { }));
        _log = _logWriter.Write;
        _transport = new Transport(this);
    }

    /// <summary>The bound UDP port (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>Connected peers, as of the loop's last pass.</summary>
    public int PeerCount => (int)Interlocked.Read(ref _statPeers);

    /// <summary>Open rooms, as of the loop's last pass.</summary>
    public int RoomCount => (int)Interlocked.Read(ref _statRooms);

    /// <summary>Messages received since start, as of the loop's last pass.</summary>
    public long MessagesReceived => Interlocked.Read(ref _statReceived);

    /// <summary>Peers disconnected for breaking the protocol or a limit.</summary>
    public long Kicks => Interlocked.Read(ref _statKicks);

    /// <summary>Operations refused for lack of authority.</summary>
    public long Refusals => Interlocked.Read(ref _statRefusals);

    /// <summary>The server clock in seconds since start; the room clock clients synchronise to.</summary>
    public double Time => _clock();

    /// <summary>True while the loop thread runs.</summary>
    public bool IsRunning => _thread != null && !_stopping;

    /// <summary>Binds the socket and starts the loop thread.</summary>
    /// <exception cref="InvalidOperationException">Already started, or the address or port cannot be bound.</exception>
    public void Start()
    {
        if (_thread != null) throw new InvalidOperationException("already started");
        LiteNetLogSink.Install();
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += req => Enqueue(new Inbound(InboundKind.Request, null, null, 0, default, req, ""));
        listener.PeerConnectedEvent += peer => Enqueue(new Inbound(InboundKind.Connected, peer, null, 0, default, null, ""));
        listener.PeerDisconnectedEvent += (peer, info) => Enqueue(new Inbound(InboundKind.Disconnected, peer, null, 0, default, null, info.Reason.ToString()));
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            try
            {
                if (LaneOf(channel, method) is not { } lane)
                {
                    Enqueue(new Inbound(InboundKind.WrongDelivery, peer, null, 0, default, null, $"{method} on channel {channel}"));
                    return;
                }
                // A pooled copy, handed back once the loop has handled it: no garbage per message.
                var span = reader.GetRemainingBytesSpan();
                var data = _buffers.Rent(span.Length);
                span.CopyTo(data);
                Enqueue(new Inbound(InboundKind.Message, peer, data, span.Length, lane, null, ""));
            }
            catch (Exception)
            {
                // Never let an exception reach LiteNetLib's receive thread: it would stall the channel.
            }
        };

        var manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = false,
            ChannelsCount = ProtocolInfo.ChannelCount,
            DisconnectTimeout = _settings.DisconnectTimeoutMs,
            PacketPoolSize = 10000,
        };
        AttachDiscovery(listener, manager);
        if (!IPAddress.TryParse(_settings.Bind, out var bind) || bind.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            throw new InvalidOperationException($"bind address \"{_settings.Bind}\" is not an IPv4 address");
        if (!manager.Start(bind, IPAddress.IPv6None, _settings.Port))
            throw new InvalidOperationException($"cannot bind {_settings.Bind}:{_settings.Port}");
        _manager = manager;
        Port = manager.LocalPort;
        _core = new RoomServer(_settings, _transport, () => Time, _log);
        _thread = new Thread(Loop) { Name = "room-server", IsBackground = true };
        _thread.Start();
        _log($"room server listening on {_settings.Bind}:{Port} (application \"{_settings.AppId}\" version {_settings.AppVersion})");
    }

    /// <summary>The lane a delivery method and channel make, or null when the protocol has no such lane.</summary>
    private static NetLane? LaneOf(byte channel, DeliveryMethod method) => (method, channel) switch
    {
        (DeliveryMethod.ReliableOrdered, ProtocolInfo.ReliableChannel) => NetLane.Reliable,
        (DeliveryMethod.Sequenced, ProtocolInfo.StreamChannel) => NetLane.Stream,
        // Unreliable messages carry no channel: LiteNetLib reports 0 whatever was sent.
        (DeliveryMethod.Unreliable, _) => NetLane.Unreliable,
        _ => null,
    };

    private void Enqueue(Inbound item)
    {
        _inbound.Enqueue(item);
        _wake.Set();
    }

    private void Loop()
    {
        var core = _core!;
        var manager = _manager!;
        double nextStats = Time + _settings.StatsIntervalSeconds;
        long receivedAtLastStats = 0, allocatedAtLastStats = GC.GetTotalAllocatedBytes(), loopAllocatedAtLastStats = GC.GetAllocatedBytesForCurrentThread();
        double lastStatsTime = Time;
        double nextTrimCheck = Time + TrimCheckSeconds;
        double nextTick = 0, nextFlush = 0, nextResendFix = 0;
        while (!_stopping)
        {
            // Sends wait for the next flush at most FlushGapSeconds; otherwise sleep until woken.
            _wake.WaitOne(_transport.Dirty ? 1 : 5);
            while (_inbound.TryDequeue(out var item))
            {
                try
                {
                    Handle(core, item);
                }
                catch (Exception e)
                {
                    // The core guards itself; this catches what the socket library throws at us.
                    core.Log(LogKind.Error, $"error handling a {item.Kind} event: {e.GetType().Name}: {TextRules.ForLog(e.Message, 200)}");
                }
                finally
                {
                    if (item.Data != null) _buffers.Return(item.Data);
                }
            }
            double passTime = Time;
            // The tick walks every peer; a pass per message would walk them thousands of times a second.
            if (passTime >= nextTick)
            {
                nextTick = passTime + TickGapSeconds;
                core.Tick();
            }
            if (passTime >= nextResendFix)
            {
                nextResendFix = passTime + 1;
                FixResendDelays();
            }
            if (passTime >= nextTrimCheck)
            {
                nextTrimCheck = passTime + TrimCheckSeconds;
                TrimAfterPeak(core);
            }
            // TriggerUpdate makes LiteNetLib's logic thread walk every peer: the sends of the passes
            // within one gap go out in one flush. The gap grows with the walk (a microsecond a peer, at
            // most a millisecond), so a small server flushes at once and a crowded one does not spend a
            // core on walks. A pass inside the gap leaves the flush to a later pass; the next message
            // usually brings one within microseconds, else the short wait above does.
            if (_transport.Dirty && passTime >= nextFlush)
            {
                _transport.Dirty = false;
                nextFlush = passTime + Math.Min(FlushGapSeconds, core.PeerCount * FlushGapPerPeerSeconds);
                manager.TriggerUpdate();
            }
            Interlocked.Exchange(ref _statPeers, core.PeerCount);
            Interlocked.Exchange(ref _statRooms, core.RoomCount);
            Interlocked.Exchange(ref _statReceived, core.MessagesReceived);
            Interlocked.Exchange(ref _statKicks, core.Kicks);
            Interlocked.Exchange(ref _statRefusals, core.Refusals);
            double now = Time;
            if (_settings.StatsIntervalSeconds > 0 && now >= nextStats)
            {
                double rate = (core.MessagesReceived - receivedAtLastStats) / Math.Max(1e-6, now - lastStatsTime);
                long allocated = GC.GetTotalAllocatedBytes(), loopAllocated = GC.GetAllocatedBytesForCurrentThread();
                double span = Math.Max(1e-6, now - lastStatsTime);
                double allocRate = (allocated - allocatedAtLastStats) / span / (1024 * 1024);
                double loopRate = (loopAllocated - loopAllocatedAtLastStats) / span / (1024 * 1024);
                loopAllocatedAtLastStats = loopAllocated;
                core.Log(LogKind.Stats, $"stats: {core.RoomCount} rooms, {core.PeerCount} peers, {rate:F0} messages/s, {GC.GetTotalMemory(false) / (1024 * 1024)} MiB managed, {allocRate:F1} MiB/s allocated ({loopRate:F1} by the room loop), {GC.CollectionCount(0)} collections, {core.LogLinesDropped} log lines dropped");
                receivedAtLastStats = core.MessagesReceived;
                allocatedAtLastStats = allocated;
                lastStatsTime = now;
                nextStats = now + _settings.StatsIntervalSeconds;
            }
        }
        core.DisconnectAll(DisconnectCode.ServerShutdown, "the server is shutting down");
        manager.TriggerUpdate();
    }

    private const double TrimCheckSeconds = 5;
    private const double TickGapSeconds = 0.01;
    private const double FlushGapSeconds = 0.001;
    private const double FlushGapPerPeerSeconds = 0.000001;
    private const double TrimQuietRate = 1000;
    private long _committedAfterTrim = GC.GetGCMemoryInfo().TotalCommittedBytes;
    private long _receivedAtTrimCheck;
    private double _rateAtTrimCheck;

    /// <summary>
    /// After a peak (an attack, a crowd that left) the heap keeps the memory it grew to; once what it
    /// holds committed is well past what it held after the last trim, a compacting collection that
    /// gives memory back to the system runs (at most every 5 s). It stops the loop for tens of
    /// milliseconds with a thousand peers, so it waits for a quiet spell: fewer than
    /// <see cref="TrimQuietRate"/> messages a second, or less than half the rate of the spell before.
    /// A server under steady heavy load keeps its memory.
    /// </summary>
    private void TrimAfterPeak(RoomServer core)
    {
        long received = core.MessagesReceived;
        double rate = (received - _receivedAtTrimCheck) / TrimCheckSeconds;
        bool quiet = rate < TrimQuietRate || rate < _rateAtTrimCheck / 2;
        _receivedAtTrimCheck = received;
        _rateAtTrimCheck = rate;
        long committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        if (!quiet || committed < _committedAfterTrim * 3 / 2 + 8L * 1024 * 1024) return;
        long start = MachineClock.Timestamp;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        _committedAfterTrim = GC.GetGCMemoryInfo().TotalCommittedBytes;
        double ms = (MachineClock.Timestamp - start) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        core.Log(LogKind.Stats, $"heap trimmed from {committed >> 20} MiB to {_committedAfterTrim >> 20} MiB committed in {ms:F0} ms");
    }

    /// <summary>
    /// LiteNetLib times resends from its ping average, which one lost ping pushes to seconds, stalling
    /// every reliable message behind a lost one; each peer's resends wait a fixed time from the best
    /// round trip seen on it instead (as the client does from its clock samples). A loopback peer
    /// reports 0 and keeps LiteNetLib's short default.
    /// </summary>
    private void FixResendDelays()
    {
        foreach (var (id, peer) in _peers)
        {
            int rtt = peer.RoundTripTime;
            if (rtt <= 0) continue;
            int best = _bestRoundTrip.TryGetValue(id, out var known) ? Math.Min(known, rtt) : rtt;
            _bestRoundTrip[id] = best;
            SocketLink.FixResendDelay(peer, best / 1000.0);
        }
    }

    private readonly Dictionary<int, int> _bestRoundTrip = new();

    private void Handle(RoomServer core, Inbound item)
    {
        switch (item.Kind)
        {
            case InboundKind.Request:
            {
                var req = item.Request!;
                var data = req.Data.GetRemainingBytesSpan();
                string address = req.RemoteEndPoint.Address.ToString();
                var decision = core.CheckConnect(data, address);
                if (!decision.Accepted)
                {
                    req.Reject(EncodeReason(decision.Code, decision.Reason));
                    core.Log(LogKind.Reject, $"rejected {req.RemoteEndPoint}: {TextRules.ForLog(decision.Reason, 200)}");
                    return;
                }
                var peer = req.Accept();
                if (peer == null) return;
                int id = ++_nextPeerId;
                _peerIds[peer] = id;
                _peers[id] = peer;
                core.OnConnected(id, decision.Nickname, address);
                return;
            }
            case InboundKind.Connected:
                return; // registered at accept time, so no message can arrive before the peer is known
            case InboundKind.Disconnected:
            {
                if (_peerIds.Remove(item.Peer!, out var id))
                {
                    _peers.Remove(id);
                    _bestRoundTrip.Remove(id);
                    core.OnDisconnected(id, item.Cause);
                }
                return;
            }
            case InboundKind.Message:
            {
                if (_peerIds.TryGetValue(item.Peer!, out var id)) core.OnMessage(id, item.Data.AsSpan(0, item.Length), item.Lane);
                return;
            }
            case InboundKind.WrongDelivery:
            {
                if (_peerIds.TryGetValue(item.Peer!, out var id)) core.OnWrongDelivery(id, item.Cause);
                return;
            }
        }
    }

    private static byte[] EncodeReason(DisconnectCode code, string reason)
    {
        var w = new PacketWriter(64);
        w.Byte((byte)code);
        w.String(reason);
        return w.ToArray();
    }

    /// <summary>Disconnects every peer, stops the loop and closes the socket. Safe to call twice.</summary>
    public void Stop()
    {
        if (_thread == null || _stopping) return;
        _stopping = true;
        _wake.Set();
        // The loop ends within one tick; a loop stuck past this is reported rather than waited on for ever.
        if (!_thread.Join(TimeSpan.FromSeconds(10))) _log("room server loop did not stop within 10 s; closing the socket under it");
        _manager?.Stop(true);
        _log("room server stopped");
        _logWriter.Dispose();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        Stop();
        _logWriter.Dispose();
        _wake.Dispose();
    }

    private enum InboundKind : byte { Request, Connected, Disconnected, Message, WrongDelivery }

    /// <summary>One event for the loop; <see cref="Data"/> is a pooled buffer of which <see cref="Length"/> bytes are the message.</summary>
    private readonly record struct Inbound(InboundKind Kind, NetPeer? Peer, byte[]? Data, int Length, NetLane Lane, ConnectionRequest? Request, string Cause);

    private sealed class Transport(RoomServerHost host) : IServerTransport
    {
        public bool Dirty;

        public void Send(int peerId, ReadOnlySpan<byte> message, NetLane lane)
        {
            if (!host._peers.TryGetValue(peerId, out var peer)) return;
            Dirty = true;
            switch (lane)
            {
                case NetLane.Stream: peer.Send(message, ProtocolInfo.StreamChannel, DeliveryMethod.Sequenced); break;
                case NetLane.Unreliable: peer.Send(message, 0, DeliveryMethod.Unreliable); break;
                default: peer.Send(message, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered); break;
            }
        }

        public long QueuedBytes(int peerId) =>
            host._peers.TryGetValue(peerId, out var peer) ? (long)peer.GetPacketsCountInReliableQueue(ProtocolInfo.ReliableChannel, true) * peer.Mtu : 0;

        public void Disconnect(int peerId, DisconnectCode code, string reason)
        {
            if (!host._peers.Remove(peerId, out var peer)) return;
            host._peerIds.Remove(peer);
            host._bestRoundTrip.Remove(peerId);
            Dirty = true;
            host._manager!.DisconnectPeer(peer, EncodeReason(code, reason));
        }
    }
}
