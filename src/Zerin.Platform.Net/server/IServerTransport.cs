namespace Zerin.Platform.Net.Server;

/// <summary>
/// What the room server core needs from its transport. Called only on the server loop thread.
/// </summary>
public interface IServerTransport
{
    /// <summary>Sends one message to a peer on the given lane. The bytes are copied before the call returns.</summary>
    void Send(int peerId, ReadOnlySpan<byte> message, NetLane lane);

    /// <summary>Ends a peer's connection; the peer reads <paramref name="code"/> and <paramref name="reason"/>.</summary>
    void Disconnect(int peerId, DisconnectCode code, string reason);

    /// <summary>Bytes handed to <see cref="Send"/> for this peer that it has not taken yet (0 when the transport cannot tell).</summary>
    long QueuedBytes(int peerId) => 0;
}
