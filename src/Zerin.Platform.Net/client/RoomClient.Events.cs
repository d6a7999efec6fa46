/*
 * Turns one message from the server into client state and listener calls. HandleMessage reads the
 * leading opcode and passes its reader by reference to the matching handler, which reads the
 * fields in wire order, updates Room, State or RoomList where needed, and then tells Listener. A
 * handler returns false for a message it can't decode, which ends in a warning. A well-formed room
 * event that arrives with no room returns true and is dropped quietly. State is set before the
 * listener runs, so a callback sees the client as the message left it.
 */
namespace Zerin.Platform.Net;

public sealed partial class RoomClient
{
    /// <summary>
    /// Maps each name to itself, so a lookup by characters gives back the stored string. Both
    /// AddKnownMethodName and MethodName stop adding at 1024 entries, and nothing here removes one.
    /// </summary>
    private readonly Dictionary<string, string> _methodNames = new();
    /// <summary>
    /// Kept across messages because its key strings and rented tables only save garbage when later
    /// updates can reuse them.
    /// </summary>
    private readonly PropertyDecoder _decoder;

    /// <summary>
    /// The method name of a call as a string, kept from an earlier call where there was one, so a
    /// steady stream of calls builds no strings. Null when the bytes are no valid name.
    /// </summary>
    /// <summary>
    /// Makes <paramref name="name"/> a known call name before any call of it arrives, so the first one received
    /// makes no string (the engine passes the names its remote calls answer to).
    /// </summary>
    public void AddKnownMethodName(string name)
    {
        // A name that is empty, too long or over the cap is skipped silently; calls to it still
        // work, since MethodName builds the string on arrival. TryAdd keeps the instance already
        // stored when the name is a duplicate.
        if (name.Length > 0 && name.Length <= Limits.MaxNameLength && _methodNames.Count < 1024) _methodNames.TryAdd(name, name);
    }

