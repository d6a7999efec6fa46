namespace Zerin.Platform.Net;

/// <summary>What a link hands to its client, from any thread.</summary>
internal abstract record LinkEvent
{
    public sealed record Connected : LinkEvent;

    public sealed record Message(byte[] Data, long ArrivalTicks = 0) : LinkEvent;

    public sealed record Disconnected(NetDisconnect Info) : LinkEvent;
}

/// <summary>The client's connection to a server: a socket, or the in-memory room of offline mode.</summary>
internal interface IClientLink : IDisposable
{
    /// <summary>Sends one message; the bytes are copied.</summary>
    void Send(ReadOnlySpan<byte> message, NetLane lane);

    /// <summary>Pushes queued sends out now instead of at the transport's next tick.</summary>
    void Flush();

    /// <summary>Ends the connection; the link reports it as a client request.</summary>
    void Disconnect();

    /// <summary>UDP payload bytes sent and received so far (0 where there is no socket).</summary>
    (long Sent, long Received) TransportBytes => (0, 0);
}
