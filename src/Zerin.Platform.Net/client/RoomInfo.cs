namespace Zerin.Platform.Net;

/// <summary>One entry of the lobby's room list.</summary>
/// <param name="Name">Room name.</param>
/// <param name="PlayerCount">Players in the room.</param>
/// <param name="MaxPlayers">Capacity.</param>
/// <param name="IsOpen">Whether the room takes new players.</param>
/// <param name="Properties">The room's lobby-visible properties.</param>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, PropertyTable Properties);
