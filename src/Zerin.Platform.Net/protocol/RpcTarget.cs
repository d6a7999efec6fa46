namespace Zerin.Platform.Net;

/// <summary>Who runs a remote call. Values are part of the protocol.</summary>
public enum RpcTarget : byte
{
    /// <summary>The sender runs it at once; the server relays it to the others of the room.</summary>
    All = 0,

    /// <summary>The server sends it to everyone, the sender included, in the server's order.</summary>
    AllViaServer = 1,

    /// <summary>As <see cref="All"/>, and the server keeps it in the room's cache for later joiners.</summary>
    AllBuffered = 2,

    /// <summary>One player only; a call to the local player also goes through the server, so it keeps its order.</summary>
    Player = 3,
}
