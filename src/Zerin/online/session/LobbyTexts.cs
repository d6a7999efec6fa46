using Zerin.Platform.Net;

namespace Zerin;

/// <summary>What the lobby's loading and connection-error windows say: where the session stands, and why it ended.</summary>
public static class LobbyTexts
{
    public const string TimeoutSeconds = "10";

    /// <summary>The game modes as the lobby names them, in <c>GameMode</c> order.</summary>
    public static readonly string[] GameModes = ["Team deathmatch", "Capture the flag"];

    /// <summary>The network modes as the lobby names them, in <c>NetworkMode</c> order.</summary>
    public static readonly string[] NetworkModes = ["Online", "LAN", "Offline"];

    /// <summary>The bot difficulties as the lobby names them, in <c>BotDifficulty</c> order.</summary>
    public static readonly string[] BotDifficulties = ["Easy", "Normal", "Hard"];

    public static string GameModeName(int mode) => (uint)mode < (uint)GameModes.Length ? GameModes[mode] : "Unknown mode";

    public static string NetworkModeName(int mode) => (uint)mode < (uint)NetworkModes.Length ? NetworkModes[mode] : "Unknown network";

    /// <summary>The first line after Play: where the client goes.</summary>
    public static string Connecting(int networkMode, string host, int port) =>
        networkMode == 2 ? "Starting an offline match…" : $"Connecting to {host}:{port}…";

    public static string FindingMatch(int gameMode) => $"Connected. Finding a {GameModeName(gameMode).ToLowerInvariant()} room…";

    public const string CreatingRoom = "No open match found: creating a room…";

    public const string LoadingArena = "Joined a room. Loading the arena…";

    public const string TimedOut = "Timed out: no match was ready within " + TimeoutSeconds + " seconds.";

    public const string ConnectionEnded = "The connection ended.";

    public static string RoomFailed(string message) =>
        message.Length == 0 ? "The server could not create a room." : $"The server could not create a room: {message}.";

    /// <summary>Why a connection ended, for a person; <paramref name="endpoint"/> is "host:port" or empty offline.</summary>
    public static string Failure(NetDisconnect info, string endpoint)
    {
        string at = endpoint.Length == 0 ? "" : $" at {endpoint}";
        return info.Cause switch
        {
            DisconnectCause.ConnectFailed => $"No server answered{at}. Is the room server running?",
            DisconnectCause.Rejected => info.Code switch
            {
                DisconnectCode.ServerFull => $"The server{at} is full. Try again later.",
                DisconnectCode.WrongVersion or DisconnectCode.WrongProtocol =>
                    $"The server{at} runs another version of the game: {Sentence(info.Reason)}",
                _ => $"The server{at} refused the connection: {Sentence(info.Reason)}",
            },
            DisconnectCause.ServerDisconnect => $"The server ended the connection: {Sentence(info.Reason)}",
            DisconnectCause.Timeout => $"Timed out: the server{at} stopped answering.",
            DisconnectCause.NetworkError => $"Network error: {Sentence(info.Reason)}",
            _ => ConnectionEnded,
        };
    }

    private static string Sentence(string reason) =>
        reason.Length == 0 ? "no reason given." : reason.EndsWith('.') ? reason : reason + ".";
}
