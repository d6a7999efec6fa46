using System.Net;
using LiteNetLib;
using Zerin.Platform.Net;
using Zerin.TestSupport.Net;

namespace Zerin.Server.Tests.Support;

/// <summary>
/// A bare LiteNetLib peer that sends whatever bytes a test gives it: the misbehaving client.
/// Driven by the test thread in every frame of its harness (manual mode: no threads of its own).
/// </summary>
public sealed class RawPeer : IDisposable
{
    private readonly NetManager _manager;
    private readonly NetHarness _net;
    private double _last = MachineClock.Seconds;
    private bool _disposed;

    public RawPeer(NetHarness net, byte[] connectData)
    {
        _net = net;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += p => Server = p;
        listener.NetworkReceiveEvent += (p, r, ch, m) => Received.Add(r.GetRemainingBytesSpan().ToArray());
        listener.PeerDisconnectedEvent += (p, info) =>
        {
            Disconnected = info.Reason;
            if (info.AdditionalData is { AvailableBytes: > 0 } d)
            {
                var r = new PacketReader(d.GetRemainingBytesSpan());
                if (r.TryByte(out var code) && r.TryString(1000, out var why)) (Code, Reason) = ((DisconnectCode)code, why);
            }
        };
        _manager = new NetManager(listener)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            ChannelsCount = ProtocolInfo.ChannelCount,
            // Generous, so a busy machine slows a connection down rather than failing it.
            MaxConnectAttempts = 10,
            ReconnectDelay = 300,
        };
        _manager.StartInManualMode(0);
        _manager.Connect(new IPEndPoint(IPAddress.Loopback, net.Port), connectData);
        net.EveryFrame(Update);
    }

    public NetPeer? Server { get; private set; }
    public DisconnectReason? Disconnected { get; private set; }
    public DisconnectCode Code { get; private set; }
    public string Reason { get; private set; } = "";
    public List<byte[]> Received { get; } = new();

    public static byte[] ConnectData(string nickname, string appId = TestServer.AppId, string version = TestServer.AppVersion, ushort protocol = ProtocolInfo.Version)
    {
        var w = new PacketWriter();
        w.UShort(protocol);
        w.String(appId);
        w.String(version);
        w.String(nickname);
        return w.ToArray();
    }

    public void Update()
    {
        if (_disposed) return;
        double now = MachineClock.Seconds;
        _manager.ManualUpdate((float)((now - _last) * 1000));
        _last = now;
        _manager.PollEvents();
    }

    public void Send(byte[] data, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        byte channel = method == DeliveryMethod.Sequenced ? ProtocolInfo.StreamChannel : ProtocolInfo.ReliableChannel;
        Server!.Send(data, channel, method);
        Update();
    }

    /// <summary>Runs the harness's frames (which update this peer) until <paramref name="condition"/> holds.</summary>
    public void Until(Func<bool> condition, string what) =>
        _net.StepUntil(condition, $"raw peer: {what} (disconnect so far: {Disconnected} {Reason})");

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _manager.Stop(false);
    }
}