    /// <summary>
    /// Decodes the bytes onto the stack, looks the characters up, and allocates a string only for a
    /// name not yet stored.
    /// </summary>
    private string? MethodName(ReadOnlySpan<byte> utf8)
    {
        // UTF-8 never decodes to more chars than it has bytes, so this length is enough. The
        // caller has already put the name through TrySkipString's limit, which bounds the stack
        // use.
        Span<char> chars = stackalloc char[utf8.Length];
        if (!System.Text.Encoding.UTF8.TryGetChars(utf8, chars, out int n) || n > Limits.MaxNameLength) return null;
        // The alternate lookup searches the string-keyed dictionary with a span, so a hit needs no
        // temporary string.
        var lookup = _methodNames.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars[..n], out var known)) return known;
        // Once the cache is full, an unknown name still gets through, at the cost of a new string
        // for each call.
        var name = new string(chars[..n]);
        // A server sending ever new names must not grow this without end.
        if (_methodNames.Count < 1024) _methodNames[name] = name;
        return name;
    }

    private void HandleMessage(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        // An empty message has no opcode to report, so it is dropped without a warning.
        if (!r.TryByte(out var opByte)) return;
        var op = (OpCode)opByte;
        // An unknown opcode gives false and is warned about like a malformed message. TimeResponse
        // gives true because there is nothing to do for it here.
        bool ok = op switch
        {
            OpCode.Welcome => OnWelcome(ref r),
            OpCode.LobbyJoined => OnLobbyJoined(ref r),
            OpCode.RoomList => OnRoomList(ref r),
            OpCode.RoomListChanged => OnRoomListChanged(ref r),
            OpCode.JoinFailed => OnJoinFailed(ref r),
            OpCode.JoinedRoom => OnJoinedRoom(ref r),
            OpCode.LeftRoom => OnLeftRoom(ref r),
            OpCode.PlayerJoined => OnPlayerJoined(ref r),
            OpCode.PlayerLeft => OnPlayerLeft(ref r),
            OpCode.RoomPropertiesChanged => OnRoomProperties(ref r),
            OpCode.PlayerPropertiesChanged => OnPlayerProperties(ref r),
            OpCode.RpcEvent => OnRpcEvent(ref r),
            OpCode.InstantiateEvent => OnInstantiateEvent(ref r),
            OpCode.DestroyEvent => OnDestroyEvent(ref r),
            OpCode.RoomFlagsChanged => OnRoomFlags(ref r),
            OpCode.SceneChanged => OnSceneChanged(ref r),
            OpCode.StreamEvent => OnStreamEvent(ref r),
            OpCode.Refused => OnRefused(ref r),
            OpCode.TimeResponse => true,
            _ => false,
        };
        if (!ok) _warn($"ignored a malformed {op} message from the server");
    }

    /// <summary>
    /// The count is one byte, so a table has at most 255 pairs, and a repeated key keeps its last
    /// value. On false the table may be partly filled and must not be used. Null values stay in as
    /// entries; Merge is what turns them into removals.
    /// </summary>
    private bool TryReadTable(ref PacketReader r, out PropertyTable table)
    {
        table = new PropertyTable();
        if (!r.TryByte(out var count)) return false;
        for (int i = 0; i < count; i++)
        {
            if (!r.TryString(Limits.MaxNameLength, out var key) || !ValueCodec.TryRead(ref r, Limits, out var value)) return false;
            table[key] = value;
        }
        return true;
    }

    /// <summary>
    /// Decodes into a new array that the caller may hand on for keeping. On false, the slots from
    /// the failed value onward hold nothing usable.
    /// </summary>
    private bool TryReadValues(ref PacketReader r, out object?[] values)
    {
        values = [];
        if (!r.TryByte(out var count)) return false;
        values = new object?[count];
        for (int i = 0; i < count; i++) if (!ValueCodec.TryRead(ref r, Limits, out values[i])) return false;
        return true;
    }

    private bool TryReadNames(ref PacketReader r, out string[] names)
    {
        names = [];
        if (!r.TryByte(out var count)) return false;
        names = new string[count];
        for (int i = 0; i < count; i++) if (!r.TryString(Limits.MaxNameLength, out names[i])) return false;
        return true;
    }

    private bool OnWelcome(ref PacketReader r)
    {
        // The leading ushort must be present, but its value isn't used.
        if (!r.TryUShort(out _) || !r.TryDouble(out var serverTime)) return false;
        _clock.Coarse(serverTime);
        State = ClientState.ConnectedToServer;
        Listener?.OnConnectedToServer();
        return true;
    }

    private bool OnLobbyJoined(ref PacketReader r)
    {
        InLobby = true;
        Listener?.OnJoinedLobby();
        return true;
    }

    private bool OnRoomList(ref PacketReader r)
    {
        if (!r.TryUShort(out var count)) return false;
        var list = new List<RoomInfo>(count);
        for (int i = 0; i < count; i++)
        {
            if (!r.TryString(Limits.MaxNameLength, out var name) || !r.TryByte(out var players) || !r.TryByte(out var max)
                || !r.TryBool(out var open) || !TryReadTable(ref r, out var props)) return false;
            list.Add(new RoomInfo(name, players, max, open, props));
        }
        // Replaced only after the whole list has decoded, so a malformed message leaves the
        // previous list in place.
        RoomList = list;
        Listener?.OnRoomListUpdate(list);
        return true;
    }

    /// <summary>Rooms added, changed (replaced in place) or gone since the last list; also the later pages of a long list.</summary>
    private bool OnRoomListChanged(ref PacketReader r)
    {
        if (!r.TryUShort(out var count)) return false;
        // Works on a copy: a list already given to the listener doesn't change under it, and a
        // malformed entry can't leave half the changes applied. For example, A and B with "A gone,
        // C present" become B and C.
        var list = RoomList.ToList();
        for (int i = 0; i < count; i++)
        {
            if (!r.TryBool(out var present) || !r.TryString(Limits.MaxNameLength, out var name)) return false;
            int at = list.FindIndex(x => x.Name == name);
            if (!present)
            {
                // A removed room carries only the flag and the name, so the loop must go on before
                // the other fields are read. Removing a room that isn't listed does nothing.
                if (at >= 0) list.RemoveAt(at);
                continue;
            }
            if (!r.TryByte(out var players) || !r.TryByte(out var max) || !r.TryBool(out var open) || !TryReadTable(ref r, out var props)) return false;
            var info = new RoomInfo(name, players, max, open, props);
            if (at >= 0) list[at] = info;
            else list.Add(info);
        }
        RoomList = list;
        Listener?.OnRoomListUpdate(list);
        return true;
    }

    private bool OnJoinFailed(ref PacketReader r)
    {
        if (!r.TryByte(out var op) || !r.TryByte(out var code) || !r.TryString(Limits.MaxStringLength, out var message)) return false;
        // Only a pending join falls back to the connected state; in another state, such as InRoom,
        // the failure is just reported.
        if (State == ClientState.Joining) State = ClientState.ConnectedToServer;
        Listener?.OnJoinFailed((OpCode)op, (JoinFailure)code, message);
        return true;
    }

    private bool OnJoinedRoom(ref PacketReader r)
    {
        // The || chain reads the fields in wire order and stops at the first failure, so swapping
        // two reads would misread all that follows.
        if (!r.TryBool(out var created) || !r.TryString(Limits.MaxNameLength, out var name) || !r.TryInt(out var localActor)
            || !r.TryInt(out var master) || !r.TryByte(out var maxPlayers) || !r.TryBool(out var open) || !r.TryBool(out var visible)
            || !TryReadTable(ref r, out var props) || !TryReadNames(ref r, out var lobbyKeys) || !TryReadNames(ref r, out var masterKeys)
            || !r.TryByte(out var playerCount)) return false;
        // Built aside and assigned to Room only once complete, so a failure further down leaves
        // the current room and state untouched.
        var room = new NetRoom(name, maxPlayers)
        {
            IsOpen = open,
            IsVisible = visible,
            MasterClientActor = master,
            LobbyKeys = lobbyKeys,
            MasterOnlyPlayerKeys = masterKeys,
        };
        room.Properties.Merge(props);
        for (int i = 0; i < playerCount; i++)
        {
            if (!r.TryInt(out var actor) || !r.TryString(Limits.MaxNicknameLength * 4, out var nick) || !TryReadTable(ref r, out var pprops)) return false;
            var player = new NetPlayer(room, actor, nick, actor == localActor);
            player.Properties.Merge(pprops);
            room.PlayerMap[actor] = player;
        }
        // The player list must include this client; without its own entry there is no LocalPlayer,
        // and the message counts as malformed.
        if (!room.PlayerMap.TryGetValue(localActor, out var local)) return false;
        Room = room;
        LocalPlayer = local;
        InLobby = false;
        State = ClientState.InRoom;
        // View ids in use belonged to the previous room, so numbering starts afresh before the
        // listener can create objects in this one.
        _nextViewSuffix = 1;
        _viewIdsInUse.Clear();
        ReserveWriteTables();
        if (created) Listener?.OnCreatedRoom();
        Listener?.OnJoinedRoom();
        return true;
    }

    private bool OnLeftRoom(ref PacketReader r)
    {
        // With no room there is nothing to reset, and the listener isn't told of a leave twice.
        if (Room == null) return true;
        ResetRoom();
        State = ClientState.ConnectedToServer;
        Listener?.OnLeftRoom();
        return true;
    }

    private bool OnPlayerJoined(ref PacketReader r)
    {
        if (!r.TryInt(out var actor) || !r.TryString(Limits.MaxNicknameLength * 4, out var nick) || !TryReadTable(ref r, out var props)) return false;
        if (Room == null) return true;
        // Never the local player: this client's own entry comes with the JoinedRoom message.
        var player = new NetPlayer(Room, actor, nick, false);
        player.Properties.Merge(props);
        Room.PlayerMap[actor] = player;
        ReserveWriteTables();
        Listener?.OnPlayerEnteredRoom(player);
        return true;
    }

    private bool OnPlayerLeft(ref PacketReader r)
    {
        if (!r.TryInt(out var actor) || !r.TryInt(out var master)) return false;
        // Remove also hands back the player for the later callback. If master 1 leaves players 1,
        // 2 and 3 and the message names 2, the listener hears of the switch to 2 first, then of 1
        // leaving, whose IsMasterClient is already false.
        if (Room == null || !Room.PlayerMap.Remove(actor, out var player)) return true;
        if (Room.MasterClientActor != master)
        {
            // The hand-over first, so the new master already knows it is master when it hears of the leave.
            Room.MasterClientActor = master;
            if (Room.PlayerMap.TryGetValue(master, out var newMaster)) Listener?.OnMasterClientSwitched(newMaster);
        }
        Listener?.OnPlayerLeftRoom(player);
        return true;
    }

    private bool OnRoomProperties(ref PacketReader r)
    {
        if (!r.TryInt(out var sender)) return false;
        var update = _decoder.Rent();
        try
        {
            // Decoded even without a room, so malformed data is still noticed. The current table
            // lends its boxes for unchanged values.
            if (!_decoder.TryRead(ref r, Room?.Properties, update)) return false;
            if (Room == null) return true;
            ApplyChange(sender, OpCode.SetRoomProperties, 0, Room.Properties, update);
            Listener?.OnRoomPropertiesChanged(update);
            return true;
        }
        finally
        {
            // Return clears the table, so a listener that wants the changes after its call must
            // copy them. The finally also covers malformed data and a listener that throws.
            _decoder.Return(update);
        }
    }

    private bool OnPlayerProperties(ref PacketReader r)
    {
        if (!r.TryInt(out var sender) || !r.TryInt(out var actor)) return false;
        var player = Room?.GetPlayer(actor);
        var update = _decoder.Rent();
        try
        {
            if (!_decoder.TryRead(ref r, player?.Properties, update)) return false;
            // Runs for an unknown player too, with a null table; only the listener call is
            // skipped.
            ApplyChange(sender, OpCode.SetPlayerProperties, actor, player?.Properties, update);
            if (player == null) return true;
            Listener?.OnPlayerPropertiesChanged(player, update);
            return true;
        }
        finally
        {
            _decoder.Return(update);
        }
    }

    private bool OnRpcEvent(ref PacketReader r)
    {
        if (!r.TryInt(out var sender) || !r.TryDouble(out var time) || !r.TryInt(out var viewId)) return false;
        int nameAt = r.Position;
        if (!r.TrySkipString(Limits.MaxNameLength) || !r.TryByte(out var count)) return false;
        // The slice runs from the name's two-byte length to just past the count byte, so both ends
        // are cut off. A four-byte name gives a seven-byte slice, and [2..^1] leaves the four.
        var nameBytes = r.Slice(nameAt)[2..^1];
        int valuesAt = r.Position;
        // Checks the values against the limits before the listener gets them still encoded, and
        // moves the reader to their end so the later slice covers exactly them.
        for (int i = 0; i < count; i++) if (!ValueCodec.TrySkip(ref r, Limits)) return false;
        if (Room == null) return true;
        if (MethodName(nameBytes) is not { } method) return false;
        Listener?.OnRpcValues(sender, viewId, method, time, new NetValues(r.Slice(valuesAt), Limits));
        return true;
    }

    private bool OnInstantiateEvent(ref PacketReader r)
    {
        if (!r.TryInt(out var creator) || !r.TryDouble(out var time) || !r.TryString(Limits.MaxNameLength, out var template)
            || !r.TryInt(out var firstViewId) || !r.TryByte(out var viewCount) || !r.TryVector3(out var pos)
            || !r.TryQuaternion(out var rot) || !r.TryByte(out var group) || !TryReadValues(ref r, out var data)) return false;
        if (Room == null) return true;
        // The data array is decoded for this message alone, so unlike the values of a call it
        // doesn't point into the receive buffer.
        Listener?.OnInstantiate(new InstantiateMessage(creator, time, template, firstViewId, viewCount, pos, rot, group, data));
        return true;
    }

    private bool OnDestroyEvent(ref PacketReader r)
    {
        if (!r.TryInt(out var sender) || !r.TryUShort(out var count)) return false;
        var ids = new int[count];
        // The ids are read in full first, so a truncated message destroys nothing.
        for (int i = 0; i < count; i++) if (!r.TryInt(out ids[i])) return false;
        if (Room == null) return true;
        Listener?.OnDestroy(sender, ids);
        return true;
    }

    private bool OnRoomFlags(ref PacketReader r)
    {
        if (!r.TryBool(out var open) || !r.TryBool(out var visible)) return false;
        if (Room == null) return true;
        Room.IsOpen = open;
        Room.IsVisible = visible;
        Listener?.OnRoomFlagsChanged();
        return true;
    }

    private bool OnSceneChanged(ref PacketReader r)
    {
        if (!r.TryInt(out var index) || !r.TryString(Limits.MaxStringLength, out var name)) return false;
        if (Room == null) return true;
        Listener?.OnSceneChanged(index, name);
        return true;
    }

    private bool OnStreamEvent(ref PacketReader r)
    {
        if (!r.TryInt(out var sender) || !r.TryDouble(out var time) || !r.TryByte(out var count)) return false;
        for (int i = 0; i < count; i++)
        {
            // A length beyond the remaining bytes is refused here, so end can't lie outside the
            // message.
            if (!r.TryInt(out var viewId) || !r.TryUShort(out var length) || length > r.Remaining) return false;
            int start = r.Position, end = start + length;
            while (r.Position < end)
            {
                if (!ValueCodec.TrySkip(ref r, Limits)) return false;
            }
            // The values must fill the entry exactly. Two doubles take 9 bytes each, tag included:
            // a length of 18 ends on the mark, while 17 lets the second run one byte over and is
            // refused.
            if (r.Position != end) return false;
            // Entries are delivered as they are checked, so those before a malformed one have
            // already reached the listener. Room is tested for each entry because a listener call
            // may have cleared it.
            if (Room != null) Listener?.OnStreamValues(sender, time, viewId, new NetValues(r.Slice(start), Limits));
        }
        return true;
    }

    private bool OnRefused(ref PacketReader r)
    {
        if (!r.TryByte(out var op) || !r.TryString(Limits.MaxStringLength, out var reason)) return false;
        // The warning is only for a refusal that UndoRefusedWrite doesn't handle; the listener is
        // told either way.
        if (!UndoRefusedWrite((OpCode)op, reason)) _warn($"the server refused {(OpCode)op}: {reason}");
        Listener?.OnRefused((OpCode)op, reason);
        return true;
    }
}
