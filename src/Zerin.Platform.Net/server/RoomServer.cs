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
    private readonly Action<string> _log;
    private readonly Dictionary<int, RoomPeer> _peers = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly PacketWriter _w = new(2048);
    private readonly List<RoomPeer> _scratchPeers = new();
    private long _roomOrder;
    private long _roomNameCounter;
    private bool _lobbyDirty;
    private double _lastLobbyPush = double.NegativeInfinity;

    /// <summary>Creates the core.</summary>
    /// <param name="settings">Application id and version, limits.</param>
    /// <param name="transport">Sends and disconnects; called on the calling thread.</param>
    /// <param name="clock">Server clock in seconds (monotonic); also the synchronised room clock.</param>
    /// <param name="log">Receives one line per connection, room and disconnect.</param>
    public RoomServer(ServerSettings settings, IServerTransport transport, Func<double> clock, Action<string>? log = null)
    {
        _settings = settings;
        _limits = settings.Limits;
        _transport = transport;
        _clock = clock;
        _log = log ?? (_ => { });
    }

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
    /// Checks connection data: [u16 protocol][string app id][string app version][string nickname].
    /// </summary>
    public ConnectDecision CheckConnect(ReadOnlySpan<byte> data)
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
            return ConnectDecision.Reject(DisconnectCode.WrongVersion, $"the server runs version {_settings.AppVersion}, the client {appVersion}");
        nickname = nickname.Trim();
        if (nickname.Length == 0 || nickname.Length > _limits.MaxNicknameLength || nickname.Any(char.IsControl))
            return ConnectDecision.Reject(DisconnectCode.BadNickname, $"a nickname needs 1 to {_limits.MaxNicknameLength} printable characters");
        if (_peers.Count >= _settings.MaxPeers)
            return ConnectDecision.Reject(DisconnectCode.ServerFull, "the server is full");
        return ConnectDecision.Accept(nickname);
    }

    /// <summary>A peer whose connection was accepted is now connected.</summary>
    public void OnConnected(int peerId, string nickname)
    {
        var peer = new RoomPeer(peerId, nickname, _limits, Now);
        _peers[peerId] = peer;
        _log($"connect peer {peerId} \"{nickname}\"");
        _w.Reset();
        _w.Byte((byte)OpCode.Welcome);
        _w.UShort(ProtocolInfo.Version);
        _w.Double(Now);
        Send(peer, NetLane.Reliable);
    }

    /// <summary>A peer's connection ended (any cause). Unknown ids are ignored.</summary>
    public void OnDisconnected(int peerId, string cause)
    {
        if (!_peers.Remove(peerId, out var peer)) return;
        if (!peer.Gone) _log($"disconnect peer {peerId} \"{peer.Nickname}\": {cause}");
        peer.Gone = true;
        if (peer.Room != null) LeaveRoom(peer, notifyLeaver: false);
    }

    /// <summary>Periodic work: room list pushes to lobby peers. Call a few times per second or more.</summary>
    public void Tick()
    {
        double now = Now;
        if (_lobbyDirty && now - _lastLobbyPush >= 1.0)
        {
            _lobbyDirty = false;
            _lastLobbyPush = now;
            bool built = false;
            foreach (var peer in _peers.Values)
            {
                if (!peer.InLobby) continue;
                if (!built)
                {
                    BuildRoomList();
                    built = true;
                }
                Send(peer, NetLane.Reliable);
            }
        }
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
            _log($"error handling a message of peer {peerId}: {e.GetType().Name}: {e.Message}");
            fault = Fault.Protocol("the server could not handle a message");
        }
        if (fault.Code != DisconnectCode.None) Kick(peer, fault.Code, fault.Reason);
    }

    private Fault Dispatch(RoomPeer peer, ReadOnlySpan<byte> data, NetLane lane)
    {
        double now = Now;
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
            OpCode.TimeRequest => HandleTimeRequest(peer, ref r),
            _ => Fault.Protocol($"unknown operation {opByte}"),
        };
    }

    private void Kick(RoomPeer peer, DisconnectCode code, string reason)
    {
        if (peer.Gone) return;
        Kicks++;
        _log($"disconnect peer {peer.Id} \"{peer.Nickname}\": {reason}");
        peer.Gone = true;
        _transport.Disconnect(peer.Id, code, reason);
        _peers.Remove(peer.Id);
        if (peer.Room != null) LeaveRoom(peer, notifyLeaver: false);
    }

    /// <summary>Disconnects every peer with the given reason (server shutdown).</summary>
    public void DisconnectAll(DisconnectCode code, string reason)
    {
        foreach (var peer in _peers.Values.ToList()) Kick(peer, code, reason);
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

    private void Send(RoomPeer peer, NetLane lane)
    {
        MessagesSent++;
        _transport.Send(peer.Id, _w.Span, lane);
    }

    private void Send(RoomPeer peer, ReadOnlySpan<byte> bytes, NetLane lane)
    {
        MessagesSent++;
        _transport.Send(peer.Id, bytes, lane);
    }

    private void SendToRoom(Room room, RoomPeer? except, NetLane lane)
    {
        var span = _w.Span;
        foreach (var p in room.Players)
        {
            if (p == except) continue;
            MessagesSent++;
            _transport.Send(p.Id, span, lane);
        }
    }

    private static bool End(ref PacketReader r) => r.AtEnd;

    /// <summary>Reads a property table as (key, wire bytes of the value) pairs.</summary>
    private bool TryReadTable(ref PacketReader r, out List<KeyValuePair<string, byte[]?>> table)
    {
        table = new List<KeyValuePair<string, byte[]?>>();
        if (!r.TryByte(out var count) || count > _limits.MaxPropertyCount) return false;
        for (int i = 0; i < count; i++)
        {
            if (!r.TryString(_limits.MaxNameLength, out var key) || key.Length == 0) return false;
            int start = r.Position;
            if (!ValueCodec.TrySkip(ref r, _limits)) return false;
            var raw = r.Slice(start);
            table.Add(new(key, raw.Length == 1 && raw[0] == (byte)WireType.Null ? null : raw.ToArray()));
        }
        return true;
    }

    private void WriteTable(IReadOnlyCollection<KeyValuePair<string, byte[]>> table)
    {
        _w.Byte((byte)table.Count);
        foreach (var kv in table)
        {
            _w.String(kv.Key);
            _w.Raw(kv.Value);
        }
    }

    private void WriteUpdate(List<KeyValuePair<string, byte[]?>> update)
    {
        _w.Byte((byte)update.Count);
        foreach (var kv in update)
        {
            _w.String(kv.Key);
            if (kv.Value is null) _w.Byte((byte)WireType.Null);
            else _w.Raw(kv.Value);
        }
    }

    /// <summary>Applies an update to a table; false (table unchanged) if the result would hold too many keys.</summary>
    private bool TryApply(Dictionary<string, byte[]> target, List<KeyValuePair<string, byte[]?>> update)
    {
        int count = target.Count;
        foreach (var kv in update)
        {
            bool has = target.ContainsKey(kv.Key);
            if (kv.Value is null && has) count--;
            else if (kv.Value != null && !has) count++;
        }
        if (count > _limits.MaxPropertyCount * 2) return false;
        foreach (var kv in update)
        {
            if (kv.Value is null) target.Remove(kv.Key);
            else target[kv.Key] = kv.Value;
        }
        return true;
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
