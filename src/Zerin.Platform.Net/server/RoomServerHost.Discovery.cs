using System.Net;
using LiteNetLib;

namespace Zerin.Platform.Net.Server;

// LAN discovery: requests arrive as LiteNetLib unconnected messages and are answered on the
// receive thread from the loop's published counts, so the room loop never sees them.
public sealed partial class RoomServerHost
{
    private DiscoveryResponder? _discovery;

    /// <summary>Discovery answers sent.</summary>
    public long DiscoveryAnswers => _discovery?.Answered ?? 0;

    /// <summary>Datagrams ignored as no discovery request of this application.</summary>
    public long DiscoveryIgnored => _discovery?.Ignored ?? 0;

    /// <summary>Discovery requests left unanswered by the rate limit.</summary>
    public long DiscoveryLimited => _discovery?.Limited ?? 0;

    private void AttachDiscovery(EventBasedNetListener listener, NetManager manager)
    {
        if (!_settings.Discovery) return;
        var responder = new DiscoveryResponder(_settings, () => Time);
        _discovery = responder;
        _log($"answering LAN discovery as \"{_settings.EffectiveName}\"");
        manager.UnconnectedMessagesEnabled = true;
        manager.BroadcastReceiveEnabled = true;
        listener.NetworkReceiveUnconnectedEvent += (remote, reader, type) =>
        {
            try
            {
                var answer = responder.Answer(reader.GetRemainingBytesSpan(), remote.Address, Port, RoomCount, PeerCount);
                if (answer != null) manager.SendUnconnectedMessage(answer, remote);
            }
            catch (Exception)
            {
                // Nothing may escape onto LiteNetLib's receive thread.
            }
        };
    }
}
