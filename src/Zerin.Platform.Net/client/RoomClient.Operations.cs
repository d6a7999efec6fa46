using System.Numerics;

namespace Zerin.Platform.Net;

public sealed partial class RoomClient
{
    private readonly HashSet<int> _viewIdsInUse = new();
    private readonly List<(int Generation, byte[] Message)> _held = new();
    private int _holdDepth;
    private int _nextViewSuffix = 1;

    private bool Require(bool condition, string what)
    {
        if (!condition) _warn(what);
        return condition;
    }

    // The warning is put together only when it is given: a property write a frame must not cost a string.
    private bool RequireRoom(string op)
    {
        if (State == ClientState.InRoom && Room != null && LocalPlayer != null) return true;
        _warn($"{op} ignored: not in a room");
        return false;
    }

    private bool MessageFits()
    {
        if (_w.Length <= Limits.MaxMessageBytes) return true;
        _warn($"{(OpCode)_w.Span[0]} not sent: {_w.Length} bytes is over the limit of {Limits.MaxMessageBytes}");
        return false;
    }

    private void SendReliable()
    {
        if (!MessageFits()) return;
        if (_holdDepth > 0)
        {
            _held.Add((_generation, _w.Span.ToArray()));
            return;
        }
        Transmit(_w.Span);
    }

    private void Transmit(ReadOnlySpan<byte> message)
    {
        _link?.Send(message, NetLane.Reliable);
        _sentSinceFlush = true;
        if (IsOffline) Pump();
    }

    /// <summary>
    /// Keeps reliable operations back from here on, in order, until <see cref="ReleaseSends"/>. Returns
    /// the mark to release from. Holds nest.
    /// </summary>
    internal int HoldSends()
    {
        _holdDepth++;
        return _held.Count;
    }

    /// <summary>
    /// Ends the hold begun at <paramref name="mark"/>: what <paramref name="first"/> sends goes out first,
    /// then everything held since the mark, in order (into the enclosing hold, if there is one).
    /// Operations held for an earlier connection are dropped.
    /// </summary>
    internal void ReleaseSends(int mark, Action? first)
    {
        mark = Math.Min(mark, _held.Count);
        var held = _held.GetRange(mark, _held.Count - mark);
        _held.RemoveRange(mark, held.Count);
        _holdDepth--;
        first?.Invoke();
        foreach (var (generation, message) in held)
        {
            if (generation != _generation) continue;
            if (_holdDepth > 0) _held.Add((generation, message));
            else Transmit(message);
        }
    }

