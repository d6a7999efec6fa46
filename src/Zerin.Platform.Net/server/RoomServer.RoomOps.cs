/*
 * Carries out what a connected peer asks to do inside its room: writing properties, relaying
 * calls, creating and destroying networked objects, setting flags and scene, sampling the clock
 * and streaming state. Dispatch calls a handler with the reader just past the operation byte; it
 * parses the message, checks room, authority and limits, and only then changes the room and relays
 * an event. A returned Fault disconnects the peer, while Refuse sends a reason and keeps it
 * connected. Events and refusals are built in the one shared writer _w, so an event must be sent,
 * or copied, before anything else is written.
 */
namespace Zerin.Platform.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// False for a peer outside a room, so it can be asked without a null check first.
    /// </summary>
    private static bool IsMaster(RoomPeer peer) => peer.Room != null && peer.Room.MasterActor == peer.Actor;

    /// <summary>
    /// May <paramref name="peer"/> act through the identity <paramref name="viewId"/>? Its owner may,
    /// and the master client may; scene identities (ids below 1000) belong to the master client.
    /// </summary>
    private static bool MayActFor(Room room, RoomPeer peer, int viewId)
    {
        // Zero and negative ids are refused even to the master client, which passes the next test
        // for any positive id, recorded or not.
        if (viewId <= 0) return false;
        if (room.MasterActor == peer.Actor) return true;
        // A recorded object is judged by its owner alone; the number range below counts only for
        // ids without a record.
        if (room.Objects.TryGetValue(viewId, out var rec)) return rec.OwnerActor == peer.Actor;
        if (viewId < ProtocolInfo.ViewIdsPerActor) return false;
        // Integer division gives the actor whose block holds the id: with 1000 ids per actor, 3007
        // / 1000 is 3, so only actor 3 passes.
        return viewId / ProtocolInfo.ViewIdsPerActor == peer.Actor;
    }

    /// <summary>
    /// Only the master client may write. The totals are worked out by After before Apply touches
    /// the room, so a refused write leaves the properties as they were.
    /// </summary>
    private Fault HandleSetRoomProperties(RoomPeer peer, ref PacketReader r)
    {
        var update = _update;
        if (!update.TryRead(ref r, out var table) || !End(ref r)) return Fault.Malformed(OpCode.SetRoomProperties);
        var room = peer.Room;
        if (room == null) return Refuse(peer, OpCode.SetRoomProperties, "not in a room");
        if (!IsMaster(peer)) return Refuse(peer, OpCode.SetRoomProperties, "only the master client writes room properties");
        var (keys, bytes, lobbyBytes) = update.After(room.Properties, table, room.LobbyKeys);
        // Too many keys is a fault and costs the peer its connection; too many bytes, below, is
        // only refused.
        if (keys > _limits.MaxPropertyCount * 2) return Fault.Limit("too many room properties");
        if (bytes > _limits.MaxRoomPropertyBytes)
            return Refuse(peer, OpCode.SetRoomProperties, $"room properties hold at most {_limits.MaxRoomPropertyBytes} bytes; this write would make {bytes}");
        if (lobbyBytes > _limits.MaxLobbyPropertyBytes)
            return Refuse(peer, OpCode.SetRoomProperties, $"the properties the room shows in the lobby hold at most {_limits.MaxLobbyPropertyBytes} bytes; this write would make {lobbyBytes}");
        update.Apply(room.Properties, table);
        room.PropertyBytes = bytes;
        // The lobby is marked only when a key it shows is written; Tick pushes the change later,
        // no more often than the lobby interval.
        if (update.Touches(table, room.LobbyKeys)) _lobbyDirty = true;
        _w.Reset();
        _w.Byte((byte)OpCode.RoomPropertiesChanged);
        _w.Int(peer.Actor);
        _w.Raw(table);
        // No one is excepted, so the writer also gets the event and learns that its write was
        // accepted.
        SendToRoom(room, null, NetLane.Reliable);
        return Fault.None;
    }

    /// <summary>
    /// Authority is decided key by key: keys in the room's MasterOnlyPlayerKeys belong to the
    /// master client, the others to the target player. The loop ends before anything is applied, so
    /// one forbidden key refuses the whole write.
    /// </summary>
    private Fault HandleSetPlayerProperties(RoomPeer peer, ref PacketReader r)
    {
        var update = _update;
        if (!r.TryInt(out var actor) || !update.TryRead(ref r, out var table) || !End(ref r))
            return Fault.Malformed(OpCode.SetPlayerProperties);
        var room = peer.Room;
        if (room == null) return Refuse(peer, OpCode.SetPlayerProperties, "not in a room");
        var target = room.FindActor(actor);
        if (target == null) return Refuse(peer, OpCode.SetPlayerProperties, $"no player {actor} in the room");
        bool master = IsMaster(peer);
        // An empty update gives the loop below no key to test, so ownership is checked here; even
        // the master client may not send one for another player.
        if (update.Count == 0 && actor != peer.Actor) return Refuse(peer, OpCode.SetPlayerProperties, $"only player {actor} writes its properties");
        for (int i = 0; i < update.Count; i++)
        {
            if (update.KeyIn(table, i, room.MasterOnlyPlayerKeys))
            {
                // This holds for a player's own properties too: actor 3, not being master, cannot
                // write such a key on actor 3.
                if (!master) return Refuse(peer, OpCode.SetPlayerProperties, $"only the master client writes \"{update.KeyString(table, i)}\"");
            }
            else if (actor != peer.Actor)
            {
                // The master client is refused here as well; its role gives it no right to another
                // player's ordinary keys.
                return Refuse(peer, OpCode.SetPlayerProperties, $"only player {actor} writes its \"{update.KeyString(table, i)}\"");
            }
        }
        var (keys, bytes, _) = update.After(target.Properties, table);
        if (keys > _limits.MaxPropertyCount * 2) return Fault.Limit("too many player properties");
        if (bytes > _limits.MaxPlayerPropertyBytes)
            return Refuse(peer, OpCode.SetPlayerProperties, $"a player's properties hold at most {_limits.MaxPlayerPropertyBytes} bytes; this write would make {bytes}");
        update.Apply(target.Properties, table);
        target.PropertyBytes = bytes;
        _w.Reset();
        _w.Byte((byte)OpCode.PlayerPropertiesChanged);
        // The writer comes first and the changed player second; they differ when the master client
        // writes a master-only key for someone else.
        _w.Int(peer.Actor);
        _w.Int(actor);
        _w.Raw(table);
        SendToRoom(room, null, NetLane.Reliable);
        return Fault.None;
    }

    /// <summary>
    /// Reads view id, method name, target, a target actor for RpcTarget.Player only, and the
    /// arguments. Name and arguments are checked but not decoded, then copied as raw bytes into the
    /// event behind the sender's actor number and the server time.
    /// </summary>
    private Fault HandleRpc(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryInt(out var viewId)) return Fault.Malformed(OpCode.Rpc);
        // The name is relayed as its bytes; it becomes a string only for a refusal's message.
        int methodStart = r.Position;
        if (!r.TrySkipString(_limits.MaxNameLength)) return Fault.Malformed(OpCode.Rpc);
        var methodBytes = r.Slice(methodStart);
        // Two bytes are the length prefix alone, which means an empty name.
        if (methodBytes.Length == 2) return Fault.Malformed(OpCode.Rpc);
        // The range test relies on Player being the highest RpcTarget value; a target added above
        // it would be rejected as malformed.
        if (!r.TryByte(out var targetByte) || targetByte > (byte)RpcTarget.Player) return Fault.Malformed(OpCode.Rpc);
        var target = (RpcTarget)targetByte;
        int targetActor = 0;
        if (target == RpcTarget.Player && !r.TryInt(out targetActor)) return Fault.Malformed(OpCode.Rpc);
        int argsStart = r.Position;
        if (!SkipValues(ref r)) return Fault.Malformed(OpCode.Rpc);
        var args = r.Slice(argsStart);
        if (!End(ref r)) return Fault.Malformed(OpCode.Rpc);

        var room = peer.Room;
        if (room == null) return Refuse(peer, OpCode.Rpc, "not in a room");
        if (!MayActFor(room, peer, viewId))
            return Refuse(peer, OpCode.Rpc, $"\"{WireName(methodBytes)}\" on view {viewId}: only its owner or the master client may call it");

        _w.Reset();
        _w.Byte((byte)OpCode.RpcEvent);
        _w.Int(peer.Actor);
        _w.Double(Now);
        _w.Int(viewId);
        _w.Raw(methodBytes);
        _w.Raw(args);
        switch (target)
        {
            case RpcTarget.All:
                // The sender gets no copy for All and AllBuffered, but does for AllViaServer,
                // where its own call comes back in the server's order.
                SendToRoom(room, peer, NetLane.Reliable);
                break;
            case RpcTarget.AllBuffered:
                // The share is tested with the length of the finished event, header included,
                // since those are the bytes cached. Refuse overwrites _w, so a call that does not
                // fit is neither cached nor relayed.
                if (CacheShareProblem(room, peer, _w.Length) is { } full) return Refuse(peer, OpCode.Rpc, $"\"{WireName(methodBytes)}\" was not buffered: {full}");
                room.AddToCache(_cachePool.Rent(CacheKind.Rpc, peer.Actor, viewId, _w.Span));
                SendToRoom(room, peer, NetLane.Reliable);
                break;
            case RpcTarget.AllViaServer:
                SendToRoom(room, null, NetLane.Reliable);
                break;
            case RpcTarget.Player:
                var to = room.FindActor(targetActor);
                // A target who is not in the room is no error: the call is dropped and the sender
                // is not told.
                if (to != null) Send(to, NetLane.Reliable);
                break;
        }
        return Fault.None;
    }

    /// <summary>A string as written on the wire (u16 byte count, then UTF-8), already checked.</summary>
    private static string WireName(ReadOnlySpan<byte> wire) => System.Text.Encoding.UTF8.GetString(wire[2..]);

    /// <summary>Checks [u8 count][value]*, the form of call arguments and creation data.</summary>
    private bool SkipValues(ref PacketReader r)
    {
        // A count of zero is valid and takes one byte. On failure the reader is left partway, so
        // callers must give up on the message.
        if (!r.TryByte(out var count) || count > _limits.MaxArguments) return false;
        for (int i = 0; i < count; i++) if (!ValueCodec.TrySkip(ref r, _limits)) return false;
        return true;
    }

    private Fault HandleRemoveBufferedRpcs(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryInt(out var viewId) || !End(ref r)) return Fault.Malformed(OpCode.RemoveBufferedRpcs);
        var room = peer.Room;
        if (room == null) return Refuse(peer, OpCode.RemoveBufferedRpcs, "not in a room");
        if (!MayActFor(room, peer, viewId))
            return Refuse(peer, OpCode.RemoveBufferedRpcs, $"view {viewId}: only its owner or the master client may remove its buffered calls");
        // The kind is tested because an object's creation entry is cached under its first view id
        // too; without the test, clearing calls would also remove the creation.
        room.RemoveFromCache(viewId, static (e, id) => e.Kind == CacheKind.Rpc && e.ViewId == id);
        return Fault.None;
    }

    /// <summary>
    /// Creates an object with viewCount consecutive view ids chosen by the client. Range,
    /// duplicates and cache share are all checked before the entry is cached and the ids are
    /// recorded, so a refusal leaves no half-registered object.
    /// </summary>
    private Fault HandleInstantiate(RoomPeer peer, ref PacketReader r)
    {
        int bodyStart = r.Position;
        // As a call's name, the template is relayed as its bytes; it becomes a string only for a refusal.
        if (!r.TrySkipString(_limits.MaxNameLength) || r.Position - bodyStart == 2
            || !r.TryInt(out var firstViewId) || !r.TryByte(out var viewCount)
            || viewCount == 0 || viewCount > _limits.MaxViewsPerObject
            || !r.TryVector3(out _) || !r.TryQuaternion(out _) || !r.TryByte(out _)
            || !SkipValues(ref r) || !End(ref r))
            return Fault.Malformed(OpCode.Instantiate);
        var body = r.Slice(bodyStart);
        // Length of the template name with its two-byte prefix, so a 5-byte name gives 7. It
        // serves only to cut the name out for a refusal's message.
        int templateLength = 2 + System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(body);
        var room = peer.Room;
        if (room == null) return Refuse(peer, OpCode.Instantiate, "not in a room");
        int lastViewId = firstViewId + viewCount - 1;
        int per = ProtocolInfo.ViewIdsPerActor;
        // Both ends must lie in the sender's block, which covers the ids between. With 1000 ids
        // per actor, actor 3 may use 3001..3003, but not 3000, the first id of the block, nor
        // 3999..4000, which runs into actor 4's.
        if (firstViewId <= 0 || firstViewId / per != peer.Actor || firstViewId % per == 0 || lastViewId / per != peer.Actor)
            return Refuse(peer, OpCode.Instantiate, $"view ids {firstViewId}..{lastViewId} are not in actor {peer.Actor}'s range");
        if (lastViewId > ProtocolInfo.MaxViewId)
            return Refuse(peer, OpCode.Instantiate, $"view ids stop at {ProtocolInfo.MaxViewId}; {lastViewId} does not fit 16 bits");
        for (int id = firstViewId; id <= lastViewId; id++)
            if (room.Objects.ContainsKey(id)) return Refuse(peer, OpCode.Instantiate, $"view id {id} is taken");

        _w.Reset();
        _w.Byte((byte)OpCode.InstantiateEvent);
        _w.Int(peer.Actor);
        _w.Double(Now);
        _w.Raw(body);
        if (CacheShareProblem(room, peer, _w.Length) is { } full) return Refuse(peer, OpCode.Instantiate, $"\"{WireName(body[..templateLength])}\" was not created: {full}");
        var entry = _cachePool.Rent(CacheKind.Instantiate, peer.Actor, firstViewId, _w.Span);
        room.AddToCache(entry);
        var rec = new NetObjectRecord(peer.Actor, firstViewId, viewCount, entry);
        // Each id points to the same record, so any of them finds the object. The record keeps its
        // cache entry, which RemoveObject needs to take the creation out again.
        for (int id = firstViewId; id <= lastViewId; id++) room.Objects[id] = rec;
        SendToRoom(room, peer, NetLane.Reliable);
        return Fault.None;
    }

    private Fault HandleDestroy(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryInt(out var viewId) || !End(ref r)) return Fault.Malformed(OpCode.Destroy);
        var room = peer.Room;
        if (room == null) return Refuse(peer, OpCode.Destroy, "not in a room");
        if (!room.Objects.TryGetValue(viewId, out var rec)) return Fault.None; // already gone: a harmless race
        if (rec.OwnerActor != peer.Actor && !IsMaster(peer))
            return Refuse(peer, OpCode.Destroy, $"view {viewId}: only its owner or the master client may destroy it");
        RemoveObject(room, rec);
        // Any id of the object may be named, but the event carries its first: for 3001..3003,
        // destroying 3002 removes all three and announces 3001.
        WriteDestroyEvent(peer.Actor, [rec.FirstViewId]);
        SendToRoom(room, peer, NetLane.Reliable);
        return Fault.None;
    }

    /// <summary>
    /// The actor need not be in the room. With nothing to destroy, an event with a count of zero
    /// still goes out, to the requester as well, unlike a single destroy.
    /// </summary>
    private Fault HandleDestroyPlayerObjects(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryInt(out var actor) || !End(ref r)) return Fault.Malformed(OpCode.DestroyPlayerObjects);
        var room = peer.Room;
        if (room == null) return Refuse(peer, OpCode.DestroyPlayerObjects, "not in a room");
        if (actor != peer.Actor && !IsMaster(peer))
            return Refuse(peer, OpCode.DestroyPlayerObjects, $"only player {actor} or the master client may destroy its objects");
        var gone = RemoveObjectsOf(room, actor);
        WriteDestroyEvent(peer.Actor, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(gone));
        SendToRoom(room, null, NetLane.Reliable);
        return Fault.None;
    }

    private List<int> RemoveObjectsOf(Room room, int actor)
    {
        // An object with three ids appears three times among the values, so Distinct reduces it to
        // one. ToList is needed because RemoveObject changes the dictionary being read.
        var records = room.Objects.Values.Where(x => x.OwnerActor == actor).Distinct().ToList();
        foreach (var rec in records) RemoveObject(room, rec);
        return records.Select(x => x.FirstViewId).ToList();
    }

    private static void RemoveObject(Room room, NetObjectRecord rec)
    {
        int last = rec.FirstViewId + rec.ViewCount - 1;
        for (int id = rec.FirstViewId; id <= last; id++) room.Objects.Remove(id);
        room.RemoveFromCache(rec.Entry);
        // Buffered calls on any of the object's ids go too, whoever sent them; otherwise they
        // would stay cached for ids that no longer have a record.
        room.RemoveFromCache((First: rec.FirstViewId, Last: last), static (e, ids) => e.Kind == CacheKind.Rpc && e.ViewId >= ids.First && e.ViewId <= ids.Last);
    }

    /// <summary>
    /// Each player may fill its share of the room cache: the room's entry and byte limits divided by
    /// the room's capacity. What it sent is charged to it, so a full share refuses only its own next
    /// item, and all shares together never pass the room's limits. Null when the item fits.
    /// </summary>
    private string? CacheShareProblem(Room room, RoomPeer peer, int bytes)
    {
        // Division rounds down, and Max keeps a share of at least one: 1000 entries for 8 players
        // give 125 each, 3 entries for 8 players give 1.
        int entries = Math.Max(1, _limits.MaxCachedEntriesPerRoom / room.MaxPlayers);
        long byteShare = Math.Max(1, (long)_limits.MaxCachedBytesPerRoom / room.MaxPlayers);
        var use = room.UseOf(peer.Actor);
        // Filling the share exactly is allowed: with 125 entries, the 125th fits and the 126th is
        // refused. Calls and creations count together.
        if (use.Count + 1 > entries) return $"your share of the room's cache is full ({entries} entries)";
        if (use.Bytes + bytes > byteShare) return $"your share of the room's cache is full ({byteShare} bytes)";
        return null;
    }

    /// <summary>
    /// Only fills _w; the caller must send it before writing anything else. An empty list gives a
    /// valid event with a count of zero.
    /// </summary>
    private void WriteDestroyEvent(int senderActor, ReadOnlySpan<int> viewIds)
    {
        _w.Reset();
        _w.Byte((byte)OpCode.DestroyEvent);
        _w.Int(senderActor);
        _w.UShort((ushort)viewIds.Length);
        foreach (var id in viewIds) _w.Int(id);
    }

    private Fault HandleSetRoomFlags(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryBool(out var open) || !r.TryBool(out var visible) || !End(ref r)) return Fault.Malformed(OpCode.SetRoomFlags);
        var room = peer.Room;
        if (room == null) return Refuse(peer, OpCode.SetRoomFlags, "not in a room");
        if (!IsMaster(peer)) return Refuse(peer, OpCode.SetRoomFlags, "only the master client opens or closes the room");
        // Both flags are set together, so a client that changes one must send the other's current
        // value too.
        room.IsOpen = open;
        room.IsVisible = visible;
        _lobbyDirty = true;
        _w.Reset();
        _w.Byte((byte)OpCode.RoomFlagsChanged);
        _w.Bool(open);
        _w.Bool(visible);
        SendToRoom(room, null, NetLane.Reliable);
        return Fault.None;
    }

    private Fault HandleSetScene(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryInt(out var index) || !r.TryString(_limits.MaxStringLength, out var name) || !End(ref r))
            return Fault.Malformed(OpCode.SetScene);
        var room = peer.Room;
        if (room == null) return Refuse(peer, OpCode.SetScene, "not in a room");
        if (!IsMaster(peer)) return Refuse(peer, OpCode.SetScene, "only the master client chooses the scene");
        _w.Reset();
        _w.Byte((byte)OpCode.SceneChanged);
        _w.Int(index);
        _w.String(name);
        // A copy is needed because _w is reused for the next message. Each scene change replaces
        // the last, so the room holds one scene event at most.
        room.SceneEvent = _w.ToArray();
        SendToRoom(room, peer, NetLane.Reliable);
        return Fault.None;
    }

    /// <summary>
    /// Needs no room. The client's time is echoed unchanged beside the server's, so the client can
    /// match the answer to its request and work out the round trip.
    /// </summary>
    private Fault HandleTimeRequest(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryDouble(out var clientTime) || !End(ref r)) return Fault.Malformed(OpCode.TimeRequest);
        _w.Reset();
        _w.Byte((byte)OpCode.TimeResponse);
        _w.Double(clientTime);
        _w.Double(Now);
        Send(peer, NetLane.Unreliable);
        return Fault.None;
    }

    /// <summary>
    /// Relays the entries the sender may act for and drops the rest. The message is parsed to its
    /// end even outside a room, so malformed data is a fault there too, while a well-formed one is
    /// ignored without a refusal.
    /// </summary>
    private Fault HandleStream(RoomPeer peer, ref PacketReader r)
    {
        if (!r.TryByte(out var count)) return Fault.Malformed(OpCode.Stream);
        var room = peer.Room;
        _w.Reset();
        _w.Byte((byte)OpCode.StreamEvent);
        _w.Int(peer.Actor);
        _w.Double(Now);
        // The number of entries kept is not known yet, so a zero holds its place and is
        // overwritten after the loop.
        int countAt = _w.Length;
        _w.Byte(0);
        byte kept = 0;
        for (int i = 0; i < count; i++)
        {
            int entryStart = r.Position;
            if (!r.TryInt(out var viewId) || !r.TryUShort(out var length) || length > r.Remaining)
                return Fault.Malformed(OpCode.Stream);
            int valuesEnd = r.Position + length;
            while (r.Position < valuesEnd)
            {
                // The values must end exactly at the declared length; one that runs past it would
                // eat into the next entry. A length of zero skips the loop and is valid.
                if (!ValueCodec.TrySkip(ref r, _limits) || r.Position > valuesEnd) return Fault.Malformed(OpCode.Stream);
            }
            // A stream update for an identity the sender no longer acts for (a master hand-over in
            // flight) is dropped quietly: the stream is unreliable anyway.
            if (room != null && MayActFor(room, peer, viewId))
            {
                // The slice starts at the entry's view id, so id, length and values are copied as
                // received.
                _w.Raw(r.Slice(entryStart));
                kept++;
            }
        }
        if (!End(ref r)) return Fault.Malformed(OpCode.Stream);
        if (room == null || kept == 0) return Fault.None;
        // If 3 entries came and 1 was dropped, this writes 2. It cannot overflow, as kept never
        // passes the incoming byte count.
        _w.Buffer[countAt] = kept;
        SendToRoom(room, peer, NetLane.Stream);
        return Fault.None;
    }
}
