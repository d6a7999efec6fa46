namespace Zerin.Platform.Net.Server;

/// <summary>One room: its players, properties, flags and ordered cache.</summary>
internal sealed class Room
{
    private readonly Dictionary<int, CacheUse> _cacheUse = new();
    private readonly CacheEntryPool _pool;

    public Room(string name, int maxPlayers, long order, CacheEntryPool pool)
    {
        _pool = pool;
        Name = name;
        MaxPlayers = maxPlayers;
        Order = order;
    }

    public string Name { get; }
    public int MaxPlayers { get; }

    /// <summary>Creation order; random joins fill the oldest fitting room first.</summary>
    public long Order { get; }

    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public bool CleanupOnLeave { get; set; } = true;
    public HashSet<string> LobbyKeys { get; } = new(StringComparer.Ordinal);
    public HashSet<string> MasterOnlyPlayerKeys { get; } = new(StringComparer.Ordinal);
    /// <summary>Room properties as their wire bytes; a write of the same length overwrites a value's array in place, so copy what you keep.</summary>
    public Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Bytes of <see cref="Properties"/> as counted against the room limit.</summary>
    public int PropertyBytes { get; set; }

    /// <summary>Players in join order (the master hand-over follows it).</summary>
    public List<RoomPeer> Players { get; } = new();

    public int MasterActor { get; set; }

    /// <summary>
    /// Buffered calls and networked creations, in the order later joiners replay them. An entry
    /// removed from it goes back to the pool: only the cache and its object's record refer to it.
    /// </summary>
    public List<CacheEntry> Cache { get; } = new();

    /// <summary>Bytes of every cached event together.</summary>
    public long CacheBytes { get; private set; }

    /// <summary>Networked objects alive in the room, by every view id they hold.</summary>
    public Dictionary<int, NetObjectRecord> Objects { get; } = new();

    /// <summary>The master's scene message as sent to clients, or null when no scene was set.</summary>
    public byte[]? SceneEvent { get; set; }

    public bool IsFull => Players.Count >= MaxPlayers;

    public RoomPeer? FindActor(int actor)
    {
        foreach (var p in Players) if (p.Actor == actor) return p;
        return null;
    }

    /// <summary>What the cache holds that <paramref name="actor"/> sent (its share is charged for it).</summary>
    public CacheUse UseOf(int actor) => _cacheUse.GetValueOrDefault(actor);

    public void AddToCache(CacheEntry entry)
    {
        Cache.Add(entry);
        CacheBytes += entry.Event.Length;
        var use = _cacheUse.GetValueOrDefault(entry.SenderActor);
        _cacheUse[entry.SenderActor] = new CacheUse(use.Count + 1, use.Bytes + entry.Event.Length);
    }

    public void RemoveFromCache(CacheEntry entry)
    {
        if (!Cache.Remove(entry)) return;
        Uncharge(entry);
        _pool.Return(entry);
    }

    public int RemoveFromCache(Predicate<CacheEntry> match) => RemoveFromCache(match, static (e, m) => m(e));

    /// <summary>As <see cref="RemoveFromCache(Predicate{CacheEntry})"/>, with the test's state passed in so a static test allocates nothing.</summary>
    public int RemoveFromCache<TState>(TState state, Func<CacheEntry, TState, bool> match)
    {
        int removed = 0;
        for (int i = Cache.Count - 1; i >= 0; i--)
        {
            var entry = Cache[i];
            if (!match(entry, state)) continue;
            Uncharge(entry);
            Cache.RemoveAt(i);
            _pool.Return(entry);
            removed++;
        }
        return removed;
    }

    private void Uncharge(CacheEntry entry)
    {
        CacheBytes -= entry.Event.Length;
        var use = _cacheUse.GetValueOrDefault(entry.SenderActor);
        use = new CacheUse(use.Count - 1, use.Bytes - entry.Event.Length);
        if (use.Count <= 0) _cacheUse.Remove(entry.SenderActor);
        else _cacheUse[entry.SenderActor] = use;
    }
}

/// <summary>Entries and bytes of the room cache charged to one actor.</summary>
internal readonly record struct CacheUse(int Count, long Bytes);

/// <summary>A networked creation: its owner and the view ids it took.</summary>
internal sealed record NetObjectRecord(int OwnerActor, int FirstViewId, int ViewCount, CacheEntry Entry);

/// <summary>What the room cache holds.</summary>
internal enum CacheKind : byte
{
    Instantiate,
    Rpc,
}

/// <summary>
/// One cached event, kept as the exact bytes sent to clients. Entries are reused: once removed from
/// its room's cache an entry is refilled for another event, so nothing may keep one past that.
/// </summary>
internal sealed class CacheEntry
{
    private byte[] _buffer;

    public CacheEntry(int capacity = 0) => _buffer = capacity > 0 ? new byte[capacity] : [];

    public CacheKind Kind { get; private set; }
    public int SenderActor { get; private set; }
    public int ViewId { get; private set; }

    /// <summary>The event's bytes.</summary>
    public ReadOnlySpan<byte> Event => _buffer.AsSpan(0, Length);

    public int Length { get; private set; }

    /// <summary>Bytes held for events, for the pool's keep rule.</summary>
    public int Capacity => _buffer.Length;

    public void Fill(CacheKind kind, int senderActor, int viewId, ReadOnlySpan<byte> ev)
    {
        if (_buffer.Length < ev.Length) _buffer = new byte[Math.Max(ev.Length, 64)];
        ev.CopyTo(_buffer);
        Length = ev.Length;
        Kind = kind;
        SenderActor = senderActor;
        ViewId = viewId;
    }

    /// <summary>Forgets the event, keeping or dropping its bytes.</summary>
    public void Clear(bool keepBuffer)
    {
        if (!keepBuffer) _buffer = [];
        else _buffer.AsSpan(0, Length).Clear();
        Length = 0;
    }
}

/// <summary>
/// Cache entries free for reuse, shared by the rooms of one server core (single-threaded like it):
/// buffered calls come and go all match long, and each would otherwise cost an entry and its bytes.
/// </summary>
internal sealed class CacheEntryPool
{
    /// <summary>Most free entries kept; an event's bytes are kept with its entry up to <see cref="KeptBufferBytes"/>.</summary>
    public const int MaxFree = 1024, KeptBufferBytes = 2048;

    /// <summary>Bytes a made-ahead entry holds: a buffered call with a short name and a few arguments fits.</summary>
    public const int MadeAheadBytes = 64;

    private readonly Stack<CacheEntry> _free = new();

    public int FreeCount => _free.Count;

    /// <summary>
    /// Makes free entries until <paramref name="count"/> are free (at most <see cref="MaxFree"/>), so a
    /// room's first buffered calls in a match take made ones instead of growing the pool mid-match.
    /// </summary>
    public void MakeAhead(int count)
    {
        count = Math.Min(count, MaxFree);
        while (_free.Count < count) _free.Push(new CacheEntry(MadeAheadBytes));
    }

    public CacheEntry Rent(CacheKind kind, int senderActor, int viewId, ReadOnlySpan<byte> ev)
    {
        var entry = _free.Count > 0 ? _free.Pop() : new CacheEntry();
        entry.Fill(kind, senderActor, viewId, ev);
        return entry;
    }

    public void Return(CacheEntry entry)
    {
        entry.Clear(keepBuffer: entry.Capacity <= KeptBufferBytes);
        if (_free.Count < MaxFree) _free.Push(entry);
    }
}