    /// <summary>Checks that everything from <paramref name="start"/> to the end is valid values under the limits.</summary>
    /// <remarks>Warnings name the operation as <c>kind "name"</c>, put together only when one is given.</remarks>
    private bool ValuesFit(int start, string kind, string name)
    {
        var r = new PacketReader(_w.Span[start..]);
        if (!r.TryByte(out var count) || count > Limits.MaxArguments)
        {
            _warn($"{kind} \"{name}\" not sent: more than {Limits.MaxArguments} values");
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!ValueCodec.TrySkip(ref r, Limits))
            {
                _warn($"{kind} \"{name}\" not sent: value {i} is longer than the limits allow");
                return false;
            }
        }
        return true;
    }

    private bool WriteValues(IReadOnlyList<object?> values, string kind, string name)
    {
        if (values.Count > byte.MaxValue)
        {
            _warn($"{kind} \"{name}\" not sent: too many values");
            return false;
        }
        int start = _w.Length;
        _w.Byte((byte)values.Count);
        foreach (var v in values)
        {
            if (!ValueCodec.IsSupported(v))
            {
                _warn($"{kind} \"{name}\" not sent: {v!.GetType().Name} cannot be sent over the network");
                return false;
            }
            ValueCodec.Write(_w, v);
        }
        return ValuesFit(start, kind, name);
    }

    private bool WriteTable(Dictionary<string, object?> table, string what)
    {
        if (table.Count > Limits.MaxPropertyCount)
        {
            _warn($"{what} not sent: more than {Limits.MaxPropertyCount} properties");
            return false;
        }
        _w.Byte((byte)table.Count);
        foreach (var kv in table)
        {
            if (string.IsNullOrEmpty(kv.Key) || kv.Key.Length > Limits.MaxNameLength)
            {
                _warn($"{what} not sent: property key \"{kv.Key}\" is empty or too long");
                return false;
            }
            if (!ValueCodec.IsSupported(kv.Value))
            {
                _warn($"{what} not sent: \"{kv.Key}\" holds a {kv.Value!.GetType().Name}, which cannot be sent");
                return false;
            }
            _w.String(kv.Key);
            int start = _w.Length;
            ValueCodec.Write(_w, kv.Value);
            var r = new PacketReader(_w.Span[start..]);
            if (!ValueCodec.TrySkip(ref r, Limits))
            {
                _warn($"{what} not sent: \"{kv.Key}\" is longer than the limits allow");
                return false;
            }
        }
        return true;
    }

    private bool WriteNames(IReadOnlyList<string> names, string what)
    {
        if (names.Count > Limits.MaxPropertyCount || names.Any(n => string.IsNullOrEmpty(n) || n.Length > Limits.MaxNameLength))
        {
            _warn($"{what} not sent: bad key list");
            return false;
        }
        _w.Byte((byte)names.Count);
        foreach (var n in names) _w.String(n);
        return true;
    }

    /// <summary>Joins the lobby, which reports the room list.</summary>
    public bool JoinLobby()
    {
        if (!Require(State == ClientState.ConnectedToServer, "join lobby ignored: not connected, or in a room")) return false;
        _w.Reset();
        _w.Byte((byte)OpCode.JoinLobby);
        SendReliable();
        return true;
    }

    /// <summary>
    /// Joins the oldest open, visible room with space whose lobby properties equal
    /// <paramref name="expectedProperties"/> and, unless <paramref name="expectedMaxPlayers"/> is 0, whose
    /// capacity equals it. Failure is reported with <see cref="JoinFailure.NoMatch"/>. In offline mode a
    /// local room with these properties is created instead (reported as created and joined).
    /// </summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties = null, byte expectedMaxPlayers = 0)
    {
        if (!Require(State == ClientState.ConnectedToServer, "join random room ignored: not connected, or already in a room")) return false;
        if (IsOffline)
        {
            var props = new PropertyTable(expectedProperties ?? new Dictionary<string, object?>());
            return CreateRoom(null, new RoomOptions
            {
                MaxPlayers = expectedMaxPlayers,
                CustomRoomProperties = props,
                CustomRoomPropertiesForLobby = props.Keys.ToArray(),
            });
        }
        _w.Reset();
        _w.Byte((byte)OpCode.JoinRandomRoom);
        if (!WriteTable(expectedProperties == null ? new Dictionary<string, object?>() : AsDictionary(expectedProperties), "join random room")) return false;
        _w.Byte(expectedMaxPlayers);
        State = ClientState.Joining;
        SendReliable();
        return true;
    }

    /// <summary>Creates a room and joins it; null or empty <paramref name="name"/> lets the server name it.</summary>
    public bool CreateRoom(string? name, RoomOptions options)
    {
        if (!Require(State == ClientState.ConnectedToServer, "create room ignored: not connected, or already in a room")) return false;
        _w.Reset();
        _w.Byte((byte)OpCode.CreateRoom);
        _w.String(name ?? "");
        _w.Byte(options.MaxPlayers);
        _w.Bool(options.IsOpen);
        _w.Bool(options.IsVisible);
        _w.Bool(options.CleanupCacheOnLeave);
        if (!WriteTable(options.CustomRoomProperties, "create room")
            || !WriteNames(options.CustomRoomPropertiesForLobby, "create room")
            || !WriteNames(options.MasterOnlyPlayerKeys, "create room")) return false;
        State = ClientState.Joining;
        SendReliable();
        return true;
    }

    /// <summary>Joins the room of the given name.</summary>
    public bool JoinRoom(string name)
    {
        if (!Require(State == ClientState.ConnectedToServer, "join room ignored: not connected, or already in a room")) return false;
        _w.Reset();
        _w.Byte((byte)OpCode.JoinRoom);
        _w.String(name);
        State = ClientState.Joining;
        SendReliable();
        return true;
    }

    /// <summary>Leaves the current room; reported through <see cref="IRoomClientListener.OnLeftRoom"/>.</summary>
    public bool LeaveRoom()
    {
        if (!RequireRoom("leave room")) return false;
        _w.Reset();
        _w.Byte((byte)OpCode.LeaveRoom);
        State = ClientState.Leaving;
        SendReliable();
        return true;
    }

    /// <summary>
    /// Asks the server to change room properties (null values remove keys). Only the master client
    /// may. This client's table shows the change at once (even inside a notification still being
    /// handled); the change notification comes with the server's echo, in the room's order, once per
    /// write. A refused write is undone here (a notification for the restored keys, a warning with
    /// the server's reason).
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> update)
    {
        if (!RequireRoom("set room properties")) return false;
        var table = AsDictionary(update);
        _w.Reset();
        _w.Byte((byte)OpCode.SetRoomProperties);
        if (!WriteTable(table, "set room properties") || !MessageFits()) return false;
        // Before sending: offline, the echo is handled inside the send.
        ApplyOwnWrite(OpCode.SetRoomProperties, 0, Room!.Properties, table);
        SendReliable();
        return true;
    }

    /// <summary>Asks the server to change a player's properties (see <see cref="SetRoomProperties"/>).</summary>
    public bool SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, object?> update)
    {
        if (!RequireRoom("set player properties")) return false;
        var table = AsDictionary(update);
        _w.Reset();
        _w.Byte((byte)OpCode.SetPlayerProperties);
        _w.Int(actorNumber);
        if (!WriteTable(table, "set player properties") || !MessageFits()) return false;
        ApplyOwnWrite(OpCode.SetPlayerProperties, actorNumber, Room!.GetPlayer(actorNumber)?.Properties, table);
        SendReliable();
        return true;
    }

    // A dictionary (a property table is one) is walked with its own enumerator, which boxes nothing; any other
    // read-only view is copied once.
    private static Dictionary<string, object?> AsDictionary(IReadOnlyDictionary<string, object?> update) =>
        update as Dictionary<string, object?> ?? new Dictionary<string, object?>(update, StringComparer.Ordinal);

    /// <summary>
    /// Sends a remote call. This client does not run it here: for <see cref="RpcTarget.All"/> and
    /// <see cref="RpcTarget.AllBuffered"/> the caller runs it locally itself.
    /// </summary>
    public bool SendRpc(int viewId, string method, RpcTarget target, int targetActor, IReadOnlyList<object?> args)
    {
        // The warnings are built only when needed: a call a frame must not cost a string.
        if (State != ClientState.InRoom || Room == null || LocalPlayer == null) return Require(false, $"remote call \"{method}\" ignored: not in a room");
        if (string.IsNullOrEmpty(method) || method.Length > Limits.MaxNameLength) return Require(false, $"remote call \"{method}\" not sent: bad method name");
        _w.Reset();
        _w.Byte((byte)OpCode.Rpc);
        _w.Int(viewId);
        _w.String(method);
        _w.Byte((byte)target);
        if (target == RpcTarget.Player) _w.Int(targetActor);
        if (!WriteValues(args, "remote call", method)) return false;
        SendReliable();
        return true;
    }

    /// <summary>Asks the server to forget the buffered calls of an identity (later joiners will not get them).</summary>
    public bool RemoveBufferedRpcs(int viewId)
    {
        if (!RequireRoom("remove buffered calls")) return false;
        _w.Reset();
        _w.Byte((byte)OpCode.RemoveBufferedRpcs);
        _w.Int(viewId);
        SendReliable();
        return true;
    }

    /// <summary>
    /// Takes <paramref name="count"/> consecutive free view ids from this player's range, or returns 0
    /// when the range is used up or the client is not in a room.
    /// </summary>
    public int AllocateViewIds(int count = 1)
    {
        if (!RequireRoom("view id allocation") || count < 1) return 0;
        int per = ProtocolInfo.ViewIdsPerActor;
        int baseId = LocalPlayer!.ActorNumber * per;
        for (int tries = 0; tries < per; tries++)
        {
            if (_nextViewSuffix + count > per) _nextViewSuffix = 1;
            int first = baseId + _nextViewSuffix;
            bool free = true;
            for (int i = 0; i < count; i++) if (_viewIdsInUse.Contains(first + i)) free = false;
            _nextViewSuffix += free ? count : 1;
            if (!free) continue;
            for (int i = 0; i < count; i++) _viewIdsInUse.Add(first + i);
            return first;
        }
        _warn("no free view id left in this player's range");
        return 0;
    }

    /// <summary>Reserves one given view id of this player's range; false when taken or not this player's.</summary>
    public bool TryReserveViewId(int viewId)
    {
        if (LocalPlayer == null || viewId / ProtocolInfo.ViewIdsPerActor != LocalPlayer.ActorNumber || viewId % ProtocolInfo.ViewIdsPerActor == 0) return false;
        return _viewIdsInUse.Add(viewId);
    }

    /// <summary>Gives view ids back to this player's range.</summary>
    public void ReleaseViewIds(int firstViewId, int count = 1)
    {
        for (int i = 0; i < count; i++) _viewIdsInUse.Remove(firstViewId + i);
    }

    /// <summary>Announces a networked object this client created; the server caches it for later joiners.</summary>
    public bool SendInstantiate(string template, int firstViewId, int viewCount, Vector3 position, Quaternion rotation, byte group, IReadOnlyList<object?> data)
    {
        if (!RequireRoom($"networked creation of \"{template}\"")) return false;
        if (!Require(!string.IsNullOrEmpty(template) && template.Length <= Limits.MaxNameLength, $"networked creation of \"{template}\" not sent: bad template name")) return false;
        _w.Reset();
        _w.Byte((byte)OpCode.Instantiate);
        _w.String(template);
        _w.Int(firstViewId);
        _w.Byte((byte)viewCount);
        _w.Vector3(position);
        _w.Quaternion(rotation);
        _w.Byte(group);
        if (!WriteValues(data, "networked creation of", template)) return false;
        SendReliable();
        return true;
    }

    /// <summary>Announces the destruction of a networked object (by its first view id).</summary>
    public bool SendDestroy(int viewId)
    {
        if (!RequireRoom("networked destruction")) return false;
        _w.Reset();
        _w.Byte((byte)OpCode.Destroy);
        _w.Int(viewId);
        SendReliable();
        return true;
    }

    /// <summary>Asks the server to destroy every networked object of a player, on every client.</summary>
    public bool SendDestroyPlayerObjects(int actorNumber)
    {
        if (!RequireRoom("destroy player objects")) return false;
        _w.Reset();
        _w.Byte((byte)OpCode.DestroyPlayerObjects);
        _w.Int(actorNumber);
        SendReliable();
        return true;
    }

    /// <summary>Opens or closes the room to new players, shows or hides it (master client only).</summary>
    public bool SetRoomFlags(bool isOpen, bool isVisible)
    {
        if (!RequireRoom("room flags")) return false;
        _w.Reset();
        _w.Byte((byte)OpCode.SetRoomFlags);
        _w.Bool(isOpen);
        _w.Bool(isVisible);
        SendReliable();
        return true;
    }

    /// <summary>Tells the room which scene the master client loaded (master client only).</summary>
    public bool SetScene(int buildIndex, string name)
    {
        if (!RequireRoom("scene change")) return false;
        _w.Reset();
        _w.Byte((byte)OpCode.SetScene);
        _w.Int(buildIndex);
        _w.String(name);
        SendReliable();
        return true;
    }

    /// <summary>
    /// Sends state-stream updates (view id, values) to the others of the room on the sequenced
    /// channel, split into as many messages as needed. An update too large for one packet is dropped
    /// with a warning.
    /// </summary>
    public void SendStream(IReadOnlyList<(int ViewId, IReadOnlyList<object?> Values)> updates)
    {
        if (State != ClientState.InRoom || updates.Count == 0 || IsOffline) return;
        int i = 0;
        while (i < updates.Count)
        {
            _w.Reset();
            _w.Byte((byte)OpCode.Stream);
            int countAt = _w.Length;
            _w.Byte(0);
            byte count = 0;
            while (i < updates.Count && count < byte.MaxValue)
            {
                int entryStart = _w.Length;
                _w.Int(updates[i].ViewId);
                int lenAt = _w.Length;
                _w.UShort(0);
                bool ok = true;
                var values = updates[i].Values;
                for (int k = 0; k < values.Count; k++)
                {
                    var v = values[k]; // indexed: an interface's enumerator would be allocated every update
                    if (!ValueCodec.IsSupported(v))
                    {
                        ok = false;
                        break;
                    }
                    ValueCodec.Write(_w, v);
                }
                int len = _w.Length - lenAt - 2;
                if (!ok || 1 + 1 + 6 + len > ProtocolInfo.MaxStreamMessageBytes)
                {
                    _warn($"stream update of view {updates[i].ViewId} dropped: unsupported or too large");
                    Truncate(entryStart);
                    i++;
                    continue;
                }
                if (_w.Length > ProtocolInfo.MaxStreamMessageBytes)
                {
                    Truncate(entryStart);
                    break;
                }
                System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(_w.Buffer.AsSpan(lenAt, 2), (ushort)len);
                count++;
                i++;
            }
            if (count == 0) continue;
            _w.Buffer[countAt] = count;
            _link?.Send(_w.Span, NetLane.Stream);
            _sentSinceFlush = true;
        }
    }

    private void Truncate(int length)
    {
        var copy = _w.Span[..length].ToArray();
        _w.Reset();
        _w.Raw(copy);
    }
}
