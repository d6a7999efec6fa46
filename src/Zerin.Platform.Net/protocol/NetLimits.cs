namespace Zerin.Platform.Net;

/// <summary>
/// Bounds every message from a peer must respect. The server disconnects a peer that breaks one;
/// the client uses the same numbers to refuse to send what the server would refuse.
/// </summary>
public sealed record NetLimits
{
    /// <summary>Largest reliable message in bytes.</summary>
    public int MaxMessageBytes { get; init; } = 16 * 1024;

    /// <summary>Longest string value in UTF-16 characters.</summary>
    public int MaxStringLength { get; init; } = 512;

    /// <summary>Longest name (method, template, property key, room name) in characters.</summary>
    public int MaxNameLength { get; init; } = 64;

    /// <summary>Longest nickname in characters.</summary>
    public int MaxNicknameLength { get; init; } = 32;

    /// <summary>Most elements in one array value.</summary>
    public int MaxArrayLength { get; init; } = 256;

    /// <summary>Most keys in one property update or property table.</summary>
    public int MaxPropertyCount { get; init; } = 32;

    /// <summary>Most arguments of one remote call or creation data.</summary>
    public int MaxArguments { get; init; } = 16;

    /// <summary>Most view ids one networked creation may take.</summary>
    public int MaxViewsPerObject { get; init; } = 16;

    /// <summary>Most buffered calls and networked creations a room keeps.</summary>
    public int MaxCachedEntriesPerRoom { get; init; } = 4096;

    /// <summary>Most bytes of buffered calls and networked creations a room keeps (what a joiner is replayed).</summary>
    public int MaxCachedBytesPerRoom { get; init; } = 1024 * 1024;

    /// <summary>Most bytes (keys and values) of one player's properties.</summary>
    public int MaxPlayerPropertyBytes { get; init; } = 4 * 1024;

    /// <summary>Most bytes (keys and values) of a room's own properties.</summary>
    public int MaxRoomPropertyBytes { get; init; } = 16 * 1024;

    /// <summary>Most bytes (keys and values) of the room properties a room shows in the lobby.</summary>
    public int MaxLobbyPropertyBytes { get; init; } = 1024;

    /// <summary>Sustained reliable operations per second per peer.</summary>
    public double CallsPerSecond { get; init; } = 120;

    /// <summary>Reliable operations a peer may send in a burst above the sustained rate.</summary>
    public double CallBurst { get; init; } = 240;

    /// <summary>Sustained stream messages per second per peer.</summary>
    public double StreamsPerSecond { get; init; } = 90;

    /// <summary>Stream messages a peer may send in a burst.</summary>
    public double StreamBurst { get; init; } = 180;

    /// <summary>Sustained bytes per second a peer may send, every lane together.</summary>
    public double BytesPerSecond { get; init; } = 64 * 1024;

    /// <summary>Bytes a peer may send in a burst above the sustained rate.</summary>
    public double ByteBurst { get; init; } = 256 * 1024;

    /// <summary>
    /// Most players a room may hold (0 in a create request means this many). Actor numbers stop at
    /// <see cref="ProtocolInfo.MaxActor"/>, so more than that many players never fit in one room.
    /// </summary>
    public int MaxPlayersPerRoom { get; init; } = ProtocolInfo.MaxActor;

    /// <summary>The defaults.</summary>
    public static NetLimits Default { get; } = new();
}
