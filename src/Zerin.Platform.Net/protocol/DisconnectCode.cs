namespace Zerin.Platform.Net;

/// <summary>Why the server refused or ended a connection; sent as the first byte of the disconnect data.</summary>
public enum DisconnectCode : byte
{
    None = 0,
    WrongApplication = 1,
    WrongVersion = 2,
    WrongProtocol = 3,
    BadNickname = 4,
    ServerFull = 5,
    MalformedConnect = 6,
    TooManyFromAddress = 7,
    ProtocolViolation = 10,
    LimitExceeded = 11,
    RateLimited = 12,

    /// <summary>The peer did not take its messages: its send queue passed the server's limit.</summary>
    SlowPeer = 13,
    ServerShutdown = 20,
}
