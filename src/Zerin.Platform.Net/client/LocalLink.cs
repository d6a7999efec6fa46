using Zerin.Platform.Net.Server;

namespace Zerin.Platform.Net;

/// <summary>
/// Offline mode: the room server's own logic, in memory, with this client as its only peer. No
/// socket is opened; every operation is handled at once on the calling thread.
/// </summary>
internal sealed class LocalLink : IClientLink, IServerTransport
{
    private const int PeerId = 1;
    private readonly RoomServer _core;
    private readonly ILinkSink _sink;
    private bool _closed;

    public LocalLink(string nickname, Func<double> clock, ILinkSink sink)
    {
        _sink = sink;
        var limits = NetLimits.Default with
        {
            CallsPerSecond = double.MaxValue / 4,
            CallBurst = double.MaxValue / 4,
            StreamsPerSecond = double.MaxValue / 4,
            StreamBurst = double.MaxValue / 4,
        };
        _core = new RoomServer(new ServerSettings { Limits = limits }, this, clock);
        _sink.Connected();
        _core.OnConnected(PeerId, string.IsNullOrWhiteSpace(nickname) ? "Player" : nickname);
    }

    public void Send(ReadOnlySpan<byte> message, NetLane lane)
    {
        if (_closed) return;
        // The stream has no one to reach in a room of one.
        if (lane == NetLane.Stream) return;
        _core.OnMessage(PeerId, message, lane);
    }

    public void Flush() { }

    public void Disconnect()
    {
        if (_closed) return;
        _closed = true;
        _core.OnDisconnected(PeerId, "offline mode ended");
    }

    public void Dispose() => Disconnect();

    void IServerTransport.Send(int peerId, ReadOnlySpan<byte> message, NetLane lane)
    {
        if (!_closed) _sink.Message(message, 0);
    }

    void IServerTransport.Disconnect(int peerId, DisconnectCode code, string reason)
    {
        if (_closed) return;
        _closed = true;
        _sink.Disconnected(new NetDisconnect(DisconnectCause.ServerDisconnect, code, reason));
    }
}
