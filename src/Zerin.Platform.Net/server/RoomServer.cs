namespace Zerin.Platform.Net.Server;

/// <summary>
/// The room server's logic, independent of sockets: peers, lobby, rooms, properties, calls,
/// networked objects, the room cache and authority checks. Single-threaded: call every member from
/// the one server loop thread. A peer that sends a malformed message or breaks a limit is
/// disconnected with a reason; an operation it has no right to is refused with a reason and
/// changes nothing.
/// </summary>
public sealed partial class RoomServer
{
    private readonly ServerSettings _settings;
    private readonly NetLimits _limits;
    private readonly IServerTransport _transport;
    private readonly Func<double> _clock;
    private readonly ServerLog _log;
    private readonly Dictionary<int, RoomPeer> _peers = new();
    private readonly Dictionary<string, int> _perAddress = new(StringComparer.Ordinal);
    private readonly List<(RoomPeer Peer, DisconnectCode Code, string Reason)> _toDrop = new();
    private readonly LobbyList _lobby = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly PacketWriter _w = new(2048);
    private readonly List<RoomPeer> _scratchPeers = new();
    private readonly PropertyUpdate _update;
    private readonly CacheEntryPool _cachePool = new();
    private long _roomOrder;
    private long _roomNameCounter;
    private bool _lobbyDirty;
    private double _lastLobbyPush = double.NegativeInfinity;
    private int _pendingPeers;

    /// <summary>
    /// The largest message the server builds. Every limit keeps what it sends far below this (a join
    /// answer holds at most the room's and its players' property limits); a message past it would be
    /// a fault of ours, and is dropped with an error line rather than handed to the socket.
    /// </summary>
    internal const int MaxOutgoingBytes = 1024 * 1024;

    /// <summary>Creates the core.</summary>
    /// <param name="settings">Application id and version, limits.</param>
    /// <param name="transport">Sends and disconnects; called on the calling thread.</param>
    /// <param name="clock">Server clock in seconds (monotonic); also the synchronised room clock.</param>
    /// <param name="log">Receives one line per connection, room and disconnect, at most <see cref="ServerSettings.LogLinesPerSecond"/> of each kind.</param>
    public RoomServer(ServerSettings settings, IServerTransport transport, Func<double> clock, Action<string>? log = null)
    {
        _settings = settings;
        _limits = settings.Limits;
        _transport = transport;
        _clock = clock;
        _update = new PropertyUpdate(_limits);
        _log = new ServerLog(log ?? (_ => { }), clock, settings.LogLinesPerSecond);
    }

    /// <summary>Writes a line of the given kind through the rate-limited log (client-given text already escaped).</summary>
    public void Log(LogKind kind, string text) => _log.Line(kind, text);

    /// <summary>Log lines dropped by the rate limit since start.</summary>
    public long LogLinesDropped => _log.Dropped;

    /// <summary>Peers connected but not yet in the lobby or a room.</summary>
    public int PendingPeerCount => _pendingPeers;

    /// <summary>Connected peers.</summary>
    public int PeerCount => _peers.Count;

    /// <summary>Open rooms (a room ends when its last player leaves).</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>Messages received from peers since start.</summary>
    public long MessagesReceived { get; private set; }

    /// <summary>Messages sent to peers since start (one per recipient).</summary>
    public long MessagesSent { get; private set; }

    /// <summary>Operations refused for lack of authority or a wrong state since start.</summary>
    public long Refusals { get; private set; }

    /// <summary>Peers disconnected for breaking the protocol or a limit since start.</summary>
    public long Kicks { get; private set; }

    /// <summary>The server clock in seconds.</summary>
    public double Now => _clock();

    /// <summary>Names of the open rooms (for tools and tests).</summary>
    public IReadOnlyCollection<string> RoomNames => _rooms.Keys;

