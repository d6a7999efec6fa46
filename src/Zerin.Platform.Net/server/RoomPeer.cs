namespace Zerin.Platform.Net.Server;

/// <summary>One connected peer as the server core sees it.</summary>
internal sealed class RoomPeer
{
    public RoomPeer(int id, string nickname, NetLimits limits, double now)
    {
        Id = id;
        Nickname = nickname;
        Calls = new TokenBucket(limits.CallsPerSecond, limits.CallBurst, now);
        Streams = new TokenBucket(limits.StreamsPerSecond, limits.StreamBurst, now);
    }

    public int Id { get; }
    public string Nickname { get; }
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public bool InLobby { get; set; }
    public bool Gone { get; set; }

    /// <summary>Player properties, kept as their wire bytes: the server never needs their values.</summary>
    public Dictionary<string, byte[]> Properties { get; } = new(StringComparer.Ordinal);

    public TokenBucket Calls;
    public TokenBucket Streams;
}
