namespace Zerin.Platform.Net;

/// <summary>Where a client is in its connection's life.</summary>
public enum ClientState : byte
{
    Disconnected,
    Connecting,
    /// <summary>Connected and accepted by the server; may match, create or join.</summary>
    ConnectedToServer,
    Joining,
    InRoom,
    Leaving,
}
