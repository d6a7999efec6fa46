namespace Zerin.Platform.Net.Server;

/// <summary>One room: its players, properties, flags and ordered cache.</summary>
internal sealed class Room
{
    private readonly Dictionary<int, CacheUse> _cacheUse = new();

    public Room(string name, int maxPlayers, long order)
    {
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
    public Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Bytes of <see cref="Properties"/> as counted against the room limit.</summary>
    public int PropertyBytes { get; set; }

    /// <summary>Players in join order (the master hand-over follows it).</summary>
    public List<RoomPeer> Players { get; } = new();

    public int MasterActor { get; set; }

    /// <summary>Buffered calls and networked creations, in the order later joiners replay them.</summary>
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
        if (Cache.Remove(entry)) Uncharge(entry);
    }

    public int RemoveFromCache(Predicate<CacheEntry> match) => RemoveFromCache(match, static (e, m) => m(e));

    /// <summary>As <see cref="RemoveFromCache(Predicate{CacheEntry})"/>, with the test's state passed in so a static test allocates nothing.</summary>
    public int RemoveFromCache<TState>(TState state, Func<CacheEntry, TState, bool> match)
    {
        int removed = 0;
        for (int i = Cache.Count - 1; i >= 0; i--)
        {
            if (!match(Cache[i], state)) continue;
            Uncharge(Cache[i]);
            Cache.RemoveAt(i);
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

/// <summary>One cached event, kept as the exact bytes sent to clients.</summary>
internal sealed record CacheEntry(CacheKind Kind, int SenderActor, int ViewId, byte[] Event);
