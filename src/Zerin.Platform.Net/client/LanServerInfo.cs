using System.Net;

namespace Zerin.Platform.Net;

/// <summary>
/// A room server that answered a LAN discovery request: where it is and what it holds at the
/// moment it answered.
/// </summary>
/// <param name="Name">The server's name (its settings' <c>name</c>, by default the machine's host name).</param>
/// <param name="Address">The address the answer came from; connect to it on <paramref name="Port"/>.</param>
/// <param name="Port">The UDP port the server takes connections on.</param>
/// <param name="Rooms">Open rooms on the server.</param>
/// <param name="Players">Connected players.</param>
/// <param name="MaxPlayers">Most players the server accepts at once.</param>
/// <param name="AppVersion">The application version the server requires; a client of another version is refused.</param>
/// <param name="ProtocolVersion">The room protocol version the server speaks.</param>
public sealed record LanServerInfo(
    string Name,
    IPAddress Address,
    int Port,
    int Rooms,
    int Players,
    int MaxPlayers,
    string AppVersion,
    int ProtocolVersion)
{
    /// <summary>The address as the lobby's server field takes it (IPv6 in brackets).</summary>
    public string Host => Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{Address}]" : Address.ToString();

    /// <summary>The endpoint to connect to.</summary>
    public IPEndPoint EndPoint => new(Address, Port);
}
