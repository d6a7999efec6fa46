namespace Zerin.Platform.Net.Server;

public sealed partial class RoomServer
{
    private Fault HandleJoinLobby(RoomPeer peer, ref PacketReader r)
    {
        if (!End(ref r)) return Fault.Malformed(OpCode.JoinLobby);
        if (peer.Room != null) return Refuse(peer, OpCode.JoinLobby, "leave the room before joining the lobby");
        peer.InLobby = true;
        _w.Reset();
        _w.Byte((byte)OpCode.LobbyJoined);
        Send(peer, NetLane.Reliable);
        BuildRoomList();
        Send(peer, NetLane.Reliable);
        return Fault.None;
    }

    private Fault HandleLeaveLobby(RoomPeer peer, ref PacketReader r)
    {
        if (!End(ref r)) return Fault.Malformed(OpCode.LeaveLobby);
        peer.InLobby = false;
        return Fault.None;
    }

    private void BuildRoomList()
    {
        _w.Reset();
        _w.Byte((byte)OpCode.RoomList);
        int countAt = _w.Length;
        _w.UShort(0);
        ushort count = 0;
        foreach (var room in _rooms.Values.OrderBy(x => x.Order))
        {
            if (!room.IsVisible) continue;
            if (count == ushort.MaxValue) break;
            count++;
            _w.String(room.Name);
            _w.Byte((byte)room.Players.Count);
            _w.Byte((byte)room.MaxPlayers);
            _w.Bool(room.IsOpen);
            var visible = room.Properties.Where(kv => room.LobbyKeys.Contains(kv.Key)).ToList();
            WriteTable(visible);
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(_w.Buffer.AsSpan(countAt, 2), count);
    }

    private Fault HandleJoinRandom(RoomPeer peer, ref PacketReader r)
    {
        if (!TryReadTable(ref r, out var expected) || !r.TryByte(out var maxPlayers) || !End(ref r))
            return Fault.Malformed(OpCode.JoinRandomRoom);
        if (peer.Room != null) return JoinFailed(peer, OpCode.JoinRandomRoom, JoinFailure.AlreadyInRoom, "already in a room");
        Room? best = null;
        foreach (var room in _rooms.Values)
        {
            if (!room.IsOpen || !room.IsVisible || room.IsFull) continue;
            if (maxPlayers != 0 && room.MaxPlayers != maxPlayers) continue;
            if (!Matches(room, expected)) continue;
            if (best == null || room.Order < best.Order) best = room;
        }
        if (best == null) return JoinFailed(peer, OpCode.JoinRandomRoom, JoinFailure.NoMatch, "no open room fits the request");
        Join(peer, best, created: false);
        return Fault.None;
    }

    private static bool Matches(Room room, List<KeyValuePair<string, byte[]?>> expected)
    {
        foreach (var kv in expected)
        {
            // Only keys the room shows in the lobby can be matched on, as a lobby browser would see them.
            if (!room.LobbyKeys.Contains(kv.Key)) return false;
            room.Properties.TryGetValue(kv.Key, out var have);
            if (kv.Value is null ? have != null : have == null || !have.AsSpan().SequenceEqual(kv.Value)) return false;
        }
        return true;
    }

    private Fault HandleCreateRoom(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryString(_limits.MaxNameLength, out var name) || !r.TryByte(out var maxPlayers)
            || !r.TryBool(out var isOpen) || !r.TryBool(out var isVisible) || !r.TryBool(out var cleanup)
            || !TryReadTable(ref r, out var props)
            || !TryReadNames(ref r, out var lobbyKeys) || !TryReadNames(ref r, out var masterKeys) || !End(ref r))
            return Fault.Malformed(OpCode.CreateRoom);
        if (peer.Room != null) return JoinFailed(peer, OpCode.CreateRoom, JoinFailure.AlreadyInRoom, "already in a room");
        int capacity = maxPlayers == 0 ? _limits.MaxPlayersPerRoom : maxPlayers;
        if (capacity > _limits.MaxPlayersPerRoom)
            return JoinFailed(peer, OpCode.CreateRoom, JoinFailure.BadCapacity, $"a room holds at most {_limits.MaxPlayersPerRoom} players");
        name = name.Trim();
        if (name.Any(char.IsControl)) return Fault.Protocol("room name has control characters");
        if (name.Length == 0)
        {
            do name = $"room-{++_roomNameCounter}";
            while (_rooms.ContainsKey(name));
        }
        else if (_rooms.ContainsKey(name))
        {
            return JoinFailed(peer, OpCode.CreateRoom, JoinFailure.NameTaken, $"a room named \"{name}\" exists");
        }
        var room = new Room(name, capacity, ++_roomOrder) { IsOpen = isOpen, IsVisible = isVisible, CleanupOnLeave = cleanup };
        foreach (var k in lobbyKeys) room.LobbyKeys.Add(k);
        foreach (var k in masterKeys) room.MasterOnlyPlayerKeys.Add(k);
        TryApply(room.Properties, props);
        _rooms.Add(name, room);
        _log($"room \"{name}\" created by peer {peer.Id} (capacity {capacity})");
        _lobbyDirty = true;
        Join(peer, room, created: true);
        return Fault.None;
    }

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