    /// <summary>
    /// Checks connection data: [u16 protocol][string app id][string app version][string nickname],
    /// then the slots: free capacity, the per-address limit for <paramref name="address"/> (null: not
    /// counted) and the cap of peers not yet in the lobby or a room. At that cap the oldest such peer
    /// past its grace time is dropped to make room, so a half-open flood cannot lock honest players out.
    /// </summary>
    public ConnectDecision CheckConnect(ReadOnlySpan<byte> data, string? address = null)
    {
        var r = new PacketReader(data);
        if (!r.TryUShort(out var protocol))
            return ConnectDecision.Reject(DisconnectCode.MalformedConnect, "malformed connection data");
        if (protocol != ProtocolInfo.Version)
            return ConnectDecision.Reject(DisconnectCode.WrongProtocol, $"protocol version {protocol} is not supported; the server speaks {ProtocolInfo.Version}");
        if (!r.TryString(_limits.MaxNameLength, out var appId) || !r.TryString(_limits.MaxNameLength, out var appVersion)
            || !r.TryString(_limits.MaxNicknameLength * 4, out var nickname) || !r.AtEnd)
            return ConnectDecision.Reject(DisconnectCode.MalformedConnect, "malformed connection data");
        if (appId != _settings.AppId)
            return ConnectDecision.Reject(DisconnectCode.WrongApplication, "unknown application id");
        if (appVersion != _settings.AppVersion)
            return ConnectDecision.Reject(DisconnectCode.WrongVersion, $"the server runs version {_settings.AppVersion}, the client {TextRules.ForLog(appVersion, 24)}");
        if (TextRules.NicknameProblem(nickname, _limits.MaxNicknameLength) is { } problem)
            return ConnectDecision.Reject(DisconnectCode.BadNickname, problem);
        if (_peers.Count >= _settings.MaxPeers)
            return ConnectDecision.Reject(DisconnectCode.ServerFull, "the server is full");
        if (address != null && _perAddress.GetValueOrDefault(address) >= _settings.MaxPeersPerAddress)
            return ConnectDecision.Reject(DisconnectCode.TooManyFromAddress, $"too many connections from one address (at most {_settings.MaxPeersPerAddress})");
        if (_pendingPeers >= _settings.MaxPendingPeers && !EvictOldestPending())
            return ConnectDecision.Reject(DisconnectCode.ServerFull, "the server is busy with new connections; try again in a moment");
        return ConnectDecision.Accept(nickname);
    }

    private bool EvictOldestPending()
    {
        RoomPeer? oldest = null;
        foreach (var p in _peers.Values)
            if (!p.Entered && !p.Gone && (oldest == null || p.ConnectedAt < oldest.ConnectedAt)) oldest = p;
        if (oldest == null || Now - oldest.ConnectedAt < _settings.PendingGraceSeconds) return false;
        Kick(oldest, DisconnectCode.LimitExceeded, "connected without entering the lobby or a room while the server was busy");
        return true;
    }

    /// <summary>A peer whose connection was accepted is now connected.</summary>
    /// <param name="address">The remote address without its port, as given to <see cref="CheckConnect"/> (null: not counted).</param>
    public void OnConnected(int peerId, string nickname, string? address = null)
    {
        var peer = new RoomPeer(peerId, nickname, address ?? "", _limits, Now);
        _peers[peerId] = peer;
        _pendingPeers++;
        if (address != null) _perAddress[address] = _perAddress.GetValueOrDefault(address) + 1;
        _log.Line(LogKind.Connect, $"connect peer {peerId} \"{TextRules.ForLog(nickname)}\"");
        _w.Reset();
        _w.Byte((byte)OpCode.Welcome);
        _w.UShort(ProtocolInfo.Version);
        _w.Double(Now);
        Send(peer, NetLane.Reliable);
    }

