namespace Zerin;

/// <summary>
/// Keys of the stored settings the online front end and the session manager share. Absent keys read as the store's
/// empty value ("", 0, 0.0); the lobby writes the first-start values.
/// </summary>
public static class PrefsKeys
{
    /// <summary>String: the player's nickname in rooms.</summary>
    public static readonly string playerName = "ZR_playerName";

    /// <summary>Integer, a <see cref="NetworkMode"/> value.</summary>
    public static readonly string networkMode = "ZR_networkMode";

    /// <summary>Integer, a <see cref="GameMode"/> value.</summary>
    public static readonly string gameMode = "ZR_gameMode";

    /// <summary>String: the LAN room server's address.</summary>
    public static readonly string serverAddress = "ZR_serverAddress";

    /// <summary>String, "true" or "false": music on or off (first-start value only).</summary>
    public static readonly string playMusic = "ZR_playMusic";

    /// <summary>Float 0 to 1: the global volume (first-start value only).</summary>
    public static readonly string appVolume = "ZR_appVolume";

    /// <summary>String, the decimal text of an index into the session manager's tank templates.</summary>
    public static readonly string activeTank = "ZR_activeTank";

    /// <summary>Integer, a <see cref="BotDifficulty"/> value; normal when absent.</summary>
    public static readonly string botDifficulty = "ZR_botDifficulty";
}
