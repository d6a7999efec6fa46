namespace Zerin.Platform.Net.Server;

/// <summary>
/// The room list as the lobby last saw it. A peer joining the lobby gets it whole, in pages that
/// each fit the message limit (<see cref="OpCode.RoomList"/> first, the rest as changes); after that
/// lobby peers get only what changed (<see cref="OpCode.RoomListChanged"/>), at most once per push
/// interval. Every entry is small: a room shows at most <see cref="NetLimits.MaxLobbyPropertyBytes"/>.
/// </summary>
internal sealed class LobbyList
{
    /// <summary>Entry bytes (name, players, capacity, open, lobby table) by room name, in room order.</summary>
    private readonly Dictionary<string, byte[]> _published = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly PacketWriter _entry = new(256);

    /// <summary>Takes in the rooms as they are now; returns what changed since the last call (null entry: gone).</summary>
    public List<(string Name, byte[]? Entry)> Refresh(IEnumerable<Room> roomsInOrder, Action<PacketWriter, Room> writeEntry)
    {
        var changes = new List<(string, byte[]?)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var room in roomsInOrder)
        {
            if (!room.IsVisible) continue;
            seen.Add(room.Name);
            order.Add(room.Name);
            _entry.Reset();
            writeEntry(_entry, room);
            if (_published.TryGetValue(room.Name, out var old) && old.AsSpan().SequenceEqual(_entry.Span)) continue;
            var bytes = _entry.ToArray();
            _published[room.Name] = bytes;
            changes.Add((room.Name, bytes));
        }
        foreach (var name in _order)
        {
            if (seen.Contains(name)) continue;
            _published.Remove(name);
            changes.Add((name, null));
        }
        _order.Clear();
        _order.AddRange(order);
        return changes;
    }

    /// <summary>Writes the whole list as pages of at most <paramref name="pageBytes"/> and hands each to <paramref name="send"/>.</summary>
    public void WriteSnapshot(PacketWriter w, int pageBytes, Action send)
    {
        bool first = true;
        int i = 0;
        do
        {
            w.Reset();
            w.Byte((byte)(first ? OpCode.RoomList : OpCode.RoomListChanged));
            int countAt = w.Length;
            w.UShort(0);
            ushort count = 0;
            while (i < _order.Count && count < ushort.MaxValue)
            {
                var entry = _published[_order[i]];
                int size = entry.Length + (first ? 0 : 1);
                if (count > 0 && w.Length + size > pageBytes) break;
                if (!first) w.Bool(true);
                w.Raw(entry);
                count++;
                i++;
            }
            SetCount(w, countAt, count);
            send();
            first = false;
        }
        while (i < _order.Count);
    }

    /// <summary>Writes <paramref name="changes"/> as pages of <see cref="OpCode.RoomListChanged"/> and hands each to <paramref name="send"/>.</summary>
    public static void WriteChanges(PacketWriter w, List<(string Name, byte[]? Entry)> changes, int pageBytes, Action send)
    {
        int i = 0;
        while (i < changes.Count)
        {
            w.Reset();
            w.Byte((byte)OpCode.RoomListChanged);
            int countAt = w.Length;
            w.UShort(0);
            ushort count = 0;
            while (i < changes.Count && count < ushort.MaxValue)
            {
                var (name, entry) = changes[i];
                int size = entry?.Length + 1 ?? 3 + System.Text.Encoding.UTF8.GetByteCount(name);
                if (count > 0 && w.Length + size > pageBytes) break;
                w.Bool(entry != null);
                if (entry != null) w.Raw(entry);
                else w.String(name);
                count++;
                i++;
            }
            SetCount(w, countAt, count);
            send();
        }
    }

    private static void SetCount(PacketWriter w, int at, ushort count) =>
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(w.Buffer.AsSpan(at, 2), count);
}