    /// <summary>A peer's connection ended (any cause). Unknown ids are ignored.</summary>
    public void OnDisconnected(int peerId, string cause)
    {
        if (!_peers.TryGetValue(peerId, out var peer)) return;
        if (!peer.Gone) _log.Line(LogKind.Disconnect, $"disconnect peer {peerId} \"{TextRules.ForLog(peer.Nickname)}\": {TextRules.ForLog(cause)}");
        RemovePeer(peer);
        FlushDrops();
    }

    private void RemovePeer(RoomPeer peer)
    {
        peer.Gone = true;
        if (!_peers.Remove(peer.Id)) return;
        if (!peer.Entered) _pendingPeers--;
        if (peer.Address.Length > 0 && _perAddress.TryGetValue(peer.Address, out var n))
        {
            if (n <= 1) _perAddress.Remove(peer.Address);
            else _perAddress[peer.Address] = n - 1;
        }
        if (peer.Room != null) LeaveRoom(peer, notifyLeaver: false);
        if (peer.InLobby) peer.InLobby = false;
    }

    /// <summary>The peer is in the lobby or a room: it no longer holds a half-open slot.</summary>
    private void MarkEntered(RoomPeer peer)
    {
        if (peer.Entered) return;
        peer.Entered = true;
        _pendingPeers--;
    }

    /// <summary>
    /// Periodic work: lobby pushes, owed lobby lists, peers whose send queue passed the limit, the log's
    /// summary lines. Call a few times per second or more. Never throws.
    /// </summary>
    public void Tick()
    {
        try
        {
            double now = Now;
            if (_lobbyDirty && now - _lastLobbyPush >= _settings.LobbyIntervalSeconds) PushLobbyChanges(now);
            foreach (var peer in _peers.Values)
            {
                if (peer.SnapshotOwed && peer.InLobby && now - peer.LastSnapshot >= _settings.LobbyIntervalSeconds) SendSnapshot(peer, now);
                long queued = _transport.QueuedBytes(peer.Id);
                if (queued > _settings.MaxSendQueueBytes)
                    _toDrop.Add((peer, DisconnectCode.SlowPeer, $"the connection does not take its messages ({queued / 1024} KiB waiting, the limit is {_settings.MaxSendQueueBytes / 1024} KiB)"));
            }
            FlushDrops();
            _log.Tick(now);
        }
        catch (Exception e)
        {
            _log.Line(LogKind.Error, $"error in the server tick: {e.GetType().Name}: {TextRules.ForLog(e.Message, 200)}");
        }
    }

    private void PushLobbyChanges(double now)
    {
        _lobbyDirty = false;
        _lastLobbyPush = now;
        var changes = _lobby.Refresh(_rooms.Values.OrderBy(x => x.Order), WriteLobbyEntry);
        if (changes.Count == 0) return;
        LobbyList.WriteChanges(_w, changes, _limits.MaxMessageBytes, () =>
        {
            foreach (var peer in _peers.Values)
                if (peer.InLobby && peer.HasSnapshot) Send(peer, NetLane.Reliable);
        });
    }

    private void SendSnapshot(RoomPeer peer, double now)
    {
        peer.SnapshotOwed = false;
        peer.HasSnapshot = true;
        peer.LastSnapshot = now;
        _lobby.WriteSnapshot(_w, _limits.MaxMessageBytes, () => Send(peer, NetLane.Reliable));
    }

    /// <summary>Drops the peers found over a limit while messages were going out (never in the middle of a send loop).</summary>
    private void FlushDrops()
    {
        for (int i = 0; i < _toDrop.Count; i++)
        {
            var (peer, code, reason) = _toDrop[i];
            Kick(peer, code, reason);
        }
        _toDrop.Clear();
    }

