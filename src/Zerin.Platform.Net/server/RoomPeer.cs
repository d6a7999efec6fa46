namespace Zerin.Platform.Net.Server;

/// <summary>One connected peer as the server core sees it.</summary>
internal sealed class RoomPeer
{
    public RoomPeer(int id, string nickname, string address, NetLimits limits, double now)
    {
        Id = id;
        Nickname = nickname;
        Address = address;
        ConnectedAt = now;
        Calls = new TokenBucket(limits.CallsPerSecond, limits.CallBurst, now);
        Streams = new TokenBucket(limits.StreamsPerSecond, limits.StreamBurst, now);
        Bytes = new TokenBucket(limits.BytesPerSecond, limits.ByteBurst, now);
    }

    public int Id { get; }
    public string Nickname { get; }

    /// <summary>The remote address without its port ("" when the transport has none): the per-address slot count.</summary>
    public string Address { get; }

    public double ConnectedAt { get; }
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public bool InLobby { get; set; }
    public bool Gone { get; set; }

    /// <summary>Has been in the lobby or a room; until then the peer holds a half-open slot.</summary>
    public bool Entered { get; set; }

    /// <summary>The lobby snapshot is owed (asked for again sooner than the push interval allows).</summary>
    public bool SnapshotOwed { get; set; }

    /// <summary>Has received a lobby snapshot since joining the lobby, so lobby changes reach it.</summary>
    public bool HasSnapshot { get; set; }

    public double LastSnapshot { get; set; } = double.NegativeInfinity;

    /// <summary>Player properties, kept as their wire bytes: the server never needs their values. A write of the same length overwrites a value's array in place, so copy what you keep.</summary>
    public Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>Bytes of <see cref="Properties"/> as counted against the per-player limit.</summary>
    public int PropertyBytes { get; set; }

    public TokenBucket Calls;
    public TokenBucket Streams;
    public TokenBucket Bytes;
}
