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
    ProtocolViolation = 10,
    LimitExceeded = 11,
    RateLimited = 12,
    ServerShutdown = 20,
}
