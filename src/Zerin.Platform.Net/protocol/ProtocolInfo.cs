namespace Zerin.Platform.Net;

/// <summary>Protocol-level facts shared by client and server.</summary>
public static class ProtocolInfo
{
    /// <summary>Wire protocol version; both ends must agree or the connection is rejected.</summary>
    public const ushort Version = 1;

    /// <summary>Channel of operations, calls and events (reliable, ordered).</summary>
    public const byte ReliableChannel = 0;

    /// <summary>Channel of the state stream (sequenced, unreliable).</summary>
    public const byte StreamChannel = 1;

    /// <summary>Number of channels both ends configure.</summary>
    public const int ChannelCount = 2;

    /// <summary>View ids per actor: actor n owns ids n*1000 .. n*1000+999; ids below 1000 are scene identities.</summary>
    public const int ViewIdsPerActor = 1000;

    /// <summary>The largest view id: the game sends view ids as 16-bit signed integers.</summary>
    public const int MaxViewId = short.MaxValue;

    /// <summary>The largest actor number the server gives out, so its first view ids still fit <see cref="MaxViewId"/>.</summary>
    public const int MaxActor = MaxViewId / ViewIdsPerActor;

    /// <summary>The largest stream message a client may send: a sequenced message cannot be fragmented.</summary>
    public const int MaxStreamMessageBytes = 960;
}