    /// <summary>Handles one message from a peer. Never throws for any input.</summary>
    public void OnMessage(int peerId, ReadOnlySpan<byte> data, NetLane lane)
    {
        if (!_peers.TryGetValue(peerId, out var peer) || peer.Gone) return;
        MessagesReceived++;
        Fault fault;
        try
        {
            fault = Dispatch(peer, data, lane);
        }
        catch (Exception e)
        {
            // A bug of ours must not take the server down; the peer is dropped, the rest goes on.
            _log.Line(LogKind.Error, $"error handling a message of peer {peerId}: {e.GetType().Name}: {TextRules.ForLog(e.Message, 200)}");
            fault = Fault.Protocol("the server could not handle a message");
        }
        if (fault.Code != DisconnectCode.None) Kick(peer, fault.Code, fault.Reason);
        FlushDrops();
    }

    /// <summary>
    /// A peer used a delivery the protocol does not allow (another delivery method, or a lane on the
    /// wrong channel): a protocol violation. <paramref name="what"/> names it for the reason.
    /// </summary>
    public void OnWrongDelivery(int peerId, string what)
    {
        if (!_peers.TryGetValue(peerId, out var peer) || peer.Gone) return;
        MessagesReceived++;
        Kick(peer, DisconnectCode.ProtocolViolation, $"{what} is not a lane of the protocol");
        FlushDrops();
    }

    private Fault Dispatch(RoomPeer peer, ReadOnlySpan<byte> data, NetLane lane)
    {
        double now = Now;
        if (!peer.Bytes.TryTake(now, data.Length)) return Fault.Rate($"too many bytes per second (at most {_limits.BytesPerSecond / 1024:0.#} KiB/s)");
        if (lane == NetLane.Stream)
        {
            if (data.Length > ProtocolInfo.MaxStreamMessageBytes) return Fault.Limit("stream message too large");
            if (!peer.Streams.TryTake(now)) return Fault.Rate("too many stream messages per second");
        }
        else if (lane == NetLane.Unreliable)
        {
            if (data.Length > ProtocolInfo.MaxStreamMessageBytes) return Fault.Limit("message too large");
            if (!peer.Streams.TryTake(now)) return Fault.Rate("too many unreliable messages per second");
        }
        else
        {
            if (data.Length > _limits.MaxMessageBytes) return Fault.Limit("message too large");
            if (!peer.Calls.TryTake(now)) return Fault.Rate("too many operations per second");
        }

        var r = new PacketReader(data);
        if (!r.TryByte(out var opByte)) return Fault.Protocol("empty message");
        var op = (OpCode)opByte;
        if (lane == NetLane.Stream) return op == OpCode.Stream ? HandleStream(peer, ref r) : Fault.Protocol("only the state stream may use the stream channel");
        if (lane == NetLane.Unreliable) return op == OpCode.TimeRequest ? HandleTimeRequest(peer, ref r) : Fault.Protocol("only clock samples may be sent unreliably");
        return op switch
        {
            OpCode.JoinLobby => HandleJoinLobby(peer, ref r),
            OpCode.LeaveLobby => HandleLeaveLobby(peer, ref r),
            OpCode.JoinRandomRoom => HandleJoinRandom(peer, ref r),
            OpCode.CreateRoom => HandleCreateRoom(peer, ref r),
            OpCode.JoinRoom => HandleJoinRoom(peer, ref r),
            OpCode.LeaveRoom => HandleLeaveRoom(peer, ref r),
            OpCode.SetRoomProperties => HandleSetRoomProperties(peer, ref r),
            OpCode.SetPlayerProperties => HandleSetPlayerProperties(peer, ref r),
            OpCode.Rpc => HandleRpc(peer, ref r),
            OpCode.RemoveBufferedRpcs => HandleRemoveBufferedRpcs(peer, ref r),
            OpCode.Instantiate => HandleInstantiate(peer, ref r),
            OpCode.Destroy => HandleDestroy(peer, ref r),
            OpCode.DestroyPlayerObjects => HandleDestroyPlayerObjects(peer, ref r),
            OpCode.SetRoomFlags => HandleSetRoomFlags(peer, ref r),
            OpCode.SetScene => HandleSetScene(peer, ref r),
            OpCode.TimeRequest => Fault.Protocol("clock samples travel on the unreliable lane only"),
            _ => Fault.Protocol($"unknown operation {opByte}"),
        };
    }

