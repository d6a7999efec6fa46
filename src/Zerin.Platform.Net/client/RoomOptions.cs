namespace Zerin.Platform.Net;

/// <summary>Options of a room this client creates.</summary>
public sealed class RoomOptions
{
    /// <summary>Capacity in players; 0 means the server's largest.</summary>
    public byte MaxPlayers { get; set; }

    /// <summary>Whether the room takes new players.</summary>
    public bool IsOpen { get; set; } = true;

    /// <summary>Whether the room shows in the lobby and can be found by random joins.</summary>
    public bool IsVisible { get; set; } = true;

    /// <summary>
    /// When true the server destroys a leaving player's networked objects and drops its buffered calls;
    /// when false they stay and the master client cleans up.
    /// </summary>
    public bool CleanupCacheOnLeave { get; set; } = true;

    /// <summary>Room properties set at creation.</summary>
    public PropertyTable CustomRoomProperties { get; set; } = new();

    /// <summary>Keys of the room properties shown in the lobby; only these can filter random joins.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];

    /// <summary>Player-property keys that only the master client may write (others keep their own keys).</summary>
    public string[] MasterOnlyPlayerKeys { get; set; } = [];
}
