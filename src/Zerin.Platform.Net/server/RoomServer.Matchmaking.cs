/*
 * Serves the requests that move a peer into and out of the lobby and rooms. Each handler reads its
 * message to the end before it acts, so a malformed one changes no peer or room; a well-formed
 * request that can't be met is mostly answered with a message and Fault.None. Create, join by name
 * and random join all end in Join, which takes its actor number from FreeActor, and LeaveRoom
 * undoes it. The handlers share the writer _w, reset for each message, and _update, whose entries
 * last only until its next read. Changes to a room's membership set _lobbyDirty for the next lobby
 * push.
 */
namespace Zerin.Platform.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// LobbyJoined is sent on every accepted request, even a repeated one, but only a peer that was
    /// outside the lobby goes on to the snapshot step.
    /// </summary>
    private Fault HandleJoinLobby(RoomPeer peer, ref PacketReader r)
    {
        if (!End(ref r)) return Fault.Malformed(OpCode.JoinLobby);
        if (peer.Room != null) return Refuse(peer, OpCode.JoinLobby, "leave the room before joining the lobby");
        MarkEntered(peer);
        _w.Reset();
        _w.Byte((byte)OpCode.LobbyJoined);
        Send(peer, NetLane.Reliable);
        // Already in the lobby: the list it has is kept up to date by the changes.
        if (peer.InLobby) return Fault.None;
        peer.InLobby = true;
        peer.HasSnapshot = false;
        double now = Now;
        // Runs while this peer's HasSnapshot is still false, the flag that marks who lobby changes
        // reach; the peer gets the list as a snapshot instead.
        if (_lobbyDirty && now - _lastLobbyPush >= _settings.LobbyIntervalSeconds) PushLobbyChanges(now);
        // LastSnapshot starts at negative infinity, so a first visit is served at once. With an
        // interval of 1 s and a snapshot sent at 10.0, a return at 10.4 finds only 0.4 s gone and
        // is marked as owed.
        if (now - peer.LastSnapshot >= _settings.LobbyIntervalSeconds) SendSnapshot(peer, now);
        else peer.SnapshotOwed = true;
        return Fault.None;
    }

    /// <summary>
    /// Leaves LastSnapshot untouched, so leaving and coming straight back doesn't get round the
    /// snapshot interval. A peer outside the lobby may send this too: the flags are just cleared
    /// again.
    /// </summary>
    private Fault HandleLeaveLobby(RoomPeer peer, ref PacketReader r)
    {
        if (!End(ref r)) return Fault.Malformed(OpCode.LeaveLobby);
        peer.InLobby = false;
        peer.HasSnapshot = false;
        peer.SnapshotOwed = false;
        return Fault.None;
    }

    /// <summary>One room as the lobby shows it: name, players, capacity, open, and its lobby-visible properties.</summary>
    private static void WriteLobbyEntry(PacketWriter w, Room room)
    {
        w.String(room.Name);
        w.Byte((byte)room.Players.Count);
        w.Byte((byte)room.MaxPlayers);
        w.Bool(room.IsOpen);
        // How many properties the lobby may see is known only after the loop, so a zero holds the
        // place and its position is kept for the real count. With three properties and one of them
        // in LobbyKeys, the byte ends up as 1.
        int countAt = w.Length;
        w.Byte(0);
        byte count = 0;
        foreach (var kv in room.Properties)
        {
            if (!room.LobbyKeys.Contains(kv.Key)) continue;
            w.String(kv.Key);
            w.Raw(kv.Value);
            count++;
        }
        w.Buffer[countAt] = count;
    }

    /// <summary>
    /// Scans every room and keeps the fitting one with the lowest Order, so the dictionary's own
    /// order doesn't matter. A maxPlayers of 0 accepts any capacity; another value must equal the
    /// room's exactly.
    /// </summary>
    private Fault HandleJoinRandom(RoomPeer peer, ref PacketReader r)
    {
        var expected = _update;
        if (!expected.TryRead(ref r, out var table) || !r.TryByte(out var maxPlayers) || !End(ref r))
            return Fault.Malformed(OpCode.JoinRandomRoom);
        if (peer.Room != null) return JoinFailed(peer, OpCode.JoinRandomRoom, JoinFailure.AlreadyInRoom, "already in a room");
        Room? best = null;
        foreach (var room in _rooms.Values)
        {
            if (!room.IsOpen || !room.IsVisible || room.IsFull) continue;
            if (maxPlayers != 0 && room.MaxPlayers != maxPlayers) continue;
            if (!Matches(room, expected, table)) continue;
            // Tested last because it walks the room's players, cache and objects. Without it Join
            // could hand out actor 0, which means no number is free.
            if (FreeActor(room) == 0) continue;
            if (best == null || room.Order < best.Order) best = room;
        }
        if (best == null) return JoinFailed(peer, OpCode.JoinRandomRoom, JoinFailure.NoMatch, "no open room fits the request");
        Join(peer, best, created: false);
        return Fault.None;
    }

    /// <summary>
    /// An empty table fits every room, as the loop then finds nothing to reject.
    /// </summary>
    private static bool Matches(Room room, PropertyUpdate expected, ReadOnlySpan<byte> table)
    {
        for (int i = 0; i < expected.Count; i++)
        {
            // Only keys the room shows in the lobby can be matched on, as a lobby browser would see them.
            if (!expected.KeyIn(table, i, room.LobbyKeys)) return false;
            var have = expected.StoredValue(room.Properties, table, i);
            // An expected null asks for the key to be absent. Other values are compared as wire
            // bytes, so the type tag has to agree as well as the content.
            if (expected.IsNull(table, i) ? have != null : have == null || !have.AsSpan().SequenceEqual(expected.Value(table, i))) return false;
        }
        return true;
    }

    private Fault HandleCreateRoom(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryString(_limits.MaxNameLength, out var name) || !r.TryByte(out var maxPlayers)
            || !r.TryBool(out var isOpen) || !r.TryBool(out var isVisible) || !r.TryBool(out var cleanup)
            || !_update.TryRead(ref r, out var props)
            || !TryReadNames(ref r, out var lobbyKeys) || !TryReadNames(ref r, out var masterKeys) || !End(ref r))
            return Fault.Malformed(OpCode.CreateRoom);
        if (peer.Room != null) return JoinFailed(peer, OpCode.CreateRoom, JoinFailure.AlreadyInRoom, "already in a room");
        int capacity = maxPlayers == 0 ? _limits.MaxPlayersPerRoom : maxPlayers;
        if (capacity > _limits.MaxPlayersPerRoom)
            return JoinFailed(peer, OpCode.CreateRoom, JoinFailure.BadCapacity, $"a room holds at most {_limits.MaxPlayersPerRoom} players");
        // HandleJoinRoom passes its name through the same call, so a room is stored and looked up
        // under the same form.
        name = TextRules.RoomName(name);
        if (TextRules.RoomNameProblem(name) is { } problem) return JoinFailed(peer, OpCode.CreateRoom, JoinFailure.BadName, problem);
        var lobbySet = new HashSet<string>(lobbyKeys, StringComparer.Ordinal);
        // Measured against an empty dictionary, this gives what the new room would hold, with
        // duplicates and nulls settled. For a=1, a=2, b=null it counts one key and only the bytes
        // of the second a.
        var (keys, bytes, lobbyBytes) = _update.After(new Dictionary<string, byte[]>(StringComparer.Ordinal), props, lobbySet);
        if (keys > _limits.MaxPropertyCount * 2) return Fault.Limit("too many room properties");
        if (bytes > _limits.MaxRoomPropertyBytes)
            return JoinFailed(peer, OpCode.CreateRoom, JoinFailure.TooLarge, $"room properties hold at most {_limits.MaxRoomPropertyBytes} bytes");
        if (lobbyBytes > _limits.MaxLobbyPropertyBytes)
            return JoinFailed(peer, OpCode.CreateRoom, JoinFailure.TooLarge, $"the properties a room shows in the lobby hold at most {_limits.MaxLobbyPropertyBytes} bytes");
        if (name.Length == 0)
        {
            // Numbers whose name is taken are skipped: with the counter at 4 and a player's own
            // "room-5" present, the result is "room-6". The size checks come earlier, so a request
            // they refuse uses up no number.
            do name = $"room-{++_roomNameCounter}";
            while (_rooms.ContainsKey(name));
        }
        else if (_rooms.ContainsKey(name))
        {
            return JoinFailed(peer, OpCode.CreateRoom, JoinFailure.NameTaken, $"a room named \"{name}\" exists");
        }
        var room = new Room(name, capacity, ++_roomOrder, _cachePool) { IsOpen = isOpen, IsVisible = isVisible, CleanupOnLeave = cleanup };
        foreach (var k in lobbyKeys) room.LobbyKeys.Add(k);
        foreach (var k in masterKeys) room.MasterOnlyPlayerKeys.Add(k);
        // Relies on _update still holding the table that After measured; another TryRead in
        // between would make both the stored values and PropertyBytes wrong.
        _update.Apply(room.Properties, props);
        room.PropertyBytes = bytes;
        _rooms.Add(name, room);
        // Every player's creations and a buffered call or two each are cached at once in a match.
        _cachePool.MakeAhead(3 * capacity);
        _log.Line(LogKind.Room, $"room \"{TextRules.ForLog(name)}\" created by peer {peer.Id} (capacity {capacity})");
        _lobbyDirty = true;
        // The room has no players, cache or objects yet, so its creator gets the first actor
        // number and becomes master.
        Join(peer, room, created: true);
        return Fault.None;
    }

    /// <summary>
    /// Reads a count byte and that many non-empty names. Duplicates stay in the list and collapse
    /// when the caller adds them to a set; after a false return the list may be partly filled.
    /// </summary>
    private bool TryReadNames(ref PacketReader r, out List<string> names)
    {
        names = new List<string>();
        if (!r.TryByte(out var count) || count > _limits.MaxPropertyCount) return false;
        for (int i = 0; i < count; i++)
        {
            if (!r.TryString(_limits.MaxNameLength, out var key) || key.Length == 0) return false;
            names.Add(key);
        }
        return true;
    }

    /// <summary>
    /// IsVisible is not consulted, so a hidden room can still be joined by name. The order of the
    /// checks picks the reason given: a room both closed and full reports Closed.
    /// </summary>
    private Fault HandleJoinRoom(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryString(_limits.MaxNameLength, out var name) || !End(ref r)) return Fault.Malformed(OpCode.JoinRoom);
        if (peer.Room != null) return JoinFailed(peer, OpCode.JoinRoom, JoinFailure.AlreadyInRoom, "already in a room");
        name = TextRules.RoomName(name);
        if (!_rooms.TryGetValue(name, out var room)) return JoinFailed(peer, OpCode.JoinRoom, JoinFailure.NotFound, $"no room named \"{name}\"");
        if (!room.IsOpen) return JoinFailed(peer, OpCode.JoinRoom, JoinFailure.Closed, "the room is closed");
        if (room.IsFull) return JoinFailed(peer, OpCode.JoinRoom, JoinFailure.Full, "the room is full");
        if (FreeActor(room) == 0)
            return JoinFailed(peer, OpCode.JoinRoom, JoinFailure.NoActorNumber,
                $"every actor number up to {ProtocolInfo.MaxActor} is still referred to in the room (view ids stop at {ProtocolInfo.MaxViewId})");
        Join(peer, room, created: false);
        return Fault.None;
    }

    /// <summary>
    /// Returns Fault.None because the refusal has already gone out as a message, which lets
    /// handlers return this call directly. The op byte tells the client which request failed.
    /// </summary>
    private Fault JoinFailed(RoomPeer peer, OpCode op, JoinFailure code, string message)
    {
        _w.Reset();
        _w.Byte((byte)OpCode.JoinFailed);
        _w.Byte((byte)op);
        _w.Byte((byte)code);
        _w.String(message);
        Send(peer, NetLane.Reliable);
        return Fault.None;
    }

    /// <summary>
    /// Integer division gives the actor whose block holds the id: 3002 lies in actor 3's. Ids below
    /// one full block give 0, which is no player's number.
    /// </summary>
    private static int RangeOf(int viewId) => viewId / ProtocolInfo.ViewIdsPerActor;

    /// <summary>
    /// The lowest actor number that nothing in the room refers to any more: no present player, no
    /// networked object it owns or that lies in its view ids, no cached event it sent or that is
    /// addressed to its view ids. 0 when every number up to <see cref="ProtocolInfo.MaxActor"/> is
    /// taken: past it, view ids (actor × 1000 + n) would not fit the 16 bits the game's calls use.
    /// </summary>
    private static int FreeActor(Room room)
    {
        // Indexed directly by actor number, hence the extra slot; slot 0 is never offered. With
        // players 1 and 3 present and a cached event from a departed 2, the answer is 4.
        Span<bool> used = stackalloc bool[ProtocolInfo.MaxActor + 1];
        foreach (var p in room.Players) if (p.Actor <= ProtocolInfo.MaxActor) used[p.Actor] = true;
        foreach (var e in room.Cache)
        {
            if (e.SenderActor <= ProtocolInfo.MaxActor) used[e.SenderActor] = true;
            int range = RangeOf(e.ViewId);
            // Range 0 belongs to no actor, and one above MaxActor would index past the span.
            if (range > 0 && range <= ProtocolInfo.MaxActor) used[range] = true;
        }
        foreach (var o in room.Objects.Values)
        {
            // Owner and id range are marked separately, since an object may lie in the ids of an
            // actor other than its owner.
            if (o.OwnerActor <= ProtocolInfo.MaxActor) used[o.OwnerActor] = true;
            int range = RangeOf(o.FirstViewId);
            if (range > 0 && range <= ProtocolInfo.MaxActor) used[range] = true;
        }
        for (int n = 1; n <= ProtocolInfo.MaxActor; n++) if (!used[n]) return n;
        return 0;
    }

    /// <summary>
    /// The peer must be in no room and FreeActor(room) must not be 0; callers check both, as
    /// nothing here can refuse.
    /// </summary>
    private void Join(RoomPeer peer, Room room, bool created)
    {
        int actor = FreeActor(room);
        MarkEntered(peer);
        peer.Actor = actor;
        peer.Room = room;
        peer.InLobby = false;
        peer.HasSnapshot = false;
        peer.SnapshotOwed = false;
        // Cleared before PlayerJoined is written, so the others are told of an empty table;
        // PropertyBytes has to be reset along with it.
        peer.Properties.Clear();
        peer.PropertyBytes = 0;
        if (room.Players.Count == 0) room.MasterActor = actor;

        _w.Reset();
        _w.Byte((byte)OpCode.PlayerJoined);
        _w.Int(actor);
        _w.String(peer.Nickname);
        WriteTable(peer.Properties);
        SendToRoom(room, null, NetLane.Reliable);

        // Placed between the two messages on purpose: PlayerJoined went to those already present,
        // while JoinedRoom below lists the newcomer among the players.
        room.Players.Add(peer);
        _lobbyDirty = true;
        _log.Line(LogKind.Room, $"peer {peer.Id} \"{TextRules.ForLog(peer.Nickname)}\" joined room \"{TextRules.ForLog(room.Name)}\" as actor {actor}");

        // At most the room's property limit, and each player's: the answer stays small however the room was used.
        _w.Reset();
        _w.Byte((byte)OpCode.JoinedRoom);
        _w.Bool(created);
        _w.String(room.Name);
        _w.Int(actor);
        _w.Int(room.MasterActor);
        _w.Byte((byte)room.MaxPlayers);
        _w.Bool(room.IsOpen);
        _w.Bool(room.IsVisible);
        WriteTable(room.Properties);
        _w.Byte((byte)room.LobbyKeys.Count);
        foreach (var k in room.LobbyKeys) _w.String(k);
        _w.Byte((byte)room.MasterOnlyPlayerKeys.Count);
        foreach (var k in room.MasterOnlyPlayerKeys) _w.String(k);
        _w.Byte((byte)room.Players.Count);
        foreach (var p in room.Players)
        {
            _w.Int(p.Actor);
            _w.String(p.Nickname);
            WriteTable(p.Properties);
        }
        Send(peer, NetLane.Reliable);
        // Scene and cached events follow JoinedRoom, so the client knows its actor number and the
        // players before it replays them. The cache goes out in list order.
        if (room.SceneEvent != null) Send(peer, room.SceneEvent, NetLane.Reliable);
        foreach (var entry in room.Cache) Send(peer, entry.Event, NetLane.Reliable);
    }

    private Fault HandleLeaveRoom(RoomPeer peer, ref PacketReader r)
    {
        if (!End(ref r)) return Fault.Malformed(OpCode.LeaveRoom);
        if (peer.Room == null) return Refuse(peer, OpCode.LeaveRoom, "not in a room");
        LeaveRoom(peer, notifyLeaver: true);
        return Fault.None;
    }

    /// <summary>
    /// Needs peer.Room to be set. The actor number is saved first because the peer's own is zeroed
    /// before the cleanup and messages that use it.
    /// </summary>
    private void LeaveRoom(RoomPeer peer, bool notifyLeaver)
    {
        var room = peer.Room!;
        int actor = peer.Actor;
        room.Players.Remove(peer);
        peer.Room = null;
        peer.Actor = 0;
        peer.Properties.Clear();
        peer.PropertyBytes = 0;
        _lobbyDirty = true;
        _log.Line(LogKind.Room, $"peer {peer.Id} \"{TextRules.ForLog(peer.Nickname)}\" left room \"{TextRules.ForLog(room.Name)}\" (actor {actor})");

        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            _log.Line(LogKind.Room, $"room \"{TextRules.ForLog(room.Name)}\" closed: empty");
        }
        else
        {
            // The leaver is already off the list, which is in join order, so index 0 is the
            // longest-present player left.
            if (room.MasterActor == actor) room.MasterActor = room.Players[0].Actor;
            // Without cleanup the leaver's objects and cached events stay, and FreeActor keeps the
            // number taken for as long as they refer to it.
            if (room.CleanupOnLeave)
            {
                var gone = RemoveObjectsOf(room, actor);
                // Calls anyone buffered about the leaver's view ids go too, or a newcomer given its number would get them.
                room.RemoveFromCache(e => e.SenderActor == actor || RangeOf(e.ViewId) == actor);
                if (gone.Count > 0)
                {
                    // The span looks straight into the list's storage, so the list must not change
                    // size while the event is written.
                    WriteDestroyEvent(0, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(gone));
                    SendToRoom(room, null, NetLane.Reliable);
                }
            }
            // Sent with or without cleanup and after any destroy event. It carries the master as
            // it stands after the hand-over, so clients needn't work it out.
            _w.Reset();
            _w.Byte((byte)OpCode.PlayerLeft);
            _w.Int(actor);
            _w.Int(room.MasterActor);
            SendToRoom(room, null, NetLane.Reliable);
        }

        if (notifyLeaver)
        {
            _w.Reset();
            _w.Byte((byte)OpCode.LeftRoom);
            Send(peer, NetLane.Reliable);
        }
    }
}
