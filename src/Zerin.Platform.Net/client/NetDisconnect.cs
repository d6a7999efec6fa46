namespace Zerin.Platform.Net;

/// <summary>Why a connection ended.</summary>
public enum DisconnectCause : byte
{
    /// <summary>This client asked to disconnect.</summary>
    ClientRequest,

    /// <summary>No server answered (wrong address or port, or no server running).</summary>
    ConnectFailed,

    /// <summary>The server refused the connection; <see cref="NetDisconnect.Reason"/> says why.</summary>
    Rejected,

    /// <summary>The server ended the connection (a broken rule, or shutdown); the reason says which.</summary>
    ServerDisconnect,

    /// <summary>The server stopped answering.</summary>
    Timeout,

    /// <summary>A socket error.</summary>
    NetworkError,
}

/// <summary>How and why a connection ended; reported once per connection.</summary>
/// <param name="Cause">The kind of ending.</param>
/// <param name="Code">The server's code, when the server gave one.</param>
/// <param name="Reason">Text for a person.</param>
public sealed record NetDisconnect(DisconnectCause Cause, DisconnectCode Code, string Reason)
{
    /// <inheritdoc/>
    public override string ToString() => $"{Cause}: {Reason}";
}
