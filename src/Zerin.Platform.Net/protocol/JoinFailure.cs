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
    BadName = 8,

    /// <summary>Every actor number whose view ids fit 16 bits is still referred to in the room.</summary>
    NoActorNumber = 9,

    /// <summary>The room's properties as given pass the room's byte limits.</summary>
    TooLarge = 10,
}
