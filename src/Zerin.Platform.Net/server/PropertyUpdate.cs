using System.Text;

namespace Zerin.Platform.Net.Server;

/// <summary>
/// A property table as received, [u8 count]([string key][value])*, read where it lies: each entry is
/// the offsets of its key's UTF-8 bytes and its value's wire bytes inside the table, so checking and
/// relaying an update builds no strings or arrays. Stored tables are looked up by the key's characters,
/// decoded into a reused buffer. One instance per server core, refilled by every read: an entry is
/// valid only for the table span the last <see cref="TryRead"/> gave out.
/// </summary>
internal sealed class PropertyUpdate
{
    private readonly record struct Entry(int KeyStart, int KeyLength, int ValueStart, int ValueLength);

    private readonly NetLimits _limits;
    private readonly Entry[] _entries;
    private readonly char[] _key;

    public PropertyUpdate(NetLimits limits)
    {
        _limits = limits;
        _entries = new Entry[Math.Clamp(limits.MaxPropertyCount, 0, byte.MaxValue)];
        _key = new char[Math.Max(1, limits.MaxNameLength)];
    }

    /// <summary>Entries of the last table read.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Reads and checks a table; <paramref name="table"/> is its bytes as they stand in the message
    /// (relayed unchanged: a valid key re-encodes to the same bytes, and a null value is its tag alone).
    /// </summary>
    public bool TryRead(ref PacketReader r, out ReadOnlySpan<byte> table)
    {
        table = default;
        Count = 0;
        int start = r.Position;
        if (!r.TryByte(out var count) || count > _entries.Length) return false;
        for (int i = 0; i < count; i++)
        {
            int keyAt = r.Position;
            // The same checks as reading the key as a string: valid UTF-8, at most the name length.
            if (!r.TrySkipString(_limits.MaxNameLength)) return false;
            int keyLength = r.Position - keyAt - 2;
            if (keyLength == 0) return false;
            int valueAt = r.Position;
            if (!ValueCodec.TrySkip(ref r, _limits)) return false;
            _entries[i] = new Entry(keyAt + 2 - start, keyLength, valueAt - start, r.Position - valueAt);
        }
        Count = count;
        table = r.Slice(start);
        return true;
    }

    public ReadOnlySpan<byte> KeyBytes(ReadOnlySpan<byte> table, int i) => table.Slice(_entries[i].KeyStart, _entries[i].KeyLength);

    /// <summary>The key's characters, in a buffer the next call overwrites.</summary>
    public ReadOnlySpan<char> Key(ReadOnlySpan<byte> table, int i) => _key.AsSpan(0, Encoding.UTF8.GetChars(KeyBytes(table, i), _key));

    /// <summary>The key as a string, for a key stored for the first time or a refusal's text.</summary>
    public string KeyString(ReadOnlySpan<byte> table, int i) => Encoding.UTF8.GetString(KeyBytes(table, i));

    public ReadOnlySpan<byte> Value(ReadOnlySpan<byte> table, int i) => table.Slice(_entries[i].ValueStart, _entries[i].ValueLength);

    /// <summary>A null value deletes its key.</summary>
    public bool IsNull(ReadOnlySpan<byte> table, int i) => _entries[i].ValueLength == 1 && table[_entries[i].ValueStart] == (byte)WireType.Null;

    /// <summary>Bytes the entry counts for once stored: its key as on the wire and its value (0 for a delete).</summary>
    private int StoredBytes(ReadOnlySpan<byte> table, int i) => IsNull(table, i) ? 0 : 2 + _entries[i].KeyLength + _entries[i].ValueLength;

    /// <summary>A later entry writes the same key, so this one does not decide what is stored.</summary>
    private bool IsOverwritten(ReadOnlySpan<byte> table, int i)
    {
        var key = KeyBytes(table, i);
        for (int j = i + 1; j < Count; j++)
            if (KeyBytes(table, j).SequenceEqual(key)) return true;
        return false;
    }

    /// <summary>Bytes a stored entry counts for: its key as on the wire and its value's bytes.</summary>
    public static int EntryBytes(string key, byte[] value) => 2 + Encoding.UTF8.GetByteCount(key) + value.Length;

    /// <summary>
    /// What <paramref name="target"/> would hold after the update, entries applied in order: keys,
    /// bytes, and bytes of the keys in <paramref name="lobbyKeys"/>. Nothing is changed or copied.
    /// </summary>
    public (int Keys, int Bytes, int LobbyBytes) After(Dictionary<string, byte[]> target, ReadOnlySpan<byte> table, HashSet<string>? lobbyKeys = null)
    {
        int keys = target.Count, bytes = 0, lobby = 0;
        foreach (var kv in target)
        {
            int b = EntryBytes(kv.Key, kv.Value);
            bytes += b;
            if (lobbyKeys != null && lobbyKeys.Contains(kv.Key)) lobby += b;
        }
        var stored = target.GetAlternateLookup<ReadOnlySpan<char>>();
        for (int i = 0; i < Count; i++)
        {
            if (IsOverwritten(table, i)) continue;
            var key = Key(table, i);
            bool had = stored.TryGetValue(key, out var old);
            int change = StoredBytes(table, i) - (had ? 2 + _entries[i].KeyLength + old!.Length : 0);
            keys += (IsNull(table, i) ? 0 : 1) - (had ? 1 : 0);
            bytes += change;
            if (lobbyKeys != null && lobbyKeys.GetAlternateLookup<ReadOnlySpan<char>>().Contains(key)) lobby += change;
        }
        return (keys, bytes, lobby);
    }

    /// <summary>
    /// Applies the update (already checked with <see cref="After"/>). A value as long as the one it
    /// replaces is copied into that one's array, so a steady flow of writes stores nothing new: stored
    /// values are never handed out, only copied into messages.
    /// </summary>
    public void Apply(Dictionary<string, byte[]> target, ReadOnlySpan<byte> table)
    {
        var stored = target.GetAlternateLookup<ReadOnlySpan<char>>();
        for (int i = 0; i < Count; i++)
        {
            var key = Key(table, i);
            if (IsNull(table, i))
            {
                stored.Remove(key);
                continue;
            }
            var value = Value(table, i);
            if (!stored.TryGetValue(key, out var storedKey, out var old)) target.Add(KeyString(table, i), value.ToArray());
            else if (old.Length == value.Length) value.CopyTo(old);
            else target[storedKey] = value.ToArray();
        }
    }

    /// <summary>Does any entry write a key of <paramref name="keys"/>?</summary>
    public bool Touches(ReadOnlySpan<byte> table, HashSet<string> keys)
    {
        var lookup = keys.GetAlternateLookup<ReadOnlySpan<char>>();
        for (int i = 0; i < Count; i++)
            if (lookup.Contains(Key(table, i))) return true;
        return false;
    }

    /// <summary>Is the entry's key in <paramref name="keys"/>?</summary>
    public bool KeyIn(ReadOnlySpan<byte> table, int i, HashSet<string> keys) => keys.GetAlternateLookup<ReadOnlySpan<char>>().Contains(Key(table, i));

    /// <summary>The stored value of the entry's key, or null.</summary>
    public byte[]? StoredValue(Dictionary<string, byte[]> target, ReadOnlySpan<byte> table, int i)
        => target.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(Key(table, i), out var v) ? v : null;
}
