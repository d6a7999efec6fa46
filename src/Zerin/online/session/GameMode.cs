namespace Zerin;

/// <summary>
/// The game mode of a room and its arena; stored as "ZR_gameMode" and sent as the room's "mode". An arena's scene
/// name begins with the mode's name ("TDM_…", "CTF_…"). The values are stored and sent and must not change.
/// </summary>
public enum GameMode
{
    /// <summary>Team deathmatch, up to four teams.</summary>
    TDM = 0,

    /// <summary>Capture the flag, two teams.</summary>
    CTF = 1,
}
