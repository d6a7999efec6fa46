namespace Zerin.Platform.Net;

/// <summary>Where a link hands what arrives, from any thread.</summary>
internal interface ILinkSink
{
    void Connected();

    /// <summary>One message; the bytes are valid only during the call (the sink copies them).</summary>
    void Message(ReadOnlySpan<byte> data, long arrivalTicks);

    void Disconnected(NetDisconnect info);
}

/// <summary>The client's connection to a server: a socket, or the in-memory room of offline mode.</summary>
internal interface IClientLink : IDisposable
{
    /// <summary>Sends one message; the bytes are copied.</summary>
    void Send(ReadOnlySpan<byte> message, NetLane lane);

    /// <summary>Pushes queued sends out now instead of at the transport's next tick.</summary>
    void Flush();

    /// <summary>Does the transport's own work where it has no threads for it (receiving, keeping the connection).</summary>
    void Poll() { }

    /// <summary>Ends the connection; the link reports it as a client request.</summary>
    void Disconnect();

    /// <summary>UDP payload bytes sent and received so far (0 where there is no socket).</summary>
    (long Sent, long Received) TransportBytes => (0, 0);
}