    private void Kick(RoomPeer peer, DisconnectCode code, string reason)
    {
        if (peer.Gone) return;
        Kicks++;
        _log.Line(LogKind.Kick, $"disconnect peer {peer.Id} \"{TextRules.ForLog(peer.Nickname)}\": {TextRules.ForLog(reason, 200)}");
        peer.Gone = true;
        _transport.Disconnect(peer.Id, code, reason);
        RemovePeer(peer);
    }

    /// <summary>Disconnects every peer with the given reason (server shutdown).</summary>
    public void DisconnectAll(DisconnectCode code, string reason)
    {
        foreach (var peer in _peers.Values.ToList()) Kick(peer, code, reason);
        _toDrop.Clear();
    }

    private Fault Refuse(RoomPeer peer, OpCode op, string reason)
    {
        Refusals++;
        _w.Reset();
        _w.Byte((byte)OpCode.Refused);
        _w.Byte((byte)op);
        _w.String(reason);
        Send(peer, NetLane.Reliable);
        return Fault.None;
    }

    private void Send(RoomPeer peer, NetLane lane) => Send(peer, _w.Span, lane);

    /// <summary>
    /// Hands one message to the transport. A message past <see cref="MaxOutgoingBytes"/> is not sent, and
    /// a transport that throws drops that peer after the current send loop: nothing a client makes the
    /// server send can end the process.
    /// </summary>
    private void Send(RoomPeer peer, ReadOnlySpan<byte> bytes, NetLane lane)
    {
        if (peer.Gone) return;
        if (bytes.Length > MaxOutgoingBytes)
        {
            _log.Line(LogKind.Error, $"a {(OpCode)bytes[0]} message of {bytes.Length} bytes for peer {peer.Id} was not sent: it passes {MaxOutgoingBytes} bytes");
            return;
        }
        MessagesSent++;
        try
        {
            _transport.Send(peer.Id, bytes, lane);
        }
        catch (Exception e)
        {
            _log.Line(LogKind.Error, $"sending to peer {peer.Id} failed: {e.GetType().Name}: {TextRules.ForLog(e.Message, 200)}");
            _toDrop.Add((peer, DisconnectCode.LimitExceeded, "the server could not send a message to this client"));
        }
    }

    private void SendToRoom(Room room, RoomPeer? except, NetLane lane)
    {
        var span = _w.Span;
        foreach (var p in room.Players)
        {
            if (p == except) continue;
            Send(p, span, lane);
        }
    }

    private static bool End(ref PacketReader r) => r.AtEnd;

    private void WriteTable(Dictionary<string, byte[]> table)
    {
        _w.Byte((byte)table.Count);
        foreach (var kv in table)
        {
            _w.String(kv.Key);
            _w.Raw(kv.Value);
        }
    }

    private readonly record struct Fault(DisconnectCode Code, string Reason)
    {
        public static Fault None => default;
        public static Fault Protocol(string reason) => new(DisconnectCode.ProtocolViolation, reason);
        public static Fault Limit(string reason) => new(DisconnectCode.LimitExceeded, reason);
        public static Fault Rate(string reason) => new(DisconnectCode.RateLimited, reason);
        public static Fault Malformed(OpCode op) => new(DisconnectCode.ProtocolViolation, $"malformed {op} message");
    }
}

/// <summary>The server's answer to a connection request.</summary>
public readonly record struct ConnectDecision(bool Accepted, string Nickname, DisconnectCode Code, string Reason)
{
    /// <summary>Accept with the cleaned nickname.</summary>
    public static ConnectDecision Accept(string nickname) => new(true, nickname, DisconnectCode.None, "");

    /// <summary>Reject with a reason the client can read.</summary>
    public static ConnectDecision Reject(DisconnectCode code, string reason) => new(false, "", code, reason);
}