    private Fault HandleJoinRoom(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryString(_limits.MaxNameLength, out var name) || !End(ref r)) return Fault.Malformed(OpCode.JoinRoom);
        if (peer.Room != null) return JoinFailed(peer, OpCode.JoinRoom, JoinFailure.AlreadyInRoom, "already in a room");
        if (!_rooms.TryGetValue(name, out var room)) return JoinFailed(peer, OpCode.JoinRoom, JoinFailure.NotFound, $"no room named \"{name}\"");
        if (!room.IsOpen) return JoinFailed(peer, OpCode.JoinRoom, JoinFailure.Closed, "the room is closed");
        if (room.IsFull) return JoinFailed(peer, OpCode.JoinRoom, JoinFailure.Full, "the room is full");
        Join(peer, room, created: false);
        return Fault.None;
    }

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
    /// The lowest actor number that nothing in the room refers to any more: no present player, no
    /// networked object and no cached event. Reusing numbers keeps view ids (actor × 1000 + n) within
    /// 16 bits however many players come and go, which the game's calls rely on.
    /// </summary>
    private static int FreeActor(Room room)
    {
        for (int n = 1; ; n++)
        {
            if (room.FindActor(n) != null) continue;
            if (room.Cache.Exists(e => e.SenderActor == n)) continue;
            if (room.Objects.Values.Any(o => o.OwnerActor == n)) continue;
            return n;
        }
    }

    private void Join(RoomPeer peer, Room room, bool created)
    {
        int actor = FreeActor(room);
        peer.Actor = actor;
        peer.Room = room;
        peer.InLobby = false;
        peer.Properties.Clear();
        if (room.Players.Count == 0) room.MasterActor = actor;

        _w.Reset();
        _w.Byte((byte)OpCode.PlayerJoined);
        _w.Int(actor);
        _w.String(peer.Nickname);
        WriteTable(peer.Properties);
        SendToRoom(room, null, NetLane.Reliable);

        room.Players.Add(peer);
        _lobbyDirty = true;
        _log($"peer {peer.Id} \"{peer.Nickname}\" joined room \"{room.Name}\" as actor {actor}");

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

    private void LeaveRoom(RoomPeer peer, bool notifyLeaver)
    {
        var room = peer.Room!;
        int actor = peer.Actor;
        room.Players.Remove(peer);
        peer.Room = null;
        peer.Actor = 0;
        peer.Properties.Clear();
        _lobbyDirty = true;
        _log($"peer {peer.Id} \"{peer.Nickname}\" left room \"{room.Name}\" (actor {actor})");

        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            _log($"room \"{room.Name}\" closed: empty");
        }
        else
        {
            if (room.MasterActor == actor) room.MasterActor = room.Players[0].Actor;
            if (room.CleanupOnLeave)
            {
                var gone = RemoveObjectsOf(room, actor);
                room.Cache.RemoveAll(e => e.SenderActor == actor);
                if (gone.Count > 0)
                {
                    WriteDestroyEvent(0, gone);
                    SendToRoom(room, null, NetLane.Reliable);
                }
            }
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
