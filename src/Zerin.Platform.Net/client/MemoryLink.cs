using Zerin.Platform.Net.Server;

namespace Zerin.Platform.Net;

/// <summary>
/// The client's connection to a <see cref="MemoryHub"/>: no socket. What the hub hands over during its
/// pump is copied into the client's queue, except clock replies, which are timed the moment they
/// arrive, as the socket link does.
/// </summary>
internal sealed class MemoryLink : IClientLink, IMemoryEndpoint
{
    private readonly MemoryConnection _connection;
    private readonly ClockSync _clock;
    private readonly ILinkSink _sink;

    public MemoryLink(MemoryHub hub, byte[] connectData, ClockSync clock, ILinkSink sink)
    {
        _clock = clock;
        _sink = sink;
        _connection = hub.Open(connectData, this);
    }

    public void Send(ReadOnlySpan<byte> message, NetLane lane) => _connection.SendUp(message, lane);

    public void Flush() { }

    public void Disconnect() => _connection.CloseFromClient();

    public void Dispose() => Disconnect();

    public (long Sent, long Received) TransportBytes => (_connection.BytesSent, _connection.BytesReceived);

    void IMemoryEndpoint.OnAccepted() => _sink.Connected();

    void IMemoryEndpoint.OnMessage(ReadOnlySpan<byte> data, NetLane lane)
    {
        if (data.Length == 17 && data[0] == (byte)OpCode.TimeResponse)
        {
            var r = new PacketReader(data[1..]);
            if (r.TryDouble(out var sent) && r.TryDouble(out var serverTime)) _clock.AddSample(sent, serverTime);
            return;
        }
        _sink.Message(data, 0);
    }

    void IMemoryEndpoint.OnClosed(MemoryClose how, DisconnectCode code, string reason) => _sink.Disconnected(how switch
    {
        MemoryClose.Rejected => new NetDisconnect(DisconnectCause.Rejected, code, reason),
        MemoryClose.Kicked => new NetDisconnect(DisconnectCause.ServerDisconnect, code, reason),
        _ => new NetDisconnect(DisconnectCause.Timeout, code, reason),
    });
}
