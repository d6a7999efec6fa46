namespace Zerin.Platform.Net;

/// <summary>Why a join or create request failed (sent in <see cref="OpCode.JoinFailed"/>).</summary>
public enum JoinFailure : byte
{
    NoMatch = 1,
    NameTaken = 2,
    NotFound = 3,
    BadCapacity = 4,
    Closed = 5,
    Full = 6,
    AlreadyInRoom = 7,
}
