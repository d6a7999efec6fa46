using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Zerin.Platform.Net;

/// <summary>
/// The client's UDP connection over LiteNetLib. Events are raised on LiteNetLib's threads and only
/// copied into the client's queue (into pooled buffers), except clock replies, which are timed the moment they arrive.
/// </summary>
internal sealed class SocketLink : IClientLink
{
    private readonly NetManager _manager;
    private readonly ILinkSink _sink;
    private readonly ClockSync _clock;
    private readonly bool _manual;
    private long _lastUpdate;
    private volatile NetPeer? _server;
    private volatile bool _closing;

    /// <param name="manual">No socket threads: <see cref="Poll"/> receives, keeps the connection and sends.</param>
    public SocketLink(IPEndPoint endPoint, byte[] connectData, ClockSync clock, ILinkSink sink, int disconnectTimeoutMs, bool manual = false)
    {
        _manual = manual;
        LiteNetLogSink.Install();
        _sink = sink;
        _clock = clock;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += peer =>
        {
            _server = peer;
            _sink.Connected();
        };
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            try
            {
                var span = reader.GetRemainingBytesSpan();
                if (span.Length == 17 && span[0] == (byte)OpCode.TimeResponse)
                {
                    var r = new PacketReader(span[1..]);
                    if (r.TryDouble(out var sent) && r.TryDouble(out var serverTime))
                    {
                        _clock.AddSample(sent, serverTime);
                        FixResendDelay(peer, _clock.BestRoundTrip);
                    }
                    return;
                }
                _sink.Message(span, MachineClock.Timestamp);
            }
            catch (Exception)
            {
                // An exception on LiteNetLib's receive thread would stall the reliable channel.
            }
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            try
            {
                _sink.Disconnected(Describe(info));
            }
            catch (Exception)
            {
                _sink.Disconnected(new NetDisconnect(DisconnectCause.NetworkError, DisconnectCode.None, info.Reason.ToString()));
            }
        };
        _manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = true,
            IPv6Enabled = endPoint.AddressFamily == AddressFamily.InterNetworkV6,
            ChannelsCount = ProtocolInfo.ChannelCount,
            DisconnectTimeout = disconnectTimeoutMs,
            MaxConnectAttempts = 6,
            ReconnectDelay = 500,
            EnableStatistics = true,
        };
        if (!(manual ? _manager.StartInManualMode(0) : _manager.Start()))
            throw new InvalidOperationException("cannot open a UDP socket");
        _lastUpdate = MachineClock.Timestamp;
        _manager.Connect(endPoint, connectData);
    }

    /// <summary>
    /// Resends of reliable messages wait a fixed time worked out from the best answered clock sample,
    /// instead of LiteNetLib's own guess from its pings: one lost ping makes that guess 0.7 to 2 s,
    /// and every reliable message queued behind a lost one waits that long.
    /// </summary>
    internal static void FixResendDelay(NetPeer peer, double bestRoundTripSeconds)
    {
        if (!(bestRoundTripSeconds is > 0 and < 5)) return;
        peer.ResendRttMultiplier = 0;
        peer.ResendFixedDelay = (float)(ResendMarginMs + ResendRoundTrips * bestRoundTripSeconds * 1000);
    }

    /// <summary>A resend waits this many best round trips plus the margin (the receiver's ack delay and jitter).</summary>
    internal const double ResendRoundTrips = 1.5;

    internal const double ResendMarginMs = 30;

    private NetDisconnect Describe(DisconnectInfo info)
    {
        DisconnectCode code = DisconnectCode.None;
        string? text = null;
        if (info.AdditionalData is { AvailableBytes: > 0 } data)
        {
            // The data is only valid inside the handler: read it now.
            var r = new PacketReader(data.GetRemainingBytesSpan());
            if (r.TryByte(out var c) && r.TryString(1024, out var why))
            {
                code = (DisconnectCode)c;
                text = why;
            }
        }
        return info.Reason switch
        {
            DisconnectReason.ConnectionRejected => new(DisconnectCause.Rejected, code, text ?? "the server refused the connection"),
            DisconnectReason.RemoteConnectionClose => new(DisconnectCause.ServerDisconnect, code, text ?? "the server closed the connection"),
            DisconnectReason.Timeout => new(DisconnectCause.Timeout, code, "the server stopped answering"),
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable
                or DisconnectReason.UnknownHost => new(DisconnectCause.ConnectFailed, code, "no server answered"),
            DisconnectReason.DisconnectPeerCalled => new(DisconnectCause.ClientRequest, code, "disconnected by this client"),
            _ => new(DisconnectCause.NetworkError, code, text ?? info.Reason.ToString()),
        };
    }

    public void Send(ReadOnlySpan<byte> message, NetLane lane)
    {
        var server = _server;
        if (server == null || _closing) return;
        switch (lane)
        {
            case NetLane.Stream: server.Send(message, ProtocolInfo.StreamChannel, DeliveryMethod.Sequenced); break;
            case NetLane.Unreliable: server.Send(message, 0, DeliveryMethod.Unreliable); break;
            default: server.Send(message, ProtocolInfo.ReliableChannel, DeliveryMethod.ReliableOrdered); break;
        }
    }

    public (long Sent, long Received) TransportBytes => (_manager.Statistics.BytesSent, _manager.Statistics.BytesReceived);

    public void Flush()
    {
        if (_closing) return;
        if (_manual) Poll();
        else _manager.TriggerUpdate();
    }

    public void Poll()
    {
        if (!_manual || _closing) return;
        long now = MachineClock.Timestamp;
        float ms = (float)((now - _lastUpdate) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
        _lastUpdate = now;
        // In manual mode PollEvents is what reads the socket; ManualUpdate then acks, pings and sends.
        _manager.PollEvents();
        _manager.ManualUpdate(ms);
    }

    public void Disconnect()
    {
        if (_closing) return;
        _closing = true;
        _manager.DisconnectAll();
        if (_manual) _manager.ManualUpdate(0);
        else _manager.TriggerUpdate();
    }

    public void Dispose()
    {
        _closing = true;
        _manager.Stop(true);
    }
}
